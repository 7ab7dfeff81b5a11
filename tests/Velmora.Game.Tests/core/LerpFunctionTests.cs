/*
 * Checks the preset for an object hitting the ground: every call returns a separate LerpFunction
 * with its own handlers, and its curve and step size give a known touch-down point and step count.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class LerpFunctionTests
{
    private sealed class Moved : Component { }

    [Fact]
    public void Each_ground_hit_preset_is_new_so_handlers_stay_with_their_own_move()
    {
        using var game = new TestGame();
        var first = LerpFunction.GetGroundHitFunction();
        var second = LerpFunction.GetGroundHitFunction();
        Assert.NotSame(first, second);

        var calls = new List<string>();
        first.OnFinish += _ => calls.Add("first");
        var moved = new SceneObject("cup").AddComponent<Moved>();
        first.OnFinish?.Invoke(moved);
        second.OnFinish?.Invoke(moved);
        Assert.Equal(["first"], calls);

        Assert.Equal(0.03f, second.step);
        Assert.Null(second.wait);
        Assert.True(second.playGroundHitSound);
        // Compares the methods behind the delegates, so two delegate instances for the same easing
        // still match.
        Assert.Same(Easing.Get(EaseType.EaseOutBounce).Method, second.function!.Method);
    }

    [Fact]
    public void The_ground_hit_curve_touches_down_at_four_elevenths_and_passes_one_on_its_34th_step()
    {
        var curve = LerpFunction.GetGroundHitFunction();
        Assert.Equal(0.36363637f, LerpFunction.GroundHitProgress);
        Assert.Equal(10f, curve.function!(0f, 10f, LerpFunction.GroundHitProgress), 1e-4f);
        Assert.True(curve.function(0f, 10f, LerpFunction.GroundHitProgress - 0.05f) < 9f);

        float progress = 0;
        int steps = 0;
        // After 33 steps of 0.03 the progress is 0.99, so a 34th is needed and overshoots to 1.02.
        // Users of the curve must expect a last value above one.
        while (progress < 1f) { progress += curve.step; steps++; }
        Assert.Equal(34, steps);
        Assert.Equal(1.02f, progress, 1e-5f);
    }
}
