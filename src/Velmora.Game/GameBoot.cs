using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game;

/// <summary>
/// Start-up shared by the window and the headless end-to-end runs: the per-user folders (the storage folder among them),
/// the log file, the settings store, the analytics log, the in-game dialogs, the packaged bundles (so their scenes can be
/// opened by name) and the first scene of the build.
/// </summary>
public static class GameBoot
{
    public const string LogFileName = "velmora.log";
    public const string SettingsFileName = "settings.json";
    public const string SceneOption = "--scene";
    public const string StartSceneVariable = "VELMORA_START_SCENE";

    /// <summary>Reads the project settings from the packaged data folder, or the defaults when it has none.</summary>
    public static ProjectSettings LoadProject(DataFolders folders) =>
        folders.Packaged is string packaged ? ProjectSettingsLoader.Load(packaged) : new ProjectSettings();

    public static void Configure(EngineRuntime runtime, DataFolders folders)
    {
        Directory.CreateDirectory(folders.UserData);
        var log = new FileLogSink(Path.Combine(folders.Logs, LogFileName), runtime.Logger);
        runtime.Logger.AddOutput(log);
        runtime.SetService(folders);
        var storage = StorageLocations.FromDataFolders(folders);
        storage.Writable = TryCreateStorageFolder(storage.External.Root);
        runtime.SetService(storage);
        if (storage.Writable) SweepTemporaryFiles(folders, storage, ProcessStartUtc());
        runtime.SetService<ISettingsStore>(new FileSettingsStore(Path.Combine(folders.UserData, SettingsFileName)));
        var analytics = new LocalAnalyticsBackend(folders.Logs);
        runtime.SetService<IAnalyticsBackend>(analytics);
        // The writers never hold a frame up; on background and quit they are waited for, so a clean exit loses nothing.
        runtime.Backgrounded += () => { analytics.Flush(); log.Flush(); };
        runtime.Quitting += () => { analytics.Flush(); log.Flush(); };
        runtime.Disposing += () =>
        {
            analytics.Dispose();
            runtime.Logger.RemoveSink(log);
            log.Dispose();
        };
        runtime.SetService<IPlatformInfo>(new DesktopPlatformInfo());
        runtime.SetService<IRandom>(new SeededRandom());
        runtime.SetService<IRemoteConfigBackend>(new LocalRemoteConfigBackend(folders.UserData));
        runtime.SetService<INativeDialogHost>(new DesktopDialogHost(runtime));

        var assets = runtime.GetSystem<AssetDatabase>();
        VideoFrames.Register(assets);
        if (folders.Packaged is string packaged) assets.DataFolder = packaged;
        else Log.Error("The packaged data folder was not found: the game has no content.");
        foreach (var name in runtime.Project.Bundles)
        {
            if (assets.Open(name) is null) Log.Error($"Failed to load assetbundle {name}");
        }
    }

