/*
 * Fills the "core" bundle of a content set by building object trees as JSON, storing them as
 * templates, data, animators and scenes, and linking them by asset guid. Control enters at Add,
 * which keeps the guids that come back from one step for the assets that refer to them later.
 * Inside one tree, Node gathers components and children while a shared Ids counter gives out the
 * numbers that Ref turns into links. The rooms' scenes have to be in the set before Add runs,
 * because the start screen's tile pictures are drawn from them. SplashController is called
 * separately and returns one root for the splash scene.
 */
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Content;

/// <summary>
/// The application core's content, in the bundle "core": the persistent root (application manager, plugin resources,
/// sound manager with its effect player, the UI canvas with the back button and the photo button placeholder, the scene
/// loader with its asset loader and canvas), the loading screen with its animator and panels, the sound table, the screen
/// registry, the start scene that follows the splash, and a second scene; and the splash controller added to the splash
/// scene's roots.
/// </summary>
public static partial class CoreContent
{
    /// <summary>
    /// The same name stands as a literal at the head of Bundles, which the persistent root passes
    /// to AssetLoader, so a rename has to touch both.
    /// </summary>
    public const string BundleName = "core";
    public const string StartScene = "StartScene";
    public const string SecondScene = "SecondScene";
    /// <summary>
    /// Used both for the row in the screen registry and as the argument of the start scene's
    /// settings button, so the button asks for a name that the registry holds.
    /// </summary>
    public const string SettingMenuName = "SettingMenu";

    /// <summary>The bundles the asset loader opens at start-up, in lookup order: every bundle of the content.</summary>
    public static readonly string[] Bundles = { "core", "objects", "rooms", "sprites", "sounds", "fonts" };

    /// <summary>
    /// The rooms of the start screen, one tile each in this order: the scene a tile opens and the name under its picture.
    /// Adding a room is adding its row; the tile's picture is drawn from the room's scene and packaged document, and the
    /// grid makes room for it. A row may name another menu operation of <see cref="StartSceneMenu"/> taking the scene.
    /// </summary>
    public static readonly StartTile[] StartTiles =
    {
        new("Sandbox", "Sandbox"),
        new(Rooms.KitchenContent.KitchenName, "Kitchen"),
        new(Rooms.KitchenContent.HallName, "Hall", nameof(StartSceneMenu.OpenRoomInBlankTown)),
        new(Rooms.BedroomContent.Name, "Bedroom"),
        new(Rooms.NurseryContent.Name, "Nursery"),
        new(Rooms.CafeContent.Name, "Cafe"),
        new(HomeScene, "Home", nameof(StartSceneMenu.OpenScene), "sprites/ui/home_sky"),
        new(WidgetsTestName, "Widgets", nameof(StartSceneMenu.OpenScreen), "sprites/ui/tile_widgets"),
        new(Rooms.ExpressionTestContent.Name, "Expressions"),
    };

    /// <param name="Picture">A sprite path shown in place of a picture drawn from the scene (for a tile that opens a screen).</param>
    public sealed record StartTile(string Scene, string Name, string Call = nameof(StartSceneMenu.OpenRoom), string? Picture = null);

    /// <summary>The start screen's layout in canvas units of the 1920 x 1080 reference.</summary>
    public const float TileWidth = 500, TileHeight = 380, TileGap = 40, GridPadding = 60, GridTop = 240, GridBottom = 20;
    /// <summary>
    /// A 460-wide picture leaves 20 units on either side of a 500-wide tile. Two rows take 2 * 380
    /// + 40 = 800 units, which fits the 820 left between GridTop and GridBottom on a 1080-high
    /// screen; a third row would need 1220.
    /// </summary>
    private const int TilePictureWidth = 460, GridRows = 2;

