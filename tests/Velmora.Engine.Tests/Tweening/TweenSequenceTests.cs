/*
 * Checks how a tween sequence places its items in time, loops, nests, completes and dies. A test
 * builds a sequence on the shared runner, steps it with Probe.Frames at 60 frames per second, then
 * reads the probe's values and its event log. The log shows order and repetition, which values
 * alone cannot. xUnit creates a new instance of the class for each test, so the runner and probe
 * start fresh each time.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;

namespace Velmora.Engine.Tests.Tweening;

public class TweenSequenceTests
{
    private readonly TweenRunner runner = new();
    private readonly Probe p = new();

    /// <summary>
    /// Linear easing keeps expected values proportional to time: 15 frames into a 0.5 s tween from
    /// 0 to 10 gives 5. The logged start and end let tests check the order in which items ran and
    /// how often.
    /// </summary>
    private ValueTweener<float> Linear(float end, float duration, string name) =>
        p.Float(runner, end, duration).SetEase(EaseType.Linear)
            .OnStart(() => p.Events.Add(name + " start")).OnComplete(() => p.Events.Add(name + " end"));

    [Fact]
    public void Append_interval_and_callback_run_one_after_another()
    {
        var s = runner.Sequence()
            .Append(Linear(10f, 0.5f, "a"))
            .AppendInterval(0.25f)
            .AppendCallback(() => p.Events.Add("call"))
            .Append(Linear(20f, 0.5f, "b"))
            .OnComplete(() => p.Events.Add("seq end"));
        // 0.5 + 0.25 + 0.5; the callback takes no time.
        Assert.Equal(1.25f, s.Duration);

        Probe.Frames(runner, 15);
        Assert.Equal(5f, p.F, 1e-3f);
        Probe.Frames(runner, 30); // 0.75 s: a done, interval over
        Assert.Equal(10f, p.F);
        // The callback and the start of b both fall at 0.75 s, so the frame that reaches it logs
        // both, in the order they were appended.
        Assert.Equal(new[] { "a start", "a end", "call", "b start" }, p.Events);
        Probe.Frames(runner, 15);
        Assert.Equal(15f, p.F, 1e-3f); // b started from where a ended
        Probe.Frames(runner, 15);
        Assert.Equal(20f, p.F);
        Assert.True(s.IsComplete);
        Assert.Equal(new[] { "a start", "a end", "call", "b start", "b end", "seq end" }, p.Events);
        // Zero means that neither the sequence nor its child tweens are left running.
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Join_runs_with_the_previous_item_and_Insert_places_at_a_time()
    {
        var s = runner.Sequence()
            .Append(Linear(10f, 1f, "f"))
            .Join(runner.To(() => p.V, v => p.V = v, new Vector3(4, 0, 0), 0.5f).SetEase(EaseType.Linear))
            .Insert(0.75f, runner.To(() => p.V2, v => p.V2 = v, Vector2.One, 1f).SetEase(EaseType.Linear));
        // The joined tween starts with f at 0 and ends at 0.5 s. The inserted one runs from 0.75
        // to 1.75 s, past the end of f, and so sets the length.
        Assert.Equal(1.75f, s.Duration);
        Probe.Frames(runner, 15);
        Assert.Equal(2.5f, p.F, 1e-3f);
        Assert.Equal(2f, p.V.X, 1e-3f);
        Assert.Equal(Vector2.Zero, p.V2);
        // 75 frames make 1.25 s: f and the joined tween are done, and the inserted one is 0.5 s
        // into its 1 s.
        Probe.Frames(runner, 45 + 15);
        Assert.Equal((10f, 4f), (p.F, p.V.X));
        Assert.Equal(0.5f, p.V2.X, 1e-3f);
    }

    [Fact]
    public void PrependInterval_shifts_what_is_already_placed()
    {
        var s = runner.Sequence().Append(Linear(10f, 0.5f, "a")).PrependInterval(0.5f);
        Assert.Equal(1f, s.Duration);
        // Frame 29 is the last before 0.5 s, where the prepended interval ends and a now begins.
        Probe.Frames(runner, 29);
        Assert.Empty(p.Events);
        Probe.Frames(runner, 1 + 15);
        Assert.Equal(5f, p.F, 1e-3f);
    }

    [Fact]
    public void Child_delays_and_loops_count_toward_the_placement()
    {
        var s = runner.Sequence()
            .Append(Linear(10f, 0.25f, "a").SetLoops(2).SetDelay(0.5f))
            .Append(Linear(0f, 0.5f, "b"));
        // a takes 0.5 s of delay plus two passes of 0.25 s, so b is placed at 1 s and ends at 1.5
        // s.
        Assert.Equal(1.5f, s.Duration);
    }

    [Fact]
    public void Restart_loops_rewind_every_tween_to_its_start_value()
    {
        var steps = 0;
        var s = runner.Sequence()
            .Append(Linear(10f, 0.5f, "a"))
            .Append(runner.To(() => p.V, v => p.V = v, Vector3.One, 0.5f).SetEase(EaseType.Linear))
            .AppendCallback(() => p.Events.Add("call"))
            .SetLoops(2)
            .OnStepComplete(() => steps++);
        // A cycle lasts 1 s, so 75 frames stop 0.25 s into the second one, halfway through a.
        Probe.Frames(runner, 60 + 15);
        Assert.Equal(5f, p.F, 1e-3f);
        Assert.Equal(Vector3.Zero, p.V); // rewound, not yet reached again
        Assert.Equal(1, steps);
        Probe.Frames(runner, 45);
        Assert.True(s.IsComplete);
        Assert.Equal(2, steps);
        Assert.Equal((10f, Vector3.One), (p.F, p.V));
        // "a start" appears once for both cycles, while the end and the callback repeat with each
        // cycle.
        Assert.Equal(new[] { "a start", "a end", "call", "a end", "call" }, p.Events);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backward()
    {
        var s = runner.Sequence()
            .Append(Linear(10f, 0.5f, "a"))
            .Append(runner.To(() => p.V, v => p.V = v, Vector3.One, 0.5f).SetEase(EaseType.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // 0.25 s into the backward pass the timeline stands at 0.75 s: a is still at its end value
        // and the vector is halfway. 30 frames later it stands at 0.25 s, where the vector is back
        // at its start and a is halfway.
        Probe.Frames(runner, 60 + 15);
        Assert.Equal(10f, p.F);
        Assert.Equal(0.5f, p.V.X, 1e-3f);
        Probe.Frames(runner, 30);
        Assert.Equal(5f, p.F, 1e-3f);
        Assert.Equal(Vector3.Zero, p.V);
        Probe.Frames(runner, 15);
        Assert.True(s.IsComplete);
        Assert.Equal(0f, p.F);
    }

    [Fact]
    public void Endless_sequence_repeats_from_its_beginning()
    {
        var s = runner.Sequence()
            .AppendInterval(0.5f)
            .Append(runner.Punch(() => p.V, v => p.V = v, Vector3.One, 0.5f, vibrato: 2))
            .AppendCallback(() => p.Events.Add("cycle"))
            .SetLoops(-1);
        // Interval and punch make a 1 s cycle with the callback at its end, so 5 s log five calls.
        // A punch returns to its start value, hence the zero vector below.
        Probe.Frames(runner, 60 * 5);
        Assert.Equal(5, p.Events.Count);
        Assert.True(s.IsActive);
        Assert.Equal(Vector3.Zero, p.V);
    }

    [Fact]
    public void Kill_with_complete_finishes_every_item_once()
    {
        var s = runner.Sequence()
            .Append(Linear(10f, 1f, "a"))
            .AppendCallback(() => p.Events.Add("call"))
            .Append(Linear(20f, 1f, "b"))
            .OnComplete(() => p.Events.Add("seq end"));
        Probe.Frames(runner, 10);
        // Killed 10 frames into a, the sequence still runs what is left in timeline order: a ends,
        // the callback fires, b starts and ends. The 200 frames after it prove that nothing fires
        // again.
        s.Kill(complete: true);
        Probe.Frames(runner, 200);
        Assert.Equal(20f, p.F);
        Assert.Equal(new[] { "a start", "a end", "call", "b start", "b end", "seq end" }, p.Events);
        Assert.True(((IWaitable)s).IsComplete);
    }

    [Fact]
    public void A_callback_in_a_sequence_may_kill_it()
    {
        // Declared before it is built so that the lambda can capture it; the callback runs only
        // once frames advance, when s is already set.
        TweenSequence? s = null;
        s = runner.Sequence()
            .Append(Linear(10f, 0.5f, "a"))
            .AppendCallback(() => s!.Kill())
            .Append(Linear(20f, 0.5f, "b"));
        // 60 frames would cover the whole sequence. The kill at 0.5 s keeps b from starting, so
        // the value stays at 10.
        Probe.Frames(runner, 60);
        Assert.Equal(10f, p.F);
        Assert.Equal(new[] { "a start", "a end" }, p.Events);
        Assert.True(s.IsKilled);
    }

    [Fact]
    public void A_callback_in_a_sequence_may_complete_it()
    {
        var key = new object();
        var completes = 0;
        runner.Sequence()
            .Append(Linear(10f, 0.5f, "a"))
            .AppendCallback(() => { p.Events.Add("call"); runner.CompleteAll(key); })
            .Append(Linear(20f, 0.5f, "b"))
            .AppendCallback(() => p.Events.Add("last call"))
            .SetTarget(key)
            .OnComplete(() => completes++);
        // The callback at 0.5 s completes its own sequence through the target key. The remaining
        // items then finish within these 31 frames, "call" is not logged twice and OnComplete runs
        // once.
        Probe.Frames(runner, 31);
        Assert.Equal(20f, p.F);
        Assert.Equal(1, completes);
        Assert.Equal(new[] { "a start", "a end", "call", "b start", "b end", "last call" }, p.Events);
        Assert.False(runner.IsTweening(key));
    }

    [Fact]
    public void Dead_targets_inside_a_sequence_are_skipped()
    {
        var key = new object();
        var dead = false;
        // Uses its own runner because the liveness check is given to the constructor. Only the
        // float tween has a target; the joined vector tween has none and plays on.
        var r = new TweenRunner(_ => !dead);
        var q = new Probe();
        var s = r.Sequence()
            .Append(q.Float(r, 10f, 1f).SetTarget(key))
            .Join(q.Vector(r, Vector3.One, 1f).SetEase(EaseType.Linear));
        Probe.Frames(r, 15);
        dead = true;
        var f = q.F;
        // 75 frames in all pass the 1 s length. The float stays where it was when its target died,
        // and the sequence still completes.
        Probe.Frames(r, 60);
        Assert.Equal(f, q.F);
        Assert.Equal(Vector3.One, q.V);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Only_fresh_finite_tweens_can_be_added_before_the_start()
    {
        var started = p.Float(runner, 1f, 1f);
        Probe.Frames(runner, 1);
        var s = runner.Sequence();
        // An unsuitable child gives ArgumentException: one already started, an endless one, the
        // sequence itself, or a tween of another runner.
        Assert.Throws<ArgumentException>(() => s.Append(started));
        Assert.Throws<ArgumentException>(() => s.Append(p.Float(runner, 1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => s.Append(s));
        Assert.Throws<ArgumentException>(() => s.Append(new TweenRunner().To(() => 0f, _ => { }, 1f, 1f)));
        var inner = runner.Sequence();
        s.Append(inner);
        // inner already sits in s, so putting s into it would form a cycle; nor may inner join a
        // second parent.
        Assert.Throws<ArgumentException>(() => inner.Append(s));
        Assert.Throws<ArgumentException>(() => runner.Sequence().Append(inner));
        // One frame starts s. From then on its timeline is closed, and the error is
        // InvalidOperationException because the sequence's state is at fault, not the argument.
        Probe.Frames(runner, 1);
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1f));
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var inner = runner.Sequence().Append(Linear(10f, 0.5f, "a")).AppendCallback(() => p.Events.Add("inner call"));
        runner.Sequence().AppendInterval(0.5f).Append(inner).SetLoops(2);
        // The parent's cycle is 1 s, with a running from 0.5 to 1 s. Frames 45 and 105 hit the
        // same point of two successive cycles, halfway through a.
        Probe.Frames(runner, 45);
        Assert.Equal(5f, p.F, 1e-3f);
        Probe.Frames(runner, 60);
        Assert.Equal(5f, p.F, 1e-3f);
        Assert.Equal(new[] { "a start", "a end", "inner call" }, p.Events);
        Probe.Frames(runner, 15);
        Assert.Equal(new[] { "a start", "a end", "inner call", "a end", "inner call" }, p.Events);
    }
}
