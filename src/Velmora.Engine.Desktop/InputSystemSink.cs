/*
 * Translates each input callback directly into one post on the wrapped input system, keeping no
 * pointer or key state, so events are posted in call order.
 */
using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.Desktop;

/// <summary>Feeds the window's pointer and key events into the runtime's input system (already y-up screen pixels).</summary>
public sealed class InputSystemSink : IDesktopInputSink
{
    private readonly InputSystem input;

    public InputSystemSink(InputSystem input) { this.input = input; }

    public void PointerDown(int pointerId, Vector2 screenPosition) => input.PostPointer(pointerId, PointerPhase.Down, screenPosition);
    /// <summary>
    /// Every move is posted as Drag, with no check that a Down came first for that pointer.
    /// </summary>
    public void PointerMove(int pointerId, Vector2 screenPosition) => input.PostPointer(pointerId, PointerPhase.Drag, screenPosition);
    public void PointerUp(int pointerId, Vector2 screenPosition) => input.PostPointer(pointerId, PointerPhase.Up, screenPosition);

    public void Text(string text) => input.PostText(text);

    public void Key(string name, bool down)
    {
        // Names are matched to Key members ignoring case, so "escape" and "Escape" give the same
        // key; a name that doesn't parse is dropped silently.
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var key)) input.PostKey(key, down);
    }
}
