using System.Numerics;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The build palette in a real window, driven with X input: in the kitchen the create button slides the panel in, the
/// first card (the table with its chairs) is dragged into the room, and the window is closed. The next run finds the
/// second table where it was let go.
/// </summary>
[Collection(WindowTestCollection.Name)]
public class BuildPaletteEndToEndTests(ITestOutputHelper output)
{
    // The palette as the content places it (tools/Velmora.ContentBuilder/Content/BuildMode/BuildModeContent.cs): hidden, its
    // origin is at the view's right edge and the create button 0.8 left of it, 1 below the top; shown, it lies 8 further
    // left, and the first card of a list stands 2.6 right of its origin and 2.85 below the camera's height.
    private const float CreateLeft = 0.8f, CreateY = -1f, PanelWidth = 8f, FirstCardX = 2.6f, FirstCardY = -2.85f;
    private static readonly Vector2 Drop = new(-3f, -7.6f);

    [SkippableFact]
    public void A_card_dragged_out_of_the_palette_stands_in_the_kitchen_after_a_close_and_a_restart()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-palette-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var document = Path.Combine(dataDir, "Storage", "premade_rooms", "Kitchen.json");
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.OpenKitchen();
                var g = XWindows.Geometry(run.Window);
                float halfWidth = 5f * g.Width / g.Height;
                run.Tap(new Vector2(halfWidth - CreateLeft, CreateY));
                Thread.Sleep(1500); // the panel slides in
                run.Drag(new Vector2(halfWidth - PanelWidth + FirstCardX, FirstCardY), Drop, lift: false);
                output.WriteLine(run.Close());
            }
            var tables = Tables(document, "after the close");
            Assert.Equal(2, tables.Count);
            var added = tables[^1];
            Assert.InRange(added["pos"]![0]!.GetValue<float>(), Drop.X - 1.5f, Drop.X + 1.5f);

            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.OpenKitchen();
                output.WriteLine(run.Close());
            }
            Assert.Equal(2, Tables(document, "after a restart").Count);
            KitchenEndToEndTests.NoErrorLogged(dataDir);
        }
        finally
        {
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    // The papers' category button, the seventh down the strip of the shown panel (0.6 right of the panel's origin, its
    // centre 3.33 above the view's bottom edge once the strip has closed up to fit), and the back wall left of the panel.
    private const float PapersX = 0.6f, PapersY = -8.33f;
    private static readonly Vector2 OnWall = new(-3f, -2f);

    [SkippableFact]
    public void A_wall_paper_brushed_onto_the_kitchen_wall_is_there_after_a_close_and_a_restart()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-paper-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var document = Path.Combine(dataDir, "Storage", "premade_rooms", "Kitchen.json");
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.OpenKitchen();
                var g = XWindows.Geometry(run.Window);
                float halfWidth = 5f * g.Width / g.Height;
                run.Tap(new Vector2(halfWidth - CreateLeft, CreateY));
                Thread.Sleep(1500);
                run.Tap(new Vector2(halfWidth - PanelWidth + PapersX, PapersY));
                Thread.Sleep(1000);
                run.Drag(new Vector2(halfWidth - PanelWidth + FirstCardX, FirstCardY), OnWall, lift: false);
                Thread.Sleep(2500); // the reveal
                output.WriteLine(run.Close());
            }
            string paper = WallPaper(document, "after the close");
            Assert.False(string.IsNullOrEmpty(paper), "the wall kept no paper");

            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.OpenKitchen();
                output.WriteLine(run.Close());
            }
            Assert.Equal(paper, WallPaper(document, "after a restart"));
        }
        finally
        {
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    private string? WallPaper(string document, string when)
    {
        Assert.True(File.Exists(document), $"No kitchen document {when}.");
        var text = File.ReadAllText(document);
        output.WriteLine($"{when}: {text}");
        Assert.DoesNotContain("templates/buildmode/", text); // no paper brush saved as an object
        return JsonNode.Parse(text)!["SkinnedBG"]?["Wall"]?["spriteGuid"]?.GetValue<string>();
    }

    /// <summary>The kitchen's tables in the saved document, in document order (the packaged one first).</summary>
    private List<JsonNode> Tables(string document, string when)
    {
        Assert.True(File.Exists(document), $"No kitchen document {when}.");
        var text = File.ReadAllText(document);
        output.WriteLine($"{when}: {text}");
        var items = JsonNode.Parse(text)!["items"]!.AsArray();
        string guid = items.First(i => i!["name"]!.GetValue<string>() == "KitchenTable")!["guid"]!.GetValue<string>();
        return items.Where(i => i!["guid"]?.GetValue<string>() == guid).Select(i => i!).ToList();
    }
}
