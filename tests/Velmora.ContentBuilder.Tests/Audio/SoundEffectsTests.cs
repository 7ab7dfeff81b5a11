using Velmora.ContentBuilder.Audio;

namespace Velmora.ContentBuilder.Tests.Audio;

public class SoundEffectsTests
{
    [Fact]
    public void WaterRunning_LoopsWithoutASeamOrAGap()
    {
        var samples = SoundEffects.All().Single(e => e.Name == "water_running").Samples;
        Assert.InRange(samples.Length / (double)Wav.SampleRate, 1.9, 2.1);

        float largestStep = 0;
        for (int i = 1; i < samples.Length; i++) largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep, "audible seam at the loop point");

        // Edges faded to silence would be heard as a dropout on every turn of the loop.
        int edge = Wav.SampleRate / 200;
        double whole = Rms(samples);
        Assert.True(Rms(samples.AsSpan(0, edge)) > 0.5 * whole, "the head is faded");
        Assert.True(Rms(samples.AsSpan(samples.Length - edge)) > 0.5 * whole, "the tail is faded");
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / s.Length);
    }
}
