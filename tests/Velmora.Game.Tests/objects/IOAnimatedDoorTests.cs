/*
 * Tests an animated door that hides the contents of its slots while closed. Cupboard builds a room
 * with a shelf, a cup on the shelf and the door in front of them, then starts the scene; a test
 * may adjust the door through setUp before that. A tap changes the door's state and touch area at
 * once, while the colliders of the shelf and the cup follow only after the set duration, so the
 * tests wait between a tap and those checks.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Objects;

public class IOAnimatedDoorTests
{
    /// <summary>A cupboard door (closed, 1 x 1 at y -7) in front of a shelf slot holding a cup; it opens to a 2 x 1 touch
    /// area; the slots update 0.5 s after each change.</summary>
    private static (SceneRig rig, IOAnimatedDoor door, IEShelf shelf, IOSimple cup) Cupboard(Action<IOAnimatedDoor>? setUp = null)
    {
        // Assigned inside the callback given to SceneRig, so these three hold real objects only
        // once the rig has been built and started.
        IOAnimatedDoor door = null!;
        IEShelf shelf = null!;
        IOSimple cup = null!;
        var rig = new SceneRig(r =>
        {
            shelf = r.Add<IEShelf>("Shelf", new Vector3(0f, -7f, 6f), new Vector2(1f, 0.2f));
            cup = r.Add<IOSimple>("Cup", new Vector3(0f, -6.8f, 5.9f), new Vector2(0.3f, 0.3f), shelf.Object);
            door = r.Add<IOAnimatedDoor>("Door", new Vector3(0f, -7f, 5f), new Vector2(1f, 1f));
            var open = new SceneObject("Open", door.Object).AddComponent<BoxCollider2D>();
            open.Size = new Vector2(2f, 1f);
            open.Offset = new Vector2(-0.5f, 0f);
            // Kept disabled because it only describes the open shape: its size and offset are what
            // the door's TouchCollider shows in the open state.
            open.Enabled = false;
            door.openDoorTouchCollider = open;
            door.Slots.Add(shelf.Object);
            door.totalStates = 2;
            door.openDuration = door.closeDuration = 0.5f;
            // Runs after the defaults, so a test's own values win, and before the scene starts.
            setUp?.Invoke(door);
        });
        rig.Start();
        return (rig, door, shelf, cup);
    }

    /// <summary>
    /// The cast rounds down, and the two extra frames make sure that the time has really passed.
    /// Waiting 0.6 s therefore outlasts the 0.5 s delay.
    /// </summary>
    private static void Wait(SceneRig rig, float s) => rig.Step((int)(s / rig.Dt) + 2);

    [Fact]
    public void OpeningAndClosingSwapTheTouchAreaAndReachWhatLiesBehindAfterTheDelay()
    {
        var (rig, door, shelf, cup) = Cupboard();
        using var _ = rig;
        Wait(rig, 0.6f);
        Assert.True(door.IsStatic);
        Assert.False(cup.TouchCollider.Enabled);
        Assert.False(shelf.MainCollider.Enabled);
        Assert.Equal(new Vector2(1f, 1f), ((BoxCollider2D)door.TouchCollider).Size);

        door.OnTap(Vector2.Zero, 1);
        Assert.Equal(new Vector2(2f, 1f), ((BoxCollider2D)door.TouchCollider).Size);
        Assert.Equal(-0.5f, door.TouchCollider.Offset.X);
        // The door's own area has already changed, but the cup stays out of reach until the delay
        // is over.
        Assert.False(cup.TouchCollider.Enabled);
        Wait(rig, 0.6f);
        Assert.True(cup.TouchCollider.Enabled);
        Assert.True(shelf.MainCollider.Enabled);

        door.OnTap(Vector2.Zero, 1);
        Assert.Equal(Vector2.Zero, door.TouchCollider.Offset);
        Wait(rig, 0.6f);
        Assert.False(cup.MainCollider.Enabled);
    }

    [Theory]
    // state; the object's bottom relative to the door's; obstructed
    [InlineData(0, 0.2f, true)]
    [InlineData(0, 0f, true)]
    [InlineData(0, -0.2f, false)]
    [InlineData(1, 0.2f, false)]
    public void AClosedDoorStopsWhatFallsInFrontOfIt(int state, float above, bool obstructed)
    {
        var (rig, door, _, _) = Cupboard();
        using var __ = rig;
        door.currentState = state;
        // The toy is 0.5 high, so its centre lies 0.25 above its bottom, and the door's lower edge
        // is at -7 - 0.5 = -7.5. With above = 0.2 the centre is at -7.05 and the bottom at -7.3.
        var toy = rig.Place<IOSimple>("Toy", new Vector3(0.2f, -7.5f + 0.25f + above, 4f), new Vector2(0.5f, 0.5f));
        Assert.Equal(obstructed, door.OnObstructInteractee(toy));
        if (!obstructed) return;
        // The obstructed toy drops to the door's lower edge and keeps its z of 4, so it ends in
        // front of the door, which stands at 5.
        rig.Host.StepUntil(() => toy.MoveSequence is null, 200);
        Assert.Equal(-7.5f, toy.Bottom, 3);
        Assert.Equal(4f, toy.Transform.Position.Z, 3);
    }

    [Fact]
    public void WithUpdateAfterSceneLoadARestoredOpenDoorGetsItsCollidersOnlyOnceTheSceneIsReady()
    {
        // Restored while the room is being made, before the door's set-up: only the state is taken then.
        var (rig, door, _, cup) = Cupboard(d =>
        {
            d.updateStateAfterSceneLoad = true;
            d.simulateTapOnStart = false;
            d.FromJSON(JsonNode.Parse("""{"state":"1"}"""));
            Assert.Equal(1, d.currentState);
        });
        using var _ = rig;
        Wait(rig, 0.6f);
        // Nobody has tapped the door, so the open touch area and the reachable cup can only come
        // from the restored state.
        Assert.Equal(new Vector2(2f, 1f), ((BoxCollider2D)door.TouchCollider).Size);
        Assert.True(cup.TouchCollider.Enabled);
    }
}
