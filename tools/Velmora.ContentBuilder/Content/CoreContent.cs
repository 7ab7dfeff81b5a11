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
    public const string BundleName = "core";
    public const string StartScene = "StartScene";
    public const string SecondScene = "SecondScene";
    public const string SettingMenuName = "SettingMenu";

    /// <summary>The bundles the asset loader opens at start-up, in lookup order: every bundle of the content.</summary>
    public static readonly string[] Bundles = { "core", "objects", "rooms", "sprites", "sounds", "fonts" };

    /// <summary>Scenes the start scene offers a button for, with the button's text and the menu operation it calls (rooms
    /// open with their ready-made room configuration).</summary>
    private static readonly (string Scene, string Text, string Call)[] StartButtons =
    {
        (SecondScene, "Next room", nameof(StartSceneMenu.OpenScene)),
        ("Sandbox", "Sandbox", nameof(StartSceneMenu.OpenRoom)),
        (Rooms.KitchenContent.KitchenName, "Kitchen", nameof(StartSceneMenu.OpenRoom)),
        (Rooms.KitchenContent.HallName, "Hall", nameof(StartSceneMenu.OpenRoom)),
        (HomeScene, "Home", nameof(StartSceneMenu.OpenScene)),
        (WidgetsTestName, "Widgets", nameof(StartSceneMenu.OpenScreen)),
    };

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
        ("sfx_delete building", "sounds/poof"),
        ("sfx_drink", "sounds/pour"),
        ("sfx_drinkAhh", "sounds/pop"),
        ("sfx_expression default interaction", "sounds/tap"),
        ("sfx_expression drag", "sounds/tap"),
        ("sfx_expression palette close", "sounds/whoosh"),
        ("sfx_expression palette open", "sounds/whoosh"),
        ("sfx_expression tap", "sounds/pop"),
        ("sfx_gift mocking", "sounds/bounce"),
        ("sfx_gift open", "sounds/pop"),
        ("sfx_mouth open", "sounds/pop"),
        ("sfx_photo on GUI", "sounds/click"),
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
    };

    public static void Add(ContentSet set)
    {
        var core = set.Bundle(BundleName);

        var soundTable = core.AddData("data/core/sound_table", typeof(SoundDataScriptable).FullName!, new JsonObject
        {
            ["soundData"] = new JsonArray(SoundTable.Select(s => (JsonNode)new JsonObject { ["clipName"] = s.Id, ["clipPath"] = s.Clip }).ToArray()),
        });

        var settingMenu = core.AddTemplate("templates/ui/setting_menu", SettingMenuNode());
        var screens = core.AddData("data/core/screens", typeof(ScreenManager).FullName!, new JsonObject
        {
            ["screens"] = new JsonArray(new[] { new JsonObject { ["name"] = SettingMenuName, ["guid"] = settingMenu } }.Concat(ScreenRows(core)).ToArray<JsonNode>()),
        });

        var panels = new JsonArray();
        foreach (var name in new[] { "loading_dots", "loading_stars", "loading_clouds" })
        {
            var guid = core.AddTemplate("templates/core/" + name, LoadingPanelNode(name, UiSprite(name)));
            panels.Add(AssetRef(guid));
        }
        var liftAnimator = core.AddAnimator("animators/core/lift_panel", Serializer.WriteData(LiftController()));
        var liftPanel = core.AddTemplate("templates/core/loading_lift", LiftPanelNode(liftAnimator));
        var loadingAnimator = core.AddAnimator("animators/core/loading_screen", Serializer.WriteData(LoadingController()));
        var loadingScreen = core.AddTemplate("templates/core/loading_screen", LoadingScreenNode(loadingAnimator, panels, liftPanel));

        var root = new RootAssets(soundTable, screens, loadingScreen);
        core.AddTemplate("templates/core/persistent_root", PersistentRoot(new Ids(), root));

        core.AddScene("scenes/start", StartScene, StartSceneRoots(root));
        core.AddScene("scenes/second", SecondScene, SecondSceneRoots());
        AddHome(core);
    }

    private sealed record RootAssets(string SoundTable, string Screens, string LoadingScreen);

    // ----- the persistent root -----

    private static JsonObject PersistentRoot(Ids ids, RootAssets assets)
    {
        var root = new Node(ids, "PersistentRoot");
        int manager = root.Reserve(), sound = root.Reserve(), player = root.Reserve();

        var canvas = new Node(ids, "UICanvas").Rect(Stretch());
        canvas.Add<Canvas>(new JsonObject { ["SortOrder"] = 10 });
        canvas.Add<CanvasScaler>(Scaler());
        var back = new Node(ids, "BackButton").Rect(Anchored(new(0, 1), new(100, -100), new(150, 150)));
        back.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_back")), ["PreserveAspect"] = true });
        int backButton = back.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(Call(manager, "OnBack")) });
        var photo = new Node(ids, "PhotoButton").Rect(Anchored(new(1, 1), new(-100, -100), new(150, 150))).Inactive();
        photo.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_photo")), ["PreserveAspect"] = true });
        canvas.Child(back).Child(photo);

        var builder = new Node(ids, "SceneBuilder");
        builder.Add<AssetLoader>(new JsonObject
        {
            ["requiredAssetBundles"] = new JsonArray(Bundles.Select(b => (JsonNode)b).ToArray()),
            ["mergerTable"] = AssetRef(Rooms.KitchenContent.MergeTableGuid),
        });
        builder.Add<SceneBuilder>(new JsonObject { ["LoadingScreenTemplate"] = AssetRef(assets.LoadingScreen) });
        var builderCanvas = new Node(ids, "SceneBuilderCanvas").Rect(Stretch());
        builderCanvas.Add<Canvas>(new JsonObject { ["SortOrder"] = 20 });
        builderCanvas.Add<CanvasScaler>(Scaler());
        builder.Child(builderCanvas);

        root.AddAt<GameManager>(manager, new JsonObject
        {
            ["backButton"] = Ref(backButton),
            ["soundManager"] = Ref(sound),
            ["screenManager"] = AssetRef(assets.Screens),
        });
        root.Add<PluginResources>();
        root.AddAt<SoundManager>(sound, new JsonObject { ["audioPlayer"] = Ref(player), ["soundDataScriptable"] = AssetRef(assets.SoundTable) });
        root.AddAt<AudioSource>(player, new JsonObject());
        root.Add<AdsHandler>();
        return root.Child(canvas).Child(builder).Json;
    }

    // ----- the loading screen -----

    private static JsonObject LoadingScreenNode(string animator, JsonArray panels, string liftPanel)
    {
        var ids = new Ids();
        var screen = new Node(ids, "LoadingScreen").Rect(Stretch());
        screen.Add<Canvas>(new JsonObject { ["SortOrder"] = 100 });
        screen.Add<CanvasScaler>(Scaler());
        screen.Add<Animator>(new JsonObject { ["Controller"] = AssetRef(animator) });
        screen.Add<SceneTransition>(new JsonObject { ["loadingPanels"] = panels, ["liftLoadingPanel"] = AssetRef(liftPanel) });
        var spinner = new Node(ids, "Spinner").Rect(Anchored(new(1, 0), new(-150, 150), new(180, 180)));
        spinner.Json["rect"]!["scale"] = new JsonArray(0, 0, 1);
        spinner.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_play")), ["PreserveAspect"] = true, ["RaycastTarget"] = false });
        return screen.Child(spinner).Json;
    }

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
        var lift = new Node(ids, "Lift").Rect(Anchored(new(0.5f, 0.5f), new(0, 0), new(300, 300)));
        lift.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_home")), ["PreserveAspect"] = true });
        return panel.Child(lift).Json;
    }

    /// <summary>The spinner pops in, turns while the scene loads and shrinks away; the ends of the two short clips call
    /// the loading screen's finish operations.</summary>
    private static AnimatorController LoadingController()
    {
        const float enterLength = 0.35f, exitLength = 0.3f;
        var controller = new AnimatorController { DefaultState = "Hidden" };

        var hidden = new AnimationClip("Hidden", 1f, loop: true);
        hidden.Track("Spinner", AnimatedProperty.ScaleX).Key(0, 0f);
        hidden.Track("Spinner", AnimatedProperty.ScaleY).Key(0, 0f);
        controller.AddState("Hidden", hidden);

        var enter = new AnimationClip("Enter", enterLength);
        enter.Track("Spinner", AnimatedProperty.ScaleX).Key(0, 0f).Key(enterLength, 1f);
        enter.Track("Spinner", AnimatedProperty.ScaleY).Key(0, 0f).Key(enterLength, 1f);
        enter.AddEvent(enterLength, nameof(SceneTransition.OnEnterFinish));
        controller.AddState("Enter", enter, next: "Loading");

        var loading = new AnimationClip("Loading", 1f, loop: true);
        loading.Track("Spinner", AnimatedProperty.ScaleX).Key(0, 1f);
        loading.Track("Spinner", AnimatedProperty.ScaleY).Key(0, 1f);
        loading.Track("Spinner", AnimatedProperty.RotationZ).Key(0, 0f).Key(1f, -360f);
        controller.AddState("Loading", loading);

        var exit = new AnimationClip("Exit", exitLength);
        exit.Track("Spinner", AnimatedProperty.ScaleX).Key(0, 1f).Key(exitLength, 0f);
        exit.Track("Spinner", AnimatedProperty.ScaleY).Key(0, 1f).Key(exitLength, 0f);
        exit.AddEvent(exitLength, nameof(SceneTransition.OnExitFinish));
        controller.AddState("Exit", exit, next: "Hidden");

        controller.AddTransition(SceneTransition.EnterTrigger, "Enter");
        controller.AddTransition(SceneTransition.ExitTrigger, "Exit");
        return controller;
    }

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

    private static IEnumerable<JsonObject> StartSceneRoots(RootAssets root)
    {
        var ids = new Ids();
        yield return CameraNode(ids, "BFE6FAFF");
        yield return PersistentRoot(ids, root);
        yield return GameUpdaterNode(ids);
        var menu = new Node(ids, "StartMenu").Rect(Stretch());
        int controller = menu.Reserve();
        menu.Add<Canvas>();
        menu.Add<CanvasScaler>(Scaler());
        menu.AddAt<StartSceneMenu>(controller, new JsonObject());
        menu.Child(TitleNode(ids, "Velmora", 0));
        // Two columns of scene buttons under the title, the settings button centred below them.
        for (int i = 0; i < StartButtons.Length; i++)
        {
            var (scene, text, call) = StartButtons[i];
            float x = i % 2 == 0 ? -290 : 290, y = -40 - 200 * (i / 2);
            menu.Child(WideButton(ids, "Open" + scene, text, x, y, Call(controller, call, scene)));
        }
        float settingsY = -40 - 200 * ((StartButtons.Length + 1) / 2);
        menu.Child(WideButton(ids, "OpenSettings", "Settings", 0, settingsY, Call(controller, "OpenScreen", SettingMenuName)));
        yield return menu.Json;
    }

    /// <summary>
    /// The splash controller's root for the splash scene: a canvas with the intro player (showing the clip at
    /// <paramref name="introGuid"/>) and the loading panel. Its ids start at <paramref name="firstId"/>.
    /// </summary>
    public static JsonObject SplashController(string introGuid, int firstId)
    {
        var ids = new Ids(firstId);
        var splash = new Node(ids, "Splash").Rect(Stretch());
        int controller = splash.Reserve();
        splash.Add<Canvas>();
        splash.Add<CanvasScaler>(Scaler());
        var video = new Node(ids, "Intro").Rect(Stretch());
        int image = video.Add<Image>(new JsonObject { ["PreserveAspect"] = true });
        video.Add<FrameSequencePlayer>(new JsonObject { ["clip"] = AssetRef(introGuid), ["target"] = Ref(image) });
        var panel = new Node(ids, "LoadingPanel").Rect(Stretch());
        panel.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("loading_dots")) });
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
        menu.Child(TitleNode(ids, "The second room", 0));
        var hint = new Node(ids, "Hint").Rect(Anchored(new(0.5f, 0.5f), new(0, -120), new(1400, 100)));
        hint.Add<Label>(new JsonObject { ["Text"] = "Escape or the back button goes back", ["FontSize"] = 48f, ["Alignment"] = "MiddleCenter", ["Color"] = "5A3E2BFF" });
        yield return menu.Child(hint).Json;
    }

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

    private static Node WideButton(Ids ids, string name, string text, float x, float y, JsonObject call)
    {
        var button = new Node(ids, name).Rect(Anchored(new(0.5f, 0.5f), new(x, y), new(520, 170)));
        button.Add<Image>(new JsonObject { ["Sprite"] = AssetRef(UiSprite("button_wide")) });
        button.Add<Button>(new JsonObject { ["onClick"] = new JsonArray(call) });
        var label = new Node(ids, "Label").Rect(Stretch());
        label.Add<Label>(new JsonObject { ["Text"] = text, ["FontSize"] = 60f, ["Alignment"] = "MiddleCenter", ["RaycastTarget"] = false });
        return button.Child(label);
    }

    // ----- node helpers -----

    private static string UiSprite(string name) => AssetGuid.FromPath("sprites/ui/" + name);

    private static JsonObject AssetRef(string guid) => new() { ["asset"] = guid };

    private static JsonObject Ref(int id) => new() { ["ref"] = id };

    private static JsonObject Call(int target, string method, string? argument = null) => new()
    {
        ["target"] = Ref(target),
        ["method"] = method,
        ["arg"] = argument is null ? null : new JsonObject { ["string"] = argument },
    };

    private static JsonObject Scaler() => new() { ["ReferenceResolution"] = new JsonArray(1920, 1080) };

    private static JsonObject Stretch() => new()
    {
        ["anchorMin"] = new JsonArray(0, 0),
        ["anchorMax"] = new JsonArray(1, 1),
        ["sizeDelta"] = new JsonArray(0, 0),
    };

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
        private int next;
        public Ids(int first = 1) { next = first; }
        public int Next() => next++;
    }

    /// <summary>One object node being built.</summary>
    private sealed class Node
    {
        private readonly Ids ids;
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

        public Node Rect(JsonObject rect)
        {
            Json["rect"] = rect;
            return this;
        }

        public Node Inactive()
        {
            Json["active"] = false;
            return this;
        }

        /// <summary>An id for a component added later (so earlier nodes can refer to it).</summary>
        public int Reserve() => ids.Next();

        public int Add<T>(JsonObject? fields = null) => AddAt<T>(ids.Next(), fields);

        public int AddAt<T>(int id, JsonObject? fields)
        {
            components.Add(new JsonObject { ["type"] = typeof(T).FullName, ["id"] = id, ["fields"] = fields ?? new JsonObject() });
            return id;
        }

        public Node Child(Node child)
        {
            children.Add(child.Json);
            return this;
        }
    }
}
