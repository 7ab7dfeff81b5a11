/*
 * Measures what one update of the expression strip costs while it scrolls. The callback given to
 * PackagedStart.InRoom first fills the strip and opens the palette, then calls the local Scroll
 * twice: a shorter pass with null lists as warm-up, and a full pass whose times and byte counts
 * are kept. Only the direct IUpdate call is inside the measured window; the whole frames stepped
 * between updates are outside it.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The expression test room's drawer, open, its strip filled to 40 cells and scrolled back and forth (target moved every
/// frame, cells culled in and out): the strip's own per-frame update in microseconds and its allocated bytes (goal 0).
/// </summary>
public static class ExpressionBenchmarks
{
    public static void Run(bool quick)
    {
        PackagedStart.InRoom("Expressions", 60, (host, room, user) =>
        {
                        var palette = (AnimationPalette)room.gameplay.animationPalette!;
            var strip = palette.content!;
            var infos = palette.animationAssetManager!.expressionAnimations;
            // Cells already in the strip are kept and only the missing ones are added. The infos
            // repeat by modulo, so with 10 infos cell 23 shows infos[3]; the list must not be
            // empty.
            for (int i = strip.animations.Count; i < 40; i++)
            {
                var cell = Instantiation.Instantiate(palette.displayThumbnail!, strip.Object);
                cell.Object.SetActive(true);
                cell.info = infos[i % infos.Count];
                cell.animationContent = strip;
                cell.Transform.LocalPosition = new System.Numerics.Vector3(strip.gapBetweenThumbnail * i, 0f, 0f);
                cell.SetISystem(room);
                strip.animations.Add(cell);
            }
            strip.UpdatePositions(40);
            palette.TogglePalette();
            host.Step(60);
            host.Runtime.Logger.RemoveSink(host.LogCapture);

            int frames = quick ? 2000 : 20000;
            void Scroll(int n, List<double>? times, List<long>? bytes)
            {
                var watch = new Stopwatch();
                for (int i = 0; i < n; i++)
                {
                    // The sine swings the target between 0 and leftLimit, starting halfway, with a
                    // full swing about every 314 updates.
                    strip.targetPosition = strip.leftLimit * (0.5f + 0.5f * MathF.Sin(i * 0.02f));
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    watch.Restart();
                    strip.IUpdate();
                    watch.Stop();
                    long after = GC.GetAllocatedBytesForCurrentThread();
                    // Both results are stored after the second byte reading, so growth of these
                    // lists is not counted as the strip's allocation.
                    times?.Add(watch.Elapsed.TotalMilliseconds * 1000.0);
                    bytes?.Add(after - before);
                    if (i % 16 == 0) host.Step(); // the frame goes on around it (culling switches cells on and off)
                }
            }
            Scroll(frames / 4, null, null);
            var t = new List<double>();
            var b = new List<long>();
            Scroll(frames, t, b);
            t.Sort();
            // The percentile relies on the sort above: 20000 samples read index 19000.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "expressions: a strip of {0} cells scrolling, {1} updates: mean {2:0.00} us, p95 {3:0.00} us; bytes per update mean {4:0.0}, max {5}",
                strip.animations.Count, frames, t.Average(), t[(int)(t.Count * 0.95)], b.Average(), b.Max()));
        });
    }
}
