using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// A wall or floor whose paper can be changed in build mode (kind SKINNEDWALL, or SKINNEDFLOOR for a floor). Its record
/// under "SkinnedBG" of the scene document, keyed by its name, is {"spriteGuid": the applied paper's sprite GUID,
/// "customColor": the tint as the JSON text of r, g, b, a}. Restoring reads nothing: the papers are applied by the build
/// palette.
/// </summary>
public class IESkinnedBG : IEntity
{
    public bool isFloor;

    /// <summary>The sprite GUID of the paper applied to it ("" for its own).</summary>
    public string spriteGuid = "";

    public override void Init() => id = isFloor ? ID.SKINNEDFLOOR : ID.SKINNEDWALL;

    public override JsonNode? ToJSON(JsonNode? node)
    {
        var tint = GetComponent<SpriteRenderer>()?.Color ?? Velmora.Engine.Core.Color.White;
        var color = new JsonObject
        {
            ["r"] = tint.R,
            ["g"] = tint.G,
            ["b"] = tint.B,
            ["a"] = tint.A,
        };
        return new JsonObject
        {
            ["spriteGuid"] = spriteGuid,
            ["customColor"] = JsonHelper.ToCompactString(color),
        };
    }

    /// <summary>Receives the whole "SkinnedBG" object of the document; it restores nothing.</summary>
    public override void FromJSON(JsonNode? node) { }
}
