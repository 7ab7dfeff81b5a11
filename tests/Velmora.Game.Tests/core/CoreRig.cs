/*
 * Builds a small game in memory for tests of scene changes, screens and sound. The constructor
 * creates the headless host, installs recording services and registers two asset bundles; AddScene
 * registers scenes, Start loads the first one with the persistent root in it, and Change runs one
 * scene change to its end. The probe components write what happens to them into one shared
 * EventLog, each line with its frame, so a test can check both order and timing. Start has to come
 * before Change or anything that reads the manager, the builder or the sound manager.
 */
using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Core;

/// <summary>What the fixtures saw, in order, with the frame of each line.</summary>
internal sealed class EventLog
{
    private readonly EngineRuntime runtime;
    public EventLog(EngineRuntime runtime) { this.runtime = runtime; }

    public List<(long Frame, string Text)> Lines { get; } = new();

    /// <summary>
    /// Stamps the line with the frame count at the time of the call, so lines added in one frame
    /// share a number and keep their order.
    /// </summary>
    public void Add(string text) => Lines.Add((runtime.Time.FrameCount, text));

    /// <summary>
    /// Gives the first exact match, or -1 when the text was never logged, so check for -1 before
    /// comparing two positions.
    /// </summary>
    public int IndexOf(string text) => Lines.FindIndex(l => l.Text == text);

    /// <summary>
    /// Throws when the text was never logged, which fails the test at that point.
    /// </summary>
    public long FrameOf(string text) => Lines.First(l => l.Text == text).Frame;

    /// <summary>
    /// Components find the log through the runtime's services; the rig sets it before any scene can
    /// load.
    /// </summary>
    public static EventLog Of(EngineRuntime runtime) => runtime.GetService<EventLog>()!;
}

/// <summary>A scene runtime that reports what the scene change asks of it (a room's set-up is left out).</summary>
internal sealed class ProbeSceneRuntime : InteractiveSystem
{
    /// <summary>
    /// Makes the unload fail after its first yield, so "unloading" is logged but "saved" is not.
    /// </summary>
    public bool ThrowOnUnload;
    /// <summary>
    /// The answer given to a back press; false by default, meaning the scene does not take it.
    /// </summary>
    public bool TakesBack;
    /// <summary>
    /// The config object passed to the scene's set-up; null until then, and also when the change
    /// carried none.
    /// </summary>
    public JsonObject? LoadedWith;

    private EventLog Log => EventLog.Of(Runtime);
    private string SceneName => Object.Scene?.Name ?? "?";

    /// <summary>
    /// Also logs which scene is active, which tells whether this one was created before or after it
    /// became the active scene.
    /// </summary>
    protected override void OnCreated() => Log.Add($"{SceneName} created, active {Runtime.Scenes.ActiveScene?.Name}");

    public override IEnumerator OnSceneLoaded(JsonObject? config)
    {
        LoadedWith = config;
        // Counts the scenes still loaded besides this one, so a test can see whether the old scene
        // was gone before the set-up began.
        var others = Runtime.Scenes.Loaded.Count(s => s != Object.Scene);
        Log.Add($"{SceneName} set up, active {Runtime.Scenes.ActiveScene?.Name}, other scenes {others}");
        yield return null;
    }

    public override IEnumerator OnSceneUnload()
    {
        Log.Add($"{SceneName} unloading");
        // Hands control back between the two log lines, so a caller that does not run the routine
        // to its end never gets "saved".
        yield return null;
        if (ThrowOnUnload) throw new IOException("The disk is full.");
        Log.Add($"{SceneName} saved");
    }

    public override void SendAnalyticsEvents() => Log.Add($"{SceneName} analytics");

    public override bool OnBackButton()
    {
        Log.Add($"{SceneName} asked for back");
        return TakesBack;
    }

}

