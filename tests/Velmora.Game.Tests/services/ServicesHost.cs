using System.Diagnostics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

/// <summary>A headless runtime with the plugin layer's backends registered as scripted or in-memory stand-ins.</summary>
internal sealed class ServicesHost : IDisposable
{
    public ServicesHost(IAnalyticsBackend? analytics = null, IRemoteConfigBackend? remote = null)
    {
        Host = new HeadlessHost();
        Analytics = analytics ?? Recording;
        Remote = remote ?? Scripted;
        Runtime.SetService<IAnalyticsBackend>(Analytics);
        Runtime.SetService<IRemoteConfigBackend>(Remote);
        Runtime.SetService<ISettingsStore>(Settings);
        Runtime.SetService<IPlatformInfo>(Platform);
        Runtime.SetService<INativeDialogHost>(Dialogs);
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public RecordingAnalyticsBackend Recording { get; } = new();
    public ScriptedRemoteConfigBackend Scripted { get; } = new();
    public IAnalyticsBackend Analytics { get; }
    public IRemoteConfigBackend Remote { get; }
    public MemorySettingsStore Settings { get; } = new();
    public FixedPlatformInfo Platform { get; } = new() { AppVersion = "1.0.0" };
    public ScriptedDialogHost Dialogs { get; } = new();

    public CaptureLogSink LogCapture => Host.LogCapture;

    /// <summary>The info lines logged so far, in order.</summary>
    public List<string> Infos => LogCapture.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToList();

    /// <summary>Starts the plugin layer the way the application manager does, on an object of its own.</summary>
    public PluginManager Start(AnalyticsManager? analytics = null, string? table = null)
    {
        var obj = new SceneObject("GameManager");
        var host = obj.AddComponent<HostComponent>();
        var resources = obj.AddComponent<PluginResources>();
        resources.Localization = () => table;
        var root = new PluginManager(analytics);
        root.Init(host, resources);
        return root;
    }

    /// <summary>Runs frames while work is posted to the main thread, until the condition holds; false after the timeout.</summary>
    public bool PumpUntil(Func<bool> condition) // the bound only stops a hang: a busy machine starts the background work late
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience.Hang) return false;
            if (Runtime.Dispatcher.PendingCount > 0) Host.Step();
            else Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose() => Host.Dispose();

    private sealed class HostComponent : Component { }
}

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
