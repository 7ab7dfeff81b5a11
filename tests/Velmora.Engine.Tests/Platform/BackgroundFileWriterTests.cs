/*
 * Checks how lines queued to a background writer reach their file: rolling over at a size limit,
 * dropping a partial last line at the start, refusing a linked file, and how long a flush waits.
 * The first tests go through FileLogSink and LocalAnalyticsBackend, the last one drives
 * BackgroundFileWriter directly. Each test flushes or disposes before it reads a file, since
 * writing goes on apart from the caller. A TestLog collects what the writers report about
 * themselves.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class BackgroundFileWriterTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>The log file and the analytics file, each written through its own sink with a small roll-over size.</summary>
    private static (Action<int> Write, Func<bool> Flush, IDisposable Owner, string File) Sink(string kind, string logs, Logger logger, long rollOver)
    {
        // The delegates hide which sink is in use, so one test body serves both. The caller must
        // dispose Owner. The four-digit number and fixed padding keep a sink's lines about equally
        // long.
        if (kind == "log")
        {
            var sink = new FileLogSink(Path.Combine(logs, "velmora.log"), logger, rollOver);
            return (i => sink.Write(new LogEntry(LogLevel.Info, $"line {i:D4} " + new string('x', 40), null, null)), sink.Flush, sink, sink.FilePath);
        }
        var backend = new LocalAnalyticsBackend(logs, null, rollOver);
        return (i => backend.LogEvent($"event {i:D4}", [new("pad", new string('x', 40))]), backend.Flush, backend, backend.FilePath);
    }

    private static int Number(string line, string kind)
    {
        // Both forms end in the four digits: the log text after " line " (six characters), and the
        // event name after "event ", so event 0123 gives 123.
        var text = kind == "log" ? line[(line.IndexOf(" line ", StringComparison.Ordinal) + 6)..][..4] : JsonNode.Parse(line)!["name"]!.GetValue<string>()[6..];
        return int.Parse(text, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("log")]
    [InlineData("analytics")]
    public void A_file_rolls_over_at_its_size_keeping_one_previous_file_of_whole_lines(string kind)
    {
        using var log = new TestLog();
        var logs = folder.Combine("logs");
        // 200 lines of at least 50 characters make 10,000 bytes or more, several times this limit,
        // so the file rolls over repeatedly and early lines are lost.
        const long rollOver = 2000;
        var (write, flush, owner, file) = Sink(kind, logs, log.Logger, rollOver);
        using (owner)
        {
            for (int i = 0; i < 200; i++) write(i);
            Assert.True(flush());
        }

        var previous = file + ".1";
        Assert.True(File.Exists(previous));
        // Exactly two names: a later roll-over replaces the .1 file instead of adding another.
        Assert.Equal(new[] { Path.GetFileName(file), Path.GetFileName(previous) }.Order(), Directory.GetFiles(logs).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(file).Length, 1, rollOver);
        // The lower bound catches a roll-over that comes too early, the upper one a roll-over that
        // comes after the limit is passed.
        Assert.InRange(new FileInfo(previous).Length, rollOver / 2, rollOver);
        // The two files hold the newest lines, whole and in order, the last one last.
        var lines = File.ReadAllLines(previous).Concat(File.ReadAllLines(file)).ToList();
        var numbers = lines.Select(l => Number(l, kind)).ToList();
        Assert.Equal(199, numbers[^1]);
        // The first number kept depends on line length, so it is read from the file; from there
        // the numbers must run on without a gap, repeat or swap.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Empty(log.Sink.Entries);
    }

    [Theory]
    // what the file held, what it holds after the start and one new line, the warning
    [InlineData("{\"a\":1}\n{\"time\":\"2026-12-27T", "{\"a\":1}\n", "bytes were cut off")]
    [InlineData("{\"time\":\"2026-12-27T", "", "bytes were cut off")]
    [InlineData("{\"a\":1}\n", "{\"a\":1}\n", null)]
    public void A_file_ending_in_a_partial_line_loses_that_piece_at_the_start_and_the_next_line_stands_alone(string before, string kept, string? warning)
    {
        using var log = new TestLog();
        var logs = folder.Combine("logs");
        Directory.CreateDirectory(logs);
        var file = Path.Combine(logs, LocalAnalyticsBackend.FileName);
        // Text without a final newline stands for a line whose writing was cut short.
        File.WriteAllText(file, before);
        using (var backend = new LocalAnalyticsBackend(logs))
        {
            backend.LogEvent("Next", []);
            backend.Flush();
        }
        var text = File.ReadAllText(file);
        Assert.StartsWith(kept, text);
        var added = text[kept.Length..];
        Assert.EndsWith("\n", added);
        // The whole remainder is parsed as one JSON value, so a leftover piece of the old line
        // would make this fail.
        Assert.Equal("Next", JsonNode.Parse(added)!["name"]!.GetValue<string>());
        if (warning is null) Assert.Empty(log.Sink.Entries);
        else Assert.Contains(log.Sink.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(warning));
    }

    [Fact]
    public void A_linked_log_file_is_refused_once_and_left_alone_while_a_linked_data_folder_is_written()
    {
        using var log = new TestLog();
        // The log file links to another file: nothing is written through it.
        var logs = folder.Combine("data", "logs");
        Directory.CreateDirectory(logs);
        var outside = folder.Combine("outside.txt");
        File.WriteAllText(outside, "keep me\n");
        File.CreateSymbolicLink(Path.Combine(logs, "velmora.log"), outside);
        using (var sink = new FileLogSink(Path.Combine(logs, "velmora.log"), log.Logger))
        {
            sink.Write(new LogEntry(LogLevel.Info, "one", null, null));
            sink.Write(new LogEntry(LogLevel.Info, "two", null, null));
            sink.Flush();
        }
        Assert.Equal("keep me\n", File.ReadAllText(outside));
        // Two writes and a flush, yet a single error: the refusal is not repeated for later lines.
        Assert.Single(log.Sink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("is a link"));

        // The data folder itself is a link (moved to another disk): its files are written as usual.
        var real = folder.Combine("elsewhere");
        Directory.CreateDirectory(real);
        var linkedData = folder.Combine("linked-data");
        Directory.CreateSymbolicLink(linkedData, real);
        using (var backend = new LocalAnalyticsBackend(Path.Combine(linkedData, "logs")))
        {
            backend.LogEvent("Here", []);
            backend.Flush();
        }
        // Reading through the real path shows that the line went through the linked folder; the
        // refusal above concerns a link at the file itself.
        Assert.Single(File.ReadAllLines(Path.Combine(real, "logs", LocalAnalyticsBackend.FileName)));
    }

    [Fact]
    public void A_flush_waits_out_a_slow_writer_and_gives_up_only_on_a_stalled_one()
    {
        using var log = new TestLog();
        // Each line takes 250 ms: twelve take 3 s, longer than the flush's 2.5 s bound, yet the writer never stalls.
        using (var slow = new BackgroundFileWriter<int>(folder.Combine("slow.log"), (i, sb) => { Thread.Sleep(250); sb.Append(i); }, log.Logger))
        {
            for (int i = 0; i < 12; i++) slow.Enqueue(i);
            // This succeeds because the bound is on time without progress, not on the total: a
            // line is finished about every 0.25 s, far inside 2.5 s.
            Assert.True(slow.Flush(TimeSpan.FromSeconds(2.5)));
            // The callback appends just the number, so the line breaks come from the writer.
            Assert.Equal(Enumerable.Range(0, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), File.ReadAllLines(folder.Combine("slow.log")));
        }

        using var stuck = new ManualResetEventSlim();
        using (var stalled = new BackgroundFileWriter<int>(folder.Combine("stalled.log"), (i, sb) => { stuck.Wait(); sb.Append(i); }, log.Logger))
        {
            stalled.Enqueue(1);
            Assert.False(stalled.Flush(TimeSpan.FromMilliseconds(200)));
            // The callback must be released before the writer is disposed at the end of this
            // block, or the queued line could not be finished. The event is declared outside so
            // that it outlives the writer.
            stuck.Set();
        }
    }
}
