using System.Text;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// File access confined to one root folder. Every name goes through <see cref="PathSafety"/>; nothing outside the
/// root is ever read, written or deleted. No exception escapes: failures are logged and reported as false / null.
/// A missing file or folder is not a failure and is not logged.
/// Writes replace the whole file atomically (see <see cref="AtomicFile"/>), creating missing folders.
/// </summary>
public sealed class FileStore
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string root;

    public FileStore(string root)
    {
        this.root = PathSafety.NormalizeRoot(root);
    }

    /// <summary>The full path of the root folder.</summary>
    public string Root => root;

    /// <summary>Runs with the temporary path after a write's bytes are flushed and before they replace the target.</summary>
    internal Action<string>? BeforeCommit { get; set; }

    /// <summary>The full path of a name under the root; false (logged) for a rejected name.</summary>
    public bool TryGetFullPath(string name, out string fullPath) => PathSafety.TryResolveUnder(root, name, out fullPath);

    /// <summary>True when a file or a folder of that name exists.</summary>
    public bool Exists(string name)
        => TryGetFullPath(name, out var full) && (File.Exists(full) || Directory.Exists(full));

    /// <summary>The file's text (UTF-8, a byte-order mark skipped); null when missing or unreadable.</summary>
    public string? ReadText(string name)
    {
        var bytes = ReadBytes(name);
        return bytes is null ? null : DecodeText(bytes);
    }

    /// <summary>Text file bytes as a string: UTF-8, a leading byte-order mark skipped.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return Utf8NoBom.GetString(bytes);
    }

    /// <summary>The file's bytes; null when missing, refused, not a regular file, over the document cap or unreadable
    /// (each logged but a missing file).</summary>
    public byte[]? ReadBytes(string name)
    {
        var result = Read(name);
        if (result.IsRead) return result.Bytes;
        if (result.Status is not (FileReadStatus.Missing or FileReadStatus.Refused))
            Log.Error($"Cannot read {PathSafety.Quote(name)}: it {BoundedFile.Describe(result, BoundedFile.DocumentLimit)}", root);
        return null;
    }

    /// <summary>
    /// Reads the file when it is a regular file of at most <paramref name="maxBytes"/> bytes (the document cap unless
    /// told) and tells how the read ended; logs only a refused name. Folders, FIFOs and devices are never opened.
    /// </summary>
    public FileReadResult Read(string name, long maxBytes = BoundedFile.DocumentLimit)
    {
        if (!TryGetFullPath(name, out var full)) return new(FileReadStatus.Refused);
        return BoundedFile.Read(full, maxBytes, BeforeOpen);
    }

    /// <summary>As <see cref="Read(string, long)"/>, into a reusable buffer (its contents replaced; the bytes on a
    /// <see cref="FileReadStatus.Read"/> are its written span).</summary>
    public FileReadResult Read(string name, JsonBuffer into, long maxBytes = BoundedFile.DocumentLimit)
    {
        into.Clear();
        if (!TryGetFullPath(name, out var full)) return new(FileReadStatus.Refused);
        return BoundedFile.Read(full, maxBytes, into, BeforeOpen);
    }

    /// <summary>Runs with the full path just before a read opens a file; an exception it throws makes the file
    /// unreadable (the seam for permission faults, which a test running as root cannot arrange on disk).</summary>
    internal Action<string>? BeforeOpen { get; set; }

    /// <summary>What the name points at (a final link is reported, not followed); Missing for a refused name.</summary>
    public FileKind Kind(string name)
        => TryGetFullPath(name, out var full) ? BoundedFile.Probe(full, out _, out _) : FileKind.Missing;

    /// <summary>
    /// Moves the file aside as "&lt;name&gt;.&lt;UTC time&gt;.bad" (copies it with <paramref name="copy"/>), keeping the five
    /// newest such copies of it. The copy's name, or null (logged) when none could be made.
    /// </summary>
    public string? SetAside(string name, bool copy = false)
    {
        if (!TryGetFullPath(name, out var full)) return null;
        var aside = DamagedFiles.SetAside(full, copy);
        if (aside is null) return null;
        var relative = Path.GetRelativePath(root, aside);
        return Path.DirectorySeparatorChar == '/' ? relative : relative.Replace(Path.DirectorySeparatorChar, '/');
    }

    /// <summary>Deletes the temporary files that interrupted writes left anywhere under the root, last written before
    /// <paramref name="olderThanUtc"/>; the number deleted.</summary>
    public int RemoveStaleTemporaryFiles(DateTime olderThanUtc) => AtomicFile.RemoveStale(root, olderThanUtc, recursive: true);

    /// <summary>Replaces the file with the text as UTF-8 (no byte-order mark).</summary>
    public bool WriteText(string name, string text) => WriteBytes(name, Utf8NoBom.GetBytes(text ?? ""));

    /// <summary>Replaces the file with the bytes, creating missing folders; the old file stays intact if the write fails.</summary>
    public bool WriteBytes(string name, ReadOnlySpan<byte> data)
    {
        if (!TryGetFullPath(name, out var full)) return false;
        try
        {
            AtomicFile.WriteAllBytes(full, data, BeforeCommit);
            return true;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            Log.Error($"Cannot write {PathSafety.Quote(name)}: {ex.Message}", root);
            return false;
        }
    }

    /// <summary>Deletes a file; true when a file was deleted, false when there was none or it could not be deleted.</summary>
    public bool Delete(string name)
    {
        if (!TryGetFullPath(name, out var full) || !File.Exists(full)) return false;
        try
        {
            File.Delete(full);
            return true;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            Log.Error($"Cannot delete {PathSafety.Quote(name)}: {ex.Message}", root);
            return false;
        }
    }

    /// <summary>Deletes a folder and everything in it (links inside are removed, never followed).
    /// The root itself cannot be deleted this way.</summary>
    public bool DeleteFolder(string name)
    {
        if (!TryGetFullPath(name, out var full) || !Directory.Exists(full)) return false;
        try
        {
            Directory.Delete(full, recursive: true);
            return true;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            Log.Error($"Cannot delete folder {PathSafety.Quote(name)}: {ex.Message}", root);
            return false;
        }
    }

    /// <summary>Creates the folder and any missing parents; true when it exists afterwards.</summary>
    public bool CreateFolder(string name)
    {
        if (!TryGetFullPath(name, out var full)) return false;
        try
        {
            Directory.CreateDirectory(full);
            return true;
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            Log.Error($"Cannot create folder {PathSafety.Quote(name)}: {ex.Message}", root);
            return false;
        }
    }

    /// <summary>
    /// The files in a folder ("" for the root), as names relative to the root with "/" separators, in ordinal order.
    /// Hidden files (unfinished writes among them) and links are left out; a missing folder gives an empty list.
    /// With <paramref name="includeHidden"/> hidden (dot-named) files and folders are listed and entered too; links, to
    /// files or folders, are still left out and never followed.
    /// </summary>
    public IReadOnlyList<string> ListFiles(string folder = "", bool recursive = false, bool includeHidden = false)
    {
        string full;
        if (string.IsNullOrEmpty(folder)) full = root;
        else if (!TryGetFullPath(folder, out full)) return Array.Empty<string>();
        if (!Directory.Exists(full)) return Array.Empty<string>();

        var options = new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            IgnoreInaccessible = true,
            AttributesToSkip = includeHidden ? FileAttributes.ReparsePoint : FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
            ReturnSpecialDirectories = false,
        };
        var result = new List<string>();
        try
        {
            foreach (var file in Directory.EnumerateFiles(full, "*", options))
            {
                var relative = Path.GetRelativePath(root, file);
                if (Path.DirectorySeparatorChar != '/') relative = relative.Replace(Path.DirectorySeparatorChar, '/');
                // A file whose own name could not be passed back in (a backslash, a control character) is left out.
                if (PathSafety.IsValidName(relative, out _)) result.Add(relative);
            }
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            Log.Error($"Cannot list {PathSafety.Quote(folder)}: {ex.Message}", root);
            return Array.Empty<string>();
        }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    /// <summary>
    /// Deletes every file in a folder ("" for the root) and, with <paramref name="recursive"/>, in every folder below it,
    /// dot-named ones included; the folders stay. Links (to files or folders) are left in place and never followed, so
    /// nothing outside the root is touched. A file that cannot be deleted is logged and the rest still go. Returns how
    /// many files were deleted. One walk of the tree: no per-file name checks, since every path comes from the walk.
    /// </summary>
    public int DeleteFiles(string folder = "", bool recursive = false)
    {
        string full;
        if (string.IsNullOrEmpty(folder)) full = root;
        else if (!TryGetFullPath(folder, out full)) return 0;
        if (!Directory.Exists(full) || IsLinkPath(full)) return 0;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            ReturnSpecialDirectories = false,
        };
        int deleted = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(full, "*", options).ToList())
            {
                try
                {
                    File.Delete(file);
                    deleted++;
                }
                catch (Exception ex) when (IsIoFailure(ex))
                {
                    Log.Error($"Cannot delete {PathSafety.Quote(Path.GetRelativePath(root, file))}: {ex.Message}", root);
                }
            }
        }
        catch (Exception ex) when (IsIoFailure(ex))
        {
            Log.Error($"Cannot list {PathSafety.Quote(folder)}: {ex.Message}", root);
        }
        return deleted;
    }

    private static bool IsLinkPath(string path)
    {
        try { return new DirectoryInfo(path).LinkTarget is not null; }
        catch (Exception) { return false; }
    }

    private static bool IsIoFailure(Exception ex)
        => ex is IOException or UnauthorizedAccessException or System.Security.SecurityException or ArgumentException or NotSupportedException;
}
