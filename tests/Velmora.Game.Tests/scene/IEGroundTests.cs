/*
 * Checks a ground band that gives an object a depth from the height of its bottom edge, without
 * moving it sideways or becoming its parent. Band builds the strip, and the tests drop objects on
 * it or ask GetZOrder directly.
 */
using System.Numerics;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IEGroundTests
{
    // A band from y -8 to -6 at z 20 with a depth of 4: its bottom edge lies at z 16.
    private static IEGround Band(SceneRig rig, float height = 2f) => rig.Place<IEGround>("Band", new Vector3(0, -7, 20), setUp: g =>
    {
        g.width = 10f;
        g.height = height;
        g.depth = 4f;
    });

    /// <summary>
    /// Depth runs evenly from 16 at y -8 to 20 at y -6, so a bottom at -7.5 gives 16 + 0.5 / 2 * 4
    /// = 17. A floor mount lies 10 farther back, at 27.
    /// </summary>
    [Theory]
    [InlineData(-8f, false, 16f)]
    [InlineData(-7.5f, false, 17f)]
    [InlineData(-6f, false, 20f)]
    [InlineData(-7.5f, true, 27f)]
    public void An_object_on_the_band_keeps_its_place_and_takes_the_depth_of_its_height(float bottom, bool floorMount, float z)
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var band = Band(rig);
        var o = rig.Place<IOSimple>("Cup", new Vector3(1.5f, bottom + 0.5f, -45), setUp: x => x.isFloorMount = floorMount);

        Assert.True(band.OnHandleInteractee(o));
        Assert.Equal(new Vector3(1.5f, bottom + 0.5f, z), o.Transform.Position);
        Assert.Equal(o.Transform.Position, o.ModifiedPlacedPosition);
        Assert.Null(o.Parent);
        Assert.Equal(ID.GROUND, band.id);
        Assert.Equal(new Vector2(10, 2), band.MainCollider.Size);
    }

    [Fact]
    public void An_object_whose_bottom_lies_below_the_band_is_refused_and_left_alone()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var band = Band(rig);
        // The object is 1 high, so its bottom is at -8.7, under the band's edge at -8.
        var o = rig.Place<IOSimple>("Cup", new Vector3(0, -8.2f, -45));
        Assert.False(band.OnHandleInteractee(o));
        Assert.Equal(new Vector3(0, -8.2f, -45), o.Transform.Position);
    }

    [Fact]
    public void A_band_without_height_gives_its_own_depth_and_says_so_once()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        // With no height there is no slope to work out, so any bottom gets the band's own z of 20.
        // Two calls must leave a single log entry, or a bad band would flood the log.
        var band = Band(rig, height: 0f);
        Assert.Equal(20f, band.GetZOrder(-7f));
        Assert.Equal(20f, band.GetZOrder(-100f));
        Assert.Equal(1, rig.Log.Entries.Count(e => e.Message.Contains("without height")));
    }
}
