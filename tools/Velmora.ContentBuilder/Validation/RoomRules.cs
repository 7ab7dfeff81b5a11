using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Game.Scene;

namespace Velmora.ContentBuilder.Validation;

/// <summary>
/// The rules of the rooms' interactive content, checked over the built assets and the packaged documents:
/// <list type="bullet">
/// <item>surfaces that make what they take their child (flat tops, table tops, shelves, counter spots) appear only inside
/// furniture templates, directly under the furniture's wrapper, never loose in a scene (nothing would save what they hold);</item>
/// <item>every ground's height, and every shelf's height with its board, is positive (a ground gives depth by height);</item>
/// <item>the hover table's hair-spray row (hover id 1002) lists the head (503), or no spray would ever dye a head;</item>
/// <item>every combination names templates of objects for its two ingredients and its dish;</item>
/// <item>no merge rule names the identity DEFAULT (it would merge any two objects without one), and every rule's result
/// path is the template of an object;</item>
/// <item>packaged scene documents ("Storage/premade_rooms/...json", "Storage/custom_rooms/...json") parse, and every GUID
/// in them names the template of an object;</item>
/// <item>every furniture record in them has exactly one "children" element per built-in entity of its template (the
/// wrapper restores its entities by position, so a missing element shifts every later one);</item>
/// <item>everything in them lies below world y 0.</item>
/// </list>
/// </summary>
public static class RoomRules
{
    private static readonly Type[] ParentingSurfaces = { typeof(IEGroundSurface), typeof(IETableTop), typeof(IEShelf), typeof(IECounterStandingSurface), typeof(IEBed) };

    public static List<string> Check(IReadOnlyList<BundleAsset> assets, IReadOnlyDictionary<string, byte[]> files)
    {
        var errors = new List<string>();
        var byGuid = assets.GroupBy(a => a.Guid).ToDictionary(g => g.Key, g => g.First());
        var byPath = assets.GroupBy(a => a.Path).ToDictionary(g => g.Key, g => g.First());

        bool IsObjectTemplate(BundleAsset? a) =>
            a is { Kind: AssetKind.Template } && Parse(a.Content) is JsonObject root && Components(root).Any(c => Is<IObject>(c.Type));

        foreach (var a in assets)
        {
            if (a.Kind == AssetKind.Data)
            {
                CheckMergeTable(a, p => IsObjectTemplate(byPath.GetValueOrDefault(p)), errors);
                CheckHoverTable(a, errors);
                continue;
            }
            if (a.Kind is not (AssetKind.Template or AssetKind.Scene)) continue;
            var doc = Parse(a.Content);
            var roots = a.Kind == AssetKind.Template
                ? doc is JsonObject r ? new[] { r } : Array.Empty<JsonObject>()
                : (doc?["roots"] as JsonArray)?.OfType<JsonObject>().ToArray() ?? Array.Empty<JsonObject>();
            foreach (var root in roots)
                Visit(root, null, a, root["name"]?.GetValue<string>() ?? "?", g => IsObjectTemplate(byGuid.GetValueOrDefault(g)), errors);
        }

        foreach (var (path, bytes) in files)
        {
            if (!IsRoomDocument(path)) continue;
            var doc = Parse(bytes);
            if (doc is not JsonObject document || document["items"] is not JsonArray)
            {
                errors.Add($"{path}: a scene document must be a JSON object with an \"items\" array");
                continue;
            }
            foreach (var guid in Guids(document))
            {
                if (!IsObjectTemplate(byGuid.GetValueOrDefault(guid))) errors.Add($"{path}: the GUID {guid} names no object template");
            }
            foreach (var record in Records(document["items"]))
            {
                var name = record["name"]?.ToString() ?? "?";
                if (record["pos"] is JsonArray { Count: >= 2 } pos && !(Number(pos[1], 0f) < 0f))
                    errors.Add($"{path}: {name} lies at y {Number(pos[1], 0f)}, not below world y 0");
                var guid = record["guid"] is JsonValue g && g.TryGetValue<string>(out var text) ? text : "";
                if (guid.Length == 0 || byGuid.GetValueOrDefault(guid) is not { Kind: AssetKind.Template } template) continue;
                if (Parse(template.Content) is not JsonObject root || !Components(root).Any(c => Is<IOWrapper>(c.Type))) continue;
                int entities = BuiltInEntities(root);
                int elements = (record["children"] as JsonArray)?.Count ?? 0;
                if (elements != entities)
                    errors.Add($"{path}: {name} has {elements} \"children\" elements for the {entities} built-in entities of its template");
            }
        }
        return errors;
    }

    /// <summary>A packaged scene document: a ".json" file under Storage/premade_rooms/ or Storage/custom_rooms/.</summary>
    public static bool IsRoomDocument(string path) =>
        (path.StartsWith("Storage/premade_rooms/", StringComparison.Ordinal) || path.StartsWith("Storage/custom_rooms/", StringComparison.Ordinal))
        && path.EndsWith(".json", StringComparison.Ordinal);

