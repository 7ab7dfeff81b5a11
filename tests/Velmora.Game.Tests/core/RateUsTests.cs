/*
 * Checks the rate-us prompt from its appearance to its effects: the adult gate, the store link,
 * the rated flag, the feedback form and the timer that raises it. The nested Room prepares a
 * packaged game with a store address, a recording link opener and a shortened timer, and enters
 * the kitchen unless told not to. Tests set the gate's answer, get the screen from Prompt or open
 * it by hand, and then answer or dismiss it. The last test uses a CoreRig, where the prompt's row
 * names another class.
 */
using System.Diagnostics;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Core;

/// <summary>The packaged rate-us prompt in the kitchen: the timer's prompt, each answer, and the view after it closes.</summary>
public sealed class RateUsTests
{
    private const string Store = "https://example.com/store/velmora";

    private sealed class Room : IDisposable
    {
        public readonly PackagedGame Game = new();
        public readonly List<ProcessStartInfo> Opened = new();

        /// <summary>
        /// The order matters: the config file is written before Start, the recording opener is set
        /// after it, and the timer is cut to 1 s before the kitchen is entered. A null address
        /// writes no config at all.
        /// </summary>
        public Room(string? storeUrl = Store, bool enter = true)
        {
            if (storeUrl is not null)
            {
                Directory.CreateDirectory(Game.User);
                // The address goes into the JSON text unescaped, so pass none with quotes or
                // backslashes.
                File.WriteAllText(Path.Combine(Game.User, PluginConfig.FileName), "{\"" + PluginConfig.AppStoreUrlKey + "\":\"" + storeUrl + "\"}");
            }
            Game.Start();
            Game.Runtime.SetService(new UrlOpener(i => { Opened.Add(i); return true; }));
            PluginManager.Instance!.LovingTheGame!.timeToDisplay = 1f;
            if (enter) Enter();
        }

        public void Enter()
        {
            UiLookup.ButtonLabelled(Game.Runtime, "Kitchen").Click();
            Game.AwaitChange();
            Game.Host.Step(5);
        }

        /// <summary>Waits for the timer's prompt.</summary>
        public RateUs Prompt()
        {
            // 300 frames are about 5 s, ample for the 1 s timer.
            Assert.True(Game.Host.StepUntil(() => ScreenManager.Instance!.CurrentScreen is RateUs, 300), "No prompt came.");
            return (RateUs)ScreenManager.Instance!.CurrentScreen!;
        }

        public void Click(RateUs screen, string path) => screen.Object.FindChild(path)!.GetComponent<Button>()!.Click();

        /// <summary>
        /// An unset flag reads as 0, which counts as not rated.
        /// </summary>
        public bool Rated => Game.Settings().GetInt(LovingTheGame.RATE_THE_APP, 0) == 1;

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    // stars, the gate's answer: what opens, rated, the timer object kept, the screen then current
    [InlineData(5, true, true, true, false, null)]
    [InlineData(4, false, false, true, false, null)] // rated even when the adult then cancels the gate
    [InlineData(3, true, false, false, false, null)]
    [InlineData(2, true, false, false, false, typeof(FeedbackForm))]
    [InlineData(1, false, false, false, false, null)]
    [InlineData(0, true, false, false, true, null)] // submit without a star only closes
    public void Each_answer_of_the_timer_s_prompt(int stars, bool gatePasses, bool storeOpens, bool rated, bool timerKept, Type? after)
    {
        using var r = new Room();
        r.Game.Dialogs.GateAnswer = gatePasses;
        var screen = r.Prompt();
        Assert.True(GameManager.Instance.isRateUsDialogPopped);
        Assert.False(screen.submit!.Interactable);
        if (stars > 0) r.Click(screen, $"Window/Star{stars}");
        Assert.Equal(stars > 0, screen.submit.Interactable);
        // Stars fill from the left: with 3 chosen, indexes 0 to 2 show the rated sprite and 3 and
        // 4 the hollow one.
        for (int i = 0; i < 5; i++) Assert.Same(i < stars ? screen.ratedStar : screen.hollowStar, screen.stars[i].Sprite);
        // Calls Submit directly, not through its button, which is disabled in the row without
        // stars.
        screen.Submit();
        r.Game.Host.Step(2);

        Assert.Equal(storeOpens ? new[] { Store } : Array.Empty<string>(), r.Opened.Select(i => i.ArgumentList[0]).ToArray());
        // Four or five stars ask the gate before the store, one or two before the feedback form.
        // Three stars and none ask nothing, so their gate answer has no effect.
        Assert.Equal(stars is 1 or 2 or >= 4 ? 1 : 0, r.Game.Dialogs.GatesShown);
        Assert.Equal(rated, r.Rated);
        Assert.Equal(timerKept, PluginManager.Instance!.LovingTheGame is not null);
        Assert.Equal(after, ScreenManager.Instance!.CurrentScreen?.GetType());
        Assert.False(screen.Alive);
    }

