using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

internal enum ShapeKind : byte { Polygon, Circle }

/// <summary>
/// A 2D collision shape for queries (there is no simulation). The shape lives in the owner's local space, moved by
/// <see cref="Offset"/>, and follows the object's full current transform (position, rotation, non-uniform and negative scale,
/// parents included) whenever it is queried: there is no sync step. Its physics layer is the object's <see cref="SceneObject.Layer"/>.
/// While enabled on an active object it takes part in the <see cref="Physics2D"/> queries of its runtime.
///
/// The world shape is cached and rebuilt only when the transform's version or the shape data changed since the last query.
/// </summary>
public abstract class Collider2D : Component
{
    private Vector2 offset;
    private int shapeVersion;
    private int cachedShapeVersion = -1;
    private int cachedTransformVersion;
    private Physics2D? system;
    private Transform? transform;
    internal int RegistryIndex = -1;

    internal readonly ShapeKind Kind;

    // ----- the world shape, valid after EnsureWorld -----

    internal float MinX, MinY, MaxX, MaxY, Z;

    // Polygon kinds: the convex cells' world vertices back to back, cell i at [CellStarts[i], CellStarts[i + 1]).
    internal Vector2[] CellVerts = Array.Empty<Vector2>();
    internal int[] CellStarts = { 0 };
    internal int CellCount;

    /// <summary>Every cell is a parallelogram (a box under any affine transform): two edge directions are enough to test.</summary>
    internal bool Parallelograms;

    /// <summary>Per cell: +1 or -1 for its winding in world space, 0 when it has no area (such a cell contains nothing).</summary>
    internal float[] CellSigns = Array.Empty<float>();

    /// <summary>Per cell of a shape with several: its world bounds as min x, min y, max x, max y.</summary>
    internal float[] CellBounds = Array.Empty<float>();

    private Vector2[] worldPoints = Array.Empty<Vector2>();

    // Circles.
    internal Vector2 WorldCenter;
    internal float WorldRadius;

    private protected Collider2D(ShapeKind kind) => Kind = kind;

