/*
 * Checks generated sound effects by measuring their samples rather than comparing them with stored
 * audio. The water clip must repeat without a click or a dropout, so its ends are compared with
 * its interior. The greeting clips are checked for length, peak level and pitch, with the expected
 * pitch taken from the voice definitions that SoundEffects exposes. Rms and Pitch do the
 * measuring.
 */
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
        // The level of the whole clip is the yardstick, so the test holds at any volume. Each edge
        // is 1/200 s, or 5 ms.
        double whole = Rms(samples);
        Assert.True(Rms(samples.AsSpan(0, edge)) > 0.5 * whole, "the head is faded");
        Assert.True(Rms(samples.AsSpan(samples.Length - edge)) > 0.5 * whole, "the tail is faded");
    }

    [Fact]
    public void Greetings_are_short_clean_and_voiced_at_their_own_pitch()
    {
        var clips = SoundEffects.All().ToDictionary(e => e.Name, e => e.Samples);
        foreach (var voice in SoundEffects.Greetings)
        {
            var samples = clips[voice.Clip];
            Assert.InRange(samples.Length / (double)Wav.SampleRate, 0.2, 1.0);
            Assert.All(samples, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 0.61f));
            var first = voice.Syllables[0];
            // Halfway through the first syllable a glide is taken to be at the mean of its end
            // pitches: from 200 to 300 Hz, 250 is expected, within 15 percent.
            double at = first.Start + first.Length * 0.5, expected = (first.PitchFrom + first.PitchTo) / 2;
            Assert.InRange(Pitch(samples, at), expected * 0.85, expected * 1.15);
        }
    }

    /// <summary>The fundamental near <paramref name="seconds"/>: the lag of the strongest autocorrelation in 60-600 Hz.</summary>
    private static double Pitch(float[] samples, double seconds)
    {
        // The window is 40 ms centred on the requested time. The clip must reach at least window /
        // 2 plus the longest lag beyond that time, or the indexing throws.
        int rate = Wav.SampleRate, window = rate / 25, start = (int)(seconds * rate) - window / 2;
        int best = 0;
        double bestSum = double.MinValue;
        // A lag is a period in samples, so the shortest lag stands for 600 Hz and the longest for
        // 60 Hz.
        for (int lag = rate / 600; lag <= rate / 60; lag++)
        {
            double sum = 0;
            for (int i = 0; i < window; i++) sum += samples[start + i] * (double)samples[start + i + lag];
            // On a tie the shorter lag, and so the higher pitch, is kept.
            if (sum > bestSum) { bestSum = sum; best = lag; }
        }
        return rate / (double)best;
    }

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / s.Length);
    }
}
