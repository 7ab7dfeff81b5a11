/*
 * Drives the asset database through a headless host, with bundles taken either from memory or from
 * zip files written to a temporary folder. The constructor creates the folder, points the database
 * at it and loads an empty Main scene; Dispose tears both down. xUnit builds a new instance for
 * each test case, so open bundles, captured errors and files don't carry over from one case to the
 * next. The test types below are named in the JSON by full type name, so renaming them or their
 * namespace means changing those strings too.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Content;

/// <summary>
/// Custom data asset filled from the "data" object of a JSON entry, whose keys are these field
/// names. The two asset-typed fields are written there as {"asset": GUID} and are resolved when the
/// table loads.
/// </summary>
public sealed class SoundTable : Asset
{
    public List<TapSound> sounds = new();
    public AudioClip? fallback;
    public Template? spawn;
}

/// <summary>
/// The default brightness of 1 differs from the 3 authored in the template test, so a field that
/// was never read from the JSON would show. The twin field serves the test of references between
/// scene roots.
/// </summary>
public sealed class Lamp : Component
{
    public Lamp? twin;
    public float brightness = 1;
}

public class AssetDatabaseTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own folder, so runs side by side can't meet in
    /// the same files.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-bundles-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();
    private readonly AssetDatabase db;

    public AssetDatabaseTests()
    {
        // ZipFile.Open creates a file but not its directory, so "bundles" has to exist before
        // WriteBundle runs.
        Directory.CreateDirectory(Path.Combine(folder, "bundles"));
        db = host.Runtime.GetSystem<AssetDatabase>();
        db.DataFolder = folder;
        host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        host.Runtime.Scenes.LoadNow("Main");
    }

    public void Dispose()
    {
        // The host goes first because its database reads from this folder; on Windows a file that
        // is still open would make the delete throw.
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Writes bundles/&lt;name&gt;.bundle: a manifest plus one entry per asset, sorted by name.</summary>
    private void WriteBundle(string name, bool scenesOnly, params (string path, string kind, byte[] content)[] assets)
    {
        // The "entry" value must equal the name the zip entry gets below, and the GUID is derived
        // from the path. For example "sounds/pop" is stored as "assets/sounds/pop", and other
        // assets can refer to it through GuidFromPath("sounds/pop").
        var manifest = new JsonObject
        {
            ["name"] = name,
            ["scenesOnly"] = scenesOnly,
            ["assets"] = new JsonArray(assets.Select(a => (JsonNode)new JsonObject
            {
                ["path"] = a.path, ["guid"] = AssetBundle.GuidFromPath(a.path), ["kind"] = a.kind, ["entry"] = "assets/" + a.path,
            }).ToArray()),
        };
        var entries = assets.Select(a => ("assets/" + a.path, a.content)).Append(("manifest.json", Encoding.UTF8.GetBytes(manifest.ToJsonString())));
        using var zip = ZipFile.Open(Path.Combine(folder, "bundles", name + ".bundle"), ZipArchiveMode.Create);
        foreach (var (entry, content) in entries.OrderBy(e => e.Item1, StringComparer.Ordinal))
        {
            // A zip archive in Create mode allows one open entry at a time, so this stream has to
            // be closed at the end of each round before the next CreateEntry.
            using var s = zip.CreateEntry(entry).Open();
            s.Write(content);
        }
    }

    private static byte[] Json(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void Lookups_by_path_and_guid_span_bundles_and_the_first_registered_bundle_wins()
    {
        // The atlas is 4 by 2 pixels, so the bulb sprite's rect below (x 2, width 2, height 2)
        // covers exactly its right half.
        var png = ImageCodec.EncodePng(new Texture2D(4, 2));
        var first = new MemoryAssetBundle("first")
            .Add("tex/atlas", "texture", png)
            .AddText("shared/readme", "text", "from first")
            .AddText("templates/lamp", "template", """{"name": "Lamp", "components": [{"type": "Velmora.Engine.Tests.Content.Lamp", "fields": {"brightness": 3}}]}""");
        // Repeats a path of the first bundle but under a GUID of its own. That GUID exists only
        // here, yet the database turns it into the path and then answers from the first bundle.
        var second = new MemoryAssetBundle("second")
            .AddText("shared/readme", "text", "from second", guid: "0123456789abcdef0123456789abcdef")
            .AddJson("sprites/bulb", "sprite", new JsonObject
            {
                ["texture"] = AssetBundle.GuidFromPath("tex/atlas"), ["rect"] = new JsonArray(2, 0, 2, 2), ["pivot"] = new JsonArray(0, 1), ["pixelsPerUnit"] = 2,
            });
        Assert.True(db.Register(first));
        Assert.True(db.Register(second));
        // The name alone decides: this bundle is empty, so no asset clashes, and it is still
        // refused.
        Assert.False(db.Register(new MemoryAssetBundle("first")));
        Assert.True(host.LogCapture.Contains("A bundle named first is already open"));
        // Drops the expected message, so the zero error count at the end speaks for the steps
        // after this one.
        host.LogCapture.Clear();

        Assert.Equal(new[] { "first", "second" }, db.OpenBundles.Select(b => b.Name));
        Assert.Equal("from first", db.Load<TextAsset>("shared/readme")!.Text);
        Assert.Equal("from first", db.LoadByGuid<TextAsset>("0123456789abcdef0123456789abcdef")!.Text); // GUID -> path -> first bundle
        // Asking the bundle itself passes by the database's registration order, so its own text
        // comes back.
        Assert.Equal("from second", second.LoadAsset<TextAsset>("shared/readme")!.Text);
        Assert.Same(first, db.BundleHolding("shared/readme"));

        var bulb = db.LoadByGuid<Sprite>(AssetBundle.GuidFromPath("sprites/bulb"))!; // its texture is in the other bundle
        Assert.Same(db.Load<Texture2D>("tex/atlas"), bulb.Texture);
        Assert.Equal(("bulb", "sprites/bulb", new RectI(2, 0, 2, 2)), (bulb.Name, bulb.Path, bulb.Rect));
        Assert.Same(bulb, db.Load<Sprite>("sprites/bulb"));
        db.TrimUnused();
        Assert.Same(bulb, db.Load<Sprite>("sprites/bulb")); // still referenced: same instance after a trim

        // Wrong types, unknown and empty names give none.
        Assert.Null(db.Load<AudioClip>("tex/atlas"));
        // A Lamp is a component inside the template and not an asset, so Load finds no match;
        // LoadTemplateOf below is the way to reach it.
        Assert.Null(db.Load<Lamp>("templates/lamp"));
        Assert.Null(db.Load<Texture2D>("no/such/path"));
        // Neither string is a registered GUID. Such a miss gives null quietly, as the error count
        // at the end confirms.
        Assert.Null(db.LoadByGuid<Texture2D>("none"));
        Assert.Null(db.LoadByGuid<Texture2D>("CustomCharacters/SLOT_3"));

        var lamp = db.LoadTemplateOf<Lamp>("templates/lamp")!;
        Assert.Equal(typeof(Lamp), lamp.ComponentType);
        // The template's root carries a Lamp but no Body, so asking for the wrong component type
        // gives null too.
        Assert.Null(db.LoadTemplateOf<Body>("templates/lamp"));
        Assert.Equal(3f, lamp.Instantiate()!.brightness);
        Assert.Equal(0, host.LogCapture.ErrorCount);
    }

    [Fact]
    public void Bundle_textures_decode_behind_the_load_to_the_same_pixels_and_a_damaged_body_reads_transparent()
    {
        var source = new Texture2D(3, 2);
        source.SetPixel(0, 0, Velmora.Engine.Core.Color.FromBytes(255, 0, 0));
        source.SetPixel(2, 1, Velmora.Engine.Core.Color.FromBytes(0, 0, 255, 128));
        var png = ImageCodec.EncodePng(source);
        // A PNG starts with an 8-byte signature and a 25-byte IHDR chunk, 33 bytes in all. Keeping
        // 40 leaves the size readable and breaks off in the next chunk, where zeros follow.
        var damaged = png.Take(40).Concat(new byte[64]).ToArray(); // the header (its size) intact, the image data not
        Assert.True(db.Register(new MemoryAssetBundle("pictures").Add("tex/good", "texture", png).Add("tex/damaged", "texture", damaged)));

        var good = db.Load<Texture2D>("tex/good")!;
        Assert.Equal((3, 2), (good.Width, good.Height)); // known at once, from the header
        // Pixels is read before IsDecoded is checked, because until that read the decoding may
        // still be pending.
        Assert.Equal(source.Pixels, good.Pixels);
        Assert.True(good.IsDecoded);

        var bad = db.Load<Texture2D>("tex/damaged")!;
        Assert.Equal((3, 2), (bad.Width, bad.Height));
        // Six pixels of four bytes make 24 zero bytes, so the damaged picture keeps its size and
        // reads as fully transparent.
        Assert.Equal(new byte[3 * 2 * 4], bad.Pixels);
        Assert.Equal(new byte[3 * 2 * 4], bad.Pixels); // said once
        Assert.Equal(1, host.LogCapture.ErrorCount);
        Assert.True(host.LogCapture.Contains("tex/damaged"));
    }

    [Fact]
    public void A_kept_sprite_and_its_texture_outlive_trims_while_unreferenced_pictures_are_let_go()
    {
        var png = ImageCodec.EncodePng(new Texture2D(2, 2));
        JsonObject SpriteOf(string texture) => new() { ["texture"] = AssetBundle.GuidFromPath(texture) };
        Assert.True(db.Register(new MemoryAssetBundle("pictures")
            .Add("tex/panel", "texture", png).Add("tex/room", "texture", png)
            .AddJson("sprites/panel", "sprite", SpriteOf("tex/panel")).AddJson("sprites/room", "sprite", SpriteOf("tex/room"))));

        // Only identities are remembered (weakly), so nothing but the database can hold the pictures through the collection.
        var (panelId, panelTexId, roomId) = LoadAndKeepPanel();
        // The second round can collect what the first only made unreachable, for instance objects
        // that had to wait for a finalizer.
        for (int round = 0; round < 2; round++)
        {
            db.TrimUnused();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        var panel = db.Load<Sprite>("sprites/panel")!;
        // The runtime's identity hash belongs to the object and not to its content, so a picture
        // decoded again would be expected to give another number. Comparing it shows that the
        // instance survived without the test having held a reference.
        Assert.Equal(panelId, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(panel));
        Assert.Equal(panelTexId, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(panel.Texture));
        // The weak reference loses its target only when the sprite has really been collected,
        // which also requires that the database no longer holds it.
        Assert.False(roomId.TryGetTarget(out _), "an unreferenced sprite is let go by the trim");
        Assert.Equal(0, host.LogCapture.ErrorCount);
    }

    /// <summary>
    /// Loading happens in a call of its own that must not be inlined. Otherwise the locals panel
    /// and room could stay alive in the test's stack frame and keep the sprites from being
    /// collected.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (int, int, WeakReference<Sprite>) LoadAndKeepPanel()
    {
        var panel = db.Load<Sprite>("sprites/panel")!;
        var room = db.Load<Sprite>("sprites/room")!;
        var shown = new SceneObject("Loading screen");
        var image = new SceneObject("Panel", shown).AddComponent<Velmora.Engine.UI.Image>();
        image.Sprite = panel;
        // The object is inactive when its assets are kept, so the search for them has to reach
        // inactive objects and their children as well.
        shown.SetActive(false);
        db.KeepLoadedAssetsOf(shown);
        EngineObject.DestroyImmediate(shown); // the loading screen goes at the end of the change
        // With the object destroyed and this reference cleared, the panel sprite can survive only
        // through what KeepLoadedAssetsOf recorded.
        image.Sprite = null;
        return (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(panel),
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(panel.Texture), new WeakReference<Sprite>(room));
    }

    [Fact]
    public void Zip_bundles_open_from_the_data_folder_with_scenes_tables_images_and_sounds()
    {
        // Ids 1 and 3 are the objects, 2 and 4 their lamps. Lamp 2 points forward to an id defined
        // in a later root, so a reference can't be resolved at the moment it is read.
        var scene = """
        {"name": "Kitchen", "roots": [
          {"name": "A", "id": 1, "components": [{"type": "Velmora.Engine.Tests.Content.Lamp", "id": 2, "fields": {"twin": {"ref": 4}}}]},
          {"name": "B", "id": 3, "components": [{"type": "Velmora.Engine.Tests.Content.Lamp", "id": 4, "fields": {"twin": {"ref": 2}}}]}]}
        """;
        // POP and CUP are replaced by the GUIDs derived from the two paths. Replace is
        // case-sensitive, so the "pop" key stays as it is.
        var table = """
        {"type": "Velmora.Engine.Tests.Content.SoundTable", "data": {
           "sounds": [{"Key": "pop", "volume": 0.5}], "fallback": {"asset": "POP"}, "spawn": {"asset": "CUP"}}}
        """.Replace("POP", AssetBundle.GuidFromPath("sounds/pop")).Replace("CUP", AssetBundle.GuidFromPath("templates/cup"));
        var tex = new Texture2D(3, 2);
        tex.SetPixel(0, 0, Velmora.Engine.Core.Color.FromBytes(255, 0, 0));
        WriteBundle("core", false,
            ("sounds/pop", "sound", AudioDecoderTests.Wav(new short[] { 1, -2, 3, -4 }, 2, 22050)),
            ("tables/sounds", "data", Json(table)),
            ("templates/cup", "template", Json("""{"name": "Cup"}""")),
            ("tex/red", "texture", ImageCodec.EncodePng(tex)));
        WriteBundle("rooms", true, ("scenes/Kitchen", "scene", Json(scene)));

        var core = db.Open("core")!;
        Assert.Same(core, db.Open("core"));
        Assert.False(core.IsScenesOnly);
        Assert.Equal(new[] { "sounds/pop", "tables/sounds", "templates/cup", "tex/red" }, core.AllPaths);

        var sounds = db.Load<SoundTable>("tables/sounds")!;
        Assert.Same(sounds, db.Load<SoundTable>("tables/sounds")); // one object, shared within the run
        Assert.Equal(("pop", 0.5f), (sounds.sounds[0].Key, sounds.sounds[0].volume));
        // Four samples over two channels make two frames.
        Assert.Equal((2, 22050, 2), (sounds.fallback!.Channels, sounds.fallback.SampleRate, sounds.fallback.SampleFrames));
        Assert.Equal("Cup", sounds.spawn!.RootName);
        Assert.Equal("tables/sounds", sounds.Path);
        Assert.Equal(Velmora.Engine.Core.Color.FromBytes(255, 0, 0), db.Load<Texture2D>("tex/red")!.GetPixel(0, 0));

        // A scene-only bundle registers its scenes by name but none of its paths.
        var rooms = db.Open("rooms")!;
        Assert.True(rooms.IsScenesOnly);
        Assert.True(rooms.Contains("scenes/Kitchen"));
        Assert.False(db.Contains("scenes/Kitchen"));
        // The scene is known by "Kitchen" and not by its full path "scenes/Kitchen".
        Assert.True(host.Runtime.Scenes.IsRegistered("Kitchen"));
        var loaded = host.Runtime.Scenes.LoadNow("Kitchen", LoadSceneMode.Additive)!;
        var (a, b) = (loaded.RootObjects[0].GetComponent<Lamp>()!, loaded.RootObjects[1].GetComponent<Lamp>()!);
        Assert.Same(b, a.twin); // references cross between roots of one file
        Assert.Same(a, b.twin);
        Assert.Equal(0, host.LogCapture.ErrorCount);
    }

    [Theory]
    [InlineData("corrupt", "this is not a zip")]
    [InlineData("nomanifest", null)]
    [InlineData("missing", "")]
    [InlineData("../core", "")]
    public void A_bundle_that_cannot_be_opened_gives_null_and_a_logged_reason(string name, string? content)
    {
        // The content picks the setup: a text is written as the bundle file, null asks for a zip
        // without a manifest, and the "missing" and "../core" cases put no file on disk.
        if (content is { Length: > 0 }) File.WriteAllText(Path.Combine(folder, "bundles", name + ".bundle"), content);
        if (content is null) WriteBundleWithoutManifest(name);

        Assert.Null(db.Open(name));
        Assert.Empty(db.OpenBundles);
        Assert.Equal(1, host.LogCapture.ErrorCount);
    }

    /// <summary>
    /// Writes a valid zip, so the absent manifest.json is the only reason for the open to fail. The
    /// entry stream is disposed before the archive, as the reverse order of using declarations
    /// ensures.
    /// </summary>
    private void WriteBundleWithoutManifest(string name)
    {
        using var zip = ZipFile.Open(Path.Combine(folder, "bundles", name + ".bundle"), ZipArchiveMode.Create);
        using var s = zip.CreateEntry("assets/x").Open();
        s.Write(new byte[] { 1, 2, 3 });
    }
}
