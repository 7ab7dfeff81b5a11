namespace Velmora.Engine.Platform;

/// <summary>The device's picture gallery: saves a PNG under a file name into a named album.</summary>
public interface IPhotoGallery
{
    /// <summary>
    /// Writes the picture; <paramref name="detail"/> is the path written, or why nothing was. Safe to call off the main thread:
    /// it logs nothing itself (the log belongs to the main thread), the caller reports the detail.
    /// </summary>
    bool Save(byte[] png, string album, string fileName, out string detail);
}

/// <summary>
/// The desktop gallery: <c>&lt;XDG_PICTURES_DIR, else ~/Pictures&gt;/&lt;album&gt;/&lt;fileName&gt;</c>, the album folder made when
/// missing. A name already taken gets "-2", "-3" … before its extension; nothing is ever written over. The album and file
/// name must be single plain names (no separators, no "." or ".."), so nothing lands outside the pictures folder.
/// </summary>
public sealed class FolderPhotoGallery : IPhotoGallery
{
    private readonly Func<string, string?> environment;
    private static readonly object WriteLock = new();

    public FolderPhotoGallery(Func<string, string?>? environment = null) =>
        this.environment = environment ?? Environment.GetEnvironmentVariable;

    /// <summary>The pictures folder: an absolute XDG_PICTURES_DIR, else "Pictures" in the home folder.</summary>
    public string PicturesFolder
    {
        get
        {
            var xdg = environment("XDG_PICTURES_DIR");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return xdg;
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, "Pictures");
        }
    }

    public bool Save(byte[] png, string album, string fileName, out string detail)
    {
        if (!IsPlainName(album) || !IsPlainName(fileName))
        {
            detail = $"The picture '{fileName}' was not saved: the album and file name must be plain names.";
            return false;
        }
        try
        {
            var folder = Path.Combine(PicturesFolder, album);
            Directory.CreateDirectory(folder);
            var stem = Path.GetFileNameWithoutExtension(fileName);
            var extension = Path.GetExtension(fileName);
            // One writer at a time, and CreateNew: two saves of one name never share a file.
            lock (WriteLock)
            {
                for (int n = 1; n < 10000; n++)
                {
                    var path = Path.Combine(folder, n == 1 ? fileName : $"{stem}-{n}{extension}");
                    if (File.Exists(path)) continue;
                    try
                    {
                        using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                        stream.Write(png);
                        detail = path;
                        return true;
                    }
                    catch (IOException) when (File.Exists(path)) { }
                }
            }
            detail = $"The picture '{fileName}' was not saved: every variant of its name is taken.";
            return false;
        }
        catch (Exception ex)
        {
            detail = $"The picture '{fileName}' could not be saved into '{album}': {ex.Message}";
            return false;
        }
    }

    private static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name is not "." and not ".." && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;
}
