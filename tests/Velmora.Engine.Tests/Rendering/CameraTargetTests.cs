/*
 * Covers cameras that draw into a RenderTexture, either in the normal frame or on demand through
 * RenderNow, and the PNG codec's row order. The headless host records passes instead of showing
 * them: frame passes and one-off passes are kept in separate lists, which the tests compare after
 * stepping.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Rendering;

public class CameraTargetTests
{
    [Fact]
    public void A_one_off_render_draws_into_the_target_leaves_out_what_is_nearer_than_the_near_plane_and_reads_back_its_size()
    {
        using var f = new RenderFixture();
        f.Sprite("Room", z: 0);
        f.Sprite("Held", z: -45);
        f.Sprite("Palette", z: -40);
        var photo = new SceneObject("Photo", null, new Vector3(0, 0, -36)).AddComponent<Camera>();
        photo.BackgroundColor = new Color(1f, 0f, 0f, 0.5f);
        // Disabled, so the normal frame skips it and only RenderNow can make it draw.
        photo.Enabled = false;
        photo.TargetTexture = new RenderTexture(40, 30);
        f.Host.Step();
        int framePasses = f.Host.Render.Passes.Count;

        Assert.True(f.Host.Runtime.GetSystem<Renderer2D>().RenderNow(photo));

        var pass = Assert.Single(f.Host.Render.OneOffPasses);
        Assert.Same(photo.TargetTexture, pass.Target);
        // The photo camera at −36 looks towards positive z, so the items at −45 and −40 lie behind
        // it.
        Assert.Equal(new[] { "Room" }, pass.Items.Select(i => i.SourceName));
        Assert.Equal(framePasses, f.Host.Render.Passes.Count);
        var image = f.Host.Render.ReadPixels(photo.TargetTexture, opaque: true)!;
        Assert.Equal((40, 30), (image.Width, image.Height));
        // The first pixel is the red background; its alpha of 0.5 reads back as 255 because an
        // opaque image was asked for.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, image.Pixels[..4]);

        // The main camera at −50 still sees the held toy; a near plane 6 in front of it leaves it out.
        Assert.Contains("Held", f.Drawn());
        // The plane now lies at −50 + 6 = −44. Held at −45 is 5 away and drops out; Palette at −40
        // is 10 away and stays.
        f.Camera.NearClipPlane = 6f;
        Assert.DoesNotContain("Held", f.Drawn());
        Assert.Contains("Palette", f.Drawn());
    }

    [Fact]
    public void An_enabled_camera_without_a_target_draws_nothing_and_a_released_target_is_never_drawn_into()
    {
        using var f = new RenderFixture();
        f.Sprite("Room");
        var extra = new SceneObject("Extra", null, new Vector3(0, 0, -36)).AddComponent<Camera>();
        f.Host.Step();
        Assert.DoesNotContain(f.Host.Render.Passes, p => p.Camera == extra);

        extra.TargetTexture = new RenderTexture(8, 8);
        f.Host.Step();
        Assert.Contains(f.Host.Render.Passes, p => p.Camera == extra);

        extra.TargetTexture.Release();
        f.Host.Step();
        Assert.DoesNotContain(f.Host.Render.Passes, p => p.Camera == extra);
        // A released target makes RenderNow refuse and record no pass.
        Assert.False(f.Host.Runtime.GetSystem<Renderer2D>().RenderNow(extra));
        Assert.Empty(f.Host.Render.OneOffPasses);
    }

    [Fact]
    public void A_png_keeps_row_zero_at_the_top_as_rgb()
    {
        var image = new Texture2D(2, 2);
        var px = image.Pixels;
        // Pixels are four bytes each, RGBA, row by row from the top: offsets 0 and 4 are the reds
        // of the top row, 10 and 14 the blues of the bottom row. Different rows expose a vertical
        // flip or swapped channels.
        px[0] = 255; px[3] = 255; px[4] = 255; px[7] = 255;          // top row red
        px[10] = 255; px[11] = 255; px[14] = 255; px[15] = 255;      // bottom row blue
        var back = ImageCodec.Decode(ImageCodec.EncodePng(image, withAlpha: false))!;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, back.Pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, back.Pixels[12..16]);
    }
}
