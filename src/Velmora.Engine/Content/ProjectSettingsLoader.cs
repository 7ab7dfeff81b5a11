/*
 * Fills a ProjectSettings from the packaged JSON, key by key. Load reads the bytes and hands the
 * parsed node to Parse, which starts from a fresh settings object and overwrites just the values
 * that are present and well formed. A rejected key therefore leaves the other keys unaffected.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>
/// Reads the project settings file (<c>project.json</c> of the packaged data folder). A missing or bad file, or a bad key,
/// is logged and leaves the defaults.
/// </summary>
public static class ProjectSettingsLoader
{
    public static ProjectSettings Load(string? dataFolder = null)
    {
        var file = Path.Combine(dataFolder ?? AssetDatabase.PackagedDataFolder(), "project.json");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read the project settings at {file} ({ex.Message}); using the defaults.");
            return new ProjectSettings();
        }
        return Parse(ContentJson.TryParse(bytes, "project.json"));
    }

    public static ProjectSettings Parse(JsonNode? node)
    {
        var settings = new ProjectSettings();
        if (node is not JsonObject o)
        {
            // Null stays silent here because ContentJson.TryParse has already logged a failed
            // parse.
            if (node is not null) Log.Error("project.json is not a JSON object; using the defaults.");
            return settings;
        }
        // An absent key and a JSON null both read as null, so either keeps the default without a
        // warning.
        if (o["sortingLayers"] is JsonNode sl) ReadNames(sl, "sortingLayers", settings.SortingLayers);
        if (o["physicsLayers"] is JsonNode pl) ReadNames(pl, "physicsLayers", settings.PhysicsLayers);
        if (o["buildList"] is JsonNode bl) ReadNames(bl, "buildList", settings.BuildList);
        if (o["bundles"] is JsonNode bs) ReadNames(bs, "bundles", settings.Bundles);
        if (o["fixedStepRate"] is JsonNode fr)
        {
            // A whole number written as 50.0 is accepted; 59.94, 0 and negative values are not.
            if (ContentJson.TryGetInt32(fr, out int rate) && rate > 0) settings.FixedStepRate = rate;
            else Log.Warning("project.json: fixedStepRate is not a positive whole number; kept the default.");
        }
        if (o["referenceResolution"] is JsonNode rr)
        {
            // Width and height are replaced together or not at all, so one bad side cannot leave a
            // mixed resolution.
            if (ContentJson.TryGetVector2(rr, out var size) && size.X > 0 && size.Y > 0)
            {
                settings.ReferenceWidth = size.X;
                settings.ReferenceHeight = size.Y;
            }
            else Log.Warning("project.json: referenceResolution is not [width, height]; kept the default.");
        }
        return settings;
    }

    private static void ReadNames(JsonNode node, string key, List<string> into)
    {
        // Every entry is checked before the list is cleared, so ["A", 3] leaves the defaults
        // intact. An empty array passes and empties the list.
        if (node is not JsonArray a || a.Any(n => !ContentJson.TryGetString(n, out _)))
        {
            Log.Warning($"project.json: {key} is not a list of names; kept the default.");
            return;
        }
        into.Clear();
        foreach (var n in a) into.Add(n!.GetValue<string>());
    }
}
