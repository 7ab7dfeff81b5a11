using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Content;

/// <summary>What a loader for an asset kind is given.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(AssetDatabase database, AssetBundle bundle, AssetEntry entry)
    {
        Database = database;
        Bundle = bundle;
        Entry = entry;
    }

    public AssetDatabase Database { get; }
    public AssetBundle Bundle { get; }
    public AssetEntry Entry { get; }

    /// <summary>The asset's own entry (null, logged, when missing).</summary>
    public byte[]? ReadBytes()
    {
        var b = Bundle.ReadEntry(Entry.Entry);
        if (b is null) Log.Error($"Bundle {Bundle.Name} has no entry {Entry.Entry} for {Entry.Path}.");
        return b;
    }

    /// <summary>The asset's entry parsed as JSON (null, logged, when missing or bad).</summary>
    public JsonNode? ReadJson()
    {
        var b = ReadBytes();
        return b is null ? null : ContentJson.TryParse(b, $"{Bundle.Name}:{Entry.Path}");
    }
}

/// <summary>
/// The open bundles and everything loaded from them.
///
/// Lookups: a path resolves to the first registered bundle holding it (scene-only bundles hold no paths); a GUID resolves to
/// a path through the first registered bundle listing it, and that path then resolves as above. GUIDs are not validated:
/// an unknown one (or "none", or "") gives null without a log line. Assets are cached per path and shared; data tables are
/// deserialised into a fresh object once per run and never written back.
/// Opening a bundle registers its scenes with the scene manager by name.
/// </summary>
public sealed class AssetDatabase : EngineSystem
{
    private readonly List<AssetBundle> bundles = new();
    private readonly Dictionary<string, AssetBundle> pathOwner = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> guidToPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(AssetBundle, string), CacheEntry> cache = new();
    private readonly HashSet<(AssetBundle, string)> loading = new();
    private readonly Dictionary<string, Func<AssetLoadContext, object?>> loaders = new(StringComparer.Ordinal);

    private sealed class CacheEntry
    {
        public object? Strong;
        public WeakReference<object>? Weak;
        public bool Trimmable;
    }

    /// <summary>The packaged data folder (bundles are at <c>bundles/&lt;name&gt;.bundle</c> in it).</summary>
    public string DataFolder { get; set; } = PackagedDataFolder();

    /// <summary>The open bundles in registration order.</summary>
    public IReadOnlyList<AssetBundle> OpenBundles => bundles;

    public AssetBundle? GetOpenBundle(string name)
    {
        foreach (var b in bundles) if (b.Name == name) return b;
        return null;
    }

    // ----- opening -----

    private static readonly Regex SafeName = new(@"^[A-Za-z0-9_][A-Za-z0-9_.\- ]*$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Opens <c>bundles/&lt;name&gt;.bundle</c> of the data folder and registers it; gives the bundle already open under that name.
    /// Null when it cannot be opened (the reason is logged; nothing is registered).
    /// </summary>
    public AssetBundle? Open(string name)
    {
        if (GetOpenBundle(name) is AssetBundle open) return open;
        if (!SafeName.IsMatch(name) || name.Contains(".."))
        {
            Log.Error($"'{name}' is not a valid bundle name.");
            return null;
        }
        var bundle = ZipAssetBundle.Open(Path.Combine(DataFolder, "bundles", name + ".bundle"), name);
        if (bundle is null) return null;
        Register(bundle);
        return bundle;
    }

    /// <summary>Registers a bundle (one built in memory, or opened elsewhere): its paths, GUIDs and scenes. False if a bundle of that name is open.</summary>
    public bool Register(AssetBundle bundle)
    {
        if (bundle.Database is not null || GetOpenBundle(bundle.Name) is not null)
        {
            Log.Error($"A bundle named {bundle.Name} is already open.");
            return false;
        }
        bundle.Database = this;
        bundles.Add(bundle);
        foreach (var e in bundle.Entries)
        {
            if (e.Kind == "scene") RegisterScene(bundle, e);
            if (bundle.IsScenesOnly) continue;
            pathOwner.TryAdd(e.Path, bundle);
            guidToPath.TryAdd(e.Guid, e.Path);
        }
        return true;
    }

    private void RegisterScene(AssetBundle bundle, AssetEntry e)
    {
        var scenes = Runtime.Scenes;
        if (scenes.IsRegistered(e.Name))
        {
            Log.Warning($"Scene {e.Name} of bundle {bundle.Name} is already registered; the first one is kept.");
            return;
        }
        scenes.Register(e.Name, new DelegateSceneSource(scene =>
        {
            if (LoadFrom(bundle, e.Path, typeof(SceneAsset)) is SceneAsset s) s.Populate(scene);
            else Log.Error($"Scene {e.Name} could not be read from bundle {bundle.Name}.");
        }));
    }

    // ----- lookups -----

    /// <summary>Whether a path is held by an open bundle (scene-only bundles excluded).</summary>
    public bool Contains(string path) => pathOwner.ContainsKey(path);

    /// <summary>The first registered bundle holding the path.</summary>
    public AssetBundle? BundleHolding(string path) => pathOwner.TryGetValue(path, out var b) ? b : null;

    /// <summary>The path a GUID names, or null (also for "none" and "").</summary>
    public string? PathOf(string? guid) =>
        string.IsNullOrEmpty(guid) || guid == "none" ? null : guidToPath.TryGetValue(guid, out var p) ? p : null;

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type) =>
        pathOwner.TryGetValue(path, out var bundle) ? LoadFrom(bundle, path, type) : null;