    /// <summary>Shift of the shape in the owner's local space.</summary>
    [Serialize]
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset == value) return;
            offset = value;
            MarkShapeChanged();
        }
    }

    /// <summary>Triggers take part in overlap queries only when the filter asks for them; point and ray casts always see them.</summary>
    [Serialize]
    public bool IsTrigger { get; set; }

    /// <summary>The world axis-aligned bounds of the current shape (z: the object's world z, no depth). Computed whether or not the
    /// collider is enabled.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureWorld();
            return new Bounds(new Vector3((MinX + MaxX) * 0.5f, (MinY + MaxY) * 0.5f, Z), new Vector3(MaxX - MinX, MaxY - MinY, 0f));
        }
    }

    /// <summary>
    /// Whether the world shape contains <paramref name="point"/> (z ignored). The boundary counts as inside. A collider that is
    /// disabled, on an inactive object or destroyed contains nothing, as in every query.
    /// </summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (!IsActiveAndEnabled) return false;
        EnsureWorld();
        return Geometry2D.ContainsPoint(this, point);
    }

    protected internal override void OnEnabled()
    {
        system ??= Runtime.GetSystem<Physics2D>();
        system.Register(this);
    }

    protected internal override void OnDisabled() => system?.Unregister(this);

    private protected void MarkShapeChanged() => shapeVersion++;

    /// <summary>Brings the world shape up to date with the transform and the shape data.</summary>
    internal void EnsureWorld()
    {
        var t = transform ??= Transform;
        int version = t.Version;
        if (version == cachedTransformVersion && shapeVersion == cachedShapeVersion) return;
        var m = t.LocalToWorldMatrix;
        Z = m.M43;
        BuildWorld(in m, t);
        cachedTransformVersion = version;
        cachedShapeVersion = shapeVersion;
    }

    /// <summary>Fills the world shape fields and the bounds from the local shape.</summary>
    private protected abstract void BuildWorld(in Matrix4x4 m, Transform t);

    private protected static Vector2 Apply(in Matrix4x4 m, Vector2 p) =>
        new(p.X * m.M11 + p.Y * m.M21 + m.M41, p.X * m.M12 + p.Y * m.M22 + m.M42);

    /// <summary>
    /// Transforms the local points (before the offset) and lays out the cells: <paramref name="cellIndices"/> lists each cell's
    /// points in <paramref name="local"/> back to back, or is null when the outline is the single cell.
    /// </summary>
    private protected void BuildPolygonWorld(ReadOnlySpan<Vector2> local, int[]? cellIndices, int[] cellStarts, int cellCount,
        bool parallelograms, in Matrix4x4 m)
    {
        int n = local.Length;
        CellStarts = cellStarts;
        CellCount = cellCount;
        Parallelograms = parallelograms;
        if (CellSigns.Length < cellCount) CellSigns = new float[Math.Max(cellCount, CellSigns.Length * 2)];
        if (cellCount > 1 && CellBounds.Length < 4 * cellCount) CellBounds = new float[4 * CellSigns.Length];

        if (n == 0)
        {
            var o = Apply(in m, offset);
            MinX = MaxX = o.X;
            MinY = MaxY = o.Y;
            return;
        }

        // With a single cell over the outline the world points are the cell's vertices.
        if (worldPoints.Length < n) worldPoints = new Vector2[Math.Max(n, worldPoints.Length * 2)];
        var world = worldPoints;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < n; i++)
        {
            var w = Apply(in m, local[i] + offset);
            world[i] = w;
            if (w.X < minX) minX = w.X;
            if (w.X > maxX) maxX = w.X;
            if (w.Y < minY) minY = w.Y;
            if (w.Y > maxY) maxY = w.Y;
        }
        MinX = minX; MinY = minY; MaxX = maxX; MaxY = maxY;

        if (cellIndices is null)
        {
            CellVerts = world;
        }
        else
        {
            int total = cellIndices.Length;
            if (CellVerts.Length < total || CellVerts == world) CellVerts = new Vector2[total];
            for (int i = 0; i < total; i++) CellVerts[i] = world[cellIndices[i]];
        }

        var verts = CellVerts;
        for (int p = 0; p < cellCount; p++)
        {
            int s = cellStarts[p], e = cellStarts[p + 1];
            float area2 = 0f;
            float pMinX = float.PositiveInfinity, pMinY = float.PositiveInfinity;
            float pMaxX = float.NegativeInfinity, pMaxY = float.NegativeInfinity;
            var a = verts[e - 1];
            for (int k = s; k < e; k++)
            {
                var b = verts[k];
                area2 += a.X * b.Y - a.Y * b.X;
                a = b;
                if (b.X < pMinX) pMinX = b.X;
                if (b.X > pMaxX) pMaxX = b.X;
                if (b.Y < pMinY) pMinY = b.Y;
                if (b.Y > pMaxY) pMaxY = b.Y;
            }
            CellSigns[p] = area2 > Geometry2D.AreaEpsilon * 2f ? 1f : area2 < -Geometry2D.AreaEpsilon * 2f ? -1f : 0f;
            if (cellCount > 1)
            {
                CellBounds[4 * p] = pMinX;
                CellBounds[4 * p + 1] = pMinY;
                CellBounds[4 * p + 2] = pMaxX;
                CellBounds[4 * p + 3] = pMaxY;
            }
        }
    }

    private protected void BuildCircleWorld(float radius, in Matrix4x4 m, Transform t)
    {
        var s = t.LossyScale;
        WorldCenter = Apply(in m, offset);
        WorldRadius = MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        MinX = WorldCenter.X - WorldRadius;
        MaxX = WorldCenter.X + WorldRadius;
        MinY = WorldCenter.Y - WorldRadius;
        MaxY = WorldCenter.Y + WorldRadius;
    }
}
