using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Game.Services;
using Velmora.Engine.Scene;
using GameScene = Velmora.Engine.Scene.Scene;

using Velmora.Game.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// The persistent scene loader. <see cref="GameManager.LoadScene"/> hands it every accepted scene change, which it runs as
/// one step sequence: loading screen in; the old scene's runtime unloads (and saves) it; the new scene loads beside the
/// old one, the old one is unloaded, the new one made active and its runtime given the configuration; the change stops
/// counting as running; loading screen out; music; unused assets freed; the configuration becomes current and
/// <see cref="OnNextSceneLoaded"/> fires.
///
/// Each change keeps its loading screen, its scene types and its scenes to itself and removes only its own loading
/// screen. A change accepted while the previous one still finishes (exit animation, music, freeing) begins only once that
/// one has ended, so the two never share a loading screen.
/// </summary>
public sealed class SceneBuilder : Component
{
    public const string LoadingSceneKey = "LoadingScene";
    public const string LiftLoadingScreenKey = "LiftLoadingScreen";

    public SceneDelegate sceneDelegate = new();
    /// <summary>The authored cover panel of the start-up scene; switched off by every change.</summary>
    public SceneObject? fakeLoadingPanel;
    /// <summary>The current scene's character palette, set and cleared by the play mode; none outside play mode.</summary>
    public Component? characterPalette;
    /// <summary>The current scene's expression palette, when something started one (only the expression test room does).</summary>
    public Component? expressionPalette;
    /// <summary>The configuration of the scene being shown; none from the start of a change until its last step.</summary>
    public JsonObject? currentConfigData;
    /// <summary>The template of the loading screen; it carries a <see cref="SceneTransition"/>.</summary>
    public Template? LoadingScreenTemplate;
    /// <summary>The loading screen of the running change, or none.</summary>
    public SceneTransition? currentTransition;
    /// <summary>The running change (until it stops counting as running), or none.</summary>
    public Sequence? loadingSequence;

    private readonly List<Action<string>> sceneLoadedListeners = new();
    private bool changeRunning;
    private Sequence? lastChange;
    private bool isInstance;

    public static SceneBuilder? Instance
    {
        get
        {
            var b = CoreState.Current.SceneBuilder;
            return b is not null && b.Alive ? b : null;
        }
    }

    public SceneDelegate SceneDelegate => sceneDelegate;

    /// <summary>Raised at the very end of each scene change with the scene's name, after the configuration became current.</summary>
    public event Action<string> OnNextSceneLoaded
    {
        add => sceneLoadedListeners.Add(value);
        remove => sceneLoadedListeners.Remove(value);
    }

    protected override void OnCreated()
    {
        sceneDelegate.iSystem = Runtime.FindFirst<InteractiveSystem>();
        var state = CoreState.Current;
        if (state.SceneBuilder is { Alive: true } other && !ReferenceEquals(other, this))
        {
            Destroy(Object);
            return;
        }
        state.SceneBuilder = this;
        isInstance = true;
        Init();
    }

    private void Init()
    {
        var loader = GetComponent<AssetLoader>();
        if (loader is null) Log.Warning("The scene loader's object carries no asset loader; no bundle is opened.");
        else loader.Init();
        if (GetComponent<CustomAssetManager>() is null) Object.AddComponent<CustomAssetManager>();
        CoreObjects.KeepAcrossScenes(Object);
    }

    protected override void OnDestroyed()
    {
        var state = CoreState.Current;
        if (ReferenceEquals(state.SceneBuilder, this)) state.SceneBuilder = null;
    }

    /// <summary>True from the acceptance of a change until its new scene's set-up has finished.</summary>
    public bool IsSceneLoading() => changeRunning;

    /// <summary>
    /// Starts a change unless one is running. Its first step runs inside this call when no earlier change is still
    /// finishing. Only <see cref="GameManager.LoadScene"/> calls it.
    /// </summary>
    public void LoadScene(string sceneName, JsonObject config)
    {
        if (changeRunning || !isInstance) return;
        changeRunning = true;
        // A parental gate still open is answered (cancelled) now, never into a scene that is gone.
        Runtime.GetService<INativeDialogHost>()?.CancelParentalGate();
        var oldType = GameManager.CurrentSceneType;
        var previous = lastChange is { IsRunning: true } ? lastChange : null;
        var change = StartSequence(LoadSceneSequence(sceneName, config, oldType, previous));
        if (change.IsRunning) lastChange = change;
        if (changeRunning) loadingSequence = change;
    }

