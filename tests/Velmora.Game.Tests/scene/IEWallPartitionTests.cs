using System.Numerics;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IEWallPartitionTests
{
    /// <summary>A partition from x -0.5 to 0.5 and y -6 to -2 at z 15; a 0.6 wide cup let go over it at (x, y).</summary>
    private static (SceneRig rig, IEWallPartition wall, ProbeObject cup) Room(float x, float y, Action<SceneRig, IEWallPartition>? setUp = null)
    {
        IEWallPartition wall = null!;
        ProbeObject cup = null!;
        var rig = new SceneRig(r =>
        {
            wall = r.Add<IEWallPartition>("Partition", new Vector3(0f, -4f, 15f), new Vector2(1f, 4f));
            cup = r.Add<ProbeObject>("Cup", new Vector3(x, y, 5f), new Vector2(0.6f, 0.6f));
            setUp?.Invoke(r, wall);
        });
        rig.Start();
        cup.Released = 0;
        return (rig, wall, cup);
    }

    private static void Settle(SceneRig rig, IObject o) => rig.Host.StepUntil(() => o.MoveSequence is null, 300);

    [Theory]
    // cup x, y, direction, slope end x (point1 at (0, -6), point2 at (end, -2)); final x; released again
    [InlineData(0.2f, -4f, WallDirection.FRONTFACING, 0f, 0.85f, true)]
    [InlineData(-0.2f, -4f, WallDirection.FRONTFACING, 0f, -0.85f, true)]
    [InlineData(-0.2f, -4.7f, WallDirection.LEFTFACING, -2f, -0.35f, false)]  // bottom -5: the slope is 0.5 in, limit at 0
    [InlineData(-1f, -4.7f, WallDirection.LEFTFACING, -2f, -1f, false)]       // already clear: only z changes
    [InlineData(0.2f, -4.7f, WallDirection.LEFTFACING, -2f, 0.85f, true)]     // the other side is pushed out
    [InlineData(-0.2f, -1.7f, WallDirection.LEFTFACING, -2f, -0.85f, true)]   // above the slope's top end
    [InlineData(0.2f, -4.7f, WallDirection.RIGHTFACING, 2f, 0.35f, false)]
    public void ObjectIsPushedOutOnTheSideOfItsCentreClearOfASlopedSideWall(float x, float y, WallDirection direction, float slopeEnd,
        float finalX, bool releasedAgain)
    {
        var (rig, wall, cup) = Room(x, y, (_, w) =>
        {
            w.wallDirection = direction;
            w.point1 = new Vector2(0f, -6f);
            w.point2 = new Vector2(slopeEnd, -2f);
        });
        using var _ = rig;
        float bottom = cup.Bottom;
        Assert.True(wall.OnHandleInteractee(cup));
        Settle(rig, cup);
        Assert.Equal(finalX, cup.Transform.Position.X, 3);
        if (!releasedAgain)
        {
            Assert.Equal(0, cup.Released);
            Assert.Equal(rig.Ground!.GetZOrder(bottom), cup.Transform.Position.Z, 3);
        }
        else Assert.True(cup.Released > 0);
    }

    [Theory]
    [InlineData(0.2f, 1.1f, true)]    // right neighbour's left edge 1.1 < 0.85 + 0.3: falls at the foot
    [InlineData(0.2f, 1.3f, false)]
    [InlineData(-0.2f, -1.1f, true)]  // left neighbour's right edge
    public void ANeighbourTooCloseMakesItFallAtThePartitionsFoot(float x, float neighbourEdge, bool falls)
    {
        var (rig, wall, cup) = Room(x, -3f, (r, w) =>
        {
            var n = r.Add<IEWallPartition>("Next", new Vector3(neighbourEdge + (neighbourEdge > 0 ? 0.5f : -0.5f), -4f, 15f), new Vector2(1f, 4f));
            if (neighbourEdge > 0) w.rightPartition = n; else w.leftPartition = n;
        });
        using var _ = rig;
        wall.OnHandleInteractee(cup);
        Settle(rig, cup);
        Assert.Equal(falls, MathF.Abs(cup.Bottom - -6f) < 1e-3f);
        Assert.Equal(falls, MathF.Abs(cup.Transform.Position.X - x) < 1e-3f);
    }

    [Fact]
    public void DronesAndObjectsBelowItsFootAreRefused()
    {
        var (rig, wall, cup) = Room(0.2f, -6.5f);
        using var _ = rig;
        Assert.False(wall.OnHandleInteractee(cup));
        var drone = rig.Place<IODrone>("Drone", new Vector3(0f, -3f, 5f));
        Assert.False(wall.OnHandleInteractee(drone));
        Assert.Equal(0f, wall.GetXOnSideWall(-3f)); // no slope authored
    }
}
