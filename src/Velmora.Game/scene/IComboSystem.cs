using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>The scene's combination table. For now it knows no combination.</summary>
public class IComboSystem : Component
{
    private InteractiveSystem? iSystem;

    public InteractiveSystem? ISystem => iSystem;

    public void Init(InteractiveSystem system) => iSystem = system;

    /// <summary>True when the released object and the entity it overlaps combined.</summary>
    public virtual bool HandleCombination(IObject interactee, IEntity interactor) => false;
}