    /// <summary>The T component of the first root object of the scene that carries one; none for a scene not loaded.</summary>
    public static T? FetchObjectFromScene<T>(GameScene? scene) where T : class
    {
        if (scene is null || !scene.IsValid) return null;
        return scene.FindOnRoots<T>();
    }

    private IEnumerator LoadSceneSequence(string sceneName, JsonObject config, GameManager.SceneType oldType, Sequence? previous)
    {
        if (previous is not null) yield return previous;

        // 1. Loading screen in.
        var newType = ZR_JSONHelper.GetNextSceneType(config);
        currentConfigData = null;
        bool startTimer = newType == GameManager.SceneType.GAME_SCENE;
        if (!startTimer) PluginManager.Instance?.LovingTheGame?.StopTimer();
        var manager = GameManager.Existing;
        var oldRuntime = LiveRuntime(sceneDelegate.iSystem);
        if (oldType == GameManager.SceneType.GAME_SCENE)
        {
            if (oldRuntime is not null)
            {
                try { oldRuntime.SendAnalyticsEvents(); }
                catch (Exception ex) { Log.Exception(ex, "scene analytics"); }
            }
            manager?.ScreenShotCamera?.OnSceneUnload();
        }
        if (newType is GameManager.SceneType.CHARACTER_CREATOR or GameManager.SceneType.SCENE_SELECTION)
            manager?.ScreenShotCamera?.ToggleButtonVisibility(State.Hidden);
        if (oldType != GameManager.SceneType.NONE)
        {
            var music = MusicSourceOf(oldRuntime, "the scene being left");
            music?.Stop();
            manager?.soundManager?.ToggleAudioSource(false);
        }
        var transition = MakeLoadingScreen();
        currentTransition = transition;
        if (transition is not null) yield return GuardedSteps.Run(transition.OnEnter(), "loading screen enter");

        // 2. The old scene's runtime unloads (and saves) it.
        if (fakeLoadingPanel is { Alive: true }) fakeLoadingPanel.SetActive(false);
        var oldScene = Runtime.Scenes.ActiveScene;
        yield return GuardedSteps.Run(sceneDelegate.OnSceneUnload(), "scene unload");

        // 3. The new scene loads beside the old one. A scene that fails to load (its build threw) is dropped from the
        // history and the previous entry opens again with its stored configuration, else the start scene; when that
        // fails too, the start scene is tried once.
        GameScene? newScene = null;
        bool triedStart = false;
        while (true)
        {
            var load = Runtime.Scenes.LoadAsync(sceneName, LoadSceneMode.Additive);
            yield return load;
            if (!load.Failed && load.Scene is { IsValid: true })
            {
                // 4. The old scene is unloaded.
                if (oldScene is { IsValid: true })
                {
                    var unload = Runtime.Scenes.UnloadAsync(oldScene);
                    yield return unload;
                }

                // 5. The new scene becomes active and its runtime sets it up.
                newScene = load.Scene;
                Runtime.Scenes.SetActiveScene(newScene);
                sceneDelegate.iSystem = FetchObjectFromScene<InteractiveSystem>(newScene);
                yield return GuardedSteps.Run(sceneDelegate.OnSceneLoaded(config), "scene set-up");
                break;
            }
            Log.Error($"The scene '{sceneName}' failed to load.");
            sceneDelegate.iSystem = null;
            if (!NextFallback(sceneName, ref triedStart, out var fallback, out var fallbackConfig))
            {
                Log.Error("No scene could be opened in its place; the change ends without one.");
                break;
            }
            Log.Info($"Opening '{fallback}' in its place.");
            sceneName = fallback;
            config = fallbackConfig;
            newType = ZR_JSONHelper.GetNextSceneType(config);
            GameManager.CurrentSceneType = newType;
        }

        // 6. From here a new change may be accepted; loading screen out.
        changeRunning = false;
        loadingSequence = null;
        if (transition is not null && transition.Alive) yield return GuardedSteps.Run(transition.OnExit(), "loading screen exit");

        // 7. The loading screen goes; music and the effect player come back; unused assets are freed.
        if (transition is not null) Destroy(transition.Object);
        if (ReferenceEquals(currentTransition, transition)) currentTransition = null;
        if (newScene is not null)
        {
            var newRuntime = LiveRuntime(sceneDelegate.iSystem);
            if (newType != GameManager.SceneType.NONE) MusicSourceOf(newRuntime, "the opened scene")?.Play();
            if (newType == GameManager.SceneType.CHARACTER_CREATOR) manager?.soundManager?.ToggleAudioSource(true);
            if (newType == GameManager.SceneType.GAME_SCENE)
            {
                if (newRuntime is not null) manager?.ScreenShotCamera?.SetUpScreenShotCamera(newRuntime);
                manager?.soundManager?.ToggleAudioSource(true);
            }
        }

        yield return Runtime.GetSystem<AssetDatabase>().TrimUnused();

        // 8. The configuration becomes current and the listeners are told.
        GC.Collect();
        if (startTimer) PluginManager.Instance?.LovingTheGame?.TryShowDialog();
        currentConfigData = config;
        Log.Info("Scene change done: " + sceneName);
        RaiseSceneLoaded(sceneName);
    }

