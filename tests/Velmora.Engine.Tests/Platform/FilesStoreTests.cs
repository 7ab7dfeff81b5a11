using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class FilesStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly FileStore store;

    public FilesStoreTests() => store = new FileStore(folder.Combine("data"));

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Writes_create_folders_replace_whole_files_and_read_back()
    {
        Assert.True(store.WriteText("custom_rooms/kitchen/room", "a much longer first version"));
        Assert.True(store.WriteText("custom_rooms/kitchen/room", "Zoë"));
        Assert.Equal("Zoë", store.ReadText("custom_rooms/kitchen/room"));
        Assert.Equal("Zoë"u8.ToArray(), store.ReadBytes("custom_rooms/kitchen/room"));

        Assert.True(store.Exists("custom_rooms/kitchen/room"));
        Assert.True(store.Exists("custom_rooms/kitchen"));
        Assert.False(store.Exists("custom_rooms/hall"));
        Assert.Null(store.ReadText("custom_rooms/hall"));

        File.WriteAllBytes(Path.Combine(store.Root, "bom.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", store.ReadText("bom.json"));
    }

    [Fact]
    public void Bulk_deletes_and_hidden_listings_take_dot_named_files_and_never_follow_links()
    {
        var outside = folder.Combine("outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        foreach (var name in new[] { "a.json", ".b", "sub/c.json", ".dot/d.tmp", "sub/.e" }) Assert.True(store.WriteText(name, "x"));
        File.CreateSymbolicLink(Path.Combine(store.Root, "link.txt"), Path.Combine(outside, "keep.txt"));
        Directory.CreateSymbolicLink(Path.Combine(store.Root, "linked"), outside);

        Assert.Equal(new[] { "a.json" }, store.ListFiles(""));
        Assert.Equal(new[] { ".b", "a.json" }, store.ListFiles("", includeHidden: true));
        Assert.Equal(new[] { ".b", ".dot/d.tmp", "a.json", "sub/.e", "sub/c.json" }, store.ListFiles("", recursive: true, includeHidden: true));

        Assert.Equal(2, store.DeleteFiles(""));
        Assert.Equal(new[] { ".dot/d.tmp", "sub/.e", "sub/c.json" }, store.ListFiles("", recursive: true, includeHidden: true));
        Assert.Equal(3, store.DeleteFiles("", recursive: true));
        Assert.Empty(store.ListFiles("", recursive: true, includeHidden: true));
        Assert.True(Directory.Exists(Path.Combine(store.Root, ".dot")) && Directory.Exists(Path.Combine(store.Root, "sub")));
        Assert.True(File.Exists(Path.Combine(store.Root, "link.txt")));
        Assert.Equal(0, store.DeleteFiles("linked", recursive: true));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void Delete_and_folders()
    {
        using var log = new TestLog();
        Assert.True(store.CreateFolder("premade_rooms/a"));
        Assert.True(store.CreateFolder("premade_rooms/a")); // already there
        Assert.True(store.WriteText("premade_rooms/a/one.json", "1"));
        Assert.True(store.WriteText("premade_rooms/two.json", "2"));

        Assert.True(store.Delete("premade_rooms/two.json"));
        Assert.False(store.Delete("premade_rooms/two.json"));
        Assert.False(store.Delete("premade_rooms/a")); // a folder is not a file

        Assert.True(store.DeleteFolder("premade_rooms"));
        Assert.False(store.Exists("premade_rooms"));
        Assert.False(store.DeleteFolder("premade_rooms"));
        Assert.Empty(log.Sink.Entries); // missing things are not failures
    }

    [Fact]
    public void ListFiles_gives_root_relative_names_in_ordinal_order()
    {
        foreach (var name in new[] { "b.json", "B.json", "a.json", "rooms/z", "rooms/deep/y", "rooms/A" })
            Assert.True(store.WriteText(name, name));
        File.WriteAllText(Path.Combine(store.Root, "rooms", ".a.json.1234.tmp"), "left over");

        Assert.Equal(["B.json", "a.json", "b.json"], store.ListFiles());
        Assert.Equal(["rooms/A", "rooms/z"], store.ListFiles("rooms"));
        Assert.Equal(["rooms/A", "rooms/deep/y", "rooms/z"], store.ListFiles("rooms", recursive: true));
        Assert.Equal(["B.json", "a.json", "b.json", "rooms/A", "rooms/deep/y", "rooms/z"], store.ListFiles("", recursive: true));
        Assert.Empty(store.ListFiles("missing"));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_old_document_intact()
    {
        using var log = new TestLog();
        Assert.True(store.WriteText("CharacterPalette.json", """{"version":1}"""));

        // The process dies after the new bytes reached the temporary file but before the rename.
        store.BeforeCommit = _ => throw new IOException("simulated crash");
        Assert.False(store.WriteText("CharacterPalette.json", """{"version":2}"""));
        Assert.Equal("""{"version":1}""", store.ReadText("CharacterPalette.json"));
        Assert.Single(log.Sink.Entries);
        Assert.Equal(["CharacterPalette.json"], Directory.GetFiles(store.Root).Select(Path.GetFileName));

        // A temporary file left over by a real crash changes nothing either.
        store.BeforeCommit = null;
        File.WriteAllText(Path.Combine(store.Root, ".CharacterPalette.json.0123456789abcdef.tmp"), """{"vers""");
        Assert.Equal("""{"version":1}""", store.ReadText("CharacterPalette.json"));
        Assert.Equal(["CharacterPalette.json"], store.ListFiles());
        Assert.True(store.WriteText("CharacterPalette.json", """{"version":3}"""));
        Assert.Equal("""{"version":3}""", store.ReadText("CharacterPalette.json"));
    }

    [Fact]
    public void A_write_that_cannot_replace_its_target_fails_cleanly()
    {
        using var log = new TestLog();
        Assert.True(store.CreateFolder("taken"));
        Assert.True(store.WriteText("taken/inner", "keep"));

        Assert.False(store.WriteText("taken", "a file where a folder is"));
        Assert.Equal("keep", store.ReadText("taken/inner"));
        Assert.Equal(LogLevel.Error, Assert.Single(log.Sink.Entries).Level);
        Assert.Empty(Directory.GetFiles(store.Root, "*", new EnumerationOptions { AttributesToSkip = 0 }));
    }
}
