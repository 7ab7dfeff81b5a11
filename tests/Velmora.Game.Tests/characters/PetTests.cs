/*
 * Exercises a pet through the calls the game makes on it: dropped on something, picked up, tapped,
 * having things dropped over it, restored from a record and written back. Each test builds its own
 * NewBornRig and makes pets from it, mostly at Spot. Some calls answer at once through their
 * return value; where falling or finding furniture is involved, the test steps the rig before it
 * asserts. Records enter as JSON through MakePet or PlaceInsideScene and come back through ToJSON
 * or GetSceneStateData, so many asserts compare the text or key order of the two.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;
using Xunit;

namespace Velmora.Game.Tests.Characters;

public class PetTests
{
    /// <summary>
    /// Takers go at this same point, while cups start half a unit above or below it, so the
    /// vertical offset alone decides whether the pet accepts them.
    /// </summary>
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    private static string? StateOf(PetBehaviouir p) => p.CurrentStateName;

    [Fact]
    public void The_filter_is_cleared_to_the_eighteen_kinds()
    {
        using var rig = new NewBornRig();
        var pet = rig.MakePet(Spot);
        Assert.Equal(ID.CHARACTER, pet.id);
        // The count fixes the size of the filter, while the six kinds below and the one refused
        // kind sample its content. Letting the pet react to another kind means changing this
        // number as well.
        Assert.Equal(18, pet.onReleaseFilter.Count);
        foreach (var kind in new[] { ID.PORTAL, ID.GROUNDSURFACE, ID.CHARACTER_HEAD, ID.OBSTRUCTWALL, ID.HOVER_ANIM, ID.TOYCAR })
            Assert.True(pet.onReleaseFilter.IsMatch(kind), "kind " + kind);
        Assert.False(pet.onReleaseFilter.IsMatch(ID.CHARACTER_HAND));
    }

    /// <summary>
    /// Each row names the kind of thing the pet is dropped on and the state it must enter. Picking
    /// the pet up again must lead back to Stand from any of them.
    /// </summary>
    [Theory]
    [InlineData(ID.GROUNDSURFACE, "Sit")]
    [InlineData(ID.CHAIR, "Sit")]
    [InlineData(ID.COUNTER_SURFACE, "Sit")]
    [InlineData(ID.TRAMPOLINE, "Sit")]
    [InlineData(ID.CHARACTER_HEAD, "Sit")]
    [InlineData(ID.BED, "Sleep")]
    [InlineData(ID.GROUND, "Stand")]
    public void What_takes_the_pet_seats_it_beds_it_or_leaves_it_standing_and_every_entry_draws_a_speed(int kind, string state)
    {
        using var rig = new NewBornRig();
        var pet = rig.MakePet(Spot);
        // Gathers the animator speed at three moments: after creation, after the drop and after
        // the pick-up. Being a set, it merges equal speeds, so its count tells whether a new one
        // was drawn.
        var speeds = new HashSet<float> { pet.Animator!.Speed };
        // The bed row needs a real IEBed; the other rows use a Taker that merely reports the
        // wanted kind.
        IEntity taker = kind == ID.BED
            ? rig.Rig.Place<IEBed>("Basket", Spot, new Vector2(2, 1))
            : rig.Rig.Place<Taker>("Taker", Spot, setUp: t => t.kind = kind);
        Assert.True(pet.OnHandleInteractor(taker));
        Assert.Equal(state, StateOf(pet));
        speeds.Add(pet.Animator.Speed);
        pet.OnSelected();
        Assert.Equal("Stand", StateOf(pet));
        speeds.Add(pet.Animator.Speed);
        Assert.All(speeds, s => Assert.InRange(s, 0.85f, 1.3f));
        // Entering Sit or Sleep and then Stand must give at least two different speeds among the
        // three samples. The GROUND row ends in Stand both times, so it only has to stay within
        // 0.85 to 1.3.
        if (state != "Stand") Assert.True(speeds.Count > 1);
    }

    [Fact]
    public void A_tap_plays_one_of_its_sounds_and_a_pet_without_sounds_still_takes_the_tap()
    {
        using var rig = new NewBornRig();
        var pet = rig.MakePet(Spot);
        var clips = new HashSet<string>();
        // Twenty taps make it very unlikely that one of the two clips never turns up: with even
        // picks, all twenty would match about once in 524,288 runs.
        for (int i = 0; i < 20; i++)
        {
            // Emptied before each tap so that Assert.Single counts the sound of this tap alone.
            rig.Rig.Core.Audio.Clear();
            Assert.True(pet.OnTap(Vector2.Zero, 0));
            clips.Add(Assert.Single(rig.Rig.Sounds).clip);
        }
        // Sorted first, because a set promises no order.
        Assert.Equal(new[] { "create mode toggle", "play mode toggle" }, clips.Order());
        rig.Rig.Core.Audio.Clear();
        Assert.True(rig.MakePet(Spot, silent: true).OnTap(Vector2.Zero, 0));
        Assert.Empty(rig.Rig.Sounds);
    }

    [Fact]
    public void Things_let_go_over_the_pet_land_at_its_feet_unless_lower_a_character_or_in_the_palette()
    {
        using var rig = new NewBornRig();
        var pet = rig.MakePet(Spot);
        // Starting half a unit above the pet is what makes the cup acceptable; the same cup half a
        // unit below is refused further down.
        var cup = rig.C.Make<IOSimple>(rig.C.Cup, Spot + new Vector3(0, 0.5f, 0));
        Assert.True(pet.OnObstructInteractee(cup));
        rig.Rig.Step(30);
        // After 30 steps the cup rests 0.1 below the pet's bottom edge, compared to two decimals.
        Assert.Equal(pet.Bottom - 0.1f, cup.Bottom, 2);
        Assert.False(pet.OnObstructInteractee(rig.C.Make<IOSimple>(rig.C.Cup, Spot - new Vector3(0, 0.5f, 0))));
        Assert.False(pet.OnObstructInteractee(rig.C.MakeCharacter(Spot)));
        // The flag must block both routes: a cup at the height accepted before, and a hat that the
        // pet does wear once the flag is cleared.
        pet.inPalette = true;
        Assert.False(pet.OnObstructInteractee(rig.C.Make<IOSimple>(rig.C.Cup, Spot + new Vector3(0, 0.5f, 0))));
        Assert.False(pet.OnHandleInteractee(rig.C.Make<HeadWear>(rig.C.Hat, Spot)));
        pet.inPalette = false;
        var hat = rig.C.Make<HeadWear>(rig.C.Hat, Spot);
        Assert.True(pet.OnHandleInteractee(hat));
        Assert.True(pet.OnHandleInteractee(rig.C.Make<EyeWear>(rig.C.Glasses, Spot)));
        Assert.Equal(rig.C.Hat, pet.wearablesData!.headWearHandler.CurrentGuid);
        // Nothing tells the pet that the hat is gone. Detaching it from its parent must be enough
        // to empty the slot, which is then written as "none".
        hat.SetParent(null, null);
        Assert.Equal("none", pet.wearablesData.ToJSON()["headWear"]!["guid"]!.GetValue<string>());
    }

    /// <summary>
    /// All three animations play after the restore, but only "Sit_Idle" is saved. For the other two
    /// the key is left out of the record, so the lookup yields null.
    /// </summary>
    [Theory]
    [InlineData("Sit_Idle", "Sit_Idle")]
    [InlineData("idle_2", null)]
    [InlineData("Idle", null)]
    public void A_special_idle_plays_on_restore_and_is_written_back(string animation, string? written)
    {
        using var rig = new NewBornRig();
        var pet = rig.MakePet(Spot);
        rig.Rig.Step();
        pet.PlaceInsideScene(new JsonObject { ["pos"] = new JsonArray(0, -8, 5), ["CharacterState"] = new JsonObject { ["name"] = "Stand", ["animation"] = animation } });
        rig.Rig.Step();
        Assert.Equal(animation, pet.Animator!.CurrentStateName);
        var state = pet.GetSceneStateData(null)["CharacterState"]!;
        Assert.Equal(written, state["animation"]?.GetValue<string>());
    }

    [Fact]
    public void Restored_seated_or_asleep_it_goes_back_onto_its_furniture_a_table_top_never_matches_and_unmatched_it_is_released()
    {
        using var rig = new NewBornRig();
        // The pet is matched to furniture by templateGuid, so the "chair" value in the record
        // below has to equal this one. The bench must also have handleCharacter set to take a pet.
        var bench = rig.Rig.Place<IEGroundSurface>("Bench", new Vector3(4, -8, 6), new Vector2(3, 1), setUp: b => { b.templateGuid = "bench"; b.handleCharacter = true; });
        // This Taker carries the wrapper with the GUID, and the bed is its child without one of
        // its own. CheckingWrapper must therefore find "basket" from the bed through the object
        // above it.
        var basketFurniture = rig.Rig.Place<Taker>("BasketFurniture", new Vector3(-4, -8, 6), new Vector2(2, 1), setUp: t => t.kind = ID.WALL);
        basketFurniture.Object.AddComponent<IOWrapper>().templateGuid = "basket";
        var basket = rig.Rig.Place<IEBed>("Basket", new Vector3(-4, -8, 6), new Vector2(2, 1), basketFurniture.Object);

        Assert.Equal("bench", PetCharacterState.CheckingWrapper(bench));
        Assert.Equal("basket", PetCharacterState.CheckingWrapper(basket));
        var top = rig.Rig.Place<IETableTop>("Top", Spot, setUp: t => t.templateGuid = "top");
        Assert.Equal("", PetCharacterState.CheckingWrapper(top));
        Assert.Equal("", PetCharacterState.CheckingWrapper(basketFurniture));

        var seated = rig.MakePet(Spot);
        // Restored 0.2 above the bench, at -7.8 against -8, with the bench named as its chair.
        seated.PlaceInsideScene(new JsonObject { ["pos"] = new JsonArray(4, -7.8f, 5), ["CharacterState"] = new JsonObject { ["name"] = "Sit", ["chair"] = "bench" } });
        var asleep = rig.MakePet(Spot);
        asleep.PlaceInsideScene(new JsonObject { ["pos"] = new JsonArray(-4, -7.8f, 5), ["CharacterState"] = new JsonObject { ["name"] = "Sleep", ["bed"] = "basket" } });
        var lost = rig.MakePet(Spot);
        // No furniture has the GUID "gone", so this pet can't be seated again and has to end in
        // Stand.
        lost.PlaceInsideScene(new JsonObject { ["pos"] = new JsonArray(8, -6, 5), ["CharacterState"] = new JsonObject { ["name"] = "Sit", ["chair"] = "gone" } });
        rig.Rig.Step(40);
        Assert.Equal("Sit", StateOf(seated));
        Assert.Same(bench, seated.Parent);
        // Comparing the whole text also fixes the key order and shows that nothing else is
        // written: Sit adds only "chair", and Sleep further down only "bed".
        Assert.Equal("""{"name":"Sit","chair":"bench"}""", seated.GetSceneStateData(null)["CharacterState"]!.ToJsonString());
        Assert.Equal("Sleep", StateOf(asleep));
        Assert.Same(basket, asleep.CurrentBed);
        Assert.Equal("""{"name":"Sleep","bed":"basket"}""", asleep.GetSceneStateData(null)["CharacterState"]!.ToJsonString());
        Assert.Equal("Stand", StateOf(lost));
        Assert.NotSame(bench, lost.Parent);
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message.StartsWith("scan karne par ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_record_has_empty_parts_and_the_wear_and_skin_in_key_order_and_reading_it_ignores_parts()
    {
        using var rig = new NewBornRig();
        var scarfGuid = rig.C.Sprites["red"];
        // Holds a cup under "parts", which a pet must not build, next to a hat, a scarf and a
        // partial skin, which it must apply.
        var record = new JsonObject
        {
            ["parts"] = new JsonObject { ["Mouth"] = new JsonObject { ["child"] = new JsonObject { ["guid"] = rig.C.Cup } } },
            ["wearables"] = new JsonObject { ["headWear"] = new JsonObject { ["guid"] = rig.C.Hat }, ["eyeWear"] = new JsonObject { ["guid"] = "none" }, ["scarf"] = new JsonObject { ["guid"] = scarfGuid } },
            ["skin"] = new JsonObject { ["bodyHandler"] = new JsonObject { ["idle"] = rig.C.Sprites["green"], ["sit"] = "none" } },
        };
        var pet = rig.MakePet(Spot, record);
        Assert.DoesNotContain(pet.Object.GetComponentsInChildren<IOSimple>(), s => s is not HeadWear); // the record's "parts" made nothing
        var written = pet.ToJSON(null)!.AsObject();
        // Compared as a sequence, so a change in the order in which the pet writes its keys fails
        // here even when every key is present.
        Assert.Equal(new[] { "name", "path", "guid", "pos", "rot", "parts", "wearables", "skin" }, written.Select(p => p.Key));
        Assert.Equal("{}", written["parts"]!.ToJsonString());
        Assert.Equal(new[] { "headWear", "eyeWear", "scarf" }, written["wearables"]!.AsObject().Select(p => p.Key));
        Assert.Equal(rig.C.Hat, written["wearables"]!["headWear"]!["guid"]!.GetValue<string>());
        // The record named only "bodyHandler", yet the written skin has every key of
        // PetSkinData.Keys.
        Assert.Equal(PetSkinData.Keys, written["skin"]!.AsObject().Select(p => p.Key));
        Assert.Same(rig.C.Sprite("red"), pet.wearablesData!.neckWearHandler.scarfRenderer!.Sprite);

        var (_, custom, look) = pet.GetCustomizableData();
        Assert.StartsWith("CharacterBehaviour/", custom, StringComparison.Ordinal);
        // The customizable look holds the skin alone; the wearables are not part of it.
        Assert.Equal(new[] { "skin" }, look.Select(p => p.Key));
    }

    [Fact]
    public void Each_handler_shows_what_its_keys_name_keeps_its_sprite_for_none_or_unknown_and_returns_its_record_unchanged()
    {
        using var rig = new NewBornRig();
        var pet = rig.MakePet(Spot);
        var body = pet.skinData.bodyHandler!;
        // Remembered before reading, because "none" for the sitting body must leave this very
        // sprite in place.
        var blue = body.bodySit!.Sprite;
        // One record mixes sprites that resolve with values that don't, plus the key "extra",
        // which is still expected in the written text.
        var node = new JsonObject
        {
            ["idle"] = rig.C.Sprites["green"], ["sit"] = "none", ["lBackLeg"] = "unknown", ["lForeLeg"] = "", ["rForeLeg"] = rig.C.Sprites["red"],
            ["extra"] = 1,
        };
        body.FromJSON(node);
        Assert.Same(rig.C.Sprite("green"), body.bodyIdle!.Sprite);
        Assert.Same(blue, body.bodySit.Sprite);
        Assert.Same(rig.C.Sprite("leg"), body.leftBackLeg!.Sprite);
        Assert.Same(rig.C.Sprite("leg"), body.leftForeLeg!.Sprite);
        Assert.Same(rig.C.Sprite("red"), body.rightForeLeg!.Sprite);
        // What is written equals what was read, character for character. A handler that rebuilt
        // its record from the sprites shown would lose "unknown" and "extra".
        Assert.Equal(node.ToJsonString(), body.ToJSON()!.ToJsonString());

        var scarf = pet.wearablesData!.neckWearHandler;
        var before = scarf.scarfRenderer!.Sprite;
        var unknown = new JsonObject { ["guid"] = "no-such-scarf" };
        scarf.FromJSON(unknown);
        Assert.Same(before, scarf.scarfRenderer.Sprite);
        Assert.Same(before, scarf.currentScarfSprite);
        // The unknown GUID survives in the record although the scarf still shows its earlier
        // sprite.
        Assert.Equal(unknown.ToJsonString(), scarf.ToJSON()!.ToJsonString());

        // Built without a pet: the handler needs just its two renderers, and the single key "wing"
        // drives both.
        var wings = new WingHandler
        {
            leftWing = new SceneObject("L", rig.System.Object).AddComponent<SpriteRenderer>(),
            rightWing = new SceneObject("R", rig.System.Object).AddComponent<SpriteRenderer>(),
        };
        // Both wings start blue, so an unknown GUID that changed or cleared a sprite would show.
        wings.leftWing.Sprite = wings.rightWing.Sprite = rig.C.Sprite("blue");
        wings.FromJSON(new JsonObject { ["wing"] = "unknown" });
        Assert.Same(rig.C.Sprite("blue"), wings.leftWing.Sprite);
        wings.FromJSON(new JsonObject { ["wing"] = rig.C.Sprites["green"] });
        Assert.Same(rig.C.Sprite("green"), wings.leftWing.Sprite);
        Assert.Same(rig.C.Sprite("green"), wings.rightWing.Sprite);
        // Applying an asset must update the record as well as the sprites, since ToJSON is
        // expected to return the red GUID rather than the green one read before.
        wings.Apply(new WingAsset { wingGuid = rig.C.Sprites["red"] });
        Assert.Same(rig.C.Sprite("red"), wings.rightWing.Sprite);
        Assert.Equal(rig.C.Sprites["red"], wings.ToJSON()!["wing"]!.GetValue<string>());
    }

    /// <summary>
    /// A pet on a table and a baby in a hand hang below other objects in the scene, so whatever
    /// walks those objects while saving has to pass over them.
    /// </summary>
    [Fact]
    public void A_pet_on_a_table_and_a_baby_in_a_hand_are_saved_once_by_their_own_records()
    {
        using var rig = new NewBornRig();
        var table = rig.Rig.Place<IEGroundSurface>("Table", new Vector3(4, -8, 6), new Vector2(3, 1), setUp: b => { b.templateGuid = "table"; b.handleCharacter = true; });
        var pet = rig.MakePet(new Vector3(4, -7.8f, 5));
        // The pet is picked up before it is offered to the table, in the order a drag would
        // follow.
        pet.OnSelected();
        Assert.True(pet.OnHandleInteractor(table));
        Assert.Same(table, pet.Parent);
        var adult = rig.C.MakeCharacter(new Vector3(-4, -8, 5));
        var hand = adult.parts.OfType<CharacterHand>().First();
        var baby = rig.MakeBaby(hand.Transform.Position);
        Assert.True(baby.OnHandleInteractor(hand));
        rig.Rig.Step(20);
        var items = new JsonArray();
        InteractiveSystem.SerializeChildren(rig.System.Transform, items);
        // Joins the two places where a second copy could slip in, the scene's own items and the
        // adult's record, so one search for each GUID covers both.
        var text = items.ToJsonString() + adult.ToJSON(null)!.ToJsonString();
        Assert.DoesNotContain(rig.Pet, text);
        Assert.DoesNotContain(rig.Baby, text);
    }
}
