/*
 * Checks the loading-dots text, the seeded shuffle, the random pick and the texture scaling of
 * Utilities. The dots, shuffle and scaling calls get their input as arguments, while the random
 * pick draws from the IRandom service of a running game. For that reason its test builds a
 * TestGame and registers a seeded generator before it draws.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class UtilitiesTests
{
    [Fact]
    public void Loading_dots_cycle_through_four_states()
    {
        string dots = "";
        var seen = new List<string>();
        // Each result is fed back as the next input, so the fourth call receives three dots and
        // closes the cycle with an empty text.
        for (int i = 0; i < 4; i++) seen.Add(dots = Utilities.GetIncreasingDots(dots));
        Assert.Equal([".", "..", "...", ""], seen);
        Assert.Equal(".", Utilities.GetIncreasingDots(null));
        Assert.Equal(".", Utilities.GetIncreasingDots("...."));
    }

    [Fact]
    public void Shuffles_are_permutations_fixed_by_their_seed()
    {
        int[] Shuffled(int seed) => Utilities.ShuffleArray(Enumerable.Range(0, 20).ToArray(), seed);
        Assert.Equal(Shuffled(7), Shuffled(7));
        Assert.NotEqual(Shuffled(7), Shuffled(8));
        Assert.Equal(Enumerable.Range(0, 20), Shuffled(7).Order());

        var one = new[] { "only" };
        Assert.Same(one, Utilities.ShuffleArray(one, 3));
        Assert.Equal(["only"], one);
        Assert.Empty(Utilities.ShuffleArray(Array.Empty<int>(), 3));
    }

    [Fact]
    public void Random_elements_come_from_the_runtime_source()
    {
        using var game = new TestGame();
        int[] items = [10, 20, 30, 40];
        game.Runtime.SetService<IRandom>(new SeededRandom(5));
        var first = Enumerable.Range(0, 50).Select(_ => items.GetRandomElement()).ToArray();
        // A fresh generator with seed 5 restarts the sequence, so the list version has to draw the
        // same indexes as the array version did.
        game.Runtime.SetService<IRandom>(new SeededRandom(5));
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => new List<int>(items).GetRandomElement()));
        Assert.Equal(items, first.Distinct().Order());

        // An empty array yields the default of its element type and logs one error instead of
        // throwing.
        Assert.Equal(0, Array.Empty<int>().GetRandomElement());
        Assert.Equal(1, game.Log.ErrorCount);
    }

    [Fact]
    public void Scaling_samples_bilinearly_without_a_target_half_pixel_offset()
    {
        // One row: black to white; four columns sample the source at 0, 0.5, 1 and 1.5 pixels.
        var source = new Texture2D(2, 1);
        source.SetPixel(0, 0, new Color(0, 0, 0, 1));
        source.SetPixel(1, 0, new Color(1, 1, 1, 1));
        var scaled = Utilities.ScaleTexture(source, 4, 1);

        Assert.Equal((4, 1), (scaled.Width, scaled.Height));
        // Pixels holds four bytes per pixel, so x * 4 is the red byte. Source pixel centres lie at
        // 0.5 and 1.5, so position 1 falls midway between them and gives 127.5, rounded to 128,
        // while position 0 is clamped to black.
        Assert.Equal([0, 0, 128, 255], Enumerable.Range(0, 4).Select(x => (int)scaled.Pixels[x * 4]));
        Assert.All(Enumerable.Range(0, 4), x => Assert.Equal(255, scaled.Pixels[x * 4 + 3]));
        Assert.True(scaled.Version > 0);

        var shrunk = Utilities.ScaleTexture(source, 1, 1);
        Assert.Equal(0, shrunk.Pixels[0]);
    }
}
