/*
 * Checks how RectTransform turns anchors, pivot, size delta and anchored position into screen
 * corners, and which of these values survive a change. Every test starts from the same off-centre
 * panel on an unscaled canvas, so the expected numbers can be worked out by hand in screen pixels
 * from the panel's bottom-left (760, 340) and top-right (1160, 540). The tests then add children,
 * resize, move, re-parent or re-anchor, and compare the corners read back through Corners and
 * Near. Nothing steps the host, so the results must be up to date as soon as a property is
 * written.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Compares x and y only, with a tolerance of 0.001 for float rounding; z is ignored.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The array runs counter-clockwise from the bottom-left: 0 bottom-left, 1 bottom-right, 2
    /// top-right, 3 top-left.
    /// </summary>
    private static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    /// <summary>An unscaled canvas (world = screen pixels) holding a 400 x 200 panel whose bottom-left is at (760, 340).</summary>
    private static (UIRig rig, RectTransform panel) Fixture()
    {
        // Ownership passes to the caller, which has to dispose the rig; the tests do so through a
        // using local.
        var rig = new UIRig();
        var canvas = rig.NewCanvas(scaler: false);
        var panel = UIRig.NewRect("Panel", canvas.Object, Vector2.Zero, new Vector2(400, 200));
        panel.Pivot = new Vector2(0.25f, 0.75f); // a pivot off centre: the panel's rect is not centred on its origin
        panel.AnchoredPosition = new Vector2(-100, -50); // the pivot at (860, 490): bottom-left (760, 340), top-right (1160, 540)
        return (rig, panel);
    }

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchored -> bottom-left and top-right corners on the screen
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 10, 20, 920, 435, 1020, 485)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -20, 0, 0, 770, 350, 1150, 530)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 50, 50, -5, -5, 1105, 485, 1155, 535)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0f, 0f, 0, 40, 0, 10, 760, 450, 1160, 490)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 30, 30, 0, 0, 760, 340, 790, 370)]
    public void Corners_follow_anchors_pivot_and_size_delta_in_the_parent_rect(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float sx, float sy, float ax, float ay,
        float blX, float blY, float trX, float trY)
    {
        var (rig, panel) = Fixture();
        using var owned = rig;
        Near(new Vector2(760, 340), Corners(panel)[0]);
        var child = new RectTransform();
        _ = new SceneObject("Child", child, panel.Object);
        child.AnchorMin = new Vector2(aminX, aminY);
        child.AnchorMax = new Vector2(amaxX, amaxY);
        child.Pivot = new Vector2(px, py);
        child.SizeDelta = new Vector2(sx, sy);
        child.AnchoredPosition = new Vector2(ax, ay);
        // First row traced: the anchor is the panel's centre (960, 440), the anchored position
        // moves the pivot to (970, 460), and half of 100 x 50 on either side gives (920, 435) to
        // (1020, 485).
        var c = Corners(child);
        Near(new Vector2(blX, blY), c[0]);
        Near(new Vector2(trX, blY), c[1]);
        Near(new Vector2(trX, trY), c[2]);
        Near(new Vector2(blX, trY), c[3]);
        // Size is the anchor span plus SizeDelta: with anchors 0 to 1 and a delta of -20, the
        // width is 400 - 20 = 380.
        Assert.Equal(new Vector2(trX - blX, trY - blY), child.Size);
    }

    [Fact]
    public void A_parent_resize_keeps_anchored_positions_and_stretches_spread_anchors_down_the_tree()
    {
        var (rig, panel) = Fixture();
        using var owned = rig;
        var stretch = new RectTransform();
        _ = new SceneObject("Stretch", stretch, panel.Object);
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        stretch.SizeDelta = new Vector2(-20, -20);
        var corner = new RectTransform();
        _ = new SceneObject("Corner", corner, stretch.Object);
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        corner.SizeDelta = new Vector2(10, 10);
        corner.AnchoredPosition = new Vector2(-2, -2);
        // The stretched rect is inset by 10 on each side, so its top-right is (1150, 530), and the
        // corner rect sits 2 further in.
        Near(new Vector2(1148, 528), Corners(corner)[2]);

        panel.SizeDelta = new Vector2(600, 400); // the pivot (860, 490) stays: bottom-left (710, 190), top-right (1310, 590)
        Assert.Equal(new Vector2(580, 380), stretch.Size);
        Assert.Equal(new Vector2(-2, -2), corner.AnchoredPosition);
        // The same insets from the new top-right: 1310 - 10 - 2 = 1298 and 590 - 10 - 2 = 578.
        Near(new Vector2(1298, 578), Corners(corner)[2]);
    }

    [Fact]
    public void Direct_position_writes_and_re_parenting_keep_the_anchored_position_consistent()
    {
        var (rig, panel) = Fixture();
        using var owned = rig;
        var item = new RectTransform();
        _ = new SceneObject("Item", item, panel.Object);
        item.AnchorMin = item.AnchorMax = Vector2.Zero; // anchored to the panel's bottom-left corner
        item.AnchoredPosition = new Vector2(5, 5);

        item.Position = new Vector3(800, 400, 0); // a world write: 40, 60 from the corner
        Assert.Equal(new Vector2(40, 60), item.AnchoredPosition);

        var other = UIRig.NewRect("Other", panel.Object.Parent!, new Vector2(500, 300), new Vector2(100, 100));
        // Keeping the world position means the anchored position is worked out afresh against the
        // new parent's anchor point.
        item.Object.SetParent(other.Object, worldPositionStays: true);
        Near(new Vector2(800, 400), item.Position);
        Assert.Equal(new Vector2(800 - 1410, 400 - 790), item.AnchoredPosition); // from Other's bottom-left (1410, 790)

        // Here the anchored position is kept instead, so the item jumps on screen: (-610, -390)
        // from the panel's bottom-left is (150, -50).
        item.Object.SetParent(panel.Object, worldPositionStays: false);
        Assert.Equal(new Vector2(800 - 1410, 400 - 790), item.AnchoredPosition);
        Near(new Vector2(760 - 610, 340 - 390), item.Position);
    }

    [Fact]
    public void Setting_anchors_and_pivot_keeps_the_size_and_place()
    {
        var (rig, panel) = Fixture();
        using var owned = rig;
        var cell = UIRig.NewRect("Cell", panel.Object, new Vector2(30, -20), new Vector2(80, 60));
        var before = Corners(cell);
        // The cell covers (950, 390) to (1030, 450). With point anchors the anchor span is zero,
        // so SizeDelta still equals the size.
        cell.SetAnchorsAndPivot(Vector2.One, Vector2.One, Vector2.One);
        Assert.Equal(new Vector2(80, 60), cell.Size);
        Assert.Equal(new Vector2(80, 60), cell.SizeDelta);
        var after = Corners(cell);
        for (int i = 0; i < 4; i++) Near(new Vector2(before[i].X, before[i].Y), after[i]);
        cell.SetAnchorsAndPivot(Vector2.Zero, Vector2.One, new Vector2(0.5f)); // stretched: the size is still kept
        Assert.Equal(new Vector2(80, 60), cell.Size);
        // The anchors now span the whole 400 x 200 panel, so keeping 80 x 60 takes a delta of 80 -
        // 400 = -320 and 60 - 200 = -140.
        Assert.Equal(new Vector2(-320, -140), cell.SizeDelta);
        Near(new Vector2(before[0].X, before[0].Y), Corners(cell)[0]);
    }
}
