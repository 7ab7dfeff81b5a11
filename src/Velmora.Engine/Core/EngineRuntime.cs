using Velmora.Engine.Scene;

namespace Velmora.Engine.Core;

/// <summary>
/// The runtime of one game instance: the frame loop and its phases (see <see cref="FramePhase"/>), the clock, the log,
/// the component lifecycle, deferred destruction, scenes, step sequences and the per-runtime systems.
/// Everything runs on one thread; <see cref="Current"/> is the runtime of the calling thread, set by the host.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static EngineRuntime? current;

    /// <summary>The runtime current on this thread (objects and components made without one attach here).</summary>
    public static EngineRuntime? Current
    {
        get => current;
        set
        {
            current = value;
            Log.Current = value?.Logger ?? Log.Fallback;
        }
    }

    private readonly List<Action>[] phaseHandlers;
    private readonly List<Action> fixedStepHandlers = new();
    private readonly Dictionary<Type, EngineSystem> systems = new();
    private readonly List<EngineSystem> systemList = new();
    private readonly Dictionary<Type, object> services = new();

    private readonly List<Component> pendingStart = new();
    private Component[] startSnapshot = new Component[64];
    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> fixedUpdaters = new();
    private bool listsDirty;

    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<(EngineObject obj, double due)> timedDestroy = new();
    // Lists lent to a destroy flush and to each object destroyed (a destroy hook may destroy another object at once, so
    // one shared list would be overwritten mid-walk); kept so that destroying allocates nothing once they have grown.
    private readonly Stack<List<EngineObject>> spareDestroyBatches = new();
    private readonly Stack<List<SceneObject>> spareDestroyWalks = new();
    private readonly Stack<List<Component>> spareComponentLists = new();

    private int constructionDepth;
    private double fixedAccumulator;
    private bool backgroundPending, quitPending, quitDelivered;

    public EngineRuntime(ProjectSettings? project = null, float? fixedStep = FrameClock.HeadlessStep, IWallClock? wallClock = null)
    {
        Project = project ?? new ProjectSettings();
        Time = new FrameClock { FixedStep = fixedStep, FixedDeltaTime = 1f / Math.Max(1, Project.FixedStepRate) };
        WallClock = wallClock ?? new SystemWallClock();
        Logger = new Logger();
        phaseHandlers = new List<Action>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < phaseHandlers.Length; i++) phaseHandlers[i] = new List<Action>();
        Scenes = new SceneManager(this);
        Sequences = new SequenceRunner(this);
        Scenes.BuildList.AddRange(Project.BuildList);
        Current = this;
    }

    public ProjectSettings Project { get; }
    public FrameClock Time { get; }
    public IWallClock WallClock { get; set; }
    public Logger Logger { get; }
    public SceneManager Scenes { get; }
    public SequenceRunner Sequences { get; }

    /// <summary>Work finished on other threads comes back here; drained at the start of every frame.</summary>
    public MainThreadDispatcher Dispatcher { get; } = new();

    /// <summary>The phase being run, for diagnostics and for facilities that behave differently per phase.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.SceneOperations;

    /// <summary>Set by game code to ask the host to close; the host runs background and quit notices first.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The frame rate the game asks for (the window host paces to it).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Screen-sleep timeout in seconds; nothing on desktop reads it.</summary>
    public int SleepTimeout { get; set; }

    /// <summary>Raised after a scene has been unloaded.</summary>
    public event Action<Scene.Scene>? SceneUnloaded;

    // ----- systems and services -----

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        systems[typeof(T)] = sys;
        systemList.Add(sys);
        sys.Attach(this);
        return sys;
    }

    public bool TryGetSystem<T>(out T? system) where T : EngineSystem
    {
        if (systems.TryGetValue(typeof(T), out var s)) { system = (T)s; return true; }
        system = null;
        return false;
    }

    /// <summary>Registers a backend or service (settings store, audio backend, file store...) under its interface type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the runtime.");

    public void AddPhaseHandler(FramePhase phase, Action handler) => phaseHandlers[(int)phase].Add(handler);
    public void RemovePhaseHandler(FramePhase phase, Action handler) => phaseHandlers[(int)phase].Remove(handler);

    /// <summary>Called once per fixed step, before the components' fixed-step hooks.</summary>
    public void AddFixedStepHandler(Action handler) => fixedStepHandlers.Add(handler);

    // ----- app lifecycle -----

    /// <summary>The app went to the background (window deactivated or minimised). Delivered in the next platform phase.</summary>
    public void NotifyBackground() => backgroundPending = true;

    /// <summary>The app is quitting. Delivered in the next platform phase, or at once through <see cref="DeliverPlatformNotices"/>.</summary>
    public void NotifyQuit() => quitPending = true;

    /// <summary>Raised after the components heard of a background notice (writers flush then).</summary>
    public event Action? Backgrounded;

    /// <summary>Raised after the components heard of the quit (their last lines and events are queued by then).</summary>
    public event Action? Quitting;

    /// <summary>Raised when the runtime is disposed.</summary>
    public event Action? Disposing;

    /// <summary>Delivers pending background and quit notices now (the window host calls this while closing).</summary>
    public void DeliverPlatformNotices()
    {
        if (backgroundPending)
        {
            backgroundPending = false;
            ForEachCreatedComponent(static c => c.OnAppBackground());
            RaiseIsolated(Backgrounded);
        }
        if (quitPending && !quitDelivered)
        {
            quitPending = false;
            quitDelivered = true;
            ForEachCreatedComponent(static c => c.OnAppQuit());
            RaiseIsolated(Quitting);
        }
    }

    private void RaiseIsolated(Action? handlers)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action)h)(); }
            catch (Exception ex) { Logger.Exception(ex, "platform notice"); }
        }
    }

    private void ForEachCreatedComponent(Action<Component> hook)
    {
        var list = new List<Component>();
        foreach (var s in Scenes.Loaded) foreach (var r in s.RootObjects) r.GetComponentsInChildren(true, list);
        foreach (var r in Scenes.Persistent.RootObjects) r.GetComponentsInChildren(true, list);
        list.Sort(static (a, b) => a.InstanceId.CompareTo(b.InstanceId));
        foreach (var c in list)
        {
            if (!c.Alive || c.stage != Component.Stage.Created) continue;
            try { hook(c); }
            catch (Exception ex) { Logger.Exception(ex, c.Alive ? c.Name : null); }
        }
    }

    // ----- the frame -----

    /// <summary>Phases Platform to DestroyFlush. <paramref name="measuredDeltaTime"/> is used only without a fixed step.</summary>
    public void RunUpdate(float measuredDeltaTime = 0f)
    {
        Current = this;
        Time.BeginFrame(measuredDeltaTime);

        Phase = FramePhase.Platform;
        Dispatcher.RunPending();
        DeliverPlatformNotices();
        RunHandlers(FramePhase.Platform);

        Phase = FramePhase.Input;
        RunHandlers(FramePhase.Input);

        Phase = FramePhase.FixedSteps;
        RunFixedSteps();
        RunHandlers(FramePhase.FixedSteps);

        Phase = FramePhase.Start;
        RunStartPhase();
        RunHandlers(FramePhase.Start);

        Phase = FramePhase.Update;
        RunUpdaters(updaters, static c => c.OnUpdate());
        RunHandlers(FramePhase.Update);

        Phase = FramePhase.Sequences;
        Sequences.RunSequencePhase();
        RunHandlers(FramePhase.Sequences);

        Phase = FramePhase.Animation;
        RunHandlers(FramePhase.Animation);

        Phase = FramePhase.Tweens;
        RunHandlers(FramePhase.Tweens);

        Phase = FramePhase.LateUpdate;
        RunUpdaters(lateUpdaters, static c => c.OnLateUpdate());
        RunHandlers(FramePhase.LateUpdate);

        Phase = FramePhase.DestroyFlush;
        FlushDestroys();
        RunHandlers(FramePhase.DestroyFlush);
    }

    /// <summary>Phases Render to SceneOperations.</summary>
    public void RunDraw()
    {
        Current = this;
        Phase = FramePhase.Render;
        RunHandlers(FramePhase.Render);

        Phase = FramePhase.EndOfFrame;
        Sequences.RunEndOfFramePhase();
        RunHandlers(FramePhase.EndOfFrame);

        Phase = FramePhase.SceneOperations;
        FlushDestroys();
        Scenes.RunPending();
        RunHandlers(FramePhase.SceneOperations);
        FlushDestroys();
    }

    /// <summary>One whole frame.</summary>
    public void RunFrame(float measuredDeltaTime = 0f)
    {
        RunUpdate(measuredDeltaTime);
        RunDraw();
    }

    private void RunHandlers(FramePhase phase)
    {
        var list = phaseHandlers[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception ex) { Logger.Exception(ex, $"{phase} phase"); }
        }
    }

    private void RunFixedSteps()
    {
        float step = Time.FixedDeltaTime;
        fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        while (fixedAccumulator >= step - 1e-7 && steps < 5)
        {
            fixedAccumulator -= step;
            steps++;
            for (int i = 0; i < fixedStepHandlers.Count; i++)
            {
                try { fixedStepHandlers[i](); }
                catch (Exception ex) { Logger.Exception(ex, "fixed step"); }
            }
            RunUpdaters(fixedUpdaters, static c => c.OnFixedStep());
        }
        if (steps == 5 && fixedAccumulator > step) fixedAccumulator = 0;
    }

    private void RunStartPhase()
    {
        int n = pendingStart.Count;
        if (n == 0) return;
        if (startSnapshot.Length < n) startSnapshot = new Component[Math.Max(n, startSnapshot.Length * 2)];
        pendingStart.CopyTo(startSnapshot);
        pendingStart.Clear();
        for (int i = 0; i < n; i++)
        {
            var c = startSnapshot[i];
            startSnapshot[i] = null!;
            c.queuedForStart = false;
            if (c.started || !c.IsActiveAndEnabled) continue; // queued again when it is next enabled
            c.started = true;
            try { c.OnStarted(); }
            catch (Exception ex) { Logger.Exception(ex, c.Alive ? c.Name : null); }
            var info = c.Info;
            if (info.HasUpdate) InsertSorted(updaters, c);
            if (info.HasLateUpdate) InsertSorted(lateUpdaters, c);
            if (info.HasFixedStep) InsertSorted(fixedUpdaters, c);
        }
    }

    private static void InsertSorted(List<Component> list, Component c)
    {
        int order = c.Info.UpdateOrder;
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = list[mid];
            int mo = m.Info.UpdateOrder;
            if (mo < order || (mo == order && m.InstanceId < c.InstanceId)) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, c);
    }

    private void RunUpdaters(List<Component> list, Action<Component> hook)
    {
        // Only the start phase inserts, so the count is stable here; destroyed entries are compacted at the flush.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsActiveAndEnabled) continue;
            try { hook(c); }
            catch (Exception ex) { Logger.Exception(ex, c.Alive ? c.Name : null); }
        }
    }

    // ----- lifecycle plumbing (called by objects and components) -----

    internal bool HooksSuspended => constructionDepth > 0;

    /// <summary>Objects built between Begin and End get their hooks from <see cref="RunCreationHooks"/> afterwards.</summary>
    public void BeginConstruction() => constructionDepth++;

    public void EndConstruction()
    {
        if (constructionDepth == 0) throw new InvalidOperationException("EndConstruction without BeginConstruction.");
        constructionDepth--;
    }

    /// <summary>Runs created and enabled hooks over a subtree built under construction: pre-order, component order.</summary>
    public void RunCreationHooks(SceneObject root)
    {
        if (HooksSuspended || !root.Alive || !root.ActiveInHierarchy) return;
        var comps = root.components;
        for (int i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
        var ch = root.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].Object;
            if (child.ActiveInHierarchy) RunCreationHooks(child);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (HooksSuspended) return;
        if (c.Object.ActiveInHierarchy) ActivateComponent(c);
    }

    private void ActivateComponent(Component c)
    {
        if (!c.Alive || HooksSuspended) return;
        if (c.stage == Component.Stage.Constructed)
        {
            c.stage = Component.Stage.Created;
            try { c.OnCreated(); }
            catch (Exception ex) { Logger.Exception(ex, c.Name); }
            if (!c.Alive) return;
        }
        if (c.Enabled && !c.enabledNotified && c.Object.ActiveInHierarchy) EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.enabledNotified = true;
        try { c.OnEnabled(); }
        catch (Exception ex) { Logger.Exception(ex, c.Name); }
        if (!c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            pendingStart.Add(c);
        }
    }

    private void DisableComponent(Component c)
    {
        c.enabledNotified = false;
        try { c.OnDisabled(); }
        catch (Exception ex) { Logger.Exception(ex, c.Alive ? c.Name : null); }
    }

    internal void NotifyEnabled(Component c)
    {
        if (HooksSuspended) return;
        if (c.stage == Component.Stage.Created && !c.enabledNotified) EnableComponent(c);
    }

    internal void NotifyDisabled(Component c)
    {
        if (c.enabledNotified) DisableComponent(c);
    }

    /// <summary>Applies a change of activity in the hierarchy to <paramref name="obj"/> and its subtree.</summary>
    internal void PropagateActivity(SceneObject obj, bool active)
    {
        bool was = obj.ActiveInHierarchyRaw;
        obj.SetActiveInHierarchyRaw(active);
        if (was != active)
        {
            if (active)
            {
                var comps = obj.components;
                for (int i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
            }
            else
            {
                var comps = obj.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i].enabledNotified) DisableComponent(comps[i]);
                Sequences.StopAllOn(obj);
            }
        }
        var ch = obj.Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var child = ch[i].Object;
            PropagateActivity(child, active && child.ActiveSelf);
        }
    }

    // ----- destruction -----

    internal void RequestDestroy(EngineObject o, float seconds)
    {
        if (seconds > 0f)
        {
            timedDestroy.Add((o, Time.TimeAsDouble + seconds));
            return;
        }
        if (o.DestroyRequested) return;
        o.DestroyRequested = true;
        pendingDestroy.Add(o);
    }

    private void FlushDestroys()
    {
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (obj, due) = timedDestroy[i];
            if (Time.TimeAsDouble + 1e-6 >= due)
            {
                timedDestroy.RemoveAt(i);
                RequestDestroy(obj, 0);
            }
        }
        int guard = 0;
        while (pendingDestroy.Count > 0 && guard++ < 64)
        {
            var batch = spareDestroyBatches.Count > 0 ? spareDestroyBatches.Pop() : new List<EngineObject>();
            batch.AddRange(pendingDestroy);
            pendingDestroy.Clear();
            for (int i = 0; i < batch.Count; i++) DestroyNow(batch[i]);
            batch.Clear();
            spareDestroyBatches.Push(batch);
        }
        if (listsDirty)
        {
            listsDirty = false;
            updaters.RemoveAll(static c => !c.Alive);
            lateUpdaters.RemoveAll(static c => !c.Alive);
            fixedUpdaters.RemoveAll(static c => !c.Alive);
            pendingStart.RemoveAll(static c => !c.Alive);
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (!o.Alive) return;
        listsDirty = true;
        if (o is Component c)
        {
            DestroyComponent(c);
            c.Object.components.Remove(c);
            return;
        }
        var root = (SceneObject)o;
        var walk = spareDestroyWalks.Count > 0 ? spareDestroyWalks.Pop() : new List<SceneObject>();
        CollectTree(root, walk);
        foreach (var obj in walk)
        {
            var comps = obj.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].enabledNotified) DisableComponent(comps[i]);
        }
        var destroying = spareComponentLists.Count > 0 ? spareComponentLists.Pop() : new List<Component>();
        foreach (var obj in walk)
        {
            Sequences.StopAllOn(obj);
            foreach (var sys in systemList)
            {
                try { sys.OnObjectDestroying(obj); }
                catch (Exception ex) { Logger.Exception(ex, obj.Name); }
            }
            destroying.AddRange(obj.components);
            for (int i = 0; i < destroying.Count; i++) DestroyComponent(destroying[i]);
            destroying.Clear();
        }
        spareComponentLists.Push(destroying);
        // Detach the root; everything under it goes with it.
        if (root.Parent is null) root.Scene?.roots.Remove(root);
        root.Transform.Detach();
        foreach (var obj in walk) obj.Alive = false;
        walk.Clear();
        spareDestroyWalks.Push(walk);
    }

    /// <summary>The object and everything under it, parents before children (the order of <see cref="SceneObject.Walk"/>).</summary>
    private static void CollectTree(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        var ch = obj.Transform.children;
        for (int i = 0; i < ch.Count; i++) CollectTree(ch[i].Object, into);
    }

    private void DestroyComponent(Component c)
    {
        if (!c.Alive) return;
        if (c.enabledNotified) DisableComponent(c);
        if (c.Alive && c.Object.Alive) StopSequencesOf(c);
        foreach (var sys in systemList)
        {
            try { sys.OnComponentDestroying(c); }
            catch (Exception ex) { Logger.Exception(ex, c.Name); }
        }
        if (c.stage == Component.Stage.Created)
        {
            try { c.OnDestroyed(); }
            catch (Exception ex) { Logger.Exception(ex, c.Name); }
        }
        c.stage = Component.Stage.Destroyed;
        c.Alive = false;
    }

    private void StopSequencesOf(Component c)
    {
        var list = c.Object.sequences;
        if (list is null) return;
        foreach (var s in list.ToArray())
            if (s.Owner == c) s.Stop();
    }

    internal void RaiseSceneUnloaded(Scene.Scene scene) => SceneUnloaded?.Invoke(scene);

    // ----- queries across scenes -----

    /// <summary>The first T among the loaded scenes (load order, roots in order, depth-first), then the persistent scene.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in Scenes.Loaded)
        {
            var r = s.FindFirst<T>(includeInactive);
            if (r is not null) return r;
        }
        return Scenes.Persistent.FindFirst<T>(includeInactive);
    }

    public List<T> FindAll<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        foreach (var s in Scenes.Loaded) s.FindAll(results, includeInactive);
        Scenes.Persistent.FindAll(results, includeInactive);
        return results;
    }

    public void Dispose()
    {
        var disposing = Disposing;
        Disposing = null;
        RaiseIsolated(disposing);
        if (current == this) Current = null;
    }
}
