namespace Velmora.ContentBuilder;

/// <summary>A seeded SplitMix64 generator: the same seed gives the same sequence on every machine.</summary>
public sealed class Rng
{
    private ulong state;

    public Rng(ulong seed) { state = seed; }

    public ulong NextULong()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [min, max).</summary>
    public double Range(double min, double max) => min + (max - min) * NextDouble();

    /// <summary>Uniform in [-1, 1).</summary>
    public double Noise() => NextDouble() * 2 - 1;

    public int Next(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);
}