    /// <summary>Sound ids the game plays, with the synthesised clip each one uses.</summary>
    public static readonly (string Id, string Clip)[] SoundTable =
    {
        ("bag close", "sounds/bag_close"),
        ("bag open", "sounds/bag_open"),
        ("bg_create mode", "sounds/music/music_creator"),
        ("bin lid", "sounds/bin_lid"),
        ("build category click", "sounds/click"),
        ("build subcategory click", "sounds/tap"),
        ("character drop", "sounds/drop"),
        ("create mode toggle", "sounds/whoosh"),
        ("drawer close sound", "sounds/door_close"),
        ("drawer open sound", "sounds/door_open"),
        ("light tap on off 2", "sounds/light_switch"),
        ("microwave ding sound", "sounds/pop"),
        ("object spawn", "sounds/drop_spawn"),
        (Templates.ObjectTemplates.SoftDropSound, "sounds/drop"),
        ("palette toggle audio", "sounds/whoosh"),
        ("plant grow magical chime", "sounds/pop"),
        ("play mode toggle", "sounds/whoosh"),
        ("seed putting single", "sounds/tap"),
        ("sfx_camera click", "sounds/click"),
        (Characters.CharacterContent.PregnantGreeting, "sounds/greeting_hi_there"),
        (Characters.CharacterContent.AdultGreeting, "sounds/greeting_hello"),
        (Characters.CharacterContent.MaleGreeting, "sounds/greeting_hey"),
        (Characters.CharacterContent.FemaleGreeting, "sounds/greeting_hiya"),
        (Characters.CharacterContent.OldGreeting, "sounds/greeting_good_day"),
        (Characters.CharacterContent.ToddlerGreeting, "sounds/greeting_hi"),
        (Characters.CharacterContent.SleepSound, "sounds/whoosh"),
        (Characters.CharacterContent.SquirtSound, "sounds/water_running"),
        ("sfx_delete building", "sounds/poof"),
        ("sfx_drink", "sounds/pour"),
        ("sfx_drinkAhh", "sounds/pop"),
        ("sfx_expression angry", "sounds/expression_angry"),
        ("sfx_expression default interaction", "sounds/expression_default"),
        ("sfx_expression drag", "sounds/expression_drag"),
        ("sfx_expression happy", "sounds/expression_happy"),
        ("sfx_expression palette close", "sounds/whoosh"),
        ("sfx_expression palette open", "sounds/whoosh"),
        ("sfx_expression sad", "sounds/expression_sad"),
        ("sfx_expression silly", "sounds/expression_silly"),
        ("sfx_expression sleepy", "sounds/expression_sleepy"),
        ("sfx_expression surprised", "sounds/expression_surprised"),
        ("sfx_expression tap", "sounds/expression_tap"),
        ("sfx_gift mocking", "sounds/bounce"),
        ("sfx_gift open", "sounds/pop"),
        ("sfx_mouth open", "sounds/pop"),
        ("sfx_eating", "sounds/munch"),
        ("sfx_yummy1", "sounds/yummy"),
        ("sfx_yummy2", "sounds/yummy_high"),
        (Characters.CharacterContent.MunchSound, "sounds/munch"),
        ("meow 1", "sounds/meow"),
        ("meow 2", "sounds/meow_short"),
        ("woof 1", "sounds/woof"),
        ("woof 2", "sounds/woof_double"),
        ("tweet 1", "sounds/tweet"),
        ("tweet 2", "sounds/tweet_trill"),
        (Rooms.NurseryContent.Lullaby, "sounds/lullaby"),
        ("sfx_photo on GUI", "sounds/photo_shutter"),
        ("sfx_reset building", "sounds/poof"),
        ("sfx_santa gift", "sounds/pop"),
        ("sfx_santa laugh", "sounds/bounce"),
        ("sfx_wearableAttached", "sounds/pop"),
        ("trash interaction", "sounds/tap"),
        ("trash sound", "sounds/trash"),
        ("trash transition", "sounds/whoosh"),
        ("water running", "sounds/water_running"),
        ("wood door close", "sounds/door_close"),
        ("wood door open", "sounds/door_open"),
        ("juice pour", "sounds/pour"),
        ("water pour", "sounds/water_running"),
        ("lift open", "sounds/door_open"),
        ("lift close", "sounds/door_close"),
        ("brush", "sounds/brush"),
        ("hair dryer", "sounds/hair_dryer"),
        ("spray", "sounds/spray"),
        ("knife", "sounds/knife"),
    };

    /// <summary>
    /// Works from the leaves up: a guid returned by one step is written into the JSON of a later
    /// one, so the steps cannot be reordered freely. The lift animator's guid goes into the lift
    /// panel, the panel's into the loading screen, and the loading screen's into the persistent
    /// root.
    /// </summary>
    public static void Add(ContentSet set)
    {
        var core = set.Bundle(BundleName);

        // A row such as ("bin lid", "sounds/bin_lid") becomes an object with clipName "bin lid"
        // and clipPath "sounds/bin_lid". The asset is tagged with the type's full name, so moving
        // SoundDataScriptable to another namespace changes the written data.
        var soundTable = core.AddData("data/core/sound_table", typeof(SoundDataScriptable).FullName!, new JsonObject
        {
            ["soundData"] = new JsonArray(SoundTable.Select(s => (JsonNode)new JsonObject { ["clipName"] = s.Id, ["clipPath"] = s.Clip }).ToArray()),
        });

        // The settings menu is added first because its guid goes into the first registry row,
        // ahead of those from ScreenRows. The row holds the guid as a bare string, not wrapped by
        // AssetRef.
        var settingMenu = core.AddTemplate("templates/ui/setting_menu", SettingMenuNode());
        var screens = core.AddData("data/core/screens", typeof(ScreenManager).FullName!, new JsonObject
        {
            ["screens"] = new JsonArray(new[] { new JsonObject { ["name"] = SettingMenuName, ["guid"] = settingMenu } }.Concat(ScreenRows(core)).ToArray<JsonNode>()),
        });

        var panels = new JsonArray();
        // One name serves as the end of the template path, the node's name and the sprite's name,
        // so a panel added to this list also needs a sprite of that name under "sprites/ui/".
        foreach (var name in new[] { "loading_dots", "loading_stars", "loading_clouds" })
        {
            var guid = core.AddTemplate("templates/core/" + name, LoadingPanelNode(name, UiSprite(name)));
            panels.Add(AssetRef(guid));
        }
        var liftAnimator = core.AddAnimator("animators/core/lift_panel", Serializer.WriteData(LiftController()));
        var liftPanel = core.AddTemplate("templates/core/loading_lift", LiftPanelNode(liftAnimator));
        var loadingAnimator = core.AddAnimator("animators/core/loading_screen", Serializer.WriteData(LoadingController()));
        var loadingScreen = core.AddTemplate("templates/core/loading_screen", LoadingScreenNode(loadingAnimator, panels, liftPanel));

        var gate = core.AddTemplate(ParentalGatePath, ParentalGateNode());
        var photoCamera = core.AddTemplate("templates/core/photo_camera", PhotoCameraNode());
        var root = new RootAssets(soundTable, screens, loadingScreen, gate, photoCamera);
        core.AddTemplate("templates/core/persistent_root", PersistentRoot(new Ids(), root));

        AddHome(core);
        // Has to follow the definition of the rooms in the set. A room that is missing here does
        // not stop the build: it is reported and its tile gets a plain grey picture.
        var pictures = TilePictures(set);
        core.AddScene("scenes/start", StartScene, StartSceneRoots(root, pictures));
        core.AddScene("scenes/second", SecondScene, SecondSceneRoots());
    }

