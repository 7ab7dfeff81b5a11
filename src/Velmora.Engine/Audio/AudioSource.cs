using Velmora.Engine.Content;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Audio;

/// <summary>
/// A sound player on a scene object: its own clip (played by <see cref="Play"/>, looping or not) and any number of
/// overlapping one-shots (<see cref="PlayOneShot"/>). No positional audio: every source is heard at its volume.
/// <list type="bullet">
/// <item>A disabled source, or one on an inactive object, plays nothing; disabling it or deactivating its object stops it.</item>
/// <item><see cref="PlayOnCreate"/> (off by default) plays the clip whenever the source becomes active, scene loads included.</item>
/// <item><see cref="Stop"/> stops the clip and cuts every one-shot. Destroying the object stops all its sounds and kills its fades.</item>
/// <item>The heard volume is <see cref="Volume"/> × the one-shot's scale × the listener volume (<see cref="AudioListener"/>);
/// one-shots follow later changes of <see cref="Volume"/> and <see cref="Pitch"/>.</item>
/// <item><see cref="IsPlaying"/> is true while the clip or any one-shot is heard.</item>
/// <item>Assigning a different <see cref="Clip"/> stops the clip that was playing.</item>
/// </list>
/// </summary>
public sealed class AudioSource : Component
{
    private struct OneShot
    {
        public IAudioVoice Voice;
        public float Scale;
    }

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private bool loop;
    private IAudioVoice? voice;
    private List<OneShot>? oneShots;
    private AudioSystem? system;
    internal bool Tracked;

    private AudioSystem Audio => system ??= Runtime.GetSystem<AudioSystem>();

