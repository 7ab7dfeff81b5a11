/*
 * Measures a room on the headless host and prints each figure as a console line. Run boots the
 * game into a temporary user folder, enters the room through its button, then takes the
 * measurements one after another on the same host, so a later figure is taken on whatever state
 * the earlier steps left behind. Photo times a picture, Frames times a stretch of frames, and Ride
 * changes scene through a lift. Objects found in the room belong to that visit: they are used
 * before the lift trips and not after them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Game;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The café opened from the packaged game: a photo of the whole room (the one-off render and read-back, then the PNG
/// encoding: time and bytes allocated; headless, the read-back is the CPU image of the requested size), and the frame
/// (update plus draw-list build: mean and p95, bytes per steady frame, goal 0) idle, with the knife held over the bread,
/// after 10 000 frames and after 20 lift round trips to the lobby and back (flat).
/// </summary>
public static class CafeBenchmarks
{
    public static void Run(bool quick)
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-bench", Guid.NewGuid().ToString("N"));
        try
        {
            using var host = PackagedStart.Boot(user);
            var runtime = host.Runtime;
            // A fixed seed, set before the room opens, gives code that draws from this service the
            // same sequence on each run.
            runtime.SetService<IRandom>(new SeededRandom(11));
            int changes = 0;
            // The handler raises this local when a scene has loaded. The wait below polls it, and
            // Ride takes it by reference.
            SceneBuilder.Instance!.OnNextSceneLoaded += _ => changes++;
            UiLookup.ButtonLabelled(runtime, "Cafe").Click();
            if (!host.StepUntil(() => changes > 0, 900) || runtime.Scenes.ActiveScene?.Name != "Cafe")
                throw new InvalidOperationException("the café did not open");
            host.Step(120);
            // Captured log lines would otherwise grow during the measurements and count as
            // allocation by the frames.
            runtime.Logger.RemoveSink(host.LogCapture);
            var room = SceneBuilder.Instance.sceneDelegate.iSystem!;

            Photo(host, room, quick ? 3 : 10);

            int frames = quick ? 600 : 3000;
            Frames("idle", host, frames);
            var knife = Find<IOHover>(room, "Knife");
            var bread = Find<IOEatable>(room, "BreadLoaf");
            var cam = room.Camera!;
            // Projects through the camera as it stands at the time of the call, so a camera that
            // has moved in between is allowed for.
            Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
            var grab = new Vector3(knife.Position.X, knife.Position.Y, 0);
            host.PointerDown(0, Screen(grab));
            host.Step(30);
            // Half the bread's height above its position.
            var over = new Vector3(bread.Position.X, bread.Position.Y + bread.Height * 0.5f, 0);
            // Ten even moves with three frames each, so the knife is carried across over 30 frames
            // rather than jumping. At i = 10 the factor is 1 and the pointer is exactly at the
            // target.
            for (int i = 1; i <= 10; i++)
            {
                host.PointerMove(0, Screen(Vector3.Lerp(grab, over, i / 10f)));
                host.Step(3);
            }
            host.Step(120);
            // A finger resting still sends no moves: wiggle it a little each frame so the hover runs every frame.
            Frames("the knife held over the bread", host, frames, i => host.PointerMove(0, Screen(over + new Vector3((i % 2) * 0.02f, 0, 0))));
            host.PointerUp(0, Screen(over));
            host.Step(120);

            host.Step(quick ? 2000 : 10000);
            Frames("after 10 000 frames", host, frames);

            int trips = quick ? 4 : 20;
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < trips; i++)
            {
                Ride(host, "Mansion01", ref changes);
                Ride(host, "Cafe", ref changes);
            }
            // The time per trip covers two rides, including the 90 settling frames that each ride
            // steps after its scene is in.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"cafe: {trips} lift round trips: {watch.Elapsed.TotalSeconds / trips:0.00} s each (wall clock, headless)"));
            host.Step(300);
            Frames($"after {trips} lift round trips", host, frames);
        }
        finally
        {
            // The host is declared inside the try, so it has been disposed by the time its folder
            // is deleted. A folder that can't be removed for an IOException doesn't fail the
            // benchmark.
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Takes the first match that is active in the hierarchy, and throws when there is none, so a
    /// renamed object stops the run instead of being measured wrongly.
    /// </summary>
    private static T Find<T>(InteractiveSystem room, string name) where T : IObject =>
        room.Object.GetComponentsInChildren<T>().First(o => o.Name == name && o.Object.ActiveInHierarchy);

    /// <summary>Taps the room's lift and waits for the scene change to <paramref name="to"/> and the doors to open.</summary>
    private static void Ride(HeadlessHost host, string to, ref int changes)
    {
        // Looked up afresh on each ride, because the previous ride has replaced the room.
        var room = SceneBuilder.Instance!.sceneDelegate.iSystem!;
        var lift = room.Object.GetComponentsInChildren<IOLift>().First();
        lift.OnTap(Vector2.Zero, 0);
        int before = changes;
        // Both conditions are needed: the current room must belong to the target scene, and the
        // builder must have finished loading. Gives up after 1200 frames.
        if (!host.StepUntil(() => SceneBuilder.Instance!.sceneDelegate.iSystem is { } s && s.Object.Scene?.Name == to
                && !SceneBuilder.Instance.IsSceneLoading(), 1200))
            throw new InvalidOperationException("the lift did not reach " + to);
        host.Step(90);
        // Leaves the counter at least one higher than before the wait, whether or not the event
        // has raised it: from 3, it ends at 4 in both cases.
        changes = Math.Max(changes, before + 1);
    }

    private static void Photo(HeadlessHost host, InteractiveSystem room, int runs)
    {
        var renderer = host.Runtime.GetSystem<Renderer2D>();
        var backend = (IRenderTargetBackend)host.Runtime.GetService<IRenderBackend>()!;
        var width = room.scrollingListner!.MainCollider.Size.X;
        // The height follows from the room's width and the backend's texture limit. A null height
        // throws here, before anything is timed.
        int height = ScreenShotCamera.PictureHeight(width, backend.MaxTextureSize)!.Value;
        var camera = GameManager.Instance.ScreenShotCamera is ScreenShotCamera shot ? shot.screenshotCamera! : throw new InvalidOperationException("no photo camera");
        var render = new List<double>();
        var encode = new List<double>();
        long renderBytes = 0, encodeBytes = 0;
        // One run more than asked for, because the first is dropped below and the averages divide
        // by runs.
        for (int i = 0; i < runs + 1; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            var target = new RenderTexture(ScreenShotCamera.PictureWidth, height);
            camera.TargetTexture = target;
            renderer.RenderNow(camera);
            var picture = backend.ReadPixels(target, opaque: true)!;
            // The camera is detached before the target is released, so it isn't left pointing at a
            // released texture.
            camera.TargetTexture = null;
            target.Release();
            double tr = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            long t1 = Stopwatch.GetTimestamp();
            var png = ImageCodec.EncodePng(picture, withAlpha: false);
            double te = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            long a2 = GC.GetAllocatedBytesForCurrentThread();
            if (i == 0) continue; // warm-up
            render.Add(tr);
            encode.Add(te);
            // Summed over the counted runs, then divided by runs and by 1048576 for MiB:
            // 31,457,280 bytes over 3 runs print as 10.0.
            renderBytes += a1 - a0;
            encodeBytes += a2 - a1;
            if (png.Length == 0) throw new InvalidOperationException("no picture");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cafe: photo {ScreenShotCamera.PictureWidth} x {height}: render + read-back {render.Average():0.0} ms, {renderBytes / runs / 1048576.0:0.0} MiB allocated; PNG encoding {encode.Average():0.0} ms, {encodeBytes / runs / 1048576.0:0.0} MiB allocated"));
    }

    /// <summary>
    /// The optional callback runs before each frame's clock starts, so its time is left out, but
    /// what it allocates is inside the byte count.
    /// </summary>
    private static void Frames(string what, HeadlessHost host, int frames, Action<int>? each = null)
    {
        // Allocated before the byte counter is read, so the array itself isn't counted.
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        // Sorted for the percentile, which is read by index: with 600 frames, 0.95 * 599 = 569.05
        // gives index 569.
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"cafe: {what}: {times.Average():0.0} us mean, {times[(int)(0.95 * (frames - 1))]:0.0} us p95 per frame, {bytes:0.0} bytes/frame"));
    }
}
