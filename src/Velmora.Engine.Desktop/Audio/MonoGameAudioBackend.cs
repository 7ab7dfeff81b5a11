using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Audio;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;

namespace Velmora.Engine.Desktop.Audio;

/// <summary>
/// Sound through MonoGame: one <see cref="SoundEffect"/> per clip (made from its PCM on first use and kept in the clip's
/// backend slot), one <see cref="SoundEffectInstance"/> per voice.
/// <list type="bullet">
/// <item>With no audio device (the sound system fails to start) it logs that once and gives no voices: the game goes on silent.</item>
/// <item>MonoGame plays an instance at most one octave up or down: pitch factors outside 0.5..2 are clamped (logged once).</item>
/// <item>Volumes arrive already scaled by the listener volume, so the process-wide master volume is left at 1.</item>
/// </list>
/// Register it with <c>runtime.SetService&lt;IAudioBackend&gt;(new MonoGameAudioBackend())</c>.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private enum State { Untried, Ready, Unavailable }

    private State state;
    private bool warnedPitch, warnedLimit;
    private readonly List<SoundEffect> effects = new();

    /// <summary>False once starting the sound system failed.</summary>
    public bool IsAvailable => state != State.Unavailable;

    public IAudioVoice? CreateVoice(AudioClip clip, string sourceName)
    {
        if (!EnsureStarted()) return null;
        SoundEffect? effect = clip.BackendHandle as SoundEffect;
        if (effect is null || effect.IsDisposed)
        {
            int blockAlign = 2 * clip.Channels;
            var pcm = ToBytes(clip.Samples);
            int usable = pcm.Length - pcm.Length % blockAlign;
            if (usable == 0) return null; // nothing to hear
            if (usable != pcm.Length) Array.Resize(ref pcm, usable);
            try { effect = new SoundEffect(pcm, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono); }
            catch (NoAudioHardwareException ex) { GiveUp(ex); return null; }
            clip.BackendHandle = effect;
            effects.Add(effect);
        }
        return new Voice(this, effect.CreateInstance());
    }

    public void SetListenerVolume(float volume)
    {
        // The engine has already applied it to every voice volume.
    }

    private bool EnsureStarted()
    {
        if (state == State.Ready) return true;
        if (state == State.Unavailable) return false;
        try
        {
            SoundEffect.Initialize();
            state = State.Ready;
        }
        catch (Exception ex)
        {
            GiveUp(ex);
        }
        return state == State.Ready;
    }

    private void GiveUp(Exception ex)
    {
        if (state == State.Unavailable) return;
        state = State.Unavailable;
        Log.Warning($"No audio device could be opened ({ex.GetType().Name}: {ex.Message}); the game goes on without sound.");
    }

    private static byte[] ToBytes(short[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        if (BitConverter.IsLittleEndian)
        {
            MemoryMarshal.AsBytes(samples.AsSpan()).CopyTo(bytes);
        }
        else
        {
            for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), samples[i]);
        }
        return bytes;
    }

    /// <summary>MonoGame's pitch in octaves (-1..1) for a playback rate factor; out of range is clamped.</summary>
    public static float PitchToOctaves(float factor, out bool clamped)
    {
        if (!(factor > 0f))
        {
            clamped = true;
            return float.IsNaN(factor) ? 0f : -1f;
        }
        float octaves = MathF.Log2(factor);
        clamped = octaves < -1f || octaves > 1f;
        return Math.Clamp(octaves, -1f, 1f);
    }

    public void Dispose()
    {
        foreach (var e in effects)
            if (!e.IsDisposed) e.Dispose();
        effects.Clear();
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly MonoGameAudioBackend owner;
        private readonly SoundEffectInstance instance;

        public Voice(MonoGameAudioBackend owner, SoundEffectInstance instance)
        {
            this.owner = owner;
            this.instance = instance;
        }

        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;

        public void Play()
        {
            if (instance.IsDisposed) return;
            if (instance.State != SoundState.Stopped) instance.Stop(true);
            try { instance.Play(); }
            catch (InstancePlayLimitException)
            {
                if (!owner.warnedLimit)
                {
                    owner.warnedLimit = true;
                    Log.Warning("Too many sounds are playing at once; some are skipped.");
                }
            }
        }

        public void Stop()
        {
            if (!instance.IsDisposed) instance.Stop(true);
        }

        public void SetVolume(float volume)
        {
            if (!instance.IsDisposed) instance.Volume = Math.Clamp(volume, 0f, 1f);
        }

        public void SetPitch(float pitch)
        {
            if (instance.IsDisposed) return;
            instance.Pitch = PitchToOctaves(pitch, out bool clamped);
            if (clamped && !owner.warnedPitch)
            {
                owner.warnedPitch = true;
                Log.Warning($"Pitch {pitch.ToString(System.Globalization.CultureInfo.InvariantCulture)} is beyond one octave; it is clamped.");
            }
        }

        public void SetLoop(bool loop)
        {
            if (!instance.IsDisposed && instance.IsLooped != loop) instance.IsLooped = loop;
        }

        public void Dispose()
        {
            if (instance.IsDisposed) return;
            instance.Stop(true);
            instance.Dispose();
        }
    }
}
