using System.Text.Json.Nodes;

namespace Velmora.ContentBuilder.Bundles;

/// <summary>
/// The project settings of the data folder (<c>project.json</c>): sorting and physics layers, the build list of scenes
/// (index 0 opens first), the fixed-step rate and the UI reference resolution. The bundle list is not given here: it is
/// every bundle of the content set.
/// </summary>
public sealed record ProjectDefinition
{
    public const string FileName = "project.json";

    public IReadOnlyList<string> SortingLayers { get; init; } = new[] { "Default", "Layer_NoLighting" };
    public IReadOnlyList<string> PhysicsLayers { get; init; } = new[] { "Default", "Layer_Interactable", "Layer_Touchable" };
    public IReadOnlyList<string> BuildList { get; init; } = Array.Empty<string>();
    public int FixedStepRate { get; init; } = 50;
    public int ReferenceWidth { get; init; } = 1920;
    public int ReferenceHeight { get; init; } = 1080;

    /// <summary>The layers every project uses, with an empty build list.</summary>
    public static ProjectDefinition Standard { get; } = new();

    public byte[] ToJson(IEnumerable<string> bundleNames)
    {
        static JsonArray Names(IEnumerable<string> names) => new(names.Select(n => (JsonNode)JsonValue.Create(n)).ToArray());
        var doc = new JsonObject
        {
            ["sortingLayers"] = Names(SortingLayers),
            ["physicsLayers"] = Names(PhysicsLayers),
            ["buildList"] = Names(BuildList),
            ["fixedStepRate"] = FixedStepRate,
            ["referenceResolution"] = new JsonArray(ReferenceWidth, ReferenceHeight),
            ["bundles"] = Names(bundleNames.Order(StringComparer.Ordinal)),
        };
        return ContentJson.Serialize(doc);
    }

    /// <summary>
    /// Problems of the settings against the built assets: a build list naming held scenes, each once; 1 to 32 distinct
    /// physics layers starting with "Default"; a positive step rate and resolution; at least one bundle.
    /// </summary>
    public List<string> Check(IReadOnlyList<BundleAsset> assets, IEnumerable<string> bundleNames)
    {
        var errors = new List<string>();
        var scenes = assets.Where(a => a.Kind == AssetKind.Scene).Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
        if (BuildList.Count == 0) errors.Add("project: the build list is empty (index 0 is the first scene opened)");
        foreach (var name in BuildList)
        {
            if (!scenes.Contains(name)) errors.Add($"project: the build list names the scene '{name}', which no bundle holds");
        }
        foreach (var dup in BuildList.GroupBy(n => n, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            errors.Add($"project: the build list names '{dup.Key}' {dup.Count()} times");
        }
        if (PhysicsLayers.Count is 0 or > 32 || PhysicsLayers.Distinct(StringComparer.Ordinal).Count() != PhysicsLayers.Count || PhysicsLayers[0] != "Default")
        {
            errors.Add("project: physics layers must be 1 to 32 distinct names starting with \"Default\"");
        }
        if (FixedStepRate <= 0) errors.Add($"project: fixedStepRate {FixedStepRate} is not positive");
        if (ReferenceWidth <= 0 || ReferenceHeight <= 0) errors.Add($"project: reference resolution {ReferenceWidth}x{ReferenceHeight} is not positive");
        if (!bundleNames.Any()) errors.Add("project: no bundles");
        return errors;
    }
}
