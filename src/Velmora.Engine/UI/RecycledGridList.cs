using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>What a <see cref="RecycledGridList"/> shows: a count of entries and the filling of a cell for one entry.</summary>
public interface IRecycledGridDataSource
{
    int GetItemCount();

    /// <summary>Called once for each cell the list makes, before its first <see cref="SetCell"/>.</summary>
    void InitCell(RectTransform cell);

    /// <summary>Called whenever <paramref name="cell"/> comes to show entry <paramref name="index"/>: filled, reloaded or scrolled.</summary>
    void SetCell(RectTransform cell, int index);
}

/// <summary>
/// The layout of a recycled grid's cells, on its content: paddings around the cells, the cell size and the spacing between
/// cells (canvas units).
/// </summary>
public sealed class GridLayoutData : Component
{
    public float PaddingLeft;
    public float PaddingRight;
    public float PaddingTop;
    public float PaddingBottom;
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
}

/// <summary>
/// A vertical grid list that keeps only as many cells as can be seen at once and hands them on as the content scrolls. It sits
/// on a <see cref="ScrollView"/>'s viewport (the scroll view drags, flings and clamps); its content carries the
/// <see cref="GridLayoutData"/>. The list makes the content as tall as all rows (paddings included), anchored to the
/// viewport's top and as wide as it, and lays the cells out row-major from the top left.
///
/// The pool holds (rows that can cross the viewport) x <see cref="Columns"/> cells; cell k shows the entry whose index leaves k
/// when divided by the pool size, so a scroll re-fills only the cells whose entry changed and never allocates. Cells without an
/// entry (past the end, or no data source) are inactive. Column count, cell template and cell size may change between reloads:
/// the next <see cref="Reload"/> makes a new pool. Layout runs on <see cref="Initialize"/>, <see cref="Reload"/> and every late
/// update, so a scroll is shown in the frame it happened.
/// </summary>
public sealed class RecycledGridList : Component
{
    /// <summary>The cell every pooled cell is copied from (a rect; usually kept inactive).</summary>
    public SceneObject? CellTemplate;
    public int Columns = 1;

    private IRecycledGridDataSource? source;
    private RectTransform[] pool = Array.Empty<RectTransform>();
    private int[] shown = Array.Empty<int>();
    private int count;
    private int poolColumns;
    private Vector2 poolCellSize;
    private SceneObject? poolTemplate;
    private float poolViewHeight;

    public IRecycledGridDataSource? DataSource => source;

    /// <summary>The cells made so far, in pool order (for inspection; the list owns them).</summary>
    public IReadOnlyList<RectTransform> Cells => pool;

    /// <summary>The number of entries read at the last <see cref="Initialize"/> or <see cref="Reload"/>.</summary>
    public int ItemCount => count;

    /// <summary>Starts showing <paramref name="dataSource"/> from its first row.</summary>
    public void Initialize(IRecycledGridDataSource dataSource)
    {
        source = dataSource;
        if (Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0f);
        Rebuild();
    }

    /// <summary>Reads the count again and re-fills every shown cell; the scroll position stays where it was, kept inside.</summary>
    public void Reload(IRecycledGridDataSource dataSource)
    {
        source = dataSource;
        Rebuild();
    }

    public void SetColumns(int columns) => Columns = Math.Max(1, columns);

    public void SetCellTemplate(SceneObject template) => CellTemplate = template;

    /// <summary>The cell showing entry <paramref name="index"/> now, or null when it is scrolled out of view.</summary>
    public RectTransform? CellFor(int index)
    {
        if (pool.Length == 0 || index < 0 || index >= count) return null;
        int k = index % pool.Length;
        return shown[k] == index ? pool[k] : null;
    }

    private ScrollView? View => Object.GetComponent<ScrollView>();
    private RectTransform? Content => View?.Content;
    private GridLayoutData Layout => Content?.Object.GetComponent<GridLayoutData>() ?? DefaultLayout;
    private static readonly GridLayoutData DefaultLayout = new();

