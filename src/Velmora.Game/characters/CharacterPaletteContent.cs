using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// A single-row strip for the character palette, without pages: every character it holds is a live object in one scrolling
/// row, centred from the middle out. It keeps the paged strip's pointer contract (one finger, the 0.5 lift, the fling of
/// five times the last step); characters join it only through <see cref="AddCharacter"/>. The palette uses the paged strip;
/// this one is kept interchangeable with it.
/// </summary>
public class CharacterPaletteContent : Component
{
    public const float DRAG_THRESHOLD = 0.5f;
    public const int EMPTY = -999;

    public float scaleFactor = 0.7f;
    public float gap = 2f;
    public float restLine;
    public float zOrder;

    [NonSerializedField] public float targetPosition;
    [NonSerializedField] public CharacterPalette? palette;
    [NonSerializedField] public PaletteTab? currentTab;
    [NonSerializedField] public readonly List<PaletteObject> toInclude = new();
    [NonSerializedField] public PaletteObject? dragObject;
    [NonSerializedField] public Vector2 dragStart;
    [NonSerializedField] public float width, leftLimit, rightLimit, leftLimitSoft, rightLimitSoft;
    [NonSerializedField] public float lastTouchX, currentTouchX;
    [NonSerializedField] public int dragPointerId = EMPTY;
    [NonSerializedField] public float offset;

    private float StripX
    {
        get => Transform.LocalPosition.X;
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value, p.Y, p.Z); }
    }

    private float CameraWidth => palette?.ISystem?.cameraSize.X ?? 0f;

    public void Init(CharacterPalette owner)
    {
        palette = owner;
        toInclude.Clear();
        targetPosition = StripX;
    }

    /// <summary>Empties the strip (its characters go back to the database's buffer, destroyed) and keeps the tab; the
    /// tab's characters are not loaded.</summary>
    public void SetObjects(PaletteTab? tab)
    {
        foreach (var c in toInclude.ToArray())
            if (c.Alive) palette?.database.PutInBuffer(c, destroy: true);
        toInclude.Clear();
        currentTab = tab;
        if (tab is null) return;
        RearrangeElements(toInclude);
        UpdatePositions(false);
    }

    /// <summary>Reorders from the centre out: the last element goes to the middle (n / 2), the one before it just left of
    /// it, the next just right, and so on alternately.</summary>
    public static void RearrangeElements<T>(List<T> list)
    {
        int n = list.Count;
        if (n < 2) return;
        int m = n / 2;
        var result = new T[n];
        for (int i = 0; i < n; i++)
        {
            int at = i == 0 ? m : i % 2 == 1 ? m - i / 2 - 1 : m + i / 2;
            result[at] = list[n - 1 - i];
        }
        list.Clear();
        list.AddRange(result);
    }

    /// <summary>Slots from the strip's left edge, <see cref="gap"/> apart, on the rest line; with <paramref name="lerp"/>
    /// each moves 0.2 of the way. Released, the target is held inside the soft limits; the strip eases 0.1 toward it
    /// (follows it while dragged) and stays inside the hard limits.</summary>
    public void UpdatePositions(bool lerp)
    {
        float x = gap / 2f - width / 2f;
        foreach (var c in toInclude)
        {
            if (!c.Alive) { x += gap; continue; }
            var target = new Vector3(x, c.PositionAfterSettingBottom(restLine).Y, zOrder);
            var t = c.Transform;
            t.LocalPosition = lerp ? t.LocalPosition + (target - t.LocalPosition) * 0.2f : target;
            x += gap;
        }
        bool dragging = dragPointerId != EMPTY;
        if (!dragging) targetPosition = Math.Clamp(targetPosition, Math.Min(leftLimitSoft, rightLimitSoft), Math.Max(leftLimitSoft, rightLimitSoft));
        float s = StripX + (targetPosition - StripX) * (dragging ? 1f : 0.1f);
        StripX = Math.Clamp(s, Math.Min(leftLimit, rightLimit), Math.Max(leftLimit, rightLimit));
    }

    public void PaletteUpdated()
    {
        width = gap * toInclude.Count + 1f;
        leftLimit = -width / 2f;
        rightLimit = width / 2f;
        float h = CameraWidth / 2f;
        leftLimitSoft = MathF.Min(leftLimit + h, 0f);
        rightLimitSoft = MathF.Max(rightLimit - h, 0f);
    }

    /// <summary>Takes a character into the strip; false, untouched, when it stands in the scene.</summary>
    public bool AddCharacter(PaletteObject character)
    {
        if (palette?.IsObjectInCurrentScene(character) ?? false) return false;
        if (palette?.ISystem is { } sys) character.SetISystem(sys);
        character.EnableTouchCollider(false);
        character.SetParent(palette, Transform);
        if (!toInclude.Contains(character)) toInclude.Add(character);
        character.LocalScaleLerped = new Vector3(scaleFactor, scaleFactor, scaleFactor);
        PaletteUpdated();
        return true;
    }

    public void RemoveCharacter(PaletteObject character)
    {
        Log.Info("removing " + character.Name, Name);
        toInclude.Remove(character);
        character.EnableTouchCollider(true);
        character.LocalScaleLerped = Vector3.One;
        PaletteUpdated();
    }

    public PaletteObject? GetDragCharacter(Vector2 point)
    {
        foreach (var c in toInclude)
            if (c.Alive && c.TouchCollider is { } touch && touch.OverlapPoint(point)) return c;
        return null;
    }

    private float LocalX(Vector2 point) => palette is null ? point.X : palette.Transform.InverseTransformPoint(new Vector3(point, 0)).X;

    public IObject? OnPointerDown(Vector2 point, int id)
    {
        if (dragPointerId != EMPTY) return null;
        dragObject = GetDragCharacter(point);
        dragStart = point;
        dragPointerId = id;
        float x = LocalX(point);
        offset = x - StripX;
        lastTouchX = currentTouchX = x;
        return palette;
    }

    /// <summary>Scrolls with the finger; a character pulled up by <see cref="DRAG_THRESHOLD"/> leaves the strip for the
    /// scene and takes the finger.</summary>
    public IObject? OnPointerDrag(Vector2 point, int id)
    {
        if (id != dragPointerId || dragPointerId == EMPTY) return null;
        if (dragObject is { Alive: true } lifted && point.Y - dragStart.Y >= DRAG_THRESHOLD)
        {
            palette?.TransferObjectToCurrentScene(lifted);
            RemoveCharacter(lifted);
            dragPointerId = EMPTY;
            dragObject = null;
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
        return palette;
    }

    public bool OnTap(Vector2 point, int id) => GetDragCharacter(point) is { } c && c.OnTap(point, id);

    /// <summary>A character dropped onto the palette joins the strip before the first character to its right.</summary>
    public bool OnCharacterDropped(PaletteObject character)
    {
        palette?.TransferObjectFromCurrentScene(character);
        AddCharacter(character);
        toInclude.Remove(character);
        float x = character.Transform.LocalPosition.X;
        int at = toInclude.FindIndex(c => c.Alive && c.Transform.LocalPosition.X > x);
        if (at < 0) toInclude.Add(character);
        else toInclude.Insert(at, character);
        return true;
    }
}
