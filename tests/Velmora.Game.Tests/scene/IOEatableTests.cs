/*
 * Checks how a food object reacts to being stacked on, held over a mouth, cooked, and saved and
 * restored. Tests build a fresh room through Kitchen, which swaps in a merge table that starts
 * empty, and place food through Food, which attaches a renderer and usually a cut sprite. They
 * then call the object's handlers directly, or advance the rig frame by frame where time matters.
 * The small doubles at the top answer merge questions from a list and record mouth calls in order.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOEatableTests
{
    private sealed class ListedMerges : MergerSystem
    {
        /// <summary>
        /// CanMerge looks a pair up in both orders, so a test adds it once, whichever food is
        /// dropped on the other. While the set is empty nothing merges.
        /// </summary>
        public readonly HashSet<(ID.MergeID, ID.MergeID)> Pairs = new();
        public override bool CanMerge(IEntity interactee, IEntity interactor) =>
            Pairs.Contains((interactee.MergeId, interactor.MergeId)) || Pairs.Contains((interactor.MergeId, interactee.MergeId));
    }

    private sealed class ProbeMouth : CharacterMouth
    {
        public readonly List<string> Calls = new();
        public override void OpenMouth(IObject? food) => Calls.Add("open " + food?.Name);
        public override void CloseMouth(IObject? food) => Calls.Add("close " + food?.Name);
    }

    /// <summary>
    /// The texture gets 100 pixels per unit, so 1.2 by 0.2 becomes 120 by 20 pixels and the sprite
    /// measures 1.2 by 0.2 units again, the size the collider checks expect.
    /// </summary>
    private static Sprite Slice(float w, float h) => Sprite.Create(new Texture2D((int)(w * 100), (int)(h * 100)), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The renderer, sprite and merge identity are assigned inside the setUp callback, as part of
    /// placing the food. With cut false, cuttingSprite stays unassigned, which is what makes a food
    /// unstackable here.
    /// </summary>
    private static IOEatable Food(SceneRig rig, string name, Vector3 at, bool cut = true, ID.MergeID merge = ID.MergeID.DEFAULT) =>
        rig.Place<IOEatable>(name, at, new Vector2(1f, 0.4f), setUp: f =>
        {
            f.eatableRenderer = f.Object.AddComponent<SpriteRenderer>();
            if (cut) f.cuttingSprite = Slice(1.2f, 0.2f);
            f.stackLine = 0.1f;
            f.mergerID = merge;
        });

    private static SceneRig Kitchen(out ListedMerges merges)
    {
        var rig = new SceneRig();
        rig.Start();
        merges = new SceneObject("merges", rig.Root).AddComponent<ListedMerges>();
        rig.System.mergerSystem = merges;
        return rig;
    }

    [Fact]
    public void FoodStacksOnFoodWithItsCutLookAndFittedColliders()
    {
        using var rig = Kitchen(out _);
        var bread = Food(rig, "Bread", new Vector3(0f, -7.8f, 5f));
        var cheese = Food(rig, "Cheese", new Vector3(0f, -7f, 5f));
        Assert.Equal(ID.EATABLE, bread.id);
        Assert.True(bread.OnHandleInteractee(cheese));
        Assert.Same(bread, cheese.Parent);
        // Both partners change: the lower food is cut as well as the dropped one, and both
        // colliders shrink from the placed 1 by 0.4 to the sprite's size.
        foreach (var f in new[] { bread, cheese })
        {
            Assert.True(f.isCut);
            Assert.Same(f.cuttingSprite, f.eatableRenderer!.Sprite);
            Assert.Equal(new Vector2(1.2f, 0.2f), f.MainCollider.Size);
            Assert.Equal(Vector2.Zero, f.MainCollider.Offset);
            Assert.Equal(new Vector2(1.2f, 0.2f), ((Velmora.Engine.Physics.BoxCollider2D)f.TouchCollider).Size);
        }
    }

    [Theory]
    // the dropped food has a cut look, the pair merges, the dropped object is food; taken
    [InlineData(true, false, true, true)]
    [InlineData(false, false, true, false)]  // an apple never piles on food
    [InlineData(true, true, true, false)]    // bun on patty merges instead
    [InlineData(true, false, false, false)]  // a plate is no food
    public void WhatFoodTakes(bool cut, bool merges, bool isFood, bool taken)
    {
        using var rig = Kitchen(out var table);
        // Added as bread then meat, although the patty is the one receiving; the two-way lookup
        // still finds it.
        if (merges) table.Pairs.Add((ID.MergeID.BREAD, ID.MergeID.MEAT));
        var patty = Food(rig, "Patty", new Vector3(0f, -7.8f, 5f), merge: ID.MergeID.MEAT);
        IObject dropped = isFood
            ? Food(rig, "Bun", new Vector3(0f, -7f, 5f), cut, ID.MergeID.BREAD)
            : rig.Place<IOStack>("Plate", new Vector3(0f, -7f, 5f));
        Assert.Equal(taken, patty.OnHandleInteractee(dropped));
        // The patty has a cut sprite in each row, so its isCut shows whether the refusal came
        // before its look was changed.
        Assert.Equal(taken, patty.isCut);
    }

    [Fact]
    public void FoodHeldOverAMouthOpensItAndMovingAwayClosesIt()
    {
        using var rig = Kitchen(out _);
        var mouth = rig.Place<ProbeMouth>("Mouth", new Vector3(2f, -5f, 5f));
        var apple = Food(rig, "Apple", new Vector3(2f, -5f, 4f), cut: false);
        Assert.True(apple.onReleaseFilter.IsMatch(ID.CHARACTER_MOUTH));
        Assert.True(apple.OnHoverEnter(mouth));
        apple.OnHoverExit(mouth);
        Assert.Equal(new[] { "open Apple", "close Apple" }, mouth.Calls);
    }

    [Fact]
    public void CookingDarkensAStepEvery1_4SecondsResumesAfterAStopAndEndsBurned()
    {
        using var rig = Kitchen(out _);
        var toast = Food(rig, "Toast", new Vector3(0f, -7f, 5f));
        toast.StartPreparing();
        // One and a half seconds hold just one 1.4 second step, with a spare frame against
        // rounding.
        rig.Step((int)(1.5f / rig.Dt) + 1);
        Assert.Equal(EatableState.Cooking, toast.eatableState);
        toast.StopPreparing();
        // Three seconds would be enough for two more steps, so an unchanged state proves that
        // stopped time does not count.
        rig.Step((int)(3f / rig.Dt));
        Assert.Equal(EatableState.Cooking, toast.eatableState);
        toast.StartPreparing();
        rig.Step((int)(1.5f / rig.Dt) + 2);
        Assert.Equal(EatableState.Cooked, toast.eatableState);
        rig.Step((int)(1.5f / rig.Dt) + 2);
        Assert.Equal(EatableState.Burned, toast.eatableState);
        Assert.Equal(0.45f, toast.eatableRenderer!.Color.R, 4);
        Assert.True(toast.isCooked);
        // A few more frames let the finished sequence clear itself. Starting again on burned food
        // must then leave the state alone.
        rig.Step(3);
        Assert.Null(toast.prepareSequence);
        toast.StartPreparing();
        rig.Step((int)(3f / rig.Dt));
        Assert.Equal(EatableState.Burned, toast.eatableState);
    }

    [Fact]
    public void CookedAndCutFoodComesBackAsItWasLeft()
    {
        using var rig = Kitchen(out _);
        var bread = Food(rig, "Bread", new Vector3(0f, -7.8f, 5f));
        bread.UpdateEatableState(EatableState.Cooked);
        bread.ChangeSpriteOnStacked();
        var record = (JsonObject)bread.ToJSON(null)!;
        // The state is saved as its number, so renumbering the enum would change the meaning of
        // existing records.
        Assert.Equal(3, (int)record["eatableState"]!);
        Assert.True((bool)record["isCut"]!);

        var again = Food(rig, "Bread2", new Vector3(3f, -7.8f, 5f));
        again.FromJSON(record);
        Assert.Equal(EatableState.Cooked, again.eatableState);
        // 0.5875 is 0.1375 lighter than the 0.45 reached when burned, so restoring the state also
        // restores its tint.
        Assert.Equal(0.5875f, again.eatableRenderer!.Color.R, 4);
        // The sprite is the restored object's own cuttingSprite; the record only says that the
        // food was cut.
        Assert.Same(again.cuttingSprite, again.eatableRenderer.Sprite);

        var raw = Food(rig, "Bread3", new Vector3(-3f, -7.8f, 5f));
        // An empty record must load without throwing and leave the food raw and whole.
        raw.FromJSON(new JsonObject());
        Assert.False(raw.isCut);
        Assert.Equal(EatableState.Raw, raw.eatableState);
    }
}
