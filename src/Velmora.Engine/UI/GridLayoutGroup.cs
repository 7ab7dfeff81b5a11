using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// Lays the active rect children of its object out in rows of <see cref="Columns"/> cells, row-major from the top left
/// corner of its own rect, each cell <see cref="CellSize"/> with <see cref="Spacing"/> between (canvas units). Runs every
/// late update, so children added during a frame are in place before it is drawn.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    public Vector2 CellSize = new(100f, 100f);
    public Vector2 Spacing;
    public int Columns = 3;

    protected internal override void OnLateUpdate() => Apply();

    /// <summary>Places the children now.</summary>
    public void Apply()
    {
        if (Transform is not RectTransform own) return;
        int columns = Math.Max(1, Columns);
        var size = own.SizeDelta;
        int i = 0;
        foreach (var child in own.Children)
        {
            if (child is not RectTransform rect || !child.Object.ActiveSelf) continue;
            int row = i / columns, col = i % columns;
            rect.SetAnchorsAndPivot(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f));
            rect.SizeDelta = CellSize;
            float x = -size.X / 2f + CellSize.X / 2f + col * (CellSize.X + Spacing.X);
            float y = size.Y / 2f - CellSize.Y / 2f - row * (CellSize.Y + Spacing.Y);
            rect.AnchoredPosition = new Vector2(x, y);
            i++;
        }
    }
}
