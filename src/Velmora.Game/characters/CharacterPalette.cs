using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// The drawer at the bottom of a play-mode scene (kind 1001), hanging under the scene camera: it slides up and down, shows
/// one category at a time in its strip (<see cref="content"/>) and moves characters between its pages and the scene. A
/// character is either in a slot of the page in view or in the scene (the play mode's placed characters and the scene's
/// tab). Per visit it owns the character database, which reads and writes the palette documents.
/// </summary>
public class CharacterPalette : IObject
{
    public const string CHARACTER_DATA_FILE = CharacterDatabase.CHARACTER_DATA_FILE;
    public const int NoCategory = -100;

    public RectTransform? toggleButton;
    public Canvas? canvas;
    public RectTransform? canvasTransform;
    [NonSerializedField] public RectTransform? lastSelectedButton;
    public Image? toggleButtonImage;
    /// <summary>The toggle's picture while the drawer is hidden (open sign) and while it is shown (close sign).</summary>
    public Sprite? paletteVisibleSprite, paletteCancelSprite;
    public float paletteHidePosition, paletteShowPosition;
    public float cameraHidePosition, cameraShowPosition;

    /// <summary>The vertical camera offset the play mode adds while the drawer is open.</summary>
    [NonSerializedField] public float camOffsetY;
    [NonSerializedField] public float paletteVisibility;
    public BatchPaletteContent? content;
    [NonSerializedField] public PaletteTab? currentTab;

    /// <summary>The palette's entries: one per world and town; entries 0 and 1 lead every category.</summary>
    public List<CharacterPaletteData> data = new();

    /// <summary>The effect the garment handler plays when a garment is switched.</summary>
    public Template? bodyWearSwitchVfx;

    [NonSerializedField] public bool isLoading;
    [NonSerializedField] public int currentCharacterCategoryIndex = NoCategory;
    public string paletteShowAudio = "sfx_expression palette open";
    public string paletteHideAudio = "sfx_expression palette close";
    public string categoryClickAudio = "build subcategory click";
    public Vector2 categorySelectSize = new(1f, 1.5f);
    public Vector2 categoryUnSelectSize = new(1f, 1f);

    public State IsShowing { get; private set; } = State.Hidden;

    private CharacterDatabase? db;

    /// <summary>The visit's database (made by the scene load; a palette never loaded gets an empty, unloaded one).</summary>
    public CharacterDatabase database => db ??= new CharacterDatabase(this, null);

    /// <summary>Saved character records by preferred GUID, in document order.</summary>
    public JsonObject characterStatesData => database.characterStatesData;

    public GameSystemHandler? CurrentGameSystem { get; private set; }

    // The palette is no draggable object: none of the entity set-up runs when it is made.
    protected override void OnCreated() { }

    public override void Init() => id = ID.CHARACTER_PALETTE;
    public override void OnSelected() { }
    public override void OnReleased() { }

    public override void IUpdate() => content?.UpdatePositions(true);

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => content?.OnPointerDown(worldPoint, pointerId);
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => content?.OnPointerDrag(worldPoint, pointerId);
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => content?.OnPointerUp(worldPoint, pointerId);
    public override bool OnTap(Vector2 worldPos, int pointerId) => content?.OnTap(worldPos, pointerId) is not null;

