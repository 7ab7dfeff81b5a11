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

/// <summary>
/// Runs code as a user without the tests' permissions. As root, on a thread of its own whose filesystem identity is
/// "nobody" (Linux checks file permissions against that identity, and root's override of them goes with it); as any
/// other user, as that user.
/// </summary>
internal static class Unprivileged
{
    private const uint Nobody = 65534;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setfsuid(uint fsuid);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int setfsgid(uint fsgid);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>Null when it can be arranged here, else why not.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "file identities per thread are a Linux facility";
        return null;
    }

    public static T Run<T>(Func<T> action)
    {
        if (geteuid() != 0) return action();
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            setfsgid(Nobody);
            setfsuid(Nobody);
            try { result = action(); }
            catch (Exception ex) { failure = ex; }
            finally
            {
                setfsuid(0);
                setfsgid(0);
            }
        });
        thread.Start();
        thread.Join();
        if (failure is not null) throw new InvalidOperationException("failed as an unprivileged user", failure);
        return result;
    }
}
