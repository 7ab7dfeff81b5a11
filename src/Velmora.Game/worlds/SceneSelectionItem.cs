using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Audio;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>
/// A building or place on a selection map: a tap opens the scene named like its island with a configuration that names
/// the room ("sceneId" = room folder + <see cref="sceneName"/>). Nothing on a map is dragged: pointer down, drag and up take
/// no object. On a town map its edit mode shows the delete and reset icons instead of the play marker.
/// </summary>
public class SceneSelectionItem : IObject
{
    public const string TutorialRoomId = "Apartment_Tutorial";

    public string sceneName = "";
    [NonSerializedField] public string sceneID = "";
    public IslandNames _islandName;
    public TownNames townNames;
    public bool createMode = true;
    public bool onlyPlayScene = true;
    public SceneObject? _PlayImage;
    public SceneObject? deleteImage;
    public SceneObject? resetImage;
    [NonSerializedField] public bool editMode;
    public TownSelectionScreen? townSelectionScreen;
    [NonSerializedField] public AudioSource? audioPlayer;

    /// <summary>The room folder of the item's file is the inherited <see cref="IEntity.path"/>, premade unless authored.</summary>
    public SceneSelectionItem() => path = TownType.PremadeTown;

    public IslandNames islandName => _islandName;
    public IslandNames IslandName => _islandName;

    protected override void OnCreated()
    {
        base.OnCreated();
        ItemCreated();
    }

    /// <summary>The item's own creation step, after the object's: hidden when its scene is not in the build.</summary>
    protected virtual void ItemCreated()
    {
        if (!SceneInBuild(sceneName))
        {
            Log.Info(sceneName + " Not Added");
            Object.SetActive(false);
        }
        townSelectionScreen = Object.GetComponentInParent<TownSelectionScreen>(includeInactive: true);
        TogglePlayImage(true);
    }

    protected bool SceneInBuild(string name) => !string.IsNullOrEmpty(name) && Runtime.Scenes.IsRegistered(name);

    public override void Init()
    {
        base.Init();
        if (EngineObject.IsAlive(townSelectionScreen)) audioPlayer = townSelectionScreen!.audioPlayer;
    }

