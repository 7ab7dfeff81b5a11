using System.Globalization;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Rendering;

/// <summary>How a sprite renderer fills its quad.</summary>
public enum SpriteDrawMode : byte
{
    /// <summary>The sprite's own rect at its own size.</summary>
    Simple,
    /// <summary>The sprite's quad, scaled by the object, filled with its whole texture repeated once per unscaled sprite
    /// size and shifted by <see cref="SpriteRenderer.TextureOffset"/> (texture sizes); meant for sprites that are a whole
    /// texture of their own.</summary>
    Tiled,
}

/// <summary>
/// Draws a sprite at its object's transform: the sprite's rect around its pivot, in world units (rect size / pixels per unit),
/// mapped through the object's full local-to-world matrix, so a rotated parent with a non-uniform scale shears the quad exactly
/// and a negative scale mirrors it. Drawn in camera passes in the order of the sort key (see <see cref="Renderer2D"/>).
/// </summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>None draws nothing.</summary>
    public Sprite? Sprite;

    /// <summary>Multiplies the sprite's pixels (tint and alpha).</summary>
    public Color Color = Color.White;

    /// <summary>Mirror the quad about the pivot.</summary>
    public bool FlipX, FlipY;

    /// <summary>A name from the project's sorting layers; an unknown name sorts with "Default".</summary>
    public string SortingLayerName = "Default";

    public int SortingOrder;

    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;

    /// <summary>With <see cref="SpriteDrawMode.Tiled"/>: the texture's shift, in texture sizes (u right, v down).</summary>
    public Vector2 TextureOffset;

    /// <summary>With <see cref="SpriteDrawMode.Tiled"/> and a positive size: the quad's size in local units, centred on the
    /// object, whatever sprite it shows; the sprite repeats once per its own size. A sprite cut from a shared atlas cannot
    /// repeat and is stretched over the quad instead.</summary>
    public Vector2 Size;

    /// <summary>Whether the quad has a size of its own rather than its sprite's.</summary>
    public bool HasOwnSize => DrawMode == SpriteDrawMode.Tiled && Size.X > 0 && Size.Y > 0;

    /// <summary>The quad's corners in world space (bottom left, bottom right, top right, top left) for a quad of its own size.</summary>
    public void OwnQuadCorners(in Matrix4x4 m, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        float hx = Size.X / 2, hy = Size.Y / 2;
        p0 = Corner(m, -hx, -hy);
        p1 = Corner(m, hx, -hy);
        p2 = Corner(m, hx, hy);
        p3 = Corner(m, -hx, hy);
        static Vector2 Corner(in Matrix4x4 m, float x, float y) => new(m.M11 * x + m.M21 * y + m.M41, m.M12 * x + m.M22 * y + m.M42);
    }

    // The resolved sorting layer, cached against the name it was resolved for and the renderer's layer table epoch.
    internal LayerCache LayerCache;

    /// <summary>The world axis-aligned bounds of the drawn quad (zero size at the object's position without a sprite).</summary>
    public RenderBounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            if (Sprite is null && !HasOwnSize) return new RenderBounds(m.Translation, m.Translation);
            Vector2 p0, p1, p2, p3;
            if (HasOwnSize) OwnQuadCorners(m, out p0, out p1, out p2, out p3);
            else SpriteGeometry.WorldCorners(Sprite!, FlipX, FlipY, m, out p0, out p1, out p2, out p3);
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            float z = m.Translation.Z;
            return new RenderBounds(new Vector3(min, z), new Vector3(max, z));
        }
    }
}

/// <summary>An axis-aligned box in world space around what a renderer draws; flat in z, at the object's world z.</summary>
public readonly record struct RenderBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>True when the point's x and y lie inside (edges included).</summary>
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Min: ({Min.X:0.###}, {Min.Y:0.###}, {Min.Z:0.###}), Max: ({Max.X:0.###}, {Max.Y:0.###}, {Max.Z:0.###})");
}

/// <summary>A sorting layer name resolved to its position in the project's order.</summary>
internal struct LayerCache
{
    private string? name;
    private int epoch;
    private int index;

    public int Resolve(string? layerName, Renderer2D.LayerTable table)
    {
        if (epoch != table.Epoch || !ReferenceEquals(name, layerName))
        {
            name = layerName;
            epoch = table.Epoch;
            index = table.IndexOf(layerName);
        }
        return index;
    }
}

/// <summary>The corners of a simple sprite quad.</summary>
internal static class SpriteGeometry
{
    /// <summary>
    /// The quad's corners in world x and y: images of the local bottom-left, bottom-right, top-right and top-left corners
    /// (after flips), so a mirrored transform gives a mirrored corner order.
    /// </summary>
    public static void WorldCorners(Sprite sprite, bool flipX, bool flipY, in Matrix4x4 m,
        out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        float ppu = sprite.PixelsPerUnit;
        float w = sprite.Rect.Width / ppu, h = sprite.Rect.Height / ppu;
        float x0 = -sprite.Pivot.X * w, x1 = x0 + w;
        float y0 = -sprite.Pivot.Y * h, y1 = y0 + h;
        if (flipX) { x0 = -x0; x1 = -x1; }
        if (flipY) { y0 = -y0; y1 = -y1; }
        p0 = Map(x0, y0, m);
        p1 = Map(x1, y0, m);
        p2 = Map(x1, y1, m);
        p3 = Map(x0, y1, m);
    }

    /// <summary>Texture coordinates (v down from the top) matching <see cref="WorldCorners"/>.</summary>
    public static void Uvs(Sprite sprite, out Vector2 uv0, out Vector2 uv1, out Vector2 uv2, out Vector2 uv3)
    {
        var tex = sprite.Texture;
        float u0 = sprite.Rect.X / (float)tex.Width, u1 = (sprite.Rect.X + sprite.Rect.Width) / (float)tex.Width;
        float vTop = sprite.Rect.Y / (float)tex.Height, vBottom = (sprite.Rect.Y + sprite.Rect.Height) / (float)tex.Height;
        uv0 = new Vector2(u0, vBottom);
        uv1 = new Vector2(u1, vBottom);
        uv2 = new Vector2(u1, vTop);
        uv3 = new Vector2(u0, vTop);
    }

    private static Vector2 Map(float x, float y, in Matrix4x4 m) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);
}
