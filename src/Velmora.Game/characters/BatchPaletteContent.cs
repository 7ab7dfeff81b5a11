using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Characters;

/// <summary>
/// The character palette's strip (this component's transform): the shown category cut into pages one camera width wide,
/// side by side; only the page in view has live characters, the others hold placeholders. It scrolls with the finger and
/// snaps to a page; a swipe of more than 5 units moves one page (skipping empty ones, but taking an end page); a page
/// whose characters all left moves on by itself. An upward drag of <see cref="DRAG_THRESHOLD"/> lifts a character out;
/// a character dropped onto the palette is put into the page in view where it was let go.
///
/// At most one page change runs. A change stopped from outside (the palette switched off) clears its flags at once;
/// a page it left partly loaded is named by <see cref="nextBatchIndex"/> so the strip loads it again when it next rests.
/// </summary>
public class BatchPaletteContent : Component
{
    public const float DRAG_THRESHOLD = 0.5f;
    public const int EMPTY = -999;
    public const float SwipeDistance = 5f;
    public const int LowMemoryMB = 2000;

    /// <summary>The strip's ground; its offset follows the strip (x × −0.025).</summary>
    public SpriteRenderer? paletteGroundBg;
    public int BatchSize = 5;
    public Vector3 scaleFactor = Vector3.One;
    public float gap = 1f;
    public float restLine;
    public float zOrder;
    public SceneObject? leftScroll, rightScroll;

    [NonSerializedField] public float targetPosition;
    [NonSerializedField] public CharacterPalette? palette;
    [NonSerializedField] public PaletteTab? currentTab;
    [NonSerializedField] public PaletteObject? dragObject;
    [NonSerializedField] public Vector2 dragStart;
    [NonSerializedField] public float width, leftLimit, rightLimit;
    [NonSerializedField] public float lastTouchX, currentTouchX;
    [NonSerializedField] public readonly List<Batch> batches = new();
    [NonSerializedField] public int batchIndex = -1;
    [NonSerializedField] public int nextBatchIndex = -1;
    [NonSerializedField] public int currentCount;
    [NonSerializedField] public bool isBatchLoading;
    [NonSerializedField] public Sequence? loadBatchSequence;
    [NonSerializedField] public int dragPointerId = EMPTY;
    [NonSerializedField] public float offset;

    /// <summary>The ground's texture offset (x) now.</summary>
    public Vector2 GroundOffset { get; private set; }

