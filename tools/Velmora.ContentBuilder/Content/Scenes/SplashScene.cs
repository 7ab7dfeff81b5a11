using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Scenes;

/// <summary>The first scene of the build: a camera over a full-screen picture, the intro clip, and the splash controller
/// that plays it and then opens the next scene of the build.</summary>
public static class SplashScene
{
    public const string Name = "SplashScene";
    public const string Path = "scenes/splash";
    public const string IntroPath = "videos/intro";
    public const string Picture = "sprites/rooms/bg_home";

    public static void Add(AuthoringContext ctx, BundleBuilder bundle, string fontFile)
    {
        var intro = bundle.AddVideo(IntroPath, IntroClip.Fps, IntroClip.Render(fontFile));
        // The picture (1024 x 576 at 50 pixels per unit) is wider and taller than the camera's 16:9 view of 10 units.
        var roots = ctx.ToJson(new[]
        {
            Obj("Main Camera").At(0, 0, -50).Camera(5),
            Obj("Background").At(0, 0, 10).Sprite(Picture),
        }, Path);
        // The splash controller plays the intro over the picture, then opens the next scene of the build.
        roots.Add(CoreContent.SplashController(intro, LastId(roots) + 1));
        bundle.AddScene(Path, Name, roots);
    }

    private static int LastId(IEnumerable<JsonNode?> nodes)
    {
        int max = 0;
        foreach (var n in nodes)
        {
            if (n is JsonObject o)
            {
                if (o["id"] is JsonValue v && v.TryGetValue<int>(out var id)) max = Math.Max(max, id);
                max = Math.Max(max, LastId(o["components"] as JsonArray ?? new JsonArray()));
                max = Math.Max(max, LastId(o["children"] as JsonArray ?? new JsonArray()));
            }
        }
        return max;
    }
}
