using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Services;

/// <summary>Where a remote configuration value came from.</summary>
public enum RemoteValueSource { Static, Default, Remote }

public enum FetchStatus { Success, Failure, Pending }

public enum FetchFailureReason { None, Error, Throttled }

/// <summary>What the last fetch did. Times are UTC.</summary>
public readonly record struct FetchInfo(FetchStatus Status, FetchFailureReason Reason, DateTime ThrottledEndTime, DateTime FetchTime)
{
    public static FetchInfo None => new(FetchStatus.Pending, FetchFailureReason.None, default, default);
}

/// <summary>One configuration value as text, with its source.</summary>
public readonly record struct RemoteValue(RemoteValueSource Source, string Text)
{
    /// <summary>The value as a boolean: "true", "1", "yes", "y", "on" are true; "false", "0", "no", "n", "off" and ""
    /// are false (any case).</summary>
    /// <exception cref="FormatException">Any other text.</exception>
    public bool BooleanValue => ParseBoolean(Text);

    public static bool ParseBoolean(string text)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "y": case "on": return true;
            case "false": case "0": case "no": case "n": case "off": case "": return false;
            default: throw new FormatException($"\"{text}\" is not a boolean");
        }
    }
}

/// <summary>
/// The remote configuration service. The tasks may complete on any thread; callers bring the results back to the main
/// thread. A fetch that fails completes faulted (cancelled when it was cancelled) and leaves <see cref="LastFetchInfo"/>
/// telling why.
/// </summary>
public interface IRemoteConfigBackend
{
    Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, string>> defaults);

    /// <summary>Fetches the remote values; <paramref name="cacheExpiration"/> zero always fetches afresh.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    FetchInfo LastFetchInfo { get; }

    /// <summary>Makes the fetched values the ones <see cref="GetValue"/> reads. True when anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>The activated remote value of the key, else its default, else an empty static value.</summary>
    RemoteValue GetValue(string key);
}

/// <summary>Defaults, fetched and activated values, shared by the implementations. Thread-safe.</summary>
public abstract class RemoteConfigStoreBase : IRemoteConfigBackend
{
    private readonly object gate = new();
    private readonly Dictionary<string, string> defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? fetched;
    private FetchInfo info = FetchInfo.None;

    public FetchInfo LastFetchInfo { get { lock (gate) return info; } }

    public Task SetDefaultsAsync(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        lock (gate)
        {
            defaults.Clear();
            foreach (var (k, v) in values) defaults[k] = v ?? "";
        }
        return Task.CompletedTask;
    }

    public abstract Task FetchAsync(TimeSpan cacheExpiration);

    public Task<bool> ActivateAsync()
    {
        lock (gate)
        {
            if (fetched is null) return Task.FromResult(false);
            active = fetched;
            fetched = null;
            return Task.FromResult(true);
        }
    }

    public RemoteValue GetValue(string key)
    {
        lock (gate)
        {
            if (active.TryGetValue(key, out var r)) return new RemoteValue(RemoteValueSource.Remote, r);
            if (defaults.TryGetValue(key, out var d)) return new RemoteValue(RemoteValueSource.Default, d);
            return new RemoteValue(RemoteValueSource.Static, "");
        }
    }

    protected void Succeeded(Dictionary<string, string> values, DateTime fetchTime)
    {
        lock (gate)
        {
            fetched = values;
            info = new FetchInfo(FetchStatus.Success, FetchFailureReason.None, default, fetchTime);
        }
    }

    protected void Ended(FetchInfo outcome)
    {
        lock (gate) info = outcome;
    }
}

/// <summary>
/// The desktop's remote configuration: a JSON object in <c>&lt;user data folder&gt;/remote_config.json</c>, read afresh at
/// every fetch. Only the keys the file defines count as remote; text values are taken as they are, booleans as
/// "true"/"false", numbers in their JSON form. A missing or unreadable file, or one that is not a JSON object, is a
/// failed fetch (the offline case): nothing is applied.
/// </summary>
public sealed class LocalRemoteConfigBackend : RemoteConfigStoreBase
{
    public const string FileName = "remote_config.json";

    private readonly string path;
    private readonly TimeProvider time;

    public LocalRemoteConfigBackend(string userDataFolder, TimeProvider? time = null)
    {
        path = Path.Combine(Path.GetFullPath(userDataFolder), FileName);
        this.time = time ?? TimeProvider.System;
    }

    public string FilePath => path;

