using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// A component of which one global instance is wanted while its object lives: the latest created copy becomes
/// <see cref="Instance"/>; destroying the instance clears it (destroying any other copy leaves it alone).
/// Subclasses that override <see cref="OnCreated"/> or <see cref="OnDestroyed"/> call the base.
/// </summary>
public abstract class SingletonBehaviour<T> : Component where T : SingletonBehaviour<T>
{
    public static T? Instance { get; set; }

    protected override void OnCreated() => Instance = (T)this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds, unless this component's
    /// object is destroyed or deactivated first.</summary>
    public void Invoke(Action? action, float delay) => StartSequence(InvokeSequence(action, delay));

    private static IEnumerator InvokeSequence(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }
}

/// <summary>
/// A component of which exactly one instance exists and survives scene changes: reading <see cref="Instance"/> makes it
/// on first use; a later copy placed in a scene destroys its own object when created.
/// Subclasses that override <see cref="OnCreated"/> or <see cref="OnDestroyed"/> call the base (and stop when
/// <see cref="IsDuplicate"/>).
/// </summary>
public abstract class PersistentSingletonBehaviour<T> : Component where T : PersistentSingletonBehaviour<T>
{
    private static T? instance;

    /// <summary>The live instance of the current runtime, made (on a new object named after the type) when there is none.</summary>
    public static T Instance
    {
        get
        {
            if (IsLive(instance)) return instance!;
            Log.Info($"Creating singleton instance of {typeof(T).Name}");
            var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            var component = (T)obj.AddComponent(typeof(T));
            instance = component;
            KeepAcrossScenes(obj);
            return component;
        }
    }

    /// <summary>True for a copy that found another live instance when it was created (its object is being destroyed).</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void OnCreated()
    {
        if (IsLive(instance) && !ReferenceEquals(instance, this))
        {
            IsDuplicate = true;
            Destroy(Object);
            return;
        }
        instance = (T)this;
        KeepAcrossScenes(Object);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static bool IsLive(T? c) => c is not null && c.Alive && c.Runtime == EngineRuntime.Current;

    private static void KeepAcrossScenes(SceneObject obj)
    {
        if (obj.Scene is { IsPersistent: true }) return;
        obj.Runtime.Scenes.MakePersistent(obj);
    }
}
