using Velmora.Engine.Core;

namespace Velmora.Game.Services;

/// <summary>
/// The plugin layer's UI entry: alert dialogs, the rate-us screen, the parental gate in front of outside links and the
/// consent dialog. Dialogs and gates are shown by the native plugin (<see cref="NativePluginManager"/>).
/// </summary>
public sealed class UIManager
{
    /// <summary>The calls into the native dialogs plugin.</summary>
    public readonly AndroidUI ui = new();

    /// <summary>An alert with the title, the message and the buttons in order; <paramref name="handler"/> receives the
    /// index of the tapped button. With no buttons the error is logged and nothing is shown.</summary>
    public void showDialog(string title, string message, IReadOnlyList<string>? buttons, Action<int>? handler)
    {
        if (buttons is null || buttons.Count == 0)
        {
            Log.Error("Alert requires at least 1 button");
            return;
        }
        var strings = new string[buttons.Count + 2];
        strings[0] = title ?? "";
        strings[1] = message ?? "";
        for (int i = 0; i < buttons.Count; i++) strings[i + 2] = buttons[i] ?? "";

        // A finger still on a button (a long press that opened this) must not click it when lifted over the dialog.
        if (EngineRuntime.Current is { } runtime && runtime.TryGetSystem<Velmora.Engine.UI.UISystem>(out var uiSystem)) uiSystem!.EndAllPresses();
        ui.showDialog(strings, handler);
    }

    public void SendEmail(string body, string subject, string sendTo) => ui.sendEmail(body, subject, sendTo);

    /// <summary>Does nothing; <paramref name="handler"/> is never called.</summary>
    public void showConsentDialog(Action<string>? handler) { }

    /// <summary>Shows the parental gate; <paramref name="handler"/> is called once, with true when an adult passed it and
    /// false when it was closed. Callers act only on true.</summary>
    public void ShowParentalDialog(Action<bool> handler, bool delayExitPopup)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var host = NativePluginManager.PluginInstance;
        if (host is null) return;
        bool answered = false;
        host.ShowParentalGate(delayExitPopup, passed =>
        {
            if (answered) return;
            answered = true;
            handler(passed);
        });
    }

    /// <summary>
    /// Opens an outside address once an adult has passed the parental gate; <paramref name="done"/> (optional) hears
    /// whether it was opened. The only way to the address opener.
    /// </summary>
    public void OpenLinkAfterParentalGate(string url, Action<bool>? done = null, bool delayExitPopup = false)
    {
        ShowParentalDialog(passed =>
        {
            bool opened = passed && Opener().Open(url);
            done?.Invoke(opened);
        }, delayExitPopup);
    }

    /// <summary>Opens the rate-us screen with <paramref name="handler"/> attached and marks the prompt as shown for this run.</summary>
    public void ShowRateUsWithFeedback(Action<bool> handler)
    {
        var links = EngineRuntime.Current?.GetService<IPluginCoreLinks>();
        if (links is null)
        {
            Log.Warning("The rate-us screen cannot be shown: the application core is not linked");
            return;
        }
        if (!links.ShowRateUsScreen(handler)) Log.Warning("The rate-us screen could not be shown");
        links.IsRateUsDialogPopped = true;
    }

    private static UrlOpener Opener()
    {
        var runtime = EngineRuntime.Current;
        var opener = runtime?.GetService<UrlOpener>();
        if (opener is null)
        {
            opener = new UrlOpener();
            runtime?.SetService(opener);
        }
        return opener;
    }
}

/// <summary>The answer of one alert: maps the tapped text back to the index of the button.</summary>
public sealed class DialogCallback
{
    private readonly Action<int>? intHandler;
    private readonly Action<string>? strHandler;
    private readonly string[]? buttons;

    /// <param name="buttons">The strings shown, title and message first.</param>
    public DialogCallback(string[]? buttons, Action<int>? intHandlerIn)
    {
        this.buttons = buttons;
        intHandler = intHandlerIn;
    }

    public DialogCallback(Action<string>? strHandler)
    {
        this.strHandler = strHandler;
    }

    /// <summary>
    /// A text handler gets the tapped text. An index handler gets the position of the first entry equal to it, minus 2
    /// (the title and the message come first): buttons answer 0, 1, ...; the title's text -2, the message's -1, a text
    /// that is in no entry -3.
    /// </summary>
    public void onButtonTapped(string btn)
    {
        Log.Info("Button tapped: " + btn);
        if (strHandler is not null)
        {
            strHandler(btn);
            return;
        }
        if (intHandler is null || buttons is null || buttons.Length == 0) return;
        intHandler(Array.IndexOf(buttons, btn) - 2);
    }
}
