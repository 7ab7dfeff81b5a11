/*
 * Pins the numeric contract of the scalar, angle, vector and quaternion helpers in MathUtil,
 * mostly at the edges where a plain formula goes wrong: clamping, wrap points, zero lengths and
 * opposite directions. Each test feeds fixed inputs to stateless calls, so the tests need no
 * set-up or order. Rotations are compared through AssertSameRotation and directions through
 * AssertClose, because exact equality would be too strict for them.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class MathUtilTests
{
    [Fact]
    public void Scalar_helpers()
    {
        Assert.Equal(0f, MathUtil.Clamp01(-2f));
        Assert.Equal(1f, MathUtil.Clamp01(3f));
        // Lerp clamps its fraction, so 2 counts as 1 and gives 20, while LerpUnclamped runs on to
        // 30.
        Assert.Equal(20f, MathUtil.Lerp(10f, 20f, 2f));
        Assert.Equal(12.5f, MathUtil.Lerp(10f, 20f, 0.25f));
        Assert.Equal(30f, MathUtil.LerpUnclamped(10f, 20f, 2f));
        Assert.Equal(0.25f, MathUtil.InverseLerp(10f, 20f, 12.5f));
        // Equal ends would mean a division by zero; the agreed answer is 0.
        Assert.Equal(0f, MathUtil.InverseLerp(5f, 5f, 7f));
        // A descending range works too: (5 - 20) / (10 - 20) is 1.5, which clamps to 1.
        Assert.Equal(1f, MathUtil.InverseLerp(20f, 10f, 5f));
        Assert.True(MathUtil.Approximately(1f, 1f + 1e-7f));
        Assert.False(MathUtil.Approximately(1f, 1.001f));
        Assert.True(MathUtil.Approximately(0f, 0f));
    }

    /// <summary>
    /// The length itself wraps to 0. The -1e-8 row guards rounding: adding 3 to it in float gives
    /// exactly 3, which is outside the half-open range and must come back as 0.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 3f, 1.5f)]
    [InlineData(-0.5f, 3f, 2.5f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(-1e-8f, 3f, 0f)]
    public void Repeat_wraps_into_zero_to_length(float t, float length, float expected) =>
        Assert.Equal(expected, MathUtil.Repeat(t, length), 1e-5f);

    /// <summary>
    /// With length 1 the value rises to 1 and falls back over a period of 2, so 1.5 reads as 0.5
    /// and -0.25 mirrors to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(-0.25f, 0.25f)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected) =>
        Assert.Equal(expected, MathUtil.PingPong(t, 1f), 1e-5f);

    /// <summary>
    /// From 10 to 350 is +340 the long way, so the answer is -20. A half turn is reported as +180
    /// whichever sign the input has, so the range is above -180 up to and including 180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(720f, 90f, 90f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float from, float to, float expected) =>
        Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 1e-4f);

    /// <summary>
    /// The signed form keeps 180 and turns -180 into it; the other form runs from 0 up to but not
    /// including 360. The -1e-8 row must give 0, not a 360 made by rounding.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f, 190f)]
    [InlineData(-180f, 180f, 180f)]
    [InlineData(180f, 180f, 180f)]
    [InlineData(-190f, 170f, 170f)]
    [InlineData(720f, 0f, 0f)]
    [InlineData(-1e-8f, 0f, 0f)]
    [InlineData(-90f, -90f, 270f)]
    public void Angle_normalisation(float angle, float in180, float in360)
    {
        Assert.Equal(in180, MathUtil.NormalizeAngle180(angle), 1e-4f);
        Assert.Equal(in360, MathUtil.NormalizeAngle360(angle), 1e-4f);
    }

    [Fact]
    public void MoveTowards_steps_without_passing_the_target()
    {
        Assert.Equal(3f, MathUtil.MoveTowards(1f, 5f, 2f));
        // Only 0.5 remains and the step is 2, so the result is the target itself.
        Assert.Equal(5f, MathUtil.MoveTowards(4.5f, 5f, 2f));
        Assert.Equal(-1f, MathUtil.MoveTowards(1f, -5f, 2f));
        Assert.Equal(new Vector3(0, 3, 0), MathUtil.MoveTowards(Vector3.Zero, new Vector3(0, 10, 0), 3f));
        Assert.Equal(new Vector2(1, 1), MathUtil.MoveTowards(new Vector2(0, 1), new Vector2(1, 1), 3f));
    }

    [Fact]
    public void SafeDivide_gives_zero_for_zero_divisors()
    {
        // The zero test is made per component: X still divides to 3 while Y and Z become 0 instead
        // of infinity.
        var r = MathUtil.SafeDivide(new Vector3(6, 5, -4), new Vector3(2, 0, 0));
        Assert.Equal(new Vector3(3, 0, 0), r);
    }

    [Fact]
    public void Nlerp_takes_the_short_way_and_stays_normalised()
    {
        var a = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        var b = Quaternion.Negate(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f)); // same rotation, far sign
        var mid = MathUtil.Nlerp(a, b, 0.5f);
        Assert.Equal(1f, mid.Length(), 1e-5f);
        // Halfway between 0.2 and 0.6 radians is 0.4. Without flipping the negated quaternion
        // first, the blend would go the long way round.
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f), mid);
        // A fraction below 0 is clamped, so the start rotation comes back.
        AssertSameRotation(a, MathUtil.Nlerp(a, b, -1f));
    }

    [Fact]
    public void TurnToward_moves_the_given_fraction_and_converges()
    {
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var q = Quaternion.Identity;
        AssertSameRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f), MathUtil.TurnToward(q, target, 0.25f));
        // Each call leaves nine tenths of the remaining angle, so after 200 calls practically
        // nothing is left.
        for (var i = 0; i < 200; i++) q = MathUtil.TurnToward(q, target, 0.1f);
        AssertSameRotation(target, q);
    }

    /// <summary>
    /// The opposite pairs are the hard rows: their cross product is zero, so it gives no axis to
    /// turn about. Two different axes are tried because one fixed fallback axis could lie along the
    /// input. The last row has equal directions of unequal length.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { new Vector3(1, 2, 3), new Vector3(-2, 0.5f, 1) },
        { Vector3.UnitX, -Vector3.UnitX },
        { Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(0, 0, 2), new Vector3(0, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void FromToRotation_turns_from_onto_to(Vector3 from, Vector3 to)
    {
        var q = MathUtil.FromToRotation(from, to);
        Assert.Equal(1f, q.Length(), 1e-5f);
        var turned = Vector3.Transform(Vector3.Normalize(from), q);
        AssertClose(Vector3.Normalize(to), turned);
    }

    [Fact]
    public void FromToRotation_of_a_zero_vector_is_identity() =>
        Assert.Equal(Quaternion.Identity, MathUtil.FromToRotation(Vector3.Zero, Vector3.UnitX));

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the absolute dot product is compared
    /// with 1 rather than the components.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"{expected} vs {actual}");

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
}
