using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Headless;

/// <summary>
/// The headless render backend: draws nothing and keeps a copy of the last frame's draw list, so tests read what would be drawn
/// and in what order. Copies are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend, IRenderTargetBackend
{
    /// <summary>The largest texture side reported (the desktop profile's).</summary>
    public int MaxTextureSize { get; set; } = 4096;

    private readonly List<RecordedPass> oneOffPool = new();
    private readonly List<RecordedPass> oneOff = new();

    /// <summary>Every pass drawn at once (outside a frame) since the last <see cref="ClearOneOffPasses"/>.</summary>
    public IReadOnlyList<RecordedPass> OneOffPasses => oneOff;

    public void ClearOneOffPasses() => oneOff.Clear();

    /// <summary>Records the pass and fills its target's stand-in pixels with the pass's clear colour.</summary>
    public void RenderNow(DrawPass pass)
    {
        if (oneOff.Count == oneOffPool.Count) oneOffPool.Add(new RecordedPass());
        var dst = oneOffPool[oneOff.Count];
        Copy(pass, dst);
        oneOff.Add(dst);
        if (pass.Target is { } target) target.BackendHandle = pass.ClearColor ?? new Color(0, 0, 0, 0);
    }

    /// <summary>An image of the target's size in the colour it was last cleared with; none for a target never drawn.</summary>
    public Content.Texture2D? ReadPixels(RenderTexture target, bool opaque)
    {
        if (target.BackendHandle is not Color c) return null;
        var image = new Content.Texture2D(target.Width, target.Height);
        var px = image.Pixels;
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = opaque ? (byte)255 : ToByte(c.A);
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
        }
        image.Apply();
        return image;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private static void Copy(DrawPass src, RecordedPass dst)
    {
        dst.Space = src.Space;
        dst.ViewProjection = src.ViewProjection;
        dst.ClearColor = src.ClearColor;
        dst.Camera = src.Camera;
        dst.Target = src.Target;
        dst.items.Clear();
        dst.items.AddRange(src.Items);
    }

    /// <summary>A copy of one pass of the last presented frame.</summary>
    public sealed class RecordedPass
    {
        public PassSpace Space { get; internal set; }
        public Matrix4x4 ViewProjection { get; internal set; }
        public Color? ClearColor { get; internal set; }
        public Camera? Camera { get; internal set; }
        public RenderTexture? Target { get; internal set; }
        internal readonly List<DrawItem> items = new();
        public IReadOnlyList<DrawItem> Items => items;
    }

    private readonly List<RecordedPass> pool = new();
    private readonly List<RecordedPass> passes = new();
    private static readonly IReadOnlyList<DrawItem> None = Array.Empty<DrawItem>();

    /// <summary>The passes of the last presented frame, in draw order.</summary>
    public IReadOnlyList<RecordedPass> Passes => passes;

    /// <summary>How many frames were presented.</summary>
    public long PresentCount { get; private set; }

    public void Present(DrawList list)
    {
        PresentCount++;
        passes.Clear();
        for (int i = 0; i < list.PassCount; i++)
        {
            if (i == pool.Count) pool.Add(new RecordedPass());
            Copy(list[i], pool[i]);
            passes.Add(pool[i]);
        }
    }

    /// <summary>The items of the first world pass (of <paramref name="camera"/> when given), or none.</summary>
    public IReadOnlyList<DrawItem> WorldItems(Camera? camera = null)
    {
        foreach (var p in passes)
            if (p.Space == PassSpace.World && (camera is null || p.Camera == camera)) return p.Items;
        return None;
    }

    /// <summary>The items of the screen pass, or none.</summary>
    public IReadOnlyList<DrawItem> ScreenItems
    {
        get
        {
            foreach (var p in passes)
                if (p.Space == PassSpace.Screen) return p.Items;
            return None;
        }
    }
}
