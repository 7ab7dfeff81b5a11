using System.Collections;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Core;

/// <summary>One asset record of a bundle's table: its name, asset GUID and asset path inside the bundle.</summary>
public sealed class AssetContainer
{
    public string name = "";
    public string guid = "";
    public string path = "";
}

/// <summary>One list of asset records with a text label.</summary>
public class AssetHandler
{
    public string type = "";
    public List<AssetContainer> assetContainers = new();

    /// <summary>Reads a list either as an object {"type", "assetContainers": [...]} or as the bare array of records.</summary>
    internal static T? FromJson<T>(JsonNode? node) where T : AssetHandler, new()
    {
        JsonArray? list;
        var handler = new T();
        if (node is JsonArray array) list = array;
        else if (node is JsonObject obj)
        {
            handler.type = obj.GetString("type", "")!;
            list = obj.Child("assetContainers") as JsonArray;
        }
        else return null;
        if (list is null) return handler;
        foreach (var item in list)
        {
            if (item is not JsonObject record)
            {
                Log.Warning("Asset table: a record that is not an object is skipped");
                continue;
            }
            handler.assetContainers.Add(new AssetContainer
            {
                name = record.GetString("name", "")!,
                guid = record.GetString("guid", "")!,
                path = record.GetString("path", "")!,
            });
        }
        return handler;
    }
}

/// <summary>The list of a bundle's templates.</summary>
public sealed class TemplateAssetHandler : AssetHandler { }

/// <summary>Base of the authored data tables; read-only while the game runs.</summary>
public abstract class DataAssetWithPreBuild : Asset
{
    /// <summary>Prepares the table before it is packaged; ends at once while the game runs.</summary>
    public virtual IEnumerator PreBuildForExport(WorldAssetManager manager)
    {
        yield break;
    }
}

/// <summary>A bundle's asset table (stored in the bundle under the bundle's own name): its templates, scenes, sprites,
/// sounds and other assets, each with GUID and path.</summary>
public sealed class WorldAssetManager : Asset
{
    public TemplateAssetHandler? templateHandler;
    public AssetHandler? sceneHandler;
    public AssetHandler? spriteHandler;
    public AssetHandler? soundHandler;
    public AssetHandler? miscHandler;

    /// <summary>Nothing to prepare.</summary>
    public void Init() { }

    /// <summary>Every record: templates, then scenes, sprites and sounds, then the other assets.</summary>
    public List<AssetContainer> AllAssetContainers()
    {
        var all = new List<AssetContainer>();
        foreach (var handler in new AssetHandler?[] { templateHandler, sceneHandler, spriteHandler, soundHandler, miscHandler })
        {
            if (handler?.assetContainers is { } list) all.AddRange(list);
        }
        return all;
    }

    /// <summary>A new table GUID to path in <see cref="AllAssetContainers"/> order. A record without a GUID, or whose
    /// GUID is already in the table, is skipped with the log "Duplicate key : " and the GUID.</summary>
    public Dictionary<string, string> GetGuidToPathLookDictionary()
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var container in AllAssetContainers())
        {
            if (container is null)
            {
                Log.Warning($"Asset table {Name}: an empty record is skipped");
                continue;
            }
            if (string.IsNullOrEmpty(container.guid) || !table.TryAdd(container.guid, container.path ?? ""))
                Log.Warning("Duplicate key : " + container.guid, Name);
        }
        return table;
    }

    /// <summary>
    /// The table from its packaged data: {"templateHandler", "sceneHandler", "spriteHandler", "soundHandler",
    /// "miscHandler"}, each a list of {"name", "guid", "path"} records (bare arrays, or objects with "type" and
    /// "assetContainers"). A list that is missing stays none.
    /// </summary>
    public static WorldAssetManager FromJson(JsonNode? data, string name)
    {
        return new WorldAssetManager
        {
            Name = name,
            Path = name,
            templateHandler = AssetHandler.FromJson<TemplateAssetHandler>(data.Child("templateHandler")),
            sceneHandler = AssetHandler.FromJson<AssetHandler>(data.Child("sceneHandler")),
            spriteHandler = AssetHandler.FromJson<AssetHandler>(data.Child("spriteHandler")),
            soundHandler = AssetHandler.FromJson<AssetHandler>(data.Child("soundHandler")),
            miscHandler = AssetHandler.FromJson<AssetHandler>(data.Child("miscHandler")),
        };
    }
}
