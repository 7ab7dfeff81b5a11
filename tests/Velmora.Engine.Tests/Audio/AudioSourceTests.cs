/*
 * Checks audio sources against the list of operations that the headless host's audio keeps, so no
 * sound device is needed. Setup gives a source with a 0.5 s clip, which lasts 30 frames at pitch
 * 1; a test calls the source, steps the host and reads both the source's own state and the
 * recorded operations. Ends of clips and fades are counted in stepped frames and not in real time.
 * The last test puts a failing backend in the place of the recording one.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A mono clip of <paramref name="seconds"/> at 1 kHz sample rate (enough for timing; nothing is heard).</summary>
    private static AudioClip Clip(string name, float seconds) =>
        new(new short[(int)(seconds * 1000)], 1, 1000) { Name = name };

    /// <summary>
    /// Returns without a step, as Play already works on a source that has not seen a frame. The
    /// source's name matters because play records carry it.
    /// </summary>
    private static (HeadlessHost host, AudioSource source) Setup(string name = "Player")
    {
        var host = new HeadlessHost();
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = Clip("music", 0.5f);
        return (host, source);
    }

    /// <summary>
    /// Holds the plays of one-shots as well as those of the source's own clip, so counts made from
    /// it include both.
    /// </summary>
    private static List<AudioRecord> Plays(HeadlessHost host) => host.Audio.Find(AudioOperation.Play);

    /// <summary>
    /// frames = 30 / pitch, so pitch 2 gives 15; -1 marks the looping case, which has no end to
    /// wait for.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 30)]
    [InlineData(2f, false, 15)]
    [InlineData(0.5f, false, 60)]
    [InlineData(1f, true, -1)]
    public void Playing_lasts_the_clip_length_over_the_pitch_on_the_frame_clock(float pitch, bool loop, int frames)
    {
        var (host, source) = Setup();
        source.Pitch = pitch;
        source.Loop = loop;
        host.Step();
        source.Play();
        var play = Assert.Single(Plays(host));
        Assert.Equal(("Player", "music", 1f, pitch, host.Frame), (play.Source, play.Clip, play.Volume, play.Pitch, play.Frame));

        if (frames < 0)
        {
            // Ten times the clip's length, long enough to show that the loop does not run out.
            host.Step(300);
            Assert.True(source.IsPlaying);
            return;
        }
        // Stops one frame short of the end, so the two checks pin the end to a single frame.
        host.Step(frames - 1);
        Assert.True(source.IsPlaying);
        host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_from_the_start_and_stop_cuts_one_shots_too()
    {
        var (host, source) = Setup();
        source.Play();
        host.Step(20);
        source.Play();
        host.Step(20);
        Assert.True(source.IsPlaying); // 40 frames after the first start, 20 after the restart of a 30-frame clip
        Assert.Equal(2, Plays(host).Count);

        source.Loop = true;
        source.Play();
        // The one-shots last 120 frames each, so after 10 frames they still play beside the
        // looping clip and the count is three.
        source.PlayOneShot(Clip("click", 2f));
        source.PlayOneShot(Clip("ding", 2f));
        host.Step(10);
        Assert.Equal(3, host.Audio.PlayingCount);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, host.Audio.PlayingCount);
        // Only the one-shots' voices are disposed by Stop; the source's own voice is silenced but
        // kept.
        Assert.Equal(new[] { "click", "ding" }, host.Audio.Find(AudioOperation.Dispose).Select(r => r.Clip));

        // The effect player's pattern: stop whatever plays, then play one sound once on it.
        source.PlayOneShot(Clip("pop", 0.1f));
        // IsPlaying also counts one-shots: the source's own clip was stopped above.
        Assert.True(source.IsPlaying);
        // 0.1 s is 6 frames, exactly the length of "pop".
        host.Step(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, host.Audio.LiveVoiceCount); // the ended one-shot is let go; the source's own voice stays
    }

    [Fact]
    public void One_shot_plays_at_the_volume_times_its_scale_and_leaves_the_volume_alone()
    {
        var (host, source) = Setup();
        source.Volume = 0.5f;
        // The scale multiplies the source's volume for this voice only: 0.5 * 0.5 = 0.25.
        source.PlayOneShot(Clip("click", 1f), 0.5f);
        Assert.Equal(0.25f, Assert.Single(Plays(host)).Volume);
        Assert.Equal(0.5f, source.Volume);

        source.Volume = 1f; // a one-shot follows the source's volume
        // The running voice receives a new volume, 1 * 0.5 = 0.5; the scale given at the start
        // still applies.
        Assert.Equal(0.5f, host.Audio.Find(AudioOperation.Volume).Last().Volume);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Disabled_source_or_inactive_object_plays_nothing_and_disabling_stops_it(bool deactivateObject)
    {
        var (host, source) = Setup();
        source.Play();
        Assert.True(source.IsPlaying);

        // Both ways of switching the source off must stop it at once, before a step.
        if (deactivateObject) source.Object.SetActive(false); else source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        source.PlayOneShot(Clip("click", 1f));
        host.Step();
        // The one record is from the Play made while the source was on; the two calls after it
        // left none.
        Assert.Single(Plays(host));
        Assert.Equal(0, host.Audio.PlayingCount);
    }

    [Fact]
    public void Listener_volume_scales_every_voice_including_running_ones()
    {
        var (host, source) = Setup();
        source.Volume = 0.8f;
        // Set to 0 before anything plays, so both voices must start silent and not merely be
        // turned down later.
        AudioListener.Volume = 0f;
        source.Play();
        source.PlayOneShot(Clip("click", 1f), 0.5f);
        Assert.All(Plays(host), p => Assert.Equal(0f, p.Volume));

        // Drops the earlier records, so the volumes found below come from the listener change
        // alone.
        host.Audio.Clear();
        AudioListener.Volume = 1f;
        // The source's own voice gets 0.8 * 1 and the one-shot 0.8 * 0.5 = 0.4, in the order they
        // were started.
        Assert.Equal(new[] { 0.8f, 0.4f }, host.Audio.Find(AudioOperation.Volume).Select(r => r.Volume));
        Assert.Equal(1f, host.Audio.ListenerVolume);
        Assert.Equal(0.8f, source.Volume);
    }

    [Fact]
    public void Play_on_create_is_off_by_default_so_scene_music_waits_for_the_game()
    {
        var host = new HeadlessHost();
        AudioSource? music = null, ambience = null;
        // The objects are created when the scene loads, so both variables stay null until LoadNow
        // has run the delegate.
        host.Runtime.Scenes.Register("Room", new DelegateSceneSource(_ =>
        {
            music = new SceneObject("Music").AddComponent<AudioSource>();
            music.Clip = Clip("theme", 5f);
            ambience = new SceneObject("Ambience").AddComponent<AudioSource>();
            ambience.Clip = Clip("birds", 5f);
            ambience.PlayOnCreate = true;
        }));
        host.Runtime.Scenes.LoadNow("Room");
        host.Step();
        Assert.False(music!.IsPlaying);
        Assert.True(ambience!.IsPlaying);
        Assert.Equal(new[] { "Ambience" }, Plays(host).Select(p => p.Source));
    }

    [Fact]
    public void Destroying_the_object_stops_its_sounds_and_kills_its_fades_silently()
    {
        var (host, source) = Setup();
        source.Loop = true;
        source.Play();
        // Lasts 180 frames and the other clip loops, so neither could have ended by itself within
        // the 90 frames stepped below.
        source.PlayOneShot(Clip("click", 3f));
        int callbacks = 0;
        source.FadeVolume(0f, 1f, onComplete: () => callbacks++);
        host.Step();

        EngineObject.Destroy(source.Object);
        // The fade would have completed after 60 frames; stepping past that shows its callback was
        // dropped and not just delayed.
        host.Step(90);
        Assert.Equal(0, host.Audio.PlayingCount);
        // Unlike Stop, destroying the object lets go of the source's own voice too.
        Assert.Equal(0, host.Audio.LiveVoiceCount);
        Assert.Equal(0, callbacks);
        Assert.Equal(0, host.Runtime.GetSystem<AudioSystem>().RunningFadeCount);
    }

    [Fact]
    public void Fade_follows_its_easing_on_the_frame_clock_and_completes_once()
    {
        var (host, source) = Setup();
        source.Volume = 0f;
        int done = 0;
        // The easing gets start, end and the elapsed fraction: half-way it gives 0 + 1 * 0.5 * 0.5
        // = 0.25.
        var fade = source.FadeVolume(1f, 0.5f, static (a, b, t) => a + (b - a) * t * t, () => done++); // InQuad
        host.Step(15);
        Assert.Equal(0.25f, source.Volume, 4);
        Assert.True(fade.IsRunning);

        host.Step(15);
        Assert.Equal(1f, source.Volume);
        Assert.True(fade.IsComplete && fade.WasCompleted);
        // Runs on after the end to show that the callback is not called again.
        host.Step(10);
        Assert.Equal(1, done);

        source.FadeVolume(0f, 0.5f); // no easing given: OutQuad
        host.Step(15);
        // OutQuad has covered 1 - 0.5 * 0.5 = 0.75 of the way at half time, so the volume has
        // fallen from 1 to 0.25.
        Assert.Equal(0.25f, source.Volume, 4);
    }

    [Fact]
    public void Complete_fades_brings_every_running_fade_to_its_end_with_callbacks_in_order_and_kill_runs_none()
    {
        var (host, source) = Setup();
        var other = new SceneObject("Other").AddComponent<AudioSource>();
        var order = new List<string>();
        // Two fades run on one source at the same time; a new one does not cancel the older.
        source.FadeVolume(0.2f, 1f, onComplete: () => order.Add("first"));
        source.FadeVolume(0.6f, 2f, onComplete: () =>
        {
            order.Add("second");
            source.FadeVolume(0.9f, 1f, onComplete: () => order.Add("started by a callback"));
        });
        other.FadeVolume(0f, 1f, onComplete: () => order.Add("other source"));
        host.Step(5);

        // Counts the two fades running when the call began, not the one started by the second
        // callback, and leaves the other source's fade alone.
        Assert.Equal(2, source.CompleteFades());
        Assert.Equal(new[] { "first", "second" }, order);
        Assert.Equal(0.6f, source.Volume); // the newest fade wins
        Assert.True(source.IsFading); // the fade a callback started runs on

        // Killing leaves the volume where it is and calls nothing, so "started by a callback" must
        // be missing from the order below.
        Assert.Equal(1, source.KillFades());
        Assert.False(source.IsFading);
        float held = source.Volume;
        // Also gives the other source's one-second fade time to finish normally, which is why its
        // callback now comes last.
        host.Step(120);
        Assert.Equal(held, source.Volume);
        Assert.Equal(new[] { "first", "second", "other source" }, order);
    }

    /// <summary>
    /// Fails at one of two points: when a voice is created, or, with ThrowOnCreate false, only once
    /// the created voice is played.
    /// </summary>
    private sealed class BrokenBackend : IAudioBackend
    {
        public bool ThrowOnCreate;
        public IAudioVoice? CreateVoice(AudioClip clip, string sourceName) =>
            ThrowOnCreate ? throw new InvalidOperationException("no audio hardware") : new BrokenVoice();
        public void SetListenerVolume(float volume) { }
    }

    /// <summary>
    /// Only Play throws; the other members do nothing, so a failure in that case can come from no
    /// other call.
    /// </summary>
    private sealed class BrokenVoice : IAudioVoice
    {
        public bool IsPlaying => false;
        public void Play() => throw new InvalidOperationException("device lost");
        public void Stop() { }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void SetLoop(bool loop) { }
        public void Dispose() { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_an_audio_device_the_game_goes_on_silent_and_logs_it_once(bool throwOnCreate)
    {
        var host = new HeadlessHost();
        // Replaces the recording backend before any source exists, so no voice comes from the old
        // one.
        host.Runtime.SetService<IAudioBackend>(new BrokenBackend { ThrowOnCreate = throwOnCreate });
        var a = new SceneObject("A").AddComponent<AudioSource>();
        var b = new SceneObject("B").AddComponent<AudioSource>();
        a.Clip = b.Clip = Clip("music", 1f);
        // Three rounds on two sources, through Play and PlayOneShot, repeat the failure often
        // enough to show that it is logged once for all of them.
        for (int i = 0; i < 3; i++)
        {
            a.Play();
            b.PlayOneShot(Clip("click", 1f));
            // Goes 0, 1, 0, so listener changes are also made while there is no sound.
            AudioListener.Volume = i % 2;
            host.Step();
        }
        Assert.False(a.IsPlaying || b.IsPlaying);
        Assert.True(host.Runtime.GetSystem<AudioSystem>().IsSilent);
        // Takes every entry above or below Info, so an extra warning of any wording would fail the
        // test; the error count below shows that this line is not an error.
        var line = Assert.Single(host.LogCapture.Entries, e => e.Level != LogLevel.Info);
        Assert.Contains("without sound", line.Message);
        Assert.Equal(0, host.LogCapture.ErrorCount);
    }
}
