using Velmora.Engine.Content;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum FillMethod : byte
{
    /// <summary>The whole sprite is drawn.</summary>
    None,
    /// <summary>The left part, <see cref="Image.FillAmount"/> of the width.</summary>
    Horizontal,
    /// <summary>The bottom part, <see cref="Image.FillAmount"/> of the height.</summary>
    Vertical,
}

public enum ImageType : byte
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>The sprite's border drawn unscaled at the rect's corners and edges, its middle stretched (a sprite without a
    /// border draws simple).</summary>
    Sliced,
}

/// <summary>A sprite (or, without one, a plain colour) drawn over the rect: stretched, or sliced by its border.</summary>
public class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type;
    /// <summary>Fits the sprite's aspect inside the rect, shrinking one axis toward the rect's pivot.</summary>
    public bool PreserveAspect;
    public FillMethod FillMethod;
    /// <summary>0..1, used with a <see cref="FillMethod"/>; nothing is drawn at 0.</summary>
    public float FillAmount = 1f;

    /// <summary>Sizes the rect to the sprite's size in pixels (keeping the anchors).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } s || RectTransform is not { } rt) return;
        rt.Size = new System.Numerics.Vector2(s.Rect.Width, s.Rect.Height);
    }

    protected internal override void Populate(DrawPass pass)
    {
        if (Type == ImageType.Sliced && Sprite is { } sliced && sliced.Border != default)
        {
            PopulateSliced(pass, sliced);
            return;
        }
        var rt = RectTransform!;
        var r = rt.Rect;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        float u0 = 0, vTop = 0, u1 = 1, vBottom = 1;
        if (Sprite is { } s)
        {
            var (tl, br) = s.Uv;
            u0 = tl.X; vTop = tl.Y; u1 = br.X; vBottom = br.Y;
            if (PreserveAspect && s.Rect.Width > 0 && s.Rect.Height > 0 && r.Width > 0 && r.Height > 0)
            {
                float spriteRatio = s.Rect.Width / (float)s.Rect.Height;
                if (spriteRatio > r.Width / r.Height)
                {
                    float h = r.Width / spriteRatio;
                    y0 = r.Y + (r.Height - h) * rt.Pivot.Y;
                    y1 = y0 + h;
                }
                else
                {
                    float w = r.Height * spriteRatio;
                    x0 = r.X + (r.Width - w) * rt.Pivot.X;
                    x1 = x0 + w;
                }
            }
        }
        if (FillMethod != FillMethod.None)
        {
            float f = Math.Clamp(FillAmount, 0f, 1f);
            if (f <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                x1 = x0 + (x1 - x0) * f;
                u1 = u0 + (u1 - u0) * f;
            }
            else
            {
                y1 = y0 + (y1 - y0) * f;
                vTop = vBottom + (vTop - vBottom) * f;
            }
        }
        AddQuad(pass, Sprite?.Texture, x0, y0, x1, y1, u0, vBottom, u1, vTop);
    }

    /// <summary>
    /// Nine quads: the border's corners at their pixel size in canvas units (one sprite pixel per canvas unit), edges
    /// stretched along their length, the middle both ways. A rect smaller than the two borders shrinks them in proportion,
    /// so the corners never overlap. Fill and aspect settings do not apply to a sliced image.
    /// </summary>
    private void PopulateSliced(DrawPass pass, Sprite s)
    {
        var r = RectTransform!.Rect;
        var b = s.Border; // left, bottom, right, top in pixels
        float sx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float scale = MathF.Min(sx, sy);
        Span<float> xs = stackalloc float[] { r.X, r.X + b.X * scale, r.X + r.Width - b.Z * scale, r.X + r.Width };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Y * scale, r.Y + r.Height - b.W * scale, r.Y + r.Height };
        float tw = s.Texture.Width, th = s.Texture.Height;
        var rect = s.Rect;
        Span<float> us = stackalloc float[] { rect.X / tw, (rect.X + b.X) / tw, (rect.X + rect.Width - b.Z) / tw, (rect.X + rect.Width) / tw };
        // v runs down from the texture's top: the rect's bottom row is the largest v.
        Span<float> vs = stackalloc float[] { (rect.Y + rect.Height) / th, (rect.Y + rect.Height - b.Y) / th, (rect.Y + b.W) / th, rect.Y / th };
        for (int j = 0; j < 3; j++)
        {
            if (ys[j + 1] <= ys[j]) continue;
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i]) continue;
                AddQuad(pass, s.Texture, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            }
        }
    }
}
