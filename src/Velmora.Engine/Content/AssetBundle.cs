using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>One asset listed in a bundle's manifest.</summary>
/// <param name="Path">The asset path: opaque text, unique across bundles.</param>
/// <param name="Guid">32 lower-case hex digits.</param>
/// <param name="Kind">template, scene, sprite, texture, sound, data, text, font, animator, video (or a kind with a registered loader).</param>
/// <param name="Entry">The bundle entry holding the asset.</param>
/// <param name="Name">The asset's name (a scene's name for scenes): the manifest's <c>name</c>, else the last part of the path.</param>
public sealed record AssetEntry(string Path, string Guid, string Kind, string Entry, string Name);

/// <summary>
/// A bundle of assets: a zip in the packaged data folder (<see cref="ZipAssetBundle"/>) or one built in memory for headless
/// runs and tests (<see cref="MemoryAssetBundle"/>). Assets load through the <see cref="AssetDatabase"/> the bundle is registered
/// with, which resolves GUIDs across all open bundles and caches per path.
/// </summary>
public abstract class AssetBundle
{
    private readonly Dictionary<string, AssetEntry> byPath = new(StringComparer.Ordinal);
    private readonly List<AssetEntry> entries = new();

    protected AssetBundle(string name, bool scenesOnly)
    {
        Name = name;
        IsScenesOnly = scenesOnly;
    }

    public string Name { get; }

    /// <summary>A bundle that holds only scenes: its scenes are registered by name, its paths are not.</summary>
    public bool IsScenesOnly { get; }

    /// <summary>The asset entries in manifest order.</summary>
    public IReadOnlyList<AssetEntry> Entries => entries;

    public IEnumerable<string> AllPaths => entries.Select(static e => e.Path);

    public bool Contains(string path) => byPath.ContainsKey(path);

    public AssetEntry? GetEntry(string path) => byPath.TryGetValue(path, out var e) ? e : null;

    /// <summary>The database this bundle is registered with (null until then).</summary>
    public AssetDatabase? Database { get; internal set; }

    /// <summary>The asset at <paramref name="path"/> in this bundle as a T; null when absent or not a T (a component type is never
    /// an asset: use <see cref="LoadTemplateOf{T}"/>).</summary>
    public T? LoadAsset<T>(string path) where T : class
    {
        if (Database is null)
        {
            Log.Error($"Bundle {Name} is not registered with an asset database; cannot load {path}.");
            return null;
        }
        return Database.LoadFrom(this, path, typeof(T)) as T;
    }

    /// <summary>The template stored at <paramref name="path"/>, when its root carries a <typeparamref name="T"/> component.</summary>
    public TemplateOf<T>? LoadTemplateOf<T>(string path) where T : class
    {
        var template = LoadAsset<Template>(path);
        if (template is null) return null;
        var type = template.RootComponentType(typeof(T));
        return type is null ? null : new TemplateOf<T>(template, type);
    }

    /// <summary>The bytes of one bundle entry, or null when it does not exist.</summary>
    public abstract byte[]? ReadEntry(string entryName);

    /// <summary>The names of every entry (for kinds stored as a folder of entries).</summary>
    public abstract IEnumerable<string> EntryNames { get; }

    protected void AddEntry(AssetEntry entry)
    {
        if (Database is not null) throw new InvalidOperationException($"Bundle {Name} is already registered; add assets before registering it.");
        if (!byPath.TryAdd(entry.Path, entry))
        {
            Log.Warning($"Bundle {Name} lists the path {entry.Path} twice; the first one is kept.");
            return;
        }
        entries.Add(entry);
    }

