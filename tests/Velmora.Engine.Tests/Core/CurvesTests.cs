/*
 * Tests keyframe curves, which interpolate with Hermite tangents, and colour gradients, which
 * blend separate colour and alpha keys. Expected values are worked out by hand from the blending
 * formulas, and the rest pins down ordering, clamping and empty input.
 */
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class CurvesTests
{
    [Fact]
    public void Hermite_curve_passes_through_keys_follows_tangents_and_clamps_outside()
    {
        // Keys are passed out of order on purpose; the curve must sort them by time.
        var c = new Curve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(2f, 4f, 0f, 0f), new Keyframe(1f, 1f, 2f, 2f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(0f, c.Evaluate(-5f));
        Assert.Equal(1f, c.Evaluate(1f));
        Assert.Equal(4f, c.Evaluate(9f));
        // Span [0, 1]: h00*0 + h10*0 + h01*1 + h11*2 at s = 0.5.
        Assert.Equal(0.5f + (0.125f - 0.25f) * 2f, c.Evaluate(0.5f), 1e-5f);
        // Span [1, 2], dt = 1: h00*1 + h10*2 + h01*4 at s = 0.25.
        var s = 0.25f;
        // The weights come to 0.84375, 0.140625 and 0.15625, so the sum is 0.84375 + 0.28125 +
        // 0.625 = 1.75.
        var expected = (2 * s * s * s - 3 * s * s + 1) * 1f + (s * s * s - 2 * s * s + s) * 2f + (-2 * s * s * s + 3 * s * s) * 4f;
        Assert.Equal(expected, c.Evaluate(1.25f), 1e-5f);
    }

    [Fact]
    public void Tangents_scale_with_the_span_length()
    {
        // The slope is (30 - 10) / 4 = 5 per unit of time. The line stays straight only if
        // tangents are multiplied by the span of 4.
        var line = Curve.Linear(0f, 10f, 4f, 30f);
        foreach (var t in new[] { 0f, 1f, 2.5f, 4f })
            Assert.Equal(10f + 5f * t, line.Evaluate(t), 1e-4f);
        var s = Curve.EaseInOut(0f, 0f, 2f, 1f);
        Assert.Equal(0.5f, s.Evaluate(1f), 1e-5f);
        Assert.True(s.Evaluate(0.2f) < 0.1f);
    }

    [Fact]
    public void Edge_cases_empty_single_step_and_duplicate_times()
    {
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(7f, new Curve(new Keyframe(1f, 7f)).Evaluate(-1f));
        // An infinite outgoing tangent means a step: the value holds at 1 until the next key.
        var step = new Curve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        var dup = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 2f), new Keyframe(1f, 3f), new Keyframe(2f, 3f));
        Assert.Equal(2f, dup.Keys[1].Value); // added order kept for equal times
        // The two keys at time 1 form a span of zero length, where dividing by it would give NaN.
        Assert.False(float.IsNaN(dup.Evaluate(1f)));
    }

    [Fact]
    public void Gradient_blends_colour_and_alpha_keys_separately()
    {
        var g = new Gradient(
            new[] { new GradientColorKey(new Color(0, 0, 1), 1f), new GradientColorKey(new Color(1, 0, 0), 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f) });
        Assert.Equal(new Color(1, 0, 0, 1), g.Evaluate(-1f));
        Assert.Equal(new Color(0, 0, 1, 0), g.Evaluate(2f));
        // Colour is a quarter of the way from red to blue, while alpha is halfway to its own last
        // key at 0.5.
        var mid = g.Evaluate(0.25f);
        Assert.Equal(0.75f, mid.R, 1e-5f);
        Assert.Equal(0.25f, mid.B, 1e-5f);
        Assert.Equal(0.5f, mid.A, 1e-5f);
        Assert.Equal(0f, g.Evaluate(0.75f).A);
    }

    [Fact]
    public void Gradient_without_keys_is_opaque_white()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        // Without colour keys the colour falls back to white, but the lone alpha key still applies
        // at any time.
        var alphaOnly = new Gradient(Array.Empty<GradientColorKey>(), new[] { new GradientAlphaKey(0.5f, 0f) });
        Assert.Equal(new Color(1, 1, 1, 0.5f), alphaOnly.Evaluate(0.9f));
    }
}
