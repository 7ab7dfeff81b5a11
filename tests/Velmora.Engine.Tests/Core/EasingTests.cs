/*
 * Tests the easing functions, which take a start, an end and a progress from 0 to 1. Properties
 * that hold for each curve run over the whole enum, while individual shapes are checked against a
 * table of known midpoints. One further test looks closely at the bounce, where its pieces join.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class EasingTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease type is covered without editing the tests.
    /// </summary>
    public static TheoryData<EaseType> AllTypes()
    {
        var data = new TheoryData<EaseType>();
        foreach (var t in Enum.GetValues<EaseType>()) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_curve_starts_and_ends_exactly(EaseType type)
    {
        var f = Easing.Get(type);
        // Both ends are compared without tolerance, so a curve that only comes near its target,
        // such as an unadjusted exponential, fails.
        Assert.Equal(2f, f(2f, 7f, 0f));
        Assert.Equal(7f, f(2f, 7f, 1f));
        // With equal start and end there is no change to scale, so even overshooting curves must
        // stay put.
        Assert.Equal(-3f, f(-3f, -3f, 0.4f), 1e-5f);
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Get_is_cached_and_agrees_with_Evaluate(EaseType type)
    {
        // Get must hand back the same delegate instance each time, not merely an equivalent one.
        Assert.Same(Easing.Get(type), Easing.Get(type));
        foreach (var t in new[] { 0.1f, 0.37f, 0.5f, 0.83f })
            Assert.Equal(Easing.Get(type)(-1f, 3f, t), Easing.Evaluate(type, -1f, 3f, t));
    }

    /// <summary>
    /// Sample workings: EaseOutQuad at 0.25 is 1 - 0.75² = 0.4375, and EaseInExpo at 0.5 is 2 to
    /// the power -5 = 0.03125. Spring, back and elastic rows may leave the 0 to 1 range, so results
    /// must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(EaseType.Linear, 0.25f, 0.25f)]
    [InlineData(EaseType.Spring, 0.25f, 0.6633367f)]
    [InlineData(EaseType.Spring, 0.5f, 1.0510158f)]
    [InlineData(EaseType.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(EaseType.EaseOutQuad, 0.25f, 0.4375f)]
    [InlineData(EaseType.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(EaseType.EaseInOutQuad, 0.75f, 0.875f)]
    [InlineData(EaseType.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(EaseType.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(EaseType.EaseInOutCubic, 0.25f, 0.0625f)]
    [InlineData(EaseType.EaseInOutCubic, 0.75f, 0.9375f)]
    [InlineData(EaseType.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(EaseType.EaseOutQuart, 0.5f, 0.9375f)]
    [InlineData(EaseType.EaseInOutQuart, 0.75f, 0.96875f)]
    [InlineData(EaseType.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInOutQuint, 0.25f, 0.015625f)]
    [InlineData(EaseType.EaseInSine, 0.5f, 0.29289322f)]
    [InlineData(EaseType.EaseOutSine, 0.5f, 0.70710678f)]
    [InlineData(EaseType.EaseInOutSine, 0.25f, 0.14644661f)]
    [InlineData(EaseType.EaseInOutSine, 0.5f, 0.5f)]
    [InlineData(EaseType.EaseInExpo, 0.5f, 0.03125f)]
    [InlineData(EaseType.EaseOutExpo, 0.5f, 0.96875f)]
    [InlineData(EaseType.EaseInOutExpo, 0.25f, 0.015625f)]
    [InlineData(EaseType.EaseInCirc, 0.5f, 0.13397460f)]
    [InlineData(EaseType.EaseOutCirc, 0.5f, 0.86602540f)]
    [InlineData(EaseType.EaseInOutCirc, 0.25f, 0.06698730f)]
    [InlineData(EaseType.EaseOutBounce, 0.25f, 0.47265625f)]
    [InlineData(EaseType.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(EaseType.EaseOutBounce, 0.75f, 0.97265625f)]
    [InlineData(EaseType.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(EaseType.EaseInOutBounce, 0.25f, 0.1171875f)]
    [InlineData(EaseType.EaseInOutBounce, 0.75f, 0.8828125f)]
    [InlineData(EaseType.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(EaseType.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(EaseType.EaseInOutBack, 0.25f, -0.0996818f)]
    [InlineData(EaseType.EaseInElastic, 0.5f, -0.015625f)]
    [InlineData(EaseType.EaseOutElastic, 0.25f, 0.91161165f)]
    [InlineData(EaseType.EaseOutElastic, 0.5f, 1.015625f)]
    [InlineData(EaseType.EaseInOutElastic, 0.5f, 0.5f)]
    public void Mid_points_match_hand_computed_values(EaseType type, float t, float expected)
    {
        // Run from 0 to 1 first, so the result is the bare curve; the second check then maps it
        // onto 10 to 14.
        Assert.Equal(expected, Easing.Evaluate(type, 0f, 1f, t), 1e-5f);
        // The change scales and the start offsets.
        Assert.Equal(10f + 4f * expected, Easing.Evaluate(type, 10f, 14f, t), 1e-4f);
    }

    /// <summary>
    /// The first arc is 7.5625 t², which reaches 1 at t = 4/11 because 121/16 x 16/121 = 1. Past
    /// that point the next arc applies, giving 0.765625 at 0.5.
    /// </summary>
    [Fact]
    public void Out_bounce_first_lands_on_the_end_at_four_elevenths()
    {
        const float touchDown = 4f / 11f;
        Assert.Equal(0.36363637f, touchDown);
        Assert.Equal(1f, Easing.EaseOutBounce(0f, 1f, touchDown), 1e-6f);
        // Closes in on the joint from below, down to a millionth away, to catch a first arc that
        // arrives early or overshoots.
        foreach (var t in new[] { 0.1f, 0.3f, 0.36f, 0.3636f, touchDown - 1e-6f })
            Assert.True(Easing.EaseOutBounce(0f, 1f, t) < 1f, $"t={t}");
        // After touching down it rises again.
        Assert.True(Easing.EaseOutBounce(0f, 1f, 0.5f) < 1f);
    }
}
