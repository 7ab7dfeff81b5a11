using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// A transform laid out in its parent's rect. The rect's corners follow from the anchors (fractions of the parent's rect),
/// the size delta (the size beyond the anchors' span) and the pivot (the point of the rect that sits at the local position,
/// as a fraction of the rect); the anchored position is the pivot's offset from the anchors' reference point.
///
/// Layout is immediate: changing a rect property moves this transform and re-lays its rect children at once, and a change of
/// a parent's rect keeps each child's anchored position. Writing the local or world position directly is allowed; the anchored
/// position follows. A re-parent that keeps the world position keeps the local position (the anchored position is taken
/// again from the new parent); one that does not keeps the anchored position. A local position given when the object is
/// made is taken as its anchored position. Under a parent that is not a rect transform the parent's rect is empty, at its
/// origin. A canvas root's rect is the screen, scaled (see <see cref="Canvas"/>); the canvas drives it.
/// New rects: anchors and pivot at the centre, size 100 x 100.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 sizeDelta = new(100f);
    private Vector3 anchored;
    private Rect parentRect;
    private Vector3 written;

    /// <summary>Set while a root canvas places this rect over the screen.</summary>
    internal bool DrivenByCanvas { get; private set; }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set { if (anchorMin == value) return; var b = BeginChange(); anchorMin = value; EndChange(b); }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set { if (anchorMax == value) return; var b = BeginChange(); anchorMax = value; EndChange(b); }
    }

    /// <summary>Changing the pivot alone keeps the anchored position (the rect moves around the pivot's spot).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set { if (pivot == value) return; var b = BeginChange(); pivot = value; EndChange(b); }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set { if (sizeDelta == value) return; var b = BeginChange(); sizeDelta = value; EndChange(b); }
    }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return new Vector2(anchored.X, anchored.Y); }
        set { Sync(); anchored = new Vector3(value, anchored.Z); Apply(); }
    }

    /// <summary>The anchored position with z (z is the local z).</summary>
    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return anchored; }
        set { Sync(); anchored = value; Apply(); }
    }

    /// <summary>The rect in local space, relative to the pivot (its size is the rect's width and height).</summary>
    public Rect Rect
    {
        get
        {
            var s = CurrentSize;
            return new Rect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The rect's width and height; setting it keeps the anchors and changes the size delta.</summary>
    public Vector2 Size
    {
        get => CurrentSize;
        set
        {
            var b = BeginChange();
            sizeDelta = value - (anchorMax - anchorMin) * parentRect.Size;
            EndChange(b);
        }
    }

    /// <summary>
    /// Sets anchors and pivot while keeping the rect's size and its place in the parent (local scale and rotation aside).
    /// </summary>
    public void SetAnchorsAndPivot(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newPivot)
    {
        var b = BeginChange();
        var size = CurrentSize;
        var rectMin = new Vector2(LocalPosition.X, LocalPosition.Y) - pivot * size;
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        pivot = newPivot;
        sizeDelta = size - (anchorMax - anchorMin) * parentRect.Size;
        anchored = new Vector3(rectMin + pivot * size - Reference(), anchored.Z);
        EndChange(b);
    }

    /// <summary>
    /// The rect's corners in world space (screen pixels, y up, under a screen-space canvas): bottom-left, bottom-right,
    /// top-right, top-left, as draw items order them.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m);
    }

    /// <summary>Whether a world point's x and y fall inside the rect as it lies in the world (rotated and sheared included).</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        // Inside a convex quad when the point lies on the same side of all four edges.
        float s0 = Cross(c[0], c[1], point), s1 = Cross(c[1], c[2], point), s2 = Cross(c[2], c[3], point), s3 = Cross(c[3], c[0], point);
        bool anyNeg = s0 < 0 || s1 < 0 || s2 < 0 || s3 < 0;
        bool anyPos = s0 > 0 || s1 > 0 || s2 > 0 || s3 > 0;
        return anyNeg != anyPos;
    }

    private static float Cross(Vector3 a, Vector3 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    // ----- layout -----

    private Vector2 CurrentSize => (anchorMax - anchorMin) * parentRect.Size + sizeDelta;

    /// <summary>The anchors' reference point for the pivot, in the parent's local space.</summary>
    private Vector2 Reference() => parentRect.Min + (anchorMin + (anchorMax - anchorMin) * pivot) * parentRect.Size;

    private static Rect ParentRectOf(Transform? parent) => parent is RectTransform rt ? rt.Rect : default;

    /// <summary>Takes a direct write of the local position into the anchored position.</summary>
    private void Sync()
    {
        if (DrivenByCanvas) return;
        var local = LocalPosition;
        if (local == written) return;
        anchored = local - new Vector3(Reference(), 0);
        written = local;
    }

    private void Apply()
    {
        if (DrivenByCanvas) return;
        var local = new Vector3(Reference(), 0) + anchored;
        written = local;
        if (LocalPosition != local) LocalPosition = local;
    }

    private Rect BeginChange()
    {
        Sync();
        return Rect;
    }

    private void EndChange(Rect before)
    {
        Apply();
        if (Rect != before) LayOutChildren();
    }

    private void LayOutChildren()
    {
        var r = Rect;
        var ch = Children;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i] is RectTransform rt) rt.OnParentRectChanged(r);
    }

    private void OnParentRectChanged(Rect newParentRect)
    {
        if (parentRect == newParentRect) return;
        Sync();
        var before = Rect;
        parentRect = newParentRect;
        Apply();
        if (Rect != before) LayOutChildren();
    }

    protected override void OnParentChanged(bool worldPositionStays)
    {
        var before = Rect;
        var newParentRect = ParentRectOf(Parent);
        if (DrivenByCanvas)
        {
            parentRect = newParentRect;
            return;
        }
        if (worldPositionStays)
        {
            parentRect = newParentRect;
            written = LocalPosition;
            anchored = written - new Vector3(Reference(), 0);
        }
        else
        {
            Sync();
            parentRect = newParentRect;
            Apply();
        }
        if (Rect != before) LayOutChildren();
    }

    /// <summary>Places this rect over the screen for a root canvas: centred, unrotated, scaled, sized to the screen / scale.</summary>
    internal void DriveAsCanvasRoot(Vector2 screenSize, float scale)
    {
        DrivenByCanvas = true;
        var before = Rect;
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f);
        sizeDelta = screenSize / scale;
        var pos = new Vector3(screenSize * 0.5f, 0);
        if (Vector3.DistanceSquared(Position, pos) > 1e-6f) Position = pos;
        if (MathF.Abs(Quaternion.Dot(Rotation, Quaternion.Identity)) < 1f - 1e-6f) Rotation = Quaternion.Identity;
        var ps = Parent?.LossyScale ?? Vector3.One;
        var want = new Vector3(ps.X != 0 ? scale / ps.X : scale, ps.Y != 0 ? scale / ps.Y : scale, ps.Z != 0 ? 1f / ps.Z : 1f);
        if (Vector3.DistanceSquared(LocalScale, want) > 1e-12f) LocalScale = want;
        if (Rect != before) LayOutChildren();
    }

    /// <summary>Ends the canvas's drive (the canvas was removed or is nested now); the rect stays where it is.</summary>
    internal void ReleaseCanvasDrive()
    {
        if (!DrivenByCanvas) return;
        DrivenByCanvas = false;
        var before = Rect;
        parentRect = ParentRectOf(Parent);
        // Keep the size the canvas gave it.
        sizeDelta = before.Size - (anchorMax - anchorMin) * parentRect.Size;
        written = LocalPosition;
        anchored = written - new Vector3(Reference(), 0);
    }
}
