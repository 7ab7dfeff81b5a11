using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Headless;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The scene document of a room with 500 saved objects: export plus the atomic write, and the stored copy's read and parse
/// as the restore does it, each timed per call (the first call, then median, p95 and max over the rounds), with the
/// collections and the large-object-heap bytes per round trip; and one drop resolution in that busy room, with a hundred
/// entities overlapping the drop point. The first call comes after the start-up's JSON warm-up, as in the game.
/// </summary>
public static class SceneDocumentBenchmarks
{
    public static void Run(bool quick)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost();
            var rt = host.Runtime;
            StorageManager.Configure(new FileStore(Path.Combine(folder, "Storage")), null, null, rt);
            InteractiveSystem system = null!;
            IOSimple dropped = null!;
            rt.Scenes.Register("Bench", new DelegateSceneSource(_ =>
            {
                var root = new SceneObject("Room");
                var extent = root.AddComponent<BoxCollider2D>();
                extent.Size = new Vector2(40, 10);
                extent.Offset = new Vector2(0, -5);
                system = root.AddComponent<InteractiveSystem>();
                new SceneObject("Camera", root, new Vector3(0, -5, -50)).AddComponent<Camera>();
                var ground = new SceneObject("Ground", root, new Vector3(0, -8, 10)).AddComponent<IEMainGround>();
                ground.width = 40;
                ground.height = 4;
                ground.depth = 10;

                var rng = new Random(5);
                for (int i = 0; i < 500; i++)
                {
                    // A hundred crowd the drop point; the rest spread over the room.
                    bool crowd = i < 100;
                    var pos = crowd
                        ? new Vector3((float)rng.NextDouble() - 0.5f, -8f + (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() * 10)
                        : new Vector3((float)rng.NextDouble() * 38 - 19, -9.5f + (float)rng.NextDouble() * 8, (float)rng.NextDouble() * 10);
                    var o = new SceneObject("Toy " + i, root);
                    o.Transform.Position = pos;
                    o.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
                    var toy = o.AddComponent<IOSimple>();
                    toy.templateGuid = i.ToString("x32", CultureInfo.InvariantCulture);
                    toy.path = "objects/toy" + i;
                    if (i == 0) dropped = toy;
                }
            }));
            rt.Scenes.LoadNow("Bench");
            host.Step();
            system.StartSequence(system.OnSceneLoaded(new JsonObject { ["sceneId"] = "bench/Room", ["playMode"] = true }));
            host.Step(30);

            // The game warms the JSON paths on a worker while the splash plays; so does this run, before its first call.
            Task.Run(StartupWarmUp.Run).Wait();
            int rounds = quick ? 50 : 1000;
            const string file = "bench/Room.json";
            var writes = new List<double>(rounds);
            var reads = new List<double>(rounds);
            var sw = new Stopwatch();
            double firstWrite = Time(sw, () => system.SaveAll(system.ExportJSON()));
            double firstRead = Time(sw, () => StorageManager.ReadDocument(file));
            int items = StorageManager.ReadDocument(file).Node.Child("items") is JsonArray a ? a.Count : 0;
            long size = new FileInfo(Path.Combine(folder, "Storage", file)).Length;

            using var loh = new LargeObjectMeter();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < rounds; i++)
            {
                writes.Add(Time(sw, () => system.SaveAll(system.ExportJSON())));
                reads.Add(Time(sw, () => StorageManager.ReadDocument(file)));
            }
            allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
            gen0 = GC.CollectionCount(0) - gen0;
            gen1 = GC.CollectionCount(1) - gen1;
            gen2 = GC.CollectionCount(2) - gen2;
            long lohBytes = loh.Stop();

            Print($"scene document of {items} objects ({size / 1024.0:0} KiB):");
            Print($"  export + write: first call {firstWrite:0.00} ms; {Summary(writes)} over {rounds} rounds");
            Print($"  read + parse:   first call {firstRead:0.00} ms; {Summary(reads)} over {rounds} rounds");
            Print($"  per round trip: {allocated / (double)rounds / 1024:0} KiB allocated, {lohBytes / (double)rounds:0} bytes on the large object heap; " +
                  $"collections over {rounds} round trips gen0 {gen0}, gen1 {gen1}, gen2 {gen2}");

            // One drop resolution: the toy is let go at the crowded spot each time (the floor takes it at the end).
            int releases = quick ? 500 : 5_000;
            var at = new Vector3(0, -8, InteractiveSystem.DRAG_Z_ORDER);
            int overlapping = 0;
            foreach (var _ in dropped.GetCastedInteractors()) overlapping++;
            for (int i = 0; i < 200; i++) Release(dropped, at);
            long bytes = 0;
            sw.Restart();
            for (int i = 0; i < releases; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Release(dropped, at);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            sw.Stop();
            Print($"drop resolution among {system.Entities.Count} entities, {overlapping} overlapping the drop point: " +
                  $"{sw.Elapsed.TotalMilliseconds * 1000 / releases:0.0} us and {bytes / (double)releases:0} bytes per release");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static double Time(Stopwatch sw, Action action)
    {
        sw.Restart();
        action();
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds;
    }

    private static string Summary(List<double> ms) => string.Create(CultureInfo.InvariantCulture,
        $"median {Stats.Median(ms):0.00} ms, p95 {Stats.Percentile(ms, 0.95):0.00} ms, max {ms.Max():0.00} ms");

    private static void Release(IOSimple o, Vector3 at)
    {
        o.Transform.Position = at;
        o.OnReleased();
    }

    private static void Print(string line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
}
