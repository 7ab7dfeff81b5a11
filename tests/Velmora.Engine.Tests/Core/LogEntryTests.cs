/*
 * Checks that a log line built from separate text parts cannot be told apart from one built from
 * the joined string. The theory compares the two entries directly, then sends the same parts
 * through a logger into a capture sink. The fact pins the layout of a line that carries an
 * exception.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class LogEntryTests
{
    public static TheoryData<LogLevel, string?, string?, string?, string?> Lines => new()
    {
        { LogLevel.Info, "Lamp(Clone)", " handled By ", "FlatTop (IEGroundSurface)", "FlatTop" },
        { LogLevel.Debug, "Interaction", ",", "Lamp interacted with FlatTop", null },
        { LogLevel.Debug, "Entity", ",", null, null },            // a missing value reads as empty, as a concatenation gives
        { LogLevel.Warning, null, "<color=#00ffff>", "ünïcode\n", "x" },
    };

    /// <summary>A line of parts reads, prints and is written exactly as the line of its joined text.</summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_of_parts_is_the_line_of_its_joined_text(LogLevel level, string? head, string? middle, string? tail, string? context)
    {
        var joined = new LogEntry(level, head + middle + tail, context, null);
        var parts = new LogEntry(level, head, middle, tail, context);

        // Null parts count as empty text here, so the Entity row must read "Entity,".
        Assert.Equal(joined.Message, parts.Message);
        Assert.Equal(joined.ToString(), parts.ToString());
        Assert.Equal(joined.ToString(), parts.AppendTo(new System.Text.StringBuilder()).ToString());

        var logger = new Logger();
        var capture = new CaptureLogSink();
        logger.AddCapture(capture);
        // Warning rows also go through Info, which is enough because only the captured message
        // text is compared, not its level.
        if (level == LogLevel.Debug) logger.Debug(head, middle, tail, context);
        else logger.Info(head, middle, tail, context);
        Assert.Equal(head + middle + tail, Assert.Single(capture.Messages));
    }

    [Fact]
    public void An_exception_line_prints_as_before()
    {
        var ex = new InvalidOperationException("broken");
        // The context follows the message in brackets, and the exception's full text starts on a
        // new line.
        Assert.Equal("[error] broken (cup)\n" + ex, new LogEntry(LogLevel.Error, "broken", "cup", ex).ToString());
    }
}
