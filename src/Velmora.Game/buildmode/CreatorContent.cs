using System.Collections;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// The palette's scrolling grid of cells. A list is loaded one cell at a time (a first batch, then whole rows as the
/// grid scrolls down); a vertical drag scrolls with a fling on release; a drag 1.2 to the left pulls a new object out of
/// the cell under the finger, a tap places one left of the palette. Driven by the palette (events and frames).
/// </summary>
public class CreatorContent : Component
{
    public const int EMPTY = -999;
    public const float DRAG_THRESHOLD = -1.2f;
    /// <summary>The grid's local y at the top of every list.</summary>
    public const float TopY = 4f;
    /// <summary>Scrolling this far down starts one more row.</summary>
    public const float BatchStep = 1.5f;

    public SceneCreatorPalette? palette;
    public Template? card;
    public List<PaletteWrapper>? wrappers;
    public int dragPointerId = EMPTY;
    public PaletteWrapper? dragWrapper;
    public Vector2 dragStart;
    public float zOrder = -1f;
    public float offset;
    public float lastTouchX, currentTouchX;
    public float targetPosition;
    public float y;
    public float bottomLimit, topLimit;
    public string objectSpawnAudio = "object spawn";
    public float displayHeight = 10f, topPadding = 0.25f, bottomPadding = 0.5f;
    public float dragStartY;
    public int spawnIndex;
    public int initialSpawnLimit = 21;
    public float nextYSpawnPos;
    public int columns = 3;
    public float halfHeight = 1f;
    public float spacing = 0.25f;

    private InteractiveSystem? iSystem;
    private Sequence? loadWrapperSequence;
    private readonly List<Sequence> allSpawningSequences = new();

    public InteractiveSystem? ISystem => iSystem;
    public bool IsLoading => loadWrapperSequence is { IsRunning: true };

    public void Init(InteractiveSystem runtime)
    {
        iSystem = runtime;
        allSpawningSequences.Clear();
    }

    /// <summary>Replaces the list: stops every loader, unloads the old cells, and starts loading the new ones from the top.</summary>
    public void SetWrappers(List<PaletteWrapper>? cells, subCategoryName name)
    {
        loadWrapperSequence?.Stop();
        loadWrapperSequence = null;
        foreach (var s in allSpawningSequences) s.Stop();
        allSpawningSequences.Clear();
        bool colour = name == subCategoryName.ColorPaper;
        columns = colour ? 6 : 3;
        halfHeight = colour ? 0.5f : 1f;
        spacing = colour ? 0.1f : 0.25f;
        initialSpawnLimit = colour ? 66 : 21;
        if (wrappers is not null) foreach (var w in wrappers) w?.Unload();
        dragWrapper = null;
        dragPointerId = EMPTY;
        wrappers = cells;
        if (cells is not null && iSystem is { Alive: true } sys) loadWrapperSequence = sys.StartSequence(LoadObjectsAsync());
    }

    private float Gap => 2f * halfHeight + spacing;

    /// <summary>The first batch: back to the top, one frame, then cell after cell, a row down per completed row.</summary>
    public virtual IEnumerator LoadObjectsAsync()
    {
        bottomLimit = topLimit = targetPosition = TopY;
        SetLocalY(TopY);
        // The scroll count starts at the top too: during the frame's wait the per-frame update would otherwise count
        // the way from an earlier list's (or a new grid's zero) count and load a batch of this list from the wrong index.
        dragStartY = TopY;
        yield return null;
        dragStartY = Transform.LocalPosition.Y;
        y = -topPadding;
        float gap = Gap;
        UpdatePositions(columns, gap);
        var cells = wrappers;
        if (cells is null) yield break;
        int count = Math.Clamp(initialSpawnLimit, 0, cells.Count);
        spawnIndex = count;
        y -= halfHeight;
        nextYSpawnPos = y - gap * (count / (float)columns);
        int loaded = 0;
        for (int i = 0; i < count; i++)
        {
            var cell = cells[i];
            if (cell is null) continue;
            cell.yOffset = y;
            cell.LocalPosition.Z = zOrder;
            yield return cell.LoadAsync();
            loaded++;
            if (loaded % columns == 0) y -= gap;
        }
        foreach (var cell in cells) cell?.Init();
    }

    /// <summary>More rows: claims its cells and rows when it starts, so loaders running together never share a cell.</summary>
    public IEnumerator LoadNextBatchAsync(int rowCount)
    {
        var cells = wrappers;
        if (cells is null) yield break;
        int start = spawnIndex;
        int end = Math.Clamp(start + rowCount * columns, start, Math.Max(start, cells.Count));
        spawnIndex = end;
        float ySpawn = nextYSpawnPos;
        float gap = Gap;
        nextYSpawnPos = ySpawn - gap * rowCount;
        int loaded = 0;
        for (int i = start; i < end; i++)
        {
            var cell = cells[i];
            if (cell is null) continue;
            cell.yOffset = ySpawn;
            cell.LocalPosition.Z = zOrder;
            yield return cell.LoadAsync();
            loaded++;
            if (loaded % columns == 0) ySpawn -= gap;
        }
    }

