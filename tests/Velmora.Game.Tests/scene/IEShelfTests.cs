/*
 * Checks how a shelf takes, places or refuses an object let go over it, by calling the shelf's
 * handlers directly in a running scene rig. The tests start the rig, step it once, build a shelf,
 * place an object and call OnHandleInteractee or OnObstructInteractee, whose return value says
 * whether the shelf took it. Depth, parent and rotation can be read as soon as the call returns,
 * but the vertical move is spread over frames, so resting heights are read only after further
 * steps.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IEShelfTests
{
    // A shelf from x -2 to 2 and y -4 to -2 at z 5, depth 2, its board 0.5 above its position (y -2.5): newHeight 1.5, so a
    // bottom at the shelf's bottom gets z 3 and one on the board the shelf's own z.
    private static IEShelf Shelf(SceneRig rig, bool keepInside = true, bool withArea = false)
    {
        return rig.Place<IEShelf>("Shelf", new Vector3(0, -3, 5), setUp: s =>
        {
            s.width = 4f;
            s.height = 2f;
            s.depth = 2f;
            s.baseLine = 0.5f;
            s.keepInsideColliderArea = keepInside;
            if (withArea)
            {
                // The area sits 2 above the shelf's position, so its centre is at y -1 and its box
                // of height 2 spans y -2 to 0. Its z is 5 - 0.2 = 4.8.
                var area = new SceneObject("Obstruct", s.Object, new Vector3(0, 2f, -0.2f));
                var box = area.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(4, 2); // lower edge at y -2
                s.obstructCollider = box;
            }
        });
    }

    [Fact]
    public void From_above_the_board_it_lands_on_it_at_the_shelf_depth_with_the_bounce_and_one_drop_sound()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var shelf = Shelf(rig);
        // The cup is 1 high, so its bottom starts at -1.7, above the board at -2.5, and it has a
        // distance to fall.
        var o = rig.Place<IOSimple>("Cup", new Vector3(0.5f, -1.2f, -45));
        Assert.True(shelf.OnHandleInteractee(o));
        Assert.Equal(5f, o.Transform.Position.Z);
        Assert.Same(shelf, o.Parent);
        // 40 frames let the fall and its bounce finish before the resting place is read.
        rig.Step(40);
        Assert.Equal(-2.5f, o.Bottom, 4);
        Assert.Equal(0.5f, o.Transform.Position.X, 4);
        Assert.Single(rig.Sounds, s => s.clip == "spawn");
    }

    [Fact]
    public void Released_lower_it_keeps_its_height_and_takes_a_depth_by_it()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var shelf = Shelf(rig);
        var o = rig.Place<IOSimple>("Cup", new Vector3(0, -3, -45)); // bottom -3.5
        Assert.True(shelf.OnHandleInteractee(o));
        // The bottom is 0.5 above the shelf's bottom of -4, so the depth goes 0.5 / 1.5 of the way
        // from z 3 to z 5, about 3.667.
        Assert.Equal(3f + 2f * 0.5f / 1.5f, o.Transform.Position.Z, 4);
        rig.Step(15);
        Assert.Equal(-3f, o.Transform.Position.Y, 4);
        Assert.Empty(rig.Sounds);
    }

    /// <summary>
    /// The last row separates two limits: its right end is only 0.2 past the shelf, less than the
    /// 0.3 accepted in the first row, yet it is refused for its centre at 2.1.
    /// </summary>
    [Theory]
    [InlineData(1.8f, 1f, true, 1.5f)]    // right end 0.3 past the shelf: pushed in
    [InlineData(-1.7f, 1f, true, -1.5f)]  // left end 0.2 past: pushed in
    [InlineData(1.5f, 2f, true, 1f)]      // right end 0.5 past, within the tolerance of 0.6: pushed in
    [InlineData(1.9f, 2f, false, 0f)]     // right end 0.9 past: refused
    [InlineData(2.1f, 0.2f, false, 0f)]   // the centre past the shelf's end: refused
    public void Keeping_inside_pushes_an_end_that_sticks_out_a_little_and_refuses_one_that_sticks_out_too_far(
        float x, float width, bool taken, float expectedX)
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var shelf = Shelf(rig);
        var o = rig.Add<IOSimple>("Toy", new Vector3(x, -1, -45), new Vector2(width, 1));
        o.SetISystem(rig.System);
        Assert.Equal(taken, shelf.OnHandleInteractee(o));
        // A refused object gets no landing place, so only the accepted rows go on to the resting
        // position.
        if (!taken) return;
        rig.Step(40);
        Assert.Equal(expectedX, o.Transform.Position.X, 4);
        Assert.Equal(-2.5f, o.Bottom, 4);
    }

    [Fact]
    public void Without_keeping_inside_an_end_may_stick_out_and_a_bottom_far_below_is_lifted_to_the_shelf_bottom()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var shelf = Shelf(rig, keepInside: false);
        // The right end at 2.9 is 0.9 past the shelf, which a shelf that keeps objects inside
        // refuses. The bottom is 0.7 below the shelf's bottom of -4.
        var o = rig.Add<IOSimple>("Toy", new Vector3(1.9f, -4.2f, -45), new Vector2(2, 1)); // bottom -4.7
        o.SetISystem(rig.System);
        Assert.True(shelf.OnHandleInteractee(o));
        Assert.Equal(3f, o.Transform.Position.Z, 4);
        rig.Step(15);
        Assert.Equal(1.9f, o.Transform.Position.X, 4);
        Assert.Equal(-4f, o.Bottom, 4);

        var kept = Shelf(rig);
        var low = rig.Place<IOSimple>("Low", new Vector3(0, -4.1f, -45)); // bottom -4.6, more than 0.42 below
        Assert.False(kept.OnHandleInteractee(low));
    }

    [Fact]
    public void The_obstruct_area_drops_an_object_to_its_lower_edge_in_front_of_it_but_lets_wrappers_pass()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var shelf = Shelf(rig, withArea: true);
        var o = rig.Place<IOSimple>("Cup", new Vector3(0, -1, -45));
        Assert.True(shelf.OnObstructInteractee(o));
        rig.Step(15);
        Assert.Equal(-2f, o.Bottom, 4);
        // The object rests 0.1 nearer than the area's own z of 4.8.
        Assert.Equal(4.7f, o.Transform.Position.Z, 4);

        var w = rig.Place<IOWrapper>("Crate", new Vector3(0, -1, -45));
        Assert.False(shelf.OnObstructInteractee(w));
        var car = rig.Place<Velmora.Game.Objects.IOToyCar>("Car", new Vector3(0, -1, -45));
        Assert.False(shelf.OnObstructInteractee(car));
        Assert.False(shelf.OnHandleInteractee(car));
        var below = rig.Place<IOSimple>("Below", new Vector3(0, -4.6f, -45));
        Assert.False(shelf.OnObstructInteractee(below));
        // Without an area obstructCollider is unset, and the shelf refuses the same cup that the
        // other shelf took.
        Assert.False(Shelf(rig).OnObstructInteractee(o));
    }

    [Fact]
    public void Children_coming_and_going_are_announced_and_set_upright()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var shelf = Shelf(rig);
        var added = new List<string>();
        var detached = new List<string>();
        shelf.AddOnChildAdded(o => added.Add(o.Name));
        shelf.AddOnChildDetached(o => detached.Add(o.Name));
        var o = rig.Place<IOSimple>("Cup", new Vector3(0, -1, -45));
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        // No frame is stepped after this call: the rotation, the callback and the children list
        // must be up to date when it returns.
        shelf.OnHandleInteractee(o);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        Assert.Equal(new[] { "Cup" }, added);
        Assert.Equal(new IObject[] { o }, shelf.childrenList);
        o.SetParent(null, null);
        Assert.Equal(new[] { "Cup" }, detached);
        Assert.Empty(shelf.childrenList);
    }

    [Fact]
    public void A_shelf_without_height_gives_its_own_depth()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        // With height and baseLine at 0 there is no vertical range to take a share of, so the
        // shelf's own z is the answer.
        var shelf = rig.Place<IEShelf>("Flat", new Vector3(0, -3, 5), setUp: s => { s.height = 0f; s.baseLine = 0f; });
        Assert.Equal(5f, shelf.GetZOrder(-3f));
    }
}
