using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velmora.ContentBuilder.Validation;

namespace Velmora.ContentBuilder.Bundles;

/// <summary>The content could not be built; <see cref="Errors"/> lists every problem found.</summary>
public sealed class ContentValidationException : Exception
{
    public IReadOnlyList<string> Errors { get; }

    public ContentValidationException(IReadOnlyList<string> errors)
        : base("content is invalid:\n  " + string.Join("\n  ", errors))
    {
        Errors = errors;
    }
}

/// <summary>
/// Everything the builder writes: bundles (by name) plus loose files of the data folder. <see cref="Build"/> packs,
/// validates across all bundles and produces the final bytes.
/// </summary>
public sealed partial class ContentSet
{
    private readonly SortedDictionary<string, BundleBuilder> bundles = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly List<string> problems = new();

    /// <summary>The project settings written as <c>project.json</c> (its bundle list is the set's bundles); none when null.</summary>
    public ProjectDefinition? Project { get; set; }

    /// <summary>Every sprite added so far, in any bundle.</summary>
    public IEnumerable<SpriteRecord> DefinedSprites => bundles.Values.SelectMany(b => b.Sprites);

    /// <summary>A problem found while the content was being defined; it fails the build with the validation errors.</summary>
    /// <summary>The assets of every bundle added so far (sprites aside).</summary>
    public IEnumerable<BundleAsset> DefinedAssets => bundles.Values.SelectMany(b => b.Added);

    /// <summary>A data file added so far, or null.</summary>
    public byte[]? DefinedFile(string relativePath) => files.GetValueOrDefault(relativePath);

    public void Report(string problem) => problems.Add(problem);

    /// <summary>The bundle of that name, created on first use.</summary>
    public BundleBuilder Bundle(string name, bool scenesOnly = false)
    {
        if (!BundleName().IsMatch(name)) throw new ArgumentException($"invalid bundle name '{name}'");
        if (bundles.TryGetValue(name, out var b))
        {
            if (b.ScenesOnly != scenesOnly) throw new ArgumentException($"bundle '{name}' was created with scenesOnly = {b.ScenesOnly}");
            return b;
        }
        return bundles[name] = new BundleBuilder(name, scenesOnly);
    }

    /// <summary>A loose file of the data folder, e.g. "LICENSES/emoji-MIT.txt" or "project.json".</summary>
    public void AddFile(string relativePath, byte[] data)
    {
        if (!FilePath().IsMatch(relativePath) || relativePath.Split('/').Any(s => s is "." or "..") || relativePath.StartsWith("bundles/", StringComparison.Ordinal)
            || relativePath == ProjectDefinition.FileName)
        {
            throw new ArgumentException($"invalid data file path '{relativePath}'");
        }
        if (!files.TryAdd(relativePath, data)) throw new ArgumentException($"data file '{relativePath}' added twice");
    }

