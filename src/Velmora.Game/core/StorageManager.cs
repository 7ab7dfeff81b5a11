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
    private readonly object gate = new();
    private readonly HashSet<string> unreadable = new(StringComparer.Ordinal);
    private readonly HashSet<string> said = new(StringComparer.Ordinal);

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

    /// <summary>
    /// False when the storage folder cannot be used at all (its name is taken by a file): the game then runs without
    /// saving, each document's skipped save said once. Set at start-up.
    /// </summary>
    public bool Writable { get; set; } = true;

    /// <summary>Marks a stored document that exists but could not be read: it is not written over until it has been read
    /// or is gone. True when it was not marked yet.</summary>
    internal bool MarkUnreadable(string name) { lock (gate) return unreadable.Add(name); }

    internal void ClearUnreadable(string name) { lock (gate) unreadable.Remove(name); }

    internal bool IsUnreadable(string name) { lock (gate) return unreadable.Contains(name); }

    /// <summary>True the first time a message key is given for this storage: for lines said once per run.</summary>
    internal bool FirstTime(string key) { lock (gate) return said.Add(key); }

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

/// <summary>Where a document was read from.</summary>
public enum DocumentSource { None, Stored, Resource, Packaged }

/// <summary>A parsed document and where it came from; <see cref="Node"/> is null when no copy could be used.</summary>
public readonly record struct StoredDocument(JsonNode? Node, DocumentSource Source);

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
        return TryName(loc, file, false, out var name) && MayWrite(loc, name) && loc.External.WriteText(name, text ?? "");
    }

    /// <summary>Replaces the file with the bytes, creating missing folders. False (logged) when it failed.</summary>
    public static bool Write(string file, byte[] bytes) => Write(file, (ReadOnlySpan<byte>)(bytes ?? Array.Empty<byte>()));

    /// <summary>Replaces the file with the bytes, creating missing folders. False (logged) when it failed.</summary>
    public static bool Write(string file, ReadOnlySpan<byte> bytes)
    {
        var loc = Locations;
        return TryName(loc, file, false, out var name) && MayWrite(loc, name) && loc.External.WriteBytes(name, bytes);
    }

    /// <summary>
    /// Replaces the file with the document's compact JSON (UTF-8, no byte-order mark), written straight from the tree
    /// into this thread's reusable buffer: no text in between, and no new array once the buffer has grown to the
    /// document's size. False (logged) when it failed; the previous document is then intact.
    /// </summary>
    public static bool WriteJson(string file, JsonNode? document)
    {
        var buffer = documentBuffer ??= new JsonBuffer();
        JsonHelper.WriteUtf8(document, buffer);
        try { return Write(file, buffer.WrittenSpan); }
        finally { buffer.Clear(); }
    }

    /// <summary>This thread's buffer for documents read and written (the main thread's, in practice).</summary>
    [ThreadStatic] private static JsonBuffer? documentBuffer;

    /// <summary>False (with a warning) while the storage folder is unusable, or while the stored copy of the document
    /// exists but could not be read this run: what could not be read is never written over.</summary>
    private static bool MayWrite(StorageLocations loc, string name)
    {
        if (!loc.Writable)
        {
            if (loc.FirstTime("unwritable:" + name))
                Log.Warning($"\"{name}\" is not saved: the storage folder cannot be used this run", loc.External.Root);
            return false;
        }
        if (!loc.IsUnreadable(name)) return true;
        if (loc.External.Kind(name) == FileKind.Missing)
        {
            loc.ClearUnreadable(name); // it is gone: nothing of the user's can be lost any more
            return true;
        }
        Log.Warning($"\"{name}\" is not saved: its stored copy could not be read, and is not written over", loc.External.Root);
        return false;
    }

    // ---- reads -----------------------------------------------------------------------------------------------

    /// <summary>
    /// The storage file's text when it exists and can be read (one that cannot is logged and skipped, and is then not
    /// written over this run); else the built-in resource "Storage/" + <paramref name="file"/> with everything from its last "." removed;
    /// else the packaged document; else <paramref name="defaultData"/>.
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
        if (!TryName(loc, file, false, out var name)) return null;
        var buffer = documentBuffer ??= new JsonBuffer();
        return ReadStored(loc, name, buffer) ? buffer.WrittenSpan.ToArray() : null;
    }

    /// <summary>A read of the file with <paramref name="defaultData"/> as its starting data, not yet started.</summary>
    public static ReadOperation Read(string file, string? defaultData) => new(file, defaultData);

    /// <summary>
    /// The document parsed as JSON, from the first copy in the read order that parses; null when it exists nowhere or no
    /// copy parses. A stored copy that does not parse is set aside first (see <see cref="ReadDocument"/>).
    /// </summary>
    public static JsonNode? ReadJsonNow(string file) => ReadDocument(file).Node;

    /// <summary>
    /// Reads and parses a document: the stored copy, else the built-in resource, else the packaged copy. A stored copy
    /// that does not parse, that <paramref name="shapeError"/> finds fault with (it returns why, else null), or that is
    /// larger than the document cap, is moved aside under a new name (see <see cref="FileStore.SetAside"/>), logged
    /// with where it went, and the read goes on as if there were no stored copy. A stored copy that is not a regular
    /// file is logged and counts as missing; one that exists but cannot be read is logged once and then not written over
    /// until it has been read or is gone. Never throws.
    /// </summary>
    public static StoredDocument ReadDocument(string file, Func<JsonNode, string?>? shapeError = null)
    {
        var loc = Locations;
        if (!TryName(loc, file, false, out var name)) return default;

        // The stored copy's bytes are parsed where they were read: no text in between, no new array per read.
        var buffer = documentBuffer ??= new JsonBuffer();
        if (ReadStored(loc, name, buffer))
        {
            string? fault = null;
            bool parsed = JsonHelper.TryParse(buffer.WrittenSpan, out var node, name);
            buffer.Clear();
            if (!parsed || node is null) fault = "it does not parse";
            else if (shapeError?.Invoke(node) is { } why) fault = why;
            if (fault is null) return new StoredDocument(node, DocumentSource.Stored);
            SetAsideDamaged(loc, name, fault);
        }

        var fallback = loc.ReadResource(ResourceName(name));
        var source = DocumentSource.Resource;
        if (fallback is null && loc.Packaged is { } packaged)
        {
            fallback = packaged.ReadText(name);
            source = DocumentSource.Packaged;
        }
        if (fallback is null) return default;
        if (JsonHelper.TryParse(fallback, out var packagedNode, name) && packagedNode is not null
            && shapeError?.Invoke(packagedNode) is not { } packagedFault)
            return new StoredDocument(packagedNode, source);
        Log.Error($"The packaged copy of \"{name}\" is damaged; the default is used");
        return default;
    }

    /// <summary>Copies the stored document aside as it is now (before the game writes over it), keeping the five newest
    /// copies; the copy's name, or null when there is no stored copy or none could be made (logged).</summary>
    public static string? KeepAside(string file)
    {
        var loc = Locations;
        if (!TryName(loc, file, false, out var name) || loc.External.Kind(name) != FileKind.Regular) return null;
        return loc.External.SetAside(name, copy: true);
    }

    private static void SetAsideDamaged(StorageLocations loc, string name, string fault)
    {
        var aside = loc.External.SetAside(name);
        if (aside is not null)
        {
            Log.Error($"Stored document \"{name}\" is damaged ({fault}); it was moved to \"{aside}\" and the packaged copy is used");
            return;
        }
        // It could not be moved: keep it from being written over.
        loc.MarkUnreadable(name);
        Log.Error($"Stored document \"{name}\" is damaged ({fault}) and could not be set aside; it is not written over this run");
    }

    /// <summary>
    /// The stored copy's bytes, or null when there is none to use: missing, refused, not a regular file (logged, counts
    /// as missing), too large (set aside), or unreadable (logged once, then kept from being written over).
    /// </summary>
    private static bool ReadStored(StorageLocations loc, string name, JsonBuffer into)
    {
        var result = loc.External.Read(name, into);
        switch (result.Status)
        {
            case FileReadStatus.Read:
                loc.ClearUnreadable(name);
                return true;
            case FileReadStatus.Missing:
                loc.ClearUnreadable(name);
                return false;
            case FileReadStatus.NotRegular:
                if (loc.FirstTime("special:" + name))
                    Log.Error($"Stored document \"{name}\" is not a regular file (a folder, FIFO or device); it is not opened and counts as missing", loc.External.Root);
                return false;
            case FileReadStatus.TooLarge:
                SetAsideDamaged(loc, name, $"larger than {BoundedFile.DocumentLimit >> 20} MiB");
                return false;
            case FileReadStatus.Unreadable:
                if (loc.MarkUnreadable(name))
                    Log.Error($"Cannot read \"{name}\": {result.Error}; the packaged copy is used and the stored one is not written over", loc.External.Root);
                return false;
            default:
                return false;
        }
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

    /// <summary>The stored copy's text when it can be used (see <see cref="ReadDocument"/> for what is done with one that
    /// cannot), else the built-in resource, else the packaged document, else <paramref name="defaultData"/>.</summary>
    internal static string? ReadNowCore(StorageLocations loc, string name, string? defaultData)
    {
        var buffer = documentBuffer ??= new JsonBuffer();
        if (ReadStored(loc, name, buffer))
        {
            var text = FileStore.DecodeText(buffer.WrittenSpan);
            buffer.Clear();
            return text;
        }
        var resource = loc.ReadResource(ResourceName(name));
        if (resource is not null) return resource;
        // The packaged copy of the storage folder comes last, as for the step-wise read.
        return (FileExists(loc.Packaged, name) ? loc.Packaged!.ReadText(name) : null) ?? defaultData;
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
