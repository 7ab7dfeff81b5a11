using System.Text;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

public static class BackgroundFileWriter
{
    /// <summary>The size at which a log file rolls over.</summary>
    public const long DefaultRollOverBytes = 5L * 1024 * 1024;
}

/// <summary>
/// Appends lines to one file from a thread of its own, so the frame that produces a line never waits for the disk and
/// allocates nothing for it: <see cref="Enqueue"/> copies a value into a ring (grown, never dropped, when full) and
/// returns; the writer thread turns each value into its line and appends it with a single write of the whole line (so a
/// full disk or a kill leaves whole lines, and at worst one partial last line).
///
/// The file rolls over before a line would take it past <see cref="RollOverBytes"/>: it becomes "&lt;name&gt;.1" (the one
/// previous file kept, replacing an older one) and a new file starts. When the file is first opened, a last line without its
/// end (a write cut short) is cut off, logged. A file that is a link is refused, logged once, and nothing is written to it
/// (its folder may be a link). <see cref="Flush"/> waits until everything queued is on disk (giving up on a stalled writer); <see cref="Dispose"/> flushes
/// and stops the thread. Failures to write are logged once; the lines go on being tried.
/// </summary>
public sealed class BackgroundFileWriter<T> : IDisposable where T : struct
{
    private readonly Action<T, StringBuilder> format;
    private readonly Logger logger;
    private readonly object gate = new();
    private readonly Thread thread;
    private readonly StringBuilder line = new();
    private T[] ring = new T[256];
    private int head, count;
    private long enqueued, written;
    private bool stopping;
    private FileStream? stream;
    private byte[] bytes = new byte[1024];
    private bool refused, failureLogged, opened;

    /// <param name="path">The file; its folder is made when the first line is written.</param>
    /// <param name="format">Writes one value's line (without its line end) into the builder; runs on the writer thread.</param>
    /// <param name="logger">Where the writer's own troubles are reported (a log writer reports into its own logger too).</param>
    public BackgroundFileWriter(string path, Action<T, StringBuilder> format, Logger logger, long rollOverBytes = BackgroundFileWriter.DefaultRollOverBytes)
    {
        FilePath = Path.GetFullPath(path);
        this.format = format;
        this.logger = logger;
        RollOverBytes = rollOverBytes;
        thread = new Thread(Run) { IsBackground = true, Name = "file writer " + Path.GetFileName(path) };
        thread.Start();
    }

    public string FilePath { get; }
    public long RollOverBytes { get; }
    /// <summary>The previous file kept by a roll-over.</summary>
    public string PreviousFilePath => FilePath + ".1";

    /// <summary>Queues one value; never blocks on the disk, allocates only when the ring has to grow.</summary>
    public void Enqueue(in T value)
    {
        lock (gate)
        {
            if (stopping) return;
            if (count == ring.Length)
            {
                var bigger = new T[ring.Length * 2];
                for (int i = 0; i < count; i++) bigger[i] = ring[(head + i) % ring.Length];
                ring = bigger;
                head = 0;
            }
            ring[(head + count) % ring.Length] = value;
            count++;
            enqueued++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until every value queued so far is written; false when the writer wrote nothing for <paramref name="timeout"/>
    /// (5 s by default), a disk that hangs. The bound is on a stall, not on the whole flush: a loaded machine writes a long
    /// queue slowly, and each line written gives the flush its full time again.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var stall = timeout ?? TimeSpan.FromSeconds(5);
        lock (gate)
        {
            long target = enqueued, seen = written;
            var until = DateTime.UtcNow + stall;
            while (written < target)
            {
                if (written != seen)
                {
                    seen = written;
                    until = DateTime.UtcNow + stall;
                }
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !thread.IsAlive) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join(TimeSpan.FromSeconds(5));
        stream?.Dispose();
        stream = null;
    }

    private void Run()
    {
        while (true)
        {
            T value;
            lock (gate)
            {
                while (count == 0 && !stopping) Monitor.Wait(gate);
                if (count == 0) return;
                value = ring[head];
                ring[head] = default;
                head = (head + 1) % ring.Length;
                count--;
            }
            try { Write(value); }
            catch (Exception ex) { ReportOnce($"Cannot write {Path.GetFileName(FilePath)}: {ex.Message}"); }
            lock (gate)
            {
                written++;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Write(in T value)
    {
        line.Clear();
        format(value, line);
        line.Append('\n');
        int n = Encoding.UTF8.GetMaxByteCount(line.Length);
        if (bytes.Length < n) bytes = new byte[Math.Max(n, bytes.Length * 2)];
        int length = 0;
        foreach (var chunk in line.GetChunks()) length += Encoding.UTF8.GetBytes(chunk.Span, bytes.AsSpan(length));

        var s = Open();
        if (s is null) return;
        if (s.Length > 0 && s.Length + length > RollOverBytes)
        {
            s.Dispose();
            stream = null;
            File.Move(FilePath, PreviousFilePath, overwrite: true);
            s = Open();
            if (s is null) return;
        }
        // One write of the whole line: the stream has no buffer of its own, so it is one append by the system.
        s.Write(bytes, 0, length);
    }

    private FileStream? Open()
    {
        if (stream is not null) return stream;
        if (refused) return null;
        var info = new FileInfo(FilePath);
        if (info.LinkTarget is not null)
        {
            refused = true;
            logger.Error($"{info.Name} is a link; the game does not write through it (nothing is written to it).", FilePath);
            return null;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var s = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        if (!opened)
        {
            opened = true;
            CutPartialLastLine(s);
        }
        s.Seek(0, SeekOrigin.End);
        stream = s;
        return s;
    }

    /// <summary>A file that does not end with a line end lost the rest of its last line: that piece goes, so the next
    /// line starts a line of its own.</summary>
    private void CutPartialLastLine(FileStream s)
    {
        long length = s.Length;
        if (length == 0) return;
        var buffer = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(buffer.Length, end);
            s.Seek(end - n, SeekOrigin.Begin);
            s.ReadExactly(buffer, 0, n);
            if (end == length && buffer[n - 1] == (byte)'\n') return;
            int i = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (i >= 0)
            {
                end = end - n + i + 1;
                break;
            }
            end -= n;
        }
        s.SetLength(end);
        logger.Warning($"{Path.GetFileName(FilePath)} ended in a partial line; its {length - end} bytes were cut off.", FilePath);
    }

    private void ReportOnce(string message)
    {
        if (failureLogged) return;
        failureLogged = true;
        logger.Error(message, FilePath);
    }
}
