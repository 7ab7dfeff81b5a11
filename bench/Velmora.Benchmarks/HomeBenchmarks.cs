/*
 * Takes two figures from one packaged game booted on a temporary user folder. The first part
 * refills the storage folder before each tap, times only the click on the dialog's yes button and
 * checks that no file is left. The second part lets the home settle, then measures one long run of
 * frames as a whole and divides by the frame count. The order matters, since the erases and their
 * dialogs must be over before steady frames are counted.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game;
using Velmora.Game.Core;

namespace Velmora.Benchmarks;

/// <summary>
/// The packaged home: the reset dialog's yes (the erase of every stored file runs in the tap's frame) over 2000 files in
/// 40 folders, timed per tap; and the bytes allocated per steady frame on the home while its idle bounces and music run
/// (the goal is 0).
/// </summary>
public static class HomeBenchmarks
{
    public static void Run(bool quick)
    {
        // A new GUID gives each run its own folder, so files stored by an earlier run cannot
        // change the figures.
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = PackagedStart.Boot(user);
            var runtime = host.Runtime;
            PackagedStart.Open(host, "Home", GameManager.HomeScreen);

            var storage = Path.Combine(user, StorageManager.FolderName);
            int taps = quick ? 3 : 10;
            var times = new List<double>();
            for (int t = 0; t < taps; t++)
            {
                // The previous tap erased the files, so 40 folders of 50 files are written again
                // each time, outside the stopwatch.
                for (int d = 0; d < 40; d++)
                {
                    var dir = Path.Combine(storage, "custom_rooms", "set" + d.ToString(CultureInfo.InvariantCulture));
                    Directory.CreateDirectory(dir);
                    for (int f = 0; f < 50; f++) File.WriteAllText(Path.Combine(dir, $"room{f}.json"), "{\"items\":[]}");
                }
                var dialog = ScreenManager.LoadScreen<GameUpdateScreen>(CoreScreens.GameUpdate)!;
                ScreenManager.SetScreen(dialog);
                var yes = dialog.Object.FindChild("Popup/YesButton")!.GetComponent<Button>()!;
                var sw = Stopwatch.StartNew();
                yes.Click();
                sw.Stop();
                // Proves that the erase finished within Click, as a later one would make the time
                // meaningless. The storage folder itself must still exist, or the enumeration
                // throws.
                if (Directory.EnumerateFiles(storage, "*", SearchOption.AllDirectories).Any())
                    throw new InvalidOperationException("the erase left files behind");
                times.Add(sw.Elapsed.TotalMilliseconds);
                // The dialog has to be gone before the next tap loads and shows it again.
                host.StepUntil(() => ScreenManager.Instance!.CurrentScreen is null, 300);
            }
            times.Sort();
            // After the sort the median is the middle entry, or the upper of the two middle ones:
            // index 1 of 3 taps, index 5 of 10.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"home: reset dialog yes, 2000 files in 40 folders erased in the tap's frame: median {times[times.Count / 2]:0.0} ms, best {times[0]:0.0} ms, worst {times[^1]:0.0} ms ({taps} taps)"));

            // Steady frames: the intro done, the music risen, the bounces running.
            host.Step(600);
            runtime.Logger.RemoveSink(host.LogCapture);
            int frames = quick ? 1200 : 6000;
            host.Step(120);
            // The counter covers this thread only. The stopwatch created next falls inside the
            // count, but one small object over at least 1200 frames rounds to 0.0 bytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw2 = Stopwatch.StartNew();
            host.Step(frames);
            sw2.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"home: steady frames with the idle bounces: {(double)bytes / frames:0.0} bytes allocated per frame (goal 0), {sw2.Elapsed.TotalMilliseconds / frames:0.000} ms per frame ({frames} frames)"));
        }
        finally
        {
            // The host is disposed on leaving the try block, before this delete runs. A folder
            // that cannot be removed is left behind rather than failing the benchmark.
            try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
