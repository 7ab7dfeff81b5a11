using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tweening;

/// <summary>
/// A punch: the value swings out toward start + punch and back, alternating sides with a linearly dying amplitude,
/// and ends exactly at its start value. <c>vibrato</c> is the number of swings (half waves, at least 1) over the whole
/// tween; <c>elasticity</c> (0..1) scales the swings to the far side of the start (0: never passes the start).
/// </summary>
internal sealed class PunchTweener : Tweener<Vector3>
{
    private readonly Vector3 punch;
    private readonly int swings;
    private readonly float elasticity;

    public PunchTweener(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato, float elasticity)
        : base(runner, getter, setter, duration)
    {
        this.punch = punch;
        swings = Math.Max(1, vibrato);
        this.elasticity = MathUtil.Clamp01(float.IsFinite(elasticity) ? elasticity : 1f);
    }

    private protected override Vector3 Evaluate(Vector3 start, float p)
    {
        if (p >= 1f || p <= 0f) return start;
        var wave = MathF.Sin(MathF.PI * swings * p);
        if (wave < 0f) wave *= elasticity;
        return start + punch * ((1f - p) * wave);
    }
}

/// <summary>
/// A shake: the value visits <c>vibrato</c> (at least 1) random offsets, evenly spaced in time, moving linearly
/// between them, and returns exactly to its start value at the end. Each offset points roughly back the way the previous
/// one came: its direction in the x/y plane turns by 180 degrees plus a random deviation of up to <c>randomness</c>
/// degrees, and its z part flips sign, shrunk by the cosine of that deviation. Offsets scale per axis with the strength
/// and, with fade-out, shrink linearly toward the end. The offsets are drawn from the seed when the tween is made.
/// </summary>
internal sealed class ShakeTweener : Tweener<Vector3>
{
    private readonly Vector3[] offsets; // offsets[0] and offsets[^1] are zero

    public ShakeTweener(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut, int seed)
        : base(runner, getter, setter, duration)
    {
        var n = Math.Max(1, vibrato);
        randomness = Math.Clamp(float.IsFinite(randomness) ? randomness : 0f, 0f, 180f);
        var random = new TweenRandom(seed);
        offsets = new Vector3[n + 2];
        var angle = random.Range(0f, 360f);
        for (var k = 1; k <= n; k++)
        {
            var deviation = random.Range(-randomness, randomness);
            if (k > 1) angle += 180f + deviation;
            var rad = angle * MathUtil.Deg2Rad;
            var z = ((k & 1) == 1 ? 1f : -1f) * MathF.Cos(deviation * MathUtil.Deg2Rad);
            var fade = fadeOut ? (n + 1 - k) / (float)(n + 1) : 1f;
            offsets[k] = new Vector3(MathF.Cos(rad), MathF.Sin(rad), z) * strength * fade;
        }
    }

    private protected override Vector3 Evaluate(Vector3 start, float p)
    {
        if (p >= 1f || p <= 0f) return start;
        var x = p * (offsets.Length - 1);
        var i = Math.Min((int)x, offsets.Length - 2);
        return start + Vector3.Lerp(offsets[i], offsets[i + 1], x - i);
    }
}
