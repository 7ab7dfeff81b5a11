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
/// The scene document of a room with 500 saved objects: export plus the atomic write, and the parse of its text at the
/// restore; and one drop resolution in that busy room, with a hundred entities overlapping the drop point.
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

            int rounds = quick ? 20 : 200;
            for (int i = 0; i < 5; i++) system.SaveAll(system.ExportJSON());
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < rounds; i++) system.SaveAll(system.ExportJSON());
            sw.Stop();
            var text = File.ReadAllText(Path.Combine(folder, "Storage", "bench", "Room.json"));
            Print($"scene document of {system.ExportJSON()["items"]!.AsArray().Count} objects: export + write {sw.Elapsed.TotalMilliseconds / rounds:0.00} ms " +
                  $"({text.Length / 1024.0:0} KiB)");

            for (int i = 0; i < 5; i++) JsonHelper.Parse(text);
            sw.Restart();
            for (int i = 0; i < rounds; i++) JsonHelper.Parse(text);
            sw.Stop();
            Print($"scene document parse at the restore: {sw.Elapsed.TotalMilliseconds / rounds:0.00} ms");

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

    private static void Release(IOSimple o, Vector3 at)
    {
        o.Transform.Position = at;
        o.OnReleased();
    }

    private static void Print(string line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
}
