using Velmora.ContentBuilder.Audio;

namespace Velmora.ContentBuilder.Tests.Audio;

public class MusicTests
{
    public static TheoryData<string> TrackNames => new(Music.Tracks.Select(t => t.Name));

    [Theory]
    [MemberData(nameof(TrackNames))]
    public void Track_LoopsWithoutASeamAndStaysQuiet(string name)
    {
        var samples = Music.Render(Music.Tracks.Single(t => t.Name == name));
        double seconds = samples.Length / (double)Wav.SampleRate;
        Assert.InRange(seconds, 8, 20);
        Assert.InRange(samples.Max(Math.Abs), 0.2f, 0.35f);

        // The jump from the last sample back to the first is no bigger than the steps inside the clip.
        float largestStep = 0;
        for (int i = 1; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep, "audible seam at the loop point");
    }
}
