using Velmora.Engine.Core;

namespace Velmora.Engine.Tweening;

/// <summary>
/// Fluent set-up of a tween; each returns the tween itself. Delay and loops can only be set before the tween starts and
/// before it is placed in a sequence; easing, target and callbacks at any time. Each callback setter replaces the previous one.
/// </summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.EnsureNotStarted();
        tween.delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return tween;
    }

    /// <summary>Number of passes: 1 plays once; -1 (any negative) repeats for ever; 0 counts as 1.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.EnsureNotStarted();
        tween.loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.loopType = loopType;
        return tween;
    }

    public static T SetEase<T>(this T tween, EaseType ease) where T : Tween
    {
        tween.ease = ease;
        tween.easeCurve = null;
        return tween;
    }

    /// <summary>Eases by a curve: it maps progress 0..1 to eased progress (normally from 0 to 1).</summary>
    public static T SetEase<T>(this T tween, Curve curve) where T : Tween
    {
        tween.easeCurve = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    /// <summary>The key that <see cref="TweenRunner.KillTarget"/>, <see cref="TweenRunner.IsTweening"/> and the liveness test use.</summary>
    public static T SetTarget<T>(this T tween, object? key) where T : Tween
    {
        tween.Target = key;
        return tween;
    }

    /// <summary>Runs once, when the delay has passed (before the first value is written).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStart = callback;
        return tween;
    }

    /// <summary>Runs after every update that wrote a value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onUpdate = callback;
        return tween;
    }

    /// <summary>Runs at the end of every pass, the last one included (before <c>OnComplete</c>).</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onStepComplete = callback;
        return tween;
    }

    /// <summary>Runs once, when the tween reaches its end (also on kill with complete).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.onComplete = callback;
        return tween;
    }
}
