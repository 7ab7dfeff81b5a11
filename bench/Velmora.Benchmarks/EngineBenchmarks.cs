using System.Collections;
using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Benchmarks;

/// <summary>Frame cost of the update pass and running sequences on the headless host, and bytes allocated per steady frame.</summary>
public static class EngineBenchmarks
{
    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnUpdate() => Angle += Runtime.Time.DeltaTime;
    }

    private sealed class Idle : Component { }

    public static void Run(bool quick)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.Register("Bench", new DelegateSceneSource(_ => { }));
        rt.Scenes.LoadNow("Bench");
        var root = new SceneObject("root");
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
        Console.WriteLine($"frame loop: 1000 updating components + 200 sequences: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame, {bytes / (double)frames:0.0} bytes/frame over {frames} frames");
    }

    private static IEnumerator Loop()
    {
        while (true) yield return null;
    }
}