    public T? LoadByGuid<T>(string? guid) where T : class => LoadByGuid(guid, typeof(T)) as T;

    public object? LoadByGuid(string? guid, Type type) => PathOf(guid) is string path ? Load(path, type) : null;

    /// <summary>The template at <paramref name="path"/> with the type of its root's <typeparamref name="T"/> component (no instance is made).</summary>
    public TemplateOf<T>? LoadTemplateOf<T>(string path) where T : class =>
        pathOwner.TryGetValue(path, out var bundle) ? bundle.LoadTemplateOf<T>(path) : null;

    /// <summary>Adds a loader for an asset kind (animator controllers, video clips...). A kind's loader is replaced by a later one.</summary>
    public void RegisterLoader(string kind, Func<AssetLoadContext, object?> loader) => loaders[kind] = loader;

    /// <summary>
    /// Lets go of cached textures, sprites, sounds and fonts that nothing references any more (still-used ones keep their
    /// identity and are found again). Templates, scenes, texts and data tables stay cached for the run. Done at once.
    /// </summary>
    public AsyncOperation TrimUnused()
    {
        foreach (var (key, entry) in cache.ToArray())
        {
            if (!entry.Trimmable) continue;
            if (entry.Strong is not null)
            {
                entry.Weak = new WeakReference<object>(entry.Strong);
                entry.Strong = null;
            }
            else if (entry.Weak is null || !entry.Weak.TryGetTarget(out _)) cache.Remove(key);
        }
        return new AsyncOperation { IsDone = true };
    }

    /// <summary>
    /// Keeps a loaded asset (a sprite with its texture) cached for the rest of the run: <see cref="TrimUnused"/> passes it
    /// by. For what the engine shows again at every scene change (loading screens, the UI), so it is not decoded and
    /// uploaded anew each time. An asset that did not come from an open bundle is ignored.
    /// </summary>
    public void KeepLoaded(Asset? asset)
    {
        if (asset is null) return;
        if (asset is Sprite sprite) KeepLoaded(sprite.Texture);
        if (asset.Path.Length == 0 || !pathOwner.TryGetValue(asset.Path, out var bundle)) return;
        if (!cache.TryGetValue((bundle, asset.Path), out var entry)) return;
        if (entry.Strong is null && entry.Weak is not null && entry.Weak.TryGetTarget(out var alive) && ReferenceEquals(alive, asset))
            entry.Strong = alive;
        if (ReferenceEquals(entry.Strong, asset)) entry.Trimmable = false;
    }

