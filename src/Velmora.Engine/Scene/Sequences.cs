using System.Collections;
using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

/// <summary>
/// What a step sequence may yield:
/// <list type="bullet">
/// <item><c>null</c> or <see cref="NextFrame"/>: resume in the sequence phase of the next frame.</item>
/// <item><see cref="Seconds"/>: resume in the first frame whose time is at least that far past the frame of the wait (1e-6 s tolerance).</item>
/// <item><see cref="Until"/> / <see cref="While"/>: checked at once, then once per frame.</item>
/// <item>an <see cref="IWaitable"/> (scene loads, file reads, tweens): checked at once, then once per frame.</item>
/// <item><see cref="EndOfFrame"/>: resume after rendering.</item>
/// <item>an <see cref="IEnumerator"/>: run it to its end as part of this sequence (stepped at once).</item>
/// <item>a <see cref="Sequence"/>: wait for that sequence to end or be stopped, then continue in the same phase.</item>
/// </list>
/// </summary>
public static class Wait
{
    public static readonly object NextFrame = new NextFrameMarker();
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitCondition Until(Func<bool> condition) => new(condition, expected: true);
    public static WaitCondition While(Func<bool> condition) => new(condition, expected: false);

    internal sealed class NextFrameMarker { }
    internal sealed class EndOfFrameMarker { }
}

public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) { Duration = seconds; }
    /// <summary>Reusable: a sequence may keep one instance and change the duration between yields.</summary>
    public float Duration { get; set; }
}

public sealed class WaitCondition
{
    private readonly Func<bool> condition;
    private readonly bool expected;
    internal WaitCondition(Func<bool> condition, bool expected) { this.condition = condition; this.expected = expected; }
    internal bool IsMet => condition() == expected;
}

/// <summary>
/// A running step sequence: an iterator resumed by the frame loop. It doubles as its own handle.
/// Starting a sequence runs it synchronously to its first wait. It stops when its owner's object becomes inactive
/// in the hierarchy or is destroyed (disabling only the component does not stop it). An exception in a step is
/// logged and ends that sequence only. Stopping an ended sequence does nothing.
/// </summary>
public sealed class Sequence : IWaitable
{
    private enum WaitKind : byte { None, NextFrame, Seconds, Condition, Waitable, EndOfFrame, Sequence }

    private readonly SequenceRunner runner;
    private readonly List<IEnumerator> stack = new(2);
    private WaitKind kind;
    private long waitFrame;
    private double waitStart;
    private float waitSeconds;
    private WaitCondition? condition;
    private IWaitable? waitable;
    private List<Sequence>? waiters;
    internal long order;
    /// <summary>True while the runner's running list holds this sequence (it leaves the list at the first pass after
    /// its end).</summary>
    internal bool listed;

    internal Sequence(SequenceRunner runner, Component? owner, IEnumerator routine)
    {
        this.runner = runner;
        Owner = owner;
        stack.Add(routine);
    }

    private Sequence(SequenceRunner runner)
    {
        this.runner = runner;
        IsRunning = false;
    }

    internal static Sequence Ended(SequenceRunner runner) => new(runner);

    /// <summary>Whether the runner may start a new routine in this object: ended, out of the running list, same owner.</summary>
    internal bool Reusable(SequenceRunner by, Component owner) => !IsRunning && !listed && runner == by && Owner == owner;

    internal void Restart(IEnumerator routine, long startOrder)
    {
        stack.Clear();
        stack.Add(routine);
        kind = WaitKind.None;
        waitFrame = 0;
        condition = null;
        waitable = null;
        waiters = null;
        order = startOrder;
        IsRunning = true;
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsComplete => !IsRunning;

    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
    }

    internal bool WaitsForEndOfFrame => kind == WaitKind.EndOfFrame;

    /// <summary>True when the current wait is over (per-frame checks never complete in the frame of the wait).</summary>
    internal bool ReadyInSequencePhase(FrameClock clock)
    {
        if (clock.FrameCount <= waitFrame) return false;
        switch (kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return clock.TimeAsDouble - waitStart >= waitSeconds - 1e-6;
            case WaitKind.Condition:
                try { return condition!.IsMet; }
                catch (Exception ex) { Log.Exception(ex, Owner?.Name); Finish(); return false; }
            case WaitKind.Waitable: return waitable!.IsComplete;
            default: return false;
        }
    }

