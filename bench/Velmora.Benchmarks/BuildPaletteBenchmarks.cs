using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Headless;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The packaged kitchen's build palette, open in build mode: the frames and the milliseconds per cell a first batch takes
/// (21 item cards of the food list, 66 colour swatches), the cost of a category switch (the click itself, and until its
/// first batch has loaded), and the bytes allocated per frame with the panel open and idle (the goal is 0).
/// </summary>
public static class BuildPaletteBenchmarks
{
    public static void Run(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = PackagedStart.Boot(user);
            var runtime = host.Runtime;
            PackagedStart.Open(host, "Kitchen", "Kitchen");
            var kitchen = (InteractiveSystem)SceneBuilder.Instance!.sceneDelegate.iSystem!;
            var palette = kitchen.creator.palette ?? throw new InvalidOperationException("the kitchen has no build palette");
            palette.TogglePaletteButton();
            host.Step(300);
            runtime.Logger.RemoveSink(host.LogCapture); // its growth would count as the palette's allocation

            var categories = palette.categoryTransform!.Object.GetComponentsInChildren<EntityCategory>(true);
            EntityCategory Category(CategoryName name) => categories.Single(c => c.category == name);
            var grid = palette.content!;
            int rounds = quick ? 3 : 10;

            // A first batch: the list opened afresh through its sub-category, timed until its loader is done.
            (int Frames, double Ms, int Cells) FirstBatch(CategoryName category, subCategoryName sub)
            {
                palette.LoadSubCategory(Category(CategoryName.LivingRoom));
                host.Step(30);
                palette.LoadSubCategory(Category(category));
                var sw = Stopwatch.StartNew();
                grid.SetWrappers(palette.sceneCreatorDataBase!.GetWrappers(sub), sub);
                int frames = 0;
                while (grid.IsLoading && frames < 600) { host.Step(); frames++; }
                sw.Stop();
                int cells = grid.wrappers!.Count(c => c.loadedObject is { Alive: true });
                return (frames, sw.Elapsed.TotalMilliseconds, cells);
            }
            foreach (var (category, sub) in new[] { (CategoryName.Decorative, subCategoryName.Food), (CategoryName.BGPaper, subCategoryName.ColorPaper) })
            {
                FirstBatch(category, sub); // warm-up
                var runs = Enumerable.Range(0, rounds).Select(_ => FirstBatch(category, sub)).ToList();
                var best = runs.OrderBy(r => r.Ms).First();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"palette: first batch of {sub}: {best.Cells} cells in {best.Frames} frames, {best.Ms:0.0} ms ({best.Ms / Math.Max(1, best.Cells):0.00} ms per cell; median of {rounds} {Median(runs.Select(r => r.Ms)):0.0} ms)"));
            }

            // A category switch: the click alone, and until the new list's first batch has loaded.
            var clicks = new List<double>();
            var loads = new List<double>();
            var pair = new[] { Category(CategoryName.Bedroom), Category(CategoryName.Kitchen) };
            for (int i = 0; i < rounds * 4; i++)
            {
                var sw = Stopwatch.StartNew();
                palette.LoadSubCategory(pair[i % 2]);
                clicks.Add(sw.Elapsed.TotalMilliseconds);
                int frames = 0;
                while (grid.IsLoading && frames < 600) { host.Step(); frames++; }
                loads.Add(sw.Elapsed.TotalMilliseconds);
                host.Step(10);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"palette: category switch: click {Median(clicks):0.00} ms median, {clicks.Max():0.00} max; until its cells are in {Median(loads):0.0} ms median"));

            // Idle with the panel open: bytes per steady frame.
            host.Step(600);
            int idle = quick ? 600 : 3000;
            GC.Collect();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var frame = Stopwatch.StartNew();
            host.Step(idle);
            frame.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"palette: open and idle: {bytes / (double)idle:0.0} bytes per frame over {idle} frames (goal 0), {frame.Elapsed.TotalMilliseconds / idle:0.000} ms per frame"));
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }
}
