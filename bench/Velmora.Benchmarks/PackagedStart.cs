using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Game;
using Velmora.Game.Core;

namespace Velmora.Benchmarks;

/// <summary>The packaged game booted headless into its start scene (or the named one) on a per-user folder, with a silent sound device.</summary>
internal static class PackagedStart
{
    public static HeadlessHost Boot(string user, string scene = "StartScene")
    {
        var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
        var host = new HeadlessHost(GameBoot.LoadProject(folders));
        var runtime = host.Runtime;
        runtime.SetService<IAudioBackend>(new KitchenBenchmarks.SilentAudioBackend(runtime.Time));
        GameBoot.Configure(runtime, folders);
        if (!GameBoot.OpenFirstScene(runtime, scene)
            || !host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 1200))
            throw new InvalidOperationException("the start scene did not open");
        host.Step();
        return host;
    }

    /// <summary>Clicks the start screen's tile labelled <paramref name="tile"/> and waits until <paramref name="scene"/> (any
    /// scene when null) is open.</summary>
    public static void Open(HeadlessHost host, string tile, string? scene)
    {
        int changes = 0;
        void Count(string _) => changes++;
        SceneBuilder.Instance!.OnNextSceneLoaded += Count;
        try
        {
            UiLookup.ButtonLabelled(host.Runtime, tile).Click();
            if (!host.StepUntil(() => changes > 0, 900) || (scene is not null && host.Runtime.Scenes.ActiveScene?.Name != scene))
                throw new InvalidOperationException($"the tile '{tile}' did not open {scene ?? "a scene"}");
        }
        finally { SceneBuilder.Instance!.OnNextSceneLoaded -= Count; }
    }

    /// <summary>Boots on a fresh user folder, opens the start-screen tile labelled <paramref name="tile"/>, steps
    /// <paramref name="settle"/> frames and runs <paramref name="run"/> in that room (given the user folder); the folder is removed afterwards.</summary>
    public static void InRoom(string tile, int settle, Action<HeadlessHost, Velmora.Game.Scene.InteractiveSystem, string> run)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = Boot(user);
            Open(host, tile, null);
            host.Step(settle);
            run(host, (Velmora.Game.Scene.InteractiveSystem)SceneBuilder.Instance!.sceneDelegate.iSystem!, user);
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }
}
