using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Content;

/// <summary>The packaged <c>project.json</c>: the bundles opened at start-up, in lookup order, and the build list.</summary>
public static class ProjectFile
{
    public const string FileName = "project.json";

    public static readonly IReadOnlyList<string> Bundles = new[] { "fonts", "sprites", "sounds", EngineShowcase.BundleName };

    /// <summary>Index 0 opens first. Until the game's own scenes are packaged, that is the engine showcase.</summary>
    public static readonly IReadOnlyList<string> BuildList = new[] { EngineShowcase.SceneName };

    public static byte[] Json() => ContentJson.Serialize(new JsonObject
    {
        ["buildList"] = new JsonArray(BuildList.Select(n => (JsonNode)n).ToArray()),
        ["bundles"] = new JsonArray(Bundles.Select(n => (JsonNode)n).ToArray()),
    });
}
