using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The hall's photo restored from a 1200 x 816 PNG in the storage folder (the restore does one object per frame, so this
/// is one frame's share): the record read back into the photo, file read, size check, decode and sprite, in milliseconds,
/// and the bytes it allocates.
/// </summary>
public static class PhotoBenchmarks
{
    public static void Run(bool quick)
    {
        PackagedStart.InRoom("Hall", 30, (host, room, user) =>
        {
                        var photo = room.Object.GetComponentsInChildren<IOPhoto>().First(p => !InteractiveSystem.IsPalettePreview(p));

            // A picture with some detail, so that the PNG is not trivially small.
            const int w = 1200, h = 816;
            var rgba = new byte[w * h * 4];
            var rng = new Random(2149);
            for (int i = 0; i < rgba.Length; i += 4)
            {
                int x = i / 4 % w, y = i / 4 / w;
                rgba[i] = (byte)(x * 255 / w);
                rgba[i + 1] = (byte)(y * 255 / h);
                rgba[i + 2] = (byte)rng.Next(256);
                rgba[i + 3] = 255;
            }
            var png = ImageCodec.EncodePng(new Texture2D(w, h, rgba));
            var folder = Path.Combine(user, "Storage", "photos");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "bench.png"), png);
            var record = (JsonObject)photo.ToJSON(null)!;
            record["spritePath"] = "photos/bench.png";

            int runs = quick ? 10 : 40;
            photo.FromJSON(record); // warm up
            var ms = new List<double>();
            var bytes = new List<long>();
            var watch = new Stopwatch();
            for (int i = 0; i < runs; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                watch.Restart();
                photo.FromJSON(record);
                watch.Stop();
                bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                ms.Add(watch.Elapsed.TotalMilliseconds);
                host.Step();
            }
            ms.Sort();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "photo: restoring a {0} x {1} photo from a {2:0} KiB PNG, {3} runs: median {4:0.00} ms, max {5:0.00} ms; {6:0.0} MiB allocated each",
                w, h, png.Length / 1024.0, runs, ms[ms.Count / 2], ms[^1], bytes.Average() / (1024.0 * 1024.0)));
        });
    }
}
