namespace Velmora.Engine.Scene;

/// <summary>A loaded scene: its name, build index, root objects in root order, and per-scene state.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>True while loaded; false once unloaded (a reference to an unloaded scene is no longer valid).</summary>
    public bool IsValid { get; internal set; } = true;
    public bool IsLoaded { get; internal set; }

    /// <summary>The scene that holds objects kept across scene changes; never unloaded.</summary>
    public bool IsPersistent { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Per-scene values other systems keep (global light colour, cameras...), by key.</summary>
    public Dictionary<string, object> State { get; } = new();

    /// <summary>The first component of type T on the first root (in root order) that has one.</summary>
    public T? FindOnRoots<T>() where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first component of type T among the active objects of this scene (roots in order, each depth-first).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var r in roots) r.GetComponentsInChildren(includeInactive, results);
    }

    public override string ToString() => Name;
}

/// <summary>Builds a scene's objects when it loads (from authored data, or from code in tests).</summary>
public interface ISceneSource
{
    /// <summary>Creates the scene's root objects. Objects made without a parent here belong to the loading scene.</summary>
    void Populate(Scene scene);
}

/// <summary>A scene built by a delegate; handy for tests and code-made scenes.</summary>
public sealed class DelegateSceneSource : ISceneSource
{
    private readonly Action<Scene> build;
    public DelegateSceneSource(Action<Scene> build) { this.build = build; }
    public void Populate(Scene scene) => build(scene);
}

public enum LoadSceneMode { Single, Additive }

/// <summary>An asynchronous operation with a done flag, checked by step sequences once per frame.</summary>
public sealed class AsyncOperation : Core.IWaitable
{
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    public string? Error { get; internal set; }
    public Scene? Scene { get; internal set; }
    bool Core.IWaitable.IsComplete => IsDone;

    internal static AsyncOperation FailedAtOnce(string error) => new() { IsDone = true, Failed = true, Error = error };
}
