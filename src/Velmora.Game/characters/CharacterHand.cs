using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Characters;

/// <summary>A child entity of a character, registered like any other so that objects can be let go onto it.</summary>
public abstract class CharacterPart : IEntity
{
    [NonSerializedField] public PaletteObject? character;
    public PaletteObject? Character => character;

    /// <summary>Bound to <paramref name="owner"/> and linked to its runtime; the owner calls it when it is set up,
    /// registered or restored.</summary>
    public virtual void ReInitialize(PaletteObject owner)
    {
        character = owner;
        SetISystem(owner.LinkedSystem ?? owner.ISystem);
    }

    /// <summary>A held object's record with its local position; none for what is saved elsewhere (every palette object).</summary>
    protected static JsonNode? HeldRecord(IObject? held, JsonNode? node)
    {
        if (held is null || !held.Alive || held.id == ID.BABY_CHARACTER || held is PaletteObject) return node;
        var record = held.ToJSON(null) as JsonObject ?? new JsonObject();
        record.Set("localPos", held.LocalPosition);
        var result = node as JsonObject ?? new JsonObject();
        result["child"] = record;
        return result;
    }

    /// <summary>Makes the object of a saved "child" under this part again (never a palette object: the runtime refuses
    /// those); logged and none when its template is unknown.</summary>
    protected IObject? RestoreHeld(JsonNode? node)
    {
        var child = node.Child("child");
        if (child is null) return null;
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return null;
        var obj = sys.GenerateIObject(child);
        if (obj is null) return null;
        obj.SetParent(this, null);
        obj.SetISystem(sys);
        obj.LocalPosition = child.GetVector3("localPos", obj.LocalPosition);
        obj.FromJSON(child);
        return obj;
    }
}

/// <summary>
/// A character's hand (kind CHARACTER_HAND): takes one object let go onto it, raising its arm's animation layer while it
/// holds something, and saves what it holds with the character.
/// </summary>
public class CharacterHand : CharacterPart
{
    public const float RaiseRate = 3.5f, LowerRate = 4.5f;
    public const float HoldStep = 0.1f;
    public const string LeftPrefix = "L_Hand_", RightPrefix = "R_Hand_";

    public bool isLeftHand;
    /// <summary>Added to a held object's sorting order inside the character's group, so it is drawn over the body and arm.</summary>
    public int heldSortingOrder = 30;
    [NonSerializedField] public float layerWeight;
    [NonSerializedField] public IObject? child;
    [NonSerializedField] public IObject? hiddenChild;
    [NonSerializedField] public CharacterBehaviour? characterBehaviour;
    private bool restoring;
    private readonly List<(SpriteRenderer renderer, int order)> raised = new();
    private SortingGroup? raisedGroup;
    private int raisedGroupOrder;

    public readonly List<Action> OnChildAddedCallback = new();
    public readonly List<Action> OnChildRemovedCallback = new();

    public bool IsLeftHand => isLeftHand;
    public IObject? Child => child;
    public int AnimLayer => isLeftHand ? CharacterBehaviour.LEFT_HAND_ANIM_LAYER : CharacterBehaviour.RIGHT_HAND_ANIM_LAYER;

    public override void Init()
    {
        id = ID.CHARACTER_HAND;
        characterBehaviour = Object.GetComponentInParent<CharacterBehaviour>(includeInactive: true);
    }

    public override void ReInitialize(PaletteObject owner)
    {
        base.ReInitialize(owner);
        characterBehaviour = owner as CharacterBehaviour ?? characterBehaviour;
    }

    /// <summary>The arm rises while the hand holds something and falls once it is empty (weight kept within 0..1).</summary>
    public override void IEUpdate()
    {
        base.IEUpdate();
        float dt = Runtime.Time.DeltaTime;
        if (child is not null)
        {
            if (layerWeight >= 1f) return;
            layerWeight += dt * RaiseRate;
        }
        else
        {
            if (layerWeight <= 0f) return;
            layerWeight -= dt * LowerRate;
        }
        layerWeight = Math.Clamp(layerWeight, 0f, 1f);
        characterBehaviour?.Animator?.SetLayerWeight(AnimLayer, layerWeight);
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is IOSimpleAdvanced { isHandleByTable: false }) return false;
        if (child is not null) return false;
        if (interactee.id == ID.PLASTER) return false;
        var owner = characterBehaviour ?? character as CharacterBehaviour;
        if (owner is not null && !owner.InteracteeCollider.Enabled) return false;
        if ((owner ?? character)?.Parent is CharacterPalette) return false;

