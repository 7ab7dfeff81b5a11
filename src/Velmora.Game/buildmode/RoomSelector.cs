using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.BuildMode;

/// <summary>
/// A custom room slot: a button that opens the empty build room for the player's room file
/// "custom_rooms/&lt;roomId&gt;.json", and, held for more than <see cref="longPressDuration"/> seconds, offers to reset
/// the room (its files are deleted). The room id names a file in the storage folder, so anything but a plain name is
/// refused (logged): such a slot neither opens nor deletes.
/// </summary>
public class RoomSelector : Component
{
    public const string RoomFolder = "custom_rooms/";
    public const string RoomScene = "SceneCreator";
    public const string ResetMessage = "Do you want to reset this room?";
    public const string DialogTitle = "Velmora";

    public string roomId = "";
    public float longPressDuration = 1.2f;
    [NonSerializedField] public LongPressEventTrigger? longPressEventTrigger;

    /// <summary>True for a plain file name: letters, digits, '_' and '-' only (no separators, dots or drive letters).</summary>
    public static bool IsPlainRoomId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    protected override void OnCreated()
    {
        longPressEventTrigger = Object.AddComponent<LongPressEventTrigger>();
        longPressEventTrigger.durationThreshold = longPressDuration;
        longPressEventTrigger.onLongPress.AddListener(() =>
        {
            Log.Info("Long pressed " + Object.Name);
            ResetRoom();
        });
        ReadPicture();
    }

    /// <summary>Bound to the slot button's click: opens the room in build mode.</summary>
    public void OnRoomSelected()
    {
        if (!CheckedId()) return;
        var config = new JsonObject();
        ZR_JSONHelper.SetSceneIDName(config, RoomFolder + roomId);
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.GAME_SCENE);
        config["createMode"] = true;
        GameManager.LoadScene(RoomScene, config);
    }

    /// <summary>Asks before the room's files are deleted; only the first button ("Yes") deletes.</summary>
    public void ResetRoom()
    {
        if (!CheckedId()) return;
        var ui = PluginManager.Instance?.UI;
        if (ui is null)
        {
            Log.Warning("The reset dialog can't be shown: the plugin layer is not started.");
            return;
        }
        string id = roomId;
        ui.showDialog(DialogTitle, ResetMessage, new[] { "Yes", "Cancel" }, index =>
        {
            if (index != 0) return;
            StorageManager.Delete(RoomFolder + id + ".json");
            StorageManager.Delete(RoomFolder + id + ".png");
            if (Alive) ReadPicture();
        });
    }

    // The picture is read and not shown; nothing writes it.
    private void ReadPicture()
    {
        if (IsPlainRoomId(roomId)) _ = StorageManager.ReadBytesNow(RoomFolder + roomId + ".png");
    }

    private bool CheckedId()
    {
        if (IsPlainRoomId(roomId)) return true;
        Log.Error($"The room slot {Object.Name} names the room \"{roomId}\", which is no plain file name; it is not opened or reset");
        return false;
    }
}
