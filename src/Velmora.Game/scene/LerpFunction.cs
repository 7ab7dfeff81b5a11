using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>
/// A move made by the game rather than the finger: easing curve, progress step per step, optional pause between steps,
/// a callback when the move ends, and whether the ground-hit sound plays.
/// </summary>
public sealed class LerpFunction
{
    public delegate void IObjectDelegate(Component movedObject);

    public const float GroundHitProgress = 4f / 11f;

    public Func<float, float, float, float>? function;
    public float step;
    public float? wait;
    public IObjectDelegate? OnFinish;
    public bool playGroundHitSound;

    public static LerpFunction GetLerpFunction(Func<float, float, float, float> function, float step, float? wait)
        => new() { function = function, step = step, wait = wait };

    public static LerpFunction GetGroundHitFunction()
        => new() { function = Easing.EaseOutBounce, step = 0.03f, playGroundHitSound = true };
}
