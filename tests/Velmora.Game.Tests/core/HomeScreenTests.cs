/*
 * Plays the home screen through its buttons and checks what each leads to: screens, sounds,
 * history, analytics and scene changes. Most of it runs on PackagedGame, which is started, taken
 * to the home with OpenHome where one is needed, and stepped by frames; AwaitChange waits for a
 * scene change to end. The refusals on the way home from the map use a CoreRig with bare scenes
 * instead. A controller belongs to one opening of its scene, so the tests look it up again after
 * the scene has been reopened.
 */
using System.Diagnostics;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests.Core;

/// <summary>The packaged home, opened from the start scene and played through its buttons.</summary>
public class HomeScreenTests
{
    /// <summary>
    /// Single throws when there is no controller or more than one, so call it only while the home
    /// is open.
    /// </summary>
    private static HomeScreenPlayBtn Home(PackagedGame game) => game.Runtime.FindAll<HomeScreenPlayBtn>().Single();

    [Fact]
    public void The_home_plays_its_intro_raises_its_music_keeps_the_sound_switch_and_leads_to_the_map_and_back()
    {
        using var game = new PackagedGame();
        game.Start();
        game.OpenHome();
        Assert.Equal(new[] { "StartScene", GameManager.HomeScreen }, game.History);
        var home = Home(game);
        Assert.Equal(HomeScreenPlayBtn.FirstVisitState, home.animator!.CurrentStateName);

        // The music rises to full volume within about a second of the controller's start, never falling.
        var music = game.Find<AudioSource>("HomeMusic");
        Assert.True(music.IsPlaying && music.Loop);
        var volumes = new List<float>();
        // 70 frames are about 1.17 s, enough for a rise of one second. Comparing the samples with
        // their sorted copy proves that the volume never drops.
        for (int i = 0; i < 70; i++) { volumes.Add(music.Volume); game.Host.Step(); }
        Assert.Equal(volumes.OrderBy(v => v), volumes);
        Assert.Equal(1f, music.Volume);

        // The play button bounces in its cycle: still for its leading pause, punched after it.
        Assert.True(home.playSequence is { IsActive: true } && home.ccSequence is { IsActive: true });

        game.Click("MusicButton");
        Assert.Equal(0, GameManager.GlobalVolume);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Same(home.musicOffSprite, home.musicButton!.Sprite);

        // StartScene lies beneath the home in the history, so going back returns there.
        GameManager.Instance.OnBack();
        game.AwaitChange();
        Assert.Equal("StartScene", game.Active);
        Assert.False(home.playSequence!.IsActive); // killed with the scene, not completed
        Assert.False(home.playSequence.IsComplete);

        // The second opening creates a new controller, which must choose the later-visit animation
        // and pick up the sound switch as it was left: off.
        game.OpenHome();
        home = Home(game);
        Assert.Equal(HomeScreenPlayBtn.LaterVisitState, home.animator!.CurrentStateName);
        game.Host.Step();
        Assert.Same(home.musicOffSprite, home.musicButton!.Sprite);
        Assert.Equal(0f, AudioListener.Volume);

        // Play: the cluster hides, the map opens 0.2 s later; a second click meanwhile asks again and is dropped.
        int before = game.Changes;
        home.StartGame();
        Assert.False(home.settingsButtons!.ActiveSelf);
        // Three frames are 0.05 s, well inside the 0.2 s delay, so the second StartGame falls in
        // the wait.
        game.Host.Step(3);
        home.StartGame();
        game.AwaitChange();
        // The extra second gives a wrongly queued second change time to show up in the count.
        game.Host.Step(60);
        Assert.Equal(GameManager.LevelSelectionScene, game.Active);
        Assert.Equal(before + 1, game.Changes);
        Assert.Contains(game.Host.LogCapture.Entries, e => e.Message.StartsWith("configData.GetNextSceneType() :: SCENE_SELECTION"));

        // The town map with its six lots; its Home button opens the home as the history's bottom.
        Assert.Equal(6, game.Runtime.FindAll<TownBuildingSelector>().Count);
        game.Click("HomeButton");
        game.AwaitChange();
        Assert.Equal(GameManager.HomeScreen, game.Active);
        Assert.Equal(new[] { GameManager.HomeScreen }, game.History);
        int changes = game.Changes;
        // With the home alone in the history there is nothing to go back to, so the change count
        // must stay the same over the next 30 frames.
        GameManager.Instance.OnBack();
        game.Host.Step(30);
        Assert.Equal(changes, game.Changes);
        Assert.Equal(GameManager.HomeScreen, game.Active);
    }

