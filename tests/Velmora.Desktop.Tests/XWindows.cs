using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Drives windows of the X display the tests run on: xdotool commands with a hard time limit, and the window manager's
/// close request. xdotool's own "windowclose" destroys the window under its client (the client then dies of an X error),
/// and a bare virtual display has no window manager to ask; so the close request is the one a window manager sends: a
/// WM_PROTOCOLS client message carrying WM_DELETE_WINDOW, sent straight to the window.
/// </summary>
public static class XWindows
{
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>Runs xdotool; on timeout it is killed and <see cref="Result.TimedOut"/> is set.</summary>
    public static Result Xdotool(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(2000);
            return new Result(-1, $"xdotool {string.Join(' ', args)}: timed out", true);
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result + stderr.Result, false);
    }

    /// <summary>Runs xdotool and fails the test unless it ran and exited 0; returns its output.</summary>
    public static string Run(params string[] args)
    {
        var r = Xdotool(TimeSpan.FromSeconds(15), args);
        Assert.True(r.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed ({r.ExitCode}): {r.Output}");
        return r.Output;
    }

    /// <summary>
    /// The game's window: the window platform may make a first window and replace it while the game starts, so a window
    /// found at once may be gone a moment later. Waits for a window of <paramref name="pid"/> named <paramref name="title"/>,
    /// then for the newest one to stay and answer for half a second; null when none did within <paramref name="timeout"/>.
    /// </summary>
    public static string? GameWindow(int pid, string title, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        string? last = null;
        int steady = 0;
        while (DateTime.UtcNow < until)
        {
            var found = Xdotool(TimeSpan.FromSeconds(5), "search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", title);
            var newest = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            bool answers = newest is not null && Xdotool(TimeSpan.FromSeconds(5), "getwindowgeometry", newest).ExitCode == 0;
            steady = answers && newest == last ? steady + 1 : 0;
            last = answers ? newest : null;
            if (steady >= 2) return last;
            Thread.Sleep(250);
        }
        return null;
    }

    /// <summary>The window's geometry as <c>getwindowgeometry --shell</c> reports it (position on the root, client size).</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var values = Run("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1].Trim());
        int Get(string key) => int.Parse(values[key], CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    public static (int Width, int Height) DisplaySize()
    {
        var parts = Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Asks the window to close as a window manager would; false when the display could not be opened.</summary>
    public static bool RequestClose(string window)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) return false;
        try
        {
            var id = (IntPtr)long.Parse(window, CultureInfo.InvariantCulture);
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent in a 24-long XEvent: type, serial, send_event, display, window, message_type, format, data.l[5].
            var ev = new long[24];
            ev[0] = ClientMessage;
            ev[2] = 1;
            ev[3] = (long)display;
            ev[4] = (long)id;
            ev[5] = (long)protocols;
            ev[6] = 32;
            ev[7] = (long)delete;
            ev[8] = 0; // CurrentTime
            bool sent = XSendEvent(display, id, 0, IntPtr.Zero, ev) != 0;
            XFlush(display);
            return sent;
        }
        finally { XCloseDisplay(display); }
    }

    private const int ClientMessage = 33;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, IntPtr eventMask, long[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
