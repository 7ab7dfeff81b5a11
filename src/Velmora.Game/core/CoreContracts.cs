using System.Collections;
using System.Text.Json.Nodes;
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

    /// <summary>The fingers on the scene now (0 when the scene takes no touches).</summary>
    int TouchCount { get; }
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
