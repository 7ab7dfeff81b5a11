using System.Diagnostics;
using System.Globalization;
using Velmora.Engine.Core;

namespace Velmora.Game.Core;

/// <summary>
/// The start-up's milestones, in seconds since the process started: the first frame drawn, the end of the intro and the
/// first interactive frame (the first frame drawn with a scene other than the build's first one active, i.e. the first
/// frame the child can play in). Set as a runtime service when asked for (<see cref="Option"/> or <see cref="Variable"/>);
/// the window then prints each milestone once and quits after the last.
/// </summary>
public sealed class StartupTimes
{
    public const string Option = "--startup-times";
    public const string Variable = "VELMORA_STARTUP_TIMES";

    private readonly DateTime processStart = Process.GetCurrentProcess().StartTime;
    private string? shownScene;

    public double? FirstDrawn { get; private set; }
    public double? IntroEnded { get; private set; }
    public double? FirstInteractive { get; private set; }

    /// <summary>True when the command line or the environment asks for the milestones.</summary>
    public static bool Requested(string[] args) => args.Contains(Option) || Environment.GetEnvironmentVariable(Variable) == "1";

    private double Now() => (DateTime.Now - processStart).TotalSeconds;

    /// <summary>Called after each drawn frame; true once the last milestone is reached (the caller may quit).</summary>
    public bool FrameDrawn(EngineRuntime runtime)
    {
        if (FirstDrawn is null) Print("first drawn frame", FirstDrawn = Now());
        // Scene loads run at the end of a frame's draw phases: the scene active now is the one the next frame shows.
        var build = runtime.Scenes.BuildList;
        if (FirstInteractive is null && shownScene is not null && (build.Count == 0 || shownScene != build[0]))
            Print("first interactive frame", FirstInteractive = Now());
        shownScene = runtime.Scenes.ActiveScene?.Name;
        return FirstInteractive is not null;
    }

    /// <summary>The splash's intro has played to its end.</summary>
    public void IntroEnd()
    {
        if (IntroEnded is null) Print("intro ended", IntroEnded = Now());
    }

    private static void Print(string what, double? seconds) =>
        Console.WriteLine("startup: " + what + " at " + seconds!.Value.ToString("0.000", CultureInfo.InvariantCulture) + " s");
}
