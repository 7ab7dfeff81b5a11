using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Content.Scenes;

/// <summary>Build index 1, after the splash: the town clip with its skip button (shown a second in), then the town map;
/// the saved-data guard runs here.</summary>
public static class IntroScene
{
    public const string Name = "IntroScene";
    public const string Path = "scenes/intro";
    public const string ClipPath = "videos/town_intro";

    public static void Add(BundleBuilder bundle)
    {
        var clip = bundle.AddVideo(ClipPath, TownIntroClip.Fps, TownIntroClip.Render());
        bundle.AddScene(Path, Name, CoreContent.IntroSceneRoots(clip));
    }
}
