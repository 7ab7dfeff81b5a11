using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Game.Core;

/// <summary>Copying collider shapes, fitting a box to a sprite and a bounds overlap test.</summary>
public static class Collider2DExtension
{
    private const float DepthLimit = 999f;

    /// <summary>
    /// Copies the shape data by the source's kind (box: size; polygon: points; circle: radius; any other: none), then the
    /// offset. A destination of another kind than the source gets only the offset, and the mismatch is logged.
    /// </summary>
    public static void CopyFrom(this Collider2D destCollider, Collider2D sourceCollider)
    {
        switch (sourceCollider)
        {
            case BoxCollider2D box when destCollider is BoxCollider2D destBox:
                destBox.Size = box.Size;
                break;
            case PolygonCollider2D polygon when destCollider is PolygonCollider2D destPolygon:
                destPolygon.Points = polygon.Points;
                break;
            case CircleCollider2D circle when destCollider is CircleCollider2D destCircle:
                destCircle.Radius = circle.Radius;
                break;
            case BoxCollider2D or PolygonCollider2D or CircleCollider2D:
                Log.Error($"Cannot copy a {sourceCollider.GetType().Name} shape into a {destCollider.GetType().Name}; only the offset is copied",
                    destCollider.Alive ? destCollider.Name : null);
                break;
        }
        destCollider.Offset = sourceCollider.Offset;
    }

    /// <summary>A box collider takes the sprite's bounds: size and centre (x, y). Other kinds, or none, are left alone.
    /// <paramref name="position"/> is not used.</summary>
    public static void ClampToSprite(this Collider2D? collider2D, Sprite sprite, Vector3 position = default)
    {
        if (collider2D is not BoxCollider2D box || sprite is null) return;
        box.Size = sprite.Size;
        box.Offset = sprite.BoundsCenter;
    }

    /// <summary>True when the two colliders' world bounds overlap or touch in x and in y and the other's depth meets
    /// [-999, 999]; the first collider's depth is not considered.</summary>
    public static bool IsOverlapping(this Collider2D thisCollider, Collider2D otherCollider)
    {
        var a = thisCollider.Bounds;
        var b = otherCollider.Bounds;
        return a.Min.X <= b.Max.X && a.Max.X >= b.Min.X
            && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y
            && b.Min.Z <= DepthLimit && b.Max.Z >= -DepthLimit;
    }
}
