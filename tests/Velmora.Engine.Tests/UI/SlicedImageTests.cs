using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class SlicedImageTests
{
    // A 100 x 80 sprite at (20, 10) of a 200 x 100 texture, border left 10, bottom 20, right 30, top 5 pixels.
    private static readonly Sprite Bordered = new(new Texture2D(200, 100), new RectI(20, 10, 100, 80), new Vector2(0.5f), 100f, new Vector4(10, 20, 30, 5));

    [Theory]
    // rect size, expected column edges (x from the rect's left), expected row edges (y from the rect's bottom)
    [InlineData(400f, 300f, new[] { 0f, 10f, 370f, 400f }, new[] { 0f, 20f, 295f, 300f })]  // corners unscaled, middle stretched
    [InlineData(20f, 300f, new[] { 0f, 5f, 20f }, new[] { 0f, 10f, 297.5f, 300f })]           // narrower than the borders: they shrink alike
    public void A_sliced_image_keeps_its_corners_at_pixel_size_and_stretches_the_middle(float width, float height, float[] columns, float[] rows)
    {
        using var rig = new UIRig(withSink: false);
        var canvas = rig.NewCanvas();
        var rt = UIRig.NewRect("Panel", canvas.Object, Vector2.Zero, new Vector2(width, height));
        var image = rt.Object.AddComponent<Image>();
        image.Sprite = Bordered;
        image.Type = ImageType.Sliced;

        var quads = rig.DrawScreen();
        Assert.Equal((columns.Length - 1) * (rows.Length - 1), quads.Count);
        var origin = new Vector2(960 - width / 2, 540 - height / 2);
        var xs = quads.SelectMany(q => new[] { q.P0.X, q.P2.X }).Select(x => MathF.Round(x - origin.X, 3)).Distinct().Order().ToArray();
        var ys = quads.SelectMany(q => new[] { q.P0.Y, q.P2.Y }).Select(y => MathF.Round(y - origin.Y, 3)).Distinct().Order().ToArray();
        Assert.Equal(columns, xs);
        Assert.Equal(rows, ys);

        // The bottom-left corner quad samples exactly the border's bottom-left pixels (v runs down from the texture's top).
        var corner = quads[0];
        Assert.Equal(new Vector2(20 / 200f, 90 / 100f), corner.Uv0);
        Assert.Equal(new Vector2(30 / 200f, 70 / 100f), corner.Uv2);
    }

    [Fact]
    public void A_sprite_without_a_border_draws_simple_when_sliced()
    {
        using var rig = new UIRig(withSink: false);
        var rt = UIRig.NewRect("Panel", rig.NewCanvas().Object, Vector2.Zero, new Vector2(300, 200));
        var image = rt.Object.AddComponent<Image>();
        image.Sprite = Sprite.Create(new Texture2D(4, 4), new Vector2(0.5f));
        image.Type = ImageType.Sliced;
        var quad = Assert.Single(rig.DrawScreen());
        Assert.Equal(new Vector2(810, 440), quad.P0);
        Assert.Equal(new Vector2(1110, 640), quad.P2);
    }
}
