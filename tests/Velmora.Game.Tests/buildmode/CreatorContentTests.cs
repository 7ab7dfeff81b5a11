/*
 * Drives the palette's grid through its list and pointer calls in a headless scene, and checks
 * which cells load, where they stand and what a gesture returns. GridRig starts the scene, builds
 * the palette and loads a small bundle of templates. A test then makes wrappers with Items or
 * Cells, hands them to the grid through Open or SetWrappers, and presses, drags or taps at world
 * points. Loading, growing and flinging run over frames, so the number of steps before an
 * assertion is part of what is tested. Previews and InRoom tell the objects inside the palette
 * from the copies put into the room.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

/// <summary>
/// The palette's grid and its cells on the code-built palette: layouts and rows, scroll batches, list changes while
/// loading, the fling, pulling objects out by drag and tap, fitting and the grow-in, and cells that cannot be shown.
/// </summary>
public class CreatorContentTests
{
    /// <summary>The code-built palette with a card and item templates of given sizes in a bundle of their own.</summary>
    private sealed class GridRig : IDisposable
    {
        public readonly SceneRig Rig = new();
        public readonly SceneCreatorPalette Palette;
        /// <summary>
        /// Maps the short names used by the tests to the guids that the bundle gave their
        /// templates.
        /// </summary>
        public readonly Dictionary<string, string> Guids = new();
        public CreatorContent Grid => Palette.content!;

        /// <summary>
        /// The order matters: the bundle must hold its templates before it is loaded, and the card
        /// can be looked up by its guid only once it is loaded.
        /// </summary>
        public GridRig(Action<TestAssets, Dictionary<string, string>>? templates = null)
        {
            Rig.Start();
            Palette = PaletteFixture.Make(Rig);
            var assets = new TestAssets("gridobjects");
            var card = new SceneObject("Card");
            card.AddComponent<SpriteRenderer>();
            string cardGuid = assets.AddObject("grid/card", card);
            Guids["box"] = assets.Add<IOSimple>("Box", new Vector2(1, 1));
            // Runs after the default "box" is registered, so a test can replace that entry as well
            // as add its own.
            templates?.Invoke(assets, Guids);
            assets.Load(Rig);
            Grid.card = TestAssets.TemplateOf(Rig, cardGuid);
        }

        /// <summary>
        /// Anchors stand for columns, not cells: with three columns, cells 0, 3 and 6 share anchor
        /// 0. The row shows only in the preview's local y.
        /// </summary>
        public Transform Anchor(int i, int columns) => (columns == 6 ? Palette.colorContent! : Palette.defaultContent!).GetChild(i % columns);

        /// <summary>
        /// Makes cells that all use one template. The column count picks the anchors here, while
        /// the grid takes its own count from the sub-category, so the two must agree.
        /// </summary>
        public List<PaletteWrapper> Items(int count, string template = "box", int columns = 3) =>
            Enumerable.Range(0, count).Select(i => (PaletteWrapper)new EntityPaletteWrapper(Grid, Anchor(i, columns),
                new IEntityContainer { guid = Guids.TryGetValue(template, out var g) ? g : template })).ToList();

        /// <summary>
        /// Makes one cell per name in three columns. A name missing from Guids is used as the guid
        /// itself, which gives a cell whose template cannot be found.
        /// </summary>
        public List<PaletteWrapper> Cells(params string[] templates) =>
            templates.Select((t, i) => (PaletteWrapper)new EntityPaletteWrapper(Grid, Anchor(i, 3),
                new IEntityContainer { guid = Guids.TryGetValue(t, out var g) ? g : t })).ToList();

        /// <summary>
        /// Hands over the list and lets frames pass, because the cells load during the steps and
        /// not inside the call.
        /// </summary>
        public void Open(List<PaletteWrapper> cells, subCategoryName name = subCategoryName.Table, int frames = 3)
        {
            Grid.SetWrappers(cells, name);
            Rig.Step(frames);
        }

        public float GridY => Grid.Transform.LocalPosition.Y;

        /// <summary>A world point at the grid's column 0, at a local y of the palette.</summary>
        public Vector2 At(float paletteLocalY) =>
            Palette.Transform.TransformPoint(new Vector3(0, paletteLocalY, 0)).XY();

        /// <summary>Holds the grid with pointer 0 and drags by <paramref name="dy"/> in steps, keeping it held.</summary>
        public void Scroll(float from, float dy, int steps = 1)
        {
            // The points are taken in the palette's space, not the grid's, so they do not shift as
            // the grid scrolls under the finger.
            Grid.OnPointerDown(At(from), 0);
            for (int i = 1; i <= steps; i++) Grid.OnPointerDrag(At(from + dy * i / steps), 0);
            Rig.Step();
            Grid.OnPointerUp(At(from + dy), 0);
            // Cancels the fling that the release has just set, so the list stays exactly dy from
            // where it was and later positions can be worked out by hand.
            Grid.targetPosition = Grid.Transform.LocalPosition.Y;
            Rig.Step();
        }

        /// <summary>
        /// Inactive objects are included because cells outside the view are switched off but still
        /// loaded. The palette is itself an IObject and is left out.
        /// </summary>
        public List<IObject> Previews() => Palette.Object.GetComponentsInChildren<IObject>(includeInactive: true)
            .Where(o => o is not SceneCreatorPalette).ToList();

        /// <summary>
        /// Finds copies by name outside the palette, where the previews can have the same name.
        /// </summary>
        public List<IObject> InRoom(string name) => Rig.Root.GetComponentsInChildren<IObject>(includeInactive: true)
            .OutsidePalette().Where(o => o.Name == name).ToList();

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Gives a template a sprite on a child object, for tests that need something drawn besides the
    /// collider.
    /// </summary>
    private static readonly Action<SceneObject> Look = o => new SceneObject("Look", o).AddComponent<SpriteRenderer>();

    /// <summary>
    /// Counts living objects only: a wrapper may still refer to a preview that has been destroyed.
    /// </summary>
    private static int Loaded(List<PaletteWrapper> cells) => cells.Count(c => c.loadedObject is { Alive: true });

    /// <summary>
    /// The first batch is whole rows: 21 cells are 7 rows of 3, and 66 are 11 rows of 6. The
    /// expected ends equal rows times pitch less 5.5, but no less than 4: 30 cells give 10 * 2.25 -
    /// 5.5 = 17, 70 give 12 * 1.1 - 5.5 = 7.7, and 5 give -1, so 4. With both limits at 4, a short
    /// or empty list has nowhere to scroll.
    /// </summary>
    [Theory]
    // list, cells, columns, loaded by the first batch, first row's centre, row pitch, end of the list
    [InlineData(subCategoryName.Table, 30, 3, 21, -1.25f, 2.25f, 17f)]
    [InlineData(subCategoryName.ColorPaper, 70, 6, 66, -0.75f, 1.1f, 7.7f)]
    [InlineData(subCategoryName.None, 5, 3, 5, -1.25f, 2.25f, 4f)]
    [InlineData(subCategoryName.Food, 0, 3, 0, -1.25f, 2.25f, 4f)]
    public void Each_layout_loads_its_first_batch_row_by_row_from_the_top(subCategoryName name, int count, int columns,
        int loaded, float firstRow, float pitch, float end)
    {
        using var g = new GridRig();
        // Scrolled down in another list first: the new list still opens at its top.
        g.Open(g.Items(30));
        // Moves the grid from 4 to 10, which is within this list's end of 17.
        g.Scroll(-2f, 6f);
        Assert.True(g.GridY > 8f);

        var cells = g.Items(count, columns: columns);
        g.Open(cells, name);

        Assert.Equal((columns, loaded), (g.Grid.columns, Loaded(cells)));
        Assert.Equal(4f, g.GridY, 3);
        Assert.Equal((4f, end), (g.Grid.bottomLimit, MathF.Round(g.Grid.topLimit, 3)));
        for (int i = 0; i < loaded; i++)
        {
            var shown = cells[i].loadedObject!;
            Assert.Same(g.Anchor(i, columns), shown.Transform.Parent);
            // Integer division gives the row: cell 20 of three columns is in row 6, at -1.25 -
            // 2.25 * 6 = -14.75.
            Assert.Equal(firstRow - pitch * (i / columns), shown.Transform.LocalPosition.Y, 3);
        }
        // Only the previews of this list stand in the grid.
        Assert.Equal(loaded, g.Previews().Count);
        Assert.Empty(g.Rig.Log.Entries.Where(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// Tests the scroll batches on 12 rows of 3, of which the first 7 load on opening. Each scroll
    /// ends without a fling, so the distances simply add up.
    /// </summary>
    [Fact]
    public void Scrolling_down_loads_a_row_per_started_step_each_cell_once_and_nothing_when_scrolling_back()
    {
        using var g = new GridRig();
        var cells = g.Items(36);
        g.Open(cells);
        Assert.Equal(21, Loaded(cells));

        // 1.4 is still too short to start a batch. The next 0.2 brings two rows at once, 21 + 6 =
        // 27.
        g.Scroll(-2f, 1.4f);
        Assert.Equal(21, Loaded(cells));
        g.Scroll(-2f, 0.2f); // 1.6 down in all: two started steps, two rows
        Assert.Equal(27, Loaded(cells));
        // Goes back to the top. The count must neither grow, which would mean cells loaded twice,
        // nor fall, which would mean cells dropped.
        g.Scroll(-2f, -1.6f);
        Assert.Equal(27, Loaded(cells));
        g.Scroll(-2f, 10f);
        Assert.Equal(36, Loaded(cells));

        // Cells out of view keep their object, merely inactive. A count above 36 would show a cell
        // that was loaded twice.
        Assert.Equal(36, g.Previews().Count);
        for (int i = 0; i < 36; i++)
            Assert.Equal(-1.25f - 2.25f * (i / 3), cells[i].loadedObject!.Transform.LocalPosition.Y, 3);
        // The band of one view height around the camera: the top row scrolled above it and the last row below it are off.
        Assert.Equal(14f, g.GridY, 2);
        // Cells 0, 6 and 35 are in rows 0, 2 and 11. Preview and card must switch together, or an
        // empty card would be left in view.
        Assert.Equal(new[] { false, true, false }, new[] { 0, 6, 35 }.Select(i => cells[i].loadedObject!.Object.ActiveSelf));
        Assert.Equal(new[] { false, true, false }, new[] { 0, 6, 35 }.Select(i => cells[i].card!.Object.ActiveSelf));
    }

    /// <summary>
    /// One cell has an unknown template and one a collider of height zero, which cannot be fitted.
    /// Both keep their place in the order, so the cells after them do not move up.
    /// </summary>
    [Fact]
    public void Cells_that_cannot_be_shown_are_logged_and_empty_and_the_rest_keep_their_rows_and_columns()
    {
        using var g = new GridRig((a, guids) => guids["flat"] = a.Add<IOSimple>("Flat", new Vector2(1, 0)));
        var cells = g.Cells(new[] { "box", "nothing-here", "flat" }.Concat(Enumerable.Repeat("box", 27)).ToArray());
        g.Open(cells, frames: 1);
        // The flat cell waits for a height while a scroll batch starts: each loader keeps to its own cells.
        g.Scroll(-2f, 1.6f);
        // Long enough for the loader to give up on the flat cell and go on with the rest of its
        // batch.
        g.Rig.Step(40);

        // The first 21 cells less the two failed ones give 19, and the scroll of 1.6 adds two
        // rows: 19 + 6 = 25. The last three cells are not reached.
        Assert.Equal(25, Loaded(cells));
        Assert.True(cells[1].loadedObject is null && cells[2].loadedObject is null);
        Assert.Equal(-1.25f - 2.25f * 7, cells[21].loadedObject!.Transform.LocalPosition.Y, 3);
        Assert.All(new[] { 1, 2 }, i => Assert.Null(cells[i].card));
        Assert.Contains(g.Rig.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("names no template"));
        Assert.Contains(g.Rig.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("has no height"));
        // The failed cells counted for the first row: the fourth cell opens the second row in the first column.
        Assert.Equal(-3.5f, cells[3].loadedObject!.Transform.LocalPosition.Y, 3);
        Assert.Same(g.Anchor(0, 3), cells[3].loadedObject!.Transform.Parent);
        Assert.Equal(25, g.Previews().Count);
        // These templates have no sprite of their own, so each renderer found belongs to a card,
        // and the failed cells have left none behind.
        Assert.Equal(25, g.Palette.Object.GetComponentsInChildren<SpriteRenderer>(true).Count); // the cards
        // Where an empty cell stands, a tap finds nothing.
        var empty = cells[0].loadedObject!.Transform.Position + (g.Anchor(1, 3).Position - g.Anchor(0, 3).Position);
        Assert.Null(g.Grid.OnTap(empty.XY(), 0));
    }

    /// <summary>
    /// Replaces a list whose loader is stuck on a flat cell while a finger holds its first cell.
    /// The old loader, its previews and the hold must all end with the old list.
    /// </summary>
    [Fact]
    public void A_new_list_while_one_is_loading_stops_it_and_drops_the_held_cell()
    {
        using var g = new GridRig((a, guids) => guids["flat"] = a.Add<IOSimple>("Flat", new Vector2(1, 0)));
        var first = g.Cells("box", "flat", "box", "box", "box");
        // Five frames are fewer than the wait for a height takes, so the loader is still on the
        // second cell and has not begun the third.
        g.Open(first, frames: 5);
        Assert.Equal(2, Loaded(first)); // the second still waits for a height
        var held = first[0].loadedObject!.Transform.Position.XY();
        Assert.Same(g.Palette, g.Grid.OnPointerDown(held, 0));
        Assert.Null(g.Grid.OnPointerDown(held, 1)); // a second finger is not taken

        var second = g.Items(4);
        // Gives the old loader time to come back: had it not been stopped, its remaining boxes
        // would appear in the counts below.
        g.Open(second, frames: 40);

        Assert.Equal(0, Loaded(first));
        Assert.Equal(4, Loaded(second));
        Assert.Equal(4, g.Previews().Count);
        // The hold has to be cleared along with the cells, since the held wrapper belongs to the
        // old list and its preview is gone.
        Assert.Equal((CreatorContent.EMPTY, (PaletteWrapper?)null), (g.Grid.dragPointerId, g.Grid.dragWrapper));
        // The first finger's drag is no longer the grid's: nothing comes out.
        Assert.Null(g.Grid.OnPointerDrag(held - new Vector2(2, 0), 0));
        Assert.Empty(g.InRoom("Box"));
    }

    /// <summary>
    /// The finger moves by 0.5 and then 0.3, which takes the grid from 4 to 4.8. The fling uses the
    /// last move alone: 4.8 + 5 * 0.3 = 6.3, where the first move would have given 7.3.
    /// </summary>
    [Fact]
    public void A_release_flings_by_five_last_steps_and_a_tap_does_not_move_the_list()
    {
        using var g = new GridRig();
        g.Open(g.Items(60));
        g.Grid.OnPointerDown(g.At(-2f), 0);
        g.Grid.OnPointerDrag(g.At(-1.5f), 0);
        g.Grid.OnPointerDrag(g.At(-1.2f), 0);
        g.Rig.Step();
        Assert.Equal(4.8f, g.GridY, 3); // held: follows the finger at once
        g.Grid.OnPointerUp(g.At(-1.2f), 0);
        Assert.Equal(4.8f + 5 * 0.3f, g.Grid.targetPosition, 3);
        g.Rig.Step(60);
        Assert.Equal(6.3f, g.GridY, 2);

        // A press without a drag must not reuse the last step of the earlier gesture, or the list
        // would fling again.
        g.Grid.OnPointerDown(g.At(-2f), 0);
        g.Grid.OnPointerUp(g.At(-2f), 0);
        g.Rig.Step(10);
        Assert.Equal(6.3f, g.GridY, 2);
    }

    /// <summary>
    /// The result of OnPointerDrag tells who has the finger: the palette while the grid keeps it,
    /// the new object at the moment it is pulled out, and null after that.
    /// </summary>
    [Fact]
    public void A_drag_to_the_left_pulls_out_one_object_at_the_preview_size_that_grows_to_full_size()
    {
        using var g = new GridRig((a, guids) => guids["wide"] = a.Add<IOSimple>("Wide", new Vector2(3.5f, 1), build: Look));
        var cells = g.Cells("wide");
        g.Open(cells, frames: 30);
        var cell = cells[0].loadedObject!.Transform.Position.XY();

        g.Grid.OnPointerDown(cell, 0);
        Assert.Same(g.Palette, g.Grid.OnPointerDrag(cell + new Vector2(-1f, 0.6f), 0)); // up and a little left: scrolls
        var made = g.Grid.OnPointerDrag(cell + new Vector2(-1.3f, 0f), 0);
        Assert.NotNull(made);
        Assert.Null(g.Grid.OnPointerDrag(cell + new Vector2(-3f, 0f), 0)); // the object has the finger now
        // The drag after the pull must not have made a second copy.
        Assert.Single(g.InRoom(made!.Name));
        Assert.Single(g.Rig.Sounds, s => s.clip == "spawn");
        Assert.Same(made, g.Rig.System.SelectedIObject);
        Assert.Same(g.Rig.System.Transform, made!.Transform.Parent);
        // The copy starts at its cell's scale so that it does not jump in size: 3.5 wide is fitted
        // at 0.5, and the range leaves room for the first growing steps.
        Assert.InRange(made.Transform.LocalScale.X, 0.5f, 0.6f);
        Assert.Equal((cells[0].loadedObject!.templateGuid, cells[0].loadedObject!.path), (made.templateGuid, made.path));
        Assert.True(made.IsGeneratedFromPalette);
        // The copy must be ready to be touched at once, even while it is still growing.
        Assert.All(made.Object.GetComponentsInChildren<Collider2D>(true), c => Assert.True(c.Enabled));
        g.Rig.Step(60);
        Assert.Equal(1f, made.Transform.LocalScale.X, 2);
    }

    /// <summary>
    /// The release depends on growth: a box of size 1 is shown at full size and is released in the
    /// tap itself, while one of 3.5 starts at half size and is released when it has grown. The last
    /// column is read only for a ProbeObject.
    /// </summary>
    [Theory]
    // template, its size, x left of the palette's edge, sound, released in the same frame
    [InlineData("box", 1f, 4.5f, false, true)]
    [InlineData("big", 3.5f, 4.5f, false, false)]
    [InlineData("wrapper", 1f, 6f, true, true)]
    public void A_tap_drops_a_copy_left_of_the_palette_at_the_camera_height(string template, float size, float left, bool sound, bool atOnce)
    {
        using var g = new GridRig((a, guids) =>
        {
            guids["big"] = a.Add<ProbeObject>("Big", new Vector2(size, size));
            // Replaces the rig's plain box with one that counts its releases.
            guids["box"] = a.Add<ProbeObject>("Box", new Vector2(1, 1));
            guids["wrapper"] = a.Add<IOWrapper>("Wrapper", new Vector2(1, 1));
        });
        var cells = g.Cells(template);
        g.Open(cells, frames: 30);
        // Drops earlier sounds, so that a "spawn" found below comes from the tap.
        g.Rig.Core.Audio.Clear();

        var made = g.Grid.OnTap(cells[0].loadedObject!.Transform.Position.XY(), 0)!;

        Assert.Equal(g.Palette.Left - left, made.Transform.Position.X, 3);
        Assert.Equal(g.Rig.Camera.Transform.Position.Y, made.Transform.Position.Y, 1);
        Assert.Equal(sound, g.Rig.Sounds.Any(s => s.clip == "spawn"));
        Assert.Single(g.InRoom(made.Name));
        if (made is ProbeObject probe)
        {
            Assert.Equal(atOnce ? 1 : 0, probe.Released);
            g.Rig.Step((int)(0.45f / g.Rig.Dt));
            // Exactly one in both cases: a copy released at once must not be released again later,
            // and a growing one must be released by now.
            Assert.Equal(1, probe.Released);
            Assert.Equal(1f, probe.Transform.LocalScale.X, 3);
        }
    }

    /// <summary>
    /// A copy that is still growing gets a release when its growth ends. If a finger has taken it
    /// meanwhile, that release must be left out, or the object would be let go while held.
    /// </summary>
    [Fact]
    public void A_tapped_copy_picked_up_while_growing_is_left_to_its_own_release()
    {
        using var g = new GridRig((a, guids) => guids["big"] = a.Add<ProbeObject>("Big", new Vector2(3.5f, 3.5f)));
        var cells = g.Cells("big");
        g.Open(cells, frames: 30);
        var made = (ProbeObject)g.Grid.OnTap(cells[0].loadedObject!.Transform.Position.XY(), 0)!;
        g.Rig.Step(2);
        var grab = new Vector2(made.Transform.Position.X, made.Transform.Position.Y);
        // Pointer 3 is not the pointer that tapped, so this is a new hold on the copy.
        g.Rig.Down(3, grab);
        // Lasts longer than the growth, so a release at its end would have shown up in the count.
        g.Rig.Step((int)(0.5f / g.Rig.Dt));
        Assert.True(made.IsSelected);
        Assert.Equal(0, made.Released);
        g.Rig.Up(3, grab);
        g.Rig.Step(2);
        Assert.Equal(1, made.Released);
    }

    /// <summary>
    /// A side of 3.5 is halved to 1.75, while a size of 1 is left as it is and not enlarged. The
    /// collider's centre is what gets centred, not the object's origin: with an offset of (1, -0.5)
    /// at scale 0.5, the origin stands (-0.5, 0.25) away from the cell's centre.
    /// </summary>
    [Theory]
    // width, height, collider offset: the fitted scale and the preview's place under its anchor
    [InlineData(1f, 1f, 0f, 0f, 1f)]
    [InlineData(3.5f, 1f, 0f, 0f, 0.5f)]
    [InlineData(1f, 3.5f, 0f, 0f, 0.5f)]
    [InlineData(1f, 1f, 0.4f, 0.3f, 1f)]
    [InlineData(3.5f, 1f, 1f, -0.5f, 0.5f)]
    public void Item_cells_fit_into_the_card_centred_on_their_column_and_row(float w, float h, float ox, float oy, float scale)
    {
        using var g = new GridRig((a, guids) => guids["t"] = a.Add<IOSimple>("T", new Vector2(w, h),
            build: o => { o.GetComponent<BoxCollider2D>()!.Offset = new Vector2(ox, oy); Look(o); }));
        var cells = g.Cells("t");
        // Calls the grid directly and steps one frame, because Open's usual three would miss the
        // start of the growth.
        g.Grid.SetWrappers(cells, subCategoryName.Table);
        g.Rig.Step();
        // The grow-in's first step is applied at once, from zero.
        var shown = cells[0].loadedObject!;
        float first = shown.Transform.LocalScale.X;
        // Above zero shows that the growth has begun, and at most half the final scale that it did
        // not start at full size.
        Assert.InRange(first, 1e-4f, scale * 0.5f);
        Assert.Equal(SortingLayer.NoLighting, shown.Object.GetComponentInChildren<SpriteRenderer>(true)!.SortingLayerName);
        g.Rig.Step(20);

        Assert.Equal(scale, cells[0].scale, 3);
        Assert.Equal(scale, shown.Transform.LocalScale.X, 3);
        var centre = shown.MainCollider.Bounds.Center;
        var anchor = g.Anchor(0, 3).Position;
        Assert.Equal(anchor.X, centre.X, 3);
        Assert.Equal(anchor.Y - 1.25f, centre.Y, 3);
        Assert.Equal(new Vector3(0, -1.25f, EntityPaletteWrapper.CardZ), cells[0].card!.LocalPosition);
        Assert.True(cells[0].IsOverlapPoint(new Vector2(centre.X, centre.Y)));
        // w is the unscaled width, so the point lies well outside the fitted collider: 3.5 from
        // the centre against a half width of 0.875.
        Assert.False(cells[0].IsOverlapPoint(new Vector2(centre.X + w, centre.Y)));
    }

    /// <summary>
    /// Paper differs from items throughout: it has no card, a tap makes no copy, and a dragged copy
    /// stays at the fitted scale. At a height of 4 the scale of 0.5 makes it 2 high.
    /// </summary>
    [Fact]
    public void A_paper_cell_fits_by_height_a_tap_only_sounds_and_a_dragged_paper_keeps_its_size_with_the_hints()
    {
        string paperGuid = "";
        using var g = new GridRig((a, guids) => paperGuid = a.Add<IOCustomBgPaper>("Paper", new Vector2(3, 4), build: Look));
        // A paper wrapper takes the template object itself and not a guid, so it is loaded here,
        // after the rig has loaded the bundle.
        var template = AssetLoader.instance!.LoadTemplateByGUID<IOCustomBgPaper>(paperGuid);
        g.Palette.wallBrush = new Sprite(new Texture2D(2, 2), new RectI(0, 0, 2, 2), new Vector2(0.5f));
        var record = new BgContainer { spriteGuid = "", color = new Color(1f, 0.5f, 0.5f, 1f) };
        var cells = new List<PaletteWrapper> { new BgPaletteWrapper(g.Grid, g.Anchor(0, 3), record, template) };
        g.Open(cells, subCategoryName.WallPaper, frames: 30);
        var shown = (IOCustomBgPaper)cells[0].loadedObject!;
        Assert.Equal(0.5f, shown.Transform.LocalScale.Y, 3);
        Assert.Equal(record.color, shown.textureColor);
        Assert.Null(cells[0].card);

        // The tap returns the preview in the palette, so nothing may appear in the room.
        Assert.Same(shown, g.Grid.OnTap(shown.Transform.Position.XY(), 0));
        Assert.Single(g.Rig.Sounds, s => s.clip == "spawn");
        Assert.Empty(g.InRoom(shown.Name));

        g.Grid.OnPointerDown(shown.Transform.Position.XY(), 0);
        var made = Assert.IsType<IOCustomBgPaper>(g.Grid.OnPointerDrag(shown.Transform.Position.XY() - new Vector2(1.5f, 0), 0));
        g.Rig.Step(30);
        // Still at the preview's scale after 30 frames, by which time a growing object would have
        // changed size.
        Assert.Equal(0.5f, made.Transform.LocalScale.Y, 3);
        Assert.Same(g.Palette.wallBrush, made.wallBrush);
        Assert.False(made.IsGeneratedFromPalette);
        Assert.Equal(record.color, made.textureColor);
    }
}

internal static class PointExtensions
{
    /// <summary>
    /// Drops z, since the pointer calls take flat world points.
    /// </summary>
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
}
