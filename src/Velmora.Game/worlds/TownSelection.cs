using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>One building the town's chooser offers.</summary>
public sealed class BuildingData
{
    public Sprite? sprite;
    public IslandNames islandName;
    public TownNames townNames;
    public string sceneName = "";
}

/// <summary>The buildings of a town, in the chooser's order, the empty lot's picture and the tutorial's one building.</summary>
public sealed class TownSelectorScriptable : DataAssetWithPreBuild
{
    public List<BuildingData> buildingData = new();
    public Sprite? defaultSlotSprite;
    public BuildingData? tutorialBuildingData;
}

/// <summary>
/// The town map's controller on its root: it fills the lots from "building.json" when the map starts, keeps the list of
/// placed buildings, and switches the map into and out of edit mode (icons on the buildings, the background greyed).
/// </summary>
public class TownSelectionScreen : Component
{
    public const string BuildingJsonPath = "building.json";
    public const float FadeDuration = 1.5f;
    public const float FadeStep = 0.01f;
    public static readonly Color EditColor = new(0.5f, 0.5f, 0.5f, 1f);

    public TownSelectorScriptable? data;
    [NonSerializedField] public TownBuildingSelector[] townBuildingSelectors = Array.Empty<TownBuildingSelector>();
    [NonSerializedField] public JsonObject node = new();
    [NonSerializedField] public List<string> placedBuildings = new();
    public ParticleSystem? vfxPoof;
    public ParticleSystem? vfxReset;
    public Button? buildingEditBtn;
    [NonSerializedField] public Image? buildingEditImage;
    public Sprite? editSprite;
    public Sprite? doneSprite;
    public Transform? bgSpriteParent;
    [NonSerializedField] public List<SpriteRenderer> bgSpritesRenderers = new();
    [NonSerializedField] public bool editMode;
    [NonSerializedField] public InteractiveSystem? iSystem;
    [NonSerializedField] public AudioSource? audioPlayer;
    [NonSerializedField] public Sequence? BgSpriteSequence;

    protected override void OnCreated() => audioPlayer = Object.AddComponent<AudioSource>();

    /// <summary>The map's start-up, once every object of the map exists.</summary>
    protected override void OnStarted()
    {
        if (buildingEditBtn is not null)
        {
            buildingEditImage = buildingEditBtn.GetComponent<Image>();
            buildingEditBtn.OnClick.AddListener(BuildingsEditMode);
            buildingEditBtn.Object.SetActive(GameManager.Existing?.CurrentTutorialSystem is null);
        }
        bgSpritesRenderers = bgSpriteParent?.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true) ?? new();
        townBuildingSelectors = Object.GetComponentsInChildren<TownBuildingSelector>(includeInactive: true).ToArray();
        placedBuildings = new List<string>();
        node = ReadBuildings();
        foreach (var slot in townBuildingSelectors)
        {
            var scene = SceneOf(node, slot.Name);
            if (scene is null) continue;
            var row = data?.buildingData.FirstOrDefault(r => r is not null && r.sceneName == scene);
            if (row is null) continue;
            slot.SetTown(row);
            AddData(row.sceneName);
        }
        iSystem = Object.GetComponentInParent<InteractiveSystem>(includeInactive: true) ?? SceneBuilder.FetchObjectFromScene<InteractiveSystem>(Object.Scene);
    }

    /// <summary>
    /// "building.json" as one object. A file that does not parse or whose root is no object is set aside (logged) and
    /// reads as the empty object, as does a missing one.
    /// </summary>
    public static JsonObject ReadBuildings() =>
        StorageManager.ReadDocument(BuildingJsonPath, n => n is JsonObject ? null : "its root is not an object").Node as JsonObject
        ?? new JsonObject();

    /// <summary>The building named on a lot's key; none when the key is missing or its value is no object with a text "scene".</summary>
    public static string? SceneOf(JsonObject buildings, string slotName) =>
        buildings[slotName] is JsonObject value && value["scene"] is JsonValue scene && scene.TryGetValue<string>(out var text) ? text : null;

    public static void WriteBuildings(JsonObject buildings) => StorageManager.Write(BuildingJsonPath, JsonHelper.ToCompactString(buildings));

    public void AddData(string sceneName)
    {
        if (!placedBuildings.Contains(sceneName)) placedBuildings.Add(sceneName);
    }

    public void RemoveData(string sceneName) => placedBuildings.Remove(sceneName);

    public List<string> GetBuildingData() => placedBuildings;

    public void ToggleBuildingEditBtn() => BuildingsEditMode();

    public void BuildingsEditMode()
    {
        editMode = !editMode;
        if (buildingEditImage is not null) buildingEditImage.Sprite = editMode ? doneSprite : editSprite;
        var clip = (iSystem?.Audio ?? GameManager.Existing?.soundManager)?.GetAudioClip(editMode ? "create mode toggle" : "play mode toggle");
        if (clip is not null) audioPlayer?.PlayOneShot(clip);
        foreach (var item in Object.GetComponentsInChildren<SceneSelectionItem>())
        {
            if (item is TownBuildingSelector { townNames: TownNames.Blank } empty) empty.TouchCollider.Enabled = !editMode;
            else item.ToggleEditMode();
        }
        StopSequence(BgSpriteSequence);
        BgSpriteSequence = StartSequence(SpriteColorSequence());
    }

    /// <summary>
    /// The grey fade: every step (0.01 s apart) each background sprite moves the fraction elapsed / 1.5 s of the way from
    /// its current colour to the target, so it eases in and ends close to, not at, the target.
    /// </summary>
    public IEnumerator SpriteColorSequence()
    {
        var target = editMode ? EditColor : Color.White;
        float elapsed = 0f;
        var step = Wait.Seconds(FadeStep); // one wait for every step: the fade's frames allocate nothing
        while (true)
        {
            float dt = Runtime.Time.DeltaTime;
            if (elapsed + dt >= FadeDuration) break;
            float t = Math.Clamp(elapsed / FadeDuration, 0f, 1f);
            elapsed += dt;
            foreach (var r in bgSpritesRenderers)
            {
                if (r is { Alive: true }) r.Color = Color.Lerp(r.Color, target, t);
            }
            yield return step;
        }
        yield return null;
    }
}

