using Velmora.Engine.Content;

namespace Velmora.Engine.Audio;

/// <summary>
/// The sound output of a runtime, registered as a service (<c>runtime.SetService&lt;IAudioBackend&gt;(...)</c>): the window host
/// registers the device backend, the headless host a recording one. The engine calls it only on the main thread.
/// Volumes handed to voices already include the source's volume, the one-shot scale and the listener volume, so a backend never
/// scales by the listener volume itself; <see cref="SetListenerVolume"/> only tells it the current value.
/// Any exception thrown by a backend switches the runtime's audio off for good (see <see cref="AudioSystem"/>).
/// </summary>
public interface IAudioBackend
{
    /// <summary>A new, stopped voice for <paramref name="clip"/>; null when the backend cannot play sound.</summary>
    IAudioVoice? CreateVoice(AudioClip clip, string sourceName);

    /// <summary>The listener volume (0..1) the engine now applies to every voice.</summary>
    void SetListenerVolume(float volume);
}

/// <summary>One playing instance of a clip.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Plays from the start, restarting if it is already playing.</summary>
    void Play();
    void Stop();
    /// <summary>0..1, already scaled by the listener volume.</summary>
    void SetVolume(float volume);
    /// <summary>A playback rate factor: 1 is normal, 2 an octave up, 0.5 an octave down.</summary>
    void SetPitch(float pitch);
    void SetLoop(bool loop);
    bool IsPlaying { get; }
}
