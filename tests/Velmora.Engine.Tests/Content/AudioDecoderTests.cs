/*
 * Checks the audio decoder with small sound files built in memory. Wav writes a 16-bit RIFF file
 * whose header can be made to disagree with its samples, and the tests compare the decoded clip or
 * expect null. Each test creates a headless host, whose log capture is where refusals are counted.
 * The asset database tests use Wav as well.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests.Content;

public class AudioDecoderTests
{
    /// <summary>A RIFF WAVE file with an odd-sized chunk (and its pad byte) between the format and the data.</summary>
    internal static byte[] Wav(short[] samples, int channels, int rate, int bits = 16, int format = 1, int? dataSize = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Samples are written as two bytes each whatever bits and format say; those two change
        // only the header.
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        // The chunk states size 3 but takes four bytes, since the pad byte isn't counted. A reader
        // that skips just three would miss the "data" tag.
        w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write("data"u8); w.Write(dataSize ?? dataBytes);
        foreach (var s in samples) w.Write(s);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void Pcm16_wav_decodes_to_interleaved_samples(int channels, int rate)
    {
        using var host = new HeadlessHost();
        // Six samples divide evenly into one or two channels, giving 6 or 3 frames.
        var samples = new short[] { 0, 1, -1, short.MaxValue, short.MinValue, 1234 };
        var clip = AudioDecoder.Decode(Wav(samples, channels, rate))!;
        Assert.Equal(samples, clip.Samples);
        Assert.Equal((channels, rate, samples.Length / channels), (clip.Channels, clip.SampleRate, clip.SampleFrames));
        Assert.Equal(samples.Length / channels / (float)rate, clip.Length, 6);
    }

    [Fact]
    public void A_truncated_data_chunk_keeps_the_whole_frames_present()
    {
        using var host = new HeadlessHost();
        // The header claims 1000 bytes but 10 are present. A stereo frame takes 4, so two frames
        // fit and the fifth sample is dropped.
        var clip = AudioDecoder.Decode(Wav(new short[] { 1, 2, 3, 4, 5 }, 2, 8000, dataSize: 1000))!;
        Assert.Equal(new short[] { 1, 2, 3, 4 }, clip.Samples);
    }

    public static TheoryData<string, byte[]> Unsupported => new()
    {
        { "8-bit", Wav(new short[] { 1, 2 }, 1, 8000, bits: 8) },
        { "float", Wav(new short[] { 1, 2 }, 1, 8000, bits: 32, format: 3) },
        { "6 channels", Wav(new short[6], 6, 8000) },
        { "bad ogg", "OggS\0\0\0\0garbage"u8.ToArray() },
        { "not audio", "hello"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unsupported))]
    public void Unsupported_or_damaged_sound_gives_null_and_an_error(string what, byte[] bytes)
    {
        using var host = new HeadlessHost();
        Assert.Null(AudioDecoder.Decode(bytes, what));
        Assert.Equal(1, host.LogCapture.ErrorCount);
    }
}
