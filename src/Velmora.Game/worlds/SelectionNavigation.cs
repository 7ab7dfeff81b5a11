/*
 * Moves the player between the intro, the selection map and a room, and covers what can be tapped
 * on the way. The intro component turns a finished or skipped clip into one load of the map. On
 * the map, the root object gathers its items at Init, and the tutorial filters work on that
 * collected array, so Init must run before them. The home button cycles through its entries in a
 * sequence and, on a tap, turns the current index into a history, a configuration and a scene
 * load. Store objects go to the parental gate instead of loading a scene.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>
/// The intro screen: its skip button (or the clip's end) opens the selection map with a history holding only the map.
/// </summary>
public class SkipVideo : Component
{
    public SceneObject? loadingPanel;
    public IVideoPlayback? vp;
    public Label? skipText;
    public Button? skipButton;
    /// <summary>When the skip button shows, in seconds after the screen starts (0: it stays hidden).</summary>
    public float skipButtonDelay = 1f;
    /// <summary>
    /// Doubles as the guard in NextLevel: once set it is not cleared here, so the clip's end
    /// arriving after a skip starts no second load.
    /// </summary>
    [NonSerializedField] public Sequence? loadSequence;

    /// <summary>
    /// A player assigned beforehand wins; otherwise the first one among the children is taken,
    /// inactive objects included. With none at all the screen still runs and the skip button still
    /// appears.
    /// </summary>
    protected override void OnCreated() => vp ??= Object.GetComponentInChildren<IVideoPlayback>(includeInactive: true);

    protected override void OnStarted()
    {
        skipButton?.Object.SetActive(false);
        if (vp is not null)
        {
            vp.EndReached += EndReached;
            // A clip that fails to start is logged and swallowed, so the code below still
            // schedules the skip button and the player isn't stuck on the intro.
            try { vp.Play(); } catch (Exception ex) { Log.Exception(ex, "intro clip"); }
        }
        if (skipButton is not null && skipButtonDelay > 0f) StartSequence(ShowSkip());
    }

    private IEnumerator ShowSkip()
    {
        yield return Wait.Seconds(skipButtonDelay);
        skipButton?.Object.SetActive(true);
    }

    public void LoadNextScene() => loadSequence = StartSequence(LoadTutorialScene());

    public void EndReached(IVideoPlayback player)
    {
        Log.Info("Loading HomeScene");
        NextLevel();
    }

    public void NextLevel()
    {
        vp?.Stop();
        if (loadSequence is null) loadSequence = StartSequence(LoadTutorialScene());
    }

    /// <summary>
    /// Lets one frame pass, then sets the history before asking for the load, so the map is already
    /// its sole entry when the scene change begins.
    /// </summary>
    public IEnumerator LoadTutorialScene()
    {
        yield return null;
        GameManager.Instance.ChangeStack(new[] { GameManager.LevelSelectionScene });
        GameManager.LoadScene(GameManager.LevelSelectionScene, null);
    }

    protected override void OnDestroyed()
    {
        // Without this, a player that outlives the screen would keep a reference to it and call
        // NextLevel on a destroyed component.
        if (vp is not null) vp.EndReached -= EndReached;
    }
}

/// <summary>
/// The root of a selection map: it collects the map's items and offers the creator and feedback buttons and the
/// tutorial's filters.
/// </summary>
public class SceneSelectionScreen : IObject
{
    public List<PelkoGlobeUrl> moreAppsBuilding = new();
    [NonSerializedField] public SceneSelectionItem[] sceneSelectionItems = Array.Empty<SceneSelectionItem>();
    public TownBuildingSelector? tutorialItem;
    public List<SceneObject> ABTestBuildings = new();

    public override void Init()
    {
        base.Init();
        isStatic = true;
        foreach (var group in ABTestBuildings)
        {
            if (group is null) continue;
            // Reaches items in switched-off groups too, unlike the collection below, which doesn't
            // ask for inactive objects.
            foreach (var item in group.GetComponentsInChildren<SceneSelectionItem>(includeInactive: true)) item.SetISystem();
        }
        sceneSelectionItems = Object.GetComponentsInChildren<SceneSelectionItem>().ToArray();
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public void ChangeScene(SceneSelectionItem item)
    {
        if (item is null) return;
        var p = item.Transform.Position;
        // Goes through the item's own OnTap at its own position, so overrides and edit mode apply:
        // an item being edited opens nothing.
        item.OnTap(new Vector2(p.X, p.Y), 0);
    }

    public void LoadCharacterCreatorScene() => TownHandler.OpenCharacterCreator("SelectionScreen_CharacterCreator");

    public void LoadFeedback() => CoreScreens.OpenFeedbackBehindGate();

    /// <summary>
    /// Switches off the colliders of items from other islands and of the store objects, leaving
    /// tappable each item that belongs to the given island. Nothing in this class switches them on
    /// again.
    /// </summary>
    public void SetApartmentActiveForTutorial(IslandNames island)
    {
        foreach (var item in sceneSelectionItems)
        {
            if (item is { Alive: true } && item.islandName != island) item.ToggleAllColliders(false);
        }
        foreach (var globe in moreAppsBuilding)
        {
            if (globe is { Alive: true }) globe.ToggleAllColliders(false);
        }
    }

    /// <summary>
    /// Compares by reference, not by island, so a second item of the same island is switched off as
    /// well. With tutorialItem unset, every living item loses its colliders. The store objects are
    /// not touched.
    /// </summary>
    public void SetPlusModeActiveForTutorial()
    {
        foreach (var item in sceneSelectionItems)
        {
            if (item is { Alive: true } && !ReferenceEquals(item, tutorialItem)) item.ToggleAllColliders(false);
        }
    }

    /// <summary>
    /// The first match in collection order, or null when no collected item has that island.
    /// </summary>
    public SceneSelectionItem? GetSelectionItem(IslandNames island) => sceneSelectionItems.FirstOrDefault(i => i.islandName == island);
}

/// <summary>
/// A home button that shows a premade building, a random one every 3 s, grows while pressed, and opens the room it shows
/// with the history reset to the home under that building's map. The press and release reach it as pointer events on its
/// own object (beside the button whose click is bound to <see cref="OnTap"/>).
/// </summary>
public class NewContentButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public const float CycleSeconds = 3f;

    public sealed class SceneData
    {
        public Sprite? buildingSprite;
        /// <summary>
        /// The scene handed to LoadScene; the room id is built from islandName instead.
        /// </summary>
        public string sceneName = "";
        public IslandNames islandName;
        public TownNames townName;
        public string levelSelectionName = GameManager.LevelSelectionScene;
    }

    public RectTransform? rectTransform;
    public Image? buildingImage;
    public List<SceneData> sceneList = new();
    /// <summary>
    /// Stays 0 until the first draw, so a tap within the first 3 s opens the first entry.
    /// </summary>
    [NonSerializedField] public int index;
    [NonSerializedField] public string levelSelectionName = "";
    [NonSerializedField] public string sceneName = "";
    [NonSerializedField] public Sequence? cycle;
    private IRandom? fallbackRandom;

    protected override void OnStarted()
    {
        rectTransform ??= Transform as RectTransform;
        if (sceneList.Count > 0) cycle = StartSequence(ChangeSpriteWithInterval());
    }

    public IEnumerator ChangeSpriteWithInterval()
    {
        while (true)
        {
            yield return Wait.Seconds(CycleSeconds);
            // The shared random service is looked up at each draw; the fallback is created once
            // and reused, so its draws continue one series. The same entry can come up twice
            // running.
            index = (Runtime.GetService<IRandom>() ?? (fallbackRandom ??= new SeededRandom())).Range(0, sceneList.Count);
            if (buildingImage is not null)
            {
                buildingImage.Sprite = sceneList[index].buildingSprite;
                buildingImage.SetNativeSize();
            }
        }
    }

    /// <summary>
    /// Both sizes keep the same proportions (500 / 425 = 400 / 340, about 1.18), so the button
    /// grows by a quarter without distortion.
    /// </summary>
    public void OnPointerDown() => Grow(new Vector2(500f, 425f));
    public void OnPointerUp() => Grow(new Vector2(400f, 340f));
    void IPointerDownHandler.OnPointerDown(Engine.Input.PointerEvent e) => OnPointerDown();
    void IPointerUpHandler.OnPointerUp(Engine.Input.PointerEvent e) => OnPointerUp();

    private void Grow(Vector2 size)
    {
        if (rectTransform is not { } rect) return;
        var runner = Runtime.GetSystem<TweenSystem>().Runner;
        // A quick release arrives while the 0.4 s press tween is still running; left alive, the
        // two would write SizeDelta against each other.
        runner.KillTarget(rect);
        runner.To(() => rect.SizeDelta, v => rect.SizeDelta = v, size, 0.4f).SetEase(EaseType.EaseInOutSine).SetTarget(rect);
    }

    /// <summary>
    /// Needs a valid index: OnTap checks it before calling, and any other caller must do the same.
    /// </summary>
    public JsonObject GetRandomSceneConfigData()
    {
        var entry = sceneList[index];
        var config = new JsonObject { ["playMode"] = true };
        ZR_JSONHelper.SetSceneIDName(config, TownType.PremadeTown + entry.islandName);
        ZR_JSONHelper.SetWorldName(config, entry.islandName);
        ZR_JSONHelper.SetTownName(config, entry.townName);
        ZR_JSONHelper.SetSlotID(config, TownType.PremadeTown);
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.GAME_SCENE);
        return config;
    }

    public void OnTap()
    {
        // Stops the cycle first, so picture and index stay on the tapped entry while the scene
        // changes.
        StopSequence(cycle);
        var more = Runtime.FindAll<MoreAppsThumb>().FirstOrDefault();
        if (more?.moreAppsSequence is { } running)
        {
            running.Stop();
            more.moreAppsSequence = null;
        }
        if (sceneList.Count == 0 || index >= sceneList.Count)
        {
            Log.Error("The new-content button has no room to open.");
            return;
        }
        var config = GetRandomSceneConfigData();
        levelSelectionName = sceneList[index].levelSelectionName;
        sceneName = sceneList[index].sceneName;
        var selection = new JsonObject();
        ZR_JSONHelper.SetNextSceneType(selection, GameManager.SceneType.SCENE_SELECTION);
        GameManager.Instance.ChangeStack(levelSelectionName, selection);
        new AnalyticsManager.Builder(EventName.RandomSceneOpenedFromHomeScene).Add(ParameterName.SceneName, "RandomSceneOpenedFromHomeScene").Send();
        GameManager.LoadScene(sceneName, config);
    }
}

/// <summary>A map object that opens another app's store page (with the map's referrer tag) behind the parental gate.</summary>
public class PelkoGlobeUrl : IObject
{
    /// <summary>
    /// Starts with "&amp;", so androidAppUrl must already carry a query part. The inner equals sign
    /// is escaped as %3D to keep the tag inside the single referrer value.
    /// </summary>
    public const string ReferralId = "&referrer=utm_source%3Dpelko-velmora-selectionscreen";

    public bool disableInPlayMode;
    public bool disableInBuildMode;
    public string androidAppUrl = "";
    [NonSerializedField] public string url = "";

    public override void Init()
    {
        base.Init();
        // Play mode here means the premade town and build mode the custom one. Without an
        // interactive system the mode is null, matches neither, and the object stays visible.
        var mode = ISystem?.townMode;
        if ((disableInPlayMode && mode == InteractiveSystem.PremadeTownMode) || (disableInBuildMode && mode == InteractiveSystem.CustomTownMode))
            Object.SetActive(false);
        isStatic = true;
        // Built from androidAppUrl each time rather than appended to url, so a repeated Init
        // doesn't add the tag twice.
        url = androidAppUrl + ReferralId;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var ui = Runtime.GetService<PluginManager>()?.UI ?? PluginManager.Instance?.UI;
        // With no gate available the link stays closed rather than opening ungated; the tap still
        // counts as handled.
        if (ui is null) Log.Error("The store page can't be opened: there is no parental gate.");
        else ui.OpenLinkAfterParentalGate(url);
        return true;
    }
}
