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
    // dresser's top (its foot at y -4.6), the user-made character standing at (1.5, -8.2). Taken, a thing rises 1.1 above
    // the finger: let go with the finger here, the cap's bottom lies over the character's chest.
    private static readonly Vector2 CapGrab = new(-6.95f, -4.4f), ChestDrop = new(1.5f, -7.4f);
    private const string UserKey = "CharacterBehaviour/5d0c3a6e-7f14-4b8e-9a51-2c7e6b9d4f10";

    [SkippableFact]
    public void A_hat_put_on_a_character_in_the_bedroom_is_saved_with_it_and_worn_after_a_restart()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the end-to-end run needs X (run under xvfb-run -a)");
        Skip.IfNot(XWindows.HasTool("xdotool"), "no xdotool: the end-to-end run needs it to drive the window");
        Skip.If(ChildProcess.DotnetHost is null, "the dotnet host was not found");
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-bedroom-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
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
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The hat the saved record of the user-made character names.</summary>
    private string HatOf(string palette, string when)
    {
        Assert.True(File.Exists(palette), $"No palette document {when}.");
        var text = File.ReadAllText(palette);
        output.WriteLine($"{when}: {text}");
        return JsonNode.Parse(text)![UserKey]!["wearables"]!["headWear"]!["guid"]!.GetValue<string>();
    }

    /// <summary>The cap's template GUID, from the packaged objects bundle's manifest.</summary>
    private static string CapGuid()
    {
        using var bundle = ZipFile.OpenRead(Path.Combine(Velmora.Engine.Content.AssetDatabase.PackagedDataFolder(), "bundles", "objects.bundle"));
        using var stream = bundle.GetEntry("manifest.json")!.Open();
        var manifest = JsonNode.Parse(stream)!;
        return manifest["assets"]!.AsArray().Single(a => a!["path"]!.GetValue<string>() == "templates/characters/wear/cap")!["guid"]!.GetValue<string>();
    }
}
