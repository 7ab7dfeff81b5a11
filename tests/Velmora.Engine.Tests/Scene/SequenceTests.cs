/*
 * Checks how iterator-based sequences start, wait, nest, stop and fail. StartSequence runs a
 * routine at once up to its first wait, and later steps happen while host.Step advances frames.
 * The routines are local iterators that write to captured variables, so a test can see in which
 * frame and in what order they resumed. NewHost supplies the owner component, whose active state
 * and lifetime decide whether its sequences keep running.
 */
using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public class SequenceTests
{
    /// <summary>
    /// The replaceable hook lets a test run code inside the update phase, where starting a sequence
    /// differs from starting it between frames.
    /// </summary>
    private sealed class Host : Component
    {
        public Action? OnUpdateHook;
        protected internal override void OnUpdate() => OnUpdateHook?.Invoke();
    }

    private static (HeadlessHost host, Host owner) NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        host.Runtime.Scenes.LoadNow("Main");
        var owner = new SceneObject("owner").AddComponent<Host>();
        return (host, owner);
    }

    [Fact]
    public void Start_runs_to_the_first_wait_and_a_next_frame_wait_resumes_in_the_next_frame()
    {
        var (host, owner) = NewHost();
        var log = new List<long>();
        IEnumerator Routine()
        {
            log.Add(host.Frame);
            yield return null;
            log.Add(host.Frame);
            yield return null;
            log.Add(host.Frame);
        }
        // Started from inside an update (frame 1): first step at once, then frames 2 and 3.
        owner.OnUpdateHook = () => { owner.OnUpdateHook = null; owner.StartSequence(Routine()); };
        // The hook clears itself before it starts the routine, so later updates start no second
        // one. Frame 4 adds nothing because the routine ended in frame 3.
        host.Step(4);
        Assert.Equal(new long[] { 1, 2, 3 }, log);
    }

    [Fact]
    public void An_ended_handle_runs_the_next_routine_in_its_own_object_in_start_order_and_a_handle_not_yet_let_go_does_not()
    {
        var (host, owner) = NewHost();
        var other = new SceneObject("other").AddComponent<Host>();
        var log = new List<string>();
        // Logs its name once for each of the given frames, the first time inside StartSequence,
        // and ends on the resume after the last one.
        IEnumerator Steps(string name, int frames)
        {
            for (int i = 0; i < frames; i++) { log.Add(name); yield return null; }
        }

        var first = owner.StartSequence(Steps("a", 1));
        // The routine needs one frame to end; the spare frames let the runner drop the handle,
        // without which it could not be reused.
        host.Step(3);
        Assert.False(first.IsRunning);
        var earlier = owner.StartSequence(Steps("c", 3));
        // The second argument offers an ended handle for reuse. It is taken here because it has
        // ended, left the runner's list and belongs to the same owner.
        var again = owner.StartSequence(Steps("b", 3), first);
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        // Both routines already logged their first step inside StartSequence; clearing leaves only
        // the order within the next frame.
        log.Clear();
        host.Step();
        Assert.Equal(["c", "b"], log); // the reused object runs after the sequence started before it

        // Stopped this frame, it is still in the runner's list: a new object, and the stopped one stays stopped.
        again.Stop();
        var fresh = owner.StartSequence(Steps("d", 2), again);
        Assert.NotSame(again, fresh);
        Assert.False(again.IsRunning);
        // Another owner's ended handle is never taken over.
        host.Step(4);
        // The order of these two calls matters: once the right owner has reused the handle it is
        // running again, and the refusal for another owner would prove nothing.
        Assert.NotSame(fresh, other.StartSequence(Steps("e", 1), fresh));
        Assert.Same(fresh, owner.StartSequence(Steps("f", 1), fresh));
    }

    [Fact]
    public void Timed_wait_counts_frames_on_the_fixed_clock()
    {
        var (host, owner) = NewHost();
        long resumed = -1;
        // Moves off frame 0 so that the wait is measured from a clock that is already running.
        host.Step(); // frame 1
        IEnumerator Routine() { yield return Wait.Seconds(0.2f); resumed = host.Frame; }
        var start = host.Frame;
        owner.StartSequence(Routine());
        host.Step(15);
        // At 60 frames a second 0.2 s is 12 frames, so a start in frame 1 resumes in frame 13. The
        // 15 steps leave room for a late resume to show as a wrong number instead of -1.
        Assert.Equal(start + 12, resumed);
    }

    [Fact]
    public void Conditions_are_checked_at_once_then_per_frame()
    {
        var (host, owner) = NewHost();
        int checks = 0;
        bool flag = false;
        bool done = false;
        IEnumerator Routine()
        {
            yield return Wait.Until(() => { checks++; return flag; });
            done = true;
        }
        owner.StartSequence(Routine());
        // The condition is tested once inside StartSequence, and three frames then add three
        // checks, giving 4.
        Assert.Equal(1, checks);
        host.Step(3);
        Assert.Equal(4, checks);
        flag = true;
        host.Step();
        Assert.True(done);

        bool immediate = false;
        IEnumerator Already() { yield return Wait.Until(() => true); immediate = true; }
        owner.StartSequence(Already());
        // A condition that already holds costs no frame: the routine runs to its end inside
        // StartSequence.
        Assert.True(immediate);
    }

    [Fact]
    public void Nested_sequences_step_at_once_and_a_stopped_nested_handle_resumes_its_waiter()
    {
        var (host, owner) = NewHost();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer"); yield return Inner(); log.Add("after"); }
        owner.StartSequence(Outer());
        // Yielding an iterator starts it in the same call, so both entries exist before any frame
        // has run.
        Assert.Equal(new[] { "outer", "inner" }, log);
        host.Step();
        // The outer routine continues in the same frame in which the inner one ends.
        Assert.Equal(new[] { "outer", "inner", "inner2", "after" }, log);

        IEnumerator Forever() { while (true) yield return null; }
        var inner = owner.StartSequence(Forever());
        bool resumed = false;
        // Yields the handle of a running sequence instead of an iterator, so this routine waits
        // for that handle to end, whether by finishing or by Stop.
        IEnumerator Waiter() { yield return inner; resumed = true; }
        owner.StartSequence(Waiter());
        host.Step(2);
        Assert.False(resumed);
        inner.Stop();
        Assert.True(resumed); // same phase, no frame needed
        inner.Stop(); // stopping an ended handle is a no-op
    }

    [Fact]
    public void Sequences_stop_with_an_inactive_or_destroyed_owner_but_not_a_disabled_component()
    {
        var (host, owner) = NewHost();
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var seq = owner.StartSequence(Tick());
        owner.Enabled = false;
        host.Step(2);
        Assert.True(seq.IsRunning);
        // One tick at the start plus two frames with the component disabled gives 3: Enabled does
        // not pause sequences, whereas deactivating the object stops them at once.
        Assert.Equal(3, ticks);
        owner.Object.SetActive(false);
        Assert.False(seq.IsRunning);

        // Starting on an inactive object does not throw; it returns a handle that is not running
        // and logs the reason.
        var refused = owner.StartSequence(Tick());
        Assert.False(refused.IsRunning);
        Assert.True(host.LogCapture.Contains("inactive"));

        owner.Object.SetActive(true);
        var again = owner.StartSequence(Tick());
        EngineObject.Destroy(owner.Object);
        // Destruction is carried out during the frame, so the sequence is checked only after a
        // Step.
        host.Step();
        Assert.False(again.IsRunning);
    }

    [Fact]
    public void An_exception_ends_only_that_sequence()
    {
        var (host, owner) = NewHost();
        int other = 0;
        // The first yield lets StartSequence return normally, so the exception is raised while the
        // runner steps its list in the first frame.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("step failed"); }
        IEnumerator Good() { while (true) { other++; yield return null; } }
        var bad = owner.StartSequence(Bad());
        owner.StartSequence(Good());
        host.Step(3);
        Assert.False(bad.IsRunning);
        // Good was started after the failing routine, yet loses no step: one at the start and
        // three frames make 4.
        Assert.Equal(4, other);
        Assert.True(host.LogCapture.Contains("step failed"));
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_body()
    {
        var (host, owner) = NewHost();
        var log = new List<string>();
        owner.OnUpdateHook = () => log.Add("update");
        IEnumerator Routine() { yield return Wait.EndOfFrame; log.Add("eof"); }
        host.Step();
        // Drops the entry of the warm-up frame, leaving just the update and the resume of the
        // frame under test.
        log.Clear();
        owner.StartSequence(Routine());
        host.Step();
        Assert.Equal(new[] { "update", "eof" }, log);
    }
}