    /// <summary>Keeps the sprites (and their textures) that the object and its children draw, inactive ones included.</summary>
    public void KeepLoadedAssetsOf(SceneObject root)
    {
        foreach (var r in root.GetComponentsInChildren<Rendering.SpriteRenderer>(includeInactive: true)) KeepLoaded(r.Sprite);
        foreach (var i in root.GetComponentsInChildren<UI.Image>(includeInactive: true)) KeepLoaded(i.Sprite);
    }

    /// <summary>
    /// Loads a registered scene's asset and everything it refers to (templates, and what those refer to, sprites, textures,
    /// sounds, fonts...), one asset per step, so a caller can spread the work over frames (yield between steps). Loading the
    /// scene afterwards finds them all in the cache. The scene is not built; nothing runs. A scene of no open bundle is none.
    /// </summary>
    public IEnumerable<Asset> PreloadScene(string sceneName)
    {
        SceneAsset? sceneAsset = null;
        foreach (var bundle in bundles)
        {
            foreach (var e in bundle.Entries)
            {
                if (e.Kind != "scene" || e.Name != sceneName) continue;
                sceneAsset = LoadFrom(bundle, e.Path, typeof(SceneAsset)) as SceneAsset;
                break;
            }
            if (sceneAsset is not null) break;
        }
        if (sceneAsset is null) yield break;
        yield return sceneAsset;

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var open = new Stack<JsonNode>();
        open.Push(sceneAsset.Root);
        while (open.Count > 0)
        {
            var guids = new List<string>();
            CollectAssetRefs(open.Pop(), guids);
            foreach (var guid in guids)
            {
                if (!seen.Add(guid) || PathOf(guid) is not string path) continue;
                if (Load(path, typeof(object)) is not Asset asset) continue;
                if (asset is Template t) open.Push(t.Root);
                yield return asset;
            }
        }
    }

