using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// What the scene code needs from the application around it: whether a scene change runs, the runtime of the scene being
/// shown, sound and music, the back button and the tutorial flag. The application registers its implementation on the
/// runtime (<c>runtime.SetService&lt;ISceneHost&gt;(...)</c>); without one, <see cref="SceneHost.Default"/> answers: no change
/// runs, no current scene, no tutorial, and sounds and buttons do nothing.
/// </summary>
public interface ISceneHost
{
    /// <summary>A scene change is running (moves and falls then complete at once).</summary>
    bool IsSceneLoading { get; }

    /// <summary>The runtime of the scene being shown, for entities that are not linked to one.</summary>
    InteractiveSystem? CurrentSystem { get; }

    /// <summary>The scripted tutorial runs.</summary>
    bool IsTutorialModeActive { get; }

    /// <summary>Clears the sound player's clip cache when a scene's runtime is created.</summary>
    void InitSound();

    /// <summary>Plays a sound effect by sound id.</summary>
    void PlaySound(string soundId, float volume);

    /// <summary>Makes the scene's own audio source its music player.</summary>
    void SetSceneAudioPlayer(AudioSource source);

    /// <summary>The clip of a sound id, or none.</summary>
    AudioClip? GetAudioClip(string soundId);

    /// <summary>Cross-fades the scene music to <paramref name="clip"/> over <paramref name="seconds"/>.</summary>
    void ChangeBgAudio(AudioClip? clip, float seconds);

    /// <summary>Cross-fades the scene music back to the scene's own clip.</summary>
    void ResetSceneAudioToDefault(float seconds);

    /// <summary>Shows or hides the back button at once.</summary>
    void ShowBackButton(bool show);

    /// <summary>Slides the back button in (Visible) or out.</summary>
    void ToggleBackButtonVisibility(State state);
}

public static class SceneHost
{
    /// <summary>The host registered on the runtime; without one, the default (registered then, so it is made once).</summary>
    public static ISceneHost Of(EngineRuntime runtime)
    {
        var host = runtime.GetService<ISceneHost>();
        if (host is not null) return host;
        host = new DefaultHost();
        runtime.SetService(host);
        return host;
    }

    /// <summary>The host of the runtime current on this thread.</summary>
    public static ISceneHost Current =>
        EngineRuntime.Current is { } r ? Of(r) : throw new InvalidOperationException("No runtime is current on this thread.");

    /// <summary>A host with nothing behind it, for a runtime that registers none.</summary>
    public static ISceneHost Default(EngineRuntime runtime) => new DefaultHost();

    private sealed class DefaultHost : ISceneHost
    {
        public bool IsSceneLoading => false;
        public InteractiveSystem? CurrentSystem => null;
        public bool IsTutorialModeActive => false;

        public void InitSound() { }
        public void PlaySound(string soundId, float volume) { }
        public void SetSceneAudioPlayer(AudioSource source) { }
        public AudioClip? GetAudioClip(string soundId) => null;
        public void ChangeBgAudio(AudioClip? clip, float seconds) { }
        public void ResetSceneAudioToDefault(float seconds) { }
        public void ShowBackButton(bool show) { }
        public void ToggleBackButtonVisibility(State state) { }
    }
}
