/*
 * Plays whole sessions on the packaged rooms through PackagedGame, which opens a room by name and
 * turns room coordinates into pointer events. A test changes the room by gesture (Carry, Tap,
 * Scroll) or by calling an object's handler directly, leaves with Back, opens the room again and
 * looks the objects up afresh. A restart is a second PackagedGame on the same user folder, reading
 * what the first one saved under Storage/premade_rooms. Each test works in its own user folder and
 * removes it in a finally block, so no saved state passes from one test to another.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

using Velmora.Game.Tests.BuildMode;

namespace Velmora.Game.Tests.Scene;

/// <summary>The packaged kitchen and hall, opened from the start scene through the scene change and played with injected
/// pointer events: combining on the shelf, putting a toy on it, scrolling, and finding it all again after leaving and after
/// a restart.</summary>
public class KitchenRoomTests
{
    // The window closed a moment after back was pressed, with the teddy just dragged off a shelf and dropped, or still held: the
    // teddy comes back where the child left it, never at a corner of the room.
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 3, 21)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 0, 21)]
    public void A_close_right_after_back_keeps_a_dragged_toy_where_it_was_left(bool held, int releaseToBack, int backToClose)
    {
        // When held is true no PointerUp is sent and releaseToBack is not used. Otherwise the row
        // (false, 3, 21) means three frames from the drop to back, then 21 more to the close;
        // zeros mean that no frame runs in between.
        var user = PackagedGame.UserFolder();
        try
        {
            // Declared outside both using blocks because the first game must be disposed before
            // the second one opens, and the position has to outlive it.
            Vector3 left;
            using (var game = new PackagedGame(user))
            {
                var kitchen = game.Open("Kitchen");
                var teddy = Find(kitchen, "TeddyBear");
                var top = ShelfOf(kitchen, "ShelfUnit"); // a holder, as the table is: the toy is its child until dragged off
                game.Carry(kitchen, teddy, new Vector2(top.Transform.Position.X + 0.8f, -3.6f));
                Assert.Same(top, teddy.Parent);

                // The finger takes the toy 0.3 above its bottom edge, so finger and toy position
                // differ by an offset that the loop below has to cope with.
                var finger = new Vector2(teddy.Transform.Position.X, teddy.Bottom + 0.3f);
                game.Host.PointerDown(0, game.Screen(kitchen, finger));
                game.Host.Step(20);
                var to = new Vector2(top.Transform.Position.X - 3f, -8.5f);
                // Each round moves the finger by the distance the toy still lacks, not to the
                // target itself, so the grab offset and any lag cancel out. From 0.8 right of the
                // shelf to 3 left of it, the first move is about -3.8 in x, and later ones only
                // correct the rest.
                for (int i = 0; i < 6; i++)
                {
                    var p = teddy.Transform.Position;
                    finger += to - new Vector2(p.X, p.Y);
                    game.Host.PointerMove(0, game.Screen(kitchen, finger));
                    game.Host.Step(6);
                }
                // Read before the finger is lifted, so the same value serves the held and the
                // released rows. A drop must therefore not shift the toy by more than the rounding
                // used below.
                left = teddy.Transform.Position;
                if (!held)
                {
                    game.Host.PointerUp(0, game.Screen(kitchen, finger));
                    game.Host.Step(releaseToBack);
                }
                // Back is called straight on the manager so that backToClose alone decides how
                // many frames follow. With 0 the close arrives before a single frame has run since
                // back.
                GameManager.Instance.OnBack();
                game.Host.Step(backToClose);
                game.Runtime.NotifyBackground();
                game.Runtime.NotifyQuit();
                // No Step follows the two notices, so the toy's place has to be saved without the
                // help of another frame.
                game.Runtime.DeliverPlatformNotices();
            }
            using (var game = new PackagedGame(user))
            {
                var teddy = Find(game.Open("Kitchen"), "TeddyBear");
                // Only x and y are compared, to two decimals; the depth is left out.
                Assert.Equal(left.X, teddy.Transform.Position.X, 2);
                Assert.Equal(left.Y, teddy.Transform.Position.Y, 2);
            }
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Inactive objects are included, so an ingredient hidden by a merge is still found within the
    /// same visit. Single throws on no match and on two, which makes each lookup also a check that
    /// the name is unique outside the palette.
    /// </summary>
    private static IObject Find(InteractiveSystem s, string name) =>
        s.Object.GetComponentsInChildren<IObject>(includeInactive: true).OutsidePalette().Single(o => o.Name == name);

    /// <summary>The shelf of the furniture named <paramref name="wrapper"/>.</summary>
    private static IEShelf ShelfOf(InteractiveSystem s, string wrapper) =>
        Find(s, wrapper).Object.GetComponentsInChildren<IEShelf>().OutsidePalette().FirstOrDefault()!;

    /// <summary>
    /// Runs in three stages: play and leave, return within the same game, then return in a new game
    /// after a background save. The same facts are checked after each return, so a failure shows
    /// which way of saving lost them.
    /// </summary>
    [Fact]
    public void The_kitchen_combines_on_its_shelf_scrolls_and_keeps_it_all_across_a_leave_and_a_restart()
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new PackagedGame(user))
            {
                var kitchen = game.Open("Kitchen");
                Assert.Equal("premade_rooms/Kitchen", kitchen.sceneId);
                var shelf = ShelfOf(kitchen, "ShelfUnit");
                var cheese = Find(kitchen, "Cheese");
                // The merge test below relies on this packaged starting state: the cheese must be
                // on the shelf for the sandwich to inherit that parent.
                Assert.Same(shelf, cheese.Parent);
                Assert.Same(kitchen.Object.GetComponentsInChildren<IETableTop>().OutsidePalette().FirstOrDefault(), Find(kitchen, "Lettuce").Parent);
                Assert.Equal(7, kitchen.Object.GetComponentsInChildren<IOWrapper>().OutsidePalette().Count());
                Assert.All(kitchen.Object.GetComponentsInChildren<IOWrapper>().OutsidePalette(), w => Assert.True(w.IsStatic));

                // Bread dropped on the cheese: a sandwich where the cheese stood, on the shelf; both ingredients gone.
                var bread = Find(kitchen, "Bread");
                // Taken before the carry, because the merge hides the cheese. It is a local
                // position, comparable with the sandwich's because both have the shelf as parent.
                var cheesePlace = cheese.Transform.LocalPosition;
                game.Carry(kitchen, bread, new Vector2(cheese.Transform.Position.X, cheese.Transform.Position.Y + 0.3f));
                var sandwich = Find(kitchen, "Sandwich");
                Assert.Same(shelf, sandwich.Parent);
                Assert.Equal(cheesePlace, sandwich.Transform.LocalPosition);
                // The ingredients are only deactivated at this point, so the old references can
                // still be read; that they are left out of the save is checked further down.
                Assert.False(bread.Object.ActiveInHierarchy);
                Assert.False(cheese.Object.ActiveInHierarchy);

                // A toy from above the board lands on it.
                var teddy = Find(kitchen, "TeddyBear");
                game.Carry(kitchen, teddy, new Vector2(shelf.Transform.Position.X + 0.8f, -3.6f));
                Assert.Same(shelf, teddy.Parent);
                // baseLine is an offset from the shelf's own position. Their sum is the height on
                // which the bottoms of objects rest.
                Assert.Equal(shelf.Transform.Position.Y + shelf.baseLine, teddy.Bottom, 2);

                // Dragging the wall moves the room with the finger.
                game.Scroll(kitchen, 4f);
                Assert.Equal(4f, kitchen.Camera!.Transform.LocalPosition.X, 1);
                // The exact value is kept because the drag is only accurate to one decimal, while
                // the restored camera must match it to three.
                float cameraX = kitchen.Camera.Transform.LocalPosition.X;

                game.Back();
                // Read straight after Back, so the file must be complete by the time Back returns.
                var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(user, "Storage", "premade_rooms", "Kitchen.json")))!;
                var text = saved.ToJsonString();
                Assert.Contains("\"Sandwich\"", text);
                // The quotes are part of the search text. Without them the names BreadLoaf and
                // CheeseWheel, which belong to other food in this room, would match as well.
                Assert.DoesNotContain("\"Bread\"", text);
                Assert.DoesNotContain("\"Cheese\"", text);

                kitchen = game.Open("Kitchen");
                shelf = ShelfOf(kitchen, "ShelfUnit");
                Assert.Same(shelf, Find(kitchen, "Sandwich").Parent);
                Assert.Same(shelf, Find(kitchen, "TeddyBear").Parent);
                // The camera is read only after a few frames, so a scroller that pulled it back to
                // the start would be noticed.
                game.Host.Step(3);
                Assert.Equal(cameraX, kitchen.Camera!.Transform.LocalPosition.X, 3);
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));

                // Closing the window sends the game to the background first: the scene is written as it stands.
                game.Runtime.NotifyBackground();
                // Delivers the notice without a Step, so the save for the next game has to happen
                // during delivery or when this game is disposed.
                game.Runtime.DeliverPlatformNotices();
            }

            using (var game = new PackagedGame(user))
            {
                var kitchen = game.Open("Kitchen");
                var shelf = ShelfOf(kitchen, "ShelfUnit");
                Assert.Same(shelf, Find(kitchen, "Sandwich").Parent);
                Assert.Same(shelf, Find(kitchen, "TeddyBear").Parent);
                // Inactive objects are searched too: after a load the used ingredients must be
                // absent, not just hidden as they were right after the merge.
                Assert.DoesNotContain(kitchen.Object.GetComponentsInChildren<IObject>(includeInactive: true).OutsidePalette(), o => o.Name is "Bread" or "Cheese");
                game.Host.Step(3);
                // The value kept in cameraX is out of scope here, so the check goes back to the 4
                // units scrolled, to one decimal.
                Assert.Equal(4f, kitchen.Camera!.Transform.LocalPosition.X, 1);
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
            }
        }
        finally
        {
            // A file that is still in use makes the delete fail with IOException. Ignoring it
            // keeps the clean-up from hiding the test's own result.
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Covers a holder that takes objects only in one state. The order matters: the door has to be
    /// opened before the apple is carried in, since the shelf's collider is off until then.
    /// </summary>
    [Fact]
    public void The_cupboard_opens_on_a_tap_food_piles_on_food_and_what_was_moved_stays_after_leaving()
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            Assert.NotNull(kitchen.Object.GetComponentsInChildren<IODustbin>().OutsidePalette().FirstOrDefault());

            // Closed, the shelf behind the door takes nothing; a tap on the door opens it and the shelf with it.
            var door = Find(kitchen, "Cupboard").Object.GetComponentsInChildren<IOAnimatedDoor>().OutsidePalette().FirstOrDefault()!;
            var cupboardShelf = ShelfOf(kitchen, "Cupboard");
            Assert.Equal(0, door.currentState);
            Assert.False(cupboardShelf.MainCollider.Enabled);
            // Tapped 1.5 above the door's bottom, a point on the door itself. State and collider
            // are read with no extra frames, so both must have changed by the time Tap returns.
            game.Tap(kitchen, new Vector2(door.Transform.Position.X, door.Bottom + 1.5f));
            Assert.Equal(1, door.currentState);
            Assert.True(cupboardShelf.MainCollider.Enabled);
            Assert.Contains(game.Host.Audio.Find(AudioOperation.Play), r => r.Clip == "door_open");

            // The apple carried into the open cupboard stands on its shelf.
            var apple = Find(kitchen, "RedApple");
            game.Carry(kitchen, apple, new Vector2(cupboardShelf.Transform.Position.X, cupboardShelf.Transform.Position.Y + 0.4f));
            Assert.Same(cupboardShelf, apple.Parent);
            // The parent alone would not show a wrong height, so the apple's bottom is also
            // compared with the shelf's resting line.
            Assert.Equal(cupboardShelf.Transform.Position.Y + cupboardShelf.baseLine, apple.Bottom, 2);

            // The cheese let go on the loaf piles on it, both cut.
            var loaf = Assert.IsAssignableFrom<IOEatable>(Find(kitchen, "BreadLoaf"));
            var cheese = Assert.IsAssignableFrom<IOEatable>(Find(kitchen, "CheeseWheel"));
            game.Carry(kitchen, cheese, new Vector2(loaf.Transform.Position.X, loaf.Transform.Position.Y + 0.3f));
            // The pile is a chain: the lower food gives the one lying on it through
            // GetStackedChild.
            Assert.Same(cheese, loaf.GetStackedChild());
            Assert.True(loaf.isCut && cheese.isCut);

            // Away and back: the apple is still on the cupboard's shelf.
            game.Back();
            kitchen = game.Open("Kitchen");
            Assert.Same(ShelfOf(kitchen, "Cupboard"), Find(kitchen, "RedApple").Parent);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Uses two rooms in one game: the hall for a drag that must not scroll, then the kitchen for
    /// the merge.
    /// </summary>
    [Fact]
    public void The_hall_is_one_view_wide_and_does_not_scroll_and_a_scoop_on_the_cone_merges()
    {
        var user = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new PackagedGame(user);
            var hall = game.Open("Hall");
            Assert.IsType<IONoScrollingObject>(hall.scrollingListner);
            // The room's own things, the photo among them (the character drawer's slots are not in the room).
            Assert.Equal(5, hall.Objects.Values.Count(o => o.TemplateGuid.Length > 0
                && o.Object.GetComponentInParent<Velmora.Game.Characters.CharacterPalette>(includeInactive: true) is null));
            // The start point is converted to screen units once, and the finger then goes 300 of
            // those units to the left. In a room that scrolls, a drag along the wall moves the
            // camera.
            var from = game.Screen(hall, new Vector2(0, -1.5f));
            game.Host.PointerDown(0, from);
            game.Host.Step();
            game.Host.PointerMove(0, from - new Vector2(300, 0));
            game.Host.Step(10);
            game.Host.PointerUp(0, from - new Vector2(300, 0));
            game.Host.Step(10);
            // Compared without tolerance, because the camera must not have moved at all.
            Assert.Equal(0f, hall.Camera!.Transform.LocalPosition.X);
            game.Back();

            var kitchen = game.Open("Kitchen");
            var cone = Find(kitchen, "WaffleCone");
            var scoop = Find(kitchen, "IceCreamScoop");
            game.Carry(kitchen, scoop, new Vector2(cone.Transform.Position.X, cone.Transform.Position.Y + 0.4f));
            var merged = Find(kitchen, "IceCreamCone");
            // The cone was not on a holder, so the merged object hangs directly under the room,
            // unlike the sandwich, which takes the shelf as parent.
            Assert.Same(kitchen.Object, merged.Object.Parent);
            Assert.False(cone.Object.ActiveInHierarchy);
            Assert.False(scoop.Object.ActiveInHierarchy);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Reads the user's copy, not the packaged one. The file must already have been written by a
    /// leave or a background save, otherwise the read throws.
    /// </summary>
    private static JsonNode SavedKitchen(string user) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(user, "Storage", "premade_rooms", "Kitchen.json")))!;

    /// <summary>
    /// The values are JSON texts, because they are compared with ToJsonString. That makes state a
    /// quoted string: a saved bare 0 would not count as the default.
    /// </summary>
    private static readonly Dictionary<string, string> DefaultKeys = new()
    {
        ["eatableState"] = EatableState.Raw.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["isCut"] = "false",
        ["children"] = "[]",
        ["state"] = "\"0\"",
    };

    /// <summary>Compares two documents: same keys (but defaults a saved record adds), same nesting and array lengths, equal texts, numbers within 1e-3.</summary>
    private static void AssertSameDocument(JsonNode? expected, JsonNode? actual, string at)
    {
        // The order of the cases matters: numbers must be caught before the default case, which
        // compares exact JSON text. So 1.25 against 1.2504 passes and against 1.252 fails, while
        // strings and booleans must be equal.
        switch (expected)
        {
            case null:
                Assert.True(actual is null, $"{at}: expected null, got {actual?.ToJsonString()}");
                break;
            case JsonObject eo:
                var ao = Assert.IsType<JsonObject>(actual);
                // A record may add keys the packaged one leaves out, holding their defaults: a raw, whole food; an empty basket or
                // bag; a closed bag.
                var added = ao.Where(p => !eo.ContainsKey(p.Key)).ToList();
                // An added key passes only if it is listed and holds exactly the listed text. A
                // null value never matches, so it is reported as unexpected.
                foreach (var (key, value) in added)
                    Assert.True(DefaultKeys.TryGetValue(key, out var d) && value?.ToJsonString() == d,
                        $"{at}: unexpected {key} = {value?.ToJsonString()}");
                // The other direction has no exceptions: a key that the expected record has must
                // be in the saved one, whatever its value.
                Assert.True(eo.All(p => ao.ContainsKey(p.Key)),
                    $"{at}: keys {string.Join(",", eo.Select(p => p.Key))} vs {string.Join(",", ao.Select(p => p.Key))}");
                // The path grows with each level, for example items[2].name, so a failure deep in
                // the document says where it is.
                foreach (var (key, value) in eo) AssertSameDocument(value, ao[key], $"{at}.{key}");
                break;
            case JsonArray ea:
                var aa = Assert.IsType<JsonArray>(actual);
                // Elements are compared by index, so the order of the saved objects counts too.
                // The lengths are checked first, which keeps the loop within both arrays and lets
                // the message list the names on each side.
                Assert.True(ea.Count == aa.Count, $"{at}: {ea.Count} elements vs {aa.Count}: {Names(ea)} vs {Names(aa)}");
                for (int i = 0; i < ea.Count; i++) AssertSameDocument(ea[i], aa[i], $"{at}[{i}]");
                break;
            case JsonValue ev when ev.TryGetValue(out double e):
                Assert.True(actual is JsonValue av && av.TryGetValue(out double a) && Math.Abs(a - e) < 1e-3,
                    $"{at}: {e} vs {actual?.ToJsonString()}");
                break;
            default:
                Assert.True(expected.ToJsonString() == actual?.ToJsonString(), $"{at}: {expected.ToJsonString()} vs {actual?.ToJsonString()}");
                break;
        }
    }

    /// <summary>
    /// Used for failure messages only. An element is shown by its name if it is an object that has
    /// one, otherwise by its JSON text, and a null element as the word null.
    /// </summary>
    private static string Names(JsonArray a) => string.Join(",", a.Select(n => (n as JsonObject)?["name"]?.ToString() ?? n?.ToJsonString() ?? "null"));

    /// <summary>
    /// Opens and leaves without touching anything, so a difference can only come from restoring or
    /// saving, not from play.
    /// </summary>
    [Fact]
    public void The_packaged_kitchen_restored_and_saved_again_gives_the_same_document()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            game.Open("Kitchen");
            game.Back();
            var packaged = JsonNode.Parse(File.ReadAllText(Path.Combine(AssetDatabase.PackagedDataFolder(), "Storage", "premade_rooms", "Kitchen.json")))!;
            // Only the items are compared; other top-level keys may differ between the packaged
            // and the saved document.
            AssertSameDocument(packaged["items"], SavedKitchen(user)["items"], "items");
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Checks the door and its shelf together, because a restored door state is of little use if
    /// the shelf behind it still refuses objects.
    /// </summary>
    [Fact]
    public void The_cupboard_door_left_open_is_open_after_leaving_and_coming_back()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            var door = Find(kitchen, "Cupboard").Object.GetComponentsInChildren<IOAnimatedDoor>().OutsidePalette().FirstOrDefault()!;
            game.Tap(kitchen, new Vector2(door.Transform.Position.X, door.Bottom + 1.5f));
            Assert.Equal(1, door.currentState);

            game.Back();
            kitchen = game.Open("Kitchen");
            // The wait gives a door that would swing shut after loading the time to do so before
            // its state is read.
            game.Host.Step(60);
            door = Find(kitchen, "Cupboard").Object.GetComponentsInChildren<IOAnimatedDoor>().OutsidePalette().FirstOrDefault()!;
            Assert.Equal(1, door.currentState);
            Assert.True(ShelfOf(kitchen, "Cupboard").MainCollider.Enabled);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Saves in the middle of a throw, when the object's current position is not where it belongs.
    /// The save has to use the resting place instead.
    /// </summary>
    [Fact]
    public void A_background_save_during_a_throw_away_brings_the_object_back_at_its_resting_place()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            Vector3 rest;
            using (var game = new PackagedGame(user))
            {
                var kitchen = game.Open("Kitchen");
                var milk = Assert.IsAssignableFrom<IOSimple>(Find(kitchen, "Milk"));
                // A precondition: an object that is not respawnable is gone for good after a
                // throw, as the napkin test shows, and would have no place to come back to.
                Assert.True(milk.respawnable);
                rest = milk.Transform.Position;
                var bin = kitchen.Object.GetComponentsInChildren<IODustbin>().OutsidePalette().FirstOrDefault()!;
                Assert.True(milk.OnDump(bin.Transform.Position));
                // Five frames leave the throw unfinished. The two asserts below prove it, since
                // otherwise the save would not hit the case under test.
                game.Host.Step(5);
                Assert.True(milk.IsBeingThrownAway);
                Assert.NotEqual(rest, milk.Transform.Position);

                game.Runtime.NotifyBackground();
                // Unlike the tests that call DeliverPlatformNotices, this one lets the next frame
                // handle the notice.
                game.Host.Step();
            }
            using (var game = new PackagedGame(user))
            {
                var kitchen = game.Open("Kitchen");
                game.Host.Step(3);
                var milk = Find(kitchen, "Milk");
                Assert.Same(kitchen.Object, milk.Object.Parent);
                Assert.True(Vector3.Distance(rest, milk.Transform.Position) < 1e-3f, $"{rest} vs {milk.Transform.Position}");
                // The scale is checked as well as the place, so a size taken from the middle of
                // the throw would not pass.
                Assert.Equal(Vector3.One, milk.Transform.LocalScale);
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
            }
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Like Find, but it selects by component type before the name, so it can reach parts inside
    /// furniture with their own type. It too throws unless exactly one match exists.
    /// </summary>
    private static T Named<T>(InteractiveSystem s, string name) where T : Velmora.Engine.Scene.Component =>
        s.Object.GetComponentsInChildren<T>(includeInactive: true).OutsidePalette().Single(c => c.Name == name);

    [Fact]
    public void Touches_in_the_kitchen_the_wall_lets_fall_the_lamp_switches_the_turned_chair_mirrors_and_plates_refuse_blocks()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");

            // Plates pile only on plates: a toy block let go on the pile is refused and lands elsewhere.
            var plates = kitchen.Object.GetComponentsInChildren<IOStack>().OutsidePalette().Where(o => o.Name == "Plate" && o.Parent is IETableTop).ToList();
            // One plate stands directly on the table, and two steps up the chain lead to the top
            // of a pile of three. A shorter pile fails here, before the block is carried.
            var top = Assert.Single(plates).GetStackedChild()!.GetStackedChild()!;
            var block = Find(kitchen, "ToyBlockYellow");
            game.Carry(kitchen, block, new Vector2(top.Transform.Position.X, top.Top + 0.1f));
            Assert.Null(top.GetStackedChild());
            // An empty top plate does not rule out that a lower plate took the block, so the
            // block's parent is checked as well.
            Assert.IsNotType<IOStack>(block.Parent);

            // The teddy on the turned chair sits at its seat point, mirrored; the occupied seat refuses the tomato, which
            // lands on the chair's base line in front of it.
            var chair = Named<IOChair>(kitchen, "ChairRight");
            var teddy = Find(kitchen, "TeddyBear");
            game.Carry(kitchen, teddy, new Vector2(chair.Transform.Position.X, chair.Transform.Position.Y + 1.2f));
            Assert.Same(chair, teddy.Parent);
            // Mirroring is done by a negative x scale, so the sign alone shows that the teddy took
            // over the chair's direction.
            Assert.True(teddy.Transform.LocalScale.X < 0f, $"scale {teddy.Transform.LocalScale}");
            var tomato = Find(kitchen, "RipeTomato");
            // Let go at the same point as the teddy before it, so only the occupied seat can
            // account for the different outcome.
            game.Carry(kitchen, tomato, new Vector2(chair.Transform.Position.X, chair.Transform.Position.Y + 1.2f));
            Assert.NotSame(chair, tomato.Parent);
            Assert.Equal(chair.Transform.Position.Y + chair.chairBaseLine, tomato.Bottom, 2);

            game.Scroll(kitchen, 4f);

            // Let go high on the wall above the sideboard, the cup drops onto its top; above the open wall, the scoop
            // drops to the wall's foot.
            var cup = Find(kitchen, "Cup");
            var flatTop = Named<IEGroundSurface>(kitchen, "FlatTop");
            // Dropped 1.6 left of the centre of the top and well above it, so it must fall onto
            // the surface and cannot simply be touching it.
            game.Carry(kitchen, cup, new Vector2(flatTop.Transform.Position.X - 1.6f, -1.5f));
            Assert.Same(flatTop, cup.Parent);
            var scoop = Find(kitchen, "IceCreamScoop");
            game.Carry(kitchen, scoop, new Vector2(7.2f, -2f));
            // Gives the scoop time to finish falling; its bottom is then compared with the foot of
            // the wall at -6, to one decimal.
            game.Host.Step(60);
            Assert.Equal(-6f, scoop.Bottom, 1);

            // Each tap switches the lamp, with its click.
            var lamp = Assert.IsAssignableFrom<IOSimpleTap>(Find(kitchen, "Lamp"));
            // Forgets the sounds recorded so far, so the click found below must belong to the tap
            // that follows.
            game.Host.Audio.Clear();
            game.Tap(kitchen, new Vector2(lamp.Transform.Position.X, lamp.Bottom + 0.8f));
            Assert.Equal(1, lamp.currentState);
            // currentState is the index into states, and only that entry is active: state 1 shows
            // states[1] and hides states[0].
            Assert.True(lamp.states[1].ActiveSelf && !lamp.states[0].ActiveSelf);
            Assert.Contains(game.Host.Audio.Find(AudioOperation.Play), r => r.Clip == "light_switch");
            game.Tap(kitchen, new Vector2(lamp.Transform.Position.X, lamp.Bottom + 0.8f));
            Assert.Equal(0, lamp.currentState);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Puts many kinds of object into a changed state in one visit and reads them all after one
    /// return. Handlers are called directly, so no pointer path is involved, and the order of the
    /// steps matters for the bin.
    /// </summary>
    [Fact]
    public void Lamp_sink_bag_basket_seat_oven_food_a_thrown_cup_and_the_bin_lid_are_as_left_after_leaving_and_coming_back()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            var lamp = Assert.IsAssignableFrom<IOSimpleTap>(Find(kitchen, "Lamp"));
            lamp.OnTap(Vector2.Zero, 0);

            // The sink runs with its own looping water and a splash in its basin, and stops on the next tap.
            var sink = Named<IOSimpleTap>(kitchen, "Sink");
            var splash = sink.particleEffect!;
            sink.OnTap(new Vector2(sink.Transform.Position.X, sink.Bottom + 0.5f), 0);
            game.Host.Step();
            Assert.True(sink.audioS!.IsPlaying && sink.audioS.Loop);
            Assert.Equal("water_running", sink.audioS.Clip?.Name);
            Assert.True(splash.IsPlaying);
            Assert.True(splash.Transform.Position.Y < sink.Bottom + 0.3f, $"splash at {splash.Transform.Position.Y}, sink bottom {sink.Bottom}");
            // The splash is placed relative to the sink's sound source, 0.14 to its right, to two
            // decimals.
            Assert.Equal(sink.audioS.Transform.Position.X + 0.14f, splash.Transform.Position.X, 2);
            sink.OnTap(Vector2.Zero, 0);
            game.Host.Step();
            // For the splash the test asks IsEmitting, not IsPlaying, so it requires only that no
            // new drops come out.
            Assert.False(sink.audioS.IsPlaying || splash.IsEmitting);
            // The third tap takes the sink from 0 through 1 and 0 back to 1, so it is left running
            // for the check after the return.
            sink.OnTap(Vector2.Zero, 0);

            // The bag's groceries are out of reach until it is open.
            var bag = Assert.IsAssignableFrom<IOBag>(Find(kitchen, "Bag"));
            // The groceries' own colliders are off while the bag is closed, which keeps a touch
            // from picking one out of it.
            Assert.All(bag.childObjects, o => Assert.False(o.MainCollider.Enabled));
            bag.OnTap(Vector2.Zero, 0);
            game.Host.Step(30);
            Assert.All(bag.childObjects, o => Assert.True(o.MainCollider.Enabled));

            // Into the basket (scaled to fit), onto the bench, into the oven.
            var basket = Assert.IsAssignableFrom<IOBasket>(Find(kitchen, "Basket"));
            var apple = Find(kitchen, "RedApple");
            // The handler receives only the object, so the apple has to be moved into place before
            // the call. The teddy and the patty below are handled the same way.
            apple.Position = basket.Transform.Position + new Vector3(0, 0.3f, 0);
            Assert.True(basket.OnHandleInteractee(apple));
            var teddy = Find(kitchen, "TeddyBear");
            var bench = Named<IOChair>(kitchen, "Seat");
            teddy.Position = bench.Transform.Position + new Vector3(0.8f, 0.5f, 0);
            Assert.True(bench.OnHandleInteractee(teddy));
            var oven = kitchen.Object.GetComponentsInChildren<IOOven>().OutsidePalette().FirstOrDefault()!;
            var patty = Assert.IsAssignableFrom<IOEatable>(Find(kitchen, "Patty"));
            patty.Position = oven.Slot.Position;
            Assert.True(oven.OnHandleInteractee(patty));
            // 180 frames are enough for the patty to become cooked, and not so many that it goes
            // past that state.
            game.Host.Step(60 * 3);
            Assert.Equal(EatableState.Cooked, patty.eatableState);

            // Thrown into the bin just before leaving, it comes back where it rested; the lid then put on stays on.
            var cup = Assert.IsAssignableFrom<IOSimple>(Find(kitchen, "Cup"));
            var rest = cup.Transform.Position;
            var bin = kitchen.Object.GetComponentsInChildren<IODustbin>().OutsidePalette().FirstOrDefault()!;
            Assert.True(bin.OnHandleInteractee(cup));
            game.Host.Step(5);
            var lid = Find(kitchen, "BinLid");
            // The lid goes on while the cup is still in its throw. It has to come second, because
            // a closed bin refuses objects, as the last check on the bin shows.
            Assert.True(bin.OnHandleInteractee(lid));
            game.Host.Step(30);
            // Read after the lid has had 30 frames to settle, and relative to its parent, like the
            // value compared after the return.
            var lidPlace = lid.Transform.LocalPosition;
            // Taken while the apple is in the basket, so it is the fitted size. A load that scaled
            // it once more would give a different number.
            var appleScale = apple.Transform.LocalScale;

            game.Back();
            kitchen = game.Open("Kitchen");
            game.Host.Step(60);
            Assert.Equal(1, Assert.IsAssignableFrom<IOSimpleTap>(Find(kitchen, "Lamp")).currentState);
            Assert.Equal(1, Named<IOSimpleTap>(kitchen, "Sink").currentState);
            bag = Assert.IsAssignableFrom<IOBag>(Find(kitchen, "Bag"));
            // The state and the groceries' colliders are checked separately, as a bag restored as
            // open could still leave its contents out of reach.
            Assert.Equal(1, bag.currentState);
            Assert.All(bag.childObjects, o => Assert.True(o.MainCollider.Enabled));
            basket = Assert.IsAssignableFrom<IOBasket>(Find(kitchen, "Basket"));
            apple = Find(kitchen, "RedApple");
            Assert.Same(basket, apple.Parent);
            Assert.Equal(appleScale.X, apple.Transform.LocalScale.X, 3);
            Assert.Same(Named<IOChair>(kitchen, "Seat"), Find(kitchen, "TeddyBear").Parent);
            patty = Assert.IsAssignableFrom<IOEatable>(Find(kitchen, "Patty"));
            Assert.Same(kitchen.Object.GetComponentsInChildren<IOOven>().OutsidePalette().FirstOrDefault(), patty.Parent);
            // The patty stays in the oven during the 60 frames after loading and may go beyond
            // Cooked, so the check allows later states.
            Assert.True(patty.eatableState >= EatableState.Cooked);
            cup = Assert.IsAssignableFrom<IOSimple>(Find(kitchen, "Cup"));
            // The cup was in mid-throw at the leave, yet it must stand at the place read before
            // the throw, not at the bin.
            Assert.True(Vector3.Distance(rest, cup.Transform.Position) < 1e-3f, $"{rest} vs {cup.Transform.Position}");
            bin = kitchen.Object.GetComponentsInChildren<IODustbin>().OutsidePalette().FirstOrDefault()!;
            Assert.True(bin.isClosed);
            Assert.Same(bin.Lid, Find(kitchen, "BinLid"));
            Assert.True(Vector3.Distance(lidPlace, bin.Lid!.Transform.LocalPosition) < 1e-3f);
            Assert.False(bin.OnHandleInteractee(cup));
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Covers a conflict between two rules: both foods can be piled, but this pair also has a
    /// merge, and the merge must win.
    /// </summary>
    [Fact]
    public void A_bun_let_go_on_the_patty_merges_into_a_burger_rather_than_piling_and_a_napkin_thrown_away_is_gone_for_good()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            var bun = Assert.IsAssignableFrom<IOEatable>(Find(kitchen, "Bun"));
            var patty = Assert.IsAssignableFrom<IOEatable>(Find(kitchen, "Patty"));
            // The bun is set 0.2 above the patty and 0.1 nearer in depth, then OnReleased stands
            // in for lifting the finger.
            bun.Position = patty.Transform.Position + new Vector3(0f, 0.2f, -0.1f);
            bun.OnReleased();
            game.Host.Step(60);
            Assert.Null(patty.GetStackedChild());
            // Fails if either of the two is still active, so both have to be used up.
            Assert.False(bun.Object.ActiveInHierarchy || patty.Object.ActiveInHierarchy);
            Assert.True(Find(kitchen, "Burger").Object.ActiveInHierarchy);

            var napkin = Assert.IsAssignableFrom<IOSimple>(Find(kitchen, "Napkin"));
            // The opposite precondition to the milk test: this object has no way back once the bin
            // has taken it.
            Assert.False(napkin.respawnable);
            Assert.True(kitchen.Object.GetComponentsInChildren<IODustbin>().OutsidePalette().FirstOrDefault()!.OnHandleInteractee(napkin));
            game.Host.Step(60 * 7);
            // Alive is false only once the object has been destroyed, so a napkin that was merely
            // hidden would not pass.
            Assert.False(napkin.Alive);
            game.Back();
            kitchen = game.Open("Kitchen");
            Assert.DoesNotContain(kitchen.Object.GetComponentsInChildren<IObject>(includeInactive: true).OutsidePalette(), o => o.Name is "Napkin" or "Bun" or "Patty");
            // Exactly one active burger must come back; a second one would mean that the merge had
            // been both saved and repeated.
            Assert.Single(kitchen.Object.GetComponentsInChildren<IObject>().OutsidePalette(), o => o.Name == "Burger");
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Compares two pieces of furniture under the same drag of 1.5 to the left: the table set moves
    /// with its load, the counter does not.
    /// </summary>
    [Fact]
    public void In_build_mode_the_dining_set_drags_as_one_piece_with_what_is_on_it_and_the_counter_stays_put()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            // The room opens in play mode, where furniture is static, so the handler must be
            // switched before a wrapper can be dragged.
            kitchen.ToggleSystemHandler();
            game.Host.Step(30);
            Assert.True(kitchen.IsCreateMode());

            var table = Assert.IsAssignableFrom<IOWrapper>(Find(kitchen, "KitchenTable"));
            var lettuce = Find(kitchen, "Lettuce");
            var chair = Named<IOChair>(kitchen, "ChairRight");
            // Offsets from the table are stored, not positions, because the table's final place is
            // only known to 0.2 while what is on it must keep its distance to 0.001.
            var lettuceFromTable = lettuce.Transform.Position - table.Transform.Position;
            var chairFromTable = chair.Transform.Position - table.Transform.Position;
            var start = table.Transform.Position;
            game.Carry(kitchen, table, new Vector2(start.X - 1.5f, start.Y));
            Assert.True(MathF.Abs(table.Transform.Position.X - (start.X - 1.5f)) < 0.2f, $"table at {table.Transform.Position}");
            Assert.True(Vector3.Distance(lettuceFromTable, lettuce.Transform.Position - table.Transform.Position) < 1e-3f);
            Assert.True(Vector3.Distance(chairFromTable, chair.Transform.Position - table.Transform.Position) < 1e-3f);
            // Let go, its top and seats answer again.
            Assert.Same(kitchen, Named<IETableTop>(kitchen, "TableTop").ISystem);
            Assert.Same(kitchen, chair.ISystem);

            game.Scroll(kitchen, 12f);
            // Zero decimals means that both sides are rounded to whole units, so a camera at 11.6
            // would still pass as 12.
            Assert.Equal(12f, kitchen.Camera!.Transform.LocalPosition.X, 0);
            var counter = Assert.IsAssignableFrom<IOWrapper>(Find(kitchen, "Counter"));
            Assert.True(counter.staticInCreator && counter.IsStatic);
            var counterAt = counter.Transform.Position;
            game.Carry(kitchen, counter, new Vector2(counterAt.X - 1.5f, counterAt.Y));
            // Compared exactly: the counter must not give way even a little, although the same
            // gesture moved the table.
            Assert.Equal(counterAt, counter.Transform.Position);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }
}
