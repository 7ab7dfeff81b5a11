using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Headless;

/// <summary>
/// The headless render backend: draws nothing and keeps a copy of the last frame's draw list, so tests read what would be drawn
/// and in what order. Copies are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class RecordingRenderBackend : IRenderBackend
{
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
            var src = list[i];
            var dst = pool[i];
            dst.Space = src.Space;
            dst.ViewProjection = src.ViewProjection;
            dst.ClearColor = src.ClearColor;
            dst.Camera = src.Camera;
            dst.Target = src.Target;
            dst.items.Clear();
            dst.items.AddRange(src.Items);
            passes.Add(dst);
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
