/*
 * Checks the delayed-call extensions on a component: repeating, one-off and condition-based. Each
 * test starts its own TestGame, adds an empty component to a new scene object, schedules calls on
 * it and then steps the host by frames. A delay of 1 comes due after 60 frames, so all timings are
 * exact frame counts.
 */
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class BehaviourExtensionsTests
{
    private sealed class Owner : Component { }

    [Fact]
    public void InvokeContinuous_with_a_count_runs_one_more_time_than_the_count_and_counts_down()
    {
        using var game = new TestGame();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var frames = new List<long>();
        owner.InvokeContinuous(() => frames.Add(game.Host.Frame), 1f, 2);
        // 300 frames leave room for five calls one second apart, so a list of just three shows
        // that the count ended the run.
        game.Host.Step(300);

        Assert.Equal([60L, 120L, 180L], frames);
        Assert.Equal(["Times: 2", "Times: 1", "Times: 0"], game.Log.Messages.Where(m => m.StartsWith("Times:", StringComparison.Ordinal)));
    }

    [Fact]
    public void InvokeContinuous_with_a_negative_count_runs_until_the_object_is_destroyed()
    {
        using var game = new TestGame();
        var owner = new SceneObject("o").AddComponent<Owner>();
        int calls = 0;
        owner.InvokeContinuous(() => calls++, 1f, -1);
        game.Host.Step(300);
        Assert.Equal(5, calls);
        // Five calls fit in the first 300 frames; the same stretch after the destroy adds none.
        EngineObject.Destroy(owner.Object);
        game.Host.Step(300);
        Assert.Equal(5, calls);
    }

    [Fact]
    public void Invoke_and_WaitUntilAndInvoke_call_once_and_stop_with_their_owner()
    {
        using var game = new TestGame();
        var owner = new SceneObject("o").AddComponent<Owner>();
        var calls = new List<string>();
        bool ready = false;
        owner.Invoke(() => calls.Add("invoke"), 0.5f);
        var waiting = owner.WaitUntilAndInvoke(() => ready, () => calls.Add("until"));
        owner.Invoke(null, 0.1f); // no action: nothing happens

        game.Host.Step(60);
        Assert.Equal(["invoke"], calls);
        Assert.True(waiting.IsRunning);
        ready = true;
        // A few frames are enough for the wait to see the changed flag.
        game.Host.Step(3);
        Assert.Equal(["invoke", "until"], calls);

        var gone = new SceneObject("gone").AddComponent<Owner>();
        gone.Invoke(() => calls.Add("late"), 0.5f);
        // The condition is already true, so this action runs before the destroy below, while the
        // half-second call is lost with its owner.
        gone.WaitUntilAndInvoke(() => true, () => calls.Add("late-until")); // holds at once
        EngineObject.Destroy(gone.Object);
        game.Host.Step(60);
        Assert.Equal(["invoke", "until", "late-until"], calls);
    }
}
