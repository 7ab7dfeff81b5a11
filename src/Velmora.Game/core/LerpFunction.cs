using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// Describes a move made by the game rather than the finger (dropping onto a floor, sliding onto a shelf, jumping into a
/// hand): the easing curve, how far the progress (0 to 1) advances per step, the pause between steps (none: one frame),
/// the callback when the move has ended, and whether the ground-hit sound plays. Plain data: the object movement runs it.
/// A descriptor with a step of 0 never ends its move; every descriptor the game authors has a positive step.
/// </summary>
public sealed class LerpFunction
{
    /// <summary>Receives the object that was moved.</summary>
    public delegate void IObjectDelegate(Component movedObject);

    /// <summary>The progress at which the ground-hit curve first touches down, and the ground-hit sound plays.</summary>
    public const float GroundHitProgress = 4f / 11f;

    /// <summary>The easing curve f(start, end, progress); none until set.</summary>
    public Func<float, float, float, float>? function;

    /// <summary>The amount added to the progress at each step.</summary>
    public float step;

    /// <summary>The pause between two steps in seconds; none means one frame per step.</summary>
    public float? wait;

    /// <summary>Called once when the move has ended; owners add their handlers before the move starts.</summary>
    public IObjectDelegate? OnFinish;

    /// <summary>Plays the moved object's ground-hit sound once during the move.</summary>
    public bool playGroundHitSound;

    /// <summary>A new descriptor with the curve, step and pause; no callback, sound off.</summary>
    public static LerpFunction GetLerpFunction(Func<float, float, float, float> function, float step, float? wait)
        => new() { function = function, step = step, wait = wait };

    /// <summary>A new ground-hit descriptor: EaseOutBounce, step 0.03, no pause, no callback, sound on.</summary>
    public static LerpFunction GetGroundHitFunction()
        => new() { function = Easing.EaseOutBounce, step = 0.03f, playGroundHitSound = true };
}
