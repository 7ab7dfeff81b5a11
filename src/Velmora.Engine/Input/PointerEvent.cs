using System.Globalization;
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Input;

public enum PointerPhase : byte { Down, Drag, Up }

/// <summary>
/// One pointer event as dispatched: the pointer's id, its position in screen pixels (y up from the viewport's bottom-left),
/// and the screen delta since that pointer's previous event (zero on a down).
/// </summary>
public readonly struct PointerEvent
{
    public PointerEvent(int pointerId, PointerPhase phase, Vector2 position, Vector2 delta)
    {
        PointerId = pointerId;
        Phase = phase;
        Position = position;
        Delta = delta;
    }

    public int PointerId { get; }
    public PointerPhase Phase { get; }
    /// <summary>Screen pixels, y up.</summary>
    public Vector2 Position { get; }
    /// <summary>Screen pixels moved since this pointer's previous event.</summary>
    public Vector2 Delta { get; }

    /// <summary>The camera's screen-to-world conversion of (x, y, 0), x and y taken.</summary>
    public Vector2 WorldPosition(Camera camera)
    {
        var w = camera.ScreenToWorldPoint(new Vector3(Position, 0f));
        return new Vector2(w.X, w.Y);
    }

    /// <summary>The position in the camera's viewport (0..1, y up).</summary>
    public Vector2 ViewportPosition(Camera camera)
    {
        var v = camera.ScreenToViewportPoint(new Vector3(Position, 0f));
        return new Vector2(v.X, v.Y);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Pointer {PointerId} {Phase} at ({Position.X:0.##}, {Position.Y:0.##}) delta ({Delta.X:0.##}, {Delta.Y:0.##})");
}
