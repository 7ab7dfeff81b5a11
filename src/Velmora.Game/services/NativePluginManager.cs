using Velmora.Engine.Core;

namespace Velmora.Game.Services;

/// <summary>
/// The handles of the native dialogs plugin: on the desktop the runtime's <see cref="INativeDialogHost"/> stands for both
/// the plugin's class and its object. Obtained on first use and kept for the run (per runtime); the first use also
/// attaches the host to the game window, once, as the plugin is handed the app's activity.
/// </summary>
public static class NativePluginManager
{
    public const string packageName = "com.tavro.bridge";
    public const string pluginName = "com.tavro.bridge.TavroPlugin";

    private sealed class Handles
    {
        public INativeDialogHost? pluginClass;
    }

    /// <summary>The plugin's class: the host, attached on first use; none (logged) while the runtime has no host.</summary>
    public static INativeDialogHost? PluginClass
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime is null) return null;
            var handles = runtime.GetService<Handles>();
            if (handles is null)
            {
                handles = new Handles();
                runtime.SetService(handles);
            }
            if (handles.pluginClass is null)
            {
                var host = runtime.GetService<INativeDialogHost>();
                if (host is null)
                {
                    Log.Warning("No dialog host; the dialog is not shown");
                    return null;
                }
                handles.pluginClass = host;
                host.Attach();
            }
            return handles.pluginClass;
        }
    }

    /// <summary>The plugin object: the same kept host.</summary>
    public static INativeDialogHost? PluginInstance => PluginClass;
}

/// <summary>The plugin layer's calls into the native dialogs plugin; one instance, owned by <see cref="UIManager"/>.</summary>
public sealed class AndroidUI
{
    /// <summary>An alert of [title, message, buttons...]; <paramref name="handler"/> hears the tapped button's index.</summary>
    public void showDialog(string[] strings, Action<int>? handler) =>
        NativePluginManager.PluginInstance?.ShowDialog(strings, new DialogCallback(strings, handler).onButtonTapped);

    /// <summary>The plugin's own parental dialog, answered with the tapped text.</summary>
    public void showParentalDialog(string[] strings, Action<string>? handler) =>
        NativePluginManager.PluginInstance?.ShowDialog(strings, new DialogCallback(handler).onButtonTapped);

    public void sendEmail(string body, string subject, string sendTo)
    {
        Log.Info("sendEmail android ui");
        NativePluginManager.PluginInstance?.SendEmail(body, subject, sendTo);
    }
}

/// <summary>The consent dialog's marker component: no behaviour of its own.</summary>
public sealed class ConsentDialog : Velmora.Engine.Scene.Component { }
