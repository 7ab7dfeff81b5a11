/*
 * Runs FileStore against a real folder: whole-file writes, listings, deletions, capped reads,
 * set-aside copies of damaged files and the clean-up of temporary files. xUnit builds a new
 * instance for every test case, so each has its own store below a temporary folder. Where a test
 * needs a state the store would not produce, it uses File and Directory directly on store.Root.
 * The BeforeCommit and BeforeOpen hooks let a test throw at a fixed point inside a write or a
 * read, and DamagedFiles.UtcNow is static, so the test that replaces it has to put it back.
 */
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
        // The second text is shorter on purpose: overwriting in place without truncating would
        // leave the tail of the first.
        Assert.True(store.WriteText("custom_rooms/kitchen/room", "Zoë"));
        Assert.Equal("Zoë", store.ReadText("custom_rooms/kitchen/room"));
        // The exact bytes show that writing adds no byte order mark, while the read of bom.json
        // below shows that ReadText drops one.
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
        // Five files: two at the top, one of them dot-named, and three in subfolders. The counts
        // below add up to these five.
        foreach (var name in new[] { "a.json", ".b", "sub/c.json", ".dot/d.tmp", "sub/.e" }) Assert.True(store.WriteText(name, "x"));
        // Both links lead to keep.txt outside the root, so they must be missing from the listings
        // and keep.txt must survive the deletes.
        File.CreateSymbolicLink(Path.Combine(store.Root, "link.txt"), Path.Combine(outside, "keep.txt"));
        Directory.CreateSymbolicLink(Path.Combine(store.Root, "linked"), outside);

        Assert.Equal(new[] { "a.json" }, store.ListFiles(""));
        Assert.Equal(new[] { ".b", "a.json" }, store.ListFiles("", includeHidden: true));
        Assert.Equal(new[] { ".b", ".dot/d.tmp", "a.json", "sub/.e", "sub/c.json" }, store.ListFiles("", recursive: true, includeHidden: true));

        // Takes a.json and .b but neither link. DeleteFiles includes dot-named files without being
        // asked, unlike ListFiles, which needs includeHidden.
        Assert.Equal(2, store.DeleteFiles(""));
        Assert.Equal(new[] { ".dot/d.tmp", "sub/.e", "sub/c.json" }, store.ListFiles("", recursive: true, includeHidden: true));
        Assert.Equal(3, store.DeleteFiles("", recursive: true));
        Assert.Empty(store.ListFiles("", recursive: true, includeHidden: true));
        // Only files are deleted, so the emptied folders stay.
        Assert.True(Directory.Exists(Path.Combine(store.Root, ".dot")) && Directory.Exists(Path.Combine(store.Root, "sub")));
        Assert.True(File.Exists(Path.Combine(store.Root, "link.txt")));
        // Here the starting folder is itself the link, and it is not entered either.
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
        // Covers the second Delete, the Delete aimed at a folder and the second DeleteFolder: each
        // returns false without logging.
        Assert.Empty(log.Sink.Entries); // missing things are not failures
    }

    [Fact]
    public void ListFiles_gives_root_relative_names_in_ordinal_order()
    {
        // Ordinal order puts upper case first: "B" is 66 and "a" is 97. b.json and B.json are two
        // files only on a case-sensitive file system.
        foreach (var name in new[] { "b.json", "B.json", "a.json", "rooms/z", "rooms/deep/y", "rooms/A" })
            Assert.True(store.WriteText(name, name));
        // Written around the store to imitate the remains of a crash. The leading dot keeps it out
        // of the listings below, which do not ask for hidden files.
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
        // The store catches the hook's exception, so the caller sees false and one log entry
        // instead of a throw.
        Assert.False(store.WriteText("CharacterPalette.json", """{"version":2}"""));
        Assert.Equal("""{"version":1}""", store.ReadText("CharacterPalette.json"));
        Assert.Single(log.Sink.Entries);
        // Directory.GetFiles with no options returns dot-named files too, so this also proves that
        // the failed write removed its temporary file.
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

        // The target is a folder with something in it, so the write cannot put its file there and
        // has to give up without harming the contents.
        Assert.False(store.WriteText("taken", "a file where a folder is"));
        Assert.Equal("keep", store.ReadText("taken/inner"));
        Assert.Equal(LogLevel.Error, Assert.Single(log.Sink.Entries).Level);
        // EnumerationOptions skips hidden files by default, which on Unix means dot-named ones.
        // Zero turns that off, so a temporary file left behind would show up here.
        Assert.Empty(Directory.GetFiles(store.Root, "*", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    /// <summary>
    /// A link is refused whatever it leads to, even a plain readable file. An empty file counts as
    /// read and gives an empty array, not null.
    /// </summary>
    public static TheoryData<string, FileReadStatus> Kinds => new()
    {
        { "regular", FileReadStatus.Read },
        { "missing", FileReadStatus.Missing },
        { "empty", FileReadStatus.Read },
        { "folder", FileReadStatus.NotRegular },
        { "fifo", FileReadStatus.NotRegular },
        { "link to a file", FileReadStatus.Refused },
        { "link to a device", FileReadStatus.Refused },
        { "over the cap", FileReadStatus.TooLarge },
        { "unreadable", FileReadStatus.Unreadable },
    };

    // Reads open regular files only and never take more than the cap: a FIFO would block the caller for good and a
    // device would never end.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reads_open_only_regular_files_within_the_cap(string kind, FileReadStatus expected)
    {
        using var log = new TestLog();
        var full = Path.Combine(store.Root, "rooms", "Kitchen.json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(folder.Combine("outside.json"), "outside");
        // "missing" has no case: the folder exists by now and the file does not.
        switch (kind)
        {
            case "regular": File.WriteAllText(full, "{\"items\":[]}"); break;
            case "empty": File.WriteAllText(full, ""); break;
            case "folder": Directory.CreateDirectory(full); break;
            case "fifo": SpecialFiles.MakeFifo(full); break;
            case "link to a file": File.CreateSymbolicLink(full, folder.Combine("outside.json")); break;
            case "link to a device": File.CreateSymbolicLink(full, "/dev/zero"); break;
            // One byte over the cap of 100 that the reads below pass.
            case "over the cap": File.WriteAllBytes(full, new byte[101]); break;
            case "unreadable":
                File.WriteAllText(full, "{}");
                // Throws from the hook instead of changing the file mode, because root can read a
                // file whatever its mode and the case would then pass as a normal read.
                store.BeforeOpen = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
                break;
        }

        var result = store.Read("rooms/Kitchen.json", maxBytes: 100);

        Assert.Equal(expected, result.Status);
        // Bytes is set exactly when the status is Read, so callers can tell an empty file from a
        // failed read.
        Assert.Equal(expected == FileReadStatus.Read, result.Bytes is not null);
        if (kind == "regular") Assert.Equal("{\"items\":[]}"u8.ToArray(), result.Bytes);
        if (kind == "unreadable") Assert.Contains("denied", result.Error);

        // The same read into a reused buffer (small, so it has to grow) ends alike and holds the same bytes.
        using var buffer = new JsonBuffer(16);
        "stale"u8.CopyTo(buffer.GetSpan(5));
        // Commits five old bytes first. The read has to drop them even when it fails, as the
        // comparison with an empty array below demands.
        buffer.Advance(5);
        var intoBuffer = store.Read("rooms/Kitchen.json", buffer, maxBytes: 100);
        Assert.Equal(expected, intoBuffer.Status);
        Assert.Equal(result.Bytes ?? Array.Empty<byte>(), buffer.WrittenSpan.ToArray());
        Assert.Equal("outside", File.ReadAllText(folder.Combine("outside.json")));
    }

    [SkippableFact]
    public void A_file_the_user_may_not_read_is_unreadable_not_missing()
    {
        var unavailable = Unprivileged.Unavailable();
        // Unavailable returns the reason as text, or null when the test can run; the reason
        // becomes the skip message.
        Skip.If(unavailable is not null, unavailable);
        Assert.True(store.WriteText("rooms/Kitchen.json", "{\"items\":[]}"));
        var full = Path.Combine(store.Root, "rooms", "Kitchen.json");
        File.SetUnixFileMode(full, UnixFileMode.None);
        // Sets the folder to mode 755, so anyone can pass through it and look the file up. Only
        // the file's own mode is then left to refuse the read, and Kind can still report a regular
        // file.
        File.SetUnixFileMode(Path.Combine(store.Root, "rooms"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var (result, kind) = Unprivileged.Run(() => (store.Read("rooms/Kitchen.json"), store.Kind("rooms/Kitchen.json")));

        Assert.Equal(FileReadStatus.Unreadable, result.Status);
        Assert.Contains("denied", result.Error);
        Assert.Equal(FileKind.Regular, kind); // it exists: nothing may be written over it
    }

    [Fact]
    public void A_regular_file_whose_read_fails_is_unreadable_not_missing()
    {
        // Even root cannot read this one: reading at offset 0 of a process's memory file fails with an I/O error.
        var result = BoundedFile.Read("/proc/self/mem", BoundedFile.DocumentLimit);
        Assert.Equal(FileReadStatus.Unreadable, result.Status);
        Assert.Null(result.Bytes);
    }

    [Fact]
    public void Damaged_files_are_set_aside_under_new_names_keeping_the_five_newest()
    {
        using var log = new TestLog();
        var clock = new DateTime(2026, 12, 27, 21, 0, 0, DateTimeKind.Utc);
        var previous = DamagedFiles.UtcNow;
        DamagedFiles.UtcNow = () => clock; // every copy in the same millisecond: names must still differ
        try
        {
            var asides = new List<string>();
            // Seven damaged versions and the copy below make eight files set aside. With five
            // kept, numbers 0 to 2 go, which leaves asides 3 to 6 and the copy.
            for (int i = 0; i < 7; i++)
            {
                Assert.True(store.WriteText("rooms/Hall.json", "damage " + i));
                asides.Add(Assert.IsType<string>(store.SetAside("rooms/Hall.json")));
                Assert.False(store.Exists("rooms/Hall.json"));
            }
            Assert.True(store.WriteText("rooms/Hall.json", "kept"));
            // With copy set the original stays in place; without it the file is moved away, as the
            // Exists check in the loop shows.
            var copied = store.SetAside("rooms/Hall.json", copy: true);
            Assert.Equal("kept", store.ReadText("rooms/Hall.json"));

            // The stamp goes down to the millisecond: 21:00:00.000 becomes T210000000Z. The first
            // copy has the plain stamp, and later ones in the same millisecond need a different
            // name.
            Assert.Equal("rooms/Hall.json.20261227T210000000Z.bad", asides[0]);
            var left = DamagedFiles.Copies(Path.Combine(store.Root, "rooms"), "Hall.json").Select(p => "rooms/" + Path.GetFileName(p));
            // Compares in order, so Copies has to return the oldest first even though the time
            // stamps are equal.
            Assert.Equal([.. asides[3..], copied!], left);
            Assert.Equal(["damage 3", "damage 4", "damage 5", "damage 6", "kept"], left.Select(n => store.ReadText(n)));
        }
        finally { DamagedFiles.UtcNow = previous; }
    }

    [Fact]
    public void Stale_temporary_files_of_interrupted_writes_are_removed_and_nothing_else()
    {
        using var log = new TestLog();
        var start = DateTime.UtcNow;
        // The shape that counts as a temporary file is a leading dot, the target's name, 32
        // lower-case hex digits and ".tmp". One of the two lies in a subfolder, so the clean-up
        // has to go down the tree.
        var stale = new[] { ".Kitchen.json.0123456789abcdef0123456789abcdef.tmp", "rooms/.Hall.json.fedcba9876543210fedcba9876543210.tmp" };
        // Each of these misses the shape somewhere: no hex part, upper-case digits, or no leading
        // dot.
        var kept = new[] { "Kitchen.json", ".hidden.tmp", "rooms/.x.0123456789ABCDEF0123456789ABCDEF.tmp", "rooms/Hall.json.tmp" };
        foreach (var name in stale.Concat(kept))
        {
            var full = Path.Combine(store.Root, name);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, name);
            // The kept files are backdated as well, so only their names can save them.
            File.SetLastWriteTimeUtc(full, start.AddMinutes(-5));
        }
        var fresh = Path.Combine(store.Root, ".Sandbox.json.00000000000000000000000000000000.tmp"); // a write of this run
        File.WriteAllText(fresh, "mine");
        // The name fits the shape, but the time is one second after start, so only its age
        // protects it.
        File.SetLastWriteTimeUtc(fresh, start.AddSeconds(1));

        Assert.Equal(2, store.RemoveStaleTemporaryFiles(start));

        foreach (var name in stale) Assert.False(File.Exists(Path.Combine(store.Root, name)), name);
        foreach (var name in kept) Assert.True(File.Exists(Path.Combine(store.Root, name)), name);
        Assert.True(File.Exists(fresh));
    }
}
