using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// Downloads a video into the per-user data folder (beside "Storage/", never inside it). The body is written to a
/// temporary file that replaces the target only when the transfer succeeded; a wrong "Content-Type" is logged and the
/// file kept. Nothing in the game calls it.
/// </summary>
public class Downloader : Component
{
    public const string DefaultFileName = "downloadedVideo.mp4";

    public string videoUrl = "";

    public void StartDownload() => StartSequence(DownloadVideo(videoUrl, DefaultFileName));

    public IEnumerator DownloadVideo(string url, string fileName)
    {
        if (!TryTarget(fileName, out var path))
        {
            Log.Error("Download error: the file name \"" + fileName + "\" is refused (a plain name outside the storage folder is needed).");
            yield break;
        }
        var request = WebAccess.Client.GetToFile(url, path);
        yield return request;
        if (!request.Ok)
        {
            Log.Error("Download error: " + request.Error);
            yield break;
        }
        var type = request.ContentType;
        if (type == "video/mp4") Log.Info("Video downloaded and saved as: " + fileName);
        else
        {
            Log.Error("Unexpected content type: " + type);
            Log.Error("Downloaded file may not be a valid video.");
        }
    }

    /// <summary>The full path of a plain file name in the per-user data folder; false for anything else.</summary>
    public bool TryTarget(string fileName, out string path)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(fileName) || fileName is "." or ".." || fileName.IndexOfAny(new[] { '/', '\\' }) >= 0
            || fileName.Any(char.IsControl) || string.Equals(fileName, StorageManager.FolderName, StringComparison.OrdinalIgnoreCase))
            return false;
        var folder = Runtime.GetService<DataFolders>()?.UserData
            ?? Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(StorageManager.ExternalLocation));
        if (string.IsNullOrEmpty(folder)) return false;
        path = Path.Combine(folder, fileName);
        return true;
    }
}
