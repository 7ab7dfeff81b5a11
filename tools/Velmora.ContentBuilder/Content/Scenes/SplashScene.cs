using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Scenes;

/// <summary>The first scene of the build: a camera over a full-screen picture, and the intro clip it plays.</summary>
public static class SplashScene
{
    public const string Name = "SplashScene";
    public const string Path = "scenes/splash";
    public const string IntroPath = "videos/intro";
    public const string Picture = "sprites/rooms/bg_home";

    public static void Add(AuthoringContext ctx, BundleBuilder bundle, string fontFile)
    {
        bundle.AddVideo(IntroPath, IntroClip.Fps, IntroClip.Render(fontFile));
        // The picture (1024 x 576 at 50 pixels per unit) is wider and taller than the camera's 16:9 view of 10 units.
        ctx.Scene(bundle, Path, Name, new[]
        {
            Obj("Main Camera").At(0, 0, -50).Camera(5),
            Obj("Background").At(0, 0, 10).Sprite(Picture),
        });
    }
}
