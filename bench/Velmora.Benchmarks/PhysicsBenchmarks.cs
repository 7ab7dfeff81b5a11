/*
 * Times collision queries against 500 scattered colliders and prints microseconds and allocated
 * bytes per query. Run loads an empty scene, fills it from a fixed seed so that the layout
 * repeats, then hands each query to Measure as a delegate: a box overlap with everything still,
 * the same overlap after moving all colliders, a point cast and a downward ray. The overlaps share
 * one result buffer and the casts another, so the benchmark itself creates no result array per
 * query.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;

namespace Velmora.Benchmarks;

/// <summary>Cost of the collision queries in a room of 500 colliders, and bytes allocated per query (goal 0).</summary>
public static class PhysicsBenchmarks
{
    public static void Run(bool quick)
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        rt.Scenes.Register("Bench", new DelegateSceneSource(_ => { }));
        rt.Scenes.LoadNow("Bench");
        var physics = rt.GetSystem<Physics2D>();

        // 500 boxes, circles and concave polygons scattered over a 20 x 12 room, turned and scaled.
        var rng = new Random(7);
        var objects = new SceneObject[500];
        var lShape = new[] { new Vector2(0, 0), new Vector2(0.6f, 0), new Vector2(0.6f, 0.3f), new Vector2(0.3f, 0.3f), new Vector2(0.3f, 0.6f), new Vector2(0, 0.6f) };
        for (int i = 0; i < objects.Length; i++)
        {
            // The same i % 3 picks both layer and shape, so boxes sit on layer 0, circles on 1 and
            // polygons on 2: 167, 167 and 166 of them.
            var o = new SceneObject($"o{i}") { Layer = i % 3 };
            o.Transform.LocalPosition = new Vector3((float)rng.NextDouble() * 20 - 10, (float)rng.NextDouble() * 12 - 6, (float)rng.NextDouble() * 10);
            o.Transform.LocalRotation = Rotation.Euler(0, 0, (float)rng.NextDouble() * 360);
            // About half are mirrored in x, so the queries also meet negative scales.
            o.Transform.LocalScale = new Vector3(rng.Next(2) == 0 ? -1 : 1, 1, 1);
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.4f); break;
                case 1: o.AddComponent<CircleCollider2D>().Radius = 0.3f; break;
                default: o.AddComponent<PolygonCollider2D>().Points = lShape; break;
            }
            objects[i] = o;
        }
        var queryObject = new SceneObject("query");
        var query = queryObject.AddComponent<BoxCollider2D>();
        query.Size = new Vector2(4, 3);
        query.IsTrigger = true;
        var filter = new ContactFilter2D { UseTriggers = true };
        var buffer = new Collider2D[100];

        // Counted once, untimed, for the printed label; the moving run below reuses this number
        // instead of counting again.
        int found = physics.Overlap(query, filter, buffer);
        int iterations = quick ? 2_000 : 50_000;
        Measure("overlap query, 500 colliders, static room", iterations, found, () => physics.Overlap(query, filter, buffer));

        // Worst case: every collider moved since the last query, so every world shape is rebuilt.
        int moveIterations = iterations / 10;
        float jiggle = 0f;
        Measure("overlap query, 500 colliders, all moved before each query", moveIterations, found, () =>
        {
            // Alternates +0.0001 and -0.0001, so each collider moves before every query yet stays
            // next to its starting place. The loop runs inside the delegate, so the cost of moving
            // is part of the figure.
            jiggle = jiggle > 0f ? -1e-4f : 1e-4f;
            for (int i = 0; i < objects.Length; i++) objects[i].Transform.LocalPosition += new Vector3(jiggle, 0, 0);
            return physics.Overlap(query, filter, buffer);
        });

        var hits = new RaycastHit2D[25];
        Measure("point cast, 500 colliders", iterations, -1, () => physics.PointCast(new Vector2(0.1f, 0.2f), LayerMask.Everything, hits));
        Measure("downward ray cast, unlimited, 500 colliders", iterations, -1,
            () => physics.Raycast(new Vector2(0.1f, 6), -Vector2.UnitY, float.PositiveInfinity, LayerMask.Everything, hits));
    }

    /// <summary>
    /// A non-negative expected is printed as the hit count; a negative one, as the casts pass,
    /// prints total / iterations, a whole-number average. 50 ms over 50,000 queries prints as 1.00
    /// us.
    /// </summary>
    private static void Measure(string label, int iterations, int expected, Func<int> query)
    {
        // Warm up long enough for the tiered JIT to finish optimising the query path.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 300) query();
        int total = 0;
        // This counter covers the calling thread alone, and is read after the warm-up so that
        // start-up allocations stay out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) total += query();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var hitsNote = expected >= 0 ? $"{expected} hits" : $"{total / iterations} hits";
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{label} ({hitsNote}): {sw.Elapsed.TotalMilliseconds * 1000 / iterations:0.00} us/query, {bytes / (double)iterations:0.0} bytes/query over {iterations} queries"));
    }
}
