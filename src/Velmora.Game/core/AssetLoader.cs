using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// Opens the game's asset bundles once at start-up, merges their GUID-to-path tables and resolves an asset GUID or
/// asset path to a loaded asset (a shared template, sprite, sound or table). A GUID that no table holds names a
/// user-made record, rebuilt as a new instance by the custom asset source.
/// <para>Lives on the persistent object of the scene loader: the first copy is the instance, a later copy destroys its
/// own object. Bundles come from the runtime's <see cref="IAssetBundleSource"/>.</para>
/// </summary>
public sealed class AssetLoader : Component
{
    private static readonly string[] ChineseLanguages = ["Chinese", "ChineseSimplified", "ChineseTraditional"];

    /// <summary>The asset tables found, in the order their bundles were opened.</summary>
    public readonly List<WorldAssetManager> managers = new();

    /// <summary>Bundle file names to open at start-up (authored).</summary>
    public List<string> requiredAssetBundles = new();

    /// <summary>The open bundles by name, in registration order.</summary>
    public readonly OrderedDictionary<string, IAssetBundle> loadedAssetBundles = new(StringComparer.Ordinal);

    /// <summary>The merge rule table (authored), taken by each scene runtime.</summary>
    public DataAssetWithPreBuild? mergerTable;

    /// <summary>Asset GUID to asset path, merged from every table (the bundle opened first wins).</summary>
    public Dictionary<string, string> guidToPathLookUpTable = new(StringComparer.Ordinal);

    private static AssetLoader? current;

    /// <summary>The one loader of the current runtime, or null.</summary>
    public static AssetLoader? instance => current is { Alive: true } c && c.Runtime == EngineRuntime.Current ? c : null;

    /// <summary>False until every required bundle has been tried and the tables are merged.</summary>
    public bool AllBundlesLoaded { get; private set; }

    protected override void OnCreated() => Claim();

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    private bool Claim()
    {
        var live = instance;
        if (live == this) return true;
        if (live is not null)
        {
            Destroy(Object);
            return false;
        }
        current = this;
        guidToPathLookUpTable = new Dictionary<string, string>(StringComparer.Ordinal);
        return true;
    }

    /// <summary>Registers the bundles already open (for path lookups only) and opens the required ones, starting next frame.</summary>
    public void Init()
    {
        if (!Claim()) return;
        managers.Clear();
        loadedAssetBundles.Clear();
        var source = Runtime.GetService<IAssetBundleSource>();
        if (source is not null)
        {
            foreach (var bundle in source.OpenBundles) loadedAssetBundles.TryAdd(bundle.Name, bundle);
        }
        StartSequence(LoadAssetBundles(requiredAssetBundles.ToArray()));
    }

    private IEnumerator LoadAssetBundles(IReadOnlyList<string> names)
    {
        yield return null;
        ReportChineseLanguage();

        var source = Runtime.GetService<IAssetBundleSource>();
        if (source is null) Log.Error("No asset bundle source is registered; no bundle can be opened");
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name) || loadedAssetBundles.ContainsKey(name)) continue;
            try
            {
                var bundle = source?.Open(name);
                if (bundle is null)
                {
                    Log.Error("Failed to load assetbundle", name);
                    continue;
                }
                if (bundle.IsScenesOnly) continue;
                Log.Info("trying to add manager", name);
                var manager = bundle.LoadAsset<WorldAssetManager>(name);
                if (manager is not null)
                {
                    managers.Add(manager);
                    Log.Info("manager added: " + manager.Name, name);
                }
                loadedAssetBundles.TryAdd(name, bundle);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"asset bundle {name}");
            }
        }

        foreach (var manager in managers)
        {
            foreach (var (guid, path) in manager.GetGuidToPathLookDictionary()) guidToPathLookUpTable.TryAdd(guid, path);
        }
        AllBundlesLoaded = true;
    }

    private static void ReportChineseLanguage()
    {
        var runtime = EngineRuntime.Current;
        var language = runtime?.GetService<IPlatformInfo>()?.SystemLanguage
                       ?? DesktopPlatformInfo.LanguageName(System.Globalization.CultureInfo.CurrentUICulture);
        if (Array.IndexOf(ChineseLanguages, language) < 0) return;
        bool china = runtime?.GetService<ICountryInfo>()?.IsCountryChina ?? false;
        GameAnalytics.Send("AssetLoader", new KeyValuePair<string, string>("Category_01",
            china ? "Country: China" : "Country: Other, Language: " + language));
    }

    /// <summary>The path stored for the GUID, or "".</summary>
    public string GetPathByGuid(string? guid)
        => guid is not null && guidToPathLookUpTable.TryGetValue(guid, out var path) ? path : "";

    /// <summary>The shared asset of a known GUID; for any other GUID a new instance rebuilt from the user-made record of
    /// that name, or null.</summary>
    public T? LoadAssetByGUID<T>(string? guid) where T : class
    {
        var path = GetPathByGuid(guid);
        if (path.Length > 0) return LoadAssetByPath<T>(path);
        if (string.IsNullOrEmpty(guid)) return null;
        return Runtime.GetService<ICustomAssetSource>()?.LoadCustomAsset<T>(guid, false);
    }

    /// <summary><paramref name="defaultAsset"/> for an empty or "none" GUID and when nothing live is found.</summary>
    public T? LoadAssetByGUID<T>(string? guid, T? defaultAsset) where T : class
    {
        if (string.IsNullOrEmpty(guid) || guid == "none") return defaultAsset;
        var result = LoadAssetByGUID<T>(guid);
        if (result is null || (result is EngineObject o && !o.Alive)) return defaultAsset;
        return result;
    }

    /// <summary>For a component type (or an interface components implement), that component on the root of the template
    /// stored at the path; otherwise the asset itself.</summary>
    public T? LoadAssetByPath<T>(string path) where T : class
    {
        if (typeof(Component).IsAssignableFrom(typeof(T)) || typeof(T).IsInterface)
            return LoadAssetFromPath<SceneObject>(path)?.GetComponent<T>();
        return LoadAssetFromPath<T>(path);
    }

    /// <summary>The asset from the first open bundle (in registration order) that holds the path; null when none does
    /// or that asset is not a T.</summary>
    public T? LoadAssetFromPath<T>(string path) where T : class
    {
        foreach (var bundle in loadedAssetBundles.Values)
        {
            if (bundle.Contains(path)) return bundle.LoadAsset<T>(path);
        }
        return null;
    }

    /// <summary>The mannequin base of a user-made record, or null when there is no custom asset source.</summary>
    public T? LoadMannequinByGuid<T>(string guid) where T : class
        => Runtime.GetService<ICustomAssetSource>()?.LoadCustomAsset<T>(guid, true);
}
