using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.BuildMode;

/// <summary>
/// The build palette at the right screen edge (kind CREATOR_PALETTE), made under the camera by the build mode in both
/// modes. Its create and play buttons switch the scene between building and playing (with the music), its arrow slides
/// the panel in and out, its category strip fills the sub-category strip, and a sub-category fills the grid of cells
/// from which objects are dragged or tapped into the room. Other code reads its left edge and its show state; objects
/// carried over it hide it and restore the state the player chose.
/// </summary>
public class SceneCreatorPalette : IObject
{
    public const string CreateModeMusic = "bg_create mode";
    public const float MusicFadeSeconds = 0.325f;
    /// <summary>Anchored x of the arrow button in build mode and in play mode.</summary>
    public const float ArrowBuildX = 0.15f, ArrowPlayX = 1.8f, ArrowTweenSeconds = 0.5f;

    // Authored.
    public List<SceneCreatorPaletteData?> sceneCreatorPaletteData = new();
    public CreatorContent? content;
    public Transform? defaultContent;
    public Transform? colorContent;
    public float paletteWidth = 3f;
    public Transform? paletteFlipButton;
    public Transform? arrowTransform;
    public Transform? categoryTransform;
    public Transform? categoryTransformNew;
    public Button? mainToggleButton;
    public Button? playModeToggleButton;
    public Button? firsCategory;
    public Button? firstCategoryNew;
    public Sprite? toggleImageOnShow;
    public Sprite? toggleImageOnHide;
    public List<IObject?> tapObstruct = new();
    public Sprite? wallBrush, floorTile, colorBrush, warning;
    public CreatorCategory? creatorCategory;
    public Transform? scrollContent;
    /// <summary>Distance between the sub-category buttons laid in a row from the strip's origin (the strip has no layout of its own).</summary>
    public float subCategorySpacing = 1f;
    /// <summary>The lowest category button's centre stays this far above the view's bottom edge.</summary>
    public float categoryBottomMargin = 0.6f;

    public string createModeAudio = CreateModeMusic;
    public string creatorModeToggleAudio = "create mode toggle";
    public string playModeToggleAudio = "play mode toggle";
    public string paletteShowAudio = "palette toggle audio";
    public string paletteHideAudio = "palette toggle audio";
    public string categoryClickAudio = "build category click";
    public string subCategoryClickAudio = "build subcategory click";

    /// <summary>The requested show state.</summary>
    public State IsShowing { get; private set; } = State.Hidden;
    /// <summary>The show state the player last chose with the arrow or the mode buttons.</summary>
    public State PreviousToggleState { get; set; } = State.Hidden;

    public float paletteVisibility;
    public float paletteHidePosition;
    public float paletteShowPosition;
    public Vector3 localPos;
    public float gap = 1.4f;
    public float buttonOffset = -1.4f;
    public CategoryName currentCategory { get; private set; } = CategoryName.None;
    public subCategoryName currentSubCategory { get; private set; } = subCategoryName.None;
    private Image? previousCategoryImage, previousCategoryIconImage, previousSubCategoryImage;
    public SceneCreatorDataBase? sceneCreatorDataBase { get; private set; }
    public List<Transform> ChildContents { get; } = new();
    public List<Transform> colorChildContents { get; } = new();
    private AudioClip? createModeClip;
    public TownNames currTownName { get; private set; } = TownNames.Orvane;
    public IslandNames currIslandName { get; private set; } = IslandNames.None;

    public IslandNames World => currIslandName;
    public TownNames Town => currTownName;

    private InteractiveSystem? Sys => LinkedSystem ?? ISystem;
    private Camera? SceneCamera => Sys?.Camera;

    /// <summary>Orders the data entries for the world and town: the world's entries first (in reverse), then the rest of
    /// the town's, then the other towns'. Each entry is listed once, at its first place. Runs before <see cref="Init"/>.</summary>
    public virtual void SetWorld(IslandNames world, TownNames town)
    {
        var ordered = new List<SceneCreatorPaletteData?>(sceneCreatorPaletteData.Count);
        var listed = new HashSet<SceneCreatorPaletteData>(ReferenceEqualityComparer.Instance);
        string worldName = world.ToString(), townName = town.ToString();
        foreach (var entry in sceneCreatorPaletteData)
        {
            if (entry is null) continue;
            if (worldName.Contains(entry.IslandName.ToString(), StringComparison.Ordinal))
            {
                if (listed.Add(entry)) ordered.Insert(0, entry);
            }
            else if (townName.Contains(entry.TownNames.ToString(), StringComparison.Ordinal) && listed.Add(entry))
            {
                ordered.Add(entry);
            }
        }
        foreach (var entry in sceneCreatorPaletteData)
            if (entry is not null && entry.TownNames != town && listed.Add(entry)) ordered.Add(entry);
        sceneCreatorPaletteData = ordered;
        currIslandName = world;
        currTownName = town;
    }

