using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Services;

/// <summary>
/// The launch record: the installation's identifier and the app versions of the first, the previous and this launch,
/// kept as text settings. Made once per game instance; making it updates the stored versions.
/// </summary>
public sealed class PlayerInfo
{
    public const string pref_userID = "userID";
    public const string pref_firstLaunchVersion = "firstLaunchVersion";
    public const string pref_lastLaunchVersion = "lastLaunchVersion";
    public const string pref_currentLaunchVersion = "currentLaunchVersion";

    private PlayerInfo(string userID, string first, string last, string current)
    {
        this.userID = userID;
        firstLaunchVersion = first;
        lastLaunchVersion = last;
        currentLaunchVersion = current;
    }

    /// <summary>A random GUID in its 36-character hyphenated form, made on the first launch and kept.</summary>
    public string userID { get; }
    public string firstLaunchVersion { get; }

    /// <summary>The version of the previous launch; on the first launch the current one.</summary>
    public string lastLaunchVersion { get; }
    public string currentLaunchVersion { get; }

    /// <summary>The record of the given (else the current) runtime, made on the first call from its settings store,
    /// platform facts and random source.</summary>
    public static PlayerInfo GetPlayerInfo(EngineRuntime? runtime = null)
    {
        runtime ??= EngineRuntime.Current ?? throw new InvalidOperationException("No runtime is current on this thread.");
        var existing = runtime.GetService<PlayerInfo>();
        if (existing is not null) return existing;

        var settings = runtime.GetService<ISettingsStore>();
        if (settings is null)
        {
            runtime.Logger.Warning("No settings store; the launch record is kept for this run only");
            settings = new MemorySettingsStore();
        }
        var version = runtime.GetService<IPlatformInfo>()?.AppVersion;
        if (string.IsNullOrEmpty(version))
        {
            runtime.Logger.Warning("The app version is unknown; the launch record uses 0.0.0");
            version = "0.0.0";
        }
        var random = runtime.GetService<IRandom>();
        var record = Create(settings, version, random is null ? () => Guid.NewGuid().ToString("D") : random.NewGuidText);
        runtime.SetService(record);
        return record;
    }

    /// <summary>Reads the record and stores the updated launch versions. A failed write is logged; the record keeps the
    /// values it read.</summary>
    internal static PlayerInfo Create(ISettingsStore settings, string appVersion, Func<string> newGuid)
    {
        var id = settings.GetString(pref_userID, "");
        if (id.Length == 0)
        {
            id = newGuid();
            Write(settings, () => { settings.SetString(pref_userID, id); settings.Save(); });
        }
        var first = settings.GetString(pref_firstLaunchVersion, "");
        if (first.Length == 0) first = appVersion;
        var last = settings.GetString(pref_currentLaunchVersion, "");
        if (last.Length == 0) last = appVersion;

        Write(settings, () =>
        {
            settings.SetString(pref_firstLaunchVersion, first);
            settings.SetString(pref_lastLaunchVersion, last);
            settings.SetString(pref_currentLaunchVersion, appVersion);
            settings.Save();
        });
        return new PlayerInfo(id, first, last, appVersion);
    }

    private static void Write(ISettingsStore settings, Action write)
    {
        try { write(); }
        catch (Exception ex) { Log.Error($"The launch record could not be stored: {ex.Message}"); }
    }
}
