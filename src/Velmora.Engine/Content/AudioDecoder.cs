/*
 * Turns the bytes of a sound file into interleaved 16-bit samples with a channel count and a
 * sample rate. Decode looks only at the leading signature and passes the whole array to DecodeWav
 * or DecodeOgg, which can also be called directly. DecodeWav walks the RIFF chunks by hand, while
 * DecodeOgg pulls floats from NVorbis and converts them. Both send rejected input through Fail,
 * which logs the reason and gives null, so callers must check the result.
 */
using System.Buffers.Binary;
using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>Decodes sound files to <see cref="AudioClip"/>s: WAV (16-bit PCM, mono or stereo) and OGG Vorbis (mono or stereo).</summary>
public static class AudioDecoder
{
    /// <summary>Decodes by the file's signature; null (logged) when it is neither a supported WAV nor an OGG.</summary>
    public static AudioClip? Decode(byte[] bytes, string what = "a sound")
    {
        var s = bytes.AsSpan();
        if (s.Length >= 12 && s[..4].SequenceEqual("RIFF"u8) && s.Slice(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(bytes, what);
        if (s.Length >= 4 && s[..4].SequenceEqual("OggS"u8)) return DecodeOgg(bytes, what);
        Log.Error($"{what} is neither WAV nor OGG.");
        return null;
    }

    public static AudioClip? DecodeWav(byte[] bytes, string what = "a WAV sound")
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s.Slice(8, 4).SequenceEqual("WAVE"u8)) return Fail(what, "not a RIFF WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            // Read unsigned into a long: a size of 2 GiB or more stays positive, and adding it to
            // an offset below cannot overflow.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                // Sixteen bytes reach to the end of the bits-per-sample field at offset 14, the
                // last one read unconditionally.
                if (size < 16 || body + 16 > s.Length) return Fail(what, "a short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                // WAVE_FORMAT_EXTENSIBLE carries the real format in the first two bytes of its sub-format GUID.
                if (format == 0xFFFE && size >= 40 && body + 26 <= s.Length) format = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The frame size depends on the channel count, so samples cannot be split up until
                // a format chunk has been seen.
                if (!haveFormat) return Fail(what, "data before its format");
                if (format != 1 || bits != 16) return Fail(what, $"format {format} with {bits} bits (only 16-bit PCM is read)");
                if (channels is < 1 or > 2) return Fail(what, $"{channels} channels (mono or stereo only)");
                if (rate <= 0) return Fail(what, "a bad sample rate");
                // A truncated data chunk keeps the whole frames that are there.
                long available = Math.Min(size, s.Length - body);
                // A frame takes 2 bytes per channel. With 1003 bytes of stereo, 1003 / 4 gives 250
                // frames and the last 3 bytes are dropped.
                int frames = (int)(available / (2 * channels));
                var samples = new short[frames * channels];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s.Slice(body + i * 2, 2));
                return new AudioClip(samples, channels, rate);
            }
            // Chunks are padded to an even length that the size field leaves out: a 5-byte body at
            // 20 puts the next header at 26.
            long next = body + size + (size & 1);
            if (next > s.Length) break;
            pos = (int)next;
        }
        return Fail(what, haveFormat ? "no data chunk" : "no format chunk");
    }

    public static AudioClip? DecodeOgg(byte[] bytes, string what = "an OGG sound")
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels is < 1 or > 2) return Fail(what, $"{channels} channels (mono or stereo only)");
            // Only a starting capacity, since the list grows as needed; the total counts samples
            // per channel, hence the multiplication.
            var output = new List<short>(reader.TotalSamples > 0 ? (int)Math.Min(reader.TotalSamples * channels, int.MaxValue / 2) : 4096);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                // Full scale 1.0 becomes 32767. Lossy decoding can overshoot, and 1.2 would give
                // 39320, which does not fit a short, so it is clamped to 32767.
                for (int i = 0; i < read; i++) output.Add((short)Math.Clamp(MathF.Round(buffer[i] * 32767f), -32768f, 32767f));
            }
            return new AudioClip(output.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception ex)
        {
            // An exception partway through the stream also ends here, discarding the samples
            // gathered so far.
            return Fail(what, ex.Message);
        }
    }

    private static AudioClip? Fail(string what, string why)
    {
        Log.Error($"Cannot decode {what}: {why}.");
        return null;
    }
}