    public float StripX
    {
        get => Transform.LocalPosition.X;
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value, p.Y, p.Z); }
    }

    private float CameraWidth => palette?.ISystem?.cameraSize.X ?? 0f;

    public void Init(CharacterPalette owner)
    {
        palette = owner;
        targetPosition = StripX;
    }

    // ---- pages ----------------------------------------------------------------------------------------------

    /// <summary>Slots per page: whole gaps in the camera width, 1 to 7; at most 4 with 2000 MB of memory or less.</summary>
    public void SetBatchSize()
    {
        float g = gap > 0 ? gap : 1f;
        float n = MathF.Floor(CameraWidth / g);
        BatchSize = (int)Math.Clamp(float.IsFinite(n) ? n : 1f, 1f, 7f);
        int memory = Runtime.GetService<IPlatformInfo>()?.SystemMemoryMB ?? int.MaxValue;
        Log.Info("RAM : " + memory.ToString(CultureInfo.InvariantCulture), Name);
        if (memory <= LowMemoryMB) BatchSize = Math.Clamp(BatchSize, 1, 4);
    }

    /// <summary>Pages of the GUIDs in order, skipping empty ones and those standing in the scene (tested when reached).</summary>
    public IEnumerable<string[]> GetNextBatch(IReadOnlyList<string> allGUIDs, int batchSize)
    {
        var gathered = new List<string>(batchSize);
        for (int i = 0; i < allGUIDs.Count; i++)
        {
            var g = allGUIDs[i];
            if (string.IsNullOrEmpty(g) || (palette?.IsObjectInCurrentScene(g) ?? false)) continue;
            gathered.Add(g);
            if (gathered.Count >= batchSize)
            {
                yield return gathered.ToArray();
                gathered.Clear();
            }
        }
        if (gathered.Count > 0) yield return gathered.ToArray();
    }

    /// <summary>Rebuilds the pages for a tab (none only disposes them) and starts loading the first page.</summary>
    public void SetObjects(PaletteTab? tab)
    {
        SetBatchSize();
        foreach (var b in batches) if (b.Alive) b.Unload(dispose: true);
        batches.Clear();
        currentTab = tab;
        if (tab is null)
        {
            StopPageChange();
            batchIndex = nextBatchIndex = -1;
            return;
        }
        foreach (var page in GetNextBatch(tab.characters, BatchSize)) batches.Add(NewBatch(page));
        if (batches.Count == 0) batches.Add(NewBatch(Array.Empty<string>()));
        UpdateBounds();
        batchIndex = -1;
        nextBatchIndex = -1;
        StopPageChange();
        // The first page loads also while the palette is switched off: on the persistent loader's runner.
        var runner = SceneBuilder.Instance is { Alive: true } sb && sb.Object.ActiveInHierarchy ? (Component)sb : this;
        loadBatchSequence = runner.Object.ActiveInHierarchy ? runner.StartSequence(SetBatch(0)) : null;
        Log.Info("batches : " + batches.Count.ToString(CultureInfo.InvariantCulture), Name);
        targetPosition = -batches[0].Transform.LocalPosition.X;
        StripX = targetPosition;
    }

    private Batch NewBatch(string[] guids)
    {
        var b = new SceneObject("Batch", Object).AddComponent<Batch>();
        b.Init(guids, palette, this);
        return b;
    }

    public void UpdateBounds()
    {
        float w = CameraWidth;
        width = w * batches.Count;
        leftLimit = -width / 2f;
        rightLimit = width / 2f;
        for (int i = 0; i < batches.Count; i++)
            batches[i].Transform.LocalPosition = new Vector3(leftLimit + w * (i + 0.5f), restLine, zOrder);
    }

    /// <summary>Stops the running page change, clearing its flags; a page it left partly loaded is to be loaded again.</summary>
    public void StopPageChange()
    {
        var running = loadBatchSequence;
        loadBatchSequence = null;
        running?.Stop();
        if (!isBatchLoading) return;
        isBatchLoading = false;
        if (batchIndex >= 0 && batchIndex < batches.Count && !batches[batchIndex].IsLoaded)
        {
            nextBatchIndex = batchIndex;
            batchIndex = -1;
        }
    }

    private void StartPageChange(int index)
    {
        StopPageChange();
        if (!Object.ActiveInHierarchy) return;
        loadBatchSequence = StartSequence(SetBatch(index));
    }

    /// <summary>The page change: the page in view unloaded, the new one loaded one character per frame, the arrows set.</summary>
    public IEnumerator SetBatch(int index)
    {
        Log.Info("setting karrha hun batch " + index.ToString(CultureInfo.InvariantCulture), Name);
        index = Math.Clamp(index, 0, Math.Max(0, batches.Count - 1));
        isBatchLoading = true;
        yield return null;
        if (index >= batches.Count) { FinishPageChange(index); yield break; }
        if (index != batchIndex)
        {
            UnloadCurrentBatch();
            currentCount = 0;
            batchIndex = index;
            if (palette?.database is { } db) yield return batches[index].Load(db);
        }
        FinishPageChange(index);
    }

    private void FinishPageChange(int index)
    {
        nextBatchIndex = index;
        SetArrows(index);
        loadBatchSequence = null;
        isBatchLoading = false;
    }

    private void SetArrows(int index)
    {
        leftScroll?.SetActive(index > 0);
        rightScroll?.SetActive(index < batches.Count - 1);
    }

    public void UnloadCurrentBatch()
    {
        if (batchIndex >= 0 && batchIndex < batches.Count) batches[batchIndex].Unload(dispose: false);
    }

    // ---- motion ---------------------------------------------------------------------------------------------------

    public void UpdatePositions(bool lerp)
    {
        // A page change stopped from outside (its runner's object switched off) counts as stopped now.
        if (isBatchLoading && (loadBatchSequence is null || !loadBatchSequence.IsRunning)) StopPageChange();
        foreach (var b in batches) if (b.Alive) b.UpdatePositions(lerp);
        bool dragging = dragPointerId != EMPTY;
        if (!dragging && nextBatchIndex >= 0 && nextBatchIndex < batches.Count)
        {
            targetPosition = -batches[nextBatchIndex].Transform.LocalPosition.X;
            if (MathF.Abs(StripX - targetPosition) <= 0.05f && batchIndex != nextBatchIndex && !isBatchLoading)
                StartPageChange(nextBatchIndex);
        }
        float a = lerp && !dragging ? 0.3f : 1f;
        float x = StripX + (targetPosition - StripX) * a;
        x = Math.Clamp(x, Math.Min(leftLimit, rightLimit), Math.Max(leftLimit, rightLimit));
        StripX = x;
        GroundOffset = new Vector2(x * -0.025f, 0);
        if (paletteGroundBg is not null) paletteGroundBg.TextureOffset = GroundOffset;
    }

    // ---- touch ----------------------------------------------------------------------------------------------------

    private float LocalX(Vector2 point) => palette is null ? point.X : palette.Transform.InverseTransformPoint(new Vector3(point, 0)).X;

    public IObject? OnPointerDown(Vector2 point, int id)
    {
        if (dragPointerId != EMPTY) return null;
        if (batchIndex >= 0 && batchIndex < batches.Count) dragObject = batches[batchIndex].GetDragCharacter(point);
        else
        {
            dragObject = null;
            Log.Info("No page in view: nothing to pick.", Name);
        }
        dragStart = point;
        dragPointerId = id;
        float x = LocalX(point);
        offset = x - StripX;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "offset is {0}", offset), Name);
        lastTouchX = currentTouchX = x;
        return palette;
    }

    public IObject? OnPointerDrag(Vector2 point, int id)
    {
        if (id != dragPointerId || dragPointerId == EMPTY) return null;
        if (dragObject is { Alive: true } lifted && point.Y - dragStart.Y >= DRAG_THRESHOLD)
        {
            palette?.TransferObjectToCurrentScene(lifted);
            RemoveObjectFromPalette(lifted);
            dragPointerId = EMPTY;
            dragObject = null;
            new AnalyticsManager.Builder(EventName.CharacterSelected).Add(ParameterName.Entity, lifted.Name).Send();
            return lifted.OnPointerDown(point, id);
        }
        float x = LocalX(point);
        targetPosition = x - offset;
        lastTouchX = currentTouchX;
        currentTouchX = x;
        return palette;
    }

    public IObject? OnPointerUp(Vector2 point, int id)
    {
        if (id != dragPointerId || dragPointerId == EMPTY) return null;
        dragObject = null;
        targetPosition += (currentTouchX - lastTouchX) * 5f;
        dragPointerId = EMPTY;
        if (MathF.Abs(point.X - dragStart.X) > SwipeDistance) OnSwipe(point.X - dragStart.X < 0);
        return palette;
    }

    /// <summary>The character under the point after its own tap reaction ran; none when there is none.</summary>
    public IObject? OnTap(Vector2 point, int id)
    {
        if (batchIndex < 0 || batchIndex >= batches.Count) return null;
        foreach (var slot in batches[batchIndex].paletteObjects)
        {
            if (slot is not { Alive: true } || !slot.Object.ActiveInHierarchy) continue;
            var touch = slot.TouchCollider;
            if (touch is null || !touch.OverlapPoint(point)) continue;
            slot.OnTap(point, id);
            return slot;
        }
        return null;
    }

    /// <summary>A left swipe moves toward higher pages; empty pages are skipped unless they are an end page.</summary>
    public void OnSwipe(bool isLeftSwipe)
    {
        if (batches.Count == 0) return;
        int d = isLeftSwipe ? 1 : -1, last = batches.Count - 1;
        nextBatchIndex = Math.Clamp(batchIndex + d, 0, last);
        while (batches[nextBatchIndex].currentCharacterCount == 0)
        {
            if (nextBatchIndex == 0 || nextBatchIndex == last) break;
            nextBatchIndex = Math.Clamp(nextBatchIndex + d, 0, last);
        }
        currentCount = batches[nextBatchIndex].currentCharacterCount;
        SetArrows(nextBatchIndex);
    }

    public void RemoveObjectFromPalette(PaletteObject obj)
    {
        Log.Info("removing " + obj.Name, Name);
        if (batchIndex >= 0 && batchIndex < batches.Count) batches[batchIndex].RemoveObjectFromBatch(obj);
        obj.EnableTouchCollider(true);
        currentCount -= 1;
        obj.LocalScaleLerped = scaleFactor;
        CheckCharacterCount();
    }

    public void CheckCharacterCount()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, ":::::: current character count is {0} in batch Index {1} :::::", currentCount, batchIndex), Name);
        if (currentCount > 0) return;
        OnSwipe(batchIndex + 1 < batches.Count - 1);
        StartPageChange(nextBatchIndex);
    }

    /// <summary>Takes a dropped character into the page in view where it was let go; false for none or no page in view.</summary>
    public bool OnCharacterDropped(PaletteObject? obj)
    {
        if (obj is null || batchIndex < 0 || batchIndex >= batches.Count) return false;
        palette?.TransferObjectFromCurrentScene(obj);
        return batches[batchIndex].OnCharacterDropped(obj);
    }

    public List<PaletteObject> GetCharactersLoadedInPalette() =>
        batchIndex >= 0 && batchIndex < batches.Count ? batches[batchIndex].GetCharactersLoadedInPalette() : new List<PaletteObject>();

    /// <summary>In the page in view, the first slot whose template GUID is <paramref name="guid"/> (the first slot without one).</summary>
    public PaletteObject? GetCharacterFromCurrentBatch(string? guid)
    {
        if (batchIndex < 0 || batchIndex >= batches.Count) return null;
        foreach (var s in batches[batchIndex].paletteObjects)
            if (s is not null && (string.IsNullOrEmpty(guid) || s.templateGuid == guid)) return s;
        return null;
    }

    public PaletteTab? GetCurrentTab() => currentTab;

    public void ChangeCharacterScaling(float value) => scaleFactor = new Vector3(value, value, 1f);

    protected override void OnDestroyed()
    {
        StopPageChange();
        base.OnDestroyed();
    }
}

