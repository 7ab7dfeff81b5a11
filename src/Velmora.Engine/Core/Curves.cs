namespace Velmora.Engine.Core;

/// <summary>One key of a <see cref="Curve"/>: tangents are slopes (value per unit of time) entering and leaving the key.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A curve through keyframes, cubic Hermite between neighbouring keys. Outside the keys' time range the first or last
/// value holds. An infinite tangent on either side of a span makes that span a step (the left key's value holds).
/// Keys are kept sorted by time; keys with equal times keep the order they were added in.
/// </summary>
public sealed class Curve
{
    private readonly List<Keyframe> keys = new();

    public Curve() { }

    public Curve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat tangents at both ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Adds a key in time order (after existing keys of the same time) and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        keys.Insert(i, key);
        return i;
    }

    public void Clear() => keys.Clear();

    public float Evaluate(float time)
    {
        var n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;

        // Last key at or before time: the span [i, i + 1] holds time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (!float.IsFinite(a.OutTangent) || !float.IsFinite(b.InTangent)) return a.Value;

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}

public readonly record struct GradientColorKey(Color Color, float Time);

public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour ramp: red, green and blue come from the colour keys, alpha from the alpha keys, each blended linearly
/// between neighbouring keys and held outside their range. No colour keys gives white, no alpha keys gives opaque.
/// </summary>
public sealed class Gradient
{
    private readonly List<GradientColorKey> colorKeys = new();
    private readonly List<GradientAlphaKey> alphaKeys = new();

    public Gradient() { }

    public Gradient(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys) =>
        SetKeys(colorKeys, alphaKeys);

    public IReadOnlyList<GradientColorKey> ColorKeys => colorKeys;
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>Replaces the keys; each list is sorted by time, equal times keeping their given order.</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colors, IEnumerable<GradientAlphaKey> alphas)
    {
        colorKeys.Clear();
        colorKeys.AddRange(colors);
        alphaKeys.Clear();
        alphaKeys.AddRange(alphas);
        StableSortByTime(colorKeys, static k => k.Time);
        StableSortByTime(alphaKeys, static k => k.Time);
    }

    public Color Evaluate(float time)
    {
        float r = 1f, g = 1f, b = 1f, a = 1f;
        var nc = colorKeys.Count;
        if (nc > 0)
        {
            var i = Span(colorKeys, time, static k => k.Time, out var f);
            var c0 = colorKeys[i].Color;
            var c1 = colorKeys[Math.Min(i + 1, nc - 1)].Color;
            r = c0.R + (c1.R - c0.R) * f;
            g = c0.G + (c1.G - c0.G) * f;
            b = c0.B + (c1.B - c0.B) * f;
        }
        var na = alphaKeys.Count;
        if (na > 0)
        {
            var i = Span(alphaKeys, time, static k => k.Time, out var f);
            var a0 = alphaKeys[i].Alpha;
            var a1 = alphaKeys[Math.Min(i + 1, na - 1)].Alpha;
            a = a0 + (a1 - a0) * f;
        }
        return new Color(r, g, b, a);
    }

    // The key at or before time and the fraction toward the next one (0 outside the range).
    private static int Span<T>(List<T> keys, float time, Func<T, float> timeOf, out float fraction)
    {
        fraction = 0f;
        var n = keys.Count;
        if (n == 1 || time <= timeOf(keys[0])) return 0;
        if (time >= timeOf(keys[n - 1])) return n - 1;
        var i = 0;
        while (i < n - 2 && timeOf(keys[i + 1]) <= time) i++;
        var t0 = timeOf(keys[i]);
        var t1 = timeOf(keys[i + 1]);
        fraction = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        return i;
    }

    private static void StableSortByTime<T>(List<T> list, Func<T, float> timeOf)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var t = timeOf(item);
            var j = i - 1;
            while (j >= 0 && timeOf(list[j]) > t)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }
}
