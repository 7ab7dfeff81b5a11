namespace Velmora.Engine.Content;

/// <summary>Decoded PCM audio: interleaved 16-bit samples.</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(short[] samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    public short[] Samples { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleFrames / (float)SampleRate;

    /// <summary>Opaque slot for the window host's sound object.</summary>
    public object? BackendHandle { get; set; }
}
