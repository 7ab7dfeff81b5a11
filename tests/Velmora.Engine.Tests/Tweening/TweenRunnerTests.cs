/*
 * Checks how TweenRunner orders, kills, completes and isolates its tweens, and that a running load
 * allocates nothing. Most tests create tweens on the shared Probe, advance the runner by fixed
 * frames and read the fields or callback counts. The runner is built with a liveness check on
 * target keys, which tests control through the dead set.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;

namespace Velmora.Engine.Tests.Tweening;

public class TweenRunnerTests
{
    private readonly HashSet<object> dead = new();
    private readonly TweenRunner runner;
    private readonly Probe p = new();

    /// <summary>
    /// The lambda reads the set whenever it is called, so adding a key later makes its tweens'
    /// target count as dead from then on.
    /// </summary>
    public TweenRunnerTests() => runner = new TweenRunner(key => !dead.Contains(key));

    [Fact]
    public void Tweens_advance_in_creation_order_so_the_newest_writes_last()
    {
        p.Float(runner, 10f, 1f);
        p.Float(runner, -10f, 1f);
        Probe.Frames(runner, 20);
        // Both tweens write F in each frame. A negative value halfway shows that the second one
        // wrote last; the reverse order would leave it positive.
        Assert.True(p.F < 0f);
        Probe.Frames(runner, 40);
        Assert.Equal(-10f, p.F);
    }

    [Fact]
    public void A_tween_on_a_dead_target_is_killed_silently()
    {
        var key = new object();
        var writes = 0;
        var completes = 0;
        var t = runner.To(() => p.F, v => { p.F = v; writes++; }, 10f, 1f).SetTarget(key).OnComplete(() => completes++);
        Probe.Frames(runner, 5);
        dead.Add(key);
        // 100 frames are well past the 1 s duration, so a tween that still ran would have written
        // again and completed.
        Probe.Frames(runner, 100);
        Assert.Equal(5, writes);
        Assert.Equal(0, completes);
        Assert.True(t.IsKilled);
        Assert.False(runner.IsTweening(key));
    }

    [Fact]
    public void KillTarget_and_IsTweening_work_per_key()
    {
        object a = new(), b = new();
        var ta = p.Float(runner, 10f, 1f).SetTarget(a);
        var tb = p.Vector(runner, Vector3.One, 1f).SetTarget(b);
        Assert.True(runner.IsTweening(a));
        // Returns how many tweens it killed, so a repeated call on the same key gives 0.
        Assert.Equal(1, runner.KillTarget(a));
        Assert.False(runner.IsTweening(a));
        Assert.True(runner.IsTweening(b));
        Assert.True(ta.IsKilled && !tb.IsKilled);

        // With complete set, the end value is written before the tween goes away, so V jumps to
        // its target.
        Assert.Equal(1, runner.KillTarget(b, complete: true));
        Assert.Equal(Vector3.One, p.V);
        Assert.Equal(0, runner.KillTarget(b));
    }

    [Fact]
    public void CompleteAll_ends_every_tween_on_the_key_and_runs_callbacks_once()
    {
        object key = new(), other = new();
        var done = new List<string>();
        p.Float(runner, 10f, 1f).SetTarget(key).OnComplete(() => done.Add("f"));
        // Ten frames in, this tween is still inside its 1 s delay. CompleteAll must nevertheless
        // write its end value and run its callback, after "f" because it was created later.
        p.Vector(runner, new Vector3(3, 3, 3), 2f).SetTarget(key).SetDelay(1f).OnComplete(() => done.Add("v"));
        var o = runner.To(() => p.V2, v => p.V2 = v, Vector2.One, 1f).SetTarget(other).OnComplete(() => done.Add("other"));
        Probe.Frames(runner, 10);

        Assert.Equal(2, runner.CompleteAll(key));
        Assert.Equal((10f, new Vector3(3, 3, 3)), (p.F, p.V));
        Assert.Equal(new[] { "f", "v" }, done);
        Assert.Equal(0, runner.CompleteAll(key));
        // Runs past the natural end of both completed tweens, so a second callback from either
        // would show up; only the tween on the other key finishes here.
        Probe.Frames(runner, 200);
        Assert.Equal(new[] { "f", "v", "other" }, done);
        Assert.True(o.IsComplete);
    }

    [Fact]
    public void Callbacks_may_kill_and_create_tweens_during_Advance()
    {
        var bWrites = 0;
        // Declared before the first tween so that its callback can reach a tween that is created
        // after it and takes its turn later in the same Advance.
        ValueTweener<float>? b = null;
        Tweener<Vector3>? c = null;
        var cStarted = 0;
        var first = true;
        p.Float(runner, 1f, 1f).OnUpdate(() =>
        {
            // Limits the kill and the creation to the first frame; otherwise a new tween would be
            // added in each one.
            if (!first) return;
            first = false;
            b!.Kill();
            c = p.Vector(runner, Vector3.One, 1f).OnStart(() => cStarted++);
        });
        b = runner.To(() => p.V2.X, v => { p.V2.X = v; bWrites++; }, 1f, 1f);

        runner.Advance(Probe.Dt);
        Assert.Equal(0, bWrites); // killed before its turn: stops at once
        Assert.NotNull(c);
        Assert.Equal(0, cStarted); // made during the frame: first moves next frame
        runner.Advance(Probe.Dt);
        Assert.Equal(1, cStarted);
        Assert.Equal(0, bWrites);
        // The tween with the callback and the one it made remain; the killed one is no longer
        // counted.
        Assert.Equal(2, runner.ActiveCount);
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_tween_and_is_logged()
    {
        var log = new Logger();
        var capture = new CaptureLogSink();
        log.AddCapture(capture);
        var previous = Log.Current;
        Log.Current = log;
        try
        {
            // An exception in the setter ends the tween, because its value cannot be applied.
            var bad = runner.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
            // An exception in a callback is only logged: the value was still written, so the tween
            // runs on to 5 and completes.
            var callbackThrows = p.Float(runner, 5f, 1f).OnUpdate(() => throw new FormatException("bad callback"));
            Probe.Frames(runner, 60);
            Assert.True(bad.IsKilled);
            Assert.True(callbackThrows.IsComplete);
            Assert.Equal(5f, p.F);
            Assert.True(capture.Contains("boom"));
            Assert.True(capture.Contains("bad callback"));
        }
        finally
        {
            // Restored even when an assertion fails, so later code does not log into this capture.
            Log.Current = previous;
        }
    }

    [Fact]
    public void Advance_cannot_be_called_from_inside_a_tween()
    {
        var log = new Logger();
        var capture = new CaptureLogSink();
        log.AddCapture(capture);
        var previous = Log.Current;
        Log.Current = log;
        try
        {
            p.Float(runner, 5f, 1f).OnUpdate(() => runner.Advance(1f));
            Probe.Frames(runner, 30);
            // At half time the default ease gives 0.75, as a quadratic ease-out does (1 - 0.5 ×
            // 0.5), so F is 3.75. Had the inner call counted, its full second would already have
            // put F at 5.
            Assert.Equal(5f * 0.75f, p.F, 1e-3f); // the inner call was refused; time ran normally
            Assert.True(capture.Contains("cannot be called from inside"));
        }
        finally
        {
            Log.Current = previous;
        }
    }

    [Fact]
    public void Steady_state_Advance_allocates_nothing()
    {
        var probes = new List<Probe>();
        for (var i = 0; i < 20; i++)
        {
            // Declared inside the loop so that the closures of each round hold their own probe.
            var q = new Probe();
            probes.Add(q);
            q.Float(runner, 10f, 100f).SetTarget(q).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => q.Updates++);
            // Loops every 3 s, so the 10 measured seconds include restarts as well as plain steps.
            q.Vector(runner, Vector3.One, 3f).SetLoops(-1).SetEase(Curve.EaseInOut(0, 0, 1, 1));
            runner.Shake(() => q.V, v => q.V = v, 2f, Vector3.One, seed: i).SetLoops(-1);
            runner.Sequence()
                .Append(runner.To(() => q.V2, v => q.V2 = v, Vector2.One, 0.5f))
                .AppendInterval(0.25f)
                .Join(runner.Punch(() => q.V, v => q.V = v, Vector3.UnitZ, 0.5f))
                .AppendCallback(() => q.F += 0f)
                .SetLoops(-1);
        }
        Probe.Frames(runner, 120); // warm up: every path taken at least once
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Probe.Frames(runner, 600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 20 rounds of four: the float, the vector, the shake and the sequence. Tweens placed
        // inside a sequence are not counted separately.
        Assert.Equal(80, runner.ActiveCount);
    }

    [Theory]
    // from, to, the angle halfway (linear): the turn never goes the long way round
    [InlineData(0f, 90f, 45f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(350f, 10f, 0f)]
    [InlineData(-170f, 170f, 180f)]
    [InlineData(0f, 720f, 0f)]
    public void A_z_rotation_turns_the_shortest_way(float from, float to, float halfway)
    {
        var r = new TweenRunner();
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, from * MathF.PI / 180f);
        // From 10 to 350 the turn is -20, not +340, so halfway is 0. From 0 to 720 the shortest
        // turn is 0 and nothing moves.
        r.RotateZ(() => q, v => q = v, to, 1f).SetEase(EaseType.Linear);
        Probe.Frames(r, 30);
        float mid = ZRotationTweener.ZDegrees(q);
        // Measured as a turn instead of a plain difference, so that 180 and -180 count as the same
        // angle.
        Assert.InRange(Math.Abs(ZRotationTweener.ShortestTurn(halfway, mid)), 0f, 0.5f);
        // 61 frames in total, one more than the 1 s duration needs, so rounding in the summed
        // frame times cannot leave the tween short of its end.
        Probe.Frames(r, 31);
        Assert.InRange(Math.Abs(ZRotationTweener.ShortestTurn(to, ZRotationTweener.ZDegrees(q))), 0f, 0.01f);
    }
}
