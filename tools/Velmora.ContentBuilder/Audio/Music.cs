/*
 * Turns small note tables into looping sample buffers. Render sizes a buffer to exactly the length
 * of the bars, then mixes three layers into it through AddVoice: the melody, the sustained chords
 * and the bass derived from those chords. AddVoice wraps positions past the end back to the start,
 * so the order in which voices are added does not matter to the loop. The sum is kept in doubles
 * and is converted and normalised once, after the last voice.
 */
using static Velmora.ContentBuilder.Audio.Synth;

namespace Velmora.ContentBuilder.Audio;

/// <summary>
/// Short looping music clips: a music-box melody over a soft pad and a bass, four bars of 4/4. Every note is rendered
/// into a circular buffer, so tails that ring past the end continue at the start and the clip loops without a seam.
/// </summary>
public static class Music
{
    /// <summary>
    /// Level handed to Normalize for the finished mix; the gains in Render set the balance between
    /// the layers.
    /// </summary>
    private const double Peak = 0.3;

    /// <summary>
    /// Beat counts from 0 at the start of the loop, and Beat and Length are in beats, which Render
    /// turns into seconds. Midi is a MIDI note number, where 69 is the A at 440 Hz.
    /// </summary>
    public sealed record Note(double Beat, double Length, int Midi);

    /// <summary>
    /// Chords holds one chord per bar of four beats, so its length sets the length of the loop. The
    /// first note of a chord is also the source of the bass, so the order within a chord matters.
    /// </summary>
    public sealed record Track(string Name, double Bpm, int[][] Chords, Note[] Melody, bool WalkingBass);

