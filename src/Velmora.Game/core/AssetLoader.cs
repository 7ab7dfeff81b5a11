using System.Collections;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Core;

/// <summary>
/// Opens the game's asset bundles once at start-up, merges their GUID-to-path tables and resolves an asset GUID or
/// asset path to a loaded asset. Sprites, sounds, data tables and templates are shared; a component type is reached
/// through its template (<see cref="LoadTemplateByGUID{T}"/>, <see cref="InstantiateByGUID{T}"/>), since templates are
/// never live objects. A GUID that no table holds names a user-made record, rebuilt as a new instance by the runtime's
/// <see cref="ICustomAssetSource"/>.
/// <para>Lives on the persistent object of the scene loader: the first copy is the instance, a later copy destroys its
/// own object. Bundles are opened through the runtime's <see cref="AssetDatabase"/>.</para>
/// </summary>
public sealed class AssetLoader : Component
{
    private const string TableType = "Velmora.Game.Core.WorldAssetManager";
    private static readonly string[] ChineseLanguages = ["Chinese", "ChineseSimplified", "ChineseTraditional"];

    /// <summary>The asset tables found, in the order their bundles were opened.</summary>
    public readonly List<WorldAssetManager> managers = new();

    /// <summary>Bundle file names to open at start-up (authored).</summary>
    public List<string> requiredAssetBundles = new();

    /// <summary>The open bundles by name, in registration order.</summary>
    public readonly OrderedDictionary<string, AssetBundle> loadedAssetBundles = new(StringComparer.Ordinal);

    /// <summary>The merge rule table (authored), taken by each scene runtime.</summary>
    public DataAssetWithPreBuild? mergerTable;

    /// <summary>The tools' hover table (authored), read by each scene runtime.</summary>
    public DataAssetWithPreBuild? hoverTable;

    /// <summary>Asset GUID to asset path, merged from every table (the bundle listed first wins).</summary>
    public Dictionary<string, string> guidToPathLookUpTable = new(StringComparer.Ordinal);

    /// <summary>The one loader of the current runtime, or null (kept per runtime, so runtimes side by side never share it).</summary>
    public static AssetLoader? instance => EngineRuntime.Current?.GetService<AssetLoader>() is { Alive: true } c ? c : null;

    /// <summary>False until every required bundle has been tried and the tables are merged.</summary>
    public bool AllBundlesLoaded { get; private set; }

    protected override void OnCreated() => Claim();

    private bool Claim()
    {
        var live = instance;
        if (live == this) return true;
        if (live is not null)
        {
            Destroy(Object);
            return false;
        }
        Runtime.SetService(this);
        guidToPathLookUpTable = new Dictionary<string, string>(StringComparer.Ordinal);
        return true;
    }

    /// <summary>Registers the bundles already open (for path lookups) and opens the required ones, starting next frame.</summary>
    public void Init()
    {
        if (!Claim()) return;
        managers.Clear();
        loadedAssetBundles.Clear();
        foreach (var bundle in Runtime.GetSystem<AssetDatabase>().OpenBundles) loadedAssetBundles.TryAdd(bundle.Name, bundle);
        StartSequence(LoadAssetBundles(requiredAssetBundles.ToArray()));
    }

