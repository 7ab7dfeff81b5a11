using Velmora.Engine.Desktop.Audio;

namespace Velmora.Desktop.Tests.Audio;

/// <summary>
/// Runs only where a child process can be started with ALSOFT_CONF set before its first audio use (or when VELMORA_AUDIO_E2E=1
/// insists; VELMORA_AUDIO_E2E=0 turns it off); otherwise the test is reported as skipped, with the reason.
/// </summary>
public sealed class AudioOutputFactAttribute : FactAttribute
{
    public AudioOutputFactAttribute()
    {
        var flag = Environment.GetEnvironmentVariable("VELMORA_AUDIO_E2E");
        if (flag == "1") return;
        if (flag == "0") { Skip = "VELMORA_AUDIO_E2E=0 turns the audio output checks off."; return; }
        var why = ChildProcess.CannotStartReason();
        if (why is null && !Directory.EnumerateFiles(AppContext.BaseDirectory, "*openal*", SearchOption.AllDirectories).Any())
            why = "no OpenAL library was copied next to the tests";
        if (why is not null) Skip = $"Audio output check skipped: {why}. Set VELMORA_AUDIO_E2E=1 to insist.";
    }
}

public class MonoGameAudioBackendTests
{
    [Theory]
    [InlineData(1f, 0f, false)]
    [InlineData(2f, 1f, false)]
    [InlineData(0.5f, -1f, false)]
    [InlineData(1.4142135f, 0.5f, false)]
    [InlineData(4f, 1f, true)]      // two octaves up: beyond what an instance can play
    [InlineData(0.25f, -1f, true)]
    [InlineData(0f, -1f, true)]
    [InlineData(-1f, -1f, true)]
    public void Pitch_factor_maps_to_octaves_within_one_octave(float factor, float octaves, bool clamped)
    {
        Assert.Equal(octaves, MonoGameAudioBackend.PitchToOctaves(factor, out bool wasClamped), 5);
        Assert.Equal(clamped, wasClamped);
    }

    private static ChildProcess.Result RunProbe(string drivers, int plays, string wavPath)
    {
        var dir = Path.GetDirectoryName(wavPath)!;
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers={drivers}\n[wave]\nfile={wavPath}\n");
        var env = new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null };
        var result = ChildProcess.Run(AudioProbe.PlayMode, new[] { plays.ToString(System.Globalization.CultureInfo.InvariantCulture) }, env, TimeSpan.FromSeconds(60));
        Assert.False(result.TimedOut, "The audio probe did not finish in time:\n" + result.Output);
        Assert.True(result.ExitCode == 0, $"The audio probe exited with {result.ExitCode}:\n{result.Output}");
        return result;
    }

    private static string NewTempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    [AudioOutputFact]
    public void Tone_played_through_the_device_backend_reaches_the_wave_writer()
    {
        var dir = NewTempDir();
        try
        {
            var wav = Path.Combine(dir, "out.wav");
            var result = RunProbe("wave", 1, wav);
            Assert.Contains("PROBE played", result.Output);
            Assert.True(File.Exists(wav), "No WAV file was written:\n" + result.Output);
            float peak = PeakOf(File.ReadAllBytes(wav));
            Assert.True(peak > 0.1f, $"The WAV file is silent (peak {peak}).\n{result.Output}");
        }
        finally { Directory.Delete(dir, true); }
    }

    [AudioOutputFact]
    public void Without_an_audio_device_the_backend_logs_once_and_the_game_goes_on_silent()
    {
        var dir = NewTempDir();
        try
        {
            var result = RunProbe("velmora-no-such-driver", 3, Path.Combine(dir, "unused.wav"));
            Assert.Contains("PROBE silent", result.Output);
            int lines = result.Output.Split('\n').Count(l => l.Contains("without sound", StringComparison.Ordinal));
            Assert.True(lines == 1, $"Expected one 'without sound' line:\n{result.Output}");
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The largest absolute sample of a RIFF WAV (integer PCM or float), as a fraction of full scale; only the samples between
    /// the file offsets <paramref name="fromByte"/> and <paramref name="toByte"/> when given.
    /// </summary>
    internal static float PeakOf(byte[] file, long fromByte = 0, long toByte = long.MaxValue)
    {
        var wave = WaveSignal.Read(file);
        return wave.Peak(wave.IndexAt(fromByte), wave.IndexAt(toByte));
    }
}
