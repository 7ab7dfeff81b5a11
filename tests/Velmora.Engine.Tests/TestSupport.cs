using System.Globalization;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests;

/// <summary>Routes this thread's log lines to a private capture for the scope of one test.</summary>
internal sealed class TestLog : IDisposable
{
    private readonly Logger previous;

    public TestLog()
    {
        Logger = new Logger { Enabled = false };
        Logger.AddCapture(Sink);
        previous = Log.Current;
        Log.Current = Logger;
    }

    public Logger Logger { get; }
    public CaptureLogSink Sink { get; } = new();

    public void Dispose() => Log.Current = previous;
}

/// <summary>A fresh folder under the system temp folder, deleted with everything in it afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Files of kinds other than regular files and folders, made the way a user's system would make them.</summary>
internal static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"mkfifo failed for {path}");
    }
}
