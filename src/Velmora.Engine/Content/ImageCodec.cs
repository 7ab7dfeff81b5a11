using StbImageSharp;
using StbImageWriteSharp;
using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>
/// Image files to and from <see cref="Texture2D"/>: decode PNG or JPEG to RGBA (row 0 the top row), encode PNG as RGB or RGBA,
/// and a bilinear rescale.
/// </summary>
public static class ImageCodec
{
    /// <summary>
    /// As <see cref="Decode"/>, but a PNG whose header gives its size is decoded on a worker thread: the texture comes back
    /// at once with its size, its pixels follow (see <see cref="Texture2D.Pixels"/>). Loading a scene's pictures then
    /// overlaps the rest of the load; one that is never drawn costs the main thread nothing.
    /// </summary>
    public static Texture2D? DecodeInBackground(byte[] bytes, string what = "an image")
    {
        if (!TryReadPngSize(bytes, out int width, out int height)) return Decode(bytes, what);
        var decoding = Task.Run(() =>
        {
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return img is not null && img.Width == width && img.Height == height ? img.Data : null;
        });
        return new Texture2D(width, height, decoding, what);
    }

    /// <summary>The largest texture side the game makes at run time (what every supported GPU takes).</summary>
    public const int MaxTextureSize = 8192;

    /// <summary>A PNG's or JPEG's size, read from its header without decoding it; false when neither header is found.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height) =>
        TryReadPngSize(bytes, out width, out height) || TryReadJpegSize(bytes, out width, out height);

    /// <summary>The size in a JPEG's first start-of-frame segment (SOF0 to SOF15 but DHT, JPG and DAC), walking the
    /// segments from the start-of-image marker.</summary>
    internal static bool TryReadJpegSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8) return false;
        int i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF) return false;
            byte marker = bytes[i + 1];
            if (marker == 0xFF) { i++; continue; } // fill byte
            if (marker is 0xD8 or 0x01 || marker is >= 0xD0 and <= 0xD7) { i += 2; continue; } // no length
            int length = (bytes[i + 2] << 8) | bytes[i + 3];
            if (length < 2) return false;
            if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
            {
                if (i + 9 > bytes.Length) return false;
                height = (bytes[i + 5] << 8) | bytes[i + 6];
                width = (bytes[i + 7] << 8) | bytes[i + 8];
                return width > 0 && height > 0;
            }
            if (marker == 0xD9) return false;
            i += 2 + length;
        }
        return false;
    }

    /// <summary>The size in a PNG's header (its first chunk, IHDR); false when the bytes do not start like a PNG.</summary>
    internal static bool TryReadPngSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.StartsWith(signature) || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.Slice(20, 4));
        return width > 0 && height > 0 && (long)width * height * 4 <= Array.MaxLength;
    }

    /// <summary>Decodes PNG or JPEG bytes; null (logged) when they are not a readable image.</summary>
    public static Texture2D? Decode(byte[] bytes, string what = "an image", bool quiet = false)
    {
        try
        {
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img is null || img.Width <= 0 || img.Height <= 0) throw new InvalidDataException("no image");
            return new Texture2D(img.Width, img.Height, img.Data);
        }
        catch (Exception ex)
        {
            // Quiet: the caller reports the failure itself (decoding off the main thread, where nothing may be logged).
            if (!quiet) Log.Error($"Cannot decode {what}: {ex.Message}");
            return null;
        }
    }

    /// <summary>PNG bytes of a texture; RGB (alpha dropped) unless <paramref name="withAlpha"/>.</summary>
    public static byte[] EncodePng(Texture2D texture, bool withAlpha = true)
    {
        byte[] data;
        if (withAlpha) data = texture.Pixels;
        else
        {
            var px = texture.Pixels;
            data = new byte[texture.Width * texture.Height * 3];
            for (int i = 0, j = 0; j < data.Length; i += 4, j += 3)
            {
                data[j] = px[i];
                data[j + 1] = px[i + 1];
                data[j + 2] = px[i + 2];
            }
        }
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(data, texture.Width, texture.Height,
            withAlpha ? StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha : StbImageWriteSharp.ColorComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// A new texture of the given size, each pixel a bilinear sample of the source at (x / width, y / height) with no half-pixel
    /// offset. Coordinates are taken y-up (from the bottom row), like texture coordinates; neighbours clamp at the edges.
    /// </summary>
    public static Texture2D ScaleTexture(Texture2D source, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The target size must be positive.");
        var dst = new Texture2D(width, height);
        var sp = source.Pixels;
        var dp = dst.Pixels;
        int sw = source.Width, sh = source.Height;
        for (int y = 0; y < height; y++)
        {
            // Row y of the target counted from the bottom, sampled in the source counted from the bottom.
            float fy = (height - 1 - y) / (float)height * sh;
            int y0 = Math.Min((int)fy, sh - 1);
            int y1 = Math.Min(y0 + 1, sh - 1);
            float ty = fy - y0;
            int r0 = (sh - 1 - y0) * sw, r1 = (sh - 1 - y1) * sw;
            for (int x = 0; x < width; x++)
            {
                float fx = x / (float)width * sw;
                int x0 = Math.Min((int)fx, sw - 1);
                int x1 = Math.Min(x0 + 1, sw - 1);
                float tx = fx - x0;
                int a = (r0 + x0) * 4, b = (r0 + x1) * 4, c = (r1 + x0) * 4, d = (r1 + x1) * 4;
                int o = (y * width + x) * 4;
                for (int k = 0; k < 4; k++)
                {
                    float top = sp[a + k] + (sp[b + k] - sp[a + k]) * tx;
                    float bottom = sp[c + k] + (sp[d + k] - sp[c + k]) * tx;
                    dp[o + k] = (byte)Math.Clamp(MathF.Round(top + (bottom - top) * ty), 0, 255);
                }
            }
        }
        dst.Apply();
        return dst;
    }
}