    /// <summary>
    /// Bars start at beats 0, 4, 8 and 12, and the melody notes of each track fill the 16 beats
    /// without gaps or overlaps. A changed note length therefore needs its neighbours adjusted to
    /// keep that.
    /// </summary>
    public static readonly IReadOnlyList<Track> Tracks = new Track[]
    {
        new("music_home", 104,
            new[] { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } },
            new Note[]
            {
                new(0, 1, 76), new(1, 1, 79), new(2, 1.5, 81), new(3.5, 0.5, 79),
                new(4, 1, 76), new(5, 1, 72), new(6, 2, 76),
                new(8, 1, 77), new(9, 1, 81), new(10, 1, 79), new(11, 1, 77),
                new(12, 1, 76), new(13, 1, 74), new(14, 1.5, 71), new(15.5, 0.5, 74),
            }, false),
        new("music_room", 92,
            new[] { new[] { 53, 57, 60 }, new[] { 50, 53, 57 }, new[] { 46, 50, 53 }, new[] { 48, 52, 55 } },
            new Note[]
            {
                new(0, 2, 72), new(2, 1, 69), new(3, 1, 72),
                new(4, 1.5, 74), new(5.5, 0.5, 72), new(6, 2, 69),
                new(8, 1, 70), new(9, 1, 74), new(10, 2, 77),
                new(12, 1, 76), new(13, 1, 74), new(14, 2, 72),
            }, false),
        new("music_kitchen", 112,
            new[] { new[] { 62, 65, 69 }, new[] { 55, 59, 62 }, new[] { 60, 64, 67 }, new[] { 57, 60, 64 } },
            new Note[]
            {
                new(0, 0.5, 74), new(0.5, 0.5, 77), new(1, 1, 81), new(2, 0.5, 79), new(2.5, 0.5, 77), new(3, 1, 74),
                new(4, 1, 71), new(5, 0.5, 74), new(5.5, 0.5, 79), new(6, 2, 79),
                new(8, 0.5, 76), new(8.5, 0.5, 79), new(9, 1, 84), new(10, 1, 83), new(11, 1, 79),
                new(12, 1, 76), new(13, 1, 72), new(14, 2, 73),
            }, true),
        new("music_bedroom", 76,
            new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } },
            new Note[]
            {
                new(0, 1.5, 76), new(1.5, 0.5, 74), new(2, 2, 72),
                new(4, 1, 69), new(5, 1, 72), new(6, 2, 77),
                new(8, 1.5, 76), new(9.5, 0.5, 72), new(10, 2, 67),
                new(12, 1, 71), new(13, 1, 74), new(14, 2, 71),
            }, false),
        new("music_creator", 116,
            new[] { new[] { 55, 59, 62 }, new[] { 52, 55, 59 }, new[] { 48, 52, 55 }, new[] { 50, 54, 57 } },
            new Note[]
            {
                new(0, 0.5, 74), new(0.5, 0.5, 79), new(1, 0.5, 83), new(1.5, 0.5, 79), new(2, 1, 81), new(3, 1, 79),
                new(4, 0.5, 76), new(4.5, 0.5, 79), new(5, 0.5, 83), new(5.5, 0.5, 79), new(6, 2, 79),
                new(8, 0.5, 72), new(8.5, 0.5, 76), new(9, 0.5, 79), new(9.5, 0.5, 76), new(10, 1, 81), new(11, 1, 79),
                new(12, 1, 78), new(13, 1, 81), new(14, 1.5, 74), new(15.5, 0.5, 71),
            }, true),
    };

    public static float[] Render(Track track)
    {
        // Seconds per beat: at 104 beats per minute this is about 0.577 s, and four bars of four
        // beats last about 9.23 s.
        double beat = 60.0 / track.Bpm;
        int beats = track.Chords.Length * 4;
        int n = Samples(beats * beat);
        var buf = new double[n];

        foreach (var note in track.Melody)
        {
            // The extra 0.6 s leaves room for the release below, whose time constant is 0.12 s.
            // After five of those the factor is about 0.007, so the cut at the end is not heard as
            // a click.
            AddVoice(buf, note.Beat * beat, note.Length * beat + 0.6, MidiToHz(note.Midi), 0.5, (t, f) =>
            {
                double env = Env(t, 0.006, 0.45) * (t > note.Length * beat ? Math.Exp(-(t - note.Length * beat) / 0.12) : 1);
                return env * (Math.Sin(2 * Math.PI * f * t) + 0.3 * Math.Sin(4 * Math.PI * f * t) + 0.06 * Math.Sin(6 * Math.PI * f * t));
            });
        }

        for (int bar = 0; bar < track.Chords.Length; bar++)
        {
            double start = bar * 4 * beat, hold = 4 * beat;
            foreach (var midi in track.Chords[bar])
            {
                // The chord rings 1.2 s into the next bar, which blends the changes; the last
                // chord's tail wraps onto the first bar.
                AddVoice(buf, start, hold + 1.2, MidiToHz(midi), 0.16, (t, f) =>
                {
                    double env = Math.Min(1, t / 0.35) * (t > hold ? Math.Exp(-(t - hold) / 0.3) : 1);
                    // Two copies tuned 0.2% up and down drift against each other and give a slow
                    // beating, about once a second near 262 Hz. The third term adds the octave.
                    return env * (0.5 * Math.Sin(2 * Math.PI * f * 1.002 * t) + 0.5 * Math.Sin(2 * Math.PI * f * 0.998 * t) + 0.15 * Math.Sin(4 * Math.PI * f * t));
                });
            }

            // The bass sits an octave (12 semitones) below the chord's first note.
            int root = track.Chords[bar][0] - 12;
            int[] bassBeats = track.WalkingBass ? new[] { 0, 1, 2, 3 } : new[] { 0, 2 };
            foreach (var b in bassBeats)
            {
                // Walking bass alternates the root with the fifth 7 semitones above it: a chord
                // starting at 60 gives 48, 55, 48, 55.
                int midi = track.WalkingBass && b % 2 == 1 ? root + 7 : root;
                AddVoice(buf, start + b * beat, beat * 1.6, MidiToHz(midi), 0.32, (t, f) =>
                    Env(t, 0.01, 0.28) * (Math.Sin(2 * Math.PI * f * t) + 0.2 * Math.Sin(4 * Math.PI * f * t)));
            }
        }

        var result = new float[n];
        for (int i = 0; i < n; i++) result[i] = (float)buf[i];
        Normalize(result, Peak);
        return result;
    }

    /// <summary>Adds a voice starting at <paramref name="start"/> seconds for <paramref name="length"/> seconds, wrapping around the end.</summary>
    private static void AddVoice(double[] buf, double start, double length, double freq, double gain, Func<double, double, double> voice)
    {
        int s0 = Samples(start), len = Samples(length);
        for (int i = 0; i < len; i++)
        {
            // Adds rather than assigns, so voices mix. With a buffer of 1000 samples, a voice of
            // 300 starting at 900 fills 900 to 999 and then 0 to 199.
            buf[(s0 + i) % buf.Length] += gain * voice(i / Rate, freq);
        }
    }
}
