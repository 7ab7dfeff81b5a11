/*
 * Opens the kitchen over a stored document that has been spoiled in one of several ways and checks
 * that play goes on from the packaged copy. A single theory prepares the user folder, spoils the
 * kitchen file, opens the room, compares it with a baseline taken from a clean run, and then
 * leaves the room so that it is saved. Each case names a log text and a Fate, which says whether
 * the stored file is moved aside, left alone or overwritten by that save. Neighbouring files act
 * as witnesses that nothing else was touched.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>The packaged kitchen opened over a stored copy that is damaged, odd or unreadable.</summary>
public class RoomDocumentFaultTests
{
    private const string Kitchen = "premade_rooms/Kitchen.json";
    private const string Hall = "premade_rooms/Hall.json";

    /// <summary>What the child sees in a kitchen opened from the packaged copy: each object's name and place.</summary>
    private static readonly Lazy<List<string>> PackagedKitchen = new(() =>
    {
        // Runs once, at the first use of the value, in a new user folder that has no stored
        // kitchen. The result is a finished list of strings, so it stays usable after the game is
        // disposed.
        var user = UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            return Seen(game.Open("Kitchen"));
        }
        finally { Remove(user); }
    });

    /// <summary>
    /// Two decimals hide tiny float differences, and the ordinal sort makes the order in the
    /// hierarchy irrelevant. A cup at (1.25, -8.5) becomes "Cup 1.25 -8.50".
    /// </summary>
    private static List<string> Seen(InteractiveSystem s) => s.Object.GetComponentsInChildren<IObject>()
        .Select(o => string.Create(CultureInfo.InvariantCulture, $"{o.Name} {o.Transform.Position.X:0.00} {o.Transform.Position.Y:0.00}"))
        .Order(StringComparer.Ordinal).ToList();

    /// <summary>What becomes of the stored file.</summary>
    public enum Fate { SetAside, LeftAsItIs, ReplacedBySave }

    /// <summary>
    /// Each row holds the kind of damage, which the switch in the test turns into a file, a piece
    /// of the expected log message, and the fate. Regular files with bad content are set aside;
    /// things that are not plain readable files are not moved.
    /// </summary>
    public static TheoryData<string, string, Fate> Cases => new()
    {
        { "truncated", "is damaged (it does not parse)", Fate.SetAside },
        { "empty", "is damaged (it does not parse)", Fate.SetAside },
        { "binary", "is damaged (it does not parse)", Fate.SetAside },
        { "wrong root", "is damaged (its root is not an object)", Fate.SetAside },
        { "items not a list", "is damaged (\"items\" is not a list)", Fate.SetAside },
        { "camera not numbers", "is damaged (\"cameraLocalPos\" is not three numbers)", Fate.SetAside },
        { "over the cap", "is damaged (larger than 64 MiB)", Fate.SetAside },
        { "a folder", "is not a regular file", Fate.LeftAsItIs },
        { "a FIFO", "is not a regular file", Fate.ReplacedBySave },
        { "a link", "passes through a symbolic link", Fate.LeftAsItIs },
        { "unreadable", "Cannot read \"premade_rooms/Kitchen.json\"", Fate.LeftAsItIs },
    };

    // For each case: the game goes on, says what it did, the kitchen opens as packaged, and leaving it writes nothing
    // over the child's other documents and settings (nor over what could not be read).
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stored_room_that_cannot_be_used_opens_from_the_packaged_copy_and_loses_nothing_else(string kind, string logLine, Fate fate)
    {
        var expected = PackagedKitchen.Value; // before this test's runtime: the baseline's run ends its own
        var user = UserFolder();
        try
        {
            var storage = Path.Combine(user, StorageManager.FolderName);
            var kitchen = Path.Combine(storage, "premade_rooms", "Kitchen.json");
            var hall = Path.Combine(storage, "premade_rooms", "Hall.json");
            var outside = Path.Combine(user, "elsewhere.json");
            Directory.CreateDirectory(Path.GetDirectoryName(kitchen)!);
            const string hallText = """{"items":[],"cameraLocalPos":[2,-5,-50]}""";
            // The hall document, the settings and the file outside the storage folder are
            // witnesses: their contents are checked again after the kitchen has been saved.
            File.WriteAllText(hall, hallText);
            File.WriteAllText(Path.Combine(user, GameBoot.SettingsFileName), """{"ints":{"Global_volume":3}}""");
            File.WriteAllText(outside, "{\"items\":[]}");
            var packaged = File.ReadAllText(Path.Combine(AssetDatabasePackaged(), "Storage", "premade_rooms", "Kitchen.json"));
            // This case needs a hook in the running game, so the switch only notes it and the hook
            // is set once the game exists.
            bool unreadable = false;
            switch (kind)
            {
                // Half of a JSON object lacks its closing brace, so it cannot parse: of 1000
                // characters the first 500 stay.
                case "truncated": File.WriteAllText(kitchen, packaged[..(packaged.Length / 2)]); break;
                case "empty": File.WriteAllText(kitchen, ""); break;
                case "binary": File.WriteAllBytes(kitchen, [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF, 0xFE, 0x7B, 0x01]); break;
                case "wrong root": File.WriteAllText(kitchen, "[1,2,3]"); break;
                case "items not a list": File.WriteAllText(kitchen, """{"items":{"a":1}}"""); break;
                case "camera not numbers": File.WriteAllText(kitchen, """{"items":[],"cameraLocalPos":"left"}"""); break;
                case "over the cap":
                    // One byte over the limit, the smallest size that must be refused.
                    using (var f = File.Create(kitchen)) f.SetLength(BoundedFile.DocumentLimit + 1); // sparse: no 64 MiB written
                    break;
                // The entry inside gives the folder contents to lose, and Snapshot would show it
                // missing.
                case "a folder": Directory.CreateDirectory(Path.Combine(kitchen, "inside")); break;
                case "a FIFO": SpecialFiles.MakeFifo(kitchen); break;
                // The link points at a valid document, so the refusal comes from the link itself
                // and not from what it leads to.
                case "a link": File.CreateSymbolicLink(kitchen, outside); break;
                case "unreadable": File.WriteAllText(kitchen, packaged); unreadable = true; break;
            }
            // Taken before the game starts, as opening the room may already move the file.
            var before = Snapshot(kitchen);

            using var game = new PackagedGame(user);
            // Set after the start and before the room is opened, so the room's read is what fails.
            // The file on disk stays readable to the test itself, which compares it later.
            if (unreadable) StorageManager.Locations.External.BeforeOpen = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
            var room = game.Open("Kitchen");
            // Names and places must equal the clean run's, whatever the stored copy held.
            Assert.Equal(expected, Seen(room));
            Assert.Contains(game.Host.LogCapture.Entries, e => e.Message.Contains(logLine));

            var copies = DamagedFiles.Copies(Path.GetDirectoryName(kitchen)!, "Kitchen.json");
            if (fate == Fate.SetAside)
            {
                var aside = Assert.Single(copies);
                // The copy set aside must match the damaged file, so the child's data is moved and
                // not rewritten.
                Assert.Equal(before, Snapshot(aside));
                Assert.Contains(game.Host.LogCapture.Entries, e => e.Message.Contains($"moved to \"premade_rooms/{Path.GetFileName(aside)}\""));
            }
            else Assert.Empty(copies);

            game.Back(); // the kitchen is saved on the way out
            Assert.Equal("StartScene", game.Runtime.Scenes.ActiveScene?.Name);
            Assert.Equal(hallText, File.ReadAllText(hall));
            // The volume of 3 written before the start must still be there after the run.
            Assert.Equal(3, JsonNode.Parse(File.ReadAllText(Path.Combine(user, GameBoot.SettingsFileName)))!["ints"]!["Global_volume"]!.GetValue<int>());
            Assert.Equal("{\"items\":[]}", File.ReadAllText(outside));
            // What was left alone must survive the save too. In the other cases the save has put a
            // regular file at this path, which must parse and have items if the baseline had any;
            // a FIFO still standing there would block this read.
            if (fate == Fate.LeftAsItIs) Assert.Equal(before, Snapshot(kitchen));
            else Assert.Equal(expected.Count > 0, JsonNode.Parse(File.ReadAllText(kitchen))!["items"]!.AsArray().Count > 0);
            // Since the stored file could not be read, the save is skipped with a warning instead
            // of overwriting it.
            if (unreadable) Assert.Contains(game.Host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not saved"));
        }
        finally { Remove(user); }
    }

    /// <summary>What a path is and holds, for before-and-after comparisons (a link by its target, a folder by its entries).</summary>
    private static string Snapshot(string path)
    {
        // The link test comes first because the later checks could follow the link and describe
        // its target. The folder test comes before the probe, which would only report it as not
        // regular.
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target) return "link " + target;
        if (Directory.Exists(path)) return "folder " + string.Join(",", Directory.EnumerateFileSystemEntries(path).Select(Path.GetFileName));
        if (BoundedFile.Probe(path, out var size, out _) != FileKind.Regular) return "special";
        // Above 1 MiB (1,048,576 bytes) only the size is compared, which keeps the oversized case
        // from being read into memory.
        if (size > 1 << 20) return "large " + size;
        return Convert.ToHexString(File.ReadAllBytes(path));
    }

    private static string AssetDatabasePackaged() => Velmora.Engine.Content.AssetDatabase.PackagedDataFolder()!;

    private static string UserFolder() => Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));

    private static void Remove(string user)
    {
        // A folder that was never created raises an IOException subtype and is ignored as well, so
        // clean-up cannot hide the test's own result.
        try { Directory.Delete(user, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
