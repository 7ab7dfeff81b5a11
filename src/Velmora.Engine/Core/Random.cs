using System.Numerics;

namespace Velmora.Engine.Core;

/// <summary>A source of random values. Implementations are not thread-safe: use one per thread.</summary>
public interface IRandom
{
    /// <summary>An int in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); the upper bound is never returned.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The range is empty or inverted.</exception>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>], both ends included
    /// (the bounds may come in either order).</summary>
    float Range(float min, float max);

    /// <summary>A float in [0, 1], both ends included.</summary>
    float Value();

    /// <summary>One item of a non-empty list.</summary>
    T Pick<T>(IReadOnlyList<T> items);

    /// <summary>Shuffles the list in place (the same seed gives the same order).</summary>
    void Shuffle<T>(IList<T> items);

    /// <summary>A uniformly distributed direction of length 1 in the plane.</summary>
    Vector2 UnitDirection2D();

    /// <summary>A uniformly distributed direction of length 1 in space.</summary>
    Vector3 UnitDirection3D();

    /// <summary>A new random (version 4) GUID as 36 lower-case characters with hyphens.</summary>
    string NewGuidText();
}

/// <summary>
/// A seedable <see cref="IRandom"/> (xoshiro256** seeded through splitmix64): the same seed gives the same sequence
/// on every machine and runtime version.
/// </summary>
public sealed class SeededRandom : IRandom
{
    private const int FloatSteps = 1 << 24; // float32 has 24 bits of mantissa: [0, 1] in 2^24 equal steps

    private ulong s0, s1, s2, s3;
    private readonly Func<ulong>? source;

    /// <summary>A generator seeded from the system's entropy.</summary>
    public SeededRandom() : this(System.Random.Shared.NextInt64()) { }

    public SeededRandom(long seed) => Restart(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again, as a new generator of that seed would.</summary>
    internal void Restart(long seed)
    {
        ulong x = (ulong)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>Draws its raw 64-bit values from <paramref name="source"/> (lets a check force the extremes).</summary>
    internal SeededRandom(Func<ulong> source) : this(0) { this.source = source; }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), maxExclusive,
                $"Range({minInclusive}, {maxExclusive}) is empty: the upper bound is exclusive and must be greater than the lower bound.");
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)Below(span));
    }

    public float Range(float min, float max)
    {
        float t = Value();
        if (t == 0f) return min;
        if (t == 1f) return max;
        float r = min + (max - min) * t;
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        return Math.Clamp(r, lo, hi);
    }

    public float Value() => Below(FloatSteps + 1) / (float)FloatSteps;

    public T Pick<T>(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0) throw new ArgumentException("Cannot pick from an empty list.", nameof(items));
        return items[Range(0, items.Count)];
    }

    public void Shuffle<T>(IList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (int i = items.Count - 1; i > 0; i--)
        {
            int j = Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    public Vector2 UnitDirection2D()
    {
        float angle = Below(FloatSteps) * (MathF.Tau / FloatSteps);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    public Vector3 UnitDirection3D()
    {
        // Uniform on the sphere: z uniform in [-1, 1], the angle around z uniform.
        float z = Range(-1f, 1f);
        float angle = Below(FloatSteps) * (MathF.Tau / FloatSteps);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return Vector3.Normalize(new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z));
    }

    public string NewGuidText()
    {
        Span<byte> bytes = stackalloc byte[16];
        BitConverter.TryWriteBytes(bytes, Next());
        BitConverter.TryWriteBytes(bytes[8..], Next());
        // Version 4 and the RFC 4122 variant, in the byte order Guid uses for its text.
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes).ToString("D");
    }

    /// <summary>Uniform in [0, <paramref name="bound"/>), bound &gt; 0, without modulo bias (Lemire's method).</summary>
    private ulong Below(ulong bound)
    {
        ulong high = Math.BigMul(Next(), bound, out ulong low);
        if (low < bound)
        {
            ulong threshold = (0 - bound) % bound;
            while (low < threshold) high = Math.BigMul(Next(), bound, out low);
        }
        return high;
    }

    private ulong Next()
    {
        if (source is not null) return source();
        ulong result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 45);
        return result;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
