using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// Something a canvas draws and hit-tests. It needs an object made with a <see cref="UI.RectTransform"/>; elsewhere it is
/// neither drawn nor hit. Only raycast targets of active, enabled elements take pointer presses; the whole rect is the hit area.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Adds this graphic's items to a screen pass (positions in screen pixels, y up).</summary>
    protected internal abstract void Populate(DrawPass pass);

    /// <summary>A quad over part of the local rect, with texture coordinates for its corners (v down from the texture's top).</summary>
    protected void AddQuad(DrawPass pass, Texture2D? texture, float x0, float y0, float x1, float y1,
        float u0, float vBottom, float u1, float vTop)
    {
        var m = Transform.LocalToWorldMatrix;
        pass.Items.Add(new DrawItem
        {
            Kind = DrawKind.Quad,
            Texture = texture,
            P0 = Corner(x0, y0, m), P1 = Corner(x1, y0, m), P2 = Corner(x1, y1, m), P3 = Corner(x0, y1, m),
            Uv0 = new Vector2(u0, vBottom), Uv1 = new Vector2(u1, vBottom), Uv2 = new Vector2(u1, vTop), Uv3 = new Vector2(u0, vTop),
            Color = Color,
            SourceId = InstanceId,
            SourceName = Object.Name,
        });
    }

    protected static Vector2 Corner(float x, float y, in Matrix4x4 m)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(p.X, p.Y);
    }
}
