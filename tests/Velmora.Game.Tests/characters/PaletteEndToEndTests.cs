/*
 * Drives the character drawer of the packaged rooms with pointer events and checks that a
 * character is held in one place only, in memory and in the saved tabs. The first test follows one
 * character out of the drawer and another back into it, through the hall and a restart. The second
 * repeats randomly chosen actions and calls AssertOnePlaceEach after each of them. Both get the
 * drawer through PaletteOf, which waits for loading to finish, and act through Click, LiftOut and
 * the game's Carry, which step the host so that the effects can settle.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using static Velmora.Game.Tests.Characters.BedroomGame;

namespace Velmora.Game.Tests.Characters;

/// <summary>The packaged kitchen's character drawer played with injected pointer events on a temporary user folder.</summary>
public class PaletteEndToEndTests
{
    /// <summary>
    /// Call it after each Open: the drawer belongs to the room, and its slots are not complete
    /// until both loading flags are down. It fails the test if that takes more than 600 steps.
    /// </summary>
    private static CharacterPalette PaletteOf(BedroomGame game, InteractiveSystem room)
    {
        var palette = room.gameplay.palette!;
        Assert.True(game.Host.StepUntil(() => !palette.isLoading && !palette.content!.isBatchLoading, 600));
        game.Host.Step(10);
        return palette;
    }

    private static Vector2 OnScreen(InteractiveSystem room, RectTransform rect)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre of the rectangle,
        // whatever its pivot.
        var p = room.Camera!.WorldToScreenPoint((c[0] + c[2]) / 2);
        return new Vector2(p.X, p.Y);
    }

    private static void Click(BedroomGame game, InteractiveSystem room, RectTransform button)
    {
        var at = OnScreen(room, button);
        // Down and up are a frame apart, so the game sees the press before the release, both at
        // the same point. The 40 steps afterwards leave time for what the button starts.
        game.Host.PointerDown(0, at);
        game.Host.Step();
        game.Host.PointerUp(0, at);
        game.Host.Step(40);
    }

    /// <summary>Presses the slot's character just above its feet, pulls it up out of the drawer and carries it to <paramref name="to"/>.</summary>
    private static void LiftOut(BedroomGame game, InteractiveSystem room, PaletteObject slot, Vector2 to)
    {
        var finger = new Vector2(slot.Position.X, slot.Bottom + 0.4f);
        game.Host.PointerDown(0, game.Screen(room, finger));
        game.Host.Step(2);
        // Ten moves with four steps each lead in a straight line to the target; at i = 5 the
        // finger is halfway. The screen point is worked out anew for each move from the world
        // point.
        for (int i = 1; i <= 10; i++)
        {
            game.Host.PointerMove(0, game.Screen(room, Vector2.Lerp(finger, to, i / 10f)));
            game.Host.Step(4);
        }
        // The finger rests on the target before letting go, so the character can catch up, and the
        // 90 steps after the release let it drop and come to rest before a test reads its
        // position.
        game.Host.Step(30);
        game.Host.PointerUp(0, game.Screen(room, to));
        game.Host.Step(90);
    }

    private static JsonObject Tabs(string user) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(user, "Storage", ISystemTab.SYSTEM_TABS_FILE)))!.AsObject();

    /// <summary>
    /// Lists the tabs in the saved file that hold the id as a key under "characters". Tabs without
    /// such an object are passed over. The result is empty for a character in no tab and has two
    /// entries if it was saved twice.
    /// </summary>
    private static List<string> TabsListing(string user, string guid) =>
        Tabs(user).Where(t => t.Value?["characters"]?.AsObject().ContainsKey(guid) == true).Select(t => t.Key).ToList();

    [Fact]
    public void Lifted_out_dropped_back_and_switched_the_drawer_agrees_with_the_files_after_the_hall_and_a_restart()
    {
        var user = NewUserFolder();
        try
        {
            string lifted, returned;
            Vector3 placedAt;
            using (var game = new BedroomGame(user))
            {
                var room = game.Open("Kitchen");
                var palette = PaletteOf(game, room);
                Click(game, room, palette.toggleButton!);
                Assert.Equal(State.Visible, palette.IsShowing);
                game.Host.Step(60);

                var slot = palette.content!.GetCharactersLoadedInPalette().First();
                // Ids are kept instead of objects because the check goes on in rooms opened later,
                // where the character is a new instance.
                lifted = slot.PreferredGuid;
                var floor = new Vector2(room.Camera!.Transform.Position.X - 3f, -7.5f);
                LiftOut(game, room, slot, floor);
                Assert.True(palette.IsObjectInCurrentScene(lifted), "the lifted character is not in the room");
                Assert.DoesNotContain(palette.content.GetCharactersLoadedInPalette(), s => s.PreferredGuid == lifted);
                // Read after LiftOut has let the character settle. The position is compared
                // exactly on the return and after the restart, so it must come back from the files
                // unchanged.
                placedAt = slot.Position;
                Assert.InRange(placedAt.Y, -10f, -7f);
                Assert.Contains("Character_Selected", ((RecordingAnalyticsBackend)game.Runtime.GetService<IAnalyticsBackend>()!).Events.Select(e => e.Name));

                // One of the kitchen's own characters carried over the open drawer slides into the page.
                float camX = room.Camera.Transform.Position.X;
                // Takes the character nearest to the camera, leaving out the one just placed, so
                // that it is on screen and can be grabbed.
                var standing = room.gameplay.paletteObjects.Where(p => p.PreferredGuid != lifted).MinBy(p => MathF.Abs(p.Position.X - camX))!;
                returned = standing.PreferredGuid;
                var overDrawer = new Vector2(room.Camera.Transform.Position.X, palette.Transform.Position.Y + 1f);
                // Grabbed 2.6 above its position, then let go 1 above the drawer's position at the
                // middle of the screen.
                game.Carry(room, standing, overDrawer, grab: new Vector2(standing.Position.X, standing.Position.Y + 2.6f));
                game.Host.Step(60);
                Assert.False(palette.IsObjectInCurrentScene(returned), $"the character over the open drawer stayed in the room at {standing.Position}, camera {room.Camera.Transform.Position}, drawer {palette.Transform.Position}");

                // The female page.
                var female = (RectTransform)palette.canvasTransform!.Object.FindChild("Category" + CharacterDatabase.FemaleTab)!.Transform;
                Click(game, room, female);
                Assert.Equal(CharacterDatabase.FemaleTab, palette.currentCharacterCategoryIndex);
                Assert.True(game.Host.StepUntil(() => !palette.content.isBatchLoading, 600));

                game.Back();
                var hall = game.Open("Hall");
                var hallPalette = PaletteOf(game, hall);
                Assert.False(hallPalette.IsObjectInCurrentScene(lifted));
                // The hall's drawer data still lists the character under the male tab although it
                // stands in the kitchen: membership of a category and presence in a room are
                // separate things.
                Assert.Contains(lifted, hallPalette.database.GetTab(CharacterDatabase.MaleTab).characters);
                game.Back();
                room = game.Open("Kitchen");
                palette = PaletteOf(game, room);
                var back = room.gameplay.paletteObjects.Single(p => p.PreferredGuid == lifted);
                Assert.Equal(placedAt, back.Position);
                Assert.DoesNotContain(room.gameplay.paletteObjects, p => p.PreferredGuid == returned);
                game.Close();
            }
            // Read after the game has been closed and disposed. The lifted character must be
            // listed under the kitchen alone, and the returned one under no tab at all.
            Assert.Equal(new[] { "premade_rooms/Kitchen" }, TabsListing(user, lifted));
            Assert.Empty(TabsListing(user, returned));

            using (var game = new BedroomGame(user))
            {
                var room = game.Open("Kitchen");
                var palette = PaletteOf(game, room);
                var back = room.gameplay.paletteObjects.Single(p => p.PreferredGuid == lifted);
                Assert.Equal(placedAt, back.Position);
                // The restarted drawer must not offer the character again while it stands in the
                // room.
                Assert.DoesNotContain(palette.content!.GetCharactersLoadedInPalette(), s => s.PreferredGuid == lifted);
                Assert.Empty(game.Errors());
            }
        }
        finally
        {
            Velmora.Game.Tests.Scene.PackagedGame.Remove(user);
        }
    }

    [Fact]
    public void A_seeded_random_run_keeps_every_character_in_one_place()
    {
        var user = NewUserFolder();
        try
        {
            // The fixed seed gives the same sequence of choices on each run, so a failure can be
            // repeated. Adding or reordering a call to random changes everything that follows it.
            var random = new Random(18);
            var game = new BedroomGame(user);
            try
            {
                var room = game.Open("Kitchen");
                var palette = PaletteOf(game, room);
                int frames = 0, actions = 0, lifts = 0, scenes = 0;
                // The budget is counted in frames, not actions, which keeps the length of the run
                // steady however many actions turn out to do nothing.
                while (frames < 10000)
                {
                    long before = game.Host.Runtime.Time.FrameCount;
                    // Room and drawer are fetched again in each round, since a scene change in the
                    // previous one replaced both.
                    room = (InteractiveSystem)SceneBuilder.Instance!.sceneDelegate.iSystem!;
                    palette = room.gameplay.palette!;
                    var cam = room.Camera!.Transform.Position;
                    // A drop point within 6 either side of the camera and between y -6.5 and -5,
                    // where a character can fall to the floor.
                    var roomPoint = new Vector2(cam.X + (float)(random.NextDouble() * 12 - 6), (float)(random.NextDouble() * 1.5 - 6.5));
                    // Of ten equally likely numbers, two click the drawer button, one picks a
                    // category, two lift a character out, one carries a placed one, one toggles
                    // the system handler, one closes, one may change the room, and 9 just waits.
                    switch (random.Next(10))
                    {
                        case 0 or 1:
                            if (palette.Object.ActiveInHierarchy) Click(game, room, palette.toggleButton!);
                            break;
                        case 2:
                            if (palette.Object.ActiveInHierarchy && palette.IsShowing == State.Visible)
                            {
                                int[] ids = { 0, 1, 2, 3, 4, 5, 50 };
                                var button = palette.canvasTransform!.Object.FindChild("Category" + ids[random.Next(ids.Length)]);
                                Click(game, room, (RectTransform)button!.Transform);
                            }
                            break;
                        case 3 or 4:
                            if (palette.Object.ActiveInHierarchy && palette.IsShowing != State.Visible)
                            {
                                Click(game, room, palette.toggleButton!);
                                // The result is not checked: if the batch is still loading after
                                // 300 steps, the round goes on with whatever slots there are.
                                game.Host.StepUntil(() => !palette.content!.isBatchLoading, 300);
                                game.Host.Step(30);
                            }
                            var slots = palette.content!.GetCharactersLoadedInPalette();
                            if (palette.IsShowing == State.Visible && slots.Count > 0)
                            {
                                var slot = slots[random.Next(slots.Count)];
                                LiftOut(game, room, slot, roomPoint);
                                // Only a lift that ended in the room counts; a character that went
                                // back to the drawer does not.
                                if (palette.IsObjectInCurrentScene(slot.PreferredGuid)) lifts++;
                            }
                            break;
                        case 5:
                            var placed = room.gameplay.paletteObjects.Where(p => p.Object.ActiveInHierarchy && MathF.Abs(p.Position.X - cam.X) < 7).ToList();
                            if (placed.Count > 0)
                            {
                                var who = placed[random.Next(placed.Count)];
                                // Half of the carries aim at the drawer, open or not, and half at
                                // the random point in the room.
                                var to = random.Next(2) == 0 ? new Vector2(cam.X, palette.Transform.Position.Y + 1f) : roomPoint;
                                game.Carry(room, who, to, grab: new Vector2(who.Position.X, who.Position.Y + 2.6f));
                            }
                            break;
                        case 6:
                            if (random.Next(3) == 0) { room.ToggleSystemHandler(); game.Host.Step(60); }
                            break;
                        case 7:
                            game.Close();
                            game.Host.Step(5);
                            break;
                        case 8:
                            // Happens in about one round in thirty, and the room opened may be the
                            // same one again, so returning to a room is covered as well as
                            // changing it.
                            if (random.Next(3) == 0)
                            {
                                game.Back();
                                room = game.Open(random.Next(2) == 0 ? "Kitchen" : "Hall");
                                PaletteOf(game, room);
                                scenes++;
                            }
                            break;
                        default:
                            game.Host.Step(random.Next(1, 30));
                            break;
                    }
                    actions++;
                    // At least 1 is added each time, so rounds in which no frame passed, such as a
                    // click skipped because the drawer is inactive, still bring the loop to its
                    // end.
                    frames += (int)Math.Max(1, game.Host.Runtime.Time.FrameCount - before);
                    AssertOnePlaceEach(room);
                }
                // Guards against a run that passes because hardly anything happened, for instance
                // when the drawer never opened.
                Assert.True(actions > 100 && lifts > 5 && scenes > 2, $"{actions} actions, {lifts} lifted out, {scenes} scene changes");
                Assert.DoesNotContain(game.Host.LogCapture.Entries, e => e.Exception is not null || e.Message.Contains("Exception", StringComparison.Ordinal));
                Assert.Empty(game.Errors());
            }
            finally
            {
                // The game is disposed before the outer block removes the user folder it works on.
                game.Dispose();
            }
        }
        finally
        {
            Velmora.Game.Tests.Scene.PackagedGame.Remove(user);
        }
    }

    /// <summary>Every GUID in at most one tab, no two live characters of one GUID, none both standing in the room and in a slot.</summary>
    private static void AssertOnePlaceEach(InteractiveSystem room)
    {
        var owners = new Dictionary<string, string>();
        foreach (var (tab, t) in ISystemTab.SystemTabs)
            foreach (var (guid, _) in t.characters)
                Assert.True(owners.TryAdd(guid, tab), $"{guid} is listed under {tab} and {owners.GetValueOrDefault(guid)}");
        // Inactive objects are included, so a hidden duplicate is found too. Placeholders and
        // objects without an id are left out, because they stand for no particular character.
        var live = room.Object.GetComponentsInChildren<PaletteObject>(includeInactive: true)
            .Where(p => p.Alive && p is not PalettePlaceHolder && p.PreferredGuid.Length > 0).ToList();
        foreach (var g in live.GroupBy(p => p.PreferredGuid))
            Assert.True(g.Count() == 1, $"{g.Count()} live characters of {g.Key}");
        var slots = room.gameplay.palette?.content?.GetCharactersLoadedInPalette() ?? new List<PaletteObject>();
        // Compared by reference, so this catches one object held by both lists; two objects with
        // the same id are caught by the grouping above. A room without a drawer has an empty slot
        // list and passes.
        foreach (var p in room.gameplay.paletteObjects)
            Assert.DoesNotContain(slots, s => ReferenceEquals(s, p));
    }
}
