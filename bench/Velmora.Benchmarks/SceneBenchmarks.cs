/*
 * Measures what a room of 500 toys costs per frame, and what it costs to list the objects
 * overlapping one of them. Run builds the room around a TimedSystem, starts play mode, and calls
 * Pass twice: once idle, once with a simulated finger dragging a toy. Pass switches recording on
 * in the system, which times its own FrameStep, while Pass counts the bytes of the whole frame
 * around it. After the finger is lifted, Walk is timed on a toy in the crowded middle.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The scene runtime's per-frame pass (every object's update plus the camera step) over 500 registered objects, with
/// nothing held and with one object dragged around; the overlap walk of an object lying among a few dozen others; and the
/// bytes allocated per steady frame (goal 0).
/// </summary>
public static class SceneBenchmarks
{
    private sealed class TimedSystem : InteractiveSystem
    {
        public readonly List<double> PassMicros = new();
        public long PassBytes;
        /// <summary>
        /// Off during warm-up, when FrameStep only forwards to the base; Pass turns it on after
        /// clearing the earlier results.
        /// </summary>
        public bool Recording;
        private readonly Stopwatch watch = new();

        protected override void FrameStep()
        {
            if (!Recording)
            {
                base.FrameStep();
                return;
            }
            // The bytes are taken before PassMicros.Add, so the list's own growth can never count
            // towards PassBytes.
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            base.FrameStep();
            watch.Stop();
            PassBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            PassMicros.Add(watch.Elapsed.TotalMilliseconds * 1000.0);
        }
    }

    public static void Run(bool quick)
    {
        int frames = quick ? 300 : 3000;
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        TimedSystem system = null!;
        Camera camera = null!;
        // Filled in by the scene source below, so they may be used only once the scene has loaded.
        IOSimple dragged = null!, clustered = null!;
        rt.Scenes.Register("Bench", new DelegateSceneSource(_ =>
        {
            var root = new SceneObject("Room");
            var extent = root.AddComponent<BoxCollider2D>();
            extent.Size = new Vector2(40, 10);
            extent.Offset = new Vector2(0, -5);
            system = root.AddComponent<TimedSystem>();
            var cam = new SceneObject("Camera", root, new Vector3(0, -5, -50));
            camera = cam.AddComponent<Camera>();
            var ground = new SceneObject("Ground", root, new Vector3(0, -8, 10)).AddComponent<IEMainGround>();
            ground.width = 40;
            ground.height = 4;
            ground.depth = 10;

            var rng = new Random(11);
            for (int i = 0; i < 500; i++)
            {
                // A few dozen crowd the room's centre; the rest spread over the floor band and the wall.
                bool crowd = i < 40;
                // The first 40 land in a 2 x 2 square around (0, -7.5), where boxes 0.8 wide must
                // overlap; the others range over x -19 to 19 and y -9.5 to -1.5.
                var pos = crowd
                    ? new Vector3((float)rng.NextDouble() * 2 - 1, -7.5f + (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 10)
                    : new Vector3((float)rng.NextDouble() * 38 - 19, -9.5f + (float)rng.NextDouble() * 8, (float)rng.NextDouble() * 10);
                var o = new SceneObject("Toy " + i, root);
                o.Transform.Position = pos;
                o.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
                var toy = o.AddComponent<IOSimple>();
                if (i == 0) clustered = toy;
                // The last index of the loop: if the number of toys drops, this must follow, or
                // dragged stays null.
                if (i == 499) dragged = toy;
            }
        }));
        rt.Scenes.LoadNow("Bench");
        host.Step();
        // Play mode is entered through a sequence, which the 30 steps after it give frames to run
        // in before the objects are counted.
        system.StartSequence(system.OnSceneLoaded(new JsonObject { ["playMode"] = true }));
        host.Step(30);

        int objects = system.Objects.Count;
        Pass(host, system, frames, $"scene pass, {objects} objects, nothing held", null);

        var input = rt.GetSystem<InputSystem>();
        var start = dragged.Transform.Position;
        var centre = new Vector2(start.X, -5);
        // The finger goes down on the toy's own position and is held for 20 frames before the drag
        // begins.
        input.PostPointer(0, PointerPhase.Down, Screen(camera, new Vector2(start.X, start.Y)));
        host.Step(20);
        float angle = 0f;
        Pass(host, system, frames, $"scene pass, {objects} objects, one dragged", () =>
        {
            // Circles an ellipse 8 wide and 6 high around centre, so y runs from -8 to -2. At 0.05
            // radians a frame, one turn takes about 126 frames.
            angle += 0.05f;
            var finger = centre + new Vector2(MathF.Cos(angle) * 4f, MathF.Sin(angle) * 3f);
            input.PostPointer(0, PointerPhase.Drag, Screen(camera, finger));
        });
        // Lets go and steps 60 frames, so the walk below is not timed with a toy still held.
        input.PostPointer(0, PointerPhase.Up, Screen(camera, centre));
        host.Step(60);

        int iterations = quick ? 2_000 : 20_000;
        int seen = 0;
        foreach (var _ in clustered.GetCastedInteractors()) seen++;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 300) Walk(clustered);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) Walk(clustered);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Print($"overlap walk to the end, {seen} entities overlapping: {sw.Elapsed.TotalMilliseconds * 1000 / iterations:0.00} us/walk, {bytes / (double)iterations:0.0} bytes/walk");
    }

    /// <summary>
    /// Runs the enumeration to its end, since stopping early would leave part of the overlap work
    /// unmeasured.
    /// </summary>
    private static int Walk(IOSimple o)
    {
        int n = 0;
        foreach (var _ in o.GetCastedInteractors()) n++;
        return n;
    }

    /// <summary>
    /// Runs beforeFrame ahead of every step, warm-up included, so the drag is already under way
    /// when recording starts. Its allocations count in bytes/frame but not in bytes/pass. PassBytes
    /// is divided by frames, which relies on one FrameStep per host step.
    /// </summary>
    private static void Pass(HeadlessHost host, TimedSystem system, int frames, string label, Action? beforeFrame)
    {
        // Warm up, then record.
        for (int i = 0; i < 600; i++) { beforeFrame?.Invoke(); host.Step(); }
        system.PassMicros.Clear();
        // Reserves room up front, because growing the list while recording would show up in
        // frameBytes. Max keeps a larger capacity left from an earlier call.
        system.PassMicros.Capacity = Math.Max(system.PassMicros.Capacity, frames);
        system.PassBytes = 0;
        system.Recording = true;
        long frameBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            beforeFrame?.Invoke();
            host.Step();
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        system.Recording = false;
        var sorted = system.PassMicros.OrderBy(x => x).ToArray();
        double mean = sorted.Average();
        // Nearest-rank percentile: 300 passes give Ceiling(297) - 1 = 296, the 297th smallest,
        // with three slower ones above it. Min keeps the index inside the array.
        double p99 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];
        Print($"{label}: mean {mean:0.0} us, p99 {p99:0.0} us per pass; {system.PassBytes / (double)frames:0.0} bytes/pass, " +
              $"{frameBytes / (double)frames:0.0} bytes/frame over {frames} frames");
    }

    /// <summary>
    /// Converts a world point at z 0 to the screen position that PostPointer is given, dropping the
    /// depth.
    /// </summary>
    private static Vector2 Screen(Camera camera, Vector2 world)
    {
        var s = camera.WorldToScreenPoint(new Vector3(world, 0));
        return new Vector2(s.X, s.Y);
    }

    private static void Print(string line) => Console.WriteLine(line.ToString(CultureInfo.InvariantCulture));
}
