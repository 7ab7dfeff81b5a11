/*
 * Narrows a basket to food and ties cooking to lying in its slot: placing food starts its
 * preparation and the effect, and removing it stops them.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>An oven that is always on: a basket that takes only food and cooks whatever lies in it.</summary>
public class IOOven : IOBasket
{
    private static readonly int[] OvenInteractors = { ID.EATABLE };

    /// <summary>Played while something cooks.</summary>
    public ParticleSystem? cookingEffect;

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(OvenInteractors);
    }

    public override bool OnHandleInteractee(IObject interactee) => interactee is IOEatable && base.OnHandleInteractee(interactee);

    public override void OnObjectPlaced(IObject interactee)
    {
        base.OnObjectPlaced(interactee);
        // The base call may leave the food destroyed or outside the slot, so only living food
        // whose parent is Slot starts cooking.
        if (interactee is not IOEatable food || !food.Alive || food.Transform.Parent != Slot) return;
        food.StartPreparing();
        if (EngineObject.IsAlive(cookingEffect)) cookingEffect!.Play();
    }

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (removed is IOEatable food) food.StopPreparing();
        // Checked after the base call has handled the removal; the effect goes on while other food
        // remains.
        if (child.Count == 0 && EngineObject.IsAlive(cookingEffect)) cookingEffect!.Stop();
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, System.Text.Json.Nodes.JsonNode? node)
    {
        bool taken = base.HandleEntityOnSceneLoad(interactee, node);
        // Restored food goes through the same step as dropped food, so it cooks again after
        // loading.
        OnObjectPlaced(interactee);
        return taken;
    }
}
