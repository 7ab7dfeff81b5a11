using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>
/// A simple polygon (one closed outline, either winding, convex or concave) shifted by <see cref="Offset"/> in the owner's
/// local space. A concave outline is split into triangles once per change of the points; a convex one is used whole.
/// Fewer than three points, or an outline without area, make a shape that contains and meets nothing.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    private int[]? cellIndices;
    private int[] cellStarts = { 0 };
    private int cellCount;
    private bool cellsDirty = true;

    public PolygonCollider2D() : base(ShapeKind.Polygon) { }

    /// <summary>The outline in local space. Reading gives a copy; assigning copies the given points.</summary>
    [Serialize]
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set => SetPoints(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public int PointCount => points.Length;

    public Vector2 GetPoint(int index) => points[index];

    /// <summary>Replaces the outline with a copy of <paramref name="outline"/>.</summary>
    public void SetPoints(ReadOnlySpan<Vector2> outline)
    {
        if (outline.SequenceEqual(points)) return;
        points = outline.ToArray();
        cellsDirty = true;
        MarkShapeChanged();
    }

    private protected override void BuildWorld(in Matrix4x4 m, Transform t)
    {
        if (cellsDirty)
        {
            cellsDirty = false;
            if (!Geometry2D.Decompose(points, out cellIndices, out cellStarts, out cellCount))
                Log.Warning($"The polygon collider's outline crosses itself; it is split as well as possible ({points.Length} points).",
                    Alive ? Name : null);
        }
        BuildPolygonWorld(points, cellIndices, cellStarts, cellCount, parallelograms: false, in m);
    }
}
