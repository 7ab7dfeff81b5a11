using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

// The scene document: re-creating saved objects from their records.
public partial class InteractiveSystem
{
    /// <summary>
    /// A new object from a saved record: made from the template its "guid" names, at the record's world "pos" (else its
    /// "localPos" under the runtime) with its rotation "rot", under the runtime's object, named like the template, and
    /// linked (registered and set up for the current mode). None, logged, when the GUID names no template or the record
    /// has no position.
    /// </summary>
    public IObject? GenerateIObject(JsonNode? record)
    {
        var guid = record.GetString("guid", "");
        var template = guid.Length == 0 ? null : AssetLoader.instance?.LoadTemplateByGUID<IObject>(guid);
        if (template is null)
        {
            Log.Warning("<color=#00ffff>" + guid + " Not found \n JSON : " + RecordText(record) + "</color>", Name);
            return null;
        }

        if (!TryVector(record, "pos", out var position))
        {
            if (TryVector(record, "localPos", out var local)) position = Transform.TransformPoint(local);
            else
            {
                Log.Warning("A saved object without a position is skipped: " + RecordText(record), Name);
                return null;
            }
        }

        var obj = template.Instantiate(position, RecordRotation(record), Object);
        if (obj is null)
        {
            Log.Warning("<color=#00ffff>" + guid + " Not found \n JSON : " + RecordText(record) + "</color>", Name);
            return null;
        }
        obj.Object.Name = template.Template.RootName;
        obj.SetISystem(this);
        return obj;
    }

    private static bool TryVector(JsonNode? record, string key, out Vector3 value)
    {
        var nan = new Vector3(float.NaN);
        value = record.GetVector3(key, nan);
        return !float.IsNaN(value.X);
    }

    /// <summary>The record's "rot" normalised; identity when it is missing, short or of no length.</summary>
    private static Quaternion RecordRotation(JsonNode? record)
    {
        var q = record.GetQuaternion("rot", Quaternion.Identity);
        float length = q.Length();
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private static string RecordText(JsonNode? record) => record is null ? "null" : JsonHelper.ToCompactString(record);
}
