using System.Numerics;
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Validation;

/// <summary>A sprite's extent in its object's local space, as the engine draws it: its rect around the pivot, in world units.</summary>
public static class SpriteGeometry
{
    public static Vector2 Size(SpriteRecord s) => new(s.Image.Width / s.Options.PixelsPerUnit, s.Image.Height / s.Options.PixelsPerUnit);

    /// <summary>The centre of the rect relative to the pivot.</summary>
    public static Vector2 Center(SpriteRecord s)
    {
        var size = Size(s);
        return new Vector2((0.5f - s.Options.PivotX) * size.X, (0.5f - s.Options.PivotY) * size.Y);
    }

    /// <summary>The local corners' minimum and maximum (mirrored about the pivot by the flips).</summary>
    public static (Vector2 Min, Vector2 Max) LocalBounds(SpriteRecord s, bool flipX = false, bool flipY = false)
    {
        var size = Size(s);
        float x0 = -s.Options.PivotX * size.X, x1 = x0 + size.X;
        float y0 = -s.Options.PivotY * size.Y, y1 = y0 + size.Y;
        if (flipX) (x0, x1) = (-x1, -x0);
        if (flipY) (y0, y1) = (-y1, -y0);
        return (new Vector2(x0, y0), new Vector2(x1, y1));
    }
}
