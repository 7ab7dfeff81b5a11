using System.Collections.Concurrent;
using System.Text;

namespace Velmora.Engine.Core;

/// <summary>Severity of a log line. <see cref="Debug"/> marks the lines of single gestures and other detail: kept in the log
/// file, not shown on the console.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }

/// <summary>
/// One line written to the log. <see cref="Context"/> is the name of the object it concerns, if any.
/// A line made of parts (subject, text, object) keeps them apart and joins them only when <see cref="Message"/> is read
/// or the line is appended somewhere: a gesture's line costs the frame nothing, and a file sink joins it on its writer
/// thread. The joined text is exactly <c>head + middle + tail</c>.
/// </summary>
public readonly struct LogEntry
{
    private readonly string? head, middle, tail;
    private readonly bool joined;

    public LogEntry(LogLevel level, string message, string? context, Exception? exception)
    {
        Level = level;
        head = message;
        Context = context;
        Exception = exception;
    }

    /// <summary>A line whose text is <c>head + middle + tail</c> (a missing part counts as empty).</summary>
    public LogEntry(LogLevel level, string? head, string? middle, string? tail, string? context)
    {
        Level = level;
        this.head = head;
        this.middle = middle;
        this.tail = tail;
        joined = true;
        Context = context;
    }

    public LogLevel Level { get; }
    /// <summary>The line's text (a line of parts is joined here, at every read).</summary>
    public string Message => joined ? string.Concat(head, middle, tail) : head!;
    public string? Context { get; }
    public Exception? Exception { get; }

    /// <summary>Appends the line's text without building it first.</summary>
    public StringBuilder AppendMessage(StringBuilder sb)
    {
        sb.Append(head);
        if (joined) sb.Append(middle).Append(tail);
        return sb;
    }

    /// <summary>Appends what <see cref="ToString"/> returns: level prefix, text, context in brackets, exception.</summary>
    public StringBuilder AppendTo(StringBuilder sb)
    {
        sb.Append(Level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "" });
        AppendMessage(sb);
        if (Context is not null) sb.Append(" (").Append(Context).Append(')');
        if (Exception is not null) sb.Append('\n').Append(Exception);
        return sb;
    }

    public override string ToString() => AppendTo(new StringBuilder()).ToString();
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

    public void Debug(string message, string? context = null) => Write(new LogEntry(LogLevel.Debug, message, context, null));
    public void Info(string message, string? context = null) => Write(new LogEntry(LogLevel.Info, message, context, null));
    public void Warning(string message, string? context = null) => Write(new LogEntry(LogLevel.Warning, message, context, null));
    public void Error(string message, string? context = null) => Write(new LogEntry(LogLevel.Error, message, context, null));
    public void Exception(Exception ex, string? context = null) => Write(new LogEntry(LogLevel.Error, ex.Message, context, ex));

    /// <summary>A debug line <c>head + middle + tail</c>, joined by the sinks that need the text (see <see cref="LogEntry"/>).</summary>
    public void Debug(string? head, string? middle, string? tail, string? context = null) => Write(new LogEntry(LogLevel.Debug, head, middle, tail, context));
    /// <summary>An info line <c>head + middle + tail</c>, joined by the sinks that need the text (see <see cref="LogEntry"/>).</summary>
    public void Info(string? head, string? middle, string? tail, string? context = null) => Write(new LogEntry(LogLevel.Info, head, middle, tail, context));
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

/// <summary>Writes lines of <see cref="MinimumLevel"/> and above to the console (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public ConsoleLogSink(LogLevel minimumLevel = LogLevel.Info) { MinimumLevel = minimumLevel; }

    public LogLevel MinimumLevel { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var w = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(entry.ToString());
    }
}

/// <summary>
/// The log file: every line (debug included), stamped with its UTC time, appended by a background writer (see
/// <see cref="Platform.BackgroundFileWriter{T}"/>: the frame only queues the entry; the file rolls over at 5 MiB keeping one
/// previous file; a linked file is refused). <see cref="Flush"/> on background and quit; <see cref="Dispose"/> at the end.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly record struct Line(DateTime Time, LogEntry Entry);

    private readonly Platform.BackgroundFileWriter<Line> writer;

    /// <param name="owner">The logger this sink is added to: the writer reports its own troubles (a cut line, a refused
    /// link) there, so they reach the console and, when it can, the file itself.</param>
    public FileLogSink(string path, Logger owner, long rollOverBytes = Platform.BackgroundFileWriter.DefaultRollOverBytes)
    {
        writer = new Platform.BackgroundFileWriter<Line>(path, static (l, sb) =>
        {
            // The time is written without a string of its own; the entry's parts are joined here, on the writer thread.
            Span<char> time = stackalloc char[40];
            l.Time.TryFormat(time, out int n, "O", System.Globalization.CultureInfo.InvariantCulture);
            l.Entry.AppendTo(sb.Append(time[..n]).Append(' '));
        }, owner, rollOverBytes);
    }

    public string FilePath => writer.FilePath;

    public void Write(in LogEntry entry) => writer.Enqueue(new Line(DateTime.UtcNow, entry));

    /// <summary>Waits until every line written so far is in the file.</summary>
    public bool Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();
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

    public static void Debug(string message, string? context = null) => Current.Debug(message, context);
    public static void Info(string message, string? context = null) => Current.Info(message, context);
    public static void Warning(string message, string? context = null) => Current.Warning(message, context);
    public static void Error(string message, string? context = null) => Current.Error(message, context);
    public static void Exception(Exception ex, string? context = null) => Current.Exception(ex, context);
    public static void Debug(string? head, string? middle, string? tail, string? context = null) => Current.Debug(head, middle, tail, context);
    public static void Info(string? head, string? middle, string? tail, string? context = null) => Current.Info(head, middle, tail, context);

    private static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddOutput(new ConsoleLogSink());
        return l;
    }
}
