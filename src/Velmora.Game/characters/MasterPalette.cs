using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Creator;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// A second character drawer: a column of cards at the right edge, one per male character of its entries, each showing
/// the character on a small mannequin. A card dragged far enough left puts a new, untracked copy of that character under
/// the finger. It keeps nothing across scenes and records nothing.
/// </summary>
public class MasterPalette : IObject
{
    public float paletteWidth = 4f;
    [NonSerializedField] public float paletteHidePosition, paletteShowPosition;
    [NonSerializedField] public float paletteVisibility;
    [NonSerializedField] public Vector3 localPos;
    public CharacterContent? characterContent;
    [NonSerializedField] public Vector2 dragStart;

    public State IsShowing { get; set; } = State.Hidden;

    /// <summary>The drawer joins the scene, sets itself up and starts its column; then one frame.</summary>
    public IEnumerator OnSceneLoaded(InteractiveSystem interactiveSystem, JsonNode? configData)
    {
        SetISystem(interactiveSystem);
        Init();
        characterContent?.Init(this);
        yield return null;
    }

    public override void Init()
    {
        base.Init();
        id = ID.MASTER_PALETTE;
        float h = (ISystem?.cameraSize.X ?? 0f) / 2f;
        paletteShowPosition = h - paletteWidth;
        paletteHidePosition = h;
        localPos = new Vector3(h, 0f, 10f);
        Transform.LocalPosition = localPos;
        IsShowing = State.Hidden;
        if (ISystem?.Camera is { Alive: true } cam) Object.SetParent(cam.Object, worldPositionStays: false);
        Transform.LocalPosition = localPos;
    }

    public override void IUpdate()
    {
        UpdatePosition();
        if (characterContent is { Alive: true } c) c.IUpdate();
    }

    public void UpdatePosition()
    {
        paletteShowPosition = paletteHidePosition - paletteWidth;
        paletteVisibility += ((int)IsShowing - paletteVisibility) * Math.Clamp(8f * Runtime.Time.DeltaTime, 0f, 1f);
        localPos.X = paletteHidePosition - paletteWidth * paletteVisibility;
        Transform.LocalPosition = localPos;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        dragStart = worldPoint;
        return characterContent?.OnPointerDown(worldPoint, pointerId);
    }

    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => characterContent?.OnPointerDrag(worldPoint, pointerId);

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (characterContent is { } c && pointerId == c.dragPointerId) c.dragPointerId = CharacterContent.EMPTY;
        return this;
    }

    /// <summary>The drawer's tab: Hidden and Visible swap, NA stays; no sound.</summary>
    public void TogglePalette()
    {
        IsShowing = IsShowing switch
        {
            State.Hidden => State.Visible,
            State.Visible => State.Hidden,
            _ => IsShowing,
        };
    }
}

/// <summary>The master palette's column of cards, scrolled vertically, each card a mannequin dressed as a character.</summary>
public class CharacterContent : Component
{
    public const float DRAG_THRESHOLD = -2.2f;
    public const int EMPTY = -999;

    public List<CharacterPaletteData> characterData = new();
    /// <summary>The mannequin template.</summary>
    public Template? characterMannequin;
    public Transform? contentParent;
    /// <summary>The card template, an inactive object of the drawer; its sprite's height is a card's.</summary>
    public SpriteRenderer? card;
    [NonSerializedField] public MasterPalette? masterPalette;
    public Vector3 cardPosition = new(0f, 6f, 0f);
    [NonSerializedField] public Vector2 dragStart;
    [NonSerializedField] public int dragPointerId = EMPTY;
    [NonSerializedField] public float offset;
    [NonSerializedField] public float targetPosition;
    public float bottomLimit;
    [NonSerializedField] public float topLimit;
    [NonSerializedField] public int characterCount;
    [NonSerializedField] public readonly List<CharacterMannequin> mannequins = new();
    [NonSerializedField] public TemplateOf<CharacterBehaviour>? draggedCharacter;

    /// <summary>The card template's sprite height in world units (its local scale included).</summary>
    public float CardHeight => card?.Sprite is { } s ? s.Rect.Height / s.PixelsPerUnit * card.Transform.LocalScale.Y : 0f;

    public InteractiveSystem? iSystem => masterPalette?.ISystem;

    private float ColumnY
    {
        get => contentParent?.LocalPosition.Y ?? 0f;
        set { if (contentParent is { } c) { var p = c.LocalPosition; c.LocalPosition = new Vector3(p.X, value, p.Z); } }
    }

    public void Init(MasterPalette owner)
    {
        masterPalette = owner;
        ColumnY = Math.Clamp(ColumnY, MathF.Min(bottomLimit, topLimit), MathF.Max(bottomLimit, topLimit));
        mannequins.Clear();
        StartSequence(InstantiateCharacters());
    }