/// <summary>One page of the strip: its slots in display order, each a placeholder or a loaded character.</summary>
public class Batch : Component
{
    public const string PlaceHolderPath = CharacterAssets.Folder + "PalettePlaceHolder";

    [NonSerializedField] public CharacterPalette? palette;
    [NonSerializedField] public BatchPaletteContent? content;
    [NonSerializedField] public readonly List<PaletteObject?> paletteObjects = new();
    public float scaleFactor = 0.75f, gap = 2.5f, restLine = -1.38f, zOrder;
    [NonSerializedField] public int currentCharacterCount;

    public bool IsLoaded { get; private set; }

    public float Width => gap * (paletteObjects.Count + 1);

    private Vector3 SlotScale => new(scaleFactor, scaleFactor, scaleFactor);

    public void Init(IReadOnlyList<string> guids, CharacterPalette? owner, BatchPaletteContent strip)
    {
        palette = owner;
        content = strip;
        if (Object.Parent != strip.Object) Object.SetParent(strip.Object, worldPositionStays: false);
        foreach (var g in guids)
            if (!string.IsNullOrEmpty(g) && GetPlaceHolder(g) is { } p) paletteObjects.Add(p);
        currentCharacterCount = paletteObjects.Count;
        UpdatePositions(false);
        IsLoaded = false;
    }

