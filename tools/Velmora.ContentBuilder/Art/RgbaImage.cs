/*
 * Keeps an image as one tightly packed byte array and offers the pixel work needed to prepare
 * sprites: measuring and trimming the visible area, spreading colour into transparent edges, and
 * copying images into a larger one. Those operations index Pixels directly, while ToBitmap and
 * FromBitmap carry the data to and from SkiaSharp. Crop makes a new image, but Trimmed may hand
 * back the same instance, and the bleed and blit methods change their image in place. Rows follow
 * one another without padding, which the block copies rely on.
 */
using SkiaSharp;

namespace Velmora.ContentBuilder.Art;

/// <summary>A straight (not premultiplied) RGBA8 image, row 0 at the top.</summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel in the order R, G, B, A, row after row. In an image 10 wide, pixel (3,
    /// 2) starts at (2 * 10 + 3) * 4 = 92 and its alpha is byte 95. Writing to the array changes
    /// the image.
    /// </summary>
    public byte[] Pixels { get; }

    /// <summary>
    /// The new array is zeroed, so the image starts fully transparent.
    /// </summary>
    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// Keeps the given array without copying it, so later writes by the caller show in the image.
    /// </summary>
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public static RgbaImage Filled(int width, int height, byte r, byte g, byte b, byte a)
    {
        var img = new RgbaImage(width, height);
        var p = img.Pixels;
        for (int i = 0; i < p.Length; i += 4) { p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
        return img;
    }

    /// <summary>
    /// Needs x within 0 to Width - 1, because a larger x lands in a following row instead of
    /// failing at once.
    /// </summary>
    public byte Alpha(int x, int y) => Pixels[(y * Width + x) * 4 + 3];

    /// <summary>The smallest rectangle holding every pixel with non-zero alpha; the whole image when it is fully transparent.</summary>
    public (int X, int Y, int W, int H) OpaqueBounds()
    {
        // The limits start inverted so that the first visible pixel sets all four; maxX still at
        // -1 afterwards means none was found.
        int minX = Width, minY = Height, maxX = -1, maxY = -1;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (Alpha(x, y) == 0) continue;
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
            }
        }
        // Both limits are inclusive, hence the + 1: columns 2 to 5 give a width of 4.
        return maxX < 0 ? (0, 0, Width, Height) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    /// <summary>
    /// The rectangle must lie inside the image. BlockCopy checks the array's ends but not the
    /// row's, so too wide a rectangle would pick up pixels of the next row.
    /// </summary>
    public RgbaImage Crop(int x, int y, int w, int h)
    {
        var img = new RgbaImage(w, h);
        for (int row = 0; row < h; row++)
        {
            Buffer.BlockCopy(Pixels, ((y + row) * Width + x) * 4, img.Pixels, row * w * 4, w * 4);
        }
        return img;
    }

    /// <summary>
    /// Returns this same instance when nothing can be cut, including for a fully transparent image,
    /// so the result may share its pixels with the source.
    /// </summary>
    public RgbaImage Trimmed()
    {
        var (x, y, w, h) = OpaqueBounds();
        return (w == Width && h == Height) ? this : Crop(x, y, w, h);
    }

    /// <summary>
    /// Gives fully transparent pixels next to visible ones the average colour of their visible neighbours, so that
    /// filtering at the silhouette blends towards the sprite's own colour instead of black.
    /// </summary>
    public void BleedColourIntoTransparent(int passes = 2)
    {
        // Marks pixels whose colour may be spread: the visible ones at first, then those filled by
        // earlier passes.
        var known = new bool[Width * Height];
        for (int i = 0; i < known.Length; i++) known[i] = Pixels[i * 4 + 3] != 0;
        // New colours wait here until the scan ends. Written at once, they would feed later pixels
        // of the same pass and smear along the scan direction instead of growing by one pixel.
        var next = new List<(int Index, byte R, byte G, byte B)>();
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    int i = y * Width + x;
                    if (known[i]) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        int nx = x + (k == 0 ? -1 : k == 1 ? 1 : 0), ny = y + (k == 2 ? -1 : k == 3 ? 1 : 0);
                        if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                        int j = ny * Width + nx;
                        if (!known[j]) continue;
                        r += Pixels[j * 4]; g += Pixels[j * 4 + 1]; b += Pixels[j * 4 + 2]; n++;
                    }
                    // Integer average per channel: reds of 200 and 101 give 301 / 2 = 150.
                    if (n > 0) next.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                }
            }
            if (next.Count == 0) break;
            foreach (var (i, r, g, b) in next)
            {
                // Alpha stays 0, so the pixel remains invisible and OpaqueBounds is unaffected.
                Pixels[i * 4] = r; Pixels[i * 4 + 1] = g; Pixels[i * 4 + 2] = b;
                known[i] = true;
            }
        }
    }

    /// <summary>Copies <paramref name="src"/> with its top-left at (x, y); the whole source must fit.</summary>
    public void Blit(RgbaImage src, int x, int y)
    {
        if (x < 0 || y < 0 || x + src.Width > Width || y + src.Height > Height) throw new ArgumentOutOfRangeException(nameof(src), "blit outside the image");
        for (int row = 0; row < src.Height; row++)
        {
            Buffer.BlockCopy(src.Pixels, row * src.Width * 4, Pixels, ((y + row) * Width + x) * 4, src.Width * 4);
        }
    }

    /// <summary>Blits <paramref name="src"/> at (x, y) and repeats its outermost rows and columns <paramref name="extrude"/> pixels outwards.</summary>
    public void BlitExtruded(RgbaImage src, int x, int y, int extrude)
    {
        // The source itself must fit or Blit throws, whereas the repeated border is clipped at the
        // image's edge.
        Blit(src, x, y);
        for (int row = -extrude; row < src.Height + extrude; row++)
        {
            // Clamping picks the nearest edge pixel: with extrude 2, rows -2 and -1 both read
            // source row 0, and the corners repeat the corner pixel.
            int sy = Math.Clamp(row, 0, src.Height - 1);
            for (int col = -extrude; col < src.Width + extrude; col++)
            {
                if (row >= 0 && row < src.Height && col >= 0 && col < src.Width) continue;
                int sx = Math.Clamp(col, 0, src.Width - 1);
                int tx = x + col, ty = y + row;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height) continue;
                Buffer.BlockCopy(src.Pixels, (sy * src.Width + sx) * 4, Pixels, (ty * Width + tx) * 4, 4);
            }
        }
    }

    public byte[] EncodePng()
    {
        using var bitmap = ToBitmap();
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// The bitmap receives its own copy of the pixels, and the caller must dispose it.
    /// </summary>
    public SKBitmap ToBitmap()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(Pixels, 0, bitmap.GetPixels(), Pixels.Length);
        return bitmap;
    }

    /// <summary>Reads a premultiplied or straight bitmap into a straight RGBA image.</summary>
    public static RgbaImage FromBitmap(SKBitmap bitmap)
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var img = new RgbaImage(bitmap.Width, bitmap.Height);
        // Pinned so that the garbage collector cannot move the array while Skia writes to its
        // address; the finally block releases it even when reading fails.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(img.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            if (pixmap is null || !pixmap.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0)) throw new InvalidOperationException("could not read bitmap pixels");
        }
        finally { handle.Free(); }
        return img;
    }
}
