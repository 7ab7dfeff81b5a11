namespace Velmora.Engine.Content;

/// <summary>
/// A CPU image of RGBA8 pixels; row 0 is the top row. Uploaded to the GPU lazily by the window host
/// (<see cref="Version"/> changes on every <see cref="Apply"/> so the host knows to upload again).
/// </summary>
public sealed class Texture2D : Asset
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the texture size.");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>Opaque slot for the window host's GPU copy.</summary>
    public object? BackendHandle { get; set; }

    public Core.Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Core.Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Core.Color c)
    {
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;
}
