using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>
/// A flat top of a piece of furniture (kind GROUNDSURFACE): a released object whose bottom is not below the surface is
/// made its child and set down on the top edge (plus <see cref="localY"/>) at the local depth <see cref="localZ"/>.
/// Successive drops stack in depth: after each drop every child lies 0.0001 farther back than the one placed after it.
/// The base of every ground surface; it also writes and reads the surface record of what stands on it.
/// </summary>
public class IEGroundSurface : IEntity
{
    /// <summary>Depth step between two children, counted from the last child.</summary>
    public const float ChildDepthStep = 0.0001f;

    /// <summary>Added to the top edge to give the height where a placed object's bottom lands.</summary>
    public float localY;

    /// <summary>The local z a placed object takes.</summary>
    public float localZ;

    /// <summary>Whether characters are accepted.</summary>
    public bool handleCharacter;

    public bool HandleCharacter => handleCharacter;

    public override void Init() => id = ID.GROUNDSURFACE;

    public override bool OnHandleInteractee(IObject interactee)
    {
        // A book with nothing on it lies flat, whatever happens next.
        if (interactee is IOBook { IsChildStackPresent: false }) interactee.LocalRotation = Quaternion.Identity;
        if (interactee.Bottom < Bottom) return false;
        if (interactee.id == ID.CHARACTER && !handleCharacter) return false;

        interactee.SetParent(this, null);
        var world = interactee.PositionAfterSettingBottom(Top + localY);
        var local = Transform.InverseTransformPoint(world);
        local.Z = localZ;
        interactee.MoveTo(local, SettleDescriptor(interactee), isLocal: true);

        // Each child one step farther back than the one after it; the object just placed is the last child.
        var children = Transform.Children;
        int a = 0;
        for (int i = children.Count - 1; i >= 0; i--, a++)
        {
            if (a == 0) continue;
            var child = children[i];
            var p = child.Position;
            child.Position = new Vector3(p.X, p.Y, p.Z + a * ChildDepthStep);
        }
        return true;
    }

    /// <summary>A linear glide up (5 × the frame time per frame) for an object below the top, else the ground-hit fall.</summary>
    protected LerpFunction SettleDescriptor(IObject interactee) => interactee.Bottom < Top
        ? LerpFunction.GetLerpFunction(Easing.Linear, IObject.LerpSpeed * interactee.FrameTime, null)
        : LerpFunction.GetGroundHitFunction();

    /// <summary>Offered by walls with the point where a downward ray met the surface; a flat top ignores the point.</summary>
    public virtual bool OnHandleInteracteeFromTop(IObject interactee, Vector3 raycastPoint) => OnHandleInteractee(interactee);

    // ----- the surface record -----

    /// <summary>
    /// {"name": the surface's name, "children": the records of the objects directly on it, in hierarchy order}. Inactive
    /// objects, characters and objects that write no record are left out; "children" is always written.
    /// </summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = node as JsonObject ?? new JsonObject();
        var children = new JsonArray();
        var transforms = Transform.Children;
        for (int i = 0; i < transforms.Count; i++)
        {
            var child = transforms[i].Object;
            if (!child.ActiveInHierarchy) continue;
            var obj = child.GetComponent<IObject>();
            if (obj is null || !obj.IsActiveAndEnabled || IsSavedElsewhere(obj)) continue;
            if (obj.ToJSON(null) is JsonObject { Count: > 0 } childRecord) children.Add(childRecord);
        }
        record.Set("name", JsonValue.Create(Name));
        record.Set("children", children);
        return record;
    }

    /// <summary>Characters (every palette object) are saved with their own records, not with what holds them; eaten food
    /// is saved nowhere.</summary>
    internal static bool IsSavedElsewhere(IObject obj) =>
        obj.id is ID.CHARACTER or ID.BABY_CHARACTER or ID.NEW_BORN_BABY_CHARACTER || obj is Characters.PaletteObject
        || obj is IOEatable { IsEaten: true };

    /// <summary>Re-creates each child of the record in order, hands it to <see cref="HandleEntityOnSceneLoad"/>, then lets
    /// it read its own record. A record whose template is unknown is logged and skipped.</summary>
    public override void FromJSON(JsonNode? node)
    {
        if (node.Child("children") is not JsonArray children) return;
        var sys = LinkedSystem ?? ISystem;
        if (sys is null)
        {
            Log.Warning("A surface record cannot be restored without a scene runtime.", Name);
            return;
        }
        foreach (var record in children.Snapshot())
        {
            var obj = sys.GenerateIObject(record);
            if (obj is null)
            {
                if (record.GetString("guid", "").Length > 0) Log.Info(record.GetString("guid", "") + " Not Found", Name);
                continue;
            }
            HandleEntityOnSceneLoad(obj, record);
            obj.FromJSON(record);
        }
    }

    /// <summary>Takes a re-created child back: made its child, placed at the record's "localPos", else at its world "pos".</summary>
    public override bool HandleEntityOnSceneLoad(IObject interactee, JsonNode? node)
    {
        interactee.SetParent(this, null);
        interactee.PlaceFromRecord(node, Transform);
        return true;
    }
}
