/*
 * Checks a counter spot that holds one occupant: it shrinks the object on acceptance, moves it
 * into place over several frames and refuses a second one. The attach callback waits for the
 * arrival, while the removal callback comes as soon as the parent is cleared.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IECounterStandingSurfaceTests
{
    [Fact]
    public void One_occupant_stands_at_the_spot_scaled_and_its_scale_eases_back_when_it_leaves()
    {
        using var rig = new SceneRig();
        // The resting x has a random part, so the seed must stay at 7 for the 0.3026193 expected
        // below.
        rig.Runtime.SetService<IRandom>(new SeededRandom(7));
        rig.Start();
        rig.Step();
        var spot = rig.Place<IECounterStandingSurface>("Counter", new Vector3(2, -4, 6), new Vector2(2, 1), setUp: s =>
        {
            s.scaleFactor = 0.8f;
            s.localZ = -1f;
            s.handleSingleCharacterOnly = true;
        });
        Assert.Equal(ID.COUNTER_SURFACE, spot.id);
        var attached = new List<IObject>();
        var removed = new List<IObject>();
        spot.AddOnCharacterAttached(attached.Add);
        spot.AddOnCharacterRemoved(removed.Add);

        var first = rig.Place<IOSimple>("First", new Vector3(1, -2, -45));
        var second = rig.Place<IOSimple>("Second", new Vector3(3, -2, -45));
        Assert.True(spot.OnHandleInteractee(first));
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), first.Transform.LocalScale);
        Assert.False(spot.OnHandleInteractee(second));
        Assert.Empty(attached);
        rig.Step(40);
        Assert.Equal(new[] { first }, attached);
        Assert.Equal(0.3026193f, first.Transform.LocalPosition.X, 5);
        Assert.InRange(first.Transform.LocalPosition.Z, -1.01f, -0.9f);
        // The counter is centred at y -4 and is 1 high, so its top, where the object stands, is at
        // -3.5.
        Assert.Equal(-3.5f, first.Bottom, 4);

        first.SetParent(null, null);
        Assert.Equal(new[] { first }, removed);
        Assert.Null(spot.child);
        // Leaving frees the spot at once, but the scale is still below 1 and needs further frames
        // to return.
        Assert.True(first.Transform.LocalScale.X < 1f);
        rig.Step(15);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.True(spot.OnHandleInteractee(second));
    }
}
