using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// The narrow phase: point containment, shape overlap and ray entry on world shapes, and the split of a local outline into
/// convex cells.
///
/// Touching rule: two shapes overlap only when they share a positive area, more than <see cref="LengthEpsilon"/> deep; shapes that
/// only share an edge or a corner do not. Point containment is closed: a point on the boundary (within the same tolerance) is
/// inside. A shape without area (a flat polygon, a zero radius) contains and meets nothing.
/// No test depends on the winding of a polygon: a negative scale reverses it.
/// </summary>
internal static class Geometry2D
{
    /// <summary>World-space tolerance of the touching and boundary decisions.</summary>
    internal const float LengthEpsilon = 1e-5f;

    /// <summary>Cells with less area than this count as flat.</summary>
    internal const float AreaEpsilon = 1e-10f;

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // ----- containment -----

    internal static bool ContainsPoint(Collider2D c, Vector2 p)
    {
        const float e = LengthEpsilon;
        if (p.X < c.MinX - e || p.X > c.MaxX + e || p.Y < c.MinY - e || p.Y > c.MaxY + e) return false;
        if (c.Kind == ShapeKind.Circle)
        {
            float r = c.WorldRadius;
            return r > e && Vector2.DistanceSquared(p, c.WorldCenter) <= (r + e) * (r + e);
        }
        for (int cell = 0; cell < c.CellCount; cell++)
            if (CellContains(c, cell, p)) return true;
        return false;
    }

    private static ReadOnlySpan<Vector2> Cell(Collider2D c, int cell)
    {
        int s = c.CellStarts[cell];
        return new ReadOnlySpan<Vector2>(c.CellVerts, s, c.CellStarts[cell + 1] - s);
    }

    private static bool CellContains(Collider2D c, int cell, Vector2 p)
    {
        float sign = c.CellSigns[cell];
        if (sign == 0f) return false;
        var v = Cell(c, cell);
        var a = v[^1];
        for (int k = 0; k < v.Length; k++)
        {
            var b = v[k];
            var edge = b - a;
            float cr = Cross(edge, p - a) * sign;
            if (cr < 0f && cr * cr > LengthEpsilon * LengthEpsilon * edge.LengthSquared()) return false;
            a = b;
        }
        return true;
    }

    // ----- overlap -----

