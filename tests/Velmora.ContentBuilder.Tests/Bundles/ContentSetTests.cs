/*
 * Checks the path from declared content to finished files. A test fills bundles of a ContentSet,
 * calls Build, which validates everything together, and then opens the resulting archives in
 * memory to read their JSON. Faulty content must end in a ContentValidationException that carries
 * readable messages. The last test goes on to WriteTo and looks at what it leaves on disk.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art;
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Tests.Bundles;

public class ContentSetTests
{
    /// <summary>
    /// A minimal object whose sprite field holds an asset reference, or null when no GUID is given.
    /// Build must find such references inside component fields.
    /// </summary>
    private static JsonObject Node(string name, string? assetGuid = null) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(new JsonObject
        {
            ["type"] = "Velmora.Engine.Rendering.SpriteRenderer",
            ["fields"] = new JsonObject { ["Sprite"] = assetGuid is null ? null : new JsonObject { ["asset"] = assetGuid } },
        }),
    };

    private static RgbaImage Pixel() => RgbaImage.Filled(2, 2, 255, 0, 0, 255);

    /// <summary>
    /// Each row holds a label, a step that adds faulty content and a part of the expected message.
    /// The label only names the case in the test output.
    /// </summary>
    public static TheoryData<string, Action<ContentSet>, string> Faults => new()
    {
        { "same path in two bundles", c => { c.Bundle("a").AddText("texts/hello", "x"); c.Bundle("b").AddText("texts/hello", "y"); }, "is used twice" },
        { "same fixed GUID twice", c => { c.Bundle("a").AddText("texts/one", "x", "0123456789abcdef0123456789abcdef"); c.Bundle("b").AddSprite("sprites/two", Pixel(), new SpriteOptions { Guid = "0123456789abcdef0123456789abcdef" }); }, "GUID 0123456789abcdef0123456789abcdef is used by" },
        { "dangling asset reference", c => c.Bundle("a").AddTemplate("templates/cup", Node("Cup", "ffffffffffffffffffffffffffffffff")), "refers to GUID ffffffffffffffffffffffffffffffff" },
        { "malformed GUID", c => c.Bundle("a").AddText("texts/one", "x", "ABC"), "invalid GUID" },
        { "path escaping its folder", c => c.Bundle("a").AddText("texts/../one", "x"), "invalid asset path" },
        { "same short name in one list", c => { c.Bundle("a").AddSound("sounds/tap", Wav()); c.Bundle("a").AddSound("sounds/ui/tap", Wav()); }, "short name 'tap' appears twice" },
        { "same scene name in two bundles", c => { c.Bundle("a").AddScene("scenes/one", "Home", []); c.Bundle("b", scenesOnly: true).AddScene("scenes/two", "Home", []); }, "scene name 'Home' is used by 'scenes/one' (a) and 'scenes/two' (b)" },
        { "build list naming a missing scene", c => { c.Bundle("a").AddScene("scenes/one", "Home", []); c.Project = new ProjectDefinition { BuildList = ["Home", "Away"] }; }, "the build list names the scene 'Away', which no bundle holds" },
        { "empty build list", c => { c.Bundle("a").AddText("texts/one", "x"); c.Project = new ProjectDefinition(); }, "the build list is empty" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Build_RejectsInvalidContent(string _, Action<ContentSet> define, string expected)
    {
        var set = new ContentSet();
        // Runs outside the assertion, so adding faulty content must not throw by itself; the fault
        // has to surface in Build.
        define(set);
        var ex = Assert.Throws<ContentValidationException>(() => set.Build());
        // One matching message is enough, since a fault may be reported along with others.
        Assert.Contains(ex.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Build_WritesManifestTableAndResolvableReferences()
    {
        var set = new ContentSet();
        var ui = set.Bundle("ui");
        // The two sprites cover both ways of storing pixels: this one goes onto the atlas "ui",
        // the next one, given null, gets a texture of its own.
        var spriteGuid = ui.AddSprite("sprites/dot", Pixel(), SpriteOptions.Centred("ui") with { Border = new SpriteBorder(1, 0, 1, 0) });
        ui.AddSprite("sprites/big", RgbaImage.Filled(3, 5, 0, 0, 255, 255), SpriteOptions.Standing(null));
        var templateGuid = ui.AddTemplate("templates/dot", Node("Dot", spriteGuid));
        set.AddFile("LICENSES/x.txt", "licence"u8.ToArray());

        var built = set.Build();

        // Without a fixed GUID the identity comes from the path, so renaming an asset's path
        // changes its GUID.
        Assert.Equal(AssetGuid.FromPath("sprites/dot"), spriteGuid);
        // Keys are in ordinal order, which puts upper case before lower case. There is no
        // project.json because no project was set.
        Assert.Equal(new[] { "LICENSES/x.txt", "bundles/ui.bundle" }, built.Files.Keys);
        using var zip = new ZipArchive(new MemoryStream(built.Files["bundles/ui.bundle"]));
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // Ordinal order does not depend on the machine's culture, which keeps the archive the same
        // everywhere.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);

        var manifest = Read(zip, "manifest.json");
        Assert.Equal("ui", (string)manifest["name"]!);
        var assets = manifest["assets"]!.AsArray().ToDictionary(a => (string)a!["path"]!, a => a!);
        // Three of these were never added by the test: the atlas page, the separate texture for
        // the big sprite, and "ui", the bundle's own asset table.
        Assert.Equal(new[] { "sprites/big", "sprites/dot", "templates/dot", "textures/atlases/ui_0", "textures/big", "ui" }, assets.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(templateGuid, (string)assets["templates/dot"]["guid"]!);

        var dot = Read(zip, "assets/sprites/dot.json");
        // A sprite refers to its texture by GUID, so the link must match the manifest's entry for
        // the atlas page.
        Assert.Equal((string)assets["textures/atlases/ui_0"]["guid"]!, (string)dot["texture"]!);
        Assert.Equal("[1,0,1,0]", dot["border"]!.ToJsonString());
        Assert.Equal("[0.5,0.5]", dot["pivot"]!.ToJsonString());
        var big = Read(zip, "assets/sprites/big.json");
        // The sprite has the texture to itself, so its rectangle starts at the origin and spans
        // the full 3 x 5 pixels.
        Assert.Equal("[0,0,3,5]", big["rect"]!.ToJsonString());

        var table = Read(zip, "assets/ui.json")["data"]!;
        // The table lists short names, the last part of the path. That is why two sounds both
        // ending in "tap" are rejected above.
        Assert.Equal(new[] { "big", "dot" }, table["spriteHandler"]!.AsArray().Select(e => (string)e!["name"]!));
        Assert.Equal(templateGuid, (string)table["templateHandler"]![0]!["guid"]!);
        // A kind without assets still gets a list; a missing key would fail here.
        Assert.Empty(table["soundHandler"]!.AsArray());
    }

    [Fact]
    public void Build_WritesVideoFramesSceneNamesAndTheProjectFile()
    {
        var set = new ContentSet();
        var core = set.Bundle("core");
        core.AddVideo("videos/intro", 12, [Pixel(), Pixel(), Pixel()]);
        core.AddScene("scenes/splash", "SplashScene", [new JsonObject { ["name"] = "Camera" }]);
        set.Bundle("more").AddText("texts/a", "a");
        // Setting a project is what adds project.json to the output. The build list uses scene
        // names, not asset paths.
        set.Project = new ProjectDefinition { BuildList = ["SplashScene"] };

        var built = set.Build();

        using var zip = new ZipArchive(new MemoryStream(built.Files["bundles/core.bundle"]));
        // The frames are identical, yet each gets its own numbered file beside the clip
        // description.
        Assert.Equal(new[] { "assets/videos/intro/clip.json", "assets/videos/intro/frame_000.png", "assets/videos/intro/frame_001.png", "assets/videos/intro/frame_002.png" },
            zip.Entries.Select(e => e.FullName).Where(n => n.StartsWith("assets/videos/", StringComparison.Ordinal)));
        Assert.Equal(12, (int)Read(zip, "assets/videos/intro/clip.json")["fps"]!);
        var assets = Read(zip, "manifest.json")["assets"]!.AsArray().ToDictionary(a => (string)a!["path"]!, a => a!);
        Assert.Equal("video", (string)assets["videos/intro"]["kind"]!);
        // The manifest entry points at the clip description rather than at a frame.
        Assert.Equal("assets/videos/intro/clip.json", (string)assets["videos/intro"]["entry"]!);
        Assert.Equal("SplashScene", (string)assets["scenes/splash"]["name"]!);
        // The scene above carries a name in the manifest, while a video has none.
        Assert.Null(assets["videos/intro"]["name"]);
        Assert.Equal("SplashScene", (string)Read(zip, "assets/core.json")["data"]!["sceneHandler"]![0]!["name"]!);

        // Parsing with the engine's own loader proves that both sides agree on the format. Only
        // the build list was set, so the layers, step rate and reference size below come from
        // defaults.
        var project = Velmora.Engine.Content.ProjectSettingsLoader.Parse(JsonNode.Parse(built.Files["project.json"]));
        Assert.Equal(new[] { "core", "more" }, project.Bundles);
        Assert.Equal(new[] { "SplashScene" }, project.BuildList);
        Assert.Equal(new[] { "Default", "Layer_NoLighting" }, project.SortingLayers);
        Assert.Equal(new[] { "Default", "Layer_Interactable", "Layer_Touchable" }, project.PhysicsLayers);
        Assert.Equal((50, 1920f, 1080f), (project.FixedStepRate, project.ReferenceWidth, project.ReferenceHeight));
    }

    /// <summary>
    /// WriteTo clears leftovers in the folders that the build owns, here bundles, and must leave
    /// others such as Storage, where the test puts a file to keep, untouched.
    /// </summary>
    [Fact]
    public void WriteTo_RemovesStaleFilesOfOwnedFoldersOnly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-write-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "bundles"));
            Directory.CreateDirectory(Path.Combine(dir, "Storage"));
            File.WriteAllText(Path.Combine(dir, "bundles", "old.bundle"), "x");
            File.WriteAllText(Path.Combine(dir, "Storage", "keep.json"), "{}");
            var set = new ContentSet();
            set.Bundle("fresh").AddText("texts/a", "a");
            set.Build().WriteTo(dir);

            Assert.False(File.Exists(Path.Combine(dir, "bundles", "old.bundle")));
            Assert.True(File.Exists(Path.Combine(dir, "bundles", "fresh.bundle")));
            Assert.True(File.Exists(Path.Combine(dir, "Storage", "keep.json")));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A valid clip of four silent samples. The encoder's name is written in full because inside
    /// this class Wav means this method.
    /// </summary>
    private static byte[] Wav() => Velmora.ContentBuilder.Audio.Wav.Encode(new float[4]);

    /// <summary>
    /// Parses one archive entry as JSON; a missing entry fails the test with an exception.
    /// </summary>
    private static JsonNode Read(ZipArchive zip, string entry)
    {
        using var s = zip.GetEntry(entry)!.Open();
        return JsonNode.Parse(s)!;
    }
}