    /// <summary>
    /// Where a change goes after <paramref name="failed"/> could not be opened: the history's previous entry with its
    /// stored configuration (the failed entry dropped), else the start scene (build index 1), tried once.
    /// </summary>
    private bool NextFallback(string failed, ref bool triedStart, out string name, out JsonObject config)
    {
        var manager = GameManager.Existing;
        var history = manager?.historyS;
        var start = StartSceneName();
        name = "";
        config = new JsonObject();
        if (!triedStart && history is not null && history.Count > 0 && history.Peek().SceneName == failed)
        {
            history.Pop();
            if (history.Count > 0)
            {
                var (previous, stored) = history.Peek();
                name = previous;
                config = stored is null ? new JsonObject() : (JsonObject)stored.DeepClone();
                if (previous == start) triedStart = true;
                return true;
            }
        }
        if (triedStart || start is null || start == failed) return false;
        triedStart = true;
        name = start;
        manager?.ChangeStack(new[] { start });
        return true;
    }

    private string? StartSceneName()
    {
        var build = Runtime.Scenes.BuildList;
        var name = build.Count > 1 ? build[1] : build.Count > 0 ? build[0] : null;
        return name is not null && Runtime.Scenes.IsRegistered(name) ? name : null;
    }

    private SceneTransition? MakeLoadingScreen()
    {
        if (LoadingScreenTemplate is null)
        {
            Log.Warning("No loading screen template is set; the scene change runs without one.");
            return null;
        }
        SceneObject obj;
        try { obj = Instantiation.Instantiate(LoadingScreenTemplate, Vector3.Zero, Quaternion.Identity); }
        catch (Exception ex)
        {
            Log.Exception(ex, "loading screen");
            return null;
        }
        var transition = obj.GetComponent<SceneTransition>();
        if (transition is null)
        {
            Log.Error($"The loading screen template '{LoadingScreenTemplate.RootName}' carries no scene transition.");
            Destroy(obj);
        }
        return transition;
    }

    private void RaiseSceneLoaded(string sceneName)
    {
        var listeners = sceneLoadedListeners.ToArray();
        foreach (var listener in listeners)
        {
            try { listener(sceneName); }
            catch (Exception ex) { Log.Exception(ex, "scene loaded listener"); }
        }
    }

    private static InteractiveSystem? LiveRuntime(InteractiveSystem? runtime) =>
        runtime is { Alive: true } ? runtime : null;

    private static AudioSource? MusicSourceOf(InteractiveSystem? runtime, string which)
    {
        if (runtime is null)
        {
            Log.Info($"No scene runtime in {which}; its music is left alone.");
            return null;
        }
        var source = runtime.Object.GetComponent<AudioSource>();
        if (source is null) Log.Warning($"The scene runtime of {which} has no music source.");
        return source;
    }
}

/// <summary>The scene loader's bridge to the current scene's runtime.</summary>
public sealed class SceneDelegate
{
    /// <summary>The runtime of the current scene, or none when the scene has none.</summary>
    public InteractiveSystem? iSystem;

    /// <summary>Runs the runtime's set-up with the configuration to its end; ends at once without a runtime.</summary>
    public IEnumerator OnSceneLoaded(JsonObject config)
    {
        if (iSystem is { Alive: true }) yield return iSystem.OnSceneLoaded(config);
    }

    /// <summary>Runs the runtime's unload (where the scene saves itself) to its end; ends at once without a runtime.</summary>
    public IEnumerator OnSceneUnload()
    {
        if (iSystem is { Alive: true }) yield return iSystem.OnSceneUnload();
    }
}
