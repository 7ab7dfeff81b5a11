using Velmora.Engine.Audio;
using Velmora.Engine.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// What the scene code needs from the application around it: whether a scene change runs, the runtime of the scene being
/// shown and sound. The application registers its implementation on the runtime
/// (<c>runtime.SetService&lt;ISceneHost&gt;(...)</c>); without one, <see cref="SceneHost.Default"/> answers: no change runs,
/// no current scene, and sounds are silent.
/// </summary>
public interface ISceneHost
{
    /// <summary>A scene change is running (moves and falls then complete at once).</summary>
    bool IsSceneLoading { get; }

    /// <summary>The runtime of the scene being shown, for entities that are not linked to one.</summary>
    InteractiveSystem? CurrentSystem { get; }

    /// <summary>Clears the sound player's clip cache when a scene's runtime is created.</summary>
    void InitSound();

    /// <summary>Plays a sound effect by sound id.</summary>
    void PlaySound(string soundId, float volume);

    /// <summary>Makes the scene's own audio source its music player.</summary>
    void SetSceneAudioPlayer(AudioSource source);

    /// <summary>The loaded clip of a sound id, for objects that play through their own audio source; none when unknown.</summary>
    Velmora.Engine.Content.AudioClip? GetAudioClip(string soundId) => null;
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

        public void InitSound() { }
        public void PlaySound(string soundId, float volume) { }
        public void SetSceneAudioPlayer(AudioSource source) { }
    }
}
