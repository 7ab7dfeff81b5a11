using System.Text.Json.Nodes;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>
/// A two-state door (0 closed, 1 open) of cupboards, ovens and bags. It is static and keeps what lies behind it out of
/// reach while closed: a while after each change the colliders of the objects in its slots follow the state, and its
/// touch area takes the closed or the open shape.
/// </summary>
public class IOAnimatedDoor : IOSimpleTap
{
    public const string CloseColliderName = "Close Door Touch Collider";

    /// <summary>The compartments behind the door.</summary>
    public List<SceneObject> Slots = new();
    /// <summary>The touch area of the open door.</summary>
    public Collider2D? openDoorTouchCollider;
    /// <summary>The touch area of the closed door: a copy of the authored touch area, made at the set-up.</summary>
    [NonSerializedField] public Collider2D? closeDoorTouchCollider;
    public float closeDuration;
    public float openDuration;
    /// <summary>When off, the door's own main collider is off while closed and on while open.</summary>
    public bool obstructHandle = true;
    /// <summary>The collider state given to what lies behind the door when it closes (the opposite when it opens).</summary>
    public bool revertSlotColliderState;
    /// <summary>Restore only the saved state and apply its collider part once the scene has loaded.</summary>
    public bool updateStateAfterSceneLoad;

    private Action? sceneLoaded;

    public override void Init()
    {
        IsStatic = true;
        if (!EngineObject.IsAlive(closeDoorTouchCollider))
        {
            var holder = new SceneObject(CloseColliderName, Object, System.Numerics.Vector3.Zero);
            holder.SetActive(false);
            var touch = TouchCollider;
            closeDoorTouchCollider = (Collider2D)holder.AddComponent(touch.GetType());
            closeDoorTouchCollider.CopyFrom(touch);
        }
        base.Init();
        if (updateStateAfterSceneLoad && (LinkedSystem ?? ISystem) is { } sys && sceneLoaded is null)
        {
            sceneLoaded = SceneLoaded;
            sys.AddOnSceneLoaded(sceneLoaded);
        }
    }

    public override void UpdateState()
    {
        base.UpdateState();
        UpdateCollidersState();
    }

    /// <summary>The touch-area swap and the delayed slot updates of the current state; other states change nothing.</summary>
    public virtual void UpdateCollidersState()
    {
        if (currentState is not (0 or 1)) return;
        bool opening = currentState == 1;
        var shape = opening ? openDoorTouchCollider : closeDoorTouchCollider;
        if (EngineObject.IsAlive(shape)) TouchCollider.CopyFrom(shape!);
        bool value = opening ? !revertSlotColliderState : revertSlotColliderState;
        float delay = opening ? openDuration : closeDuration;
        foreach (var slot in Slots)
        {
            var s = slot;
            LateExec(() => ApplySlot(s, value, opening), Wait.Seconds(delay));
        }
    }

    private void ApplySlot(SceneObject slot, bool value, bool opening)
    {
        if (!slot.Alive) return;
        var holder = slot;
        if (slot.GetComponent<IOBasket>() is { } basket)
        {
            basket.ToggleAllColliders(value);
            holder = basket.Slot.Object;
        }
        else if (slot.GetComponent<IEntity>() is { } surface and not IObject)
        {
            surface.MainCollider.Enabled = value;
        }
        foreach (var obj in holder.GetComponentsInChildren<IObject>())
        {
            if (obj.Object == holder || !obj.Object.ActiveInHierarchy || !obj.IsActiveAndEnabled) continue;
            obj.ToggleAllColliders(value);
            if (!obstructHandle) MainCollider.Enabled = opening;
        }
    }

    /// <summary>Runs the collider part of the restored state once, when the scene is ready.</summary>
    public void SceneLoaded()
    {
        UpdateCollidersState();
        if (sceneLoaded is not null) (LinkedSystem ?? ISystem)?.RemoveOnSceneLoaded(sceneLoaded);
        sceneLoaded = null;
    }

    /// <summary>While closed, an object whose bottom lies at or above the door's bottom lands on the door's bottom, in
    /// front of it.</summary>
    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom || currentState == 1) return false;
        interactee.DropTo(Bottom, Transform.Position.Z - 1f);
        return true;
    }

    public override void FromJSON(JsonNode? node)
    {
        if (updateStateAfterSceneLoad && TryReadState(node, out int state))
        {
            currentState = state;
            return;
        }
        base.FromJSON(node);
    }
}
