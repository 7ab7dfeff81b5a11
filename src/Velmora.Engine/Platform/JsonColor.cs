using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>Colour text: "#RGB"-style markup colours and the 8-hex-digit "RRGGBBAA" form used in documents.</summary>
public static class ColorParsing
{
    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (hex digits in either case; alpha 1 when absent).
    /// False, with <paramref name="color"/> left clear, for anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length < 2 || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        switch (hex.Length)
        {
            case 3:
            case 4:
            {
                Span<byte> c = stackalloc byte[4];
                c[3] = 255;
                for (int i = 0; i < hex.Length; i++)
                {
                    int n = HexValue(hex[i]);
                    if (n < 0) return false;
                    c[i] = (byte)(n * 17);
                }
                color = Color.FromBytes(c[0], c[1], c[2], c[3]);
                return true;
            }
            case 6:
            case 8:
                return TryParsePairs(hex, out color);
            default:
                return false;
        }
    }

    /// <summary>"RRGGBBAA", upper-case, each channel rounded half to even and clamped to [0, 255].</summary>
    public static string ToHex8(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return string.Create(8, (r, g, b, a), static (span, c) =>
        {
            WriteByte(span, 0, c.r);
            WriteByte(span, 2, c.g);
            WriteByte(span, 4, c.b);
            WriteByte(span, 6, c.a);
        });
    }

    /// <summary>Parses exactly eight hex digits "RRGGBBAA" (no "#"); false for anything else.</summary>
    public static bool TryParseHex8(string? text, out Color color)
    {
        color = default;
        return text is { Length: 8 } && TryParsePairs(text.AsSpan(), out color);
    }

    private static bool TryParsePairs(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        Span<byte> c = stackalloc byte[4];
        c[3] = 255;
        for (int i = 0; i < hex.Length / 2; i++)
        {
            int hi = HexValue(hex[2 * i]), lo = HexValue(hex[2 * i + 1]);
            if (hi < 0 || lo < 0) return false;
            c[i] = (byte)(hi * 16 + lo);
        }
        color = Color.FromBytes(c[0], c[1], c[2], c[3]);
        return true;
    }

    private static int HexValue(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'a' and <= 'f' => ch - 'a' + 10,
        >= 'A' and <= 'F' => ch - 'A' + 10,
        _ => -1,
    };

    private static void WriteByte(Span<char> span, int at, byte value)
    {
        const string digits = "0123456789ABCDEF";
        span[at] = digits[value >> 4];
        span[at + 1] = digits[value & 15];
    }
}
