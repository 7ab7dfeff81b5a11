using System.Numerics;
using Velmora.ContentBuilder.Content;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;

namespace Velmora.ContentBuilder.Tests.Content;

/// <summary>The packaged showcase scene, loaded from the built data folder as the game does, on the headless host.</summary>
public class EngineShowcaseTests : IClassFixture<RebuildFixture>
{
    private readonly RebuildFixture fx;

    public EngineShowcaseTests(RebuildFixture fx) { this.fx = fx; }

    private HeadlessHost OpenShowcase()
    {
        // Component types resolve among the loaded assemblies; in the game the start-up has loaded the game's.
        Assert.NotNull(typeof(Velmora.Game.PointerTrace).Assembly);
        var host = new HeadlessHost(ProjectSettingsLoader.Load(fx.Folder));
        var assets = host.Runtime.GetSystem<AssetDatabase>();
        assets.DataFolder = fx.Folder;
        foreach (var name in host.Runtime.Project.Bundles) Assert.NotNull(assets.Open(name));
        Assert.True(host.Runtime.Scenes.IsRegistered(EngineShowcase.SceneName));
        Assert.NotNull(host.Runtime.Scenes.LoadNow(EngineShowcase.SceneName));
        host.Step(2);
        return host;
    }

    [Fact]
    public void Scene_loads_cleanly_and_draws_far_to_near_under_its_label_and_button()
    {
        using var host = OpenShowcase();
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level != LogLevel.Info);

        var world = host.Render.WorldItems();
        Assert.Equal(new[] { "Teddy bear (far)", "Cat (middle)", "Ball (near)" }, world.Select(i => i.SourceName));
        Assert.All(world, i => Assert.NotNull(i.Texture));

        var screen = host.Render.ScreenItems;
        Assert.Equal(new[] { "Hello label", "Sound button", "Caption" }, screen.Select(i => i.SourceName).Distinct());
        Assert.Equal(new[] { "Hello!", "Click" }, screen.Where(i => i.Kind == DrawKind.Text).Select(i => i.Text));
        // Headless, the screen is the 1920 x 1080 reference: canvas units are screen pixels. The button is drawn sliced,
        // nine quads from its bottom-left corner to its top-right one.
        var button = screen.Where(i => i.SourceName == "Sound button").ToList();
        Assert.Equal(9, button.Count);
        var (cx, cy) = EngineShowcase.ButtonCentre;
        var (w, h) = EngineShowcase.ButtonSize;
        Assert.Equal(new Vector2(cx - w / 2, cy - h / 2), button[0].P0);
        Assert.Equal(new Vector2(cx + w / 2, cy + h / 2), button[^1].P2);
    }

    [Fact]
    public void Button_click_plays_the_click_sound_and_presses_elsewhere_reach_the_pointer_trace()
    {
        using var host = OpenShowcase();
        var (cx, cy) = EngineShowcase.ButtonCentre;
        host.Tap(0, new Vector2(cx + 100, cy + 50));  // on the caption: not a raycast target, the button takes it
        host.Step(2);
        var play = Assert.Single(host.Audio.Find(AudioOperation.Play));
        Assert.Equal("click", play.Clip);
        Assert.Equal("Click sound", play.Source);
        Assert.DoesNotContain(host.LogCapture.Messages, m => m.StartsWith("Pointer 0:", StringComparison.Ordinal));

        host.Drag(0, new Vector2(960, 500), new Vector2(1160, 420), frames: 4);
        Assert.Contains("Pointer 0: down at (960, 500), 4 drag events moving (200, -80), up at (1160, 420)", host.LogCapture.Messages);
        Assert.Single(host.Audio.Find(AudioOperation.Play));
    }
}
