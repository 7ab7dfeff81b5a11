using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;

namespace Velmora.Game.Core;

/// <summary>
/// Writes and reads the standard keys of a scene configuration (the JSON object carried from the code that opens a
/// scene to the scene that opens). Getters never fail: a missing or unrecognised value gives the documented fall-back.
/// Every setter removes its key and appends it again, so the key moves to the end of the object.
/// </summary>
public static class ZR_JSONHelper
{
    public const string sceneId = "sceneId";
    public const string worldName = "worldName";
    public const string townName = "townName";
    public const string bundleName = "bundleName";
    public const string nextSceneType = "nextSceneType";
    public const string slotID = "slotID";

    public static void SetSceneIDName(JsonObject config, string? value) => SetText(config, sceneId, value);

    /// <summary>The "sceneId" text as stored (readers trim it); null when missing.</summary>
    public static string? GetSceneIDName(JsonNode? config) => GetText(config, sceneId);

    public static void SetNextSceneType(JsonObject config, GameManager.SceneType type) => SetText(config, nextSceneType, type.ToString());

    /// <summary>Only the exact texts "GAME_SCENE", "SCENE_SELECTION" and "CHARACTER_CREATOR" count; anything else is NONE.</summary>
    public static GameManager.SceneType GetNextSceneType(JsonNode? config) => GetText(config, nextSceneType) switch
    {
        "GAME_SCENE" => GameManager.SceneType.GAME_SCENE,
        "SCENE_SELECTION" => GameManager.SceneType.SCENE_SELECTION,
        "CHARACTER_CREATOR" => GameManager.SceneType.CHARACTER_CREATOR,
        _ => GameManager.SceneType.NONE,
    };

    public static void SetWorldName(JsonObject config, IslandNames island) => SetText(config, worldName, island.ToString());

    /// <summary>A value name (letter case counts) or the number of a defined value; None otherwise.</summary>
    public static IslandNames GetWorldName(JsonNode? config) => ParseEnum(GetText(config, worldName), IslandNames.None);

    public static void SetTownName(JsonObject config, TownNames town) => SetText(config, townName, town.ToString());

    /// <summary>As <see cref="GetWorldName"/>; Orvane when missing or not recognised.</summary>
    public static TownNames GetTownName(JsonNode? config) => ParseEnum(GetText(config, townName), TownNames.Orvane);

    public static void SetBundleName(JsonObject config, string? value) => SetText(config, bundleName, value);
    public static string? GetBundleName(JsonNode? config) => GetText(config, bundleName);

    public static void SetSlotID(JsonObject config, string? value) => SetText(config, slotID, value);
    public static string? GetSlotID(JsonNode? config) => GetText(config, slotID);

    /// <summary>
    /// A key read as a boolean ("playMode", "onlyPlayScene", "createMode", ...): false when missing or null; JSON true/false
    /// and the texts "true"/"false" (any letter case) as such; otherwise true exactly when the value's text form is not
    /// empty. Stored documents rely on this rule: the number 1 reads as true, but so does 0; an object or array reads as false.
    /// </summary>
    public static bool GetBool(JsonNode? config, string key) => AsBool(config.Child(key));

    /// <inheritdoc cref="GetBool"/>
    public static bool AsBool(JsonNode? value)
    {
        if (value is null) return false;
        if (value is JsonValue v)
        {
            var kind = v.GetValueKind();
            if (kind == JsonValueKind.True) return true;
            if (kind == JsonValueKind.False) return false;
        }
        var text = TextForm(value);
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        return !string.IsNullOrEmpty(text);
    }

    /// <summary>The text form of a key's value: a text as such, a number or boolean as its JSON text, an object or array
    /// as ""; null when the key is missing or holds null.</summary>
    public static string? GetText(JsonNode? config, string key)
    {
        var value = config.Child(key);
        return value is null ? null : TextForm(value);
    }

    private static string TextForm(JsonNode value)
    {
        if (value is not JsonValue v) return "";
        return v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : JsonHelper.ToCompactString(v);
    }

    private static void SetText(JsonObject config, string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.RemoveAndAdd(key, value is null ? null : JsonValue.Create(value));
    }

    private static T ParseEnum<T>(string? text, T fallback) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        foreach (var value in Enum.GetValues<T>())
        {
            if (string.Equals(value.ToString(), text, StringComparison.Ordinal)) return value;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            foreach (var value in Enum.GetValues<T>())
            {
                if (Convert.ToInt32(value, CultureInfo.InvariantCulture) == number) return value;
            }
        }
        return fallback;
    }
}

/// <summary>An authored pair of texts written into a JSON object.</summary>
public sealed class JsonParameter
{
    public string Key = "";
    public string Value = "";

    /// <summary>
    /// Writes each pair's value as a JSON text under its key into <paramref name="node"/> (a new object when none is
    /// given) and returns the node; a later pair with the same key replaces an earlier one in place.
    /// </summary>
    public static JsonObject GenerateJSON(IEnumerable<JsonParameter?>? list, JsonObject? node = null)
    {
        node ??= new JsonObject();
        if (list is null) return node;
        foreach (var p in list)
        {
            if (p?.Key is null) continue;
            node.Set(p.Key, JsonValue.Create(p.Value ?? ""));
        }
        return node;
    }
}
