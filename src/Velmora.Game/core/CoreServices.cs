using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Core;

/// <summary>Start-up wiring of the application core's services on a runtime.</summary>
public static class CoreServices
{
    /// <summary>The settings store at "&lt;user data&gt;/settings.json" and the document storage under
    /// "&lt;user data&gt;/Storage/" with the packaged "Storage/" and "Resources/" folders as fall-backs.</summary>
    public static void Install(EngineRuntime runtime, DataFolders folders)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(folders);
        GameSettings.Install(runtime, folders.UserData);
        StorageManager.Configure(folders, runtime);
    }
}
