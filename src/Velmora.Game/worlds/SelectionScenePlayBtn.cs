using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>
/// The selection map's controller. The map has a title state (zoomed out, title UI shown, buildings not tappable, the scene
/// runtime ignoring pointers and camera moves) and a play state (zoomed in, buildings tappable). It arrives in the play
/// state after a game scene, in the title state after the intro; the back key in this scene always returns it to the title
/// state. It also opens the settings, rate-us and coming-soon panels.
/// </summary>
public class SelectionScenePlayBtn : Component
{
    public Camera? camera;
    public Transform? playButton;
    public Transform? cloud;
    public Transform? logo;
    public Transform? settingBtn;
    public Transform? umpBtn;
    public SceneObject? rateUs;
    public SceneObject? comingSoonPanel;
    public InteractiveSystem? iSystem;
    public float minZoom = 6.5f;
    public float maxZoom = 10f;
    public float smoothTime = 0.4f;
    [NonSerializedField] public float zoomVelocity;
    [NonSerializedField] public Sequence? zoomSequence;
    /// <summary>True while the selection map is in its play state.</summary>
    [NonSerializedField] public bool enterPlayMode;
    [NonSerializedField] public SceneSelectionItem[] selectionBuildings = Array.Empty<SceneSelectionItem>();
    [NonSerializedField] public AudioSource? audioSource;

    /// <summary>Another name for <see cref="enterPlayMode"/>.</summary>
    public bool IsEnteredPlayMode => enterPlayMode;

    protected override void OnStarted()
    {
        var manager = GameManager.Existing;
        if (manager is not null) manager.selectionScenePlayBtn = this;
        audioSource = GetComponent<AudioSource>();
        selectionBuildings = Runtime.FindAll<SceneSelectionItem>().ToArray();
        iSystem ??= SceneBuilder.FetchObjectFromScene<InteractiveSystem>(Object.Scene);
        LockScrolling();
        // The consent button asks the application manager, which lives outside this scene.
        umpBtn?.Object.GetComponent<Button>()?.OnClick.AddListener(() => GameManager.Existing?.UpdateConsent());
        if (GameManager.LastSceneType == GameManager.SceneType.GAME_SCENE) OnPlayButtonPress();
        else if (GameManager.LastSceneType == GameManager.SceneType.INTRO_SCENE) OnBack();
        manager?.ScreenShotCamera?.ToggleButtonVisibility(State.Hidden);
        comingSoonPanel?.SetActive(false);
    }

    /// <summary>Puts the map into its play state.</summary>
    public void EnterPlayMode() => OnPlayButtonPress();

    public void OnPlayButtonPress()
    {
        enterPlayMode = true;
        ZoomIn();
        ToggleBuildingsInteraction(true);
        audioSource?.Play();
    }

    /// <summary>The back action of the selection scene: the map goes back to its title state.</summary>
    public void OnBack()
    {
        comingSoonPanel?.SetActive(false);
        enterPlayMode = false;
        ZoomOut();
        PlayUIButtonsAnimation(false);
        ToggleBuildingsInteraction(false);
    }

    public void ZoomIn()
    {
        StartZoomSequence(minZoom);
        PlayUIButtonsAnimation(true);
        rateUs?.SetActive(true);
    }

    public void ZoomOut()
    {
        rateUs?.SetActive(false);
        StartZoomSequence(maxZoom);
    }

    /// <summary>Restarts the zoom toward the target from the current size; the spring's velocity is kept across restarts.</summary>
    public void StartZoomSequence(float targetZoom)
    {
        StopSequence(zoomSequence);
        zoomSequence = StartSequence(CameraZoom(targetZoom));
    }

    public IEnumerator CameraZoom(float targetZoom)
    {
        if (camera is null) { zoomSequence = null; yield break; }
        while (MathF.Abs(camera.OrthographicSize - targetZoom) > 0.01f)
        {
            camera.OrthographicSize = SmoothDamp.Step(camera.OrthographicSize, targetZoom, ref zoomVelocity, smoothTime, Runtime.Time.DeltaTime);
            yield return null;
        }
        camera.OrthographicSize = targetZoom;
        zoomSequence = null;
    }

