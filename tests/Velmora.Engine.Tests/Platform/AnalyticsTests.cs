/*
 * Checks that LocalAnalyticsBackend writes events and user properties as one JSON object per line,
 * and that a log it cannot write is reported once. Events are logged first and flushed before the
 * file or the error log is read.
 */
using Velmora.Engine.Headless;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public async Task Events_are_appended_as_json_lines_with_ordered_parameters()
    {
        var logs = folder.Combine("data", "logs");
        // 05:06:07 at offset +2 is 03:06:07 in UTC, which the expected lines contain, so the
        // backend has to convert the time it is given.
        var time = new FixedTime(new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.FromHours(2)));
        using var backend = new LocalAnalyticsBackend(logs, time);

        Assert.True(await backend.CheckDependenciesAsync());
        Assert.True(Directory.Exists(logs));

        // German formatting uses a decimal comma and its own date pattern; the output must show
        // neither.
        using (new CultureScope("de-DE"))
        {
            // The repeated key survives because parameters are written as an array of pairs, not
            // as an object.
            backend.LogEvent("AssetLoader", [new("Category_01", "Country: Other"), new("A", "1,5"), new("Category_01", "again")]);
            backend.LogEvent("Quit", []);
            backend.SetUserProperty("world", "Orvane");
        }
        Assert.True(backend.Flush());

        var lines = File.ReadAllLines(backend.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":"2026-03-04T03:06:07.0000000Z","name":"AssetLoader","params":[["Category_01","Country: Other"],["A","1,5"],["Category_01","again"]]}""", lines[0]);
        Assert.Equal("""{"time":"2026-03-04T03:06:07.0000000Z","name":"Quit","params":[]}""", lines[1]);
        Assert.Equal("Orvane", JsonNode.Parse(lines[2]).GetString("value"));
    }

    [Fact]
    public async Task An_unwritable_log_is_reported_once()
    {
        var blocked = folder.Combine("blocked");
        // A plain file stands where a parent folder is needed, so the logs folder cannot be
        // created.
        File.WriteAllText(blocked, "a file where the logs folder should be");
        using var log = new TestLog();
        using var backend = new LocalAnalyticsBackend(Path.Combine(blocked, "logs"));

        backend.LogEvent("One", []);
        backend.LogEvent("Two", []);
        backend.Flush();
        Assert.Single(log.Sink.Entries);

        Assert.False(await backend.CheckDependenciesAsync());
    }
}
