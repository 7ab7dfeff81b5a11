/*
 * Checks what the UI system draws and what it hits: canvas scaling, draw order, image geometry and
 * texture coordinates. Each test builds canvases in a UIRig, calls DrawScreen and compares the
 * returned draw items, whose corners run from bottom-left through bottom-right and top-right to
 * top-left. Some tests also raycast, to check that hits agree with what is drawn.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class CanvasTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-2f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The scale is the viewport height divided by 1080. A 1280 x 800 window leaves a viewport 720
    /// high, so 720 / 1080 = 2/3; 1440 x 1080 leaves 810, so 0.75.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 800, 2f / 3f)]   // letterboxed to a 1280 x 720 viewport
    [InlineData(1440, 1080, 0.75f)]  // letterboxed to 1440 x 810
    [InlineData(2560, 1080, 1f)]     // pillarboxed to 1920 x 1080
    public void The_scaler_maps_the_reference_canvas_onto_the_viewport_by_its_height(int ww, int wh, float scale)
    {
        using var rig = new UIRig(ww, wh);
        var canvas = rig.NewCanvas();
        var badge = new RectTransform();
        _ = new SceneObject("Badge", badge, canvas.Object);
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One; // top-right corner, 100 x 50 units in from it
        badge.SizeDelta = new Vector2(200, 100);
        badge.AnchoredPosition = new Vector2(-100, -50);
        var label = badge.Object.AddComponent<Label>();
        label.Text = "3";
        label.FontSize = 60;

        var item = Assert.Single(rig.DrawScreen());
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1920, 1080), canvas.Size);
        // In canvas units the top-right corner is (1920 - 100, 1080 - 50) = (1820, 1030), and the
        // size of 200 x 100 puts the bottom-left at (1620, 930). Scaling gives the viewport
        // position, with no offset for the bars.
        Near(new Vector2(1620, 930) * scale, item.P0);
        Near(new Vector2(1820, 1030) * scale, item.P2);
        Assert.Equal(60 * scale, item.FontSize, 3);
        // The first point is the centre of the badge; the second lies 30 units above its top edge
        // and hits nothing.
        Assert.Same(label, rig.Host.Runtime.GetSystem<UISystem>().Raycast(new Vector2(1720, 980) * scale));
        Assert.Null(rig.Host.Runtime.GetSystem<UISystem>().Raycast(new Vector2(1720, 1060) * scale));
    }

    [Fact]
    public void Children_draw_in_child_order_and_canvases_by_sort_order_then_id()
    {
        using var rig = new UIRig();
        // Made first but sorted last, so creation order alone cannot produce the expected result.
        var top = rig.NewCanvas("Top", sortOrder: 1);
        var main = rig.NewCanvas("Main");
        var later = rig.NewCanvas("Later"); // same order as Main, made after it: drawn after it
        foreach (var c in new[] { top, later })
            UIRig.NewRect(c.Name + "Full", c.Object, Vector2.Zero, new Vector2(1920, 1080)).Object.AddComponent<Image>();

        Image Add(string name, SceneObject parent) =>
            UIRig.NewRect(name, parent, Vector2.Zero, new Vector2(50, 50)).Object.AddComponent<Image>();
        Add("First", main.Object);
        var second = Add("Second", main.Object);
        Add("Inner", second.Object);
        Add("Hidden", main.Object).Object.SetActive(false);
        Add("Zeroth", main.Object).Transform.SetAsFirstSibling(); // a new screen goes under the others

        var names = rig.DrawScreen().Select(i => i.SourceName).ToArray();
        // Within main, a child follows its parent and precedes the parent's next sibling, and
        // inactive objects are left out. Later follows main at equal order, and Top comes last
        // with order 1.
        Assert.Equal(new[] { "Zeroth", "First", "Second", "Inner", "LaterFull", "TopFull" }, names);
        Assert.Equal(1, rig.DrawScreen()[^1].SortingOrder);

        var ui = rig.Host.Runtime.GetSystem<UISystem>();
        // The raycast returns what is drawn last at that point. Once Top sorts at -1 it is drawn
        // first, and the hit moves to the full-screen image of Later.
        Assert.Equal("TopFull", ui.Raycast(new Vector2(960, 540))!.Name);
        top.SortOrder = -1;
        Assert.Equal("TopFull", rig.DrawScreen()[0].SourceName);
        Assert.Equal("LaterFull", ui.Raycast(new Vector2(960, 540))!.Name);
    }

    /// <summary>
    /// The rect is centred on (960, 540), so 200 x 100 spans 860 to 1060 and 490 to 590. The sprite
    /// takes x 16 to 48 of 64 and y 0 to 16 of 32, hence u from 0.25 to 0.75, and v from 0.5 at the
    /// bottom to 0 at the top. A fill cuts rect and texture alike: a quarter vertically ends at 490
    /// + 25 = 515 with v at 0.375. Preserving the 2:1 aspect fits 100 x 50 into both of the last
    /// two rects.
    /// </summary>
    [Theory]
    // fill method, amount, preserve aspect, rect size -> bottom-left and top-right on the screen, their texture coordinates
    [InlineData(FillMethod.None, 1f, false, 200, 100, 860, 490, 1060, 590, 0.25f, 0.5f, 0.75f, 0f)]
    [InlineData(FillMethod.Horizontal, 0.5f, false, 200, 100, 860, 490, 960, 590, 0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(FillMethod.Vertical, 0.25f, false, 200, 100, 860, 490, 1060, 515, 0.25f, 0.5f, 0.75f, 0.375f)]
    [InlineData(FillMethod.None, 1f, true, 100, 100, 910, 515, 1010, 565, 0.25f, 0.5f, 0.75f, 0f)]
    [InlineData(FillMethod.None, 1f, true, 200, 50, 910, 515, 1010, 565, 0.25f, 0.5f, 0.75f, 0f)]
    public void Images_draw_their_sprites_part_of_the_texture_over_the_rect(FillMethod fill, float amount, bool preserve,
        float w, float h, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var texture = new Texture2D(64, 32);
        var image = UIRig.NewRect("Icon", canvas.Object, Vector2.Zero, new Vector2(w, h)).Object.AddComponent<Image>();
        image.Sprite = new Sprite(texture, new RectI(16, 0, 32, 16), new Vector2(0.5f));
        image.FillMethod = fill;
        image.FillAmount = amount;
        image.PreserveAspect = preserve;
        image.Color = new Velmora.Engine.Core.Color(1, 0, 0, 0.5f);

        var item = Assert.Single(rig.DrawScreen());
        Assert.Equal(DrawKind.Quad, item.Kind);
        Assert.Same(texture, item.Texture);
        Assert.Equal(image.Color, item.Color);
        Assert.Equal(image.InstanceId, item.SourceId);
        Near(new Vector2(x0, y0), item.P0);
        Near(new Vector2(x1, y0), item.P1);
        Near(new Vector2(x1, y1), item.P2);
        Near(new Vector2(x0, y1), item.P3);
        Near(new Vector2(u0, v0), item.Uv0);
        Near(new Vector2(u1, v1), item.Uv2);
    }

    [Fact]
    public void Native_size_empty_fill_and_a_missing_rect_transform()
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var image = UIRig.NewRect("Icon", canvas.Object, Vector2.Zero, new Vector2(10, 10)).Object.AddComponent<Image>();
        image.Sprite = Sprite.Create(new Texture2D(48, 20), new Vector2(0.5f));
        image.SetNativeSize();
        // The sprite covers the whole 48 x 20 texture, so that becomes the rect's size in place of
        // 10 x 10.
        Assert.Equal(new Vector2(48, 20), image.RectTransform!.Size);
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0;
        // A fill of zero yields no draw item at all, rather than one without width.
        Assert.Empty(rig.DrawScreen());

        new SceneObject("Plain").AddComponent<Canvas>(); // not a rect: logged, never drawn
        Assert.True(rig.Host.LogCapture.Contains("needs an object made with a RectTransform"));
        Assert.Empty(rig.DrawScreen());
    }
}
