using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Core;

/// <summary>
/// Posts one room's saved document to the room-upload endpoint under the install's user id. Nothing in the game calls it.
/// The endpoint is "RoomUploadUrl" of the per-user plugin configuration; without one the upload fails at once as a
/// transfer error (the callback runs, nothing leaves the machine).
/// </summary>
public sealed class JsonUploader
{
    public const string UserIdKey = "USERID";

    public string userID = "";
    public string sceneID = "";
    public string sceneData = "";
    public string appName;

    public JsonUploader()
    {
        var product = EngineRuntime.Current?.GetService<IPlatformInfo>()?.ProductName ?? "Velmora";
        appName = product + "_Android";
    }

    /// <summary>The stored id, else a new one, stored.</summary>
    public JsonUploader SetUserID()
    {
        userID = GameSettings.GetString(UserIdKey, "");
        if (string.IsNullOrEmpty(userID))
        {
            userID = AlphaNumericCodeGenerator.GenerateId();
            GameSettings.SetString(UserIdKey, userID);
        }
        return this;
    }

    public JsonUploader SetSceneID(string id)
    {
        sceneID = id ?? "";
        return this;
    }

    public JsonUploader SetSceneData(string data)
    {
        sceneData = data ?? "";
        return this;
    }

    /// <summary>The form's fields, in order.</summary>
    public KeyValuePair<string, string>[] Fields() => new KeyValuePair<string, string>[]
    {
        new("userId", userID),
        new("appname", appName),
        new("roomId", sceneID.Replace('/', '_')),
        new("roomData", sceneData),
    };

    /// <summary>A step sequence: without reachability it ends at once (the callback is not run).</summary>
    public IEnumerator Upload(Action? onUploadComplete)
    {
        var client = WebAccess.Client;
        if (!client.IsInternetReachable) yield break;
        var endpoint = PluginConfig.Current.RoomUploadUrl;
        var request = endpoint is null
            ? WebRequest.Failed("", "No room-upload endpoint is configured.")
            : client.PostForm(endpoint.AbsoluteUri, Fields());
        yield return request;
        try { onUploadComplete?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "room upload callback"); }
        if (request.Ok) Log.Info("Form upload complete!");
        else Log.Error(request.Error);
    }
}
