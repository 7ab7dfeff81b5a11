/*
 * Tests a bag that opens and closes by taps and saves its contents as JSON. The Bag helper builds
 * a started scene with a closed two-state bag, whose three recorded items sit in a pocket that is
 * both their parent and the bag's only slot. One test taps and steps the scene, reading the result
 * from the items' touch colliders. The others call ToJSON and FromJSON directly, without stepping,
 * to check how records match contents by index and how a bag with no contents keeps its state.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOBagTests
{
    /// <summary>A closed bag with three groceries in its pocket (records of their own), linked at once when
    /// <paramref name="link"/>.</summary>
    private static (SceneRig rig, IOBag bag, RecordedObject[] items) Bag(bool link = true)
    {
        var rig = new SceneRig();
        rig.Start();
        var o = new SceneObject("Bag", rig.Root);
        o.Transform.Position = new Vector3(0f, -7f, 5f);
        o.AddComponent<Velmora.Engine.Physics.BoxCollider2D>().Size = new Vector2(1.5f, 1.5f);
        var pocket = new SceneObject("Pocket", o, new Vector3(0f, 0f, -0.1f));
        var items = new RecordedObject[3];
        for (int i = 0; i < 3; i++)
        {
            var item = new SceneObject("Item" + i, pocket, new Vector3(-0.4f + 0.4f * i, 0f, 0f));
            item.AddComponent<Velmora.Engine.Physics.BoxCollider2D>().Size = new Vector2(0.3f, 0.3f);
            items[i] = item.AddComponent<RecordedObject>();
            items[i].templateGuid = "g" + i;
        }
        var bag = o.AddComponent<IOBag>();
        bag.totalStates = 2;
        bag.childObjects.AddRange(items);
        bag.Slots.Add(pocket);
        // Linking comes last: the contents and the slot must already be listed for the link to
        // reach them.
        if (link) bag.SetISystem(rig.System);
        return (rig, bag, items);
    }

    [Fact]
    public void TapsOpenAndCloseTheBagAndItsContentsAreReachableOnlyWhileOpen()
    {
        var (rig, bag, items) = Bag();
        using var _ = rig;
        rig.Step(3);
        Assert.All(items, i => Assert.Same(rig.System, i.LinkedSystem)); // the contents joined the bag's scene
        Assert.All(items, i => Assert.False(i.TouchCollider.Enabled));
        Assert.False(bag.onReleaseFilter.IsMatch(ID.BASKET));
        bag.OnTap(Vector2.Zero, 1);
        rig.Step(3);
        Assert.Equal(1, bag.currentState);
        Assert.All(items, i => Assert.True(i.TouchCollider.Enabled));
        // With totalStates 2 the second tap closes the bag again; the colliders show it, and the
        // contents stay listed.
        bag.OnTap(Vector2.Zero, 1);
        rig.Step(3);
        Assert.All(items, i => Assert.False(i.TouchCollider.Enabled));
        Assert.Equal(3, bag.childObjects.Count);
    }

    [Fact]
    public void RecordPairsElementsWithContentsByPositionThroughNullsAndMissingObjects()
    {
        var (rig, bag, items) = Bag();
        using var _ = rig;
        // An inactive content is written as null instead of being left out, so content 2 keeps
        // index 2.
        items[1].Object.SetActive(false);
        var record = (JsonObject)bag.ToJSON(null)!;
        var children = (JsonArray)record["children"]!;
        Assert.Equal(3, children.Count);
        Assert.Null(children[1]);
        Assert.Equal("g2", (string?)children[2]!["guid"]);

        // Element 1 is null and content 0 is gone: element 2 still restores content 2.
        items[1].Object.SetActive(true);
        // If the destroyed content were dropped from the pairing, content 1 would take element 0
        // and jump to (9, 9, 9).
        EngineObject.DestroyImmediate(items[0].Object);
        var before = items[1].Transform.LocalPosition;
        bag.FromJSON(JsonNode.Parse("""{"state":"1","children":[{"localPos":[9,9,9]},null,{"localPos":[0.5,0.1,0]}]}"""));
        Assert.Equal(before, items[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 0.1f, 0f), items[2].Transform.LocalPosition);
        Assert.Equal(1, bag.currentState);
    }

    [Fact]
    public void AnEmptyBagStillRestoresItsState()
    {
        var (rig, bag, _) = Bag();
        using var __ = rig;
        bag.childObjects.Clear();
        // A record without "children" must still apply the state, which is stored as a string and
        // written back as one.
        bag.FromJSON(JsonNode.Parse("""{"state":"1"}"""));
        Assert.Equal(1, bag.currentState);
        Assert.Equal("1", (string?)bag.ToJSON(null)!["state"]);
    }
}
