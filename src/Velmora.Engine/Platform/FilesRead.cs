using System.Runtime.InteropServices;

namespace Velmora.Engine.Platform;

/// <summary>How a bounded read of one file ended.</summary>
public enum FileReadStatus
{
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>No file of that name.</summary>
    Missing,
    /// <summary>The name was refused (malformed, outside the root, or a symbolic link); nothing was opened.</summary>
    Refused,
    /// <summary>A folder, FIFO, device or socket: never opened, since opening a FIFO or a device can block or never end.</summary>
    NotRegular,
    /// <summary>A regular file larger than the cap of its kind; not read.</summary>
    TooLarge,
    /// <summary>A regular file that exists but could not be opened or read (permissions, an I/O error).</summary>
    Unreadable,
}

/// <summary>The outcome of a bounded read: the bytes when <see cref="Status"/> is <see cref="FileReadStatus.Read"/>,
/// else why not (<see cref="Error"/> holds the system's message for an unreadable file).</summary>
public readonly record struct FileReadResult(FileReadStatus Status, byte[]? Bytes = null, string? Error = null)
{
    public bool IsRead => Status == FileReadStatus.Read;
}

/// <summary>What a path names, without following a final symbolic link.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,
    /// <summary>A FIFO, device or socket.</summary>
    Other,
    /// <summary>The path cannot be examined (no permission on a folder above it): there may be a file.</summary>
    Unreachable,
}

/// <summary>
/// File-type checks and reads with a size cap. A file is opened only once it is known to be a regular file, and never
/// more than its cap is read (a file that grows while it is read is still stopped at the cap).
/// </summary>
public static class BoundedFile
{
    /// <summary>Cap of a stored document (a room, a character, any file of the storage folder): 64 MiB.</summary>
    public const long DocumentLimit = 64L << 20;

    /// <summary>Cap of the settings file and of the remote configuration: 1 MiB.</summary>
    public const long SettingsLimit = 1L << 20;

    /// <summary>What <paramref name="fullPath"/> names, with its size and last write time when it is a regular file.</summary>
    public static FileKind Probe(string fullPath, out long size, out DateTime lastWriteUtc)
    {
        size = 0;
        lastWriteUtc = default;
        if (NativeStat.TryLStat(fullPath, out var mode, out size, out var mtime, out var mtimeNs, out bool missing, out bool unreachable))
        {
            if (missing) return FileKind.Missing;
            if (unreachable) return FileKind.Unreachable;
            lastWriteUtc = DateTime.UnixEpoch.AddTicks(mtime * TimeSpan.TicksPerSecond + mtimeNs / 100);
            return (mode & NativeStat.TypeMask) switch
            {
                NativeStat.Regular => FileKind.Regular,
                NativeStat.Directory => FileKind.Directory,
                NativeStat.Link => FileKind.Link,
                _ => FileKind.Other,
            };
        }
        // No native status call on this platform: the managed view (which cannot tell a FIFO from a file).
        try
        {
            var info = new FileInfo(fullPath);
            if (info.LinkTarget is not null) return FileKind.Link;
            if (Directory.Exists(fullPath)) return FileKind.Directory;
            if (!info.Exists) return FileKind.Missing;
            size = info.Length;
            lastWriteUtc = info.LastWriteTimeUtc;
            return FileKind.Regular;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>
    /// Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/> bytes. A symbolic link
    /// counts as <see cref="FileReadStatus.Refused"/>. <paramref name="beforeOpen"/> runs with the path just before
    /// the file is opened; an exception it throws is treated as a failure of the open.
    /// </summary>
    public static FileReadResult Read(string fullPath, long maxBytes, Action<string>? beforeOpen = null)
    {
        var buffer = new JsonBuffer(0);
        try
        {
            var result = Read(fullPath, maxBytes, buffer, beforeOpen);
            return result.IsRead ? result with { Bytes = buffer.WrittenSpan.ToArray() } : result;
        }
        finally { buffer.Dispose(); }
    }

    /// <summary>
    /// As <see cref="Read(string, long, Action{string}?)"/>, into <paramref name="into"/> (its contents replaced) instead of a
    /// new array: a buffer that is reused costs no allocation once it has grown to the file's size. The result carries no
    /// bytes; on <see cref="FileReadStatus.Read"/> they are the buffer's written span.
    /// </summary>
    public static FileReadResult Read(string fullPath, long maxBytes, JsonBuffer into, Action<string>? beforeOpen = null)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        switch (Probe(fullPath, out var size, out _))
        {
            case FileKind.Missing: return new(FileReadStatus.Missing);
            case FileKind.Link: return new(FileReadStatus.Refused);
            case FileKind.Directory:
            case FileKind.Other: return new(FileReadStatus.NotRegular);
            case FileKind.Unreachable: return new(FileReadStatus.Unreadable, null, "permission denied on a folder above it");
        }
        if (size > maxBytes) return new(FileReadStatus.TooLarge);
        try
        {
            beforeOpen?.Invoke(fullPath);
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1, FileOptions.SequentialScan);
            // Sized by the status, but read to the end: the file may have changed since. One byte past the cap is enough
            // to know it is too large.
            if (!into.ReadFrom(stream, Math.Min(size, maxBytes), maxBytes))
            {
                into.Clear();
                return new(FileReadStatus.TooLarge);
            }
            return new(FileReadStatus.Read);
        }
        catch (FileNotFoundException) { return new(FileReadStatus.Missing); }
        catch (DirectoryNotFoundException) { return new(FileReadStatus.Missing); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException)
        {
            into.Clear();
            return new(FileReadStatus.Unreadable, null, ex.Message);
        }
    }

