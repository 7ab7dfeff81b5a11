using System.Numerics;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Receives the window's raw input once per frame, before the frame's update runs, in arrival order. Positions are screen
/// coordinates (pixels of the letterboxed view, y up: the one y flip is done here). The mouse is pointer 0; touches are
/// pointers 1 and up (the platform's touch id + 1).
/// </summary>
public interface IDesktopInputSink
{
    void PointerDown(int pointerId, Vector2 screenPosition);
    void PointerMove(int pointerId, Vector2 screenPosition);
    void PointerUp(int pointerId, Vector2 screenPosition);

    /// <summary>A key went down or up; the name is the key's name ("Escape").</summary>
    void Key(string name, bool down);

    /// <summary>Typed characters as the window reports them ("\b" backspace, "\r" return).</summary>
    void Text(string text) { }
}
