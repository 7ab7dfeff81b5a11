/*
 * Checks the WAV encoder by reading header fields back at their fixed byte offsets and then the
 * samples that follow the 44-byte header.
 */
using System.Buffers.Binary;
using Velmora.ContentBuilder.Audio;

namespace Velmora.ContentBuilder.Tests.Audio;

public class WavTests
{
    [Fact]
    public void Encode_WritesMono16BitPcmAndClampsSamples()
    {
        var wav = Wav.Encode(new[] { 0f, 1f, -1f, 2f, -3f, 0.5f });
        var s = wav.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..]));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        // Six samples of two bytes each.
        Assert.Equal(12, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var pcm = new short[6];
        for (int i = 0; i < 6; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        // Samples are limited to -1..1 and scaled by 32767, so -3 gives -32767, not -32768, and
        // 0.5 gives 16383.5, which rounds to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 16384 }, pcm);
    }
}
