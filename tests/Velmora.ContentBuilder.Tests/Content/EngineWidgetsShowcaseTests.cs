/*
 * Drives the packaged widget scene with simulated taps and drags and reads the results back from
 * the headless host's render, audio and log records. The one test is a single ordered session:
 * bundles are opened, the scene is loaded and stepped, then draw order, the click sound and the
 * recycling grid are checked in turn. Taps and drags are followed by extra steps before results
 * are asserted. Two helpers find a cell's text by entry index and a rect by object name.
 */
using System.Numerics;
using Velmora.ContentBuilder.Content;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.ContentBuilder.Tests.Content;

/// <summary>The packaged widget scene, loaded from the built data folder on the headless host (1920 x 1080 screen).</summary>
public class EngineWidgetsShowcaseTests : IClassFixture<RebuildFixture>
{
    private readonly RebuildFixture fx;

    public EngineWidgetsShowcaseTests(RebuildFixture fx) { this.fx = fx; }

    [Fact]
    public void The_panel_stands_among_the_sprites_its_tiles_click_and_the_grid_scrolls_through_a_thousand_cells()
    {
        // Using the type forces the game assembly to load before the scene does, so a search of
        // the loaded assemblies by type name can find it.
        Assert.NotNull(typeof(Velmora.Game.NumberedGridCells).Assembly);
        using var host = new HeadlessHost(ProjectSettingsLoader.Load(fx.Folder));
        var assets = host.Runtime.GetSystem<AssetDatabase>();
        assets.DataFolder = fx.Folder;
        foreach (var name in host.Runtime.Project.Bundles) Assert.NotNull(assets.Open(name));
        Assert.NotNull(host.Runtime.Scenes.LoadNow(EngineWidgetsShowcase.SceneName));
        host.Step(2);
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level != LogLevel.Info);

        // Far cat, the panel's graphics, near ball: the world canvas is sorted by its z among the sprites.
        var world = host.Render.WorldItems().Select(i => i.SourceName).Distinct().ToList();
        Assert.Equal("Cat (far)", world[0]);
        Assert.Equal("Ball (near)", world[^1]);
        Assert.Contains("Tile 1", world);

        // A tap on the first tile, through the world camera, plays the click.
        var tile = SceneQuery(host, "Tile 1");
        Span<Vector3> corners = stackalloc Vector3[4];
        tile.GetWorldCorners(corners);
        // Corners 0 and 2 are diagonal, so half their sum is the tile's centre; the tap needs
        // screen coordinates, hence the camera.
        var screen = Camera.Main(host.Runtime)!.WorldToScreenPoint((corners[0] + corners[2]) / 2);
        host.Tap(0, new Vector2(screen.X, screen.Y));
        host.Step(2);
        Assert.Equal("click", Assert.Single(host.Audio.Find(AudioOperation.Play)).Clip);

        var grid = host.Runtime.Scenes.ActiveScene!.FindFirst<RecycledGridList>()!;
        Assert.Equal(EngineWidgetsShowcase.CellCount, grid.ItemCount);
        // Cells are made for what shows, not per entry, so the count stays far below ItemCount.
        Assert.True(grid.Cells.Count < 100, $"{grid.Cells.Count} cells made for a thousand entries");
        // Labels count from one while indexes count from zero: index 0 reads 1 and index 999 reads
        // 1000.
        Assert.Equal("1", Number(grid, 0));
        // Drags upward until the last entry shows.
        for (int n = 0; n < 60 && grid.CellFor(999) is null; n++) host.Drag(0, new Vector2(1450, 100), new Vector2(1450, 1000), frames: 5);
        host.Step(2);
        Assert.Equal("1000", Number(grid, 999));
        // Having scrolled to the end, the grid must have given up the first entry's cell.
        Assert.Null(grid.CellFor(0));
    }

    private static string Number(RecycledGridList grid, int index) => grid.CellFor(index)!.Object.GetComponentInChildren<Label>(true)!.Text;

    private static RectTransform SceneQuery(HeadlessHost host, string name)
    {
        RectTransform? found = null;
        foreach (var root in host.Runtime.Scenes.ActiveScene!.RootObjects)
            root.Walk(o => { if (o.Name == name && o.Transform is RectTransform r) found = r; return found is null; });
        return found ?? throw new InvalidOperationException(name + " not found");
    }
}