    /// <summary>A placeholder for a GUID under this page; the silhouette key gives the tappable empty silhouette.</summary>
    public PalettePlaceHolder? GetPlaceHolder(string guid)
    {
        var template = AssetLoader.instance?.LoadTemplateByPath<PalettePlaceHolder>(PlaceHolderPath);
        var p = template?.Instantiate(Object);
        if (p is null)
        {
            Log.Error("No palette placeholder template at " + PlaceHolderPath + "; the slot stays empty.", Name);
            return null;
        }
        p.Object.Name = template!.Template.RootName;
        p.SetParent(palette, Transform);
        p.Transform.LocalScale = SlotScale;
        p.guid = guid;
        if (guid.Contains(CharacterDatabase.SilhouetteKey, StringComparison.Ordinal))
        {
            p.guid = PalettePlaceHolder.EmptyGuid;
            p.Transform.LocalScale = Vector3.One;
            if (palette?.ISystem is { } sys) p.SetISystem(sys);
            if (p.MainCollider is BoxCollider2D main) { main.Size = new Vector2(1f, 1.72f); main.Offset = new Vector2(0, -0.36f); }
            if (p.TouchCollider is BoxCollider2D touch) { touch.Size = new Vector2(2f, 2f); touch.Offset = new Vector2(0, -0.3f); }
        }
        return p;
    }

