using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Core;

/// <summary>
/// The places documents live, for one runtime: the user's storage folder (read and written), the packaged copy of the
/// storage folder and the built-in text resources (both read-only; either may be absent).
/// </summary>
public sealed class StorageLocations
{
    private Dictionary<string, string>? resourceIndex;

    public StorageLocations(FileStore external, FileStore? packaged, FileStore? resources)
    {
        External = external ?? throw new ArgumentNullException(nameof(external));
        Packaged = packaged;
        Resources = resources;
    }

    /// <summary>The user's storage folder: "&lt;user data folder&gt;/Storage". Every write goes here.</summary>
    public FileStore External { get; }

    /// <summary>The packaged documents: "&lt;packaged data folder&gt;/Storage".</summary>
    public FileStore? Packaged { get; }

    /// <summary>The built-in text resources: "&lt;packaged data folder&gt;/Resources"; a resource "Storage/a/b" is the file
    /// "Storage/a/b" or, failing that, the first file "Storage/a/b.&lt;extension&gt;" in ordinal order.</summary>
    public FileStore? Resources { get; }

    /// <summary>The standard layout under the user data folder and the packaged data folder.</summary>
    public static StorageLocations FromDataFolders(DataFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var external = new FileStore(Path.Combine(folders.UserData, StorageManager.FolderName));
        if (folders.Packaged is null) return new StorageLocations(external, null, null);
        return new StorageLocations(external,
            new FileStore(Path.Combine(folders.Packaged, StorageManager.FolderName)),
            new FileStore(Path.Combine(folders.Packaged, "Resources")));
    }

    /// <summary>The text of a built-in resource by its name without extension; null when there is none.</summary>
    internal string? ReadResource(string resourceName)
    {
        if (Resources is null || !PathSafety.IsValidName(resourceName, out _)) return null;
        // The packaged folder never changes while the game runs: index it once.
        var index = resourceIndex;
        if (index is null)
        {
            index = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in Resources.ListFiles("", recursive: true)) // ordinal order: the first candidate wins
            {
                int slash = file.LastIndexOf('/');
                int dot = file.LastIndexOf('.');
                if (dot > slash + 1) index.TryAdd(file[..dot], file);
            }
            foreach (var file in Resources.ListFiles("", recursive: true)) index[file] = file; // an exact name beats an extension
            resourceIndex = index;
        }
        return index.TryGetValue(resourceName, out var path) ? Resources.ReadText(path) : null;
    }
}

/// <summary>
/// The one file store of the game: whole text or byte documents by a name relative to the storage folder ("/" between
/// folders). Reads fall back from the user's storage folder to the files packaged with the game; every write goes to
/// the storage folder and replaces the file atomically, so a crash mid-write keeps the previous document.
/// <para>Names come from saved data, so each one is checked: rooted names (other than a full path inside the storage
/// folder), "." and ".." segments, backslashes and control characters are logged and treated as missing. Nothing
/// outside the storage folder is ever written or deleted. No operation throws: failures are logged.</para>
/// <para>The locations belong to the current runtime: set with <see cref="Configure(StorageLocations, EngineRuntime?)"/>,
/// else taken from the runtime's <see cref="DataFolders"/> service; without either they come from the process's data
/// folders, resolved on first use.</para>
/// </summary>
public static class StorageManager
{
    public const string FolderName = "Storage";

    /// <summary>The folder of the built-in text resources that hold packaged documents.</summary>
    public const string ResourcesLocation = "Storage/";

    private const string LastGeneratedIndexKey = "lastGeneratedIndex";
    private static readonly object gate = new();
    private static StorageLocations? processLocations;

