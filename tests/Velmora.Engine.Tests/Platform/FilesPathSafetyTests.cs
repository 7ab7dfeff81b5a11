/*
 * Checks that names handed to PathSafety and FileStore cannot lead outside the store's root. The
 * constructor lays out a root folder with two files beside it, and xUnit builds a new instance for
 * every test case, so no case sees what another one did. One list of hostile names runs twice,
 * first through the name check alone and then through the store's own calls. The other two tests
 * take ordinary names and symbolic links.
 */
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class FilesPathSafetyTests : IDisposable
{
    private readonly TempFolder sandbox = new();
    private readonly string root;
    private readonly string outsideFile;

    public FilesPathSafetyTests()
    {
        // sandbox/root is the store's root; sandbox/x and sandbox/secret lie just outside it.
        root = sandbox.Combine("root");
        Directory.CreateDirectory(root);
        outsideFile = sandbox.Combine("secret");
        File.WriteAllText(outsideFile, "outside");
        File.WriteAllText(sandbox.Combine("x"), "outside");
    }

    public void Dispose() => sandbox.Dispose();

    /// <summary>
    /// Names such as "a/./b" and "a//b" would still land below the root, so a name is judged by its
    /// form and not only by where it ends up. Backslashes and drive prefixes are refused on Unix
    /// too, where they would be legal file names.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "../x", "../secret", "..", ".", "a/../../secret", "a/./b", "./x", "/etc/passwd", "/", "a\\b", "..\\secret",
        "a//b", "a/", "C:x", "C:\\x", "c:/x", "x:stream", "bad\nname", "bad\0name", "tab\tname", "", "a/\u0007",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Hostile_names_are_rejected_and_logged(string name)
    {
        using var log = new TestLog();
        Assert.False(PathSafety.IsValidName(name, out var reason));
        Assert.NotEmpty(reason);
        Assert.False(PathSafety.TryResolve(root, name, out var full));
        Assert.Equal("", full);
        // Two calls refuse the name but one entry is expected, so only one of them may log.
        Assert.Single(log.Sink.Entries);
        // "bad\nname" would split the log line if it were copied raw into the message.
        Assert.DoesNotContain('\n', log.Sink.Entries[0].Message);
    }

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Hostile_names_never_touch_anything_outside_the_root(string name)
    {
        using var log = new TestLog();
        var store = new FileStore(root);

        Assert.False(store.Exists(name));
        Assert.Null(store.ReadText(name));
        Assert.Null(store.ReadBytes(name));
        Assert.False(store.WriteText(name, "overwritten"));
        Assert.False(store.WriteBytes(name, "overwritten"u8));
        Assert.False(store.Delete(name));
        Assert.False(store.DeleteFolder(name));
        Assert.False(store.CreateFolder(name));

        Assert.Equal("outside", File.ReadAllText(outsideFile));
        Assert.Equal("outside", File.ReadAllText(sandbox.Combine("x")));
        Assert.Equal(["root", "secret", "x"], Directory.EnumerateFileSystemEntries(sandbox.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Also catches names like "./x" that would have been created inside the root.
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
        // "", "." and "/" could make DeleteFolder take the root itself.
        Assert.True(Directory.Exists(root));
    }

    /// <summary>
    /// "..hidden" and "c..d" contain two dots but are not a ".." segment, so they must pass.
    /// </summary>
    [Theory]
    [InlineData("custom_rooms/x", "custom_rooms/x")]
    [InlineData("BodyWear/3fa2c1d04b5e4f6a8b7c9d0e1f2a3b4c", "BodyWear/3fa2c1d04b5e4f6a8b7c9d0e1f2a3b4c")]
    [InlineData("scene 1.json", "scene 1.json")]
    [InlineData("..hidden", "..hidden")]
    [InlineData("a.b/c..d/e", "a.b/c..d/e")]
    [InlineData("Zoë's room", "Zoë's room")]
    public void Ordinary_names_resolve_under_the_root(string name, string relative)
    {
        Assert.True(PathSafety.TryResolve(root, name, out var full));
        Assert.Equal(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar)), full);
    }

    [Fact]
    public void A_link_below_the_root_is_not_followed()
    {
        // The link leads to the sandbox, so "link/secret" has a harmless form and yet reaches
        // outsideFile.
        var link = Path.Combine(root, "link");
        try { Directory.CreateSymbolicLink(link, sandbox.Path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; } // links not available here
        File.CreateSymbolicLink(Path.Combine(root, "filelink"), outsideFile);

        using var log = new TestLog();
        var store = new FileStore(root);
        Assert.Null(store.ReadText("link/secret"));
        Assert.False(store.WriteText("link/secret", "overwritten"));
        Assert.False(store.Delete("link/secret"));
        Assert.False(store.WriteText("filelink", "overwritten"));
        Assert.Null(store.ReadText("filelink"));
        Assert.False(store.DeleteFolder("link"));
        Assert.DoesNotContain("link/secret", store.ListFiles("", recursive: true));
        Assert.Equal("outside", File.ReadAllText(outsideFile));
    }
}