/// <summary>Sits beside the loading screen's animator and reports the animation's finish calls.</summary>
public sealed class TransitionProbe : Component
{
    /// <summary>
    /// The loading clips call these two methods by name through their events, so renaming them
    /// means changing the event names in LoadingController too.
    /// </summary>
    public void OnEnterFinish() => EventLog.Of(Runtime).Add("enter finished");
    public void OnExitFinish() => EventLog.Of(Runtime).Add("exit finished");
}

/// <summary>A screen that reports its calls.</summary>
public class ProbeScreen : UIScreen
{
    /// <summary>
    /// True passes the back press on to the base class; false makes the screen close itself and
    /// report false.
    /// </summary>
    public bool AnswerBack = true;
    public int Updates;

    private EventLog Log => EventLog.Of(Runtime);

    public override void Init() => Log.Add($"{Name} init");
    public override void UIUpdate() => Updates++;
    public override void OnEnter(UIScreen? prev) => Log.Add($"{Name} enter from {prev?.Name ?? "none"}");

    public override void OnExit(UIScreen? exit)
    {
        Log.Add($"{Name} exit to {exit?.Name ?? "none"}");
        // The line is logged before the base class does its own exit work.
        base.OnExit(exit);
    }

    public override bool OnBack()
    {
        Log.Add($"{Name} back");
        if (AnswerBack) return base.OnBack();
        // Closing from inside the handler logs the exit line right after the back line.
        ScreenManager.SetScreen(null);
        return false;
    }
}

/// <summary>A screen of another class than the one its openers expect.</summary>
public sealed class OtherScreen : ProbeScreen { }

/// <summary>A screen class nobody opens by this name.</summary>
public sealed class ExpectedScreen : ProbeScreen { }

/// <summary>
/// A headless game with the persistent root built in code (application manager, sound manager with its effect player,
/// canvas with the back button, scene loader), an in-memory bundle with the loading screen (a real animator whose enter and
/// exit clips call the finish operations), three loading panels and the lift panel, two screens and two sounds, and the
/// recording audio and analytics backends.
/// </summary>
internal sealed class CoreRig : IDisposable
{
    /// <summary>
    /// These ids tie the parts together: the templates are stored under them and the persistent
    /// root looks them up by them, so each must stay unique across both bundles.
    /// </summary>
    public const string LoadingScreenGuid = "0000000000000000000000000000a001";
    public const string ProbeScreenGuid = "0000000000000000000000000000b001";
    public const string OtherScreenGuid = "0000000000000000000000000000b002";
    public const string ChooserGuid = "0000000000000000000000000000b003";
    public const string ConfirmationGuid = "0000000000000000000000000000b004";
    public const string TutorialGuid = "0000000000000000000000000000e001";
    /// <summary>
    /// Length in seconds of both the enter and the exit clip; their finish events fire at this
    /// time.
    /// </summary>
    public const float AnimationLength = 0.25f;

    /// <summary>
    /// Extra content by scene name, looked up each time a scene is built. Start fills it for the
    /// first load only.
    /// </summary>
    private readonly Dictionary<string, Action> sceneContents = new();

