namespace Velmora.Engine.Platform;

/// <summary>
/// Whole-file replacement that never leaves a half-written document: the bytes go to a hidden temporary file in the
/// same folder, are flushed to disk, and the temporary file is then renamed over the target.
/// An interrupted write leaves the old document in place (and at worst a hidden ".*.tmp" file beside it).
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes the file; throws on failure, after removing its temporary file.
    /// <paramref name="beforeCommit"/> runs with the temporary path once it is written, before the rename.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, Action<string>? beforeCommit = null)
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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception) { /* nothing more can be done; the file is hidden and harmless */ }
    }
}
