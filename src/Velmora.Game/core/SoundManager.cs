using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// Plays the game's sound effects by sound id, one at a time (a new effect cuts the previous one), and fades the scene
/// music. Clips are looked up in the sound table, loaded by asset path and cached until the next scene's runtime clears
/// the cache. The scene music is the scene runtime's own audio source; build mode swaps its clip with a cross-fade.
/// </summary>
public sealed class SoundManager : Component
{
    /// <summary>The effect player.</summary>
    public AudioSource? audioPlayer;
    public readonly Dictionary<string, AudioClip> soundsDictionary = new(StringComparer.Ordinal);
    public SoundDataScriptable? soundDataScriptable;
    /// <summary>When true no effect plays.</summary>
    public bool audioDisabled;
    public AudioSource? sceneAudioPlayer;
    /// <summary>The music source's volume when its scene opened; fades end there.</summary>
    public float defaultSceneAudioVolume = 1f;
    /// <summary>The music to go back to after a temporary change.</summary>
    public AudioClip? defaultSceneAudioClip;

    protected override void OnCreated()
    {
        if (audioPlayer is not { Alive: true }) audioPlayer = Object.GetComponent<AudioSource>();
    }

    /// <summary>Empties the clip cache (every scene runtime does when it is created).</summary>
    public void Init() => soundsDictionary.Clear();

    /// <summary>The clip of a sound id: cached, else loaded through the sound table (and cached); none when not found.</summary>
    public AudioClip? GetAudioClip(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        if (soundsDictionary.TryGetValue(id, out var cached)) return cached;
        var path = soundDataScriptable?.GetSoundPath(id) ?? "";
        if (path.Length == 0) return null;
        var clip = AssetLoader.instance?.LoadAssetByPath<AudioClip>(path);
        if (clip is not null) soundsDictionary[id] = clip;
        return clip;
    }

    /// <summary>Plays the effect of a sound id at <paramref name="volume"/> (the player's volume), cutting the one playing.</summary>
    public void PlayOneShot(string? id, float volume)
    {
        if (string.IsNullOrEmpty(id) || audioDisabled) return;
        var clip = GetAudioClip(id);
        var player = Player;
        if (clip is null || player is null) return;
        player.Volume = volume;
        PlayOneShot(clip, 1f);
    }

    /// <summary>Stops the effect player, cutting whatever it plays, and plays <paramref name="clip"/> once at the volume scale.</summary>
    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip is null || audioDisabled) return;
        var player = Player;
        if (player is null) return;
        player.Stop();
        player.PlayOneShot(clip, volume);
    }

    /// <summary>The scene runtime hands over its music source when its scene has opened; its clip becomes the default.</summary>
    public void SetSceneAudioPlayer(AudioSource? source)
    {
        sceneAudioPlayer = source;
        if (source is null) return;
        defaultSceneAudioVolume = source.Volume;
        defaultSceneAudioClip = source.Clip;
    }

    /// <summary>Remembers the music playing now as the default and cross-fades to <paramref name="newClip"/>.</summary>
    public void ChangeBgAudio(AudioClip? newClip, float fadeSpeed)
    {
        var source = SceneMusic;
        if (source is null) return;
        // A fade still running is finished first, so the clip remembered is the one it was heading for.
        CompleteFades(source);
        defaultSceneAudioClip = source.Clip;
        FadeInOutAudio(newClip, fadeSpeed);
    }

    /// <summary>Cross-fades back to the remembered default music.</summary>
    public void ResetSceneAudioToDefault(float fadeSpeed)
    {
        if (SceneMusic is null) return;
        FadeInOutAudio(defaultSceneAudioClip, fadeSpeed);
    }

    /// <summary>
    /// The music cross-fade: every fade still running is brought to its end at once (its completion runs); the volume
    /// falls to 0 over <paramref name="fadeSpeed"/> seconds (InQuad), then <paramref name="clip"/> plays from its start
    /// and the volume rises back to the scene's volume over the same time (OutCubic).
    /// </summary>
    public void FadeInOutAudio(AudioClip? clip, float fadeSpeed)
    {
        var source = SceneMusic;
        if (source is null) return;
        CompleteFades(source);
        float target = defaultSceneAudioVolume;
        source.FadeVolume(0f, fadeSpeed, Easing.EaseInQuad, () =>
        {
            source.Clip = clip;
            source.Play();
            source.FadeVolume(target, fadeSpeed, Easing.EaseOutCubic);
        });
    }

    /// <summary>Enables or disables the effect player; a disabled player plays nothing.</summary>
    public void ToggleAudioSource(bool value)
    {
        var player = Player;
        if (player is not null) player.Enabled = value;
    }

    public void MuteSoundCallBack() => AudioListener.Volume = 0f;

    public void PlaySoundCallBack() => AudioListener.Volume = GameManager.GlobalVolume;

    /// <summary>True while a music fade runs.</summary>
    public bool IsFading => SceneMusic is { IsFading: true };

    private AudioSource? Player => Live(audioPlayer);

    private AudioSource? SceneMusic => Live(sceneAudioPlayer);

    private static AudioSource? Live(AudioSource? source) => source is { Alive: true } ? source : null;

    private static void CompleteFades(AudioSource source)
    {
        // Completing the fade-out starts the fade-in; that one is completed as well.
        for (int guard = 0; guard < 8 && source.IsFading; guard++) source.CompleteFades();
    }
}
