/*
 * Checks that project settings parsed from JSON take each supplied key and keep the built-in
 * default wherever a value has the wrong shape.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests.Content;

public class ProjectSettingsLoaderTests
{
    [Fact]
    public void Reads_every_key_and_keeps_defaults_for_bad_ones()
    {
        using var host = new HeadlessHost();
        var good = ProjectSettingsLoader.Parse(ContentJson.TryParse("""
            {"sortingLayers": ["Default", "Back"], "physicsLayers": ["Default", "Touch"], "buildList": ["Splash", "Start"],
             "fixedStepRate": 60, "referenceResolution": [1280, 720], "bundles": ["core", "ui"]}
            """u8, "test"));
        Assert.Equal(new[] { "Default", "Back" }, good.SortingLayers);
        Assert.Equal(1, good.LayerIndex("Touch"));
        Assert.Equal(new[] { "Splash", "Start" }, good.BuildList);
        Assert.Equal((60, 1280f, 720f), (good.FixedStepRate, good.ReferenceWidth, good.ReferenceHeight));
        Assert.Equal(new[] { "core", "ui" }, good.Bundles);

        // Malformed in three ways: a number among layer names, a negative rate, and a string where
        // a pair of numbers belongs.
        var bad = ProjectSettingsLoader.Parse(ContentJson.TryParse("""{"physicsLayers": [1], "fixedStepRate": -5, "referenceResolution": "big"}"""u8, "test"));
        var defaults = new Velmora.Engine.Core.ProjectSettings();
        Assert.Equal(defaults.PhysicsLayers, bad.PhysicsLayers);
        Assert.Equal((defaults.FixedStepRate, defaults.ReferenceWidth), (bad.FixedStepRate, bad.ReferenceWidth));
        // Three entries for three malformed keys; the capture also spans the first parse, so good
        // keys and absent ones must log nothing.
        Assert.Equal(3, host.LogCapture.Entries.Count);
    }
}
