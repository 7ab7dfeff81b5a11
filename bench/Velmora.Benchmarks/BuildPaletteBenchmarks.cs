using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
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

            // A wall paper brushed onto the back wall: bytes per frame while the brush hovers it (goal 0), then the frames
            // of the whole-wall reveal after the release.
            var wall = kitchen.creator.skinnedBgs.Single(w => w.Name == "Wall");
            int rounds2 = quick ? 2 : 5;
            var hoverBytes = new List<double>();
            var revealMs = new List<double>();
            for (int round = 0; round < rounds2; round++)
            {
                palette.LoadSubCategory(Category(CategoryName.BGPaper));
                host.Step(60);
                var cell = grid.wrappers![round % grid.wrappers.Count].loadedObject!.MainCollider.Bounds.Center;
                var camera = kitchen.Camera!;
                System.Numerics.Vector2 Screen(float x, float y)
                {
                    var sp = camera.WorldToScreenPoint(new System.Numerics.Vector3(x, y, 0));
                    return new System.Numerics.Vector2(sp.X, sp.Y);
                }
                host.PointerDown(0, Screen(cell.X, cell.Y));
                host.Step(2);
                for (int i = 1; i <= 12; i++) { host.PointerMove(0, Screen(cell.X + (-3f - cell.X) * i / 12f, cell.Y + (-2f - cell.Y) * i / 12f)); host.Step(2); }
                host.Step(120);
                if (kitchen.SelectedIObject is not IOCustomBgPaper) throw new InvalidOperationException("no brush was picked up");
                int hover = quick ? 120 : 600;
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                host.Step(hover);
                hoverBytes.Add((GC.GetAllocatedBytesForCurrentThread() - b0) / (double)hover);
                // Moving shrinks the mask back to the wall's minimum, so the reveal after the release runs from there.
                for (int i = 0; i < 90; i++) { host.PointerMove(0, Screen(-3f - (i % 45) * 0.2f, -2f)); host.Step(); }
                host.PointerUp(0, Screen(-3f - 44 * 0.2f, -2f));
                host.Step();
                int frames = 0;
                var sw = Stopwatch.StartNew();
                if (!wall.IsRevealing) throw new InvalidOperationException("the wall does not reveal the paper");
                while (wall.IsRevealing && frames < 600) { host.Step(); frames++; }
                revealMs.Add(sw.Elapsed.TotalMilliseconds / Math.Max(1, frames));
                host.Step(30);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"palette: a brush hovering the wall: {Median(hoverBytes):0.0} bytes per frame median of {rounds2} (goal 0); a whole-wall reveal: {Median(revealMs):0.000} ms per frame median (headless)"));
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
