using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Rendering;

public class SpriteRendererTests
{
    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Quad_under_a_rotated_child_of_a_non_uniformly_scaled_parent_is_sheared_exactly()
    {
        using var f = new RenderFixture();
        // A 200 x 100 px rect cut from the lower-right quarter of a 400 x 200 texture, pivot a quarter in from the left.
        var sprite = new Sprite(new Texture2D(400, 200), new RectI(200, 100, 200, 100), new Vector2(0.25f, 0), pixelsPerUnit: 100);
        var parent = new SceneObject("parent", null, new Vector3(3, 1, 4));
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var child = new SceneObject("child", parent);
        child.Transform.LocalRotation = Rotation.Euler(0, 0, 45);
        var r = child.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;

        f.Drawn();
        var item = f.Item("child");
        // Local corners x in [-0.5, 1.5], y in [0, 1]; turned 45° then stretched 2× in x: a rhombus, not a rectangle.
        Near(new Vector2(2.29289f, 0.64645f), item.P0, "bottom-left");
        Near(new Vector2(5.12132f, 2.06066f), item.P1, "bottom-right");
        Near(new Vector2(3.70711f, 2.76777f), item.P2, "top-right");
        Near(new Vector2(0.87868f, 1.35355f), item.P3, "top-left");
        Assert.NotEqual(0f, Vector2.Dot(item.P1 - item.P0, item.P3 - item.P0), 3);
        Assert.Equal(4f, item.Z);
        Near(new Vector2(0.5f, 1f), item.Uv0, "uv bottom-left");
        Near(new Vector2(1f, 0.5f), item.Uv2, "uv top-right");

        var b = r.Bounds;
        Near(new Vector2(0.87868f, 0.64645f), new Vector2(b.Min.X, b.Min.Y), "bounds min");
        Near(new Vector2(5.12132f, 2.76777f), new Vector2(b.Max.X, b.Max.Y), "bounds max");
        Assert.Equal(4f, b.Center.Z);
    }

    [Theory]
    [InlineData(-1f, false, true)]  // negative x scale mirrors
    [InlineData(1f, true, true)]    // so does the flip flag, about the pivot
    [InlineData(-1f, true, false)]  // and both cancel
    public void Negative_x_scale_and_flip_mirror_about_the_pivot(float scaleX, bool flipX, bool mirrored)
    {
        using var f = new RenderFixture();
        var r = f.Sprite("s");
        r.Sprite = Sprite.Create(RenderFixture.White, Vector2.Zero, pixelsPerUnit: 4); // 1 × 1, pivot bottom-left
        r.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        r.FlipX = flipX;

        f.Drawn();
        var item = f.Item("s");
        float right = mirrored ? -1 : 1;
        Near(new Vector2(0, 0), item.P0, "bottom-left");
        Near(new Vector2(right, 0), item.P1, "bottom-right");
        Near(new Vector2(right, 1), item.P2, "top-right");
        Near(new Vector2(0, 1), item.P3, "top-left");
        // The texture's right edge stays with P1/P2, wherever they land.
        Near(new Vector2(1, 1), item.Uv1, "uv bottom-right");
        Assert.Equal(mirrored ? -1f : 0f, r.Bounds.Min.X);
    }

    [Theory]
    // sprite (whole texture or cut from an atlas), the quad's own size, the object's scale: world corners and repeats
    [InlineData(true, 6f, 2f, 1f, 3f, 1f)]
    [InlineData(true, 6f, 2f, 2f, 3f, 1f)]
    [InlineData(false, 6f, 2f, 1f, 0.5f, 0.5f)]
    public void A_tiled_quad_of_its_own_size_keeps_that_size_whatever_its_sprite_and_repeats_a_whole_texture(bool whole, float w, float h, float scale, float repeatsX, float repeatsY)
    {
        using var f = new RenderFixture();
        var r = f.Sprite("wall");
        var texture = new Texture2D(200, 200);
        r.Sprite = whole ? Sprite.Create(texture, new Vector2(0.5f, 0.5f)) : new Sprite(texture, new RectI(0, 0, 100, 100), new Vector2(0.5f));
        r.DrawMode = SpriteDrawMode.Tiled;
        r.Size = new Vector2(w, h);
        r.Transform.LocalScale = new Vector3(scale, scale, 1);

        f.Drawn();
        var item = f.Item("wall");
        Near(new Vector2(-w / 2 * scale, -h / 2 * scale), item.P0, "bottom-left");
        Near(new Vector2(w / 2 * scale, h / 2 * scale), item.P2, "top-right");
        var span = item.Uv1 - item.Uv3; // bottom-right minus top-left: the texture spans the quad covers
        Near(new Vector2(repeatsX, repeatsY), new Vector2(MathF.Abs(span.X), MathF.Abs(span.Y)), "repeats");
        Assert.Equal(whole, item.Repeat);
        var b = r.Bounds;
        Near(new Vector2(w * scale, h * scale), new Vector2(b.Size.X, b.Size.Y), "bounds");
    }
}
