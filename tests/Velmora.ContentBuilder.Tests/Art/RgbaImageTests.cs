/*
 * Checks cropping an image to its visible pixels and spreading colour into transparent neighbours.
 * The first test runs both in sequence, bleeding the image that trimming returned.
 */
using Velmora.ContentBuilder.Art;

namespace Velmora.ContentBuilder.Tests.Art;

public class RgbaImageTests
{
    [Fact]
    public void Trimmed_KeepsOnlyTheVisibleBox_AndBleedingLeavesAlphaAlone()
    {
        var img = new RgbaImage(6, 5);
        void Set(int x, int y, byte r, byte a) { var i = (y * 6 + x) * 4; img.Pixels[i] = r; img.Pixels[i + 3] = a; }
        Set(2, 1, 200, 255);
        Set(4, 3, 100, 10);

        var trimmed = img.Trimmed();
        // Visible pixels at (2, 1) and (4, 3) span columns 2 to 4 and rows 1 to 3, hence 3 x 3.
        // Even alpha 10 counts as visible.
        Assert.Equal((3, 3), (trimmed.Width, trimmed.Height));
        Assert.Equal(255, trimmed.Alpha(0, 0));
        Assert.Equal(10, trimmed.Alpha(2, 2));

        trimmed.BleedColourIntoTransparent(1);
        Assert.Equal(200, trimmed.Pixels[(0 * 3 + 1) * 4]);   // right of the opaque pixel takes its colour
        Assert.Equal(0, trimmed.Alpha(1, 0));
        Assert.Equal(0, trimmed.Pixels[(1 * 3 + 1) * 4]);     // diagonal only: no visible 4-neighbour
    }

    [Fact]
    public void Trimmed_OfAFullyTransparentImage_IsTheImage()
    {
        var img = new RgbaImage(3, 2);
        Assert.Same(img, img.Trimmed());
    }
}
