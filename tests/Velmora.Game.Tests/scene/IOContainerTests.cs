/*
 * Tests a basket that judges released objects by width, overhang and height, shrinks them if
 * needed and moves them into its slot. Basket builds and starts the scene; tests call the basket's
 * handlers directly and use Settle to let the movement and scaling finish before measuring. Other
 * tests cover touches on a filled basket, objects stopped by its front, the way out, and the JSON
 * record. RecordedObject, the occupant with a known record, also serves the bag and chair tests.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

/// <summary>An object that writes a small record of its own: its template GUID and local position.</summary>
internal sealed class RecordedObject : IOSimple
{
    /// <summary>
    /// The node passed in is ignored and a new object returned. No scale is written, so a scale
    /// found in a container's record was added by the container.
    /// </summary>
    public override JsonNode? ToJSON(JsonNode? node) =>
        new JsonObject { ["guid"] = templateGuid, ["localPos"] = Transform.LocalPosition.ToJsonArray() };

    public override void FromJSON(JsonNode? node)
    {
        // A record without a localPos array leaves the object where it is.
        if (node.Child("localPos") is JsonArray) Transform.LocalPosition = node.GetVector3("localPos");
    }
}

public class IOContainerTests
{
    /// <summary>A 2 x 1 basket from x -1 to 1 and y -8 to -7 at z 5, its slot at its bottom centre (y -7.9, z 4.9).</summary>
    private static (SceneRig rig, IOBasket basket) Basket(float matchPercentage = 1f)
    {
        IOBasket basket = null!;
        var rig = new SceneRig(r =>
        {
            basket = r.Add<IOBasket>("Basket", new Vector3(0f, -7.5f, 5f), new Vector2(2f, 1f));
            basket.slot = new SceneObject("Slot", basket.Object, new Vector3(0f, -0.4f, -0.1f)).Transform;
            basket.matchPercentage = matchPercentage;
        });
        rig.Start();
        return (rig, basket);
    }

    /// <summary>
    /// Moving and scaling are separate sequences, so both must have ended before the size and place
    /// are final.
    /// </summary>
    private static void Settle(SceneRig rig, IObject o) =>
        rig.Host.StepUntil(() => o.MoveSequence is null && o.LocalScaleSequence is null, 300);

    /// <summary>
    /// The basket spans x -1 to 1. A fruit 1 wide at x -1 reaches -1.5, an overhang of 0.5 that is
    /// accepted and shifted to x -0.5; at -1.2 the overhang of 0.7 is refused. A fruit 2.5 wide is
    /// 1.25 times the basket's width: refused at match 1, taken at 1.5. One 16 wide is 8 times as
    /// wide, and 1 / 8 - 0.125 is 0, so the scale is held at 0.125.
    /// </summary>
    [Theory]
    // match, fruit size, x, bottom; taken, scale, final x
    [InlineData(1f, 2.5f, 0.5f, 0f, -7.5f, false, 1f, 0f)]      // wider than the basket
    [InlineData(1f, 1f, 1f, -1f, -7.5f, true, 1f, -0.5f)]       // overhangs the left side by 0.5: lined up with it
    [InlineData(1f, 1f, 1f, -1.2f, -7.5f, false, 1f, 0f)]       // by 0.7
    [InlineData(1f, 1f, 1f, 1f, -7.5f, true, 1f, 0.5f)]         // the right side
    [InlineData(1f, 0.5f, 0.5f, 0.2f, -8.5f, false, 1f, 0f)]    // bottom below the basket's bottom - 0.42
    [InlineData(1.5f, 2.5f, 0.5f, 0f, -7.5f, true, 0.675f, 0f)] // 1 / 1.25 - 0.125
    [InlineData(10f, 16f, 0.5f, 0f, -7.5f, true, 0.125f, 0f)]   // the fit reaches 0: held at the smallest scale
    public void FruitFitsOverhangsAndIsScaledIntoTheSlot(float match, float w, float h, float x, float y, bool taken, float scale, float finalX)
    {
        var (rig, basket) = Basket(match);
        using var _ = rig;
        // A fruit 16 wide overhangs by 7 on each side, so the overhang limit is raised to let this
        // row test the scale alone.
        if (w > 10f) basket.boundaryOffset = 10f;
        var fruit = rig.Place<IOSimple>("Fruit", new Vector3(x, y, 3f), new Vector2(w, h));
        Assert.Equal(taken, basket.OnHandleInteractee(fruit));
        if (!taken) return;
        Settle(rig, fruit);
        Assert.Same(basket.Slot, fruit.Transform.Parent);
        Assert.Equal(scale, fruit.Transform.LocalScale.X, 3);
        Assert.Equal(-7.9f, fruit.Bottom, 3);
        Assert.Equal(4.9f, fruit.Transform.Position.Z, 3);
        // The final x is checked only for fruit kept at full size; the 0 in the shrunk rows is not
        // tested.
        if (scale == 1f) Assert.Equal(finalX, fruit.Transform.Position.X, 3);
        Assert.Equal(new[] { fruit }, basket.child);
    }

    [Fact]
    public void TouchOnAPlacedFruitFallsThroughAndTheFruitGrowsBackOnceOut()
    {
        var (rig, basket) = Basket(1.5f);
        using var _ = rig;
        var fruit = rig.Place<IOSimple>("Melon", new Vector3(0.3f, -7.5f, 3f), new Vector2(2.5f, 0.5f));
        basket.OnHandleInteractee(fruit);
        // The tilt gives the return to the identity rotation, checked at the end, something to
        // undo.
        fruit.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Settle(rig, fruit);
        // A null answer means the basket does not claim the touch, leaving it to the fruit under
        // the finger.
        Assert.Null(basket.OnPointerDown(new Vector2(fruit.Transform.Position.X, fruit.Transform.Position.Y), 1));
        // This point is inside the basket's box, whose top is y -7, but clear of the fruit, so the
        // basket itself answers.
        Assert.Same(basket, basket.OnPointerDown(new Vector2(0.9f, -7.05f), 1));

        fruit.SetParent(null, null);
        Settle(rig, fruit);
        rig.Step(40);
        Assert.Empty(basket.child);
        Assert.Equal(Vector3.One, fruit.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, fruit.Transform.LocalRotation);
    }

    /// <summary>
    /// Only an object that starts above the basket's bottom is stopped, and only if an obstruct
    /// collider is set; a toy car passes even then.
    /// </summary>
    [Theory]
    // object bottom above the basket's, a toy car, an obstruct collider -> stopped
    [InlineData(0.5f, false, true, true)]
    [InlineData(-0.5f, false, true, false)]
    [InlineData(0.5f, true, true, false)]
    [InlineData(0.5f, false, false, false)]
    public void TheBasketsFrontStopsWhatFallsOntoIt(float above, bool toyCar, bool withFront, bool stopped)
    {
        var (rig, basket) = Basket();
        using var _ = rig;
        if (withFront)
        {
            // The front is centred at y -7.5 and z 4.5 and is 0.6 high, so its lower edge is at
            // -7.8. A stopped toy ends with its bottom on that edge and 0.1 in front, at z 4.4.
            var front = new SceneObject("Front", basket.Object, new Vector3(0f, 0f, -0.5f)).AddComponent<BoxCollider2D>();
            front.Size = new Vector2(2f, 0.6f);
            basket.obstructCollider = front;
        }
        var pos = new Vector3(0.2f, -8f + 0.25f + above, 3f);
        IObject toy = toyCar ? rig.Place<IOToyCar>("Car", pos, new Vector2(0.5f, 0.5f)) : rig.Place<IOSimple>("Toy", pos, new Vector2(0.5f, 0.5f));
        Assert.Equal(stopped, basket.OnObstructInteractee(toy));
        if (!stopped) return;
        Settle(rig, toy);
        Assert.Equal(-7.8f, toy.Bottom, 3);
        Assert.Equal(4.4f, toy.Transform.Position.Z, 3);
    }

    [Fact]
    public void RecordHoldsTheSlotsActiveObjectsWithTheirScaleAndARecordRestoresThem()
    {
        var (rig, basket) = Basket(1.5f);
        using var _ = rig;
        var assets = new TestAssets();
        // The template is 0.5 wide and would need no shrinking, so a restored scale of 0.675 can
        // only come from the record.
        string guid = assets.Add<IOSimple>("Apple", new Vector2(0.5f, 0.5f));
        assets.Load(rig);

        var apple = rig.Place<RecordedObject>("Apple", new Vector3(0.2f, -7.5f, 3f), new Vector2(2.5f, 0.5f));
        apple.templateGuid = guid;
        var hidden = rig.Place<RecordedObject>("Merged", new Vector3(-0.2f, -7.5f, 3f), new Vector2(0.5f, 0.5f));
        basket.OnHandleInteractee(apple);
        basket.OnHandleInteractee(hidden);
        Settle(rig, apple);
        // The object stays in the slot but is inactive, which must keep it out of the record.
        hidden.Object.SetActive(false);
        var record = (JsonObject)basket.ToJSON(null)!;
        Assert.Equal("Basket", (string?)record["name"]);
        var children = (JsonArray)record["children"]!;
        var only = Assert.Single(children);
        Assert.Equal(0.675f, only!.GetVector3("scale").X, 3);

        var copy = rig.Place<IOBasket>("Basket2", new Vector3(4f, -7.5f, 5f), new Vector2(2f, 1f));
        // The element with an unknown GUID comes first, to show that it is skipped without
        // stopping the apple after it from being restored.
        copy.FromJSON(JsonNode.Parse("""{"children":[{"guid":"unknown"},""" + only!.ToJsonString() + "]}"));
        var restored = Assert.Single(copy.child);
        Assert.Same(copy.Slot, restored.Transform.Parent);
        // The copy stands at x 4, so places are compared relative to the slot, not in the world.
        Assert.Equal(apple.Transform.LocalPosition, restored.Transform.LocalPosition);
        Assert.Equal(apple.Transform.LocalScale, restored.Transform.LocalScale);
    }
}
