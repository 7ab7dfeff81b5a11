using FontStashSharp;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Text through FontStashSharp from one TTF file: measuring for layout (<see cref="ITextMeasurer"/>) and drawing text items
/// through the quad batcher. Without a usable font the text is measured with the fixed-advance measurer and not drawn
/// (logged once).
/// </summary>
internal sealed class FontText : ITextMeasurer, IDisposable
{
    private const float MinPixels = 1, MaxPixels = 512;

    private readonly FontSystem? fonts;
    private readonly FixedAdvanceTextMeasurer fallback = new();

    public FontText(string? fontPath, byte[]? fontData = null)
    {
        if (fontData is { Length: > 0 })
        {
            try
            {
                var fromData = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
                fromData.AddFont(fontData);
                fonts = fromData;
                return;
            }
            catch (Exception ex)
            {
                Log.Error($"The packaged font couldn't be loaded ({ex.Message}).");
            }
        }
        if (string.IsNullOrEmpty(fontPath))
        {
            Log.Warning("No font file is set: text will not be drawn.");
            return;
        }
        try
        {
            var system = new FontSystem(new FontSystemSettings { PremultiplyAlpha = false });
            system.AddFont(File.ReadAllBytes(fontPath));
            fonts = system;
        }
        catch (Exception ex)
        {
            Log.Error($"The font '{Path.GetFileName(fontPath)}' couldn't be loaded ({ex.Message}): text will not be drawn.");
        }
    }

    public bool Available => fonts is not null;

    private DynamicSpriteFont Font(float pixels) => fonts!.GetFont(Math.Clamp(MathF.Round(pixels), MinPixels, MaxPixels));

    public NVector2 Measure(string text, float fontSize)
    {
        if (fonts is null || string.IsNullOrEmpty(text) || fontSize <= 0) return fallback.Measure(text, fontSize);
        // Measured at a legible pixel size and scaled, so tiny world-unit sizes measure as precisely as large ones.
        var font = Font(Math.Clamp(fontSize, 8, 256));
        var m = font.MeasureString(text);
        float s = fontSize / font.FontSize;
        return new NVector2(m.X * s, m.Y * s);
    }

    /// <summary>
    /// Draws a text item inside its box (P0 bottom-left … P3 top-left, any affine shape) with its alignment.
    /// <paramref name="pixelsPerUnit"/> is how many target pixels one pass unit covers (1 for screen passes).
    /// </summary>
    public void Draw(QuadBatcher batch, in DrawItem item, float pixelsPerUnit)
    {
        if (fonts is null || string.IsNullOrEmpty(item.Text) || item.FontSize <= 0) return;
        var font = Font(item.FontSize * pixelsPerUnit);
        float s = item.FontSize / font.FontSize; // pass units per font pixel

        var ex = item.P1 - item.P0;
        var ey = item.P3 - item.P0;
        float boxW = ex.Length(), boxH = ey.Length();
        var ux = boxW > 1e-6f ? ex / boxW : NVector2.UnitX;
        var uy = boxH > 1e-6f ? ey / boxH : new NVector2(-ux.Y, ux.X);

        var measured = font.MeasureString(item.Text);
        float w = measured.X * s, h = measured.Y * s;
        int align = (int)item.Align;
        float offX = (align % 3) switch { 0 => 0, 1 => (boxW - w) * 0.5f, _ => boxW - w };
        float offY = (align / 3) switch { 0 => 0, 1 => (boxH - h) * 0.5f, _ => boxH - h }; // down from the top

        var origin = item.P3 + ux * offX - uy * offY;
        batch.SetTextFrame(origin, ux * s, -uy * s);
        var c = item.Color;
        font.DrawText(batch, item.Text, Microsoft.Xna.Framework.Vector2.Zero, new XnaColor(c.R, c.G, c.B, c.A));
    }

    public void Dispose() => fonts?.Dispose();
}
