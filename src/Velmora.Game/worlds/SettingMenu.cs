using System.Collections;
using Velmora.Engine.Content;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>
/// The settings screen, registered as "SettingMenu"; back closes it like any screen. Its buttons switch the sound, replay
/// the tutorial, open the reset dialog, the feedback form behind the parental gate and the rate-us screen, and ask for the
/// consent update.
/// </summary>
public class SettingMenu : UIScreen
{
    public const float ReplayDelay = 0.2f;

    public Label? resetGameText;
    public Label? privacyPolicyText;
    public SceneObject? musicButton;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;

    public override void Init()
    {
        var texts = PluginManager.Instance?.Localization;
        if (resetGameText is not null) resetGameText.Text = texts?.GetText("reset_game", "Reset Game") ?? "Reset Game";
        if (privacyPolicyText is not null) privacyPolicyText.Text = texts?.GetText("update_consent", "Update Consent") ?? "Update Consent";
        UpdateMusicButton();
    }

    public override void UIUpdate() => UpdateMusicButton();
    public override void OnEnter(UIScreen? prev) { }

    /// <summary>Sound on and off: stored at once, then the listener's volume, then the button's picture.</summary>
    public void ToggleSound()
    {
        GameManager.ToggleGlobalVolume();
        UpdateMusicButton();
    }

    private void UpdateMusicButton()
    {
        if (musicButton?.GetComponent<Image>() is { } image) image.Sprite = GameManager.GlobalVolume != 0 ? musicOnSprite : musicOffSprite;
    }

    public void RateUs() => CoreScreens.ShowRateUsByHand("Called from Setting Menu");

    /// <summary>The consent dialog (which the platform leaves empty), then the screen closes.</summary>
    public void UpdateConsent()
    {
        GameManager.Existing?.UpdateConsent();
        CloseSettings();
    }

    public void Close() => ScreenManager.SetScreen(null);

    public void CloseSettings() => Close();

    /// <summary>
    /// With a home controller in the open scene, its replay; else the replay routine, the history set to the home alone
    /// and, 0.2 s later, the selection map with the home's configuration (waited for on the application manager, since
    /// closing destroys this screen). Then the screen closes.
    /// </summary>
    public void LoadTutorial()
    {
        var home = FindHome();
        if (home is not null) home.LoadTutorial();
        else
        {
            TutorialReplay.Run();
            var manager = GameManager.Instance;
            manager.ChangeStack(new[] { GameManager.HomeScreen });
            manager.StartSequence(OpenSelectionLater());
        }
        CloseSettings();
    }

    private static IEnumerator OpenSelectionLater()
    {
        yield return Wait.Seconds(ReplayDelay);
        GameManager.LoadScene(GameManager.LevelSelectionScene, HomeScreenPlayBtn.SelectionConfig(GameManager.LevelSelectionScene));
    }

    private HomeScreenPlayBtn? FindHome()
    {
        var scene = Runtime.Scenes.ActiveScene;
        if (scene is null) return null;
        foreach (var root in scene.RootObjects)
        {
            var home = root.GetComponentInChildren<HomeScreenPlayBtn>(includeInactive: true);
            if (home is { Alive: true }) return home;
        }
        return null;
    }

    /// <summary>Opens the reset dialog; this screen closes by being replaced.</summary>
    public void ResetGame() => ScreenManager.SetScreen(ScreenManager.LoadScreen<GameUpdateScreen>(CoreScreens.GameUpdate));

    public void OpenFeedBackPanel() => CoreScreens.OpenFeedbackBehindGate();
}
