using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>One run of the game on the packaged data with its own user folder, opening the bedroom by its tile and playing
/// it with injected pointer events.</summary>
internal sealed class BedroomGame : IDisposable
{
    public readonly HeadlessHost Host;
    public EngineRuntime Runtime => Host.Runtime;
    private int changes;

    public BedroomGame(string user)
    {
        var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
        Host = new HeadlessHost(GameBoot.LoadProject(folders));
        GameBoot.Configure(Runtime, folders);
        Runtime.SetService<IAnalyticsBackend>(new RecordingAnalyticsBackend());
        Runtime.SetService<IRandom>(new SeededRandom(7));
        Assert.True(GameBoot.OpenFirstScene(Runtime, "StartScene"));
        Assert.True(Host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 30));
        Host.Step();
        SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
    }

    public static string NewUserFolder() => Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));

    public InteractiveSystem Open(string tile = "Bedroom")
    {
        int before = changes;
        UiLookup.ButtonLabelled(Runtime, tile).Click();
        Assert.True(Host.StepUntil(() => changes > before, 900));
        Host.Step(30);
        return Assert.IsType<InteractiveSystem>(SceneBuilder.Instance!.sceneDelegate.iSystem);
    }

    public void Back()
    {
        int before = changes;
        GameManager.Instance.OnBack();
        Assert.True(Host.StepUntil(() => changes > before, 900));
    }

    /// <summary>Closing the window: the background step, then the next run starts on the same storage.</summary>
    public void Close()
    {
        Runtime.NotifyBackground();
        Runtime.DeliverPlatformNotices();
    }

    public Vector2 Screen(InteractiveSystem s, Vector2 world)
    {
        var p = s.Camera!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Picks the object up at <paramref name="grab"/> (default: just above its bottom) and carries it until its
    /// position is at <paramref name="to"/>, then lets go.</summary>
    public void Carry(InteractiveSystem s, IObject o, Vector2 to, Vector2? grab = null)
    {
        var finger = grab ?? new Vector2(o.Transform.Position.X, o.Bottom + 0.2f);
        Host.PointerDown(0, Screen(s, finger));
        Host.Step(20);
        for (int i = 0; i < 6; i++)
        {
            var p = o.Transform.Position;
            finger += to - new Vector2(p.X, p.Y);
            Host.PointerMove(0, Screen(s, finger));
            Host.Step(40);
        }
        Host.PointerUp(0, Screen(s, finger));
        Host.Step(60);
    }

    public List<string> Errors() =>
        Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.ToString()).ToList();

    /// <summary>What stands in the room: everything below the runtime but the character palette's drawer and its slots.</summary>
    public static IEnumerable<T> All<T>(InteractiveSystem s) where T : Velmora.Engine.Scene.Component =>
        s.Object.GetComponentsInChildren<T>(includeInactive: true)
            .Where(c => c.Object.GetComponentInParent<Velmora.Game.Characters.CharacterPalette>(includeInactive: true) is null);

    public static IObject Find(InteractiveSystem s, string name) => All<IObject>(s).First(o => o.Name == name && o.Object.ActiveInHierarchy);

    public static CharacterBehaviour Character(InteractiveSystem s, string preferredGuid) =>
        All<CharacterBehaviour>(s).Single(c => c.PreferredGuid == preferredGuid);

    public void Dispose() => Host.Dispose();
}
