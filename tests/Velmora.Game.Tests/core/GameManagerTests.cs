/*
 * Exercises GameManager as the owner of scene history, the back action, the back button and the
 * play-time and volume values. LoadScene pushes a scene with its configuration onto historyS and
 * hands the change to the builder, which works over several frames. OnBack offers the key to the
 * open screen, then the tutorial, then the scene, and steps the history back when none of them
 * takes it. CoreRig supplies the scenes, a log and a counter of finished changes, and the tests
 * step frames until a change is done before they look at the result.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Worlds;
using static Velmora.Game.Core.GameManager;

namespace Velmora.Game.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// Scenes are registered before the start. The selection scene alone also gets a Map object
    /// with a SelectionScenePlayBtn, which the back test needs.
    /// </summary>
    private static CoreRig Rig(params string[] scenes)
    {
        var rig = new CoreRig();
        foreach (var s in scenes) rig.AddScene(s, extra: s == LevelSelectionScene
            ? () => new SceneObject("Map").AddComponent<SelectionScenePlayBtn>()
            : null);
        rig.Start();
        return rig;
    }

    /// <summary>
    /// An empty history stays empty, and a scene already on top is not pushed twice: A stays A,
    /// while HomeScreen becomes HomeScreen,A.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("HomeScreen", "HomeScreen,A")]
    [InlineData("pair:LevelSelectionScene", "HomeScreen,LevelSelectionScene,A")]
    [InlineData("A", "A")]
    [InlineData("HomeScreen,A", "HomeScreen,A")]
    public void LoadScene_records_the_scene_unless_the_history_is_empty_or_ends_with_it(string before, string after)
    {
        using var rig = Rig("A");
        // The prefix picks the ChangeStack overload that takes one name and a configuration. It
        // puts HomeScreen beneath that scene, so pair:LevelSelectionScene starts with two entries;
        // the other overload stores the names as given.
        if (before.StartsWith("pair:", StringComparison.Ordinal)) rig.Manager.ChangeStack(before[5..], new JsonObject());
        else if (before.Length > 0) rig.Manager.ChangeStack(before.Split(','));
        rig.Change("A", CoreRig.Config(SceneType.GAME_SCENE));
        Assert.Equal(after, string.Join(",", rig.History));
        Assert.Equal(SceneType.GAME_SCENE, GameManager.CurrentSceneType);
    }

    [Fact]
    public void Opening_the_scene_already_on_top_keeps_its_stored_configuration()
    {
        using var rig = Rig("A");
        var stored = CoreRig.Config(SceneType.GAME_SCENE, "first");
        rig.Manager.ChangeStack("A", stored);
        rig.Change("A", CoreRig.Config(SceneType.GAME_SCENE, "second"));
        // The stored object itself must survive: the configuration passed with the second opening
        // does not replace it, and a later step back would use the stored one.
        Assert.Same(stored, rig.Manager.historyS.Peek().Config);
        // The two entries are HomeScreen, added by ChangeStack, and A.
        Assert.Equal(2, rig.Manager.HistoryCount);
    }

    [Fact]
    public void Back_reopens_the_previous_scene_with_its_stored_configuration()
    {
        using var rig = Rig("HomeScreen", LevelSelectionScene, "Mansion01");
        var selectionConfig = CoreRig.Config(SceneType.SCENE_SELECTION, "map");
        rig.Manager.ChangeStack(LevelSelectionScene, selectionConfig);
        rig.Change("Mansion01", CoreRig.Config(SceneType.GAME_SCENE, "mansion"));
        Assert.Equal(new[] { "HomeScreen", LevelSelectionScene, "Mansion01" }, rig.History);

        // The counter is read before OnBack, so that the wait ends with this change and not with
        // the earlier one.
        int before = rig.ChangesDone;
        rig.Manager.OnBack();
        Assert.True(rig.Host.StepUntil(() => rig.ChangesDone > before));

        Assert.Equal(LevelSelectionScene, rig.Runtime.Scenes.ActiveScene?.Name);
        Assert.Equal(new[] { "HomeScreen", LevelSelectionScene }, rig.History);
        // The scene opens with the configuration kept in its own history entry, not with the one
        // of the scene being left.
        Assert.Equal("map", rig.Builder.currentConfigData?["sceneId"]?.GetValue<string>());
        Assert.Equal(SceneType.GAME_SCENE, GameManager.LastSceneType);
        Assert.Equal(SceneType.SCENE_SELECTION, GameManager.CurrentSceneType);
        // The scene's objects were asked first; since none took the key, the history stepped back.
        Assert.True(rig.Log.IndexOf("Mansion01 asked for back") >= 0);

        // In the selection scene the map's controller takes the key and the history stays.
        var map = rig.Runtime.FindFirst<SelectionScenePlayBtn>()!;
        map.enterPlayMode = true;
        // After one frame the manager holds the map's controller, which it must have before OnBack
        // can pass the key to it.
        rig.Host.Step();
        Assert.Same(map, rig.Manager.selectionScenePlayBtn);
        rig.Manager.OnBack();
        rig.Host.Step(5);
        Assert.False(map.enterPlayMode);
        Assert.Equal(2, rig.Manager.HistoryCount);
        Assert.False(rig.Builder.IsSceneLoading());
        // The controller takes the key before the scene's objects are reached, so the scene logs
        // no request.
        Assert.Equal(-1, rig.Log.IndexOf($"{LevelSelectionScene} asked for back"));
    }

    [Fact]
    public void An_entry_stored_without_configuration_is_reopened_with_an_empty_object()
    {
        using var rig = Rig("A", "B");
        // This overload stores names without configurations, which is the state the test is about.
        rig.Manager.ChangeStack(new[] { "A" });
        rig.Change("B", CoreRig.Config(SceneType.GAME_SCENE));
        int before = rig.ChangesDone;
        rig.Manager.OnBack();
        Assert.True(rig.Host.StepUntil(() => rig.ChangesDone > before));
        var runtime = rig.Runtime.Scenes.ActiveScene!.FindOnRoots<ProbeSceneRuntime>()!;
        // The scene runtime receives an empty object and not null, and with no scene type in it
        // the current type becomes NONE.
        Assert.Equal("{}", runtime.LoadedWith!.ToJsonString());
        Assert.Equal(SceneType.NONE, GameManager.CurrentSceneType);
    }

    [Fact]
    public void Back_during_a_running_change_leaves_the_history_as_it_is()
    {
        using var rig = Rig("A", "B");
        rig.Manager.ChangeStack(new[] { "A" });
        // LoadScene returns while the change is still running. Until it ends, both OnBack and a
        // further LoadScene are ignored, so the history stays A,B and exactly one change is
        // counted.
        GameManager.LoadScene("B", CoreRig.Config(SceneType.GAME_SCENE));
        Assert.True(rig.Builder.IsSceneLoading());
        rig.Manager.OnBack();
        GameManager.LoadScene("A", null);
        Assert.Equal(new[] { "A", "B" }, rig.History);
        rig.Settle();
        Assert.Equal("B", rig.Runtime.Scenes.ActiveScene?.Name);
        Assert.Equal(1, rig.ChangesDone);

        // Afterwards the same key goes back as usual.
        rig.Manager.OnBack();
        rig.Settle();
        Assert.Equal("A", rig.Runtime.Scenes.ActiveScene?.Name);
        Assert.Equal(new[] { "A" }, rig.History);
    }

    /// <summary>
    /// Removes one taker at a time: the open screen, then the tutorial, then the scene. The history
    /// moves only after all three have let the key pass.
    /// </summary>
    [Fact]
    public void The_back_order_screen_then_tutorial_then_scene_then_history()
    {
        using var rig = Rig("A", "B");
        rig.Manager.ChangeStack(new[] { "A" });
        rig.Change("B", CoreRig.Config(SceneType.GAME_SCENE));
        var sceneRuntime = rig.Runtime.Scenes.ActiveScene!.FindOnRoots<ProbeSceneRuntime>()!;

        // A screen takes the key first, even in tutorial mode.
        rig.Manager.LoadTutorialSystem();
        Assert.True(rig.Manager.IsTutorialModeActive);
        ScreenManager.SetScreen(ScreenManager.LoadScreen("Probe"));
        rig.Manager.OnBack();
        // The back key closed the screen, and the tutorial mode that was on at the same time did
        // not get in the way.
        Assert.Null(ScreenManager.Instance!.CurrentScreen);
        Assert.True(rig.Log.IndexOf("ProbeScreen(Clone) back") >= 0);

        // With no screen the tutorial refuses the key.
        rig.Manager.OnBack();
        // The tutorial swallows the key, so the scene is not even asked.
        Assert.Equal(-1, rig.Log.IndexOf("B asked for back"));

        // Without the tutorial the scene's objects are asked; one that takes the key ends it.
        rig.Manager.CurrentTutorialSystem!.isGameTutorialActive = false;
        sceneRuntime.TakesBack = true;
        rig.Manager.OnBack();
        Assert.False(rig.Builder.IsSceneLoading());
        // Two entries and no running change show that a scene which takes the key stops the step
        // back.
        Assert.Equal(2, rig.Manager.HistoryCount);

        // Otherwise the history steps back.
        sceneRuntime.TakesBack = false;
        rig.Manager.OnBack();
        Assert.True(rig.Builder.IsSceneLoading());
    }

    [Fact]
    public void Escape_runs_the_back_action()
    {
        using var rig = Rig("A", "B");
        rig.Manager.ChangeStack(new[] { "A" });
        rig.Change("B", null);
        var input = rig.Runtime.GetSystem<InputSystem>();
        // The key is posted just before the next frame, so that the frame run by Step sees Escape
        // go down.
        rig.Host.BeforeNextFrame(() => input.PostKey(Key.Escape, true));
        rig.Host.Step();
        Assert.True(rig.Builder.IsSceneLoading());
        rig.Settle();
        Assert.Equal("A", rig.Runtime.Scenes.ActiveScene?.Name);
    }

    /// <summary>
    /// The state sets both the resting place and whether the button can be pressed: x is 100 when
    /// Visible, -100 when Hidden and -300 for NA.
    /// </summary>
    [Theory]
    [InlineData(State.Visible, 100f, true)]
    [InlineData(State.Hidden, -100f, false)]
    [InlineData(State.NA, -300f, false)]
    public void The_back_button_slides_toward_its_state(State state, float x, bool interactable)
    {
        using var rig = Rig("A");
        // One history entry keeps the button's object active; with an empty history it would be
        // switched off and the last check would fail.
        rig.Manager.ChangeStack(new[] { "A" });
        rig.Manager.ToggleBackButtonVisibility(state);
        // The button moves over several frames, so 240 are run to let it come to rest before its
        // position is read.
        rig.Host.Step(240);
        var rect = (RectTransform)rig.Manager.backButton!.Transform;
        Assert.Equal(x, rect.AnchoredPosition.X, 0.01f);
        Assert.Equal(interactable, rig.Manager.backButton.Interactable);
        Assert.True(rig.Manager.backButton.Object.ActiveSelf);
    }

    [Fact]
    public void The_back_button_shows_only_when_a_step_back_or_a_screen_is_there()
    {
        using var rig = Rig("A");
        var button = rig.Manager.backButton!.Object;
        // Visibility is worked out during a frame, so each change of state here is followed by a
        // step before it is checked.
        rig.Host.Step();
        Assert.False(button.ActiveSelf);

        ScreenManager.SetScreen(ScreenManager.LoadScreen("Probe"));
        rig.Host.Step();
        Assert.True(button.ActiveSelf);
        // The screen is removed so that the history alone accounts for the button from here on.
        ScreenManager.SetScreen(null);

        rig.Manager.ChangeStack(new[] { "Start" });
        GameManager.LoadScene("A", null);
        rig.Host.Step();
        // The history already holds Start and A, but the button stays away until the running
        // change is over.
        Assert.False(button.ActiveSelf);
        rig.Settle();
        rig.Host.Step();
        Assert.True(button.ActiveSelf);
    }

    /// <summary>
    /// The lower bound of a bucket belongs to it: 29.99 gives 20 - 30 minutes and 30 gives 30 - 40
    /// minutes. From 50 on there is one open bucket.
    /// </summary>
    [Theory]
    [InlineData(0.5, "< 10 minutes")]
    [InlineData(10, "10 - 20 minutes")]
    [InlineData(29.99, "20 - 30 minutes")]
    [InlineData(30, "30 - 40 minutes")]
    [InlineData(49.5, "40 - 50 minutes")]
    [InlineData(50, "more than 50 minutes")]
    public void Play_time_buckets(double minutes, string bucket) => Assert.Equal(bucket, GameManager.TimeBucket(minutes));

    [Fact]
    public void Quitting_sends_the_two_play_time_events()
    {
        using var rig = Rig();
        // Both static values are minutes: 0.5 ends up in the lowest bucket with the prefix
        // PreMade, 61 in the highest with Custom.
        GameManager.preMadeTime = 0.5;
        GameManager.buildTime = 61;
        rig.Runtime.NotifyQuit();
        // Quitting takes two calls, one to raise the notice and one to deliver it to the game.
        rig.Runtime.DeliverPlatformNotices();
        var events = rig.Analytics.Events.Where(e => e.Name == "Time_Played").ToList();
        Assert.Equal(2, events.Count);
        Assert.Equal(new KeyValuePair<string, string>("Total_Session_Time", "PreMade < 10 minutes"), Assert.Single(events[0].Parameters));
        Assert.Equal("Custom more than 50 minutes", events[1].Parameters[0].Value);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_plugin_layer_starts_once()
    {
        using var rig = Rig();
        var first = rig.Manager;
        Assert.Equal(60, rig.Runtime.TargetFrameRate);
        // The copy has a frame to notice the existing instance and remove itself; Instance must
        // still be the first manager.
        var copy = new SceneObject("Copy").AddComponent<GameManager>();
        rig.Host.Step();
        Assert.False(copy.Alive);
        Assert.Same(first, GameManager.Instance);
        Assert.NotNull(PluginManager.Instance);
        // A second start of the plugin layer would log this text, so its absence shows that the
        // copy left the layer alone.
        Assert.False(rig.LogCapture.Contains("already initialised"));
        Assert.True(rig.LogCapture.Contains("instance.historyS.Count: 0"));
        Assert.Equal(SceneType.INTRO_SCENE, GameManager.LastSceneType);
    }

    [Fact]
    public void The_sound_switch_is_the_global_volume_setting()
    {
        using var rig = Rig();
        // With nothing stored yet the volume reads as 1, so sound is on by default.
        Assert.Equal(1, GameManager.GlobalVolume);
        GameManager.GlobalVolume = 0;
        Assert.Equal(0, rig.Settings.GetInt(GlobalVolumeKey, 1));
        // Setting the volume stores the number; this callback then carries it over to the audio
        // listener.
        rig.Sound.PlaySoundCallBack();
        Assert.Equal(0f, Velmora.Engine.Audio.AudioListener.Volume);
    }
}
