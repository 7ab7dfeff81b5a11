using System.Collections;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Worlds;

/// <summary>
/// The settings screen, registered as "SettingMenu"; back closes it like any screen. Its buttons replay the tutorial,
/// open the reset dialog and open the feedback form behind the parental gate.
/// </summary>
public class SettingMenu : UIScreen
{
    public const float ReplayDelay = 0.2f;

    public override void Init() { }
    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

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
