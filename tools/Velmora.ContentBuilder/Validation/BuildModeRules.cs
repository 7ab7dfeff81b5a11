using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Physics;
using Velmora.Game.BuildMode;
using Velmora.Game.Scene;

namespace Velmora.ContentBuilder.Validation;

/// <summary>
/// The rules of the build palette's content:
/// <list type="bullet">
/// <item>every item record of a palette data entry names a template whose root is an object with a main box of positive
/// size (a cell waits for that height), and every paper record's sprite GUID is empty or names a sprite;</item>
/// <item>an entry's paper templates, where named, carry a paper of the matching type, and the colour paper shows the white
/// sprite (the colour papers tint it);</item>
/// <item>the category table has one category per name, each remembered sub-category is one of its own, and every theme's
/// data resolves to palette data;</item>
/// <item>where there is palette data, the white sprite exists;</item>
/// <item>in every scene, the papered surfaces its build handler lists have unique names (their records are keyed by name)
/// and are no taller than √3 × their width (a mask of twice the width then covers them from any point);</item>
/// <item>every room with a build handler names its trash can, a can of that scene;</item>
/// <item>every room slot, in scenes and templates, names its room by a plain relative file name (it names a file in the
/// storage folder).</item>
/// </list>
/// </summary>
public static class BuildModeRules
{
    private static readonly string DataType = typeof(SceneCreatorPaletteData).FullName!;
    private static readonly string TableType = typeof(CreatorCategory).FullName!;
    private static readonly HashSet<string> PaperLists = new() { "wallpaperContainers", "floorPaperContainers", "glitterPaperContainers", "flatPaperConatiners" };

    public static List<string> Check(IReadOnlyList<BundleAsset> assets)
    {
        var errors = new List<string>();
        var byGuid = assets.GroupBy(a => a.Guid).ToDictionary(g => g.Key, g => g.First());
        bool anyData = false;
        foreach (var a in assets.Where(a => a.Kind == AssetKind.Data))
        {
            if (Parse(a.Content) is not JsonObject doc) continue;
            string type = doc["type"]?.GetValue<string>() ?? "";
            if (doc["data"] is not JsonObject data) continue;
            if (type == DataType) { anyData = true; CheckEntry(a.Path, data, byGuid, errors); }
            else if (type == TableType) CheckTable(a.Path, data, byGuid, errors);
        }
        foreach (var scene in assets.Where(a => a.Kind == AssetKind.Scene)) CheckSurfaces(scene, errors);
        foreach (var a in assets.Where(a => a.Kind is AssetKind.Scene or AssetKind.Template)) CheckRoomIds(a, errors);
        if (anyData && (!byGuid.TryGetValue(Velmora.ContentBuilder.Content.VelmoraContent.WhiteSpriteGuid, out var white) || white.Kind != AssetKind.Sprite))
            errors.Add("the white sprite the colour papers tint is missing");
        return errors;
    }

    private static void CheckEntry(string path, JsonObject data, Dictionary<string, BundleAsset> byGuid, List<string> errors)
    {
        foreach (var (key, value) in data)
        {
            if (value is not JsonArray list || !key.EndsWith("ontainers", StringComparison.Ordinal) && !key.EndsWith("onatiners", StringComparison.Ordinal)) continue;
            foreach (var record in list.OfType<JsonObject>())
            {
                if (PaperLists.Contains(key))
                {
                    string sprite = record["spriteGuid"]?.GetValue<string>() ?? "";
                    if (sprite.Length > 0 && (!byGuid.TryGetValue(sprite, out var s) || s.Kind != AssetKind.Sprite))
                        errors.Add($"{path}: {key} names {sprite}, which is no sprite");
                    continue;
                }
                string guid = record["guid"]?.GetValue<string>() ?? "";
                if (!byGuid.TryGetValue(guid, out var t) || t.Kind != AssetKind.Template || Parse(t.Content) is not JsonObject root)
                {
                    errors.Add($"{path}: {key} names {guid}, which is no template");
                    continue;
                }
                if (Component<IObject>(root) is null) errors.Add($"{path}: {key}: {t.Path} is no object");
                var box = Component<BoxCollider2D>(root);
                var size = box?["Size"] as JsonArray;
                if (size is null || size.Count < 2 || size[0]!.GetValue<float>() <= 0 || size[1]!.GetValue<float>() <= 0)
                    errors.Add($"{path}: {key}: {t.Path} has no main box of positive size");
            }
        }
        foreach (var (key, wanted) in new[] { ("wallPaperTemplateGuid", BgPaperType.WallPaper), ("floorPaperTemplateGuid", BgPaperType.FloorPaper), ("colorPaperTemplateGuid", BgPaperType.ColorPaper) })
        {
            string guid = data[key]?.GetValue<string>() ?? "";
            if (guid.Length == 0) continue; // a theme's items: no papers
            if (!byGuid.TryGetValue(guid, out var t) || Parse(t.Content) is not JsonObject root || Component<IOCustomBgPaper>(root) is not { } paper)
            {
                errors.Add($"{path}: {key} names no paper template");
                continue;
            }
            string type = paper["bgPaperType"]?.GetValue<string>() ?? nameof(BgPaperType.WallPaper);
            if (type != wanted.ToString()) errors.Add($"{path}: {key}: {t.Path} is a {type}, not a {wanted}");
            if (wanted == BgPaperType.ColorPaper)
            {
                var sprite = root["components"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => c["type"]?.GetValue<string>()?.EndsWith(".SpriteRenderer") == true)?["fields"]?["Sprite"]?["asset"]?.GetValue<string>();
                if (sprite != Velmora.ContentBuilder.Content.VelmoraContent.WhiteSpriteGuid) errors.Add($"{path}: the colour paper {t.Path} does not show the white sprite");
            }
        }
    }