    /// <summary>A card per male character, top down from <see cref="cardPosition"/>, each with its mannequin dressed
    /// from the character's template.</summary>
    public IEnumerator InstantiateCharacters()
    {
        foreach (var entry in characterData)
        {
            foreach (var guid in entry.maleGUIDs)
            {
                var c = GetCharacterByGuid<PaletteObject>(guid);
                if (c is null || !typeof(CharacterBehaviour).IsAssignableFrom(c.ComponentType)) continue;
                if (card is null || contentParent is null) continue;
                var cardCopy = Instantiation.Instantiate(card.Object, contentParent.Object);
                cardCopy.SetActive(true);
                cardPosition.Y -= CardHeight;
                cardCopy.Transform.LocalPosition = new Vector3(0f, cardPosition.Y, 0f);
                if (characterMannequin is null) continue;
                var m = Instantiation.Instantiate(characterMannequin, cardCopy).GetComponent<CharacterMannequin>();
                if (m is null) continue;
                m.CharacterReferenceGuid = c.Template.Guid;
                m.Object.SetActive(false);
                m.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
                m.Transform.LocalPosition = new Vector3(0f, -0.4f, 0f);
                DressFromTemplate(m, c.Template);
                m.Object.SetActive(true);
                mannequins.Add(m);
                characterCount += 1;
            }
        }
        topLimit = CardHeight * characterCount - 3f * CardHeight;
        yield return null;
    }

    /// <summary>The mannequin takes the template's look: read from a copy made under an inactive holder (so that none of
    /// the copy's behaviour runs) and destroyed at once.</summary>
    private void DressFromTemplate(CharacterMannequin m, Template template)
    {
        var holder = new SceneObject("TemplateReader", Object);
        holder.SetActive(false);
        try
        {
            var copy = Instantiation.Instantiate(template, holder);
            if (copy.GetComponent<CharacterBehaviour>() is { } look) m.ApplyAllCharacterData(look);
        }
        finally { EngineObject.DestroyImmediate(holder); }
    }

    /// <summary>The template of a GUID when its root is a <typeparamref name="T"/> (never a new instance); none, logged
    /// "&lt;guid&gt; Not found", otherwise.</summary>
    public TemplateOf<T>? GetCharacterByGuid<T>(string guid) where T : class
    {
        var t = AssetLoader.instance?.LoadTemplateByGUID<T>(guid);
        if (t is null) Log.Info(guid + " Not found", Name);
        return t;
    }

    public void IUpdate()
    {
        float f = dragPointerId == EMPTY ? 0.3f : 1f;
        float y = ColumnY + (targetPosition - ColumnY) * f;
        ColumnY = Math.Clamp(y, MathF.Min(bottomLimit, topLimit), MathF.Max(bottomLimit, topLimit));
    }

    private float LocalY(Vector2 point) => masterPalette is null ? point.Y : masterPalette.Transform.InverseTransformPoint(new Vector3(point, 0f)).Y;

    public IObject? OnPointerDown(Vector2 point, int id)
    {
        if (dragPointerId != EMPTY) return null;
        draggedCharacter = null;
        foreach (var m in mannequins)
        {
            if (!m.Alive || !m.IsOverlapPoint(point)) continue;
            draggedCharacter = GetCharacterByGuid<CharacterBehaviour>(m.CharacterReferenceGuid);
            break;
        }
        dragPointerId = id;
        dragStart = point;
        offset = LocalY(point) - ColumnY;
        return masterPalette;
    }

    /// <summary>Scrolls the column; a card pulled 2.2 or more to the left puts a copy of its character under the finger,
    /// which then takes the finger.</summary>
    public IObject? OnPointerDrag(Vector2 point, int id)
    {
        if (id != dragPointerId) return null;
        if (draggedCharacter is { } picked && point.X - dragStart.X <= DRAG_THRESHOLD)
        {
            var copy = iSystem is { } sys ? GetNewInstance(picked, sys.Transform, new Vector3(point, 0f)) : null;
            draggedCharacter = null;
            dragPointerId = EMPTY;
            return copy?.OnPointerDown(point, id);
        }
        targetPosition = LocalY(point) - offset;
        return masterPalette;
    }

    /// <summary>A new, untracked copy of the character under <paramref name="parent"/> at the world position, joining the
    /// drawer's scene and easing to full size.</summary>
    public CharacterBehaviour? GetNewInstance(TemplateOf<CharacterBehaviour> character, Transform parent, Vector3 worldPosition)
    {
        var c = character.Instantiate(parent.Object);
        if (c is null) return null;
        c.Object.Name = character.Template.RootName;
        if (iSystem is { } sys) c.SetISystem(sys);
        c.Position = worldPosition;
        c.LocalScaleLerped = Vector3.One;
        return c;
    }

    public IObject? OnPointerUp(Vector2 point, int id)
    {
        if (id == dragPointerId) dragPointerId = EMPTY;
        return masterPalette;
    }

    /// <summary>How many male characters the entries list.</summary>
    public int NoOfCharacters() => characterData.Sum(d => d.maleGUIDs.Count);
}
