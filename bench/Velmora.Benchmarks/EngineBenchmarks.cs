/*
 * Measures the engine alone, with made-up loads in place of game content. Run first times the
 * frame loop over many components and sequences, destroys that load, and passes its host to
 * Tweens, which advances the tween runner directly instead of stepping frames. GridScroll then
 * sets up a host of its own, with a screen and a canvas, and scrolls a list in it. Each part warms
 * up before it reads the byte counter and the clock, and prints one line.
 */
using System.Collections;
using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;

namespace Velmora.Benchmarks;

/// <summary>Frame cost of the update pass and running sequences on the headless host, and bytes allocated per steady frame.</summary>
public static class EngineBenchmarks
{
    /// <summary>
    /// Does next to nothing per update, so the measured time is mostly the cost of the loop calling
    /// it.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Runtime.Time.DeltaTime;
    }

    /// <summary>
    /// Gives the root a component that can own the sequences without adding an update of its own.
    /// </summary>
    private sealed class Idle : Component { }

    public static void Run(bool quick)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        // The scene's source builds nothing, so the load is what is created below.
        rt.Scenes.Register("Bench", new DelegateSceneSource(_ => { }));
        rt.Scenes.LoadNow("Bench");
        var root = new SceneObject("root");
        // All are children of one root, so destroying the root later takes the whole load away.
        for (int i = 0; i < 1000; i++) new SceneObject($"o{i}", root).AddComponent<Spinner>();
        var owner = root.AddComponent<Idle>();
        for (int i = 0; i < 200; i++) owner.StartSequence(Loop());
        host.Step(120); // warm up

        int frames = quick ? 600 : 6000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds become microseconds per frame: 1200 ms over 6000 frames is 200 us. The byte
        // total is divided as a double, so 600 bytes over 6000 frames shows as 0.1 and not 0.
        Console.WriteLine($"frame loop: 1000 updating components + 200 sequences: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame, {bytes / (double)frames:0.0} bytes/frame over {frames} frames");
        // Ends this load before the tweens are measured on the same host.
        EngineObject.DestroyImmediate(root);

        Tweens(host, frames);
        GridScroll(quick);
    }

    private sealed class Tweened { public float F; public Vector3 V; }

    /// <summary>A frame of 1000 running tweens (half floats, half vectors, looping back and forth), without the rest of the loop.</summary>
    private static void Tweens(HeadlessHost host, int frames)
    {
        var runner = host.Runtime.GetSystem<TweenSystem>().Runner;
        var targets = new Tweened[500];
        for (int i = 0; i < targets.Length; i++)
        {
            // Declared inside the loop, so each pair of lambdas captures its own target.
            var t = targets[i] = new Tweened();
            // Lasts from 1.000 to 1.499 seconds, so these tweens don't all turn round in the same
            // frame. Endless loops keep the number at 1000 for the whole measurement.
            runner.To(() => t.F, v => t.F = v, 10f, 1f + i * 0.001f).SetLoops(-1, LoopType.Yoyo);
            runner.To(() => t.V, v => t.V = v, Vector3.One, 2f).SetLoops(-1, LoopType.Yoyo).SetEase(EaseType.EaseInOutSine);
        }
        // One second of tween time as warm-up, outside the count.
        for (int i = 0; i < 60; i++) runner.Advance(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) runner.Advance(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"tweens: a frame of 1000 tweens: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us, {bytes / (double)frames:0.0} bytes/frame over {frames} frames");
        // The tweens loop for ever, so they have to be removed by hand.
        runner.KillAll();
    }

    /// <summary>
    /// Fills no cell and just counts the requests, so the bytes measured come from the list and the
    /// frame, not from cell content.
    /// </summary>
    private sealed class QuietCells : IRecycledGridDataSource
    {
        public int Sets;
        public int GetItemCount() => 1000;
        public void InitCell(RectTransform cell) { }
        public void SetCell(RectTransform cell, int index) => Sets++;
    }

    /// <summary>
    /// A 1000-cell grid (five columns of 100-unit cells in a 600 x 400 viewport) scrolled from end to end and back by
    /// 37 units a frame: the bytes the list, the scroll view and the frame allocate (goal 0), the cells handed on, and the
    /// cost of a scrolling frame.
    /// </summary>
    private static void GridScroll(bool quick)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        // A fixed window size, registered before the canvas exists, keeps the layout the same on
        // each machine.
        var screen = new Screen();
        screen.SetWindowSize(1920, 1080);
        rt.SetService(screen);
        rt.Scenes.Register("Grid", new DelegateSceneSource(_ => { }));
        rt.Scenes.LoadNow("Grid");
        var canvasRect = new RectTransform();
        var canvasObject = new SceneObject("Canvas", canvasRect);
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        var viewport = new RectTransform();
        _ = new SceneObject("Viewport", viewport, canvasObject);
        // The height of 400 is used again as a literal in the scroll range below, so change both
        // together.
        viewport.SizeDelta = new Vector2(600, 400);
        viewport.Object.AddComponent<Image>();
        var content = new RectTransform();
        _ = new SceneObject("Content", content, viewport.Object);
        var layout = content.Object.AddComponent<GridLayoutData>();
        layout.Spacing = new Vector2(10, 10);
        var cell = new RectTransform();
        _ = new SceneObject("Cell", cell, canvasObject);
        cell.Object.AddComponent<Image>();
        // The template stays inactive and outside the content, so it isn't laid out among the
        // list's cells.
        cell.Object.SetActive(false);
        var view = viewport.Object.AddComponent<ScrollView>();
        view.Content = content;
        view.Horizontal = false;
        view.Vertical = true;
        var grid = viewport.Object.AddComponent<RecycledGridList>();
        // Template and columns are set before Initialize, and the frames stepped after it let the
        // layout settle before the content's height is read.
        grid.SetCellTemplate(cell.Object);
        grid.SetColumns(5);
        var cells = new QuietCells();
        grid.Initialize(cells);
        host.Step(10);

        float step = 37f;
        float range = content.Rect.Height - 400f;
        // Rounded up so that a pass reaches the end. 200 rows of 100 with 199 gaps of 10 make
        // 21,990 units, so the range is 21,590, and 21,590 / 37 = 583.5 gives 584 frames.
        int framesPerPass = (int)(range / step) + 1;
        int passes = quick ? 2 : 10;
        host.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Fills made while the list was set up are subtracted through this starting count.
        int sets = cells.Sets;
        var sw = Stopwatch.StartNew();
        for (int pass = 0; pass < passes; pass++)
        {
            // Even passes go one way and odd ones back. The number of passes is even, so the list
            // ends where it began.
            float dir = pass % 2 == 0 ? step : -step;
            for (int i = 0; i < framesPerPass; i++)
            {
                view.ScrollBy(new Vector2(0, dir));
                host.Step();
            }
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int frames = passes * framesPerPass;
        Console.WriteLine($"recycled grid: 1000 cells, {grid.Cells.Count} pooled, scrolled {passes} times end to end: {bytes / (double)frames:0.0} bytes/frame, "
            + $"{(cells.Sets - sets) / (double)frames:0.0} cells re-filled/frame, {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame over {frames} frames");
    }

    /// <summary>
    /// Yields null without end, so a sequence is resumed again and again and none finishes during
    /// the measurement. Each call makes one iterator, created before counting starts.
    /// </summary>
    private static IEnumerator Loop()
    {
        while (true) yield return null;
    }
}
