using Velmora.Engine.Core;

namespace Velmora.Engine.Audio;

/// <summary>
/// A volume fade on one <see cref="AudioSource"/> (see <see cref="AudioSource.FadeVolume"/>). It starts from the volume the source
/// has when the fade is made and advances on the frame clock in the tweens phase. It ends in one of two ways:
/// completed (its end volume is set and its completion callback runs, exactly once) or killed (the volume stays where it is and
/// no callback runs). A step sequence can wait for it: it counts as complete once it has ended either way.
/// </summary>
public sealed class AudioFade : IWaitable
{
    private readonly AudioSystem system;
    private readonly Func<float, float, float, float> ease;
    private Action? onComplete;

    internal AudioFade(AudioSystem system, AudioSource source, float target, float duration,
                       Func<float, float, float, float>? ease, Action? onComplete)
    {
        this.system = system;
        Source = source;
        From = source.Volume;
        To = target;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        this.ease = ease ?? Core.Easing.EaseOutQuad;
        this.onComplete = onComplete;
    }

    public AudioSource Source { get; }
    public float From { get; }
    public float To { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }

    public bool IsRunning { get; private set; } = true;
    /// <summary>True when the fade reached its end or was completed early (its callback has run).</summary>
    public bool WasCompleted { get; private set; }
    public bool IsComplete => !IsRunning;

    /// <summary>Jumps to the end volume and runs the completion callback, if still running.</summary>
    public void Complete()
    {
        if (!IsRunning) return;
        IsRunning = false;
        WasCompleted = true;
        system.FadeEnded();
        if (Source.Alive) Source.Volume = To;
        var cb = onComplete;
        onComplete = null;
        if (cb is null) return;
        try { cb(); }
        catch (Exception ex) { system.Runtime.Logger.Exception(ex, "volume fade callback"); }
    }

    /// <summary>Stops where it is, without the callback.</summary>
    public void Kill()
    {
        if (!IsRunning) return;
        IsRunning = false;
        onComplete = null;
        system.FadeEnded();
    }

    internal void Advance(float deltaTime)
    {
        Elapsed += deltaTime;
        if (Elapsed >= Duration - 1e-6f)
        {
            Complete();
            return;
        }
        Source.Volume = ease(From, To, Elapsed / Duration);
    }

    /// <summary>The default easing of timed value changes.</summary>
}
