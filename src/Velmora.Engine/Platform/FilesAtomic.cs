namespace Velmora.Engine.Platform;

/// <summary>
/// Whole-file replacement that never leaves a half-written document: the bytes go to a hidden temporary file in the
/// same folder, are flushed to disk, and the temporary file is then renamed over the target.
/// An interrupted write leaves the old document in place (and at worst a hidden ".*.tmp" file beside it).
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the file; throws on failure, after removing its temporary file.
    /// <paramref name="beforeCommit"/> runs with the temporary path once it is written, before the rename.</summary>
    internal static void WriteAllBytes(string path, ReadOnlySpan<byte> data, Action<string>? beforeCommit = null)
    {
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder)) throw new ArgumentException($"Path has no folder: {path}", nameof(path));
        Directory.CreateDirectory(folder);

        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            beforeCommit?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Runs one atomic write and its removal in a folder of its own under the system's temporary folder, so the first
    /// document write of the run finds the file and random-number code ready. Any thread; failures are ignored.
    /// </summary>
    public static void WarmUp()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-warm-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteAllBytes(Path.Combine(folder, "warm.json"), "{}"u8);
            WriteAllBytes(Path.Combine(folder, "warm.json"), "{\"a\":1}"u8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>True for a name this writer gives its temporary files: ".&lt;file&gt;.&lt;32 hex digits&gt;.tmp".</summary>
    public static bool IsTemporaryName(string fileName)
    {
        const int Tail = 1 + 32 + 4; // ".<guid>.tmp"
        if (fileName.Length < 1 + 1 + Tail || fileName[0] != '.' || !fileName.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        int dot = fileName.Length - Tail;
        if (fileName[dot] != '.') return false;
        for (int i = dot + 1; i < dot + 33; i++)
            if (!char.IsAsciiHexDigitLower(fileName[i])) return false;
        return true;
    }

    /// <summary>
    /// Deletes the temporary files of interrupted writes in <paramref name="folder"/> (and its sub-folders with
    /// <paramref name="recursive"/>) last written before <paramref name="olderThanUtc"/>: a write of this process is
    /// never touched. Links are neither followed nor deleted. The number of files deleted.
    /// </summary>
    public static int RemoveStale(string folder, DateTime olderThanUtc, bool recursive)
    {
        if (!Directory.Exists(folder)) return 0;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = recursive,
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            MatchType = MatchType.Simple,
        };
        int removed = 0;
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp", options))
            {
                if (!IsTemporaryName(Path.GetFileName(path))) continue;
                if (BoundedFile.Probe(path, out _, out var written) != FileKind.Regular || written >= olderThanUtc) continue;
                try
                {
                    File.Delete(path);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* tried again at the next start */ }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* a folder went away while listed */ }
        return removed;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception) { /* nothing more can be done; the file is hidden and harmless */ }
    }
}
