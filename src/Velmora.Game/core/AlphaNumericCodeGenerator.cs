using System.Text;
using Velmora.Engine.Core;

namespace Velmora.Game.Core;

/// <summary>
/// Short per-install ids: the tenths of seconds since 2022-09-08 07:19:05 UTC plus a random offset below a million,
/// written in base 36 with our own alphabet, least significant digit first. Arithmetic is 64-bit; for every clock value
/// where 32-bit quotients would not overflow the text is the same.
/// </summary>
public static class AlphaNumericCodeGenerator
{
    /// <summary>The ten digits and the 26 capital letters, each once.</summary>
    public const string Characters = "Q7W3E9R1T5Y0U2I8O4P6ASDFGHJKLZXCVBNM";
    public const int CharacterLength = 36;
    public const long EpochOffsetTenths = 16626215450L;
    public static readonly DateTime EpochTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static string GenerateId()
    {
        var random = EngineRuntime.Current?.GetService<IRandom>();
        int offset = random?.Range(0, 1_000_000) ?? System.Random.Shared.Next(0, 1_000_000);
        return GenerateId(DateTime.UtcNow, offset);
    }

    /// <summary>The id for a clock value (UTC) and a random offset in [0, 1000000).</summary>
    public static string GenerateId(DateTime utcNow, int randomOffset)
    {
        long t = (long)Math.Round((utcNow - EpochTime).TotalSeconds * 10.0, MidpointRounding.ToEven);
        return Encode(t + randomOffset - EpochOffsetTenths);
    }

    /// <summary><paramref name="n"/> in base 36, least significant digit first; "" for n ≤ 0.</summary>
    public static string Encode(long n)
    {
        if (n <= 0) return "";
        var sb = new StringBuilder();
        do
        {
            sb.Append(Characters[(int)(n % CharacterLength)]);
            n /= CharacterLength;
        } while (n > 0);
        return sb.ToString();
    }
}
