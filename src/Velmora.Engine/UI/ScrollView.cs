using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// Scrolls its content (a direct rect child, larger than this object's rect, the viewport) with a drag, flings it on with
/// the drag's speed when let go, and keeps it inside: the content never uncovers the viewport along a scrolling axis, and
/// content smaller than the viewport stays at its authored place. Buttons under it still take taps: once a drag has moved
/// more than <see cref="ClickThreshold"/> canvas units from its down, the press is taken from the button (no click).
/// Positions are in the viewport's local units (canvas units under a scaled canvas); pointer deltas are converted once.
/// </summary>
public sealed class ScrollView : Component, IDragStartHandler, IDragHandler, IDragEndHandler
{
    public RectTransform? Content;
    public bool Horizontal = true;
    public bool Vertical;
    /// <summary>The fraction of the fling speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units a drag may move before it stops being a tap.</summary>
    public float ClickThreshold = 20f;

    private Vector2 velocity;
    private Vector2 movedThisFrame;
    private Vector2 travelled;
    private int dragPointer = -1;
    private bool cancelled;
    private Vector2 authored;
    private bool authoredKnown;

    /// <summary>Local units per second (zero at rest).</summary>
    public Vector2 Velocity => velocity;

    public bool IsDragging => dragPointer >= 0;

    /// <summary>Moves the content by <paramref name="delta"/> local units, kept inside; returns the distance actually moved.</summary>
    public Vector2 ScrollBy(Vector2 delta)
    {
        if (Content is null) return Vector2.Zero;
        RememberAuthored();
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = before + delta;
        Clamp();
        return Content.AnchoredPosition - before;
    }

    void IDragStartHandler.OnDragStart(PointerEvent e)
    {
        dragPointer = e.PointerId;
        velocity = Vector2.Zero;
        travelled = Vector2.Zero;
        cancelled = false;
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (e.PointerId != dragPointer) return;
        var delta = ToLocal(e.Delta);
        travelled += delta;
        var moved = ScrollBy(delta);
        movedThisFrame += moved;
        if (!cancelled && Axial(travelled).Length() > ClickThreshold)
        {
            cancelled = true;
            Runtime.GetSystem<UISystem>().CancelPress(e.PointerId, e);
        }
    }

    void IDragEndHandler.OnDragEnd(PointerEvent e)
    {
        if (e.PointerId != dragPointer) return;
        var delta = ToLocal(e.Delta);
        movedThisFrame += ScrollBy(delta);
        dragPointer = -1;
        // A tap that never moved far leaves the content where it was, without a fling.
        if (!cancelled) velocity = Vector2.Zero;
    }

    protected internal override void OnUpdate()
    {
        float dt = Runtime.Time.DeltaTime;
        if (!(dt > 0)) return;
        if (IsDragging || movedThisFrame != Vector2.Zero)
        {
            // The fling speed follows the drag's recent speed; several drag events of one frame count as one move.
            var now = movedThisFrame / dt;
            velocity = Vector2.Lerp(velocity, now, Math.Clamp(dt * 10f, 0f, 1f));
            movedThisFrame = Vector2.Zero;
            return;
        }
        if (velocity == Vector2.Zero) return;
        var moved = ScrollBy(velocity * dt);
        // An edge stops the fling along its axis.
        if (MathF.Abs(moved.X) < MathF.Abs(velocity.X * dt) * 0.5f) velocity.X = 0;
        if (MathF.Abs(moved.Y) < MathF.Abs(velocity.Y * dt) * 0.5f) velocity.Y = 0;
        velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (velocity.Length() < 1f) velocity = Vector2.Zero;
    }

    private Vector2 Axial(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    /// <summary>
    /// Screen pixels to the viewport's local units (through the camera of a world-space canvas, then the viewport's world
    /// scale; a rotated viewport is not supported).
    /// </summary>
    private Vector2 ToLocal(Vector2 screenDelta)
    {
        if (Canvas.RootAbove(Object) is { IsWorldSpace: true } canvas) screenDelta = canvas.ScreenDeltaToWorld(screenDelta);
        var m = Transform.LocalToWorldMatrix;
        float sx = MathF.Abs(m.M11), sy = MathF.Abs(m.M22);
        return new Vector2(sx > 0 ? screenDelta.X / sx : 0, sy > 0 ? screenDelta.Y / sy : 0);
    }

    private void RememberAuthored()
    {
        if (authoredKnown || Content is null) return;
        authored = Content.AnchoredPosition;
        authoredKnown = true;
    }

    /// <summary>Keeps the content covering the viewport along each scrolling axis; smaller content stays where it was authored.</summary>
    private void Clamp()
    {
        if (Content is null || Transform is not RectTransform viewport) return;
        var view = viewport.Rect;
        var r = Content.Rect;
        var local = Content.LocalPosition;
        float x0 = local.X + r.X, y0 = local.Y + r.Y;
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X += Correction(x0, r.Width, view.X, view.Width, p.X - authored.X);
        if (Vertical) p.Y += Correction(y0, r.Height, view.Y, view.Height, p.Y - authored.Y);
        Content.AnchoredPosition = p;
    }

    private static float Correction(float start, float length, float viewStart, float viewLength, float offsetFromAuthored)
    {
        if (length <= viewLength) return -offsetFromAuthored;
        float end = start + length, viewEnd = viewStart + viewLength;
        if (start > viewStart) return viewStart - start;
        if (end < viewEnd) return viewEnd - end;
        return 0f;
    }
}
