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

    /// <summary>Clicks the start screen's tile labelled <paramref name="tile"/> and waits until <paramref name="scene"/> is open.</summary>
    public static void Open(HeadlessHost host, string tile, string scene)
    {
        int changes = 0;
        void Count(string _) => changes++;
        SceneBuilder.Instance!.OnNextSceneLoaded += Count;
        try
        {
            UiLookup.ButtonLabelled(host.Runtime, tile).Click();
            if (!host.StepUntil(() => changes > 0, 900) || host.Runtime.Scenes.ActiveScene?.Name != scene)
                throw new InvalidOperationException("the " + scene + " scene did not open");
        }
        finally { SceneBuilder.Instance!.OnNextSceneLoaded -= Count; }
    }
}
