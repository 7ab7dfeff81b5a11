/*
 * Exercises StorageManager against the folders of a TestGame and checks which copy of a document
 * it returns, what it writes and what it refuses. Reads look first in the storage folder, then for
 * a built-in resource, then in the packaged folder, and end at the caller's default; writes and
 * deletes touch the storage folder alone. The TestGame also supplies settings and a log, and is
 * created first because the manager takes its locations from the current runtime. Refusals and
 * failures come back as false, null or the default rather than as exceptions.
 */
using Velmora.Engine.Headless;
using System.Reflection;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class StorageManagerTests
{
    [Fact]
    public void Reads_take_the_stored_file_else_the_built_in_resource_else_the_default()
    {
        using var game = new TestGame();
        // Resources lie under a Storage sub-folder of the resources folder, while packaged files
        // sit directly in the packaged folder under the name that is asked for.
        TestGame.Put(game.ResourcesFolder, "Storage/premade_rooms/Mansion01.json", "resource");
        TestGame.Put(game.PackagedFolder, "premade_rooms/Mansion01.json", "packaged");

        Assert.Equal("resource", StorageManager.ReadNow("premade_rooms/Mansion01.json", "default"));
        // The write puts a copy in the storage folder, which from then on comes before the other
        // two in the search.
        Assert.True(StorageManager.Write("premade_rooms/Mansion01.json", "stored"));
        Assert.Equal("stored", StorageManager.ReadNow("premade_rooms/Mansion01.json", "default"));

        Assert.Equal("default", StorageManager.ReadNow("premade_rooms/Mansion02.json", "default"));
        // The default is returned as given, null included; the byte reader takes no default and
        // answers null for a missing file.
        Assert.Null(StorageManager.ReadNow("premade_rooms/Mansion02.json", null));
        Assert.Null(StorageManager.ReadBytesNow("premade_rooms/Mansion02.json"));
        Assert.Equal("stored"u8.ToArray(), StorageManager.ReadBytesNow("premade_rooms/Mansion01.json"));
        Assert.Equal(0, game.Log.ErrorCount);
    }

    [Fact]
    public void A_document_only_packaged_is_read_behind_the_stored_file_and_the_resource()
    {
        using var game = new TestGame();
        TestGame.Put(game.PackagedFolder, "CharacterBehaviour/0f3a", "{\"packaged\":1}");
        TestGame.Put(game.PackagedFolder, "SystemTabs.json", "{\"packaged\":2}");
        // SystemTabs.json exists in both built-in places, so getting the "resource" text shows
        // that resources are tried before packaged files. 0f3a has no resource and falls through
        // to its packaged copy.
        TestGame.Put(game.ResourcesFolder, "Storage/SystemTabs.json", "{\"resource\":2}");

        Assert.Equal("{\"packaged\":1}", StorageManager.ReadNow("CharacterBehaviour/0f3a", null));
        Assert.Equal(1, StorageManager.ReadJsonNow("CharacterBehaviour/0f3a")!["packaged"]!.GetValue<int>());
        Assert.Equal("{\"resource\":2}", StorageManager.ReadNow("SystemTabs.json", null));
        Assert.True(StorageManager.Write("CharacterBehaviour/0f3a", "{\"stored\":1}"));
        Assert.Equal("{\"stored\":1}", StorageManager.ReadNow("CharacterBehaviour/0f3a", null));
        Assert.Equal("default", StorageManager.ReadNow("CharacterBehaviour/none", "default"));
        Assert.Equal(0, game.Log.ErrorCount);
    }

    [Fact]
    public void A_resource_is_found_by_its_name_without_extension_and_an_exact_name_wins()
    {
        using var game = new TestGame();
        // The file ends in .txt and the request in .json, yet it is found, because resources are
        // matched with the extension dropped.
        TestGame.Put(game.ResourcesFolder, "Storage/building.txt", "with extension");
        TestGame.Put(game.ResourcesFolder, "Storage/CustomCharacters/SLOT_1", "exact");
        // Both files reduce to the name SLOT_1, so the one whose full name equals the request has
        // to win, or the answer would be ambiguous.
        TestGame.Put(game.ResourcesFolder, "Storage/CustomCharacters/SLOT_1.json", "with extension");

        Assert.Equal("with extension", StorageManager.ReadNow("building.json", null));
        Assert.Equal("exact", StorageManager.ReadNow("CustomCharacters/SLOT_1", null));
    }

    [Fact]
    public void Documents_round_trip_with_culture_invariant_numbers_and_first_writes_create_folders()
    {
        using var game = new TestGame();
        // German writes a decimal comma. A writer that followed the culture would turn 1.5 into
        // 1,5, which JSON reads as two array elements.
        using var culture = new CultureScope("de-DE");
        var doc = new JsonObject { ["cameraLocalPos"] = new JsonArray(1.5f, -0.25f, -50f) };

        Assert.False(Directory.Exists(game.StorageFolder));
        // This first write has to create the storage folder and its CustomCharacters sub-folder.
        // The name has no extension, and none is added.
        Assert.True(StorageManager.Write("CustomCharacters/SLOT_3", JsonHelper.ToCompactString(doc)));
        Assert.True(File.Exists(Path.Combine(game.StorageFolder, "CustomCharacters", "SLOT_3")));

        var back = StorageManager.ReadJsonNow("CustomCharacters/SLOT_3");
        Assert.Equal(new System.Numerics.Vector3(1.5f, -0.25f, -50f), back.GetVector3("cameraLocalPos"));
        // The whole number -50f is written as -50, without a decimal part, and the compact text
        // has no spaces.
        Assert.Equal("""{"cameraLocalPos":[1.5,-0.25,-50]}""", StorageManager.ReadNow("CustomCharacters/SLOT_3", null));
    }

    [Fact]
    public void Documents_written_as_bytes_from_the_tree_hold_the_text_writers_bytes_and_read_back_whole()
    {
        using var game = new TestGame();
        // Mixes values that strain a JSON writer: quotes, a line break, accented letters, an emoji
        // that takes two UTF-16 units, fractions, booleans and null.
        JsonObject Room(int count) => new()
        {
            ["name"] = "Zoë's \"café\"\n🐱",
            ["items"] = new JsonArray(Enumerable.Range(0, count).Select(i => (JsonNode)new JsonObject
            {
                ["guid"] = "ä" + i, ["pos"] = new JsonArray(i * 0.1f, -i, 0f), ["on"] = i % 2 == 0, ["tag"] = null,
            }).ToArray()),
        };
        // Small, then large enough to grow the reused buffer past the large-object size, then small again.
        foreach (int count in new[] { 1, 3000, 2 })
        {
            var doc = Room(count);
            Assert.True(StorageManager.WriteJson("rooms/Kitchen.json", doc));
            var onDisk = File.ReadAllBytes(Path.Combine(game.StorageFolder, "rooms", "Kitchen.json"));
            // Compares the whole file, so in the last pass any bytes left in the buffer from the
            // 3000-item document would show up after the 2-item one.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(JsonHelper.ToCompactString(doc)), onDisk);
            // ReadDocument also reports where the text came from; Stored rules out that a built-in
            // copy answered.
            var back = StorageManager.ReadDocument("rooms/Kitchen.json");
            Assert.Equal(DocumentSource.Stored, back.Source);
            // JsonNode compares by reference, so the two trees are compared through their compact
            // text.
            Assert.Equal(JsonHelper.ToCompactString(doc), JsonHelper.ToCompactString(back.Node));
            Assert.Equal(JsonHelper.ToCompactString(doc), StorageManager.ReadNow("rooms/Kitchen.json", null));
        }
        Assert.Equal(0, game.Log.ErrorCount);
    }

    /// <summary>
    /// Names that climb with "..", are absolute, use backslashes or control characters, are empty,
    /// hold an empty or "." segment, or pass through a link. {root} is a placeholder because the
    /// game's root folder is known only once the test runs; the test replaces it.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        "../outside.json",
        "../../outside.json",
        "rooms/../../outside.json",
        "{root}/outside.json",
        "{root}/user/Storage/../outside.json",
        "..\\outside.json",
        "rooms\\x.json",
        "x\u0000.json",
        "x\n.json",
        "",
        "rooms//x.json",
        "./x.json",
        "link/outside.json",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_hostile_name_never_reads_writes_or_deletes_outside_the_storage_folder(string pattern)
    {
        using var game = new TestGame();
        var name = pattern.Replace("{root}", game.Root);
        // These files lie at places the names could lead to, so a read that got out would return
        // "secret" instead of "default".
        TestGame.Put(game.Root, "outside.json", "secret");
        TestGame.Put(game.Root, "user/outside.json", "secret");
        TestGame.Put(game.Root, "data/outside.json", "secret");
        Directory.CreateDirectory(game.StorageFolder);
        Directory.CreateSymbolicLink(Path.Combine(game.StorageFolder, "link"), game.Root);
        // Taken after the set-up so that it includes the three files above. Comparing it again at
        // the end reveals a new file as well as a changed or deleted one.
        var before = Snapshot(game.Root);

        Assert.False(StorageManager.Write(name, "overwritten"));
        Assert.False(StorageManager.Write(name, [1, 2, 3]));
        Assert.Equal("default", StorageManager.ReadNow(name, "default"));
        Assert.Null(StorageManager.ReadBytesNow(name));
        Assert.Null(StorageManager.ReadJsonNow(name));
        Assert.False(StorageManager.IsFileExist(name));
        Assert.Null(StorageManager.GetFullPath(name));
        Assert.False(StorageManager.Delete(name));
        StorageManager.EraseEverything(name);
        // Read works as a sequence that leaves its result in data, so it is stepped to its end by
        // hand here, without a scene to run it.
        var read = StorageManager.Read(name, "default");
        for (var steps = read.Read(); steps.MoveNext();) { }
        Assert.Equal("default", read.data);

        Assert.Equal(before, Snapshot(game.Root));
        // A refusal is logged as a warning, so a caller's bad name leaves a trace although the
        // methods just return false, null or the default.
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Rejected file name", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lists each file as path=content. Links are skipped, since the one in the storage folder
    /// leads back to the root and would be walked again. Naming the attributes to skip also
    /// replaces the default set, so hidden files are included. The order in which a folder is
    /// listed is not guaranteed, hence the ordinal sort.
    /// </summary>
    private static string[] Snapshot(string root) => Directory
        .EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint })
        .Select(f => f + "=" + File.ReadAllText(f)).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_full_path_inside_the_storage_folder_is_taken_as_its_relative_name()
    {
        using var game = new TestGame();
        Assert.True(StorageManager.Write("custom_rooms/4.json", "room"));
        // ExternalLocation ends in a slash, so appending the relative name gives a full path.
        var full = StorageManager.ExternalLocation + "custom_rooms/4.json";
        Assert.True(StorageManager.IsFileExist(full));
        Assert.Equal(full, StorageManager.GetFullPath("custom_rooms/4.json"));
        // The full path deletes the same file that was written under its relative name; the second
        // call returns false because nothing is left to delete.
        Assert.True(StorageManager.Delete(full));
        Assert.False(StorageManager.Delete(full));
        Assert.False(StorageManager.Delete(StorageManager.ExternalLocation)); // the folder itself is no file
    }

    [Fact]
    public void An_interrupted_write_leaves_the_old_document_intact()
    {
        using var game = new TestGame();
        Assert.True(StorageManager.Write("SystemTabs.json", """{"v":1}"""));

        // The process dies after the new text reached the temporary file, before it replaced the document.
        var hook = typeof(FileStore).GetProperty("BeforeCommit", BindingFlags.Instance | BindingFlags.NonPublic)!;
        hook.SetValue(game.External, (Action<string>)(_ => throw new IOException("simulated crash")));
        // The exception from the hook does not reach the caller: Write returns false and logs the
        // one error counted below.
        Assert.False(StorageManager.Write("SystemTabs.json", """{"v":2}"""));
        hook.SetValue(game.External, null);

        Assert.Equal("""{"v":1}""", StorageManager.ReadNow("SystemTabs.json", null));
        Assert.Equal(1, game.Log.ErrorCount);
        // The old document is the only file in the folder, so the temporary file was removed after
        // the failure.
        Assert.Equal(["SystemTabs.json"], Directory.GetFiles(game.StorageFolder).Select(Path.GetFileName));
    }

    [Fact]
    public void Delete_erase_and_emptiness_touch_only_the_storage_folder()
    {
        using var game = new TestGame();
        TestGame.Put(game.PackagedFolder, "Apartment_Tutorial.json", "packaged");
        Assert.True(StorageManager.IsStorageEmpty()); // the folder does not exist yet
        Assert.False(StorageManager.Delete("Apartment_Tutorial.json"));
        Assert.True(File.Exists(Path.Combine(game.PackagedFolder, "Apartment_Tutorial.json")));

        StorageManager.Write("Apartment_Tutorial.json", "a");
        StorageManager.Write("CustomCharacters/SLOT_1", "slot");
        StorageManager.Write("CustomCharacters/SLOT_2", "slot");
        Assert.True(StorageManager.IsStorageEmpty()); // one file directly in it; sub-folders do not count
        // This is the second file directly in the folder: one still gave true above, two give
        // false, and the SLOT files counted in neither case.
        StorageManager.Write("building.json", "b");
        Assert.False(StorageManager.IsStorageEmpty());

        Assert.True(StorageManager.Delete("Apartment_Tutorial.json"));
        Assert.False(StorageManager.Delete("Apartment_Tutorial.json"));

        // Without an argument, the files directly in the storage folder go and those in
        // sub-folders stay: building.json is removed, SLOT_1 is not.
        StorageManager.EraseEverything();
        Assert.Null(StorageManager.ReadNow("building.json", null));
        Assert.Equal("slot", StorageManager.ReadNow("CustomCharacters/SLOT_1", null));

        // Given the location itself, the files in sub-folders go too, but the sub-folders remain
        // as empty folders.
        StorageManager.EraseEverything(StorageManager.ExternalLocation);
        Assert.Null(StorageManager.ReadNow("CustomCharacters/SLOT_1", null));
        Assert.True(Directory.Exists(Path.Combine(game.StorageFolder, "CustomCharacters")));
        // A folder that does not exist is passed over without an error, as the count of 0 shows.
        StorageManager.EraseEverything("NoSuchFolder");
        Assert.Equal(0, game.Log.ErrorCount);
    }

    [Fact]
    public void A_stored_document_that_does_not_parse_is_kept_aside_before_the_default_is_used()
    {
        using var game = new TestGame();
        // The text stops in the middle of an array, so it exists but cannot be parsed, which is a
        // different case from a missing file.
        StorageManager.Write("CharacterPalette.json", """{"characters":[""");
        TestGame.Put(game.ResourcesFolder, "Storage/SystemTabs.json", "{oops");

        Assert.Null(StorageManager.ReadJsonNow("CharacterPalette.json"));
        // The damaged text is moved, not deleted: its content survives under another name, and the
        // original name is free for the next write.
        var aside = Assert.Single(DamagedFiles.Copies(game.StorageFolder, "CharacterPalette.json"));
        Assert.Equal("""{"characters":[""", File.ReadAllText(aside));
        Assert.True(game.Log.Contains($"moved to \"{Path.GetFileName(aside)}\""));
        Assert.False(File.Exists(Path.Combine(game.StorageFolder, "CharacterPalette.json")));

        Assert.Null(StorageManager.ReadJsonNow("SystemTabs.json")); // a packaged resource is never copied
        Assert.Empty(DamagedFiles.Copies(game.StorageFolder, "SystemTabs.json"));
        Assert.Null(StorageManager.ReadJsonNow("FavouritesTab.json")); // missing: no error
    }

    [Fact]
    public void Existence_full_paths_and_new_file_names_look_at_both_folders()
    {
        using var game = new TestGame();
        TestGame.Put(game.PackagedFolder, "photo2.png", "p");
        TestGame.Put(game.ResourcesFolder, "Storage/photo4.png", "r");
        StorageManager.Write("photo1.png", "s");

        Assert.True(StorageManager.IsFileExist("photo1.png"));
        Assert.True(StorageManager.IsFileExist("photo2.png"));
        // The lookup covers the storage and packaged folders, so photo4.png, which exists just as
        // a resource, counts as missing.
        Assert.False(StorageManager.IsFileExist("photo4.png"));
        Assert.Equal(StorageManager.ExternalLocation + "photo1.png", StorageManager.GetFullPath("photo1.png"));
        Assert.Equal(StorageManager.InternalLocation + "photo2.png", StorageManager.GetFullPath("photo2.png"));
        Assert.Null(StorageManager.GetFullPath("photo9.png"));
        // The miss is logged with the packaged path, although the storage folder does not hold the
        // file either.
        Assert.True(game.Log.Contains(StorageManager.InternalLocation + "photo9.png Doesn't exist"));

        // Numbers 1 and 2 are taken, one in each folder, so 3 is the first free one. It is
        // remembered in the settings, so the next call gives 4 although photo3.png was never
        // written. The resource photo4.png does not block that number.
        Assert.Equal("photo3.png", StorageManager.GetNewFileName("photo", ".png"));
        Assert.Equal(3, game.Settings.GetInt("lastGeneratedIndex"));
        Assert.Equal("photo4.png", StorageManager.GetNewFileName("photo", ".png"));
    }

    [Fact]
    public void Each_runtime_has_its_own_locations()
    {
        using var first = new TestGame();
        using var second = new TestGame();
        // The locations follow whichever runtime is current at the time of the call, so switching
        // it switches the folders without any reset of the manager.
        EngineRuntime.Current = first.Runtime;
        StorageManager.Write("building.json", "first");
        EngineRuntime.Current = second.Runtime;
        Assert.False(StorageManager.IsFileExist("building.json"));
        EngineRuntime.Current = first.Runtime;
        Assert.Equal("first", StorageManager.ReadNow("building.json", null));
    }

    [Fact]
    public void A_runtime_with_data_folders_uses_their_standard_layout()
    {
        using var game = new TestGame();
        using var host = new Velmora.Engine.Headless.HeadlessHost();
        // This runtime is given no locations of its own, just the two base folders from which the
        // manager has to work them out.
        host.Runtime.SetService(new DataFolders(Path.Combine(game.Root, "home"), Path.Combine(game.Root, "data")));
        TestGame.Put(game.PackagedFolder, "building.json", "packaged");
        TestGame.Put(game.ResourcesFolder, "Storage/SystemTabs.json", "resource");

        // Stored documents go to Storage below the first folder. Both locations end in a slash, so
        // callers can append a relative name directly.
        Assert.Equal(Path.Combine(game.Root, "home", "Storage") + "/", StorageManager.ExternalLocation);
        Assert.Equal(game.PackagedFolder + "/", StorageManager.InternalLocation);
        Assert.True(StorageManager.IsFileExist("building.json"));
        Assert.Equal("resource", StorageManager.ReadNow("SystemTabs.json", null));
    }
}
