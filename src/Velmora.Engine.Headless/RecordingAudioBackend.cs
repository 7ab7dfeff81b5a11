using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;

namespace Velmora.Engine.Headless;

public enum AudioOperation { Create, Play, Stop, Volume, Pitch, Loop, Dispose, ListenerVolume }

/// <summary>One call the engine made to the audio backend, with the voice's volume and pitch after it and the frame it came in.</summary>
public readonly record struct AudioRecord(string Source, string Clip, AudioOperation Operation, float Volume, float Pitch, bool Loop, long Frame);

/// <summary>
/// The headless audio backend: plays nothing and records every call. A voice counts as playing from its Play until its clip's
/// length (divided by the pitch) has passed on the frame clock, or until stopped; a looping voice plays until stopped.
/// Only the newest <see cref="MaxRecords"/> records are kept.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public const int MaxRecords = 100_000;

    private readonly FrameClock clock;
    private readonly List<AudioRecord> records = new();
    private readonly List<Voice> voices = new();

    public RecordingAudioBackend(FrameClock clock) { this.clock = clock; }

    public IReadOnlyList<AudioRecord> Records => records;
    public float ListenerVolume { get; private set; } = 1f;

    /// <summary>Voices created and not yet disposed.</summary>
    public int LiveVoiceCount => voices.Count;

    /// <summary>Live voices playing now.</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var v in voices) if (v.IsPlaying) n++;
            return n;
        }
    }

    public void Clear() => records.Clear();

    /// <summary>Records of one operation, optionally of one source, in call order.</summary>
    public List<AudioRecord> Find(AudioOperation operation, string? source = null) =>
        records.Where(r => r.Operation == operation && (source is null || r.Source == source)).ToList();

    public IAudioVoice CreateVoice(AudioClip clip, string sourceName)
    {
        var v = new Voice(this, clip, sourceName);
        voices.Add(v);
        Record(v, AudioOperation.Create);
        return v;
    }

    public void SetListenerVolume(float volume)
    {
        ListenerVolume = volume;
        Add(new AudioRecord("", "", AudioOperation.ListenerVolume, volume, 1f, false, clock.FrameCount));
    }

    private void Record(Voice v, AudioOperation op) =>
        Add(new AudioRecord(v.Source, v.Clip.Name, op, v.Volume, v.Pitch, v.Loop, clock.FrameCount));

    private void Add(in AudioRecord r)
    {
        if (records.Count >= MaxRecords) records.RemoveRange(0, MaxRecords / 2);
        records.Add(r);
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly RecordingAudioBackend owner;
        private double? startedAt;

        public Voice(RecordingAudioBackend owner, AudioClip clip, string source)
        {
            this.owner = owner;
            Clip = clip;
            Source = source;
        }

        public AudioClip Clip { get; }
        public string Source { get; }
        public float Volume { get; private set; } = 1f;
        public float Pitch { get; private set; } = 1f;
        public bool Loop { get; private set; }
        private bool disposed;

        public bool IsPlaying
        {
            get
            {
                if (disposed || startedAt is not double start) return false;
                if (Loop) return true;
                double duration = Clip.Length / Math.Max(0.01, Pitch);
                return owner.clock.TimeAsDouble - start < duration - 1e-6;
            }
        }

        public void Play()
        {
            startedAt = owner.clock.TimeAsDouble;
            owner.Record(this, AudioOperation.Play);
        }

        public void Stop()
        {
            startedAt = null;
            owner.Record(this, AudioOperation.Stop);
        }

        public void SetVolume(float volume)
        {
            Volume = volume;
            owner.Record(this, AudioOperation.Volume);
        }

        public void SetPitch(float pitch)
        {
            Pitch = pitch;
            owner.Record(this, AudioOperation.Pitch);
        }

        public void SetLoop(bool loop)
        {
            Loop = loop;
            owner.Record(this, AudioOperation.Loop);
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            owner.voices.Remove(this);
            owner.Record(this, AudioOperation.Dispose);
        }
    }
}
