/*
 * Covers what hangs on a character: hands that hold objects, the head and hair, swinging body
 * parts, and the look with its expressions. CharacterRig supplies a room in which MakeCharacter
 * builds a character, optionally from a saved record, and Make builds objects. Objects are offered
 * straight to a part through OnHandleInteractee, whose answer tells whether they were taken;
 * frames are then stepped so that eased moves can end before places are compared. The saving cases
 * take a record with ToJSON, build or restore a character from it and look at the result.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Animation;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

public class CharacterPartsTests
{
    /// <summary>
    /// Hand objects in these tests are made near y = -6.6, which is 1.4 above this spot.
    /// </summary>
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    /// <summary>
    /// Depends on the order of the parts: left hand, right hand, head. A different order makes a
    /// cast fail or swaps the hands without an error.
    /// </summary>
    private static (CharacterHand left, CharacterHand right, CharacterHead head) Parts(CharacterBehaviour c) =>
        ((CharacterHand)c.parts[0], (CharacterHand)c.parts[1], (CharacterHead)c.parts[2]);

    [Fact]
    public void Hands_take_one_object_each_raise_their_arm_within_bounds_and_stop_idles_until_empty()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        // Arm raising shows up as animator layer weights, so the character is given an animator to
        // read them from.
        var animator = new SceneObject("Body", c.Object).AddComponent<Animator>();
        c.animator = animator;
        var (left, right, _) = Parts(c);
        Assert.Same(c, left.Character);
        Assert.Equal(ID.CHARACTER_HAND, left.id);
        // The idle sequence is started first, so that taking the cup can be seen to stop it.
        c.PlayRandomAnimation();
        Assert.True(c.IsIdleSequenceRunning);

        var cup = rig.Make<IOSimple>(rig.Cup, new Vector3(-0.6f, -6.6f, 5f));
        Assert.True(left.OnHandleInteractee(cup));
        Assert.False(c.IsIdleSequenceRunning);
        Assert.False(c.IsHandEmpty());
        var second = rig.Make<IOSimple>(rig.Cup, new Vector3(0.6f, -6.6f, 5f));
        // The left hand is full, so it refuses. The same cup is then accepted by the right hand,
        // which shows that the cup itself was not the reason.
        Assert.False(left.OnHandleInteractee(second));
        Assert.True(right.OnHandleInteractee(second));
        var third = rig.Make<IOSimple>(rig.Cup, new Vector3(0.6f, -6.6f, 5f));
        Assert.False(right.OnHandleInteractee(third));
        Assert.Contains(rig.Rig.Analytics.Events, e => e.Name == "Placed_On_Character" && e.Parameters[0].Value.StartsWith("L_Hand_Cup", StringComparison.Ordinal));
        Assert.Contains(rig.Rig.Analytics.Events, e => e.Name == "Placed_On_Character" && e.Parameters[0].Value.StartsWith("R_Hand_Cup", StringComparison.Ordinal));

        // Stepping the frame and updating the character go together, since the weight moves in
        // IUpdate. The range is checked on the way, so an overshoot that is later corrected would
        // also fail.
        for (int i = 0; i < 40; i++) { rig.Rig.Step(); c.IUpdate(); Assert.InRange(left.layerWeight, 0f, 1f); }
        Assert.Equal(1f, left.layerWeight);
        Assert.Equal(1f, animator.GetLayerWeight(CharacterBehaviour.LEFT_HAND_ANIM_LAYER));
        Assert.Equal(1f, animator.GetLayerWeight(CharacterBehaviour.RIGHT_HAND_ANIM_LAYER));
        Rig.Settle(rig);
        // The cup sits at the hand's origin, moved by -1 along z.
        Assert.Equal(new Vector3(0, 0, -1), cup.LocalPosition);

        // Taken out: the arm falls, and idles start once both hands are empty.
        cup.SetParent(null, null);
        Assert.Null(left.Child);
        Assert.False(c.IsIdleSequenceRunning);
        second.SetParent(null, null);
        Assert.True(c.IsIdleSequenceRunning);
        for (int i = 0; i < 40; i++) { rig.Rig.Step(); c.IUpdate(); Assert.InRange(left.layerWeight, 0f, 1f); }
        Assert.Equal(0f, animator.GetLayerWeight(CharacterBehaviour.LEFT_HAND_ANIM_LAYER));
    }

    [Fact]
    public void Hands_refuse_a_plaster_a_table_only_object_a_disabled_owner_and_a_character_in_the_palette()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var (left, _, _) = Parts(c);
        var plaster = rig.Rig.Place<IOSimple>("Plaster", new Vector3(2, -8, 5), setUp: p => p.id = ID.PLASTER);
        plaster.id = ID.PLASTER;
        // The hand is empty and its owner enabled, so the id is what makes it refuse.
        Assert.False(left.OnHandleInteractee(plaster));
        var loose = rig.Rig.Place<IOSimpleAdvanced>("Tray", new Vector3(2, -8, 5));
        Assert.False(left.OnHandleInteractee(loose));
        // The same tray is refused while this flag is false and taken once it is true, so the flag
        // alone decides.
        loose.isHandleByTable = true;
        Assert.True(left.OnHandleInteractee(loose));
        left.RemoveItemFromHand();
        Assert.Null(left.Child);
        // Being held may change an object's scale, so taking it out has to leave it at one again.
        Assert.Equal(Vector3.One, loose.LocalScale);

        var cup = rig.Make<IOSimple>(rig.Cup, new Vector3(2, -8, 5));
        c.InteracteeCollider.Enabled = false;
        Assert.False(left.OnHandleInteractee(cup));
        // Switched back on so that the last refusal below can come only from the character's place
        // in the palette.
        c.InteracteeCollider.Enabled = true;
        var palette = rig.Rig.Place<CharacterPalette>("Palette", new Vector3(0, 4, 5));
        c.SetParent(palette, null);
        Assert.False(left.OnHandleInteractee(cup));
    }

    /// <summary>
    /// Rows 5 and 6 show the angle's sign: the rest point (0, 0.3) is negated to (0, -0.3), and a
    /// turn of +90° for the left hand gives (0.3, 0), of -90° for the right hand (-0.3, 0). In
    /// these rows the half turn about y appears for the left hand with a flipping marker that is
    /// not right-facing.
    /// </summary>
    public static TheoryData<bool, bool, bool, float, float[]> Poses => new()
    {
        // left hand, flips, right-facing, marker angle, expected (x, y, z, y turn)
        { true, false, false, 0f, [0f, -0.3f, -1f, 0f] },
        { true, true, false, 0f, [0f, -0.3f, -1f, 180f] },
        { false, true, false, 0f, [0f, -0.3f, -1f, 0f] },
        { true, true, true, 0f, [0f, -0.3f, -1f, 0f] },
        { true, false, false, 90f, [0.3f, 0f, -1f, 0f] },
        { false, false, false, 90f, [-0.3f, 0f, -1f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_rest_point_puts_the_object_at_its_point_turned_to_the_hand(bool leftHand, bool flip, bool rightFacing, float angle, float[] expected)
    {
        // HoldPose works from the marker and the side alone, so a bare engine host is enough and
        // no character is built.
        using var host = new Velmora.Engine.Headless.HeadlessHost();
        var marker = new SceneObject("Teddy").AddComponent<RestPoint>();
        marker.restPoint = new Vector2(0, 0.3f);
        marker.flipEntity = flip;
        marker.isRightFacing = rightFacing;
        marker.rotationInDegrees = angle;
        var (p, q) = CharacterHand.HoldPose(marker, leftHand);
        Assert.Equal(expected[0], p.X, 4);
        Assert.Equal(expected[1], p.Y, 4);
        Assert.Equal(expected[2], p.Z, 4);
        var forward = Vector3.Transform(Vector3.UnitX, q);
        // A half turn about y sends the X axis to -X, so its sign tells turned from not turned.
        // MathF.Sign gives 0 for an exact 0, which is why that case is counted as +1.
        Assert.Equal(expected[3] == 180f ? -1f : 1f, MathF.Sign(forward.X == 0 ? 1 : forward.X));
    }

    [Fact]
    public void A_held_cup_is_saved_in_the_parts_and_made_again_while_palette_objects_and_unknown_guids_never_are()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var (left, right, head) = Parts(c);
        // Empty hands leave no entry, so the parts object is written but has no keys.
        Assert.Equal("{}", c.ToJSON(null)!["parts"]!.ToJsonString());
        var cup = rig.Make<IOSimple>(rig.Cup, new Vector3(-0.6f, -6.6f, 5f));
        cup.Object.Name = "Cup";
        left.OnHandleInteractee(cup);
        Rig.Settle(rig);
        // A palette object in the other hand is saved with its own record, never in the holder's.
        var other = rig.MakeCharacter(new Vector3(3, -8, 5));
        right.OnHandleInteractee(other);
        var record = (JsonObject)c.ToJSON(null)!;
        // The key order is part of the comparison, so adding or moving a field in the record makes
        // this fail.
        Assert.Equal(new[] { "name", "path", "guid", "pos", "rot", "parts", "wearables", "skin" }, record.Select(kv => kv.Key));
        var parts = (JsonObject)record["parts"]!;
        Assert.Equal(new[] { "LeftHand" }, parts.Select(kv => kv.Key));
        Assert.Equal(rig.Cup, parts["LeftHand"]!["child"]!["guid"]!.GetValue<string>());
        Assert.Equal("[0,0,-1]", parts["LeftHand"]!["child"]!["localPos"]!.ToJsonString());
        Assert.Null(head.ToJSON(null));

        // Made again from the record: the cup in the same hand; an unknown GUID and a palette character are skipped.
        var saved = (JsonObject)record.DeepClone();
        saved["parts"]!["RightHand"] = new JsonObject { ["child"] = new JsonObject { ["guid"] = "no-such-guid", ["pos"] = new JsonArray(0, 0, 0) } };
        // The guid is a known one, but it belongs to a character, so this covers the skipping of
        // palette objects apart from unknown guids.
        saved["parts"]!["Head"] = new JsonObject { ["child"] = new JsonObject { ["guid"] = rig.Character, ["pos"] = new JsonArray(0, 0, 0) } };
        // Counted before the restore: one more afterwards is the restored character itself, and
        // two more would mean that the head's child had been made as well.
        int characters = rig.System.Object.GetComponentsInChildren<CharacterBehaviour>().Count();
        var again = rig.MakeCharacter(new Vector3(-3, -8, 5), saved);
        var (l2, r2, h2) = Parts(again);
        Assert.NotNull(l2.Child);
        Assert.Equal(rig.Cup, l2.Child!.templateGuid);
        Assert.Null(r2.Child);
        Assert.Null(h2.child);
        Assert.Equal(characters + 1, rig.System.Object.GetComponentsInChildren<CharacterBehaviour>().Count());
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message.Contains("no-such-guid Not found", StringComparison.Ordinal));
        // Saving the restored character gives the same hand and the same local place, so a record
        // survives a round of loading and saving.
        var back = (JsonObject)again.ToJSON(null)!["parts"]!;
        Assert.Equal(new[] { "LeftHand" }, back.Select(kv => kv.Key));
        Assert.Equal("[0,0,-1]", back["LeftHand"]!["child"]!["localPos"]!.ToJsonString());
    }

    [Fact]
    public void Body_parts_swing_by_their_formulas_and_the_lean_stays_bounded_and_settles()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var torso = c.bodyParts[0];
        var arm = (LimbBodyPart)c.bodyParts[1];
        torso.TiltPart(90f, Vector3.Zero);
        Assert.Equal(1.5f, torso.Transform.LocalPosition.X, 4); // (0, 1.5) turned by −90°
        Assert.Equal(0f, torso.Transform.LocalPosition.Y, 4);
        arm.TiltPart(10f, Vector3.Zero);
        Assert.Equal(360f - 20f, arm.Transform.LocalEulerAngles.Z, 2); // (0 − 10) × 2

        // The body has to be held by a finger before it leans, so the press is checked to have
        // selected the character.
        rig.Rig.Down(1, new Vector2(0f, -7.5f));
        rig.Rig.Step();
        Assert.True(c.IsSelected);
        float max = 0;
        for (int i = 0; i < 200; i++)
        {
            // The finger jumps between 3 and -3 at every 25 frames, which keeps the body lagging
            // behind, first to one side and then to the other.
            rig.Rig.Move(1, new Vector2(i % 50 < 25 ? 3f : -3f, -7.5f));
            rig.Rig.Step();
            float z = c.headTransform!.LocalEulerAngles.Z;
            // Euler angles come back between 0 and 360, so a lean of -5° reads as 355. Taking the
            // smaller of z and 360 - z gives its size whichever way it leans.
            max = MathF.Max(max, MathF.Min(z, 360f - z));
            Assert.InRange(c.lerpValue, -1f, 1f);
        }
        // The upper bound is 7 × 0.8 = 5.6 degrees plus a rounding margin. The lower bound of 1
        // makes sure that the head leaned at all, since a still head would pass the upper one.
        Assert.InRange(max, 1f, 7f * 0.8f + 1e-3f);
        rig.Rig.Step(90); // held still: the lag ends, then the lean settles
        Assert.InRange(MathF.Abs(c.lerpValue), 0f, 0.01f);
        rig.Rig.Up(1, new Vector2(-3f, -7.5f));
        rig.Rig.Step(60);
        // The bound is ten times tighter than while held, so the lean has to fade out after the
        // release.
        Assert.InRange(MathF.Abs(c.lerpValue), 0f, 1e-3f);
    }
}

/// <summary>
/// Objects and parts with behaviour of their own: a gun that reacts to being held, a hand that can
/// hide what it holds, and a head and hair that can be dyed.
/// </summary>
public class CharacterHeadAndGunTests
{
    [Fact]
    public void The_water_gun_turns_to_its_hand_and_squirts_until_taken_out_and_a_hand_puts_away_and_brings_back()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(new Vector3(0f, -8f, 5f));
        var left = (CharacterHand)c.parts[0];
        // The effect is attached during set-up. It must be silent while the gun lies in the room,
        // play once a hand takes it and stop when the gun is taken out.
        var gun = rig.Rig.Place<IOWaterGun>("WaterGun", new Vector3(-0.6f, -6.6f, 5f), setUp: g =>
        {
            g.waterEffect = new SceneObject("Squirt", g.Object).AddComponent<Velmora.Engine.Particles.ParticleSystem>();
        });
        Assert.False(gun.waterEffect!.IsPlaying);
        Assert.True(left.OnHandleInteractee(gun));
        Assert.True(gun.waterEffect.IsPlaying);
        rig.Rig.Step(30);
        Assert.Equal(-1f, gun.LocalScale.X, 3); // mirrored in the left hand
        gun.SetParent(null, null);
        Assert.False(gun.waterEffect.IsPlaying);

        var cup = rig.Make<IOSimple>(rig.Cup, new Vector3(-0.6f, -6.6f, 5f));
        left.OnHandleInteractee(cup);
        // Putting away is not dropping: the cup is switched off, Child reads null and the hand's
        // collider is off, yet the hand still keeps the cup, so saving does not lose it and the
        // same instance comes back.
        left.SetActiveChild(false);
        Assert.False(cup.Object.ActiveSelf);
        Assert.Null(left.Child);
        Assert.False(left.MainCollider.Enabled);
        Assert.NotNull(left.ToJSON(null)); // a put-away object is still saved
        left.SetActiveChild(true);
        Assert.True(cup.Object.ActiveSelf);
        Assert.Same(cup, left.Child);
        Assert.True(left.MainCollider.Enabled);
    }

    [Fact]
    public void The_head_takes_nothing_dyes_its_hair_and_names_its_owner_and_hair_parts_dye_apart()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(new Vector3(0f, -8f, 5f));
        var head = (CharacterHead)c.parts[2];
        Assert.Equal(ID.CHARACTER_HEAD, head.id);
        // The hand tests accept this same kind of cup, so the refusal comes from the head and not
        // from the object.
        Assert.False(head.OnHandleInteractee(rig.Make<IOSimple>(rig.Cup, new Vector3(0, -5.5f, 5))));
        var red = new Color(1f, 0f, 0f);
        head.ChangeHairColor(red);
        Assert.Equal(red, head.BackHair!.Color);
        Assert.Equal(red, head.HairColor);
        c.CustomizedGuid = "CharacterBehaviour/abc";
        // The head has no guid of its own to give here; it answers with its owner's customized
        // guid, so a lookup from the head leads to the character.
        Assert.Equal("CharacterBehaviour/abc", head.GetTemplateGuidForStaticObject());

        var hair = rig.Rig.Place<CharacterHair>("Hair", new Vector3(0, -5, 5), setUp: h =>
        {
            h.frontHair = new SceneObject("F", h.Object).AddComponent<Velmora.Engine.Rendering.SpriteRenderer>();
            h.backHair = new SceneObject("B", h.Object).AddComponent<Velmora.Engine.Rendering.SpriteRenderer>();
        });
        Assert.Equal(ID.CHARACTER_HAIR, hair.id);
        hair.FrontHairColorChange(red);
        Assert.Equal(red, hair.FrontHair!.Color);
        // The back renderer keeps its white start colour, which shows that front and back are dyed
        // apart.
        Assert.Equal(Color.White, hair.BackHair!.Color);
    }
}

public class CharacterLookOperationsTests
{
    [Fact]
    public void Hair_colour_is_logged_and_dyed_and_parts_restore_from_a_record_alone()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(new Vector3(0f, -8f, 5f));
        c.SetHairColor(new Color(1f, 0.5f, 0f, 1f));
        // The colour is logged as red, green, blue and alpha in hex: 1 gives FF, 0.5 gives 127.5
        // and so 80, 0 gives 00, and full alpha FF.
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message == "SetHairColor :::::: ---------- FF8000FF");
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), c.skinData.hairHandler.hairWear!.Color);

        var child = new JsonObject { ["guid"] = rig.Cup, ["pos"] = new JsonArray(0.6f, -6.6f, 5f), ["localPos"] = new JsonArray(0f, 0f, -1f) };
        // The record has parts but no skin or wearables, so restoring has to cope with the missing
        // keys and still fill the right hand.
        var node = new JsonObject { ["parts"] = new JsonObject { ["RightHand"] = new JsonObject { ["child"] = child } } };
        c.CustomizedFromJson(node);
        var right = (CharacterHand)c.parts[1];
        Assert.Equal(rig.Cup, right.Child?.templateGuid);
        // The pending parts are cleared once they have been applied, so they cannot be made a
        // second time.
        Assert.Null(c.partsData);
        var look = c.GetCustomizableNode();
        // The look leaves out parts, name and place, so an object in the hand does not travel with
        // it.
        Assert.Equal(new[] { "wearables", "skin" }, look.Select(kv => kv.Key));
    }
    /// <summary>
    /// The effect plays 0.3 s and its particles live 0.2 s, so it ends about half a second after it
    /// starts. Its prototype does not play on creation, so a playing copy means that the character
    /// started it.
    /// </summary>
    [Fact]
    public void An_expression_shows_its_sprites_and_one_effect_copy_at_the_head_each_copy_gone_when_replaced_or_ended()
    {
        using var rig = new CharacterRig();
        var effects = new TestAssets("testeffects");
        var prototype = new SceneObject("Hearts");
        var particles = prototype.AddComponent<Velmora.Engine.Particles.ParticleSystem>();
        particles.Loop = false;
        particles.PlayOnCreate = false;
        particles.Duration = 0.3f;
        particles.StartLifetime = 0.2f;
        effects.AddObject("effects/hearts", prototype);
        effects.Load(rig.Rig);
        var c = rig.MakeCharacter(new Vector3(0f, -8f, 5f));
        var eyes = c.skinData.eyeHandler.eyeBall!;
        // Remembered before any expression, because the reset at the end has to bring back this
        // very sprite.
        var baseEyes = eyes.Sprite;
        var hearts = new AnimationInfo { animationName = "love", eyeSpriteGuid = rig.Sprites["red"], particleEffectsPath = "effects/hearts" };
        // Searches under the character and leaves out destroyed systems, so the prototype in the
        // effects bundle is not counted.
        List<Velmora.Engine.Particles.ParticleSystem> Copies() => c.Object.GetComponentsInChildren<Velmora.Engine.Particles.ParticleSystem>().Where(p => p.Alive).ToList();

        c.ChangeAnimationSprite(hearts);
        var first = Assert.Single(Copies());
        Assert.Same(first, c.expressionVfx);
        Assert.True(first.IsPlaying);
        Assert.Same(c.Object, first.Object.Parent);
        // The copy hangs on the character's root but is placed at the head, and it keeps an
        // upright rotation.
        Assert.Equal(c.headTransform!.Position, first.Transform.Position);
        Assert.Equal(Quaternion.Identity, first.Transform.Rotation);
        Assert.Same(rig.Sprite("red"), eyes.Sprite);

        // A second expression before the first ended: the old copy goes, one copy stays.
        rig.Rig.Step(2);
        c.ChangeAnimationSprite(hearts);
        // The replaced copy needs a frame to be destroyed, so counting straight after the change
        // could still find two.
        rig.Rig.Step();
        var second = Assert.Single(Copies());
        Assert.NotSame(first, second);
        Assert.False(first.Alive);

        // Ended: its copy is destroyed; a reset brings the eyes back and makes no copy without a path.
        rig.Rig.Step(90);
        // Nobody removes the copy by hand here; it has to go by itself once its particles have
        // ended, or copies would pile up under the character.
        Assert.Empty(Copies());
        c.ChangeAnimationSprite(new AnimationInfo { animationName = "reset" });
        Assert.Same(baseEyes, eyes.Sprite);
        Assert.Null(c.expressionVfx);
        Assert.Empty(Copies());
        Assert.Empty(rig.Errors());
    }
}

/// <summary>
/// Not to be mixed up with the Rig property of CharacterRig: Rig.Settle(rig) calls this class,
/// while rig.Rig is the engine rig whose frames it steps.
/// </summary>
internal static class Rig
{
    /// <summary>Runs frames until the game's eased moves have ended.</summary>
    public static void Settle(CharacterRig rig) => rig.Rig.Step(30);
}