    [Serialize]
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            DropMainVoice();
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    [Serialize]
    public float Volume
    {
        get => volume;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == volume) return;
            volume = v;
            RefreshVolumes();
        }
    }

    /// <summary>A playback rate factor (1 normal, 2 an octave up). Backends may limit the range they can play.</summary>
    [Serialize]
    public float Pitch
    {
        get => pitch;
        set
        {
            if (value == pitch || float.IsNaN(value)) return;
            pitch = value;
            if (voice is not null) Audio.SetPitch(voice, pitch);
            if (oneShots is not null)
                foreach (var s in oneShots) Audio.SetPitch(s.Voice, pitch);
        }
    }

    [Serialize]
    public bool Loop
    {
        get => loop;
        set
        {
            if (value == loop) return;
            loop = value;
            if (voice is not null) Audio.SetLoop(voice, loop);
        }
    }

    /// <summary>Plays the clip whenever the source becomes active. Off by default: music must be started by the game.</summary>
    [Serialize]
    public bool PlayOnCreate { get; set; }

    public bool IsPlaying
    {
        get
        {
            if (!Alive) return false;
            if (voice is not null && Audio.IsPlaying(voice)) return true;
            if (oneShots is not null)
                foreach (var s in oneShots)
                    if (Audio.IsPlaying(s.Voice)) return true;
            return false;
        }
    }

    /// <summary>Plays the clip from its start (restarting it if it plays). Does nothing while disabled or without a clip.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        if (clip is null)
        {
            Core.Log.Warning("The audio source has no clip to play.", Name);
            return;
        }
        var audio = Audio;
        if (voice is null)
        {
            voice = audio.CreateVoice(clip, Name);
            if (voice is null) return;
            audio.Track(this);
        }
        audio.SetLoop(voice, loop);
        audio.SetPitch(voice, pitch);
        audio.SetVolume(voice, Effective(1f));
        audio.Play(voice);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever plays, at <see cref="Volume"/> × <paramref name="volumeScale"/>; the source's own volume is not changed.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || oneShotClip is null) return;
        var audio = Audio;
        var v = audio.CreateVoice(oneShotClip, Name);
        if (v is null) return;
        float scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        audio.SetLoop(v, false);
        audio.SetPitch(v, pitch);
        audio.SetVolume(v, Effective(scale));
        audio.Play(v);
        (oneShots ??= new List<OneShot>()).Add(new OneShot { Voice = v, Scale = scale });
        audio.Track(this);
    }

    /// <summary>Stops the clip and cuts every one-shot.</summary>
    public void Stop()
    {
        if (system is null) return;
        if (voice is not null) Audio.Stop(voice);
        CutOneShots();
    }

    // ----- fades -----

    /// <summary>
    /// Fades <see cref="Volume"/> from its current value to <paramref name="target"/> over <paramref name="duration"/> seconds of the
    /// frame clock, shaped by <paramref name="ease"/> (an easing function f(start, end, t); null means OutQuad).
    /// <paramref name="onComplete"/> runs once when the fade reaches its end or is completed by <see cref="CompleteFades"/>.
    /// Several fades may run at once; each frame they write in the order they were made, so the newest wins.
    /// The fade goes on while the source is disabled; it dies silently with the object.
    /// </summary>
    public AudioFade FadeVolume(float target, float duration, Func<float, float, float, float>? ease = null, Action? onComplete = null) =>
        Audio.StartFade(this, target, duration, ease, onComplete);

    /// <summary>Brings every running fade of this source to its end at once, in creation order, running each completion callback. Returns how many.</summary>
    public int CompleteFades()
    {
        if (system is null) return 0;
        var fades = system.Fades;
        int n = fades.Count, done = 0;
        for (int i = 0; i < n && i < fades.Count; i++)
        {
            var f = fades[i];
            if (f.IsRunning && ReferenceEquals(f.Source, this)) { f.Complete(); done++; }
        }
        return done;
    }

    /// <summary>Stops every running fade of this source where it is, without callbacks. Returns how many.</summary>
    public int KillFades()
    {
        if (system is null) return 0;
        int done = 0;
        foreach (var f in system.Fades)
            if (f.IsRunning && ReferenceEquals(f.Source, this)) { f.Kill(); done++; }
        return done;
    }

    public bool IsFading
    {
        get
        {
            if (system is null) return false;
            foreach (var f in system.Fades)
                if (f.IsRunning && ReferenceEquals(f.Source, this)) return true;
            return false;
        }
    }

    // ----- lifecycle -----

    protected internal override void OnEnabled()
    {
        if (PlayOnCreate && clip is not null) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        KillFades();
        DropVoices();
    }

    // ----- internals -----

    private float Effective(float scale) => Math.Clamp(volume * scale * Audio.ListenerVolume, 0f, 1f);

    internal void RefreshVolumes()
    {
        if (voice is not null) Audio.SetVolume(voice, Effective(1f));
        if (oneShots is not null)
            foreach (var s in oneShots) Audio.SetVolume(s.Voice, Effective(s.Scale));
    }

    private void CutOneShots()
    {
        if (oneShots is null || oneShots.Count == 0) return;
        foreach (var s in oneShots)
        {
            Audio.Stop(s.Voice);
            Audio.Dispose(s.Voice);
        }
        oneShots.Clear();
        if (voice is null) Audio.Untrack(this);
    }

    /// <summary>Disposes one-shots that have ended (called once per frame by the audio system).</summary>
    internal void ReapOneShots()
    {
        if (oneShots is null) return;
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i].Voice;
            if (Audio.IsPlaying(v)) continue;
            Audio.Dispose(v);
            oneShots.RemoveAt(i);
        }
        if (voice is null && oneShots.Count == 0) Audio.Untrack(this);
    }

    private void DropMainVoice()
    {
        if (voice is null) return;
        Audio.Stop(voice);
        Audio.Dispose(voice);
        voice = null;
        if (oneShots is null || oneShots.Count == 0) Audio.Untrack(this);
    }

    /// <summary>Forgets every voice (after the backend failed, or when the object goes).</summary>
    internal void DropVoices()
    {
        if (system is null) return;
        if (voice is not null) system.Dispose(voice);
        voice = null;
        if (oneShots is not null)
        {
            foreach (var s in oneShots) system.Dispose(s.Voice);
            oneShots.Clear();
        }
        system.Untrack(this);
    }
}
