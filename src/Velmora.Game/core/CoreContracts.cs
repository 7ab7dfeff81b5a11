using System.Collections;
using System.Text.Json.Nodes;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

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
    void SetUpScreenShotCamera(Scene.InteractiveSystem sceneRuntime);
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
