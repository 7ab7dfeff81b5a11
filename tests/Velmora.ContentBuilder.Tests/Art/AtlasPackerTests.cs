/*
 * Checks how images are packed onto atlas pages and how those pages are then painted. The packing
 * tests feed keyed sizes to Pack and judge the returned pages by geometry alone, with no pixels
 * involved. The compose test goes one step further: it packs a single image, passes the page to
 * Compose and reads back the pixels around the placement. Both steps must be given the same
 * padding, because a placement gives the image's own corner and the border lies outside it.
 */
using Velmora.ContentBuilder.Art;

namespace Velmora.ContentBuilder.Tests.Art;

public class AtlasPackerTests
{
    private const int Pad = 2;

    /// <summary>
    /// Builds keyed sizes from a seeded generator, so a failing case can be repeated. Keys are
    /// unique, which the lookup by key in the packing test relies on.
    /// </summary>
    private static List<(string Key, int Width, int Height)> Items(int count, int seed, int maxSize)
    {
        var rng = new Rng((ulong)seed);
        return Enumerable.Range(0, count).Select(i => ($"img{i:000}", 1 + rng.Next(maxSize), 1 + rng.Next(maxSize))).ToList();
    }

    [Theory]
    [InlineData(1, 1, 40)]
    [InlineData(60, 2, 200)]
    [InlineData(300, 3, 400)]   // more than one 2048 page
    public void Pack_PlacesEveryImageOnceWithoutOverlapOnPowerOfTwoPages(int count, int seed, int maxSize)
    {
        var items = Items(count, seed, maxSize);
        var pages = AtlasPacker.Pack(items, Pad);

        // Compares sorted lists, not sets, so a lost image and an image placed twice both fail.
        Assert.Equal(items.Select(i => i.Key).Order(), pages.SelectMany(p => p.Placements).Select(p => p.Key).Order());
        foreach (var page in pages)
        {
            // A power of two shares no bit with the number below it: 128 & 127 is 0, while 96 & 95
            // is 64.
            Assert.True(page.Width <= AtlasPacker.MaxPageSize && (page.Width & (page.Width - 1)) == 0);
            Assert.True(page.Height <= AtlasPacker.MaxPageSize && (page.Height & (page.Height - 1)) == 0);
            // A cell is the image plus padding on all four sides, so neighbouring images end up at
            // least 2 * Pad apart.
            var cells = page.Placements.Select(p => (X0: p.X - Pad, Y0: p.Y - Pad, X1: p.X + p.Width + Pad, Y1: p.Y + p.Height + Pad)).ToList();
            foreach (var c in cells) Assert.True(c.X0 >= 0 && c.Y0 >= 0 && c.X1 <= page.Width && c.Y1 <= page.Height);
            for (int i = 0; i < cells.Count; i++)
            {
                for (int j = i + 1; j < cells.Count; j++)
                {
                    var (a, b) = (cells[i], cells[j]);
                    // The comparisons are strict, so cells may share an edge; only a common area
                    // counts as overlap.
                    Assert.False(a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, $"{page.Placements[i].Key} overlaps {page.Placements[j].Key}");
                }
            }
            var item = items.Single(i => i.Key == page.Placements[0].Key);
            Assert.Equal((item.Width, item.Height), (page.Placements[0].Width, page.Placements[0].Height));
        }
        if (count > 100) Assert.True(pages.Count > 1);
    }

    [Fact]
    public void Pack_ChoosesTheSmallestPageThatHoldsEverything()
    {
        // With padding each cell is 64 x 64, so two side by side fill 128 x 64 exactly.
        var pages = AtlasPacker.Pack(new[] { ("a", 60, 60), ("b", 60, 60) }, Pad);
        Assert.Equal((128, 64), (pages.Single().Width, pages.Single().Height));
    }

    [Fact]
    public void Pack_RejectsAnImageLargerThanAPage()
    {
        // Padding on both sides adds 4, which makes the cell one pixel wider than a page.
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack(new[] { ("huge", AtlasPacker.MaxPageSize - 3, 10) }, Pad));
    }

    [Fact]
    public void Compose_ExtrudesEdgePixelsIntoThePadding()
    {
        var img = new RgbaImage(2, 2);
        img.Pixels.AsSpan().Fill(0);
        byte[][] colours = { new byte[] { 255, 0, 0, 255 }, new byte[] { 0, 255, 0, 255 }, new byte[] { 0, 0, 255, 255 }, new byte[] { 9, 9, 9, 128 } };
        for (int i = 0; i < 4; i++) colours[i].CopyTo(img.Pixels, i * 4);
        var page = AtlasPacker.Pack(new[] { ("p", 2, 2) }, Pad).Single();
        var composed = AtlasPacker.Compose(page, new Dictionary<string, RgbaImage> { ["p"] = img }, Pad);
        var p = page.Placements.Single();

        // Coordinates are relative to the image's corner, so negative values and values above 1
        // land in the padding.
        byte[] At(int x, int y) => composed.Pixels.AsSpan(((p.Y + y) * composed.Width + p.X + x) * 4, 4).ToArray();
        Assert.Equal(colours[0], At(-2, -2));
        Assert.Equal(colours[1], At(3, -1));
        Assert.Equal(colours[2], At(-1, 3));
        Assert.Equal(colours[3], At(3, 3));
        Assert.Equal(colours[3], At(1, 1));
    }
}
