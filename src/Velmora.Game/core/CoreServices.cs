using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// The scene runtime of one scene as the scene change drives it. The change runs its load and unload step sequences,
/// sends its analytics when a game scene is left and asks it about the back key; the music source is the audio source on
/// its object.
/// </summary>
public interface ISceneRuntime
{
    /// <summary>The runtime's own object (components provide it).</summary>
    SceneObject Object { get; }

    /// <summary>Runs when the scene has opened and is active, with the configuration it was opened with.</summary>
    IEnumerator OnSceneLoaded(JsonObject config);

    /// <summary>Runs before the scene is unloaded; the scene saves itself here.</summary>
    IEnumerator OnSceneUnload();

    void SendAnalyticsEvents();

    /// <summary>True when an object of the scene took the back key.</summary>
    bool OnBackButton();
}

/// <summary>An audio player as the core drives it: the effect player and the scene music.</summary>
public interface ISoundSource
{
    /// <summary>A disabled player plays nothing.</summary>
    bool Enabled { get; set; }
    float Volume { get; set; }
    AudioClip? Clip { get; set; }
    bool IsPlaying { get; }

    /// <summary>Plays <see cref="Clip"/> from its start.</summary>
    void Play();

    /// <summary>Stops the clip and every one-shot still sounding.</summary>
    void Stop();

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> times the player's volume.</summary>
    void PlayOneShot(AudioClip clip, float volumeScale);
}

/// <summary>The loading screen's animation state machine as the scene change uses it.</summary>
public interface IAnimationTriggers
{
    void SetTrigger(string name);

    /// <summary>Plays a state by name at once.</summary>
    void Play(string stateName);
}

/// <summary>A video player as the splash uses it: it plays into a texture and reports the end of the clip.</summary>
public interface IVideoPlayback
{
    /// <summary>Raised once when the clip has reached its end (or could not be played at all).</summary>
    event Action<IVideoPlayback>? EndReached;

    /// <summary>Starts the clip; false when there is no clip or it cannot be prepared.</summary>
    bool Play();

    void Stop();
}

/// <summary>An authored object tree from which copies are made.</summary>
public abstract class ObjectTemplate
{
    public abstract string Name { get; }

    /// <summary>A new copy under <paramref name="parent"/> (a root of the scene for new objects when none), keeping the
    /// template's local values.</summary>
    public abstract SceneObject Instantiate(SceneObject? parent);

    /// <summary>A new copy at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Instantiate(parent);
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>A template whose copies are built by code; every copy is built under construction so that its created
    /// hooks run once the whole tree (and its fields) stand.</summary>
    public static ObjectTemplate FromCode(string name, Func<SceneObject?, SceneObject> build) => new CodeTemplate(name, build);

    private sealed class CodeTemplate(string name, Func<SceneObject?, SceneObject> build) : ObjectTemplate
    {
        public override string Name => name;

        public override SceneObject Instantiate(SceneObject? parent)
        {
            var runtime = parent?.Runtime ?? EngineRuntime.Current
                ?? throw new InvalidOperationException("No runtime is current on this thread.");
            SceneObject copy;
            runtime.BeginConstruction();
            try { copy = build(parent); }
            finally { runtime.EndConstruction(); }
            runtime.RunCreationHooks(copy);
            return copy;
        }
    }
}

/// <summary>
/// The asset lookups the core makes (sound clips by path, screen templates by GUID) and the start-up state of the asset
/// bundles. The asset loader answers them; a runtime may carry its own source as a service (tests do).
/// </summary>
public interface ICoreAssetSource
{
    /// <summary>True once every required bundle has been tried and the asset tables are merged.</summary>
    bool AllBundlesLoaded { get; }

    AudioClip? LoadAudioClipByPath(string path);

    /// <summary>The template stored under <paramref name="guid"/>, or none.</summary>
    ObjectTemplate? LoadTemplateByGuid(string guid);

    /// <summary>Starts opening the bundles (the loader on the scene loader's object does this once).</summary>
    void Init(SceneObject loaderObject);
}

/// <summary>The calls the core makes into the platform services (analytics, localization, dialogs, rate-us, ads).</summary>
public interface ICorePlatformServices
{
    void InitPlugins(Component host, Component? resources);
    void SendEvent(string eventName, string parameterName, string value);
    string GetText(string key, string defaultValue);
    void ShowDialog(string title, string message, string[] buttons, Action<int> handler);
    void ShowConsentDialog();

    /// <summary>True while the rate-us module exists.</summary>
    bool HasRateModule { get; }
    void StopRateTimer();
    void TryShowRateDialog();
    void ShowBannerAd();

    /// <summary>Sets the global listener volume (0 silences every sound).</summary>
    void SetListenerVolume(float volume);
}

/// <summary>Where the core finds its assets and platform services: the services registered with the current runtime,
/// else quiet defaults (no assets, every service call a no-op).</summary>
public static class CoreServices
{
    private static readonly NoAssets noAssets = new();
    private static readonly NoPlatform noPlatform = new();

    public static ICoreAssetSource Assets => EngineRuntime.Current?.GetService<ICoreAssetSource>() ?? noAssets;

    public static ICorePlatformServices Platform => EngineRuntime.Current?.GetService<ICorePlatformServices>() ?? noPlatform;

    private sealed class NoAssets : ICoreAssetSource
    {
        public bool AllBundlesLoaded => true;
        public AudioClip? LoadAudioClipByPath(string path) => null;
        public ObjectTemplate? LoadTemplateByGuid(string guid) => null;
        public void Init(SceneObject loaderObject) { }
    }

    private sealed class NoPlatform : ICorePlatformServices
    {
        public void InitPlugins(Component host, Component? resources) { }
        public void SendEvent(string eventName, string parameterName, string value) { }
        public string GetText(string key, string defaultValue) => defaultValue;
        public void ShowDialog(string title, string message, string[] buttons, Action<int> handler) { }
        public void ShowConsentDialog() { }
        public bool HasRateModule => false;
        public void StopRateTimer() { }
        public void TryShowRateDialog() { }
        public void ShowBannerAd() { }
        public void SetListenerVolume(float volume) { }
    }
}

/// <summary>The photo camera and its on-screen button as the application manager and the scene change use them.</summary>
public interface IScreenShotCamera
{
    bool IsButtonShowing { get; }
    void Init();
    void UIUpdate();
    void ToggleButtonVisibility(State state);
    void OnSceneUnload();
    void SetUpScreenShotCamera(ISceneRuntime sceneRuntime);
}

/// <summary>Object helpers shared by the persistent managers.</summary>
internal static class CoreObjects
{
    /// <summary>Keeps the object's root across scene changes (only roots can be kept).</summary>
    public static void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root.Scene is { IsPersistent: true }) return;
        root.Runtime.Scenes.MakePersistent(root);
    }
}
