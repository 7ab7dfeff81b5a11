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
    public const string RateUs = CorePluginLinks.RateUsScreen;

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

    /// <summary>
    /// Opens the app's store page (the per-user plugin configuration's address) once an adult has passed the gate; with
    /// no address configured the pass is logged and nothing opens.
    /// </summary>
    public static void OpenStorePageBehindGate()
    {
        var ui = PluginManager.Instance?.UI;
        if (ui is null)
        {
            Log.Warning("The store page can't be opened: the plugin layer is not started.");
            return;
        }
        var url = PluginConfig.Current.AppStoreUrl;
        if (url.Length == 0)
        {
            ui.ShowParentalDialog(passed =>
            {
                if (passed) Log.Warning($"No store page is configured ({PluginConfig.AppStoreUrlKey} in the per-user {PluginConfig.FileName}); nothing opens.");
            }, delayExitPopup: false);
            return;
        }
        ui.OpenLinkAfterParentalGate(url);
    }

    /// <summary>
    /// The rate-us screen opened by hand (the settings, the map): its answer goes to a handler that does nothing, the
    /// run's flag is set so no automatic prompt follows, and the event names the caller.
    /// </summary>
    public static void ShowRateUsByHand(string calledFrom)
    {
        new CorePluginLinks().ShowRateUsScreen(static _ => { });
        if (GameManager.Existing is { } manager) manager.isRateUsDialogPopped = true;
        new AnalyticsManager.Builder(EventName.RateUs).Add(ParameterName.Category_01, calledFrom).Send();
    }
}
