/*
 * Plays the kitchen's character drawer through injected pointer input and checks three things:
 * hair colours of the listed characters, a character going into the drawer, and one coming out.
 * The first two tests run inside a wrapper that gives them a throwaway user folder; the third
 * manages its own folder because two games in a row must share it. Most steps follow one pattern:
 * move the finger, step frames so the room reacts, then read the room and the drawer. What must
 * last is checked by leaving the kitchen and opening it again, so later assertions look characters
 * up by guid and not by the earlier instance.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using static Velmora.Game.Tests.Characters.BedroomGame;

namespace Velmora.Game.Tests.Characters;

/// <summary>The packaged kitchen's character drawer played with injected pointer events: the palette characters' looks,
/// a character lifted out and brought back, and one dropped back into the drawer.</summary>
public class KitchenPaletteTests
{
    /// <summary>
    /// The using sits inside the try, so the game is disposed before its user folder is removed,
    /// and the folder goes even when an assertion in the played test throws.
    /// </summary>
    private static void WithGame(Action<BedroomGame> play)
    {
        var user = NewUserFolder();
        try
        {
            using var game = new BedroomGame(user);
            play(game);
        }
        finally { Velmora.Game.Tests.Scene.PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Inactive objects are searched too, so the drawer is found whether or not it is switched on.
    /// Single throws when the room holds no drawer or more than one.
    /// </summary>
    private static CharacterPalette Drawer(InteractiveSystem room) =>
        room.Object.GetComponentsInChildren<CharacterPalette>(includeInactive: true).Single();

    /// <summary>Opens the drawer by its toggle button and lets it slide up and its page load.</summary>
    private static CharacterPalette OpenDrawer(BedroomGame game, InteractiveSystem room)
    {
        var palette = Drawer(room);
        palette.TogglePalette();
        // The toggle only starts the opening. The 90 frames must pass before the loaded page is
        // read, since callers index into that list or drop onto the open drawer.
        game.Host.Step(90);
        Assert.Equal(State.Visible, palette.IsShowing);
        Assert.NotEmpty(palette.GetCharacterLoadedInPalette());
        return palette;
    }

    [Fact]
    public void Every_palette_character_paints_its_hair_in_its_own_recorded_colour() => WithGame(game =>
    {
        var room = game.Open("Kitchen");
        var palette = Drawer(room);
        // The four age and sex lists of the entries are joined into one. Distinct keeps a guid
        // listed twice from being instantiated twice and from inflating the count below.
        var guids = palette.data.SelectMany(e => e.maleGUIDs.Concat(e.femaleGUIDs).Concat(e.toddlerGUIDs).Concat(e.oldAgeGUIDs))
            .Distinct().ToList();
        Assert.True(guids.Count >= 22, $"only {guids.Count} characters in the drawer");
        var colours = new HashSet<Velmora.Engine.Core.Color>();
        foreach (var guid in guids)
        {
            var c = AssetLoader.instance!.LoadTemplateByGUID<CharacterBehaviour>(guid)!.Instantiate(room.Object)!;
            var hair = c.skinData.hairHandler;
            // Front and back hair are separate renderers, so both are compared with the recorded
            // colour; a tint applied to just one would fail here.
            Assert.Equal(hair.hairColor, hair.hairWear!.Color);
            Assert.Equal(hair.hairColor, hair.hairWearBack!.Color);
            colours.Add(hair.hairWear.Color);
            // Destroyed at once, so the instances do not pile up in the room while the loop goes
            // through 22 or more guids.
            Velmora.Engine.Scene.EngineObject.DestroyImmediate(c.Object);
        }
        // Equality with the record would also hold if the records shared a single colour; the set
        // of distinct colours rules that out.
        Assert.True(colours.Count >= 6, $"only {colours.Count} hair colours among the palette's characters");
    });

    [Fact]
    public void A_character_let_go_over_the_open_drawer_goes_into_its_page_and_leaves_what_it_held_in_the_room() => WithGame(game =>
    {
        var room = game.Open("Kitchen");
        float camX = room.Camera!.Transform.Position.X;
        // The character nearest the camera's centre is chosen so that the finger can reach it
        // without scrolling the room.
        var c = All<CharacterBehaviour>(room).OrderBy(ch => Math.Abs(ch.Position.X - camX)).First();
        // An existing cup supplies only its template guid. The test carries a fresh instance,
        // placed two units left of the character at floor height with the ground's own depth for
        // that height.
        var cupGuid = All<IObject>(room).First(o => o.Name == "Cup").templateGuid;
        var cup = AssetLoader.instance!.LoadTemplateByGUID<IObject>(cupGuid)!.Instantiate(room.Object)!;
        cup.SetISystem(room);
        cup.Position = new Vector3(c.Position.X - 2f, -9.6f, room.mainGround!.GetZOrder(-9.6f));
        var hand = c.parts.OfType<CharacterHand>().Single(h => !h.isLeftHand);
        game.Carry(room, cup, new Vector2(hand.Transform.Position.X, hand.Transform.Position.Y - 0.2f));
        Assert.Same(cup, hand.Child);

        // Over the open drawer (picked up by the head: the drawer covers the body).
        var palette = OpenDrawer(game, room);
        var handler = room.gameplay;
        // Read before the carry, because the guid is still needed once the room is closed and this
        // instance can no longer stand for the character.
        string guid = c.PreferredGuid;
        game.Carry(room, c, new Vector2(camX - 1f, -10.5f), grab: new Vector2(c.Position.X, c.Position.Y + 2.6f));
        Assert.Contains(c, palette.GetCharacterLoadedInPalette());
        // The move has to show on both sides: gone from the room's live list and its tab, present
        // in the drawer's tab. A leftover entry on the room's side would bring the character back
        // on reopening.
        Assert.DoesNotContain(c, handler.paletteObjects);
        Assert.False(handler.Tab!.characters.ContainsKey(guid));
        Assert.Contains(guid, palette.currentTab!.characters);
        Assert.Equal(c.paletteScaleFactor, c.Transform.LocalScale.X, 3);
        // Its hands were emptied: the cup stays in the room, set down, not in the drawer.
        Assert.Null(hand.Child);
        Assert.True(cup.Alive);
        Assert.Null(cup.Object.GetComponentInParent<CharacterPalette>(includeInactive: true));
        // A depth other than the drag depth shows the cup was really put down and not left as if
        // still held by a finger.
        Assert.NotEqual(InteractiveSystem.DRAG_Z_ORDER, cup.Position.Z);

        game.Back();
        room = game.Open("Kitchen");
        Assert.DoesNotContain(All<CharacterBehaviour>(room), ch => ch.PreferredGuid == guid);
        Assert.Empty(game.Errors());
    });

    /// <summary>The character's record; a held object's world "pos" and "rot" (which follow the breathing, leaning arm; the
    /// hand places the object again by its "localPos") are left out.</summary>
    private static string Record(CharacterBehaviour c)
    {
        var record = (JsonObject)c.ToJSON(null)!;
        // Only the child objects are edited while the parts are enumerated, never the parts
        // collection itself, so the loop stays valid. An empty hand has no child object and is
        // skipped.
        foreach (var (_, part) in (JsonObject)record["parts"]!)
            if (part?["child"] is JsonObject child) { child.Remove("pos"); child.Remove("rot"); }
        return record.ToJsonString();
    }

    [Fact]
    public void A_character_lifted_out_of_the_drawer_is_restored_with_the_same_record_after_leaving_and_a_restart()
    {
        var user = NewUserFolder();
        try
        {
            string guid, record, state;
            using (var game = new BedroomGame(user))
            {
                var room = game.Open("Kitchen");
                var palette = OpenDrawer(game, room);
                // Index 3 needs at least four characters on the loaded page.
                var c = (CharacterBehaviour)palette.GetCharacterLoadedInPalette()[3];
                guid = c.PreferredGuid;
                // Lifted up out of its slot and let go above the drawer: it lands on the chair there.
                var finger = new Vector2(c.Position.X, c.Position.Y + 1f);
                game.Host.PointerDown(0, game.Screen(room, finger));
                game.Host.Step(5);
                // Ten small moves add up to (1, 4.5), with six frames after each so that the
                // character can follow the finger.
                for (int i = 1; i <= 10; i++)
                {
                    game.Host.PointerMove(0, game.Screen(room, finger + new Vector2(0.1f * i, 0.45f * i)));
                    game.Host.Step(6);
                }
                // Then over the nearest chair, wherever the room stands it.
                finger += new Vector2(1f, 4.5f);
                var chair = All<IOChair>(room).OrderBy(ch => Math.Abs(ch.Position.X - c.Position.X)).First();
                // Each pass adds the gap still left between the character and a point 0.8 above
                // the chair. If the character hangs 2 units left of it, the finger moves 2 right;
                // repeating this removes the offset between finger and character without having to
                // know it.
                for (int i = 0; i < 6; i++)
                {
                    finger += new Vector2(chair.Position.X - c.Position.X, chair.Position.Y + 0.8f - c.Position.Y);
                    game.Host.PointerMove(0, game.Screen(room, finger));
                    game.Host.Step(20);
                }
                game.Host.PointerUp(0, game.Screen(room, finger));
                game.Host.Step(90);
                Assert.IsType<IOChair>(c.Parent);
                Assert.Contains(c, room.gameplay.paletteObjects);
                var cupGuid = All<IObject>(room).First(o => o.Name == "Cup").templateGuid;
                var cup = AssetLoader.instance!.LoadTemplateByGUID<IObject>(cupGuid)!.Instantiate(room.Object)!;
                cup.Object.Name = "Cup"; // as the room names what it makes
                cup.SetISystem(room);
                var hand = c.parts.OfType<CharacterHand>().Single(h => h.isLeftHand);
                cup.Position = hand.Transform.Position;
                // The cup is handed over by a direct call, not by a drag, so the record below also
                // covers a held object.
                Assert.True(hand.OnHandleInteractee(cup));
                game.Host.Step(30);
                // Both snapshots are strings taken before leaving, so they can be compared with
                // the new instances made on reopening and after the restart.
                record = Record(c);
                state = c.GetSceneStateData(room.gameplay.Tab).ToJsonString();

                game.Back();
                room = game.Open("Kitchen");
                var again = Character(room, guid);
                Assert.Equal(record, Record(again));
                Assert.Equal(state, again.GetSceneStateData(room.gameplay.Tab).ToJsonString());
                game.Close();
            }
            // A second game over the same user folder plays the restart.
            using (var game = new BedroomGame(user))
            {
                var room = game.Open("Kitchen");
                var again = Character(room, guid);
                Assert.Equal(record, Record(again));
                Assert.Equal(state, again.GetSceneStateData(room.gameplay.Tab).ToJsonString());
                // Exactly one instance may carry the guid; a second would mean that the room and
                // the drawer both restored it.
                Assert.Single(All<CharacterBehaviour>(room), ch => ch.PreferredGuid == guid);
                Assert.Empty(game.Errors());
            }
        }
        finally { Velmora.Game.Tests.Scene.PackagedGame.Remove(user); }
    }
}