    public override void Init()
    {
        base.Init();
        IsStatic = true;
        id = ID.CREATOR_PALETTE;
        var sys = Sys;
        if (sys is not null) content?.Init(sys);
        foreach (var blocker in tapObstruct)
        {
            if (blocker is not { Alive: true }) continue;
            blocker.SetISystem(sys);
            blocker.Object.SetActive(false);
        }
        sceneCreatorDataBase = new SceneCreatorDataBase(this);
        if (content is not null) content.palette = this;

        if (!(GameManager.Existing?.IsTutorialModeActive ?? false))
        {
            categoryTransform?.Object.SetActive(false);
            categoryTransformNew?.Object.SetActive(false);
            categoryTransform = categoryTransformNew;
            categoryTransform?.Object.SetActive(true);
            firsCategory = firstCategoryNew;
            gap = 1.2f;
            buttonOffset = -1.3f;
        }

        var camera = SceneCamera;
        paletteHidePosition = camera is null ? 0f : camera.ViewSize.X * 0.5f;
        paletteShowPosition = paletteHidePosition - paletteWidth;

        ChildContents.Clear();
        colorChildContents.Clear();
        if (defaultContent is not null) ChildContents.AddRange(defaultContent.Children);
        if (colorContent is not null) colorChildContents.AddRange(colorContent.Children);

        var canvas = Object.GetComponentInChildren<Canvas>();
        if (canvas is not null && camera is not null) canvas.WorldCamera = camera;

        firsCategory?.Click();

        localPos = new Vector3(Transform.LocalPosition.X, Transform.LocalPosition.Y, 10f);
        SetPositions();
        createModeClip = sys?.Audio?.GetAudioClip(createModeAudio);

        // The template is authored for play mode; a room that opens in build mode starts with the build buttons.
        if (sys is not null && ReferenceEquals(sys.ISystemHandler, sys.creator)) ShowModeButtons(building: true, animate: false);
    }

    /// <summary>The create button at the view's top; the category buttons under it, <see cref="gap"/> apart.</summary>
    public void SetPositions()
    {
        var camera = SceneCamera;
        if (mainToggleButton is null || camera is null) return;
        var t = mainToggleButton.Transform;
        var p = t.Position;
        p = new Vector3(p.X, camera.Transform.Position.Y + camera.ViewSize.Y * 0.5f - 1f, p.Z);
        t.Position = p;
        if (categoryTransform is null) return;
        int count = 0;
        foreach (var child in categoryTransform.Children) if (child != t) count++;
        // Every button stays in view: when the strip would run past the bottom edge, the buttons close up to fit.
        float step = gap;
        float bottom = camera.Transform.Position.Y - camera.ViewSize.Y * 0.5f + categoryBottomMargin;
        if (count > 1 && p.Y + buttonOffset - gap * (count - 1) < bottom) step = (p.Y + buttonOffset - bottom) / (count - 1);
        int i = 0;
        foreach (var child in categoryTransform.Children.ToList())
        {
            if (child == t) continue;
            child.Position = new Vector3(p.X, p.Y - step * i + buttonOffset, p.Z);
            i++;
        }
    }

    public override void IUpdate()
    {
        paletteShowPosition = paletteHidePosition - paletteWidth;
        float dt = Runtime.Time.DeltaTime;
        paletteVisibility += ((int)IsShowing - paletteVisibility) * MathUtil.Clamp01(8f * dt);
        float x = paletteHidePosition + (paletteShowPosition - paletteHidePosition) * paletteVisibility;
        Transform.LocalPosition = new Vector3(x, localPos.Y, localPos.Z);
        float shown = MathUtil.Clamp01(paletteVisibility);
        if (arrowTransform is not null) arrowTransform.LocalEulerAngles = new Vector3(0, 0, -180f * shown);
        if (categoryTransform is not null)
        {
            var lp = categoryTransform.LocalPosition;
            categoryTransform.LocalPosition = new Vector3(1.6f - 1.5f * shown, lp.Y, lp.Z);
        }
        content?.IUpdate();
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => content?.OnPointerDown(worldPoint, pointerId);
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => content?.OnPointerDrag(worldPoint, pointerId);
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => content?.OnPointerUp(worldPoint, pointerId);

    /// <summary>A tap on the palette never reaches what lies behind it.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var made = content?.OnTap(worldPos, pointerId);
        if (made is not null) SendAnalyticsEvents(made.Object.Name);
        return true;
    }

    public void TogglePalette(State newState)
    {
        IsShowing = newState;
        foreach (var blocker in tapObstruct)
            if (blocker is { Alive: true }) blocker.Object.SetActive(newState == State.Visible);
    }