    /// <summary>
    /// Opens each required bundle once, in list order, and collects its table. A required bundle that the start-up had
    /// already opened is not opened again, but its table is merged like the others.
    /// </summary>
    private IEnumerator LoadAssetBundles(IReadOnlyList<string> names)
    {
        yield return null;
        ReportChineseLanguage();

        var database = Runtime.GetSystem<AssetDatabase>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name) || !done.Add(name)) continue;
            try
            {
                var bundle = database.Open(name);
                if (bundle is null)
                {
                    Log.Error("Failed to load assetbundle", name);
                    continue;
                }
                if (bundle.IsScenesOnly) continue;
                Log.Info("trying to add manager", name);
                var manager = ReadTable(bundle, name);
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
        Log.Info("All asset bundles are loaded");
    }

    /// <summary>The bundle's asset table, stored under the bundle's own name; null (logged when damaged) without one.</summary>
    private static WorldAssetManager? ReadTable(AssetBundle bundle, string name)
    {
        var entry = bundle.GetEntry(name);
        if (entry is null || entry.Kind != "data") return null;
        var bytes = bundle.ReadEntry(entry.Entry);
        var doc = bytes is null ? null : JsonHelper.Parse(bytes, $"{name}:{entry.Entry}");
        if (doc.GetString("type") != TableType)
        {
            Log.Error($"The asset table of bundle {name} cannot be read", entry.Entry);
            return null;
        }
        var table = WorldAssetManager.FromJson(doc.Child("data"), name);
        table.Guid = entry.Guid;
        return table;
    }

    private static void ReportChineseLanguage()
    {
        var runtime = EngineRuntime.Current;
        var language = runtime?.GetService<IPlatformInfo>()?.SystemLanguage
                       ?? DesktopPlatformInfo.LanguageName(System.Globalization.CultureInfo.CurrentUICulture);
        if (Array.IndexOf(ChineseLanguages, language) < 0) return;
        bool china = PluginManager.Instance?.IsCountryChina ?? false;
        new AnalyticsManager.Builder(EventName.AssetLoader)
            .Add(ParameterName.Category_01, china ? "Country: China" : "Country: Other, Language: " + language)
            .Send();
    }

    /// <summary>The path stored for the GUID, or "".</summary>
    public string GetPathByGuid(string? guid)
        => guid is not null && guidToPathLookUpTable.TryGetValue(guid, out var path) ? path : "";

    /// <summary>The shared asset of a known GUID; for a GUID no table holds, when T is a component type, a new instance
    /// rebuilt from the user-made record of that name, or null. Sprites, sounds, texts and tables are never user-made.</summary>
    public T? LoadAssetByGUID<T>(string? guid) where T : class
    {
        var path = GetPathByGuid(guid);
        if (path.Length > 0) return LoadAssetByPath<T>(path);
        if (string.IsNullOrEmpty(guid) || !IsComponentType(typeof(T))) return null;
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

    /// <summary>The asset stored at the path. A component type is no asset (its template is: see
    /// <see cref="LoadTemplateByPath{T}"/>); asking for one is logged and gives null.</summary>
    public T? LoadAssetByPath<T>(string path) where T : class
    {
        if (IsComponentType(typeof(T)))
        {
            Log.Error($"{typeof(T).Name} is a component: the asset at {path} is loaded as its template");
            return null;
        }
        return LoadAssetFromPath<T>(path);
    }

    /// <summary>The asset from the first open bundle (in registration order) that holds the path; null when none does
    /// or that asset is not a T.</summary>
    public T? LoadAssetFromPath<T>(string path) where T : class
    {
        var bundle = BundleHolding(path);
        return bundle?.LoadAsset<T>(path);
    }

    /// <summary>The shared template of a known GUID when its root carries a T component; null otherwise (user-made
    /// records are no templates: see <see cref="InstantiateByGUID{T}"/>).</summary>
    public TemplateOf<T>? LoadTemplateByGUID<T>(string? guid) where T : class
    {
        var path = GetPathByGuid(guid);
        return path.Length > 0 ? LoadTemplateByPath<T>(path) : null;
    }

    /// <summary>The template at the path, from the first open bundle that holds it, when its root carries a T component.</summary>
    public TemplateOf<T>? LoadTemplateByPath<T>(string path) where T : class => BundleHolding(path)?.LoadTemplateOf<T>(path);

    /// <summary>
    /// A new object for a GUID, as its T component: a copy of the template of a known GUID, else the object rebuilt from
    /// the user-made record of that name; placed under <paramref name="parent"/> with its own local values. Null for an
    /// empty or "none" GUID and when nothing is found.
    /// </summary>
    public T? InstantiateByGUID<T>(string? guid, SceneObject? parent = null) where T : class
    {
        if (string.IsNullOrEmpty(guid) || guid == "none") return null;
        var path = GetPathByGuid(guid);
        if (path.Length > 0) return LoadTemplateByPath<T>(path)?.Instantiate(parent);
        var made = Runtime.GetService<ICustomAssetSource>()?.LoadCustomAsset<T>(guid, false);
        if (parent is not null && made is Component c) c.Object.SetParent(parent, worldPositionStays: false);
        return made;
    }

    /// <summary>The mannequin base of a user-made record, or null when there is no custom asset source.</summary>
    public T? LoadMannequinByGuid<T>(string guid) where T : class
        => Runtime.GetService<ICustomAssetSource>()?.LoadCustomAsset<T>(guid, true);

    private AssetBundle? BundleHolding(string path)
    {
        foreach (var bundle in loadedAssetBundles.Values)
        {
            if (bundle.Contains(path)) return bundle;
        }
        return null;
    }

    private static bool IsComponentType(Type t) => typeof(Component).IsAssignableFrom(t) || t.IsInterface;
}