    /// <summary>The title UI's tweens, all started together (the play state's targets, then the title state's).</summary>
    public void PlayUIButtonsAnimation(bool zoomIn)
    {
        var runner = Runtime.GetSystem<TweenSystem>().Runner;
        if (playButton is { } play)
        {
            runner.KillTarget(play);
            runner.To(() => play.LocalScale, v => play.LocalScale = v, new Vector3(zoomIn ? 0f : 1f), 0.5f).SetEase(EaseType.EaseInBack).SetTarget(play);
        }
        if (cloud is { } c)
        {
            runner.KillTarget(c);
            runner.To(() => c.Position.Z, z => c.Position = c.Position with { Z = z }, zoomIn ? -65f : -45f, 1f).SetTarget(c);
            runner.To(() => c.LocalScale, v => c.LocalScale = v, new Vector3(zoomIn ? 2f : 1f), 1f).SetTarget(c);
        }
        if (logo is { } l)
        {
            runner.KillTarget(l);
            runner.To(() => l.LocalPosition.Y, y => l.LocalPosition = l.LocalPosition with { Y = y }, zoomIn ? 10f : 1.8f, 1f).SetTarget(l);
        }
        SlideX(runner, settingBtn, zoomIn ? 100f : -100f);
        SlideX(runner, umpBtn, zoomIn ? -100f : 100f);
    }

    private static void SlideX(TweenRunner runner, Transform? t, float x)
    {
        if (t is not RectTransform rect) return;
        runner.KillTarget(rect);
        runner.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, x, 1f).SetTarget(rect);
    }

    public void ToggleBuildingsInteraction(bool interactable)
    {
        foreach (var item in selectionBuildings)
        {
            if (item is { Alive: true }) item.TouchCollider.Enabled = interactable;
        }
        if (iSystem is { Alive: true }) iSystem.ignoreCamControlAndPopinterEvents = !interactable;
    }

    public void LockScrolling()
    {
        if (iSystem?.scrollingListner is { Alive: true } scroller) scroller.lockX = true;
    }

    public void OpenCC()
    {
        if (comingSoonPanel is null) return;
        comingSoonPanel.SetActive(true);
        new AnalyticsManager.Builder(EventName.ComingSoon).Add(ParameterName.Category_01, "Character creator").Send();
    }

    public void RateUs() => CoreScreens.ShowRateUsByHand("Called from selection scene");

    public void ShowComingSoonPopup(SceneObject comingSoon)
    {
        if (comingSoon is null) return;
        new AnalyticsManager.Builder(EventName.ComingSoon).Add(ParameterName.Category_01, comingSoon.Name).Send();
        comingSoon.SetActive(true);
        var t = comingSoon.Transform;
        t.LocalScale = Vector3.Zero;
        var runner = Runtime.GetSystem<TweenSystem>().Runner;
        runner.KillTarget(t);
        runner.Sequence()
            .Append(runner.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, 1f).SetEase(EaseType.EaseOutElastic))
            .AppendInterval(1f)
            .Append(runner.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.Zero, 1f).SetEase(EaseType.EaseInElastic))
            .SetTarget(t);
        GameManager.Existing?.soundManager?.PlayOneShot("build subcategory click", 1f);
    }

    public void OpenSettings()
    {
        var screen = ScreenManager.LoadScreen<SettingMenu>("SettingMenu");
        if (screen is not null) ScreenManager.SetScreen(screen);
    }

    /// <summary>
    /// The way from the map back to the home (back never leaves the map): refused while a scene change runs or the
    /// tutorial is active; else the history becomes the home alone and the home opens.
    /// </summary>
    public void OpenHome()
    {
        if (SceneBuilder.Instance?.IsSceneLoading() == true) return;
        var manager = GameManager.Instance;
        if (manager.IsTutorialModeActive) return;
        manager.ChangeStack(new[] { GameManager.HomeScreen });
        GameManager.LoadScene(GameManager.HomeScreen, new JsonObject());
    }
}
