using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Core;

/// <summary>What the plugin layer reads from the application core: the manager's flags, the open screen, the fingers on
/// the scene, and the rate-us screen.</summary>
internal sealed class CorePluginLinks : IPluginCoreLinks
{
    public const string RateUsScreen = "RateUS";

    public bool IsRateUsDialogPopped
    {
        get => GameManager.Existing?.isRateUsDialogPopped ?? false;
        set
        {
            var manager = GameManager.Existing;
            if (manager is not null) manager.isRateUsDialogPopped = value;
        }
    }

    public bool IsTutorialModeActive => GameManager.Existing?.IsTutorialModeActive ?? false;

    public bool IsScreenOpen => ScreenManager.Instance?.CurrentScreen is not null;

    public int CountTouches(Component interactiveSystem) => interactiveSystem is Scene.InteractiveSystem runtime ? runtime.TouchCount : 0;

    public bool ShowRateUsScreen(Action<bool> answer)
    {
        var screen = ScreenManager.LoadScreen(RateUsScreen);
        if (screen is null)
        {
            Log.Error($"No screen is registered as '{RateUsScreen}'; the rate-us prompt is not shown.");
            return false;
        }
        if (screen is not IAnswerScreen answering)
        {
            Log.Error($"The screen '{RateUsScreen}' reports no answer; it is not shown.");
            EngineObject.Destroy(screen.Object);
            return false;
        }
        answering.Answered += answer;
        ScreenManager.SetScreen(screen);
        return true;
    }
}

/// <summary>A screen that ends with a yes or no answer (the rate-us prompt).</summary>
public interface IAnswerScreen
{
    event Action<bool> Answered;
}
