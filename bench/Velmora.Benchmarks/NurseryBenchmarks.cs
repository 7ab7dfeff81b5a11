using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The packaged nursery with two babies, three pets and two adults (the baby and the pet of the palette brought in), a rocking cot: a whole frame (every update plus the
/// draw-list build on the recording backend) timed one by one, mean and 95th percentile, and the bytes allocated per
/// steady frame (the goal is 0), idle; then again after a long run of frames, with the object count, to show it flat.
/// </summary>
public static class NurseryBenchmarks
{
    public static void Run(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = PackagedStart.Boot(user);
            var runtime = host.Runtime;
            PackagedStart.Open(host, "Nursery", "Nursery");
            host.Step(600);
            runtime.Logger.RemoveSink(host.LogCapture);
            var room = SceneBuilder.Instance!.sceneDelegate.iSystem!;
            // The baby and the pet that wait in the palette join the room, as a child would bring them in.
            var palette = (CharacterPalette)SceneBuilder.Instance.characterPalette!;
            palette.TogglePalette(State.Visible);
            host.Step(60);
            foreach (var (tab, x) in new[] { (CharacterDatabase.NewBornTab, 3.3f), (CharacterDatabase.PetTab, -4.6f) })
            {
                palette.ToggleCharacters(tab);
                host.Step(60);
                foreach (var c in palette.GetCharacterLoadedInPalette())
                {
                    palette.TransferObjectToCurrentScene(c);
                    palette.content!.RemoveObjectFromPalette(c);
                    c.SetParent(null, null);
                    c.Position = new System.Numerics.Vector3(x, -7.5f, 5f);
                    c.OnReleased();
                }
            }
            palette.TogglePalette(State.Hidden);
            host.Step(300);
            // In the room, not in the palette drawer's slots.
            int InRoom<T>() where T : PaletteObject =>
                room.Object.GetComponentsInChildren<T>().Count(c => c.Object.GetComponentInParent<CharacterPalette>() is null);
            string who = string.Create(CultureInfo.InvariantCulture,
                $"{InRoom<BabyCharacter>()} babies, {InRoom<PetBehaviouir>()} pets, {InRoom<CharacterBehaviour>()} adults");
            int frames = quick ? 600 : 6000;
            Take("idle (" + who + ")", host, room, frames);
            host.Step(quick ? 1000 : 10000);
            Take("idle after " + (quick ? 1000 : 10000) + " more frames", host, room, frames);
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Take(string what, HeadlessHost host, InteractiveSystem room, int frames)
    {
        // The JIT's and the first frames' one-time work out of the way.
        host.Step(120);
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        int objects = room.Object.GetComponentsInChildren<IObject>(includeInactive: true).Count();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"nursery: {what}: {times.Average():0.000} ms mean, {times[(int)(0.95 * (frames - 1))]:0.000} ms p95 per frame, {bytes:0.0} bytes per steady frame (goal 0), {objects} objects, heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MiB"));
    }
}