    /// <summary>How long a fetch waits for the file to be read before it fails, counted from the moment the reading
    /// thread starts (not from when the fetch was asked for: a busy machine may start that thread late).</summary>
    public TimeSpan ReadTimeLimit { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Runs on the reading thread just before the file is opened (a seam for a read that never ends).</summary>
    internal Action<string>? BeforeOpen { get; init; }

    public override async Task FetchAsync(TimeSpan cacheExpiration)
    {
        var logger = Log.Current; // the read runs on a background thread, which has no runtime of its own
        Dictionary<string, string> values;
        // A thread of its own, not a pool thread: a read that blocks must not hold one of the pool's threads, and a pool
        // whose queue is long (pictures decoding during a load) would start it late and spend its time limit waiting.
        var started = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
        var beforeOpen = BeforeOpen;
        var read = Task.Factory.StartNew(() =>
        {
            started.TrySetResult(Stopwatch.GetTimestamp());
            return Read(path, beforeOpen);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            var left = ReadTimeLimit - Stopwatch.GetElapsedTime(await started.Task.ConfigureAwait(false));
            values = read.IsCompleted ? await read.ConfigureAwait(false)
                : left <= TimeSpan.Zero ? throw new TimeoutException()
                : await read.WaitAsync(left).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException or TimeoutException)
        {
            if (ex is FileNotFoundException or DirectoryNotFoundException)
                logger.Info($"No remote configuration at {path}; running with the start-up values");
            else if (ex is TimeoutException)
            {
                // The read may still end some day: its outcome is dropped, and read so it is never left unobserved.
                _ = read.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
                logger.Warning($"Reading the remote configuration {path} took longer than {ReadTimeLimit.TotalSeconds:0.#} s; running with the start-up values");
            }
            else
                logger.Warning($"The remote configuration {path} is unreadable: {ex.Message}");
            Ended(new FetchInfo(FetchStatus.Failure, FetchFailureReason.Error, default, time.GetUtcNow().UtcDateTime));
            throw;
        }
        Succeeded(values, time.GetUtcNow().UtcDateTime);
    }

    /// <summary>The file's values. Only a regular file of at most 1 MiB is opened; a link, a FIFO or a device is
    /// refused before it could block or never end.</summary>
    internal static Dictionary<string, string> Read(string path, Action<string>? beforeOpen = null)
    {
        var result = BoundedFile.Read(path, BoundedFile.SettingsLimit, beforeOpen);
        if (result.Status == FileReadStatus.Missing) throw new FileNotFoundException("no remote configuration", path);
        if (!result.IsRead) throw new IOException("the file " + BoundedFile.Describe(result, BoundedFile.SettingsLimit));
        var text = FileStore.DecodeText(result.Bytes);
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (root is not JsonObject obj) throw new FormatException("the file does not hold a JSON object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in obj)
        {
            if (value is null) continue;
            values[key] = value is JsonValue v && v.GetValueKind() == JsonValueKind.String
                ? v.GetValue<string>()
                : value.GetValueKind() switch
                {
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    _ => value.ToJsonString(),
                };
        }
        return values;
    }
}

/// <summary>How a scripted fetch ends.</summary>
public enum ScriptedFetch { Success, Error, Throttled, Pending, Cancelled }

/// <summary>A remote configuration whose fetch ends as scripted; the tasks complete at once.</summary>
public sealed class ScriptedRemoteConfigBackend : RemoteConfigStoreBase
{
    /// <summary>The values a successful fetch delivers.</summary>
    public Dictionary<string, string> Remote { get; } = new(StringComparer.Ordinal);

    public ScriptedFetch Outcome { get; set; } = ScriptedFetch.Success;
    public DateTime FetchTime { get; set; } = new(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
    public DateTime ThrottledUntil { get; set; } = new(2026, 1, 2, 4, 0, 0, DateTimeKind.Utc);

    /// <summary>The managed thread id of each fetch call, in order.</summary>
    public List<int> FetchThreads { get; } = new();

    public override Task FetchAsync(TimeSpan cacheExpiration)
    {
        lock (FetchThreads) FetchThreads.Add(Environment.CurrentManagedThreadId);
        switch (Outcome)
        {
            case ScriptedFetch.Success:
                Succeeded(new Dictionary<string, string>(Remote, StringComparer.Ordinal), FetchTime);
                return Task.CompletedTask;
            case ScriptedFetch.Throttled:
                Ended(new FetchInfo(FetchStatus.Failure, FetchFailureReason.Throttled, ThrottledUntil, FetchTime));
                return Task.FromException(new InvalidOperationException("fetch throttled"));
            case ScriptedFetch.Pending:
                Ended(new FetchInfo(FetchStatus.Pending, FetchFailureReason.None, default, FetchTime));
                return Task.CompletedTask;
            case ScriptedFetch.Cancelled:
                Ended(new FetchInfo(FetchStatus.Failure, FetchFailureReason.None, default, FetchTime));
                return Task.FromCanceled(new CancellationToken(true));
            default:
                Ended(new FetchInfo(FetchStatus.Failure, FetchFailureReason.Error, default, FetchTime));
                return Task.FromException(new IOException("fetch failed"));
        }
    }
}
