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
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match the texture size.");
    }

    /// <summary>A texture of a known size whose pixels another thread is decoding; see <see cref="Pixels"/>.</summary>
    internal Texture2D(int width, int height, Task<byte[]?> decoding, string what)
    {
        Width = width;
        Height = height;
        this.decoding = decoding;
        decodingWhat = what;
    }

    private byte[]? pixels;
    private Task<byte[]?>? decoding;
    private string? decodingWhat;

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// RGBA8 pixels, row 0 at the top. A texture loaded from a bundle is decoded on a worker thread while the load goes on;
    /// the first read of its pixels (its upload, at the earliest the first frame that draws it) waits for that decode.
    /// Pixels that could not be decoded are logged then and read as transparent.
    /// </summary>
    public byte[] Pixels => pixels ?? FinishDecoding();

    /// <summary>False while the pixels are still being decoded elsewhere.</summary>
    public bool IsDecoded => pixels is not null || decoding is { IsCompleted: true };

    private byte[] FinishDecoding()
    {
        byte[]? data = null;
        string? error = null;
        try { data = decoding!.GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { error = ex.Message; }
        if (data is null || data.Length != Width * Height * 4)
        {
            Core.Log.Error($"Cannot decode {decodingWhat}: {error ?? "its pixels do not match its header"}; it shows as transparent");
            data = new byte[Width * Height * 4];
        }
        pixels = data;
        decoding = null;
        return data;
    }
    public int Version { get; private set; }

    /// <summary>Opaque slot for the window host's GPU copy.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>True once the texture's owner has let it go (see <see cref="Release"/>).</summary>
    public bool IsReleased { get; private set; }

    /// <summary>For a texture made at run time by the component that owns it, when that component goes: it is drawn no
    /// more, and a renderer frees its GPU copy when it next meets it (else at the collection after it is gone).</summary>
    public void Release() => IsReleased = true;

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
