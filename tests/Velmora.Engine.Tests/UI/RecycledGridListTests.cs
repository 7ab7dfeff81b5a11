using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class RecycledGridListTests
{
    /// <summary>Counts what the list asks and remembers which entry each cell shows.</summary>
    private sealed class Source : IRecycledGridDataSource
    {
        public int Count;
        public readonly Dictionary<RectTransform, int> Showing = new();
        public readonly List<int> SetCalls = new();
        public int InitCalls;

        public Source(int count) { Count = count; }
        public int GetItemCount() => Count;
        public void InitCell(RectTransform cell) { InitCalls++; Showing[cell] = -1; }
        public void SetCell(RectTransform cell, int index) { Showing[cell] = index; SetCalls.Add(index); }
    }

    /// <summary>
    /// A 600 x 400 viewport centred on the 1920 x 1080 screen (its top-left corner at screen (660, 740)) with a vertical scroll
    /// view and a grid of 100 x 100 cells, spacing 10, paddings 20, five columns, over a thousand entries.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly UIRig Rig = new(withSink: false);
        public readonly ScrollView View;
        public readonly RecycledGridList Grid;
        public readonly RectTransform Content;
        public readonly RectTransform Viewport;
        public readonly GridLayoutData Layout;
        public readonly Source Data = new(1000);

        public Fixture()
        {
            var canvas = Rig.NewCanvas();
            Viewport = UIRig.NewRect("Viewport", canvas.Object, Vector2.Zero, new Vector2(600, 400));
            Viewport.Object.AddComponent<Image>();
            Content = UIRig.NewRect("Content", Viewport.Object, Vector2.Zero, new Vector2(600, 400));
            Layout = Content.Object.AddComponent<GridLayoutData>();
            Layout.CellSize = new Vector2(100, 100);
            Layout.Spacing = new Vector2(10, 10);
            Layout.PaddingLeft = Layout.PaddingRight = Layout.PaddingTop = Layout.PaddingBottom = 20;
            var template = UIRig.NewRect("Cell", canvas.Object, Vector2.Zero, new Vector2(50, 50));
            template.Object.AddComponent<Image>();
            template.Object.SetActive(false);
            View = Viewport.Object.AddComponent<ScrollView>();
            View.Content = Content;
            View.Horizontal = false;
            View.Vertical = true;
            Grid = Viewport.Object.AddComponent<RecycledGridList>();
            Grid.SetCellTemplate(template.Object);
            Grid.SetColumns(5);
            Grid.Initialize(Data);
            Rig.Host.Step();
        }

        public float Scrolled => Content.AnchoredPosition.Y;

        /// <summary>
        /// Every entry whose row crosses the viewport has an active cell showing it at its place on the screen, no entry is
        /// shown twice, and no more cells exist than the pool.
        /// </summary>
        public void AssertShowsWhatIsInView()
        {
            var l = Layout;
            float pitch = l.CellSize.Y + l.Spacing.Y;
            int columns = Grid.Columns;
            int rows = (Data.Count + columns - 1) / columns;
            var active = Grid.Cells.Where(c => c.Object.ActiveSelf).ToList();
            Assert.Equal(active.Count, active.Select(c => Data.Showing[c]).Distinct().Count());
            Span<Vector3> corners = stackalloc Vector3[4];
            for (int row = 0; row < rows; row++)
            {
                float top = l.PaddingTop + row * pitch - Scrolled; // below the viewport's top edge
                if (top + l.CellSize.Y <= 0 || top >= 400) continue;
                for (int col = 0; col < columns && row * columns + col < Data.Count; col++)
                {
                    int index = row * columns + col;
                    var cell = Grid.CellFor(index);
                    Assert.True(cell is not null, $"entry {index} in view has no cell (scrolled {Scrolled})");
                    Assert.True(cell!.Object.ActiveInHierarchy);
                    Assert.Equal(index, Data.Showing[cell]);
                    cell.GetWorldCorners(corners);
                    var topLeft = new Vector2(corners[3].X, corners[3].Y);
                    Assert.Equal(660 + l.PaddingLeft + col * (l.CellSize.X + l.Spacing.X), topLeft.X, 2);
                    Assert.Equal(740 - top, topLeft.Y, 2);
                }
            }
            Assert.Equal(Grid.Cells.Count, Content.Object.ChildCount);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_thousand_entries_are_shown_by_a_pool_of_the_visible_rows_laid_out_from_the_top_left()
    {
        using var f = new Fixture();
        // 400 / 110 crosses at most five rows: 25 cells, each initialised once, filled with the first 25 entries.
        Assert.Equal(25, f.Grid.Cells.Count);
        Assert.Equal(25, f.Data.InitCalls);
        Assert.Equal(Enumerable.Range(0, 25), f.Data.SetCalls.Order());
        // 200 rows: paddings 20 + 20, 200 cells of 100, 199 gaps of 10.
        Assert.Equal(22030f, f.Content.Rect.Height, 2);
        Assert.Equal(0f, f.Scrolled);
        f.AssertShowsWhatIsInView();
    }

    [Theory]
    // scroll by (local units, down is positive), expected scroll position, entries newly filled
    [InlineData(55f, 55f, 0)]         // within the first rows: nothing changes hands
    [InlineData(110f, 110f, 0)]       // the first row still shows its bottom edge
    [InlineData(130f, 130f, 5)]       // one row out at the top, one row in at the bottom
    [InlineData(2000f, 2000f, 25)]    // far on: every cell re-filled once
    [InlineData(99999f, 21630f, 20)]  // the far edge holds (the content's bottom on the viewport's): four last rows, one cell row rests
    [InlineData(-50f, 0f, 0)]         // the start edge holds
    public void A_scroll_hands_cells_on_only_for_entries_that_change(float by, float expected, int refills)
    {
        using var f = new Fixture();
        f.Data.SetCalls.Clear();
        f.View.ScrollBy(new Vector2(0, by));
        f.Rig.Host.Step();
        Assert.Equal(expected, f.Scrolled, 2);
        Assert.Equal(refills, f.Data.SetCalls.Count);
        Assert.Equal(25, f.Data.InitCalls);
        f.AssertShowsWhatIsInView();
    }

    [Fact]
    public void At_the_end_the_last_entry_is_shown_and_cells_past_it_rest()
    {
        using var f = new Fixture();
        f.Data.Count = 998;
        f.Grid.Reload(f.Data);
        f.View.ScrollBy(new Vector2(0, 1e6f));
        f.Rig.Host.Step();
        Assert.NotNull(f.Grid.CellFor(997));
        Assert.Null(f.Grid.CellFor(998));
        Assert.Contains(f.Grid.Cells, c => !c.Object.ActiveSelf);
        f.AssertShowsWhatIsInView();
    }

    [Fact]
    public void A_drag_and_a_fling_scroll_the_grid_and_it_stays_true_every_frame_up_to_the_edge()
    {
        using var f = new Fixture();
        var host = f.Rig.Host;
        var from = new Vector2(960, 500);
        host.PointerDown(0, from);
        host.Step();
        for (int i = 1; i <= 4; i++)
        {
            host.PointerMove(0, from + new Vector2(0, 80 * i));
            host.Step();
            f.AssertShowsWhatIsInView();
        }
        host.PointerUp(0, from + new Vector2(0, 320));
        host.Step();
        float atUp = f.Scrolled;
        Assert.True(atUp >= 300, $"the drag scrolled only {atUp}");
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            f.AssertShowsWhatIsInView();
        }
        Assert.True(f.Scrolled > atUp + 100, $"no fling after the up: {atUp} then {f.Scrolled}");

        // Strong flicks upward end at the start edge with the first rows shown.
        for (int n = 0; n < 4; n++)
        {
            host.PointerDown(0, new Vector2(960, 700));
            host.Step();
            for (int i = 1; i <= 4; i++) { host.PointerMove(0, new Vector2(960, 700 - 150 * i)); host.Step(); }
            host.PointerUp(0, new Vector2(960, 100));
            host.Step(200);
        }
        Assert.Equal(0f, f.Scrolled, 2);
        Assert.Equal(Vector2.Zero, f.View.Velocity);
        f.AssertShowsWhatIsInView();
    }

    [Fact]
    public void A_reload_follows_new_data_columns_cell_size_and_template()
    {
        using var f = new Fixture();
        f.View.ScrollBy(new Vector2(0, 5000));
        f.Rig.Host.Step();

        // Fewer entries: the content shrinks below the viewport and goes back to its top; surplus cells rest.
        f.Data.Count = 12;
        f.Data.SetCalls.Clear();
        f.Grid.Reload(f.Data);
        f.Rig.Host.Step();
        Assert.Equal(0f, f.Scrolled, 2);
        Assert.Equal(Enumerable.Range(0, 12), f.Data.SetCalls.Order());
        Assert.Equal(12, f.Grid.Cells.Count(c => c.Object.ActiveSelf));
        Assert.Equal(25, f.Data.InitCalls);
        f.AssertShowsWhatIsInView();

        // Other columns, cells and template: a new pool, each new cell initialised, the old ones gone.
        var old = f.Grid.Cells.ToList();
        var template = UIRig.NewRect("Wide cell", f.Viewport.Object.Parent!, Vector2.Zero, new Vector2(10, 10));
        template.Object.SetActive(false);
        f.Data.Count = 40;
        f.Layout.CellSize = new Vector2(180, 60);
        f.Grid.SetColumns(3);
        f.Grid.SetCellTemplate(template.Object);
        f.Grid.Reload(f.Data);
        f.Rig.Host.Step();
        Assert.All(old, c => Assert.False(c.Object.Alive));
        // 400 / 70 crosses at most seven rows.
        Assert.Equal(21, f.Grid.Cells.Count);
        Assert.Equal(25 + 21, f.Data.InitCalls);
        Assert.All(f.Grid.Cells, c => Assert.StartsWith("Wide cell", c.Object.Name));
        f.AssertShowsWhatIsInView();
        f.View.ScrollBy(new Vector2(0, 300));
        f.Rig.Host.Step();
        f.AssertShowsWhatIsInView();
    }
}
