/*
 * Pins down the arithmetic of the vector extensions: rotation about a point, eased interpolation
 * and replacing a single component. The rotation cases run the 2D form first and use its result as
 * the expected value for the 3D form. The interpolation test passes in its own easing function,
 * which records its arguments and so exposes the order and the progress value of each call.
 */
using System.Numerics;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class VectorExtensionsTests
{
    [Theory]
    [InlineData(1, 0, 0, 0, 90, 0, 1)]
    [InlineData(1, 0, 0, 0, -90, 0, -1)]
    [InlineData(2, 1, 1, 1, 180, 0, 1)]
    [InlineData(3, 4, 1, 2, 360, 3, 4)]
    [InlineData(1, 1, 0, 0, 45, 0, 1.4142135)]
    public void Rotate_turns_counter_clockwise_about_the_origin(float x, float y, float ox, float oy, float degrees, float ex, float ey)
    {
        // For (2, 1) about (1, 1) by 180 degrees, the offset (1, 0) turns into (-1, 0), which
        // gives (0, 1).
        var r = new Vector2(x, y).Rotate(new Vector2(ox, oy), degrees);
        Assert.Equal(ex, r.X, 1e-5f);
        Assert.Equal(ey, r.Y, 1e-5f);

        var r3 = new Vector3(x, y, 7).Rotate2D(new Vector2(ox, oy), degrees);
        // Rotate2D does not carry Z over: the input has 7 and the result has 0.
        Assert.Equal(new Vector3(r.X, r.Y, 0), r3);
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.75f, 1f)]
    public void Lerp_clamps_progress_and_eases_x_then_y_then_z(float alpha, float passed)
    {
        var order = new List<(float start, float end, float t)>();
        float Record(float s, float e, float t) { order.Add((s, e, t)); return s + (e - s) * t; }

        // The easing function receives progress already clamped: an alpha of 1.75 arrives as 1, so
        // X ends at 4 and not at 7.
        var v3 = new Vector3(0, 10, 20).Lerp(new Vector3(4, 14, 24), alpha, Record);
        Assert.Equal([(0f, 4f, passed), (10f, 14f, passed), (20f, 24f, passed)], order);
        Assert.Equal(new Vector3(4 * passed, 10 + 4 * passed, 20 + 4 * passed), v3);

        order.Clear();
        var v2 = new Vector2(0, 10).Lerp(new Vector2(4, 14), alpha, Record);
        Assert.Equal([(0f, 4f, passed), (10f, 14f, passed)], order);
        Assert.Equal(new Vector2(4 * passed, 10 + 4 * passed), v2);
    }

    [Fact]
    public void Setters_copy_with_one_component_replaced()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), v.SetX(9));
        Assert.Equal(new Vector3(1, 9, 3), v.SetY(9));
        Assert.Equal(new Vector3(1, 2, 9), v.SetZ(9));
        Assert.Equal(new Vector2(1, 9), new Vector2(1, 2).SetY(9));
        Assert.Equal(new Vector3(1, 2, 3), v);
    }
}