    protected internal override void OnLateUpdate() => Refresh(false);

    private void Rebuild()
    {
        count = source is null ? 0 : Math.Max(0, source.GetItemCount());
        var layout = Layout;
        float viewHeight = Transform is RectTransform viewport ? viewport.Rect.Height : 0f;
        int columns = Math.Max(1, Columns);
        if (CellTemplate != poolTemplate || columns != poolColumns || layout.CellSize != poolCellSize || viewHeight != poolViewHeight)
            MakePool(columns, layout, viewHeight);
        if (Content is { } content)
        {
            content.SetAnchorsAndPivot(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f));
            int rows = (count + columns - 1) / columns;
            float height = layout.PaddingTop + layout.PaddingBottom + rows * layout.CellSize.Y + Math.Max(0, rows - 1) * layout.Spacing.Y;
            content.SizeDelta = new Vector2(0f, height);
            content.AnchoredPosition = new Vector2(0f, content.AnchoredPosition.Y);
            View?.ScrollBy(Vector2.Zero);
        }
        Refresh(true);
    }

    private void MakePool(int columns, GridLayoutData layout, float viewHeight)
    {
        foreach (var cell in pool)
            if (cell.Object.Alive) EngineObject.Destroy(cell.Object);
        poolTemplate = CellTemplate;
        poolColumns = columns;
        poolCellSize = layout.CellSize;
        poolViewHeight = viewHeight;
        if (CellTemplate is null || Content is not { } content)
        {
            pool = Array.Empty<RectTransform>();
            shown = Array.Empty<int>();
            return;
        }
        // A window of height h crosses at most ceil(h / pitch) + 1 rows of pitch `pitch`.
        float pitch = Math.Max(1f, layout.CellSize.Y + layout.Spacing.Y);
        int rows = (int)MathF.Ceiling(viewHeight / pitch) + 1;
        pool = new RectTransform[rows * columns];
        shown = new int[pool.Length];
        for (int k = 0; k < pool.Length; k++)
        {
            var copy = Instantiation.Instantiate(CellTemplate, content.Object);
            copy.Name = CellTemplate.Name + " " + k;
            if (copy.Transform is not RectTransform rect)
                throw new InvalidOperationException($"The cell template {CellTemplate.Name} is not a rect.");
            rect.SetAnchorsAndPivot(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f));
            rect.SizeDelta = layout.CellSize;
            copy.SetActive(false);
            pool[k] = rect;
            shown[k] = -1;
            source?.InitCell(rect);
        }
    }

    /// <summary>Gives each pooled cell the entry it shows at the current scroll position; <paramref name="all"/> re-fills every one.</summary>
    private void Refresh(bool all)
    {
        if (pool.Length == 0 || Content is not { } content) return;
        var layout = Layout;
        int columns = poolColumns;
        float pitch = Math.Max(1f, layout.CellSize.Y + layout.Spacing.Y);
        float scrolled = content.AnchoredPosition.Y;
        int firstRow = Math.Max(0, (int)MathF.Floor((scrolled - layout.PaddingTop) / pitch));
        int first = firstRow * columns;
        int end = Math.Min(count, first + pool.Length);
        for (int k = 0; k < pool.Length; k++)
        {
            // The one index in [first, first + pool) that leaves k.
            int index = first + ((k - first % pool.Length) + pool.Length) % pool.Length;
            var cell = pool[k];
            if (index >= end)
            {
                if (shown[k] >= 0) { cell.Object.SetActive(false); shown[k] = -1; }
                continue;
            }
            if (shown[k] == index && !all) continue;
            int row = index / columns, col = index % columns;
            cell.SizeDelta = layout.CellSize;
            cell.AnchoredPosition = new Vector2(layout.PaddingLeft + col * (layout.CellSize.X + layout.Spacing.X),
                -(layout.PaddingTop + row * pitch));
            if (!cell.Object.ActiveSelf) cell.Object.SetActive(true);
            shown[k] = index;
            source?.SetCell(cell, index);
        }
    }
}
