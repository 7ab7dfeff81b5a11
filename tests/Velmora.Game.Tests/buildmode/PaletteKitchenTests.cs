/*
 * Plays the build palette of the packaged Kitchen room from outside, mostly through pointer events
 * at screen positions. PaletteGame adds the gestures to the packaged game: EnterBuildMode comes
 * first, then Press on buttons and DragOut or Tap on cells. The tests compare three views of the
 * result: the objects standing in the room, the analytics events, and the saved JSON document,
 * which is read only after leaving the room. One test follows a few pieces across a leave and a
 * restart, one places a piece from each of a table of lists, and one runs random gestures from a
 * fixed seed.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

/// <summary>The packaged kitchen's build palette played with injected pointer events: into build mode, through the
/// categories, objects dragged and tapped out of the grid, and the room found again after leaving and restarting.</summary>
public class PaletteKitchenTests
{
    /// <summary>The packaged game with helpers for the palette of the open room.</summary>
    private sealed class PaletteGame : PackagedGame
    {
        public PaletteGame(string user, int? seed = null) : base(user, seed) { }

        public static SceneCreatorPalette Palette(InteractiveSystem room) => room.creator.palette!;

        /// <summary>A press and release of a pointer on a UI element of the palette's world-space canvas.</summary>
        public void Press(InteractiveSystem room, Transform element, int pointer = 0)
        {
            // The element's place is turned into a screen point once, so it must be in view and
            // should not move during the press. A press takes four frames, which the random run
            // adds to its own count.
            var at = Screen(room, new Vector2(element.Position.X, element.Position.Y));
            Host.PointerDown(pointer, at);
            Host.Step();
            Host.PointerUp(pointer, at);
            Host.Step(3);
        }

        /// <summary>
        /// Inactive buttons are searched too; Single throws if the category is missing or appears
        /// twice.
        /// </summary>
        public EntityCategory Category(InteractiveSystem room, CategoryName name) =>
            Palette(room).categoryTransform!.Object.GetComponentsInChildren<EntityCategory>(true).Single(c => c.category == name);

        /// <summary>
        /// Only direct children that are alive and active count, in child order. The table of lists
        /// relies on that order for its indices.
        /// </summary>
        public List<Button> SubButtons(InteractiveSystem room) =>
            Palette(room).scrollContent!.Children.Where(c => c.Object.Alive && c.Object.ActiveSelf)
                .Select(c => c.Object.GetComponent<Button>()).OfType<Button>().ToList();

        public void EnterBuildMode(InteractiveSystem room)
        {
            Press(room, Palette(room).mainToggleButton!.Transform);
            // Gives the panel time to slide in, since presses and drags work from the positions
            // its elements have then.
            Host.Step(60);
        }

        /// <summary>Drags the cell's preview out along the way to <paramref name="to"/> (world) in steps, then lets go.</summary>
        public IObject? DragOut(InteractiveSystem room, PaletteWrapper cell, Vector2 to, int pointer = 0)
        {
            // The drag starts at the middle of the preview's collider, so the cell must have a
            // loaded object.
            var p = cell.loadedObject!.MainCollider.Bounds.Center;
            var from = new Vector2(p.X, p.Y);
            Host.PointerDown(pointer, Screen(room, from));
            Host.Step(2);
            // Twelve moves of four frames each take the pointer slowly enough over the panel's
            // edge for every stage of the drag to get frames of its own.
            for (int i = 1; i <= 12; i++)
            {
                Host.PointerMove(pointer, Screen(room, Vector2.Lerp(from, to, i / 12f)));
                Host.Step(4);
            }
            // Read while the pointer is still down, because the release ends the hold that makes
            // the object the selected one.
            var made = room.SelectedIObject;
            Host.PointerUp(pointer, Screen(room, to));
            Host.Step(90);
            // Alive is tested only now, 90 frames after the release, so an object that was
            // destroyed on landing counts as nothing made. If the palette itself was selected, the
            // drag moved the panel and pulled nothing out.
            return made is { Alive: true } and not SceneCreatorPalette ? made : null;
        }

        /// <summary>
        /// Cells without a live, active preview are left out, so an index into this list is not an
        /// index into wrappers. The palette must have content with wrappers by now.
        /// </summary>
        public static List<PaletteWrapper> Shown(InteractiveSystem room) =>
            Palette(room).content!.wrappers!.Where(c => c.loadedObject is { Alive: true } o && o.Object.ActiveInHierarchy).ToList();
    }

    /// <summary>
    /// Counts hidden objects too, but neither the grid's previews, which are of the same templates,
    /// nor the palette and its placeholder.
    /// </summary>
    private static List<IObject> InRoom(InteractiveSystem room) =>
        room.Object.GetComponentsInChildren<IObject>(includeInactive: true).OutsidePalette().Where(o => o is not SceneCreatorPalette && o.Alive && o.Name != "PalettePlaceHolder").ToList();

    /// <summary>
    /// Reads the file on disk, so it shows the room as last saved. Call it after Back, not while
    /// the room is open.
    /// </summary>
    private static JsonNode Document(string user) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(user, "Storage", "premade_rooms", "Kitchen.json")))!;

    /// <summary>
    /// Counts the GUID wherever it stands as a complete quoted text in the document; the quotes
    /// keep a longer text that contains it from matching.
    /// </summary>
    private static int Count(JsonNode doc, string guid) => System.Text.RegularExpressions.Regex.Matches(doc.ToJsonString(), "\"" + guid + "\"").Count;

    [Fact]
    public void Objects_pulled_out_of_the_palette_land_in_the_kitchen_and_stay_across_a_leave_and_a_restart()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            // Both variables live outside the two games, so the second run can be held against
            // what the first one placed.
            var placed = new List<(string Guid, Vector2 At)>();
            Dictionary<string, int> standing;
            using (var game = new PaletteGame(user))
            {
                var kitchen = game.Open("Kitchen");
                var palette = PaletteGame.Palette(kitchen);
                // Taken before build mode, because the shown position is checked as this one less
                // the panel's width.
                float hidden = palette.Transform.Position.X;
                game.EnterBuildMode(kitchen);
                Assert.True(kitchen.IsCreateMode());
                Assert.Equal(hidden - palette.paletteWidth, palette.Transform.Position.X, 1);
                Assert.True(palette.playModeToggleButton!.Object.ActiveSelf);
                // All eight category buttons lie inside the view, top to bottom in their order.
                var buttons = palette.categoryTransform!.Object.GetComponentsInChildren<EntityCategory>(true).Select(b => b.Transform.Position.Y).ToList();
                Assert.Equal(8, buttons.Count);
                // The view reaches 4.5 units above and below the camera.
                Assert.All(buttons, y => Assert.InRange(y, kitchen.Camera!.Transform.Position.Y - 4.5f, kitchen.Camera.Transform.Position.Y + 4.5f));
                Assert.Equal(buttons.OrderByDescending(y => y), buttons);

                // The bedroom category by its button: its remembered sub-category opens silently with cards in view.
                game.Press(kitchen, game.Category(kitchen, CategoryName.Bedroom).Transform);
                Assert.Equal(CategoryName.Bedroom, palette.currentCategory);
                Assert.Equal(subCategoryName.Cupboard, palette.currentSubCategory);
                Assert.NotEmpty(PaletteGame.Shown(kitchen));

                // A wardrobe dragged into the room comes out whole with its surfaces and lands on the floor, lit.
                var cell = PaletteGame.Shown(kitchen)[1];
                string guid = ((EntityPaletteWrapper)cell).container.guid;
                // DragOut gives back null for a failed drag, which this type check reports as
                // well. The assertion accepts types derived from IOWrapper.
                var wrapper = Assert.IsAssignableFrom<IOWrapper>(game.DragOut(kitchen, cell, new Vector2(kitchen.Camera!.Transform.Position.X - 2f, -7.5f)));
                Assert.Equal(guid, wrapper.templateGuid);
                Assert.Equal(1f, wrapper.Transform.LocalScale.X, 2);
                Assert.True(wrapper.Object.ActiveInHierarchy);
                // The cell must hold a preview after the drag as well, and the piece in the room
                // must have as many parts as that preview.
                Assert.Equal(cell.loadedObject!.Object.GetComponentsInChildren<IEntity>(true).Count, wrapper.Object.GetComponentsInChildren<IEntity>(true).Count);
                Assert.All(wrapper.Object.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.Equal(SortingLayer.Lighting, r.SortingLayerName));
                Assert.True(palette.IsShowing == State.Visible, "the panel comes back after the release");
                // DragOut has waited 90 frames by now, so this is the resting place, which the
                // reloaded room must match.
                placed.Add((guid, wrapper.Transform.Position.XY()));

                // Food: a card from the kitchen's food list, dragged, then a tap on the next card drops one left of the panel.
                game.Press(kitchen, game.Category(kitchen, CategoryName.Decorative).Transform);
                Assert.Equal(subCategoryName.Food, palette.currentSubCategory);
                var food = PaletteGame.Shown(kitchen);
                Assert.True(food.Count >= 6);
                var apple = game.DragOut(kitchen, food[0], new Vector2(kitchen.Camera.Transform.Position.X - 4f, -7.8f));
                Assert.NotNull(apple);
                placed.Add((((EntityPaletteWrapper)food[0]).container.guid, apple!.Transform.Position.XY()));
                // The preview's centre and the room's count are both taken before the tap, which
                // changes the room.
                var tapAt = food[1].loadedObject!.MainCollider.Bounds.Center;
                int before = InRoom(kitchen).Count;
                game.Tap(kitchen, tapAt.XY());
                Assert.Equal(before + 1, InRoom(kitchen).Count);
                // The position is part of the search, so an object of the same template elsewhere
                // in the room does not count. Single fails if the tap dropped two.
                var dropped = InRoom(kitchen).Single(o => o.templateGuid == ((EntityPaletteWrapper)food[1]).container.guid && o.Transform.Position.X < palette.Left - 3f);
                Assert.Equal(palette.Left - 4.5f, dropped.Transform.Position.X, 1);
                placed.Add((dropped.templateGuid, dropped.Transform.Position.XY()));
                game.Host.Step(60);

                var events = ((RecordingAnalyticsBackend)game.Runtime.GetService<IAnalyticsBackend>()!).Events;
                // Three spawns: the wardrobe dragged, the first food dragged and the second food
                // tapped.
                Assert.Equal(3, events.Count(e => e.Name == "PR_ObjectSpawned"));
                Assert.Contains(events, e => e.Name == "Scene_Creator_Buttons");

                // Only what stands in the room is written: the grid's previews of the same templates are not.
                standing = placed.Select(p => p.Guid).Distinct().ToDictionary(g => g, g => InRoom(kitchen).Count(o => o.templateGuid == g));
                // The standing objects were counted before this call, as leaving closes the room
                // they belong to.
                game.Back();
                var doc = Document(user);
                // An exact match: a preview written by mistake would raise the count, and a lost
                // piece would lower it.
                foreach (var (g, n) in standing) Assert.Equal(n, Count(doc, g));
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));

                // Opens the room again in the same running game first, so a fault in saving shows
                // up apart from one in restarting.
                kitchen = game.Open("Kitchen");
                foreach (var (g, at) in placed)
                    Assert.Contains(InRoom(kitchen), o => o.templateGuid == g && Vector2.Distance(o.Transform.Position.XY(), at) < 0.05f);
                // Sends the game to the background and lets it handle the notice before it is
                // disposed, so the next run starts from what was stored by then.
                game.Runtime.NotifyBackground();
                game.Runtime.DeliverPlatformNotices();
            }

            // A new game on the same user folder, so the pieces can come only from what was stored
            // there.
            using (var game = new PaletteGame(user))
            {
                var kitchen = game.Open("Kitchen");
                foreach (var (g, at) in placed)
                    Assert.Contains(InRoom(kitchen), o => o.templateGuid == g && Vector2.Distance(o.Transform.Position.XY(), at) < 0.05f);
                // The position check alone would pass with doubled pieces, so the number of the
                // first template is compared too.
                Assert.Equal(standing[placed[0].Guid], InRoom(kitchen).Count(o => o.templateGuid == placed[0].Guid));
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
            }
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void Every_catalogue_list_opens_with_its_cards_and_its_first_piece_can_be_placed_and_kept_in_the_kitchen()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PaletteGame(user);
            var kitchen = game.Open("Kitchen");
            var palette = PaletteGame.Palette(kitchen);
            game.EnterBuildMode(kitchen);
            // Index is the button's place among the active sub-category buttons, Sub the list that
            // button must open, and OnWall chooses the height at which the piece is let go.
            var lists = new (CategoryName Category, int Index, subCategoryName Sub, bool OnWall)[]
            {
                (CategoryName.LivingRoom, 3, subCategoryName.InteriorExtra, false), (CategoryName.LivingRoom, 4, subCategoryName.Electronics, false),
                (CategoryName.Bedroom, 0, subCategoryName.Bed, false),
                (CategoryName.Kitchen, 0, subCategoryName.Fridge, false), (CategoryName.Kitchen, 1, subCategoryName.Stove, false),
                (CategoryName.BathRoom, 0, subCategoryName.BathTub, false), (CategoryName.BathRoom, 1, subCategoryName.Basin, false),
                (CategoryName.BathRoom, 2, subCategoryName.Toilet, false), (CategoryName.BathRoom, 3, subCategoryName.BathroomExtra, false),
                (CategoryName.Decorative, 2, subCategoryName.Window, true),
                (CategoryName.OutDoor, 0, subCategoryName.OutDoorItem, false), (CategoryName.OutDoor, 1, subCategoryName.Plant, false),
                (CategoryName.OutDoor, 2, subCategoryName.Vehicle, false), (CategoryName.OutDoor, 3, subCategoryName.Animal, false),
            };
            var placed = new List<string>();
            foreach (var (category, index, sub, onWall) in lists)
            {
                game.Press(kitchen, game.Category(kitchen, category).Transform);
                // The button is clicked directly and not by a pointer, so the choice does not
                // depend on where it lies on the screen.
                game.SubButtons(kitchen)[index].Click();
                game.Host.Step(10);
                Assert.Equal(sub, palette.currentSubCategory);
                var cells = PaletteGame.Shown(kitchen);
                Assert.True(cells.Count >= 1, sub + " shows no card");
                string guid = ((EntityPaletteWrapper)cells[0]).container.guid;
                // Each piece lands half a unit further right than the last: the first at 5 left of
                // the camera, the fourteenth at 1.5 right of it. The camera is read anew each
                // time, in case a drag has moved it.
                float x = kitchen.Camera!.Transform.Position.X - 5f + placed.Count * 0.5f;
                var made = game.DragOut(kitchen, cells[0], new Vector2(x, onWall ? -3f : -7.6f));
                Assert.True(made is not null, sub + ": nothing was placed");
                Assert.Equal(guid, made!.templateGuid);
                Assert.True(made.MainCollider!.Bounds.Size.X > 0.2f, sub + " has no size");
                placed.Add(guid);
            }
            game.Back();
            var doc = Document(user);
            // At least one and not exactly one, because the kitchen may hold other objects of the
            // same template.
            Assert.All(placed, g => Assert.True(Count(doc, g) >= 1, g + " is not in the document"));
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }

    /// <summary>
    /// Each seed drives both the game and the choice of gestures, so a failing run can be repeated.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(29)]
    public void A_seeded_random_run_of_categories_scrolls_drags_taps_and_mode_switches_ends_clean(int seed)
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using var game = new PaletteGame(user, seed);
            var kitchen = game.Open("Kitchen");
            var palette = PaletteGame.Palette(kitchen);
            var random = new Random(seed);
            var cam = kitchen.Camera!;
            // A random drop point, 1 to 7 units left of the camera and between -8.5 and -3.5 in
            // height. Each call draws a new point and uses up two random numbers.
            Vector2 Room() => new(cam.Transform.Position.X - 7f + (float)random.NextDouble() * 6f, -8.5f + (float)random.NextDouble() * 5f);
            Vector2 Centre(Transform t) => new(t.Position.X, t.Position.Y);
            var categories = palette.categoryTransform!.Object.GetComponentsInChildren<EntityCategory>(true);
            game.EnterBuildMode(kitchen);
            // Counts frames towards the limit of the loop. Press and Tap step the host themselves,
            // so their frames are added by hand where they are called.
            int frames = 0;
            void Step(int n) { game.Host.Step(n); frames += n; }
            // Takes one frame for the press and one to three for each move. With letGo false the
            // pointer stays down and the caller must release it.
            void Gesture(int pointer, Vector2 from, Vector2 to, int steps, bool letGo = true)
            {
                game.Host.PointerDown(pointer, game.Screen(kitchen, from));
                Step(1);
                for (int i = 1; i <= steps; i++) { game.Host.PointerMove(pointer, game.Screen(kitchen, Vector2.Lerp(from, to, i / (float)steps))); Step(1 + random.Next(3)); }
                if (letGo) game.Host.PointerUp(pointer, game.Screen(kitchen, to));
            }

            // The limit is tested between gestures, so the last one may run past 3000.
            while (frames < 3000)
            {
                // Read again each round, because the gesture before may have changed the category,
                // scrolled the grid or hidden the panel.
                var shown = PaletteGame.Shown(kitchen);
                var cell = shown.Count > 0 ? shown[random.Next(shown.Count)] : null;
                // With no cell in view the gesture still happens, aimed at the grid's own
                // position.
                Vector2 cellAt = cell is null ? Centre(palette.content!.Transform) : Centre(cell.loadedObject!.Transform);
                int pointer = random.Next(4);
                // Nine equal chances; pressing a category has two of them, which keeps the lists
                // changing.
                switch (random.Next(9))
                {
                    case 0: case 1: game.Press(kitchen, categories[random.Next(categories.Count)].Transform, pointer); frames += 4; break;
                    case 2:
                        var subs = game.SubButtons(kitchen);
                        if (subs.Count > 0) { game.Press(kitchen, subs[random.Next(subs.Count)].Transform, pointer); frames += 4; }
                        break;
                    // A vertical drag of -3 to +5 units from the cell, along the grid and not out
                    // of it.
                    case 3: Gesture(pointer, cellAt, cellAt + new Vector2(0, (float)random.NextDouble() * 8f - 3f), 4); break;
                    case 4: Gesture(pointer, cellAt, Room(), 10); break;
                    case 5: game.Tap(kitchen, cellAt); frames += 31; break;
                    case 6: game.Press(kitchen, palette.paletteFlipButton!, pointer); frames += 4; break;
                    // Either button may be pressed in either mode, so a press meant for a button
                    // that is not shown is part of the run.
                    case 7: game.Press(kitchen, (random.Next(2) == 0 ? palette.mainToggleButton! : palette.playModeToggleButton!).Transform, pointer); frames += 4; break;
                    case 8:
                        // Two fingers: one holds a cell while another presses a category, then the first drags out.
                        Gesture(pointer, cellAt, cellAt + new Vector2(-0.3f, 0), 1, letGo: false);
                        // The next pointer id, going round from 3 to 0, so it differs from the one
                        // holding the cell.
                        game.Press(kitchen, categories[random.Next(categories.Count)].Transform, (pointer + 1) % 4);
                        // This point and the release point are drawn separately, so the finger
                        // also jumps at the moment it lets go.
                        game.Host.PointerMove(pointer, game.Screen(kitchen, Room()));
                        Step(3);
                        game.Host.PointerUp(pointer, game.Screen(kitchen, Room()));
                        break;
                }
                // A pause of 0 to 19 frames, so the next gesture can fall into the movement the
                // last one started.
                Step(random.Next(20));
            }
            // Lets falling objects and panel movements end before the room is judged.
            Step(120);

            var events = ((RecordingAnalyticsBackend)game.Runtime.GetService<IAnalyticsBackend>()!).Events;
            // The lower bound keeps the run from passing when its gestures missed and did nothing.
            Assert.InRange(events.Count(e => e.Name == "PR_ObjectSpawned"), 5, int.MaxValue); // the run did pull objects out
            Assert.InRange(events.Count(e => e.Name == "Scene_Creator_Buttons"), 5, int.MaxValue);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
            // Every object pulled out stands in the room, bound and shown; no preview was left outside the grid.
            foreach (var o in InRoom(kitchen)) Assert.True(o.ISystem is not null || o.Parent is not null || o.Object.GetComponentInParent<IOWrapper>(true) is not null, o.Name);
            // A preview that still belongs to a cell must sit somewhere under the palette, even if
            // the run ended just after a broken-off drag.
            Assert.All(palette.content!.wrappers!.Where(c => c.loadedObject is not null), c =>
                Assert.NotNull(c.loadedObject!.Object.GetComponentInParent<SceneCreatorPalette>(true)));
            // Leaving a room in this state must log no error either, so the errors are read once
            // more afterwards.
            game.Back();
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally { PackagedGame.Remove(user); }
    }
}
