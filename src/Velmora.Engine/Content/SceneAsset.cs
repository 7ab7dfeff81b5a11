using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Content;

/// <summary>
/// An authored scene: <c>{"name", "roots": [object nodes]}</c> with one id space for the whole file, so references may cross
/// between roots. Shared and read-only, like a template.
/// </summary>
public sealed class SceneAsset : Asset, ISceneSource
{
    private readonly JsonObject root;

    internal JsonObject Root => root;
    private readonly AssetDatabase? assets;

    public SceneAsset(JsonObject root, AssetDatabase? assets)
    {
        this.root = root;
        this.assets = assets;
        Name = ContentJson.GetString(root, "name");
    }

    /// <summary>Builds the roots (the scene manager wraps this in a construction batch and runs the hooks afterwards).</summary>
    public void Populate(Scene.Scene scene)
    {
        if (root["roots"] is not JsonArray roots)
        {
            Log.Error($"Scene {Name} has no list of roots.");
            return;
        }
        var nodes = new List<JsonNode?>(roots.Count);
        foreach (var r in roots) nodes.Add(r);
        Serializer.BuildObjects(nodes, null, new ReadContext { Assets = assets });
    }
}
