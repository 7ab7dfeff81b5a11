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

/// <summary>A sprite (or, without one, a plain colour) stretched over the rect.</summary>
public class Image : Graphic
{
    public Sprite? Sprite;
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
}
