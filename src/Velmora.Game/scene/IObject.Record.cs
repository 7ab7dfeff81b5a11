using System.Text.Json.Nodes;
using Velmora.Engine.Platform;

namespace Velmora.Game.Scene;

// The object record saved in the scene document and in the records of what holds the object.
public abstract partial class IObject
{
    /// <summary>
    /// Places a restored object by its record: at "localPos" when the record has one, else at its world "pos" turned into
    /// <paramref name="space"/> (the holder's transform or slot); a record with neither leaves it where it is.
    /// </summary>
    public void PlaceFromRecord(JsonNode? node, Velmora.Engine.Scene.Transform space)
    {
        if (node.Child("localPos") is JsonArray { Count: >= 3 })
            LocalPosition = node.GetVector3("localPos", LocalPosition);
        else if (node.Child("pos") is JsonArray)
            LocalPosition = space.InverseTransformPoint(node.GetVector3("pos", Position));
    }

    /// <summary>
    /// {"name", "guid", "path", "pos" (world), "localPos", "rot" (world rotation)} added to <paramref name="node"/> (a new
    /// object when none is given); classes add their own keys after these. Nothing is written (the node comes back as it
    /// is) without a runtime, or for an object without a template GUID directly under the runtime, which the scene itself
    /// places. An object that is still moving is recorded where its move will leave it.
    /// </summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        var sys = ISystem;
        if (sys is null) return node;
        if (string.IsNullOrEmpty(templateGuid) && Object.Parent == sys.Object) return node;
        if (node is not null && node is not JsonObject) return node;
        var record = (JsonObject?)node ?? new JsonObject();

        if (!TryGetMoveEnd(out var position, out var local))
        {
            position = Transform.Position;
            local = Transform.LocalPosition;
        }
        record.Set("name", JsonValue.Create(Name));
        record.Set("guid", JsonValue.Create(templateGuid ?? ""));
        record.Set("path", JsonValue.Create(path ?? ""));
        record.Set("pos", position);
        record.Set("localPos", local);
        record.Set("rot", Transform.Rotation);
        return record;
    }
}
