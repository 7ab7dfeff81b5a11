/*
 * Checks the home's room slots by clicking and long-pressing them, then reading the active scene,
 * the room's contents and the room file on disk. OpenSlot goes from the home into a slot's room,
 * Room finds the open room, and Teapots counts the marker object placed in it, which tells a kept
 * room from an empty one. GameManager's OnBack leads back to the home, and AwaitChange follows it
 * before the test goes on. Restart builds a second game on the first one's user folder, after the
 * first host has been disposed.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.UI;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Core;

namespace Velmora.Game.Tests.BuildMode;

/// <summary>The home's custom room slots in the packaged game: a room built, left and found again after a restart, reset
/// through the dialog, and slots naming files outside their folder refused.</summary>
public class RoomSlotTests
{
    private const string Teapot = "bf458f8be6629bfbddb8b21c74848458";

    private static RoomSelector Slot(PackagedGame game, int n) => game.Runtime.FindAll<RoomSelector>().Single(s => s.Name == "RoomSlot" + n);

    private static InteractiveSystem Room(PackagedGame game) => game.Runtime.FindAll<InteractiveSystem>().Single();

    private static void OpenSlot(PackagedGame game, int n)
    {
        game.Click("RoomSlot" + n);
        game.AwaitChange();
        game.Host.Step(30);
        Assert.Equal(RoomSelector.RoomScene, game.Active);
    }

    /// <summary>
    /// Inactive objects are searched too, and destroyed ones still in the hierarchy are left out by
    /// the Alive check.
    /// </summary>
    private static int Teapots(InteractiveSystem room) => room.Object.GetComponentsInChildren<IObject>(true).Count(o => o.Alive && o.templateGuid == Teapot);

    /// <summary>Holds the slot's button down for the frames given, then lets go on it.</summary>
    private static void Hold(PackagedGame game, int n, int frames)
    {
        var rect = (RectTransform)Slot(game, n).Transform;
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rect.GetWorldCorners(c); // screen pixels under the home's screen-space canvas
        // Corners 0 and 2 lie diagonally opposite, so their mean is the button's centre.
        var at = new System.Numerics.Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        game.Host.PointerDown(0, at);
        game.Host.Step(frames);
        game.Host.PointerUp(0, at);
        game.Host.Step(3);
    }

    [Fact]
    public void A_slot_opens_its_room_in_build_mode_keeps_it_across_a_restart_and_a_reset_through_the_dialog_empties_it()
    {
        // Not a using declaration: the host is disposed in the finally below, midway through the
        // test, so that the restart runs on the same folder.
        var game = new PackagedGame();
        string roomFile = Path.Combine(game.Storage, "custom_rooms", "room_1.json");
        try
        {
            game.Start();
            game.OpenHome();
            Assert.Equal(new[] { "room_1", "room_2", "room_3" }, new[] { 1, 2, 3 }.Select(n => Slot(game, n).roomId));

            OpenSlot(game, 1);
            var room = Room(game);
            Assert.True(room.IsCreateMode());
            Assert.Equal(InteractiveSystem.CustomTownMode, room.townMode);
            Assert.Equal(new[] { "StartScene", GameManager.HomeScreen, RoomSelector.RoomScene }, game.History);
            Assert.Equal(0, Teapots(room)); // never built: empty
            // The room is changed in code, so the guid found in the file after OnBack shows that
            // leaving the room saved it.
            Assert.NotNull(room.GenerateIObject(JsonNode.Parse($"{{\"guid\":\"{Teapot}\",\"pos\":[1,-8,8]}}")));

            GameManager.Instance.OnBack();
            game.AwaitChange();
            Assert.Equal(GameManager.HomeScreen, game.Active);
            Assert.Contains(Teapot, File.ReadAllText(roomFile));
            OpenSlot(game, 1);
            Assert.Equal(1, Teapots(Room(game)));
        }
        finally { game.Host.Dispose(); }

        // Restart on the same folder: the room is in its slot; slot 2 is another, empty room.
        using var again = Restart(game);
        again.OpenHome();
        OpenSlot(again, 2);
        Assert.Equal(0, Teapots(Room(again)));
        GameManager.Instance.OnBack();
        again.AwaitChange();
        OpenSlot(again, 1);
        Assert.Equal(1, Teapots(Room(again)));
        GameManager.Instance.OnBack();
        again.AwaitChange();

        // A short press offers nothing; a long one offers the reset once, and no click opens the room after it.
        Hold(again, 1, 30);
        // The short press counts as a click and opens the room, so the test waits for that change
        // and goes back home before looking at the dialogs.
        again.AwaitChange();
        GameManager.Instance.OnBack();
        again.AwaitChange();
        Assert.Empty(again.Dialogs.Dialogs);
        // Taken after the return home, so that a scene change in the frames after the long press
        // would show as a difference.
        int changes = again.Changes;
        Hold(again, 1, 150);
        var dialog = Assert.Single(again.Dialogs.Dialogs);
        Assert.Equal(new[] { "Velmora", "Do you want to reset this room?", "Yes", "Cancel" }, dialog);
        again.Host.Step(60);
        Assert.Equal(changes, again.Changes);
        Assert.Equal(GameManager.HomeScreen, again.Active);
        Assert.Contains(again.Host.LogCapture.Entries, e => e.Message == "Long pressed RoomSlot1");

        again.Dialogs.Tap("Cancel");
        Assert.True(File.Exists(roomFile));
        Hold(again, 1, 150);
        again.Dialogs.Tap("Yes");
        Assert.False(File.Exists(roomFile));
        OpenSlot(again, 1);
        Assert.Equal(0, Teapots(Room(again)));
    }

    private static PackagedGame Restart(PackagedGame old)
    {
        var game = new PackagedGame(user: old.User);
        game.Start();
        return game;
    }

    /// <summary>
    /// The ids are a climb to a parent folder, a rooted path, a subfolder and an empty name; with
    /// each, the slot must refuse both calls and log the reason.
    /// </summary>
    [Theory]
    [InlineData("../premade_rooms/Kitchen")]
    [InlineData("/tmp/room")]
    [InlineData("sub/room")]
    [InlineData("")]
    public void A_slot_naming_a_file_outside_its_folder_neither_opens_nor_deletes(string id)
    {
        using var game = new PackagedGame();
        game.Start();
        game.OpenHome();
        var kitchen = Path.Combine(game.Storage, "premade_rooms", "Kitchen.json");
        // Puts a real file at the place the first id climbs to, so a reset that followed the path
        // would be seen to delete it.
        game.Put("premade_rooms/Kitchen.json", "{\"items\":[]}");
        var slot = Slot(game, 1);
        slot.roomId = id;
        int changes = game.Changes;
        slot.OnRoomSelected();
        slot.ResetRoom();
        game.Host.Step(30);
        Assert.Equal(changes, game.Changes);
        Assert.Empty(game.Dialogs.Dialogs);
        Assert.True(File.Exists(kitchen));
        Assert.Contains(game.Host.LogCapture.Entries, e => e.Message.Contains("which is no plain file name"));
    }
}
