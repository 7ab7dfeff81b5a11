using System.Globalization;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game;

/// <summary>
/// The data source of the widget showcase's grid: <see cref="Count"/> entries, each cell's first label child showing its
/// entry's number, tinted by row so the recycling can be watched. The numbers are made once, so scrolling allocates nothing.
/// </summary>
public sealed class NumberedGridCells : Component, IRecycledGridDataSource
{
    public RecycledGridList? Grid;
    public int Count = 1000;

    private string[] numbers = Array.Empty<string>();

    protected override void OnStarted()
    {
        numbers = new string[Math.Max(0, Count)];
        for (int i = 0; i < numbers.Length; i++) numbers[i] = (i + 1).ToString(CultureInfo.InvariantCulture);
        Grid?.Initialize(this);
    }

    public int GetItemCount() => numbers.Length;

    public void InitCell(RectTransform cell) { }

    public void SetCell(RectTransform cell, int index)
    {
        if (cell.Object.GetComponentInChildren<Label>(true) is { } label) label.Text = numbers[index];
        if (cell.Object.GetComponent<Image>() is { } image)
            image.Color = (index / Math.Max(1, Grid?.Columns ?? 1)) % 2 == 0 ? Even : Odd;
    }

    private static readonly Velmora.Engine.Core.Color Even = Velmora.Engine.Core.Color.FromBytes(255, 236, 179);
    private static readonly Velmora.Engine.Core.Color Odd = Velmora.Engine.Core.Color.FromBytes(197, 225, 165);
}
