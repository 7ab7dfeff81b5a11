using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>The scene's merging. For now nothing merges.</summary>
public class MergerSystem : Component
{
    private InteractiveSystem? iSystem;

    public InteractiveSystem? ISystem => iSystem;

    public void Init(InteractiveSystem runtime) => iSystem = runtime;

    public virtual bool CanMerge(IEntity interactee, IEntity interactor) => false;

    /// <summary>The entity the two became, or none.</summary>
    public virtual IEntity? OnMergerSystem(IEntity interactee, IEntity interactor) => null;
}
