/*
 * Drives scene changes through a CoreRig, which supplies the scenes, a headless host, an event log
 * and captured log messages. A change plays the enter animation of a loading screen, unloads the
 * old scene, sets up the new one, plays the exit animation and only then starts the music. The
 * tests step frames until a state or a count of finished changes is reached, then compare logged
 * events, frames and stored settings. The rest covers how loading panels are chosen, overlapping
 * requests, and changes that meet an error or a missing part.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using static Velmora.Game.Core.GameManager;

namespace Velmora.Game.Tests.Core;

public class SceneBuilderTests
{
    [Fact]
    public void A_whole_change_runs_in_order_behind_the_animated_loading_screen()
    {
        using var rig = new CoreRig();
        rig.AddScene("Room");
        rig.Start();
        string? seenConfig = null;
        // Reads the config inside the callback, which shows that currentConfigData already belongs
        // to the new scene when listeners hear of it.
        rig.Builder.OnNextSceneLoaded += name => seenConfig = $"{name} {rig.Builder.currentConfigData?["sceneId"]}";

        rig.Change("Room", CoreRig.Config(SceneType.GAME_SCENE, "premade_rooms/Room"));

        // The old scene saves before the new one exists, and it is still the active scene when
        // Room is created. Room becomes active only after Start is gone, so no other scene is left
        // at its set-up.
        var order = new[]
        {
            "enter finished", "Start unloading", "Start saved", "Room created, active Start", "Start unloaded",
            "Room set up, active Room, other scenes 0", "exit finished",
        };
        // A missing event gives a negative index, which could still sort correctly when it is the
        // first one. That is why presence is checked before order.
        var at = order.Select(rig.Log.IndexOf).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", rig.Log.Lines)));
        Assert.Equal(at.OrderBy(i => i), at);
        Assert.Equal("Room premade_rooms/Room", seenConfig);
        Assert.Equal("Room", rig.Runtime.Scenes.ActiveScene?.Name);
        // The transition has to go as well as the loading flag: a leftover one would keep its
        // loading screen in the runtime.
        Assert.Null(rig.Builder.currentTransition);
        Assert.False(rig.Builder.IsSceneLoading());
        Assert.Empty(rig.Runtime.FindAll<SceneTransition>());
        Assert.Equal(0, rig.LogCapture.ErrorCount);
    }

    [Fact]
    public void A_loading_screen_whose_animation_never_ends_holds_the_change_five_seconds_each_way_then_lets_it_go_on()
    {
        using var rig = new CoreRig();
        rig.AddScene("Room");
        rig.Start();
        int before = rig.ChangesDone;
        long start = rig.Host.Frame;
        GameManager.LoadScene("Room", CoreRig.Config(SceneType.GAME_SCENE));
        // The animation never plays, so neither of its ends is ever reported.
        var animator = rig.Builder.currentTransition!.animator!;
        animator.Enabled = false;

        Assert.True(rig.Host.StepUntil(() => rig.ChangesDone > before, 1200), "the change never ended");
        long frames = rig.Host.Frame - start;
        // Five seconds are 300 frames at 60 frames a second, so the enter and exit waits take 600
        // together. The further 60 leave room for the unload and load between them.
        Assert.InRange(frames, 2 * 300, 2 * 300 + 60);
        Assert.Equal("Room", rig.Runtime.Scenes.ActiveScene?.Name);
        Assert.False(rig.Builder.IsSceneLoading());
        var warnings = rig.LogCapture.Entries.Where(e => e.Level == Velmora.Engine.Core.LogLevel.Warning && e.Message.Contains("did not report its end")).ToList();
        // One warning for each direction, in the order they ran, so both ends have their own time
        // limit.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("enter", warnings[0].Message);
        Assert.Contains("exit", warnings[1].Message);
    }

    [Fact]
    public void Music_stops_at_once_and_starts_only_after_the_exit_animation()
    {
        using var rig = new CoreRig();
        rig.AddScene("Selection");
        rig.AddScene("Room");
        rig.Start();
        rig.Change("Selection", CoreRig.Config(SceneType.SCENE_SELECTION));
        var selectionMusic = rig.Plays("Runtime Selection");
        Assert.Single(selectionMusic);
        // Compares frames rather than log positions, because plays are recorded by the audio side
        // and "exit finished" by the rig's log.
        Assert.True(selectionMusic[0].Frame > rig.Log.FrameOf("exit finished"));

        var stopsBefore = rig.Audio.Find(AudioOperation.Stop, "Runtime Selection").Count;
        // Called directly instead of through rig.Change, so the next two checks see the state
        // before any frame has run: the stop is already issued and the effect player is off.
        GameManager.LoadScene("Room", CoreRig.Config(SceneType.GAME_SCENE));
        Assert.True(rig.Audio.Find(AudioOperation.Stop, "Runtime Selection").Count > stopsBefore);
        Assert.False(rig.Sound.audioPlayer!.Enabled);
        rig.Host.StepUntil(() => rig.ChangesDone == 2);

        // Takes the last match, since the change into Selection has logged an "exit finished" of
        // its own.
        var exitFinished = rig.Log.Lines.Last(l => l.Text == "exit finished").Frame;
        var roomMusic = Assert.Single(rig.Plays("Runtime Room"));
        Assert.True(roomMusic.Frame > exitFinished);
        Assert.True(rig.Sound.audioPlayer!.Enabled);
    }

    [Fact]
    public void A_change_into_a_scene_of_no_type_starts_no_music_and_leaves_the_effect_player_off()
    {
        using var rig = new CoreRig();
        rig.AddScene("Room");
        rig.AddScene("Plain");
        rig.Start();
        rig.Change("Room", CoreRig.Config(SceneType.GAME_SCENE));
        // The empty config carries no scene type. Room comes first so that the effect player has
        // been through a typed change before this one has to leave it off.
        rig.Change("Plain", new JsonObject());
        Assert.Empty(rig.Plays("Runtime Plain"));
        Assert.False(rig.Sound.audioPlayer!.Enabled);
    }

    [Fact]
    public void Loading_panels_rotate_one_per_change_and_the_lift_panel_shows_once()
    {
        using var rig = new CoreRig();
        rig.AddScene("A");
        rig.AddScene("B");
        rig.Start();
        var shown = new List<string>();
        string? liftState = null;
        // Records the first panel that appears in the current change and the animator state it is
        // in. The predicate returns true at once after adding, so each call adds at most one name.
        void Watch() => rig.Host.StepUntil(() =>
        {
            var panel = rig.Builder.currentTransition?.ShownPanel;
            if (panel is null) return false;
            shown.Add(panel.Name);
            liftState = panel.GetComponent<Animator>()?.CurrentStateName;
            return true;
        });

        // Four changes over three panels show the wrap: indices 0, 1, 2 and then 0 again, which
        // leaves 1 as the next index.
        foreach (var scene in new[] { "A", "B", "A", "B" })
        {
            GameManager.LoadScene(scene, null);
            Watch();
            rig.Settle();
        }
        // With this key at 2 the next change shows the lift panel in place of the one whose turn
        // it is.
        rig.Settings.SetInt(SceneBuilder.LiftLoadingScreenKey, 2);
        GameManager.LoadScene("A", null);
        Watch();
        rig.Settle();
        GameManager.LoadScene("B", null);
        Watch();
        rig.Settle();

        // Panel1 after LiftPanel shows that the lift panel took no turn: the index left at 1 by
        // the fourth change is used by the sixth.
        Assert.Equal(new[] { "Panel0(Clone)", "Panel1(Clone)", "Panel2(Clone)", "Panel0(Clone)", "LiftPanel(Clone)", "Panel1(Clone)" }, shown);
        // The key is set back to 0 rather than removed. The fallback of -1 would reveal a missing
        // key.
        Assert.Equal(0, rig.Settings.GetInt(SceneBuilder.LiftLoadingScreenKey, -1));
    }

    /// <summary>
    /// With three panels the valid indices are 0 to 2. Both 7 and -3 fall back to panel 0 and store
    /// 1, while 2 is used as it is and the next index wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(7, "Panel0(Clone)", 1)]
    [InlineData(-3, "Panel0(Clone)", 1)]
    [InlineData(2, "Panel2(Clone)", 0)]
    public void A_stored_panel_index_outside_the_list_starts_the_rotation_again(int stored, string panel, int next)
    {
        using var rig = new CoreRig();
        rig.AddScene("A");
        rig.Start();
        rig.Settings.SetInt(SceneBuilder.LoadingSceneKey, stored);
        GameManager.LoadScene("A", null);
        // Stops while the panel is on screen, because the transition is gone once the change ends.
        rig.Host.StepUntil(() => rig.Builder.currentTransition?.ShownPanel is not null);
        Assert.Equal(panel, rig.Builder.currentTransition!.ShownPanel!.Name);
        Assert.Equal(next, rig.Settings.GetInt(SceneBuilder.LoadingSceneKey, -1));
    }

    [Fact]
    public void The_lift_panel_plays_its_second_idle_state()
    {
        using var rig = new CoreRig();
        rig.AddScene("A");
        rig.Start();
        rig.Settings.SetInt(SceneBuilder.LiftLoadingScreenKey, 2);
        GameManager.LoadScene("A", null);
        rig.Host.StepUntil(() => rig.Builder.currentTransition?.ShownPanel is not null);
        // One more frame lets the animator enter the state asked of it before its name is read.
        rig.Host.Step();
        var animator = rig.Builder.currentTransition!.ShownPanel!.GetComponent<Animator>();
        Assert.Equal(SceneTransition.LiftIdleState, animator!.CurrentStateName);
        // A change that shows the lift panel doesn't write the rotation index, so the key is still
        // absent after it.
        Assert.False(rig.Settings.HasKey(SceneBuilder.LoadingSceneKey));
    }

    [Fact]
    public void A_change_asked_for_while_the_previous_one_finishes_waits_for_it_and_keeps_its_own_loading_screen()
    {
        using var rig = new CoreRig();
        rig.AddScene("A");
        rig.AddScene("B");
        rig.Start();
        rig.Manager.ChangeStack(new[] { "Start" });
        GameManager.LoadScene("A", CoreRig.Config(SceneType.GAME_SCENE));
        // Stops in the gap where the new scene counts as loaded but the first transition is still
        // leaving the screen. The second request has to arrive in exactly this gap.
        Assert.True(rig.Host.StepUntil(() => !rig.Builder.IsSceneLoading()));
        var first = rig.Builder.currentTransition;
        Assert.NotNull(first);

        GameManager.LoadScene("B", CoreRig.Config(SceneType.GAME_SCENE));
        Assert.True(rig.Builder.IsSceneLoading());
        // The new request marks the builder as loading at once but must not replace the running
        // transition, or the first loading screen would lose its owner.
        Assert.Same(first, rig.Builder.currentTransition);
        Assert.True(rig.Host.StepUntil(() => rig.ChangesDone == 2, 600), string.Join("\n", rig.Log.Lines));

        Assert.Equal("B", rig.Runtime.Scenes.ActiveScene?.Name);
        // Both changes were recorded, one after the other, on top of the seeded "Start".
        Assert.Equal(new[] { "Start", "A", "B" }, rig.History);
        Assert.Empty(rig.Runtime.FindAll<SceneTransition>());
        Assert.False(rig.Builder.IsSceneLoading());
        // The second change began only once the first had told its listeners.
        var enters = rig.Log.Lines.FindLastIndex(l => l.Text == "enter finished");
        // IndexOf finds the exit of the first change and FindLastIndex the enter of the second, so
        // this compares the two changes and not the halves of one.
        Assert.True(rig.Log.IndexOf("exit finished") < enters);
        Assert.Equal(0, rig.LogCapture.ErrorCount);
    }

    [Fact]
    public void A_scene_without_a_runtime_or_music_source_changes_without_music()
    {
        using var rig = new CoreRig();
        // Bare has no scene runtime at all, while Quiet has one that lacks a music source. The
        // three changes below enter and leave both kinds.
        rig.AddScene("Bare", runtime: false);
        rig.AddScene("Quiet", music: false);
        rig.Start();
        rig.Change("Bare", CoreRig.Config(SceneType.GAME_SCENE));
        rig.Change("Quiet", CoreRig.Config(SceneType.GAME_SCENE));
        rig.Change("Bare", CoreRig.Config(SceneType.GAME_SCENE));
        Assert.Equal("Bare", rig.Runtime.Scenes.ActiveScene?.Name);
        Assert.True(rig.LogCapture.Contains("has no music source"));
        Assert.Equal(0, rig.LogCapture.ErrorCount);
    }

    [Fact]
    public void A_failing_save_is_logged_and_the_change_goes_on()
    {
        using var rig = new CoreRig();
        rig.AddScene("Room");
        rig.Start();
        // Makes the old scene's runtime throw during its unload step. The exception must end in
        // the log, or the player would be stuck behind the loading screen.
        rig.Runtime.Scenes.ActiveScene!.FindOnRoots<ProbeSceneRuntime>()!.ThrowOnUnload = true;
        rig.Change("Room", CoreRig.Config(SceneType.GAME_SCENE));
        Assert.True(rig.LogCapture.Contains("The disk is full."));
        Assert.Equal("Room", rig.Runtime.Scenes.ActiveScene?.Name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_dropped_before_anything_is_recorded()
    {
        using var rig = new CoreRig();
        rig.Start();
        // Seeds the history so that an entry added for the unknown scene would show.
        rig.Manager.ChangeStack(new[] { "Start" });
        GameManager.LoadScene("Nowhere", CoreRig.Config(SceneType.GAME_SCENE));
        // No frame is stepped before these checks: the request is refused inside the LoadScene
        // call, with history and scene type untouched.
        Assert.False(rig.Builder.IsSceneLoading());
        Assert.Equal(new[] { "Start" }, rig.History);
        Assert.Equal(SceneType.NONE, GameManager.CurrentSceneType);
        Assert.True(rig.LogCapture.Contains("'Nowhere' can't be opened"));
    }

    [Fact]
    public void FetchObjectFromScene_takes_the_first_root_that_carries_one()
    {
        using var rig = new CoreRig();
        // Adds a second root with the same component, so the result depends on root order and not
        // on there being a single match.
        rig.AddScene("Two", extra: () =>
        {
            new SceneObject("Second").AddComponent<ProbeSceneRuntime>();
        });
        rig.Start();
        rig.Change("Two");
        var scene = rig.Runtime.Scenes.ActiveScene;
        Assert.Equal("Runtime Two", SceneBuilder.FetchObjectFromScene<ProbeSceneRuntime>(scene)!.Name);
        // The builder's delegate has to hold the same object the lookup returns, or scene
        // callbacks would reach the wrong runtime.
        Assert.Same(SceneBuilder.FetchObjectFromScene<ProbeSceneRuntime>(scene), rig.Builder.sceneDelegate.iSystem);
        Assert.Null(SceneBuilder.FetchObjectFromScene<ProbeSceneRuntime>(null));
    }
}
