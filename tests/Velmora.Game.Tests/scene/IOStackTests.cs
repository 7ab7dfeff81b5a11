/*
 * Checks how IOStack elements form a pile, come apart, and are saved and restored. Pile hands each
 * new plate to the bottom one through OnHandleInteractee and waits for its move to end, so the
 * tests start from a settled pile listed from bottom to top. A link has two sides that must agree:
 * the upper element's transform parent and the lower element's stackedChild. The tests read both
 * after piling, after a SetParent that takes elements away, and after loading nested "stacked
 * child" records.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOStackTests
{
    /// <summary>A pile of <paramref name="count"/> plates (0.4 high, stack line 0.3) from a bottom plate at (0, -7.8, 5),
    /// each set by the plate below.</summary>
    internal static (SceneRig rig, List<IOStack> pile) Pile(int count, StackCategory category = StackCategory.None)
    {
        var rig = new SceneRig();
        rig.Start();
        var pile = new List<IOStack>();
        for (int i = 0; i < count; i++)
        {
            var plate = rig.Place<IOStack>("Plate" + i, new Vector3(0f, -7.8f + 0.5f * i, 5f), new Vector2(1f, 0.4f), setUp: p =>
            {
                p.stackLine = 0.3f;
                p.stackCategory = category;
            });
            // Offered to the bottom plate and not to the top one, so the element has to find its
            // own way up the pile.
            if (i > 0) Assert.True(pile[0].OnHandleInteractee(plate));
            // The next plate must meet a pile at rest, because its target is derived from the
            // plate below. The limit of 300 frames bounds the wait.
            rig.Host.StepUntil(() => plate.MoveSequence is null, 300);
            pile.Add(plate);
        }
        return (rig, pile);
    }

    [Fact]
    public void AnElementClimbsThePileToItsTopAndLandsOnTheStackLineALittleNearer()
    {
        var (rig, pile) = Pile(4);
        using var _ = rig;
        for (int i = 1; i < 4; i++)
        {
            Assert.Same(pile[i - 1].Transform, pile[i].Transform.Parent);
            Assert.Same(pile[i], pile[i - 1].stackedChild);
            Assert.True(pile[i].IsStacked);
            var below = pile[i - 1].Transform.Position;
            // The stack line is measured from the centre of the plate below, and the upper plate's
            // bottom edge rests on it.
            Assert.Equal(below.Y + 0.3f, pile[i].Bottom, 3);
            Assert.Equal(below.Z - 0.05f, pile[i].Transform.Position.Z, 3);
        }
        // IsStacked means resting on another element, so the bottom plate is not stacked although
        // it carries a child.
        Assert.False(pile[0].IsStacked);
    }

    [Theory]
    [InlineData(StackCategory.Cube, false)]
    [InlineData(StackCategory.None, true)]
    public void OnlyElementsOfTheSameCategoryPile(StackCategory category, bool taken)
    {
        var (rig, pile) = Pile(2);
        using var _ = rig;
        // The pile has category None, which counts as a category like the others: None takes None
        // but refuses Cube. The cup below is refused because it is no stack element at all.
        var block = rig.Place<IOStack>("Block", new Vector3(0f, -6f, 5f), new Vector2(0.5f, 0.5f), setUp: b => b.stackCategory = category);
        Assert.Equal(taken, pile[0].OnHandleInteractee(block));
        var cup = rig.Place<IOSimple>("Cup", new Vector3(0f, -6f, 5f), new Vector2(0.5f, 0.5f));
        Assert.False(pile[0].OnHandleInteractee(cup));
    }

    [Fact]
    public void TakingTheMiddleElementTakesThoseAboveAndFreesTheOneBelowOnly()
    {
        var (rig, pile) = Pile(3);
        using var _ = rig;
        // Another child of the bottom plate leaving keeps the pile linked.
        var crumb = rig.Place<IOSimple>("Crumb", new Vector3(0.3f, -7.7f, 4.9f), parent: pile[0].Object);
        crumb.SetParent(pile[0], null);
        crumb.SetParent(null, null);
        Assert.Same(pile[1], pile[0].stackedChild);

        // The tilt is there so that the reset to an upright rotation on leaving the pile can be
        // seen.
        pile[1].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f);
        pile[1].SetParent(null, null);
        Assert.Null(pile[0].stackedChild);
        Assert.False(pile[1].IsStacked);
        Assert.Equal(Quaternion.Identity, pile[1].Transform.LocalRotation);
        // The link between the two upper plates must survive, so that they move away as one
        // smaller pile.
        Assert.Same(pile[1].Transform, pile[2].Transform.Parent);
        Assert.Same(pile[2], pile[1].stackedChild);
    }

    [Fact]
    public void AnElementHeldInAHandTakesNothing()
    {
        var (rig, pile) = Pile(1);
        using var _ = rig;
        var hand = rig.Place<CharacterHand>("Hand", new Vector3(0f, -7.5f, 5f));
        // The plate offered below has the same category and would otherwise be taken, so the hand
        // as parent is the only cause of the refusal.
        pile[0].SetParent(hand, null);
        var plate = rig.Place<IOStack>("Plate", new Vector3(0f, -7f, 5f), new Vector2(1f, 0.4f));
        Assert.False(pile[0].OnHandleInteractee(plate));
    }

    [Fact]
    public void APileIsSavedNestedAndRestoredAsTheSamePile()
    {
        var (rig, pile) = Pile(3);
        using var _ = rig;
        var record = (JsonObject)pile[0].ToJSON(null)!;
        // Each element writes the one above it inside its own record: two nested levels for three
        // plates, and none at the top.
        Assert.NotNull(record["stacked child"]?["stacked child"]);
        Assert.Null(record["stacked child"]!["stacked child"]!["stacked child"]);

        var assets = new TestAssets();
        // Restoring makes new elements from their guid, so the template must be registered and
        // loaded into the rig before FromJSON.
        string guid = assets.Add<IOStack>("Plate", new Vector2(1f, 0.4f), p => p.stackLine = 0.3f);
        assets.Load(rig);
        var bottom = rig.Place<IOStack>("Bottom", new Vector3(4f, -7.8f, 5f), new Vector2(1f, 0.4f));
        // The x offset of 0.1 is one that piling would not give, so finding it again proves that
        // the place comes from the record. The records are built from the top down, each put into
        // the one beneath.
        var top = new JsonObject { ["guid"] = guid, ["localPos"] = new JsonArray(0.1f, 0.5f, -0.05f) };
        var middle = new JsonObject { ["guid"] = guid, ["localPos"] = new JsonArray(0f, 0.5f, -0.05f), ["stacked child"] = top };
        bottom.FromJSON(new JsonObject { ["stacked child"] = middle });
        var second = bottom.stackedChild!;
        var third = second.stackedChild!;
        Assert.True(second.IsStacked && third.IsStacked);
        Assert.Same(second.Transform, third.Transform.Parent);
        Assert.Equal(new Vector3(0.1f, 0.5f, -0.05f), third.Transform.LocalPosition);
        Assert.Equal(Vector3.One, third.Transform.LocalScale);
    }
}
