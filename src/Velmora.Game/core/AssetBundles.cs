using Velmora.Engine.Core;

namespace Velmora.Game.Core;

/// <summary>
/// One open asset bundle as the asset lookup needs it: whether it holds an asset path, loading an asset by path and
/// type, and whether it holds only scenes. Asset paths are opaque texts.
/// </summary>
public interface IAssetBundle
{
    string Name { get; }

    /// <summary>True for a bundle that holds only scenes (its scenes load by name once it is open).</summary>
    bool IsScenesOnly { get; }

    bool Contains(string assetPath);

    /// <summary>The asset at the path as a T; null when the bundle has no such asset or it is not a T.
    /// A template is asked for as its root <see cref="Velmora.Engine.Scene.SceneObject"/>; the bundle's own asset table
    /// as a <see cref="WorldAssetManager"/>.</summary>
    T? LoadAsset<T>(string assetPath) where T : class;
}

/// <summary>Opens the bundle files of the packaged data folder. Registered with the runtime as a service.</summary>
public interface IAssetBundleSource
{
    /// <summary>Opens "&lt;packaged data folder&gt;/bundles/&lt;name&gt;.bundle"; null when nothing could be opened.
    /// Opening a bundle that is already open gives that bundle.</summary>
    IAssetBundle? Open(string name);

    /// <summary>The bundles open in this process, in the order they were opened.</summary>
    IReadOnlyList<IAssetBundle> OpenBundles { get; }
}

/// <summary>Rebuilds user-made assets (customised characters, garments...) from their stored records. Registered with
/// the runtime as a service by the custom asset manager.</summary>
public interface ICustomAssetSource
{
    /// <summary>A new object made from the record stored under <paramref name="guid"/> (its mannequin base when
    /// <paramref name="loadMannequin"/>), as its T component; null when there is no such record.</summary>
    T? LoadCustomAsset<T>(string guid, bool loadMannequin) where T : class;
}

/// <summary>Where the game's analytics events go. The analytics manager registers one with the runtime; without one
/// events go to the engine's analytics backend when there is one, else nowhere.</summary>
public interface IAnalyticsSink
{
    void Send(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>The player's country as the platform services report it. Registered with the runtime by the plugin layer.</summary>
public interface ICountryInfo
{
    bool IsCountryChina { get; }
}

/// <summary>Sends analytics events through the current runtime's sink; a failing sink is logged, never thrown.</summary>
public static class GameAnalytics
{
    public static void Send(string eventName, params KeyValuePair<string, string>[] parameters)
    {
        var runtime = EngineRuntime.Current;
        if (runtime is null) return;
        try
        {
            var sink = runtime.GetService<IAnalyticsSink>();
            if (sink is not null) sink.Send(eventName, parameters);
            else runtime.GetService<Velmora.Engine.Platform.IAnalyticsBackend>()?.LogEvent(eventName, parameters);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"analytics event {eventName}");
        }
    }
}