    /// <summary>The locations of the current runtime (configured, else the standard layout of its
    /// <see cref="DataFolders"/> service), else of the process.</summary>
    public static StorageLocations Locations
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime is not null)
            {
                var own = runtime.GetService<StorageLocations>();
                if (own is not null) return own;
                if (runtime.GetService<DataFolders>() is { } folders)
                {
                    own = StorageLocations.FromDataFolders(folders);
                    runtime.SetService(own);
                    return own;
                }
            }
            lock (gate)
            {
                return processLocations ??= StorageLocations.FromDataFolders(DataFolders.FromArgs(Environment.GetCommandLineArgs()));
            }
        }
    }

    /// <summary>Sets the locations of <paramref name="runtime"/> (default: the current one; with no runtime at all, of the process).</summary>
    public static void Configure(StorageLocations locations, EngineRuntime? runtime = null)
    {
        ArgumentNullException.ThrowIfNull(locations);
        runtime ??= EngineRuntime.Current;
        if (runtime is not null)
        {
            runtime.SetService(locations);
            return;
        }
        lock (gate) processLocations = locations;
    }

    /// <summary>Sets the storage folder, the packaged storage folder and the built-in resources folder (either may be null).</summary>
    public static void Configure(FileStore external, string? packagedFolder, string? resourcesFolder, EngineRuntime? runtime = null)
        => Configure(new StorageLocations(external,
            packagedFolder is null ? null : new FileStore(packagedFolder),
            resourcesFolder is null ? null : new FileStore(resourcesFolder)), runtime);

    /// <summary>The standard layout of <paramref name="folders"/>.</summary>
    public static void Configure(DataFolders folders, EngineRuntime? runtime = null)
        => Configure(StorageLocations.FromDataFolders(folders), runtime);

    /// <summary>The storage folder's full path, ending in "/".</summary>
    public static string ExternalLocation => WithSlash(Locations.External.Root);

    /// <summary>The packaged storage folder's full path, ending in "/"; null when the game has none.</summary>
    public static string? InternalLocation => Locations.Packaged is { } p ? WithSlash(p.Root) : null;

    // ---- writes ----------------------------------------------------------------------------------------------

    /// <summary>Replaces the file with the text (UTF-8), creating missing folders. False (logged) when it failed;
    /// the previous document is then intact.</summary>
    public static bool Write(string file, string text)
    {
        var loc = Locations;
        return TryName(loc, file, false, out var name) && loc.External.WriteText(name, text ?? "");
    }

    /// <summary>Replaces the file with the bytes, creating missing folders. False (logged) when it failed.</summary>
    public static bool Write(string file, byte[] bytes)
    {
        var loc = Locations;
        return TryName(loc, file, false, out var name) && loc.External.WriteBytes(name, bytes ?? Array.Empty<byte>());
    }

    // ---- reads -----------------------------------------------------------------------------------------------

    /// <summary>
    /// The storage file's text when it exists (a read failure is logged and gives <paramref name="defaultData"/>);
    /// else the built-in resource "Storage/" + <paramref name="file"/> with everything from its last "." removed;
    /// else <paramref name="defaultData"/>.
    /// </summary>
    public static string? ReadNow(string file, string? defaultData)
    {
        var loc = Locations;
        return TryName(loc, file, false, out var name) ? ReadNowCore(loc, name, defaultData) : defaultData;
    }

    /// <summary>The storage file's bytes; null when it does not exist or cannot be read (logged). No fall-back.</summary>
    public static byte[]? ReadBytesNow(string file)
    {
        var loc = Locations;
        return TryName(loc, file, false, out var name) ? loc.External.ReadBytes(name) : null;
    }

    /// <summary>A read of the file with <paramref name="defaultData"/> as its starting data, not yet started.</summary>
    public static ReadOperation Read(string file, string? defaultData) => new(file, defaultData);

    /// <summary>
    /// The document parsed as JSON; null when it exists nowhere or does not parse. A stored document that does not parse
    /// is kept as "&lt;file&gt;.bad" before the game can overwrite it, and logged; the caller then uses its default.
    /// </summary>
    public static JsonNode? ReadJsonNow(string file) => ParseDocument(file, ReadNow(file, null));

    /// <summary>Parses a document's text (as <see cref="ReadJsonNow"/>); null for null text.</summary>
    public static JsonNode? ParseDocument(string file, string? text)
    {
        if (text is null) return null;
        if (JsonHelper.TryParse(text, out var node, file)) return node;
        var loc = Locations;
        if (TryName(loc, file, false, out var name) && FileExists(loc.External, name))
        {
            var bytes = loc.External.ReadBytes(name);
            if (bytes is not null && loc.External.WriteBytes(name + ".bad", bytes))
            {
                Log.Error($"Stored document \"{name}\" is damaged; it is kept as \"{name}.bad\" and the default is used");
                return null;
            }
        }
        Log.Error($"Document \"{file}\" is damaged; the default is used");
        return null;
    }

    // ---- queries and deletion ------------------------------------------------------------------------------------

    /// <summary>True when the packaged storage folder or the storage folder holds the file.</summary>
    public static bool IsFileExist(string path)
    {
        var loc = Locations;
        return TryName(loc, path, false, out var name) && (FileExists(loc.Packaged, name) || FileExists(loc.External, name));
    }

    /// <summary>Deletes the storage file; true when a file was deleted. Packaged files are never touched.</summary>
    public static bool Delete(string filePath)
    {
        var loc = Locations;
        return TryName(loc, filePath, false, out var name) && loc.External.Delete(name);
    }

    /// <summary>Deletes every file directly in the storage folder (dot-named ones too); sub-folders and their files stay.
    /// Links are left in place; a file that cannot be deleted is logged and the rest still go.</summary>
    public static void EraseEverything()
    {
        Locations.External.DeleteFiles("");
    }

    /// <summary>Deletes every file in the folder and all its sub-folders; the folders stay. The folder is a name inside
    /// the storage folder, or <see cref="ExternalLocation"/> itself for all of it.</summary>
    public static void EraseEverything(string path)
    {
        var loc = Locations;
        if (!TryName(loc, path, true, out var name)) return;
        // Dot-named files and folders (leftover unfinished writes among them) go too; links are never followed.
        loc.External.DeleteFiles(name, recursive: true);
    }

    /// <summary>True when the storage folder directly holds fewer than 2 files, dot-named ones counted (also when it does
    /// not exist yet).</summary>
    public static bool IsStorageEmpty() => Locations.External.ListFiles("", includeHidden: true).Count < 2;

    /// <summary>Makes <paramref name="storageLocation"/> the storage folder of the current runtime and creates it.</summary>
    public static void Init(string storageLocation)
    {
        var loc = Locations;
        var external = new FileStore(storageLocation);
        try { Directory.CreateDirectory(external.Root); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot create the storage folder: {ex.Message}", external.Root);
        }
        Configure(new StorageLocations(external, loc.Packaged, loc.Resources));
    }

    /// <summary>The full path of the storage file when it exists, else of the packaged file when that exists; else logged and null.</summary>
    public static string? GetFullPath(string file)
    {
        var loc = Locations;
        if (!TryName(loc, file, false, out var name)) return null;
        if (FileExists(loc.External, name)) return WithSlash(loc.External.Root) + name;
        if (FileExists(loc.Packaged, name)) return WithSlash(loc.Packaged!.Root) + name;
        Log.Warning($"{InternalLocation}{name} Doesn't exist");
        return null;
    }

    /// <summary><paramref name="prepend"/> + n + <paramref name="append"/> for the next n of the setting
    /// "lastGeneratedIndex" that names no existing file; every n taken is stored.</summary>
    public static string GetNewFileName(string prepend, string append)
    {
        while (true)
        {
            int index = GameSettings.GetInt(LastGeneratedIndexKey, 0) + 1;
            GameSettings.SetInt(LastGeneratedIndexKey, index);
            GameSettings.Save();
            var name = prepend + index.ToString(CultureInfo.InvariantCulture) + append;
            if (!IsFileExist(name)) return name;
        }
    }

    // ---- shared with ReadOperation -------------------------------------------------------------------------------

    internal static string? ReadNowCore(StorageLocations loc, string name, string? defaultData)
    {
        if (FileExists(loc.External, name)) return loc.External.ReadText(name) ?? defaultData;
        return loc.ReadResource(ResourceName(name)) ?? defaultData;
    }

    /// <summary>"Storage/" + the name, with everything from its last "." removed.</summary>
    internal static string ResourceName(string name)
    {
        var full = ResourcesLocation + name;
        int dot = full.LastIndexOf('.');
        return dot < 0 ? full : full[..dot];
    }

    internal static bool FileExists(FileStore? store, string name)
        => store is not null && store.TryGetFullPath(name, out var full) && File.Exists(full);

    /// <summary>
    /// The checked relative name of <paramref name="path"/>. A full path inside the storage folder is accepted and made
    /// relative (the storage folder itself only with <paramref name="allowRoot"/>, as ""); anything else must be a valid
    /// relative name. A rejected path is logged.
    /// </summary>
    internal static bool TryName(StorageLocations loc, string? path, bool allowRoot, out string name)
    {
        name = "";
        if (path is not null && Path.IsPathRooted(path) && TryRelativeToStorage(loc.External.Root, path, out var relative))
        {
            if (relative.Length == 0)
            {
                if (allowRoot) return true;
                Log.Warning("Rejected file name: it names the storage folder itself");
                return false;
            }
            path = relative;
        }
        if (!PathSafety.IsValidName(path, out var reason))
        {
            Log.Warning($"Rejected file name {Quote(path)}: {reason}");
            return false;
        }
        name = path!;
        return true;
    }

    private static bool TryRelativeToStorage(string root, string path, out string relative)
    {
        relative = "";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
        if (full == root || full == root + Path.DirectorySeparatorChar) return true;
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        relative = full[(root.Length + 1)..];
        if (Path.DirectorySeparatorChar != '/') relative = relative.Replace(Path.DirectorySeparatorChar, '/');
        return true;
    }

    private static string WithSlash(string folder) => folder.EndsWith('/') ? folder : folder + "/";

    private static string Quote(string? name)
    {
        if (name is null) return "(none)";
        var sb = new StringBuilder(name.Length + 2).Append('"');
        foreach (var ch in name)
        {
            if (char.IsControl(ch)) sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.Append('"').ToString();
    }
}
