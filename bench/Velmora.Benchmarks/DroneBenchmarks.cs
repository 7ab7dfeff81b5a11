using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Benchmarks;

/// <summary>
/// The packaged kitchen with its red drone flying: the stick swept round a circle (so the drone tilts, meets the band's
/// edges and the camera follows it), and each steady frame's time and allocated bytes (the goal is 0).
/// </summary>
public static class DroneBenchmarks
{
    public static void Run(bool quick)
    {
        PackagedStart.InRoom("Kitchen", 600, (host, room, user) =>
        {
                        var drone = room.Object.GetComponentsInChildren<IODrone>().First(d => d.Name == "DroneRed");
            drone.OnTap(Vector2.Zero, 0);
            var stick = drone.joystick!;
            host.Runtime.Logger.RemoveSink(host.LogCapture);

            int frames = quick ? 1200 : 6000;
            void Fly(int n, List<double>? times, List<long>? bytes)
            {
                var watch = new Stopwatch();
                for (int i = 0; i < n; i++)
                {
                    float a = i * 0.01f;
                    stick.SetValue(new Vector2(MathF.Cos(a), MathF.Sin(a * 1.3f)));
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    watch.Restart();
                    host.Step();
                    watch.Stop();
                    long after = GC.GetAllocatedBytesForCurrentThread();
                    times?.Add(watch.Elapsed.TotalMilliseconds);
                    bytes?.Add(after - before);
                }
            }
            Fly(frames / 2, null, null); // warm up: the JIT and every lazy set-up
            var t = new List<double>();
            var b = new List<long>();
            Fly(frames, t, b);
            t.Sort();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "drone: kitchen with a drone flying, {0} frames: mean {1:0.000} ms, p95 {2:0.000} ms; bytes per frame mean {3:0.0}, max {4}, frames allocating {5}",
                frames, t.Average(), t[(int)(t.Count * 0.95)], b.Average(), b.Max(), b.Count(x => x > 0)));
            if (!drone.isFlying) Console.WriteLine("drone: the drone landed during the run");
        });
    }
}