    private static void Visit(JsonObject node, JsonObject? parent, BundleAsset asset, string where, Func<string, bool> isObjectTemplate,
        List<string> errors)
    {
        foreach (var (type, fields) in Components(node))
        {
            if (type is null) continue;
            if (ParentingSurfaces.Contains(type))
            {
                bool inFurniture = asset.Kind == AssetKind.Template && parent is not null && Components(parent).Any(c => Is<IOWrapper>(c.Type));
                if (!inFurniture) errors.Add($"{asset.Path}: {where}: a {type.Name} belongs inside a furniture template, directly under its wrapper");
            }
            if (type == typeof(IEBed))
            {
                // Its sleeper saves the furniture's GUID; a bed of its own GUID would never take its sleeper back.
                if (fields["templateGuid"]?.GetValue<string>() is { Length: > 0 })
                    errors.Add($"{asset.Path}: {where}: a bed has no GUID of its own (its furniture's names it)");
                if (!(Number(fields["verticalScale"], 1f) > 0f)) errors.Add($"{asset.Path}: {where}: a bed's verticalScale must be positive");
            }
            if (typeof(IEGround).IsAssignableFrom(type))
            {
                float height = Number(fields["height"], 50f);
                if (!(height > 0f)) errors.Add($"{asset.Path}: {where}: a ground's height must be positive, not {height}");
                if (type == typeof(IEShelf) && !(height * 0.5f + Number(fields["baseLine"], 0f) > 0f))
                    errors.Add($"{asset.Path}: {where}: a shelf's height with its board must be positive");
            }
            if (type == typeof(IComboSystem) && fields["combinations"] is JsonArray combos)
            {
                foreach (var setup in combos.OfType<JsonObject>())
                {
                    foreach (var key in new[] { "interactee", "interactor", "preparedObj" })
                    {
                        var guid = setup[key]?["asset"]?.GetValue<string>();
                        if (guid is null || !isObjectTemplate(guid))
                            errors.Add($"{asset.Path}: {where}: a combination's {key} names no object template");
                    }
                }
            }
        }
        if (node["children"] is JsonArray children)
        {
            foreach (var child in children.OfType<JsonObject>())
                Visit(child, node, asset, where + "/" + (child["name"]?.GetValue<string>() ?? "?"), isObjectTemplate, errors);
        }
    }

    private static void CheckMergeTable(BundleAsset a, Func<string, bool> isObjectTemplatePath, List<string> errors)
    {
        if (Parse(a.Content) is not JsonObject doc || doc["type"]?.GetValue<string>() != typeof(MergerScriptable).FullName) return;
        if (doc["data"]?["mergerItems"] is not JsonArray items) return;
        foreach (var item in items.OfType<JsonObject>())
        {
            foreach (var key in new[] { "A", "B" })
            {
                var value = item[key];
                bool isDefault = value is JsonValue v && ((v.TryGetValue<string>(out var s) && s == nameof(ID.MergeID.DEFAULT)) || (v.TryGetValue<int>(out var n) && n == 0));
                if (value is null || isDefault) errors.Add($"{a.Path}: a merge rule names {key} = DEFAULT, which would merge any two objects");
            }
            var path = item["path"]?.GetValue<string>();
            if (path is null || !isObjectTemplatePath(path)) errors.Add($"{a.Path}: the merge result '{path}' is no object template");
        }
    }

    private static void CheckHoverTable(BundleAsset a, List<string> errors)
    {
        if (Parse(a.Content) is not JsonObject doc || doc["type"]?.GetValue<string>() != typeof(HoverDataScriptable).FullName) return;
        var rows = (doc["data"]?["hoverData"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>();
        var spray = rows.FirstOrDefault(r => IsHoverId(r["interacteeID"], ID.HoverID.HairSpray));
        bool listsHead = spray?["interactorHoverData"] is JsonArray kinds
            && kinds.OfType<JsonObject>().Any(k => IsHoverId(k["id"], ID.HoverID.CharacterHair));
        if (!listsHead) errors.Add($"{a.Path}: the hover row of {(int)ID.HoverID.HairSpray} must list {(int)ID.HoverID.CharacterHair}");
    }

    /// <summary>A hover id written by name or by number.</summary>
    private static bool IsHoverId(JsonNode? value, ID.HoverID id) => value is JsonValue v
        && ((v.TryGetValue<string>(out var s) && Enum.TryParse<ID.HoverID>(s, out var named) && named == id) || (v.TryGetValue<int>(out var n) && n == (int)id));

    /// <summary>The wrapper's built-in entities: its active direct children that carry an entity.</summary>
    private static int BuiltInEntities(JsonObject root) =>
        (root["children"] as JsonArray)?.OfType<JsonObject>()
            .Count(c => c["active"]?.GetValue<bool>() != false && Components(c).Any(x => Is<IEntity>(x.Type))) ?? 0;

    /// <summary>Every object record of a document, nested ones too (what lies on surfaces, in containers, on seats, in piles).</summary>
    private static IEnumerable<JsonObject> Records(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.ContainsKey("guid")) yield return o;
                foreach (var (_, value) in o) foreach (var inner in Records(value)) yield return inner;
                break;
            case JsonArray arr:
                foreach (var item in arr) foreach (var inner in Records(item)) yield return inner;
                break;
        }
    }

    private static IEnumerable<(Type? Type, JsonObject Fields)> Components(JsonObject node) =>
        (node["components"] as JsonArray)?.OfType<JsonObject>()
            .Select(c => (ComponentTypes.Find(c["type"]?.GetValue<string>() ?? ""), c["fields"] as JsonObject ?? new JsonObject()))
        ?? Enumerable.Empty<(Type?, JsonObject)>();

    private static bool Is<T>(Type? type) => type is not null && typeof(T).IsAssignableFrom(type);

    private static IEnumerable<string> Guids(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    if (key == "guid" && value is JsonValue v && v.TryGetValue<string>(out var g) && g.Length > 0) yield return g;
                    else foreach (var inner in Guids(value)) yield return inner;
                }
                break;
            case JsonArray arr:
                foreach (var item in arr) foreach (var inner in Guids(item)) yield return inner;
                break;
        }
    }

    private static float Number(JsonNode? value, float fallback) =>
        value is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : fallback;

    private static JsonNode? Parse(byte[] bytes)
    {
        try { return JsonNode.Parse(bytes); }
        catch (JsonException) { return null; }
    }
}
