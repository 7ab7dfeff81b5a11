using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>The global listener volume of the runtime current on this thread (see <see cref="AudioSystem.ListenerVolume"/>).</summary>
public static class AudioListener
{
    /// <summary>0..1, scaling every source: 0 silences the game, 1 plays sources at their own volumes.</summary>
    public static float Volume
    {
        get => System.ListenerVolume;
        set => System.ListenerVolume = value;
    }

    private static AudioSystem System =>
        (EngineRuntime.Current ?? throw new InvalidOperationException("No runtime is current on this thread.")).GetSystem<AudioSystem>();
}
