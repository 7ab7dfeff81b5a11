namespace Velmora.Engine.Tweening;

/// <summary>A small deterministic generator (xorshift32 over a mixed seed): the same seed gives the same shake on every platform.</summary>
internal struct TweenRandom
{
    private uint state;

    public TweenRandom(int seed)
    {
        // Mix the seed so neighbouring seeds start far apart; xorshift must never hold 0.
        var z = (uint)seed + 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        z ^= z >> 16;
        state = z == 0 ? 0x6D2B79F5u : z;
    }

    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    public int NextInt() => (int)(NextUInt() >> 1);

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();
}
