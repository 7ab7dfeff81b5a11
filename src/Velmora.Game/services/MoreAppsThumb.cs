using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Game.Services;

/// <summary>
/// The cross-promotion strip of the home screen. Its cache lives in <c>&lt;user data folder&gt;/MoreApps</c>, beside (not
/// inside) the documents folder. The chain runs on the application manager so that it does not depend on the home
/// screen's objects; the home screen stops <see cref="moreAppsSequence"/> before it leaves.
/// No list address is configured in this game, so the chain shows no icons.
/// </summary>
public sealed class MoreAppsThumb
{
    /// <summary>The settings key of the list version seen last.</summary>
    public const string VersionSettingKey = "version";
    public const string DefaultVersion = "0.0";
    public const string FolderName = "MoreApps";

    private readonly Component host;

    /// <summary>Prepares the cache folder.</summary>
    public MoreAppsThumb(Component host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        var userData = host.Runtime.GetService<DataFolders>()?.UserData;
        if (userData is null) return;
        LocalMoreAppsPath = Path.Combine(userData, FolderName);
        try { Directory.CreateDirectory(LocalMoreAppsPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cross-promotion cache folder cannot be made: {ex.Message}", LocalMoreAppsPath);
        }
    }

    /// <summary>The cache folder; none when the game has no user data folder.</summary>
    public string? LocalMoreAppsPath { get; }

    /// <summary>The running chain; none when none runs.</summary>
    public Sequence? moreAppsSequence { get; set; }

    public SceneObject? content_scroll { get; private set; }
    public SceneObject? contentCanvas_scroll { get; private set; }

    /// <summary>Keeps the strip's container and panel and starts the chain on the application manager.</summary>
    public void DisplayMoreAppsThumb_Scroll(SceneObject content, SceneObject contentCanvas)
    {
        content_scroll = content;
        contentCanvas_scroll = contentCanvas;
        moreAppsSequence?.Stop();
        if (!EngineObject.IsAlive(host))
        {
            moreAppsSequence = null;
            return;
        }
        moreAppsSequence = host.StartSequence(DownloadAndDisplayThumb_Scroll());
    }

    private IEnumerator DownloadAndDisplayThumb_Scroll()
    {
        Log.Info("Cross-promotion: no list address configured; no icons shown");
        yield return null;
        moreAppsSequence = null;
    }
}
