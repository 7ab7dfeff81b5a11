using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>How a canvas is placed and drawn.</summary>
public enum CanvasRenderMode : byte
{
    /// <summary>Over the cameras, its rect the screen (see <see cref="Canvas"/>).</summary>
    ScreenSpaceOverlay,
    /// <summary>In the world: its rect in world units as authored, drawn by its camera among the sprites.</summary>
    WorldSpace,
}

/// <summary>
/// A canvas. In <see cref="CanvasRenderMode.ScreenSpaceOverlay"/> (the default) it draws its subtree's graphics over the cameras, in child order (pre-order: a parent
/// before its children, siblings by sibling index, so a child inserted at index 0 is drawn first, under its siblings).
/// The object must be made with a <see cref="UI.RectTransform"/>. A root canvas's rect is the screen: centred on it,
/// scaled by its <see cref="CanvasScaler"/> (1 without one), so canvas units times <see cref="ScaleFactor"/> are screen
/// pixels and world positions under it are screen pixels (y up). Canvases draw by ascending <see cref="SortOrder"/>, ties
/// by ascending instance id; the later is on top. A canvas under another enabled canvas is a plain part of that canvas
/// (drawn by it, its own sort order unused).
///
/// In <see cref="CanvasRenderMode.WorldSpace"/> nothing drives the rect: its size and place are the authored ones, in world
/// units (set the width to follow a camera's view). <see cref="WorldCamera"/> draws it (every camera when none is set) in its
/// world pass, sorted among the sprites by <see cref="SortingLayerName"/>, <see cref="SortOrder"/> as the order in layer and
/// the canvas's world z; its graphics keep child order among themselves. Hit tests reach world canvases after every screen
/// canvas, through the same camera (the main camera when none is set).
/// </summary>
public sealed class Canvas : Component, IScreenDrawSource, IWorldDrawSource
{
    private int sortOrder;
    private CanvasRenderMode renderMode;
    private readonly DrawPass worldScratch = new();
    private UISystem? ui;
    private static readonly Screen FallbackScreen = new();

    [Serialize]
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            ui?.Reorder(this);
        }
    }

    [Serialize]
    public CanvasRenderMode RenderMode
    {
        get => renderMode;
        set
        {
            if (renderMode == value) return;
            var owner = ui;
            owner?.Remove(this);
            renderMode = value;
            if (owner is not null)
            {
                owner.Add(this);
                UpdateLayout();
            }
        }
    }

    /// <summary>The camera that draws and hit-tests a world-space canvas.</summary>
    public Camera? WorldCamera;

    /// <summary>A world-space canvas's sorting layer (a name from the project's sorting layers).</summary>
    public string SortingLayerName = "Default";

    public bool IsWorldSpace => renderMode == CanvasRenderMode.WorldSpace;

    /// <summary>False for a canvas nested in another enabled canvas (known from the last layout).</summary>
    public bool IsRoot { get; private set; } = true;

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The canvas's size in canvas units.</summary>
    public Vector2 Size => RectTransform?.Size ?? Vector2.Zero;

    int IScreenDrawSource.ScreenSortOrder => sortOrder;

    public bool IsVisible => ui is not null && IsActiveAndEnabled && IsRoot;

    protected internal override void OnEnabled()
    {
        if (Transform is not UI.RectTransform)
        {
            Log.Error($"The canvas on '{Name}' needs an object made with a RectTransform; it is not drawn.", "UI");
            return;
        }
        ui = Runtime.GetSystem<UISystem>();
        ui.Add(this);
        UpdateLayout();
    }

    protected internal override void OnDisabled()
    {
        ui?.Remove(this);
        ui = null;
    }

    protected internal override void OnDestroyed() => RectTransform?.ReleaseCanvasDrive();

    /// <summary>Places a root canvas over the current screen (the rects under it follow at once).</summary>
    internal void UpdateLayout()
    {
        if (RectTransform is not { } rt) return;
        IsRoot = !HasEnabledCanvasAbove();
        if (IsWorldSpace) ScaleFactor = 1f;
        if (!IsRoot || IsWorldSpace)
        {
            rt.ReleaseCanvasDrive();
            return;
        }
        var screen = Runtime.GetService<Screen>() ?? FallbackScreen;
        var scaler = Object.GetComponent<CanvasScaler>();
        float scale = scaler is { IsActiveAndEnabled: true } ? scaler.ScaleFactorFor(screen) : 1f;
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        ScaleFactor = scale;
        rt.DriveAsCanvasRoot(new Vector2(screen.Width, screen.Height), scale);
    }

    private bool HasEnabledCanvasAbove()
    {
        for (var o = Object.Parent; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.IsActiveAndEnabled) return true;
        }
        return false;
    }

    /// <summary>The camera a world-space canvas is seen through now (its own, else the main camera).</summary>
    public Camera? EventCamera => WorldCamera is { Alive: true } c ? c : Camera.Main(Runtime);

    /// <summary>A pointer's movement in screen pixels as distances in this canvas's world space.</summary>
    public Vector2 ScreenDeltaToWorld(Vector2 screenDelta)
    {
        if (!IsWorldSpace || EventCamera is not { } cam || !(cam.PixelHeight > 0)) return screenDelta;
        return screenDelta * (cam.ViewSize.Y / cam.PixelHeight);
    }

    /// <summary>The outermost enabled canvas at or above an object, the one that draws it (none outside any canvas).</summary>
    public static Canvas? RootAbove(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && c.IsActiveAndEnabled) found = c;
        }
        return found;
    }

    void IWorldDrawSource.EmitWorld(Camera camera, List<DrawItem> items)
    {
        if (WorldCamera is { Alive: true } own && own != camera) return;
        UpdateLayout();
        if (!IsVisible) return;
        worldScratch.Items.Clear();
        EmitTree(Object, worldScratch);
        int layer = Runtime.Project.SortingLayerOrder(SortingLayerName);
        float z = Transform.Position.Z;
        var span = CollectionsMarshal.AsSpan(worldScratch.Items);
        for (int k = 0; k < span.Length; k++)
        {
            var it = span[k];
            it.SortingLayer = layer;
            it.SortingOrder = sortOrder;
            it.Z = z;
            items.Add(it);
        }
        worldScratch.Items.Clear();
    }

    public void EmitScreen(DrawPass pass)
    {
        UpdateLayout();
        if (!IsVisible) return;
        EmitTree(Object, pass);
    }

    private void EmitTree(SceneObject obj, DrawPass pass)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled || g.RectTransform is null) continue;
            int first = pass.Items.Count;
            try { g.Populate(pass); }
            catch (Exception ex) { Log.Exception(ex, g.Name); }
            var items = CollectionsMarshal.AsSpan(pass.Items);
            for (int k = first; k < items.Length; k++) items[k].SortingOrder = sortOrder;
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) EmitTree(t.GetChild(i).Object, pass);
    }

    /// <summary>The drawable graphics of this canvas in draw order (active, enabled, on rect transforms).</summary>
    internal void CollectGraphics(List<Graphic> results) => Collect(Object, results);

    private static void Collect(SceneObject obj, List<Graphic> results)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled && g.RectTransform is not null) results.Add(g);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).Object, results);
    }
}
