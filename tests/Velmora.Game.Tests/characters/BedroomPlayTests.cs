/*
 * Plays packaged rooms through the whole game, driving them with pointer events and reading the
 * resulting parents, states and counts. WithGame gives each test a fresh user folder, so nothing
 * saved by one run reaches another. One test arranges the bedroom, leaves, reopens it and compares
 * it with what was noted before; another sends seeded random gestures and checks rules that must
 * hold whatever happened. The last only opens the kitchen and looks at its character.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using static Velmora.Game.Tests.Characters.BedroomGame;

namespace Velmora.Game.Tests.Characters;

/// <summary>Playing the packaged bedroom with injected pointer events: a character put to bed, one seated, a cup given to
/// a third; all of it is back after leaving and coming back, with nothing doubled.</summary>
public class BedroomPlayTests
{
    /// <summary>
    /// The grab point for carrying a character, 1.6 above its position, used in place of Carry's
    /// default just above the bottom.
    /// </summary>
    private static Vector2 Chest(CharacterBehaviour c) => new(c.Position.X, c.Position.Y + 1.6f);
    /// <summary>
    /// Gives null when there is no state manager or no current state, so a comparison fails plainly
    /// instead of throwing.
    /// </summary>
    private static string? StateOf(CharacterBehaviour c) => c.stateManager?.CurrentState?.Object.Name;

    /// <summary>
    /// Maps each template GUID to its number of active objects, leaving out the palette drawer and
    /// objects without a GUID. Comparing the maps from before and after a reload reveals both
    /// losses and doubles: two cups of one template that return as three change that entry from 2
    /// to 3.
    /// </summary>
    private static Dictionary<string, int> CountsByGuid(InteractiveSystem room) =>
        All<IObject>(room).Where(o => o.Object.ActiveInHierarchy && o.templateGuid.Length > 0)
            .GroupBy(o => o.templateGuid).ToDictionary(g => g.Key, g => g.Count());

    /// <summary>Runs <paramref name="play"/> on a game with a fresh user folder, removed afterwards.</summary>
    private static void WithGame(Action<BedroomGame> play)
    {
        var user = NewUserFolder();
        try
        {
            // The game is disposed when the try block ends, before the finally block deletes the
            // folder it was using.
            using var game = new BedroomGame(user);
            play(game);
        }
        finally
        {
            // A failed delete is ignored so that it cannot replace the test's own result.
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_bedded_a_seated_and_a_holding_character_are_all_back_after_leaving() => WithGame(game =>
    {
        {
            var room = game.Open();
            // The plain adult is picked by exclusion: no customised GUID and not pregnant. Single
            // makes the test stop here if the packaged room no longer has exactly one.
            var adult = All<CharacterBehaviour>(room).Single(c => c.CustomizedGuid.Length == 0 && c is not PregnantCharacter);
            var pregnant = All<PregnantCharacter>(room).Single();
            var made = Character(room, BedroomTests.UserKey);
            var bed = All<IEBed>(room).Single(b => b.rightOriented);
            var armchair = All<IOChair>(room).Single(c => c.Object.Parent!.Name == "Armchair");

            game.Carry(room, adult, new Vector2(bed.Position.X, bed.Position.Y - 0.3f), grab: Chest(adult));
            Assert.Same(bed, adult.Parent);
            Assert.Equal("Sleep", StateOf(adult));
            // The link is checked from both ends, since the character's parent and the bed's
            // occupant are read separately.
            Assert.Same(adult, bed.GetCharacter());

            game.Carry(room, pregnant, new Vector2(armchair.Position.X, armchair.Position.Y - 0.2f), grab: Chest(pregnant));
            Assert.Same(armchair, pregnant.Parent);
            Assert.Equal("Sit", StateOf(pregnant));

            var hand = made.parts.OfType<CharacterHand>().Single(h => !h.isLeftHand);
            var cup = All<IObject>(room).First(o => o.Name == "Cup" && o.Object.ActiveInHierarchy);
            game.Carry(room, cup, new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y - 0.2f));
            Assert.Same(cup, hand.Child);
            // Drawn over the body and the arm inside the character's group.
            var cupRenderers = cup.Object.GetComponentsInChildren<Velmora.Engine.Rendering.SpriteRenderer>().ToList();
            // The held cup now lies below the character in the hierarchy, so its renderers are
            // taken out before the body's highest sorting order is found.
            int body = made.Object.GetComponentsInChildren<Velmora.Engine.Rendering.SpriteRenderer>().Except(cupRenderers).Max(r => r.SortingOrder);
            Assert.All(cupRenderers, r => Assert.True(r.SortingOrder > body));
            Assert.False(made.IsIdleSequenceRunning);
            Assert.True(hand.layerWeight > 0.99f);
            // Noted before leaving, because everything after the reopening is looked up afresh and
            // compared with these values.
            var counts = CountsByGuid(room);
            var adultAt = adult.Position;

            game.Back();
            room = game.Open();
            // Open already steps 30 frames; these add 30 more before the restored parents and
            // states are read.
            game.Host.Step(30);
            adult = All<CharacterBehaviour>(room).Single(c => c.CustomizedGuid.Length == 0 && c is not PregnantCharacter);
            pregnant = All<PregnantCharacter>(room).Single();
            made = Character(room, BedroomTests.UserKey);
            Assert.IsType<IEBed>(adult.Parent);
            Assert.True(((IEBed)adult.Parent!).rightOriented);
            Assert.Equal("Sleep", StateOf(adult));
            Assert.Equal(adultAt.X, adult.Position.X, 1);
            Assert.IsType<IOChair>(pregnant.Parent);
            Assert.Equal("Sit", StateOf(pregnant));
            var held = made.parts.OfType<CharacterHand>().Single(h => !h.isLeftHand).Child;
            Assert.NotNull(held);
            // The cup in the reopened room is compared by template GUID, not by reference as
            // before leaving.
            Assert.Equal(cup.templateGuid, held!.templateGuid);
            Assert.Equal(counts, CountsByGuid(room));
            Assert.Empty(game.Errors());
        }
    });
    /// <summary>
    /// Sends 120 random drags and then checks rules that do not depend on where anything ended up.
    /// The fixed seed repeats the same gestures on each run, so a failure can be replayed.
    /// </summary>
    [Fact]
    public void A_seeded_random_pointer_soak_leaves_nothing_held_no_bed_or_seat_doubled_and_arm_weights_in_bounds() => WithGame(game =>
    {
        {
            var room = game.Open();
            var rng = new Random(20261227);
            var box = (min: new Vector2(-8.5f, -9.9f), max: new Vector2(8.5f, -3f));
            // Scales two numbers from 0 up to but not including 1 onto the box: 0.5 and 0.5 give
            // (0, -6.45).
            Vector2 Any() => new(box.min.X + (float)rng.NextDouble() * (box.max.X - box.min.X),
                                 box.min.Y + (float)rng.NextDouble() * (box.max.Y - box.min.Y));
            for (int gesture = 0; gesture < 120; gesture++)
            {
                var at = Any();
                game.Host.PointerDown(0, game.Screen(room, at));
                // The upper bound of Next is exclusive, so a gesture has one to five moves, each
                // followed by 2 to 11 frames.
                int moves = rng.Next(1, 6);
                for (int m = 0; m < moves; m++)
                {
                    // Each move drifts at most 2 sideways and 1.5 up or down, and the clamp keeps
                    // the finger inside the box.
                    at = Vector2.Clamp(at + new Vector2((float)rng.NextDouble() * 4f - 2f, (float)rng.NextDouble() * 3f - 1.5f), box.min, box.max);
                    game.Host.PointerMove(0, game.Screen(room, at));
                    game.Host.Step(rng.Next(2, 12));
                }
                game.Host.PointerUp(0, game.Screen(room, at));
                game.Host.Step(rng.Next(1, 8));
                // Checked after every gesture, because a weight that strays out of range might be
                // back in bounds by the end.
                foreach (var hand in All<CharacterHand>(room)) Assert.InRange(hand.layerWeight, 0f, 1f);
            }
            // Lets falls and transitions finish, so the checks below see a settled room.
            game.Host.Step(120);

            // A message that mentions an exception counts as a failure even when it was logged
            // below error level.
            Assert.DoesNotContain(game.Host.LogCapture.Entries, e => e.Level == Velmora.Engine.Core.LogLevel.Error || e.Message.Contains("Exception", StringComparison.Ordinal));
            // An object still at the drag depth after the last release was never let go.
            Assert.DoesNotContain(All<IObject>(room), o => o.Object.ActiveInHierarchy && o.templateGuid.Length > 0 && o.Position.Z == InteractiveSystem.DRAG_Z_ORDER);
            Assert.All(All<IEBed>(room), b =>
            {
                // No bed may be the parent of two characters, and an occupant it names must really
                // be its child, which catches a stale occupant.
                Assert.True(All<CharacterBehaviour>(room).Count(c => ReferenceEquals(c.Parent, b)) <= 1);
                Assert.True(b.GetCharacter() is null || ReferenceEquals(b.GetCharacter()!.Parent, b));
            });
            // Only single seats are limited to one character; other chairs are left out.
            Assert.All(All<IOChair>(room).Where(c => c.isSinglesChair), c =>
                Assert.True(All<CharacterBehaviour>(room).Count(ch => ReferenceEquals(ch.Parent, c)) <= 1));
        }
    });

    /// <summary>
    /// Assert.Single both proves there is one character outside the palette and returns it for the
    /// checks that follow.
    /// </summary>
    [Fact]
    public void The_kitchen_shows_its_one_character_standing_free() => WithGame(game =>
    {
        var kitchen = game.Open("Kitchen");
        var cook = Assert.Single(All<CharacterBehaviour>(kitchen));
        Assert.Null(cook.Parent);
        Assert.Equal("Stand", StateOf(cook));
        Assert.Empty(game.Errors());
    });
}