    [Fact]
    public void The_creator_button_reports_its_opening_and_asks_for_the_creator_which_is_not_there_yet()
    {
        using var game = new PackagedGame();
        game.Start();
        game.OpenHome();
        game.Click("CreatorButton");
        var e = Assert.Single(game.Analytics.Events, e => e.Name == EventName.SceneOpened);
        Assert.Equal(new KeyValuePair<string, string>("Category_01", "CC opened from home scene"), e.Parameters.Single());
        Assert.True(game.Host.LogCapture.Contains("The scene 'CharacterCreator' can't be opened: no such scene is known."));
        // No scene change can be awaited here, so half a second of frames has to pass without
        // leaving the home.
        game.Host.Step(30);
        Assert.Equal(GameManager.HomeScreen, game.Active);
    }

    [Fact]
    public void Each_command_of_the_settings_cluster_does_its_own_thing()
    {
        using var game = new PackagedGame();
        var opened = new List<string>();
        game.Start();
        // Set after Start so that it is the opener in use. It records the last argument of the
        // process and reports success without launching anything.
        game.Runtime.SetService(new UrlOpener(psi => { opened.Add(psi.ArgumentList.Last()); return true; }));
        game.OpenHome();
        var home = Home(game);
        var cluster = home.settingsButtons!.GetComponent<Animator>()!;
        game.Host.Step();

        // (command, the screen it leaves open, whether the cluster slides away, gates asked, links opened)
        (string Command, Type? Screen, bool Closes, int Gates, string[] Opened, bool? Gate)[] rows =
        {
            ("open settings", typeof(SettingMenu), false, 0, new string[0], null),
            ("close settings", null, true, 0, new string[0], null),
            ("update consent", null, true, 0, new string[0], null),
            ("reset pelko", typeof(GameUpdateScreen), true, 0, new string[0], null),
            ("https://example.org/", null, false, 1, new string[0], false),
            ("https://example.org/", null, false, 1, new[] { "https://example.org/" }, true),
            ("httpfoo", null, false, 1, new string[0], true),
            ("Open Settings", null, false, 0, new string[0], null),
        };
        // Each row starts from the same state: no screen, the cluster slid in and the link list
        // empty. Without this reset, an earlier row's closed cluster or open screen could pass for
        // this row's result.
        foreach (var row in rows)
        {
            ScreenManager.SetScreen(null);
            cluster.Play("SettingButtonOnAnim");
            game.Host.Step();
            game.Dialogs.GateAnswer = row.Gate;
            // The dialog host keeps counting across rows, so the gates of one row are the
            // difference from this value.
            int gates = game.Dialogs.GatesShown;
            opened.Clear();
            home.OnButtonClick(row.Command);
            game.Host.Step();
            Assert.Equal(row.Screen, ScreenManager.Instance!.CurrentScreen?.GetType());
            // Compares two booleans, so a row that must not close the cluster fails if it slides
            // away.
            Assert.Equal(row.Closes, cluster.CurrentStateName == HomeScreenPlayBtn.SettingButtonOffAnim);
            Assert.Equal(row.Gates, game.Dialogs.GatesShown - gates);
            Assert.Equal(row.Opened, opened);
        }
        // This command begins with http, so it asks the gate, but it opens no link even when the
        // gate passes; a log entry names it.
        Assert.Contains(game.Host.LogCapture.Entries, e => e.Message.Contains("httpfoo"));

        // The feedback button passes the gate first, from the home and from the settings screen.
        foreach (var (open, passes) in new (Action, bool)[]
        {
            (() => game.Click("FeedbackButton"), false), (() => game.Click("FeedbackButton"), true),
            (() =>
            {
                home.OnButtonClick("open settings");
                ScreenManager.Instance!.CurrentScreen!.Object.FindChild("Window/FeedbackButton")!.GetComponent<Button>()!.Click();
            }, true),
        })
        {
            // Clears the form left by the previous pass, which would otherwise satisfy the check
            // for an open FeedbackForm.
            ScreenManager.SetScreen(null);
            game.Host.Step();
            game.Dialogs.GateAnswer = passes;
            int gates = game.Dialogs.GatesShown;
            open();
            Assert.True(game.Dialogs.GatesShown > gates);
            Assert.Equal(passes, ScreenManager.Instance!.CurrentScreen is FeedbackForm);
        }
    }

