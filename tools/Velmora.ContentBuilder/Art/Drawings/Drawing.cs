using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>A sprite drawn in code: its SVG (view box in pixels) rendered at Width x Height.</summary>
public sealed record Drawing(string Name, string Group, Svg Svg, SpriteOptions Options)
{
    public string SpritePath => $"sprites/{Group}/{Name}";
    public int Width => (int)Svg.Width;
    public int Height => (int)Svg.Height;

    public RgbaImage Render() => SvgRasterizer.Render(Svg.ToText(Width, Height), Width, Height);
}