    [Theory]
    [InlineData("later")]
    [InlineData("background")]
    [InlineData("escape")]
    public void Dismissing_answers_nothing_keeps_the_timer_and_restores_the_room_s_buttons(string how)
    {
        using var r = new Room();
        var manager = GameManager.Instance;
        // Taken before the prompt appears, so the check after closing compares against the room's
        // own state.
        bool backBefore = manager.IsBackButtonShowing;
        var screen = r.Prompt();
        Assert.True(ScreenManager.FirstScreenLoaded);
        switch (how)
        {
            case "later": r.Click(screen, "Window/LaterButton"); break;
            // The screen's root object carries a button of its own, which serves as the
            // background.
            case "background": screen.Object.GetComponent<Button>()!.Click(); break;
            default: r.Game.Host.PressKey(Key.Escape); r.Game.Host.Step(); break;
        }
        r.Game.Host.Step(2);
        Assert.Null(ScreenManager.Instance!.CurrentScreen);
        Assert.False(screen.Alive);
        Assert.False(ScreenManager.FirstScreenLoaded); // the view's buttons were reset for the empty screen
        Assert.Equal(backBefore, manager.IsBackButtonShowing);
        Assert.NotNull(PluginManager.Instance!.LovingTheGame);
        Assert.False(r.Rated);
        Assert.Equal(0, r.Game.Dialogs.GatesShown);
        // 200 frames are over 3 s, more than three times the shortened timer, so a repeated prompt
        // would have appeared.
        r.Game.Host.Step(200);
        Assert.Null(ScreenManager.Instance.CurrentScreen); // no second prompt in this run
    }

    [Theory]
    // a store address the opener refuses, and none at all: the gate is asked, nothing opens
    [InlineData("file:///etc/passwd")]
    [InlineData(null)]
    public void Without_a_usable_store_address_the_passed_gate_opens_nothing(string? url)
    {
        using var r = new Room(url);
        r.Game.Dialogs.GateAnswer = true;
        var screen = r.Prompt();
        r.Click(screen, "Window/Star5");
        screen.Submit();
        Assert.Equal(1, r.Game.Dialogs.GatesShown);
        Assert.Empty(r.Opened);
        // The rating is stored although no store page opened: five stars decide it, not the link.
        Assert.True(r.Rated);
    }

    [Fact]
    public void A_hand_opened_prompt_sets_the_run_flag_and_its_five_stars_open_the_store_without_marking_the_app_rated()
    {
        // Stays out of the kitchen so that the prompt on screen is the one opened by hand.
        using var r = new Room(enter: false);
        r.Game.Dialogs.GateAnswer = true;
        CoreScreens.ShowRateUsByHand("Called from Setting Menu");
        var screen = Assert.IsType<RateUs>(ScreenManager.Instance!.CurrentScreen);
        Assert.True(GameManager.Instance.isRateUsDialogPopped);
        r.Click(screen, "Window/Star5");
        screen.Submit();
        Assert.Single(r.Opened);
        // Five stars from the timer's prompt would set this flag; the same answer to a hand-opened
        // one must not.
        Assert.False(r.Rated);
        r.Enter();
        r.Game.Host.Step(200);
        Assert.Null(ScreenManager.Instance.CurrentScreen); // the timer never prompts in this run
    }

    [Fact]
    public void A_rate_us_row_of_another_class_is_logged_destroyed_and_shows_nothing_but_the_run_flag_is_set()
    {
        using var rig = new CoreRig();
        rig.AddScene("Room");
        rig.Start();
        CoreScreens.ShowRateUsByHand("Called from selection scene");
        // One frame lets the destruction of the rejected screen take effect before the search for
        // a leftover.
        rig.Host.Step();
        Assert.Null(ScreenManager.Instance!.CurrentScreen);
        Assert.Empty(rig.Runtime.FindAll<ProbeScreen>());
        Assert.True(rig.Manager.isRateUsDialogPopped);
        Assert.True(rig.Host.LogCapture.Contains("The screen 'RateUS' reports no answer; it is not shown."));
    }
}
