/*
 * Runs the home controller frame by frame on a headless host and samples what it animates. Bare
 * builds the host, its services and a controller with two plain buttons; each test then steps once
 * so the controller has started before anything is measured. One test records both buttons for 15
 * seconds and checks time windows, the other drives the music fade and counts its frames.
 */
using System.Numerics;
using Velmora.Engine.Audio;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

/// <summary>The home controller on a bare object: its idle cycles, the music fade and the log switch.</summary>
public class HomeControllerTests
{
    /// <summary>
    /// The root stays inactive while the controller is added and its buttons are assigned, so it
    /// first becomes active with both in place. The caller owns the returned host and must dispose
    /// it.
    /// </summary>
    private static (HeadlessHost host, HomeScreenPlayBtn home) Bare(bool development)
    {
        var host = new HeadlessHost();
        host.Runtime.SetService<ISettingsStore>(new MemorySettingsStore());
        host.Runtime.SetService<IPlatformInfo>(new FixedPlatformInfo { IsDevelopmentBuild = development });
        host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        host.Runtime.Scenes.LoadNow("Main");
        var root = new SceneObject("Home");
        root.SetActive(false);
        var home = root.AddComponent<HomeScreenPlayBtn>();
        home.playButton = new SceneObject("Play", root).Transform;
        home.ccButton = new SceneObject("Creator", root).Transform;
        root.SetActive(true);
        return (host, home);
    }

    [Fact]
    public void Each_button_bounces_once_per_seven_seconds_after_its_leading_pause()
    {
        var (host, home) = Bare(development: true);
        using var _ = host;
        host.Step(); // started: the cycles begin in this frame
        var play = new List<(double T, float Scale, float Turn)>();
        var cc = new List<(double T, float Scale, float Turn)>();
        double t0 = host.Runtime.Time.TimeAsDouble;
        for (int i = 0; i < 60 * 15; i++)
        {
            host.Step();
            double t = host.Runtime.Time.TimeAsDouble - t0;
            play.Add((t, home.playButton!.LocalScale.X, home.playButton.LocalEulerAngles.Z));
            cc.Add((t, home.ccButton!.LocalScale.X, home.ccButton.LocalEulerAngles.Z));
        }
        // An empty window would also count as still, so the windows must contain samples; at 60
        // frames a second, 0 to 1.95 holds over a hundred.
        static bool Still(List<(double T, float Scale, float Turn)> s, double from, double to) =>
            s.Where(x => x.T > from && x.T < to).All(x => Math.Abs(x.Scale - 1f) < 1e-4f && Math.Abs(x.Turn) < 1e-3f);
        static bool Moves(List<(double T, float Scale, float Turn)> s, double from, double to) =>
            s.Where(x => x.T > from && x.T < to).Any(x => x.Scale > 1.05f) && s.Where(x => x.T > from && x.T < to).Any(x => Math.Abs(x.Turn) > 3f);
        // Play pauses 2 s and moves for 1 s, then again 7 s later, at 9. The creator button does
        // the same from 4 and 11. The 0.05 s margins allow about three frames of drift.
        Assert.True(Still(play, 0, 1.95) && Moves(play, 2, 3) && Still(play, 3.05, 8.95) && Moves(play, 9, 10));
        Assert.True(Still(cc, 0, 3.95) && Moves(cc, 4, 5) && Still(cc, 5.05, 10.95) && Moves(cc, 11, 12));
        Assert.True(host.Runtime.Logger.Enabled);

        EngineObject.Destroy(home.Object);
        host.Step();
        Assert.True(home.playSequence!.IsKilled && !home.playSequence.IsComplete);
    }

    [Theory]
    [InlineData(1f, 1f, 61)]
    [InlineData(0.5f, 0.6f, 31)]
    [InlineData(0f, 0.8f, 0)]
    [InlineData(-1f, 0.8f, 0)]
    public void The_music_rises_from_a_fifth_to_its_target(float duration, float target, int frames)
    {
        var (host, home) = Bare(development: false);
        using var _ = host;
        host.Step();
        Assert.False(host.Runtime.Logger.Enabled); // not a development build: the log is switched off
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Volume = 0.2f;
        var volumes = new List<float>();
        var fade = home.StartSequence(home.StartFade(source, duration, target));
        // Volume is read before each step, so the first sample already contains one frame of fade:
        // for 1 s up to 1, 0.2 + 0.8 / 60 = 0.2133. The cap of 200 turns an endless fade into a
        // failed range check.
        while (fade.IsRunning && volumes.Count < 200) { volumes.Add(source.Volume); host.Step(); }
        Assert.Equal(target, source.Volume);
        Assert.InRange(volumes.Count, Math.Max(frames, 1) - 1, Math.Max(frames, 1) + 1);
        if (duration > 0) Assert.Equal(0.2f + (1f / 60f) / duration * (target - 0.2f), volumes[0], 4);
    }
}