    /// <summary>A GUID derived from a path (the MD5 of its UTF-8 text, as 32 lower-case hex digits).</summary>
    public static string GuidFromPath(string path) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(path)));

    internal static string DefaultName(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>Reads the manifest's asset list into this bundle; bad entries are logged and skipped.</summary>
    protected void ReadManifestAssets(JsonArray assets)
    {
        foreach (var a in assets)
        {
            if (a is not JsonObject o)
            {
                Log.Warning($"Bundle {Name}: a manifest asset is not an object; skipped.");
                continue;
            }
            var path = ContentJson.GetString(o, "path");
            var kind = ContentJson.GetString(o, "kind");
            var entry = ContentJson.GetString(o, "entry");
            if (path.Length == 0 || kind.Length == 0 || entry.Length == 0)
            {
                Log.Warning($"Bundle {Name}: a manifest asset lacks its path, kind or entry; skipped.");
                continue;
            }
            var guid = ContentJson.GetString(o, "guid");
            AddEntry(new AssetEntry(path, guid.Length > 0 ? guid.ToLowerInvariant() : GuidFromPath(path), kind, entry,
                ContentJson.GetString(o, "name", DefaultName(path))));
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// A bundle file: a zip holding manifest.json and the asset entries. The file is read into memory when opened (no handle is
/// kept open); entries are inflated when an asset loads.
/// </summary>
public sealed class ZipAssetBundle : AssetBundle
{
    // The entries keep their archive (and its in-memory copy of the file) alive.
    private readonly Dictionary<string, ZipArchiveEntry> files;

    private ZipAssetBundle(string name, bool scenesOnly, Dictionary<string, ZipArchiveEntry> files) : base(name, scenesOnly)
    {
        this.files = files;
    }

    /// <summary>Opens a bundle file. Null (with the reason logged) when it is missing, not a zip, or has no valid manifest.</summary>
    public static ZipAssetBundle? Open(string file, string? name = null)
    {
        name ??= System.IO.Path.GetFileNameWithoutExtension(file);
        ZipArchive zip;
        var files = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        try
        {
            if (!File.Exists(file))
            {
                Log.Error($"Bundle {name}: no file at {file}.");
                return null;
            }
            zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(file), writable: false), ZipArchiveMode.Read);
            foreach (var e in zip.Entries)
                if (!e.FullName.EndsWith('/')) files.TryAdd(e.FullName, e);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Bundle {name}: {file} is not a readable bundle ({ex.Message}).");
            return null;
        }
        var bundle = new ZipAssetBundle(name, false, files);
        var manifestBytes = bundle.ReadEntry("manifest.json");
        if (manifestBytes is null)
        {
            Log.Error($"Bundle {name}: no readable manifest.json.");
            return null;
        }
        if (ContentJson.TryParse(manifestBytes, $"the manifest of bundle {name}") is not JsonObject manifest
            || manifest["assets"] is not JsonArray assets)
        {
            Log.Error($"Bundle {name}: manifest.json is not an object with an asset list.");
            return null;
        }
        var declared = ContentJson.GetString(manifest, "name", name);
        if (declared != name) Log.Warning($"Bundle file {name} names itself {declared}; it is known as {name}.");
        ContentJson.TryGetBool(manifest["scenesOnly"], out bool scenesOnly);
        bundle = new ZipAssetBundle(name, scenesOnly, files);
        bundle.ReadManifestAssets(assets);
        return bundle;
    }

    public override byte[]? ReadEntry(string entryName)
    {
        if (!files.TryGetValue(entryName, out var e)) return null;
        try
        {
            using var s = e.Open();
            using var ms = new MemoryStream((int)Math.Min(e.Length, int.MaxValue));
            s.CopyTo(ms);
            return ms.ToArray();
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            Log.Error($"Bundle {Name}: entry {entryName} is damaged ({ex.Message}).");
            return null;
        }
    }

    public override IEnumerable<string> EntryNames => files.Keys;
}

/// <summary>A bundle built from code, for headless runs and tests. Add its assets, then register it with the asset database.</summary>
public sealed class MemoryAssetBundle : AssetBundle
{
    private readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);

    public MemoryAssetBundle(string name, bool scenesOnly = false) : base(name, scenesOnly) { }

    /// <summary>Adds an asset; the GUID defaults to one derived from the path, the name to the path's last part.</summary>
    public MemoryAssetBundle Add(string path, string kind, byte[] content, string? guid = null, string? name = null)
    {
        var entry = "assets/" + path;
        AddEntry(new AssetEntry(path, guid ?? GuidFromPath(path), kind, entry, name ?? DefaultName(path)));
        files[entry] = content;
        return this;
    }

    public MemoryAssetBundle AddJson(string path, string kind, JsonNode json, string? guid = null, string? name = null) =>
        Add(path, kind, Encoding.UTF8.GetBytes(json.ToJsonString()), guid, name);

    public MemoryAssetBundle AddText(string path, string kind, string text, string? guid = null, string? name = null) =>
        Add(path, kind, Encoding.UTF8.GetBytes(text), guid, name);

    /// <summary>Adds a raw entry that no manifest asset names (frames of a folder-stored asset, say).</summary>
    public MemoryAssetBundle AddFile(string entryName, byte[] content)
    {
        files[entryName] = content;
        return this;
    }

    public override byte[]? ReadEntry(string entryName) => files.TryGetValue(entryName, out var b) ? b : null;

    public override IEnumerable<string> EntryNames => files.Keys;
}
