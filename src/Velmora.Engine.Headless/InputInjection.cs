using System.Numerics;
using Velmora.Engine.Input;

namespace Velmora.Engine.Headless;

/// <summary>
/// Injected input for headless runs. Positions are screen pixels (y up). The single-event helpers post into the input system
/// before the next frame and do not step; <see cref="Drag"/> steps the frames of its gesture.
/// </summary>
public static class InputInjection
{
    public static InputSystem Input(this HeadlessHost host) => host.Runtime.GetSystem<InputSystem>();

    public static void PointerDown(this HeadlessHost host, int pointerId, Vector2 screenPosition) =>
        Post(host, pointerId, PointerPhase.Down, screenPosition);

    public static void PointerMove(this HeadlessHost host, int pointerId, Vector2 screenPosition) =>
        Post(host, pointerId, PointerPhase.Drag, screenPosition);

    public static void PointerUp(this HeadlessHost host, int pointerId, Vector2 screenPosition) =>
        Post(host, pointerId, PointerPhase.Up, screenPosition);

    /// <summary>A down and an up at the same place, both dispatched in the next frame.</summary>
    public static void Tap(this HeadlessHost host, int pointerId, Vector2 screenPosition)
    {
        Post(host, pointerId, PointerPhase.Down, screenPosition);
        Post(host, pointerId, PointerPhase.Up, screenPosition);
    }

    /// <summary>
    /// A whole drag, stepped: the down at <paramref name="from"/> in the next frame, then one move per frame in
    /// <paramref name="frames"/> equal steps to <paramref name="to"/>, then the up at <paramref name="to"/> in the frame after
    /// the last move. Steps frames + 2 frames.
    /// </summary>
    public static void Drag(this HeadlessHost host, int pointerId, Vector2 from, Vector2 to, int frames = 10)
    {
        frames = Math.Max(1, frames);
        host.PointerDown(pointerId, from);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.PointerMove(pointerId, i == frames ? to : Vector2.Lerp(from, to, i / (float)frames));
            host.Step();
        }
        host.PointerUp(pointerId, to);
        host.Step();
    }

    /// <summary>Typed text, dispatched in the next frame ("\b" is backspace, "\r" the return key).</summary>
    public static void TypeText(this HeadlessHost host, string text)
    {
        var input = host.Input();
        host.BeforeNextFrame(() => input.PostText(text));
    }

    /// <summary>A key down and up, both dispatched in the next frame.</summary>
    public static void PressKey(this HeadlessHost host, Key key)
    {
        var input = host.Input();
        host.BeforeNextFrame(() =>
        {
            input.PostKey(key, true);
            input.PostKey(key, false);
        });
    }

    private static void Post(HeadlessHost host, int pointerId, PointerPhase phase, Vector2 screenPosition)
    {
        var input = host.Input();
        host.BeforeNextFrame(() => input.PostPointer(pointerId, phase, screenPosition));
    }
}
