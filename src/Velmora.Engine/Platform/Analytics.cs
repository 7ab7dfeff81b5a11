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
/// A failure to write is logged once; later events keep trying quietly.
/// </summary>
public sealed class LocalAnalyticsBackend : IAnalyticsBackend
{
    public const string FileName = "analytics.jsonl";

    private readonly string path;
    private readonly TimeProvider time;
    private readonly object gate = new();
    private bool failureLogged;

    public LocalAnalyticsBackend(string logsFolder, TimeProvider? time = null)
    {
        path = Path.Combine(Path.GetFullPath(logsFolder), FileName);
        this.time = time ?? TimeProvider.System;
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

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var list = new JsonArray();
        if (parameters is not null)
            foreach (var (key, value) in parameters) list.Add(new JsonArray(JsonValue.Create(key ?? ""), JsonValue.Create(value ?? "")));
        Append(new JsonObject { ["time"] = Now(), ["name"] = name ?? "", ["params"] = list });
    }

    public void SetUserProperty(string name, string? value)
        => Append(new JsonObject { ["time"] = Now(), ["userProperty"] = name ?? "", ["value"] = value });

    private string Now() => time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    private void Append(JsonObject line)
    {
        var text = JsonHelper.ToCompactString(line) + "\n";
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, text, new UTF8Encoding(false));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (failureLogged) return;
                failureLogged = true;
                Log.Error($"Cannot write analytics: {ex.Message}", path);
            }
        }
    }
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
