/*
 * Pins down the conversions between DateTime and whole Unix seconds. ToUnixTime works on the clock
 * value as it stands, without a time-zone shift, and FromUnixTime takes a number or a text and
 * falls back to a default when it cannot give a date. The last test runs the round trip through
 * the settings store, under the key UNIX_TIME.
 */
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class DateTimeExtensionTests
{
    /// <summary>
    /// No valid input below converts to this date, so getting it back shows that the fall-back was
    /// taken.
    /// </summary>
    private static readonly DateTime Default = new(2001, 2, 3);

    /// <summary>
    /// Truncation toward zero matters before 1970: 23:59:58.5 on the last day of 1969 is -1.5
    /// seconds and gives -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData("1970-01-02T00:00:00", 86400)]
    [InlineData("1969-12-31T23:59:59.5", 0)]
    [InlineData("1969-12-31T23:59:58.5", -1)]
    [InlineData("1970-01-01T00:00:00.999", 0)]
    [InlineData("2024-02-29T12:00:00", 1709208000)]
    public void ToUnixTime_truncates_toward_zero_and_keeps_the_clock_value(string time, long expected)
    {
        var local = DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture);
        // The same clock value is marked first as local and then as UTC; equal results on a
        // machine in any time zone show that the kind is ignored.
        Assert.Equal(expected, DateTime.SpecifyKind(local, DateTimeKind.Local).ToUnixTime());
        Assert.Equal(expected, DateTime.SpecifyKind(local, DateTimeKind.Utc).ToUnixTime());
    }

    /// <summary>
    /// Spaces around the number are accepted, a fraction is not. The last two texts parse as 64-bit
    /// integers but lie beyond the year 9999, the end of the DateTime range.
    /// </summary>
    [Theory]
    [InlineData("86400", "1970-01-02T00:00:00")]
    [InlineData(" -1 ", "1969-12-31T23:59:59")]
    [InlineData("abc", "2001-02-03T00:00:00")]
    [InlineData("", "2001-02-03T00:00:00")]
    [InlineData("1.5", "2001-02-03T00:00:00")]
    [InlineData("99999999999999", "2001-02-03T00:00:00")]
    [InlineData("9223372036854775807", "2001-02-03T00:00:00")]
    public void FromUnixTime_of_a_text_gives_the_default_for_anything_but_an_in_range_integer(string text, string expected)
    {
        using var game = new TestGame();
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), DateTimeExtension.FromUnixTime(text, Default));
    }

    [Fact]
    public void FromUnixTime_out_of_range_is_logged_and_gives_the_default()
    {
        using var game = new TestGame();
        // Without a default argument the result is default(DateTime), and both out-of-range calls
        // are logged.
        Assert.Equal(default, DateTimeExtension.FromUnixTime(long.MinValue));
        Assert.Equal(Default, DateTimeExtension.FromUnixTime(long.MaxValue, Default));
        Assert.Equal(2, game.Log.Entries.Count(e => e.Message.Contains("out of range", StringComparison.Ordinal)));
        // DateTime.MaxValue ends in a fraction of a second that whole seconds cannot carry, so the
        // round trip must give 9999-12-31 23:59:59 exactly.
        Assert.Equal(DateTime.MaxValue.AddTicks(-(DateTime.MaxValue.Ticks % TimeSpan.TicksPerSecond)),
            DateTimeExtension.FromUnixTime(DateTime.MaxValue.ToUnixTime()));
    }

    [Fact]
    public void The_read_write_check_stores_the_current_time()
    {
        using var game = new TestGame();
        game.Settings.SetString("UNIX_TIME", "86400");
        DateTimeExtension.RunReadWriteTest();
        Assert.True(game.Log.Contains("LAST UNIX TIME : 86400"));
        Assert.True(game.Log.Contains("LAST DATETIME : 01/02/1970 00:00:00"));
        var stored = long.Parse(game.Settings.GetString("UNIX_TIME"), System.Globalization.CultureInfo.InvariantCulture);
        // The stored value comes from the local clock; five seconds of slack below allow for a
        // slow run.
        Assert.InRange(stored, DateTime.Now.ToUnixTime() - 5, DateTime.Now.ToUnixTime());
    }
}
