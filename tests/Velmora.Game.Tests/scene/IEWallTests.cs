using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IEWallTests
{
    public enum Below { Nothing, FlatTop, Shelf, FlatTopFilteredOut, WrapperFoot, WrapperTooLow }

    /// <summary>
    /// The back wall from y -6 (the floor's top edge) up to 0 at z 20, depth 10 (foot z 10); an object let go at (1, -1.5)
    /// with what <paramref name="below"/> names under it: a flat top or a shelf (kind 1) with its top at y -3, or a wrapper
    /// from y -7 to -3 (the wall's foot inside it).
    /// </summary>
    private static (SceneRig rig, IEWall wall, ProbeObject cup) Room(Below below, Action<ProbeObject>? setUp = null)
    {
        IEWall wall = null!;
        ProbeObject cup = null!;
        var rig = new SceneRig(r =>
        {
            int interactable = r.Runtime.Project.LayerIndex(LayerMask.Interactable);
            wall = r.Add<IEWall>("Wall", new Vector3(0f, -3f, 20f));
            wall.width = 20f;
            wall.height = 6f;
            wall.depth = 10f;
            IEntity? e = below switch
            {
                Below.FlatTop or Below.FlatTopFilteredOut => r.Add<IEGroundSurface>("Sideboard", new Vector3(1f, -3.25f, 12f), new Vector2(3f, 0.5f)),
                Below.Shelf => r.Add<IEShelf>("Shelf", new Vector3(1f, -3.25f, 12f), new Vector2(3f, 0.5f)),
                Below.WrapperFoot => r.Add<IOWrapper>("Counter", new Vector3(1f, -5f, 8f), new Vector2(3f, 4f)),
                Below.WrapperTooLow => r.Add<IOWrapper>("Low", new Vector3(1f, -6.5f, 8f), new Vector2(3f, 1f)),
                _ => null,
            };
            if (e is not null) e.Object.Layer = interactable;
            cup = r.Add<ProbeObject>("Cup", new Vector3(1f, -1.5f, 5f), new Vector2(0.5f, 0.5f));
        });
        rig.Start();
        // The start lets everything land; the object is then held up again where it is let go.
        rig.Host.StepUntil(() => cup.MoveSequence is null, 300);
        cup.SetParent(null, null);
        cup.Transform.SetParent(rig.Root.Transform);
        cup.Transform.Position = new Vector3(1f, -1.5f, 5f);
        rig.Log.Clear();
        setUp?.Invoke(cup);
        if (below == Below.FlatTopFilteredOut) cup.onReleaseFilter.RemoveInteractors(new[] { ID.GROUNDSURFACE });
        return (rig, wall, cup);
    }

    [Theory]
    // what lies below; the landing bottom and z
    [InlineData(Below.Nothing, -6f, 10f)]
    [InlineData(Below.FlatTop, -3f, float.NaN)]
    [InlineData(Below.Shelf, -6f, 10f)]             // kind 1 is never offered the object: it falls past
    [InlineData(Below.FlatTopFilteredOut, -6f, 10f)]
    [InlineData(Below.WrapperFoot, -7f, 7.95f)]     // the wall's foot lies within the counter: just in front of its foot
    [InlineData(Below.WrapperTooLow, -6f, 10f)]     // the foot at -6 is the wrapper's top edge: not strictly inside
    public void ObjectFallsStraightDownOntoWhatTakesItOrTheFoot(Below below, float bottom, float z)
    {
        var (rig, wall, cup) = Room(below);
        using var _ = rig;
        Assert.True(wall.OnHandleInteractee(cup));
        rig.Host.StepUntil(() => cup.MoveSequence is null, 300);
        Assert.Equal(bottom, cup.Bottom, 3);
        Assert.Equal(1f, cup.Transform.Position.X, 3);
        if (!float.IsNaN(z)) Assert.Equal(z, cup.Transform.Position.Z, 3);
        Assert.Equal(below == Below.FlatTop, rig.Log.Contains("Cup handled by Sideboard"));
    }

    [Fact]
    public void WallMountedObjectHangsWhereItIsLetGoAndAFloorMountedOneDropsItsTopToTheFoot()
    {
        var (rig, wall, clock) = Room(Below.Nothing, o => o.isWallMount = true);
        using var _ = rig;
        Assert.True(wall.OnHandleInteractee(clock));
        Assert.Equal(new Vector3(1f, -1.5f, 17.5f), clock.Transform.Position);

        var rug = rig.Place<ProbeObject>("Rug", new Vector3(-2f, -2f, 5f), new Vector2(1f, 0.2f), setUp: o => o.isFloorMount = true);
        wall.OnHandleInteractee(rug);
        rig.Host.StepUntil(() => rug.MoveSequence is null, 300);
        Assert.Equal(-6f, rug.Top, 3);
        Assert.True(rug.Transform.Position.Z > 10f, "floor-mounted objects lie farther than the floor's depth");
    }

    [Fact]
    public void ObjectBelowTheWallsFootIsRefusedAndTheSecondSearchLandsAtTheGivenHeight()
    {
        var (rig, wall, cup) = Room(Below.Nothing);
        using var _ = rig;
        cup.Position = new Vector3(1f, -8f, 5f);
        Assert.False(wall.OnHandleInteractee(cup));
        cup.Position = new Vector3(1f, -1.5f, 5f);
        Assert.True(wall.HandleGroundBelow2(cup, -4.5f));
        rig.Host.StepUntil(() => cup.MoveSequence is null, 300);
        Assert.Equal(-4.5f, cup.Bottom, 3);
        Assert.True(rig.Log.Contains("BT=-4.5"));
    }

    [Fact]
    public void AGarmentLetGoOverAHangingUnstackedGarmentIsHandedToIt()
    {
        var (rig, wall, _) = Room(Below.Nothing);
        using var __ = rig;
        int interactable = rig.Runtime.Project.LayerIndex(LayerMask.Interactable);
        var hanging = rig.Place<Velmora.Game.Characters.BodyWear>("Shirt", new Vector3(-3f, -4f, 12f), new Vector2(1f, 1f));
        hanging.Object.Layer = interactable;
        var scarf = rig.Place<Velmora.Game.Characters.BodyWear>("Scarf", new Vector3(-3f, -1.5f, 5f), new Vector2(0.5f, 0.5f));
        Assert.True(wall.OnHandleInteractee(scarf));
        Assert.Same(scarf, hanging.stackedChild);
    }
}
