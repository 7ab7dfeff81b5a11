namespace Velmora.ContentBuilder.Audio;

/// <summary>Small building blocks for synthesised sounds. All noise comes from seeded generators.</summary>
public static class Synth
{
    public const double Rate = Wav.SampleRate;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double MidiToHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Scales the buffer so that its largest magnitude is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, double peak)
    {
        double max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        double k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] = (float)(buf[i] * k);
    }

    /// <summary>Short linear fades at both ends so that a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] buf, double inSeconds = 0.0005, double outSeconds = 0.01)
    {
        int fi = Math.Min(buf.Length, Samples(inSeconds)), fo = Math.Min(buf.Length, Samples(outSeconds));
        for (int i = 0; i < fi; i++) buf[i] *= (float)(i / (double)fi);
        for (int i = 0; i < fo; i++) buf[buf.Length - 1 - i] *= (float)(i / (double)fo);
    }

    /// <summary>Attack then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static double Env(double t, double attack, double tau) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / tau);

    /// <summary>A one-pole low-pass filter.</summary>
    public sealed class LowPass
    {
        private double y;
        public double Process(double x, double cutoffHz)
        {
            double a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / Rate);
            y += a * (x - y);
            return y;
        }
    }

    /// <summary>A state-variable filter; <see cref="Band"/> and <see cref="Low"/> are valid after each step.</summary>
    public sealed class Svf
    {
        private double low, band;
        public double Low => low;
        public double Band => band;
        public double High { get; private set; }

        public void Process(double x, double cutoffHz, double q)
        {
            double f = 2 * Math.Sin(Math.PI * Math.Min(cutoffHz, Rate / 6) / Rate);
            low += f * band;
            High = x - low - band / q;
            band += f * High;
        }
    }
}
