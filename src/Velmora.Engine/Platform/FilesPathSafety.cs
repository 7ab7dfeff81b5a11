using System.Text;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// The one check every file name from game code goes through before it touches the disk.
/// A name is relative, uses "/" between segments and may lack an extension ("custom_rooms/x", "BodyWear/3fa2...").
/// Rejected: empty names, rooted names, empty segments ("a//b", "a/"), "." and ".." segments, backslashes,
/// control characters, ":" (drive letters, alternate streams), and paths that pass through a symbolic link
/// below the root. A rejected name is logged and treated as missing.
/// </summary>
public static class PathSafety
{
    /// <summary>True when <paramref name="name"/> is a well-formed relative name; otherwise <paramref name="reason"/> says why.</summary>
    public static bool IsValidName(string? name, out string reason)
    {
        if (string.IsNullOrEmpty(name)) { reason = "the name is empty"; return false; }
        if (name[0] == '/') { reason = "the name is rooted"; return false; }
        foreach (var ch in name)
        {
            if (ch == '\\') { reason = "backslashes are not allowed, use \"/\""; return false; }
            if (ch == ':') { reason = "\":\" is not allowed"; return false; }
            if (char.IsControl(ch)) { reason = "control characters are not allowed"; return false; }
        }
        int start = 0;
        while (true)
        {
            int slash = name.IndexOf('/', start);
            var segment = slash < 0 ? name.AsSpan(start) : name.AsSpan(start, slash - start);
            if (segment.Length == 0) { reason = "the name has an empty segment"; return false; }
            if (segment is "." or "..") { reason = "\".\" and \"..\" segments are not allowed"; return false; }
            if (slash < 0) break;
            start = slash + 1;
        }
        reason = "";
        return true;
    }

    /// <summary>
    /// The full path of <paramref name="name"/> under <paramref name="root"/>; false (and a warning) when the name is
    /// not valid or would lead outside the root.
    /// </summary>
    public static bool TryResolve(string root, string? name, out string fullPath)
        => TryResolveUnder(NormalizeRoot(root), name, out fullPath);

    internal static string NormalizeRoot(string root) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));

    /// <summary>As <see cref="TryResolve"/>, with <paramref name="rootFull"/> already normalised.</summary>
    internal static bool TryResolveUnder(string rootFull, string? name, out string fullPath)
    {
        fullPath = "";
        if (!IsValidName(name, out var reason))
        {
            Log.Warning($"Rejected file name {Quote(name)}: {reason}");
            return false;
        }
        var prefix = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        var candidate = Path.GetFullPath(Path.Combine(prefix, name!));
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal))
        {
            Log.Warning($"Rejected file name {Quote(name)}: it leads outside {rootFull}");
            return false;
        }
        // A link below the root could point anywhere; refuse to follow one.
        for (int i = prefix.Length; i <= candidate.Length; i++)
        {
            if (i < candidate.Length && candidate[i] != Path.DirectorySeparatorChar) continue;
            if (IsLink(candidate[..i]))
            {
                // Said once per path: the same document is asked for on every visit and every save.
                if (LoggedLinks.TryAdd(candidate, 0) || LoggedLinks.Count > 1000)
                    Log.Warning($"Rejected file name {Quote(name)}: it passes through a symbolic link (refused, never followed)");
                return false;
            }
        }
        fullPath = candidate;
        return true;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> LoggedLinks = new(StringComparer.Ordinal);

    private static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception) { return false; }
    }

    /// <summary>The name in quotes with control characters escaped, for log lines.</summary>
    internal static string Quote(string? name)
    {
        if (name is null) return "(none)";
        var sb = new StringBuilder(name.Length + 2).Append('"');
        foreach (var ch in name)
        {
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }
}
