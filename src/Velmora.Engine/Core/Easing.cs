/*
 * Turns a progress value into a point between a start and an end, with one stateless function per
 * curve. A curve can be called directly, picked by type through Evaluate's switch, or fetched by
 * Get as a delegate from a table filled once when the class is initialised. Both lookups by type
 * fall back to the linear curve for an unknown type. The enum's numeric values index the table, so
 * adding a curve means an enum member, a function, a switch arm and a table entry that all agree.
 */
namespace Velmora.Engine.Core;

/// <summary>The named easing curves. The order is fixed: values may be stored in data.</summary>
public enum EaseType
{
    /// <summary>
    /// Values count up from 0 without gaps, and BuildTable uses them as array indices; a gap or an
    /// explicit larger number would index past the table.
    /// </summary>
    Linear,
    Spring,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
}

/// <summary>
/// Easing curves as plain functions f(start, end, value): value runs from 0 (gives start) to 1 (gives end).
/// Values outside [0, 1] are not clamped (callers clamp); Back and Elastic overshoot by design.
/// </summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;
    private const float TwoPi = MathF.PI * 2f;
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// This is BounceD squared, so BounceN * v * v reaches exactly 1 at v = 1 / BounceD, where the
    /// first fall lands.
    /// </summary>
    private const float BounceN = 7.5625f;
    private const float BounceD = 2.75f;

    /// <summary>
    /// Built once by the static initialiser, which is why Get allocates nothing per call and can
    /// promise the same instance.
    /// </summary>
    private static readonly Func<float, float, float, float>[] Functions = BuildTable();

    /// <summary>The curve for a type, as a cached delegate: repeated calls return the same instance.</summary>
    public static Func<float, float, float, float> Get(EaseType type)
    {
        var i = (int)type;
        // The unsigned cast turns a negative index into a huge one, so a single comparison rejects
        // both ends: -1 becomes 4294967295 and gets Linear.
        return (uint)i < (uint)Functions.Length ? Functions[i] : Functions[(int)EaseType.Linear];
    }

    /// <summary>Evaluates a curve by type without going through a delegate; unknown types ease linearly.</summary>
    public static float Evaluate(EaseType type, float start, float end, float value) => type switch
    {
        EaseType.Linear => Linear(start, end, value),
        EaseType.Spring => Spring(start, end, value),
        EaseType.EaseInQuad => EaseInQuad(start, end, value),
        EaseType.EaseOutQuad => EaseOutQuad(start, end, value),
        EaseType.EaseInOutQuad => EaseInOutQuad(start, end, value),
        EaseType.EaseInCubic => EaseInCubic(start, end, value),
        EaseType.EaseOutCubic => EaseOutCubic(start, end, value),
        EaseType.EaseInOutCubic => EaseInOutCubic(start, end, value),
        EaseType.EaseInQuart => EaseInQuart(start, end, value),
        EaseType.EaseOutQuart => EaseOutQuart(start, end, value),
        EaseType.EaseInOutQuart => EaseInOutQuart(start, end, value),
        EaseType.EaseInQuint => EaseInQuint(start, end, value),
        EaseType.EaseOutQuint => EaseOutQuint(start, end, value),
        EaseType.EaseInOutQuint => EaseInOutQuint(start, end, value),
        EaseType.EaseInSine => EaseInSine(start, end, value),
        EaseType.EaseOutSine => EaseOutSine(start, end, value),
        EaseType.EaseInOutSine => EaseInOutSine(start, end, value),
        EaseType.EaseInExpo => EaseInExpo(start, end, value),
        EaseType.EaseOutExpo => EaseOutExpo(start, end, value),
        EaseType.EaseInOutExpo => EaseInOutExpo(start, end, value),
        EaseType.EaseInCirc => EaseInCirc(start, end, value),
        EaseType.EaseOutCirc => EaseOutCirc(start, end, value),
        EaseType.EaseInOutCirc => EaseInOutCirc(start, end, value),
        EaseType.EaseInBounce => EaseInBounce(start, end, value),
        EaseType.EaseOutBounce => EaseOutBounce(start, end, value),
        EaseType.EaseInOutBounce => EaseInOutBounce(start, end, value),
        EaseType.EaseInBack => EaseInBack(start, end, value),
        EaseType.EaseOutBack => EaseOutBack(start, end, value),
        EaseType.EaseInOutBack => EaseInOutBack(start, end, value),
        EaseType.EaseInElastic => EaseInElastic(start, end, value),
        EaseType.EaseOutElastic => EaseOutElastic(start, end, value),
        EaseType.EaseInOutElastic => EaseInOutElastic(start, end, value),
        _ => Linear(start, end, value),
    };

    /// <summary>
    /// Unclamped, so value 1.5 lands half the change beyond end.
    /// </summary>
    public static float Linear(float start, float end, float value) => start + (end - start) * value;

    /// <summary>Overshoots and settles with a few decaying wobbles; value is clamped to [0, 1].</summary>
    public static float Spring(float start, float end, float value)
    {
        // Needed by the power below: a value above 1 would make its base negative, and a
        // fractional power of a negative number is NaN.
        value = MathUtil.Clamp01(value);
        // A sine that quickens with value is faded out by the power term and added to plain
        // progress, then stretched by a factor that shrinks to 1. At 0 the sum is 0, and at 1 the
        // fade is 0 and the stretch is 1, so both ends are met.
        value = (MathF.Sin(value * MathF.PI * (0.2f + 2.5f * value * value * value)) * MathF.Pow(1f - value, 2.2f) + value)
                * (1f + 1.2f * (1f - value));
        return start + (end - start) * value;
    }

    public static float EaseInQuad(float start, float end, float value)
    {
        // From here on end holds the change from start, not the target; the other curves that
        // subtract start reuse the parameter the same way.
        end -= start;
        return end * value * value + start;
    }

    public static float EaseOutQuad(float start, float end, float value)
    {
        end -= start;
        // Equals 1 - (1 - value)² scaled by the change, the mirror of EaseInQuad: 0.5 gives 0.75
        // of the way.
        return -end * value * (value - 2f) + start;
    }

    public static float EaseInOutQuad(float start, float end, float value)
    {
        // Doubling maps each half of the range onto a unit-long piece: below 1 the ease-in runs at
        // half height, from 1 on the ease-out does.
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value + start;
        value--;
        // Value 0.75 is 0.5 by now and gives 0.875 of the change. At the midpoint value is 0 and
        // gives 0.5, where the first branch also ends.
        return -end * 0.5f * (value * (value - 2f) - 1f) + start;
    }

    public static float EaseInCubic(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value + start;
    }

    public static float EaseOutCubic(float start, float end, float value)
    {
        // Shifts value to [-1, 0], so the cube climbs from -1 to 0 and the added 1 lifts it to
        // 0..1: 0.5 gives 0.875.
        value--;
        end -= start;
        return end * (value * value * value + 1f) + start;
    }

    public static float EaseInOutCubic(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value * value + start;
        // Takes off 2, not 1, so the second half runs over [-1, 0] as in EaseOutCubic; 0.75
        // becomes -0.5 and gives 0.9375.
        value -= 2f;
        return end * 0.5f * (value * value * value + 2f) + start;
    }

    public static float EaseInQuart(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value + start;
    }

    public static float EaseOutQuart(float start, float end, float value)
    {
        value--;
        end -= start;
        // An even power of the shifted value is positive, so the sign is flipped here, unlike in
        // the cubic and quintic: 0.5 gives -(0.0625 - 1) = 0.9375.
        return -end * (value * value * value * value - 1f) + start;
    }

    public static float EaseInOutQuart(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value * value * value + start;
        value -= 2f;
        // The sign flip of EaseOutQuart again, at half height: 0.75 gives -0.5 * (0.0625 - 2) =
        // 0.96875.
        return -end * 0.5f * (value * value * value * value - 2f) + start;
    }

    public static float EaseInQuint(float start, float end, float value)
    {
        end -= start;
        return end * value * value * value * value * value + start;
    }

    public static float EaseOutQuint(float start, float end, float value)
    {
        value--;
        end -= start;
        // The odd power keeps the shifted value's negative sign, so adding 1 is enough: 0.5 gives
        // 0.96875.
        return end * (value * value * value * value * value + 1f) + start;
    }

    public static float EaseInOutQuint(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value * value * value * value + start;
        value -= 2f;
        // Value 0.75 is -0.5 by now and gives 0.5 * (2 - 0.03125) = 0.984375 of the change.
        return end * 0.5f * (value * value * value * value * value + 2f) + start;
    }

    public static float EaseInSine(float start, float end, float value)
    {
        // The cosine of a float half pi is not exactly 0, so the end is returned directly.
        if (value == 1f) return end;
        end -= start;
        return -end * MathF.Cos(value * HalfPi) + end + start;
    }

    public static float EaseOutSine(float start, float end, float value)
    {
        // Subtracting start and adding it back can round, so the end is returned untouched.
        if (value == 1f) return end;
        end -= start;
        return end * MathF.Sin(value * HalfPi) + start;
    }

    public static float EaseInOutSine(float start, float end, float value)
    {
        if (value == 1f) return end;
        end -= start;
        // Half a cosine wave turned upside down: 0.25 gives about 0.146 of the change, 0.5 gives
        // half.
        return -end * 0.5f * (MathF.Cos(MathF.PI * value) - 1f) + start;
    }

    // The exponential curves only approach their ends (2^-10 short), so both ends are pinned exactly.
    public static float EaseInExpo(float start, float end, float value)
    {
        if (value == 0f) return start;
        end -= start;
        // Each tenth of value doubles the distance covered: 0.5 gives 2^-5, about 0.031. At 1 the
        // power is 2^0, so the end needs no pin.
        return end * MathF.Pow(2f, 10f * (value - 1f)) + start;
    }

    public static float EaseOutExpo(float start, float end, float value)
    {
        if (value == 1f) return end;
        end -= start;
        return end * (-MathF.Pow(2f, -10f * value) + 1f) + start;
    }

    public static float EaseInOutExpo(float start, float end, float value)
    {
        if (value == 0f) return start;
        if (value == 1f) return end;
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * MathF.Pow(2f, 10f * (value - 1f)) + start;
        value--;
        // At the midpoint value is 0 and the bracket is 1, giving half the change, which is where
        // the first branch ends.
        return end * 0.5f * (-MathF.Pow(2f, -10f * value) + 2f) + start;
    }

    // Circular curves: the square root's argument is kept non-negative so values slightly outside [0, 1] give no NaN.
    public static float EaseInCirc(float start, float end, float value)
    {
        end -= start;
        // Follows a quarter circle: 0.5 gives 1 - sqrt(0.75), about 0.134. Above 1 the root stays
        // 0, so the result holds at the end.
        return -end * (Sqrt0(1f - value * value) - 1f) + start;
    }

    public static float EaseOutCirc(float start, float end, float value)
    {
        value--;
        end -= start;
        // With value shifted to [-1, 0], 0.5 gives sqrt(0.75), about 0.866; below 0 the root is 0
        // and the result holds at start.
        return end * Sqrt0(1f - value * value) + start;
    }

    public static float EaseInOutCirc(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return -end * 0.5f * (Sqrt0(1f - value * value) - 1f) + start;
        value -= 2f;
        return end * 0.5f * (Sqrt0(1f - value * value) + 1f) + start;
    }

    public static float EaseInBounce(float start, float end, float value)
    {
        end -= start;
        // EaseOutBounce flipped in both time and height. It is passed 0 as its start because end
        // is already the change; start is added once, here.
        return end - EaseOutBounce(0f, end, 1f - value) + start;
    }

    /// <summary>Falls onto <paramref name="end"/> first at value 4/11, then bounces three times with shrinking height.</summary>
    public static float EaseOutBounce(float start, float end, float value)
    {
        end -= start;
        if (value < 1f / BounceD) return end * (BounceN * value * value) + start;
        if (value < 2f / BounceD)
        {
            // Centres the next parabola on its lowest point, 0.75 of the change; it is back at the
            // full change at 2 / BounceD, so the pieces join without a jump.
            value -= 1.5f / BounceD;
            return end * (BounceN * value * value + 0.75f) + start;
        }
        if (value < 2.5f / BounceD)
        {
            // The same with a shallower dip, to 0.9375, returning to the full change at 2.5 /
            // BounceD.
            value -= 2.25f / BounceD;
            return end * (BounceN * value * value + 0.9375f) + start;
        }
        // The last dip reaches 0.984375 and climbs back to the full change at value 1.
        value -= 2.625f / BounceD;
        return end * (BounceN * value * value + 0.984375f) + start;
    }

    public static float EaseInOutBounce(float start, float end, float value)
    {
        end -= start;
        // Each half is a whole bounce at half height, computed from 0 so that start is added only
        // once.
        if (value < 0.5f) return EaseInBounce(0f, end, value * 2f) * 0.5f + start;
        return EaseOutBounce(0f, end, value * 2f - 1f) * 0.5f + end * 0.5f + start;
    }

    public static float EaseInBack(float start, float end, float value)
    {
        end -= start;
        const float s = BackOvershoot;
        // The bracket is negative until value is about 0.63, so the curve first backs away from
        // the target, by about a tenth of the change near 0.42.
        return end * value * value * ((s + 1f) * value - s) + start;
    }

    public static float EaseOutBack(float start, float end, float value)
    {
        const float s = BackOvershoot;
        end -= start;
        value -= 1f;
        // Mirror of EaseInBack: it passes the end by about a tenth of the change near 0.58, then
        // returns.
        return end * (value * value * ((s + 1f) * value + s) + 1f) + start;
    }

    public static float EaseInOutBack(float start, float end, float value)
    {
        // Each half is drawn at half height, which would halve the overshoot; the larger factor
        // brings it back to about a tenth of the whole change.
        const float s = BackOvershoot * 1.525f;
        end -= start;
        value *= 2f;
        if (value < 1f) return end * 0.5f * (value * value * ((s + 1f) * value - s)) + start;
        value -= 2f;
        return end * 0.5f * (value * value * ((s + 1f) * value + s) + 2f) + start;
    }

    // Elastic curves: period 0.3 (0.45 for in-out), amplitude equal to the change, phase a quarter period.
    public static float EaseInElastic(float start, float end, float value)
    {
        // Unpinned, the wave would still be about 0.0005 of the change away from start here.
        if (value == 0f) return start;
        if (value == 1f) return end;
        const float p = 0.3f;
        const float s = p / 4f;
        var c = end - start;
        value -= 1f;
        // With value in [-1, 0] the power grows from 2^-10 to 1. The quarter-period shift makes
        // the sine -1 at value 0, so the wave arrives at the end on a crest.
        return -(c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - s) * TwoPi / p)) + start;
    }

    public static float EaseOutElastic(float start, float end, float value)
    {
        if (value == 0f) return start;
        if (value == 1f) return end;
        const float p = 0.3f;
        const float s = p / 4f;
        var c = end - start;
        // Starts at end minus the whole change and rings down around end; at 0.15 it is about 35%
        // past it.
        return c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - s) * TwoPi / p) + end;
    }

    public static float EaseInOutElastic(float start, float end, float value)
    {
        if (value == 0f) return start;
        if (value == 1f) return end;
        const float p = 0.3f * 1.5f;
        const float s = p / 4f;
        var c = end - start;
        // Moves the range to [-1, 1] with the midpoint at 0, so the sign picks the growing or the
        // fading half; both give half the change at 0.
        value = value * 2f - 1f;
        if (value < 0f) return -0.5f * (c * MathF.Pow(2f, 10f * value) * MathF.Sin((value - s) * TwoPi / p)) + start;
        return c * MathF.Pow(2f, -10f * value) * MathF.Sin((value - s) * TwoPi / p) * 0.5f + end;
    }

    private static float Sqrt0(float x) => x <= 0f ? 0f : MathF.Sqrt(x);

    private static Func<float, float, float, float>[] BuildTable()
    {
        var values = Enum.GetValues<EaseType>();
        // One slot per enum member. A member left unassigned below would stay null, and Get would
        // return that null instead of falling back to Linear.
        var table = new Func<float, float, float, float>[values.Length];
        table[(int)EaseType.Linear] = Linear;
        table[(int)EaseType.Spring] = Spring;
        table[(int)EaseType.EaseInQuad] = EaseInQuad;
        table[(int)EaseType.EaseOutQuad] = EaseOutQuad;
        table[(int)EaseType.EaseInOutQuad] = EaseInOutQuad;
        table[(int)EaseType.EaseInCubic] = EaseInCubic;
        table[(int)EaseType.EaseOutCubic] = EaseOutCubic;
        table[(int)EaseType.EaseInOutCubic] = EaseInOutCubic;
        table[(int)EaseType.EaseInQuart] = EaseInQuart;
        table[(int)EaseType.EaseOutQuart] = EaseOutQuart;
        table[(int)EaseType.EaseInOutQuart] = EaseInOutQuart;
        table[(int)EaseType.EaseInQuint] = EaseInQuint;
        table[(int)EaseType.EaseOutQuint] = EaseOutQuint;
        table[(int)EaseType.EaseInOutQuint] = EaseInOutQuint;
        table[(int)EaseType.EaseInSine] = EaseInSine;
        table[(int)EaseType.EaseOutSine] = EaseOutSine;
        table[(int)EaseType.EaseInOutSine] = EaseInOutSine;
        table[(int)EaseType.EaseInExpo] = EaseInExpo;
        table[(int)EaseType.EaseOutExpo] = EaseOutExpo;
        table[(int)EaseType.EaseInOutExpo] = EaseInOutExpo;
        table[(int)EaseType.EaseInCirc] = EaseInCirc;
        table[(int)EaseType.EaseOutCirc] = EaseOutCirc;
        table[(int)EaseType.EaseInOutCirc] = EaseInOutCirc;
        table[(int)EaseType.EaseInBounce] = EaseInBounce;
        table[(int)EaseType.EaseOutBounce] = EaseOutBounce;
        table[(int)EaseType.EaseInOutBounce] = EaseInOutBounce;
        table[(int)EaseType.EaseInBack] = EaseInBack;
        table[(int)EaseType.EaseOutBack] = EaseOutBack;
        table[(int)EaseType.EaseInOutBack] = EaseInOutBack;
        table[(int)EaseType.EaseInElastic] = EaseInElastic;
        table[(int)EaseType.EaseOutElastic] = EaseOutElastic;
        table[(int)EaseType.EaseInOutElastic] = EaseInOutElastic;
        return table;
    }
}
