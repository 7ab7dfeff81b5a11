using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

/// <summary>
/// Base of scene objects and components: a unique instance id (strictly ascending in creation order, never reused in a run)
/// and an explicit liveness test. A destroyed object stays a valid C# reference, so test it with <see cref="IsAlive(EngineObject?)"/>,
/// never with a null comparison.
/// </summary>
public abstract class EngineObject
{
    private static int lastId;

    protected EngineObject(EngineRuntime runtime)
    {
        Runtime = runtime;
        InstanceId = Interlocked.Increment(ref lastId);
    }

    public int InstanceId { get; }

    /// <summary>The runtime this object lives in.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>False from the destroy flush on (or once the scene holding it is unloaded).</summary>
    public bool Alive { get; internal set; } = true;

    /// <summary>Set between a destroy request and the flush that carries it out.</summary>
    public bool DestroyRequested { get; internal set; }

    public static bool IsAlive(EngineObject? o) => o is not null && o.Alive;

    /// <summary>Destroys at the end of the frame (or after <paramref name="seconds"/>). Until then the object is alive and findable.</summary>
    public static void Destroy(EngineObject? o, float seconds = 0f)
    {
        if (o is null || !o.Alive) return;
        o.Runtime.RequestDestroy(o, seconds);
    }

    /// <summary>Destroys at once, skipping the deferral. Only the engine and tests should need this.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || !o.Alive) return;
        o.Runtime.DestroyNow(o);
    }
}
