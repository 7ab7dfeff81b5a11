using System.Numerics;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOSimpleTests
{
    [Fact]
    public void The_set_up_gives_the_simple_kind_the_ordinary_filter_and_the_authored_merge_identity()
    {
        using var rig = new SceneRig();
        rig.Start();
        var scoop = rig.Place<IOSimple>("Scoop", new Vector3(0, -8, 0), setUp: s => s.mergerID = ID.MergeID.ICECREAM);
        Assert.Equal(ID.SIMPLE, scoop.id);
        Assert.Equal(ID.MergeID.ICECREAM, scoop.MergeId);
        Assert.Equal(16, scoop.onReleaseFilter.Count);
        Assert.True(scoop.onReleaseFilter.IsMatch(ID.GROUNDSURFACE));
        Assert.False(scoop.onReleaseFilter.IsMatch(ID.EMPTY));
    }
}