    /// <summary>
    /// The order matters: the host comes first because Runtime reads from it, and the log and audio
    /// backend need the runtime. Settings, Analytics and Dialogs are set by their initializers
    /// before this body runs. The bundles are registered last but still before any scene, since the
    /// persistent root loads templates from them.
    /// </summary>
    public CoreRig()
    {
        Host = new HeadlessHost();
        Log = new EventLog(Runtime);
        Runtime.SetService(Log);
        Runtime.SetService<ISettingsStore>(Settings);
        Runtime.SetService<IAnalyticsBackend>(Analytics);
        Runtime.SetService<IPlatformInfo>(new FixedPlatformInfo());
        Runtime.SetService<INativeDialogHost>(Dialogs);
        Audio = new RecordingAudioBackend(Runtime.Time);
        Runtime.SetService<IAudioBackend>(Audio);
        Runtime.GetSystem<AssetDatabase>().Register(BuildBundle());
        Runtime.GetSystem<AssetDatabase>().Register(BuildTemplates());
        Runtime.SceneUnloaded += s => Log.Add($"{s.Name} unloaded");
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public CaptureLogSink LogCapture => Host.LogCapture;
    public EventLog Log { get; }
    public MemorySettingsStore Settings { get; } = new();
    public RecordingAnalyticsBackend Analytics { get; } = new();
    public ScriptedDialogHost Dialogs { get; } = new();
    public RecordingAudioBackend Audio { get; }

    public GameManager Manager => GameManager.Instance;
    public SceneBuilder Builder => SceneBuilder.Instance!;
    public SoundManager Sound => Manager.soundManager!;
    /// <summary>
    /// Counts finished changes. The handler is added in Start after the first scene has loaded, so
    /// that load is not included.
    /// </summary>
    public int ChangesDone { get; private set; }

    /// <summary>A scene with a probing runtime (and its music source) unless told otherwise.</summary>
    public void AddScene(string name, bool runtime = true, bool music = true, Action? extra = null)
    {
        // The delegate runs on every load of the scene, so each visit gets a new runtime object
        // and music source. The extra content comes after them and can rely on their being there.
        Runtime.Scenes.Register(name, new DelegateSceneSource(scene =>
        {
            if (runtime)
            {
                var obj = new SceneObject("Runtime " + name);
                obj.AddComponent<ProbeSceneRuntime>();
                if (music)
                {
                    var source = obj.AddComponent<AudioSource>();
                    // Loaded by its path straight from the bundle; the sound manager's list has no
                    // entry for it.
                    source.Clip = Runtime.GetSystem<AssetDatabase>().Load<AudioClip>("sounds/music");
                    source.Loop = true;
                    source.Volume = 0.6f;
                }
            }
            extra?.Invoke();
            if (sceneContents.TryGetValue(name, out var more)) more();
        }));
    }

    /// <summary>Opens <paramref name="firstScene"/> (added with <see cref="AddScene"/>) with the persistent root in it, and runs frames until the bundles are open.</summary>
    public void Start(string firstScene = "Start")
    {
        // A test that wants a different first scene adds it beforehand; otherwise a default one
        // with runtime and music is registered.
        if (!Runtime.Scenes.IsRegistered(firstScene)) AddScene(firstScene);
        // The root is built during this one load and the entry is removed right after, so a later
        // change back to the same scene does not create a second root.
        sceneContents[firstScene] = BuildPersistentRoot;
        Runtime.Scenes.LoadNow(firstScene);
        sceneContents.Remove(firstScene);
        Builder.OnNextSceneLoaded += _ => ChangesDone++;
        // The bundles need a few frames to open; a test that went on earlier could ask for assets
        // that are not there yet.
        Assert.True(Host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 10));
    }

    /// <summary>Asks for a change and runs frames until it has ended.</summary>
    public void Change(string sceneName, JsonObject? config = null)
    {
        // Read before the request, so a change that ended at once would still be noticed.
        int before = ChangesDone;
        GameManager.LoadScene(sceneName, config);
        Assert.True(Host.StepUntil(() => ChangesDone > before, 600), $"The change to {sceneName} did not end.");
    }

    /// <summary>Runs frames until no change runs or finishes.</summary>
    public void Settle(int maxFrames = 600) =>
        Assert.True(Host.StepUntil(() => !Builder.IsSceneLoading() && Builder.currentTransition is null && Builder.currentConfigData is not null, maxFrames));

    /// <summary>
    /// Writes the scene type as its enum name and leaves "sceneId" out entirely when no id is
    /// given, so a missing key can be told from an empty value.
    /// </summary>
    public static JsonObject Config(GameManager.SceneType type, string? id = null)
    {
        var config = new JsonObject { ["nextSceneType"] = type.ToString() };
        if (id is not null) config["sceneId"] = id;
        return config;
    }

    public string[] History => Manager.historyS.NamesFromBottom();

    /// <summary>Which scene music source the recording backend last saw play, and when.</summary>
    public List<AudioRecord> Plays(string source) => Audio.Find(AudioOperation.Play, source);

    /// <summary>Run on the persistent root before the manager is added (its photo camera is found then).</summary>
    public Action<SceneObject>? RootExtras;

