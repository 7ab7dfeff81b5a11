using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>
/// A seat (chair, stool, bench, bath): a character or object let go onto it is parented to it, scaled by the seat's
/// factor (mirrored on a turned seat) and moved to its rest point; a single seat takes one occupant, a bench keeps the
/// occupant's place along it inside its edges. Objects it does not take can be stopped on its base line.
/// </summary>
public class IOChair : IObject
{
    public const string HandleLog = "OnHandleInteractee of IOChair :: ";
    public const float SeatStep = 0.1f;

    public bool characterOnly;
    public bool isSinglesChair = true;
    public Vector3 restPoint;
    public float chairBaseLine;
    public bool obstructHandle = true;
    public float scaleFactor = 1f;
    public bool playEffectOnObjectPlaced;
    public ParticleSystem? effect;
    public bool flipEntity;
    public bool isBathtub;
    public bool isPool;

    /// <summary>The occupant (on a bench, the last one seated), or none.</summary>
    public IObject? child { get; private set; }
    [NonSerializedField] public Animator? animator;
    public float newBottom { get; private set; }

    public event Action<IObject>? OnObjectAdded;
    public event Action? OnObjectRemoved;

    private static readonly int[] ChairInteractors = { ID.GROUND, ID.WALL, ID.BOUNDARIES };

    public bool ISChild() => child is { Alive: true };

    public bool IsOccupied()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Object.GetComponent<IObject>() is not null) return true;
        return false;
    }

    public override void Init()
    {
        base.Init();
        id = ID.CHAIR;
        onReleaseFilter.AddInteractors(ChairInteractors);
        animator = GetComponent<Animator>();
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (isSinglesChair && ISChild()) return false;
        if (interactee is IOSimpleAdvanced { isHandleByTable: false }) return false;
        if (characterOnly && interactee.id is not (ID.CHARACTER or ID.BABY_CHARACTER)) return false;
        if (Transform.Parent is { } holder && holder.Object == interactee.Object) return false;

        Log.Info(HandleLog + Name, Name);
        var lerp = LerpFunction.GetLerpFunction(Easing.Linear, SeatStep, null);
        lerp.OnFinish = _ => OnObjectPlaced(interactee);

        interactee.SetParent(this, null);
        interactee.LocalScale = new Vector3(flipEntity ? -scaleFactor : scaleFactor, scaleFactor, 1f);

        Vector3 target;
        if (isSinglesChair)
        {
            target = new Vector3(restPoint.X, restPoint.Y, restPoint.Z);
        }
        else
        {
            var p = interactee.Transform.Position;
            var c = Transform.Position;
            float lower = (p.X - interactee.Left) - (c.X - Left);
            float upper = (Right - c.X) - (interactee.Right - p.X);
            float x = interactee.LocalPosition.X;
            x = x < lower ? lower : MathF.Min(x, upper);
            target = new Vector3(x, restPoint.Y, restPoint.Z);
        }
        child = interactee;
        if (interactee.GetComponent<RestPoint>() is { } marker)
            target -= new Vector3(marker.restPoint.X, marker.restPoint.Y, 0f);
        interactee.MoveTo(target, lerp, true);
        return true;
    }

    public virtual void OnObjectPlaced(IObject interactee)
    {
        if (playEffectOnObjectPlaced && EngineObject.IsAlive(effect)) effect!.Play();
        OnObjectAdded?.Invoke(interactee);
    }

    public override void OnChildAttached(IEntity attached)
    {
        if (attached is IObject obj and not IOBook) obj.LocalRotationLerped = Quaternion.Identity;
    }

    /// <summary>Every object that leaves gets its own scale and rotation back (a bench's earlier occupants too); leaving
    /// of the occupant frees the seat.</summary>
    public override void OnChildRemoved(IEntity removed)
    {
        if (removed is IObject obj)
        {
            if (obj is not IOBook) obj.LocalRotation = Quaternion.Identity;
            obj.LocalScaleLerped = Vector3.One;
            if (ReferenceEquals(obj, child))
            {
                child = null;
                OnObjectRemoved?.Invoke();
            }
        }
        if (EngineObject.IsAlive(animator)) animator!.SetTrigger("idle");
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee is IOWrapper || interactee.id == ID.TOYCAR || !obstructHandle) return false;
        newBottom = Transform.Position.Y + chairBaseLine;
        if (interactee.Bottom < newBottom) return false;
        float z = Transform.Parent?.Object.GetComponent<IObject>() is IOWrapper wrapper
            ? wrapper.Transform.Position.Z - 0.1f
            : Transform.Position.Z - 1f;
        interactee.DropTo(newBottom, z);
        return true;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => isStatic ? null : base.OnPointerDown(worldPoint, pointerId);

    /// <summary>A tap on a seat is consumed and does nothing.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId) => true;

    private static bool IsCharacter(IObject o) => IEGroundSurface.IsSavedElsewhere(o);

    /// <summary>
    /// {"child": the occupant's record} when a non-character sits; a bench's other non-character occupants go under
    /// "children" (so that all of them come back). Characters save themselves; an empty seat gives the node unchanged.
    /// </summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        JsonArray? others = null;
        var transforms = Transform.Children;
        for (int i = 0; i < transforms.Count; i++)
        {
            var o = transforms[i].Object.GetComponent<IObject>();
            if (o is null || ReferenceEquals(o, child) || IsCharacter(o) || !o.Object.ActiveInHierarchy) continue;
            if (o.ToJSON(null) is JsonObject r) (others ??= new JsonArray()).Add(r);
        }
        JsonObject? childRecord = child is { Alive: true } c && !IsCharacter(c) && c.Object.ActiveInHierarchy
            ? c.ToJSON(null) as JsonObject : null;
        // A seat made from its own template directly in the room carries its own record (else it would vanish from the
        // document); a seat built into furniture gives only its occupants, the furniture's record placing it.
        bool loose = ISystem is { } sys && Object.Parent == sys.Object && !string.IsNullOrEmpty(templateGuid);
        if (childRecord is null && others is null && !loose) return node;
        var record = loose && base.ToJSON(node) is JsonObject own ? own : new JsonObject();
        if (others is not null) record["children"] = others;
        if (childRecord is not null) record["child"] = childRecord;
        return record;
    }

    /// <summary>Restores the other occupants first, then "child", so that it is again the last one seated.</summary>
    public override void FromJSON(JsonNode? node)
    {
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return;
        if (node.Child("children") is JsonArray others)
            foreach (var r in others.Snapshot()) Restore(sys, r);
        if (node.Child("child") is JsonObject one) Restore(sys, one);
    }

    private void Restore(InteractiveSystem sys, JsonNode? record)
    {
        var obj = sys.GenerateIObject(record);
        if (obj is null) return;
        HandleEntityOnSceneLoad(obj, record);
        obj.FromJSON(record);
    }

    /// <summary>Seats a restored occupant: the seat's scale, never mirrored; its saved local place.</summary>
    public override bool HandleEntityOnSceneLoad(IObject interactee, JsonNode? node)
    {
        interactee.SetParent(this, null);
        interactee.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
        interactee.PlaceFromRecord(node, Transform);
        child = interactee;
        OnObjectPlaced(interactee);
        return true;
    }

    public override string GetTemplateGuidForStaticObject()
    {
        var holder = Transform.Parent?.Object.GetComponent<IObject>();
        return holder is IOWrapper or IOSimpleAdvanced or IOToyCar ? holder.templateGuid : templateGuid;
    }
}
