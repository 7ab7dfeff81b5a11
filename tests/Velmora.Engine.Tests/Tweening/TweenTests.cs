/*
 * Checks single tweens: easing, delay, loops, killing, completing and the value types they can
 * drive. Tests create a tween through the probe or the runner, advance time in 1/60 s frames with
 * Probe.Frames or in one step with runner.Advance, then compare values, state flags and callback
 * counts. Runner and probe are new for each test, since xUnit creates an instance per test.
 * Tolerances apply to values in mid-flight, while end values are mostly compared exactly.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;

namespace Velmora.Engine.Tests.Tweening;

public class TweenTests
{
    private readonly TweenRunner runner = new();
    private readonly Probe p = new();

    /// <summary>
    /// With t as the elapsed share, out-quad is 1 - (1 - t)²: at 15 frames t is 0.25, giving 0.4375
    /// and so 43.75. The in-back row is negative because that curve first swings below the start
    /// value, so eased values must not be clamped to the range.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 15, 25f)]
    [InlineData(EaseType.Linear, 30, 50f)]
    [InlineData(EaseType.Linear, 45, 75f)]
    [InlineData(EaseType.Linear, 60, 100f)]
    [InlineData(EaseType.EaseOutQuad, 15, 43.75f)]
    [InlineData(EaseType.EaseOutQuad, 30, 75f)]
    [InlineData(EaseType.EaseOutQuad, 45, 93.75f)]
    [InlineData(EaseType.EaseOutQuad, 60, 100f)]
    [InlineData(EaseType.EaseInBack, 30, -8.769750f)]
    public void Value_follows_the_curve_over_the_duration(EaseType ease, int frames, float expected)
    {
        p.Float(runner, 100f, 1f).SetEase(ease);
        Probe.Frames(runner, frames);
        Assert.Equal(expected, p.F, 1e-3f);
    }

    [Fact]
    public void Default_easing_is_out_quad_and_the_last_frame_lands_exactly_and_completes_once()
    {
        p.F = 10f;
        var completes = 0;
        var t = p.Float(runner, 30f, 1f).OnComplete(() => completes++);
        Probe.Frames(runner, 30);
        // Halfway, out-quad has covered 0.75 of the way from 10 to 30, which gives 25.
        Assert.Equal(10f + 20f * 0.75f, p.F, 1e-3f);
        // 59 of 60 frames: the tween must not finish early through rounding. The next frame must
        // hit 30 exactly, so no tolerance is used there.
        Probe.Frames(runner, 29);
        Assert.False(t.IsComplete);
        Assert.True(t.IsPlaying);
        Probe.Frames(runner, 1);
        Assert.Equal(30f, p.F);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Probe.Frames(runner, 10);
        Assert.Equal(1, completes);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        var started = 0;
        var t = p.Float(runner, 100f, 1f).SetEase(EaseType.Linear).SetDelay(0.5f).OnStart(() => started++);
        // The delay lasts 30 frames. At frame 29 the tween is active, since the runner still holds
        // it, but not yet playing.
        Probe.Frames(runner, 29);
        Assert.Equal(0, started);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);
        p.F = 20f; // changed during the delay: the tween starts from here
        // One frame ends the delay and 30 more play half of the 1 s, so the value is halfway from
        // 20 to 100.
        Probe.Frames(runner, 1 + 30);
        Assert.Equal(1, started);
        Assert.Equal(20f, t.StartValue);
        Assert.Equal(60f, p.F, 1e-3f);
        Probe.Frames(runner, 30);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Restart_loops_count_passes_and_restart_from_the_start_value()
    {
        int steps = 0, completes = 0;
        p.Float(runner, 10f, 0.5f).SetEase(EaseType.Linear).SetLoops(3)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // A pass takes 30 frames, so this stops halfway through the second one.
        Probe.Frames(runner, 30 + 15);
        Assert.Equal(1, steps);
        Assert.Equal(5f, p.F, 1e-3f);
        Probe.Frames(runner, 45);
        // OnStepComplete fires for the last pass too, so three passes give three steps and one
        // completion.
        Assert.Equal((3, 1), (steps, completes));
        Assert.Equal(10f, p.F);
    }

    [Fact]
    public void Endless_loops_keep_going_and_count_every_pass()
    {
        var steps = 0;
        var t = p.Float(runner, 10f, 0.25f).SetLoops(-1).OnStepComplete(() => steps++);
        // A pass of 0.25 s takes 15 frames, so 150 frames finish exactly ten.
        Probe.Frames(runner, 15 * 10);
        Assert.Equal(10, steps);
        Assert.True(t.IsActive);
        Assert.Equal(10, t.CompletedLoops);
    }

    [Fact]
    public void One_long_frame_runs_every_pass_it_covers()
    {
        int steps = 0, completes = 0;
        p.Float(runner, 10f, 0.5f).SetLoops(3).OnStepComplete(() => steps++).OnComplete(() => completes++);
        // 0.75 s covers one pass of 0.5 s and half of the next. The 5 s step would cover ten more,
        // but only the two that remain may run.
        runner.Advance(0.75f);
        Assert.Equal(1, steps);
        runner.Advance(5f);
        Assert.Equal((3, 1), (steps, completes));
        Assert.Equal(10f, p.F);
    }

    [Fact]
    public void Yoyo_plays_odd_passes_backward()
    {
        var t = p.Float(runner, 10f, 1f).SetEase(EaseType.EaseInQuad).SetLoops(2, LoopType.Yoyo);
        Probe.Frames(runner, 60 + 15);
        // Backward at a quarter of the pass: the curve at 0.75.
        Assert.Equal(10f * 0.75f * 0.75f, p.F, 1e-3f);
        // Frame 120 ends the backward pass, so the tween completes on its start value, not on 10.
        Probe.Frames(runner, 45);
        Assert.True(t.IsComplete);
        Assert.Equal(0f, p.F);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_callbacks()
    {
        var calls = 0;
        var t = p.Float(runner, 100f, 1f).SetEase(EaseType.Linear).OnComplete(() => calls++);
        Probe.Frames(runner, 15);
        t.Kill();
        // These 60 frames would have finished the tween, so the value still at 25 shows that the
        // kill holds.
        Probe.Frames(runner, 60);
        Assert.Equal(25f, p.F, 1e-3f);
        Assert.Equal(0, calls);
        Assert.False(t.IsComplete);
        Assert.True(t.IsKilled);
        Assert.True(((IWaitable)t).IsComplete); // a waiter is released
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_runs_completion_once()
    {
        var events = p.Events;
        var a = p.Float(runner, 100f, 1f).OnComplete(() => events.Add("a"));
        Probe.Frames(runner, 15);
        a.Kill(complete: true);
        Assert.Equal(100f, p.F);
        Assert.True(a.IsComplete);

        // Never started: it starts, lands on its end value, completes.
        var b = p.Vector(runner, new Vector3(1, 2, 3), 1f).SetDelay(5f)
            .OnStart(() => events.Add("b start")).OnComplete(() => events.Add("b"));
        // Completing skips the 5 s delay but still runs OnStart before OnComplete.
        b.Kill(complete: true);
        Assert.Equal(new Vector3(1, 2, 3), p.V);
        Probe.Frames(runner, 10);
        // a has already completed, so killing it with completion again must not log a second "a".
        a.Kill(complete: true);
        Assert.Equal(new[] { "a", "b start", "b" }, events);
    }

    [Fact]
    public void Yoyo_with_an_even_count_completes_on_its_start_value()
    {
        p.F = 4f;
        // The second of two yoyo passes runs backward, so completing early must land on 4, where a
        // full run would end, and not on 10.
        var t = p.Float(runner, 10f, 1f).SetLoops(2, LoopType.Yoyo);
        Probe.Frames(runner, 10);
        t.Complete();
        Assert.Equal(4f, p.F);
    }

    [Fact]
    public void Completing_from_its_own_callback_finishes_after_the_callback()
    {
        var completes = 0;
        ValueTweener<float>? t = null;
        // Out-quad passes 10 on the seventh frame (about 10.98), so the kill comes from inside the
        // tween's own update. The completion must still run once and set both IsComplete and
        // IsKilled.
        t = p.Float(runner, 50f, 1f).OnUpdate(() => { if (p.F > 10f) t!.Kill(complete: true); }).OnComplete(() => completes++);
        Probe.Frames(runner, 30);
        Assert.Equal(50f, p.F);
        Assert.Equal(1, completes);
        Assert.True(t.IsComplete);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void Curve_easing_and_other_value_types()
    {
        // A Curve object takes the place of an EaseType here; the straight line from (0, 0) to (1,
        // 1) gives a quarter of 8 at 15 frames.
        p.Float(runner, 8f, 1f).SetEase(Curve.Linear(0f, 0f, 1f, 1f));
        p.Vector(runner, new Vector3(4, 0, -4), 1f).SetEase(EaseType.Linear);
        runner.To(() => p.V2, v => p.V2 = v, new Vector2(2, 2), 1f).SetEase(EaseType.Linear);
        runner.To(() => p.C, c => p.C = c, new Color(1, 0.5f, 0, 1), 1f).SetEase(EaseType.Linear);
        Probe.Frames(runner, 15);
        Assert.Equal(2f, p.F, 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 0, -1), p.V) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), p.V2) < 1e-4f);
        Assert.Equal(0.125f, p.C.G, 1e-4f);
        Probe.Frames(runner, 45);
        Assert.Equal((8f, new Vector3(4, 0, -4), new Vector2(2, 2), new Color(1, 0.5f, 0, 1)), (p.F, p.V, p.V2, p.C));
    }

    [Fact]
    public void Zero_duration_completes_on_the_first_frame()
    {
        var t = p.Float(runner, 3f, 0f);
        // A step of zero length is enough to finish a tween without duration.
        runner.Advance(0f);
        Assert.Equal(3f, p.F);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Timing_cannot_change_once_started()
    {
        var t = p.Float(runner, 3f, 1f);
        // One frame starts the tween; after that its delay and loop count are fixed, and setting
        // them throws.
        Probe.Frames(runner, 1);
        Assert.Throws<InvalidOperationException>(() => t.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => t.SetLoops(2));
    }
}