    /// <summary>
    /// Runs inside the first scene's load. Objects are created parent first, and the manager's
    /// fields are filled in here before any frame runs.
    /// </summary>
    private void BuildPersistentRoot()
    {
        var db = Runtime.GetSystem<AssetDatabase>();
        var root = new SceneObject("PersistentRoot");
        // Comes before the manager is added, so whatever the test puts on the root is already
        // there when the manager is created.
        RootExtras?.Invoke(root);
        var manager = root.AddComponent<GameManager>();
        var resources = root.AddComponent<PluginResources>();
        // Returns no localization, so code that asks for it has to cope with null.
        resources.Localization = () => null;
        var sound = root.AddComponent<SoundManager>();
        var player = root.AddComponent<AudioSource>();
        sound.audioPlayer = player;
        // Each clip name is matched to a path in the in-memory bundle; a new entry here needs a
        // sound under the same path in BuildBundle.
        sound.soundDataScriptable = new SoundDataScriptable
        {
            soundData = new()
            {
                new SoundContainer { clipName = "object spawn", clipPath = "sounds/spawn" },
                new SoundContainer { clipName = "trash sound", clipPath = "sounds/trash" },
                new SoundContainer { clipName = "bg_create mode", clipPath = "sounds/build" },
                new SoundContainer { clipName = "create mode toggle", clipPath = "sounds/create mode toggle" },
                new SoundContainer { clipName = "play mode toggle", clipPath = "sounds/play mode toggle" },
                new SoundContainer { clipName = "palette toggle audio", clipPath = "sounds/palette toggle audio" },
                new SoundContainer { clipName = "build category click", clipPath = "sounds/build category click" },
                new SoundContainer { clipName = "build subcategory click", clipPath = "sounds/build subcategory click" },
            },
        };
        manager.soundManager = sound;
        var registry = new ScreenManager();
        registry.screens.Add(new ScreenTuple { name = "Probe", guid = ProbeScreenGuid });
        registry.screens.Add(new ScreenTuple { name = "Other", guid = OtherScreenGuid });
        // No bundle holds this id, so the name is registered but its template cannot be found.
        registry.screens.Add(new ScreenTuple { name = "Nowhere", guid = "ffffffffffffffffffffffffffffffff" });
        // A rate-us row whose screen is of another class (it reports no answer).
        registry.screens.Add(new ScreenTuple { name = "RateUS", guid = ProbeScreenGuid });
        registry.screens.Add(new ScreenTuple { name = "TownSelector", guid = ChooserGuid });
        registry.screens.Add(new ScreenTuple { name = "BuildingEditScreen", guid = ConfirmationGuid });
        manager.screenManager = registry;
        manager.tutorialSystemTemplate = db.LoadByGuid<Template>(TutorialGuid);

        var canvasObj = new SceneObject("Canvas", new RectTransform(), root);
        canvasObj.AddComponent<Canvas>();
        // A child of the canvas with an image and a button; the manager is given the button
        // directly.
        var back = new SceneObject("BackButton", new RectTransform(), canvasObj);
        back.AddComponent<Image>();
        manager.backButton = back.AddComponent<Button>();
        new SceneObject("PhotoButton", new RectTransform(), canvasObj);

        var builderObj = new SceneObject("SceneBuilder", root);
        var loader = builderObj.AddComponent<AssetLoader>();
        // These must equal the names of the two bundles, because Start waits until the loader
        // reports all of them open.
        loader.requiredAssetBundles.AddRange(new[] { "core-test", "core-test-templates" });
        var builder = builderObj.AddComponent<SceneBuilder>();
        // The builder gets its loading screen as a template from the second bundle, registered in
        // the constructor.
        builder.LoadingScreenTemplate = db.LoadByGuid<Template>(LoadingScreenGuid);
    }

