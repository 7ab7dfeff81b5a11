using SkiaSharp;
using Svg.Skia;
using Velmora.Engine.Core;

namespace Velmora.ContentBuilder.Art.Drawings;

/// <summary>
/// The intro clip of the splash: the name "Velmora" bouncing in and fading up over a soft sky with drifting clouds, then a
/// twinkling star beside it. Small frames (480 x 270); the player scales them to the screen.
/// </summary>
public static class IntroClip
{
    public const int Fps = 12;
    public const int FrameCount = 12;
    public const int Width = 480, Height = 270;
    public const string Title = "Velmora";

    /// <summary>The frames in playing order, the title drawn in the UI font.</summary>
    public static IReadOnlyList<RgbaImage> Render(string fontFile)
    {
        using var typeface = SKTypeface.FromFile(fontFile) ?? throw new InvalidDataException($"cannot read the font {fontFile}");
        var frames = new RgbaImage[FrameCount];
        for (int i = 0; i < FrameCount; i++) frames[i] = RenderFrame(i, typeface);
        return frames;
    }

    private static RgbaImage RenderFrame(int index, SKTypeface typeface)
    {
        float t = index / (float)(FrameCount - 1);
        using var svg = new SKSvg();
        var picture = svg.FromSvg(Background(t).ToText(Width, Height)) ?? throw new InvalidDataException("intro background did not parse");
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawPicture(picture);

            // Over the first two thirds the title grows past its size and settles back (a bounce), fading up as it comes.
            float rise = Math.Clamp(t * 1.5f, 0f, 1f);
            float scale = Easing.EaseOutBack(0.55f, 1f, rise);
            byte alpha = (byte)Math.Round(255 * Math.Clamp(rise * 1.6f, 0f, 1f));
            using var font = new SKFont(typeface, 72 * scale) { Edging = SKFontEdging.Antialias };
            using var shadow = new SKPaint { Color = new SKColor(0xE0, 0x60, 0x4F, (byte)(alpha * 0.35f)), IsAntialias = true };
            using var fill = new SKPaint { Color = new SKColor(0xFF, 0x7A, 0x93, alpha), IsAntialias = true };
            float baseline = Height / 2f + 24 * scale;
            canvas.DrawText(Title, Width / 2f + 3, baseline + 4, SKTextAlign.Center, font, shadow);
            canvas.DrawText(Title, Width / 2f, baseline, SKTextAlign.Center, font, fill);
            canvas.Flush();
        }
        return RgbaImage.FromBitmap(bitmap);
    }

    private static Svg Background(float t)
    {
        var s = new Svg(Width, Height);
        s.Rect(0, 0, Width, Height, 0, "#FFE9DC");
        s.Circle(40, 30, 110, "#FFD3DE", opacity: 0.8);
        s.Circle(450, 250, 120, "#CFF1E2", opacity: 0.85);
        s.Circle(470, 20, 80, "#FFF2B3", opacity: 0.85);
        s.Circle(20, 260, 90, "#E6DCFB", opacity: 0.85);
        RoomArt.Cloud(s, 90 + 30 * t, 70, 0.45);
        RoomArt.Cloud(s, 390 - 24 * t, 205, 0.4);
        // The star twinkles in once the title has landed.
        float star = Math.Clamp((t - 0.6f) / 0.4f, 0f, 1f);
        if (star > 0) s.Star(412, 84, 6 + 12 * star, "#FFD45C", 20 * star);
        s.Heart(112, 190, 18, "#FFC2D4");
        return s;
    }
}