    internal static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle)
            {
                float ra = a.WorldRadius, rb = b.WorldRadius;
                if (ra <= LengthEpsilon || rb <= LengthEpsilon) return false;
                float reach = ra + rb - LengthEpsilon;
                return Vector2.DistanceSquared(a.WorldCenter, b.WorldCenter) < reach * reach;
            }
            return CircleMeetsPolygon(a.WorldCenter, a.WorldRadius, b);
        }
        if (b.Kind == ShapeKind.Circle) return CircleMeetsPolygon(b.WorldCenter, b.WorldRadius, a);

        for (int i = 0; i < a.CellCount; i++)
        {
            if (a.CellSigns[i] == 0f) continue;
            CellBox(a, i, out float aMinX, out float aMinY, out float aMaxX, out float aMaxY);
            if (aMinX >= b.MaxX || aMaxX <= b.MinX || aMinY >= b.MaxY || aMaxY <= b.MinY) continue;
            var pa = Cell(a, i);
            for (int j = 0; j < b.CellCount; j++)
            {
                if (b.CellSigns[j] == 0f) continue;
                CellBox(b, j, out float bMinX, out float bMinY, out float bMaxX, out float bMaxY);
                if (bMinX >= aMaxX || bMaxX <= aMinX || bMinY >= aMaxY || bMaxY <= aMinY) continue;
                var pb = Cell(b, j);
                if (!HasSeparatingEdge(pa, a.Parallelograms, pb) && !HasSeparatingEdge(pb, b.Parallelograms, pa)) return true;
            }
        }
        return false;
    }

    private static void CellBox(Collider2D c, int cell, out float minX, out float minY, out float maxX, out float maxY)
    {
        if (c.CellCount == 1)
        {
            minX = c.MinX; minY = c.MinY; maxX = c.MaxX; maxY = c.MaxY;
            return;
        }
        var pb = c.CellBounds;
        minX = pb[4 * cell]; minY = pb[4 * cell + 1]; maxX = pb[4 * cell + 2]; maxY = pb[4 * cell + 3];
    }

    /// <summary>
    /// Whether an edge normal of convex cell <paramref name="a"/> separates it from convex cell <paramref name="b"/>, counting
    /// an overlap no deeper than the tolerance as separated. The edge normals of both cells are the only axes to try.
    /// A parallelogram's last two edges repeat the directions of its first two.
    /// </summary>
    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> a, bool parallelogram, ReadOnlySpan<Vector2> b)
    {
        int edges = parallelogram ? 2 : a.Length;
        for (int k = 0; k < edges; k++)
        {
            var edge = a[k] - (k == 0 ? a[^1] : a[k - 1]);
            float lenSq = edge.LengthSquared();
            if (lenSq == 0f) continue;
            var axis = new Vector2(-edge.Y, edge.X);

            float minA = float.PositiveInfinity, maxA = float.NegativeInfinity;
            for (int q = 0; q < a.Length; q++)
            {
                float d = Vector2.Dot(a[q], axis);
                if (d < minA) minA = d;
                if (d > maxA) maxA = d;
            }
            float minB = float.PositiveInfinity, maxB = float.NegativeInfinity;
            for (int q = 0; q < b.Length; q++)
            {
                float d = Vector2.Dot(b[q], axis);
                if (d < minB) minB = d;
                if (d > maxB) maxB = d;
            }
            // Projections are scaled by |axis|; compare the depth against the tolerance in the same scale.
            float depth = MathF.Min(maxA, maxB) - MathF.Max(minA, minB);
            if (depth <= 0f || depth * depth <= LengthEpsilon * LengthEpsilon * lenSq) return true;
        }
        return false;
    }

    private static bool CircleMeetsPolygon(Vector2 center, float r, Collider2D poly)
    {
        if (r <= LengthEpsilon) return false;
        float reach = r - LengthEpsilon;
        for (int cell = 0; cell < poly.CellCount; cell++)
        {
            float sign = poly.CellSigns[cell];
            if (sign == 0f) continue;
            var v = Cell(poly, cell);
            bool inside = true;
            float best = float.PositiveInfinity;
            var a = v[^1];
            for (int k = 0; k < v.Length; k++)
            {
                var b = v[k];
                var edge = b - a;
                var rel = center - a;
                if (Cross(edge, rel) * sign < 0f) inside = false;
                float lenSq = edge.LengthSquared();
                float t = lenSq > 0f ? Math.Clamp(Vector2.Dot(rel, edge) / lenSq, 0f, 1f) : 0f;
                float dSq = Vector2.DistanceSquared(center, a + edge * t);
                if (dSq < best) best = dSq;
                a = b;
            }
            if (inside || best < reach * reach) return true;
        }
        return false;
    }

    // ----- rays -----

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit <paramref name="dir"/> first meets the shape within
    /// <paramref name="maxDistance"/>; a shape containing the origin is met at distance 0.
    /// </summary>
    internal static bool Raycast(Collider2D c, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -dir;
        if (ContainsPoint(c, origin)) return true;

        if (c.Kind == ShapeKind.Circle)
        {
            float r = c.WorldRadius;
            if (r <= LengthEpsilon) return false;
            var f = origin - c.WorldCenter;
            float b = Vector2.Dot(f, dir);
            float disc = b * b - (f.LengthSquared() - r * r);
            if (disc < 0f) return false;
            float t = -b - MathF.Sqrt(disc);
            if (t < 0f || t > maxDistance) return false;
            distance = t;
            var n = origin + dir * t - c.WorldCenter;
            normal = n.LengthSquared() > 0f ? Vector2.Normalize(n) : -dir;
            return true;
        }

        // The nearest crossing of a cell edge; from outside, the first edge met is always on the outline.
        bool hit = false;
        float best = maxDistance;
        for (int cell = 0; cell < c.CellCount; cell++)
        {
            if (c.CellSigns[cell] == 0f) continue;
            var v = Cell(c, cell);
            var a = v[^1];
            for (int k = 0; k < v.Length; k++)
            {
                var b = v[k];
                var edge = b - a;
                float denom = Cross(dir, edge);
                if (MathF.Abs(denom) > 1e-12f)
                {
                    var w = a - origin;
                    float t = Cross(w, edge) / denom;
                    float u = Cross(w, dir) / denom;
                    if (t >= 0f && t <= best && u >= 0f && u <= 1f)
                    {
                        best = t;
                        hit = true;
                        var n = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
                        normal = Vector2.Dot(n, dir) > 0f ? -n : n;
                    }
                }
                a = b;
            }
        }
        if (hit) distance = best;
        return hit;
    }

    // ----- splitting an outline into convex cells -----

    /// <summary>
    /// Splits a simple outline (either winding) into convex cells: the whole outline when it is convex, else triangles by ear
    /// clipping. <paramref name="indices"/> lists each cell's points back to back, or is null when the outline is the one cell.
    /// Returns false when the outline crosses itself and the split had to guess.
    /// </summary>
    internal static bool Decompose(Vector2[] pts, out int[]? indices, out int[] starts, out int count)
    {
        int n = pts.Length;
        if (n < 3)
        {
            indices = null;
            starts = new[] { 0 };
            count = 0;
            return true;
        }
        if (IsConvex(pts))
        {
            indices = null;
            starts = new[] { 0, n };
            count = 1;
            return true;
        }

        var ring = new List<int>(n);
        if (SignedArea2(pts) >= 0f) for (int i = 0; i < n; i++) ring.Add(i);
        else for (int i = n - 1; i >= 0; i--) ring.Add(i);

        var tris = new List<int>(3 * (n - 2));
        bool clean = true;
        while (ring.Count > 3)
        {
            int m = ring.Count;
            bool clipped = false;
            for (int i = 0; i < m && !clipped; i++)
            {
                int ia = ring[(i + m - 1) % m], ib = ring[i], ic = ring[(i + 1) % m];
                Vector2 a = pts[ia], b = pts[ib], c = pts[ic];
                var ab = b - a;
                var bc = c - b;
                float turn = Cross(ab, bc);
                if (turn * turn <= 1e-12f * ab.LengthSquared() * bc.LengthSquared())
                {
                    // A straight run, a repeated point or a spike: dropping the vertex loses no area.
                    ring.RemoveAt(i);
                    clipped = true;
                    break;
                }
                if (turn < 0f) continue; // reflex
                bool empty = true;
                for (int k = 0; k < m && empty; k++)
                {
                    int ik = ring[k];
                    if (ik == ia || ik == ib || ik == ic) continue;
                    var p = pts[ik];
                    if (p == a || p == b || p == c) continue;
                    if (Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f) empty = false;
                }
                if (!empty) continue;
                tris.Add(ia); tris.Add(ib); tris.Add(ic);
                ring.RemoveAt(i);
                clipped = true;
            }
            if (!clipped)
            {
                // No ear: the outline crosses itself. Fan what is left so the shape keeps most of its area.
                clean = false;
                for (int i = 1; i + 1 < ring.Count; i++) { tris.Add(ring[0]); tris.Add(ring[i]); tris.Add(ring[i + 1]); }
                ring.Clear();
            }
        }
        if (ring.Count == 3) { tris.Add(ring[0]); tris.Add(ring[1]); tris.Add(ring[2]); }

        indices = tris.ToArray();
        count = indices.Length / 3;
        starts = new int[count + 1];
        for (int i = 0; i <= count; i++) starts[i] = 3 * i;
        return clean;
    }

    /// <summary>Convex and simple: every turn the same way (straight runs and repeated points aside) and one full turn in all.</summary>
    private static bool IsConvex(Vector2[] pts)
    {
        int n = pts.Length;
        float sign = 0f, total = 0f;
        Vector2 first = default, prev = default;
        bool havePrev = false;
        for (int i = 0; i < n; i++)
        {
            var e = pts[(i + 1) % n] - pts[i];
            if (e.LengthSquared() == 0f) continue;
            if (!havePrev)
            {
                first = prev = e;
                havePrev = true;
                continue;
            }
            if (!Turn(prev, e, ref sign, ref total)) return false;
            prev = e;
        }
        if (!havePrev || !Turn(prev, first, ref sign, ref total)) return false;
        return MathF.Abs(MathF.Abs(total) - 2f * MathF.PI) < 1e-3f;
    }

    private static bool Turn(Vector2 u, Vector2 v, ref float sign, ref float total)
    {
        float cr = Cross(u, v), dot = Vector2.Dot(u, v);
        if (cr * cr <= 1e-12f * u.LengthSquared() * v.LengthSquared())
            return dot > 0f; // straight on is fine; turning back is a spike
        float s = cr > 0f ? 1f : -1f;
        if (sign == 0f) sign = s;
        else if (s != sign) return false;
        total += MathF.Atan2(cr, dot);
        return true;
    }

    private static float SignedArea2(Vector2[] pts)
    {
        float area2 = 0f;
        var a = pts[^1];
        foreach (var b in pts)
        {
            area2 += a.X * b.Y - a.Y * b.X;
            a = b;
        }
        return area2;
    }
}
