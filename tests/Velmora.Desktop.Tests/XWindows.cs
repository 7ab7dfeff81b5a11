using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Drives windows of the X display the tests run on: xdotool commands with a hard time limit, and the window manager's
/// close request. xdotool's own "windowclose" destroys the window under its client (the client then dies of an X error),
/// and a bare virtual display has no window manager to ask; so the close request is the one a window manager sends: a
/// WM_PROTOCOLS client message carrying WM_DELETE_WINDOW, sent straight to the window.
/// <para>Nothing here waits a fixed time for a window: a window is used once it is mapped, answers a geometry query and
/// lists WM_DELETE_WINDOW among its protocols (a window found the moment it is created may not be mapped yet, or may be
/// replaced by the toolkit), and a close request is sent again (to the window found anew) until the process exits or the
/// time limit passes.</para>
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

    /// <summary>The window's geometry as <c>getwindowgeometry --shell</c> reports it (position on the root, client size).</summary>
    public static (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var g = TryGeometry(window, out var why);
        Assert.True(g is not null, $"xdotool getwindowgeometry {window} failed: {why}");
        return g!.Value;
    }

    /// <summary>The window's geometry, or null (with why) when the window does not answer (not mapped yet, or gone).</summary>
    public static (int X, int Y, int Width, int Height)? TryGeometry(string window, out string why)
    {
        var r = Xdotool(TimeSpan.FromSeconds(15), "getwindowgeometry", "--shell", window);
        why = r.Output.Trim();
        if (r.ExitCode != 0) return null;
        var values = r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => kv[1].Trim());
        foreach (var key in new[] { "X", "Y", "WIDTH", "HEIGHT" }) if (!values.ContainsKey(key)) return null;
        int Get(string key) => int.Parse(values[key], CultureInfo.InvariantCulture);
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>
    /// The game's window once it can be driven: mapped (visible), named "Velmora", answering a geometry query and ready for
    /// a close request (the window platform may make a first window and replace it while the game starts: that one fails
    /// these checks or is gone by the next poll). Polled until <paramref name="timeout"/>; fails the test with
    /// <paramref name="output"/> otherwise.
    /// </summary>
    public static string WaitForWindow(Process game, TimeSpan timeout, Func<string> output)
    {
        var clock = Stopwatch.StartNew();
        string last = "";
        while (clock.Elapsed < timeout)
        {
            Assert.False(game.HasExited, "The game quit before its window could be used:\n" + output());
            foreach (var id in Candidates(game))
            {
                if (TryGeometry(id, out last) is not null && HasDeleteProtocol(id)) return id;
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"The game's window was not ready within {timeout.TotalSeconds:0} s ({last}):\n{output()}");
        return "";
    }

    /// <summary>The visible windows of the process named "Velmora", now (no waiting).</summary>
    private static string[] Candidates(Process game)
    {
        var r = Xdotool(TimeSpan.FromSeconds(10), "search", "--onlyvisible", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Velmora$");
        return r.ExitCode == 0 ? r.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries) : Array.Empty<string>();
    }

    /// <summary>
    /// Asks the game to close and waits for it to exit: the request goes to the window once it lists the close protocol,
    /// and again every few seconds (to the window found anew) while the game runs, until <paramref name="timeout"/>.
    /// True when the game exited.
    /// </summary>
    public static bool CloseAndWait(Process game, string window, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (HasDeleteProtocol(window)) RequestClose(window);
            if (game.WaitForExit(3000)) return true;
            if (Candidates(game).FirstOrDefault() is { } again) window = again;
        }
        return game.WaitForExit(0);
    }

    /// <summary>True when the window lists WM_DELETE_WINDOW in its WM_PROTOCOLS (the toolkit sets it up after creating it).</summary>
    public static bool HasDeleteProtocol(string window)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) return false;
        var previous = XSetErrorHandler(IgnoreErrorsPointer); // a window gone meanwhile is an error to ignore, not to die of
        try
        {
            var id = (IntPtr)long.Parse(window, CultureInfo.InvariantCulture);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            if (XGetWMProtocols(display, id, out var protocols, out int count) == 0 || protocols == IntPtr.Zero) return false;
            try
            {
                for (int i = 0; i < count; i++)
                    if (Marshal.ReadIntPtr(protocols, i * IntPtr.Size) == delete) return true;
                return false;
            }
            finally { XFree(protocols); }
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
    }

    private delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);

    private static readonly ErrorHandler IgnoreErrors = (_, _) => 0;
    private static readonly IntPtr IgnoreErrorsPointer = Marshal.GetFunctionPointerForDelegate(IgnoreErrors);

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
        var previous = XSetErrorHandler(IgnoreErrorsPointer);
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
            XSync(display, 0);
            return sent;
        }
        finally
        {
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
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

    [DllImport("libX11.so.6")]
    private static extern int XGetWMProtocols(IntPtr display, IntPtr window, out IntPtr protocols, out int count);

    [DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);
}
