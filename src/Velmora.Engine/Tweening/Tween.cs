using Velmora.Engine.Core;

namespace Velmora.Engine.Tweening;

/// <summary>How a looping tween begins its next pass.</summary>
public enum LoopType
{
    /// <summary>Every pass plays from the beginning again.</summary>
    Restart,
    /// <summary>Passes alternate forward and backward.</summary>
    Yoyo,
}

/// <summary>
/// Something that changes over time under a <see cref="TweenRunner"/>: a value tween or a <see cref="TweenSequence"/>.
/// Time model: an optional delay (once, before the first pass), then <see cref="Loops"/> passes of
/// <see cref="Duration"/> seconds each (-1 loops: for ever). The start value is read when the delay has passed.
/// Set-up goes through the fluent methods of <see cref="TweenSettings"/>; timing (delay, loops) is fixed once it starts.
/// </summary>
public abstract class Tween : IWaitable
{
    // Frame times are summed in double; this tolerance lets n frames of 1/n s finish a 1 s pass despite float rounding.
    internal const double TimeEpsilon = 1e-6;

    internal readonly TweenRunner Runner;
    internal TweenSequence? Parent;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal EaseType ease = TweenRunner.DefaultEase;
    internal Curve? easeCurve;
    internal Action? onStart, onUpdate, onStepComplete, onComplete;

    private double elapsed;
    private int completedPasses;
    private bool started;
    private bool complete;
    private bool killed;
    private bool busy;
    private bool completeRequested;
    private bool killRequested;

    private protected Tween(TweenRunner runner, float duration)
    {
        Runner = runner;
        this.duration = SanitiseTime(duration);
    }

    /// <summary>The key of the thing this tween animates (none by default); used by the runner's per-target operations.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration => duration;
    public float Delay => delay;
    public int Loops => loops;
    public LoopType LoopType => loopType;

    /// <summary>Neither complete nor killed.</summary>
    public bool IsActive => !killed && !complete;

    /// <summary>Active and past its delay, so it is changing its value.</summary>
    public bool IsPlaying => IsActive && started;

    /// <summary>Reached its end, by playing or by <see cref="Kill"/> with complete.</summary>
    public bool IsComplete => complete;

    public bool IsKilled => killed;

    /// <summary>Passes finished so far.</summary>
    public int CompletedLoops => completedPasses;

    /// <summary>Released once the tween has completed or been killed.</summary>
    bool IWaitable.IsComplete => complete || killed;

