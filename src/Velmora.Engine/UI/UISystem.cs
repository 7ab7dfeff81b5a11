using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// The enabled canvases in draw order, their layout (run before each render and before each hit test), the hit test, and the
/// UI side of pointer routing (the input system offers every down here first).
///
/// A down that hits a graphic is owned by the UI until its up, whether or not anything handles it. Under the hit graphic,
/// searching from its object up to its canvas: the pressed element is the nearest with an <see cref="IPointerDownHandler"/>,
/// else the nearest with an <see cref="IPointerClickHandler"/>; the dragged element is the nearest with an
/// <see cref="IDragHandler"/>. Down goes to the pressed element, every drag to the dragged element and the up to the pressed
/// element, wherever the pointer is (capture). A click follows the up when the nearest click handler above the graphic now under
/// the pointer is the pressed element. Receivers destroyed, disabled or deactivated meanwhile are skipped.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> worldCanvases = new();
    private readonly List<Canvas> worldOrder = new();
    private SceneObject? selected;
    private readonly List<Graphic> graphics = new();
    private readonly Dictionary<int, Press> presses = new();
    private readonly Stack<List<Component>> listPool = new();
    private RenderRegistry registry = null!;

    private readonly record struct Press(SceneObject? Pressed, SceneObject? Dragged, Vector2 Position);

    /// <summary>The text field that receives typed text, or none. A down anywhere but on it takes the focus away.</summary>
    public TextInputField? FocusedField { get; internal set; }

    /// <summary>Enabled canvases, lowest first (the last is on top).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Enabled world-space canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> WorldCanvases => worldCanvases;

    /// <summary>
    /// The button selected last: the one a pointer went down on, or clicked from code; it stays selected until another is
    /// (none once destroyed).
    /// </summary>
    public SceneObject? SelectedObject => selected is { Alive: true } ? selected : null;

    /// <summary>Makes an object the selected one (none clears the selection).</summary>
    public void Select(SceneObject? obj) => selected = obj;

    protected override void OnAttached()
    {
        registry = Runtime.GetSystem<RenderRegistry>();
        registry.BeforeRender += LayOut;
    }

    internal void Add(Canvas canvas)
    {
        if (canvas.IsWorldSpace)
        {
            if (worldCanvases.Contains(canvas)) return;
            worldCanvases.Add(canvas);
            registry.WorldSources.Add(canvas);
            return;
        }
        if (canvases.Contains(canvas)) return;
        int i = 0;
        while (i < canvases.Count && DrawsBefore(canvases[i], canvas)) i++;
        canvases.Insert(i, canvas);
        // The screen sources stay ordered by sort order, canvases with equal order by instance id; others keep their place.
        var sources = registry.ScreenSources;
        int j = 0;
        while (j < sources.Count && DrawsBefore(sources[j], canvas)) j++;
        sources.Insert(j, canvas);
    }

    internal void Remove(Canvas canvas)
    {
        canvases.Remove(canvas);
        registry.ScreenSources.Remove(canvas);
        worldCanvases.Remove(canvas);
        registry.WorldSources.Remove(canvas);
    }

    internal void Reorder(Canvas canvas)
    {
        if (canvas.IsWorldSpace || !canvases.Contains(canvas)) return;
        Remove(canvas);
        Add(canvas);
    }

    private static bool DrawsBefore(IScreenDrawSource s, Canvas c) =>
        s.ScreenSortOrder < c.SortOrder || (s.ScreenSortOrder == c.SortOrder && (s is not Canvas o || o.InstanceId < c.InstanceId));

    /// <summary>Places every root canvas over the current screen.</summary>
    public void LayOut()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].UpdateLayout();
        for (int i = 0; i < worldCanvases.Count; i++) worldCanvases[i].UpdateLayout();
    }

    /// <summary>
    /// The topmost raycast-target graphic under a screen point: screen canvases topmost first, then world canvases seen
    /// through their cameras, drawn-last first (sorting layer, order in layer, nearer z, later made); inside a canvas the
    /// last-drawn graphic first.
    /// </summary>
    public Graphic? Raycast(Vector2 screenPosition) => Raycast(screenPosition, out _);

    private Graphic? Raycast(Vector2 screenPosition, out Canvas? canvas)
    {
        LayOut();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsVisible) continue;
            graphics.Clear();
            c.CollectGraphics(graphics);
            for (int k = graphics.Count - 1; k >= 0; k--)
            {
                var g = graphics[k];
                if (g.RaycastTarget && g.RectTransform!.ContainsWorldPoint(screenPosition))
                {
                    graphics.Clear();
                    canvas = c;
                    return g;
                }
            }
        }
        graphics.Clear();
        var hit = RaycastWorld(screenPosition, out canvas);
        graphics.Clear();
        return hit;
    }

    private Graphic? RaycastWorld(Vector2 screenPosition, out Canvas? canvas)
    {
        canvas = null;
        if (worldCanvases.Count == 0) return null;
        worldOrder.Clear();
        for (int i = 0; i < worldCanvases.Count; i++)
        {
            var c = worldCanvases[i];
            if (!c.IsVisible) continue;
            int at = worldOrder.Count;
            while (at > 0 && DrawnAbove(c, worldOrder[at - 1])) at--;
            worldOrder.Insert(at, c);
        }
        try
        {
            for (int i = 0; i < worldOrder.Count; i++)
            {
                var c = worldOrder[i];
                if (c.EventCamera is not { IsActiveAndEnabled: true } cam) continue;
                var viewport = cam.ScreenToViewportPoint(new Vector3(screenPosition, 0));
                if (viewport.X < 0 || viewport.X > 1 || viewport.Y < 0 || viewport.Y > 1) continue;
                var w = cam.ScreenToWorldPoint(new Vector3(screenPosition, 0));
                var point = new Vector2(w.X, w.Y);
                graphics.Clear();
                c.CollectGraphics(graphics);
                for (int k = graphics.Count - 1; k >= 0; k--)
                {
                    var g = graphics[k];
                    if (g.RaycastTarget && g.RectTransform!.ContainsWorldPoint(point))
                    {
                        canvas = c;
                        return g;
                    }
                }
            }
            return null;
        }
        finally { worldOrder.Clear(); }
    }

    /// <summary>Whether world canvas a is drawn after (over) b.</summary>
    private bool DrawnAbove(Canvas a, Canvas b)
    {
        int la = Runtime.Project.SortingLayerOrder(a.SortingLayerName), lb = Runtime.Project.SortingLayerOrder(b.SortingLayerName);
        if (la != lb) return la > lb;
        if (a.SortOrder != b.SortOrder) return a.SortOrder > b.SortOrder;
        float za = a.Transform.Position.Z, zb = b.Transform.Position.Z;
        if (za != zb) return za < zb;
        return a.InstanceId > b.InstanceId;
    }

    // ----- pointer routing (called by the input system) -----

    internal bool TryPointerDown(in PointerEvent e)
    {
        presses.Remove(e.PointerId);
        var hit = Raycast(e.Position, out var canvas);
        if (FocusedField is { } focused && (hit is null || !IsUnder(hit.Object, focused.Object))) focused.Deactivate();
        if (hit is null) return false;
        var top = canvas!.Object;
        var pressed = FindHandler<IPointerDownHandler>(hit.Object, top) ?? FindHandler<IPointerClickHandler>(hit.Object, top);
        var dragged = FindHandler<IDragHandler>(hit.Object, top);
        presses[e.PointerId] = new Press(pressed, dragged, e.Position);
        if (pressed is not null && pressed.GetComponent<Button>() is not null) selected = pressed;
        if (dragged is not null) Send<IDragStartHandler>(dragged, e, static (h, ev) => h.OnDragStart(ev));
        if (pressed is not null) Send<IPointerDownHandler>(pressed, e, static (h, ev) => h.OnPointerDown(ev));
        return true;
    }

    internal void PointerDrag(in PointerEvent e)
    {
        if (!presses.TryGetValue(e.PointerId, out var p)) return;
        presses[e.PointerId] = p with { Position = e.Position };
        if (p.Dragged is not null) Send<IDragHandler>(p.Dragged, e, static (h, ev) => h.OnDrag(ev));
    }

    internal void PointerUp(in PointerEvent e)
    {
        if (!presses.Remove(e.PointerId, out var p)) return;
        if (p.Dragged is not null) Send<IDragEndHandler>(p.Dragged, e, static (h, ev) => h.OnDragEnd(ev));
        if (p.Pressed is null) return;
        Send<IPointerUpHandler>(p.Pressed, e, static (h, ev) => h.OnPointerUp(ev));
        if (!p.Pressed.ActiveInHierarchy) return;
        var under = Raycast(e.Position, out var canvas);
        if (under is null || FindHandler<IPointerClickHandler>(under.Object, canvas!.Object) != p.Pressed) return;
        Send<IPointerClickHandler>(p.Pressed, e, static (h, ev) => h.OnPointerClick(ev));
    }

    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Withdraws a pointer's press from its pressed element (a scroll view does so once a drag has gone beyond its click
    /// threshold): the element hears the up now and no click follows; the drags still go to the dragged element.
    /// </summary>
    public void CancelPress(int pointerId, in PointerEvent e)
    {
        if (!presses.TryGetValue(pointerId, out var p) || p.Pressed is null || p.Pressed == p.Dragged) return;
        presses[pointerId] = p with { Pressed = null };
        Send<IPointerUpHandler>(p.Pressed, e, static (h, ev) => h.OnPointerUp(ev));
    }

    /// <summary>
    /// Ends every press in progress as if its pointer had left: the dragged element hears the drag end and the pressed one
    /// the up, at the pointer's last position, and no click follows. The pointers stay with the UI until they are lifted,
    /// so their further moves and ups reach nothing (a dialog opening under a held finger uses this).
    /// </summary>
    public void EndAllPresses()
    {
        if (presses.Count == 0) return;
        var ended = presses.ToArray();
        presses.Clear();
        foreach (var (id, p) in ended)
        {
            var e = new PointerEvent(id, PointerPhase.Up, p.Position, Vector2.Zero);
            if (p.Dragged is { Alive: true }) Send<IDragEndHandler>(p.Dragged, e, static (h, ev) => h.OnDragEnd(ev));
            if (p.Pressed is { Alive: true }) Send<IPointerUpHandler>(p.Pressed, e, static (h, ev) => h.OnPointerUp(ev));
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> up to <paramref name="top"/> with an active, enabled T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject start, SceneObject top) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
            if (o == top) break;
        }
        return null;
    }

    /// <summary>Calls each active, enabled T on the object, isolated; a handler may destroy or deactivate anything meanwhile.</summary>
    private void Send<T>(SceneObject target, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (!target.ActiveInHierarchy) return;
        var list = listPool.Count > 0 ? listPool.Pop() : new List<Component>();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++) list.Add(comps[i]);
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c is not T h || !c.IsActiveAndEnabled) continue;
                try { call(h, e); }
                catch (Exception ex) { Log.Exception(ex, c.Alive ? c.Name : null); }
            }
        }
        finally
        {
            list.Clear();
            listPool.Push(list);
        }
    }
}