    /// <summary>Each placeholder's character, one per frame (the slot count read anew each time).</summary>
    public IEnumerator Load(CharacterDatabase database)
    {
        for (int i = 0; i < paletteObjects.Count; i++)
        {
            if (paletteObjects[i] is not PalettePlaceHolder holder || !holder.Alive) continue;
            var c = holder.LoadOriginalObject<PaletteObject>(database);
            if (c is null || !c.Alive) continue;
            c.SetParent(palette, Transform);
            c.Transform.LocalPosition = holder.Transform.LocalPosition;
            holder.UnloadObject();
            paletteObjects[i] = c;
            c.Object.SetActive(true);
            AddObjectInBatch(c);
            c.Transform.LocalScale = SlotScale;
            yield return null;
        }
        if (content is not null) content.currentCount = paletteObjects.Count;
        IsLoaded = true;
    }

    /// <summary>Joins a character to the page: it counts as in the palette and draws unlit. False, untouched, when it
    /// stands in the scene.</summary>
    public bool AddObjectInBatch(PaletteObject obj)
    {
        if (palette?.IsObjectInCurrentScene(obj) ?? false) return false;
        if (palette?.ISystem is { } sys) obj.SetISystem(sys);
        obj.EnableTouchCollider(false);
        obj.SetParent(palette, Transform);
        if (!paletteObjects.Contains(obj)) paletteObjects.Add(obj);
        CharacterPalette.SetSortingLayer(obj, Lighting.UnlitLayer);
        return true;
    }

    /// <summary>Characters back to placeholders (records saved by their unloading); disposing drops the page too.</summary>
    public void Unload(bool dispose)
    {
        currentCharacterCount = paletteObjects.Count;
        for (int i = 0; i < paletteObjects.Count; i++)
        {
            if (paletteObjects[i] is not { } slot || slot is PalettePlaceHolder || !slot.Alive) continue;
            var holder = dispose ? null : GetPlaceHolder(slot.PreferredGuid);
            if (holder is not null) holder.Transform.LocalPosition = slot.Transform.LocalPosition;
            slot.UnloadObject();
            paletteObjects[i] = holder;
        }
        if (dispose)
        {
            paletteObjects.Clear();
            Destroy(Object);
        }
        else UpdatePositions(false);
        IsLoaded = false;
    }

    /// <summary>Slots centred on the page, <see cref="gap"/> apart, resting on the rest line (2.2 lower while the palette is
    /// not shown); with <paramref name="lerp"/> each moves 0.2 of the way.</summary>
    public void UpdatePositions(bool lerp)
    {
        float x = gap - Width / 2f;
        bool shown = palette is { } p && p.IsShowing == State.Visible;
        for (int i = 0; i < paletteObjects.Count; i++, x += gap)
        {
            if (paletteObjects[i] is not { Alive: true } slot) continue;
            float y = slot.PositionAfterSettingBottom(restLine).Y;
            if (!shown) y -= 2.2f;
            var target = new Vector3(x, y, zOrder);
            var t = slot.Transform;
            t.LocalPosition = lerp ? t.LocalPosition + (target - t.LocalPosition) * 0.2f : target;
        }
    }

    public PaletteObject? GetDragCharacter(Vector2 point)
    {
        foreach (var s in paletteObjects)
        {
            if (s is not { Alive: true } || s is PalettePlaceHolder) continue;
            if (s.TouchCollider is { } touch && touch.OverlapPoint(point)) return s;
        }
        return null;
    }

    public void RemoveObjectFromBatch(PaletteObject obj) => paletteObjects.Remove(obj);

    /// <summary>Takes a dropped character in before the first slot to its right; no second copy of one already here.</summary>
    public bool OnCharacterDropped(PaletteObject obj)
    {
        bool already = paletteObjects.Contains(obj);
        AddObjectInBatch(obj);
        if (already) return true;
        if (content is not null) content.currentCount += 1;
        paletteObjects.Remove(obj);
        float x = obj.Transform.LocalPosition.X;
        int at = paletteObjects.FindIndex(s => s is { Alive: true } && s.Transform.LocalPosition.X > x);
        if (at < 0) paletteObjects.Add(obj);
        else paletteObjects.Insert(at, obj);
        obj.ScaleInPalette();
        return true;
    }

    public List<PaletteObject> GetCharactersLoadedInPalette() => paletteObjects.Where(p => p is not null).Cast<PaletteObject>().ToList();
}
