using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>
/// Text in the rect. The font size is in canvas units; the draw item carries it in screen pixels, with the rect's corners as
/// the box. The renderer measures, wraps and places the text; nothing here needs a font.
/// </summary>
public class Label : Graphic
{
    public string Text = "";
    public float FontSize = 36f;
    public TextAlign Alignment = TextAlign.UpperLeft;

    protected internal override void Populate(DrawPass pass)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var r = RectTransform!.Rect;
        var m = Transform.LocalToWorldMatrix;
        pass.Items.Add(new DrawItem
        {
            Kind = DrawKind.Text,
            Text = Text,
            FontSize = FontSize * MathF.Abs(Transform.LossyScale.Y),
            Align = Alignment,
            P0 = Corner(r.X, r.Y, m), P1 = Corner(r.X + r.Width, r.Y, m),
            P2 = Corner(r.X + r.Width, r.Y + r.Height, m), P3 = Corner(r.X, r.Y + r.Height, m),
            Color = Color,
            SourceId = InstanceId,
            SourceName = Object.Name,
        });
    }
}
