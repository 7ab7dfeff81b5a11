using System.Collections.Concurrent;

namespace Velmora.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log. <see cref="Context"/> is the name of the object it concerns, if any.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? Context, Exception? Exception)
{
    public override string ToString()
    {
        var prefix = Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        var ctx = Context is null ? "" : $" ({Context})";
        var ex = Exception is null ? "" : $"\n{Exception}";
        return prefix + Message + ctx + ex;
    }
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The platform log. Texts are written verbatim (markup included). Output sinks obey <see cref="Enabled"/>;
/// capture sinks (used by headless runs and tests) always record.
/// Each <see cref="Logger"/> belongs to one runtime, so tests running side by side never see each other's lines;
/// the static <see cref="Log"/> facade writes to the logger of the runtime current on this thread.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> outputs = new();
    private readonly List<ILogSink> captures = new();
    private readonly object gate = new();

    /// <summary>The global log switch: silences the output sinks only.</summary>
    public bool Enabled { get; set; } = true;

    public void AddOutput(ILogSink sink) { lock (gate) outputs.Add(sink); }
    public void AddCapture(ILogSink sink) { lock (gate) captures.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (gate) { outputs.Remove(sink); captures.Remove(sink); } }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            foreach (var c in captures) c.Write(entry);
            if (!Enabled) return;
            foreach (var o in outputs)
            {
                try { o.Write(entry); } catch { /* a broken sink must never take the game down */ }
            }
        }
    }

    public void Info(string message, string? context = null) => Write(new LogEntry(LogLevel.Info, message, context, null));
    public void Warning(string message, string? context = null) => Write(new LogEntry(LogLevel.Warning, message, context, null));
    public void Error(string message, string? context = null) => Write(new LogEntry(LogLevel.Error, message, context, null));
    public void Exception(Exception ex, string? context = null) => Write(new LogEntry(LogLevel.Error, ex.Message, context, ex));
}

/// <summary>Keeps every entry in memory; the headless host and tests read it.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> entries = new();
    public void Write(in LogEntry entry) => entries.Enqueue(entry);
    public IReadOnlyList<LogEntry> Entries => entries.ToArray();
    public IEnumerable<string> Messages => entries.Select(e => e.Message);
    public bool Contains(string text) => entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public int ErrorCount => entries.Count(e => e.Level == LogLevel.Error);
    public void Clear() { while (entries.TryDequeue(out _)) { } }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var w = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(entry.ToString());
    }
}

/// <summary>Appends lines to a file; opened lazily, failures ignored (logging must never throw).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string path;
    private StreamWriter? writer;
    private bool failed;

    public FileLogSink(string path) { this.path = path; }

    public void Write(in LogEntry entry)
    {
        if (failed) return;
        try
        {
            if (writer is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            }
            writer.WriteLine($"{DateTime.UtcNow:O} {entry}");
        }
        catch { failed = true; }
    }

    public void Dispose() { writer?.Dispose(); writer = null; }
}

/// <summary>
/// Static facade over the logger of the runtime current on this thread (see <c>EngineRuntime.Current</c>).
/// With no runtime, lines go to <see cref="Fallback"/>, which writes to the console.
/// </summary>
public static class Log
{
    public static readonly Logger Fallback = CreateFallback();

    [ThreadStatic] private static Logger? current;

    /// <summary>Set by the runtime when it becomes current on a thread.</summary>
    public static Logger Current { get => current ?? Fallback; internal set => current = value; }

    public static void Info(string message, string? context = null) => Current.Info(message, context);
    public static void Warning(string message, string? context = null) => Current.Warning(message, context);
    public static void Error(string message, string? context = null) => Current.Error(message, context);
    public static void Exception(Exception ex, string? context = null) => Current.Exception(ex, context);

    private static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddOutput(new ConsoleLogSink());
        return l;
    }
}
