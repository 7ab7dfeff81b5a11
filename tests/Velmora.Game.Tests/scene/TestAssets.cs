using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>
/// Object templates for a test room: each is written from a prototype built in code (then destroyed), packed into one
/// in-memory bundle with its asset table, and opened by an asset loader, so that GUID and path lookups work as in the game.
/// Add every template, then <see cref="Load"/>.
/// </summary>
internal sealed class TestAssets
{
    public const string BundleName = "testobjects";

    private readonly MemoryAssetBundle bundle;
    private readonly JsonArray records = new();

    /// <param name="bundleName">The bundle's name; a second set of assets in one game needs its own.</param>
    public TestAssets(string bundleName = BundleName) => bundle = new MemoryAssetBundle(bundleName);

    /// <summary>The GUID a template path gets.</summary>
    public static string GuidOf(string path) => AssetBundle.GuidFromPath(path);

    /// <summary>A template at "objects/&lt;name&gt;" whose root carries a box of <paramref name="size"/> and a T set up by
    /// <paramref name="setUp"/> (its template GUID and path filled in); gives the GUID.</summary>
    public string Add<T>(string name, Vector2? size = null, Action<T>? setUp = null, Action<SceneObject>? build = null)
        where T : IEntity, new()
    {
        string path = "objects/" + name.ToLowerInvariant();
        string guid = GuidOf(path);
        var prototype = new SceneObject(name);
        var box = prototype.AddComponent<BoxCollider2D>();
        box.Size = size ?? Vector2.One;
        var e = prototype.AddComponent<T>();
        e.templateGuid = guid;
        e.path = path;
        setUp?.Invoke(e);
        build?.Invoke(prototype);
        AddNode(path, guid, Serializer.WriteObjectNode(prototype));
        EngineObject.DestroyImmediate(prototype);
        return guid;
    }

    /// <summary>A template of any object built in code (destroyed afterwards); gives the GUID.</summary>
    public string AddObject(string path, SceneObject prototype)
    {
        string guid = GuidOf(path);
        AddNode(path, guid, Serializer.WriteObjectNode(prototype));
        EngineObject.DestroyImmediate(prototype);
        return guid;
    }

    /// <summary>A sprite at <paramref name="path"/> cut whole from a PNG texture of its own (under a fixed GUID when given); gives the sprite's GUID.</summary>
    public string AddSprite(string path, byte[] png, string? fixedGuid = null)
    {
        string guid = fixedGuid ?? GuidOf(path);
        string textureGuid = GuidOf(path + "/texture");
        bundle.Add(path + "/texture", "texture", png, textureGuid);
        bundle.AddJson(path, "sprite", new JsonObject { ["texture"] = textureGuid }, guid);
        records.Add(new JsonObject { ["name"] = path, ["guid"] = guid, ["path"] = path });
        return guid;
    }

    private void AddNode(string path, string guid, JsonObject node)
    {
        bundle.AddJson(path, "template", node, guid);
        records.Add(new JsonObject { ["name"] = path, ["guid"] = guid, ["path"] = path });
    }

    /// <summary>Registers the bundle and adds it, with its GUIDs, to the game's asset loader.</summary>
    public AssetLoader Load(SceneRig rig)
    {
        rig.Runtime.GetSystem<AssetDatabase>().Register(bundle);
        var loader = AssetLoader.instance ?? throw new InvalidOperationException("the game has no asset loader");
        loader.loadedAssetBundles.TryAdd(bundle.Name, bundle);
        foreach (var record in records)
            loader.guidToPathLookUpTable[record!["guid"]!.GetValue<string>()] = record["path"]!.GetValue<string>();
        return loader;
    }

    /// <summary>The template stored under a GUID.</summary>
    public static Template TemplateOf(SceneRig rig, string guid) =>
        rig.Runtime.GetSystem<AssetDatabase>().LoadByGuid<Template>(guid) ?? throw new InvalidOperationException("no template " + guid);
}
