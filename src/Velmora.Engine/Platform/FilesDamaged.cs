using System.Globalization;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Damaged files are set aside beside themselves as "&lt;file&gt;.&lt;UTC time&gt;.bad" (time as yyyyMMddTHHmmssfffZ, so the
/// names sort by age), never over an earlier copy; the five newest copies of each file are kept.
/// </summary>
public static class DamagedFiles
{
    public const int KeptCopies = 5;
    private const string Suffix = ".bad";
    private const string TimeFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>Clock of the names; tests set it to get several copies within one millisecond.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Moves (or, with <paramref name="copy"/>, copies) the file aside and drops the oldest copies beyond five.
    /// The full path of the copy, or null (logged) when it could not be made; the file is then left where it was.
    /// </summary>
    public static string? SetAside(string fullPath, bool copy = false)
    {
        var folder = Path.GetDirectoryName(fullPath)!;
        var file = Path.GetFileName(fullPath);
        // Always after the newest copy (a millisecond later when the clock has not moved past it, or went back), so the
        // names stay unique and the newest copy is never the one dropped.
        var when = UtcNow();
        var copies = Copies(folder, file);
        if (copies.Count > 0 && DateTime.TryParseExact(StampOf(Path.GetFileName(copies[^1]), file), TimeFormat,
                CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var newest)
            && when <= newest)
            when = newest.AddMilliseconds(1);
        string target;
        for (int n = 0; ; n++)
        {
            target = Path.Combine(folder, $"{file}.{when.AddMilliseconds(n).ToString(TimeFormat, CultureInfo.InvariantCulture)}{Suffix}");
            if (!File.Exists(target) && !Directory.Exists(target)) break;
        }
        try
        {
            if (copy) File.Copy(fullPath, target, overwrite: false);
            else File.Move(fullPath, target, overwrite: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot set the damaged file aside: {ex.Message}", fullPath);
            return null;
        }
        Prune(folder, file);
        return target;
    }

    /// <summary>The copies of <paramref name="file"/> in <paramref name="folder"/>, oldest first.</summary>
    public static List<string> Copies(string folder, string file)
    {
        var result = new List<string>();
        if (!Directory.Exists(folder)) return result;
        var prefix = file + ".";
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, prefix + "*" + Suffix))
            {
                if (IsStamp(StampOf(Path.GetFileName(path), file))) result.Add(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return result; }
        result.Sort(StringComparer.Ordinal);
        return result;
    }

    private static string StampOf(string copyName, string file)
        => copyName.Length > file.Length + 1 + Suffix.Length ? copyName[(file.Length + 1)..^Suffix.Length] : "";

    // "20261227T210755123Z": 8 digits, "T", 9 digits, "Z".
    private static bool IsStamp(ReadOnlySpan<char> s)
    {
        if (s.Length != 19 || s[8] != 'T' || s[18] != 'Z') return false;
        for (int i = 0; i < 18; i++)
            if (i != 8 && !char.IsAsciiDigit(s[i])) return false;
        return true;
    }

    private static void Prune(string folder, string file)
    {
        var copies = Copies(folder, file);
        for (int i = 0; i < copies.Count - KeptCopies; i++)
        {
            try { File.Delete(copies[i]); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot remove an old copy of a damaged file: {ex.Message}", copies[i]);
            }
        }
    }
}
