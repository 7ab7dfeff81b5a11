/*
 * Feeds adults, babies, pets and a simple pet mouth in a small built rig and checks where the food
 * goes, how it vanishes, and what is heard, shown and saved. Some tests hand food straight to the
 * mouth, which isolates its answer; others select and release the food, so the release itself has
 * to find the mouth. Time moves only when the rig is stepped, so assertions placed between steps
 * catch the food partway through vanishing. The adult's mouth is assembled by a helper here, while
 * babies and pets come from the rig with theirs.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;
using Xunit;

namespace Velmora.Game.Tests.Characters;

public class MouthTests
{
    private static readonly Vector3 Spot = new(0, -8, 5);

    /// <summary>An adult with a mouth part at its head (0, 2.3) and an eating point above the lips.</summary>
    private static CharacterMouth AdultMouth(NewBornRig rig, out CharacterBehaviour adult, Vector3? at = null)
    {
        // Without a position the adult stands at the shared spot. The mouth is made its child, so
        // later searches under the adult or the mouth find what belongs to it.
        adult = rig.C.MakeCharacter(at ?? Spot);
        var mouth = rig.Rig.Place<CharacterMouth>("Mouth", adult.Position + new Vector3(0, 2.3f, -0.12f), new Vector2(0.4f, 0.25f), adult.Object);
        mouth.eatingPoint = new Vector3(0.1f, 0.05f, -0.1f);
        mouth.characterMouth = new SceneObject("MouthSprite", adult.Object).AddComponent<SpriteRenderer>();
        mouth.characterMouth.Sprite = rig.C.Sprite("red");
        mouth.openMouth = rig.C.Sprite("blue");
        // Initialised after the eating point and both sprites are set, then added to the parts by
        // hand. The shut and open sprites differ, so a test can tell which one is showing.
        mouth.ReInitialize(adult);
        adult.parts.Add(mouth);
        return mouth;
    }

    /// <summary>
    /// Clip names in the order played since the last clear, so a test can compare the whole list
    /// and notice an extra sound.
    /// </summary>
    private static List<string> Clips(NewBornRig rig) => rig.Rig.Sounds.Select(s => s.clip).ToList();

    /// <summary>
    /// Turns a sound id into the bare clip name the rig records by keeping what follows the last
    /// slash: "a/b/c" gives "c". An unknown id throws.
    /// </summary>
    private static string ClipOf(string id) => NewBornRig.SoundIds.First(s => s.Id == id).Clip.Split('/').Last();

    [Fact]
    public void Each_mouth_puts_the_food_at_its_lips_and_makes_it_vanish_its_own_way()
    {
        using var rig = new NewBornRig();
        // Adult: to mouth + eating point, half a unit nearer; gone after 0.2 s.
        var mouth = AdultMouth(rig, out _);
        var bread = rig.Food(mouth.Transform.Position + new Vector3(0.5f, 0.5f, 0), "Bread");
        Assert.True(mouth.OnHandleInteractee(bread));
        var m = mouth.Transform.Position;
        // With the mouth at (0, -5.7, 4.88) the bread lands at (0.1, -5.65, 4.28): the eating
        // point takes 0.1 off the depth and the shift toward the viewer another 0.5.
        Assert.Equal(new Vector3(m.X + 0.1f, m.Y + 0.05f, m.Z - 0.1f - 0.5f), bread.Position);
        // At 60 frames a second this is 0.1 s, halfway through, so the bread must be alive but
        // visibly shrunk. Eight more frames make about 0.23 s, past the end.
        rig.Rig.Step(6);
        Assert.True(bread.Alive);
        Assert.True(bread.LocalScale.X is > 0f and < 0.7f);
        rig.Rig.Step(8);
        Assert.False(bread.Alive);

        // Baby: at the mouth itself, shrunk to nothing but kept, marked eaten.
        var baby = rig.MakeBaby(new Vector3(4, -8, 5));
        var babyMouth = baby.parts.OfType<BabyMouth>().Single();
        var biscuit = rig.Food(babyMouth.Transform.Position + new Vector3(0, 0.3f, 0), "Biscuit");
        Assert.True(babyMouth.OnHandleInteractee(biscuit));
        var bm = babyMouth.Transform.Position;
        Assert.Equal(new Vector3(bm.X, bm.Y, bm.Z - 0.5f), biscuit.Position);
        rig.Rig.Step(60);
        // Being eaten and being destroyed are separate here: the biscuit stays alive at zero
        // scale, so saving has to leave it out by its mark.
        Assert.True(biscuit.Alive);
        Assert.True(biscuit.IsEaten);
        Assert.Equal(Vector3.Zero, biscuit.LocalScale);

        // Pet: tweened to nothing in 0.25 s, then destroyed.
        var pet = rig.MakePet(new Vector3(-4, -8, 5));
        var petMouth = pet.parts.OfType<PetMouth>().Single();
        var fish = rig.Food(petMouth.Transform.Position + Vector3.UnitY, "Fish");
        Assert.True(petMouth.OnHandleInteractee(fish));
        var pm = petMouth.Transform.Position;
        Assert.Equal(new Vector3(pm.X, pm.Y, pm.Z - 0.5f), fish.Position);
        // Ten frames are about 0.17 s, short of the quarter second; with the next eight it is 0.3
        // s and the fish must be gone.
        rig.Rig.Step(10);
        Assert.True(fish.Alive);
        rig.Rig.Step(8);
        Assert.False(fish.Alive);

        // Simple pet mouth: at its offset, and it never asks about a bed.
        var beak = rig.Rig.Place<SimplePetMouth>("Beak", new Vector3(6, -6, 5), new Vector2(0.3f, 0.3f), setUp: b => b.petMouthPos = new Vector2(0.2f, -0.1f));
        Assert.Equal(ID.SIMPLE_PET_MOUTH, beak.id);
        var seeds = rig.Food(new Vector3(6, -5, 5), "Seeds");
        Assert.True(beak.OnHandleInteractee(seeds));
        // From (6, -6, 5), the offset (0.2, -0.1) and half a unit of depth give (6.2, -6.1, 4.5).
        Assert.Equal(new Vector3(6.2f, -6.1f, 4.5f), seeds.Position);
        rig.Rig.Step(20);
        Assert.False(seeds.Alive);
    }

    [Fact]
    public void Sleepers_and_non_food_are_refused_and_the_release_goes_on_to_the_next_candidate()
    {
        using var rig = new NewBornRig();
        var mouth = AdultMouth(rig, out var adult);
        var bed = rig.Rig.Place<IEBed>("Bed", new Vector3(8, -8, 6), new Vector2(3, 1));
        adult.CurrentBed = bed;
        Assert.False(mouth.OnHandleInteractee(rig.Food(Spot)));
        // Taken out of bed before the cup is offered, so that this refusal can only come from the
        // cup not being food.
        adult.CurrentBed = null;
        var cup = rig.C.Make<IOSimple>(rig.C.Cup, Spot + new Vector3(0, 2.3f, 0));
        Assert.False(mouth.OnHandleInteractee(cup));
        Assert.True(cup.Alive);

        var baby = rig.MakeBaby(new Vector3(4, -8, 5));
        baby.CurrentBed = bed;
        Assert.False(baby.parts.OfType<BabyMouth>().Single().OnHandleInteractee(rig.Food(Spot)));
        var pet = rig.MakePet(new Vector3(-4, -8, 5));
        pet.CurrentBed = bed;
        Assert.False(pet.parts.OfType<PetMouth>().Single().OnHandleInteractee(rig.Food(Spot)));

        // Dropped over the mouth of the character in bed, the food falls on through to the floor and stays whole.
        adult.CurrentBed = bed;
        // This goes through select and release instead of a direct call, so it shows what happens
        // after the mouth says no. Full scale at the end proves that no shrinking was started.
        var banana = rig.Food(mouth.Transform.Position);
        banana.OnSelected();
        banana.OnReleased();
        rig.Rig.Step(30);
        Assert.True(banana.Alive);
        Assert.Equal(Vector3.One, banana.LocalScale);
    }

    [Fact]
    public void Food_let_go_on_a_mouth_is_eaten_by_the_release_with_a_sound_and_crumbs_in_its_colour_that_go_away()
    {
        using var rig = new NewBornRig();
        var mouth = AdultMouth(rig, out _);
        mouth.eatingEffect = rig.CrumbsTemplate;
        var banana = rig.Food(mouth.Transform.Position + new Vector3(0, 0.05f, 0));
        banana.OnSelected();
        banana.OnReleased();
        // One of three sounds may be picked, so any of them is accepted.
        Assert.Contains(Clips(rig), c => c == ClipOf("sfx_eating") || c == ClipOf("sfx_yummy1") || c == ClipOf("sfx_yummy2"));
        // Checked before any frame is stepped: the release itself must create exactly one effect
        // under the mouth, tinted with the food's colour.
        var effect = Assert.Single(mouth.Object.GetComponentsInChildren<ParticleSystem>());
        Assert.Equal(banana.eatableColor, effect.StartColor);
        Assert.True(effect.IsPlaying);
        rig.Rig.Step(20);
        Assert.False(banana.Alive);
        // With the 20 frames above, 80 have passed by now, and the effect must have removed itself
        // so that crumbs do not gather under the mouth.
        rig.Rig.Step(60);
        Assert.Empty(mouth.Object.GetComponentsInChildren<ParticleSystem>());

        // No eating sounds listed: the default one.
        mouth.eatingAudio = Array.Empty<string>();
        // The sounds from the first meal are cleared, so the list compared below holds only what
        // this one call plays.
        rig.Rig.Core.Audio.Clear();
        mouth.PlayEatingEffect(Color.White);
        Assert.Equal(new[] { ClipOf("sfx_eating") }, Clips(rig));
    }

    [Fact]
    public void Food_held_over_a_mouth_opens_it_and_moving_away_closes_it_again_twice_over()
    {
        using var rig = new NewBornRig();
        var mouth = AdultMouth(rig, out _);
        var shut = mouth.characterMouth!.Sprite;
        var banana = rig.Food(Spot);
        // The hover is started on the food, which has to pass it on to the mouth.
        Assert.True(banana.OnHoverEnter(mouth));
        Assert.Same(mouth.openMouth, mouth.characterMouth.Sprite);
        Assert.Equal(new[] { ClipOf("sfx_mouth open") }, Clips(rig));
        mouth.OpenMouth(banana); // open again: the remembered sprite is still the shut one
        banana.OnHoverExit(mouth);
        Assert.Same(shut, mouth.characterMouth.Sprite);
        // A third sprite, neither shut nor open, makes a second restore visible: closing again
        // must not bring back the old shut sprite.
        var other = rig.C.Sprite("green");
        mouth.characterMouth.Sprite = other;
        mouth.CloseMouth(banana); // nothing remembered: nothing changes
        Assert.Same(other, mouth.characterMouth.Sprite);
    }

    [Fact]
    public void Food_a_baby_ate_is_never_saved_at_the_top_level_or_in_a_holder()
    {
        using var rig = new NewBornRig();
        var baby = rig.MakeBaby(new Vector3(4, -8, 5));
        var mouth = baby.parts.OfType<BabyMouth>().Single();
        // The uneaten apple is the control. Without it, the biscuit's absence could just mean that
        // no food is written at all.
        var whole = rig.Food(new Vector3(-6, -8, 5), "Apple");
        var eaten = rig.Food(mouth.Transform.Position, "Biscuit");
        Assert.True(mouth.OnHandleInteractee(eaten));
        rig.Rig.Step(30);
        var items = new JsonArray();
        InteractiveSystem.SerializeChildren(rig.System.Transform, items);
        // An item without a guid becomes an empty string instead of throwing, and matches neither
        // name below.
        var guids = items.Select(i => i!["guid"]?.GetValue<string>() ?? "").ToList();
        Assert.Contains("food-Apple", guids);
        Assert.DoesNotContain("food-Biscuit", guids);
        // Held by a surface: still not written.
        Assert.True(IEGroundSurface.IsSavedElsewhere(eaten));
        Assert.False(IEGroundSurface.IsSavedElsewhere(whole));
    }
}
