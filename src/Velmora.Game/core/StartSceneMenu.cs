using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// The buttons of the start scene that follows the splash: each opens a scene with this scene as the one step back, or
/// opens a UI screen by its registry name.
/// </summary>
public sealed class StartSceneMenu : Component
{
    public void OpenScene(string sceneName)
    {
        var here = Object.Scene?.Name;
        if (!string.IsNullOrEmpty(here)) GameManager.Instance.ChangeStack(new[] { here });
        GameManager.LoadScene(sceneName, null);
    }

    public void OpenScreen(string registryName) => ScreenManager.SetScreen(ScreenManager.LoadScreen(registryName));
}
