using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Game;
using Velmora.Game.Core;

namespace Velmora.Benchmarks;

/// <summary>
/// The packaged game run headless: the wall time of its boot, the first scene and the intro's frames up to the start
/// scene (headless frames take no time of their own, so this is the work done, not what a child waits at the window), and
/// the managed memory after 50 scene changes back and forth compared with after the first.
/// </summary>
public static class SceneChangeBenchmarks
{
    public static void Run(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var clock = Stopwatch.StartNew();
            var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
            using var host = new HeadlessHost(GameBoot.LoadProject(folders));
            var runtime = host.Runtime;
            runtime.SetService<IAudioBackend>(new RecordingAudioBackend(runtime.Time));
            GameBoot.Configure(runtime, folders);
            // The start scene is the developer scene that reaches every room: opened as with --scene.
            if (!GameBoot.OpenFirstScene(runtime, "StartScene")) throw new InvalidOperationException("the first scene did not open");
            if (!host.StepUntil(() => runtime.Scenes.ActiveScene?.Name == "StartScene" && AssetLoader.instance is { AllBundlesLoaded: true }, 1200))
                throw new InvalidOperationException("the start scene did not become interactive");
            var startUp = clock.Elapsed.TotalMilliseconds;
            long frames = host.Frame;

            int changes = 0;
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
            var menu = runtime.FindFirst<StartSceneMenu>()!;
            void Change(Action ask)
            {
                int before = changes;
                ask();
                if (!host.StepUntil(() => changes > before, 600)) throw new InvalidOperationException("a scene change did not end");
            }

            Change(() => menu.OpenScene("SecondScene"));
            long afterFirst = GC.GetTotalMemory(forceFullCollection: true);
            int rounds = quick ? 10 : 50;
            var sw = Stopwatch.StartNew();
            for (int i = 1; i < rounds; i++)
            {
                if (i % 2 == 1) Change(() => GameManager.Instance.OnBack());
                else Change(() => runtime.FindFirst<StartSceneMenu>()!.OpenScene("SecondScene"));
            }
            var perChange = sw.Elapsed.TotalMilliseconds / (rounds - 1);
            long afterAll = GC.GetTotalMemory(forceFullCollection: true);

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless boot to the start scene: {startUp:0} ms of work over {frames} headless frames (the intro's frames included, its playing time not)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scene changes: {rounds} back and forth, {perChange:0.0} ms of wall time each; managed memory {afterFirst / 1048576.0:0.00} MB after the first, {afterAll / 1048576.0:0.00} MB after the last ({(afterAll - afterFirst) / 1024.0:+0;-0} KB)"));
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
