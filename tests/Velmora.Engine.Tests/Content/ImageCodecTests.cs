/*
 * Checks PNG encoding and decoding, the refusal of cut-off data, and the exact sampling positions
 * of the scaler. Expected pixels are written out by hand, so a change in row order, alpha handling
 * or rounding shows.
 */
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;

namespace Velmora.Engine.Tests.Content;

public class ImageCodecTests
{
    /// <summary>
    /// Width and height differ and the marked pixels aren't symmetric, so a flip or swap shows. The
    /// pixel at (1, 1) has colour under zero alpha, which premultiplying would lose.
    /// </summary>
    private static Texture2D Pattern()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.FromBytes(255, 0, 0, 255));   // top-left
        t.SetPixel(2, 0, Color.FromBytes(0, 255, 0, 128));
        t.SetPixel(1, 1, Color.FromBytes(10, 20, 30, 0));
        t.SetPixel(2, 1, Color.FromBytes(0, 0, 255, 255));   // bottom-right
        return t;
    }

    [Fact]
    public void Png_round_trips_rgba_with_row_zero_on_top_and_rgb_drops_alpha()
    {
        var src = Pattern();
        var rgba = ImageCodec.Decode(ImageCodec.EncodePng(src, withAlpha: true))!;
        Assert.Equal((3, 2), (rgba.Width, rgba.Height));
        Assert.Equal(src.Pixels, rgba.Pixels);

        var rgb = ImageCodec.Decode(ImageCodec.EncodePng(src, withAlpha: false))!;
        Assert.Equal(Color.FromBytes(0, 255, 0, 255), rgb.GetPixel(2, 0));
        Assert.Equal(Color.FromBytes(10, 20, 30, 255), rgb.GetPixel(1, 1));
    }

    [Fact]
    public void Damaged_image_bytes_give_null_and_an_error()
    {
        using var host = new HeadlessHost();
        var png = ImageCodec.EncodePng(Pattern());
        // Twenty bytes end inside the IHDR chunk, before the height.
        Assert.Null(ImageCodec.Decode(png[..20]));
        Assert.Equal(1, host.LogCapture.ErrorCount);
    }

    [Fact]
    public void Scale_samples_bilinearly_at_x_over_width_from_the_bottom_without_a_half_pixel_offset()
    {
        var row = new Texture2D(2, 1, new byte[] { 0, 0, 0, 255, 255, 255, 255, 255 });
        // Each output pixel steps 2 / 4 = 0.5 in the source: 0, 0.5, 1 and 1.5 give 0, 127.5
        // rounded to 128, 255, and 255 held at the edge.
        var wide = ImageCodec.ScaleTexture(row, 4, 1);
        Assert.Equal(new byte[] { 0, 128, 255, 255 }, Enumerable.Range(0, 4).Select(x => wide.Pixels[x * 4]));

        var column = new Texture2D(1, 2, new byte[] { 255, 255, 255, 255, 0, 0, 0, 255 }); // white on top of black
        // Counted from the bottom, the samples are 0, 128, 255, 255; row zero is on top, so they
        // read reversed.
        var tall = ImageCodec.ScaleTexture(column, 1, 4);
        Assert.Equal(new byte[] { 255, 255, 128, 0 }, Enumerable.Range(0, 4).Select(y => tall.Pixels[y * 4]));
    }
}