    /// <summary>Creates the storage folder; false (logged, nothing touched) when it cannot be made, e.g. when a file of
    /// the user's already has its name: the game then runs without saving.</summary>
    private static bool TryCreateStorageFolder(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The storage folder {path} cannot be used ({ex.Message}); the game runs without saving and leaves whatever is there as it is");
            return false;
        }
    }

    /// <summary>Removes the temporary files that writes interrupted before this process started left in the storage
    /// folder and beside the settings file; logged as a count.</summary>
    internal static int SweepTemporaryFiles(DataFolders folders, StorageLocations storage, DateTime processStartUtc)
    {
        int removed = storage.External.RemoveStaleTemporaryFiles(processStartUtc)
                      + AtomicFile.RemoveStale(folders.UserData, processStartUtc, recursive: false);
        if (removed > 0) Log.Info($"Removed {removed} temporary file(s) left by interrupted writes");
        return removed;
    }

    private static DateTime ProcessStartUtc()
    {
        try { return System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.UtcNow;
        }
    }

    /// <summary>
    /// The scene to open in place of build index 0, if one is named (a test and showcase aid), first match wins: the
    /// environment variable <c>VELMORA_START_SCENE</c>; the command-line option <c>--scene &lt;name&gt;</c>. Null when none is.
    /// </summary>
    public static string? StartScene(string[] args, Func<string, string?> environment)
    {
        var fromEnv = environment(StartSceneVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv)) return fromEnv.Trim();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != SceneOption) continue;
            if (i + 1 < args.Length && !string.IsNullOrWhiteSpace(args[i + 1])) return args[i + 1].Trim();
            Log.Warning($"{SceneOption} needs a scene name after it; ignored");
        }
        return null;
    }

    public static string? StartScene(string[] args) => StartScene(args, Environment.GetEnvironmentVariable);

    /// <summary>The template of the managers and the UI canvas that live across scenes.</summary>
    public const string PersistentRootPath = "templates/core/persistent_root";

    /// <summary>
    /// Opens the named scene when one is given and registered (an unknown name is logged and build index 0 opens instead),
    /// else build index 0 (the splash) as the engine does at start-up. The persistent root is made in that first scene
    /// (once: it keeps itself across scene changes), so any scene can be the first.
    /// </summary>
    public static bool OpenFirstScene(EngineRuntime runtime, string? sceneName = null)
    {
        string? first = null;
        if (sceneName is not null)
        {
            if (runtime.Scenes.IsRegistered(sceneName)) first = sceneName;
            else Log.Error($"The start scene '{sceneName}' is not in any loaded bundle; opening the first scene of the build instead.");
        }
        if (first is null)
        {
            var build = runtime.Scenes.BuildList;
            if (build.Count == 0)
            {
                Log.Error("The build list is empty: there is no scene to open.");
                return false;
            }
            first = build[0];
        }
        if (runtime.Scenes.LoadNow(first) is null) return false;
        MakePersistentRoot(runtime);
        SetUpFirstScene(runtime);
        return true;
    }

    /// <summary>
    /// A scene opened first came through no scene change, so its runtime (if it has one) is set up here as a change would
    /// set it up: its objects link, its documents load and a map's items find their map. A scene with a packaged room
    /// document of its name opens as that room in play mode (as its start-screen tile opens it); any other with an empty
    /// configuration.
    /// </summary>
    private static void SetUpFirstScene(EngineRuntime runtime)
    {
        var loader = SceneBuilder.Instance;
        var scene = runtime.Scenes.ActiveScene;
        if (loader is null || scene is null) return;
        var system = runtime.FindAll<InteractiveSystem>().FirstOrDefault(s => s.Object.Scene == scene);
        if (system is null) return;
        loader.SceneDelegate.iSystem = system;
        var config = StorageManager.IsFileExist(Velmora.Game.Worlds.TownType.PremadeTown + scene.Name + ".json") ? StartSceneMenu.RoomConfig(scene.Name) : new JsonObject();
        loader.StartSequence(SetUpWhenBundlesAreIn(loader, config));
    }

    /// <summary>The document's records name templates of the bundles, which load after the first scene opens: the set-up
    /// waits for them, as a scene change does behind its loading screen.</summary>
    private static System.Collections.IEnumerator SetUpWhenBundlesAreIn(SceneBuilder loader, JsonObject config)
    {
        while (AssetLoader.instance is { AllBundlesLoaded: false }) yield return null;
        yield return GuardedSteps.Run(loader.SceneDelegate.OnSceneLoaded(config), "scene set-up");
    }

    /// <summary>Makes the persistent root unless an application manager already exists; false when it can't be made.</summary>
    public static bool MakePersistentRoot(EngineRuntime runtime)
    {
        if (GameManager.Existing is not null) return true;
        var template = runtime.GetSystem<AssetDatabase>().Load<Template>(PersistentRootPath);
        if (template is null)
        {
            Log.Error($"The persistent root's template '{PersistentRootPath}' is missing; the game runs without its managers.");
            return false;
        }
        Instantiation.Instantiate(template);
        return true;
    }

    /// <summary>The packaged UI font, if the fonts bundle holds one.</summary>
    public static byte[]? LoadFont(EngineRuntime runtime, string path = "fonts/comfortaa_bold") =>
        runtime.GetSystem<AssetDatabase>().Load<FontAsset>(path)?.Data;
}
