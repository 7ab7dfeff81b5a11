/*
 * Checks the two text forms of a colour that ColorParsing handles: HTML with a leading # and
 * three, four, six or eight hex digits, and hex8 with exactly eight digits and no #. Both parsers
 * answer false for other text, null included, instead of throwing.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public class JsonColorTests
{
    /// <summary>
    /// In the short forms each digit is doubled, so 8 becomes 88, which is 136. Without alpha
    /// digits the colour is opaque, 255.
    /// </summary>
    [Theory]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#f808", 255, 136, 0, 136)]
    [InlineData("#1A2b3C", 26, 43, 60, 255)]
    [InlineData("#1A2B3C80", 26, 43, 60, 128)]
    public void Html_colours_parse_in_all_four_lengths(string text, int r, int g, int b, int a)
    {
        Assert.True(ColorParsing.TryParseHtml(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("F80")]
    [InlineData("#F8")]
    [InlineData("#F8000")]
    [InlineData("#GG0000")]
    [InlineData("#FF0000FF00")]
    [InlineData(" #FF0000")]
    [InlineData("red")]
    public void Anything_else_is_rejected_without_throwing(string? text)
    {
        Assert.False(ColorParsing.TryParseHtml(text, out var c));
        Assert.Equal(default, c);
    }

    [Fact]
    public void Hex8_writes_upper_case_rounded_and_clamped_and_reads_either_case()
    {
        // 0.5 × 255 is 127.5 and rounds up to 128, hex 80; 0.25 × 255 is 63.75 and gives 64, hex
        // 40.
        Assert.Equal("FF800040", ColorParsing.ToHex8(new Color(1f, 0.5f, 0f, 0.25f)));
        Assert.Equal("FF0000FF", ColorParsing.ToHex8(new Color(2f, -1f, 0f, 1f)));

        Assert.True(ColorParsing.TryParseHex8("1a2B3c4D", out var c));
        Assert.Equal(((byte)0x1A, (byte)0x2B, (byte)0x3C, (byte)0x4D), c.ToBytes());
        Assert.Equal("1A2B3C4D", ColorParsing.ToHex8(c));

        foreach (var bad in new[] { "#1A2B3C4D", "1A2B3C", "1A2B3C4G", "", null })
            Assert.False(ColorParsing.TryParseHex8(bad, out _));
    }
}
