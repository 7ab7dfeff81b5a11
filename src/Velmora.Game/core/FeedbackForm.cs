using System.Collections;
using System.Globalization;
using System.Text;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>
/// The feedback form, registered as "Feedback": the parent's message with a report of the app and the device appended,
/// posted as the one form field "message" to the configured endpoint. The screen closes at once; the request runs on the
/// application manager and only logs its outcome. With no endpoint configured nothing is sent.
/// </summary>
public class FeedbackForm : UIScreen
{
    public const string MessageField = "message";

    public TextInputField? feedback;
    public Button? send;

    public override void Init() { }
    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    public void Close() => OnBack();

    public override bool OnBack()
    {
        ScreenManager.SetScreen(null);
        return true;
    }

    public void Send()
    {
        var typed = feedback?.Text;
        if (string.IsNullOrEmpty(typed))
        {
            Log.Info("***** feedback is empty *****");
            OnBack();
            return;
        }
        var message = BuildMessage(typed, Runtime.GetService<IPlatformInfo>() ?? new DesktopPlatformInfo());
        var endpoint = PluginConfig.Current.FeedbackUrl;
        if (endpoint is null)
        {
            Log.Info("Feedback is off: no feedback endpoint is configured; nothing is sent.");
            OnBack();
            return;
        }
        var fields = new[] { new KeyValuePair<string, string>(MessageField, message) };
        OnBack();
        GameManager.Instance.StartSequence(Request(() => WebAccess.Client.PostForm(endpoint.AbsoluteUri, fields)));
    }

    /// <summary>Sends the prepared request, waits for it and logs the outcome; no retry, nothing stored.</summary>
    public static IEnumerator Request(Func<WebRequest> www)
    {
        var request = www();
        yield return request;
        Log.Info(request.Ok ? "Form upload complete!" : request.Error);
    }

    /// <summary>The typed text, three line feeds, then the report's nine lines joined by single line feeds.</summary>
    public static string BuildMessage(string typed, IPlatformInfo p)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(typed);
        sb.Append("\n\n\n").Append("App Name - ").Append(p.ProductName);
        sb.Append('\n').Append("App version - ").Append(p.AppVersion);
        sb.Append('\n').Append("Device Model - ").Append(p.DeviceModel);
        sb.Append('\n').Append("Device Type - ").Append(p.DeviceType);
        sb.Append('\n').Append("Operating System - ").Append(p.OperatingSystem);
        sb.Append('\n').Append("System Memory Size - ").Append(p.SystemMemoryMB.ToString(c)).Append(" MB");
        sb.Append('\n').Append("Processor Type - ").Append(p.ProcessorType);
        sb.Append('\n').Append("Graphics Device Name - ").Append(p.GraphicsDeviceName);
        sb.Append('\n').Append("Graphics Memory Size - ").Append(p.GraphicsMemoryMB.ToString(c)).Append(" MB");
        return sb.ToString();
    }
}

/// <summary>The runtime's HTTP client: its <see cref="IWebClient"/> service, made on first use when none is set.</summary>
public static class WebAccess
{
    public static IWebClient Client
    {
        get
        {
            var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("No runtime is current.");
            if (runtime.GetService<IWebClient>() is { } client) return client;
            var made = new HttpWebClient(runtime.Dispatcher);
            runtime.SetService<IWebClient>(made);
            return made;
        }
    }
}
