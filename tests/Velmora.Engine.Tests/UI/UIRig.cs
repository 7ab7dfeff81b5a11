/*
 * Builds the headless setting that the UI tests share and records what comes out of it. A UIRig
 * owns the host, and its constructor installs a screen and loads an empty scene, after which tests
 * add canvases, rects and buttons through the helper methods. Input goes in through Host, and
 * results are read from the recorders, the click lists or the draw items returned by DrawScreen.
 * Disposing the rig disposes the host, so each test should hold its rig in a using.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

/// <summary>Records what reaches the scene's pointer sink.</summary>
public sealed class SinkRecorder : Component, IScenePointerSink
{
    public readonly List<string> Events = new();
    public readonly List<PointerEvent> Raw = new();

    private void Add(PointerEvent e)
    {
        Raw.Add(e);
        // Gives entries such as "Down 0", which tests compare as text; the invariant culture keeps
        // them the same on every machine.
        Events.Add(string.Create(CultureInfo.InvariantCulture, $"{e.Phase} {e.PointerId}"));
    }

    public void OnPointerDown(PointerEvent e) => Add(e);
    public void OnPointerDrag(PointerEvent e) => Add(e);
    public void OnPointerUp(PointerEvent e) => Add(e);
}

/// <summary>Records the UI pointer events an element receives.</summary>
public sealed class HandlerRecorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerClickHandler
{
    /// <summary>
    /// One list for all four kinds of event, so their relative order can be checked as well.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEvent e) => Events.Add($"down {e.PointerId}");
    public void OnPointerUp(PointerEvent e) => Events.Add($"up {e.PointerId}");
    public void OnDrag(PointerEvent e) => Events.Add($"drag {e.PointerId}");
    public void OnPointerClick(PointerEvent e) => Events.Add($"click {e.PointerId}");
}

/// <summary>A headless host with a loaded scene, a screen of a chosen window size and a recording scene sink.</summary>
public sealed class UIRig : IDisposable
{
    public UIRig(int windowWidth = 1920, int windowHeight = 1080, bool withSink = true)
    {
        Host = new HeadlessHost();
        Screen = new Screen();
        Screen.SetWindowSize(windowWidth, windowHeight);
        Host.Runtime.SetService(Screen);
        // The scene's build callback does nothing, so the scene holds only what a test adds.
        Host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        Host.Runtime.Scenes.LoadNow("Main");
        // Sink stays null without the recorder, so tests that read it must keep withSink true.
        // They also compare this object's name.
        if (withSink) Sink = new SceneObject("SceneRuntime").AddComponent<SinkRecorder>();
    }

    public HeadlessHost Host { get; }
    public Screen Screen { get; }
    public SinkRecorder? Sink { get; }
    public InputSystem Input => Host.Input();

    /// <summary>
    /// Pass scaler as false for a canvas whose world units are screen pixels whatever the window
    /// size.
    /// </summary>
    public Canvas NewCanvas(string name = "Canvas", int sortOrder = 0, bool scaler = true)
    {
        var o = new SceneObject(name, new RectTransform());
        if (scaler) o.AddComponent<CanvasScaler>();
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A centre-anchored rect of the given size at an anchored position.</summary>
    public static RectTransform NewRect(string name, SceneObject parent, Vector2 anchored, Vector2 size)
    {
        var rt = new RectTransform();
        // The new object attaches the rect to the parent and stays reachable through rt.Object, so
        // its reference is dropped here.
        _ = new SceneObject(name, rt, parent);
        // Anchors and pivot are left at their defaults; callers that need others set them
        // afterwards.
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchored;
        return rt;
    }

    /// <summary>A button with an image, counting its clicks.</summary>
    public static (Button button, List<string> clicks) NewButton(string name, SceneObject parent, Vector2 anchored, Vector2 size)
    {
        var rt = NewRect(name, parent, anchored, size);
        rt.Object.AddComponent<Image>();
        var b = rt.Object.AddComponent<Button>();
        var clicks = new List<string>();
        // Each click adds the button's name, so the list's Count is the number of clicks.
        b.OnClick.AddListener(() => clicks.Add(name));
        return (b, clicks);
    }

    /// <summary>What the screen overlay would draw now: layout, then every visible screen source in order.</summary>
    public List<DrawItem> DrawScreen()
    {
        var registry = Host.Runtime.GetSystem<RenderRegistry>();
        // Layout has to run before the sources emit, or they would draw from stale rects. The host
        // is not stepped, so a test can call this straight after building its elements.
        registry.RaiseBeforeRender();
        // A fresh list on each call keeps items from an earlier call out of the result.
        var pass = new DrawList().AddPass(PassSpace.Screen);
        foreach (var s in registry.ScreenSources)
            if (s.IsVisible) s.EmitScreen(pass);
        return pass.Items;
    }

    public void Dispose() => Host.Dispose();
}
