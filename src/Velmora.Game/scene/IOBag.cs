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

    /// <summary>The tap object's record with "state" and "children": one element per content object, in list order, its
    /// record or null (inactive objects and those that write nothing), so that positions stay paired on restore.</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = base.ToJSON(node) as JsonObject ?? new JsonObject();
        var children = new JsonArray();
        foreach (var o in childObjects)
        {
            bool writes = o is { Alive: true } && o.Object.ActiveInHierarchy && !IEGroundSurface.IsSavedElsewhere(o);
            children.Add(writes && o.ToJSON(null) is JsonObject r ? r : null);
        }
        record.Set("children", children);
        return record;
    }

    /// <summary>Element i restores content object i (nulls and missing objects skipped, never shifting the rest); then the
    /// saved state is applied, also for a bag without contents.</summary>
    public override void FromJSON(JsonNode? node)
    {
        if (node is null) return;
        var sys = LinkedSystem ?? ISystem;
        if (node.Child("children") is JsonArray children)
        {
            for (int i = 0; i < children.Count && i < childObjects.Count; i++)
            {
                var o = childObjects[i];
                if (children[i] is not { } element || o is not { Alive: true }) continue;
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
