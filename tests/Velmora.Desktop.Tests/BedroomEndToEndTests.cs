using System.IO.Compression;
using System.Numerics;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The built game in a real window: the bedroom opened by its tile, the cap on the dresser put on the user-made character
/// with X input, the window closed. The palette document names the cap for that character, and after a restart the
/// character still wears it.
/// </summary>
[Collection(WindowTestCollection.Name)]
public class BedroomEndToEndTests(ITestOutputHelper output)
{
    // The bedroom as the content places it (tools/Velmora.ContentBuilder/Content/Rooms/BedroomContent.cs): the cap on the
    // dresser's top (its foot at y -4.6), the user-made character standing at (1.5, -9.0). Taken, a thing rises 1.1 above
    // the finger: let go with the finger here, the cap's bottom lies over the character's chest.
    private static readonly Vector2 CapGrab = new(-6.95f, -4.4f), ChestDrop = new(1.5f, -8.2f);
    // The template character stands at (-2.1, -9.3); grabbed at its chest and let go here, it lies over the bed's mattress
    // (the bed at (-1.3, -6.6)). The cup lies at (-3.9, -9.8); let go here (it rises 0.5), it lies over the user-made
    // character's right hand, at its fist (1.08, -7.9).
    private static readonly Vector2 AdultGrab = new(-2.1f, -7.7f), BedDrop = new(-1.3f, -7.2f),
        CupGrab = new(-3.9f, -9.65f), HandDrop = new(1.08f, -8.4f);
    private const string AdultGuidPath = "templates/characters/adult";
    private const string UserKey = "CharacterBehaviour/5d0c3a6e-7f14-4b8e-9a51-2c7e6b9d4f10";

    [SkippableFact]
    public void A_hat_put_on_a_character_in_the_bedroom_is_saved_with_it_and_worn_after_a_restart()
    {
        var (app, root, dataDir) = Prepare();
        var palette = Path.Combine(dataDir, "Storage", "CharacterPalette.json");
        var cap = CapGuid();
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.Open("Bedroom");
                run.Drag(CapGrab, ChestDrop);
                output.WriteLine(run.Close());
            }
            Assert.Equal(cap, HatOf(palette, "after the close"));

            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.Open("Bedroom");
                output.WriteLine(run.Close());
            }
            Assert.Equal(cap, HatOf(palette, "after a restart"));

            var log = File.ReadAllLines(Path.Combine(dataDir, "logs", "velmora.log"));
            Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal));
            Assert.DoesNotContain(log, l => l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("NoAudioHardware", StringComparison.Ordinal));
        }
        finally
        {
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    [SkippableFact]
    public void A_character_put_to_bed_and_a_cup_in_a_hand_are_saved_and_back_after_a_restart()
    {
        var (app, root, dataDir) = Prepare();
        var palette = Path.Combine(dataDir, "Storage", "CharacterPalette.json");
        var tabs = Path.Combine(dataDir, "Storage", "SystemTabs.json");
        var adult = GuidOf(AdultGuidPath);
        var cup = GuidOf("templates/objects/cup");
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.Open("Bedroom");
                run.Drag(AdultGrab, BedDrop);
                run.Drag(CupGrab, HandDrop);
                output.WriteLine(run.Close());
            }
            for (int pass = 0; pass < 2; pass++)
            {
                var state = JsonNode.Parse(File.ReadAllText(tabs))!["premade_rooms/Bedroom"]!["characters"]![adult]!["CharacterState"]!;
                output.WriteLine($"pass {pass}: {state.ToJsonString()}");
                Assert.Equal("Sleep", state["name"]!.GetValue<string>());
                Assert.Equal(GuidOf("templates/furniture/bed"), state["bed"]!.GetValue<string>());
                var parts = JsonNode.Parse(File.ReadAllText(palette))![UserKey]!["parts"]!.AsObject();
                output.WriteLine($"pass {pass}: {parts.ToJsonString()}");
                Assert.Equal(cup, Assert.Single(parts).Value!["child"]!["guid"]!.GetValue<string>());
                if (pass == 1) break;
                using var again = new KitchenEndToEndTests.Run(app, dataDir, output);
                again.Open("Bedroom");
                output.WriteLine(again.Close());
            }

            var log = File.ReadAllLines(Path.Combine(dataDir, "logs", "velmora.log"));
            Assert.DoesNotContain(log, l => l.Contains("Exception", StringComparison.Ordinal) && !l.Contains("NoAudioHardware", StringComparison.Ordinal));
        }
        finally
        {
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    /// <summary>Skips without a window to drive; else the built game and a fresh folder for its user data.</summary>
    private static (string App, string Root, string DataDir) Prepare()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var root = Path.Combine(Path.GetTempPath(), "velmora-bedroom-e2e-" + Guid.NewGuid().ToString("N"));
        return (AppEndToEndTests.FindApp(), root, Path.Combine(root, "user"));
    }

    /// <summary>The hat the saved record of the user-made character names.</summary>
    private string HatOf(string palette, string when)
    {
        Assert.True(File.Exists(palette), $"No palette document {when}.");
        var text = File.ReadAllText(palette);
        output.WriteLine($"{when}: {text}");
        return JsonNode.Parse(text)![UserKey]!["wearables"]!["headWear"]!["guid"]!.GetValue<string>();
    }

    private static string CapGuid() => GuidOf("templates/characters/wear/cap");

    /// <summary>A template's GUID, from the packaged objects bundle's manifest.</summary>
    private static string GuidOf(string path)
    {
        using var bundle = ZipFile.OpenRead(Path.Combine(Velmora.Engine.Content.AssetDatabase.PackagedDataFolder(), "bundles", "objects.bundle"));
        using var stream = bundle.GetEntry("manifest.json")!.Open();
        var manifest = JsonNode.Parse(stream)!;
        return manifest["assets"]!.AsArray().Single(a => a!["path"]!.GetValue<string>() == path)!["guid"]!.GetValue<string>();
    }
}
