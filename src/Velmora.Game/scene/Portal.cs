using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Worlds;

namespace Velmora.Game.Scene;

/// <summary>A destination a portal offers: the scene and its town.</summary>
public sealed class SceneData
{
    public string sceneName = "";
    public IslandNames islandNames = IslandNames.None;
    public TownNames townName;
}

/// <summary>
/// A way between scenes (kind PORTAL). Characters standing inside it travel with it: at departure they move into the
/// placement store's "Portal" tab with their saved state, the history becomes home and the selection map, and the
/// destination opens play-only; there the first portal under the scene lets them out and moves them into the scene's own
/// tab. The portal takes no pointer (touches fall through to what lies behind it); derived portals decide when to depart
/// and how arrivals show.
/// </summary>
public class Portal : IObject
{
    public string sceneName = "";
    /// <summary>The destination's scene id without the slot prefix (the prefix is added at each opening, never stored).</summary>
    public string sceneID = "";
    public IslandNames islanName = IslandNames.None;
    public TownNames townName;
    public string bundleName = "Bundle_1";
    public List<SceneData> sceneData = new();

    [NonSerializedField] public Sequence? loadSequence;

    /// <summary>Arrivals not yet handed to the scene, in arrival order.</summary>
    protected readonly Queue<PaletteObject> arrivals = new();

    public override void Init()
    {
        base.Init();
        id = ID.PORTAL;
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    /// <summary>The palette characters inside the portal, in hierarchy order.</summary>
    protected List<PaletteObject> Travellers()
    {
        var list = new List<PaletteObject>();
        foreach (var c in Object.GetComponentsInChildren<PaletteObject>(includeInactive: true))
            if (!ReferenceEquals(c.Object, Object)) list.Add(c);
        return list;
    }

    /// <summary>False (logged) while a scene change runs: nothing is touched then.</summary>
    protected static bool CanDepart()
    {
        if (SceneBuilder.Instance is not { } builder || !builder.IsSceneLoading()) return true;
        Log.Warning("A portal cannot depart while a scene change runs.");
        return false;
    }

    /// <summary>Departs for <see cref="sceneName"/> with whoever is inside.</summary>
    public virtual void OpenRandomScene()
    {
        if (!CanDepart()) return;
        if (Travellers().Count > 0) SaveTeleporter(sceneName);

        var selection = new JsonObject();
        ZR_JSONHelper.SetNextSceneType(selection, GameManager.SceneType.SCENE_SELECTION);
        GameManager.Instance.ChangeStack(GameManager.LevelSelectionScene, selection);

        string slot = ZR_JSONHelper.GetSlotID(SceneBuilder.Instance?.currentConfigData) ?? "";
        var config = new JsonObject { ["playMode"] = true, ["onlyPlayScene"] = true };
        ZR_JSONHelper.SetSlotID(config, slot);
        ZR_JSONHelper.SetSceneIDName(config, slot + sceneID);
        ZR_JSONHelper.SetBundleName(config, bundleName);
        ZR_JSONHelper.SetWorldName(config, islanName);
        ZR_JSONHelper.SetTownName(config, townName);
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.GAME_SCENE);

        string kind = slot == TownType.PremadeTown ? "PR" : "CR";
        new AnalyticsManager.Builder(EventName.SceneOpened)
            .Add(ParameterName.SceneName, HomeScreenPlayBtn.selectionScreenAnalyticParameter + sceneName + "_" + kind).Send();
        GameManager.LoadScene(sceneName, config);
    }

    /// <summary>Moves every character inside into the "Portal" tab with its state, out of the scene's list, and saves it.</summary>
    public virtual void SaveTeleporter(string sceneNames)
    {
        var palette = SceneBuilder.Instance?.characterPalette as CharacterPalette;
        foreach (var character in Travellers())
        {
            var tab = ISystemTab.GetSystemTab(ISystemTab.PortalTab);
            palette?.CurrentGameSystem?.paletteObjects.Remove(character);
            ISystemTab.AddObjectTo(character, tab);
            tab.SaveObjectData(character);
            if (palette is { Alive: true }) palette.SaveCharacterState(character);
        }
    }

    /// <summary>An arrival: parked hidden inside the portal; the arrival run hands every parked one to the scene.</summary>
    public virtual void PortalOut(PaletteObject character, JsonNode? node)
    {
        character.SetParent(this, null);
        character.Transform.LocalPosition = new Vector3(0f, 0f, -11f);
        character.Object.SetActive(false);
        arrivals.Enqueue(character);
        if (loadSequence is { IsRunning: true }) return;
        var run = StartSequence(OnSceneLoad(character));
        loadSequence = run.IsRunning ? run : null;
    }

    /// <summary>The camera goes to the portal, then, once the scene change has ended, each parked arrival joins the scene's
    /// list and tab (hidden: a derived portal shows it).</summary>
    public virtual IEnumerator OnSceneLoad(PaletteObject character)
    {
        var sys = LinkedSystem ?? ISystem;
        sys?.scrollingListner?.ChangeCameraPosition(Transform.Position.X);
        var root = sys?.Object;
        foreach (var parked in arrivals)
        {
            if (!IsAlive(parked) || root is null) continue;
            var at = Transform.Position;
            parked.SetParent(null, null);
            parked.Transform.Position = at;
        }
        while (SceneBuilder.Instance is { } builder && builder.IsSceneLoading()) yield return null;
        while (arrivals.Count > 0)
        {
            var arrived = arrivals.Dequeue();
            if (IsAlive(arrived)) JoinScene(arrived, sys);
        }
        loadSequence = null;
    }

    /// <summary>Adds the character to the scene's list (once) and moves it into the scene's tab, out of "Portal".</summary>
    protected static void JoinScene(PaletteObject character, InteractiveSystem? sys)
    {
        var game = (SceneBuilder.Instance?.characterPalette as CharacterPalette)?.CurrentGameSystem;
        if (game is not null && !game.paletteObjects.Contains(character)) game.paletteObjects.Add(character);
        ISystemTab.AddObjectTo(character, ISystemTab.GetSystemTab(sys?.sceneId));
    }

    /// <summary>Keeps the portal's own contents in the "Portal" tab; none here.</summary>
    public virtual void SaveToJson() { }

    /// <summary>Restores the saved contents.</summary>
    public virtual void LoadFromJson(JsonNode node) { }
}
