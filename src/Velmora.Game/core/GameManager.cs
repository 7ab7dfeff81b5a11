using System.Collections;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Services;
using Velmora.Game.Worlds;

namespace Velmora.Game.Core;

/// <summary>
/// The one persistent application manager: frame rate and sleep settings, the start of the plugin layer, the global sound
/// switch, the scene history with the entry point of every scene change (<see cref="LoadScene"/>), the back key and the
/// on-screen back button, the type of the scene shown, the tutorial holder and the quit analytics. The rest of the game
/// reaches the other persistent services through <see cref="Instance"/>.
/// </summary>
[UpdateOrder(-100)]
public partial class GameManager : Component
{
    public const string GlobalVolumeKey = "Global_volume";
    public const string TutorialStateKey = "TutorialState";
    public const string LevelSelectionScene = "LevelSelectionScene";
    public const string HomeScreen = "HomeScreen";

    // ----- authored -----

    /// <summary>The on-screen back button.</summary>
    public Button? backButton;
    public SoundManager? soundManager;
    /// <summary>The plugin layer's root; made with the analytics module when the manager is created without one.</summary>
    [NonSerializedField] public PluginManager? pluginManager;
    /// <summary>The registry of UI screens.</summary>
    public ScreenManager? screenManager;
    public Template? tutorialSystemTemplate;
    /// <summary>Whether the tutorial shows its skip button.</summary>
    public bool ShowTutorialSkipButton;

    // ----- run time -----

    public SceneStack historyS = new();
    public bool previousCameraShowState;
    public bool previousBackButtonShowState;
    /// <summary>Set once the rate prompt was shown in this run; never cleared during the run.</summary>
    public bool isRateUsDialogPopped;
    /// <summary>The selection map's controller, registered when it starts; a destroyed one counts as none.</summary>
    public SelectionScenePlayBtn? selectionScenePlayBtn;
    /// <summary>The back button's slide position: 0 slid out, 1 in place.</summary>
    public float visibility;
    public State isBackButtonShowing = State.Visible;

    private RectTransform? backButtonRect;
    private Sprite? defaultBackSprite;
    private TutorialSystem? currentTutorialSystem;
    private bool isInstance;

    /// <summary>The one manager; made on a new object named "GameManager" when none exists.</summary>
    public static GameManager Instance
    {
        get
        {
            var state = CoreState.Current;
            if (IsAlive(state.GameManager)) return state.GameManager!;
            var obj = new SceneObject("GameManager");
            obj.AddComponent<GameManager>();
            return state.GameManager ?? throw new InvalidOperationException("The application manager could not be created.");
        }
    }

    /// <summary>The live manager, or none (never makes one).</summary>
    internal static GameManager? Existing => IsAlive(CoreState.Current.GameManager) ? CoreState.Current.GameManager : null;

    public static SceneType CurrentSceneType
    {
        get => CoreState.Current.CurrentSceneType;
        set => CoreState.Current.CurrentSceneType = value;
    }

    public static SceneType LastSceneType
    {
        get => CoreState.Current.LastSceneType;
        set => CoreState.Current.LastSceneType = value;
    }

    /// <summary>Minutes played in pre-made rooms; the scene runtime adds to it when a game scene is left.</summary>
    public static double preMadeTime
    {
        get => CoreState.Current.PreMadeTime;
        set => CoreState.Current.PreMadeTime = value;
    }

    /// <summary>Minutes played in custom rooms.</summary>
    public static double buildTime
    {
        get => CoreState.Current.BuildTime;
        set => CoreState.Current.BuildTime = value;
    }

    public int HistoryCount => historyS.Count;

    public TutorialSystem? CurrentTutorialSystem => IsAlive(currentTutorialSystem) ? currentTutorialSystem : null;

    public bool IsTutorialModeActive => CurrentTutorialSystem is { isGameTutorialActive: true };

