using System.Diagnostics;
using System.Globalization;
using Velmora.Game.Core;

namespace Velmora.Benchmarks;

/// <summary>
/// The built game started as a child process, as a child's tap would start it, with <see cref="StartupTimes.Option"/>: it
/// prints when its first frame was drawn, when the intro ended and when its first interactive frame was drawn (seconds
/// since the process started), then quits. Five starts (two with --quick); min / median / max of each. Needs a display
/// and the built game (src/Velmora's Release build, else its Debug build).
/// </summary>
public static class StartupBenchmarks
{
    public static void Run(bool quick)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("start-up: skipped (no display; run under xvfb-run -a for the start-up figures)");
            return;
        }
        var app = FindGame();
        if (app is null)
        {
            Console.WriteLine("start-up: skipped (the game is not built: dotnet build src/Velmora -c Release)");
            return;
        }
        int starts = quick ? 2 : 5;
        var drawn = new List<double>();
        var interactive = new List<double>();
        var afterIntro = new List<double>();
        for (int i = 0; i < starts; i++)
        {
            var times = Start(app);
            if (times is null) continue;
            if (times.TryGetValue("first drawn frame", out var d)) drawn.Add(d);
            if (times.TryGetValue("first interactive frame", out var f))
            {
                interactive.Add(f);
                if (times.TryGetValue("intro ended", out var e)) afterIntro.Add((f - e) * 1000);
            }
        }
        Console.WriteLine($"start-up of the built game ({Path.GetFileName(app)}), {drawn.Count} starts:");
        Console.WriteLine("  process start to the first drawn frame: " + Stats.MinMedianMax(drawn, "0.000", " s"));
        Console.WriteLine("  process start to the first interactive frame: " + Stats.MinMedianMax(interactive, "0.000", " s"));
        Console.WriteLine("  end of the intro to the first interactive frame: " + Stats.MinMedianMax(afterIntro, "0", " ms"));
    }

    /// <summary>The milestones one start printed, by name; null (said why) when it gave none in time.</summary>
    private static Dictionary<string, double>? Start(string app)
    {
        var data = Path.Combine(Path.GetTempPath(), "velmora-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new ProcessStartInfo(app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(StartupTimes.Option);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data);
            psi.Environment["ALSOFT_DRIVERS"] = "null";
            psi.Environment.Remove("VELMORA_START_SCENE");
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                Console.WriteLine("start-up: a start did not finish within 60 s; left out");
                return null;
            }
            p.WaitForExit();
            var times = new Dictionary<string, double>();
            foreach (var line in stdout.Result.Split('\n'))
            {
                // "startup: <what> at <seconds> s"
                var text = line.Trim();
                if (!text.StartsWith("startup: ", StringComparison.Ordinal) || !text.EndsWith(" s", StringComparison.Ordinal)) continue;
                int at = text.LastIndexOf(" at ", StringComparison.Ordinal);
                if (at < 0) continue;
                if (double.TryParse(text[(at + 4)..^2], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
                    times[text[9..at]] = seconds;
            }
            if (times.Count == 0) Console.WriteLine($"start-up: a start printed no times (exit {p.ExitCode})");
            return times;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The built game's executable: src/Velmora/bin/Release (else Debug)/net10.0/Velmora under the checkout.</summary>
    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) continue;
            foreach (var config in new[] { "Release", "Debug" })
            {
                var exe = Path.Combine(dir.FullName, "src", "Velmora", "bin", config, "net10.0", OperatingSystem.IsWindows() ? "Velmora.exe" : "Velmora");
                if (File.Exists(exe)) return exe;
            }
            return null;
        }
        return null;
    }
}
