/*
 * Plays the splash scene in a headless host and checks when the next scene opens relative to the
 * intro. The controller keeps the loading panel hidden while the clip plays, then lets the scene
 * named Next open; with no frames to show, Next opens straight away. The smaller tests build their
 * scenes from delegates through the Splash fixture, while the last one takes the clip, a text and
 * the Next scene from an in-memory asset bundle. Time moves as the host is stepped, in frames of
 * 1/60 s.
 */
using System.Text.Json.Nodes;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class Greeting : Component
{
    /// <summary>
    /// Filled by name from the "text" entry under "fields" in the scene JSON, so renaming it breaks
    /// the packaged test.
    /// </summary>
    public TextAsset? text;
}

public class SplashScreenTests
{
    /// <summary>
    /// Owns a host whose Splash scene is loaded by the constructor. The scene delegate fills
    /// Controller, Panel and Player, so they are null until LoadNow has run it, and Player stays
    /// null when no frames are given.
    /// </summary>
    private sealed class Splash : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public SceneObject? Panel;
        public SplashScreen? Controller;
        public FrameSequencePlayer? Player;
        /// <summary>
        /// Raised by the delegate of Next, so it tells a scene loaded once from one loaded twice.
        /// </summary>
        public int NextLoads;

        /// <param name="frames">Frames of the intro clip; none: the splash has no video player at all.</param>
        public Splash(int? frames)
        {
            var scenes = Host.Runtime.Scenes;
            scenes.BuildList.AddRange(new[] { "Splash", "Next" });
            scenes.Register("Next", new DelegateSceneSource(_ => NextLoads++));
            scenes.Register("Splash", new DelegateSceneSource(_ =>
            {
                var root = new SceneObject("Splash", new RectTransform());
                Controller = root.AddComponent<SplashScreen>();
                Panel = new SceneObject("LoadingPanel", new RectTransform(), root);
                Controller.loadingPanel = Panel;
                // null adds no player, while 0 adds one whose clip is empty: two separate ways of
                // having no intro.
                if (frames is int n)
                {
                    var video = new SceneObject("Video", new RectTransform(), root);
                    video.AddComponent<Image>();
                    Player = video.AddComponent<FrameSequencePlayer>();
                    // At 10 frames per second, 6 frames last 0.6 s, or 36 host frames, and 30
                    // frames last 3 s.
                    var clip = new VideoFrames { frameRate = 10f };
                    for (int i = 0; i < n; i++)
                        clip.frames.Add(new Sprite(new Texture2D(2, 2), new RectI(0, 0, 2, 2), new Vector2(0.5f)));
                    Player.clip = clip;
                }
            }));
            // Both sources have to be registered by now; the load runs the delegate at once, so
            // the fields are ready when the constructor returns.
            scenes.LoadNow("Splash");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_panel_is_hidden_while_the_intro_plays_and_shown_until_the_next_scene_has_loaded()
    {
        using var splash = new Splash(frames: 6);
        splash.Host.Step();
        Assert.True(splash.Player!.IsPlaying);
        Assert.False(splash.Panel!.ActiveSelf);
        var image = splash.Player.GetComponent<Image>()!;
        Assert.Same(splash.Player.clip!.frames[0], image.Sprite);

        Assert.True(splash.Host.StepUntil(() => !splash.Player.IsPlaying, 120));
        Assert.True(splash.Panel.ActiveSelf); // the load was asked for and runs at the end of this frame
        Assert.Equal(1, splash.NextLoads);
        Assert.True(splash.Host.LogCapture.Contains("Loading Intro Video"));

        splash.Host.Step();
        // The old scene's controller is gone and the count has not moved, so the splash did not
        // ask for the load again.
        Assert.False(splash.Controller!.Alive);
        Assert.Equal(1, splash.NextLoads);
        Assert.Equal("Next", splash.Host.Runtime.Scenes.ActiveScene?.Name);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(0)]
    public void Without_a_playable_intro_the_next_scene_opens_at_once(int? frames)
    {
        using var splash = new Splash(frames);
        splash.Host.Step(3);
        Assert.Equal(1, splash.NextLoads);
        Assert.Equal("Next", splash.Host.Runtime.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void The_exit_flag_asks_the_app_to_quit()
    {
        using var splash = new Splash(frames: 30);
        // 30 frames keep the intro running for 3 s, so the quit request below can come from the
        // flag and not from the end of the clip.
        splash.Host.Step();
        Assert.False(splash.Host.Runtime.QuitRequested);
        splash.Controller!.exit = true;
        splash.Host.Step();
        Assert.True(splash.Host.Runtime.QuitRequested);
    }

    /// <summary>
    /// Encodes a 2 by 2 picture of a single colour, so that reading pixel (0, 0) later is enough to
    /// tell which frame is on screen.
    /// </summary>
    private static byte[] Png(byte r, byte g, byte b)
    {
        var t = new Texture2D(2, 2);
        for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) t.SetPixel(x, y, Velmora.Engine.Core.Color.FromBytes(r, g, b));
        return ImageCodec.EncodePng(t);
    }

    [Fact]
    public void A_packaged_intro_plays_every_frame_for_its_length_while_the_next_scene_loads_behind_it()
    {
        using var host = new HeadlessHost();
        var db = host.Runtime.GetSystem<AssetDatabase>();
        // Has to come before the clip is loaded: it makes the kind under which videos/intro is
        // stored known to the database.
        VideoFrames.Register(db);
        // Starts at -1 so that a loader that never ran fails the range check at the end.
        long textLoadedAt = -1;
        int textLoads = 0;
        // The loader counts its calls and notes the current frame, which is how the test learns
        // that the text was loaded once, and when.
        db.RegisterLoader("text", ctx =>
        {
            textLoads++;
            textLoadedAt = host.Runtime.Time.FrameCount;
            return new TextAsset(ctx.ReadBytes()!);
        });
        var hello = AssetBundle.GuidFromPath("texts/hello");
        var next = new JsonObject
        {
            ["name"] = "Next",
            ["roots"] = new JsonArray(new JsonObject
            {
                ["name"] = "Greeter", ["id"] = 1,
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = typeof(Greeting).FullName, ["id"] = 2, ["fields"] = new JsonObject { ["text"] = new JsonObject { ["asset"] = hello } },
                }),
            }),
        };
        var bundle = new MemoryAssetBundle("intro")
            .AddJson("videos/intro", VideoFrames.Kind, new JsonObject { ["fps"] = 10 })
            .AddFile("assets/videos/frame_000.png", Png(255, 0, 0))
            .AddFile("assets/videos/frame_001.png", Png(0, 255, 0))
            .AddFile("assets/videos/frame_002.png", new byte[] { 1, 2, 3 }) // cannot be decoded
            .AddFile("assets/videos/frame_003.png", Png(0, 0, 255))
            .AddText("texts/hello", "text", "hello")
            .AddJson("scenes/Next", "scene", next);
        var scenes = host.Runtime.Scenes;
        // Next gets no scene source of its own here, so it has to come from the scenes/Next entry
        // of the bundle.
        scenes.BuildList.AddRange(new[] { "Splash", "Next" });
        Assert.True(db.Register(bundle));
        FrameSequencePlayer? player = null;
        Image? image = null;
        scenes.Register("Splash", new DelegateSceneSource(_ =>
        {
            var root = new SceneObject("Splash", new RectTransform());
            root.AddComponent<SplashScreen>();
            var video = new SceneObject("Video", new RectTransform(), root);
            image = video.AddComponent<Image>();
            player = video.AddComponent<FrameSequencePlayer>();
            player.clip = db.Load<VideoFrames>("videos/intro");
        }));
        scenes.LoadNow("Splash");
        // The picture that cannot be decoded still takes its place: 4 frames at 10 per second give
        // 0.4 s.
        Assert.Equal((4, 0.4f), (player!.clip!.FrameCount, player.clip.Length));

        // Each frame's colour as it is shown, until the intro ends (4 frames at 10 per second: 24 frames of 1/60 s).
        var shown = new List<string>();
        int frames = 0;
        // The test on frames == 0 lets the first step happen, since the player need not be playing
        // before it.
        while (player.IsPlaying || frames == 0)
        {
            host.Step();
            frames++;
            var c = image!.Sprite!.Texture.GetPixel(0, 0);
            var name = c.R > 0.5f ? "red" : c.G > 0.5f ? "green" : "blue";
            // A name is added when the colour changes, so the six or so host frames that show red
            // give one entry.
            if (shown.Count == 0 || shown[^1] != name) shown.Add(name);
            Assert.True(frames < 100, "the intro never ended");
        }
        Assert.Equal(new[] { "red", "green", "blue" }, shown); // the unreadable frame leaves the one before it in place
        Assert.InRange(frames, 24, 25);
        Assert.Equal(1, host.LogCapture.ErrorCount);
        Assert.True(host.LogCapture.Contains("frame_002.png"));

        // The next scene's asset was loaded while the intro played, and the scene is built from it.
        Assert.Equal(1, textLoads);
        // With 24 frames counted, the load has to fall in frames 1 to 22, so it cannot have waited
        // for the intro to end.
        Assert.InRange(textLoadedAt, 1, frames - 2);
        host.Step(2);
        Assert.Equal("Next", scenes.ActiveScene?.Name);
        var greeter = scenes.ActiveScene!.RootObjects.Single().GetComponent<Greeting>()!;
        Assert.Equal("hello", greeter.text!.Text);
        // Still 1: the scene was built with the text loaded earlier and did not load it a second
        // time.
        Assert.Equal(1, textLoads);
    }
}
