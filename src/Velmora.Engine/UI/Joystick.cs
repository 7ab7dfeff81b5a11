using System.Numerics;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// An on-screen stick on a screen-space canvas: a knob dragged inside its base (this object's rect, hit through a graphic
/// on it) reports a 2D direction, each component in [-1, 1], with the knob's offset from the base's centre over
/// <see cref="Range"/>; let go, it springs back to the centre. While no finger holds it the arrow keys steer it (a key
/// press sets the value; letting the last key go sets it back to zero). Tests set the value with <see cref="SetValue"/>.
/// </summary>
public class Joystick : Component, IPointerDownHandler, IDragStartHandler, IDragHandler, IDragEndHandler
{
    /// <summary>The knob, a child whose anchored position follows the finger.</summary>
    public RectTransform? Knob;
    /// <summary>How far the knob travels from the centre, in the base's local units.</summary>
    public float Range = 100f;
    public bool ArrowKeys = true;

    private Vector2 direction;
    private int pointer = -1;
    private bool keysHeld;

    /// <summary>The stick's direction, each component in [-1, 1], its length at most 1.</summary>
    public Vector2 Direction => direction;
    /// <summary>The horizontal value, in [-1, 1].</summary>
    public float Horizontal => direction.X;
    public bool IsHeld => pointer >= 0;

    /// <summary>Sets the direction (clamped to the unit disc) and places the knob for it.</summary>
    public void SetValue(Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) value = Vector2.Zero;
        float len = value.Length();
        direction = len > 1f ? value / len : value;
        if (Knob is { } knob && EngineObject.IsAlive(knob.Object)) knob.AnchoredPosition = direction * Range;
    }

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => Follow(e);

    void IDragStartHandler.OnDragStart(PointerEvent e)
    {
        pointer = e.PointerId;
        Follow(e);
    }

    void IDragHandler.OnDrag(PointerEvent e)
    {
        if (e.PointerId == pointer) Follow(e);
    }

    void IDragEndHandler.OnDragEnd(PointerEvent e)
    {
        if (e.PointerId != pointer) return;
        pointer = -1;
        SetValue(Vector2.Zero);
    }

    protected internal override void OnDisabled()
    {
        pointer = -1;
        keysHeld = false;
        SetValue(Vector2.Zero);
    }

    protected internal override void OnUpdate()
    {
        if (!ArrowKeys || IsHeld) return;
        var input = Runtime.GetSystem<InputSystem>();
        var keys = new Vector2(
            (input.IsKeyDown(Key.Right) ? 1f : 0f) - (input.IsKeyDown(Key.Left) ? 1f : 0f),
            (input.IsKeyDown(Key.Up) ? 1f : 0f) - (input.IsKeyDown(Key.Down) ? 1f : 0f));
        bool any = keys != Vector2.Zero;
        if (any || keysHeld) SetValue(keys);
        keysHeld = any;
    }

    /// <summary>The finger's screen position in the base's local units (screen-space canvas: world is screen pixels),
    /// measured from the rect's centre over <see cref="Range"/>.</summary>
    private void Follow(PointerEvent e)
    {
        if (Transform is not RectTransform rect || !Matrix4x4.Invert(rect.LocalToWorldMatrix, out var inverse) || !(Range > 0)) return;
        var local = Vector3.Transform(new Vector3(e.Position, 0f), inverse);
        var r = rect.Rect;
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        SetValue((new Vector2(local.X, local.Y) - centre) / Range);
    }
}
