using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;

namespace Velmora.Game;

/// <summary>
/// A scene pointer sink that logs one line per press the UI did not take: where it went down, how many drag events it
/// carried, the summed drag deltas and where it came up (screen pixels, y up). Lets an outside run check what real input
/// reached the scene. Nothing is allocated while the pointer moves.
/// </summary>
public sealed class PointerTrace : Component, IScenePointerSink
{
    private Vector2 downAt, dragged;
    private int drags;

    public void OnPointerDown(PointerEvent e)
    {
        downAt = e.Position;
        dragged = Vector2.Zero;
        drags = 0;
    }

    public void OnPointerDrag(PointerEvent e)
    {
        drags++;
        dragged += e.Delta;
    }

    public void OnPointerUp(PointerEvent e)
    {
        dragged += e.Delta;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Pointer {e.PointerId}: down at ({downAt.X:0}, {downAt.Y:0}), {drags} drag events moving ({dragged.X:0}, {dragged.Y:0}), up at ({e.Position.X:0}, {e.Position.Y:0})"),
            Name);
    }
}