    /// <summary>A character let go over the shown drawer joins the page in view; anything else goes on to the next target.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (IsShowing != State.Visible || interactee is not PaletteObject obj || content is null) return false;
        if (content.batchIndex < 0 || content.batchIndex >= content.batches.Count) return false;
        // Only the database's own instance of a GUID may come in: an untracked copy (the master palette's) would be a
        // second live character writing over the real one's record; it lands in the room instead.
        if (!ReferenceEquals(database.FetchCharacterFromCache(obj.PreferredGuid), obj)) return false;
        return content.OnCharacterDropped(obj);
    }

    // ---- scene ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Joins the scene, loads a new database, hangs under the camera, hands the scene's tab to the play mode (which places
    /// its characters) and shows the male category, hidden.
    /// </summary>
    public IEnumerator OnSceneLoaded(InteractiveSystem iSystem, JsonNode? configData)
    {
        Init();
        content?.Init(this);
        if (canvas is not null) canvas.WorldCamera = iSystem.Camera;
        if (TouchCollider is { } touch && touch.Object != Object) touch.Transform.LocalPosition = new Vector3(0, 0, -2);
        isLoading = true;
        SetISystem(iSystem);
        db = new CharacterDatabase(this, configData);
        yield return db.Load(data);
        if (iSystem.Camera is { } cam)
        {
            Object.SetParent(cam.Object, worldPositionStays: false);
            Transform.LocalPosition = new Vector3(0, 0, 10);
        }
        CurrentGameSystem = iSystem.gameplay;
        CurrentGameSystem.SetCharacterPalette(ISystemTab.GetSystemTab(iSystem), this);
        SetCurrentTab(db.GetTab(CharacterDatabase.MaleTab));
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, paletteHidePosition, p.Z);
        SetButtonPositions();
        isLoading = false;
    }

    /// <summary>
    /// Closes, saves the page in view and every document, disposes the pages, unloads the placed characters (each
    /// saving its record; one that fails is logged and the rest go on) and leaves the scene.
    /// </summary>
    public void OnSceneUnload()
    {
        try
        {
            if (IsShowing == State.Visible) TogglePalette();
        }
        catch (Exception ex) { Log.Exception(ex, Name); }
        try { content?.UnloadCurrentBatch(); }
        catch (Exception ex) { Log.Exception(ex, Name); }
        if (CurrentGameSystem is { } game)
        {
            foreach (var obj in game.paletteObjects.ToArray())
            {
                if (obj is not { Alive: true }) continue;
                try { database.PutInBuffer(obj, destroy: true); }
                catch (Exception ex)
                {
                    Log.Error("The character " + obj.Name + " could not be unloaded.", Name);
                    Log.Exception(ex, Name);
                }
            }
        }
        try { database.SaveAll(); }
        catch (Exception ex) { Log.Exception(ex, Name); }
        try { content?.SetObjects(null); }
        catch (Exception ex) { Log.Exception(ex, Name); }
        CurrentGameSystem = null;
        Object.SetActive(false);
        SetISystem(null);
    }

    /// <summary>The shown page back to placeholders (each character saving its look), then every palette document.</summary>
    public void SaveState()
    {
        content?.UnloadCurrentBatch();
        database.SaveAll();
    }

    public void SetCurrentTab(PaletteTab? tab)
    {
        currentTab = tab;
        content?.SetObjects(tab);
    }

    /// <summary>The canvas as wide as the camera; the arrows one unit in from its edges.</summary>
    public void SetButtonPositions()
    {
        float w = ISystem?.cameraSize.X ?? 0f;
        if (canvasTransform is not null) canvasTransform.Size = new Vector2(w, canvasTransform.Size.Y);
        if (content?.rightScroll is { } right) SetLocalX(right, w * 0.5f - 1f);
        if (content?.leftScroll is { } left) SetLocalX(left, 1f - w * 0.5f);
    }

    private static void SetLocalX(SceneObject o, float x)
    {
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public List<PaletteObject> GetCharacterLoadedInPalette() => content?.GetCharactersLoadedInPalette() ?? new List<PaletteObject>();

    // ---- showing ---------------------------------------------------------------------------------------------------

    /// <summary>Opens a hidden drawer, closes a shown one, with its sound; the expression palette is toggled too.</summary>
    public void TogglePalette()
    {
        string sound;
        if (IsShowing == State.Visible)
        {
            TogglePalette(State.Hidden);
            sound = paletteHideAudio;
        }
        else
        {
            TogglePalette(State.Visible);
            sound = paletteShowAudio;
        }
        CurrentGameSystem?.ToggleAnimationPalette();
        ISystem?.Audio?.PlayOneShot(sound, 1f);
    }

    /// <summary>Records the state and swaps the toggle's picture; nothing else.</summary>
    public void TogglePalette(State newState)
    {
        IsShowing = newState;
        if (toggleButtonImage is not null) toggleButtonImage.Sprite = newState == State.Visible ? paletteCancelSprite : paletteVisibleSprite;
    }

    /// <summary>Eases the drawer toward its state (8 × frame time): its y unclamped, the camera offset clamped.</summary>
    public void UpdatePositions()
    {
        if (isLoading) return;
        float t = Math.Clamp(8f * Runtime.Time.DeltaTime, 0f, 1f);
        paletteVisibility += ((int)IsShowing - paletteVisibility) * t;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, paletteHidePosition + (paletteShowPosition - paletteHidePosition) * paletteVisibility, p.Z);
        camOffsetY = cameraHidePosition + (cameraShowPosition - cameraHidePosition) * Math.Clamp(paletteVisibility, 0f, 1f);
    }

    // ---- categories ------------------------------------------------------------------------------------------------

    /// <summary>The category buttons: 0 male, 1 female, 2 toddler, 3 new-born, 4 old age, 5 pet, 50 user-made. The
    /// category already shown does nothing; the last button shrinks back, the selected one pops out.</summary>
    public void ToggleCharacters(int types)
    {
        if (types == currentCharacterCategoryIndex) return;
        var tweens = Runtime.GetSystem<TweenSystem>().Runner;
        if (lastSelectedButton is { Object.Alive: true } last)
        {
            tweens.CompleteAll(last);
            var child = FirstChildRect(last);
            if (child is not null) tweens.CompleteAll(child);
            var seq = tweens.Sequence().SetTarget(last);
            seq.Append(SizeTo(tweens, last, new Vector2(1.075f, 0.925f), 0.25f, EaseType.EaseInQuad));
            if (child is not null) seq.Join(SizeTo(tweens, child, child.Size - new Vector2(0.2f, 0.2f), 0.25f, EaseType.EaseInQuad));
            seq.Append(SizeTo(tweens, last, categoryUnSelectSize, 0.125f, EaseType.EaseOutQuad).SetDelay(0.25f));
        }
        if (Runtime.GetSystem<UISystem>().SelectedObject?.Transform is RectTransform selected)
        {
            tweens.CompleteAll(selected);
            var child = FirstChildRect(selected);
            if (child is not null) tweens.CompleteAll(child);
            var seq = tweens.Sequence().SetTarget(selected);
            seq.Append(SizeTo(tweens, selected, new Vector2(1.075f, 0.925f), 0.125f, EaseType.EaseOutQuad));
            if (child is not null) seq.Join(SizeTo(tweens, child, child.Size + new Vector2(0.2f, 0.2f), 0.25f, EaseType.EaseOutQuad));
            seq.Append(SizeTo(tweens, selected, categorySelectSize, 0.25f, EaseType.EaseOutQuad).SetDelay(0.125f));
            lastSelectedButton = selected;
        }
        ISystem?.Audio?.PlayOneShot(categoryClickAudio, 1f);
        currentCharacterCategoryIndex = types;
        SetCurrentTab(database.GetTab(types));
    }

    private static RectTransform? FirstChildRect(RectTransform rt) => rt.ChildCount > 0 ? rt.GetChild(0) as RectTransform : null;

    private static Tween SizeTo(TweenRunner tweens, RectTransform rt, Vector2 size, float seconds, EaseType ease) =>
        tweens.To(() => rt.Size, v => { if (rt.Object.Alive) rt.Size = v; }, size, seconds).SetEase(ease).SetTarget(rt);

    // ---- moving characters -------------------------------------------------------------------------------------------

    /// <summary>A character leaves for the scene: lit again, out of the shown tab, placed and recorded in the scene's tab.</summary>
    public virtual void TransferObjectToCurrentScene(PaletteObject obj)
    {
        SetSortingLayer(obj, "Default");
        currentTab?.Remove(obj.PreferredGuid);
        if (this is TutorialCharacterPalette) return;
        if (CurrentGameSystem is { } game)
        {
            if (!game.paletteObjects.Contains(obj)) game.paletteObjects.Add(obj);
            ISystemTab.AddObjectTo(obj, game.Tab);
        }
    }

    /// <summary>A character comes back: unlit, into the shown tab, out of the placed characters and the scene's tab.</summary>
    public void TransferObjectFromCurrentScene(PaletteObject obj)
    {
        SetSortingLayer(obj, Lighting.UnlitLayer);
        currentTab?.Add(obj.PreferredGuid);
        if (CurrentGameSystem is { } game)
        {
            game.paletteObjects.Remove(obj);
            ISystemTab.RemoveObjectFrom(obj, game.Tab);
        }
    }

    /// <summary>The character's sorting group to a layer: unlit in a slot, "Default" in the room.</summary>
    internal static void SetSortingLayer(PaletteObject obj, string layer)
    {
        if ((obj.SortingGroup ?? obj.GetComponent<SortingGroup>()) is { } g) g.SortingLayerName = layer;
    }

    public bool IsObjectInCurrentScene(PaletteObject obj) => CurrentGameSystem is { } g && g.paletteObjects.Contains(obj);

    public bool IsObjectInCurrentScene(string guid) =>
        CurrentGameSystem is { } g && g.paletteObjects.Exists(o => o is { Alive: true } && o.PreferredGuid == guid);

    public PaletteObject? GetCharacterByGuid(string guid) => database.GetCharacterByGuid<PaletteObject>(guid);

    /// <summary>characterStatesData[preferred GUID] := the object's full record.</summary>
    public void SaveCharacterState(PaletteObject obj) => database.SaveCharacterState(obj);

    /// <summary>A copy of the garment switch effect at <paramref name="position"/>; it removes itself when it ends.</summary>
    public SceneObject? PlayBodyWearSwitch(System.Numerics.Vector3 position)
    {
        if (bodyWearSwitchVfx is null) return null;
        return Instantiation.Instantiate(bodyWearSwitchVfx, position, System.Numerics.Quaternion.Identity, null);
    }
}
