/*
 * Exercises the settings stores through their public calls and, for the file store, through the
 * JSON it leaves on disk. Shared behaviour runs against both the memory and the file store; the
 * remaining tests damage, replace or block the settings file before a store is constructed, since
 * loading happens there. Persistence is checked by opening a second FileSettingsStore on the same
 * path, which has nothing in memory to fall back on. Files live in a temporary folder owned by the
 * test instance, and xUnit makes a new instance for each case.
 */
using Velmora.Engine.Headless;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public sealed class SettingsTests : IDisposable
{
    private readonly TempFolder folder = new();
    /// <summary>
    /// The "prefs" folder is not created here. Tests that plant a file create it first; the others
    /// rely on the store making it on the first write.
    /// </summary>
    private string SettingsPath => folder.Combine("prefs", "settings.json");

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> Stores => new() { "memory", "file" };

    private ISettingsStore Create(string kind) => kind == "memory" ? new MemorySettingsStore() : new FileSettingsStore(SettingsPath);

    /// <summary>
    /// Runs once per store kind, so the two implementations can't drift apart on key and type
    /// rules.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_are_case_sensitive_hold_one_type_and_wrong_type_reads_give_the_default(string kind)
    {
        var s = Create(kind);
        s.SetInt("count", 3);
        s.SetFloat("volume", 0.75f);
        s.SetString("reset_key", "v17");

        Assert.Equal(3, s.GetInt("count"));
        Assert.Equal(-1, s.GetInt("Count", -1));
        // The stored 3 is not widened to 3f: a read of another type acts as if the key were
        // missing and returns the caller's default.
        Assert.Equal(-1f, s.GetFloat("count", -1f));
        Assert.Equal("none", s.GetString("count", "none"));
        Assert.Equal(0, s.GetInt("volume"));
        Assert.Equal(0, s.GetInt("reset_key"));
        Assert.Equal("v17", s.GetString("reset_key"));
        Assert.True(s.HasKey("volume"));
        Assert.False(s.HasKey("VOLUME"));

        s.SetString("count", "three"); // another type replaces the value
        Assert.Equal(0, s.GetInt("count"));
        Assert.Equal("three", s.GetString("count"));

        s.DeleteKey("count");
        Assert.False(s.HasKey("count"));
        // "volume" and "reset_key" are still present here, so this clears a float and a string in
        // one call.
        s.DeleteAll();
        Assert.False(s.HasKey("volume"));
        Assert.False(s.HasKey("reset_key"));
    }

    [Fact]
    public void File_store_persists_every_change_across_instances_with_invariant_numbers()
    {
        // German writes 8.2 as "8,2", which would break the JSON, so this culture exposes number
        // formatting that follows the current culture.
        using (new CultureScope("de-DE"))
        {
            var first = new FileSettingsStore(SettingsPath);
            first.SetInt("lastGeneratedIndex", 12);
            first.SetFloat("volume", 8.2f);
            first.SetString("name", "Zoë");
            first.SetInt("gone", 1);
            first.DeleteKey("gone");
            // no Save(): every change is already written

            var text = File.ReadAllText(SettingsPath);
            // The exact text pins the three sections and their order, the short form 8.2 for the
            // float, the unescaped "ë" and the absence of the deleted key.
            Assert.Equal("""{"ints":{"lastGeneratedIndex":12},"floats":{"volume":8.2},"strings":{"name":"Zoë"}}""", text);

            var second = new FileSettingsStore(SettingsPath);
            Assert.Equal(12, second.GetInt("lastGeneratedIndex"));
            Assert.Equal(8.2f, second.GetFloat("volume"));
            Assert.Equal("Zoë", second.GetString("name"));
            Assert.False(second.HasKey("gone"));

            // DeleteAll must reach the disk at once as well, which the new instance on the next
            // line confirms.
            second.DeleteAll();
            Assert.False(new FileSettingsStore(SettingsPath).HasKey("volume"));
        }
    }

    /// <summary>
    /// Four kinds of damage: no JSON at all, a root that is not an object, a section that is not an
    /// object, and a missing closing brace.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"ints":[1]}""")]
    [InlineData("""{"ints":{"a":1}""")]
    public void A_damaged_file_is_logged_set_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, content);
        using var log = new TestLog();

        var s = new FileSettingsStore(SettingsPath);

        // The truncated case does contain "a":1, so this also shows that nothing is salvaged from
        // a file that fails to parse.
        Assert.False(s.HasKey("a"));
        Assert.True(log.Sink.ErrorCount >= 1);
        // Exactly one copy lies beside the settings file, with its content unchanged, and the log
        // names it so that a user can find it.
        var aside = Assert.Single(DamagedFiles.Copies(Path.GetDirectoryName(SettingsPath)!, "settings.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Sink.Entries, e => e.Message.Contains(Path.GetFileName(aside)));

        // Setting the damaged file aside frees the path, so later changes persist normally.
        s.SetInt("a", 5);
        Assert.Equal(5, new FileSettingsStore(SettingsPath).GetInt("a"));
    }

    public static TheoryData<string> OddFiles => new() { "over the cap", "link to a device", "fifo", "unreadable" };

    // What the store does with a settings file it must not trust: the game goes on with defaults, and nothing the user
    // had (the file, or what a link points at) is written over by the changes that follow.
    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_settings_file_that_cannot_be_taken_as_it_is_is_never_written_over(string kind)
    {
        var dir = Path.GetDirectoryName(SettingsPath)!;
        Directory.CreateDirectory(dir);
        var target = folder.Combine("elsewhere.json");
        File.WriteAllText(target, """{"ints":{"kept":1}}""");
        Action<string>? beforeOpen = null;
        switch (kind)
        {
            case "over the cap":
                // The value alone is as long as the limit, so the JSON around it pushes the file
                // over.
                File.WriteAllText(SettingsPath, "{\"strings\":{\"big\":\"" + new string('x', (int)BoundedFile.SettingsLimit) + "\"}}");
                break;
            // Reading /dev/zero never reaches an end, so an unbounded read would use up memory.
            case "link to a device": File.CreateSymbolicLink(SettingsPath, "/dev/zero"); break;
            // Opening a fifo for reading blocks until a writer appears, and none ever does here.
            case "fifo": SpecialFiles.MakeFifo(SettingsPath); break;
            case "unreadable":
                File.WriteAllText(SettingsPath, """{"ints":{"kept":1}}""");
                // Throwing from the hook gives a denied read without depending on file modes,
                // which don't bind a privileged user.
                beforeOpen = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
                break;
        }
        using var log = new TestLog();

        var s = new FileSettingsStore(SettingsPath, beforeOpen); // must not hang or run out of memory
        Assert.False(s.HasKey("kept"));
        // Counted before any change is made: loading reports the problem as one error in each of
        // the four cases.
        Assert.Equal(1, log.Sink.ErrorCount);
        // Two changes in a row, so that the checks for a single "kept in memory only" entry below
        // prove the notice isn't repeated for each change.
        s.SetInt("volume", 3);
        s.SetInt("volume", 4);
        Assert.Equal(4, s.GetInt("volume"));

        switch (kind)
        {
            case "over the cap": // set aside whole, a fresh file in its place
                var aside = Assert.Single(DamagedFiles.Copies(dir, "settings.json"));
                // The copy still exceeds the limit, so it was not cut down to what a bounded read
                // would take.
                Assert.True(new FileInfo(aside).Length > BoundedFile.SettingsLimit);
                Assert.Equal(4, new FileSettingsStore(SettingsPath).GetInt("volume"));
                break;
            case "link to a device":
                // The link itself must survive; replacing it with a regular file would lose what
                // the user set up.
                Assert.Equal("/dev/zero", new FileInfo(SettingsPath).LinkTarget);
                Assert.Single(log.Sink.Entries, e => e.Message.Contains("are kept in memory only"));
                break;
            case "fifo": // treated as no file: the first write replaces it with a regular one
                Assert.Equal(FileKind.Regular, BoundedFile.Probe(SettingsPath, out _, out _));
                Assert.Equal(4, new FileSettingsStore(SettingsPath).GetInt("volume"));
                break;
            case "unreadable":
                // The old content stays although two changes were made, because the store never
                // learned what the file held.
                Assert.Equal("""{"ints":{"kept":1}}""", File.ReadAllText(SettingsPath));
                Assert.Single(log.Sink.Entries, e => e.Message.Contains("are kept in memory only"));
                break;
        }
        Assert.Equal("""{"ints":{"kept":1}}""", File.ReadAllText(target));
    }

    [Fact]
    public void An_unreadable_file_that_goes_away_is_written_again()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, "{}");
        using var log = new TestLog();
        // The hook throws on each call, so this store can't read the file at any time; "a"
        // therefore lives only in memory.
        var s = new FileSettingsStore(SettingsPath, _ => throw new IOException("Input/output error"));
        s.SetInt("a", 1);
        Assert.Equal("{}", File.ReadAllText(SettingsPath));

        File.Delete(SettingsPath);
        // With the file gone there is nothing left to protect. This change writes the whole state,
        // so "a" from the blocked period reaches the disk along with "b".
        s.SetInt("b", 2);
        var again = new FileSettingsStore(SettingsPath);
        Assert.Equal((1, 2), (again.GetInt("a"), again.GetInt("b")));
    }

    [Fact]
    public void Entries_of_the_wrong_type_are_skipped_and_the_rest_loaded()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        // One good entry per section sits among five bad ones: a fraction, a string and a number
        // above the int maximum of 2147483647 under "ints", a string under "floats" and a number
        // under "strings". The whole number 2 is valid as a float.
        File.WriteAllText(SettingsPath, """{"ints":{"ok":1,"frac":1.5,"text":"2","big":99999999999},"floats":{"f":2,"s":"x"},"strings":{"t":"y","n":3}}""");
        using var log = new TestLog();

        var s = new FileSettingsStore(SettingsPath);

        Assert.Equal(1, s.GetInt("ok"));
        Assert.Equal(2f, s.GetFloat("f"));
        Assert.Equal("y", s.GetString("t"));
        foreach (var skipped in new[] { "frac", "text", "big", "s", "n" }) Assert.False(s.HasKey(skipped));
        // One log entry for each skipped value, 3 + 1 + 1.
        Assert.Equal(5, log.Sink.Entries.Count);
        Assert.False(File.Exists(SettingsPath + ".bad"));
    }

    [Fact]
    public void Non_finite_floats_are_stored_as_zero()
    {
        using var log = new TestLog();
        var s = new FileSettingsStore(SettingsPath);
        s.SetFloat("x", float.NaN);
        // The default of -1 tells a stored zero from a missing key. JSON has no NaN, so the value
        // is replaced in memory as well as on disk, and both reads agree.
        Assert.Equal(0f, s.GetFloat("x", -1f));
        Assert.Equal(0, JsonHelper.Parse(File.ReadAllText(SettingsPath)).Child("floats").GetInt("x", -1));
        Assert.Single(log.Sink.Entries);
        _ = JsonNode.Parse(File.ReadAllText(SettingsPath)); // the file stays valid JSON
    }
}
