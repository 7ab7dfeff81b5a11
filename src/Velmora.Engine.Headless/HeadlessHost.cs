using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Headless;

/// <summary>
/// Runs a runtime with no window, GPU or audio device: a fixed step of exactly 1/60 s, frames stepped by the caller as fast as
/// the machine allows, and every log line captured. It differs from the window host only at the edges (its backends).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly Queue<Action> beforeNextFrame = new();

    public HeadlessHost(ProjectSettings? project = null, IWallClock? wallClock = null)
    {
        Runtime = new EngineRuntime(project, FrameClock.HeadlessStep, wallClock);
        Runtime.Logger.AddCapture(LogCapture);
        if (Environment.GetEnvironmentVariable("VELMORA_TEST_LOG") == "1") Runtime.Logger.AddOutput(new ConsoleLogSink());
        Audio = new RecordingAudioBackend(Runtime.Time);
        Runtime.SetService<IAudioBackend>(Audio);
        if (Runtime.GetService<Screen>() is null) Runtime.SetService(new Screen());
        Runtime.SetService<ITextMeasurer>(new FixedAdvanceTextMeasurer());
        Runtime.SetService<IRenderBackend>(Render);
        Runtime.GetSystem<Renderer2D>();
    }

    public EngineRuntime Runtime { get; }
    public CaptureLogSink LogCapture { get; } = new();

    /// <summary>The audio backend: records every sound call (replace the service to test other backends).</summary>
    public RecordingAudioBackend Audio { get; }
    /// <summary>Keeps the last frame's draw list (what would be drawn, in order).</summary>
    public RecordingRenderBackend Render { get; } = new();

    public long Frame => Runtime.Time.FrameCount;

    /// <summary>Queues an action (an injected event, typically) to run at the start of the next frame, before its phases.</summary>
    public void BeforeNextFrame(Action action) => beforeNextFrame.Enqueue(action);

    /// <summary>Runs <paramref name="frames"/> whole frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineRuntime.Current = Runtime;
            while (beforeNextFrame.Count > 0)
            {
                var a = beforeNextFrame.Dequeue();
                try { a(); } catch (Exception ex) { Runtime.Logger.Exception(ex, "injected event"); }
            }
            Runtime.RunFrame();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps one frame every few milliseconds of real time until <paramref name="condition"/> holds, for work finished on
    /// other threads (HTTP); false if it never did within <paramref name="timeout"/>.
    /// </summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
