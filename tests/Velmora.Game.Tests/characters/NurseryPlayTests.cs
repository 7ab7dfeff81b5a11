/*
 * Plays the packaged nursery from end to end in two sessions on one user folder. The first takes a
 * baby and the dog out of the drawer, feeds three characters, leaves the room and opens it again;
 * the second starts the game anew on the same files. AssertSettled describes the state the room
 * must have and is called after the drawer is closed, after the return and after the restart. The
 * lookup helpers search the room that is passed in, so each visit must use the room its own Open
 * returned.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using static Velmora.Game.Tests.Characters.BedroomGame;

namespace Velmora.Game.Tests.Characters;

/// <summary>The packaged nursery played with injected pointer events: its babies and pets come back from the palette
/// documents in their beds, seats and looks; food let go on mouths is eaten, and stays eaten after leaving and a restart.</summary>
public class NurseryPlayTests
{
    /// <summary>
    /// Single throws when the name is missing or occurs twice, so each lookup is also a check on
    /// the room.
    /// </summary>
    private static BabyCharacter Baby(InteractiveSystem s, string name) => All<BabyCharacter>(s).Single(b => b.Name == name);
    private static PetBehaviouir Pet(InteractiveSystem s, string name) => All<PetBehaviouir>(s).Single(p => p.Name == name);
    /// <summary>
    /// Gives null when the food is gone or merely inactive, so a null result says that it cannot be
    /// seen in the room, not that its object was destroyed.
    /// </summary>
    private static IOEatable? Food(InteractiveSystem s, string name) =>
        All<IOEatable>(s).SingleOrDefault(f => f.Name == name && f.Object.ActiveInHierarchy);

    /// <summary>
    /// Results are compared with Assert.Same, which relies on the loader handing out the same
    /// sprite instance that the character's renderer holds.
    /// </summary>
    private static Sprite? SpriteAt(string path) => AssetLoader.instance!.LoadAssetByPath<Sprite>(path);

    /// <summary>Where the room's sleepers, seats and looks must be on every visit.</summary>
    private static void AssertSettled(InteractiveSystem room)
    {
        var bo = Baby(room, "Bo");
        Assert.Equal("Sleep", bo.CurrentStateName);
        Assert.True(bo.Parent is IEBed { isBabyOnly: true });
        var mae = Baby(room, "Mae");
        Assert.Equal("Stand", mae.CurrentStateName);
        AssertPacifierWorn(mae);
        var cat = Pet(room, "Cat");
        Assert.Equal("Sleep", cat.CurrentStateName);
        Assert.IsType<IEBed>(cat.Parent);
        Assert.Same(SpriteAt("sprites/nursery/scarf_striped"), cat.wearablesData!.neckWearHandler.scarfRenderer!.Sprite);
        var dog = Pet(room, "Dog");
        Assert.Same(SpriteAt("sprites/nursery/dog_spotted_idle"), dog.skinData.bodyHandler!.bodyIdle!.Sprite);
        var bird = Pet(room, "Bird");
        Assert.Equal("Sit", bird.CurrentStateName);
        Assert.IsType<IEGroundSurface>(bird.Parent);
        var fairy = All<CharacterBehaviour>(room).Single(c => c.Name == "Iris");
        Assert.Same(SpriteAt("sprites/nursery/wing_butterfly"), fairy.skinData.wingHandler!.leftWing!.Sprite);
        // Nobody twice.
        Assert.Equal(2, All<BabyCharacter>(room).Count());
        // The counts match the characters looked up above: Bo and Mae, then cat, dog and bird. An
        // extra copy under any other name would pass those lookups but fail here.
        Assert.Equal(3, All<PetBehaviouir>(room).Count());
    }

    private static void AssertPacifierWorn(BabyCharacter baby)
    {
        // Inactive children are searched too, so a hidden second pacifier also fails. Being worn
        // shows in the renderer carrying the pacifier's secSprite.
        var pacifier = Assert.Single(baby.Object.GetComponentsInChildren<IOPacifier>(includeInactive: true));
        Assert.Same(pacifier.secSprite, pacifier.GetComponent<SpriteRenderer>()!.Sprite);
    }

    /// <summary>Opens the drawer on a tab and carries its one character of type T to <paramref name="to"/>.</summary>
    private static T FromPalette<T>(BedroomGame game, InteractiveSystem room, int tab, Vector2 to, Action<T>? inSlot = null) where T : PaletteObject
    {
        var palette = (CharacterPalette)SceneBuilder.Instance!.characterPalette!;
        // A drawer that is already open is left alone, which lets the helper be called for several
        // characters in a row. The steps after each change give the drawer time to move and the
        // tab to fill.
        if (palette.IsShowing != State.Visible) palette.TogglePalette(State.Visible);
        game.Host.Step(60);
        palette.ToggleCharacters(tab);
        game.Host.Step(60);
        // Exactly one T must be waiting on the tab; with none or several the call throws.
        var c = palette.GetCharacterLoadedInPalette().OfType<T>().Single();
        // Runs while the character is still in its slot, before the carry, so a caller can check
        // how it looks in the drawer.
        inSlot?.Invoke(c);
        game.Carry(room, c, to);
        return c;
    }

    /// <summary>Carries the food so that its box covers the mouth.</summary>
    private static void Feed(BedroomGame game, InteractiveSystem room, IOEatable food, Vector3 mouth) =>
        game.Carry(room, food, new Vector2(mouth.X, mouth.Y - 0.25f));

    [Fact]
    public void Babies_and_pets_come_back_in_place_and_food_fed_to_them_stays_eaten_after_leaving_and_a_restart()
    {
        // Both sessions get this folder; it is all that passes from the first to the second, and
        // it is removed even when an assertion fails.
        var user = NewUserFolder();
        try
        {
            using (var game = new BedroomGame(user))
            {
                var room = game.Open("Nursery");
                var palette = (CharacterPalette)SceneBuilder.Instance!.characterPalette!;
                // Counts only ids that load as a baby template, so ids in the database without one
                // do not disturb the number.
                Assert.Equal(2, palette.database.GetAllNewBornGuids().Count(g => AssetLoader.instance!.LoadTemplateByGUID<BabyCharacter>(g) is not null));
                Assert.Equal(3, palette.database.GetAllPetGuids().Count(g => AssetLoader.instance!.LoadTemplateByGUID<PetBehaviouir>(g) is not null));
                // Mae waits in the new-born tab wearing her pacifier, the dog in the pet tab; into the high chair and onto the floor.
                var chair = All<IOChair>(room).Single(c => c.Object.Parent!.Name == "HighChair");
                var seated = FromPalette<BabyCharacter>(game, room, CharacterDatabase.NewBornTab,
                    new Vector2(chair.Transform.Position.X, chair.Transform.Position.Y + 1.0f), AssertPacifierWorn);
                Assert.Same(chair, seated.Parent);
                Assert.Equal("Stand", seated.CurrentStateName);
                var dog = FromPalette<PetBehaviouir>(game, room, CharacterDatabase.PetTab, new Vector2(-4.6f, -7.2f));
                Assert.Equal("Stand", dog.CurrentStateName);
                // Dropped on open floor, the dog must have no parent, unlike the baby that became
                // a child of the chair.
                Assert.Null(dog.Parent);
                palette.TogglePalette(State.Hidden);
                game.Host.Step(60);
                AssertSettled(room);

                var fairy = All<CharacterBehaviour>(room).Single(c => c.Name == "Iris");
                var fairyMouth = fairy.parts.OfType<CharacterMouth>().Single();
                var fish = Food(room, "FishTreat")!;
                // Feed aims 0.25 below the mouth: for a mouth at y 1.0 the food is let go at 0.75.
                Feed(game, room, fish, fairyMouth.Transform.Position);
                Assert.Null(Food(room, "FishTreat"));

                var mae = Baby(room, "Mae");
                var biscuit = Food(room, "BabyBiscuit")!;
                Feed(game, room, biscuit, mae.parts.OfType<BabyMouth>().Single().Transform.Position);
                // The eaten biscuit is checked through the reference kept from before, since its
                // object is still alive, only shrunk to zero scale. It is missing from the room
                // after the next visit.
                Assert.True(biscuit.Alive && biscuit.IsEaten);
                Assert.Equal(Vector3.Zero, biscuit.LocalScale);

                // A sleeping baby eats nothing: the banana falls past its mouth and stays whole.
                var bo = Baby(room, "Bo");
                var banana = Food(room, "BabyBanana")!;
                Feed(game, room, banana, bo.parts.OfType<BabyMouth>().Single().Transform.Position);
                Assert.False(banana.IsEaten);
                Assert.True(banana.LocalScale.X > 0.9f);

                game.Back();
                room = game.Open("Nursery");
                AssertSettled(room);
                Assert.Null(Food(room, "FishTreat"));
                Assert.Null(Food(room, "BabyBiscuit"));
                Assert.NotNull(Food(room, "BabyBanana"));
                // Nobody was offered the bone, so its presence shows that the room brings back
                // uneaten food and that the missing pieces are missing because they were eaten.
                Assert.NotNull(Food(room, "DogBone"));
                game.Close();
                Assert.Empty(game.Errors());
            }
            // A second game on the same folder stands for the restart: what it knows of the first
            // session comes from the saved files.
            using (var game = new BedroomGame(user))
            {
                var room = game.Open("Nursery");
                AssertSettled(room);
                Assert.Null(Food(room, "FishTreat"));
                Assert.Null(Food(room, "BabyBiscuit"));
                Assert.NotNull(Food(room, "BirdSeeds"));
                Assert.Empty(game.Errors());
            }
        }
        finally
        {
            Velmora.Game.Tests.Scene.PackagedGame.Remove(user);
        }
    }
}