    /// <summary>
    /// Stops the tween at once. With <paramref name="complete"/> it first jumps to its final value and runs
    /// <c>OnComplete</c> (and <c>OnStart</c> if it had not started yet); without, no callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (complete)
        {
            Complete();
            if (completeRequested)
            {
                // Called from the tween's own callback: it completes, then dies, as soon as that callback returns.
                killRequested = true;
                return;
            }
        }
        killed = true;
    }

    /// <summary>
    /// Jumps to the final value (the end of the last pass; for endless loops the end of a forward pass) and runs
    /// <c>OnComplete</c> once. Called from one of the tween's own callbacks it takes effect when that callback returns.
    /// </summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (busy)
        {
            completeRequested = true;
            return;
        }
        busy = true;
        try { CompleteNow(); }
        finally { busy = false; }
        completeRequested = false; // asked again from a callback during the jump: already done
        ApplyPendingKill();
    }

    private void CompleteNow()
    {
        if (!started)
        {
            started = true;
            Begin();
            Invoke(onStart);
            if (!IsActive) return;
        }
        var lastPass = loops < 0 ? (IsReversed(completedPasses) ? completedPasses + 1 : completedPasses) : loops - 1;
        RenderPass(lastPass, 1.0);
        if (killed) return;
        completedPasses = loops < 0 ? lastPass + 1 : loops;
        elapsed = delay + (double)duration * completedPasses;
        complete = true;
        Invoke(onComplete);
    }

    /// <summary>Moves a free-standing tween on by one frame.</summary>
    internal void Step(double dt) => Goto(elapsed + dt);

    /// <summary>Moves to <paramref name="time"/> seconds after creation (delay included). Only forward moves run callbacks.</summary>
    internal void Goto(double time)
    {
        if (killed || busy) return;
        var forward = time >= elapsed;
        if (forward && complete) return;
        busy = true;
        try
        {
            elapsed = time;
            if (forward) GotoForward(time); else GotoBackward(time);
        }
        finally { busy = false; }
        if (completeRequested)
        {
            completeRequested = false;
            Complete();
        }
        ApplyPendingKill();
    }

    private void ApplyPendingKill()
    {
        if (!killRequested) return;
        killRequested = false;
        killed = true;
    }

    /// <summary>Back to the beginning, showing the start value again if it had started; its callbacks will run again.</summary>
    internal virtual void Rewind()
    {
        if (killed) return;
        if (started)
        {
            busy = true;
            try { RenderPass(0, 0.0); }
            finally { busy = false; }
        }
        ResetTime();
        completeRequested = false;
        ApplyPendingKill();
    }

    private protected void ResetTime()
    {
        elapsed = 0;
        completedPasses = 0;
        complete = false;
    }

    internal double Elapsed => elapsed;

    /// <summary>Delay plus all passes, in seconds; infinite for endless loops.</summary>
    internal double TotalTime => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    private void GotoForward(double time)
    {
        if (time + TimeEpsilon < delay) return;
        if (!started)
        {
            started = true;
            Begin();
            Invoke(onStart);
            if (Interrupted) return;
        }
        var active = Math.Max(0.0, time - delay);

        int target;
        if (duration <= 0f) target = loops < 0 ? completedPasses + 1 : loops;
        else
        {
            var passes = Math.Floor((active + TimeEpsilon) / duration);
            target = loops < 0 ? (int)Math.Min(passes, int.MaxValue) : (int)Math.Min(passes, loops);
        }

        while (completedPasses < target)
        {
            RenderPass(completedPasses, 1.0);
            if (Interrupted) return;
            var last = loops >= 0 && completedPasses + 1 >= loops;
            if (last)
            {
                Invoke(onUpdate);
                if (Interrupted) return;
            }
            Invoke(onStepComplete);
            if (Interrupted) return;
            completedPasses++;
            if (last)
            {
                complete = true;
                Invoke(onComplete);
                return;
            }
            BeginPass(completedPasses);
            if (Interrupted) return;
            if (duration <= 0f) return; // an endless zero-length tween finishes one pass per frame
        }

        var pos = Math.Clamp((active - (double)completedPasses * duration) / duration, 0.0, 1.0);
        RenderPass(completedPasses, pos);
        if (Interrupted) return;
        Invoke(onUpdate);
    }

    private void GotoBackward(double time)
    {
        complete = false;
        if (!started) return;
        var active = Math.Max(0.0, time - delay);
        var pass = duration > 0f ? (int)Math.Min(Math.Floor(active / duration), int.MaxValue) : 0;
        if (loops >= 0) pass = Math.Clamp(pass, 0, Math.Max(0, loops - 1));
        completedPasses = pass;
        var pos = duration > 0f ? Math.Clamp((active - (double)pass * duration) / duration, 0.0, 1.0) : 0.0;
        RenderPass(pass, pos);
    }

    private protected bool Interrupted => killed || complete || completeRequested;

    private bool IsReversed(int pass) => loopType == LoopType.Yoyo && (pass & 1) == 1;

    private void RenderPass(int pass, double progress)
    {
        var p = (float)progress;
        if (IsReversed(pass)) p = 1f - p;
        Render(EaseProgress(p));
    }

    private float EaseProgress(float p) =>
        easeCurve is null ? Easing.Evaluate(ease, 0f, 1f, p) : easeCurve.Evaluate(p);

    private protected static float SanitiseTime(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    private protected void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, DescribeTarget()); }
    }

    private protected string DescribeTarget() => Target?.ToString() ?? GetType().Name;

    internal bool HasStarted => started;

    internal void EnsureNotStarted()
    {
        if (started || Parent is not null)
            throw new InvalidOperationException("A tween can only be set up before it starts and while it is not in a sequence.");
    }

    /// <summary>Reads the start values; called once, when the delay has passed.</summary>
    private protected abstract void Begin();

    /// <summary>Shows the tween at eased progress (0 at the start, 1 at the end; may overshoot).</summary>
    private protected abstract void Render(float easedProgress);

    /// <summary>Called between two passes, before the next one is shown.</summary>
    private protected virtual void BeginPass(int pass) { }
}
