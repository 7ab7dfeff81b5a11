using Velmora.Engine.Content;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class AssetLoaderTests
{
    private sealed class Cup : Component { }
    private sealed class Loaders : Component { }

    private sealed class FakeBundle(string name, bool scenesOnly = false) : IAssetBundle
    {
        public readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
        public string Name => name;
        public bool IsScenesOnly => scenesOnly;
        public bool Contains(string assetPath) => Assets.ContainsKey(assetPath);
        public T? LoadAsset<T>(string assetPath) where T : class => Assets.GetValueOrDefault(assetPath) as T;

        public FakeBundle Table(params (string guid, string path)[] records)
        {
            Assets[name] = new WorldAssetManager
            {
                Name = name,
                templateHandler = new TemplateAssetHandler { assetContainers = records.Select(r => new AssetContainer { guid = r.guid, path = r.path }).ToList() },
            };
            return this;
        }
    }

    private sealed class FakeSource : IAssetBundleSource
    {
        public readonly Dictionary<string, FakeBundle> Files = new(StringComparer.Ordinal);
        public readonly List<IAssetBundle> Open_ = new();
        public readonly List<string> Opened = new();
        public IReadOnlyList<IAssetBundle> OpenBundles => Open_;

        public IAssetBundle? Open(string name)
        {
            Opened.Add(name);
            if (name == "broken") throw new IOException("bad zip");
            return Files.GetValueOrDefault(name);
        }
    }

    private sealed class Records : ICustomAssetSource
    {
        public readonly List<(string guid, bool mannequin)> Calls = new();
        public T? LoadCustomAsset<T>(string guid, bool loadMannequin) where T : class
        {
            Calls.Add((guid, loadMannequin));
            return new SceneObject(guid).AddComponent<Cup>() as T;
        }
    }

    private sealed class Events : IAnalyticsSink
    {
        public readonly List<string> Sent = new();
        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
            => Sent.Add(eventName + ": " + string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value)));
    }

    private sealed class Country(bool china) : ICountryInfo
    {
        public bool IsCountryChina => china;
    }

    private static (AssetLoader loader, FakeSource source) Start(TestGame game, params string[] required)
    {
        var source = new FakeSource();
        game.Runtime.SetService<IAssetBundleSource>(source);
        game.Runtime.SetService<IPlatformInfo>(new DesktopPlatformInfo { LanguageOverride = "English" });
        var loader = new SceneObject("SceneBuilder").AddComponent<AssetLoader>();
        loader.requiredAssetBundles.AddRange(required);
        return (loader, source);
    }

    [Fact]
    public void Bundles_open_once_in_list_order_and_the_first_table_wins_a_shared_guid()
    {
        using var game = new TestGame();
        var (loader, source) = Start(game, "core", "", "rooms", "core", "missing", "broken", "scenes", "plain");
        source.Files["core"] = new FakeBundle("core").Table(("a1", "core/a"), ("b2", "core/b"));
        source.Files["rooms"] = new FakeBundle("rooms").Table(("b2", "rooms/b"), ("c3", "rooms/c"), ("c3", "rooms/c-again"), ("", "rooms/nameless"));
        source.Files["scenes"] = new FakeBundle("scenes", scenesOnly: true);
        source.Files["plain"] = new FakeBundle("plain"); // no table of its own
        source.Open_.Add(new FakeBundle("early").Table(("a1", "early/a")));

        loader.Init();
        Assert.False(loader.AllBundlesLoaded);
        Assert.Equal("", loader.GetPathByGuid("a1")); // nothing merged before the loading has run
        game.Host.Step();

        Assert.True(loader.AllBundlesLoaded);
        Assert.Equal(["core", "rooms", "missing", "broken", "scenes", "plain"], source.Opened);
        Assert.Equal(["early", "core", "rooms", "plain"], loader.loadedAssetBundles.Keys);
        Assert.Equal(["core", "rooms"], loader.managers.Select(m => m.Name));
        Assert.Equal("core/a", loader.GetPathByGuid("a1")); // an already-open bundle's table is not merged
        Assert.Equal("core/b", loader.GetPathByGuid("b2"));
        Assert.Equal("rooms/c", loader.GetPathByGuid("c3"));
        Assert.Equal("", loader.GetPathByGuid("zz"));

        Assert.Single(game.Log.Entries, e => e.Message == "Failed to load assetbundle" && e.Context == "missing");
        Assert.True(game.Log.Contains("bad zip"));
        Assert.Equal(["Duplicate key : c3", "Duplicate key : "], game.Log.Messages.Where(m => m.StartsWith("Duplicate key", StringComparison.Ordinal)));
        Assert.Equal(["manager added: core", "manager added: rooms"], game.Log.Messages.Where(m => m.StartsWith("manager added", StringComparison.Ordinal)));
    }

    [Fact]
    public void Guids_resolve_to_shared_assets_and_unknown_guids_to_new_user_made_instances()
    {
        using var game = new TestGame();
        var (loader, source) = Start(game, "core", "rooms");
        var template = new SceneObject("CupTemplate");
        var cup = template.AddComponent<Cup>();
        var sprite = Sprite.Create(new Texture2D(2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
        var core = source.Files["core"] = new FakeBundle("core").Table(("cup", "shared/cup"), ("spr", "core/sprite"), ("gone", "core/gone"));
        core.Assets["shared/cup"] = template;
        core.Assets["core/sprite"] = sprite;
        var rooms = source.Files["rooms"] = new FakeBundle("rooms");
        rooms.Assets["shared/cup"] = new SceneObject("Other");
        var records = new Records();
        game.Runtime.SetService<ICustomAssetSource>(records);
        loader.Init();
        game.Host.Step();

        Assert.Same(cup, loader.LoadAssetByGUID<Cup>("cup"));
        Assert.Same(template, loader.LoadAssetByGUID<SceneObject>("cup"));
        Assert.Same(sprite, loader.LoadAssetByGUID<Sprite>("spr"));
        Assert.Null(loader.LoadAssetByGUID<Sprite>("cup")); // not a sprite
        Assert.Same(cup, loader.LoadAssetByPath<Cup>("shared/cup")); // the first registered bundle holding the path

        var fallback = new SceneObject("fallback").AddComponent<Cup>();
        Assert.Same(fallback, loader.LoadAssetByGUID("none", fallback));
        Assert.Same(fallback, loader.LoadAssetByGUID("", fallback));
        Assert.Same(fallback, loader.LoadAssetByGUID("gone", fallback)); // known GUID, asset missing
        Assert.Empty(records.Calls);

        var first = loader.LoadAssetByGUID<Cup>("CharacterBehaviour/0f3a");
        var second = loader.LoadAssetByGUID<Cup>("CharacterBehaviour/0f3a");
        Assert.NotNull(first);
        Assert.NotSame(first, second);
        loader.LoadMannequinByGuid<Cup>("CustomCharacters/SLOT_1");
        Assert.Equal([("CharacterBehaviour/0f3a", false), ("CharacterBehaviour/0f3a", false), ("CustomCharacters/SLOT_1", true)], records.Calls);
        Assert.Same(fallback, loader.LoadAssetByGUID("spr", fallback)); // a sprite asked for as a component
    }

    [Fact]
    public void A_second_loader_destroys_its_own_object()
    {
        using var game = new TestGame();
        var (loader, _) = Start(game);
        var copy = new SceneObject("SceneBuilder (2)").AddComponent<AssetLoader>();
        game.Host.Step();
        Assert.False(copy.Object.Alive);
        Assert.Same(loader, AssetLoader.instance);
    }

    [Theory]
    [InlineData("English", false, null)]
    [InlineData("Japanese", true, null)]
    [InlineData("ChineseSimplified", false, "AssetLoader: Category_01=Country: Other, Language: ChineseSimplified")]
    [InlineData("Chinese", false, "AssetLoader: Category_01=Country: Other, Language: Chinese")]
    [InlineData("ChineseTraditional", true, "AssetLoader: Category_01=Country: China")]
    public void A_Chinese_system_language_is_reported_once(string language, bool china, string? expected)
    {
        using var game = new TestGame();
        var (loader, _) = Start(game);
        game.Runtime.SetService<IPlatformInfo>(new DesktopPlatformInfo { LanguageOverride = language });
        game.Runtime.SetService<ICountryInfo>(new Country(china));
        var events = new Events();
        game.Runtime.SetService<IAnalyticsSink>(events);
        loader.Init();
        game.Host.Step(3);
        Assert.Equal(expected is null ? [] : [expected], events.Sent);
    }
}
