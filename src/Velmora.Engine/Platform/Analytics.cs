using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsBackend
{
    /// <summary>Checks that the backend can work. The task completes on a background thread (callers hand the result to
    /// the main thread themselves) with true when the backend is available.</summary>
    Task<bool> CheckDependenciesAsync();

    /// <summary>One event with named text parameters, kept in the given order.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);

    void SetUserProperty(string name, string? value);
}

/// <summary>
/// Keeps analytics on this machine: one JSON line per event appended to <c>&lt;logs&gt;/analytics.jsonl</c>,
/// <c>{"time":"&lt;UTC ISO 8601&gt;","name":"...","params":[["key","value"],...]}</c>; a user property is a line
/// <c>{"time":"...","userProperty":"...","value":"..."}</c>. Nothing leaves the machine.
/// The frame that sends an event only queues it (its time, name and the parameter list, which the sender hands over); a
/// background writer turns it into its line and appends it in one write (see <see cref="BackgroundFileWriter{T}"/>: roll-over
/// at 5 MiB keeping one previous file, a partial last line cut off at start, a linked file refused). <see cref="Flush"/> on
/// background and quit. A failure to write is logged once; later events keep trying quietly.
/// </summary>
public sealed class LocalAnalyticsBackend : IAnalyticsBackend, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly record struct Pending(DateTimeOffset Time, string Name, IReadOnlyList<KeyValuePair<string, string>>? Parameters, bool IsProperty, string? Value);

    private readonly string path;
    private readonly TimeProvider time;
    private readonly BackgroundFileWriter<Pending> writer;

    public LocalAnalyticsBackend(string logsFolder, TimeProvider? time = null, long rollOverBytes = BackgroundFileWriter.DefaultRollOverBytes)
    {
        path = Path.Combine(Path.GetFullPath(logsFolder), FileName);
        this.time = time ?? TimeProvider.System;
        writer = new BackgroundFileWriter<Pending>(path, Format, Log.Current, rollOverBytes);
    }

    /// <summary>The full path of the events file.</summary>
    public string FilePath => path;

    public Task<bool> CheckDependenciesAsync()
    {
        var logger = Log.Current; // the background thread has no runtime of its own
        return Task.Run(() =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                logger.Error($"Analytics are off: cannot create the logs folder ({ex.Message})", path);
                return false;
            }
        });
    }

    /// <summary>Queues the event; <paramref name="parameters"/> is read later, on the writer's thread, so the caller must
    /// not change it afterwards (an <see cref="AnalyticsParameters"/> list is returned to its pool once its line is made).</summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
        => writer.Enqueue(new Pending(time.GetUtcNow(), name ?? "", parameters, false, null));

    public void SetUserProperty(string name, string? value)
        => writer.Enqueue(new Pending(time.GetUtcNow(), name ?? "", null, true, value));

    /// <summary>Waits until every event queued so far is in the file.</summary>
    public bool Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();

    private static void Format(Pending p, StringBuilder line)
    {
        var now = p.Time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);
        JsonObject json;
        if (p.IsProperty) json = new JsonObject { ["time"] = now, ["userProperty"] = p.Name, ["value"] = p.Value };
        else
        {
            var list = new JsonArray();
            if (p.Parameters is not null)
            {
                for (int i = 0; i < p.Parameters.Count; i++)
                {
                    var (key, value) = p.Parameters[i];
                    list.Add(new JsonArray(JsonValue.Create(key ?? ""), JsonValue.Create(value ?? "")));
                }
                // Read to the end: a pooled list goes back for the next event.
                (p.Parameters as AnalyticsParameters)?.Return();
            }
            json = new JsonObject { ["time"] = now, ["name"] = p.Name, ["params"] = list };
        }
        line.Append(JsonHelper.ToCompactString(json));
    }
}

/// <summary>
/// An event's parameter list taken from a small pool of the renting thread, so sending an event per gesture allocates
/// nothing once the pool holds a few lists. The sender fills it and hands it to <see cref="IAnalyticsBackend.LogEvent"/>; a
/// backend that is done with it (after copying it, or after its line is written on another thread) gives it back with
/// <see cref="Return"/>, into the pool it came from. A backend that keeps it never returns it, and the pool simply makes
/// another. Each thread (each runtime's main thread) has a pool of its own, so runtimes side by side never take each
/// other's lists; one list is used by one thread at a time.
/// </summary>
public sealed class AnalyticsParameters : IReadOnlyList<KeyValuePair<string, string>>
{
    private const int PoolSize = 32;

    private sealed class Pool
    {
        public readonly AnalyticsParameters?[] Lists = new AnalyticsParameters?[PoolSize];
        public int Count;
    }

    [ThreadStatic] private static Pool? threadPool;

    private KeyValuePair<string, string>[] items = new KeyValuePair<string, string>[4];
    private int count;
    private bool rented;
    private Pool? home;

    private AnalyticsParameters() { }

    /// <summary>An empty list, from this thread's pool when it has one.</summary>
    public static AnalyticsParameters Rent()
    {
        var pool = threadPool ??= new Pool();
        AnalyticsParameters? list = null;
        lock (pool)
        {
            if (pool.Count > 0)
            {
                list = pool.Lists[--pool.Count];
                pool.Lists[pool.Count] = null;
            }
            list ??= new AnalyticsParameters { home = pool };
            list.rented = true;
        }
        return list;
    }

    /// <summary>Empties the list and gives it back to the pool it came from; a second return of the same rent does
    /// nothing. Any thread.</summary>
    public void Return()
    {
        var pool = home!;
        lock (pool)
        {
            if (!rented) return;
            rented = false;
            Array.Clear(items, 0, count);
            count = 0;
            if (pool.Count < PoolSize) pool.Lists[pool.Count++] = this;
        }
    }

    public void Add(string key, string value)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[count++] = new KeyValuePair<string, string>(key, value);
    }

    public int Count => count;

    public KeyValuePair<string, string> this[int index] =>
        (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return items[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>One recorded analytics event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters);

/// <summary>Records events in memory for checks. <see cref="CheckDependenciesAsync"/> returns an already completed
/// task with <see cref="Available"/>, so headless runs stay deterministic.</summary>
public sealed class RecordingAnalyticsBackend : IAnalyticsBackend
{
    private readonly List<AnalyticsEvent> events = new();
    private readonly Dictionary<string, string?> userProperties = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public bool Available { get; set; } = true;

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (gate) return events.ToArray(); } }

    public IReadOnlyDictionary<string, string?> UserProperties
    {
        get { lock (gate) return new Dictionary<string, string?>(userProperties, StringComparer.Ordinal); }
    }

    public Task<bool> CheckDependenciesAsync() => Task.FromResult(Available);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var copy = parameters is null ? Array.Empty<KeyValuePair<string, string>>() : parameters.ToArray();
        (parameters as AnalyticsParameters)?.Return();
        lock (gate) events.Add(new AnalyticsEvent(name, copy));
    }

    public void SetUserProperty(string name, string? value)
    {
        lock (gate) userProperties[name] = value;
    }

    public void Clear()
    {
        lock (gate) { events.Clear(); userProperties.Clear(); }
    }
}