    /// <summary>The photo camera, found among this object's children; may be absent.</summary>
    public IScreenShotCamera? ScreenShotCamera { get; private set; }

    /// <summary>The global sound switch: 1 on, 0 off. Writers set the listener volume themselves.</summary>
    public static int GlobalVolume
    {
        get => GameSettings.GetInt(GlobalVolumeKey, 1);
        set => GameSettings.SetInt(GlobalVolumeKey, value);
    }

    /// <summary>The sound switch: the setting flips (0 to 1, anything else to 0) and is saved at once, then the listener follows.</summary>
    public static void ToggleGlobalVolume()
    {
        GlobalVolume = GlobalVolume == 0 ? 1 : 0;
        GameSettings.Save();
        AudioListener.Volume = GlobalVolume;
    }

    public bool IsBackButtonShowing => isBackButtonShowing == State.Visible;

    // ----- creation and frames -----

    protected override void OnCreated()
    {
        Runtime.TargetFrameRate = 60;
        Runtime.SleepTimeout = 60;

        var state = CoreState.Current;
        if (IsAlive(state.GameManager) && !ReferenceEquals(state.GameManager, this))
        {
            Destroy(Object);
            return;
        }
        state.GameManager = this;
        isInstance = true;
        CoreObjects.KeepAcrossScenes(Object);
        Runtime.SetService<IPluginCoreLinks>(new CorePluginLinks());
        pluginManager ??= new PluginManager(new AnalyticsManager());
        pluginManager.Init(this, GetComponent<PluginResources>());
        historyS = new SceneStack();
        backButtonRect = backButton?.Transform as RectTransform;
        ScreenShotCamera ??= Object.GetComponentInChildren<IScreenShotCamera>(includeInactive: true);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "instance.historyS.Count: {0}", historyS.Count));
        ShowBackButton(historyS.Count > 1);
        AudioListener.Volume = GlobalVolume;
        screenManager?.Init(Object.GetComponentInChildren<Canvas>(includeInactive: true));
        LastSceneType = SceneType.INTRO_SCENE;
    }

    protected override void OnStarted()
    {
        if (!isInstance) return;
        StartSequence(FirstFrame());
    }

    private IEnumerator FirstFrame()
    {
        CurrentSceneType = SceneType.NONE;
        defaultBackSprite = backButton?.GetComponent<Image>()?.Sprite;
        ScreenShotCamera?.Init();
        yield return Wait.Until(static () => AssetLoader.instance is { AllBundlesLoaded: true });
    }

    protected override void OnUpdate()
    {
        if (!isInstance) return;
        var input = Runtime.GetSystem<InputSystem>();
        if (input.WasBackKeyPressed) OnBack();

        float c = Math.Clamp(8f * Runtime.Time.DeltaTime, 0f, 1f);
        visibility += ((int)isBackButtonShowing - visibility) * c;
        if (backButtonRect is not null && IsAlive(backButtonRect.Object))
        {
            var p = backButtonRect.AnchoredPosition;
            backButtonRect.AnchoredPosition = new System.Numerics.Vector2(200f * visibility - 100f, p.Y);
        }

        screenManager?.UIUpdate();
        ScreenShotCamera?.UIUpdate();
        ShowBackButton(IsBackButtonEligibleToShow());
    }

    protected override void OnDestroyed()
    {
        var state = CoreState.Current;
        if (ReferenceEquals(state.GameManager, this)) state.GameManager = null;
    }

    protected override void OnAppQuit()
    {
        if (!isInstance) return;
        new AnalyticsManager.Builder(EventName.TimePlayed).Add(ParameterName.TotalSessionTime, "PreMade " + TimeBucket(preMadeTime)).Send();
        new AnalyticsManager.Builder(EventName.TimePlayed).Add(ParameterName.TotalSessionTime, "Custom " + TimeBucket(buildTime)).Send();
    }

    /// <summary>The reporting bucket of a play time in minutes.</summary>
    public static string TimeBucket(double minutes) => minutes switch
    {
        < 10 => "< 10 minutes",
        < 20 => "10 - 20 minutes",
        < 30 => "20 - 30 minutes",
        < 40 => "30 - 40 minutes",
        < 50 => "40 - 50 minutes",
        _ => "more than 50 minutes",
    };

    // ----- scene changes and history -----

    /// <summary>
    /// The only entry point of a scene change. Dropped while a change runs, and (logged) for a scene that cannot be opened;
    /// otherwise the scene is recorded on the history (unless the history is empty or already ends with it) and the change
    /// begins, its first step inside this call.
    /// </summary>
    public static void LoadScene(string sceneName, JsonObject? config)
    {
        var builder = SceneBuilder.Instance;
        if (builder is not null && builder.IsSceneLoading()) return;
        if (builder is null)
        {
            Log.Error($"The scene '{sceneName}' can't be opened: there is no scene loader.");
            return;
        }
        var runtime = builder.Runtime;
        if (string.IsNullOrEmpty(sceneName) || !runtime.Scenes.IsRegistered(sceneName))
        {
            Log.Error($"The scene '{sceneName}' can't be opened: no such scene is known.");
            return;
        }
        config ??= new JsonObject();
        var manager = Instance;
        var history = manager.historyS;
        if (history.Count > 0 && !string.Equals(history.Peek().SceneName, sceneName, StringComparison.Ordinal))
            history.Push(sceneName, config);
        var type = ZR_JSONHelper.GetNextSceneType(config);
        Log.Info("configData.GetNextSceneType() :: " + type);
        builder.LoadScene(sceneName, config);
        CurrentSceneType = type;
    }

    /// <summary>
    /// The back action: an open dialog takes it first and closes nothing (a dialog is answered only by its buttons); then
    /// an open UI screen; refused in tutorial mode; in the selection scene the map's controller takes it; then the scene's
    /// objects are asked; else, with two entries or more and no change running, the top entry is dropped and the previous
    /// scene opened again with its stored configuration.
    /// </summary>
    public void OnBack()
    {
        var host = Runtime.GetService<INativeDialogHost>();
        if (host?.IsShowing == true) return;
        // An open parental gate is cancelled and the key goes no further.
        if (host?.OnBack() == true) return;
        if (ScreenManager.OnBack()) return;
        if (IsTutorialModeActive) return;
        var active = Runtime.Scenes.ActiveScene;
        if (active is not null && active.Name == LevelSelectionScene)
        {
            if (IsAlive(selectionScenePlayBtn)) selectionScenePlayBtn!.OnBack();
            return;
        }
        var sceneRuntime = SceneBuilder.Instance?.sceneDelegate.iSystem;
        if (IsAlive(sceneRuntime) && sceneRuntime!.OnBackButton()) return;
        if (historyS.Count < 2) return;
        // Popping while a change runs would leave the history ahead of the screen, since the reload would be dropped.
        if (SceneBuilder.Instance?.IsSceneLoading() == true) return;
        LastSceneType = CurrentSceneType;
        historyS.Pop();
        var (name, config) = historyS.Peek();
        LoadScene(name, config ?? new JsonObject());
    }

    /// <summary>Replaces the history with "HomeScreen" (no configuration) under <paramref name="levelSelectScene"/>.</summary>
    public void ChangeStack(string levelSelectScene, JsonObject? config)
    {
        var stack = new SceneStack();
        stack.Push(HomeScreen, null);
        stack.Push(levelSelectScene, config);
        historyS = stack;
    }

    /// <summary>Replaces the history with the names in order (the last on top), each without a configuration.</summary>
    public void ChangeStack(string[] sceneNames)
    {
        ArgumentNullException.ThrowIfNull(sceneNames);
        var stack = new SceneStack();
        foreach (var name in sceneNames) stack.Push(name, null);
        historyS = stack;
    }

    public void ChangeStack(SceneStack newStack) => historyS = newStack ?? throw new ArgumentNullException(nameof(newStack));

    // ----- tutorial, consent, exit dialog -----

    public void LoadTutorialSystem()
    {
        if (CurrentTutorialSystem is not null) return;
        if (tutorialSystemTemplate is null)
        {
            Log.Error("The tutorial can't start: no tutorial template is set.");
            return;
        }
        var obj = Instantiation.Instantiate(tutorialSystemTemplate, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        currentTutorialSystem = obj.GetComponent<TutorialSystem>();
        if (currentTutorialSystem is null) Log.Error("The tutorial template carries no tutorial system.");
    }

    public void UpdateConsent() => PluginManager.Instance?.UI?.showConsentDialog(null);

    public void ShowExitDialog()
    {
        var plugins = PluginManager.Instance;
        var ui = plugins?.UI;
        if (ui is null)
        {
            Log.Warning("The exit dialog can't be shown: the plugin layer is not started.");
            return;
        }
        string Text(string key, string fallback) => plugins!.Localization?.GetText(key, fallback) ?? fallback;
        ui.showDialog("Pelko", Text("exit_message", "Do you want to exit?"), new[] { Text("yes", "Yes"), Text("no", "No") },
            index => { if (index == 0) Runtime.RequestQuit(); });
    }

    // ----- back button -----

    public static void ShowBackButton(bool show)
    {
        var button = Existing?.backButton;
        if (!IsAlive(button)) return;
        button!.Object.SetActive(show);
    }

    public void ToggleBackButtonVisibility(State newState)
    {
        isBackButtonShowing = newState;
        if (IsAlive(backButton)) backButton!.Interactable = newState == State.Visible;
    }

    public void ToggleBackButtonInteraction(bool value)
    {
        if (IsAlive(backButton)) backButton!.Interactable = value;
    }

    public void ChangeBackButtonVisual(Sprite? picture)
    {
        var image = IsAlive(backButton) ? backButton!.GetComponent<Image>() : null;
        if (image is not null) image.Sprite = picture;
    }

    public void ResetBackButtonVisual() => ChangeBackButtonVisual(defaultBackSprite);

    /// <summary>
    /// False while a scene change runs; otherwise true with at least one history entry, and with an empty history only
    /// while a UI screen is open; in the selection scene also only while its map is in its play state.
    /// </summary>
    public bool IsBackButtonEligibleToShow()
    {
        if (SceneBuilder.Instance?.IsSceneLoading() == true) return false;
        bool show = historyS.Count > 0 || ScreenManager.Instance?.CurrentScreen is not null;
        if (IsAlive(selectionScenePlayBtn)) show &= selectionScenePlayBtn!.enterPlayMode;
        return show;
    }

    /// <summary>The first UI screen opens: the photo button hides and the back button shows, their states remembered.</summary>
    public void SetCanvasForScreen()
    {
        previousCameraShowState = ScreenShotCamera?.IsButtonShowing ?? false;
        previousBackButtonShowState = isBackButtonShowing == State.Visible;
        ScreenShotCamera?.ToggleButtonVisibility(State.Hidden);
        ToggleBackButtonVisibility(State.Visible);
    }

    /// <summary>The last UI screen closed: the photo and back buttons go back to their remembered states.</summary>
    public void ResetCanvasForEmptyScreen()
    {
        ScreenShotCamera?.ToggleButtonVisibility(previousCameraShowState && CurrentSceneType == SceneType.GAME_SCENE
            ? State.Visible : State.Hidden);
        ToggleBackButtonVisibility(previousBackButtonShowState ? State.Visible : State.Hidden);
    }

    private static bool IsAlive(object? o) => o is EngineObject e && e.Alive;
}

/// <summary>A button target whose one operation opens the scene "SelectionScreen" with no configuration.</summary>
public sealed class GM_Delegate : Component
{
    public void Play() => GameManager.LoadScene("SelectionScreen", null);
}
