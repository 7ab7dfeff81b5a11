using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The furnished kitchen opened from the packaged game, idle: a whole frame (every update plus the draw-list build, on the
/// recording backend) timed one by one, mean and 95th percentile, and the bytes allocated per steady frame (goal 0).
/// </summary>
public static class KitchenBenchmarks
{
    public static void Run(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var folders = new DataFolders(user, AssetDatabase.PackagedDataFolder());
            using var host = new HeadlessHost(GameBoot.LoadProject(folders));
            var runtime = host.Runtime;
            runtime.SetService<IAudioBackend>(new RecordingAudioBackend(runtime.Time));
            GameBoot.Configure(runtime, folders);
            if (!GameBoot.OpenFirstScene(runtime, "StartScene")
                || !host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 1200))
                throw new InvalidOperationException("the start scene did not open");
            host.Step();
            int changes = 0;
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
            runtime.FindAll<Button>().Single(b => b.Name == "OpenKitchen").Click();
            if (!host.StepUntil(() => changes > 0, 900) || runtime.Scenes.ActiveScene?.Name != "Kitchen")
                throw new InvalidOperationException("the kitchen did not open");
            var kitchen = (InteractiveSystem)SceneBuilder.Instance.sceneDelegate.iSystem!;
            int objects = kitchen.Objects.Count;

            // Settle and warm up, then record.
            host.Step(600);
            int frames = quick ? 600 : 6000;
            var micros = new double[frames];
            var watch = new Stopwatch();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                watch.Restart();
                host.Step();
                watch.Stop();
                micros[i] = watch.Elapsed.TotalMilliseconds * 1000.0;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(micros);
            double mean = micros.Average();
            double p95 = micros[Math.Min(frames - 1, (int)Math.Ceiling(frames * 0.95) - 1)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kitchen, furnished ({objects} registered objects), idle: update + draw list mean {mean:0.0} us, p95 {p95:0.0} us per frame; {bytes / (double)frames:0.0} bytes/frame over {frames} frames"));
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
