/*
 * Tests a seat that takes released objects, either one at a time or as a bench, and stops others
 * at its base line. Seat builds and starts the scene, optionally with the chair inside a wrapper.
 * Tests then place an object and call OnHandleInteractee or OnObstructInteractee themselves. These
 * calls return their verdict at once but only start the move, so Settle steps the scene before
 * places and scales are checked. The last two tests cover the JSON record of the occupants and
 * what is undone when they leave.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Platform;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOChairTests
{
    /// <summary>A seat 4 wide and 1 high centred at (0, -7, 5), rest point (0, 0.3, -0.1), base line 0.5 above its centre;
    /// inside a dining-set wrapper at z 6 when <paramref name="inWrapper"/>.</summary>
    private static (SceneRig rig, IOChair chair, IOWrapper? set) Seat(Action<IOChair>? setUp = null, bool inWrapper = false)
    {
        IOChair chair = null!;
        IOWrapper? set = null;
        var rig = new SceneRig(r =>
        {
            if (inWrapper) set = r.Add<IOWrapper>("DiningSet", new Vector3(0f, -7f, 6f), new Vector2(6f, 2f));
            chair = r.Add<IOChair>("Chair", new Vector3(0f, -7f, 5f), new Vector2(4f, 1f), set?.Object);
            chair.restPoint = new Vector3(0f, 0.3f, -0.1f);
            chair.chairBaseLine = 0.5f;
            // The caller's settings are applied last, so they can override the defaults above and
            // add components before the scene starts.
            setUp?.Invoke(chair);
        });
        rig.Start();
        return (rig, chair, set);
    }

    /// <summary>
    /// A null MoveSequence means the object has arrived; the limit keeps a move that never ends
    /// from hanging the test.
    /// </summary>
    private static void Settle(SceneRig rig, IObject o) => rig.Host.StepUntil(() => o.MoveSequence is null, 300);

    /// <summary>
    /// The marker's own rest point is subtracted from the seat's: (0, 0.3) less (0.2, 0.1) gives
    /// (-0.2, 0.2). On the bench, 4 wide with an occupant 1 wide, the centre may lie from -1.5 to
    /// 1.5, so 1.8 ends at 1.5 while 0.6 stays. A single seat ignores the release x.
    /// </summary>
    [Theory]
    // single seat, flipped, rest-point marker, released at local x; local place and x scale at the end
    [InlineData(true, false, false, 1.2f, 0f, 0.3f, 0.8f)]
    [InlineData(true, true, false, 1.2f, 0f, 0.3f, -0.8f)]
    [InlineData(true, false, true, 1.2f, -0.2f, 0.2f, 0.8f)]
    [InlineData(false, false, false, 1.8f, 1.5f, 0.3f, 0.8f)]  // the bench keeps the object's edges inside its own
    [InlineData(false, false, false, -1.8f, -1.5f, 0.3f, 0.8f)]
    [InlineData(false, false, false, 0.6f, 0.6f, 0.3f, 0.8f)]
    public void OccupantIsScaledAndMovedToTheRestPointOrAlongTheBench(bool single, bool flip, bool marker, float x, float endX, float endY,
        float scaleX)
    {
        var (rig, chair, _) = Seat(c =>
        {
            c.isSinglesChair = single;
            c.flipEntity = flip;
            c.scaleFactor = 0.8f;
        });
        using var _ = rig;
        // 1.25 wide at scale 1: 1 wide at the seat's scale.
        var toy = rig.Place<IOSimple>("Teddy", new Vector3(x, -6f, 3f), new Vector2(1.25f, 1f), setUp: t =>
        {
            if (marker) t.Object.AddComponent<RestPoint>().restPoint = new Vector2(0.2f, 0.1f);
        });
        Assert.True(chair.OnHandleInteractee(toy));
        Settle(rig, toy);
        Assert.Same(chair.Transform, toy.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(endX, endY, -0.1f), toy.Transform.LocalPosition) < 1e-4f);
        // Flipping shows as a negative x scale, with the size still 0.8.
        Assert.Equal(scaleX, toy.Transform.LocalScale.X, 3);
        Assert.Same(toy, chair.child);
        Assert.True(rig.Log.Contains(IOChair.HandleLog + "Chair"));
    }

    [Fact]
    public void RefusalsAndTheConsumedTap()
    {
        var (rig, chair, _) = Seat(c => c.characterOnly = true);
        using var _ = rig;
        var toy = rig.Place<IOSimple>("Toy", new Vector3(0f, -6f, 3f));
        Assert.False(chair.OnHandleInteractee(toy));
        var baby = rig.Place<IOSimple>("Baby", new Vector3(0f, -6f, 3f));
        // The kind is changed after placing, and the seat reads it when the object is handed over,
        // so the same sort of object is now let in.
        baby.id = ID.BABY_CHARACTER;
        Assert.True(chair.OnHandleInteractee(baby));
        var teddy = rig.Place<IOSimple>("Teddy", new Vector3(0f, -6f, 3f));
        teddy.id = ID.CHARACTER;
        Assert.False(chair.OnHandleInteractee(teddy)); // the single seat is taken
        // Both earlier grounds for refusal are lifted here, so the cart's refusal comes from
        // neither the character rule nor a taken seat.
        chair.characterOnly = false;
        chair.isSinglesChair = false;
        var car = rig.Place<IOSimpleAdvanced>("Cart", new Vector3(0f, -6f, 3f));
        Assert.False(chair.OnHandleInteractee(car));
        Assert.True(chair.OnTap(Vector2.Zero, 1));
    }

    /// <summary>
    /// The base line is at y -7 + 0.5 = -6.5. An object whose bottom is exactly on it still counts
    /// as above and is stopped; one 0.1 below is let past, and so is a toy car at any rate 0.1
    /// above.
    /// </summary>
    [Theory]
    // object bottom relative to the base line, in a wrapper, a toy car; stopped (in front of the wrapper, else of the seat)
    [InlineData(0.1f, true, false, true)]
    [InlineData(0.1f, false, false, true)]
    [InlineData(0f, false, false, true)]
    [InlineData(-0.1f, false, false, false)]
    [InlineData(0.1f, false, true, false)]
    public void ObjectsAboveTheBaseLineAreStoppedInFrontOfTheSeat(float above, bool inWrapper, bool toyCar, bool stopped)
    {
        var (rig, chair, set) = Seat(inWrapper: inWrapper);
        // In a wrapper the stopped object goes 0.1 in front of the wrapper, at z 5.9; alone it
        // goes 1 in front of the seat, at z 4.
        float z = inWrapper ? set!.Transform.Position.Z - 0.1f : chair.Transform.Position.Z - 1f;
        using var _ = rig;
        // The object is 0.5 high, so adding half of that, 0.25, puts its bottom at the base line
        // plus the given offset.
        var pos = new Vector3(0.5f, -6.5f + 0.25f + above, 3f);
        IObject o = toyCar ? rig.Place<IOToyCar>("Car", pos, new Vector2(0.5f, 0.5f)) : rig.Place<IOSimple>("Cup", pos, new Vector2(0.5f, 0.5f));
        Assert.Equal(stopped, chair.OnObstructInteractee(o));
        if (!stopped) return;
        Settle(rig, o);
        // The object comes to stand on the base line, so one released 0.1 above it drops by that
        // much.
        Assert.Equal(-6.5f, o.Bottom, 3);
        Assert.Equal(z, o.Transform.Position.Z, 3);
    }

    [Fact]
    public void RecordsAToyAndTheBenchsOthersButNoCharacterAndRestoresThemUnmirrored()
    {
        var (rig, chair, set) = Seat(c =>
        {
            c.isSinglesChair = false;
            c.flipEntity = true;
        }, inWrapper: true);
        using var _ = rig;
        var assets = new TestAssets();
        string guid = assets.Add<RecordedObject>("Toy", new Vector2(0.5f, 0.5f));
        assets.Load(rig);
        // A chair inside a wrapper answers with the wrapper's template GUID.
        Assert.Same(set!.templateGuid, chair.GetTemplateGuidForStaticObject());
        var empty = new JsonObject();
        // With nobody seated, the node passed in comes back as the same instance.
        Assert.Same(empty, chair.ToJSON(empty));

        var character = rig.Place<RecordedObject>("Teddy", new Vector3(-1f, -6f, 3f), new Vector2(0.5f, 0.5f), setUp: t => t.templateGuid = guid);
        chair.OnHandleInteractee(character);
        // The kind changes only after seating, so this shows that characters are left out when the
        // record is written, not when they sit down.
        character.id = ID.CHARACTER;
        Assert.Null(chair.ToJSON(null));

        var a = rig.Place<RecordedObject>("BlockA", new Vector3(0f, -6f, 3f), new Vector2(0.5f, 0.5f), setUp: t => t.templateGuid = guid);
        var b = rig.Place<RecordedObject>("BlockB", new Vector3(1f, -6f, 3f), new Vector2(0.5f, 0.5f), setUp: t => t.templateGuid = guid);
        chair.OnHandleInteractee(a);
        chair.OnHandleInteractee(b);
        Settle(rig, b);
        var record = (JsonObject)chair.ToJSON(null)!;
        Assert.Equal(b.Transform.LocalPosition, record["child"].GetVector3("localPos"));
        // The last to sit is stored under "child" and the earlier ones under "children". Only
        // BlockA is there, as the character is skipped.
        Assert.Single((JsonArray)record["children"]!);

        // This bench mirrors too, and its scale differs from the first one's. The blocks' records
        // hold no scale, so the 0.9 checked below must come from this bench, and its positive x
        // shows that restoring does not mirror.
        var other = rig.Place<IOChair>("Bench2", new Vector3(0f, -3f, 5f), new Vector2(4f, 1f), setUp: c =>
        {
            c.isSinglesChair = false;
            c.flipEntity = true;
            c.scaleFactor = 0.9f;
        });
        other.FromJSON(record);
        // OfType drops the nulls of child transforms that carry no IObject.
        var seated = other.Transform.Children.Select(t => t.Object.GetComponent<IObject>()).OfType<IObject>().ToList();
        Assert.Equal(2, seated.Count);
        Assert.Equal(b.Transform.LocalPosition, other.child!.Transform.LocalPosition); // "child" is the last again
        Assert.All(seated, s => Assert.Equal(new Vector3(0.9f, 0.9f, 1f), s.Transform.LocalScale));
    }

    /// <summary>
    /// Leaving is signalled by SetParent alone. The chair's child is the last to sit down, so an
    /// earlier occupant may go without clearing it or raising OnObjectRemoved, yet its scale and
    /// rotation must still be put back.
    /// </summary>
    [Fact]
    public void EveryLeavingOccupantGetsItsScaleAndRotationBack()
    {
        var (rig, chair, _) = Seat(c =>
        {
            c.isSinglesChair = false;
            c.scaleFactor = 0.8f;
            c.Object.AddComponent<Animator>();
        });
        using var _ = rig;
        var first = rig.Place<IOSimple>("First", new Vector3(-1f, -6f, 3f));
        var last = rig.Place<IOSimple>("Last", new Vector3(1f, -6f, 3f));
        chair.OnHandleInteractee(first);
        chair.OnHandleInteractee(last);
        Settle(rig, last);
        // The tilt makes the later check for the identity rotation meaningful.
        first.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        int removed = 0;
        chair.OnObjectRemoved += () => removed++;
        first.SetParent(null, null);
        // The steps give the scale and rotation time to return to normal.
        rig.Step(40);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, first.Transform.LocalRotation);
        Assert.Same(last, chair.child);
        Assert.Equal(0, removed);
        // No step follows: the child is cleared, the event raised and the idle trigger set within
        // this call.
        last.SetParent(null, null);
        Assert.Null(chair.child);
        Assert.Equal(1, removed);
        Assert.Equal("idle", chair.animator!.LastTrigger);
    }
}
