/*
 * Measures the cost of drawing 500 sprites on a headless host: first the renderer's draw-list
 * build alone, then whole host frames. Run builds the scene from a fixed seed, steps it 120
 * frames, warms up Build, then times both loops with the same stopwatch and thread byte counter
 * and prints averages. The sprites share one texture, and the benchmark changes nothing in the
 * scene between builds.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Benchmarks;

/// <summary>Draw-list build for 500 sprites on the headless host (sorted, grouped, tinted), and bytes allocated per steady frame.</summary>
public static class RenderBenchmarks
{
    public static void Run(bool quick)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.Register("Bench", new DelegateSceneSource(_ => { }));
        var scene = rt.Scenes.LoadNow("Bench")!;
        Lighting.SetGlobalLight(scene, new Color(0.9f, 0.9f, 1f));
        new SceneObject("Camera", null, new Vector3(0, 0, -50)).AddComponent<Camera>();

        var texture = new Texture2D(64, 64);
        var sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f));
        var random = new Random(7);
        // 50 characters of 8 parts each (a sorting group per character) plus 100 loose props.
        for (int c = 0; c < 50; c++)
        {
            var character = new SceneObject($"character{c}", null, new Vector3(random.Next(-20, 20), random.Next(-5, 5), (float)random.NextDouble()));
            // The upper bound of Next is exclusive: groups get orders 0 to 4, so among 50
            // characters many tie. The parts below get -3 to 2 in the same way.
            character.AddComponent<SortingGroup>().SortingOrder = random.Next(0, 5);
            for (int p = 0; p < 8; p++)
            {
                var part = new SceneObject($"part{p}", character, new Vector3(p * 0.1f, 0, 0));
                var r = part.AddComponent<SpriteRenderer>();
                r.Sprite = sprite;
                r.SortingOrder = random.Next(-3, 3);
            }
        }
        for (int i = 0; i < 100; i++)
        {
            var prop = new SceneObject($"prop{i}", null, new Vector3(random.Next(-20, 20), random.Next(-5, 5), random.Next(-10, 100)));
            prop.Transform.LocalRotation = Rotation.Euler(0, 0, random.Next(0, 360));
            var r = prop.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            // Ten of the hundred props go to the other sorting layer, so the list holds sprites
            // from two layers.
            r.SortingLayerName = i % 10 == 0 ? "Layer_NoLighting" : "Default";
        }

        var renderer = rt.GetSystem<Renderer2D>();
        host.Step(120);
        // Warm up long enough for the optimised code to be in place before measuring.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 400) renderer.Build();
        int frames = quick ? 600 : 6000;

        // Read after the warm-up, so the difference covers the measured builds. 300 ms over 6,000
        // builds would print as 50.0 us.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) renderer.Build();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"draw list: 500 sprites (50 sorting groups): {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/build, {bytes / (double)frames:0.0} bytes/build over {frames} builds");

        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        // Steps the host instead of calling Build, so this figure takes in the rest of the frame's
        // work as well.
        host.Step(frames);
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame with 500 sprites (recording backend): {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame, {bytes / (double)frames:0.0} bytes/frame over {frames} frames");
    }
}
