using System.Numerics;

namespace Velmora.Engine.Core;

/// <summary>What a distance past either end of a path means.</summary>
public enum PathEndMode
{
    /// <summary>Distances wrap around: ((d mod length) + length) mod length.</summary>
    Loop,
    /// <summary>Distances are clamped to [0, length].</summary>
    Stop,
}

/// <summary>
/// A chain of cubic Bezier segments flattened into a polyline with an arc-length table.
/// Control points run anchor, handle, handle, anchor, handle, handle, anchor...: an open path has 3n + 1 points;
/// a closed path has 3n, its last segment running from the last anchor through the last two handles back to the first point.
/// Points are given in the path's local space; <see cref="Transform"/> places them (for example to follow the owner's
/// world transform), and every query answers in the transformed space.
/// </summary>
public sealed class BezierPath
{
    public const int DefaultSamplesPerSegment = 24;

    private readonly Vector3[] localPoints;
    private readonly Vector3[] points;
    private readonly float[] cumulative;
    private Matrix4x4 transform = Matrix4x4.Identity;

    public BezierPath(IReadOnlyList<Vector3> controlPoints, bool closed, int samplesPerSegment = DefaultSamplesPerSegment)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        var n = controlPoints.Count;
        int segments;
        if (closed)
        {
            if (n < 3 || n % 3 != 0)
                throw new ArgumentException($"A closed path needs 3n control points (n >= 1); got {n}.", nameof(controlPoints));
            segments = n / 3;
        }
        else
        {
            if (n < 4 || (n - 1) % 3 != 0)
                throw new ArgumentException($"An open path needs 3n + 1 control points (n >= 1); got {n}.", nameof(controlPoints));
            segments = (n - 1) / 3;
        }
        if (samplesPerSegment < 1) throw new ArgumentOutOfRangeException(nameof(samplesPerSegment));

        IsClosed = closed;
        SegmentCount = segments;
        ControlPoints = controlPoints.ToArray();
        localPoints = new Vector3[segments * samplesPerSegment + 1];
        for (var s = 0; s < segments; s++)
        {
            var p0 = ControlPoints[3 * s];
            var p1 = ControlPoints[3 * s + 1];
            var p2 = ControlPoints[3 * s + 2];
            var p3 = ControlPoints[(3 * s + 3) % n];
            for (var i = 0; i < samplesPerSegment; i++)
                localPoints[s * samplesPerSegment + i] = Cubic(p0, p1, p2, p3, i / (float)samplesPerSegment);
        }
        localPoints[^1] = closed ? ControlPoints[0] : ControlPoints[n - 1];
        points = new Vector3[localPoints.Length];
        cumulative = new float[localPoints.Length];
        Rebuild();
    }

    public bool IsClosed { get; }
    public int SegmentCount { get; }
    public IReadOnlyList<Vector3> ControlPoints { get; }

    /// <summary>The flattened polyline in transformed space; a closed path repeats its first point at the end.</summary>
    public ReadOnlySpan<Vector3> Points => points;

    /// <summary>Local-to-world placement of the points. Setting a different matrix rebuilds the polyline and its lengths.</summary>
    public Matrix4x4 Transform
    {
        get => transform;
        set
        {
            if (value == transform) return;
            transform = value;
            Rebuild();
        }
    }

    public float Length => cumulative[^1];

    /// <summary>A point on a cubic Bezier segment at parameter t in [0, 1].</summary>
    public static Vector3 Cubic(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    /// <summary>
    /// The distance along the path of the path point nearest to <paramref name="point"/>, measured in x and y only
    /// (z is ignored on both sides). Of equally near points the one earliest along the path wins.
    /// </summary>
    public float ClosestDistance(Vector3 point)
    {
        var p = new Vector2(point.X, point.Y);
        var best = float.PositiveInfinity;
        var bestDistance = 0f;
        for (var i = 0; i < points.Length - 1; i++)
        {
            var a = new Vector2(points[i].X, points[i].Y);
            var ab = new Vector2(points[i + 1].X, points[i + 1].Y) - a;
            var lenSq = ab.LengthSquared();
            var t = lenSq > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lenSq, 0f, 1f) : 0f;
            var d = Vector2.DistanceSquared(p, a + ab * t);
            if (d < best)
            {
                best = d;
                bestDistance = cumulative[i] + (cumulative[i + 1] - cumulative[i]) * t;
            }
        }
        return bestDistance;
    }

    /// <summary>The point at <paramref name="distance"/> along the path, distances outside [0, Length] resolved by <paramref name="mode"/>.</summary>
    public Vector3 PointAtDistance(float distance, PathEndMode mode)
    {
        var length = Length;
        if (!(length > 0f)) return points[0];
        if (!float.IsFinite(distance)) distance = 0f;
        distance = mode == PathEndMode.Loop ? ((distance % length) + length) % length : Math.Clamp(distance, 0f, length);

        // Last sample at or before distance.
        int lo = 0, hi = cumulative.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (cumulative[mid] <= distance) lo = mid; else hi = mid;
        }
        var span = cumulative[hi] - cumulative[lo];
        var f = span > 0f ? (distance - cumulative[lo]) / span : 0f;
        return Vector3.Lerp(points[lo], points[hi], Math.Clamp(f, 0f, 1f));
    }

    private void Rebuild()
    {
        var identity = transform.IsIdentity;
        for (var i = 0; i < localPoints.Length; i++)
            points[i] = identity ? localPoints[i] : Vector3.Transform(localPoints[i], transform);
        cumulative[0] = 0f;
        for (var i = 1; i < points.Length; i++)
            cumulative[i] = cumulative[i - 1] + Vector3.Distance(points[i - 1], points[i]);
    }
}
