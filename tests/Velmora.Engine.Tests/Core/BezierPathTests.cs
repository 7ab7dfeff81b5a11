/*
 * Tests a path of cubic Bezier segments that is addressed by distance along its length. Two
 * fixtures serve most cases: a straight slanted line whose answers follow by proportion, and a
 * closed circle whose answers are fractions of its circumference. The tests cover length,
 * nearest-point lookup, the two end modes, a transform applied after construction, and rejected
 * point counts.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class BezierPathTests
{
    // A straight open path from (0,0,0) to (3,0,9) with evenly spaced handles (uniform speed).
    private static BezierPath Slanted() =>
        new(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 3), new Vector3(2, 0, 6), new Vector3(3, 0, 9) }, closed: false);

    // A closed unit circle around the origin from four quarter arcs, starting at (1, 0).
    private static BezierPath Circle()
    {
        // Handle length that lets one cubic closely follow a quarter of a unit circle, 4/3 x (sqrt
        // 2 - 1).
        const float k = 0.5522848f;
        // Twelve points for four segments: each row is a start point and two handles, and the next
        // row's start ends the segment. The last one closes on the first point.
        var pts = new[]
        {
            new Vector3(1, 0, 0), new Vector3(1, k, 0), new Vector3(k, 1, 0),
            new Vector3(0, 1, 0), new Vector3(-k, 1, 0), new Vector3(-1, k, 0),
            new Vector3(-1, 0, 0), new Vector3(-1, -k, 0), new Vector3(-k, -1, 0),
            new Vector3(0, -1, 0), new Vector3(k, -1, 0), new Vector3(1, -k, 0),
        };
        return new BezierPath(pts, closed: true, samplesPerSegment: 64);
    }

    [Fact]
    public void Length_is_the_arc_length()
    {
        // The line spans 3 in x and 9 in z, so its length is sqrt(9 + 81), about 9.487.
        Assert.Equal(MathF.Sqrt(90f), Slanted().Length, 1e-4f);
        Near(2f * MathF.PI, Circle().Length, 2e-3f);
    }

    [Fact]
    public void Closest_distance_measures_in_x_and_y_only()
    {
        var path = Slanted();
        // x = 1 is a third of the way; z of the query and of the path are both ignored for nearness.
        Assert.Equal(path.Length / 3f, path.ClosestDistance(new Vector3(1, 5, -100)), 1e-3f);
        // Queries beyond either end give that end's distance and do not extrapolate.
        Assert.Equal(0f, path.ClosestDistance(new Vector3(-4, 1, 0)));
        Assert.Equal(path.Length, path.ClosestDistance(new Vector3(8, 0, 0)), 1e-4f);

        var circle = Circle();
        // The nearest point is (0, 1), a quarter of the way round because the path starts at (1,
        // 0) and runs towards positive y.
        Near(circle.Length / 4f, circle.ClosestDistance(new Vector3(0, 3, 7)), 1e-3f);
        Near(circle.Length * 0.75f, circle.ClosestDistance(new Vector3(0, -3f, 0)), 1e-3f);
    }

    [Theory]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(1.25f, 0.25f)]
    [InlineData(3.5f, 0.5f)]
    [InlineData(1f, 0f)]
    public void Loop_wraps_distances_around(float fractionAsked, float fractionGot)
    {
        var circle = Circle();
        var got = circle.PointAtDistance(fractionAsked * circle.Length, PathEndMode.Loop);
        // The expected point uses an in-range distance in Stop mode, so a mismatch points to the
        // wrapping: -0.25 becomes 0.75 and 3.5 becomes 0.5.
        var expected = circle.PointAtDistance(fractionGot * circle.Length, PathEndMode.Stop);
        Assert.True(Vector3.Distance(expected, got) < 1e-3f, $"{expected} vs {got}");
    }

    [Fact]
    public void Stop_clamps_to_the_ends()
    {
        var path = Slanted();
        Assert.Equal(Vector3.Zero, path.PointAtDistance(-2f, PathEndMode.Stop));
        Assert.Equal(new Vector3(3, 0, 9), path.PointAtDistance(100f, PathEndMode.Stop));
        var mid = path.PointAtDistance(path.Length / 2f, PathEndMode.Stop);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 4.5f), mid) < 1e-4f);
        // Loop on an open path jumps back to the start.
        Assert.True(Vector3.Distance(path.PointAtDistance(path.Length / 3f, PathEndMode.Stop),
            path.PointAtDistance(path.Length * 4f / 3f, PathEndMode.Loop)) < 1e-3f);
    }

    [Fact]
    public void Points_follow_the_transform()
    {
        var circle = Circle();
        var local = circle.PointAtDistance(circle.Length / 8f, PathEndMode.Loop);
        // Scale comes first, then translation, so the circle ends up with radius 2 around (10, 0).
        var m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(10, 0, -1);
        circle.Transform = m;
        Near(4f * MathF.PI, circle.Length, 1e-2f);
        // Length has doubled by now, so an eighth of it must still reach the same point of the
        // shape.
        var world = circle.PointAtDistance(circle.Length / 8f, PathEndMode.Loop);
        Assert.True(Vector3.Distance(Vector3.Transform(local, m), world) < 1e-3f);
        // From (5, 0) the nearest point is (8, 0), the side opposite the start, hence half the
        // length.
        Near(circle.Length / 2f, circle.ClosestDistance(new Vector3(5, 0, 0)), 1e-3f);
    }

    private static void Near(float expected, float actual, float tolerance) =>
        Assert.InRange(actual, expected - tolerance, expected + tolerance);

    /// <summary>
    /// The accepted shapes are four points for an open segment and three per segment when closed,
    /// so 3 or 5 open and 2 or 4 closed do not fit.
    /// </summary>
    [Theory]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    public void Wrong_control_point_counts_are_refused(int count, bool closed) =>
        Assert.Throws<ArgumentException>(() => new BezierPath(new Vector3[count], closed));
}
