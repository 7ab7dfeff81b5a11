using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Worlds;

/// <summary>
/// A door between the islands of one world: it opens its own island with the current room id's suffix carried over
/// (slot + old island is replaced by slot + this island), and resets the history to the home under the level selection.
/// </summary>
public class LoadSceneOnTap : IObject
{
    public IslandNames islandName;
    public TownNames townName;
    public string sceneId = "";
    public string levelSelectionName = GameManager.LevelSelectionScene;

    public override void Init() => base.Init();

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        // The parameter's name is the literal "scene_id", not one of the shared parameter names.
        new AnalyticsManager.Builder(EventName.SceneOpened).Add("scene_id", islandName + "_" + sceneId).Send();
        var current = SceneBuilder.Instance?.currentConfigData;
        string slot = ZR_JSONHelper.GetSlotID(current) ?? "";
        string id = ZR_JSONHelper.GetSceneIDName(current) ?? "";
        string pattern = slot + ZR_JSONHelper.GetWorldName(current);
        string rest = pattern.Length == 0 ? id : id.Replace(pattern, "", StringComparison.Ordinal);

        var next = new JsonObject { ["playMode"] = true };
        ZR_JSONHelper.SetSceneIDName(next, slot + islandName + rest);
        ZR_JSONHelper.SetWorldName(next, islandName);
        ZR_JSONHelper.SetTownName(next, townName);
        ZR_JSONHelper.SetSlotID(next, slot);
        ZR_JSONHelper.SetNextSceneType(next, GameManager.SceneType.GAME_SCENE);

        var selection = new JsonObject();
        ZR_JSONHelper.SetNextSceneType(selection, GameManager.SceneType.SCENE_SELECTION);
        GameManager.Instance.ChangeStack(levelSelectionName, selection);
        GameManager.LoadScene(islandName.ToString(), next);
        return true;
    }
}
