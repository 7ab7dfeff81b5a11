using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Core;

/// <summary>
/// The game's settings store ("Global_volume", "LoadingScene", "reset_key", "lastGeneratedIndex", ...): the
/// <see cref="ISettingsStore"/> service of the current runtime (the start-up registers a file-backed store at
/// "&lt;user data folder&gt;/settings.json", outside the storage folder). Without one, values are kept in memory for the
/// rest of the process and a warning says so once.
/// </summary>
public static class GameSettings
{
    private static readonly object gate = new();
    private static ISettingsStore? fallback;

    /// <summary>The store of the current runtime, else the in-memory fallback.</summary>
    public static ISettingsStore Store
    {
        get
        {
            var store = EngineRuntime.Current?.GetService<ISettingsStore>();
            if (store is not null) return store;
            lock (gate)
            {
                if (fallback is null)
                {
                    Log.Warning("No settings store is installed; settings are kept in memory only");
                    fallback = new MemorySettingsStore();
                }
                return fallback;
            }
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
