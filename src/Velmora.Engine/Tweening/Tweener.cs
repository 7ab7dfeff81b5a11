using System.Numerics;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Engine.Tweening;

/// <summary>A tween that drives one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;

    private protected Tweener(TweenRunner runner, Func<T> getter, Action<T> setter, float duration)
        : base(runner, duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
    }

    /// <summary>The value read when the tween started (default before that).</summary>
    public T StartValue { get; private set; }

    private protected sealed override void Begin() => StartValue = getter();

    private protected sealed override void Render(float easedProgress) => setter(Evaluate(StartValue, easedProgress));

    /// <summary>The value at eased progress p, given the start value.</summary>
    private protected abstract T Evaluate(T start, float p);
}

/// <summary>A tween from the start value to a fixed end value.</summary>
public abstract class ValueTweener<T> : Tweener<T> where T : struct
{
    private protected ValueTweener(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration)
        : base(runner, getter, setter, duration) => EndValue = end;

    public T EndValue { get; }

    private protected sealed override T Evaluate(T start, float p) => Interpolate(start, EndValue, p);

    // a(1 - p) + b p: exact at both ends, unclamped so overshooting curves overshoot.
    private protected abstract T Interpolate(T a, T b, float p);
}

internal sealed class FloatTweener(TweenRunner runner, Func<float> getter, Action<float> setter, float end, float duration)
    : ValueTweener<float>(runner, getter, setter, end, duration)
{
    private protected override float Interpolate(float a, float b, float p) => a * (1f - p) + b * p;
}

internal sealed class Vector2Tweener(TweenRunner runner, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    : ValueTweener<Vector2>(runner, getter, setter, end, duration)
{
    private protected override Vector2 Interpolate(Vector2 a, Vector2 b, float p) => a * (1f - p) + b * p;
}

internal sealed class Vector3Tweener(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    : ValueTweener<Vector3>(runner, getter, setter, end, duration)
{
    private protected override Vector3 Interpolate(Vector3 a, Vector3 b, float p) => a * (1f - p) + b * p;
}

internal sealed class ColorTweener(TweenRunner runner, Func<Color> getter, Action<Color> setter, Color end, float duration)
    : ValueTweener<Color>(runner, getter, setter, end, duration)
{
    private protected override Color Interpolate(Color a, Color b, float p)
    {
        var q = 1f - p;
        return new Color(a.R * q + b.R * p, a.G * q + b.G * p, a.B * q + b.B * p, a.A * q + b.A * p);
    }
}

/// <summary>
/// A turn about z to a fixed angle in degrees, the shortest way round (a turn of more than half a circle goes the other way;
/// exactly half a circle turns counter-clockwise). The start's own z angle is read from its rotation.
/// </summary>
public sealed class ZRotationTweener : Tweener<Quaternion>
{
    internal ZRotationTweener(TweenRunner runner, Func<Quaternion> getter, Action<Quaternion> setter, float endDegrees, float duration)
        : base(runner, getter, setter, duration) => EndDegrees = endDegrees;

    public float EndDegrees { get; }

    /// <summary>The z angle of a rotation in degrees, in (−180, 180].</summary>
    public static float ZDegrees(Quaternion q) => ShortestTurn(0f, 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI));

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="to"/> (degrees) that is shortest, in (−180, 180].</summary>
    public static float ShortestTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    private protected override Quaternion Evaluate(Quaternion start, float p)
    {
        float from = ZDegrees(start);
        float angle = from + ShortestTurn(from, EndDegrees) * p;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
    }
}
