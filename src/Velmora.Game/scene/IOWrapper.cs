using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// One piece of furniture with its built-in entities (surfaces and the like, its direct children). In play mode it is a
/// fixed part of the room: static, out of the touch registry so that touches reach what is inside it, and its entities
/// work on their own. In build mode it is dragged as one piece with everything on it (unless <see cref="staticInCreator"/>),
/// and once let go only the entities that take dropped objects stay in the scene. It saves one record per built-in
/// entity, by position, under "children".
/// </summary>
public class IOWrapper : IObject
{
    /// <summary>Shelves and table tops take this wrapper.</summary>
    public bool handleByTable;
    /// <summary>The wrapper stays static and untouchable in build mode too.</summary>
    public bool staticInCreator;

    public IOWrapper() => id = ID.EMPTY;

    /// <summary>The wrapper's kind comes with its template (furniture is EMPTY unless its author says otherwise).</summary>
    [Serialize("kind")]
    public int TemplateKind
    {
        get => id;
        set => id = value;
    }

    /// <summary>The built-in entities, in child order, filled at the set-up.</summary>
    public List<IEntity> entities { get; private set; } = new();
    public bool isPlayMode { get; private set; }

    private static readonly int[] WrapperInteractors = { ID.GROUND, ID.WALL, ID.OBSTRUCTAREA, ID.TRASH };

    public override void Init()
    {
        base.Init();
        onReleaseFilter.AddInteractors(WrapperInteractors);
        entities = new List<IEntity>();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var e = children[i].Object.GetComponent<IEntity>();
            if (e is not null && e != this && e.IsActiveAndEnabled) entities.Add(e);
        }
    }

    public override void InitInPlayMode()
    {
        isPlayMode = true;
        IsStatic = true;
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return;
        sys.UnRegisterTouchCollider(TouchCollider);
        foreach (var e in entities) if (e.Alive) e.SetISystem(sys);
    }

    public override void InitInCreateMode()
    {
        base.InitInCreateMode();
        IsStatic = staticInCreator;
        isPlayMode = false;
        (LinkedSystem ?? ISystem)?.RegisterTouchCollider(TouchCollider, this);
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) =>
        isPlayMode || staticInCreator ? null : base.OnPointerDown(worldPoint, pointerId);

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) =>
        isPlayMode || staticInCreator ? null : base.OnPointerDrag(worldPoint, pointerId);

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) =>
        isPlayMode || staticInCreator ? null : base.OnPointerUp(worldPoint, pointerId);

    /// <summary>Dragged toward a visible build palette (its left edge within 1 unit of the right edge), the palette hides.</summary>
    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        if (!IsSelected) return;
        var palette = IOSimple.BuildPaletteOf(this);
        if (palette is not null && CreatorPaletteLeft < Right + 1f && palette.IsShowing == State.Visible)
            palette.TogglePalette(State.Hidden);
    }

    public override void OnReleased()
    {
        base.OnReleased();
        var sys = LinkedSystem ?? ISystem;
        if (sys is not null && sys.IsCreateMode())
            foreach (var e in entities) if (e.Alive) InitIEntityForCreateMode(e);
        var palette = IOSimple.BuildPaletteOf(this);
        if (palette is not null && palette.PreviousToggleState == State.Visible) palette.TogglePalette(State.Visible);
    }

    /// <summary>The built-in entities that keep working inside placed furniture in build mode.</summary>
    public static bool KeepsWorkingInCreateMode(IEntity entity) =>
        entity is IEGroundSurface or IOBasket or IOSimpleTap or Objects.IODoor or Objects.IETable or IOChair || entity.id == ID.BED;

    /// <summary>In build mode only surfaces, baskets, tap objects, doors, table fronts, chairs and beds, with everything
    /// below them, stay in the scene; any other built-in entity leaves it (unregistered, untouchable).</summary>
    public void InitIEntityForCreateMode(IEntity entity)
    {
        var sys = LinkedSystem ?? ISystem;
        if (KeepsWorkingInCreateMode(entity))
        {
            entity.SetISystem(sys);
            foreach (var below in entity.Object.GetComponentsInChildren<IEntity>())
                if (below != entity) below.SetISystem(sys);
        }
        else
        {
            entity.SetISystem(null);
        }
    }

    /// <summary>The object record plus "children": one element per built-in entity, in list order (its record, or null).</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        if (base.ToJSON(node) is not JsonObject record) return node;
        var children = new JsonArray();
        foreach (var e in entities)
            children.Add(e.Alive && e.ToJSON(null) is JsonNode childRecord ? childRecord : null);
        record.Set("children", children);
        return record;
    }

    /// <summary>Restores each built-in entity from the element at its position; a null element restores nothing, and
    /// elements past the end of the list are ignored.</summary>
    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (node.Child("children") is not JsonArray children) return;
        var sys = LinkedSystem ?? ISystem;
        for (int i = 0; i < children.Count && i < entities.Count; i++)
        {
            var e = entities[i];
            if (!e.Alive) continue;
            e.SetISystem(sys);
            if (children[i] is { } element) e.FromJSON(element);
        }
    }
}
