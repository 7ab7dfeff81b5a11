using System.Diagnostics;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Desktop.Audio;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Desktop.Tests.Audio;

/// <summary>
/// The child-process side of the audio output checks: a runtime whose audio goes through the device backend plays a tone
/// on an audio source, as the game would, in real time. Prints "PROBE played" or "PROBE silent", and every log line.
/// </summary>
public static class AudioProbe
{
    public const string PlayMode = "audio-play";

    /// <summary>args[0]: how many times to play the tone (default 1).</summary>
    public static int Play(string[] args)
    {
        int plays = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1;
        using var host = new HeadlessHost();
        host.Runtime.Logger.AddOutput(new ConsoleLogSink());
        using var backend = new MonoGameAudioBackend();
        host.Runtime.SetService<IAudioBackend>(backend);
        var source = new SceneObject("Probe").AddComponent<AudioSource>();
        source.Clip = Tone(440f, 0.4f);

        bool played = false;
        for (int i = 0; i < plays; i++)
        {
            source.Play();
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                if (!source.IsPlaying) break;
                played = true;
                host.Step();
                Thread.Sleep(10);
            }
        }
        Thread.Sleep(300); // lets the mixer write out the end of the tone
        Console.WriteLine(played ? "PROBE played" : "PROBE silent");
        Console.Out.Flush();
        return 0;
    }

    /// <summary>A mono sine tone at half scale.</summary>
    public static AudioClip Tone(float hertz, float seconds, int sampleRate = 22050)
    {
        var samples = new short[(int)(seconds * sampleRate)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(16000 * Math.Sin(2 * Math.PI * hertz * i / sampleRate));
        return new AudioClip(samples, 1, sampleRate) { Name = "tone" };
    }
}
