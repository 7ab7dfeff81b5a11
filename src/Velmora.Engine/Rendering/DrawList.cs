using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

public enum DrawKind : byte { Quad, Text }

public enum TextAlign : byte { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing to draw, already in draw order inside its pass. Corners are in the pass's space (world units for camera passes,
/// screen pixels y-up for screen passes): bottom-left, bottom-right, top-right, top-left. A quad carries any affine shape
/// (shear from scaled and rotated parents included). Texture coordinates are 0..1 with v down from the texture's top.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    /// <summary>Null draws a plain colour.</summary>
    public Texture2D? Texture;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
    /// <summary>The texture repeats beyond 0..1 (a tiled sprite); otherwise its edges are clamped.</summary>
    public bool Repeat;
    /// <summary>Text items: the text, its size in pass units, the box (P0 bottom-left, P2 top-right) and alignment.</summary>
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Instance id of the component that produced the item (tests read the draw order through it).</summary>
    public int SourceId;
    public string? SourceName;
    /// <summary>
    /// Sort key parts: the sorting layer's position in the project's order, the order in layer and the world z. The renderer
    /// sorts world-source items by them; for sprites they are kept for diagnostics.
    /// </summary>
    public int SortingLayer, SortingOrder;
    public float Z;
}

public enum PassSpace : byte { World, Screen }

/// <summary>A camera's (or the screen overlay's) items in draw order.</summary>
public sealed class DrawPass
{
    public PassSpace Space;
    public Matrix4x4 ViewProjection = Matrix4x4.Identity;
    public Color? ClearColor;
    public Camera? Camera;
    /// <summary>When set, the pass renders into this texture.</summary>
    public RenderTexture? Target;
    public readonly List<DrawItem> Items = new();

    public void Reset()
    {
        Items.Clear();
        Camera = null;
        Target = null;
        ClearColor = null;
        ViewProjection = Matrix4x4.Identity;
    }
}

/// <summary>What one frame draws: passes in order. Reused every frame (no allocation once warm).</summary>
public sealed class DrawList
{
    private readonly List<DrawPass> pool = new();
    public int PassCount { get; private set; }
    public DrawPass this[int i] => pool[i];

    public IEnumerable<DrawPass> Passes
    {
        get { for (int i = 0; i < PassCount; i++) yield return pool[i]; }
    }

    public void Clear() => PassCount = 0;

    public DrawPass AddPass(PassSpace space)
    {
        if (PassCount == pool.Count) pool.Add(new DrawPass());
        var p = pool[PassCount++];
        p.Reset();
        p.Space = space;
        return p;
    }
}

/// <summary>Something that draws into the screen-space overlay after the cameras (screen-space canvases, the dialog overlay).</summary>
public interface IScreenDrawSource
{
    /// <summary>Lower draws first.</summary>
    int ScreenSortOrder { get; }
    bool IsVisible { get; }
    void EmitScreen(DrawPass pass);
}

/// <summary>Something that draws into camera passes among the sprites (world-space canvases, world text).</summary>
public interface IWorldDrawSource
{
    bool IsVisible { get; }
    /// <summary>Adds items with their sort keys; the renderer sorts them together with the sprites.</summary>
    void EmitWorld(Camera camera, List<DrawItem> items);
}

/// <summary>Registry of draw sources other facilities add; the renderer reads it. Also runs layout before drawing.</summary>
public sealed class RenderRegistry : EngineSystem
{
    public readonly List<IScreenDrawSource> ScreenSources = new();
    public readonly List<IWorldDrawSource> WorldSources = new();

    /// <summary>Run at the start of the render phase, before any camera (UI layout).</summary>
    public event Action? BeforeRender;

    public void RaiseBeforeRender() => BeforeRender?.Invoke();
}

/// <summary>Receives each frame's draw list: the window host draws it; the headless backend keeps it for tests.</summary>
public interface IRenderBackend
{
    void Present(DrawList list);
}

/// <summary>A backend that can take a texture's pixels to the GPU ahead of its first draw (main thread only).</summary>
public interface ITextureUploader
{
    /// <summary>Uploads the texture now if it has no current GPU copy; the first frame that draws it then has none to make.</summary>
    void Prepare(Texture2D texture);
}

/// <summary>
/// A render target: a camera draws into it, then the pixels can be read back into a CPU image. RGBA 8-bit colour with
/// preserved contents (a depth request is ignored: sprites sort on the CPU). <see cref="Release"/> frees the GPU copy at the
/// backend's next chance; a released texture is never drawn into again.
/// </summary>
public sealed class RenderTexture
{
    private static int releasedCount;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
    }
    public int Width { get; }
    public int Height { get; }
    public object? BackendHandle { get; set; }
    public bool IsReleased { get; private set; }

    /// <summary>Counts every release so far; a backend that sees it change frees what was let go without waiting for a collection.</summary>
    public static int ReleasedCount => Volatile.Read(ref releasedCount);

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Interlocked.Increment(ref releasedCount);
    }
}

/// <summary>
/// A backend that can draw one pass into a render texture at once (outside the frame's present) and read a render texture's
/// pixels back. Main thread only.
/// </summary>
public interface IRenderTargetBackend
{
    /// <summary>The largest texture side the device takes.</summary>
    int MaxTextureSize { get; }

    /// <summary>Draws the pass into its <see cref="DrawPass.Target"/> now, then restores the previous target and viewport.</summary>
    void RenderNow(DrawPass pass);

    /// <summary>
    /// The target's pixels as RGBA8 with row 0 at the top, alpha forced opaque when <paramref name="opaque"/>; none when the
    /// target was never drawn or cannot be read (logged).
    /// </summary>
    Texture2D? ReadPixels(RenderTexture target, bool opaque);
}
