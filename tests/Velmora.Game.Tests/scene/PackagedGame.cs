using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>One run of the game on the packaged data with its own user folder.</summary>
internal class PackagedGame : IDisposable
{
    /// <summary>A fresh user folder for one test's runs.</summary>
    public static string UserFolder() => Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));

    public static void Remove(string user)
    {
        try { Directory.Delete(user, recursive: true); } catch (IOException) { }
    }

    public readonly HeadlessHost Host;
    public EngineRuntime Runtime => Host.Runtime;
    private int changes;

    /// <param name="seed">When given, the game's random stream is seeded with it.</param>
    public PackagedGame(string user, int? seed = null)
    {
        var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
        Host = new HeadlessHost(GameBoot.LoadProject(folders));
        GameBoot.Configure(Runtime, folders);
        Runtime.SetService<IAnalyticsBackend>(new RecordingAnalyticsBackend());
        if (seed is { } value) Runtime.SetService<IRandom>(new SeededRandom(value));
        Assert.True(GameBoot.OpenFirstScene(Runtime, "StartScene"));
        Assert.True(Host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 30));
        Host.Step();
        SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
    }

    /// <summary>Opens a room by its start tile; <paramref name="scene"/> when the tile's label is not the scene's name.</summary>
    public InteractiveSystem Open(string room, string? scene = null)
    {
        int before = changes;
        UiLookup.ButtonLabelled(Runtime, room).Click();
        Assert.True(Host.StepUntil(() => changes > before, 900));
        Assert.Equal(scene ?? room, Runtime.Scenes.ActiveScene?.Name);
        return Assert.IsType<InteractiveSystem>(SceneBuilder.Instance!.sceneDelegate.iSystem);
    }

    public void Back()
    {
        int before = changes;
        GameManager.Instance.OnBack();
        Assert.True(Host.StepUntil(() => changes > before, 900));
    }

    public Vector2 Screen(InteractiveSystem s, Vector2 world)
    {
        var p = s.Camera!.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Picks the object up at <paramref name="grab"/> (default: <paramref name="grabAbove"/> above its bottom) and
    /// carries it until its position is at <paramref name="to"/>, then lets go.</summary>
    public void Carry(InteractiveSystem s, IObject o, Vector2 to, Vector2? grab = null, float grabAbove = 0.3f)
    {
        var finger = grab ?? new Vector2(o.Transform.Position.X, o.Bottom + grabAbove);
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

    /// <summary>Drags the wall so that the room moves left by <paramref name="units"/> (the camera right).</summary>
    public void Scroll(InteractiveSystem s, float units)
    {
        var from = Screen(s, new Vector2(s.Camera!.Transform.Position.X, -1.5f));
        var to = Screen(s, new Vector2(s.Camera.Transform.Position.X - units, -1.5f));
        Host.PointerDown(0, from);
        Host.Step();
        for (int i = 1; i <= 10; i++)
        {
            Host.PointerMove(0, Vector2.Lerp(from, to, i / 10f));
            Host.Step();
        }
        Host.Step(10);
        Host.PointerUp(0, to);
        Host.Step(30);
    }

    public void Tap(InteractiveSystem s, Vector2 at)
    {
        Host.PointerDown(0, Screen(s, at));
        Host.Step();
        Host.PointerUp(0, Screen(s, at));
        Host.Step(30);
    }

    public List<string> Errors() =>
        Host.LogCapture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.ToString()).ToList();

    public virtual void Dispose() => Host.Dispose();
}
