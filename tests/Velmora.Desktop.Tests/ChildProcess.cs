/*
 * Starts the test assembly again under the dotnet host, so that a scenario gets a process, an
 * environment and a time limit of its own. Tests ask CannotStartReason first and skip when it
 * gives one. Run then launches `exec`, the assembly, a mode and its arguments, gathers both output
 * streams in one locked buffer, and waits. The verdict comes back as a Result for the calling test
 * to assert on.
 */
using System.Diagnostics;
using System.Text;

namespace Velmora.Desktop.Tests;

/// <summary>Starts this test assembly as a child process in one of the modes of <see cref="Program"/>, with a hard time limit.</summary>
public static class ChildProcess
{
    /// <summary>
    /// On a timeout ExitCode is -1 and Output holds what had arrived by then, so look at TimedOut
    /// first.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    /// <summary>The dotnet host that runs this assembly, or null when it cannot be found.</summary>
    public static string? DotnetHost
    {
        get
        {
            // Candidates go from the most specific to the least: the host named by the
            // environment, this process if it is itself dotnet, then the first match on PATH.
            var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli)) return fromCli;
            var self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            var exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                if (dir.Length == 0) continue;
                var candidate = Path.Combine(dir, exe);
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }

    public static string AssemblyPath => typeof(ChildProcess).Assembly.Location;

    /// <summary>Why a child cannot be started here, or null when it can.</summary>
    public static string? CannotStartReason()
    {
        if (DotnetHost is null) return "the dotnet host was not found";
        if (!File.Exists(Path.ChangeExtension(AssemblyPath, ".runtimeconfig.json"))) return "the test assembly has no runtime config to start it with";
        return null;
    }

    public static Result Run(string mode, IEnumerable<string> args, IDictionary<string, string?> environment, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(DotnetHost ?? throw new InvalidOperationException("No dotnet host."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(AssemblyPath);
        psi.ArgumentList.Add(mode);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            // The child inherits this process's variables; a null value removes one, any other
            // value sets or replaces it.
            if (v is null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        }

        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // The two streams raise their events on other threads, hence the lock; null data only
        // marks a stream's end.
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit((int)timeout.TotalMilliseconds))
        {
            // The child may exit between the timeout and the kill, which then throws; that case
            // still counts as a timeout.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            lock (output) return new Result(-1, output.ToString(), true);
        }
        p.WaitForExit(); // drains the redirected streams
        lock (output) return new Result(p.ExitCode, output.ToString(), false);
    }
}