        owner?.StopRandomAnimation();
        interactee.SetParent(this, null);
        var (p, q) = HoldPose(interactee.GetComponent<RestPoint>(), isLeftHand);
        interactee.MoveTo(p, LerpFunction.GetLerpFunction(Easing.Linear, HoldStep, null), true);
        interactee.LocalRotationLerped = q;
        child = interactee;
        DrawInFront(interactee);
        if (interactee.id != ID.BABY_CHARACTER) interactee.LocalScaleLerped = Vector3.One;
        if (interactee.id == ID.WATERGUN && interactee is IOWaterGun gun) gun.TriggerOnParticleEffect(isLeftHand);
        if (!restoring && SceneBuilder.Instance?.IsSceneLoading() != true)
        {
            new AnalyticsManager.Builder(EventName.PlacedInCharacterHand)
                .Add(ParameterName.Entity, (isLeftHand ? LeftPrefix : RightPrefix) + interactee.Name)
                .Send();
        }
        return true;
    }

    /// <summary>
    /// Where a held object sits in the hand's space: at (0, 0, −1), shifted so that its rest point lies there. A marker
    /// that flips turns the object to the hand's side (z first, then y); one that does not tilts it the hand's way.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) HoldPose(RestPoint? marker, bool leftHand)
    {
        var basePoint = new Vector3(0f, 0f, -1f);
        if (marker is null) return (basePoint, Quaternion.Identity);
        const float toRad = MathF.PI / 180f;
        Quaternion r;
        if (marker.flipEntity)
        {
            bool facingAway = (!leftHand && !marker.isRightFacing) || (leftHand && marker.isRightFacing);
            float y = facingAway ? 0f : 180f;
            var rz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -marker.rotationInDegrees * toRad);
            var ry = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * toRad);
            r = ry * rz; // z applied first, then y
        }
        else
        {
            float a = leftHand ? marker.rotationInDegrees : -marker.rotationInDegrees;
            r = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a * toRad);
        }
        var v = Vector3.Transform(new Vector3(marker.restPoint.X, marker.restPoint.Y, 0f), r);
        return (basePoint - v, r);
    }

    public override void OnChildRemoved(IEntity removed)
    {
        base.OnChildRemoved(removed);
        if (removed is not IObject obj || !ReferenceEquals(obj, child)) return;
        if (obj.id == ID.WATERGUN && obj is IOWaterGun gun) gun.TriggerOffParticleEffect();
        obj.LocalScaleLerped = Vector3.One;
        child = null;
        DrawAsBefore();
        obj.LocalRotationLerped = Quaternion.Identity;
        foreach (var callback in OnChildRemovedCallback.ToArray()) callback();
        (characterBehaviour ?? character as CharacterBehaviour)?.PlayRandomAnimation();
    }

    private void DrawInFront(IObject held)
    {
        DrawAsBefore();
        if (held.GetComponent<SortingGroup>() is { } group)
        {
            raisedGroup = group;
            raisedGroupOrder = group.SortingOrder;
            group.SortingOrder = raisedGroupOrder + heldSortingOrder;
            return;
        }
        foreach (var r in held.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            raised.Add((r, r.SortingOrder));
            r.SortingOrder += heldSortingOrder;
        }
    }

    private void DrawAsBefore()
    {
        if (raisedGroup is { Alive: true }) raisedGroup.SortingOrder = raisedGroupOrder;
        raisedGroup = null;
        foreach (var (r, order) in raised)
            if (r.Alive) r.SortingOrder = order;
        raised.Clear();
    }

    /// <summary>Lets go of the held object: it falls from above the scroller's bottom by its own height and lands through
    /// the usual drop resolution.</summary>
    public void RemoveItemFromHand()
    {
        var obj = child;
        if (obj is null || !obj.Alive) return;
        obj.SetParent(null, null);
        obj.LocalRotation = Quaternion.Identity;
        obj.LocalScale = Vector3.One;
        var sys = obj.ISystem;
        if (sys?.scrollingListner is { Alive: true } scroller)
        {
            var p = obj.Position;
            obj.Position = new Vector3(p.X, scroller.Bottom + (obj.Top - p.Y) + 0.5f, p.Z);
        }
        obj.OnReleased();
    }

    /// <summary>Puts the held object away (false) or brings the put-away one back (true); the hand's collider follows.</summary>
    public void SetActiveChild(bool status)
    {
        MainCollider.Enabled = status;
        if (status && hiddenChild is { } hidden)
        {
            hidden.Object.SetActive(true);
            OnHandleInteractee(hidden);
            hiddenChild = null;
        }
        else if (child is { } held && Object.ActiveInHierarchy)
        {
            hiddenChild = held;
            held.Object.SetActive(status);
            OnChildRemoved(held);
        }
    }

    public override JsonNode? ToJSON(JsonNode? node) => HeldRecord(child ?? hiddenChild, node);

    public override void FromJSON(JsonNode? node)
    {
        var obj = RestoreHeld(node);
        if (obj is null) return;
        restoring = true;
        try { OnHandleInteractee(obj); }
        finally { restoring = false; }
    }
}
