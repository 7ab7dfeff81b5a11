using Velmora.Engine.Core;

namespace Velmora.Game.Core;

/// <summary>
/// The class-wide values of the application core (the manager instances, the scene types, the play times, the screen
/// flags), kept per runtime so that runtimes side by side (parallel tests) never see each other's values. Outside any
/// runtime a process-wide copy serves.
/// </summary>
internal sealed class CoreState : EngineSystem
{
    private static readonly CoreState detached = new();

    public static CoreState Current => EngineRuntime.Current?.GetSystem<CoreState>() ?? detached;

    public GameManager? GameManager;
    public SceneBuilder? SceneBuilder;
    public ScreenManager? ScreenManager;
    public GameManager.SceneType CurrentSceneType = Core.GameManager.SceneType.NONE;
    public GameManager.SceneType LastSceneType = Core.GameManager.SceneType.INTRO_SCENE;
    public double PreMadeTime;
    public double BuildTime;
    public UIScreen? CurrentScreen;
    public bool FirstScreenLoaded;
    public bool PreviousShowState = true;
}
