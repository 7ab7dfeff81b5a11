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

    [Theory]
    // On the band it stays put and takes the depth of its bottom (lower is in front); floor-mounted lies 10 farther.
    [InlineData(-8f, false, -8f, 3.75f, false)]
    [InlineData(-8f, true, -8f, 13.75f, false)]
    // Above the top line it drops there at the line's depth: a glide from near, a fall from high.
    [InlineData(-5f, false, -5.5f, 10f, false)]
    [InlineData(-1f, true, -5.5f, 20f, true)]
    public void A_released_object_lands_by_the_floor_rules(float y, bool floorMount, float restY, float z, bool sound)
    {
        using var rig = new SceneRig();
        rig.Start();
        var o = rig.Add<IOSimple>("Cup", new Vector3(0, y, 0));
        o.isFloorMount = floorMount;
        o.SetISystem(rig.System);
        Assert.True(rig.Ground!.OnHandleInteractee(o));
        rig.Step(60);
        Assert.Equal(new Vector3(0, restY, z), o.Transform.Position);
        Assert.Equal(o.Transform.Position, o.ModifiedPlacedPosition);
        Assert.Equal(sound ? 1 : 0, rig.Sounds.Count);
    }
}
