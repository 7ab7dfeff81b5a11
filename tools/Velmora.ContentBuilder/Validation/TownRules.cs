using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Game.Core;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Validation;

/// <summary>
/// The rules of the selection maps, checked over the built scenes:
/// <list type="bullet">
/// <item>lot names (their keys in "building.json") are unique within a map;</item>
/// <item>every lot offers build mode (<c>onlyPlayScene</c> false) and names its map (<c>townSelectionScreen</c>);</item>
/// <item>every item's folder agrees with its create mode ("custom_rooms/" exactly when it is true), since opening, delete
/// and reset all take the folder from the create mode;</item>
/// <item>every item's island is a scene of the build (the character creator excepted until its scene exists);</item>
/// <item>every row of a building list (and its tutorial row) names an island of the build;</item>
/// <item>every entry of a new-content button names a scene of the build and a map of the build.</item>
/// </list>
/// </summary>
public static class TownRules
{
    private static readonly string[] ItemTypes =
    {
        typeof(SceneSelectionItem).FullName!, typeof(TownBuildingSelector).FullName!, typeof(LevelSelectionItem).FullName!,
    };

    public static List<string> Check(IReadOnlyList<BundleAsset> assets, IReadOnlyList<string> buildList)
    {
        var errors = new List<string>();
        foreach (var a in assets.Where(a => a.Kind == AssetKind.Data))
            CheckBuildingList(a, buildList, errors);
        foreach (var a in assets.Where(a => a.Kind == AssetKind.Scene))
        {
            JsonObject? doc;
            try { doc = JsonNode.Parse(a.Content) as JsonObject; }
            catch (JsonException) { continue; }
            var nodes = ((doc?["roots"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>()).SelectMany(Walk).ToList();
            var lots = new HashSet<string>(StringComparer.Ordinal);
            foreach (var node in nodes)
            {
                string name = node["name"]?.GetValue<string>() ?? "";
                foreach (var c in (node["components"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
                {
                    string type = c["type"]?.GetValue<string>() ?? "";
                    if (type == typeof(NewContentButton).FullName)
                    {
                        CheckNewContent(a.Path, name, c["fields"] as JsonObject, buildList, errors);
                        continue;
                    }
                    if (!ItemTypes.Contains(type)) continue;
                    var f = c["fields"] as JsonObject ?? new JsonObject();
                    bool lot = type == typeof(TownBuildingSelector).FullName;
                    bool createMode = f["createMode"] is JsonValue cm ? cm.GetValue<bool>() : true;
                    string path = f["path"]?.GetValue<string>() ?? (lot ? TownType.CustomTown : TownType.PremadeTown);
                    if ((path == TownType.CustomTown) != createMode)
                        errors.Add($"{a.Path}: {name}: its folder \"{path}\" disagrees with its create mode ({createMode})");
                    if (lot)
                    {
                        if (!lots.Add(name)) errors.Add($"{a.Path}: the lot name \"{name}\" is used twice (it is the lot's key in building.json)");
                        if (f["onlyPlayScene"] is not JsonValue op || op.GetValue<bool>())
                            errors.Add($"{a.Path}: {name}: a lot's rooms need build mode (onlyPlayScene false)");
                        if (f["townSelectionScreen"] is null) errors.Add($"{a.Path}: {name}: a lot names no townSelectionScreen");
                        continue;
                    }
                    string island = f["_islandName"]?.GetValue<string>() ?? "None";
                    if (island != "CharacterCreator" && !buildList.Contains(island))
                        errors.Add($"{a.Path}: {name}: its island \"{island}\" is no scene of the build");
                }
            }
        }
        return errors;
    }

    private static void CheckBuildingList(BundleAsset a, IReadOnlyList<string> buildList, List<string> errors)
    {
        JsonObject? doc;
        try { doc = JsonNode.Parse(a.Content) as JsonObject; }
        catch (JsonException) { return; }
        if (doc?["type"]?.GetValue<string>() != typeof(TownSelectorScriptable).FullName || doc["data"] is not JsonObject data) return;
        var rows = (data["buildingData"] as JsonArray)?.OfType<JsonObject>().ToList() ?? new List<JsonObject>();
        if (data["tutorialBuildingData"] is JsonObject tutorial) rows.Add(tutorial);
        foreach (var row in rows)
        {
            string island = row["islandName"]?.GetValue<string>() ?? "None";
            if (!buildList.Contains(island)) errors.Add($"{a.Path}: the building row \"{island}\" names no scene of the build");
        }
    }

    private static void CheckNewContent(string path, string name, JsonObject? fields, IReadOnlyList<string> buildList, List<string> errors)
    {
        foreach (var entry in (fields?["sceneList"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
        {
            string scene = entry["sceneName"]?.GetValue<string>() ?? "";
            string map = entry["levelSelectionName"]?.GetValue<string>() ?? GameManager.LevelSelectionScene;
            if (!buildList.Contains(scene)) errors.Add($"{path}: {name}: the new-content entry \"{scene}\" is no scene of the build");
            if (!buildList.Contains(map)) errors.Add($"{path}: {name}: the new-content entry's map \"{map}\" is no scene of the build");
        }
    }

    private static IEnumerable<JsonObject> Walk(JsonObject node)
    {
        yield return node;
        foreach (var child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
            foreach (var n in Walk(child)) yield return n;
    }
}
