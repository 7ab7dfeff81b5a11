/*
 * Covers the life of full-screen views: LoadScreen builds one by name under a shared canvas, and
 * SetScreen makes it current, tells the old and new screens of the switch and destroys the old
 * one. The state of the back button is saved when the first screen opens and restored when the
 * last one closes. Probe screens write their enter and exit calls to the rig's log, which the
 * tests compare.
 */
using Velmora.Game.Core;
using static Velmora.Game.Core.GameManager;

namespace Velmora.Game.Tests.Core;

public class ScreenManagerTests
{
    [Fact]
    public void One_screen_at_a_time_and_the_buttons_saved_on_the_first_and_restored_on_the_last()
    {
        using var rig = new CoreRig();
        rig.Start();
        var manager = rig.Manager;
        // Hidden is the state to be saved. It differs from both Visible, which the first screen
        // sets, and NA, set by hand below, so each later check can tell which step wrote the
        // value.
        manager.ToggleBackButtonVisibility(State.Hidden);

        var a = ScreenManager.LoadScreen("Probe")!;
        var b = ScreenManager.LoadScreen<ProbeScreen>("Probe")!;
        a.Name = "A";
        b.Name = "B";
        ScreenManager.SetScreen(a);
        Assert.True(ScreenManager.FirstScreenLoaded);
        Assert.Equal(State.Visible, manager.isBackButtonShowing);
        manager.ToggleBackButtonVisibility(State.NA);

        // Setting the screen that is already current does nothing: the expected calls at the end
        // hold a single enter for A and no exit from A to itself.
        ScreenManager.SetScreen(a);
        ScreenManager.SetScreen(b);
        Assert.Equal(State.NA, manager.isBackButtonShowing); // a switch neither saves nor restores
        // The replaced screen is destroyed when the frame runs, and the new one gets its first
        // update in that frame.
        rig.Host.Step();
        Assert.False(a.Alive);
        Assert.Equal(1, b.Updates);

        ScreenManager.SetScreen(null);
        // Closing with nothing open must not restore the buttons again or log another exit.
        ScreenManager.SetScreen(null);
        Assert.False(ScreenManager.FirstScreenLoaded);
        Assert.Equal(State.Hidden, manager.isBackButtonShowing);
        var calls = rig.Log.Lines.Select(l => l.Text).Where(t => t.Contains("enter") || t.Contains("exit")).ToArray();
        Assert.Equal(new[] { "A enter from none", "A exit to B", "B enter from A", "B exit to none" }, calls);
    }

    [Fact]
    public void A_new_screen_is_made_under_the_canvas_beneath_its_buttons_and_survives_a_scene_change()
    {
        using var rig = new CoreRig();
        rig.AddScene("Room");
        rig.Start();
        var screen = ScreenManager.LoadScreen("Probe")!;
        var canvas = ScreenManager.Instance!.Canvas!.Object;
        Assert.Same(canvas, screen.Object.Parent);
        // Siblings draw in order, so index 0 keeps the canvas buttons above the screen and able to
        // take taps.
        Assert.Equal(0, screen.Transform.SiblingIndex);
        Assert.Equal("BackButton", canvas.GetChild(1).Name);
        Assert.True(rig.Log.IndexOf("ProbeScreen(Clone) init") >= 0);

        ScreenManager.SetScreen(screen);
        rig.Change("Room");
        // The canvas outlives the scene, so the open screen stays both alive and current.
        Assert.True(screen.Alive);
        Assert.Same(screen, ScreenManager.Instance.CurrentScreen);
    }

    [Theory]
    [InlineData("Missing", "No screen is registered as 'Missing'.")]
    [InlineData("Nowhere", "names the template ffffffffffffffffffffffffffffffff, which doesn't exist")]
    public void A_name_or_template_that_gives_no_screen_gives_none(string name, string logged)
    {
        using var rig = new CoreRig();
        rig.Start();
        Assert.Null(ScreenManager.LoadScreen(name));
        Assert.True(rig.LogCapture.Contains(logged));
        // The canvas starts with two children, so 2 means that nothing was left behind by the
        // failed load.
        Assert.Equal(2, ScreenManager.Instance!.Canvas!.Object.ChildCount);
    }

    [Fact]
    public void A_screen_of_another_class_is_destroyed_not_left_under_the_canvas()
    {
        using var rig = new CoreRig();
        rig.Start();
        Assert.Null(ScreenManager.LoadScreen<ExpectedScreen>("Other"));
        // Destruction takes effect with the frame, so the child count is right only after this
        // step.
        rig.Host.Step();
        Assert.Equal(2, ScreenManager.Instance!.Canvas!.Object.ChildCount);
        Assert.True(rig.LogCapture.Contains("is a OtherScreen, not a ExpectedScreen"));
    }

    [Fact]
    public void A_screen_that_declines_the_back_key_lets_the_history_step_back_after_closing()
    {
        using var rig = new CoreRig();
        rig.AddScene("A");
        rig.AddScene("B");
        rig.Start();
        rig.Manager.ChangeStack(new[] { "A" });
        rig.Change("B", CoreRig.Config(SceneType.GAME_SCENE));
        var screen = ScreenManager.LoadScreen<ProbeScreen>("Probe")!;
        // With false as its answer the screen doesn't keep the back key for itself, so one press
        // both closes it and goes back from B to A.
        screen.AnswerBack = false;
        ScreenManager.SetScreen(screen);

        rig.Manager.OnBack();
        Assert.Null(ScreenManager.Instance!.CurrentScreen);
        Assert.True(rig.Builder.IsSceneLoading());
        Assert.Equal(new[] { "A" }, rig.History);
    }
}
