/*
 * Times three steps separately with one stopwatch: turning a generated JSON document into compact
 * text, writing it, and reading and parsing it back. Run points the static StorageManager at a
 * fresh temp folder, builds the document once, warms up through RoundTrip, then sums each step
 * over the rounds and prints the means. A failed write, an unreadable result or a changed item
 * count throws, so no figures are printed for a broken round.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Game.Core;

namespace Velmora.Benchmarks;

/// <summary>Writing a scene-sized document (500 object records) through the storage manager and reading it back.</summary>
public static class StorageBenchmarks
{
    private const string FileName = "premade_rooms/BenchRoom.json";

    public static void Run(bool quick)
    {
        var root = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        // Must come before the first read or write, since StorageManager is static and this call
        // gives it the store under the temp root.
        StorageManager.Configure(new FileStore(Path.Combine(root, "Storage")), null, null, host.Runtime);
        try
        {
            var doc = SceneDocument(500);
            int rounds = quick ? 20 : 200;
            // Keeps first-call costs such as JIT compilation out of the sums. Results are ignored
            // here; the timed loop checks its own.
            RoundTrip(doc, 5); // warm up
            double serialise = 0, write = 0, read = 0;
            int bytes = 0;
            for (int i = 0; i < rounds; i++)
            {
                var sw = Stopwatch.StartNew();
                var text = JsonHelper.ToCompactString(doc);
                serialise += sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                if (!StorageManager.Write(FileName, text)) throw new InvalidOperationException("write failed");
                write += sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                var back = StorageManager.ReadJsonNow(FileName) as JsonObject ?? throw new InvalidOperationException("read failed");
                read += sw.Elapsed.TotalMilliseconds;
                bytes = text.Length;
                // Runs after the read time is taken, so the check costs nothing in the figures.
                // The 500 must match the count passed to SceneDocument.
                if (back.Child("items") is not JsonArray { Count: 500 }) throw new InvalidOperationException("document changed");
            }
            Console.WriteLine($"storage: 500-object scene document ({bytes / 1024.0:0.0} KB): serialise {serialise / rounds:0.00} ms, " +
                              $"write {write / rounds:0.00} ms, read+parse {read / rounds:0.00} ms, round trip {(serialise + write + read) / rounds:0.00} ms over {rounds} rounds");
        }
        finally
        {
            // A folder that is missing or still in use is left alone, so cleanup can't hide an
            // exception from the rounds.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void RoundTrip(JsonObject doc, int times)
    {
        for (int i = 0; i < times; i++)
        {
            StorageManager.Write(FileName, JsonHelper.ToCompactString(doc));
            StorageManager.ReadJsonNow(FileName);
        }
    }

    /// <summary>A room document: one record per object with its transform, template GUID and a few state fields.</summary>
    private static JsonObject SceneDocument(int objects)
    {
        var items = new JsonArray();
        for (int i = 0; i < objects; i++)
        {
            var record = new JsonObject
            {
                ["guid"] = $"{i:x8}0123456789abcdef01234567",
                ["name"] = $"Object {i}",
                ["kind"] = 4,
                ["isStatic"] = i % 7 == 0,
            };
            record.Set("pos", new Vector3(i * 0.37f, -1.25f + i % 13 * 0.11f, 5 - i * 0.0001f));
            record.Set("rot", Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.01f));
            record.Set("scale", new Vector3(1, 1, 1));
            // The array has one element either way: an object for indexes 0, 5, 10 and so on,
            // otherwise a JSON null.
            record["children"] = new JsonArray(i % 5 == 0 ? new JsonObject { ["guid"] = "none", ["fillValue"] = 0.5f } : null);
            items.Add(record);
        }
        var doc = new JsonObject { ["items"] = items };
        doc.Set("cameraPos", new Vector3(3.5f, 0, -50));
        doc["DayNightData"] = new JsonObject { ["illumination"] = 1f, ["GlobalLightColor"] = "FFFFFFFF", ["state"] = 1 };
        return doc;
    }
}
