using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

/// <summary>
/// Scenes by name: the build list, registration of scene sources, asynchronous loads and unloads with done flags,
/// the active scene and the persistent scene.
///
/// Timing: a load or unload requested during a frame is carried out in that frame's scene-operations phase, in request order.
/// A load creates the objects and runs their created and enabled hooks, then sets the done flag; start hooks follow next frame.
/// While a load runs its hooks, objects created without a parent belong to the loading scene; otherwise to the active scene.
/// An unknown scene name fails at once (logged) and nothing else happens.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime runtime;
    private readonly Dictionary<string, ISceneSource> sources = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<PendingOp> pending = new();
    private Scene? loadingScene;
    private Scene? active;

    private readonly record struct PendingOp(bool IsLoad, string Name, LoadSceneMode Mode, Scene? Target, AsyncOperation Op);

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene("DontDestroyOnLoad", -1, persistent: true) { IsLoaded = true };
    }

    /// <summary>Scene names in build order; index 0 opens first.</summary>
    public List<string> BuildList { get; } = new();

    public Scene Persistent { get; }

    /// <summary>The loaded scenes in load order (the persistent scene excluded).</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    public Scene? ActiveScene => active;

    public void Register(string name, ISceneSource source) => sources[name] = source;

    public bool IsRegistered(string name) => sources.ContainsKey(name);

    public bool IsInBuild(string name) => BuildList.Contains(name) && sources.ContainsKey(name);

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.Name == name) return s;
        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsValid || !scene.IsLoaded || scene.IsPersistent) return false;
        active = scene;
        return true;
    }

    /// <summary>Keeps a root object across scene changes by moving it into the persistent scene.</summary>
    public void MakePersistent(SceneObject root)
    {
        if (root.Parent is not null)
        {
            Log.Warning("Only root objects can be kept across scene changes.", root.Name);
            return;
        }
        root.MoveToScene(Persistent);
    }

    internal Scene? SceneForNewObjects => loadingScene ?? active;

    public AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!sources.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the bundle has not been loaded.");
            return AsyncOperation.FailedAtOnce($"unknown scene {name}");
        }
        var op = new AsyncOperation();
        pending.Add(new PendingOp(true, name, mode, null, op));
        return op;
    }

    public AsyncOperation LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list.");
            return AsyncOperation.FailedAtOnce($"bad build index {buildIndex}");
        }
        return LoadAsync(BuildList[buildIndex], mode);
    }

    public AsyncOperation UnloadAsync(Scene scene)
    {
        if (!scene.IsValid || scene.IsPersistent)
            return AsyncOperation.FailedAtOnce("scene not loaded");
        var op = new AsyncOperation();
        pending.Add(new PendingOp(false, scene.Name, LoadSceneMode.Additive, scene, op));
        return op;
    }

    /// <summary>Loads a scene at once (used by the host to open build index 0 before the first frame, and by tests).</summary>
    public Scene? LoadNow(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!sources.TryGetValue(name, out var source))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return null;
        }
        return DoLoad(name, source, mode);
    }

    internal bool HasPending => pending.Count > 0;

    /// <summary>Carries out the requested loads and unloads, in request order.</summary>
    internal void RunPending()
    {
        // Ops requested by hooks during this pass run in the next frame.
        if (pending.Count == 0) return;
        var ops = pending.ToArray();
        pending.Clear();
        foreach (var op in ops)
        {
            if (op.IsLoad)
            {
                if (!sources.TryGetValue(op.Name, out var source)) { op.Op.Failed = true; op.Op.IsDone = true; continue; }
                op.Op.Scene = DoLoad(op.Name, source, op.Mode);
                if (op.Op.Scene is null)
                {
                    op.Op.Failed = true;
                    op.Op.Error = $"scene {op.Name} failed to build";
                }
                op.Op.IsDone = true;
            }
            else
            {
                DoUnload(op.Target!);
                op.Op.Scene = op.Target;
                op.Op.IsDone = true;
            }
        }
    }

    /// <summary>
    /// Builds the scene; null when its build threw part-way: what it made is unloaded again (never left half-built and
    /// active) and the load is reported failed. In single mode the scenes it replaced are gone either way.
    /// </summary>
    private Scene? DoLoad(string name, ISceneSource source, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray()) DoUnload(s);
        }
        var scene = new Scene(name, BuildList.IndexOf(name));
        loaded.Add(scene);
        var previousLoading = loadingScene;
        loadingScene = scene;
        try
        {
            bool built = false;
            runtime.BeginConstruction();
            try
            {
                source.Populate(scene);
                built = true;
            }
            catch (Exception ex) { Log.Exception(ex, $"loading scene {name}"); }
            finally { runtime.EndConstruction(); }
            if (!built)
            {
                Log.Error($"Scene '{name}' failed to build; what it made is unloaded.");
                DoUnload(scene);
                return null;
            }
            scene.IsLoaded = true;
            foreach (var root in scene.roots.ToArray()) runtime.RunCreationHooks(root);
        }
        finally
        {
            loadingScene = previousLoading;
        }
        if (active is null || mode == LoadSceneMode.Single) active = scene;
        return scene;
    }

    private void DoUnload(Scene scene)
    {
        if (!scene.IsValid) return;
        foreach (var root in scene.roots.ToArray()) runtime.DestroyNow(root);
        scene.roots.Clear();
        scene.IsLoaded = false;
        scene.IsValid = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.Count > 0 ? loaded[0] : null;
        runtime.RaiseSceneUnloaded(scene);
    }
}
