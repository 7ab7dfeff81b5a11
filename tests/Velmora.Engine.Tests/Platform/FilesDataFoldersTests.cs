/*
 * Checks how DataFolders picks the user data folder and the packaged data folder from environment
 * variables, arguments and the disk. The environment is a lookup function passed in, so the real
 * one plays no part, and the packaged cases build a small source tree in a temporary folder.
 */
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class FilesDataFoldersTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A name that is not listed yields the default tuple, whose value is null, just like an unset
    /// variable.
    /// </summary>
    private static Func<string, string?> Env(params (string key, string value)[] vars)
        => name => vars.FirstOrDefault(v => v.key == name).value;

    /// <summary>
    /// The order is environment variable, --data-dir, XDG_DATA_HOME, then HOME. The first two are
    /// used as given, the others get the Velmora folder added, and a relative XDG path is passed
    /// over.
    /// </summary>
    [Theory]
    [InlineData("/env/data", "/arg/data", "/xdg", "/home/u", "/env/data")]
    [InlineData(null, "/arg/data", "/xdg", "/home/u", "/arg/data")]
    [InlineData(null, null, "/xdg", "/home/u", "/xdg/Velmora")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/home/u/.local/share/Velmora")]
    [InlineData(null, null, null, "/home/u", "/home/u/.local/share/Velmora")]
    public void User_data_folder_takes_the_first_source_that_is_set(string? env, string? arg, string? xdg, string home, string expected)
    {
        var vars = new List<(string, string)> { ("HOME", home) };
        if (env is not null) vars.Add((DataFolders.DataDirVariable, env));
        if (xdg is not null) vars.Add(("XDG_DATA_HOME", xdg));
        string[] args = arg is null ? ["--windowed"] : ["--windowed", "--data-dir", arg];

        Assert.Equal(expected, DataFolders.ResolveUserData(args, Env([.. vars])));
    }

    [Fact]
    public void A_data_dir_option_without_a_value_is_ignored()
    {
        using var log = new TestLog();
        // The option is the last argument, so the choice falls through to HOME and one log entry
        // is left.
        Assert.Equal("/home/u/.local/share/Velmora", DataFolders.ResolveUserData(["--data-dir"], Env(("HOME", "/home/u"))));
        Assert.Single(log.Sink.Entries);
    }

    [Fact]
    public void Packaged_folder_is_beside_the_executable_else_in_the_source_tree()
    {
        var repo = folder.Combine("repo");
        var exe = Path.Combine(repo, "src", "Velmora", "bin", "Debug");
        Directory.CreateDirectory(exe);
        Directory.CreateDirectory(Path.Combine(repo, "data"));
        var noEnv = Env();

        Assert.Null(DataFolders.ResolvePackaged(noEnv, exe)); // no solution file above yet
        File.WriteAllText(Path.Combine(repo, "Velmora.sln"), "");
        // The search climbs from the executable's folder to the one holding the solution file and
        // takes data there.
        Assert.Equal(Path.Combine(repo, "data"), DataFolders.ResolvePackaged(noEnv, exe));

        Directory.CreateDirectory(Path.Combine(exe, "data"));
        // The solution file is still in place, so this shows that the folder beside the executable
        // wins.
        Assert.Equal(Path.Combine(exe, "data"), DataFolders.ResolvePackaged(noEnv, exe));

        Assert.Equal("/opt/velmora/data", DataFolders.ResolvePackaged(Env((DataFolders.PackagedDirVariable, "/opt/velmora/data")), exe));

        var folders = DataFolders.FromArgs(["--data-dir", folder.Combine("user")], noEnv, exe);
        Assert.Equal(folder.Combine("user", "logs"), folders.Logs);
        Assert.Equal(Path.Combine(exe, "data"), folders.Packaged);
    }
}
