/*
 * Drives the sound manager in a headless rig and reads the audio backend's record to see what was
 * asked of it. Each test calls rig.Start() before it uses the manager, and steps of rig.Host move
 * the fades forward. Effects go through one shared player, so a new effect replaces the one before
 * it, while background music fades between clips on the source handed to SetSceneAudioPlayer.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public class SoundManagerTests
{
    [Fact]
    public void A_later_effect_cuts_the_earlier_one()
    {
        using var rig = new CoreRig();
        rig.Start();
        rig.Sound.PlayOneShot("object spawn", 1f);
        rig.Sound.PlayOneShot("trash sound", 0.5f);
        rig.Host.Step();

        var player = rig.Sound.audioPlayer!;
        // Both calls fell in the same frame, yet one sound is left: the second reused the player,
        // whose volume is now 0.5 and not 1.
        Assert.Equal(1, rig.Audio.PlayingCount);
        Assert.Equal(0.5f, player.Volume);
        var plays = rig.Plays(player.Name);
        Assert.Equal(new[] { "spawn", "trash" }, plays.Select(p => p.Clip));
        Assert.Contains(rig.Audio.Find(AudioOperation.Stop, player.Name), r => r.Clip == "spawn");
    }

    [Fact]
    public void Clips_are_cached_per_scene_and_an_unknown_id_plays_nothing()
    {
        using var rig = new CoreRig();
        rig.Start();
        var sound = rig.Sound;
        var clip = sound.GetAudioClip("object spawn");
        sound.PlayOneShot("object spawn", 1f);
        Assert.Same(clip, sound.soundsDictionary["object spawn"]);

        sound.PlayOneShot("no such sound", 1f);
        sound.PlayOneShot("", 1f);
        Assert.False(sound.soundsDictionary.ContainsKey("no such sound"));
        // The count stays at the one play of "object spawn": neither the unknown id nor the empty
        // one reached the player.
        Assert.Single(rig.Plays(sound.audioPlayer!.Name));

        sound.audioDisabled = true;
        sound.PlayOneShot("trash sound", 1f);
        Assert.Single(rig.Plays(sound.audioPlayer!.Name));

        sound.Init();
        Assert.Empty(sound.soundsDictionary);
    }

    [Fact]
    public void A_cross_fade_asked_for_during_another_completes_it_first_and_ends_at_the_scene_volume()
    {
        using var rig = new CoreRig();
        rig.Start();
        var sound = rig.Sound;
        var music = rig.Runtime.Scenes.ActiveScene!.FindOnRoots<AudioSource>()!;
        var sceneClip = music.Clip;
        sound.SetSceneAudioPlayer(music);
        music.Play();
        var buildClip = sound.GetAudioClip("bg_create mode");

        sound.ChangeBgAudio(buildClip, 0.325f);
        rig.Host.Step(6); // 0.1 s into the fade-out
        // Strictly between 0 and the scene volume of 0.6 means the fade-out is under way, which
        // the next call needs in order to interrupt it.
        Assert.True(music.Volume is > 0f and < 0.6f);
        sound.ResetSceneAudioToDefault(0.325f);
        // The first fade was completed: the build clip started, and its fade-in jumped to the end.
        Assert.Contains(rig.Plays(music.Name), r => r.Clip == "build");
        Assert.Same(sceneClip, sound.defaultSceneAudioClip);

        rig.Host.StepUntil(() => !sound.IsFading, 120);
        Assert.Same(sceneClip, music.Clip);
        Assert.Equal(0.6f, music.Volume, 0.0001f);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_scene_music_source_brings_its_own_clip_as_the_default()
    {
        using var rig = new CoreRig();
        rig.Start();
        var sound = rig.Sound;
        var music = rig.Runtime.Scenes.ActiveScene!.FindOnRoots<AudioSource>()!;
        sound.SetSceneAudioPlayer(music);
        music.Clip = sound.GetAudioClip("bg_create mode");
        // The same source is passed again with another clip, so the default has to be read anew on
        // this call.
        sound.SetSceneAudioPlayer(music);
        Assert.Same(music.Clip, sound.defaultSceneAudioClip);

        var other = new SceneObject("Other").AddComponent<AudioSource>();
        other.Volume = 0.3f;
        sound.SetSceneAudioPlayer(other);
        // This source has no clip, so the reset ends at null and at the source's own volume of
        // 0.3, not at that of the music before it.
        sound.ResetSceneAudioToDefault(0.1f);
        rig.Host.StepUntil(() => !sound.IsFading, 60);
        Assert.Null(other.Clip);
        Assert.Equal(0.3f, other.Volume, 0.0001f);
    }
}
