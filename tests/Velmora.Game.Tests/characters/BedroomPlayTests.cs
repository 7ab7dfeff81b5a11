using System.Numerics;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using static Velmora.Game.Tests.Characters.BedroomGame;

namespace Velmora.Game.Tests.Characters;

/// <summary>Playing the packaged bedroom with injected pointer events: a character put to bed, one seated, a cup given to
/// a third; all of it is back after leaving and coming back, with nothing doubled.</summary>
public class BedroomPlayTests
{
    private static Vector2 Chest(CharacterBehaviour c) => new(c.Position.X, c.Position.Y + 1.6f);
    private static string? StateOf(CharacterBehaviour c) => c.stateManager?.CurrentState?.Object.Name;

    private static Dictionary<string, int> CountsByGuid(InteractiveSystem room) =>
        All<IObject>(room).Where(o => o.Object.ActiveInHierarchy && o.templateGuid.Length > 0)
            .GroupBy(o => o.templateGuid).ToDictionary(g => g.Key, g => g.Count());

    [Fact]
    public void A_bedded_a_seated_and_a_holding_character_are_all_back_after_leaving()
    {
        var user = NewUserFolder();
        try
        {
            using var game = new BedroomGame(user);
            var room = game.Open();
            var adult = All<CharacterBehaviour>(room).Single(c => c.CustomizedGuid.Length == 0 && c is not PregnantCharacter);
            var pregnant = All<PregnantCharacter>(room).Single();
            var made = Character(room, BedroomTests.UserKey);
            var bed = All<IEBed>(room).Single(b => b.rightOriented);
            var armchair = All<IOChair>(room).Single(c => c.Object.Parent!.Name == "Armchair");

            game.Carry(room, adult, new Vector2(bed.Position.X, bed.Position.Y - 0.3f), grab: Chest(adult));
            Assert.Same(bed, adult.Parent);
            Assert.Equal("Sleep", StateOf(adult));
            Assert.Same(adult, bed.GetCharacter());

            game.Carry(room, pregnant, new Vector2(armchair.Position.X, armchair.Position.Y - 0.2f), grab: Chest(pregnant));
            Assert.Same(armchair, pregnant.Parent);
            Assert.Equal("Sit", StateOf(pregnant));

            var hand = made.parts.OfType<CharacterHand>().Single(h => !h.isLeftHand);
            var cup = All<IObject>(room).First(o => o.Name == "Cup" && o.Object.ActiveInHierarchy);
            game.Carry(room, cup, new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y - 0.2f));
            Assert.Same(cup, hand.Child);
            Assert.False(made.IsIdleSequenceRunning);
            Assert.True(hand.layerWeight > 0.99f);
            var counts = CountsByGuid(room);
            var adultAt = adult.Position;

            game.Back();
            room = game.Open();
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
            Assert.Equal(cup.templateGuid, held!.templateGuid);
            Assert.Equal(counts, CountsByGuid(room));
            Assert.Empty(game.Errors());
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }
}
