/*
 * Pins what callers may rely on from SeededRandom: which bounds a range includes, that equal seeds
 * replay equal results, and the form of its identifiers and directions. Statistical checks draw
 * many values from a fixed seed, so a run gives the same outcome each time. Where the exact ends
 * of a float range matter, a function supplying the raw 64-bit draws replaces the seed.
 */
using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Core;

public class RandomTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(7, 8)]
    public void Int_range_never_returns_the_upper_bound_and_reaches_every_other_value(int min, int max)
    {
        var rng = new SeededRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Together with the range check this proves full coverage: -2 to 2 must yield exactly the
        // four values -2, -1, 0 and 1.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Int_range_covers_the_full_int_span()
    {
        var rng = new SeededRandom(1);
        bool negative = false, positive = false;
        for (int i = 0; i < 100; i++)
        {
            // The width of this range is 2^32 - 1, which does not fit in an int, so a width
            // computed in int arithmetic would overflow.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void Empty_or_inverted_int_range_throws_with_a_clear_message(int min, int max)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new SeededRandom(1).Range(min, max));
        // The message has to repeat the caller's own arguments, such as Range(5, 2), so that a bad
        // call can be recognised from the log.
        Assert.Contains($"Range({min}, {max})", ex.Message);
        Assert.Contains("exclusive", ex.Message);
    }

    [Fact]
    public void Float_range_stays_inside_and_includes_both_ends()
    {
        var rng = new SeededRandom(7);
        for (int i = 0; i < 5000; i++)
        {
            Assert.InRange(rng.Range(0.1f, 0.7f), 0.1f, 0.7f);
            // Unlike the int version, the float range accepts its bounds in descending order.
            Assert.InRange(rng.Range(2f, -2f), -2f, 2f);
            Assert.InRange(rng.Value(), 0f, 1f);
        }

        // The raw draws that map to the lowest and highest steps give exactly the bounds.
        var low = new SeededRandom(() => 1UL << 39);
        Assert.Equal(0f, low.Value());
        Assert.Equal(0.1f, low.Range(0.1f, 0.7f));
        var high = new SeededRandom(() => ulong.MaxValue);
        Assert.Equal(1f, high.Value());
        // Exact equality matters here, since scaling and adding in float could otherwise land just
        // beside 0.7.
        Assert.Equal(0.7f, high.Range(0.1f, 0.7f));
        // The top draw gives the second argument, even when that is the smaller one.
        Assert.Equal(-2f, high.Range(3f, -2f));
    }

    [Fact]
    public void Same_seed_gives_the_same_shuffle_picks_and_guids()
    {
        // All three results come from one generator in a fixed order, so an operation that
        // consumed a varying number of draws would also upset those after it.
        static (int[] order, string pick, string guid) Run(long seed)
        {
            var rng = new SeededRandom(seed);
            var list = Enumerable.Range(0, 20).ToArray();
            rng.Shuffle(list);
            return (list, rng.Pick(new[] { "a", "b", "c", "d" }), rng.NewGuidText());
        }

        var a = Run(123);
        var b = Run(123);
        Assert.Equal(a.order, b.order);
        Assert.Equal(a.pick, b.pick);
        Assert.Equal(a.guid, b.guid);
        // Sorting gives 0 to 19 again, so the shuffle neither loses nor repeats an element.
        Assert.Equal(Enumerable.Range(0, 20), a.order.Order());
        Assert.NotEqual(a.order, Run(124).order);
    }

    [Fact]
    public void Pick_from_an_empty_list_throws()
        => Assert.Throws<ArgumentException>(() => new SeededRandom(1).Pick(Array.Empty<int>()));

    [Fact]
    public void Guid_text_is_36_lower_case_hyphenated_version_4()
    {
        var rng = new SeededRandom(5);
        var seen = new HashSet<string>();
        for (int i = 0; i < 100; i++)
        {
            var text = rng.NewGuidText();
            // The fixed 4 is the version digit, and the group after it starts with 8, 9, a or b,
            // which marks the variant.
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", text);
            Assert.True(seen.Add(text));
        }
    }

    [Fact]
    public void Unit_directions_have_length_one_and_spread_over_all_signs()
    {
        var rng = new SeededRandom(9);
        var quadrants = new HashSet<(bool, bool, bool)>();
        for (int i = 0; i < 500; i++)
        {
            Vector2 d2 = rng.UnitDirection2D();
            Vector3 d3 = rng.UnitDirection3D();
            Assert.Equal(1f, d2.Length(), 4);
            Assert.Equal(1f, d3.Length(), 4);
            // The three signs form one of eight combinations, and 500 directions must hit them
            // all; a generator confined to positive components would reach just one.
            quadrants.Add((d3.X > 0, d3.Y > 0, d3.Z > 0));
        }
        Assert.Equal(8, quadrants.Count);
    }
}