    /// <summary>
    /// Sounds and animation controllers. The tones differ in pitch, so each clip has different
    /// data.
    /// </summary>
    private static MemoryAssetBundle BuildBundle()
    {
        var bundle = new MemoryAssetBundle("core-test");
        bundle.Add("sounds/spawn", "sound", Wav(440));
        bundle.Add("sounds/trash", "sound", Wav(220));
        bundle.Add("sounds/build", "sound", Wav(330));
        bundle.Add("sounds/create mode toggle", "sound", Wav(500));
        bundle.Add("sounds/play mode toggle", "sound", Wav(520));
        bundle.Add("sounds/palette toggle audio", "sound", Wav(540));
        bundle.Add("sounds/build category click", "sound", Wav(560));
        bundle.Add("sounds/build subcategory click", "sound", Wav(580));
        bundle.Add("sounds/trash interaction", "sound", Wav(600));
        bundle.Add("sounds/music", "sound", Wav(110));
        // The loading template refers to this controller by its id, as the lift panel does to the
        // one below.
        bundle.AddJson("animators/loading", "data", Data(LoadingController()), guid: "0000000000000000000000000000c001");
        // Two looping idle states with no transition between them, so the panel stays in the first
        // until code picks the other.
        var lift = new AnimatorController { DefaultState = "Lift_Idle1" };
        lift.AddState("Lift_Idle1", new AnimationClip("Lift_Idle1", 1f, loop: true));
        lift.AddState("Lift_Idle2", new AnimationClip("Lift_Idle2", 1f, loop: true));
        bundle.AddJson("animators/lift", "data", Data(lift), guid: "0000000000000000000000000000c002");
        return WithTable(bundle);
    }

    private static MemoryAssetBundle BuildTemplates()
    {
        var bundle = new MemoryAssetBundle("core-test-templates");
        var panels = new JsonArray();
        for (int i = 0; i < 3; i++)
        {
            // The index becomes the last digit: i = 2 gives an id ending in d002. That works for
            // single digits only, and d009 is already taken by the lift panel.
            var guid = $"0000000000000000000000000000d00{i}";
            bundle.AddJson($"templates/panel{i}", "template", Node($"Panel{i}"), guid);
            panels.Add(new JsonObject { ["asset"] = guid });
        }
        bundle.AddJson("templates/lift", "template",
            Node("LiftPanel", Comp("Velmora.Engine.Animation.Animator", new JsonObject { ["Controller"] = Asset("0000000000000000000000000000c002") })),
            "0000000000000000000000000000d009");
        // The animator, the scene transition and the probe sit on one node, which lets the clips'
        // events reach the probe.
        bundle.AddJson("templates/loading", "template", Node("LoadingScreen",
            Comp("Velmora.Engine.Animation.Animator", new JsonObject { ["Controller"] = Asset("0000000000000000000000000000c001") }),
            Comp("Velmora.Game.Core.SceneTransition", new JsonObject
            {
                ["loadingPanels"] = panels,
                ["liftLoadingPanel"] = Asset("0000000000000000000000000000d009"),
            }),
            Comp(typeof(TransitionProbe).FullName!, new JsonObject())), LoadingScreenGuid);
        // Stored with its tutorial flag switched on; the manager receives this template when the
        // root is built.
        bundle.AddJson("templates/tutorial", "template", Node("Tutorial",
            Comp("Velmora.Game.Worlds.TutorialSystem", new JsonObject { ["isGameTutorialActive"] = true })), TutorialGuid);
        bundle.AddJson("templates/probe", "template", ScreenNode("ProbeScreen", typeof(ProbeScreen)), ProbeScreenGuid);
        bundle.AddJson("templates/other", "template", ScreenNode("OtherScreen", typeof(OtherScreen)), OtherScreenGuid);
        // This and the next one use fixture screens from the Worlds tests and appear in the
        // registry under "TownSelector" and "BuildingEditScreen".
        bundle.AddJson("templates/chooser", "template", ScreenNode("Chooser", typeof(Worlds.FixtureChooser)), ChooserGuid);
        bundle.AddJson("templates/confirm", "template", ScreenNode("Confirm", typeof(Worlds.FixtureConfirmation)), ConfirmationGuid);
        return WithTable(bundle);
    }

