using System.Text.Json.Nodes;
using Velmora.Engine.Scene;
using Velmora.Game.Worlds;

namespace Velmora.Game.Core;

/// <summary>
/// The buttons of the start scene that follows the splash: each opens a scene with this scene as the one step back, or
/// opens a UI screen by its registry name.
/// </summary>
public sealed class StartSceneMenu : Component
{
    /// <summary>The start screen is the bottom of the history: nothing lies behind it, so no back button shows on it (a
    /// history left over from the room the child came back from would show one that does nothing).</summary>
    protected override void OnStarted()
    {
        if (GameManager.Existing is { } manager) manager.ChangeStack(Array.Empty<string>());
    }

    public void OpenScene(string sceneName)
    {
        var here = Object.Scene?.Name;
        if (!string.IsNullOrEmpty(here)) GameManager.Instance.ChangeStack(new[] { here });
        GameManager.LoadScene(sceneName, null);
    }

    /// <summary>Opens a ready-made room: {"sceneId": "premade_rooms/" + the room, "slotID": "premade_rooms/", "playMode": true,
    /// "nextSceneType": "GAME_SCENE"}, with this scene as the history to come back to.</summary>
    public void OpenRoom(string sceneName) => Open(sceneName, RoomConfig(sceneName));

    /// <summary>As <see cref="OpenRoom"/>, in the blank town ("townName": "Blank").</summary>
    public void OpenRoomInBlankTown(string sceneName)
    {
        var config = RoomConfig(sceneName);
        ZR_JSONHelper.SetTownName(config, TownNames.Blank);
        Open(sceneName, config);
    }

    /// <summary>The configuration that opens <paramref name="sceneName"/> as the packaged room of that name, in play mode.</summary>
    internal static JsonObject RoomConfig(string sceneName)
    {
        var config = new JsonObject();
        ZR_JSONHelper.SetSceneIDName(config, TownType.PremadeTown + sceneName);
        ZR_JSONHelper.SetSlotID(config, TownType.PremadeTown);
        config["playMode"] = true;
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.GAME_SCENE);
        return config;
    }

    private void Open(string sceneName, JsonObject config)
    {
        var here = Object.Scene?.Name;
        if (!string.IsNullOrEmpty(here)) GameManager.Instance.ChangeStack(new[] { here });
        GameManager.LoadScene(sceneName, config);
    }

    public void OpenScreen(string registryName) => ScreenManager.SetScreen(ScreenManager.LoadScreen(registryName));
}