/// <summary>
/// A building lot. Empty (town <see cref="TownNames.Blank"/>) it opens the chooser; filled it opens its building's room.
/// Its object's name is its key in "building.json".
/// </summary>
public class TownBuildingSelector : SceneSelectionItem
{
    public const string ChooserName = "TownSelector";
    public const float PlaceDelay = 0.225f;

    [NonSerializedField] public SpriteRenderer? spriteRenderer;
    public event Action<bool>? onSlotAreaTapped;

    public TownBuildingSelector() => path = TownType.CustomTown;

    /// <summary>A lot is authored with its map and never hides itself: an empty lot names no scene.</summary>
    protected override void ItemCreated()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        TogglePlayImage(townNames != TownNames.Blank);
    }

    public override void Init()
    {
        base.Init();
        path = TownType.CustomTown;
    }

    public TownNames GetTownName() => townNames;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (editMode) return true;
        if (townNames != TownNames.Blank)
        {
            onSlotAreaTapped?.Invoke(false);
            return base.OnTap(worldPos, pointerId);
        }
        var chooser = ScreenManager.LoadScreen<TownBuildingPopup>(ChooserName);
        if (chooser is null)
        {
            Log.Error("The lot " + Name + " can't offer buildings: no chooser is registered as " + ChooserName + ".");
            return true;
        }
        chooser.OnBuildingSelected += SetBuilding;
        if (EngineObject.IsAlive(townSelectionScreen)) chooser.SetPlacedBuildingData(townSelectionScreen!.placedBuildings);
        ScreenManager.SetScreen(chooser);
        onSlotAreaTapped?.Invoke(true);
        return true;
    }

    public void SetTown(BuildingData data)
    {
        _islandName = data.islandName;
        townNames = data.townNames;
        sceneName = data.sceneName;
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) spriteRenderer.Sprite = data.sprite;
        if (data.sprite is { } sprite)
        {
            MainCollider.Size = sprite.Size;
            MainCollider.Offset = sprite.BoundsCenter;
        }
        TouchCollider.CopyFrom(MainCollider);
        TogglePlayImage(true);
    }

    public void SetBuilding(BuildingData? data, bool saveJson) => StartSequence(SetBuildingSequence(data, saveJson));

    public IEnumerator SetBuildingSequence(BuildingData? data, bool saveJson)
    {
        ScreenManager.SetScreen(null);
        if (data is null) yield break;
        ToggleAllColliders(false);
        var buildings = TownSelectionScreen.ReadBuildings();
        if (buildings[Name] is JsonObject value) value["scene"] = data.sceneName;
        else buildings[Name] = new JsonObject { ["scene"] = data.sceneName };
        if (EngineObject.IsAlive(townSelectionScreen)) townSelectionScreen!.AddData(data.sceneName);
        if (saveJson) TownSelectionScreen.WriteBuildings(buildings);
        PlayParticleEffect(true);
        yield return Wait.Seconds(PlaceDelay);
        SetTown(data);
        ToggleAllColliders(true);
        var tutorial = GameManager.Existing?.CurrentTutorialSystem is not null;
        new AnalyticsManager.Builder(EventName.SlotUsed).Add(ParameterName.Category_01, Name + (tutorial ? "_Tutorial" : "")).Send();
    }

    public void PlayParticleEffect(bool playSound)
    {
        var vfx = townSelectionScreen?.vfxPoof;
        if (vfx is { Alive: true })
        {
            var p = Transform.Position;
            vfx.Transform.Position = new Vector3(p.X, p.Y, -35f);
            vfx.Object.SetActive(true);
            vfx.Play();
        }
        if (playSound) (ISystem?.Audio ?? GameManager.Existing?.soundManager)?.PlayOneShot("play mode toggle", 1f);
    }

    /// <summary>
    /// Empties the lot. Without its key in the file (the file was reset or edited while the map was open) everything but
    /// the write still happens, so the lot loses its icons and the chooser offers the building again.
    /// </summary>
    public override void SetAsSlot()
    {
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null) spriteRenderer.Sprite = townSelectionScreen?.data?.defaultSlotSprite;
        townNames = TownNames.Blank;
        TouchCollider.Enabled = false;
        var buildings = TownSelectionScreen.ReadBuildings();
        if (EngineObject.IsAlive(townSelectionScreen)) townSelectionScreen!.RemoveData(TownSelectionScreen.SceneOf(buildings, Name) ?? sceneName);
        if (buildings.Remove(Name)) TownSelectionScreen.WriteBuildings(buildings);
        PlayParticleEffect(false);
        if (editMode) ToggleEditMode();
        TogglePlayImage(false);
        new AnalyticsManager.Builder(EventName.BuildingDeleted).Add(ParameterName.Category_01, sceneName).Send();
    }
}

