/*
 * Builds the game's sound clips as sample arrays from oscillators, filtered noise and envelopes,
 * and yields them by name from All. Most clips are a per-sample function given to the local
 * Render, which samples it in time order, fades the edges and normalises the level. Those
 * functions keep running state in captured variables (phase, filters, random generator), created
 * afresh for each clip, so samples must be computed once each and in order. The motor, the running
 * water and the paper rustles fill their buffers themselves because they need other edge or level
 * handling.
 */
using static Velmora.ContentBuilder.Audio.Synth;

namespace Velmora.ContentBuilder.Audio;

/// <summary>The game's short sound effects, synthesised. Each has its own noise seed so that it never changes between builds.</summary>
public static class SoundEffects
{
    /// <summary>
    /// Level used when a clip does not pass its own to Render.
    /// </summary>
    private const double Peak = 0.7;

    /// <summary>
    /// An iterator: a clip is synthesised when the caller reaches it, and enumerating again repeats
    /// the work. Fixed seeds make the repeat give the same samples.
    /// </summary>
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("tap", Tap());
        yield return ("click", Click());
        yield return ("pop", Pop());
        yield return ("whoosh", Whoosh());
        yield return ("bounce", Bounce());
        yield return ("door_open", DoorOpen());
        yield return ("door_close", DoorClose());
        yield return ("drop_spawn", DropSpawn());
        yield return ("drop", Drop());
        yield return ("pour", Pour());
        yield return ("poof", Poof());
        yield return ("trash", Trash());
        yield return ("sizzle", Sizzle());
        yield return ("water_running", WaterRunning());
        yield return ("bag_open", BagOpen());
        yield return ("bag_close", BagClose());
        yield return ("bin_lid", BinLid());
        yield return ("light_switch", LightSwitch());
        yield return ("play_jingle", PlayJingle());
        // Names come from the Greetings table, so a new entry there becomes a new clip without a
        // change here.
        foreach (var g in Greetings) yield return (g.Clip, Greeting(g));
        yield return ("munch", Munch());
        yield return ("yummy", Yummy(false));
        yield return ("yummy_high", Yummy(true));
        yield return ("meow", Meow(false));
        yield return ("meow_short", Meow(true));
        yield return ("woof", Woof(false));
        yield return ("woof_double", Woof(true));
        yield return ("tweet", Tweet(2));
        yield return ("tweet_trill", Tweet(4));
        yield return ("lullaby", Lullaby());
        yield return ("drone_motor", DroneMotor());
        yield return ("photo_shutter", Shutter());
        yield return ("expression_tap", Chirp(880, 1320, 0.08));
        yield return ("expression_drag", Chirp(520, 1040, 0.16));
        yield return ("expression_default", Chirp(660, 990, 0.2));
        // One voice per expression: a rising, falling, jumping, growling, yawning or wobbling glide.
        yield return ("expression_happy", Chirp(660, 1320, 0.3));
        yield return ("expression_sad", Chirp(520, 330, 0.45));
        yield return ("expression_surprised", Chirp(440, 1760, 0.18));
        yield return ("expression_angry", Chirp(180, 140, 0.35, buzz: true));
        yield return ("expression_sleepy", Chirp(392, 262, 0.7));
        yield return ("expression_silly", Chirp(500, 900, 0.4, wobble: 9));
        yield return ("brush", Brush());
        yield return ("hair_dryer", HairDryer());
        yield return ("spray", Spray());
        yield return ("knife", Knife());
    }

    /// <summary>A voiced syllable: its start and length (s), pitch glide (Hz) and two vowel formants (Hz).</summary>
    public sealed record Syllable(double Start, double Length, double PitchFrom, double PitchTo, double F1, double F2);

    /// <summary>A short spoken greeting in a voice: its syllables and how much the pitch wavers (a fraction).</summary>
    public sealed record Voice(string Clip, double Vibrato, params Syllable[] Syllables);

    /// <summary>The characters' greetings: the two template voices, then one per palette category (male, female, old
    /// age, toddler).</summary>
    public static readonly Voice[] Greetings =
    {
        new("greeting_hello", 0.01, S(0, 0.16, 190, 210, 530, 1840), S(0.17, 0.26, 230, 170, 570, 840)),
        new("greeting_hi_there", 0.01, S(0, 0.18, 250, 290, 700, 1220), S(0.2, 0.14, 260, 250, 400, 2000), S(0.35, 0.22, 270, 210, 500, 1500)),
        new("greeting_hey", 0.008, S(0, 0.3, 120, 105, 600, 1900)),
        new("greeting_hiya", 0.012, S(0, 0.17, 260, 320, 700, 1220), S(0.18, 0.22, 330, 250, 750, 1300)),
        new("greeting_good_day", 0.04, S(0, 0.16, 140, 135, 380, 950), S(0.2, 0.34, 150, 115, 700, 1700)),
        new("greeting_hi", 0.015, S(0, 0.22, 380, 460, 720, 1250)),
    };

    /// <summary>
    /// Shorthand that keeps the table above readable; the arguments are in the order of the
    /// Syllable record.
    /// </summary>
    private static Syllable S(double start, double length, double from, double to, double f1, double f2) => new(start, length, from, to, f1, f2);

    /// <summary>A buzzy glottal tone gliding in pitch, shaped by two band-pass formants per syllable.</summary>
    private static float[] Greeting(Voice v)
    {
        // The clip's length comes from the last entry, so syllables must be listed in time order.
        // For greeting_hello it is 0.17 + 0.26 + 0.03 = 0.46 s.
        var last = v.Syllables[^1];
        double length = last.Start + last.Length + 0.03;
        var f1 = new Svf();
        var f2 = new Svf();
        // The seed depends on the length of the clip's name, 214 for the 14 letters of
        // greeting_hello, so a name of another length changes the breath noise.
        var rng = new Rng(200 + (ulong)v.Clip.Length);
        // Counted in cycles here, not in radians as in most other clips, since the sawtooth needs
        // just the fraction.
        double phase = 0;
        return Render(length, (_, t) =>
        {
            Syllable? s = null;
            foreach (var syl in v.Syllables)
                if (t >= syl.Start && t < syl.Start + syl.Length) { s = syl; break; }
            // Between syllables the filters are fed silence, so that their ringing dies away
            // naturally instead of stopping dead.
            if (s is null)
            {
                f1.Process(0, 500, 6);
                f2.Process(0, 1500, 8);
                return f1.Band + 0.6 * f2.Band;
            }
            double x = (t - s.Start) / s.Length;
            // The pitch glides in a straight line over the syllable, and a 5.5 Hz vibrato scales
            // it. Halfway through a glide from 230 to 170 Hz the base is 200 Hz, and a Vibrato of
            // 0.01 moves it by 2 Hz either way.
            double pitch = (s.PitchFrom + (s.PitchTo - s.PitchFrom) * x) * (1 + v.Vibrato * Math.Sin(2 * Math.PI * 5.5 * t));
            // The phase is summed sample by sample because the pitch changes; computing it as
            // pitch times t would make the waveform jump.
            phase += pitch / Rate;
            double saw = phase % 1.0 * 2 - 1 + 0.05 * rng.Noise();
            // Rises over the first 12% of the syllable and falls over the last 30%, starting from
            // and returning to zero so that neither end clicks.
            double env = Math.Min(1, x / 0.12) * Math.Min(1, (1 - x) / 0.3);
            f1.Process(saw * env, s.F1, 6);
            f2.Process(saw * env, s.F2, 8);
            return f1.Band + 0.6 * f2.Band;
        }, 0.6);
    }

    /// <summary>Three crunchy noise bursts.</summary>
    private static float[] Munch()
    {
        var rng = new Rng(120);
        var bp = new Svf();
        return Render(0.42, (_, t) =>
        {
            // Restarts every 0.14 s, which gives three bites in 0.42 s.
            double local = t % 0.14;
            bp.Process(rng.Noise(), 1800, 1.2);
            return bp.Band * Env(local, 0.002, 0.03) + 0.3 * Math.Sin(2 * Math.PI * 160 * t) * Env(local, 0.002, 0.02);
        });
    }

    /// <summary>Two rising hummed notes.</summary>
    private static float[] Yummy(bool high)
    {
        // Both variants rise by about a fifth, a ratio of 1.5: 440 to 660 Hz, or 330 to 494 Hz.
        double a = high ? 440 : 330, b = high ? 660 : 494;
        return Render(0.5, (_, t) =>
        {
            bool second = t >= 0.22;
            // Time restarts with the second note, so its sine begins at zero and its envelope
            // opens again.
            double local = second ? t - 0.22 : t;
            double f = second ? b : a;
            return (Math.Sin(2 * Math.PI * f * local) + 0.25 * Math.Sin(4 * Math.PI * f * local)) * Env(local, 0.01, second ? 0.12 : 0.07);
        }, 0.6);
    }

    /// <summary>A glide up then down, with a nasal overtone.</summary>
    private static float[] Meow(bool brief)
    {
        double len = brief ? 0.35 : 0.6, phase = 0;
        return Render(len, (_, t) =>
        {
            double k = t / len;
            // Climbs from 520 to 900 Hz at about 42% of the clip and is back at 520 at about 83%.
            // Min then holds the sine's argument at pi, so the pitch stays there instead of
            // dipping lower.
            double f = 520 + 380 * Math.Sin(Math.PI * Math.Min(1, k * 1.2));
            phase += 2 * Math.PI * f / Rate;
            return (Math.Sin(phase) + 0.4 * Math.Sin(2 * phase) + 0.2 * Math.Sin(3 * phase)) * Math.Sin(Math.PI * k);
        }, 0.6);
    }

    /// <summary>One or two short low barks.</summary>
    private static float[] Woof(bool twice)
    {
        var rng = new Rng(twice ? 122UL : 121UL);
        var lp = new Svf();
        double phase = 0;
        return Render(twice ? 0.5 : 0.26, (_, t) =>
        {
            // The second bark replays the envelope and pitch drop from 0.24 s on, while the phase
            // runs on without a reset.
            double local = twice && t >= 0.24 ? t - 0.24 : t;
            // Falls from 220 to 130 Hz in 0.12 s and then stays there.
            double f = 220 - 90 * Math.Min(1, local / 0.12);
            phase += 2 * Math.PI * f / Rate;
            lp.Process(rng.Noise(), 900, 0.9);
            return (Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.4 * lp.Low) * Env(local, 0.004, 0.06);
        });
    }

    /// <summary>Quick high chirps.</summary>
    private static float[] Tweet(int chirps)
    {
        const double step = 0.09;
        double phase = 0;
        return Render(chirps * step + 0.05, (_, t) =>
        {
            // The cap keeps the closing 0.05 s in the last chirp. Without it, two chirps at t =
            // 0.19 would give index 2 and start a third.
            int n = Math.Min(chirps - 1, (int)(t / step));
            double local = t - n * step;
            // Each chirp sweeps from 2600 to 4000 Hz in 0.05 s and holds.
            double f = 2600 + 1400 * Math.Min(1, local / 0.05);
            phase += 2 * Math.PI * f / Rate;
            return Math.Sin(phase) * Env(local, 0.002, 0.025);
        }, 0.5);
    }

    /// <summary>A soft music-box phrase.</summary>
    private static float[] Lullaby()
    {
        // Pitches in Hz: E, D, C, D, E, E, E of one octave, spaced 0.28 s apart.
        double[] notes = { 659.25, 587.33, 523.25, 587.33, 659.25, 659.25, 659.25 };
        const double step = 0.28;
        return Render(notes.Length * step + 0.6, (_, t) =>
        {
            // Past the last step the index stays on the final note, which rings through the extra
            // 0.6 s.
            int n = Math.Min(notes.Length - 1, (int)(t / step));
            double local = t - n * step;
            double f = notes[n];
            return (Math.Sin(2 * Math.PI * f * local) + 0.3 * Math.Sin(6 * Math.PI * f * local)) * Env(local, 0.003, 0.3);
        }, 0.45);
    }

    /// <summary>Three soft bristle strokes.</summary>
    private static float[] Brush()
    {
        var rng = new Rng(131);
        var bp = new Svf();
        return Render(0.6, (_, t) =>
        {
            // Runs from 0 to 1 three times in the clip. The band climbs from 2500 to 4000 Hz with
            // it, and the half sine below is zero at both ends, which separates the strokes.
            double stroke = (t % 0.2) / 0.2;
            bp.Process(rng.Noise(), 2500 + 1500 * stroke, 1.5);
            return bp.Band * Math.Sin(Math.PI * stroke);
        }, 0.35);
    }

    /// <summary>A steady motor hum in airy noise; loops without a seam (whole cycles, no fade-in).</summary>
    private static float[] HairDryer()
    {
        var rng = new Rng(132);
        var lp = new Svf();
        return Render(1.0, (_, t) =>
        {
            lp.Process(rng.Noise(), 1800, 0.6);
            return 0.6 * lp.Low + 0.25 * Math.Sin(2 * Math.PI * 120 * t) + 0.1 * Math.Sin(2 * Math.PI * 240 * t);
        }, 0.3);
    }

    /// <summary>A short hiss.</summary>
    private static float[] Spray()
    {
        var rng = new Rng(133);
        var hp = new Svf();
        return Render(0.35, (_, t) =>
        {
            // Takes the high output around 5000 Hz, leaving the noise without its low body.
            hp.Process(rng.Noise(), 5000, 0.8);
            return hp.High * Env(t, 0.01, 0.12);
        }, 0.4);
    }

    /// <summary>A blade's quick scrape.</summary>
    private static float[] Knife()
    {
        var rng = new Rng(134);
        var bp = new Svf();
        return Render(0.3, (_, t) =>
        {
            // The centre falls from 3500 to 1500 Hz over the 0.3 s.
            bp.Process(rng.Noise(), 3500 - 2000 * t / 0.3, 4);
            return bp.Band * Env(t, 0.005, 0.1);
        }, 0.45);
    }

    /// <summary>
    /// Calls sample once per index, from 0 upwards, with the index and its time in seconds. Callers
    /// depend on that order, as their phases, filters and random draws move on with every call.
    /// </summary>
    private static float[] Render(double seconds, Func<int, double, double> sample, double peak = Peak)
    {
        var buf = new float[Samples(seconds)];
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)sample(i, i / Rate);
        // Fading comes before normalising, so the level is set on the signal as it will be heard.
        FadeEdges(buf);
        Normalize(buf, peak);
        return buf;
    }

    /// <summary>A soft rotor buzz, one second holding a whole number of cycles of every partial so that it loops without a
    /// seam (its edges are left unfaded).</summary>
    private static float[] DroneMotor()
    {
        // Filled here rather than through Render, whose edge fade would leave a dip at the loop
        // point.
        var buf = new float[Samples(1.0)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / Rate;
            // Swings the level between 0.6 and 1.0 twelve times a second, also a whole number of
            // cycles over the loop.
            double wobble = 0.8 + 0.2 * Math.Sin(2 * Math.PI * 12 * t);
            buf[i] = (float)(wobble * (0.55 * Math.Sin(2 * Math.PI * 180 * t) + 0.3 * Math.Sin(2 * Math.PI * 360 * t) + 0.15 * Math.Sin(2 * Math.PI * 540 * t)));
        }
        Normalize(buf, 0.35);
        return buf;
    }

    /// <summary>A glide from <paramref name="from"/> to <paramref name="to"/> Hz over the sound's length, optionally
    /// buzzing (odd harmonics) or wobbling (a vibrato of that many Hz).</summary>
    private static float[] Chirp(double from, double to, double seconds, bool buzz = false, double wobble = 0)
    {
        double phase = 0;
        return Render(seconds, (_, t) =>
        {
            // The glide moves by equal ratios in equal times, as the ear hears pitch: 660 to 1320
            // Hz passes about 933 Hz halfway, not 990. Both ends must be above zero for the ratio
            // and power to work. A wobble above 0 sways the pitch by 6% at that rate.
            double f = from * Math.Pow(to / from, t / seconds) * (1 + (wobble > 0 ? 0.06 * Math.Sin(2 * Math.PI * wobble * t) : 0));
            phase += 2 * Math.PI * f / Rate;
            double v = Math.Sin(phase) + (buzz ? 0.4 * Math.Sin(3 * phase) + 0.2 * Math.Sin(5 * phase) : 0);
            // The envelope's last argument grows with the clip, so long and short chirps keep the
            // same shape.
            return v * Env(t, 0.005, seconds / 2.5);
        }, 0.55);
    }

    /// <summary>A camera's click: two short noise clicks.</summary>
    private static float[] Shutter()
    {
        var noise = new Rng(2149);
        return Render(0.16, (_, t) =>
        {
            double n = noise.NextDouble() * 2 - 1;
            // The second click starts at 0.07 s with a slightly longer envelope than the first.
            return n * (Env(t, 0.0005, 0.008) + (t > 0.07 ? Env(t - 0.07, 0.0005, 0.012) : 0));
        }, 0.6);
    }

    /// <summary>
    /// A sine dropping from 1200 to 800 Hz within 30 ms under a very short envelope, which reads as
    /// a light touch rather than a note.
    /// </summary>
    private static float[] Tap()
    {
        double phase = 0;
        return Render(0.09, (_, t) =>
        {
            double f = 1200 - 400 * Math.Min(1, t / 0.03);
            phase += 2 * Math.PI * f / Rate;
            return Math.Sin(phase) * Env(t, 0.002, 0.018);
        }, 0.55);
    }

    /// <summary>
    /// A burst of high noise gives the edge, and a brief 2200 Hz sine beneath it gives the click a
    /// pitch.
    /// </summary>
    private static float[] Click()
    {
        var rng = new Rng(101);
        var hp = new Svf();
        return Render(0.04, (_, t) =>
        {
            hp.Process(rng.Noise(), 3000, 0.7);
            return hp.High * Env(t, 0.0005, 0.004) + 0.5 * Math.Sin(2 * Math.PI * 2200 * t) * Env(t, 0.0005, 0.006);
        }, 0.5);
    }

    /// <summary>Four rising notes (C, E, G, high C), each a short plucked tone.</summary>
    private static float[] PlayJingle()
    {
        double[] notes = { 523.25, 659.25, 783.99, 1046.5 };
        const double step = 0.12;
        return Render(0.62, (_, t) =>
        {
            int n = Math.Min(notes.Length - 1, (int)(t / step));
            double local = t - n * step;
            double tone = Math.Sin(2 * Math.PI * notes[n] * local) + 0.3 * Math.Sin(4 * Math.PI * notes[n] * local);
            // The last note starts at 0.36 s and gets a longer envelope, so that the phrase rings
            // out to 0.62 s.
            return tone * Env(local, 0.004, n == notes.Length - 1 ? 0.16 : 0.06);
        });
    }

    /// <summary>
    /// The pitch falls exponentially from 1000 Hz towards 300 Hz: after 20 ms it is near 557 Hz.
    /// The fast drop makes the pop.
    /// </summary>
    private static float[] Pop()
    {
        double phase = 0;
        return Render(0.14, (_, t) =>
        {
            double f = 300 + 700 * Math.Exp(-t / 0.02);
            phase += 2 * Math.PI * f / Rate;
            return Math.Sin(phase) * Env(t, 0.001, 0.035);
        });
    }

    /// <summary>
    /// The noise band sweeps from 400 up to 2600 Hz at the middle and back, and the loudness swells
    /// with it. Squaring the sine makes the start and end gentler.
    /// </summary>
    private static float[] Whoosh()
    {
        var rng = new Rng(102);
        var bp = new Svf();
        const double len = 0.45;
        return Render(len, (_, t) =>
        {
            double x = t / len;
            bp.Process(rng.Noise(), 400 + 2200 * Math.Sin(Math.PI * x), 1.2);
            return bp.Band * Math.Pow(Math.Sin(Math.PI * x), 2);
        }, 0.5);
    }

    private static float[] Bounce()
    {
        double phase = 0;
        return Render(0.32, (_, t) =>
        {
            // The pitch arcs from 180 to 500 Hz at 0.11 s and back by 0.22 s, where Min holds it.
            // An 18 Hz wobble of up to 25 Hz dies out on top, like a spring settling.
            double f = 180 + 320 * Math.Sin(Math.PI * Math.Min(1, t / 0.22)) + 25 * Math.Sin(2 * Math.PI * 18 * t) * Math.Exp(-t / 0.1);
            phase += 2 * Math.PI * f / Rate;
            return (Math.Sin(phase) + 0.25 * Math.Sin(2 * phase)) * Env(t, 0.004, 0.11);
        });
    }

    /// <summary>
    /// A latch tick, then a creak from 0.05 s on, passed through a low-pass filter to dull the raw
    /// sawtooth.
    /// </summary>
    private static float[] DoorOpen()
    {
        var rng = new Rng(103);
        var lp = new LowPass();
        double phase = 0;
        const double len = 0.7;
        return Render(len, (_, t) =>
        {
            double latch = Math.Sin(2 * Math.PI * 1800 * t) * Env(t, 0.0005, 0.006) * 0.6;
            double ct = t - 0.05;
            // Until the creak starts its phase, noise and filter do not advance, so moving the
            // start does not change where their sequence begins.
            if (ct < 0) return latch;
            // a soft creak: a buzzy tone that slides up with a slow wobble
            double f = 260 + 140 * (ct / len) + 18 * Math.Sin(2 * Math.PI * 7 * ct);
            phase += 2 * Math.PI * f / Rate;
            // The phase is in radians here, so it is divided by a full turn before its fraction
            // becomes a sawtooth from -1 to 1.
            double saw = (phase / (2 * Math.PI)) % 1.0 * 2 - 1;
            double tone = lp.Process(saw + 0.15 * rng.Noise(), 1400);
            // Rises over 0.08 s and falls steadily to zero at 0.65 s of creak time, which is the
            // end of the clip.
            double env = Math.Min(1, ct / 0.08) * Math.Max(0, 1 - ct / (len - 0.05));
            return latch + tone * env * 0.5;
        });
    }

    /// <summary>
    /// Three layers: a thump falling from 130 towards 70 Hz, a dull noise knock at the same moment,
    /// and a latch tick 0.06 s later.
    /// </summary>
    private static float[] DoorClose()
    {
        var rng = new Rng(104);
        var lp = new LowPass();
        double phase = 0;
        return Render(0.4, (_, t) =>
        {
            double f = 70 + 60 * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * f / Rate;
            double thump = Math.Sin(phase) * Env(t, 0.002, 0.08);
            double knock = lp.Process(rng.Noise(), 900) * Env(t, 0.001, 0.03) * 1.4;
            // Env is also called with negative times for the first 60 ms, so what it returns there
            // is part of this sound.
            double latch = Math.Sin(2 * Math.PI * 2100 * (t - 0.06)) * Env(t - 0.06, 0.0005, 0.008) * 0.35;
            return thump + knock + latch;
        });
    }

    /// <summary>A soft, low thud: something arriving gently on the floor.</summary>
    private static float[] DropSpawn()
    {
        var rng = new Rng(105);
        var lp = new LowPass();
        double phase = 0;
        return Render(0.22, (_, t) =>
        {
            // Starts at 130 Hz and settles towards 60 Hz, with a time constant of 25 ms.
            double f = 60 + 70 * Math.Exp(-t / 0.025);
            phase += 2 * Math.PI * f / Rate;
            return Math.Sin(phase) * Env(t, 0.006, 0.06) + lp.Process(rng.Noise(), 500) * Env(t, 0.004, 0.03) * 1.5;
        }, 0.6);
    }

    /// <summary>A hollow wooden "tok": an object put down on a hard surface.</summary>
    private static float[] Drop()
    {
        var rng = new Rng(106);
        var hp = new Svf();
        return Render(0.25, (_, t) =>
        {
            hp.Process(rng.Noise(), 2500, 0.8);
            // 420 and 1130 Hz are not in a whole-number ratio, which makes the sound a knock
            // rather than a note. The upper one has the shorter envelope.
            return Math.Sin(2 * Math.PI * 420 * t) * Env(t, 0.001, 0.05)
                 + 0.6 * Math.Sin(2 * Math.PI * 1130 * t) * Env(t, 0.001, 0.02)
                 + 0.4 * hp.Band * Env(t, 0.0005, 0.006);
        });
    }

    private static float[] Pour()
    {
        var rng = new Rng(107);
        var bp = new Svf();
        const double len = 1.2;
        // bubbles: short rising blips at seeded times on top of a bright trickle
        var bubbles = new List<(double Start, double Freq)>();
        // The bubbles are drawn before any noise from the same generator, so changing their range
        // or spacing also changes the trickle's noise.
        for (double at = 0.05; at < len - 0.1; at += rng.Range(0.03, 0.09)) bubbles.Add((at, rng.Range(500, 1100)));
        return Render(len, (_, t) =>
        {
            bp.Process(rng.Noise(), 1800 + 400 * Math.Sin(2 * Math.PI * 3 * t), 2.0);
            double trickle = bp.Band * 0.5;
            double sum = 0;
            foreach (var (start, freq) in bubbles)
            {
                double bt = t - start;
                // A bubble lasts 50 ms; outside that window it is skipped.
                if (bt < 0 || bt > 0.05) continue;
                // The squared term makes the pitch rise: the frequency at bt is freq + 12000 * bt,
                // so a 500 Hz bubble ends at 1100 Hz after 0.05 s.
                sum += Math.Sin(2 * Math.PI * (freq * bt + 6000 * bt * bt)) * Env(bt, 0.002, 0.012);
            }
            // Fades in over 0.08 s and out over the last 0.2 s, because the trickle itself has no
            // envelope.
            double env = Math.Min(1, t / 0.08) * Math.Min(1, (len - t) / 0.2);
            return (trickle + 0.5 * sum) * env;
        }, 0.5);
    }

    /// <summary>
    /// A puff of noise whose cutoff closes from 2800 towards 300 Hz, so it starts airy and turns
    /// soft as it fades.
    /// </summary>
    private static float[] Poof()
    {
        var rng = new Rng(108);
        var lp = new LowPass();
        const double len = 0.5;
        return Render(len, (_, t) =>
        {
            double cutoff = 300 + 2500 * Math.Exp(-t / 0.08);
            return lp.Process(rng.Noise(), cutoff) * Env(t, 0.015, 0.12);
        }, 0.6);
    }

    /// <summary>
    /// Crumpling paper followed by a thunk at 0.38 s. The crackle times are drawn first and stop
    /// before 0.35 s, which leaves the landing clear.
    /// </summary>
    private static float[] Trash()
    {
        var rng = new Rng(109);
        var bp = new Svf();
        var lp = new LowPass();
        const double len = 0.55;
        var crackles = new List<double>();
        for (double at = 0; at < 0.35; at += rng.Range(0.015, 0.05)) crackles.Add(at);
        double phase = 0;
        return Render(len, (_, t) =>
        {
            bp.Process(rng.Noise(), 3000, 1.5);
            double crumple = 0;
            foreach (var at in crackles)
            {
                double ct = t - at;
                // Crackles last 30 ms but may start 15 ms apart, so overlapping ones add up.
                if (ct >= 0 && ct < 0.03) crumple += Env(ct, 0.001, 0.008);
            }
            double tt = t - 0.38;
            double thunk = 0;
            // The thunk's phase starts with the thunk, so its sine begins at zero. From here on
            // the generator is drawn twice per sample, once for each layer.
            if (tt >= 0)
            {
                phase += 2 * Math.PI * (90 + 50 * Math.Exp(-tt / 0.02)) / Rate;
                thunk = Math.Sin(phase) * Env(tt, 0.002, 0.05) + lp.Process(rng.Noise(), 700) * Env(tt, 0.001, 0.02);
            }
            // The cap keeps overlapping crackles from swamping the thunk.
            return bp.Band * Math.Min(crumple, 1.2) * 0.8 + thunk;
        });
    }

    /// <summary>
    /// Steady hiss with a slow 1.3 Hz swell, plus random spits that have their own filter so that
    /// the two bands do not disturb each other's state.
    /// </summary>
    private static float[] Sizzle()
    {
        var rng = new Rng(110);
        var hp = new Svf();
        const double len = 1.6;
        var pops = new Svf();
        double crackle = 0;
        return Render(len, (_, t) =>
        {
            hp.Process(rng.Noise(), 5000, 0.7);
            double hiss = hp.High * (0.35 + 0.15 * Math.Sin(2 * Math.PI * 1.3 * t));
            // fat spitting: short decaying bursts at random moments
            if (rng.NextDouble() < 0.0012) crackle = rng.Range(0.6, 1.0);
            // Decays per sample, halving about every 138 samples. The start of a burst is also
            // drawn per sample, on average once in about 833, so both depend on the sample rate.
            crackle *= 0.995;
            pops.Process(rng.Noise(), 2500, 1.0);
            double env = Math.Min(1, t / 0.15) * Math.Min(1, (len - t) / 0.3);
            return (hiss + pops.Band * crackle * 1.2) * env;
        }, 0.45);
    }

    /// <summary>
    /// A running tap, played looped: its last sample runs straight on into its first. A stretch of
    /// <c>tail</c> seconds past the loop's end is rendered too and crossfaded (equal power) over the head, so the
    /// seam is as continuous as the signal itself; the edges are not faded.
    /// </summary>
    private static float[] WaterRunning()
    {
        var rng = new Rng(111);
        var body = new Svf();
        var hiss = new Svf();
        const double len = 2.0, tail = 0.3;
        int n = Samples(len), extra = Samples(tail);
        var bubbles = new List<(double Start, double Freq, double Gain)>();
        // Bubbles continue through the tail, so that the part blended over the head is a true
        // continuation of the loop's end.
        for (double at = 0.01; at < len + tail; at += rng.Range(0.02, 0.07)) bubbles.Add((at, rng.Range(600, 1400), rng.Range(0.4, 1.0)));

        // One unbroken run of loop plus tail, with filters and noise carrying on across the loop
        // point.
        var raw = new double[n + extra];
        for (int i = 0; i < raw.Length; i++)
        {
            double t = i / Rate;
            // the wobble has a whole number of cycles per loop
            body.Process(rng.Noise(), 1100 + 250 * Math.Sin(2 * Math.PI * 3 * t / len), 1.4);
            hiss.Process(rng.Noise(), 4500, 0.7);
            double bubble = 0;
            foreach (var (start, freq, gain) in bubbles)
            {
                double bt = t - start;
                if (bt < 0 || bt > 0.04) continue;
                bubble += gain * Math.Sin(2 * Math.PI * (freq * bt + 9000 * bt * bt)) * Env(bt, 0.002, 0.01);
            }
            raw[i] = body.Band * 0.55 + hiss.High * 0.12 + bubble * 0.22;
        }

        var buf = new float[n];
        for (int i = 0; i < n; i++) buf[i] = (float)raw[i];
        for (int i = 0; i < extra; i++)
        {
            double x = (i + 0.5) / extra;
            // At the first sample nearly all the weight is on raw[n], which directly follows the
            // loop's last sample raw[n - 1]. By the end of the head it has moved to raw[i], which
            // leads into the untouched rest. The squares of the two weights add up to 1, and
            // halfway both are about 0.71, so the loudness of the noise stays even.
            buf[i] = (float)(raw[i] * Math.Sin(0.5 * Math.PI * x) + raw[n + i] * Math.Cos(0.5 * Math.PI * x));
        }
        Normalize(buf, 0.45);
        return buf;
    }

    /// <summary>Paper unfolding: crackles over a band of noise that climbs in pitch.</summary>
    private static float[] BagOpen() => Rustle(112, 0.3, 1400, 4200, 0.5);

    /// <summary>Paper folding down: the band falls, and the fold lands with a soft pat.</summary>
    private static float[] BagClose()
    {
        var pat = new LowPass();
        var rng = new Rng(113);
        // Left unfaded and unnormalised, since the pat is still to be added and the factor 2.5
        // below is balanced against the raw level. Both steps run once on the sum.
        var rustle = Rustle(114, 0.28, 2600, 900, 0.5, normalise: false);
        for (int i = 0; i < rustle.Length; i++)
        {
            double pt = i / Rate - 0.2;
            // The filter runs from the first sample although the pat is timed from 0.2 s, so it is
            // already settled when the pat sounds.
            rustle[i] += (float)(pat.Process(rng.Noise(), 400) * Env(pt, 0.003, 0.025) * 2.5);
        }
        FadeEdges(rustle);
        Normalize(rustle, 0.5);
        return rustle;
    }

    /// <summary>
    /// Paper noise for both bag sounds: a band gliding from fromHz to toHz, roughened by random
    /// crackles. With normalise false the buffer comes back without edge fades and peak is not
    /// used.
    /// </summary>
    private static float[] Rustle(ulong seed, double len, double fromHz, double toHz, double peak, bool normalise = true)
    {
        var rng = new Rng(seed);
        var bp = new Svf();
        var crackles = new List<(double At, double Gain)>();
        // Crackles come 8 to 30 ms apart with varied strength and stop 30 ms before the end, so
        // that the 20 ms of each one fit.
        for (double at = 0.005; at < len - 0.03; at += rng.Range(0.008, 0.03)) crackles.Add((at, rng.Range(0.5, 1.0)));
        var buf = new float[Samples(len)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / Rate, x = t / len;
            bp.Process(rng.Noise(), fromHz + (toHz - fromHz) * x, 1.3);
            double crinkle = 0;
            foreach (var (at, gain) in crackles)
            {
                double ct = t - at;
                if (ct >= 0 && ct < 0.02) crinkle += gain * Env(ct, 0.0008, 0.004);
            }
            // A 20 ms rise, then a fall that stays fairly full until near the end: halfway the
            // factor is still about 0.66. Max keeps the base from going negative, where a
            // fractional power gives NaN.
            double env = Math.Min(1, t / 0.02) * Math.Pow(Math.Max(0, 1 - x), 0.6);
            // A constant 0.25 keeps some rustle between crackles, and their sum is capped at 1.3.
            buf[i] = (float)(bp.Band * (0.25 + Math.Min(crinkle, 1.3)) * env);
        }
        if (normalise)
        {
            FadeEdges(buf);
            Normalize(buf, peak);
        }
        return buf;
    }

    /// <summary>A light tin lid set down: a few inharmonic ringing partials after a short knock.</summary>
    private static float[] BinLid()
    {
        var rng = new Rng(115);
        var hp = new Svf();
        (double Hz, double Gain, double Tau)[] partials = { (1180, 0.8, 0.05), (1735, 0.6, 0.04), (2870, 0.5, 0.03), (4090, 0.35, 0.02) };
        return Render(0.2, (_, t) =>
        {
            hp.Process(rng.Noise(), 2000, 0.8);
            double ring = 0;
            foreach (var (hz, gain, tau) in partials) ring += gain * Math.Sin(2 * Math.PI * hz * t) * Env(t, 0.0008, tau);
            // a second, softer touch as the lid settles
            double st = t - 0.055;
            // The second touch comes 55 ms later, 1% higher, at 35% of the level and with shorter
            // envelopes, so it sounds like the same lid struck lightly. Before that moment Env
            // receives negative times.
            foreach (var (hz, gain, tau) in partials) ring += 0.35 * gain * Math.Sin(2 * Math.PI * hz * 1.01 * st) * Env(st, 0.0008, tau * 0.7);
            return ring + hp.High * Env(t, 0.0005, 0.004) * 0.8;
        }, 0.5);
    }

    /// <summary>A rocker switch: a bright snap with a short plastic body, and the faint release 12 ms later.</summary>
    private static float[] LightSwitch()
    {
        var rng = new Rng(116);
        var bp = new Svf();
        return Render(0.06, (_, t) =>
        {
            bp.Process(rng.Noise(), 5500, 2.5);
            // One noise band serves both snaps, the second at 40% of the first, and the envelopes
            // alone place them in time.
            double snap = bp.Band * (Env(t, 0.0003, 0.0018) + 0.4 * Env(t - 0.012, 0.0003, 0.0012));
            double knock = Math.Sin(2 * Math.PI * 850 * t) * Env(t, 0.0005, 0.005) * 0.35;
            return snap * 1.6 + knock;
        }, 0.55);
    }
}