    /// <summary>A short phrase for a status, for log lines ("is not a regular file").</summary>
    public static string Describe(FileReadResult result, long maxBytes) => result.Status switch
    {
        FileReadStatus.Missing => "does not exist",
        FileReadStatus.Refused => "is a symbolic link or a refused name",
        FileReadStatus.NotRegular => "is not a regular file (a folder, FIFO or device)",
        FileReadStatus.TooLarge => $"is larger than {maxBytes / (1 << 20)} MiB",
        FileReadStatus.Unreadable => $"cannot be read: {result.Error}",
        _ => "was read",
    };

    /// <summary>lstat(2) through the runtime's own native layer, whose status record is the same on every Unix.</summary>
    private static class NativeStat
    {
        public const int TypeMask = 0xF000, Directory = 0x4000, Regular = 0x8000, Link = 0xA000;
        private const int NoEntry = 2; // ENOENT
        private const int NotADirectory = 20; // ENOTDIR: a path segment is a file

        [StructLayout(LayoutKind.Sequential)]
        private struct Status
        {
            public int Flags;
            public int Mode;
            public uint Uid;
            public uint Gid;
            public long Size;
            public long ATime, ATimeNsec, MTime, MTimeNsec, CTime, CTimeNsec, BirthTime, BirthTimeNsec;
            public long Dev, RDev, Ino;
            public uint UserFlags;
            // Room for fields a later runtime may append.
            public long Spare0, Spare1, Spare2, Spare3;
        }

        [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true, CharSet = CharSet.Ansi)]
        private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out Status status);

        private static bool unavailable = OperatingSystem.IsWindows();

        public static bool TryLStat(string path, out int mode, out long size, out long mtime, out long mtimeNs, out bool missing, out bool unreachable)
        {
            unreachable = false;
            mtimeNs = 0;
            mode = 0;
            size = 0;
            mtime = 0;
            missing = false;
            if (unavailable) return false;
            try
            {
                if (LStat(path, out var status) != 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    missing = errno is NoEntry or NotADirectory;
                    unreachable = !missing; // a folder above without permission, a loop: there may be a file
                    return true;
                }
                mode = status.Mode;
                size = status.Size;
                mtime = status.MTime;
                mtimeNs = status.MTimeNsec;
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                unavailable = true;
                return false;
            }
        }
    }
}
