/*
 * Draws a review sheet of sprites in a fixed grid of ten columns and returns it as PNG bytes.
 * Render sizes the surface from the sprite count, then places each sprite's card, scaled image,
 * pivot dot and two lines of text from the cell's top left corner.
 */
using SkiaSharp;
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder;

/// <summary>One PNG showing every sprite, scaled to fit a cell, with its name and pixel size, for reviewing the art.</summary>
public static class ContactSheet
{
    private const int Columns = 10, CellW = 180, CellH = 214, Margin = 16, ImageW = 160, ImageH = 150;

    public static byte[] Render(IReadOnlyList<SpriteRecord> sprites, string fontFile)
    {
        // Rounds up, so 11 sprites take 2 rows; an empty list still gets one row, which keeps the
        // surface from losing its grid height.
        int rows = Math.Max(1, (sprites.Count + Columns - 1) / Columns);
        int width = Margin * 2 + Columns * CellW, height = Margin * 2 + rows * CellH;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(0xFB, 0xF8, 0xF4));

        using var typeface = SKTypeface.FromFile(fontFile);
        using var nameFont = new SKFont(typeface, 13);
        using var sizeFont = new SKFont(typeface, 11);
        using var cellPaint = new SKPaint { Color = new SKColor(0xEE, 0xE7, 0xDF), IsAntialias = true };
        using var textPaint = new SKPaint { Color = new SKColor(0x5A, 0x46, 0x3C), IsAntialias = true };
        using var dimPaint = new SKPaint { Color = new SKColor(0x9A, 0x88, 0x7C), IsAntialias = true };
        using var pivotPaint = new SKPaint { Color = new SKColor(0xFF, 0x4F, 0x7A), IsAntialias = true };
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);

        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Integer division picks the row: sprite 13 lands in column 3 of row 1, at x 556 and y
            // 230.
            float x = Margin + (i % Columns) * CellW, y = Margin + (i / Columns) * CellH;
            canvas.DrawRoundRect(new SKRect(x + 4, y + 4, x + CellW - 4, y + ImageH + 14), 12, 12, cellPaint);

            // Fits the image into 160x150 without distortion and enlarges it at most four times. A
            // 320x150 sprite gets 0.5 and is drawn 160x75; a 16x16 one stops at 4 and is drawn
            // 64x64.
            float scale = Math.Min(4f, Math.Min(ImageW / (float)s.Image.Width, ImageH / (float)s.Image.Height - 0.0001f));
            float w = s.Image.Width * scale, h = s.Image.Height * scale;
            float ix = x + (CellW - w) / 2, iy = y + 9 + (ImageH - h) / 2;
            using (var bitmap = s.Image.ToBitmap())
            using (var image = SKImage.FromBitmap(bitmap))
            {
                canvas.DrawImage(image, new SKRect(ix, iy, ix + w, iy + h), sampling);
            }
            // the pivot, y up from the bottom of the rect
            canvas.DrawCircle(ix + s.Options.PivotX * w, iy + (1 - s.Options.PivotY) * h, 3, pivotPaint);

            canvas.DrawText(s.Name, x + CellW / 2f, y + ImageH + 34, SKTextAlign.Center, nameFont, textPaint);
            // The invariant culture keeps the decimal point the same on any machine.
            var info = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s.Image.Width}x{s.Image.Height} @{s.Options.PixelsPerUnit:0.##}") + (s.Options.Border == default ? "" : " 9-slice");
            canvas.DrawText(info, x + CellW / 2f, y + ImageH + 50, SKTextAlign.Center, sizeFont, dimPaint);
        }

        using var snapshot = surface.Snapshot();
        using var data = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
