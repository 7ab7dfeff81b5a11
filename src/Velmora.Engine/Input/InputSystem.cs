using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using GameScene = Velmora.Engine.Scene.Scene;

namespace Velmora.Engine.Input;

/// <summary>
/// Pointer and key input. Hosts post raw events at any time (the desktop host posts the left mouse button as pointer
/// <see cref="MousePointerId"/>, in window coordinates through <see cref="PostWindowPointer"/>, which does the one y flip);
/// they are queued and dispatched in the input phase in arrival order, each to its end before the next.
///
/// Posting turns positions into events: a down starts a pointer with a zero delta; every movement of a pointer that is down
/// is a drag carrying the delta since that pointer's previous event (no threshold; a move to the same position is no event);
/// an up carries the delta since the previous event. A down outside the viewport (in the letterbox bars) is ignored along
/// with the rest of that press; a second down of a pointer that is still down first ends the press with an up where it was.
///
/// Routing: the UI has the first refusal. A down is hit-tested against the screen-space canvases, topmost first (see
/// <see cref="UISystem.Raycast"/>); when a UI graphic is hit the UI owns the pointer until its up. Otherwise down, drag and up
/// go to the active scene's pointer sink, found at the down: the sink set for that scene with <see cref="SetSceneSink"/>, else
/// the first active, enabled component implementing <see cref="IScenePointerSink"/> on the scene's root objects (roots in
/// order, components in order). With no sink the press is dropped. Capture: drag and up go to whoever took the down, even
/// off the element and after a change of active scene; a receiver that has since been destroyed, disabled or deactivated
/// gets nothing more. Each pointer id is routed on its own.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    /// <summary>The id under which the desktop host posts the left mouse button.</summary>
    public const int MousePointerId = 0;

    private struct Queued
    {
        public bool IsKey;
        public PointerEvent Pointer;
        public KeyEvent Key;
        public string? Text;
    }

    private struct Posted
    {
        public bool Down;
        public Vector2 Last;
    }

    private enum Owner : byte { UI, Sink }

    private readonly record struct Capture(Owner Owner, IScenePointerSink? Sink);

    private List<Queued> queue = new();
    private List<Queued> dispatching = new();
    private readonly Dictionary<int, Posted> posted = new();
    private readonly Dictionary<int, Capture> captures = new();
    private readonly Dictionary<GameScene, IScenePointerSink> sceneSinks = new();
    private readonly bool[] keysDown = new bool[256];
    private readonly bool[] keysPressed = new bool[256];
    private static readonly Screen FallbackScreen = new();

    /// <summary>Raised in the input phase when Escape, the device back key, goes down.</summary>
    public event Action? BackKeyPressed;

    /// <summary>Raised in the input phase for every key that goes down or up (repeats of a held key are not reported).</summary>
    public event Action<KeyEvent>? KeyChanged;

    /// <summary>
    /// Raised in the input phase for typed text, in arrival order with the pointer and key events. Characters are as the
    /// window reports them: "\b" for backspace and "\r" for the return key (key repeats included); the focused text field reads them.
    /// </summary>
    public event Action<string>? TextEntered;

    protected override void OnAttached()
    {
        Runtime.AddPhaseHandler(FramePhase.Input, Dispatch);
        Runtime.SceneUnloaded += scene => sceneSinks.Remove(scene);
    }

    private Screen Screen => Runtime.GetService<Screen>() ?? FallbackScreen;

    // ----- posting (hosts and test injection) -----

    /// <summary>Posts a pointer event at a position in screen pixels (y up from the viewport's bottom-left).</summary>
    public void PostPointer(int pointerId, PointerPhase phase, Vector2 screenPosition)
    {
        if (!float.IsFinite(screenPosition.X) || !float.IsFinite(screenPosition.Y))
        {
            Log.Warning($"Pointer {pointerId}: ignored an event at a non-finite position.", "input");
            return;
        }
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(posted, pointerId, out _);
        switch (phase)
        {
            case PointerPhase.Down:
                if (state.Down) Enqueue(new PointerEvent(pointerId, PointerPhase.Up, state.Last, Vector2.Zero));
                state.Down = false;
                var screen = Screen;
                if (screenPosition.X < 0 || screenPosition.Y < 0 || screenPosition.X > screen.Width || screenPosition.Y > screen.Height)
                    return;
                state.Down = true;
                state.Last = screenPosition;
                Enqueue(new PointerEvent(pointerId, PointerPhase.Down, screenPosition, Vector2.Zero));
                break;
            case PointerPhase.Drag:
                if (!state.Down || screenPosition == state.Last) return;
                Enqueue(new PointerEvent(pointerId, PointerPhase.Drag, screenPosition, screenPosition - state.Last));
                state.Last = screenPosition;
                break;
            case PointerPhase.Up:
                if (!state.Down) return;
                Enqueue(new PointerEvent(pointerId, PointerPhase.Up, screenPosition, screenPosition - state.Last));
                state.Down = false;
                state.Last = screenPosition;
                break;
        }
    }

    /// <summary>Posts a pointer event at a position in window pixels (top-left origin, y down, letterbox bars included).</summary>
    public void PostWindowPointer(int pointerId, PointerPhase phase, Vector2 windowPosition) =>
        PostPointer(pointerId, phase, Screen.WindowToScreen(windowPosition));

    /// <summary>Posts a key going down or up.</summary>
    public void PostKey(Key key, bool down) => queue.Add(new Queued { IsKey = true, Key = new KeyEvent(key, down) });

    /// <summary>Posts typed text; main thread only (hosts post it from their frame pump).</summary>
    public void PostText(string text)
    {
        if (!string.IsNullOrEmpty(text)) queue.Add(new Queued { Text = text });
    }

    private void Enqueue(PointerEvent e) => queue.Add(new Queued { Pointer = e });

    // ----- queries -----

    /// <summary>Whether the key is held, as of the events dispatched so far.</summary>
    public bool IsKeyDown(Key key) => keysDown[(int)key];

    /// <summary>Whether the key went down in this frame's input phase.</summary>
    public bool WasKeyPressed(Key key) => keysPressed[(int)key];

    /// <summary>Whether the back key (Escape) went down in this frame's input phase.</summary>
    public bool WasBackKeyPressed => keysPressed[(int)Key.Escape];

    /// <summary>Whether the pointer's current press is owned by the UI.</summary>
    public bool IsPointerOwnedByUI(int pointerId) => captures.TryGetValue(pointerId, out var c) && c.Owner == Owner.UI;

    // ----- the scene's pointer sink -----

    /// <summary>Sets (or with null clears) the pointer sink of a scene, in place of the lookup among its root objects.</summary>
    public void SetSceneSink(GameScene scene, IScenePointerSink? sink)
    {
        if (sink is null) sceneSinks.Remove(scene);
        else sceneSinks[scene] = sink;
    }

    /// <summary>The sink a down would go to now: the active scene's set sink, else the first one on its root objects.</summary>
    public IScenePointerSink? FindSceneSink()
    {
        var scene = Runtime.Scenes.ActiveScene;
        if (scene is null) return null;
        if (sceneSinks.TryGetValue(scene, out var set) && IsLive(set)) return set;
        var roots = scene.RootObjects;
        for (int r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            if (!root.ActiveInHierarchy) continue;
            var comps = root.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IScenePointerSink sink && comps[i].IsActiveAndEnabled) return sink;
        }
        return null;
    }

    private static bool IsLive(IScenePointerSink? sink) => sink is not null && (sink is not Component c || c.IsActiveAndEnabled);

    protected internal override void OnComponentDestroying(Component component)
    {
        if (component is IScenePointerSink sink && sceneSinks.ContainsValue(sink)) ForgetSink(sink);
    }

    // Kept apart from the destroy hook: its lambda's capture would otherwise be allocated for every component destroyed.
    private void ForgetSink(IScenePointerSink sink)
    {
        foreach (var key in sceneSinks.Where(kv => ReferenceEquals(kv.Value, sink)).Select(kv => kv.Key).ToArray())
            sceneSinks.Remove(key);
    }

    // ----- dispatch -----

    private void Dispatch()
    {
        Array.Clear(keysPressed);
        // Events posted while these are dispatched wait for the next frame.
        (queue, dispatching) = (dispatching, queue);
        for (int i = 0; i < dispatching.Count; i++)
        {
            var q = dispatching[i];
            if (q.Text is not null) DispatchText(q.Text);
            else if (q.IsKey) DispatchKey(q.Key);
            else DispatchPointer(q.Pointer);
        }
        dispatching.Clear();
    }

    private void DispatchText(string text)
    {
        if (TextEntered is not { } entered) return;
        foreach (Action<string> h in entered.GetInvocationList())
        {
            try { h(text); }
            catch (Exception ex) { Log.Exception(ex, "text handler"); }
        }
    }

    private void DispatchKey(KeyEvent e)
    {
        int k = (int)e.Key;
        if (keysDown[k] == e.Down) return;
        keysDown[k] = e.Down;
        if (e.Down) keysPressed[k] = true;
        if (KeyChanged is { } changed)
        {
            foreach (Action<KeyEvent> h in changed.GetInvocationList())
            {
                try { h(e); }
                catch (Exception ex) { Log.Exception(ex, "key handler"); }
            }
        }
        if (e.Down && e.Key == Key.Escape && BackKeyPressed is { } back)
        {
            foreach (Action h in back.GetInvocationList())
            {
                try { h(); }
                catch (Exception ex) { Log.Exception(ex, "back key handler"); }
            }
        }
    }

    private void DispatchPointer(PointerEvent e)
    {
        int id = e.PointerId;
        switch (e.Phase)
        {
            case PointerPhase.Down:
            {
                captures.Remove(id);
                if (Runtime.TryGetSystem<UISystem>(out var ui) && ui!.TryPointerDown(e))
                {
                    captures[id] = new Capture(Owner.UI, null);
                    return;
                }
                var sink = FindSceneSink();
                if (sink is null) return;
                captures[id] = new Capture(Owner.Sink, sink);
                Deliver(sink, e);
                return;
            }
            case PointerPhase.Drag:
            {
                if (!captures.TryGetValue(id, out var cap)) return;
                if (cap.Owner == Owner.UI) { if (Runtime.TryGetSystem<UISystem>(out var ui)) ui!.PointerDrag(e); }
                else Deliver(cap.Sink!, e);
                return;
            }
            case PointerPhase.Up:
            {
                if (!captures.Remove(id, out var cap)) return;
                if (cap.Owner == Owner.UI) { if (Runtime.TryGetSystem<UISystem>(out var ui)) ui!.PointerUp(e); }
                else Deliver(cap.Sink!, e);
                return;
            }
        }
    }

    private void Deliver(IScenePointerSink sink, PointerEvent e)
    {
        if (!IsLive(sink)) return;
        try
        {
            switch (e.Phase)
            {
                case PointerPhase.Down: sink.OnPointerDown(e); break;
                case PointerPhase.Drag: sink.OnPointerDrag(e); break;
                case PointerPhase.Up: sink.OnPointerUp(e); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex, "scene pointer sink"); }
    }
}
