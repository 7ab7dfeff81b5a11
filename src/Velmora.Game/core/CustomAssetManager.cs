using System.Collections;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// User-made assets (changed characters, creator slots, customised garments): each a JSON record in the storage folder
/// under a customised GUID that is also its file name. Rebuilding makes a new instance of the record's base template
/// ("PrefabGuid", or "MannequinGuid") at the active scene's top level, named like the template, and applies the record.
/// <para>Names come from saved files, so only "CustomCharacters/&lt;name&gt;", "CharacterBehaviour/&lt;name&gt;" and
/// "BodyWear/&lt;name&gt;" are accepted, the name 1 to 64 characters of A-Z a-z 0-9 _ -; anything else gives none and
/// touches no file (logged once per text). A base GUID is looked up in the asset tables only, so no record can name
/// another record (or itself).</para>
/// <para>The first manager of a runtime is its <see cref="ICustomAssetSource"/>; a later one destroys its own object.</para>
/// </summary>
public sealed class CustomAssetManager : Component, ICustomAssetSource
{
    public const string PrefabGuidKey = "PrefabGuid";
    public const string MannequinGuidKey = "MannequinGuid";
    private static readonly string[] Folders = { "CustomCharacters/", "CharacterBehaviour/", "BodyWear/" };
    private const int MaxNameLength = 64;

    private readonly HashSet<string> refusedLogged = new(StringComparer.Ordinal);

    public static CustomAssetManager? instance =>
        EngineRuntime.Current?.GetService<ICustomAssetSource>() is CustomAssetManager { Alive: true } m ? m : null;

    protected override void OnCreated()
    {
        var live = instance;
        if (live is not null && live != this)
        {
            Destroy(Object);
            return;
        }
        Runtime.SetService<ICustomAssetSource>(this);
    }

    public void Init() { }

    /// <summary>True for an accepted customised GUID.</summary>
    public static bool IsValidKey(string? guid)
    {
        if (guid is null) return false;
        foreach (var folder in Folders)
        {
            if (!guid.StartsWith(folder, StringComparison.Ordinal)) continue;
            var name = guid.AsSpan(folder.Length);
            if (name.Length is < 1 or > MaxNameLength) return false;
            foreach (var ch in name)
                if (!(ch is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-')) return false;
            return true;
        }
        return false;
    }

    private static bool Check(string? guid)
    {
        if (IsValidKey(guid)) return true;
        var text = guid ?? "(none)";
        var m = instance;
        if (m is null || m.refusedLogged.Add(text)) Log.Warning("Refused user-made record name: " + text);
        return false;
    }

    /// <summary>The record of an accepted key, parsed; none when it is missing (silent) or not a JSON object (logged).</summary>
    public static JsonObject? ReadRecord(string? guid)
    {
        if (!Check(guid)) return null;
        var text = StorageManager.ReadNow(guid!, null);
        if (string.IsNullOrEmpty(text)) return null;
        if (JsonHelper.TryParse(text, out var node, guid) && node is JsonObject record) return record;
        Log.Error("The user-made record " + guid + " is not a JSON object; it gives nothing.");
        return null;
    }

    /// <summary>Writes the customisable's look record, with "PrefabGuid" = its template GUID, under its customised GUID.</summary>
    public static void SaveCustomizable(Characters.ICustomizable? customizable)
    {
        if (customizable is null) return;
        var (templateGuid, customizedGuid, node) = customizable.GetCustomizableData();
        if (!Check(customizedGuid)) return;
        node.Set(PrefabGuidKey, JsonValue.Create(templateGuid));
        StorageManager.Write(customizedGuid, JsonHelper.ToCompactString(node));
    }

    public static void DestroyCustomizable(string? customizedGuid)
    {
        if (Check(customizedGuid)) StorageManager.Delete(customizedGuid!);
    }

    /// <summary>A new instance rebuilt from the record, as its T component; none when anything is missing. An instance
    /// without the customisable role is destroyed.</summary>
    public T? LoadCustomAsset<T>(string guid, bool loadMannequin) where T : class
    {
        var record = ReadRecord(guid);
        if (record is null) return null;
        var made = Instantiate<T>(record, loadMannequin ? MannequinGuidKey : PrefabGuidKey, guid);
        if (made is null) return null;
        if (made.Value.Component is Characters.ICustomizable c)
        {
            c.SetCustomizableData(guid, record);
            return made.Value.Component as T;
        }
        Destroy(made.Value.Object);
        return null;
    }

    /// <summary>The rebuild over frames; <paramref name="onAssetLoaded"/> gets the instance (also one without the role) or none.</summary>
    public Sequence LoadCustomAssetAsync<T>(string guid, Action<T?> onAssetLoaded) where T : class
        => StartSequence(LoadCustomAssetSequence(guid, onAssetLoaded));

    private IEnumerator LoadCustomAssetSequence<T>(string guid, Action<T?> onAssetLoaded) where T : class
    {
        JsonObject? record = null;
        if (Check(guid))
        {
            var read = StorageManager.Read(guid, null);
            yield return read.Read();
            if (!string.IsNullOrEmpty(read.data))
            {
                if (JsonHelper.TryParse(read.data, out var node, guid) && node is JsonObject o) record = o;
                else Log.Error("The user-made record " + guid + " is not a JSON object; it gives nothing.");
            }
        }
        T? result = null;
        if (record is not null && Instantiate<T>(record, PrefabGuidKey, guid) is { } made)
        {
            if (made.Component is Characters.ICustomizable c) c.SetCustomizableData(guid, record);
            result = made.Component as T;
        }
        onAssetLoaded(result);
    }

    private static (SceneObject Object, object Component)? Instantiate<T>(JsonObject record, string baseKey, string guid) where T : class
    {
        var baseGuid = record.GetString(baseKey);
        if (string.IsNullOrEmpty(baseGuid)) return null;
        var loader = AssetLoader.instance;
        var path = loader?.GetPathByGuid(baseGuid) ?? "";
        if (path.Length == 0)
        {
            Log.Warning($"The user-made record {guid} names {baseGuid}, which is no template; it gives nothing.");
            return null;
        }
        var template = loader!.LoadTemplateByPath<T>(path);
        if (template is null) return null;
        var made = template.Instantiate(null);
        if (made is not Component component) return null;
        component.Object.Name = template.Template.RootName;
        return (component.Object, made);
    }
}