    public void TogglePalette() => TogglePalette(IsShowing == State.Visible ? State.Hidden : State.Visible);

    /// <summary>The arrow button.</summary>
    public void FlipCreatorPaletteState()
    {
        TogglePalette();
        PreviousToggleState = IsShowing;
        Sys?.Audio?.PlayOneShot(IsShowing == State.Visible ? paletteShowAudio : paletteHideAudio, 1f);
    }

    /// <summary>The create and play buttons: switch the scene's mode, then show the palette with the build music, or
    /// hide it and bring the scene's own music back.</summary>
    public virtual void TogglePaletteButton()
    {
        var sys = Sys;
        if (sys is null) return;
        sys.ToggleSystemHandler();
        var sound = sys.Audio;
        if (sys.SystemHandlerMode == SystemHandlerMode.Creator)
        {
            TogglePalette(State.Visible);
            ShowModeButtons(building: true, animate: true);
            sound?.ChangeBgAudio(createModeClip ??= sound.GetAudioClip(createModeAudio), MusicFadeSeconds);
            sound?.PlayOneShot(creatorModeToggleAudio, 1f);
        }
        else
        {
            TogglePalette(State.Hidden);
            ShowModeButtons(building: false, animate: true);
            sound?.ResetSceneAudioToDefault(MusicFadeSeconds);
            sound?.PlayOneShot(playModeToggleAudio, 1f);
        }
        PreviousToggleState = IsShowing;
    }

    private void ShowModeButtons(bool building, bool animate)
    {
        if (paletteFlipButton is RectTransform arrow)
        {
            float x = building ? ArrowBuildX : ArrowPlayX;
            if (animate)
            {
                var runner = Runtime.GetSystem<TweenSystem>().Runner;
                runner.KillTarget(arrow);
                runner.To(() => arrow.AnchoredPosition.X, v => arrow.AnchoredPosition = new Vector2(v, arrow.AnchoredPosition.Y), x, ArrowTweenSeconds)
                    .SetTarget(arrow);
            }
            else arrow.AnchoredPosition = new Vector2(x, arrow.AnchoredPosition.Y);
        }
        mainToggleButton?.Object.SetActive(!building);
        playModeToggleButton?.Object.SetActive(building);
    }

    /// <summary>A category button: selects it and fills the sub-category strip, then silently reopens the sub-category
    /// used last in that category.</summary>
    public virtual void LoadSubCategory(EntityCategory? button)
    {
        if (button is null || creatorCategory is null || button.category == currentCategory) return;
        Category category;
        try { category = creatorCategory.GetCategory(button.category); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return;
        }
        Sys?.Audio?.PlayOneShot(categoryClickAudio, 1f);
        SelectCategoryButton(button, colourIcon: true);
        ClearScrollContent();

        Image? remembered = null;
        if (scrollContent is not null && creatorCategory.templateObject is { } template)
        {
            int index = 0;
            foreach (var sub in category.subCategory)
            {
                var made = Instantiation.Instantiate(template, scrollContent.Object);
                if (made.Transform is RectTransform tile) tile.AnchoredPosition = new Vector2(index * subCategorySpacing, 0);
                index++;
                var image = made.GetComponent<Image>();
                if (FirstChildImage(made.Transform) is { } icon) icon.Sprite = sub.categoryIcon;
                var name = sub.name;
                made.GetComponent<Button>()?.OnClick.AddListener(() => ToggleCategory(image, category, name, true));
                if (name == category.lastLoadedSubcategory) remembered = image;
            }
        }
        ToggleCategory(remembered, category, category.lastLoadedSubcategory, false);
        currentCategory = button.category;
    }

