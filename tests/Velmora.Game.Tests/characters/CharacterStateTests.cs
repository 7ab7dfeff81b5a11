/*
 * Checks how a character's state follows the entity that holds it, and how that state is saved and
 * restored. Most tests take the same path: CharacterRig makes a character, OnSelected picks it up,
 * OnHandleInteractor offers it to a bed, chair or floor, and Rig.Step lets the movement finish
 * before positions are read. The Chair and Bed helpers supply furniture with known GUIDs and rest
 * points, which the expected records and coordinates depend on, while Taker stands in for kinds of
 * entity that need no behaviour of their own. Some tests skip the drag and call the bed's own
 * handlers to check what it accepts.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>An entity of any kind that takes (or refuses) what is let go onto it, parenting it.</summary>
public sealed class Taker : IEntity
{
    /// <summary>
    /// Init copies this into id, so it has to be set before Init runs; callers do so in the setUp
    /// callback.
    /// </summary>
    [NonSerializedField] public int kind;
    [NonSerializedField] public bool accepts = true;
    public override void Init() => id = kind;
    public override bool OnHandleInteractee(IObject interactee)
    {
        // A refusal leaves the interactee's parent untouched, so the caller can see it only from
        // the false result.
        if (accepts) interactee.SetParent(this, null);
        return accepts;
    }
}

public class CharacterStateTests
{
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    /// <summary>
    /// The rig names each state's object after the state, so the object's name serves as the
    /// state's name; null means that no state is current.
    /// </summary>
    private static string? StateOf(CharacterBehaviour c) => c.stateManager!.CurrentState?.Object.Name;

    /// <summary>
    /// The default GUID is the one the record test expects under "chair". Chairs and bathtubs are
    /// the same type here, separated only by the flags.
    /// </summary>
    private static IOChair Chair(CharacterRig rig, Vector3 at, string guid = "chair-guid", bool bathtub = false, bool pool = false) =>
        rig.Rig.Place<IOChair>("Chair", at, new Vector2(1.2f, 1f), setUp: ch =>
        {
            ch.templateGuid = guid;
            ch.isBathtub = bathtub;
            ch.isPool = pool;
            ch.isStatic = true;
            ch.restPoint = new Vector3(0, 0.2f, -0.5f);
        });

    /// <summary>A bed in furniture of its own GUID, its sleep point 1 above the bed.</summary>
    private static IEBed Bed(CharacterRig rig, Vector3 at, bool right = true, bool vertical = false, float scale = 1f, string ownGuid = "")
    {
        // The bed is a child of this furniture, whose wrapper carries the GUID. With ownGuid
        // empty, the bed is identified in records as "bed-furniture".
        var furniture = rig.Rig.Place<Taker>("BedFurniture", at, new Vector2(3f, 1.5f), setUp: t => t.kind = ID.WALL);
        furniture.Object.AddComponent<IOWrapper>().templateGuid = "bed-furniture";
        return rig.Rig.Place<IEBed>("Bed", at, new Vector2(3f, 1.5f), furniture.Object, b =>
        {
            b.templateGuid = ownGuid;
            b.rightOriented = right;
            b.isVertical = vertical;
            b.verticalScale = scale;
            b.sleepPoint = new Vector3(0, 1f, -0.5f);
            b.baseLine = new Vector3(0, 0.4f, -0.2f);
            b.CharSleepSound = "sfx_sleep";
        });
    }

    /// <summary>
    /// Each row names a taker, the state expected afterwards and whether the idles run. The refusal
    /// row ends like the floor rows because a character nobody took goes back to standing.
    /// </summary>
    [Theory]
    [InlineData("bed", "Sleep", false)]
    [InlineData("chair", "Sit", false)]
    [InlineData("bathtub", "BathtubSit", false)]
    [InlineData("slide", "Sit", false)]
    [InlineData("trampoline", "Trampoline", false)]
    [InlineData("ground", "Stand", true)]
    [InlineData("band", "Stand", true)]
    [InlineData("refusal", "Stand", true)]
    public void The_entity_that_takes_a_character_sets_its_state_and_idles_start_only_on_floors_or_a_refusal(string what, string state, bool idles)
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        IEntity taker = what switch
        {
            "bed" => Bed(rig, new Vector3(0, -8, 6)),
            "chair" => Chair(rig, new Vector3(0, -8, 6)),
            "bathtub" => Chair(rig, new Vector3(0, -8, 6), bathtub: true),
            "ground" => rig.Rig.Ground!,
            "band" => rig.Rig.Place<IEGround>("Band", new Vector3(0, -8.5f, 6), new Vector2(10f, 1f)),
            _ => rig.Rig.Place<Taker>(what, new Vector3(0, -8, 6), setUp: t =>
            {
                // The refusing entity gets the chair's kind on purpose: the same kind leads to
                // "Sit" when it accepts, so the row shows that the refusal decides the outcome,
                // not the kind.
                t.kind = what switch { "slide" => ID.SLIDE, "trampoline" => ID.TRAMPOLINE, _ => ID.CHAIR };
                t.accepts = what != "refusal";
            }),
        };
        c.OnSelected();
        // Checked between pick-up and hand-over, so a running sequence found below must have been
        // started by the hand-over.
        Assert.False(c.IsIdleSequenceRunning);
        Assert.Equal(what != "refusal", c.OnHandleInteractor(taker));
        Assert.Equal(state, StateOf(c));
        Assert.Equal(idles, c.IsIdleSequenceRunning);
        if (what == "bed") Assert.Same(taker, c.CurrentBed);
    }

    [Fact]
    public void A_tap_greets_only_a_standing_character()
    {
        using var rig = new CharacterRig();
        rig.Rig.Core.Sound.soundDataScriptable!.soundData.Add(new SoundContainer { clipName = "sfx_hi", clipPath = "sounds/build" });
        var c = rig.MakeCharacter(Spot);
        c.hiSound = "sfx_hi";
        int before = rig.Rig.Sounds.Count;
        Assert.True(c.OnTap(new Vector2(0, -7), 1));
        Assert.Equal(before + 1, rig.Rig.Sounds.Count);
        // Counted before the character sits down, so the last assertion covers both steps: neither
        // taking the seat nor tapping the seated character adds a sound.
        int sounds = rig.Rig.Sounds.Count;
        var chair = Chair(rig, new Vector3(0, -8, 6));
        c.OnHandleInteractor(chair);
        Assert.False(c.OnTap(new Vector2(0, -7), 1));
        Assert.Equal(sounds, rig.Rig.Sounds.Count);
    }

    /// <summary>
    /// The expected root positions follow from the head, 2.5 above the root, resting on the sleep
    /// point at (0, 1). Lying right puts the root at x = -2.5 and lying left at 2.5; at scale 0.8
    /// the distance shrinks to 2.5 x 0.8 = 2. On the vertical bed the root is straight below, at 1
    /// - 2.5 = -1.5.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1f, -2.5f, 1f)]
    [InlineData(false, false, 1f, 2.5f, 1f)]
    [InlineData(true, false, 0.8f, -2f, 1f)]
    [InlineData(false, true, 1f, 0f, -1.5f)]
    public void A_bed_lays_the_character_with_its_head_on_the_sleep_point_and_gives_its_shape_back_when_dragged_out(
        bool right, bool vertical, float scale, float x, float y)
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var touch = (Velmora.Engine.Physics.BoxCollider2D)c.TouchCollider;
        var offsetBefore = touch.Offset;
        var bed = Bed(rig, new Vector3(0, -8, 6), right, vertical, scale);
        c.OnSelected();
        Assert.True(c.OnHandleInteractor(bed));
        rig.Rig.Step(30);
        Assert.Same(c, bed.GetCharacter());
        // The bed's verticalScale applies to a horizontal bed too, as the 0.8 row shows; only X
        // and Y shrink, and Z stays 1.
        Assert.Equal(new Vector3(scale, scale, 1f), c.LocalScale);
        Assert.Equal(x, c.LocalPosition.X, 3);
        Assert.Equal(y, c.LocalPosition.Y, 3);
        Assert.Equal(right ? -offsetBefore.X : offsetBefore.X, touch.Offset.X, 4);
        var record = c.GetSceneStateData(null)["CharacterState"]!;
        Assert.Equal("Sleep", record["name"]!.GetValue<string>());
        // The record holds the furniture's GUID, not one of the bed's, because this bed was made
        // with an empty ownGuid.
        Assert.Equal("bed-furniture", record["bed"]!.GetValue<string>());
        Assert.Equal(right ? "sleep-right" : "sleep-left", record["orientation"]!.GetValue<string>());

        // A second sleeper is refused; dragged out, the first stands at full size with its shape back.
        var other = rig.MakeCharacter(new Vector3(2, -8, 5));
        Assert.False(bed.OnHandleInteractee(other));
        // Picking the sleeper up is enough to leave the bed; no other entity has to take it first.
        c.OnSelected();
        Assert.Equal("Stand", StateOf(c));
        Assert.Null(c.CurrentBed);
        Assert.Null(bed.GetCharacter());
        Assert.Equal(Vector3.One, c.LocalScale);
        Assert.Equal(offsetBefore, touch.Offset);
    }

    [Fact]
    public void Beds_take_only_their_sleepers_a_toddler_leaves_them_free_and_the_base_line_follows_the_bed()
    {
        using var rig = new CharacterRig();
        var cot = Bed(rig, new Vector3(-4, -8, 6));
        cot.isBabyOnly = true;
        var adult = rig.MakeCharacter(Spot);
        Assert.False(cot.OnHandleInteractee(adult));
        var baby = rig.Rig.Place<BabyCharacter>("Baby", new Vector3(-4, -8, 5), setUp: b => b.characterType = CharacterType.NewBorn);
        Assert.True(cot.OnHandleInteractee(baby));
        Assert.True(cot.IsOccupied);
        // Clearing the parent is what frees the cot, without a separate call to the bed.
        baby.SetParent(null, null);
        Assert.False(cot.IsOccupied);

        var bed = Bed(rig, new Vector3(4, -8, 6));
        // Changes the type of the same adult, so the accepted toddler and the adult refused by the
        // cot differ in nothing else. The bed takes the toddler but does not count it as its
        // occupant.
        adult.characterType = CharacterType.Toddler;
        Assert.True(bed.OnHandleInteractee(adult));
        Assert.False(bed.IsOccupied);
        adult.CurrentBed = bed;
        adult.SetParent(null, null);
        Assert.Null(adult.CurrentBed); // a leaver that names the bed forgets it, recorded or not
        Assert.Equal(Vector3.One, adult.LocalScale);

        // Objects fall onto the base line at its depth, from where the bed stands now.
        var cup = rig.Make<IOSimple>(rig.Cup, new Vector3(4, -6, 5));
        // Moves the furniture, not the bed, so the new line shows that the bed follows its parent:
        // -7 + 0.4 = -6.6 in height and 8 - 0.2 = 7.8 in depth. The cup at -6 is above that line
        // and is accepted, while the one at -9 is below it and is refused.
        bed.Object.Parent!.Transform.Position = new Vector3(4, -7, 8);
        Assert.True(bed.OnObstructInteractee(cup));
        Assert.Equal(-7f + 0.4f, bed.bottomLine, 4);
        Assert.Equal(8f - 0.2f, bed.bottomZ, 4);
        var low = rig.Make<IOSimple>(rig.Cup, new Vector3(4, -9, 5));
        Assert.False(bed.OnObstructInteractee(low));
        // The lamp hangs at -3, well above the line, so its refusal comes from being ceiling
        // mounted and not from its height.
        var ceiling = rig.Rig.Place<IOCeilingMountWrapper>("Lamp", new Vector3(4, -3, 5));
        Assert.False(bed.OnObstructInteractee(ceiling));
        // With the flag off, even a cup at the height accepted before is refused.
        bed.ObstructHandle = false;
        Assert.False(bed.OnObstructInteractee(rig.Make<IOSimple>(rig.Cup, new Vector3(4, -6, 5))));

        // The GUID rule: the furniture's GUID, unless the bed has its own.
        Assert.Equal("bed-furniture", bed.GetTemplateGuidForStaticObject());
        Assert.Equal("", Bed(rig, new Vector3(0, 0, 6), ownGuid: "own").GetTemplateGuidForStaticObject());
    }

    [Fact]
    public void State_records_restore_onto_the_same_chair_and_a_refused_or_unmatched_restore_releases()
    {
        using var rig = new CharacterRig();
        var chair = Chair(rig, new Vector3(0, -8, 6));
        var c = rig.MakeCharacter(Spot);
        // Compared as text, which also proves that a standing character writes no furniture keys.
        Assert.Equal("""{"name":"Stand"}""", c.GetSceneStateData(null)["CharacterState"]!.ToJsonString());
        c.OnSelected();
        c.OnHandleInteractor(chair);
        rig.Rig.Step(30);
        var state = c.GetSceneStateData(null);
        Assert.Equal("""{"name":"Sit","chair":"chair-guid"}""", state["CharacterState"]!.ToJsonString());
        var where = c.Position;
        // Empties the chair, since an occupied one would refuse the restore that follows.
        c.SetParent(null, null);
        c.ChangeStateTo("Stand");
        c.Position = new Vector3(5, -8, 5);

        // Restored: back on the chair through the restore sequence, without a select event.
        int selects = rig.Rig.Analytics.Events.Count(e => e.Name.EndsWith("_Interaction", StringComparison.Ordinal));
        var again = rig.MakeCharacter(Spot);
        c.OnSelected();
        c.SetParent(null, null);
        // Parsing the text again gives each restored character a JSON tree of its own, as a round
        // trip through a saved file would.
        again.PlaceInsideScene(JsonNode.Parse(state.ToJsonString()));
        rig.Rig.Step(40);
        Assert.Same(chair, again.Parent);
        Assert.Equal("Sit", StateOf(again));
        Assert.Equal(where.X, again.Position.X, 3);

        // The chair is taken now: a second restore is refused and released, not left at the drag depth.
        var third = rig.MakeCharacter(Spot);
        third.PlaceInsideScene(JsonNode.Parse(state.ToJsonString()));
        rig.Rig.Step(60);
        Assert.NotSame(chair, third.Parent);
        Assert.NotEqual(InteractiveSystem.DRAG_Z_ORDER, third.Position.Z);

        // States without furniture write empty GUIDs.
        third.SetParent(null, null);
        // Changing the state directly involves no furniture, yet the "bed" key is still written,
        // so readers of the record can count on it being there.
        third.ChangeStateTo("Sleep");
        var sleep = third.GetSceneStateData(null)["CharacterState"]!;
        Assert.Equal("", sleep["bed"]!.GetValue<string>());
        third.ChangeStateTo("Sit");
        Assert.Equal("", third.GetSceneStateData(null)["CharacterState"]!["chair"]!.GetValue<string>());
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void The_sit_pose_is_drawn_twice_and_the_expecting_character_takes_only_maternity_clothes()
    {
        var counts = new Dictionary<string, int>();
        using (var rig = new CharacterRig())
        {
            // With 900 draws the expected counts are 300, 200 and 400. Each range allows 60 either
            // way, about four standard deviations or more (the largest is near 15), so a chance
            // failure is very rare. The shares fit two draws in a row: 1/3 for sit1, then the
            // remaining 2/3 split into 1/3 and 2/3, giving 2/9 and 4/9.
            for (int i = 0; i < 900; i++)
            {
                var name = CharacterState.DrawSit();
                counts[name] = counts.GetValueOrDefault(name) + 1;
            }
            Assert.InRange(counts["sit1"], 240, 360); // 1/3
            Assert.InRange(counts["sit2"], 140, 260); // 2/9
            Assert.InRange(counts["sit3"], 340, 460); // 4/9

            var pregnant = rig.Rig.Place<PregnantCharacter>("Expecting", new Vector3(4, -8, 5));
            // The rig's ordinary tee, which GarmentItem builds without marking it as maternity
            // wear.
            var dress = rig.Make<BodyWear>(rig.Garment, new Vector3(4, -7, 5));
            Assert.False(pregnant.OnHandleInteractee(dress));
        }
    }
}
