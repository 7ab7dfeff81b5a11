/*
 * Steps the LovingTheGame timer through time on a headless host and checks when it asks for the
 * rating screen, how much time it keeps after a stop, and what prevents it from starting. Start
 * registers a Links stub before the plugin layer comes up, then hands back host, stub and timer.
 * The tests steer the timer by changing the stub's flags or the stored settings and read the
 * outcome from the stub, the settings and the timer itself.
 */
using Velmora.Engine.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class LovingTheGameTests
{
    private sealed class Links : IPluginCoreLinks
    {
        public bool IsRateUsDialogPopped { get; set; }
        public bool IsTutorialModeActive { get; set; }
        public bool IsScreenOpen { get; set; }
        public int Touches { get; set; }
        public List<Action<bool>> Shown { get; } = new();
        public int CountTouches(Component interactiveSystem) => Touches;
        /// <summary>
        /// Stores the callback without calling it, so a test chooses when the player answers, and
        /// the list's length is the number of prompts shown.
        /// </summary>
        public bool ShowRateUsScreen(Action<bool> answer) { Shown.Add(answer); return true; }
    }

    private sealed class SceneRuntime : Component { }

    private static (ServicesHost s, Links links, LovingTheGame timer) Start()
    {
        var s = new ServicesHost();
        var links = new Links();
        s.Runtime.SetService<IPluginCoreLinks>(links);
        var timer = s.Start().LovingTheGame!;
        // A bare component is enough, because the stub's CountTouches ignores its argument.
        timer.interactiveSystem = new SceneObject("Scene runtime").AddComponent<SceneRuntime>();
        return (s, links, timer);
    }

    [Fact]
    public void The_prompt_opens_once_the_time_is_banked_and_nothing_is_touched()
    {
        var (s, links, timer) = Start();
        using var _ = s;
        timer.timeToDisplay = 2f;
        links.Touches = 1;

        timer.TryShowDialog();
        // 180 frames at 60 a second are 3 s, past the 2 s asked for, so only the reported touch
        // still holds the prompt back.
        s.Host.Step(180);
        Assert.Empty(links.Shown);

        links.Touches = 0;
        // The touch is gone now, so an open screen has to block the prompt on its own.
        links.IsScreenOpen = true;
        s.Host.Step(2);
        Assert.Empty(links.Shown);

        links.IsScreenOpen = false;
        s.Host.Step(2);
        Assert.Single(links.Shown);
        Assert.True(links.IsRateUsDialogPopped);

        // Plays the player's yes; one frame later the choice is stored and the plugin manager has
        // let go of the timer.
        links.Shown[0](true);
        s.Host.Step();
        Assert.Equal(1, s.Settings.GetInt("RATE_THE_APP"));
        Assert.Null(PluginManager.Instance!.LovingTheGame);
    }

    [Fact]
    public void Leaving_the_game_scenes_keeps_at_most_150_seconds()
    {
        var (s, _, timer) = Start();
        using var __ = s;

        timer.StopTimer();
        Assert.Equal(0f, timer.time);

        timer.TryShowDialog();
        // 170 s run 20 s past the limit, so the stop must cut the value to 150.
        s.Host.Step(170 * 60);
        timer.StopTimer();
        Assert.False(timer.IsTimerRunning);
        Assert.Equal(150f, timer.time);

        timer.TryShowDialog();
        // Ten more seconds on top of the kept 150 would make 160; the limit has to hold again at
        // the second stop.
        s.Host.Step(10 * 60);
        timer.StopTimer();
        Assert.Equal(150f, timer.time, 3);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void No_timer_runs_when_rated_already_prompted_or_in_the_tutorial(bool rated, bool popped, bool tutorial)
    {
        var (s, links, timer) = Start();
        using var _ = s;
        // Each row sets one condition, after start-up, so TryShowDialog must notice it when called
        // and each must be enough alone.
        if (rated) s.Settings.SetInt("RATE_THE_APP", 1);
        links.IsRateUsDialogPopped = popped;
        links.IsTutorialModeActive = tutorial;

        timer.TryShowDialog();

        Assert.False(timer.IsTimerRunning);
    }
}
