using SkiaSharp;
using Svg.Skia;

namespace Velmora.ContentBuilder.Art;

/// <summary>Renders SVG text to a straight RGBA image of a given pixel size, the SVG's own view box scaled to fill it.</summary>
public static class SvgRasterizer
{
    public static RgbaImage Render(string svgText, int width, int height)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new InvalidDataException("SVG could not be parsed");
        var bounds = picture.CullRect;
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException("SVG has an empty view box");

        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        return RgbaImage.FromBitmap(bitmap);
    }
}
