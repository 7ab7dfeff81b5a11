/*
 * Runs the home scene from its start to the scene change. OnCreated picks the animator state,
 * OnStarted runs Opening, which sets up the settings cluster, labels, sound and idle tweens in one
 * step, and button handlers then lead to a screen, a link or another scene. Scene changes go
 * through GameManager.LoadScene with a JSON configuration built here. The visited flag lives in
 * HomeState, so it outlasts this component and a later home scene in the same runtime sees it. The
 * idle tweens loop without end and are killed in OnDestroyed.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;
using Velmora.Game.Services;
using Velmora.Game.Worlds;

namespace Velmora.Game.Core;

/// <summary>
/// The home scene's controller, on the play button's object: a click there leaves for the selection map after 0.2 s; the
/// creator button, the settings cluster's commands, the feedback button behind the parental gate, the music switch, the
/// intro animation (the first visit of a run "anim0", later ones "anim1"), the buttons' idle bounces and the music's rise
/// from 0.2 to full volume.
/// </summary>
public class HomeScreenPlayBtn : Component, IPointerClickHandler
{
    public const string OpenSettingsCommand = "open settings";
    public const string CloseSettingsCommand = "close settings";
    public const string UpdateConsentCommand = "update consent";
    public const string ResetCommand = "reset pelko";
    public const string SettingButtonOffAnim = "SettingButtonOffAnim";
    public const string FirstVisitState = "anim0";
    public const string LaterVisitState = "anim1";
    public const float StartVolume = 0.2f;
    public const string CharacterCreatorScene = "CharacterCreator";

    /// <summary>The commands the settings cluster's buttons may carry, besides outside addresses.</summary>
    public static readonly string[] Commands = { OpenSettingsCommand, CloseSettingsCommand, UpdateConsentCommand, ResetCommand };

    /// <summary>
    /// Used twice on leaving: as the scene to load and as the scene id written into its
    /// configuration.
    /// </summary>
    public string sceneName = GameManager.LevelSelectionScene;
    public Transform? playButton;
    public Transform? ccButton;
    public SceneObject? settingsButtons;
    public Label? privacyPolicyText;
    public Label? resetGameText;
    public AudioSource? audioSource;
    public Animator? animator;
    public Image? musicButton;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;
    public SceneObject? content_scroll;
    public SceneObject? contentCanvas;

    /// <summary>
    /// Filled by Opening, or by CloseSettings if that is called while it is still null.
    /// </summary>
    [NonSerializedField] public Animator? settingAnim;
    [NonSerializedField] public TweenSequence? playSequence;
    [NonSerializedField] public TweenSequence? ccSequence;

    /// <summary>Set after the first home visit of the run.</summary>
    public static bool firstTimeVisited
    {
        get => HomeState.Current.FirstTimeVisited;
        set => HomeState.Current.FirstTimeVisited = value;
    }

    /// <summary>A prefix the scene selection items put before a scene name in their analytics; stays empty.</summary>
    public static string selectionScreenAnalyticParameter
    {
        get => HomeState.Current.SelectionScreenAnalyticParameter;
        set => HomeState.Current.SelectionScreenAnalyticParameter = value;
    }

    protected override void OnCreated()
    {
        // The flag must be read before the next line sets it; in the other order "anim0" would
        // never play.
        animator?.Play(firstTimeVisited ? LaterVisitState : FirstVisitState);
        firstTimeVisited = true;
    }

    protected override void OnStarted() => StartSequence(Opening());

    /// <summary>
    /// The only yield comes last, so all the setup happens within the sequence's first step.
    /// </summary>
    private IEnumerator Opening()
    {
        settingAnim = settingsButtons?.GetComponent<Animator>();
        settingsButtons?.SetActive(true);
        UpdateSoundButtons();
        if (content_scroll is not null && contentCanvas is not null)
            PluginManager.Instance?.MoreAppsThumb?.DisplayMoreAppsThumb_Scroll(content_scroll, contentCanvas);
        // Changes this source's own volume only; the player's on/off choice is applied separately
        // through AudioListener, so the fade does not undo a mute.
        if (audioSource is not null) StartSequence(StartFade(audioSource, 1f, 1f));
        // Without a platform service the build counts as not a development one, and the logger is
        // turned off.
        Runtime.Logger.Enabled = Runtime.GetService<IPlatformInfo>()?.IsDevelopmentBuild ?? false;
        if (resetGameText is not null) resetGameText.Text = LocalizedText.GetText("reset_game", "Reset Game");
        if (privacyPolicyText is not null) privacyPolicyText.Text = LocalizedText.GetText("update_consent", "Update Consent");
        BeginIdleAnimations();
        yield return null;
    }

    private void BeginIdleAnimations()
    {
        var runner = Runtime.GetSystem<TweenSystem>().Runner;
        // Both cycles last 7 s, since the punches between the pauses take 1 s: 2 + 1 + 4 here and
        // 4 + 1 + 2 below. The play button moves in seconds 2 to 3 of a cycle and the creator
        // button in seconds 4 to 5, so they take turns. Changing one pause without the other makes
        // them drift into each other.
        playSequence = IdleCycle(runner, playButton, 2f, 25f, 4f);
        ccSequence = IdleCycle(runner, ccButton, 4f, -25f, 2f);
    }

    /// <summary>One 7-second cycle, repeated from its leading pause: a scale punch of 0.15 with a z rotation punch.</summary>
    private static TweenSequence? IdleCycle(TweenRunner runner, Transform? t, float before, float degrees, float after)
    {
        if (t is null) return null;
        var scale = runner.Punch(() => t.LocalScale, v => t.LocalScale = v, new Vector3(0.15f), 0.7f, 2, 1f).SetEase(EaseType.EaseOutQuad).SetTarget(t);
        var turn = runner.Punch(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, new Vector3(0, 0, degrees), 1f, 3, 0.75f)
            .SetEase(EaseType.EaseInQuad).SetTarget(t);
        // Join starts the turn together with the scale, so the pair lasts as long as the longer
        // one, 1 s rather than 1.7 s.
        return runner.Sequence().AppendInterval(before).Append(scale).Join(turn).AppendInterval(after)
            .SetLoops(-1, LoopType.Restart).SetTarget(t);
    }

    protected override void OnDestroyed()
    {
        // These sequences loop forever and write to the buttons' transforms, so they have to be
        // stopped here; none exists if a button was not assigned.
        playSequence?.Kill(complete: false);
        ccSequence?.Kill(complete: false);
    }

    void IPointerClickHandler.OnPointerClick(PointerEvent e) => StartGame();

    public void StartGame()
    {
        settingsButtons?.SetActive(false);
        StartSequence(OutTransition());
    }

    private IEnumerator OutTransition()
    {
        var more = PluginManager.Instance?.MoreAppsThumb;
        // Clearing the field after stopping means a later pass finds nothing left to stop.
        if (more?.moreAppsSequence is { } running)
        {
            running.Stop();
            more.moreAppsSequence = null;
        }
        yield return Wait.Seconds(0.2f);
        GameManager.LoadScene(sceneName, SelectionConfig(sceneName));
    }

    /// <summary>The configuration the home opens the selection map with.</summary>
    public static JsonObject SelectionConfig(string sceneName)
    {
        var config = new JsonObject();
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.SCENE_SELECTION);
        ZR_JSONHelper.SetSceneIDName(config, sceneName);
        return config;
    }

    public void OnButtonClick(string command)
    {
        // Exact, case-sensitive matches come first, then anything starting with "http", which
        // covers "https" too. A null or unknown command does nothing; the null test is needed only
        // before StartsWith, as comparing null with a constant is simply false.
        if (command == OpenSettingsCommand) OpenSettings();
        else if (command == CloseSettingsCommand) CloseSettings();
        else if (command == UpdateConsentCommand)
        {
            GameManager.Instance.UpdateConsent();
            CloseSettings();
        }
        else if (command == ResetCommand) ResetPelkoWorld();
        else if (command != null && command.StartsWith("http", StringComparison.Ordinal))
        {
            var ui = PluginManager.Instance?.UI;
            if (ui is null) Log.Warning("The link can't be opened: the plugin layer is not started.");
            else ui.OpenLinkAfterParentalGate(command);
        }
    }

    public void OpenSettings() => ScreenManager.SetScreen(ScreenManager.LoadScreen<SettingMenu>(CoreScreens.SettingMenu));

    public void CloseSettings()
    {
        // Looks the animator up again when Opening has not stored one yet.
        settingAnim ??= settingsButtons?.GetComponent<Animator>();
        settingAnim?.Play(SettingButtonOffAnim);
    }

    public void ResetPelkoWorld()
    {
        // Resets nothing itself: it plays the cluster's closing animation and shows the
        // GameUpdateScreen.
        var screen = ScreenManager.LoadScreen<GameUpdateScreen>(CoreScreens.GameUpdate);
        CloseSettings();
        ScreenManager.SetScreen(screen);
    }

    public void LoadFeedBackPanel() => CoreScreens.OpenFeedbackBehindGate();

    public void OpenCharacterCreator()
    {
        var config = new JsonObject();
        ZR_JSONHelper.SetSceneIDName(config, CharacterCreatorScene);
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.CHARACTER_CREATOR);
        // The scene name doubles as a boolean key, beside the id and type set above.
        config[CharacterCreatorScene] = true;
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.Category_01, "CC opened from home scene").Send();
        GameManager.LoadScene(CharacterCreatorScene, config);
    }

    public void ToggleSound()
    {
        GameManager.ToggleGlobalVolume();
        UpdateSoundButtons();
    }

    public void UpdateSoundButtons()
    {
        // Zero means off; every other value shows the "on" sprite. Callers change the global
        // volume first, because this only reads it and copies it to the listener and the button.
        int volume = GameManager.GlobalVolume;
        AudioListener.Volume = volume;
        if (musicButton is not null) musicButton.Sprite = volume != 0 ? musicOnSprite : musicOffSprite;
    }

    /// <summary>Replays the tutorial (the core routine), then leaves for the selection map.</summary>
    public void LoadTutorial()
    {
        // Runs before StartGame, so the replay call has returned before the scene change begins.
        TutorialReplay.Run();
        StartGame();
    }

    /// <summary>Raises the source from 0.2 toward <paramref name="targetVolume"/> over <paramref name="duration"/> seconds.</summary>
    public IEnumerator StartFade(AudioSource source, float duration, float targetVolume)
    {
        float t = 0f;
        // Written as a negation so that NaN is caught along with zero and negative durations; the
        // target is then set at once, without a frame's wait.
        if (!(duration > 0f))
        {
            source.Volume = targetVolume;
            yield break;
        }
        while (t < duration)
        {
            t += Runtime.Time.DeltaTime;
            // With a target of 1 over 1 s, t = 0.5 gives 0.2 + 0.5 * 0.8 = 0.6. The clamp keeps a
            // long last frame, such as t = 1.3, from overshooting the target.
            source.Volume = StartVolume + Math.Clamp(t / duration, 0f, 1f) * (targetVolume - StartVolume);
            yield return null;
        }
        source.Volume = targetVolume;
    }
}

/// <summary>The home's class-wide values, kept per runtime (tests side by side never share them).</summary>
internal sealed class HomeState : EngineSystem
{
    /// <summary>
    /// Fallback used when there is no current runtime or it yields no HomeState; all such callers
    /// share this one instance.
    /// </summary>
    private static readonly HomeState detached = new();
    public static HomeState Current => EngineRuntime.Current?.GetSystem<HomeState>() ?? detached;

    /// <summary>
    /// True means a home visit has already happened, so the first visit itself reads false.
    /// </summary>
    public bool FirstTimeVisited;
    public string SelectionScreenAnalyticParameter = "";
}