    /// <summary>
    /// Guids of assets already added, passed together to the tree that refers to them. The members
    /// are all strings, so two arguments swapped in the constructor call would still compile.
    /// </summary>
    private sealed record RootAssets(string SoundTable, string Screens, string LoadingScreen, string ParentalGate, string PhotoCamera);

    /// <summary>The photo camera: 11.52 units tall, so a 4096-wide picture of the scroll area's height spans its width.</summary>
    private static JsonObject PhotoCameraNode()
    {
        var camera = new Node(new Ids(), "PhotoCamera");
        // OrthographicSize is half the visible height: 5.76 * 2 = 11.52 units.
        camera.Add<Camera>(new JsonObject { ["OrthographicSize"] = 5.76f, ["BackgroundColor"] = "8CCCF2FF" });
        return camera.Json;
    }

    // ----- the persistent root -----

    private static JsonObject PersistentRoot(Ids ids, RootAssets assets)
    {
        var root = new Node(ids, "PersistentRoot");
        // Ids are taken now and the components attached at the end, because buttons built in
        // between call the manager and the screenshot component by id. With a fresh counter the
        // root is 1 and these are 2, 3, 4 and 5. A reserved id needs a matching AddAt below, or
        // the references to it point at nothing.
        int manager = root.Reserve(), sound = root.Reserve(), player = root.Reserve(), shot = root.Reserve();

        var canvas = new Node(ids, "UICanvas").Rect(Stretch());
        // Sort orders rise from 10 here to 20 for the scene builder's canvas and 100 for the
        // loading screen, which keeps the loading screen above both.
        canvas.Add<Canvas>(new JsonObject { ["SortOrder"] = 10 });
        canvas.Add<CanvasScaler>(Scaler());
        var back = new Node(ids, "BackButton").Rect(Anchored(new(0, 1), new(100, -100), new(150, 150)));
        back.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_back")), ["PreserveAspect"] = true });
        // The target is the reserved id of GameManager, and the method name is a plain string, so
        // the compiler does not notice if OnBack is renamed.
        int backButton = back.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(manager, "OnBack")) });
        // The photo button waits slid out past the left edge (x −100) until play mode slides it in to x 100.
        var photo = new Node(ids, "PhotoButton").Rect(Anchored(new(0, 1), new(-100, -300), new(150, 150)));
        photo.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_photo")), ["PreserveAspect"] = true });
        // Starts without taking clicks. The returned component id is given to ScreenShotCamera as
        // cameraButton, while the node's own id goes in as rectTransform.
        int photoButton = photo.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(shot, "TakeScreenShot")), ["Interactable"] = false });
        // Over the photo button: the dimming background (it takes the taps), the preview, the flash.
        var dim = new Node(ids, "PhotoDim").Rect(Stretch()).Inactive();
        // The last two hex digits are the alpha: 99 is 153 of 255, so black at 60 percent.
        dim.Add<Image>(new JsonObject { ["Color"] = "00000099" });
        var preview = new Node(ids, "PhotoPreview").Rect(Anchored(new(0.5f, 0.5f), new(0, 40), new(1560, 900))).Inactive();
        preview.Add<Image>(new JsonObject { ["Color"] = "FFFFFFFF" });
        // Centred 70 above the middle of the 900-high preview, the picture spans -280 to 420. That
        // leaves 30 units above it and 170 below, where the two buttons reach up to 145 from the
        // lower edge.
        var picture = new Node(ids, "Picture").Rect(Anchored(new(0.5f, 0.5f), new(0, 70), new(1480, 700)));
        int pictureImage = picture.Add<RawImage>(new JsonObject { ["RaycastTarget"] = false });
        // Save and Discard sit 120 to either side of the centre and are 150 wide, so they cover 45
        // to 195 on their sides with a 90-unit gap between them.
        var save = new Node(ids, "Save").Rect(Anchored(new(0.5f, 0), new(120, 70), new(150, 150)));
        save.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_done")), ["PreserveAspect"] = true });
        save.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(shot, "SaveImageToDevice")) });
        var discard = new Node(ids, "Discard").Rect(Anchored(new(0.5f, 0), new(-120, 70), new(150, 150)));
        discard.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_close")), ["PreserveAspect"] = true });
        discard.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(shot, "DiscardImage")) });
        preview.Child(picture).Child(save).Child(discard);
        var flash = new Node(ids, "PhotoFlash").Rect(Stretch()).Inactive();
        // White with zero alpha, so it shows nothing until its colour changes, and with
        // RaycastTarget off it does not catch taps meant for the buttons below it although it
        // covers the whole canvas.
        int flashImage = flash.Add<Image>(new JsonObject { ["Color"] = "FFFFFF00", ["RaycastTarget"] = false });
        // Order matters here: a later child lies over an earlier one, so the dimming covers the
        // photo button, the preview covers the dimming and the flash covers them all.
        canvas.Child(back).Child(photo).Child(dim).Child(preview).Child(flash);

        var builder = new Node(ids, "SceneBuilder");
        // The string array is built from Bundles, so its lookup order carries over unchanged. The
        // two tables are referred to by guids that other content classes expose, not by guids
        // returned in Add.
        builder.Add<AssetLoader>(new JsonObject
        {
            ["requiredAssetBundles"] = new JsonArray(Bundles.Select(b => (JsonNode)b).ToArray()),
            ["mergerTable"] = AssetRef(Rooms.KitchenContent.MergeTableGuid),
            ["hoverTable"] = AssetRef(Rooms.CafeContent.HoverTableGuid),
        });
        builder.Add<SceneBuilder>(new JsonObject { ["LoadingScreenTemplate"] = AssetRef(assets.LoadingScreen) });
        var builderCanvas = new Node(ids, "SceneBuilderCanvas").Rect(Stretch());
        builderCanvas.Add<Canvas>(new JsonObject { ["SortOrder"] = 20 });
        builderCanvas.Add<CanvasScaler>(Scaler());
        builder.Child(builderCanvas);

        // Fills the ids reserved at the top. The components array follows the order of these calls
        // and not the ids, so GameManager stays first, and PluginResources comes second although
        // its id is higher than that of SoundManager.
        root.AddAt<GameManager>(manager, new JsonObject
        {
            ["backButton"] = Ref(backButton),
            ["soundManager"] = Ref(sound),
            ["screenManager"] = AssetRef(assets.Screens),
        });
        // The gate's guid is stored as a bare string, whereas the other templates and tables here
        // are wrapped by AssetRef.
        root.Add<PluginResources>(new JsonObject { [nameof(PluginResources.ParentalGateAge)] = assets.ParentalGate });
        root.AddAt<SoundManager>(sound, new JsonObject { ["audioPlayer"] = Ref(player), ["soundDataScriptable"] = AssetRef(assets.SoundTable) });
        root.AddAt<AudioSource>(player, new JsonObject());
        root.Add<AdsHandler>();
        // Mixes two kinds of id from the same counter: preview.Id, dim.Id and photo.Id name whole
        // nodes, while photoButton, pictureImage and flashImage name single components on their
        // nodes.
        root.AddAt<ScreenShotCamera>(shot, new JsonObject
        {
            ["cameraButton"] = Ref(photoButton),
            ["rectTransform"] = Ref(photo.Id),
            ["cameraTemplate"] = AssetRef(assets.PhotoCamera),
            ["ssBg"] = Ref(preview.Id),
            ["alphaBg"] = Ref(dim.Id),
            ["displayImage"] = Ref(pictureImage),
            ["cameraFlashImage"] = Ref(flashImage),
        });
        return root.Child(canvas).Child(builder).Json;
    }

    // ----- the loading screen -----

    private static JsonObject LoadingScreenNode(string animator, JsonArray panels, string liftPanel)
    {
        // A template is a file of its own, so its ids may start again at 1 without clashing with
        // those of the persistent root.
        var ids = new Ids();
        var screen = new Node(ids, "LoadingScreen").Rect(Stretch());
        screen.Add<Canvas>(new JsonObject { ["SortOrder"] = 100 });
        screen.Add<CanvasScaler>(Scaler());
        screen.Add<Animator>(new JsonObject { ["Controller"] = AssetRef(animator) });
        // The panels array is attached to this tree here. A JSON node can have just one parent, so
        // the same array cannot be put into a second component.
        screen.Add<SceneTransition>(new JsonObject { ["loadingPanels"] = panels, ["liftLoadingPanel"] = AssetRef(liftPanel) });
        var spinner = new Node(ids, "Spinner").Rect(Anchored(new(1, 0), new(-150, 150), new(180, 180)));
        // Zero scale matches the animator's Hidden state, so the spinner does not show at full
        // size before the first clip is applied. Rect must have been called already, since this
        // line writes into the object it stored.
        spinner.Json["rect"]!["scale"] = new JsonArray(0, 0, 1);
        spinner.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_play")), ["PreserveAspect"] = true, ["RaycastTarget"] = false });
        return screen.Child(spinner).Json;
    }

    /// <summary>
    /// A full-screen image with no animator, unlike the lift panel. The name becomes the root
    /// node's name and the sprite arrives as a guid.
    /// </summary>
    private static JsonObject LoadingPanelNode(string name, string sprite)
    {
        var panel = new Node(new Ids(), name).Rect(Stretch());
        panel.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(sprite) });
        return panel.Json;
    }

    private static JsonObject LiftPanelNode(string animator)
    {
        var ids = new Ids();
        var panel = new Node(ids, "loading_lift").Rect(Stretch());
        panel.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("loading_clouds")) });
        panel.Add<Animator>(new JsonObject { ["Controller"] = AssetRef(animator) });
        // The node's name is the track path used in LiftController, so renaming it here alone
        // would leave those clips without a target.
        var lift = new Node(ids, "Lift").Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(300, 300)));
        lift.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_home")), ["PreserveAspect"] = true });
        return panel.Child(lift).Json;
    }

    /// <summary>The spinner pops in, turns while the scene loads and shrinks away; the ends of the two short clips call
    /// the loading screen's finish operations.</summary>
    private static AnimatorController LoadingController()
    {
        // Each length is used for both the last scale key and the event, so the finish operation
        // is called when the spinner has reached its end size. Changing the constant moves both
        // together.
        const float enterLength = 0.35f, exitLength = 0.3f;
        var controller = new AnimatorController { DefaultState = "Hidden" };

        // The default state, and the one Exit leads back to. A single key per track holds the
        // scale at zero for as long as the clip loops.
        var hidden = new AnimationClip("Hidden", 1f, loop: true);
        hidden.Track("Spinner", AnimatedProperty.ScaleX).Key(0, 0f);
        hidden.Track("Spinner", AnimatedProperty.ScaleY).Key(0, 0f);
        controller.AddState("Hidden", hidden);

        var enter = new AnimationClip("Enter", enterLength);
        enter.Track("Spinner", AnimatedProperty.ScaleX).Key(0, 0f).Key(enterLength, 1f);
        enter.Track("Spinner", AnimatedProperty.ScaleY).Key(0, 0f).Key(enterLength, 1f);
        enter.AddEvent(enterLength, nameof(SceneTransition.OnEnterFinish));
        // Enter flows into Loading by itself through next, without a trigger; its last scale of 1
        // is the scale Loading holds, so there is no jump.
        controller.AddState("Enter", enter, next: "Loading");

        var loading = new AnimationClip("Loading", 1f, loop: true);
        loading.Track("Spinner", AnimatedProperty.ScaleX).Key(0, 1f);
        loading.Track("Spinner", AnimatedProperty.ScaleY).Key(0, 1f);
        // One full turn per second-long loop: -360 degrees looks the same as 0, so the restart is
        // not visible. A key that is not a whole turn would make the spinner jerk once per loop.
        loading.Track("Spinner", AnimatedProperty.RotationZ).Key(0, 0f).Key(1f, -360f);
        controller.AddState("Loading", loading);

        var exit = new AnimationClip("Exit", exitLength);
        exit.Track("Spinner", AnimatedProperty.ScaleX).Key(0, 1f).Key(exitLength, 0f);
        exit.Track("Spinner", AnimatedProperty.ScaleY).Key(0, 1f).Key(exitLength, 0f);
        exit.AddEvent(exitLength, nameof(SceneTransition.OnExitFinish));
        controller.AddState("Exit", exit, next: "Hidden");

        // The trigger names and the event names both come from SceneTransition, so a rename there
        // carries over to this controller.
        controller.AddTransition(SceneTransition.EnterTrigger, "Enter");
        controller.AddTransition(SceneTransition.ExitTrigger, "Exit");
        return controller;
    }

    /// <summary>
    /// Two looping idle motions for the lift. The first and last keys of a track are equal (0, 20,
    /// 0 or -4, 4, -4), so the loops restart without a jump. No transition is added between the
    /// states, so the second has to be entered by its name, which is why that name is
    /// SceneTransition's constant.
    /// </summary>
    private static AnimatorController LiftController()
    {
        var controller = new AnimatorController { DefaultState = "Lift_Idle1" };
        var idle1 = new AnimationClip("Lift_Idle1", 2f, loop: true);
        idle1.Track("Lift", AnimatedProperty.PositionY).Key(0, 0f).Key(1f, 20f).Key(2f, 0f);
        controller.AddState("Lift_Idle1", idle1);
        var idle2 = new AnimationClip(SceneTransition.LiftIdleState, 1.2f, loop: true);
        idle2.Track("Lift", AnimatedProperty.PositionY).Key(0, 0f).Key(0.6f, -30f).Key(1.2f, 0f);
        idle2.Track("Lift", AnimatedProperty.RotationZ).Key(0, -4f).Key(0.6f, 4f).Key(1.2f, -4f);
        controller.AddState(SceneTransition.LiftIdleState, idle2);
        return controller;
    }

    // ----- scenes -----

    /// <summary>Each tile's picture (a sprite of the bundle "sprites"), drawn from its room as the room opens.</summary>
    private static string[] TilePictures(ContentSet set)
    {
        var thumbnails = new Art.RoomThumbnail(set.DefinedSprites, set.DefinedAssets, Layers.Sorting);
        // Scenes are keyed by name for the lookup below. Grouping first means that two scenes with
        // one name do not make ToDictionary throw; the one defined first is used.
        var scenes = set.DefinedAssets.Where(a => a.Kind == AssetKind.Scene && a.SceneName is not null).GroupBy(a => a.SceneName!).ToDictionary(g => g.Key, g => g.First());
        var guids = new string[StartTiles.Length];
        for (int i = 0; i < StartTiles.Length; i++)
        {
            var tile = StartTiles[i];
            if (tile.Picture is not null)
            {
                // The guid is worked out from the path alone, so a wrong path in the table is not
                // noticed here.
                guids[i] = AssetGuid.FromPath(tile.Picture);
                continue;
            }
            // The Sandbox row gives "sprites/ui/tiles/tile_sandbox". The path depends on the scene
            // and not on the tile's name, so two rows for one scene that both lack a picture would
            // use the same path.
            var path = "sprites/ui/tiles/tile_" + tile.Scene.ToLowerInvariant();
            Art.RgbaImage? picture = null;
            if (scenes.TryGetValue(tile.Scene, out var scene) && JsonNode.Parse(scene.Content) is JsonObject doc)
            {
                // The packaged room document, for example "Sandbox.json" in the room folder under
                // Storage, is optional: if the file is not defined, or its top level is not an
                // object, the scene is rendered with null in its place.
                var document = set.DefinedFile("Storage/" + Rooms.KitchenContent.RoomFolder + tile.Scene + ".json") is byte[] d ? JsonNode.Parse(d) as JsonObject : null;
                picture = thumbnails.Render(doc, document, TilePictureWidth);
            }
            if (picture is null) set.Report($"start tile '{tile.Name}': the scene '{tile.Scene}' is not defined (or has no camera) before the start scene");
            // A missing picture becomes a 16 x 9 grey image, so the array has a guid at the index
            // of each tile; StartSceneRoots reads it by that same index.
            guids[i] = set.Bundle("sprites").AddSprite(path, picture ?? Art.RgbaImage.Filled(16, 9, 200, 200, 200, 255), new SpriteOptions { PivotY = 0.5f });
        }
        return guids;
    }

    /// <summary>
    /// An iterator, so its body runs while the returned sequence is read. One Ids object is passed
    /// through the camera, the updater and the menu, which keeps ids unique across the roots of the
    /// scene.
    /// </summary>
    private static IEnumerable<JsonObject> StartSceneRoots(RootAssets root, string[] pictures)
    {
        var ids = new Ids();
        yield return CameraNode(ids, "BFE6FAFF");
        yield return GameUpdaterNode(ids);
        var menu = new Node(ids, "StartMenu").Rect(Stretch());
        int controller = menu.Reserve();
        menu.Add<Canvas>();
        menu.Add<CanvasScaler>(Scaler());
        menu.AddAt<StartSceneMenu>(controller, new JsonObject());

        // Centred in the 240-unit band above the grid: the middle is 120 below the top edge and
        // the height is 180, so it spans 30 to 210.
        var title = new Node(ids, "Title").Rect(Anchored(new(0.5f, 1f), new(0, -GridTop / 2), new(1200, 180)));
        title.Add<Label>(new JsonObject { ["Text"] = "Velmora", ["FontSize"] = 120f, ["Alignment"] = "MiddleCenter", ["Color"] = "5A3E2BFF" });
        menu.Child(title);

        // The grid: a viewport over the screen's width under the title, the content pages of three columns and two rows
        // (row-major inside a page, so the first page shows the first six tiles whole) that scroll sideways once they
        // are wider than the screen (smaller content stays centred).
        var viewport = new Node(ids, "TileGrid").Rect(new JsonObject
        {
            ["anchorMin"] = new JsonArray(0, 0),
            ["anchorMax"] = new JsonArray(1, 1),
            ["anchoredPosition"] = new JsonArray(0, (GridBottom - GridTop) / 2),
            ["sizeDelta"] = new JsonArray(0, -(GridTop + GridBottom)),
        });
        // An invisible backing, so a drag that starts between two tiles scrolls too.
        viewport.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(VelmoraContent.WhiteSpriteGuid), ["Color"] = "FFFFFF00" });
        // Tiles fill one page of 3 x 2 before the next page starts to its right.
        const int pageColumns = 3, perPage = pageColumns * GridRows;
        // Whole pages to the left, plus the place inside the row. Tile 4 gives 0 * 3 + 1 = column
        // 1, and tile 7 gives 1 * 3 + 1 = column 4.
        static int ColumnOf(int i) => i / perPage * pageColumns + i % pageColumns;
        // The last tile is not always in the rightmost column: with four tiles it is back in
        // column 0 while column 2 is in use, hence the maximum. The empty case is split off
        // because Max throws on an empty sequence.
        int columns = StartTiles.Length == 0 ? 0 : Enumerable.Range(0, StartTiles.Length).Max(ColumnOf) + 1;
        // The nine tiles take 6 columns: 120 + 6 * 500 + 5 * 40 = 3320 wide and 800 high.
        float width = 2 * GridPadding + columns * TileWidth + (columns - 1) * TileGap, height = GridRows * TileHeight + (GridRows - 1) * TileGap;
        // One page is 1700 wide and stays centred; a seventh tile opens a fourth column, 2240
        // wide, and the content is then pinned to the left edge so that scrolling starts at the
        // first tile. The 1920 has to agree with the width in Scaler.
        bool scrolls = width > 1920;
        var content = new Node(ids, "Tiles").Rect(new JsonObject
        {
            ["anchorMin"] = new JsonArray(scrolls ? 0 : 0.5f, 0.5f),
            ["anchorMax"] = new JsonArray(scrolls ? 0 : 0.5f, 0.5f),
            ["pivot"] = new JsonArray(scrolls ? 0 : 0.5f, 0.5f),
            ["anchoredPosition"] = new JsonArray(0, 0),
            ["sizeDelta"] = new JsonArray(width, height),
        });
        viewport.Add<ScrollView>(new JsonObject { ["Content"] = Ref(content.Id), ["Horizontal"] = true, ["Vertical"] = false });
        for (int i = 0; i < StartTiles.Length; i++)
        {
            var tile = StartTiles[i];
            // The row is the place in the page divided by three, and y is negative because the
            // tile hangs from the top-left corner. Tile 4 lands at (600, -420), and tile 7 at
            // (2220, 0), in the top row of the second page.
            float x = GridPadding + ColumnOf(i) * (TileWidth + TileGap), y = -(i % perPage / pageColumns) * (TileHeight + TileGap);
            content.Child(TileNode(ids, tile, pictures[i], x, y, Call(controller, tile.Call, tile.Scene)));
        }
        menu.Child(viewport.Child(content));

        var settings = new Node(ids, "OpenSettings").Rect(Anchored(new(1, 1), new(-110, -110), new(170, 170)));
        settings.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_settings")), ["PreserveAspect"] = true });
        // The literal names a method on StartSceneMenu, reached through the same reserved id as
        // the tiles' calls; the argument picks the screen.
        settings.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(controller, "OpenScreen", SettingMenuName)) });
        menu.Child(settings);
        yield return menu.Json;
    }

    /// <summary>A room's tile: a framed picture with the room's name under it; its top-left corner at (x, y) of the grid's top-left.</summary>
    private static Node TileNode(Ids ids, StartTile tile, string picture, float x, float y, JsonObject call)
    {
        // Written out in full because Anchored sets no pivot; the pivot (0, 1) is what makes x and
        // y the position of the tile's top-left corner.
        var node = new Node(ids, "Tile " + tile.Scene).Rect(new JsonObject
        {
            ["anchorMin"] = new JsonArray(0, 1),
            ["anchorMax"] = new JsonArray(0, 1),
            ["pivot"] = new JsonArray(0, 1),
            ["anchoredPosition"] = new JsonArray(x, y),
            ["sizeDelta"] = new JsonArray(TileWidth, TileHeight),
        });
        node.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("panel")), ["Type"] = nameof(ImageType.Sliced) });
        node.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(call) });
        // 16:9 gives 460 * 9 / 16 = 258.75. With a 20-unit margin the picture ends 278.75 below
        // the top, and the name begins at 290, since it reaches 90 up from the lower edge of a
        // 380-high tile.
        float pictureHeight = TilePictureWidth * 9f / 16f;
        var image = new Node(ids, "Picture").Rect(Anchored(new(0.5f, 1f), new(0, -20 - pictureHeight / 2), new(TilePictureWidth, pictureHeight)));
        // The picture and the name do not take taps, so a tap on either reaches the button of the
        // whole tile.
        image.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(picture), ["RaycastTarget"] = false });
        var name = new Node(ids, "Name").Rect(Anchored(new(0.5f, 0f), new(0, 50), new(TileWidth - 40, 80)));
        name.Add<Label>(new JsonObject { ["Text"] = tile.Name, ["FontSize"] = 60f, ["Alignment"] = "MiddleCenter", ["Color"] = "5A3E2BFF", ["RaycastTarget"] = false });
        return node.Child(image).Child(name);
    }

    /// <summary>
    /// The splash controller's root for the splash scene: a canvas with the intro player (showing the clip at
    /// <paramref name="introGuid"/>) and the loading panel. Its ids start at <paramref name="firstId"/>.
    /// </summary>
    public static JsonObject SplashController(string introGuid, int firstId)
    {
        // The caller's firstId must lie above the ids already in the splash scene, because both
        // end up in one file. Starting at 100, the root is 100, the controller 101 and the loading
        // panel's node 107.
        var ids = new Ids(firstId);
        var splash = new Node(ids, "Splash").Rect(Stretch());
        int controller = splash.Reserve();
        splash.Add<Canvas>();
        splash.Add<CanvasScaler>(Scaler());
        var video = new Node(ids, "Intro").Rect(Stretch());
        // The image gets no sprite here; the player next to it receives the image's component id
        // as its target and the intro clip as an asset.
        int image = video.Add<Image>(new JsonObject { ["PreserveAspect"] = true });
        video.Add<FrameSequencePlayer>(new JsonObject { ["clip"] = AssetRef(introGuid), ["target"] = Ref(image) });
        var panel = new Node(ids, "LoadingPanel").Rect(Stretch());
        panel.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("loading_dots")) });
        // Attached last because it needs the panel's id. The panel is left active and is added
        // after the video, so it lies over it until something hides it.
        splash.AddAt<SplashScreen>(controller, new JsonObject { ["loadingPanel"] = Ref(panel.Id) });
        return splash.Child(video).Child(panel).Json;
    }

    private static IEnumerable<JsonObject> SecondSceneRoots()
    {
        var ids = new Ids();
        yield return CameraNode(ids, "D9D0FAFF");
        var menu = new Node(ids, "SecondMenu").Rect(Stretch());
        menu.Add<Canvas>();
        menu.Add<CanvasScaler>(Scaler());
        // With y at 0 the title spans 120 to 320 above the middle of the screen, and the hint
        // spans -170 to -70, so the two do not touch.
        menu.Child(TitleNode(ids, "The second room", 0));
        var hint = new Node(ids, "Hint").Rect(Anchored(new(0.5f, 0.5f), new(0, -120), new(1400, 100)));
        hint.Add<Label>(new JsonObject { ["Text"] = "Escape or the back button goes back", ["FontSize"] = 48f, ["Alignment"] = "MiddleCenter", ["Color"] = "5A3E2BFF" });
        yield return menu.Child(hint).Json;
    }

    /// <summary>
    /// Takes the caller's counter instead of making its own, because the camera is one root among
    /// several in a scene. The colour is hex with the alpha in the last two digits.
    /// </summary>
    private static JsonObject CameraNode(Ids ids, string colour)
    {
        var camera = new Node(ids, "Main Camera");
        camera.Json["transform"] = new JsonObject { ["pos"] = new JsonArray(0, 0, -50) };
        camera.Add<Camera>(new JsonObject { ["BackgroundColor"] = colour });
        return camera.Json;
    }

    private static Node TitleNode(Ids ids, string text, float y)
    {
        var title = new Node(ids, "Title").Rect(Anchored(new(0.5f, 0.5f), new(0, 220 + y), new(1400, 200)));
        title.Add<Label>(new JsonObject { ["Text"] = text, ["FontSize"] = 120f, ["Alignment"] = "MiddleCenter", ["Color"] = "5A3E2BFF" });
        return title;
    }

    // ----- node helpers -----

    private static string UiSprite(string name) => AssetGuid.FromPath("sprites/ui/" + name);

    /// <summary>
    /// Links to another asset by guid, across files. It returns a new object on each call, as the
    /// other helpers below do, because a JSON node that already has a parent cannot be added to a
    /// second one.
    /// </summary>
    private static JsonObject AssetRef(string guid) => new() { ["asset"] = guid };

    /// <summary>
    /// Links to a node or component inside the same file. Both draw their ids from one counter, so
    /// the number alone tells them apart.
    /// </summary>
    private static JsonObject Ref(int id) => new() { ["ref"] = id };

    /// <summary>
    /// One entry of an onClick array. For the Sandbox tile it gives the method OpenRoom and an arg
    /// holding the string "Sandbox"; without an argument the arg key is still written, with a null
    /// value.
    /// </summary>
    private static JsonObject Call(int target, string method, string? argument = null) => new()
    {
        ["target"] = Ref(target),
        ["method"] = method,
        ["arg"] = argument is null ? null : new JsonObject { ["string"] = argument },
    };

    /// <summary>
    /// The reference size that positions and sizes in this class are worked out against. The scroll
    /// test in StartSceneRoots has its own copy of the width.
    /// </summary>
    private static JsonObject Scaler() => new() { ["ReferenceResolution"] = new JsonArray(1920, 1080) };

    /// <summary>
    /// Anchors on opposite corners with no extra size make the rectangle follow its parent's size.
    /// </summary>
    private static JsonObject Stretch() => new()
    {
        ["anchorMin"] = new JsonArray(0, 0),
        ["anchorMax"] = new JsonArray(1, 1),
        ["sizeDelta"] = new JsonArray(0, 0),
    };

    /// <summary>
    /// Both anchors are the same point, so sizeDelta is the plain width and height and does not
    /// depend on the parent. Position is measured from that point, which is why elements hung from
    /// the top have a negative y.
    /// </summary>
    private static JsonObject Anchored((float X, float Y) anchor, (float X, float Y) position, (float W, float H) size) => new()
    {
        ["anchorMin"] = new JsonArray(anchor.X, anchor.Y),
        ["anchorMax"] = new JsonArray(anchor.X, anchor.Y),
        ["anchoredPosition"] = new JsonArray(position.X, position.Y),
        ["sizeDelta"] = new JsonArray(size.W, size.H),
    };

    /// <summary>Object and component ids, unique inside one file.</summary>
    private sealed class Ids
    {
        /// <summary>
        /// The next id to give out. Ids are not returned or reused, so one taken by Reserve leaves
        /// a gap if nothing is attached to it.
        /// </summary>
        private int next;
        public Ids(int first = 1) { next = first; }
        public int Next() => next++;
    }

    /// <summary>One object node being built.</summary>
    private sealed class Node
    {
        private readonly Ids ids;
        /// <summary>
        /// These two arrays are the same objects that Json holds, so a component or child added
        /// later still appears in the tree, even after this node was given to its parent.
        /// </summary>
        private readonly JsonArray components = new();
        private readonly JsonArray children = new();

        public Node(Ids ids, string name)
        {
            this.ids = ids;
            Id = ids.Next();
            Json = new JsonObject { ["name"] = name, ["id"] = Id, ["components"] = components, ["children"] = children };
        }

        public int Id { get; }
        public JsonObject Json { get; }

        /// <summary>
        /// Stores the rectangle, replacing an earlier one. Nodes for which this is not called, such
        /// as cameras, have no "rect" key.
        /// </summary>
        public Node Rect(JsonObject rect)
        {
            Json["rect"] = rect;
            return this;
        }

        /// <summary>
        /// The "active" key is written just for nodes that start switched off; for the others it is
        /// left out.
        /// </summary>
        public Node Inactive()
        {
            Json["active"] = false;
            return this;
        }

        /// <summary>An id for a component added later (so earlier nodes can refer to it).</summary>
        public int Reserve() => ids.Next();

        /// <summary>
        /// Draws the next id and returns it, so the caller can keep it for Ref. Use AddAt instead
        /// when the id was given out before the component could be built.
        /// </summary>
        public int Add<T>(JsonObject? fields = null) => AddAt<T>(ids.Next(), fields);

        public int AddAt<T>(int id, JsonObject? fields)
        {
            // The type is stored by its full name and the field keys are plain strings, so
            // renaming a field in T is not caught by the compiler here. Missing fields become an
            // empty object, and a passed one then belongs to this component.
            components.Add(new JsonObject { ["type"] = typeof(T).FullName, ["id"] = id, ["fields"] = fields ?? new JsonObject() });
            return id;
        }

        /// <summary>
        /// Returns this node and not the child, so chained calls add siblings. A node that already
        /// has a parent cannot be added again.
        /// </summary>
        public Node Child(Node child)
        {
            children.Add(child.Json);
            return this;
        }
    }
}
