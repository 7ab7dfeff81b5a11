using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Game.Core;
using Velmora.Game.Worlds;

namespace Velmora.Benchmarks;

/// <summary>
/// The packaged town map: the wall time from the intro's skip to the map's first interactive frame (the change done, the
/// loading screen gone, the map's controller started), and the bytes allocated per frame while the zoom, the title UI's
/// tweens and the edit mode's grey fade run over the town's sprites (the goal is 0); and the bytes allocated per frame in
/// the kitchen while the rate-us timer, its time banked, waits for an idle moment under a finger held still (goal 0).
/// </summary>
public static class TownBenchmarks
{
    public static void Run(bool quick)
    {
        var times = new List<double>();
        int runs = quick ? 2 : 5;
        double bytesPerFrame = 0;
        int measured = 0;
        for (int r = 0; r < runs; r++)
        {
            var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
            try
            {
                using var host = PackagedStart.Boot(user, "IntroScene");
                var runtime = host.Runtime;
                var skip = runtime.FindFirst<SkipVideo>() ?? throw new InvalidOperationException("the intro has no skip");
                var sw = Stopwatch.StartNew();
                skip.NextLevel();
                if (!host.StepUntil(() => Interactive(), 900)) throw new InvalidOperationException("the map did not become interactive");
                sw.Stop();
                times.Add(sw.Elapsed.TotalMilliseconds);
                if (r == runs - 1) (bytesPerFrame, measured) = Animations(host, quick);
            }
            finally
            {
                try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"town: intro skip to the map's first interactive frame: median {times[times.Count / 2]:0} ms, best {times[0]:0} ms, worst {times[^1]:0} ms ({runs} runs, headless)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"town: zoom, title tweens and grey fade: {bytesPerFrame:0.0} bytes allocated per frame (goal 0, {measured} frames)"));
        var (waiting, baseline, waitFrames) = RateUsWait(quick);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"kitchen: the rate-us timer waiting for an idle moment: {waiting:0.0} bytes allocated per frame, {baseline:0.0} with the timer stopped (the timer's share goal 0, {waitFrames} frames each)"));

        static bool Interactive() =>
            SceneBuilder.Instance?.IsSceneLoading() == false && GameManager.Instance.selectionScenePlayBtn is { Alive: true };
    }

    private static (double Waiting, double Baseline, int Frames) RateUsWait(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = PackagedStart.Boot(user);
            var runtime = host.Runtime;
            var timer = Velmora.Game.Services.PluginManager.Instance!.LovingTheGame ?? throw new InvalidOperationException("no rate-us timer");
            timer.timeToDisplay = 0.5f;
            int changes = 0;
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
            UiLookup.ButtonLabelled(runtime, "Kitchen").Click();
            if (!host.StepUntil(() => changes > 0, 900)) throw new InvalidOperationException("the kitchen did not open");
            // A finger held still on the wall keeps the prompt waiting. First the same frames with the timer stopped (what
            // the kitchen itself allocates under the held finger), then with the timer waiting (its time is banked, so a
            // new run goes straight to waiting).
            host.PointerDown(0, new System.Numerics.Vector2(960, 900));
            host.Step(300);
            runtime.Logger.RemoveSink(host.LogCapture);
            int frames = quick ? 600 : 3000;
            timer.StopTimer();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            long baseline = GC.GetAllocatedBytesForCurrentThread() - before;
            timer.TryShowDialog();
            host.Step(2);
            if (!timer.IsTimerRunning || Velmora.Game.Core.ScreenManager.Instance?.CurrentScreen is not null)
                throw new InvalidOperationException("the timer is not waiting");
            before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(frames);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            host.PointerUp(0, new System.Numerics.Vector2(960, 900));
            return ((double)bytes / frames, (double)baseline / frames, frames);
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Play, edit on, edit off and back in a loop; only the frames that follow each toggle are counted (the toggles
    /// themselves start tweens and sequences, which is their allocation, not the frames'). The first round warms up.
    /// </summary>
    private static (double, int) Animations(HeadlessHost host, bool quick)
    {
        var runtime = host.Runtime;
        var map = GameManager.Instance.selectionScenePlayBtn!;
        var town = runtime.FindFirst<TownSelectionScreen>() ?? throw new InvalidOperationException("the map has no town");
        runtime.Logger.RemoveSink(host.LogCapture);
        long bytes = 0;
        int frames = 0;
        void Frames(int n, bool count)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(n);
            if (!count) return;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            frames += n;
        }
        void Round(bool count)
        {
            map.OnPlayButtonPress();
            Frames(60, count);
            town.BuildingsEditMode();
            Frames(60, count);
            town.BuildingsEditMode();
            Frames(30, count);
            map.OnBack();
            Frames(60, count);
        }
        Round(false);
        int rounds = quick ? 5 : 20;
        for (int i = 0; i < rounds; i++) Round(true);
        return ((double)bytes / frames, frames);
    }
}