    [Fact]
    public void The_settings_replay_without_a_home_sets_the_history_and_opens_the_map_after_the_delay()
    {
        using var game = new PackagedGame();
        game.Start();
        // Plants a tutorial step and a saved room file, so the checks after the click can show
        // that the replay resets both.
        game.Settings().SetString(GameManager.TutorialStateKey, "step3");
        game.Put(TutorialReplay.TutorialRoomFile, "{}");
        game.Click("OpenSettings");
        var menu = Assert.IsType<SettingMenu>(ScreenManager.Instance!.CurrentScreen);
        game.Click("ReplayButton");
        Assert.Null(ScreenManager.Instance.CurrentScreen); // closed at once, the wait runs on the manager
        Assert.Equal(new[] { GameManager.HomeScreen }, game.History);
        Assert.Equal("", game.Settings().GetString(GameManager.TutorialStateKey, "x"));
        Assert.False(File.Exists(Path.Combine(game.Storage, TutorialReplay.TutorialRoomFile)));
        Assert.Single(game.Analytics.Events, e => e.Name == EventName.TutorialReplayed);
        // Five frames are about 0.08 s, so the delay is still running and no scene may be loading
        // yet.
        game.Host.Step(5);
        Assert.False(SceneBuilder.Instance!.IsSceneLoading());
        game.AwaitChange();
        Assert.Equal(GameManager.LevelSelectionScene, game.Active);
        Assert.False(menu.Alive);
    }
}

/// <summary>
/// Covers the replay started from the settings while the home is open, and the rules under which
/// the map lets the player return home. The first goes through the packaged game, the second
/// through a rig whose scenes hold little more than the map's controller.
/// </summary>
public class HomeReplayAndWayHomeTests
{
    [Fact]
    public void The_settings_replay_on_the_home_runs_the_home_s_replay_which_starts_the_game()
    {
        using var game = new PackagedGame();
        game.Start();
        game.OpenHome();
        var home = game.Runtime.FindAll<HomeScreenPlayBtn>().Single();
        home.OnButtonClick("open settings");
        var menu = Assert.IsType<SettingMenu>(ScreenManager.Instance!.CurrentScreen);
        menu.Object.FindChild("Window/ReplayButton")!.GetComponent<Button>()!.Click();
        Assert.Null(ScreenManager.Instance.CurrentScreen);
        // The hidden cluster shows that the home handled the replay, since its StartGame hides it
        // too.
        Assert.False(home.settingsButtons!.ActiveSelf); // the home's own start of the game
        Assert.Single(game.Analytics.Events, e => e.Name == EventName.TutorialReplayed);
        game.AwaitChange();
        Assert.Equal(GameManager.LevelSelectionScene, game.Active);
    }

    [Fact]
    public void The_way_home_from_the_map_is_refused_during_a_change_and_in_the_tutorial()
    {
        using var rig = new CoreRig();
        rig.AddScene(GameManager.HomeScreen, runtime: false);
        rig.AddScene(GameManager.LevelSelectionScene, runtime: false, extra: () => new SceneObject("Map").AddComponent<SelectionScenePlayBtn>());
        rig.AddScene("Room");
        rig.Start();
        // Puts the home at the bottom of the history before the map is opened on top of it.
        rig.Manager.ChangeStack(new[] { GameManager.HomeScreen });
        rig.Change(GameManager.LevelSelectionScene);
        var map = rig.Runtime.FindAll<SelectionScenePlayBtn>().Single();

        // OpenHome is called with no frame in between, while the change to Room is pending. Ending
        // in Room proves that the request was dropped and not queued.
        GameManager.LoadScene("Room", null);
        map.OpenHome(); // a change runs: refused
        rig.Settle();
        Assert.Equal("Room", rig.Runtime.Scenes.ActiveScene?.Name);
        rig.Change(GameManager.LevelSelectionScene);
        // The map scene was left and opened again, so its controller has to be looked up anew.
        map = rig.Runtime.FindAll<SelectionScenePlayBtn>().Single();

        rig.Manager.LoadTutorialSystem();
        Assert.True(rig.Manager.IsTutorialModeActive);
        map.OpenHome();
        rig.Host.Step(30);
        Assert.Equal(GameManager.LevelSelectionScene, rig.Runtime.Scenes.ActiveScene?.Name);

        // Ends the tutorial by destroying its system. The step lets the destruction take effect
        // before OpenHome is tried again, and the same call that was refused now succeeds.
        Velmora.Engine.Scene.EngineObject.Destroy(rig.Manager.CurrentTutorialSystem!.Object);
        rig.Host.Step();
        map.OpenHome();
        rig.Settle();
        Assert.Equal(GameManager.HomeScreen, rig.Runtime.Scenes.ActiveScene?.Name);
        Assert.Equal(new[] { GameManager.HomeScreen }, rig.History);
    }
}

internal static class PackagedGameExtensions
{
    public static ISettingsStore Settings(this PackagedGame game) => game.Runtime.GetService<ISettingsStore>()!;
}