    private static void CheckTable(string path, JsonObject data, Dictionary<string, BundleAsset> byGuid, List<string> errors)
    {
        var seen = new HashSet<string>();
        foreach (var category in (data["Categories"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
        {
            string name = category["name"]?.GetValue<string>() ?? "";
            if (!seen.Add(name)) errors.Add($"{path}: the category {name} is listed twice");
            var subs = (category["subCategory"] as JsonArray)?.OfType<JsonObject>().Select(s => s["name"]?.GetValue<string>()).ToList() ?? new();
            string last = category["lastLoadedSubcategory"]?.GetValue<string>() ?? "";
            if (!subs.Contains(last)) errors.Add($"{path}: {name} remembers {last}, which is not one of its sub-categories");
        }
        foreach (var theme in (data["themes"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
        {
            foreach (var reference in (theme["paletteData"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
            {
                string guid = reference["asset"]?.GetValue<string>() ?? "";
                if (!byGuid.TryGetValue(guid, out var d) || Parse(d.Content)?["type"]?.GetValue<string>() != DataType)
                    errors.Add($"{path}: the theme {theme["name"]} names {guid}, which is no palette data");
            }
        }
    }

    private static void CheckSurfaces(BundleAsset scene, List<string> errors)
    {
        if (Parse(scene.Content) is not JsonObject doc || doc["roots"] is not JsonArray roots) return;
        // Every component by its in-file id, with the object that holds it.
        var owners = new Dictionary<int, JsonObject>();
        var components = new Dictionary<int, JsonObject>();
        void Walk(JsonObject node)
        {
            foreach (var c in (node["components"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
                if (c["id"] is JsonValue idv && idv.TryGetValue<int>(out var id)) { owners[id] = node; components[id] = c; }
            foreach (var child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>()) Walk(child);
        }
        foreach (var root in roots.OfType<JsonObject>()) Walk(root);
        foreach (var node in owners.Values.Distinct())
        {
            if (Component<InteractiveSystem>(node)?["creator"] is not JsonObject creator) continue;
            if (creator["trash"] is not JsonObject { } can || can["ref"] is not JsonValue cv || !cv.TryGetValue<int>(out var canId)
                || !components.TryGetValue(canId, out var canComponent)
                || ComponentTypes.Find(canComponent["type"]?.GetValue<string>() ?? "") is not { } canType || !typeof(IETrash).IsAssignableFrom(canType))
                errors.Add($"{scene.Path}: the room {node["name"]} has a build handler but no trash can of its own");
            if (creator["skinnedBgs"] is not JsonArray list) continue;
            var names = new HashSet<string>();
            foreach (var reference in list.OfType<JsonObject>())
            {
                if (reference["ref"] is not JsonValue rv || !rv.TryGetValue<int>(out var id) || !owners.TryGetValue(id, out var surface)) continue;
                string name = surface["name"]?.GetValue<string>() ?? "";
                if (!names.Add(name)) errors.Add($"{scene.Path}: two papered surfaces are named {name}");
                if (Component<Velmora.Engine.Rendering.SpriteRenderer>(surface)?["Size"] is JsonArray { Count: 2 } size
                    && size[1]!.GetValue<float>() > MathF.Sqrt(3f) * size[0]!.GetValue<float>() + 1e-3f)
                    errors.Add($"{scene.Path}: the papered surface {name} is taller than √3 × its width");
            }
        }
    }

    private static void CheckRoomIds(BundleAsset asset, List<string> errors)
    {
        if (Parse(asset.Content) is not JsonObject doc) return;
        void Walk(JsonObject node)
        {
            if (Component<RoomSelector>(node) is { } slot)
            {
                string id = slot["roomId"]?.GetValue<string>() ?? "";
                if (!RoomSelector.IsPlainRoomId(id)) errors.Add($"{asset.Path}: the room slot {node["name"]} names the room \"{id}\", which is no plain relative name");
            }
            foreach (var child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>()) Walk(child);
        }
        if (doc["roots"] is JsonArray roots) foreach (var root in roots.OfType<JsonObject>()) Walk(root);
        else Walk(doc);
    }

    private static JsonObject? Component<T>(JsonObject node) =>
        (node["components"] as JsonArray)?.OfType<JsonObject>()
            .FirstOrDefault(c => ComponentTypes.Find(c["type"]?.GetValue<string>() ?? "") is { } t && typeof(T).IsAssignableFrom(t))?["fields"] as JsonObject;

    private static JsonNode? Parse(byte[] bytes)
    {
        try { return JsonNode.Parse(bytes); }
        catch (JsonException) { return null; }
    }
}
