using Velmora.Engine.Content;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>A texture (a captured picture, a live target's read-back) stretched over the rect; without one, a plain colour.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>Run-time content: a texture made by code, never authored.</summary>
    [NonSerializedField] public Texture2D? Texture;

    protected internal override void Populate(DrawPass pass)
    {
        var r = RectTransform!.Rect;
        AddQuad(pass, Texture, r.X, r.Y, r.X + r.Width, r.Y + r.Height, 0f, 1f, 1f, 0f);
    }
}