    /// <summary>The scroll limits: the top of the list at 4, its end where the last row shows at the panel's bottom.</summary>
    public void UpdatePositions(int columnCount, float gap)
    {
        if (wrappers is null) return;
        bottomLimit = TopY;
        float t = bottomPadding + TopY - displayHeight + MathF.Ceiling(wrappers.Count / (float)columnCount) * gap;
        topLimit = t < TopY ? TopY : t;
        SetLocalY(Math.Clamp(Transform.LocalPosition.Y, bottomLimit, topLimit));
    }

    public float TopObjectVisibleLimit => CameraY + CameraHeight;
    public float BotObjectVisibleLimit => CameraY - CameraHeight;
    private float CameraY => iSystem?.Camera?.Transform.Position.Y ?? 0f;
    private float CameraHeight => iSystem?.Camera?.ViewSize.Y ?? 0f;

    public void IUpdate()
    {
        float current = Transform.LocalPosition.Y;
        float k = dragPointerId != EMPTY ? 1f : 0.3f;
        float ny = current + (targetPosition - current) * k;
        if (ny < bottomLimit) ny = bottomLimit;
        else if (ny > topLimit) ny = topLimit;
        SetLocalY(ny);
        float d = ny - dragStartY;
        if (d >= BatchStep)
        {
            int rows = (int)MathF.Ceiling(d / BatchStep);
            dragStartY += rows * BatchStep;
            allSpawningSequences.Add(StartSequence(LoadNextBatchAsync(rows)));
        }
        if (wrappers is null)
        {
            Log.Error("Wrappers are null");
            return;
        }
        foreach (var cell in wrappers) cell?.IUpdate();
    }

    private void SetLocalY(float value)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, value, p.Z);
    }

    private PaletteWrapper? CellAt(Vector2 point)
    {
        if (wrappers is null) return null;
        foreach (var cell in wrappers) if (cell is not null && cell.IsOverlapPoint(point)) return cell;
        return null;
    }

    private float PaletteLocalY(Vector2 point)
    {
        var parent = palette?.Transform ?? Transform.Parent;
        if (parent is null) return point.Y;
        return parent.InverseTransformPoint(new Vector3(point, 0f)).Y;
    }

    public virtual IObject? OnPointerDown(Vector2 point, int pointerId)
    {
        if (dragPointerId != EMPTY) return null;
        dragWrapper = CellAt(point);
        dragPointerId = pointerId;
        dragStart = point;
        float ly = PaletteLocalY(point);
        offset = ly - Transform.LocalPosition.Y;
        lastTouchX = currentTouchX = ly;
        return palette;
    }

    public virtual IObject? OnPointerDrag(Vector2 point, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        var sys = iSystem;
        if (dragWrapper is { } cell && point.X - dragStart.X <= DRAG_THRESHOLD && sys is not null)
        {
            dragPointerId = EMPTY;
            dragWrapper = null;
            var made = cell.GetNewInstance(sys.Transform, new Vector3(point, 0f));
            if (made is null) return palette;
            sys.Audio?.PlayOneShot(objectSpawnAudio, 1f);
            sys.UpdateSelectedObjectOnDragFromPalette(made);
            palette?.SendAnalyticsEvents(made.Object.Name);
            return made.OnPointerDown(point, pointerId);
        }
        float ly = PaletteLocalY(point);
        lastTouchX = currentTouchX;
        currentTouchX = ly;
        targetPosition = ly - offset;
        return palette;
    }

    public virtual IObject? OnPointerUp(Vector2 point, int pointerId)
    {
        if (pointerId != dragPointerId) return null;
        dragWrapper = null;
        targetPosition += (currentTouchX - lastTouchX) * 5f;
        dragPointerId = EMPTY;
        return palette;
    }

    public virtual IObject? OnTap(Vector2 point, int pointerId)
    {
        var sys = iSystem;
        var cell = CellAt(point);
        if (cell?.loadedObject is not { } shown || sys is null) return null;
        if (shown is IOCustomBgPaper)
        {
            sys.Audio?.PlayOneShot(objectSpawnAudio, 1f);
            return shown;
        }
        float left = palette?.Left ?? 0f;
        float cameraY = CameraY;
        if (shown is IOWrapper)
        {
            var made = cell.GetNewInstanceOnTap(sys.Transform, new Vector3(left - 6f, cameraY, -45f));
            sys.Audio?.PlayOneShot(objectSpawnAudio, 1f);
            return made;
        }
        return cell.GetNewInstanceOnTap(sys.Transform, new Vector3(left - 4.5f, cameraY, -45f));
    }
}
