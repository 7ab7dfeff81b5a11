using Velmora.Engine.Core;

namespace Velmora.Engine.Tweening;

/// <summary>
/// Tweens and callbacks placed on one timeline, played as one tween (with its own delay, loops and callbacks).
/// Build it completely before it starts; a tween given to a sequence belongs to it from then on and must not have started.
/// Items are played in order of their start time, then of adding. A sequence's own easing maps its timeline and is
/// Linear by default. Restart loops rewind every item to its start value; Yoyo loops play the timeline backward on
/// odd passes. Callbacks on the timeline, and the callbacks of the tweens in it, run only while time moves forward.
/// </summary>
public sealed class TweenSequence : Tween
{
    private struct Item
    {
        public double At;
        public Tween? Tween;
        public Action? Callback;
    }

    private readonly List<Item> items = new();
    private double lastStart;
    private double lastPos = -1;

    internal TweenSequence(TweenRunner runner) : base(runner, 0f) => ease = EaseType.Linear;

    /// <summary>Adds a tween at the current end of the timeline.</summary>
    public TweenSequence Append(Tween tween) => Place(tween, duration);

    /// <summary>Adds a tween at the start time of the previously added tween, callback or interval.</summary>
    public TweenSequence Join(Tween tween) => Place(tween, lastStart);

    /// <summary>Adds a tween at <paramref name="at"/> seconds from the start of the timeline.</summary>
    public TweenSequence Insert(float at, Tween tween) => Place(tween, SanitiseTime(at));

    /// <summary>Lengthens the timeline by an empty stretch at its end.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        EnsureOpen();
        lastStart = duration;
        duration += SanitiseTime(seconds);
        return this;
    }

    /// <summary>Shifts everything placed so far later by an empty stretch at the start.</summary>
    public TweenSequence PrependInterval(float seconds)
    {
        EnsureOpen();
        var d = SanitiseTime(seconds);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.At += d;
            items[i] = item;
        }
        duration += d;
        lastStart = 0;
        return this;
    }

    /// <summary>Adds a callback at the current end of the timeline.</summary>
    public TweenSequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureOpen();
        items.Add(new Item { At = duration, Callback = callback });
        lastStart = duration;
        return this;
    }

    private TweenSequence Place(Tween tween, double at)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureOpen();
        if (tween.Runner != Runner) throw new ArgumentException("The tween belongs to another runner.", nameof(tween));
        if (tween.Parent is not null || tween.HasStarted || !tween.IsActive)
            throw new ArgumentException("Only a fresh tween that is in no sequence can be added.", nameof(tween));
        for (Tween? s = this; s is not null; s = s.Parent)
            if (ReferenceEquals(s, tween)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        var total = tween.TotalTime;
        if (double.IsInfinity(total)) throw new ArgumentException("A tween that loops for ever cannot be placed in a sequence.", nameof(tween));

        tween.Parent = this;
        items.Add(new Item { At = at, Tween = tween });
        lastStart = at;
        duration = (float)Math.Max(duration, at + total);
        return this;
    }

    private void EnsureOpen()
    {
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
    }

    private protected override void Begin()
    {
        // Stable insertion sort by start time: equal times keep the order of adding.
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && items[j].At > item.At)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private protected override void BeginPass(int pass)
    {
        if (loopType == LoopType.Yoyo && (pass & 1) == 1) return; // a backward pass continues from the end
        if (loopType == LoopType.Restart)
            for (var i = items.Count - 1; i >= 0; i--)
                items[i].Tween?.Rewind();
        lastPos = -1;
    }

    internal override void Rewind()
    {
        if (IsKilled) return;
        for (var i = items.Count - 1; i >= 0; i--)
            items[i].Tween?.Rewind();
        lastPos = -1;
        ResetTime();
    }

    private protected override void Render(float easedProgress)
    {
        var pos = (double)easedProgress * duration;
        if (pos >= lastPos) Forward(pos); else Backward(pos);
    }

    private void Forward(double pos)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.At > pos + TimeEpsilon) break;
            if (item.Callback is not null)
            {
                if (lastPos < item.At)
                {
                    lastPos = item.At; // a re-entrant render resumes after this callback
                    Invoke(item.Callback);
                    if (Interrupted) return;
                }
                continue;
            }
            var t = item.Tween!;
            if (!t.IsActive) continue;
            if (!Runner.IsTargetAlive(t.Target))
            {
                t.Kill();
                continue;
            }
            t.Goto(Math.Max(0.0, pos - item.At));
            if (Interrupted) return;
        }
        lastPos = pos;
    }

    private void Backward(double pos)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var t = items[i].Tween;
            if (t is null || t.IsKilled || !t.HasStarted) continue;
            var local = Math.Max(0.0, pos - items[i].At);
            if (local < t.Elapsed) t.Goto(local);
        }
        lastPos = pos;
    }
}
