using Velmora.Engine.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Core;

/// <summary>The registry names of the application core's screens, and the one way to the feedback form.</summary>
public static class CoreScreens
{
    public const string SettingMenu = "SettingMenu";
    public const string GameUpdate = "GameUpdate";
    public const string Feedback = "Feedback";
    public const string CharacterReset = "CharacterReset";
    public const string PhotoWindowScreen = "PhotoWindowScreen";

    /// <summary>
    /// Opens the feedback form once an adult has passed the parental gate; otherwise nothing. The form sends a report of
    /// the device, so every opener goes through here.
    /// </summary>
    public static void OpenFeedbackBehindGate()
    {
        var ui = PluginManager.Instance?.UI;
        if (ui is null)
        {
            Log.Warning("The feedback form can't be opened: the plugin layer is not started.");
            return;
        }
        ui.ShowParentalDialog(passed =>
        {
            if (passed) ScreenManager.SetScreen(ScreenManager.LoadScreen<FeedbackForm>(Feedback));
        }, delayExitPopup: false);
    }
}