    public BuiltContent Build()
    {
        var assets = new List<BundleAsset>();
        foreach (var b in bundles.Values) assets.AddRange(b.Finish());

        var sprites = bundles.Values.SelectMany(b => b.Sprites).OrderBy(s => s.Path, StringComparer.Ordinal).ToList();
        var errors = new List<string>(problems);
        errors.AddRange(Validate(assets));
        errors.AddRange(AuthoringRules.Check(assets, sprites, Project ?? ProjectDefinition.Standard));
        errors.AddRange(RoomRules.Check(assets, files));
        errors.AddRange(RoomLayoutRules.Check(assets, sprites, files));
        errors.AddRange(CharacterRules.Check(assets, files));
        errors.AddRange(BuildModeRules.Check(assets));
        errors.AddRange(ScreenRules.Check(assets, files));
        if (Project is not null) errors.AddRange(TownRules.Check(assets, Project.BuildList));
        if (Project is not null) errors.AddRange(Project.Check(assets, bundles.Keys));
        if (errors.Count > 0) throw new ContentValidationException(errors);

        var output = new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal);
        if (Project is not null) output[ProjectDefinition.FileName] = Project.ToJson(bundles.Keys);
        foreach (var b in bundles.Values)
        {
            var own = assets.Where(a => a.Bundle == b.Name).OrderBy(a => a.Path, StringComparer.Ordinal).ToList();
            var manifest = new JsonObject
            {
                ["name"] = b.Name,
                ["scenesOnly"] = b.ScenesOnly,
                ["assets"] = new JsonArray(own.Select(ManifestEntry).ToArray()),
            };
            var entries = own.Select(a => new KeyValuePair<string, byte[]>(a.Entry, a.Content)).ToList();
            entries.AddRange(own.SelectMany(a => a.ExtraEntries));
            entries.Add(new("manifest.json", ContentJson.Serialize(manifest)));
            output["bundles/" + b.Name + ".bundle"] = DeterministicZip.Write(entries);
        }
        return new BuiltContent(output, assets, sprites);
    }

    private static JsonNode ManifestEntry(BundleAsset a)
    {
        var o = new JsonObject
        {
            ["path"] = a.Path,
            ["guid"] = a.Guid,
            ["kind"] = a.Kind.ToManifestName(),
            ["entry"] = a.Entry,
        };
        if (a.SceneName is not null) o["name"] = a.SceneName;
        return o;
    }

    /// <summary>
    /// Checks the assets of all bundles together: well-formed paths and GUIDs, paths and GUIDs unique across bundles,
    /// zip entries used once in each bundle, scene names unique, short names unique within each list of a bundle's asset
    /// table, and every referenced GUID resolving to an asset of some bundle.
    /// </summary>
    public static List<string> Validate(IReadOnlyList<BundleAsset> assets)
    {
        var errors = new List<string>();
        var byPath = new Dictionary<string, BundleAsset>(StringComparer.Ordinal);
        var byGuid = new Dictionary<string, BundleAsset>(StringComparer.Ordinal);
        var entries = new HashSet<(string, string)>();
        var names = new HashSet<(string, string, string)>();
        var sceneNames = new Dictionary<string, BundleAsset>(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            if (!AssetPath().IsMatch(a.Path) || a.Path.Split('/').Any(s => s is "." or ".."))
            {
                errors.Add($"invalid asset path '{a.Path}' in bundle '{a.Bundle}'");
            }
            if (!AssetGuid.IsValid(a.Guid)) errors.Add($"asset '{a.Path}' has an invalid GUID '{a.Guid}'");
            if (byPath.TryGetValue(a.Path, out var samePath))
            {
                errors.Add($"asset path '{a.Path}' is used twice (bundles '{samePath.Bundle}' and '{a.Bundle}')");
            }
            else byPath[a.Path] = a;
            if (byGuid.TryGetValue(a.Guid, out var sameGuid))
            {
                errors.Add($"GUID {a.Guid} is used by '{sameGuid.Path}' ({sameGuid.Bundle}) and '{a.Path}' ({a.Bundle})");
            }
            else byGuid[a.Guid] = a;
            foreach (var entry in a.ExtraEntries.Select(e => e.Key).Prepend(a.Entry))
            {
                if (!entries.Add((a.Bundle, entry))) errors.Add($"zip entry '{entry}' is used twice in bundle '{a.Bundle}'");
            }
            if (a.Kind == AssetKind.Scene && !sceneNames.TryAdd(a.Name, a))
            {
                errors.Add($"scene name '{a.Name}' is used by '{sceneNames[a.Name].Path}' ({sceneNames[a.Name].Bundle}) and '{a.Path}' ({a.Bundle})");
            }
            var list = a.Kind switch
            {
                AssetKind.Template => "template",
                AssetKind.Scene => "scene",
                AssetKind.Sprite => "sprite",
                AssetKind.Sound => "sound",
                AssetKind.Texture => null,
                _ => "misc",
            };
            if (list is not null && a.Path != a.Bundle && !names.Add((a.Bundle, list, a.Name)))
            {
                errors.Add($"short name '{a.Name}' appears twice in the {list} list of bundle '{a.Bundle}'");
            }
        }
        foreach (var a in assets)
        {
            foreach (var r in a.References)
            {
                if (!byGuid.ContainsKey(r)) errors.Add($"asset '{a.Path}' ({a.Bundle}) refers to GUID {r}, which no asset has");
            }
        }
        return errors;
    }

    [GeneratedRegex("^[a-z0-9][a-z0-9_-]*$")]
    private static partial Regex BundleName();

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9_.-]*(/[A-Za-z0-9_-][A-Za-z0-9_.-]*)*$")]
    private static partial Regex AssetPath();

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9_.-]*(/[A-Za-z0-9_-][A-Za-z0-9_.-]*)*$")]
    private static partial Regex FilePath();
}

/// <summary>The built data folder: every file by its path relative to the folder.</summary>
public sealed class BuiltContent
{
    /// <summary>Folders of the data folder that the builder owns entirely: files in them that it did not write are removed.</summary>
    public static readonly IReadOnlyList<string> OwnedFolders = new[] { "bundles", "LICENSES", "Resources" };

    public IReadOnlyDictionary<string, byte[]> Files { get; }
    public IReadOnlyList<BundleAsset> Assets { get; }
    public IReadOnlyList<SpriteRecord> Sprites { get; }

    internal BuiltContent(IReadOnlyDictionary<string, byte[]> files, IReadOnlyList<BundleAsset> assets, IReadOnlyList<SpriteRecord> sprites)
    {
        Files = files;
        Assets = assets;
        Sprites = sprites;
    }

    /// <summary>Writes every file under <paramref name="dataFolder"/> (unchanged files are left untouched) and removes stale files of the owned folders.</summary>
    public void WriteTo(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        foreach (var (rel, bytes) in Files)
        {
            var full = Path.Combine(dataFolder, rel.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes)) continue;
            File.WriteAllBytes(full, bytes);
        }
        foreach (var folder in OwnedFolders)
        {
            var dir = Path.Combine(dataFolder, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(dataFolder, file).Replace(Path.DirectorySeparatorChar, '/');
                if (!Files.ContainsKey(rel)) File.Delete(file);
            }
        }
    }
}
