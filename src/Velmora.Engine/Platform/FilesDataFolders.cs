using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Where the game keeps its files.
/// <para>The per-user data folder, first match wins: the environment variable <c>VELMORA_DATA_DIR</c>; the command-line
/// option <c>--data-dir &lt;path&gt;</c>; <c>$XDG_DATA_HOME/Velmora</c> (an absolute XDG_DATA_HOME only);
/// <c>~/.local/share/Velmora</c>.</para>
/// <para>The packaged (read-only) data folder: the environment variable <c>VELMORA_PACKAGED_DIR</c>; <c>data/</c> beside the
/// executable; the <c>data/</c> folder of the source tree, found by walking up from the executable's folder to the
/// first folder that holds <c>Velmora.sln</c>. None when none of them exists.</para>
/// </summary>
public sealed class DataFolders
{
    public const string DataDirVariable = "VELMORA_DATA_DIR";
    public const string PackagedDirVariable = "VELMORA_PACKAGED_DIR";
    public const string DataDirOption = "--data-dir";
    private const string AppFolderName = "Velmora";
    private const string SolutionFile = "Velmora.sln";

    public DataFolders(string userData, string? packaged)
    {
        UserData = Path.GetFullPath(userData);
        Packaged = packaged is null ? null : Path.GetFullPath(packaged);
    }

    /// <summary>The per-user data folder (may not exist yet).</summary>
    public string UserData { get; }

    /// <summary>The packaged data folder, or null when none was found.</summary>
    public string? Packaged { get; }

    /// <summary><c>&lt;user data&gt;/logs</c>.</summary>
    public string Logs => Path.Combine(UserData, "logs");

    /// <summary>Resolves both folders from the process's environment, the given arguments and the executable's folder.</summary>
    public static DataFolders FromArgs(string[] args)
        => FromArgs(args, Environment.GetEnvironmentVariable, AppContext.BaseDirectory);

    /// <summary>As <see cref="FromArgs(string[])"/> with the environment and the executable's folder given.</summary>
    public static DataFolders FromArgs(string[] args, Func<string, string?> environment, string baseDirectory)
    {
        var packaged = ResolvePackaged(environment, baseDirectory);
        if (packaged is null) Log.Warning($"No packaged data folder found (looked beside {baseDirectory} and above it)");
        return new DataFolders(ResolveUserData(args, environment), packaged);
    }

    public static string ResolveUserData(string[] args, Func<string, string?> environment)
    {
        var fromEnv = environment(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != DataDirOption) continue;
            if (i + 1 < args.Length && !string.IsNullOrWhiteSpace(args[i + 1])) return Path.GetFullPath(args[i + 1]);
            Log.Warning($"{DataDirOption} needs a folder after it; ignored");
        }

        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, AppFolderName);

        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    public static string? ResolvePackaged(Func<string, string?> environment, string baseDirectory)
    {
        var fromEnv = environment(PackagedDirVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return Path.GetFullPath(fromEnv);

        var beside = Path.Combine(baseDirectory, "data");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);

        for (var dir = new DirectoryInfo(Path.GetFullPath(baseDirectory)); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, SolutionFile))) continue;
            var data = Path.Combine(dir.FullName, "data");
            return Directory.Exists(data) ? data : null;
        }
        return null;
    }
}
