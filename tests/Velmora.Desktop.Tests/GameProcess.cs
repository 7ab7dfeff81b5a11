using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>The built game run as a child process, its standard output and error gathered line by line.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly List<string> lines = new();

    /// <summary>A start for `dotnet exec app args`, with the variables that would override the arguments removed.</summary>
    public static ProcessStartInfo StartInfo(string app, params string[] args)
    {
        var psi = new ProcessStartInfo(ChildProcess.DotnetHost!)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("VELMORA_DATA_DIR"); // it would win over --data-dir
        psi.Environment.Remove("VELMORA_START_SCENE");
        return psi;
    }

    /// <summary>Sends the game's sound to a WAV file through OpenAL Soft's wave backend (the config is written beside it).</summary>
    public static void WaveAudio(ProcessStartInfo psi, string folder, string wavFile)
    {
        var conf = Path.Combine(folder, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wavFile}\n");
        psi.Environment["ALSOFT_CONF"] = conf;
        psi.Environment.Remove("ALSOFT_DRIVERS");
    }

    /// <summary>Asks the game to save a screenshot of its given frame (it prints "Screenshot saved" then).</summary>
    public static void Screenshot(ProcessStartInfo psi, string pngFile, int frame = 10)
    {
        psi.Environment["VELMORA_SCREENSHOT"] = pngFile;
        psi.Environment["VELMORA_SCREENSHOT_FRAMES"] = frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private readonly string? logFile;

    public GameProcess(ProcessStartInfo start)
    {
        Process = new Process { StartInfo = start };
        // The console shows warnings and errors only; every line is in the log file of the data folder.
        var args = start.ArgumentList;
        int at = args.IndexOf("--data-dir");
        if (at >= 0 && at + 1 < args.Count) logFile = Path.Combine(args[at + 1], "logs", "velmora.log");
        Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
    }

    public Process Process { get; }

    public void Start()
    {
        Process.Start();
        Process.StandardInput.Close();
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public string Output() { lock (lines) return string.Join('\n', lines); }

    public List<string> Lines() { lock (lines) return lines.ToList(); }

    /// <summary>Whether the game printed <paramref name="text"/> or wrote it to its log file.</summary>
    public bool Printed(string text)
    {
        lock (lines)
            if (lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
        if (logFile is null || !File.Exists(logFile)) return false;
        try
        {
            using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    public void Dispose() => Process.Dispose();
}
