using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>
/// Collision queries over the colliders of one runtime (<c>runtime.GetSystem&lt;Physics2D&gt;()</c>). There is no simulation.
///
/// <para>Membership: a collider takes part from its enable hook to its disable hook, that is while it is enabled on an object
/// active in the hierarchy. Layer masks test bit <c>1 &lt;&lt; object.Layer</c> (see <see cref="LayerMask"/>).</para>
///
/// <para>Shapes: every query reads the current transforms (no sync step); intersection ignores z. Only a positive-area overlap
/// counts (a shared edge is no overlap); a point on a boundary is inside. See <see cref="Geometry2D"/>.</para>
///
/// <para>Result order (a contract): overlap and point results come in increasing world z of the collider's object (nearest the
/// camera first), ties by ascending collider instance id. Ray hits come by distance, ties by z, then by id. Results are sorted
/// before they are cut to the caller's buffer, so the buffer keeps the first N in that order. Each query returns the number of
/// entries written.</para>
///
/// <para>Cost: queries allocate nothing (the caller passes the buffer; internal scratch grows only when a query finds more hits
/// than ever before). The broad phase is a pass over the registered colliders' world bounds, each cached until its transform's
/// version or its shape data changes, so a static room costs one bounds test per collider and query.</para>
/// </summary>
public sealed class Physics2D : EngineSystem
{
    private Collider2D[] colliders = new Collider2D[64];
    private int colliderCount;
    private Hit[] scratch = new Hit[64];

    private struct Hit
    {
        public Collider2D Collider;
        public float Z;
        public int Id;
        public float Distance;
        public Vector2 Point;
        public Vector2 Normal;
    }

    /// <summary>The number of colliders taking part in queries.</summary>
    public int ColliderCount => colliderCount;

    internal void Register(Collider2D c)
    {
        if (c.RegistryIndex >= 0) return;
        if (colliderCount == colliders.Length) Array.Resize(ref colliders, colliders.Length * 2);
        c.RegistryIndex = colliderCount;
        colliders[colliderCount++] = c;
    }

    internal void Unregister(Collider2D c)
    {
        int i = c.RegistryIndex;
        if (i < 0 || i >= colliderCount || colliders[i] != c) return;
        var last = colliders[--colliderCount];
        colliders[i] = last;
        last.RegistryIndex = i;
        colliders[colliderCount] = null!;
        c.RegistryIndex = -1;
    }

    protected internal override void OnComponentDestroying(Component component)
    {
        if (component is Collider2D c) Unregister(c);
    }

    internal static bool InMask(int layer, int mask) => (uint)layer < 32u && (mask & (1 << layer)) != 0;

    private static bool Live(Collider2D c) => c.Alive && c.Enabled && c.Object.ActiveInHierarchy;

    // ----- queries -----

    /// <summary>Every collider on the layers of <paramref name="layerMask"/> containing <paramref name="point"/> (triggers included),
    /// nearest first.</summary>
    public int OverlapPoint(Vector2 point, int layerMask, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = CollectContaining(point, layerMask);
        return CopyColliders(n, results);
    }

    /// <summary>
    /// The point cast: a cast with no direction, hitting every collider on the layers of <paramref name="layerMask"/> that contains
    /// <paramref name="point"/> (triggers included), at distance 0, nearest the camera first. A <see cref="Raycast"/> with a zero
    /// direction gives the same hits, whatever its distance.
    /// </summary>
    public int PointCast(Vector2 point, int layerMask, RaycastHit2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = CollectContaining(point, layerMask);
        return CopyHits(n, results);
    }