    /// <summary>The GUIDs of the <c>{"asset": guid}</c> references under a node, in document order.</summary>
    private static void CollectAssetRefs(JsonNode? node, List<string> into)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 1 && o["asset"] is JsonValue v && v.TryGetValue(out string? guid) && guid.Length > 0 && guid != "none")
                {
                    into.Add(guid);
                    return;
                }
                for (int i = 0; i < o.Count; i++) CollectAssetRefs(o.GetAt(i).Value, into);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) CollectAssetRefs(a[i], into);
                break;
        }
    }

    // ----- loading -----

    internal object? LoadFrom(AssetBundle bundle, string path, Type type)
    {
        var entry = bundle.GetEntry(path);
        if (entry is null) return null;
        if (KnownType(entry.Kind) is Type known && !type.IsAssignableFrom(known)) return null;
        var key = (bundle, path);
        if (cache.TryGetValue(key, out var cached))
        {
            var hit = cached.Strong;
            if (hit is null && cached.Weak is not null && cached.Weak.TryGetTarget(out var alive))
            {
                hit = alive;
                cached.Strong = alive;
            }
            if (hit is not null) return type.IsInstanceOfType(hit) ? hit : null;
            cache.Remove(key);
        }
        if (!loading.Add(key))
        {
            Log.Error($"{bundle.Name}:{path} refers to itself while loading; left out.");
            return null;
        }
        object? value;
        try { value = LoadEntry(new AssetLoadContext(this, bundle, entry)); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"loading {bundle.Name}:{path}");
            value = null;
        }
        finally { loading.Remove(key); }
        if (value is null) return null;
        if (value is Asset a)
        {
            if (a.Name.Length == 0 || entry.Kind != "scene") a.Name = entry.Name;
            a.Path = entry.Path;
            a.Guid = entry.Guid;
        }
        cache[key] = new CacheEntry { Strong = value, Trimmable = entry.Kind is "texture" or "sprite" or "sound" or "font" };
        return type.IsInstanceOfType(value) ? value : null;
    }

    private static Type? KnownType(string kind) => kind switch
    {
        "template" => typeof(Template),
        "scene" => typeof(SceneAsset),
        "sprite" => typeof(Sprite),
        "texture" => typeof(Texture2D),
        "sound" => typeof(AudioClip),
        "text" => typeof(TextAsset),
        "font" => typeof(FontAsset),
        "animator" => typeof(Animation.AnimatorController),
        _ => null,
    };

    private object? LoadEntry(AssetLoadContext ctx)
    {
        var kind = ctx.Entry.Kind;
        if (loaders.TryGetValue(kind, out var custom)) return custom(ctx);
        switch (kind)
        {
            case "template":
                if (ctx.ReadJson() is JsonObject t) return new Template(t, copy: false);
                return Bad(ctx, "is not an object node");
            case "scene":
                if (ctx.ReadJson() is JsonObject s) return new SceneAsset(s, this);
                return Bad(ctx, "is not a scene object");
            case "texture":
                return ctx.ReadBytes() is byte[] img ? ImageCodec.DecodeInBackground(img, ctx.Entry.Path) : null;
            case "sound":
                return ctx.ReadBytes() is byte[] snd ? AudioDecoder.Decode(snd, ctx.Entry.Path) : null;
            case "text":
                return ctx.ReadBytes() is byte[] txt ? new TextAsset(txt) : null;
            case "font":
                return ctx.ReadBytes() is byte[] ttf ? new FontAsset(ttf) : null;
            case "sprite":
                return LoadSprite(ctx);
            case "data":
                return LoadData(ctx);
            case "animator":
                // A controller is a plain record: its states, clips, events and transitions.
                if (ctx.ReadJson() is JsonObject a) return Serializer.ReadData(a, typeof(Animation.AnimatorController), this);
                return Bad(ctx, "is not an animator controller object");
            default:
                return Bad(ctx, $"has the kind '{kind}', which has no loader");
        }
    }

    private static object? Bad(AssetLoadContext ctx, string why)
    {
        Log.Error($"Asset {ctx.Entry.Path} of bundle {ctx.Bundle.Name} {why}.");
        return null;
    }

    private Sprite? LoadSprite(AssetLoadContext ctx)
    {
        if (ctx.ReadJson() is not JsonObject o) return (Sprite?)Bad(ctx, "is not a sprite object");
        var texGuid = ContentJson.GetString(o, "texture");
        if (LoadByGuid<Texture2D>(texGuid) is not Texture2D tex) return (Sprite?)Bad(ctx, $"names the texture {texGuid}, which is not in the open bundles");
        var rect = new RectI(0, 0, tex.Width, tex.Height);
        if (o["rect"] is JsonNode rn && !ContentJson.TryGetRect(rn, out rect)) return (Sprite?)Bad(ctx, "has a bad rect");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > tex.Width || rect.Y + rect.Height > tex.Height)
            return (Sprite?)Bad(ctx, $"has the rect {rect}, outside its {tex.Width}x{tex.Height} texture");
        var pivot = new Vector2(0.5f, 0.5f);
        if (o["pivot"] is JsonNode pn && !ContentJson.TryGetVector2(pn, out pivot)) return (Sprite?)Bad(ctx, "has a bad pivot");
        float ppu = 100;
        if (o["pixelsPerUnit"] is JsonNode un && !ContentJson.TryGetFloat(un, out ppu)) return (Sprite?)Bad(ctx, "has bad pixelsPerUnit");
        var border = Vector4.Zero;
        if (o["border"] is JsonNode bn && !ContentJson.TryGetVector4(bn, out border)) return (Sprite?)Bad(ctx, "has a bad border");
        return new Sprite(tex, rect, pivot, ppu, border);
    }

    private object? LoadData(AssetLoadContext ctx)
    {
        if (ctx.ReadJson() is not JsonObject o) return Bad(ctx, "is not a data object");
        var typeName = ContentJson.GetString(o, "type");
        var type = TypeModel.FindType(typeName);
        if (type is null || type.IsAbstract || type.IsInterface) return Bad(ctx, $"names the type '{typeName}', which is not a concrete known type");
        return Serializer.ReadData(o["data"] ?? new JsonObject(), type, this);
    }

    // ----- the packaged data folder -----

    /// <summary>The packaged data folder as <see cref="Platform.DataFolders"/> finds it (beside the executable, else the checkout's).</summary>
    public static string PackagedDataFolder() =>
        Platform.DataFolders.ResolvePackaged(Environment.GetEnvironmentVariable, AppContext.BaseDirectory)
        ?? Path.Combine(AppContext.BaseDirectory, "data");
}