    /// <summary>Adds the bundle's asset table (every asset listed with its GUID and path) under the bundle's name.</summary>
    private static MemoryAssetBundle WithTable(MemoryAssetBundle bundle)
    {
        // The list is finished before the table is added, so the table does not list itself and
        // the entries do not change during the loop. Call this last: assets added afterwards would
        // be missing from the table.
        var records = new JsonArray();
        foreach (var e in bundle.Entries)
            records.Add(new JsonObject { ["name"] = e.Name, ["guid"] = e.Guid, ["path"] = e.Path });
        bundle.AddJson(bundle.Name, "data", new JsonObject
        {
            ["type"] = "Velmora.Game.Core.WorldAssetManager",
            ["data"] = new JsonObject { ["miscHandler"] = records },
        });
        return bundle;
    }

    /// <summary>Enter and exit clips that call the finish operations at their ends.</summary>
    private static AnimatorController LoadingController()
    {
        // The path is Hidden, then Enter on its trigger, on to Loading, which loops until the exit
        // trigger, then Exit and back to Hidden. The loop lets a change take as long as it needs.
        var controller = new AnimatorController { DefaultState = "Hidden" };
        controller.AddState("Hidden", new AnimationClip("Hidden", 1f, loop: true));
        var enter = new AnimationClip("Enter", AnimationLength);
        // Placed at the very end of the clip, so the finish call comes only once the whole clip
        // has played.
        enter.AddEvent(AnimationLength, "OnEnterFinish");
        controller.AddState("Enter", enter, next: "Loading");
        controller.AddState("Loading", new AnimationClip("Loading", 1f, loop: true));
        var exit = new AnimationClip("Exit", AnimationLength);
        exit.AddEvent(AnimationLength, "OnExitFinish");
        controller.AddState("Exit", exit, next: "Hidden");
        controller.AddTransition(SceneTransition.EnterTrigger, "Enter");
        controller.AddTransition(SceneTransition.ExitTrigger, "Exit");
        return controller;
    }

    /// <summary>
    /// Wraps a serialized object with its full type name, which tells the loader what to create
    /// from the data.
    /// </summary>
    private static JsonObject Data(object value) => new()
    {
        ["type"] = value.GetType().FullName,
        ["data"] = Serializer.WriteData(value),
    };

    /// <summary>
    /// Makes a new object on each call, as a JsonNode can have only one parent and cannot be placed
    /// in two documents.
    /// </summary>
    private static JsonObject Asset(string guid) => new() { ["asset"] = guid };

    private static JsonObject Comp(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    private static JsonObject Node(string name, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray()),
    };

    /// <summary>
    /// Like Node, but with an empty "rect" entry and exactly one component, the screen class
    /// itself.
    /// </summary>
    private static JsonObject ScreenNode(string name, Type screen) => new()
    {
        ["name"] = name,
        ["rect"] = new JsonObject(),
        ["components"] = new JsonArray(Comp(screen.FullName!, new JsonObject())),
    };

    /// <summary>A short mono 16-bit WAV tone.</summary>
    public static byte[] Wav(int hz, int rate = 8000, int samples = 400)
    {
        // Writes a 44-byte header and then the samples; with the defaults that is 400 samples at
        // 8000 a second, or 0.05 seconds of sound.
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out the first 8 bytes: 36 + 800 = 836 for a file of 844 bytes.
        w.Write(36 + samples * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        // The format block is 16 bytes long: plain PCM, one channel, the sample rate, the bytes
        // per second (8000 * 2 = 16000), 2 bytes per sample frame and 16 bits per sample. The
        // field order and widths are fixed by the format, hence the casts to short.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples * 2);
        // A sine wave with a peak of 8000, about a quarter of the 16-bit range, so the cast cannot
        // overflow.
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(2 * Math.PI * hz * i / rate) * 8000));
        // Pushes out what the writer may still hold before the bytes are copied from the stream.
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose() => Host.Dispose();
}