    /// <summary>
    /// Every other collider accepted by <paramref name="filter"/> whose shape overlaps <paramref name="collider"/>'s, nearest first.
    /// Only the query collider itself is left out (other colliders on its object count); its own layer and state do not matter.
    /// </summary>
    public int Overlap(Collider2D collider, ContactFilter2D filter, Collider2D[] results)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        if (!collider.Alive) return 0;
        collider.EnsureWorld();
        float minX = collider.MinX, minY = collider.MinY, maxX = collider.MaxX, maxY = collider.MaxY;
        int n = 0;
        var list = colliders;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = list[i];
            if (c == collider || !Live(c) || !filter.Accepts(c)) continue;
            c.EnsureWorld();
            if (c.MinX >= maxX || c.MaxX <= minX || c.MinY >= maxY || c.MaxY <= minY) continue;
            if (!Geometry2D.Overlaps(collider, c)) continue;
            ref var h = ref Next(ref n);
            h = new Hit { Collider = c, Z = c.Z, Id = c.InstanceId };
        }
        if (n > 1) scratch.AsSpan(0, n).Sort(ByDepth);
        return CopyColliders(n, results);
    }

    /// <summary>
    /// Colliders on the layers of <paramref name="layerMask"/> met by a ray (triggers included), by distance, ties by z, then id.
    /// <paramref name="distance"/> may be <see cref="float.PositiveInfinity"/>. Colliders containing the origin are hit at distance 0.
    /// A zero direction makes it the point cast.
    /// </summary>
    public int Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, RaycastHit2D[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        float lenSq = direction.LengthSquared();
        if (!(lenSq > 1e-12f)) return PointCast(origin, layerMask, results);
        var dir = direction / MathF.Sqrt(lenSq);
        float maxDistance = distance > 0f ? distance : 0f; // NaN and negatives reach only the origin
        float invX = 1f / dir.X, invY = 1f / dir.Y;

        int n = 0;
        var list = colliders;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = list[i];
            if (!InMask(c.Object.Layer, layerMask) || !Live(c)) continue;
            c.EnsureWorld();
            if (!RayMeetsBox(origin, dir, invX, invY, maxDistance, c)) continue;
            if (!Geometry2D.Raycast(c, origin, dir, maxDistance, out float t, out var normal)) continue;
            ref var h = ref Next(ref n);
            h = new Hit { Collider = c, Z = c.Z, Id = c.InstanceId, Distance = t, Point = origin + dir * t, Normal = normal };
        }
        if (n > 1) scratch.AsSpan(0, n).Sort(ByDistance);
        return CopyHits(n, results);
    }

    // ----- internals -----

    private int CollectContaining(Vector2 point, int layerMask)
    {
        int n = 0;
        var list = colliders;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = list[i];
            if (!InMask(c.Object.Layer, layerMask) || !Live(c)) continue;
            c.EnsureWorld();
            if (!Geometry2D.ContainsPoint(c, point)) continue;
            ref var h = ref Next(ref n);
            h = new Hit { Collider = c, Z = c.Z, Id = c.InstanceId, Point = point };
        }
        if (n > 1) scratch.AsSpan(0, n).Sort(ByDepth);
        return n;
    }

    /// <summary>Slab test of the ray segment [0, maxDistance] against the collider's world bounds (widened by the tolerance).</summary>
    private static bool RayMeetsBox(Vector2 o, Vector2 dir, float invX, float invY, float maxDistance, Collider2D c)
    {
        float tMin = 0f, tMax = maxDistance;
        return Slab(o.X, dir.X, invX, c.MinX, c.MaxX, ref tMin, ref tMax)
            && Slab(o.Y, dir.Y, invY, c.MinY, c.MaxY, ref tMin, ref tMax);
    }

    /// <summary>Narrows [tMin, tMax] to where the ray lies between min and max on one axis; false when that leaves nothing.</summary>
    private static bool Slab(float origin, float dir, float inv, float min, float max, ref float tMin, ref float tMax)
    {
        const float e = Geometry2D.LengthEpsilon;
        if (dir == 0f) return origin >= min - e && origin <= max + e;
        float t1 = (min - e - origin) * inv, t2 = (max + e - origin) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    private ref Hit Next(ref int n)
    {
        if (n == scratch.Length) Array.Resize(ref scratch, scratch.Length * 2);
        return ref scratch[n++];
    }

    private int CopyColliders(int n, Collider2D[] results)
    {
        int count = Math.Min(n, results.Length);
        for (int i = 0; i < count; i++) results[i] = scratch[i].Collider;
        ClearScratch(n);
        return count;
    }

    private int CopyHits(int n, RaycastHit2D[] results)
    {
        int count = Math.Min(n, results.Length);
        for (int i = 0; i < count; i++)
        {
            ref var h = ref scratch[i];
            results[i] = new RaycastHit2D { Collider = h.Collider, Point = h.Point, Distance = h.Distance, Normal = h.Normal };
        }
        ClearScratch(n);
        return count;
    }

    // Drop the references so the scratch never keeps destroyed colliders alive.
    private void ClearScratch(int n) => Array.Clear(scratch, 0, n);

    // Cached delegates: sorting through an IComparer would allocate a delegate per call.
    private static readonly Comparison<Hit> ByDepth = static (a, b) =>
    {
        int c = a.Z.CompareTo(b.Z);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };

    private static readonly Comparison<Hit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        if (c != 0) return c;
        c = a.Z.CompareTo(b.Z);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    };
}