    public override Vector3 OnPositionUpdate(Vector3 pos) => pos;
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (!editMode) OpenScene();
        return true;
    }

    public void SetSceneName(string name) => sceneName = name ?? "";

    /// <summary>
    /// The folder of the rooms a map item opens: the current configuration's non-empty "slotID", else the custom folder
    /// for an item in create mode and the premade one otherwise. Opening, delete and reset all take it from here, so
    /// they always agree on the file.
    /// </summary>
    public static string RoomFolder(bool createMode)
    {
        var slot = ZR_JSONHelper.GetSlotID(SceneBuilder.Instance?.currentConfigData);
        if (!string.IsNullOrEmpty(slot)) return slot;
        return createMode ? TownType.CustomTown : TownType.PremadeTown;
    }

    /// <summary>The town mode a room folder gives its rooms.</summary>
    public static string TownModeOf(string folder) =>
        folder == TownType.PremadeTown ? InteractiveSystem.PremadeTownMode : InteractiveSystem.CustomTownMode;

    public virtual void OpenScene()
    {
        var config = new JsonObject();
        var slot = RoomFolder(createMode);
        ZR_JSONHelper.SetSlotID(config, slot);
        sceneID = slot + sceneName;
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.SceneName, sceneName + "_" + TownModeOf(slot)).Send();
        config["playMode"] = true;
        config["onlyPlayScene"] = onlyPlayScene;
        var manager = GameManager.Existing;
        ZR_JSONHelper.SetSceneIDName(config, manager is { IsTutorialModeActive: true } ? TutorialRoomId : sceneID);
        ZR_JSONHelper.SetWorldName(config, _islandName);
        ZR_JSONHelper.SetTownName(config, townNames);
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.GAME_SCENE);
        if (_islandName == IslandNames.CharacterCreator) config["CharacterCreator"] = true;
        GameManager.LoadScene(_islandName.ToString(), config);
    }

    // ----- edit mode (town maps) -----

    /// <summary>The item's room file, relative to the storage folder (the storage layer refuses rooted names).</summary>
    public string GetPath() => RoomFolder(createMode) + sceneName + ".json";

    public virtual void SetAsSlot() { }

    public void ToggleEditMode()
    {
        editMode = !editMode;
        PopIcon(deleteImage);
        PopIcon(resetImage);
        if (_PlayImage is not null) _PlayImage.SetActive(!editMode);
    }

    private void PopIcon(SceneObject? icon)
    {
        if (icon is null || !icon.Alive) return;
        icon.SetActive(editMode);
        var t = icon.Transform;
        var runner = Runtime.GetSystem<TweenSystem>().Runner;
        runner.KillTarget(t);
        t.LocalScale = editMode ? Vector3.Zero : Vector3.One;
        runner.To(() => t.LocalScale, v => t.LocalScale = v, editMode ? Vector3.One : Vector3.Zero, 1f)
            .SetEase(editMode ? EaseType.EaseOutElastic : EaseType.EaseInElastic).SetTarget(t);
    }

    public void TogglePlayImage(bool show)
    {
        if (_PlayImage is { Alive: true }) _PlayImage.SetActive(show);
    }

    /// <summary>The yes/no screen with the item's picture; nothing is shown when the registry gives no such screen.</summary>
    public void ShowBuildingEditScreen(string text, Action? callback)
    {
        var screen = ScreenManager.LoadScreen<BuildingEditScreen>(BuildingEditScreen.RegistryName);
        if (screen is null)
        {
            Log.Error("The building's confirmation can't be shown: no screen is registered as " + BuildingEditScreen.RegistryName + ".");
            return;
        }
        screen.SetData(GetComponent<SpriteRenderer>()?.Sprite, text, callback);
        ScreenManager.SetScreen(screen);
    }

    public void DeleteBuilding() => ShowBuildingEditScreen("Delete?", () =>
    {
        SetAsSlot();
        StorageManager.Delete(GetPath());
        PlayClip("sfx_delete building");
    });

    public virtual void ResetBuilding() => ShowBuildingEditScreen("Reset?", () =>
    {
        StorageManager.Delete(GetPath());
        ResetDone();
    });

    /// <summary>The sparkle, its sound and the report that follow every reset.</summary>
    protected void ResetDone()
    {
        PlayResetParticleEffect();
        new AnalyticsManager.Builder(EventName.BuildingReset)
            .Add(ParameterName.Category_01, sceneName + "_" + (createMode ? InteractiveSystem.CustomTownMode : InteractiveSystem.PremadeTownMode)).Send();
    }

    public void PlayResetParticleEffect()
    {
        var vfx = townSelectionScreen?.vfxReset;
        if (vfx is { Alive: true })
        {
            var p = Transform.Position;
            var sprite = GetComponent<SpriteRenderer>()?.Sprite;
            // A bottom pivot puts the item's origin at its foot: the sparkle goes up into the building.
            if (sprite is not null && sprite.PivotPixels.Y < 0.35f) p.Y += 1f;
            vfx.Transform.Position = new Vector3(p.X, p.Y, -40f);
            vfx.Object.SetActive(true);
            vfx.Play();
        }
        PlayClip("sfx_reset building");
    }

    protected void PlayClip(string id)
    {
        var clip = ISystem?.Audio?.GetAudioClip(id) ?? GameManager.Existing?.soundManager?.GetAudioClip(id);
        if (audioPlayer is { Alive: true } && clip is not null) audioPlayer.PlayOneShot(clip);
    }
}

/// <summary>A map item that opens another selection map; its reset deletes the rooms named in <see cref="sceneNames"/>.</summary>
public class LevelSelectionItem : SceneSelectionItem
{
    public List<string> sceneNames = new();

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (editMode) return true;
        var mode = ISystem?.townMode ?? InteractiveSystem.CustomTownMode;
        new AnalyticsManager.Builder(EventName.SceneOpened).Add(ParameterName.CategoryName, sceneName + "_" + mode).Send();
        var config = new JsonObject();
        ZR_JSONHelper.SetSlotID(config, createMode ? TownType.CustomTown : TownType.PremadeTown);
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.SCENE_SELECTION);
        GameManager.LoadScene(sceneName, config);
        return true;
    }

    /// <summary>Deletes the rooms from the folder this item hands its own map (by its create mode).</summary>
    public override void ResetBuilding() => ShowBuildingEditScreen("Reset Building?", () =>
    {
        var folder = createMode ? TownType.CustomTown : TownType.PremadeTown;
        foreach (var name in sceneNames) StorageManager.Delete(folder + name + ".json");
        ResetDone();
    });
}
