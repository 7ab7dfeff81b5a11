namespace Velmora.Engine.Core;

/// <summary>
/// The frame clock. "Now" (<see cref="Time"/>) is constant during a frame. With a fixed step the time is
/// frame count × step (a product, never a running sum), so headless runs are exact.
/// </summary>
public sealed class FrameClock
{
    public const float HeadlessStep = 1f / 60f;
    public const float MinStep = 1f / 240f;
    public const float MaxStep = 0.1f;

    /// <summary>Fixed frame time, or null when the host measures it.</summary>
    public float? FixedStep { get; set; } = HeadlessStep;

    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;

    /// <summary>Seconds between fixed steps (50 Hz).</summary>
    public float FixedDeltaTime { get; set; } = 1f / 50f;

    /// <summary>Starts a new frame. <paramref name="measured"/> is the host's wall time since the previous frame.</summary>
    internal void BeginFrame(float measured)
    {
        FrameCount++;
        if (FixedStep is float step)
        {
            DeltaTime = step;
            TimeAsDouble = FrameCount * (double)step;
        }
        else
        {
            DeltaTime = Math.Clamp(measured, MinStep, MaxStep);
            TimeAsDouble += DeltaTime;
        }
    }
}

/// <summary>The wall clock, injectable so tests can fix the date.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    DateTime Now { get; }
    long UnixTimeSeconds => new DateTimeOffset(UtcNow).ToUnixTimeSeconds();
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}

public sealed class FixedWallClock : IWallClock
{
    public FixedWallClock(DateTime utc) { UtcNow = DateTime.SpecifyKind(utc, DateTimeKind.Utc); }
    public DateTime UtcNow { get; set; }
    public DateTime Now => UtcNow.ToLocalTime();
}
