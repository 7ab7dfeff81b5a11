using Velmora.Engine.Scene;

namespace Velmora.Engine.Core;

/// <summary>
/// A per-runtime facility (tweens, physics, rendering, audio...). Made once per runtime by <see cref="EngineRuntime.GetSystem{T}"/>;
/// it subscribes to the phases it needs in <see cref="OnAttached"/>.
/// </summary>
public abstract class EngineSystem
{
    public EngineRuntime Runtime { get; private set; } = null!;

    internal void Attach(EngineRuntime runtime)
    {
        Runtime = runtime;
        OnAttached();
    }

    protected virtual void OnAttached() { }

    /// <summary>An object is about to be destroyed (its components are still readable).</summary>
    protected internal virtual void OnObjectDestroying(SceneObject obj) { }

    /// <summary>A component is about to be destroyed.</summary>
    protected internal virtual void OnComponentDestroying(Component component) { }
}