    /// <summary>Advances the sequence until its next wait or its end.</summary>
    internal void Step()
    {
        if (!IsRunning) return;
        kind = WaitKind.None;
        condition = null;
        waitable = null;
        var clock = runner.Clock;
        while (IsRunning)
        {
            var top = stack[^1];
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, Owner is { Alive: true } ? Owner.Name : null);
                Finish();
                return;
            }
            if (!IsRunning) return; // stopped from inside the step
            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                if (stack.Count == 0) { Finish(); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                case Wait.NextFrameMarker:
                    kind = WaitKind.NextFrame; waitFrame = clock.FrameCount; return;
                case Wait.EndOfFrameMarker:
                    kind = WaitKind.EndOfFrame; waitFrame = clock.FrameCount; return;
                case WaitSeconds s:
                    kind = WaitKind.Seconds; waitFrame = clock.FrameCount; waitStart = clock.TimeAsDouble; waitSeconds = s.Duration; return;
                case WaitCondition c:
                    bool met;
                    try { met = c.IsMet; }
                    catch (Exception ex) { Log.Exception(ex, Owner?.Name); Finish(); return; }
                    if (met) continue;
                    kind = WaitKind.Condition; condition = c; waitFrame = clock.FrameCount; return;
                case Sequence other:
                    if (!other.IsRunning || other == this) continue;
                    (other.waiters ??= new List<Sequence>(1)).Add(this);
                    kind = WaitKind.Sequence; return;
                case IWaitable w:
                    if (w.IsComplete) continue;
                    kind = WaitKind.Waitable; waitable = w; waitFrame = clock.FrameCount; return;
                case IEnumerator nested:
                    stack.Add(nested); continue;
                default:
                    Log.Warning($"A sequence yielded an unknown wait ({y.GetType().Name}); treated as the next frame.", Owner?.Name);
                    kind = WaitKind.NextFrame; waitFrame = clock.FrameCount; return;
            }
        }
    }

    private void Finish()
    {
        IsRunning = false;
        stack.Clear();
        kind = WaitKind.None;
        condition = null;
        waitable = null;
        runner.OnFinished(this);
        if (waiters is { Count: > 0 })
        {
            var list = waiters;
            waiters = null;
            // A waiting sequence continues in the same phase of the same frame.
            foreach (var w in list)
                if (w.IsRunning && w.kind == WaitKind.Sequence) w.Step();
        }
    }
}

/// <summary>Runs the step sequences of one runtime, in start order.</summary>
public sealed class SequenceRunner
{
    private readonly EngineRuntime runtime;
    private readonly List<Sequence> running = new();
    private Sequence[] snapshot = new Sequence[64];
    private long nextOrder;

    internal SequenceRunner(EngineRuntime runtime) { this.runtime = runtime; }

    internal FrameClock Clock => runtime.Time;

    public int RunningCount => running.Count;

    /// <summary>
    /// Starts <paramref name="routine"/> owned by <paramref name="owner"/> and runs it at once to its first wait.
    /// An owner on an inactive object gets an already-ended sequence and an error in the log.
    /// </summary>
    public Sequence Start(Component owner, IEnumerator routine)
    {
        if (!owner.Alive || !owner.Object.ActiveInHierarchy)
        {
            Log.Error($"Sequence couldn't be started because the object '{(owner.Alive ? owner.Object.Name : "(destroyed)")}' is inactive!");
            return Sequence.Ended(this);
        }
        var seq = new Sequence(this, owner, routine) { order = nextOrder++ };
        return Begin(owner, seq);
    }

    /// <summary>
    /// As <see cref="Start(Component, IEnumerator)"/>, but runs the routine in <paramref name="previous"/>'s object when
    /// that sequence has ended and the runner has let it go (a new object otherwise), so a sequence started at every
    /// gesture allocates nothing for its handle. Only for a handle its owner keeps to itself: whoever still holds the old
    /// handle sees the new run.
    /// </summary>
    public Sequence Start(Component owner, IEnumerator routine, Sequence? previous)
    {
        if (previous is null || !previous.Reusable(this, owner) || !owner.Alive || !owner.Object.ActiveInHierarchy)
            return Start(owner, routine);
        previous.Restart(routine, nextOrder++);
        return Begin(owner, previous);
    }

    private Sequence Begin(Component owner, Sequence seq)
    {
        running.Add(seq);
        seq.listed = true;
        (owner.Object.sequences ??= new List<Sequence>()).Add(seq);
        seq.Step();
        return seq;
    }

    public void StopAll(Component owner)
    {
        var list = owner.Alive || owner.DestroyRequested ? owner.Object.sequences : null;
        if (list is null) return;
        foreach (var s in list.ToArray())
            if (s.Owner == owner) s.Stop();
    }

    /// <summary>Stops every sequence whose owner sits on <paramref name="obj"/>.</summary>
    internal void StopAllOn(SceneObject obj)
    {
        var list = obj.sequences;
        if (list is null || list.Count == 0) return;
        // Stopping can resume waiters that start new sequences on this object; take a copy.
        var copy = list.ToArray();
        list.Clear();
        foreach (var s in copy) s.Stop();
    }

    internal void OnFinished(Sequence seq)
    {
        if (seq.Owner is { } o) o.Object.sequences?.Remove(seq);
        // Removed from the running list at the next pass (compaction keeps the order and avoids shifting mid-iteration).
    }

    /// <summary>Resumes the sequences whose wait has ended, in start order.</summary>
    internal void RunSequencePhase() => Run(endOfFrame: false);

    internal void RunEndOfFramePhase() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        Compact();
        int n = running.Count;
        if (snapshot.Length < n) snapshot = new Sequence[Math.Max(n, snapshot.Length * 2)];
        running.CopyTo(snapshot);
        var clock = Clock;
        for (int i = 0; i < n; i++)
        {
            var s = snapshot[i];
            snapshot[i] = null!;
            if (!s.IsRunning) continue;
            if (endOfFrame)
            {
                if (s.WaitsForEndOfFrame) s.Step();
            }
            else if (!s.WaitsForEndOfFrame && s.ReadyInSequencePhase(clock))
            {
                s.Step();
            }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var s = running[r];
            if (s.IsRunning) running[w++] = s;
            else s.listed = false;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }
}
