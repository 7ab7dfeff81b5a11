/*
 * Builds the real content and checks it against the data folder in the repository and against the
 * GUIDs and sound names that must be present. The fixture does the slow work in its constructor:
 * it finds the repository, runs the build and writes the result to a temporary folder. The tests
 * then only read that folder, so they can share it in any order. Its Dispose deletes the folder
 * when the class is done.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content;

namespace Velmora.ContentBuilder.Tests.Content;

/// <summary>Builds the whole content once, into a temporary folder, for the tests of this class.</summary>
public sealed class RebuildFixture : IDisposable
{
    public string RepoRoot { get; }
    public string Folder { get; }
    public BuiltContent Built { get; }

    /// <summary>
    /// xUnit creates one fixture per test class, so the build runs once for each class that asks
    /// for it, not once per test.
    /// </summary>
    public RebuildFixture()
    {
        // The search starts at the test binaries, so the result does not depend on the working
        // directory.
        RepoRoot = ContentBuild.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("Velmora.sln not found above the test binaries");
        Folder = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));
        Built = ContentBuild.Run(RepoRoot);
        Built.WriteTo(Folder);
    }

    public void Dispose()
    {
        // A file that is still in use must not turn a passed run into a failure; the folder then
        // stays behind.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public class ContentBuildTests : IClassFixture<RebuildFixture>
{
    private readonly RebuildFixture fx;

    public ContentBuildTests(RebuildFixture fx) { this.fx = fx; }

    [Fact]
    public void Rebuild_IsByteIdenticalToTheCommittedDataFolder()
    {
        var committed = ContentBuild.DataFolder(fx.RepoRoot);
        // Differences are collected rather than asserted one by one, so a single failure lists all
        // the files concerned.
        var differences = new List<string>();
        // The first pass walks the new build and finds files that are missing from data/ or
        // differ. It cannot see files that only data/ holds; the second pass does that.
        foreach (var file in Directory.EnumerateFiles(fx.Folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(fx.Folder, file);
            var other = Path.Combine(committed, rel);
            if (!File.Exists(other)) differences.Add($"missing in data/: {rel}");
            else if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(other))) differences.Add($"differs: {rel}");
        }
        // Limited to owned folders, since other content of data/ does not come from the build and
        // would be reported as stale.
        foreach (var folder in BuiltContent.OwnedFolders)
        {
            var dir = Path.Combine(committed, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(committed, file);
                if (!File.Exists(Path.Combine(fx.Folder, rel))) differences.Add($"stale in data/: {rel}");
            }
        }
        Assert.True(differences.Count == 0,
            "data/ is out of date; run `dotnet run --project tools/Velmora.ContentBuilder`:\n" + string.Join("\n", differences));
    }

    /// <summary>
    /// These GUIDs are constants that code can refer to directly, so they must stay tied to the
    /// same paths.
    /// </summary>
    [Theory]
    [InlineData(VelmoraContent.WhiteSpriteGuid, "sprites/ui/white")]
    [InlineData(CharacterArt.DefaultFrontHairGuid, "sprites/characters/hair_front_default")]
    public void FixedSpriteGuids_AreInTheSpriteBundleAndItsAssetTable(string guid, string path)
    {
        using var zip = ZipFile.OpenRead(Path.Combine(fx.Folder, "bundles", "sprites.bundle"));
        var manifest = ReadJson(zip, "manifest.json");
        // Single also fails if two assets in the bundle share the GUID.
        var asset = manifest["assets"]!.AsArray().Single(a => (string)a!["guid"]! == guid)!;
        Assert.Equal(path, (string)asset["path"]!);
        Assert.Equal("sprite", (string)asset["kind"]!);

        // Follows the chain from manifest entry to sprite description to texture, and the texture
        // must be in this same bundle.
        var sprite = ReadJson(zip, (string)asset["entry"]!);
        var texture = manifest["assets"]!.AsArray().Single(a => (string)a!["guid"]! == (string)sprite["texture"]!)!;
        Assert.Equal("texture", (string)texture["kind"]!);
        Assert.NotNull(zip.GetEntry((string)texture["entry"]!));

        var table = ReadJson(zip, "assets/sprites.json");
        Assert.Equal(BundleBuilder.AssetTableType, (string)table["type"]!);
        // The table must agree with the manifest on GUID and path and give the last path segment
        // as name: "sprites/ui/white" becomes "white".
        Assert.Contains(table["data"]!["spriteHandler"]!.AsArray(),
            e => (string)e!["guid"]! == guid && (string)e["path"]! == path && (string)e["name"]! == path[(path.LastIndexOf('/') + 1)..]);
    }

    [Fact]
    public void Sounds_AreListedInTheirBundlesAssetTable()
    {
        using var zip = ZipFile.OpenRead(Path.Combine(fx.Folder, "bundles", "sounds.bundle"));
        var names = ReadJson(zip, "assets/sounds.json")["data"]!["soundHandler"]!.AsArray().Select(e => (string)e!["name"]!).ToList();
        // Checks for presence only, so further sounds can be added without touching this list.
        foreach (var name in new[] { "tap", "pop", "drop_spawn", "drop", "music_home", "music_room", "music_kitchen", "music_bedroom", "music_creator" }) Assert.Contains(name, names);
    }

    private static JsonNode ReadJson(ZipArchive zip, string entry)
    {
        using var s = zip.GetEntry(entry)!.Open();
        return JsonNode.Parse(s)!;
    }
}
