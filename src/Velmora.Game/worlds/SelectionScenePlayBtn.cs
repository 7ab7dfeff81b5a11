using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Worlds;

/// <summary>
/// The selection scene's controller. When it starts it registers itself with the application manager and enters its play
/// state after a game scene, its title state after the intro. The map itself (camera zoom, title buttons, building taps)
/// is built on top of this.
/// </summary>
public class SelectionScenePlayBtn : Component
{
    /// <summary>True while the selection map is in its play state.</summary>
    public bool enterPlayMode;

    /// <summary>Another name for <see cref="enterPlayMode"/>.</summary>
    public bool IsEnteredPlayMode => enterPlayMode;

    protected override void OnStarted()
    {
        var manager = GameManager.Existing;
        if (manager is not null) manager.selectionScenePlayBtn = this;
        if (GameManager.LastSceneType == GameManager.SceneType.GAME_SCENE) EnterPlayMode();
        else if (GameManager.LastSceneType == GameManager.SceneType.INTRO_SCENE) OnBack();
    }

    /// <summary>Puts the map into its play state.</summary>
    public virtual void EnterPlayMode() => enterPlayMode = true;

    /// <summary>The back action of the selection scene: the map goes back to its title state.</summary>
    public virtual void OnBack() => enterPlayMode = false;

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
        GameManager.LoadScene(GameManager.HomeScreen, new System.Text.Json.Nodes.JsonObject());
    }
}
