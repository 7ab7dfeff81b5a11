using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public class SplashScreenTests
{
    private sealed class Splash : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public SceneObject? Panel;
        public SplashScreen? Controller;
        public FrameSequencePlayer? Player;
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
                if (frames is int n)
                {
                    var video = new SceneObject("Video", new RectTransform(), root);
                    video.AddComponent<Image>();
                    Player = video.AddComponent<FrameSequencePlayer>();
                    var clip = new VideoFrames { frameRate = 10f };
                    for (int i = 0; i < n; i++)
                        clip.frames.Add(new Sprite(new Texture2D(2, 2), new RectI(0, 0, 2, 2), new Vector2(0.5f)));
                    Player.clip = clip;
                }
            }));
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
        splash.Host.Step();
        Assert.False(splash.Host.Runtime.QuitRequested);
        splash.Controller!.exit = true;
        splash.Host.Step();
        Assert.True(splash.Host.Runtime.QuitRequested);
    }
}
