/*
 * Supplies a box as a single four-corner convex cell; a new size only marks the shape as changed,
 * and the base class calls BuildWorld when world data is next needed.
 */
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on <see cref="Offset"/> in the owner's local space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>
    /// Shared by all boxes: BuildPolygonWorld keeps this very array as CellStarts, so its contents
    /// must not change.
    /// </summary>
    private static readonly int[] Starts = { 0, 4 };

    private Vector2 size = Vector2.One;

    public BoxCollider2D() : base(ShapeKind.Polygon) { }

    [Serialize]
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            MarkShapeChanged();
        }
    }

    private protected override void BuildWorld(in Matrix4x4 m, Transform t)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        Span<Vector2> corners = stackalloc Vector2[4];
        // Corners must run around the outline, because the parallelogram overlap test tries only
        // the first two edges, here left and bottom.
        corners[0] = new Vector2(-hx, -hy);
        corners[1] = new Vector2(hx, -hy);
        corners[2] = new Vector2(hx, hy);
        corners[3] = new Vector2(-hx, hy);
        BuildPolygonWorld(corners, null, Starts, 1, parallelograms: true, in m);
    }
}