    /// <summary>The theme button: shows the theme header and fills the grid with the theme of the town (in the first
    /// town, of the world). No sound.</summary>
    public void LoadThemes(EntityCategory? button)
    {
        if (button is null || creatorCategory is null || button.category == currentCategory) return;
        SelectCategoryButton(button, colourIcon: false);
        ClearScrollContent();
        currentSubCategory = subCategoryName.None;
        currentCategory = button.category;
        string themeName = currTownName != TownNames.Orvane ? currTownName.ToString() : currIslandName.ToString();
        Themes theme;
        try { theme = creatorCategory.GetTheme(themeName); }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return;
        }
        if (scrollContent is not null && creatorCategory.themeTemplate is { } header)
        {
            var made = Instantiation.Instantiate(header, scrollContent.Object);
            if (FirstChildImage(made.Transform) is { } icon) icon.Sprite = theme.categoryIcon;
        }
        if (sceneCreatorDataBase is not null) content?.SetWrappers(sceneCreatorDataBase.GetThemedWrappers(theme), subCategoryName.None);
    }

    /// <summary>A sub-category: selects its button, remembers it in the category and refills the grid.</summary>
    public void ToggleCategory(Image? image, Category category, subCategoryName name, bool playAudioOnTap)
    {
        if (name == currentSubCategory) return;
        if (playAudioOnTap) Sys?.Audio?.PlayOneShot(subCategoryClickAudio, 1f);
        category.lastLoadedSubcategory = name;
        var data = creatorCategory;
        if (data is not null)
        {
            if (previousSubCategoryImage is { Alive: true } previous)
            {
                if (FirstChildImage(previous.Transform) is { } icon) icon.Color = data.defaultSubCategoryColor;
                previous.Sprite = data.defaultSubCategoryImage;
            }
            if (image is { Alive: true })
            {
                if (FirstChildImage(image.Transform) is { } icon) icon.Color = data.selectedSubCategoryColor;
                image.Sprite = data.selectedSubCategoryImage;
            }
        }
        previousSubCategoryImage = image;
        if (sceneCreatorDataBase is not null) content?.SetWrappers(sceneCreatorDataBase.GetWrappers(name), name);
        currentSubCategory = name;
        new AnalyticsManager.Builder(EventName.SceneCreatorUI).Add(ParameterName.CategoryName, name.ToString()).Send();
    }

    private void SelectCategoryButton(EntityCategory button, bool colourIcon)
    {
        var data = creatorCategory!;
        if (previousCategoryImage is { Alive: true } previous)
        {
            previous.Color = data.defaultCategoryColor;
            previous.Sprite = data.defaultCategoryImage;
        }
        if (previousCategoryIconImage is { Alive: true } previousIcon && currentCategory != CategoryName.Theme)
            previousIcon.Color = data.defaultCategoryIconColor;
        if (colourIcon && button.iconImage is { } iconImage) iconImage.Color = data.selectedCategoryIconColor;
        if (button.buttonImage is { } image)
        {
            image.Color = data.selectedCategoryColor;
            image.Sprite = data.selectedCategoryImage;
        }
        previousCategoryImage = button.buttonImage;
        previousCategoryIconImage = button.iconImage;
    }

    private void ClearScrollContent()
    {
        if (scrollContent is null) return;
        foreach (var child in scrollContent.Children.ToList()) Destroy(child.Object);
    }

    private static Image? FirstChildImage(Transform t) => t.ChildCount > 0 ? t.GetChild(0).Object.GetComponent<Image>() : null;

    /// <summary>The create button's first child image by show state; nothing calls it.</summary>
    public void UpdateToggleButtonUI()
    {
        if (mainToggleButton is null || FirstChildImage(mainToggleButton.Transform) is not { } image) return;
        image.Sprite = IsShowing == State.Visible ? toggleImageOnHide : toggleImageOnShow;
    }

    public void ResetScene() { }

    /// <summary>The spawn event of an object taken from the palette, by the open sub-category (none for papers, some
    /// sub-categories and theme pages).</summary>
    public void SendAnalyticsEvents(string objectName)
    {
        var parameter = SpawnParameter(currentSubCategory);
        if (parameter is null) return;
        var eventName = Sys?.townMode == InteractiveSystem.PremadeTownMode ? EventName.PR_ObjectSpawned : EventName.CR_ObjectSpawned;
        new AnalyticsManager.Builder(eventName).Add(parameter, IEntity.ChangeObjectName(objectName)).Send();
    }

    public static string? SpawnParameter(subCategoryName name) => name switch
    {
        subCategoryName.Bed => ParameterName.Category_02,
        subCategoryName.Cupboard => ParameterName.Category_03,
        subCategoryName.Light => ParameterName.Category_04,
        subCategoryName.BedroomExtra => ParameterName.Category_05,
        subCategoryName.Table => ParameterName.Category_06,
        subCategoryName.Chair => ParameterName.Category_07,
        subCategoryName.Shelf => ParameterName.Category_08,
        subCategoryName.InteriorExtra => ParameterName.Category_09,
        subCategoryName.Fridge => ParameterName.Category_10,
        subCategoryName.Stove => ParameterName.Category_11,
        subCategoryName.Utensils => ParameterName.Category_12,
        subCategoryName.KitchenExtra => ParameterName.Category_13,
        subCategoryName.BathTub => ParameterName.Category_14,
        subCategoryName.Basin => ParameterName.Category_15,
        subCategoryName.Toilet => ParameterName.Category_16,
        subCategoryName.BathroomExtra => ParameterName.Category_17,
        subCategoryName.FloorDecor => ParameterName.Category_18,
        subCategoryName.WallDecor => ParameterName.Category_19,
        subCategoryName.Cloth => ParameterName.Category_20,
        subCategoryName.Food => ParameterName.Category_21,
        subCategoryName.OutDoorItem => ParameterName.Category_22,
        subCategoryName.Toy => ParameterName.Category_23,
        _ => null,
    };
}