/// <summary>The building chooser ("TownSelector"): one cell per building not yet in the town; only the tutorial's building,
/// with a pointing hand, while the tutorial runs (and then back does not close it).</summary>
public class TownBuildingPopup : UIScreen
{
    public TownSelectorScriptable? data;
    public Button? building;
    public Transform? grid;
    public RectTransform? handTapRectTransform;
    [NonSerializedField] public List<string> placedBuildings = new();
    public event Action<BuildingData?, bool>? OnBuildingSelected;

    public override void Init() { }
    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    public void SetPlacedBuildingData(List<string> placed)
    {
        placedBuildings = placed;
        if (data is null || building is null || grid is null) return;
        if (GameManager.Existing is { IsTutorialModeActive: true })
        {
            var row = data.tutorialBuildingData;
            var cell = AddCell(row, () => OnBuildingSelected?.Invoke(row, false));
            if (cell is not null && handTapRectTransform is not null)
            {
                handTapRectTransform.SetParent(cell.Transform, worldPositionStays: false);
                handTapRectTransform.AnchoredPosition = Vector2.Zero;
                handTapRectTransform.Object.SetActive(true);
            }
            return;
        }
        foreach (var row in data.buildingData)
        {
            if (row is null || placedBuildings.Contains(row.sceneName)) continue;
            AddCell(row, () => SetBuilding(row));
        }
    }

    private Button? AddCell(BuildingData? row, Action click)
    {
        var cellObj = Instantiation.Instantiate(building!.Object, grid!.Object);
        cellObj.SetActive(true);
        var cell = cellObj.GetComponent<Button>()!;
        var images = cellObj.GetComponentsInChildren<Image>(includeInactive: true);
        if (images.Count > 1) images[1].Sprite = row?.sprite;
        if (images.Count > 2) images[2].Object.SetActive(false);
        cell.OnClick.AddListener(click);
        return cell;
    }

    public void SetBuilding(BuildingData data) => OnBuildingSelected?.Invoke(data, true);

    public void BackButtonClick() => OnBack();

    public override bool OnBack()
    {
        if (GameManager.Existing is { IsTutorialModeActive: true }) return false;
        return base.OnBack();
    }
}

/// <summary>The yes/no confirmation of a building's delete or reset, with the building's picture at 1.3 times its size.</summary>
public class BuildingEditScreen : UIScreen
{
    public const string RegistryName = "BuildingEditScreen";
    public const float PictureScale = 1.3f;

    public Label? descriptionText;
    public Button? yesButton;
    public Button? noButton;
    public Image? buildingImage;
    [NonSerializedField] public Action? yesCallback;

    public override void Init()
    {
        yesButton?.OnClick.AddListener(OnYes);
        noButton?.OnClick.AddListener(OnNo);
    }

    public override void UIUpdate() { }
    public override void OnEnter(UIScreen? prev) { }

    public void SetData(Sprite? sprite, string description, Action? callback)
    {
        if (buildingImage is not null)
        {
            buildingImage.Sprite = sprite;
            buildingImage.SetNativeSize();
            if (buildingImage.RectTransform is { } rect) rect.SizeDelta *= PictureScale;
        }
        if (descriptionText is not null) descriptionText.Text = description;
        yesCallback = callback;
    }

    public void OnYes()
    {
        yesCallback?.Invoke();
        ScreenManager.SetScreen(null);
    }

    public void OnNo() => ScreenManager.SetScreen(null);
}
