/*
 * Checks that a grid layout places its active children row by row and resizes them to the cell
 * size when Apply is called.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class GridLayoutGroupTests
{
    [Fact]
    public void Active_children_fill_rows_from_the_top_left_and_hidden_ones_take_no_cell()
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas(scaler: false);
        var grid = UIRig.NewRect("Grid", canvas.Object, Vector2.Zero, new Vector2(700, 500));
        var layout = grid.Object.AddComponent<GridLayoutGroup>();
        // Three cells of 200 and two gaps of 50 fill the width of 700 exactly.
        layout.CellSize = new Vector2(200, 100);
        layout.Spacing = new Vector2(50, 20);
        layout.Columns = 3;
        var cells = Enumerable.Range(0, 5).Select(i => UIRig.NewRect("C" + i, grid.Object, Vector2.Zero, Vector2.One)).ToArray();
        cells[1].Object.SetActive(false);
        layout.Apply();
        // Left edge -350: the first column's centre at -250, then +250 per column; top edge 250: the first row's at 200.
        Assert.Equal(new Vector2(-250, 200), cells[0].AnchoredPosition);
        // C1 is hidden, so C2 moves up into the second column and C4 opens the second row, at 200
        // - (100 + 20) = 80.
        Assert.Equal(new Vector2(0, 200), cells[2].AnchoredPosition);
        Assert.Equal(new Vector2(250, 200), cells[3].AnchoredPosition);
        Assert.Equal(new Vector2(-250, 80), cells[4].AnchoredPosition);
        Assert.Equal(new Vector2(200, 100), cells[4].SizeDelta);
        // The hidden child keeps its own size.
        Assert.Equal(Vector2.One, cells[1].SizeDelta);
    }
}
