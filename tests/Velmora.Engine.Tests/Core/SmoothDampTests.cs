/*
 * Checks the spring-like smoothing in SmoothDamp, for floats and for vectors. The caller owns the
 * speed: it is passed by reference, updated by each step and must be handed to the next one, so
 * every moving value here has its own speed variable. The tests cover convergence, the stop at the
 * target, a zero frame time, the speed limit and agreement between the float and vector versions.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class SmoothDampTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(0f, 10f, 0.3f)]
    [InlineData(5f, -3f, 0.1f)]
    [InlineData(0f, 1f, 2f)]
    public void Float_converges_monotonically_without_overshoot(float start, float target, float smoothTime)
    {
        var x = start;
        var v = 0f;
        var sign = MathF.Sign(target - start);
        // Ten smooth times are simulated, about 180 frames for 0.3 s, which is long enough to
        // settle within 0.01.
        var frames = (int)(smoothTime * 10f / Dt);
        for (var i = 0; i < frames; i++)
        {
            var next = SmoothDamp.Step(x, target, ref v, smoothTime, Dt);
            // Multiplying by the sign lets one check serve both rising and falling values.
            Assert.True((next - x) * sign >= 0f, $"moved backward at frame {i}");
            Assert.True((target - next) * sign >= -1e-5f, $"overshot at frame {i}: {next}");
            x = next;
        }
        Assert.Equal(target, x, 1e-2f);
    }

    [Fact]
    public void Speed_is_carried_between_calls()
    {
        var v = 0f;
        var x = SmoothDamp.Step(0f, 10f, ref v, 0.5f, Dt);
        Assert.True(v > 0f);
        var withSpeed = SmoothDamp.Step(x, 10f, ref v, 0.5f, Dt);
        var v2 = 0f;
        // Same position and target, but starting from rest, so the shorter step shows what the
        // carried speed contributes.
        var fromRest = SmoothDamp.Step(x, 10f, ref v2, 0.5f, Dt);
        Assert.True(withSpeed > fromRest);
        // A value moving fast toward a target just behind it keeps going for a moment, and brakes.
        var v3 = 20f;
        Assert.True(SmoothDamp.Step(5f, 4.9f, ref v3, 0.5f, Dt) > 5f);
        Assert.InRange(v3, 0f, 20f);
    }

    [Fact]
    public void A_step_that_would_cross_the_target_lands_on_it_with_zero_speed()
    {
        var v = 1000f;
        // At speed 1000 a step of 0.1 s would shoot far past 1. The result is set to the target
        // and the speed cleared, or the next call would carry it away again.
        var x = SmoothDamp.Step(0f, 1f, ref v, 1f, 0.1f);
        Assert.Equal(1f, x);
        Assert.Equal(0f, v);

        // The speed points along the line to the target, (1, 2), so the vector step crosses it
        // just as the float one does.
        var v3 = new Vector3(1000, 2000, 0);
        var p = SmoothDamp.Step(Vector3.Zero, new Vector3(1, 2, 0), ref v3, 1f, 0.1f);
        Assert.Equal(new Vector3(1, 2, 0), p);
        Assert.Equal(Vector3.Zero, v3);
    }

    [Fact]
    public void Zero_frame_time_changes_nothing()
    {
        var v = 3f;
        // A paused frame must keep the speed of 3 as well as the position, so that motion resumes
        // unchanged.
        Assert.Equal(2f, SmoothDamp.Step(2f, 10f, ref v, 0.3f, 0f));
        Assert.Equal(3f, v);
    }

    [Fact]
    public void Max_speed_limits_the_step()
    {
        var v = 0f;
        var limited = SmoothDamp.Step(0f, 100f, ref v, 0.5f, Dt, maxSpeed: 1f);
        var v2 = 0f;
        var free = SmoothDamp.Step(0f, 100f, ref v2, 0.5f, Dt);
        Assert.True(limited < free);
        // At most 1 unit per second for 1/60 s is about 0.0167; the rest is a small tolerance.
        Assert.True(limited <= 1f * Dt * 1.01f + 1e-4f);
    }

    [Fact]
    public void Vector_versions_converge_like_the_float_one()
    {
        var target3 = new Vector3(3, -4, 1);
        var p3 = Vector3.Zero;
        var v3 = Vector3.Zero;
        var x = 0f;
        var vx = 0f;
        var p2 = Vector2.Zero;
        var v2 = Vector2.Zero;
        for (var i = 0; i < 30; i++)
        {
            p3 = SmoothDamp.Step(p3, target3, ref v3, 0.3f, Dt);
            p2 = SmoothDamp.Step(p2, new Vector2(3, 0), ref v2, 0.3f, Dt);
            x = SmoothDamp.Step(x, 3f, ref vx, 0.3f, Dt);
        }
        // Along one axis the vector step equals the scalar step.
        Assert.Equal(x, p2.X, 1e-4f);
        Assert.Equal(0f, p2.Y);
        // Both sides are the fraction of the way covered, which is the same for each axis whatever
        // its distance: 3 on the float, -4 on Y.
        Assert.Equal(x / 3f, p3.Y / -4f, 1e-4f);
        for (var i = 0; i < 600; i++) p3 = SmoothDamp.Step(p3, target3, ref v3, 0.3f, Dt);
        Assert.True(Vector3.Distance(p3, target3) < 1e-3f);
    }
}
