using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Particles;

public enum ParticleStopAction
{
    None,
    /// <summary>The object is destroyed once the effect has finished: stopped, or past its duration when not looping.</summary>
    DestroyWhenFinished,
}

/// <summary>
/// A particle effect's control surface. This version keeps the control state only (it simulates and draws no particles yet), so
/// headless runs and tests read what the game asked for: playing or not, emissions, colour, size, rate and speed.
/// <para>
/// <see cref="Play"/> starts from time 0 and emits; <see cref="Time"/> advances by delta time × <see cref="SimulationSpeed"/>
/// while the object is active. A non-looping effect finishes at <see cref="Duration"/>; <see cref="Stop"/> finishes it at once.
/// With <see cref="ParticleStopAction.DestroyWhenFinished"/> a finished effect destroys its object (at the frame's destroy flush).
/// <see cref="PlayOnCreate"/> (on by default) plays the effect whenever it becomes active.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component
{
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnCreate { get; set; } = true;
    public ParticleStopAction StopAction { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public float StartSize { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public float SimulationSpeed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    /// <summary>Seconds of effect time since the last <see cref="Play"/>.</summary>
    public float Time { get; private set; }
    /// <summary>Particles asked for through <see cref="Emit"/> since the last clear.</summary>
    public int EmittedCount { get; private set; }
    /// <summary>How many times the effect was cleared (by <see cref="Clear"/> or a clearing <see cref="Stop"/>).</summary>
    public int ClearCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        IsEmitting = true;
        Time = 0f;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the particles still alive vanish too.</summary>
    public void Stop(bool clear = false)
    {
        if (clear) Clear();
        bool was = IsPlaying;
        IsPlaying = false;
        IsEmitting = false;
        if (was) Finished();
    }

    public void Clear()
    {
        EmittedCount = 0;
        ClearCount++;
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        if (count > 0) EmittedCount += count;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnCreate) Play();
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying) return;
        Time += Runtime.Time.DeltaTime * Math.Max(0f, SimulationSpeed);
        if (!Loop && Time >= Duration - 1e-6f)
        {
            IsPlaying = false;
            IsEmitting = false;
            Finished();
        }
    }

    private void Finished()
    {
        if (StopAction == ParticleStopAction.DestroyWhenFinished && Alive) Destroy(Object);
    }
}
