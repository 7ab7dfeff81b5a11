/*
 * Plays the packaged rooms from start to finish and checks the outcome in the live scene and in
 * the saved JSON. A typical test opens a room through PackagedGame, carries or taps things, checks
 * parents and positions, and hands a check to AfterLeaveAndRestart, which repeats it on a reopened
 * room and again in a new run on the same user folder. Find, Saved and Records look things up by
 * name in the scene and in the document. Smaller z is nearer to the viewer throughout. Each test
 * has its own user folder, removed at the end.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

using Velmora.Game.Tests.BuildMode;

namespace Velmora.Game.Tests.Scene;

/// <summary>The packaged rooms played through injected touches the way a child plays them, each result checked where it is
/// drawn (world place, z against the neighbouring sprites) and where it is saved, after a leave and after a restart.</summary>
public class RoomPlayTests
{
    /// <summary>
    /// Searches switched-off objects as well, and leaves out the palette's own, which could share a
    /// name. Single throws when the name is missing or occurs twice, so a lost or doubled object
    /// fails here.
    /// </summary>
    private static IObject Find(InteractiveSystem s, string name) =>
        s.Object.GetComponentsInChildren<IObject>(includeInactive: true).OutsidePalette().Single(o => o.Name == name);

    /// <summary>
    /// Reads the file on disk, so it shows a change only after the room has been saved, for
    /// instance by leaving it.
    /// </summary>
    private static JsonNode Saved(string user, string room) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(user, "Storage", "premade_rooms", room + ".json")))!;

    /// <summary>Every record of a saved document, nested ones too, with the record that holds it (null at the top).</summary>
    private static IEnumerable<(JsonObject Record, JsonObject? Holder)> Records(JsonNode? node, JsonObject? holder = null)
    {
        // Walks the whole tree in document order. An object with a "guid" key is a record and
        // becomes the holder of everything below it, while other objects and arrays pass the
        // current holder on. A cupboard record with an apple nested in it yields (cupboard, null)
        // and then (apple, cupboard). Plain values and null yield nothing.
        switch (node)
        {
            case JsonObject o:
                bool isRecord = o.ContainsKey("guid");
                if (isRecord) yield return (o, holder);
                foreach (var (_, v) in o)
                    foreach (var r in Records(v, isRecord ? o : holder)) yield return r;
                break;
            case JsonArray a:
                foreach (var item in a)
                    foreach (var r in Records(item, holder)) yield return r;
                break;
        }
    }

    private static float Z(JsonObject record) => record["pos"]![2]!.GetValue<float>();

    private static Vector3 Pos(JsonObject record) =>
        new(record["pos"]![0]!.GetValue<float>(), record["pos"]![1]!.GetValue<float>(), record["pos"]![2]!.GetValue<float>());

    /// <summary>Runs <paramref name="check"/> on the room as the next visit and the next run find it.</summary>
    private static void AfterLeaveAndRestart(string user, PackagedGame game, string room, Action<InteractiveSystem, PackagedGame> check)
    {
        // Leaving the room saves it, so the first check sees a reload within the same run. The
        // steps after opening let things settle, and would also show an object that drifts from
        // its saved place.
        game.Back();
        var again = game.Open(room);
        game.Host.Step(60);
        check(again, game);
        // The background notice is delivered before disposal, as when the app is left. This method
        // disposes the caller's game, so callers must not use it, or objects from it, afterwards.
        game.Runtime.NotifyBackground();
        game.Runtime.DeliverPlatformNotices();
        game.Dispose();
        using var next = new PackagedGame(user);
        var restarted = next.Open(room);
        next.Host.Step(60);
        // The same check runs a second time, so it must leave the room in the state in which it
        // found it.
        check(restarted, next);
        Assert.True(next.Errors().Count == 0, string.Join("\n", next.Errors()));
    }

    [Fact]
    public void Food_on_the_cupboard_shelf_draws_inside_the_cupboard_and_behind_its_door_and_the_closed_door_takes_the_tap()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            var cupboard = Find(kitchen, "Cupboard");
            var door = cupboard.Object.GetComponentsInChildren<IOAnimatedDoor>().OutsidePalette().FirstOrDefault()!;
            var shelf = cupboard.Object.GetComponentsInChildren<IEShelf>().OutsidePalette().FirstOrDefault()!;
            // The cupboard's depth is the far limit for the apple's z; the door's nearest look
            // gives the near limit.
            float body = cupboard.GetComponent<SpriteRenderer>()!.Transform.Position.Z;
            // A function and not a stored value, so the depth is read anew at each use. The
            // smallest z over all states is the look nearest to the viewer.
            float DoorLook() => door.states.Min(s => s.Transform.Position.Z);
            // Two spots at the same height: the taps at the middle open the closed door, and the
            // taps at the leaf, further left, shut the open one.
            var leaf = new Vector2(door.Transform.Position.X - 1.14f, door.Bottom + 1.5f);
            var middle = new Vector2(door.Transform.Position.X, door.Bottom + 1.5f);

            // The door has to be open before the apple is carried in.
            game.Tap(kitchen, middle);
            Assert.Equal(1, door.currentState);
            var apple = Find(kitchen, "RedApple");
            game.Carry(kitchen, apple, new Vector2(shelf.Transform.Position.X, shelf.Transform.Position.Y + 0.4f));
            // The shelf and not the cupboard is the apple's parent in the scene, while the saved
            // record below is held by the cupboard.
            Assert.Same(shelf, apple.Parent);
            // In front of the body and its inside, behind the door's looks (open and closed alike).
            float z = apple.Transform.Position.Z;
            Assert.True(z < body && z > DoorLook(), $"apple z {z}, body {body}, door {DoorLook()}");

            // Closed, the door is nearer than the apple behind it: each tap on the door reaches the door.
            game.Tap(kitchen, leaf);
            Assert.Equal(0, door.currentState);
            game.Tap(kitchen, middle);
            Assert.Equal(1, door.currentState);
            // Opening and shutting the door must not have taken the apple off its shelf.
            Assert.Same(shelf, apple.Parent);
            game.Tap(kitchen, leaf);
            Assert.Equal(0, door.currentState);

            // The loaf let go on the wall above the cupboard drops to its foot, in front of all of it.
            var loaf = Find(kitchen, "BreadLoaf");
            // Let go 1.2 above the cupboard's top, where nothing holds the loaf, so it has to
            // fall; the steps that follow give it time to land.
            game.Carry(kitchen, loaf, new Vector2(cupboard.Transform.Position.X + 0.3f, cupboard.Top + 1.2f));
            game.Host.Step(90);
            Assert.Equal(cupboard.Bottom, loaf.Bottom, 2);
            Assert.True(loaf.Transform.Position.Z < DoorLook(), $"loaf z {loaf.Transform.Position.Z}, door {DoorLook()}");

            AfterLeaveAndRestart(user, game, "Kitchen", (room, g) =>
            {
                // The holder is the nearest enclosing record with a guid, so the shelf between
                // cupboard and apple does not show up here.
                var record = Records(Saved(user, "Kitchen")["items"]).Single(r => r.Record["name"]!.GetValue<string>() == "RedApple");
                Assert.Equal("Cupboard", record.Holder!["name"]!.GetValue<string>());
                // The nested record carries the same z as the apple had in the scene, so saved
                // positions are not relative to the holder.
                Assert.Equal(z, Z(record.Record), 3);
                var c = Find(room, "Cupboard");
                var d = c.Object.GetComponentsInChildren<IOAnimatedDoor>().OutsidePalette().FirstOrDefault()!;
                var a = Find(room, "RedApple");
                Assert.Same(c.Object.GetComponentsInChildren<IEShelf>().OutsidePalette().FirstOrDefault(), a.Parent);
                Assert.Equal(z, a.Transform.Position.Z, 3);
                // Behind the closed door the apple's collider must be off after loading too, or it
                // could take the tap meant for the door.
                Assert.False(a.MainCollider.Enabled);
                g.Tap(room, new Vector2(d.Transform.Position.X, d.Bottom + 1.5f));
                Assert.Equal(1, d.currentState);
                g.Tap(room, new Vector2(d.Transform.Position.X - 1.14f, d.Bottom + 1.5f));
                // Ends with the door shut again, because the next run of this check expects to
                // open it with its first tap.
                Assert.Equal(0, d.currentState);
            });
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void The_lid_let_go_on_the_bin_sits_on_its_opening_closes_it_and_taken_off_opens_it_again()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            // Touch points are worked out through the camera, so it is moved 6 units to the right
            // before anything is done at the bin.
            game.Scroll(kitchen, 6f);
            var bin = Assert.IsAssignableFrom<IODustbin>(Find(kitchen, "Bin"));
            var lid = Find(kitchen, "BinLid");
            // Let go off centre, 0.4 to the right and 0.3 below the top, so the exact position
            // checked next can only come from the bin seating the lid.
            game.Carry(kitchen, lid, new Vector2(bin.Transform.Position.X + 0.4f, bin.Top - 0.3f));
            game.Host.Step(30);

            void OnTheBin(IODustbin b, IObject l)
            {
                // The lid is centred on the bin, its bottom lies LidSeat below the bin's top, and
                // it is nearer than the bin by LidDepth. Its sprite must also be active, since a
                // lid that had been thrown away could be hidden.
                Assert.True(b.isClosed);
                Assert.Same(b, l.Parent);
                Assert.Equal(b.Transform.Position.X, l.Transform.Position.X, 3);
                Assert.Equal(b.Top - IODustbin.LidSeat, l.Bottom, 3);
                Assert.Equal(b.Transform.Position.Z - IODustbin.LidDepth, l.Transform.Position.Z, 3);
                Assert.True(l.GetComponentInChildren<SpriteRenderer>()!.Object.ActiveInHierarchy);
            }
            OnTheBin(bin, lid);
            var cup = Find(kitchen, "Cup");
            // A closed bin refuses a throw-away; the same call succeeds at the end, once the lid
            // is off.
            Assert.False(bin.OnHandleInteractee(cup));

            AfterLeaveAndRestart(user, game, "Kitchen", (room, g) =>
            {
                var record = Records(Saved(user, "Kitchen")["items"]).Single(r => r.Record["name"]!.GetValue<string>() == "BinLid");
                Assert.Equal("Bin", record.Holder!["name"]!.GetValue<string>());
                var b = Assert.IsAssignableFrom<IODustbin>(Find(room, "Bin"));
                var l = Find(room, "BinLid");
                // The lid is saved inside the bin's record, but its position is compared directly
                // with its place in the scene, with no offset for the bin.
                Assert.True(Vector3.Distance(Pos(record.Record), l.Transform.Position) < 1e-3f);
                OnTheBin(b, l);
            });

            // Taken off again, the bin takes a throw-away.
            using var last = new PackagedGame(user);
            // A third run on the same folder. The variable is reused because the earlier room
            // belonged to a game that is now disposed.
            kitchen = last.Open("Kitchen");
            last.Host.Step(10);
            var binAgain = Assert.IsAssignableFrom<IODustbin>(Find(kitchen, "Bin"));
            var lidAgain = Find(kitchen, "BinLid");
            // Put down 2.5 units to the left, clear of the bin, so that it is not seated again.
            last.Carry(kitchen, lidAgain, new Vector2(binAgain.Transform.Position.X - 2.5f, -8.6f));
            Assert.False(binAgain.isClosed);
            Assert.NotSame(binAgain, lidAgain.Parent);
            Assert.True(binAgain.OnHandleInteractee(Find(kitchen, "Cup")));
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Room, toy and the x at which it is let go; the height is the same for all rows.
    /// </summary>
    public static TheoryData<string, string, float> WallDrops => new()
    {
        { "Hall", "TeddyBear", -3f },
        { "Hall", "Ball", 2f },
        { "Sandbox", "Gift", -2f },
        { "Sandbox", "Ball", 1f },
    };

    [Theory]
    [MemberData(nameof(WallDrops))]
    public void A_toy_let_go_high_on_a_room_s_wall_drops_to_the_wall_s_foot_and_is_saved_there(string roomName, string toy, float x)
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var game = new PackagedGame(user);
            var room = game.Open(roomName);
            var wall = room.Object.GetComponentsInChildren<IEWall>().OutsidePalette().FirstOrDefault()!;
            var thing = Find(room, toy);
            game.Carry(room, thing, new Vector2(x, -2.5f));
            // Gives the toy time to fall from y -2.5 before its resting place is measured.
            game.Host.Step(120);
            Assert.Equal(wall.Bottom, thing.Bottom, 2);
            // The toy rests in front of the wall by the wall's depth: a wall at z 10 with depth 2
            // would put it at z 8.
            Assert.Equal(wall.Transform.Position.Z - wall.depth, thing.Transform.Position.Z, 3);
            var placed = thing.Transform.Position;

            AfterLeaveAndRestart(user, game, roomName, (r, _) =>
            {
                // Single also proves that the move did not leave a second record of the toy in the
                // document.
                var record = Records(Saved(user, roomName)["items"]).Single(e => e.Record["name"]!.GetValue<string>() == toy);
                Assert.True(Vector3.Distance(placed, Pos(record.Record)) < 1e-3f, $"{placed} vs {Pos(record.Record)}");
                Assert.True(Vector3.Distance(placed, Find(r, toy).Transform.Position) < 1e-3f);
            });
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void The_sandbox_keeps_what_was_moved_and_its_scene_holds_only_what_never_moves()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var game = new PackagedGame(user);
            var sandbox = game.Open("Sandbox");
            // The character palette is the room's placement tool, put there by the play handler, not a thing of the room.
            Assert.All(sandbox.Object.GetComponentsInChildren<IObject>(true).OutsidePalette()
                    .Where(o => o.TemplateGuid.Length == 0
                        && o.Object.GetComponentInParent<Velmora.Game.Characters.CharacterPalette>(includeInactive: true) is null),
                o => Assert.True(o.IsStatic, o.Name));
            var cup = Find(sandbox, "Cup");
            var duck = Find(sandbox, "Duck");
            // The two end at different heights on the floor, the cup at -8.2 and the duck at -6.9,
            // which gives the depth comparison something to tell apart.
            game.Carry(sandbox, cup, new Vector2(-2.4f, -8.2f));
            game.Carry(sandbox, duck, new Vector2(4.6f, -6.9f));
            game.Host.Step(30);
            // Vector3 is a value type, so these copies stay valid after the game that owned the
            // objects is disposed.
            var cupAt = cup.Transform.Position;
            var duckAt = duck.Transform.Position;
            // The nearer one (lower on the floor) draws in front.
            Assert.True(cupAt.Z < duckAt.Z);

            AfterLeaveAndRestart(user, game, "Sandbox", (room, _) =>
            {
                var items = Records(Saved(user, "Sandbox")["items"]).ToList();
                // Nested records count too, so an object lost or saved twice changes the total
                // even if its name is not checked below.
                Assert.Equal(14, items.Count); // with the lamp behind its glass pane
                Assert.True(Vector3.Distance(cupAt, Pos(items.Single(r => r.Record["name"]!.GetValue<string>() == "Cup").Record)) < 1e-3f);
                Assert.True(Vector3.Distance(cupAt, Find(room, "Cup").Transform.Position) < 1e-3f);
                Assert.True(Vector3.Distance(duckAt, Find(room, "Duck").Transform.Position) < 1e-3f);
            });
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void Groceries_moved_from_the_bag_into_the_basket_are_saved_once_and_come_back_in_the_basket()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            // A negative amount moves the camera the other way, 6 units to the left, towards the
            // bag.
            game.Scroll(kitchen, -6f);
            var bag = Assert.IsAssignableFrom<IOBag>(Find(kitchen, "Bag"));
            // The groceries are taken out only after the tap has brought the bag to state 1.
            game.Tap(kitchen, new Vector2(bag.Transform.Position.X, bag.Bottom + 0.3f));
            Assert.Equal(1, bag.currentState);
            game.Host.Step(30);
            var basket = Assert.IsAssignableFrom<IOBasket>(Find(kitchen, "Basket"));
            foreach (var name in new[] { "Banana", "Carrot" })
            {
                game.Carry(kitchen, Find(kitchen, name), new Vector2(basket.Transform.Position.X, basket.Transform.Position.Y + 0.4f));
                // Looked up again by name, which also shows that the move left one object of that
                // name and not a copy in each container.
                Assert.Same(basket, Find(kitchen, name).Parent);
            }
            // Drawn inside the basket: in front of its back, behind its rim.
            Assert.All(new[] { "Banana", "Carrot" }, n => Assert.True(Find(kitchen, n).Transform.Position.Z < basket.Transform.Position.Z));

            AfterLeaveAndRestart(user, game, "Kitchen", (room, _) =>
            {
                var records = Records(Saved(user, "Kitchen")["items"]).ToList();
                foreach (var name in new[] { "Banana", "Carrot" })
                {
                    // One record in the whole document, held by the basket: a copy still nested in
                    // the bag would make two.
                    var only = Assert.Single(records, r => r.Record["name"]!.GetValue<string>() == name);
                    Assert.Equal("Basket", only.Holder!["name"]!.GetValue<string>());
                    // Records accepts any object that has the key, even with an empty value, so
                    // the guid needs its own check.
                    Assert.NotEqual("", only.Record["guid"]!.GetValue<string>());
                    Assert.Same(Find(room, "Basket"), Find(room, name).Parent);
                }
                var b = Assert.IsAssignableFrom<IOBag>(Find(room, "Bag"));
                // Switched-off children are included, as leftovers inside a closed bag could be
                // hidden.
                Assert.DoesNotContain(b.Object.GetComponentsInChildren<IObject>(true).OutsidePalette(), o => o.Name is "Banana" or "Carrot");
            });
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void Food_comes_back_as_bright_as_it_was_left_and_cooked_food_keeps_its_tint()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var game = new PackagedGame(user);
            var kitchen = game.Open("Kitchen");
            var raw = Assert.IsAssignableFrom<IOEatable>(Find(kitchen, "RedApple"));
            // The apple is never cooked, so its colour is the yardstick both for food that must
            // stay bright and for the patty that must not.
            var rawColour = raw.eatableRenderer!.Color;
            var patty = Assert.IsAssignableFrom<IOEatable>(Find(kitchen, "Patty"));
            var oven = kitchen.Object.GetComponentsInChildren<IOOven>().OutsidePalette().FirstOrDefault()!;
            // The patty is put at the slot and handed over by direct calls, as this test is about
            // the tint and not about dragging.
            patty.Position = oven.Slot.Position;
            Assert.True(oven.OnHandleInteractee(patty));
            // One and a half intervals at 60 steps a second, past the first change and short of
            // the second. An interval of 2 seconds would give 180 steps.
            game.Host.Step((int)(60 * IOEatable.CookingInterval * 1.5f));
            Assert.Equal(EatableState.Cooking, patty.eatableState);
            var cookedColour = patty.eatableRenderer!.Color;
            Assert.NotEqual(rawColour, cookedColour);

            AfterLeaveAndRestart(user, game, "Kitchen", (room, _) =>
            {
                Assert.Equal(rawColour, Assert.IsAssignableFrom<IOEatable>(Find(room, "RedApple")).eatableRenderer!.Color);
                var p = Assert.IsAssignableFrom<IOEatable>(Find(room, "Patty"));
                // A later state is allowed, since time goes on in the reopened room; falling back
                // to raw is not.
                Assert.True(p.eatableState >= EatableState.Cooking);
                Assert.NotEqual(rawColour, p.eatableRenderer!.Color);
            });
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void Toys_are_scaled_to_their_neighbours_and_the_corners_of_the_persistent_buttons_are_free_when_a_room_opens()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PackagedGame(user);
            // Comparisons with NaN are false, so a skateboard measured before the chair would fail
            // the test instead of passing. The kitchen therefore has to come first in the list.
            float chairHeight = float.NaN;
            foreach (var roomName in new[] { "Kitchen", "Hall", "Sandbox" })
            {
                var room = game.Open(roomName);
                game.Host.Step(10);
                if (roomName == "Kitchen") chairHeight = Find(room, "Chair").Height;
                // A skateboard is shorter than a chair and stays below the wall's foot where it stands on the floor.
                if (room.Object.GetComponentsInChildren<IObject>(true).OutsidePalette().SingleOrDefault(o => o.Name == "Skateboard") is { } board)
                    Assert.True(board.Height < chairHeight && board.Top < -6f, $"{roomName}: skateboard {board.Height} high, top {board.Top}");

                // The persistent buttons' screen rects against everything a tap reaches at the opening camera position.
                var buttons = game.Runtime.FindAll<Button>().Where(b => b.Object.ActiveInHierarchy && b.Name is "BackButton" or "CreatePlayButton")
                    .Select(b => (b.Name, Rect: ScreenRect((RectTransform)b.Object.Transform))).ToList();
                // Both buttons must be found, or the overlap loop below would have less to compare
                // and could pass for that reason.
                Assert.Equal(2, buttons.Count);
                // Distinct checks an object once even if it is in the table under more than one
                // key.
                foreach (var o in room.Objects.Values.Distinct())
                {
                    // Wrappers and scrolling objects are left out, and so is anything that a tap
                    // cannot reach because it is inactive or its touch collider is off.
                    if (o is IOWrapper || o is IOScrollingObject || !o.Object.ActiveInHierarchy || !o.TouchCollider.Enabled) continue;
                    var bounds = o.TouchCollider.Bounds;
                    // The lower left and upper right corners of the collider, turned into screen
                    // points so that they can be compared with the button rects.
                    var a = room.Camera!.WorldToScreenPoint(new Vector3(bounds.Min.X, bounds.Min.Y, 0));
                    var c = room.Camera.WorldToScreenPoint(new Vector3(bounds.Max.X, bounds.Max.Y, 0));
                    // Two rects overlap when each starts before the other ends, on both axes. An
                    // object from x 80 to 120 meets a button from 10 to 90, as 80 < 90 and 120 >
                    // 10; one that starts exactly at 90 does not.
                    foreach (var (name, r) in buttons)
                        Assert.False(a.X < r.Max.X && c.X > r.Min.X && a.Y < r.Max.Y && c.Y > r.Min.Y, $"{roomName}: {o.Name} lies under the {name}");
                }
                // The next room is opened by its start tile, so the start scene has to be showing
                // again.
                game.Back();
            }
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// The rect's world corners are used as screen coordinates without going through a camera, to
    /// match the converted collider corners in the caller.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) ScreenRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Starting from the opposite extremes makes the first corner replace both values, so the
        // result does not depend on the order of the corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            min = Vector2.Min(min, new Vector2(c.X, c.Y));
            max = Vector2.Max(max, new Vector2(c.X, c.Y));
        }
        return (min, max);
    }
}
