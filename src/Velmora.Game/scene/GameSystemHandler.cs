using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The play mode: every entity is put into play, the back button is shown while it is current, and the state of the
/// scene's own fixed items is kept under "SceneItems" of the scene document (each item by its name). The camera follows
/// the scroller horizontally and keeps its height.
/// </summary>
public class GameSystemHandler : ISystemHandler
{
    public const string SceneItemsKey = "SceneItems";

    /// <summary>The scene's own objects whose state is saved under "SceneItems" (authored), each known by its name.</summary>
    public List<IObject> sceneItems = new();

    public override IEnumerator OnSceneLoaded(JsonNode? config, JsonNode? document)
    {
        var saved = document.Child(SceneItemsKey);
        foreach (var item in sceneItems)
        {
            if (item is not { Alive: true }) continue;
            item.FromJSON(saved.Child(item.Name));
        }
        yield break;
    }

    public override IEnumerator OnSceneUnload(JsonNode? document)
    {
        SaveCharacterData();
        if (document is JsonObject d) SaveSceneItems(d);
        yield break;
    }

    /// <summary>"SceneItems" = each scene item's record, made from {"pos": its world position, "rot": its local rotation}.</summary>
    public void SaveSceneItems(JsonObject document)
    {
        var items = new JsonObject();
        foreach (var item in sceneItems)
        {
            if (item is not { Alive: true }) continue;
            var start = new JsonObject();
            start.Set("pos", item.Transform.Position);
            start.Set("rot", item.Transform.LocalRotation);
            items.Set(item.Name, item.ToJSON(start) ?? start);
        }
        document.Set(SceneItemsKey, items);
    }

    /// <summary>The placed characters' state; there are no palette characters in a scene yet, so nothing is saved.</summary>
    public void SaveCharacterData() { }

    public override Vector3 UpdateCamera(Vector3 cameraPosition)
    {
        var scroller = iSystem?.scrollingListner;
        float x = scroller is null ? cameraPosition.X : scroller.camPosition.X;
        return new Vector3(x, cameraPosition.Y, InteractiveSystem.CameraZ);
    }

    public override IEnumerator OnEnter(ISystemHandler? previous)
    {
        GameManager.Existing?.ToggleBackButtonVisibility(State.Visible);
        yield break;
    }

    public override IEnumerator OnExit(ISystemHandler next)
    {
        GameManager.Existing?.ToggleBackButtonVisibility(State.Hidden);
        yield return new WaitSeconds(ExitSeconds);
    }

    public override void InitIEntity(IEntity entity) => entity.InitInPlayMode();
}
