/*
 * Checks the scene's main ground, which gives dropped objects a depth and brings back those that
 * land outside the view. Drop starts a rig and hands one probe object to the ground, and the tests
 * then step past the short return move. An object inside the limits stays put, one past a side
 * eases in, and one below the view is lifted and released again so that it settles as a new drop.
 * ProbeObject's Released counter tells these paths apart.
 */
using System.Numerics;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IEMainGroundTests
{
    [Fact]
    public void The_set_up_sizes_the_band_and_takes_the_scene_limits()
    {
        using var rig = new SceneRig();
        rig.Start();
        var g = rig.Ground!;
        Assert.Equal(ID.GROUND, g.id);
        Assert.Equal(new Vector2(SceneRig.ViewWidth, 4), g.MainCollider.Size);
        Assert.Equal(0f, g.startZ);
        Assert.Equal(-SceneRig.ViewWidth / 2, g.leftLimit, 4);
        Assert.Equal(SceneRig.ViewWidth / 2, g.rightLimit, 4);
        Assert.Equal(-10f, g.bottomLimit);
    }

    /// <summary>
    /// Depth is (bottom + 10) / 4 * 10, so -8 gives 5. It isn't clamped: -11 lies under the band
    /// and gives -2.5.
    /// </summary>
    [Theory]
    [InlineData(-10f, 0f)]  // the band's bottom edge: its start depth
    [InlineData(-8f, 5f)]
    [InlineData(-6f, 10f)]  // its top edge: the ground's own z
    [InlineData(-11f, -2.5f)]
    public void Depth_follows_the_height_of_the_bottom_in_the_band(float bottom, float z)
    {
        using var rig = new SceneRig();
        rig.Start();
        Assert.Equal(z, rig.Ground!.GetZOrder(bottom), 4);
    }

    // The rig's main ground: the band from y -10 to -6, z 0 at its bottom to 10 at its top; the scene spans x ±ViewWidth/2
    // and the view's bottom is at y -10.
    private static readonly float Edge = SceneRig.ViewWidth / 2f;

    /// <summary>
    /// The rig is returned undisposed, so each caller must take it over with its own using.
    /// </summary>
    private static (SceneRig rig, ProbeObject o) Drop(Vector3 at)
    {
        var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var o = rig.Place<ProbeObject>("Toy", at);
        // Clears the counter after placing, so it holds just the releases caused by the ground.
        o.Released = 0;
        Assert.True(rig.Ground!.OnHandleInteractee(o));
        return (rig, o);
    }

    [Fact]
    public void Inside_the_scene_the_object_keeps_x_and_y_and_only_takes_its_depth()
    {
        var (rig, o) = Drop(new Vector3(2, -8.5f, -45));
        using var _ = rig;
        // The object is 1 high, so its bottom is at -9 and its depth is 1 / 4 * 10 = 2.5.
        Assert.Equal(new Vector3(2, -8.5f, 2.5f), o.Transform.Position);
        Assert.Null(o.MoveSequence);
        Assert.Equal(-10f, rig.Ground!.bottomLimit);
        Assert.Equal(-Edge, rig.Ground.leftLimit, 4);
    }

    [Theory]
    [InlineData(1f)]   // past the right edge
    [InlineData(-1f)]  // past the left edge
    public void Past_a_side_edge_it_eases_back_in_at_its_height_without_a_second_release(float side)
    {
        var (rig, o) = Drop(new Vector3(side * (Edge + 0.2f), -8, -45));
        using var _ = rig;
        Assert.NotNull(o.MoveSequence);
        rig.Step(13);
        Assert.Null(o.MoveSequence);
        // The limit applies to the object's side and not its centre, so the centre stops half a
        // width, 0.5, inside the edge.
        Assert.Equal(side * (Edge - 0.5f), o.Transform.Position.X, 4);
        Assert.Equal(-8f, o.Transform.Position.Y, 4);
        Assert.Equal(3.75f, o.Transform.Position.Z, 4); // the depth of its bottom (-8.5) at the start of the move
        Assert.Equal(0, o.Released);
    }

    [Fact]
    public void From_below_the_view_it_is_lifted_upright_onto_the_bottom_limit_and_released_again()
    {
        var (rig, o) = Drop(new Vector3(0, -11, -45));
        using var _ = rig;
        // Drop has already started one lift. Tilting the object and handing it over again shows
        // that the rotation is reset at once, and that the two calls still end in a single
        // release.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Assert.True(rig.Ground!.OnHandleInteractee(o));
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        rig.Step(13);
        Assert.Equal(-10f, o.Bottom, 3);
        Assert.Equal(1, o.Released);
        Assert.Null(o.MoveSequence); // the second release found it inside and left it there
    }

    [Fact]
    public void Past_the_left_edge_and_below_the_view_both_are_clamped()
    {
        // With its centre on the edge the object is half outside, and its bottom at -11.3 is below
        // the limit, so both corrections share one move.
        var (rig, o) = Drop(new Vector3(-Edge, -10.8f, -45));
        using var _ = rig;
        rig.Step(13);
        Assert.Equal(-Edge + 0.5f, o.Transform.Position.X, 4);
        Assert.Equal(-10f, o.Bottom, 3);
        Assert.Equal(1, o.Released);
    }

    [Fact]
    public void Two_objects_handled_in_quick_succession_each_keep_their_own_re_release()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var low = rig.Place<ProbeObject>("Low", new Vector3(-2, -11, -45));
        var side = rig.Place<ProbeObject>("Side", new Vector3(Edge + 0.2f, -8, -45));
        low.Released = side.Released = 0;
        rig.Ground!.OnHandleInteractee(low);
        rig.Step();
        // The second object arrives while the first is still being lifted. A pending release kept
        // once for the whole ground would be overwritten here, and Low would never get its own.
        rig.Ground.OnHandleInteractee(side);
        rig.Step(14);
        Assert.Equal(1, low.Released);
        Assert.Equal(0, side.Released);
    }

    [Fact]
    public void With_several_camera_tracks_the_bottom_limit_follows_the_lowest()
    {
        // The tracks are set in the build callback, so they are in place before Start. The limit
        // lies 5 below the lowest one: -20 - 5 = -25.
        using var rig = new SceneRig(r => r.System.multilevelCameraTracks = new[] { -5f, -20f });
        rig.Start();
        rig.Step();
        Assert.Equal(-25f, rig.Ground!.bottomLimit);
    }
}
