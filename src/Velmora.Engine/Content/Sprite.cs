using System.Numerics;

namespace Velmora.Engine.Content;

/// <summary>
/// A rectangle of a texture with a pivot and a pixels-per-unit scale. <see cref="Rect"/> is in pixels with the origin at the
/// texture's top-left; <see cref="Pivot"/> is normalised with (0, 0) the rect's bottom-left and y up.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, RectI rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Border = border;
    }

    public Texture2D Texture { get; }
    public RectI Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Slicing border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The pivot in pixels from the rect's bottom-left.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    /// <summary>Size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Local bounds relative to the pivot, in world units: centre and size.</summary>
    public Vector2 BoundsCenter => new((0.5f - Pivot.X) * Size.X, (0.5f - Pivot.Y) * Size.Y);

    /// <summary>Texture coordinates (0..1, v down from the top) of the rect's corners.</summary>
    public (Vector2 uvTopLeft, Vector2 uvBottomRight) Uv =>
        (new Vector2(Rect.X / (float)Texture.Width, Rect.Y / (float)Texture.Height),
         new Vector2((Rect.X + Rect.Width) / (float)Texture.Width, (Rect.Y + Rect.Height) / (float)Texture.Height));

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Create(Texture2D texture, Vector2 pivot, float pixelsPerUnit = 100f) =>
        new(texture, new RectI(0, 0, texture.Width, texture.Height), pivot, pixelsPerUnit);
}

public readonly record struct RectI(int X, int Y, int Width, int Height);
