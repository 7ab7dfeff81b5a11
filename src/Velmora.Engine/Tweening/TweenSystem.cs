using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tweening;

/// <summary>
/// The runtime's tweens: advanced in the tween phase (after the updates, so a tween can move what an update placed), in creation
/// order. Tweens whose target is a destroyed scene object or component are killed silently; destroying an object kills its tweens
/// and those of its components.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    public TweenRunner Runner { get; private set; } = null!;

    protected override void OnAttached()
    {
        Runner = new TweenRunner(static t => t is not EngineObject e || e.Alive);
        Runtime.AddPhaseHandler(FramePhase.Tweens, Advance);
    }

    private void Advance() => Runner.Advance(Runtime.Time.DeltaTime);

    protected internal override void OnObjectDestroying(SceneObject obj)
    {
        if (Runner.IsTweening(obj)) Runner.KillTarget(obj, complete: false);
        if (Runner.IsTweening(obj.Transform)) Runner.KillTarget(obj.Transform, complete: false);
    }

    protected internal override void OnComponentDestroying(Component component)
    {
        if (Runner.IsTweening(component)) Runner.KillTarget(component, complete: false);
    }
}
