using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests;

/// <summary>
/// A headless runtime with its own temporary folders: the storage folder, the packaged storage folder and the built-in
/// resources, plus an in-memory settings store and an empty active scene "Main". The storage locations and the settings are services of this runtime, so
/// test classes running in parallel never share them. Make it inside the test method (the runtime is current on the
/// thread that made it).
/// </summary>
internal sealed class TestGame : IDisposable
{
    public TestGame()
    {
        Root = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Host = new HeadlessHost();
        Settings = new MemorySettingsStore();
        Runtime.SetService<ISettingsStore>(Settings);
        External = new FileStore(Path.Combine(Root, "user", "Storage"));
        StorageManager.Configure(External, PackagedFolder, ResourcesFolder, Runtime);
        Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        Runtime.Scenes.LoadNow("Main");
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public CaptureLogSink Log => Host.LogCapture;
    public MemorySettingsStore Settings { get; }
    public FileStore External { get; }
    public string Root { get; }
    public string StorageFolder => External.Root;
    public string PackagedFolder => Path.Combine(Root, "data", "Storage");
    public string ResourcesFolder => Path.Combine(Root, "data", "Resources");

    /// <summary>Writes a file under one of the folders, making its parents.</summary>
    public static void Put(string folder, string name, string text)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Files of kinds other than regular files and folders, made the way a user's system would make them.</summary>
internal static class SpecialFiles
{
    public static void MakeFifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"mkfifo failed for {path}");
    }
}

/// <summary>
/// Bounds for waits on work that other threads finish (web requests, background reads): long enough that only a hang
/// reaches them on a heavily loaded machine. A wait ends as soon as its condition holds, so a bound costs nothing.
/// </summary>
internal static class Patience
{
    public static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    /// <summary>A web client for a test's loopback server whose time-out only a hang reaches (a loaded machine may take
    /// longer than the usual 15 s to answer a loopback request).</summary>
    public static HttpWebClient WebClient(EngineRuntime runtime)
    {
        var client = new HttpWebClient(runtime.Dispatcher, Hang);
        runtime.SetService<IWebClient>(client);
        return client;
    }
}
