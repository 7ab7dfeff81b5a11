using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// A draggable object with an opening: smaller objects let go over it are scaled to fit, set into its slot, carried with
/// it and saved inside its record.
/// </summary>
public abstract class IOContainer : IObject
{
    /// <summary>The smallest scale a placed object is given.</summary>
    public const float MinPlacedScale = 0.125f;
    public const float PlaceStep = 0.1f;

    /// <summary>Where placed objects are parented; the container itself when none is authored.</summary>
    public Transform? slot;
    /// <summary>How much of the container's width and height an object may use.</summary>
    public float matchPercentage = 1f;
    /// <summary>How far an object may stick out of the container's sides.</summary>
    public float boundaryOffset = 0.6f;

    /// <summary>The placed objects, in placing order.</summary>
    public List<IObject> child { get; } = new();

    public Transform Slot => slot ?? Transform;

    public override void Init()
    {
        base.Init();
        if (slot is null || !slot.Object.Alive) slot = Transform;
    }

    /// <summary>Called when a placed object has reached the slot.</summary>
    public virtual void OnObjectPlaced(IObject interactee) { }

    public override bool OnHandleInteractee(IObject interactee)
    {
        var bounds = interactee.InteracteeCollider.Bounds;
        float w = bounds.Size.X, h = bounds.Size.Y;
        float cw = Width, ch = Height;
        if (cw * matchPercentage < w || ch * matchPercentage < h) return false;
        if (interactee.Left < Left - boundaryOffset || interactee.Right > Right + boundaryOffset
            || interactee.Bottom < Bottom - 0.7f * boundaryOffset)
            return false;

        float s = 1f;
        float rw = w / cw, rh = h / ch;
        // Never below the smallest scale: a wide match allowance would otherwise drive the fit to nothing or below.
        if (rw > 1f || rh > 1f) s = MathF.Max(MinPlacedScale, 1f / MathF.Max(rw, rh) - 0.125f);

        var slotPos = Slot.Position;
        var target = interactee.PositionAfterSettingBottom(slotPos.Y, s);
        target.Z = slotPos.Z;
        if (interactee.Left < Left) target.X = interactee.PositionAfterSettingLeft(Left, s).X;
        else if (interactee.Right > Right) target.X = interactee.PositionAfterSettingRight(Right, s).X;
        else target.X = interactee.Transform.Position.X;

        interactee.LocalScaleLerped = new Vector3(s, s, s);
        var lerp = LerpFunction.GetLerpFunction(Easing.Linear, PlaceStep, null);
        lerp.OnFinish = _ => OnObjectPlaced(interactee);
        interactee.MoveTo(target, lerp, false);
        interactee.SetParent(this, Slot);
        child.Add(interactee);
        return true;
    }

    /// <summary>A touch on a placed object falls through to it; elsewhere the container is taken as usual.</summary>
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (isStatic) return null;
        foreach (var c in child)
            if (c.Alive && c.IsOverlapPoint(worldPoint)) return null;
        return base.OnPointerDown(worldPoint, pointerId);
    }

    public override void OnChildRemoved(IEntity removed)
    {
        if (removed is IObject obj)
        {
            child.Remove(obj);
            obj.LocalScaleLerped = Vector3.One;
            obj.LocalRotationLerped = Quaternion.Identity;
        }
    }

    public override void PlayGroundHitSound() => ISystem?.Audio?.PlayOneShot(dropSound, 1f);

    /// <summary>The object record with "name" and "children": each placed object still in the slot (inactive ones left
    /// out, as the scene's own save does) with its "scale".</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = base.ToJSON(node) as JsonObject ?? new JsonObject();
        record.Set("name", JsonValue.Create(Object.Name));
        var children = new JsonArray();
        foreach (var c in child)
        {
            if (!c.Alive || ReferenceEquals(c, this) || c.Transform.Parent != Slot || !c.Object.ActiveInHierarchy) continue;
            if (IEGroundSurface.IsSavedElsewhere(c)) continue;
            if (c.ToJSON(null) is not JsonObject childRecord) continue;
            childRecord.Set("scale", c.Transform.LocalScale.ToJsonArray());
            children.Add(childRecord);
        }
        record.Set("children", children);
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (node.Child("children") is not JsonArray children) return;
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return;
        foreach (var record in children.Snapshot())
        {
            var obj = sys.GenerateIObject(record);
            if (obj is null) continue;
            HandleEntityOnSceneLoad(obj, record);
            obj.FromJSON(record);
        }
    }

    public override bool HandleEntityOnSceneLoad(IObject interactee, JsonNode? node)
    {
        interactee.SetParent(this, Slot);
        interactee.PlaceFromRecord(node, Slot);
        interactee.LocalScale = node.GetVector3("scale", interactee.Transform.LocalScale);
        child.Add(interactee);
        return true;
    }
}
