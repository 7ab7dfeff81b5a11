using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>
/// A bag that opens and closes on taps (0 closed, 1 open), its authored contents reachable only while open. It keeps
/// its contents for good and saves their records by position; a bag never goes into a basket.
/// </summary>
public class IOBag : IOAnimatedDoor
{
    /// <summary>The objects inside the bag.</summary>
    public List<IObject> childObjects = new();

    private static readonly int[] NotInBaskets = { ID.BASKET };

    public override void Init()
    {
        base.Init();
        onReleaseFilter.RemoveInteractors(NotInBaskets);
        // A bag made from its template registers its contents here; otherwise they stay untouchable and unsaved.
        if ((LinkedSystem ?? ISystem) is { } sys)
            foreach (var o in childObjects)
                if (o is { Alive: true }) o.SetISystem(sys);
    }

    /// <summary>Whether content object <paramref name="o"/> is still in the bag (it may have been taken out and put
    /// elsewhere, where its new holder writes it).</summary>
    public bool Holds(IObject? o) => o is { Alive: true } && o.Object.ActiveInHierarchy && o.Transform.IsChildOf(Transform);

    /// <summary>The tap object's record with "state" and "children": one element per content object, in list order, its
    /// record or null, so that positions stay paired on restore. An object taken out of the bag, gone or writing nothing
    /// gives null: every object is written once, by what holds it now.</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = base.ToJSON(node) as JsonObject ?? new JsonObject();
        var children = new JsonArray();
        foreach (var o in childObjects)
        {
            bool writes = Holds(o) && !IEGroundSurface.IsSavedElsewhere(o);
            children.Add(writes && o.ToJSON(null) is JsonObject r ? r : null);
        }
        record.Set("children", children);
        return record;
    }

    /// <summary>Element i restores content object i (missing objects skipped, never shifting the rest); a null element
    /// means the object had left the bag when it was saved (its new holder restores it, or it was used up), so the bag's
    /// own copy goes. Elements past the end of the list keep their objects. Then the saved state is applied, also for a
    /// bag without contents.</summary>
    public override void FromJSON(JsonNode? node)
    {
        if (node is null) return;
        var sys = LinkedSystem ?? ISystem;
        if (node.Child("children") is JsonArray children)
        {
            for (int i = 0; i < children.Count && i < childObjects.Count; i++)
            {
                var o = childObjects[i];
                if (o is not { Alive: true }) continue;
                if (children[i] is not { } element)
                {
                    o.Object.SetActive(false);
                    o.DestroySceneObject();
                    continue;
                }
                o.SetISystem(sys);
                o.FromJSON(element);
            }
        }
        if (TryReadState(node, out int state))
        {
            currentState = state;
            UpdateState();
        }
    }
}
