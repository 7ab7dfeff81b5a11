/*
 * Builds a whole WAV file in memory: a 44-byte header written field by field at fixed offsets,
 * then the samples as little-endian 16-bit values.
 */
using System.Buffers.Binary;

namespace Velmora.ContentBuilder.Audio;

/// <summary>Writes mono 16-bit PCM WAV files.</summary>
public static class Wav
{
    public const int SampleRate = 44100;

    /// <summary>Samples in [-1, 1] (clamped), rounded half to even.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the file's first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);          // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);          // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        // Bytes per second at 2 bytes per mono sample: 88200 at the default rate.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);          // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);         // bits per sample
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamping before scaling keeps louder input from overflowing the short; -1 gives
            // -32767, and 0.5 gives 16383.5, which rounds to the even 16384.
            double v = Math.Clamp((double)samples[i], -1.0, 1.0) * 32767.0;
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Round(v, MidpointRounding.ToEven));
        }
        return bytes;
    }
}
