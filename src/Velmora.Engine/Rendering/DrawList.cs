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

/// <summary>A render target: a camera draws into it, then the pixels can be read back into a CPU image.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        Width = width;
        Height = height;
    }
    public int Width { get; }
    public int Height { get; }
    public object? BackendHandle { get; set; }
}
