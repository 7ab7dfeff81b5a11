using System.Diagnostics;
using Velmora.Engine.Core;

namespace Velmora.Game.Services;

/// <summary>
/// Opens outside addresses in the system browser. Only absolute http and https addresses are accepted; the address
/// goes to <c>xdg-open</c> as one argument, never through a shell. Every open is logged.
/// <para>Reached only through <see cref="UIManager.OpenLinkAfterParentalGate"/>: nothing opens before an adult has
/// passed the parental gate.</para>
/// </summary>
public sealed class UrlOpener
{
    public const string Launcher = "xdg-open";

    private readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts the process (true when it started); the default starts it and lets it run.</param>
    public UrlOpener(Func<ProcessStartInfo, bool>? start = null)
    {
        this.start = start ?? StartProcess;
    }

    /// <summary>The process start for <paramref name="url"/>, or the reason it is refused.</summary>
    public static bool TryCreateStartInfo(string? url, out ProcessStartInfo? info, out string reason)
    {
        info = null;
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        foreach (var c in url)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { reason = "the address holds blanks or control characters"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "the address is not absolute"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"the scheme {uri.Scheme} is not http or https"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address names no host"; return false; }

        info = new ProcessStartInfo(Launcher)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(uri.AbsoluteUri);
        reason = "";
        return true;
    }

    /// <summary>Opens <paramref name="url"/>; false (logged) when it is refused or the launcher did not start.</summary>
    internal bool Open(string? url)
    {
        if (!TryCreateStartInfo(url, out var info, out var reason))
        {
            Log.Warning($"Not opening \"{url}\": {reason}");
            return false;
        }
        Log.Info($"Opening {info!.ArgumentList[0]}");
        try
        {
            if (start(info)) return true;
            Log.Error($"{Launcher} did not start for {info.ArgumentList[0]}");
        }
        catch (Exception ex) { Log.Error($"Cannot open {info.ArgumentList[0]}: {ex.Message}"); }
        return false;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
