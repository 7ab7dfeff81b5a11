using Velmora.Engine.Scene;

namespace Velmora.Game.Services;

/// <summary>
/// What the plugin layer reads from and asks of the application core. The core registers one implementation with the
/// runtime (<c>runtime.SetService&lt;IPluginCoreLinks&gt;(...)</c>); without one the rate-us prompt stays off.
/// </summary>
public interface IPluginCoreLinks
{
    /// <summary>The application manager's flag: a rate-us screen was shown in this run.</summary>
    bool IsRateUsDialogPopped { get; set; }

    /// <summary>True while the tutorial runs.</summary>
    bool IsTutorialModeActive { get; }

    /// <summary>True while a UI screen is open.</summary>
    bool IsScreenOpen { get; }

    /// <summary>The fingers on the screen counted by the scene runtime's input system; 0 when it has none.</summary>
    int CountTouches(Component interactiveSystem);

    /// <summary>Loads the registry screen "RateUS", adds <paramref name="answer"/> to its answer event and shows it;
    /// false when it could not be shown.</summary>
    bool ShowRateUsScreen(Action<bool> answer);
}
