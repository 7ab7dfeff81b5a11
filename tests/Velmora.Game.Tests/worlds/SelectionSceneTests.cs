/*
 * Tests the map's title and play states, the intro that leads to the map, the home screen's new
 * content button and the globe that opens a web page. The map tests share the nested Map, whose
 * Build fills a rig's room with the controller and the objects it moves. The intro and home tests
 * build their scenes in callbacks on a CoreRig instead. Animations are awaited by stepping frames
 * until the running sequence is gone, and ScriptedRandom makes the button's random picks
 * predictable.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Tests.Core;
using Velmora.Game.Tests.Scene;
using Velmora.Game.Worlds;
using static Velmora.Game.Tests.Worlds.MapRig;

namespace Velmora.Game.Tests.Worlds;

public class SelectionSceneTests
{
    /// <summary>
    /// Holds the objects of one map so that a test can look at them later. The fields are null
    /// until the rig has called Build, so they must not be read before OpenMap returns.
    /// </summary>
    private sealed class Map
    {
        public SelectionScenePlayBtn Controller = null!;
        public Transform Play = null!, Cloud = null!, Logo = null!;
        public RectTransform Settings = null!, Consent = null!;
        public SceneObject RateUs = null!, ComingSoon = null!;
        public SceneSelectionItem Item = null!;

        public void Build(SceneRig rig)
        {
            var ui = new SceneObject("MapUI", rig.Root);
            Play = new SceneObject("PlayButton", ui).Transform;
            // The cloud and the logo start at their title positions, z -45 and y 1.8, the same
            // values that the test expects after going back.
            Cloud = new SceneObject("Cloud", ui, new Vector3(0, 0, -45)).Transform;
            Logo = new SceneObject("Logo", ui, new Vector3(0, 1.8f, 0)).Transform;
            Settings = (RectTransform)new SceneObject("Settings", new RectTransform(), ui).Transform;
            Consent = (RectTransform)new SceneObject("Consent", new RectTransform(), ui).Transform;
            RateUs = new SceneObject("RateUs", ui);
            ComingSoon = new SceneObject("ComingSoon", ui);
            // A building to watch: its touch collider shows whether the map lets buildings be
            // tapped in the current state.
            Item = rig.Add<SceneSelectionItem>("House", new Vector3(2, -3, 0));
            Item.sceneName = "Mansion01";
            Item._islandName = IslandNames.Mansion01;
            var obj = new SceneObject("Controller", rig.Root);
            // The music source sits on the controller's own object, which is why the jingle is
            // later looked up under the name Controller.
            obj.AddComponent<AudioSource>().Clip = rig.Runtime.GetSystem<Velmora.Engine.Content.AssetDatabase>().Load<Velmora.Engine.Content.AudioClip>("sounds/music");
            Controller = obj.AddComponent<SelectionScenePlayBtn>();
            Controller.camera = rig.Camera;
            Controller.playButton = Play;
            Controller.cloud = Cloud;
            Controller.logo = Logo;
            Controller.settingBtn = Settings;
            Controller.umpBtn = Consent;
            Controller.rateUs = RateUs;
            Controller.comingSoonPanel = ComingSoon;
            Controller.iSystem = rig.System;
        }
    }

    /// <summary>
    /// Opens a map as if the player had just left a scene of the given type. The caller owns the
    /// rig and must dispose it.
    /// </summary>
    private static (SceneRig, Map) OpenMap(GameManager.SceneType last)
    {
        var map = new Map();
        var rig = new SceneRig(map.Build);
        rig.Core.AddScene("Mansion01");
        // Static state that the controller's arrival depends on, so it has to be set before Start
        // brings the map up.
        GameManager.LastSceneType = last;
        rig.Start("{}");
        return (rig, map);
    }

    [Fact]
    public void The_map_arrives_in_the_state_its_last_back_step_gives_and_back_always_returns_to_the_title()
    {
        var (rig, map) = OpenMap(GameManager.SceneType.INTRO_SCENE);
        using var _ = rig;
        // The controller makes itself known to the manager when the map starts; nothing in the
        // set-up assigns it.
        Assert.Same(map.Controller, rig.Core.Manager.selectionScenePlayBtn);
        // A null zoomSequence means that the zoom has ended. The limit of 600 frames makes a zoom
        // that never ends show up as a failure instead of a hang.
        rig.Host.StepUntil(() => map.Controller.zoomSequence is null, 600);
        Assert.Equal(10f, rig.Camera.OrthographicSize); // exactly the target once within 0.01
        Assert.False(map.Controller.IsEnteredPlayMode);
        Assert.False(map.Item.TouchCollider.Enabled);
        Assert.True(rig.System.ignoreCamControlAndPopinterEvents);
        Assert.False(map.RateUs.ActiveSelf);
        Assert.False(map.ComingSoon.ActiveSelf);
        Assert.True(rig.System.scrollingListner is null || rig.System.scrollingListner.lockX);

        // Play: the zoom, the tweens' targets, the buildings, the jingle.
        rig.Core.Audio.Clear();
        map.Controller.OnPlayButtonPress();
        float velocityAfterStart = 0f;
        rig.Step();
        // Play takes the camera size from 10 down to 6.5, so the velocity has to be negative after
        // the first frame.
        velocityAfterStart = map.Controller.zoomVelocity;
        Assert.True(velocityAfterStart < 0f);
        // The end of the zoom says nothing about the button, cloud, logo and side buttons, so 90
        // frames are run to let their tweens arrive as well.
        rig.Step(90);
        rig.Host.StepUntil(() => map.Controller.zoomSequence is null, 600);
        Assert.Equal(6.5f, rig.Camera.OrthographicSize);
        Assert.Equal(Vector3.Zero, map.Play.LocalScale);
        Assert.Equal(-65f, map.Cloud.Position.Z, 3);
        Assert.Equal(new Vector3(2f), map.Cloud.LocalScale);
        Assert.Equal(10f, map.Logo.LocalPosition.Y, 3);
        // The two side buttons mirror each other: settings goes from -100 to 100 on play while
        // consent goes from 100 to -100, and back reverses both.
        Assert.Equal(100f, map.Settings.AnchoredPosition.X, 3);
        Assert.Equal(-100f, map.Consent.AnchoredPosition.X, 3);
        Assert.True(map.Item.TouchCollider.Enabled);
        Assert.False(rig.System.ignoreCamControlAndPopinterEvents);
        Assert.True(map.RateUs.ActiveSelf);
        // The audio record was cleared before play was pressed, so this sound can only have been
        // started since then.
        Assert.NotEmpty(rig.Core.Audio.Find(Velmora.Engine.Headless.AudioOperation.Play, "Controller"));

        // Back: the title state and its targets; a second back repeats it.
        map.Controller.OpenCC();
        Assert.True(map.ComingSoon.ActiveSelf);
        // The second round calls OnBack when the title state is already in place, and it must end
        // in the same values without drifting.
        for (int i = 0; i < 2; i++)
        {
            map.Controller.OnBack();
            Assert.False(map.ComingSoon.ActiveSelf);
            rig.Step(90);
            rig.Host.StepUntil(() => map.Controller.zoomSequence is null, 600);
            Assert.Equal(10f, rig.Camera.OrthographicSize);
            Assert.Equal(Vector3.One, map.Play.LocalScale);
            Assert.Equal(-45f, map.Cloud.Position.Z, 3);
            Assert.Equal(1.8f, map.Logo.LocalPosition.Y, 3);
            Assert.Equal(-100f, map.Settings.AnchoredPosition.X, 3);
            Assert.Equal(100f, map.Consent.AnchoredPosition.X, 3);
            Assert.False(map.Item.TouchCollider.Enabled);
            Assert.False(map.RateUs.ActiveSelf);
        }
        // Opening the panel once gives one event; the two back steps that close or leave it closed
        // add none.
        Assert.Single(rig.Analytics.Events, e => e.Name == EventName.ComingSoon);
    }

    /// <summary>
    /// Coming from a game scene puts the map straight into the play state at size 6.5. Coming from
    /// a scene selection leaves the camera at its own 5 and the building tappable, with
    /// IsEnteredPlayMode false.
    /// </summary>
    [Theory]
    [InlineData(GameManager.SceneType.GAME_SCENE, 6.5f, true)]
    [InlineData(GameManager.SceneType.SCENE_SELECTION, 5f, true)] // as authored: no state is entered
    public void Other_arrivals(GameManager.SceneType last, float zoom, bool tappable)
    {
        var (rig, map) = OpenMap(last);
        using var _ = rig;
        rig.Step(120);
        rig.Host.StepUntil(() => map.Controller.zoomSequence is null, 600);
        Assert.Equal(zoom, rig.Camera.OrthographicSize);
        Assert.Equal(tappable, map.Item.TouchCollider.Enabled);
        Assert.Equal(last == GameManager.SceneType.GAME_SCENE, map.Controller.IsEnteredPlayMode);
    }

    [Fact]
    public void The_intros_skip_resets_the_history_to_the_map_once_and_the_clips_end_does_the_same()
    {
        using var rig = new CoreRig();
        // Filled by the callback that builds the Intro scene, so it can only be used once Start
        // has opened that scene.
        SkipVideo? intro = null;
        rig.AddScene("Intro", extra: () =>
        {
            var o = new SceneObject("Intro");
            var skip = new SceneObject("Skip", new RectTransform(), o);
            intro = o.AddComponent<SkipVideo>();
            intro.skipButton = skip.AddComponent<Button>();
        });
        rig.AddScene(GameManager.LevelSelectionScene);
        rig.Start("Intro");
        rig.Host.Step();
        Assert.False(intro!.skipButton!.Object.ActiveSelf);
        rig.Host.Step(70);
        Assert.True(intro.skipButton.Object.ActiveSelf); // shown a second after the start

        intro.LoadNextScene();
        // The running sequence is kept to compare by reference: NextLevel, which the end of the
        // clip also leads to, must find it and leave it in place.
        var first = intro.loadSequence;
        intro.NextLevel(); // starts nothing new
        Assert.Same(first, intro.loadSequence);
        intro.LoadNextScene(); // a second press: its change is dropped
        rig.Settle();
        rig.Host.Step(5);
        Assert.Equal(GameManager.LevelSelectionScene, rig.Runtime.Scenes.ActiveScene!.Name);
        // The intro is gone from the history, so a back step from the map cannot return to it. The
        // single finished change shows that the second press was dropped and not queued.
        Assert.Equal(new[] { GameManager.LevelSelectionScene }, rig.History);
        Assert.Equal(1, rig.ChangesDone);
    }

    /// <summary>
    /// Opens a home screen whose button lists the first 0 to 3 of the shops, and registers the
    /// scenes it can lead to. The random service has to be replaced before this call, because the
    /// button is already running when it returns.
    /// </summary>
    private static NewContentButton Home(CoreRig rig, int entries)
    {
        NewContentButton? button = null;
        rig.AddScene(GameManager.HomeScreen, extra: () =>
        {
            var o = new SceneObject("NewContent", new RectTransform());
            o.AddComponent<Image>();
            button = o.AddComponent<NewContentButton>();
            button.buildingImage = o.GetComponent<Image>();
            // The order matters: the tests turn a picked index back into a shop through lists in
            // this same order.
            var shops = new[] { IslandNames.PizzaShop, IslandNames.IceCreamShop, IslandNames.CoffeeCafe };
            for (int i = 0; i < entries; i++)
                button.sceneList.Add(new NewContentButton.SceneData
                {
                    sceneName = shops[i].ToString(), islandName = shops[i], buildingSprite = TownFixture.Picture(10 + i, 10, new Vector2(0.5f)),
                });
        });
        foreach (var name in new[] { "PizzaShop", "IceCreamShop", "CoffeeCafe", GameManager.LevelSelectionScene }) rig.AddScene(name);
        rig.Start(GameManager.HomeScreen);
        rig.Host.Step();
        return button!;
    }

    [Fact]
    public void The_new_content_button_cycles_its_pictures_by_the_random_numbers_and_opens_the_one_it_shows()
    {
        using var rig = new CoreRig();
        var random = new ScriptedRandom(2, 0, 1);
        // Installed before Home opens the scene, so that the first pick already comes from the
        // script.
        rig.Runtime.SetService<IRandom>(random);
        var button = Home(rig, 3);
        var picks = new List<int>();
        float start = rig.Runtime.Time.Time;
        for (int i = 0; i < 3; i++)
        {
            // The picture changes every 3 seconds. Looking at 3.5, 6.5 and 9.5 seconds after the
            // start reads each pick half a second after its change, well clear of the next one.
            rig.Host.StepUntil(() => rig.Runtime.Time.Time >= start + 3f * (i + 1) + 0.5f, 400);
            picks.Add(button.index);
        }
        Assert.Equal(new[] { 2, 0, 1 }, picks);
        // The upper bound is exclusive and equals the number of entries, so 0, 1 and 2 can be
        // picked and nothing beyond the list.
        Assert.All(random.Bounds, b => Assert.Equal((0, 3), b));
        Assert.Same(button.sceneList[button.index].buildingSprite, button.buildingImage!.Sprite);
        // Each picture has its own width, 10 plus its index, so the size alone tells which one is
        // shown: index 1 gives 11 × 10.
        Assert.Equal(new Vector2(10 + button.index, 10), button.buildingImage.RectTransform!.SizeDelta);

        // Pressed it grows, released it shrinks back.
        button.OnPointerDown();
        rig.Host.Step(30);
        // Both sides grow by the same factor, 500 / 400 = 425 / 340 = 1.25, so the shape is kept.
        Assert.Equal(new Vector2(500f, 425f), button.rectTransform!.SizeDelta);
        button.OnPointerUp();
        rig.Host.Step(30);
        Assert.Equal(new Vector2(400f, 340f), button.rectTransform.SizeDelta);

        // Read just before the tap, since the tap opens whatever is shown at that moment. The
        // script ends on 1, so even a further change would show the same entry.
        int shown = button.index;
        button.OnTap();
        rig.Settle();
        // The scene is checked through the enum's number and the configuration through the
        // island's name. For index 1 these are 3 and IceCreamShop, which must mean the same
        // island.
        Assert.Equal(((IslandNames)new[] { 2, 3, 8 }[shown]).ToString(), rig.Runtime.Scenes.ActiveScene!.Name);
        // The map is put between the home screen and the room although it was not visited, so
        // going back from the room leads to the map.
        Assert.Equal(new[] { GameManager.HomeScreen, GameManager.LevelSelectionScene, rig.Runtime.Scenes.ActiveScene.Name }, rig.History);
        var island = new[] { "PizzaShop", "IceCreamShop", "CoffeeCafe" }[shown];
        Assert.Equal($$"""{"playMode":true,"sceneId":"premade_rooms/{{island}}","worldName":"{{island}}","townName":"Orvane","slotID":"premade_rooms/","nextSceneType":"GAME_SCENE"}""",
            Compact(rig.Builder.currentConfigData));
        Assert.Single(rig.Analytics.Events, e => e.Name == EventName.RandomSceneOpenedFromHomeScene);
    }

    [Theory]
    [InlineData(3, "PizzaShop")] // tapped before the first change: the first entry
    [InlineData(0, GameManager.HomeScreen)] // no entries: logged, nothing opens
    public void An_early_tap_opens_the_first_entry_and_an_empty_list_opens_nothing(int entries, string scene)
    {
        using var rig = new CoreRig();
        var button = Home(rig, entries);
        button.OnTap();
        // With no entries nothing is loading, so this wait can end at once; the three frames after
        // it give a late change the chance to show up.
        rig.Host.StepUntil(() => !rig.Builder.IsSceneLoading(), 600);
        rig.Host.Step(3);
        Assert.Equal(scene, rig.Runtime.Scenes.ActiveScene!.Name);
        if (entries == 0) Assert.True(rig.LogCapture.Contains("no room to open"));
    }

    /// <summary>
    /// The slotID decides the mode: premade_rooms/ counts as play and custom_rooms/ as build, and
    /// each flag acts only in its own mode. The last row shows that a map without a slotID does not
    /// count as play.
    /// </summary>
    [Theory]
    [InlineData("""{"slotID":"premade_rooms/"}""", true, false, false)]
    [InlineData("""{"slotID":"premade_rooms/"}""", false, true, true)]
    [InlineData("""{"slotID":"custom_rooms/"}""", false, true, false)]
    [InlineData("{}", true, false, true)]
    public void The_globe_is_absent_where_its_flags_say_and_opens_its_page_behind_the_gate(string config, bool offInPlay, bool offInBuild, bool present)
    {
        PelkoGlobeUrl? globe = null;
        using var rig = new SceneRig(r =>
        {
            globe = r.Add<PelkoGlobeUrl>("Globe", Vector3.Zero);
            globe.disableInPlayMode = offInPlay;
            globe.disableInBuildMode = offInBuild;
            globe.androidAppUrl = "https://example.org/app?id=x";
        });
        rig.Start(config);
        globe!.SetISystem(rig.System);
        rig.Step();
        Assert.Equal(present, globe.Object.ActiveSelf);
        if (!present) return;
        // The address already has a query, so the referrer is joined with & and its own = is
        // escaped as %3D.
        Assert.Equal("https://example.org/app?id=x&referrer=utm_source%3Dpelko-velmora-selectionscreen", globe.url);
        var opened = new List<string>();
        // Stands in for starting a browser: it records the last argument of the process that would
        // be started, the address, and reports success.
        rig.Runtime.SetService(new UrlOpener(psi => { opened.Add(psi.ArgumentList.Last()); return true; }));
        rig.Core.Dialogs.GateAnswer = false;
        // The tap counts as handled even when the gate is answered with no; only the page stays
        // closed.
        Assert.True(globe.OnTap(Vector2.Zero, 0));
        rig.Step(2);
        Assert.Empty(opened);
        rig.Core.Dialogs.GateAnswer = true;
        globe.OnTap(Vector2.Zero, 0);
        rig.Step(2);
        // Exactly one address after two taps: the refused tap leaves nothing behind that opens
        // later.
        Assert.Equal(new[] { globe.url }, opened);
    }
}

/// <summary>Gives its numbers in turn (then the last again) and records the bounds asked for.</summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly int[] values;
    private int next;
    /// <summary>
    /// Needs at least one number, since an integer Range on an empty script has no last number to
    /// repeat and throws.
    /// </summary>
    public ScriptedRandom(params int[] values) { this.values = values; }
    public List<(int, int)> Bounds { get; } = new();
    public int Range(int minInclusive, int maxExclusive)
    {
        Bounds.Add((minInclusive, maxExclusive));
        // The position is capped at the last index. With 2, 0, 1 the first three calls return
        // those numbers and a fourth returns 1 again. The numbers are not checked against the
        // bounds asked for.
        return values[Math.Min(next++, values.Length - 1)];
    }
    /// <summary>
    /// Serves the other random calls from a fixed seed, so they repeat from run to run without
    /// using up the script or appearing in Bounds.
    /// </summary>
    private readonly SeededRandom rest = new(1);
    public float Range(float min, float max) => rest.Range(min, max);
    public float Value() => rest.Value();
    public T Pick<T>(IReadOnlyList<T> items) => rest.Pick(items);
    public void Shuffle<T>(IList<T> items) => rest.Shuffle(items);
    public Vector2 UnitDirection2D() => rest.UnitDirection2D();
    public Vector3 UnitDirection3D() => rest.UnitDirection3D();
    public string NewGuidText() => rest.NewGuidText();
}
