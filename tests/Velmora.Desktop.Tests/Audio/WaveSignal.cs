using System.Buffers.Binary;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The samples of a RIFF WAV (8, 16 or 32-bit integer PCM, or 32-bit float) mixed down to one channel, with the file
/// offset where they start, so that a place in a growing file can be turned into a sample index. Finds a known sound in a
/// mix by normalised cross-correlation, which other sounds playing at the same time (the room's music) only weaken.
/// </summary>
internal sealed class WaveSignal
{
    public float[] Samples { get; }
    public int Rate { get; }
    private readonly float[] loudest;
    private readonly int dataStart, frameBytes;

    private WaveSignal(float[] samples, float[] loudest, int rate, int dataStart, int frameBytes)
    {
        Samples = samples;
        this.loudest = loudest;
        Rate = rate;
        this.dataStart = dataStart;
        this.frameBytes = frameBytes;
    }

    /// <summary>The largest absolute sample of any channel (a fraction of full scale) over the frames from index
    /// <paramref name="from"/> up to <paramref name="to"/>.</summary>
    public float Peak(int from = 0, int to = int.MaxValue)
    {
        float peak = 0f;
        for (int i = Math.Max(0, from); i < Math.Min(to, loudest.Length); i++) peak = Math.Max(peak, loudest[i]);
        return peak;
    }

    /// <summary>The sample index of the frame at file offset <paramref name="fileOffset"/> (clamped to the samples).</summary>
    public int IndexAt(long fileOffset) => (int)Math.Clamp((fileOffset - dataStart) / frameBytes, 0, Samples.Length);

    /// <summary>Seconds of sound a WAV file another process is writing holds now; 0 while it is missing or unreadable.</summary>
    public static double SecondsIn(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            var signal = Read(bytes);
            return signal.Rate > 0 ? signal.Samples.Length / (double)signal.Rate : 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException) { return 0; }
    }

    /// <summary>
    /// Waits until the mixer has written <paramref name="seconds"/> more sound to the file than it holds now: what was
    /// played so far is then in it, however slowly the game runs. False when that did not happen within the time limit.
    /// </summary>
    public static bool WaitForMoreSound(string path, double seconds, TimeSpan timeout)
    {
        double start = SecondsIn(path);
        return AppEndToEndTests.WaitFor(() => SecondsIn(path) >= start + seconds, timeout);
    }

    public static WaveSignal Read(byte[] file)
    {
        if (file.Length < 12 || !file.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !file.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file");
        int format = 0, channels = 1, rate = 0, bits = 16, pos = 12;
        while (pos + 8 <= file.Length)
        {
            var id = file.AsSpan(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(pos + 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 14));
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A writer still running (or not closed cleanly) may leave the size unset: the data runs to the end.
                int end = size <= 0 || body + size > file.Length ? file.Length : body + size;
                int sampleBytes = bits / 8, frame = sampleBytes * Math.Max(1, channels);
                int frames = (end - body) / frame;
                var mono = new float[frames];
                var loudest = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0, peak = 0;
                    for (int c = 0; c < channels; c++)
                    {
                        var s = file.AsSpan(body + i * frame + c * sampleBytes, sampleBytes);
                        float v = (format, bits) switch
                        {
                            (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                            (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                            (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                            (_, 8) => (s[0] - 128) / 128f,
                            _ => throw new InvalidDataException($"WAV format {format} with {bits} bits is not read here"),
                        };
                        sum += v;
                        peak = Math.Max(peak, Math.Abs(v));
                    }
                    mono[i] = sum / Math.Max(1, channels);
                    loudest[i] = peak;
                }
                return new WaveSignal(mono, loudest, rate, body, frame);
            }
            pos = body + Math.Max(0, size) + (size & 1);
        }
        throw new InvalidDataException("the WAV file has no data");
    }

    /// <summary>This signal's samples at another rate (linear interpolation), for comparing with a mix made at that rate.</summary>
    public float[] ResampledTo(int rate)
    {
        if (rate == Rate) return Samples;
        int n = (int)((long)Samples.Length * rate / Rate);
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            double at = (double)i * Rate / rate;
            int a = (int)at;
            float t = (float)(at - a);
            float x0 = Samples[Math.Min(a, Samples.Length - 1)], x1 = Samples[Math.Min(a + 1, Samples.Length - 1)];
            result[i] = x0 + (x1 - x0) * t;
        }
        return result;
    }

    /// <summary>The best normalised cross-correlation (0 to 1) of <paramref name="sound"/> with this signal over the starts
    /// between sample <paramref name="from"/> and <paramref name="to"/>.</summary>
    public float BestMatch(float[] sound, int from, int to)
    {
        double soundEnergy = 0;
        foreach (var v in sound) soundEnergy += v * v;
        if (soundEnergy <= 0) return 0f;
        float best = 0f;
        int last = Math.Min(to, Samples.Length - sound.Length);
        for (int start = Math.Max(0, from); start <= last; start++)
        {
            double dot = 0, energy = 0;
            for (int k = 0; k < sound.Length; k++)
            {
                float x = Samples[start + k];
                dot += x * sound[k];
                energy += x * x;
            }
            if (energy <= 1e-12) continue;
            float ncc = (float)(Math.Abs(dot) / Math.Sqrt(energy * soundEnergy));
            if (ncc > best) best = ncc;
        }
        return best;
    }
}
