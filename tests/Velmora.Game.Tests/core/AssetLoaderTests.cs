/*
 * Checks the loader that opens asset bundles, merges their tables of GUIDs and paths, and hands
 * out assets, templates and copies by GUID. Bundles are registered in memory or put on disk,
 * NewLoader builds the loader without starting it, and each test then calls Init and steps the
 * host, since the loading runs in the step and not in Init. GUIDs missing from the tables go to a
 * user-made source, replaced here by a recorder. The last test covers the language report sent to
 * analytics.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Core;

public sealed class AssetLoaderTests
{
    /// <summary>
    /// Two empty component types, so that a template holding a Cup can also be asked for as a Lamp
    /// and give null.
    /// </summary>
    private sealed class Cup : Component { }
    private sealed class Lamp : Component { }

    /// <summary>
    /// Notes the calls in order and builds a new object for each, so tests can see both whether the
    /// source was asked and that nothing is shared. For a type other than Cup the cast gives null.
    /// </summary>
    private sealed class Records : ICustomAssetSource
    {
        public readonly List<(string guid, bool mannequin)> Calls = new();
        public T? LoadCustomAsset<T>(string guid, bool loadMannequin) where T : class
        {
            Calls.Add((guid, loadMannequin));
            return new SceneObject(guid).AddComponent<Cup>() as T;
        }
    }

    private sealed class Events : IAnalyticsBackend
    {
        public readonly List<string> Sent = new();
        public Task<bool> CheckDependenciesAsync() => Task.FromResult(true);
        public void SetUserProperty(string name, string? value) { }
        /// <summary>
        /// Flattens an event to one line, "name: key=value, key=value", so a test can compare it as
        /// plain text.
        /// </summary>
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
            => Sent.Add(name + ": " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    /// <summary>A bundle with a table listing the records; each path holds a small text asset unless given.</summary>
    private static MemoryAssetBundle Bundle(string name, params (string guid, string path)[] records)
    {
        var bundle = new MemoryAssetBundle(name);
        var list = new JsonArray(records.Select(r => (JsonNode)new JsonObject { ["name"] = r.path, ["guid"] = r.guid, ["path"] = r.path }).ToArray());
        // The table is stored under the bundle's own name, and that is the name its manager is
        // later listed by.
        bundle.AddJson(name, "data", new JsonObject
        {
            ["type"] = "Velmora.Game.Core.WorldAssetManager",
            ["data"] = new JsonObject { ["templateHandler"] = list },
        });
        return bundle;
    }

    private static JsonObject TemplateNode(string name, Type component) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(new JsonObject { ["type"] = component.FullName }),
    };

    /// <summary>
    /// Points the data folder into the test's own directory and sets English, so that no language
    /// report is sent unless a test replaces the platform. The loader is returned before Init,
    /// which leaves time to register bundles and services.
    /// </summary>
    private static AssetLoader NewLoader(TestGame game, params string[] required)
    {
        game.Runtime.GetSystem<AssetDatabase>().DataFolder = Path.Combine(game.Root, "data");
        game.Runtime.SetService<IPlatformInfo>(new DesktopPlatformInfo { LanguageOverride = "English" });
        var loader = new SceneObject("SceneBuilder").AddComponent<AssetLoader>();
        loader.requiredAssetBundles.AddRange(required);
        return loader;
    }

    [Fact]
    public void Bundles_are_tried_once_in_list_order_and_the_first_table_wins_a_shared_guid()
    {
        using var game = new TestGame();
        var database = game.Runtime.GetSystem<AssetDatabase>();
        database.Register(Bundle("early", ("a1", "early/a")));
        database.Register(Bundle("core", ("a1", "core/a"), ("b2", "core/b")));
        // Shares b2 with "core", lists c3 twice and has one entry with an empty GUID, to show
        // which path wins in each case and what is logged.
        database.Register(Bundle("rooms", ("b2", "rooms/b"), ("c3", "rooms/c"), ("c3", "rooms/c-again"), ("", "rooms/nameless")));
        database.Register(new MemoryAssetBundle("scenes", scenesOnly: true));
        database.Register(new MemoryAssetBundle("plain").AddText("plain/x", "text", "x")); // no table of its own
        TestGame.Put(game.Root, "data/bundles/broken.bundle", "not a zip");
        // The list holds an empty name, a repeat of "core", a bundle that does not exist, a
        // damaged file, one with scenes only and one without a table; none of them may stop the
        // ones after it.
        var loader = NewLoader(game, "core", "", "rooms", "core", "missing", "broken", "scenes", "plain");

        loader.Init();
        Assert.False(loader.AllBundlesLoaded);
        Assert.Equal("", loader.GetPathByGuid("a1")); // nothing is merged before the loading has run
        game.Host.Step();

        Assert.True(loader.AllBundlesLoaded);
        // Lists the open bundles, including "early", which was registered but not required. The
        // repeated "core" appears once, and the two that failed do not appear.
        Assert.Equal(["early", "core", "rooms", "scenes", "plain"], loader.loadedAssetBundles.Keys);
        // Only required bundles with a table give a manager; "scenes" and "plain" are loaded but
        // add none.
        Assert.Equal(["core", "rooms"], loader.managers.Select(m => m.Name));
        Assert.Equal("core/a", loader.GetPathByGuid("a1")); // "early" was open but not required: its table is not merged
        Assert.Equal("core/b", loader.GetPathByGuid("b2"));
        // Within one table the first entry wins as well, so the second path for c3 is dropped.
        Assert.Equal("rooms/c", loader.GetPathByGuid("c3"));
        Assert.Equal("", loader.GetPathByGuid("zz"));

        Assert.Equal(["missing", "broken"], game.Log.Entries.Where(e => e.Message == "Failed to load assetbundle").Select(e => e.Context));
        // Repeats inside one table are logged, and so is the empty GUID, though it occurs once.
        // The b2 shared by two tables is settled silently in favour of "core".
        Assert.Equal(["Duplicate key : c3", "Duplicate key : "], game.Log.Messages.Where(m => m.StartsWith("Duplicate key", StringComparison.Ordinal)));
        Assert.Equal(["manager added: core", "manager added: rooms"], game.Log.Messages.Where(m => m.StartsWith("manager added", StringComparison.Ordinal)));
    }

    [Fact]
    public void Guids_give_shared_assets_and_templates_and_unknown_guids_new_user_made_instances()
    {
        using var game = new TestGame();
        var database = game.Runtime.GetSystem<AssetDatabase>();
        // "gone" is listed in the table but has no asset behind it, which differs from a GUID the
        // table does not know.
        database.Register(Bundle("core", ("cup", "shared/cup"), ("txt", "core/note"), ("gone", "core/gone"))
            .AddJson("shared/cup", "template", TemplateNode("Cup", typeof(Cup)))
            .AddText("core/note", "text", "hello"));
        database.Register(new MemoryAssetBundle("rooms").AddJson("shared/cup", "template", TemplateNode("OtherCup", typeof(Cup))));
        var records = new Records();
        game.Runtime.SetService<ICustomAssetSource>(records);
        var loader = NewLoader(game, "core", "rooms");
        loader.Init();
        game.Host.Step();

        var note = loader.LoadAssetByGUID<TextAsset>("txt");
        Assert.Equal("hello", note!.Text);
        // A second load gives the same object, so callers share it and must not change it as if it
        // were their own.
        Assert.Same(note, loader.LoadAssetByGUID<TextAsset>("txt"));
        Assert.Null(loader.LoadAssetByGUID<TextAsset>("cup")); // a template is not a text

        var template = loader.LoadTemplateByGUID<Cup>("cup");
        Assert.Equal("Cup", template!.Template.RootName); // the first registered bundle holding the path
        Assert.Same(template.Template, loader.LoadAssetByGUID<Template>("cup"));
        // The template exists but holds no Lamp, so the request gives null.
        Assert.Null(loader.LoadTemplateByGUID<Lamp>("cup"));
        var room = new SceneObject("Room");
        var copy = loader.InstantiateByGUID<Cup>("cup", room);
        Assert.Same(room, copy!.Object.Parent);
        Assert.Equal("Cup(Clone)", copy.Object.Name);

        // The fallback comes back for "none", for an empty GUID and for a listed GUID without an
        // asset.
        var fallback = new TextAsset("fallback"u8.ToArray());
        Assert.Same(fallback, loader.LoadAssetByGUID("none", fallback));
        Assert.Same(fallback, loader.LoadAssetByGUID("", fallback));
        Assert.Same(fallback, loader.LoadAssetByGUID("gone", fallback)); // a known GUID whose asset is missing
        Assert.Null(loader.InstantiateByGUID<Cup>("none"));
        // Sprites, sounds, texts and tables are never user-made: an unknown GUID of theirs never reaches the records.
        Assert.Null(loader.LoadAssetByGUID<Sprite>("CharacterBehaviour/0f3a"));
        Assert.Null(loader.LoadAssetByGUID<AudioClip>("BodyWear/x"));
        Assert.Null(loader.LoadAssetByGUID<TextAsset>("unknown"));
        Assert.Null(loader.LoadAssetByGUID<WorldAssetManager>("unknown"));
        Assert.Null(loader.LoadAssetByGUID<Sprite>("CustomCharacters/SLOT_1", null));
        // This has to come before the loads below, which add to the same list. It also shows that
        // "none" did not reach the source, even when a Cup was asked for.
        Assert.Empty(records.Calls);

        var first = loader.InstantiateByGUID<Cup>("CharacterBehaviour/0f3a", room);
        var second = loader.LoadAssetByGUID<Cup>("CharacterBehaviour/0f3a");
        // User-made objects are built anew on each load, unlike the shared text asset above.
        Assert.NotSame(first, second);
        Assert.Same(room, first!.Object.Parent);
        loader.LoadMannequinByGuid<Cup>("CustomCharacters/SLOT_1");
        // Loading and instantiating both pass false; only the mannequin call passes true.
        Assert.Equal([("CharacterBehaviour/0f3a", false), ("CharacterBehaviour/0f3a", false), ("CustomCharacters/SLOT_1", true)], records.Calls);
    }

    [Fact]
    public void The_packaged_bundles_resolve_their_guids()
    {
        using var game = new TestGame();
        var loader = NewLoader(game, "sounds", "sprites");
        // Replaces the test folder set by NewLoader with the packaged data; it must happen before
        // Init starts the loading.
        game.Runtime.GetSystem<AssetDatabase>().DataFolder = DataFolders.ResolvePackaged(_ => null, AppContext.BaseDirectory)!;
        loader.Init();
        game.Host.Step();

        Assert.Equal(0, game.Log.ErrorCount);
        // The GUID is looked up by its path, so the test depends on the path sounds/click and not
        // on a GUID written here.
        var click = loader.guidToPathLookUpTable.First(kv => kv.Value == "sounds/click").Key;
        Assert.True(loader.LoadAssetByGUID<AudioClip>(click)!.Length > 0);
        var sprite = loader.guidToPathLookUpTable.First(kv => kv.Value.StartsWith("sprites/", StringComparison.Ordinal)).Key;
        Assert.NotNull(loader.LoadAssetByGUID<Sprite>(sprite));
    }

    [Fact]
    public void A_second_loader_destroys_its_own_object()
    {
        using var game = new TestGame();
        var loader = NewLoader(game);
        // The first loader is already in place, so the later one gives way, and its whole object
        // goes, not just the component.
        var copy = new SceneObject("SceneBuilder (2)").AddComponent<AssetLoader>();
        game.Host.Step();
        Assert.False(copy.Object.Alive);
        Assert.Same(loader, AssetLoader.instance);
    }

    /// <summary>
    /// The report depends on the language, and the country only shapes its text: Japanese sends
    /// nothing even with the China flag set. With the flag the event names the country alone;
    /// without it the country is "Other" and the language is added.
    /// </summary>
    [Theory]
    [InlineData("English", false, null)]
    [InlineData("Japanese", true, null)]
    [InlineData("ChineseSimplified", false, "AssetLoader: Category_01=Country: Other, Language: ChineseSimplified")]
    [InlineData("Chinese", false, "AssetLoader: Category_01=Country: Other, Language: Chinese")]
    [InlineData("ChineseTraditional", true, "AssetLoader: Category_01=Country: China")]
    public void A_Chinese_system_language_is_reported_once(string language, bool china, string? expected)
    {
        using var game = new TestGame();
        var loader = NewLoader(game);
        // Replaces the English set by NewLoader, and like the services below it has to be in place
        // before Init.
        game.Runtime.SetService<IPlatformInfo>(new DesktopPlatformInfo { LanguageOverride = language });
        var plugins = new PluginManager();
        plugins.IsCountryChina = china;
        game.Runtime.SetService(plugins);
        var events = new Events();
        game.Runtime.SetService<IAnalyticsBackend>(events);
        loader.Init();
        // Three steps are run instead of one, so a report repeated in a later step would show up
        // as a second entry.
        game.Host.Step(3);
        Assert.Equal(expected is null ? [] : [expected], events.Sent);
    }
}
