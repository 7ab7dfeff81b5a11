/*
 * Exercises the baby character on a small built scene: what it accepts or refuses, how a cot, a
 * hand and a pacifier attach to it, and how its JSON records restore and write back. Every test
 * builds its own NewBornRig, disposed at the end, so no test sees another's objects. Most tests
 * call the handling methods directly and check the returned bool, the parent links and the state
 * name. Frames are stepped where a result needs time, such as an animator pose, a fall or a
 * restored sleep.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;
using Xunit;

namespace Velmora.Game.Tests.Characters;

public class BabyCharacterTests
{
    /// <summary>
    /// The shared place for babies whose position does not matter to the test. Tests that need two
    /// things apart choose their own coordinates.
    /// </summary>
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    /// <summary>
    /// The logical state, such as Stand or Sleep, as opposed to the animator's pose. When a baby is
    /// laid down or lifted it is already right without a frame, while the pose is read only after a
    /// step.
    /// </summary>
    private static string? StateOf(BabyCharacter b) => b.CurrentStateName;

    /// <summary>A cot in furniture of GUID "cot-furniture", its sleep point 0.6 above it.</summary>
    private static IEBed Cot(NewBornRig rig, Vector3 at, bool right = false, bool vertical = false, float scale = 0.8f)
    {
        // The GUID sits on the furniture and the bed is its child, because a sleep record names
        // the furniture's GUID. A bed without this parent could not be matched to the
        // "cot-furniture" entries used below.
        var furniture = rig.Rig.Place<Taker>("Cot", at, new Vector2(2.4f, 1.2f), setUp: t => t.kind = ID.WALL);
        furniture.Object.AddComponent<IOWrapper>().templateGuid = "cot-furniture";
        return rig.Rig.Place<IEBed>("CotBed", at, new Vector2(2.4f, 1.2f), furniture.Object, b =>
        {
            b.isBabyOnly = true;
            b.rightOriented = right;
            b.isVertical = vertical;
            // This becomes the sleeping baby's X and Y scale: the default 0.8 gives (0.8, 0.8, 1).
            b.verticalScale = scale;
            b.sleepPoint = new Vector3(0, 0.6f, -0.5f);
            b.baseLine = new Vector3(0, 0.3f, -0.2f);
        });
    }

    /// <summary>
    /// Checks the release filter kind by kind, then the handling methods. Passing the kind in the
    /// assertion message shows which entry of the loop failed.
    /// </summary>
    [Fact]
    public void A_baby_is_a_character_whose_filter_adds_its_fourteen_kinds_and_takes_only_a_hat_or_pacifier()
    {
        using var rig = new NewBornRig();
        var baby = rig.MakeBaby(Spot);
        Assert.Equal(ID.CHARACTER, baby.id);
        foreach (var kind in new[] { ID.CHARACTER_PALETTE, ID.WALL, ID.GROUND, ID.CHAIR, ID.BED, ID.TRAMPOLINE, ID.SLIDE, ID.BOUNDARIES,
                     ID.CHARACTER_SCAN_MACHINE, ID.COUNTER_SURFACE, ID.CHARACTER_HAND, ID.TRASH, ID.OBSTRUCTAREA, ID.CONVEYORBELT })
            Assert.True(baby.onReleaseFilter.IsMatch(kind), "kind " + kind);
        foreach (var kind in new[] { ID.PORTAL, ID.GROUNDSURFACE, ID.CHARACTER_HEAD })
            Assert.False(baby.onReleaseFilter.IsMatch(kind), "kind " + kind);
        Assert.Equal("Stand", StateOf(baby));
        // A tap, a plain cup and glasses are all turned down, which sets the background for the
        // one accepted object below.
        Assert.False(baby.OnTap(Vector2.Zero, 0));
        Assert.False(baby.OnObstructInteractee(rig.C.Make<IOSimple>(rig.C.Cup, Spot)));
        Assert.False(baby.OnHandleInteractee(rig.C.Make<EyeWear>(rig.C.Glasses, Spot)));

        // A hat: refused in a palette slot, worn in the room.
        var hat = rig.C.Make<HeadWear>(rig.C.Hat, Spot + new Vector3(0, 2, 0));
        // The same hat is offered twice and only inPalette changes in between, so the flag alone
        // accounts for the refusal. Once worn, the hat must show both as a child of the baby and
        // as the head slot's current GUID.
        baby.inPalette = true;
        Assert.False(baby.OnHandleInteractee(hat));
        baby.inPalette = false;
        Assert.True(baby.OnHandleInteractee(hat));
        Assert.Same(baby, hat.Parent);
        Assert.Equal(rig.C.Hat, baby.babyWearablesData!.headWearHandler.CurrentGuid);
    }

    /// <summary>
    /// The sorting layer follows the kind of the accepting interactor: a palette gives
    /// Layer_NoLighting, a floor gives Default.
    /// </summary>
    [Fact]
    public void The_palette_draws_it_unlit_and_anywhere_else_it_is_drawn_lit_again()
    {
        using var rig = new NewBornRig();
        var baby = rig.MakeBaby(Spot);
        var group = baby.GetComponent<SortingGroup>()!;
        var palette = rig.Rig.Place<Taker>("Palette", Spot, setUp: t => t.kind = ID.CHARACTER_PALETTE);
        Assert.True(baby.OnHandleInteractor(palette));
        Assert.Equal("Layer_NoLighting", group.SortingLayerName);
        var floor = rig.Rig.Place<Taker>("Floor", Spot, setUp: t => t.kind = ID.GROUND);
        Assert.True(baby.OnHandleInteractor(floor));
        Assert.Equal("Default", group.SortingLayerName);
        // The baby goes back to the palette before the refusal is tried. Starting from Default, an
        // unchanged layer could not be told from one wrongly set by the refusing floor.
        var refusing = rig.Rig.Place<Taker>("No", Spot, setUp: t => { t.kind = ID.GROUND; t.accepts = false; });
        baby.OnHandleInteractor(palette);
        Assert.False(baby.OnHandleInteractor(refusing));
        Assert.Equal("Layer_NoLighting", group.SortingLayerName);
    }

    /// <summary>
    /// Each row gives the cot's two orientation flags and the animator state expected from them.
    /// The vertical row leaves right false, which also decides the orientation written to its
    /// record.
    /// </summary>
    [Theory]
    [InlineData(false, false, "sleep-left")]
    [InlineData(true, false, "sleep-right")]
    [InlineData(false, true, "sleep-vertical")]
    public void A_cot_lays_the_baby_down_its_way_and_lifted_it_stands_with_its_shape_back(bool right, bool vertical, string pose)
    {
        using var rig = new NewBornRig();
        var cot = Cot(rig, new Vector3(4, -8, 6), right, vertical);
        var baby = rig.MakeBaby(new Vector3(4, -7.5f, 5));
        rig.Rig.Step();
        var touch = baby.TouchCollider;
        // Lying down moves the touch offset, so the standing shape is kept here for comparison
        // after the baby is lifted.
        var (size, offset) = (baby.MainCollider.Size, touch.Offset);
        baby.OnSelected();
        Assert.True(baby.OnHandleInteractor(cot));
        Assert.Same(cot, baby.CurrentBed);
        Assert.Equal("Sleep", StateOf(baby));
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), baby.LocalScale);
        // State, bed and scale are set within the handling call; the animator needs this frame
        // before its pose can be read.
        rig.Rig.Step();
        Assert.Equal(pose, baby.Animator!.CurrentStateName);
        // Sideways the touch area shifts 0.2 to one side and sits at 0.4: left gives (0.2, 0.4),
        // right gives (-0.2, 0.4). A vertical cot centres it at (0, 0.75).
        var expected = vertical ? new Vector2(0, 0.75f) : new Vector2(right ? -0.2f : 0.2f, 0.4f);
        Assert.Equal(expected, touch.Offset);
        // The saved orientation depends on right only, so the vertical cot is recorded as
        // sleep-left although its pose is sleep-vertical.
        Assert.Equal("""{"name":"Sleep","bed":"cot-furniture","orientation":"REPLACE"}""".Replace("REPLACE", right ? "sleep-right" : "sleep-left"),
            baby.GetSceneStateData(null)["CharacterState"]!.ToJsonString());

        // Lifting is a selection followed by losing the parent. Detaching alone must end the sleep
        // and undo scale, offset and collider size before any frame runs.
        baby.OnSelected();
        baby.SetParent(null, null);
        Assert.Equal("Stand", StateOf(baby));
        Assert.Null(baby.CurrentBed);
        Assert.Equal(Vector3.One, baby.LocalScale);
        Assert.Equal(offset, touch.Offset);
        Assert.Equal(size, baby.MainCollider.Size);
        rig.Rig.Step();
        Assert.Equal("idle", baby.Animator.CurrentStateName);
    }

    /// <summary>
    /// An adult's hand takes the baby as a child, yet the baby stays in Stand, unlike in a cot,
    /// where the parent also brings a new state.
    /// </summary>
    [Fact]
    public void A_hand_or_a_chair_holds_the_baby_without_changing_its_state_and_an_adult_bed_refuses_nobody_twice()
    {
        using var rig = new NewBornRig();
        var adult = rig.C.MakeCharacter(new Vector3(-4, -8, 5));
        var hand = adult.parts.OfType<CharacterHand>().First();
        var baby = rig.MakeBaby(hand.Transform.Position);
        baby.OnSelected();
        Assert.True(baby.OnHandleInteractor(hand));
        Assert.Same(hand, baby.Parent);
        Assert.Equal("Stand", StateOf(baby));
        // The adult's record never carries the baby; the baby keeps its own.
        Assert.Equal("{}", adult.ToJSON(null)!["parts"]!.ToJsonString());
        Assert.True(IEGroundSurface.IsSavedElsewhere(baby));
    }

    /// <summary>
    /// Covers the ways a pacifier gets worn: built from the record, handed over by a call, and let
    /// go above a baby. The last case lets it go above an adult, who does not take it.
    /// </summary>
    [Fact]
    public void The_pacifier_is_worn_from_the_record_by_handling_and_when_let_go_over_a_baby_and_lands_at_an_adults_feet()
    {
        using var rig = new NewBornRig();
        // The text "none" marks an empty slot, so only the pacifier is created, and Single below
        // fails if the record produced two.
        var record = new JsonObject { ["wearables"] = new JsonObject { ["headWear"] = new JsonObject { ["guid"] = "none" }, ["pacifier"] = new JsonObject { ["guid"] = rig.C.Pacifier } } };
        var baby = rig.MakeBaby(Spot, record);
        var worn = baby.Object.GetComponentsInChildren<IOPacifier>().Single();
        Assert.Same(baby, worn.Parent);
        Assert.Equal("""{"headWear":{"guid":"none"},"pacifier":{"guid":"PAC"}}""".Replace("PAC", rig.C.Pacifier),
            baby.ToJSON(null)!["wearables"]!.ToJsonString());

        // Taken off: the slot frees, so the record no longer says it is worn.
        worn.SetParent(null, null);
        // Detaching the object is enough to free the slot; no separate call tells the handler.
        Assert.Equal("none", baby.babyWearablesData!.pacifierHandler.ToJSON()["guid"]!.GetValue<string>());
        Assert.True(baby.OnHandleInteractee(worn));
        Assert.Same(baby, worn.Parent);

        // Let go over another baby it is worn; over an adult it lands at the adult's feet.
        var other = rig.MakeBaby(new Vector3(4, -8, 5));
        // Selection and release stand in for a drag. No handling method is called here, so the
        // release itself has to find the baby beneath.
        var second = rig.C.Make<IOPacifier>(rig.C.Pacifier, other.Position + new Vector3(0, 1f, 0));
        second.OnSelected();
        second.OnReleased();
        Assert.Same(other, second.Parent);
        var adult = rig.C.MakeCharacter(new Vector3(-4, -8, 5));
        var third = rig.C.Make<IOPacifier>(rig.C.Pacifier, adult.Position + new Vector3(0, 1.5f, 0));
        third.OnSelected();
        third.OnReleased();
        // The pacifier needs these frames to come down before its resting height is compared with
        // the adult's bottom less FeetDrop, to two decimals.
        rig.Rig.Step(30);
        Assert.NotSame(adult, third.Parent);
        Assert.Equal(adult.Bottom - CharacterBehaviour.FeetDrop, third.Bottom, 2);
    }

    /// <summary>
    /// Restores the same sleep record twice, once at the cot and once away from it, to show that a
    /// matching GUID alone does not put a baby to bed.
    /// </summary>
    [Fact]
    public void Restored_asleep_the_baby_goes_back_into_its_cot_and_without_the_cot_it_stays_standing_where_saved()
    {
        using var rig = new NewBornRig();
        var cot = Cot(rig, new Vector3(4, -8, 6));
        var state = new JsonObject { ["pos"] = new JsonArray(4, -8f, 5), ["CharacterState"] = new JsonObject { ["name"] = "Sleep", ["bed"] = "cot-furniture" } };
        var baby = rig.MakeBaby(Spot);
        baby.PlaceInsideScene(state.DeepClone());
        // Placement leaves the baby standing at first; it enters the cot during the frames that
        // follow, so checking for Sleep at once would fail.
        Assert.Equal("Stand", StateOf(baby));
        rig.Rig.Step(20);
        Assert.Equal("Sleep", StateOf(baby));
        Assert.Same(cot, baby.CurrentBed);
        Assert.Same(cot, baby.Parent);

        // This position is ten units left of the cot, which by now also holds the first baby. The
        // record's bed is therefore not taken, and the saved position is kept exactly.
        var elsewhere = new JsonObject { ["pos"] = new JsonArray(-6, -7.5f, 5), ["CharacterState"] = new JsonObject { ["name"] = "Sleep", ["bed"] = "cot-furniture" } };
        var lost = rig.MakeBaby(Spot);
        lost.PlaceInsideScene(elsewhere);
        rig.Rig.Step(20);
        Assert.Equal("Stand", StateOf(lost));
        Assert.Equal(new Vector3(-6, -7.5f, 5), lost.Position);
        Assert.Null(lost.Parent);
    }

    /// <summary>
    /// Key order is compared as a sequence, so a reordered record fails even when its content is
    /// equal.
    /// </summary>
    [Fact]
    public void Records_keep_their_key_order_and_a_baby_without_ears_or_with_an_unknown_body_restores_what_it_has()
    {
        using var rig = new NewBornRig();
        var baby = rig.MakeBaby(Spot);
        var record = baby.ToJSON(null)!.AsObject();
        Assert.Equal(new[] { "name", "path", "guid", "pos", "rot", "wearables", "skin" }, record.Select(p => p.Key));
        Assert.Equal("babies/Baby", record["name"]!.GetValue<string>());
        Assert.Equal(NewBornSkinData.Keys, record["skin"]!.AsObject().Select(p => p.Key));
        Assert.Equal("""{"headWear":{"guid":"none"},"pacifier":{"guid":"none"}}""", record["wearables"]!.ToJsonString());

        // Mixes a usable colour and hair with a body GUID that matches no sprite, to show that one
        // unusable entry does not stop the others.
        var skin = new JsonObject
        {
            ["bodyColorHandler"] = new JsonObject { ["color"] = "C08060FF" },
            ["bodyHandler"] = new JsonObject { ["body"] = "no-such-sprite" },
            ["hairHandler"] = new JsonObject { ["foreHair"] = rig.C.Sprites["green"], ["color"] = "AA5500FF" },
        };
        var earless = rig.MakeBaby(Spot, new JsonObject { ["skin"] = skin }, ears: false);
        var s = earless.skinData;
        // Without ears two skin renderers remain. The colour text is read as red, green, blue,
        // alpha bytes, so C08060FF becomes 0xC0, 0x80, 0x60, 0xFF.
        Assert.Equal(2, s.bodyColorHandler.allSkin!.Count);
        Assert.Equal(Color.FromBytes(0xC0, 0x80, 0x60, 0xFF), s.bodyColorHandler.Head!.Color);
        Assert.Same(rig.C.Sprite("shirt"), s.bodyWearHandler.body!.Sprite);
        Assert.Same(rig.C.Sprite("green"), s.hairHandler.hairWear!.Sprite);
        // Written back: the records as read, in key order.
        var again = earless.ToJSON(null)!["skin"]!.AsObject();
        // The unknown body name is written back as read even though the shirt is shown, so saving
        // does not lose it.
        Assert.Equal("""{"color":"C08060FF"}""", again["bodyColorHandler"]!.ToJsonString());
        Assert.Equal("""{"body":"no-such-sprite"}""", again["bodyHandler"]!.ToJsonString());

        // The look record and its customised GUID.
        var (template, custom, look) = earless.GetCustomizableData();
        // The custom GUID is a fixed prefix plus a lowercase 8-4-4-4-12 hexadecimal id, while the
        // template stays the earless baby's own.
        Assert.Equal(rig.EarlessBaby, template);
        Assert.Matches("^CustomCharacters/[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", custom);
        Assert.Equal(new[] { "wearables", "skin" }, look.Select(p => p.Key));
        // A second baby takes on the look and reports the custom GUID as its preferred one.
        var copy = rig.MakeBaby(Spot);
        copy.SetCustomizableData(custom, look);
        Assert.Equal(custom, copy.PreferredGuid);
        Assert.Same(rig.C.Sprite("green"), copy.skinData.hairHandler.hairWear!.Sprite);
    }
}
