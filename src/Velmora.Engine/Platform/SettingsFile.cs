using System.Text.Json.Nodes;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// A settings store kept in one JSON file <c>{"ints":{...},"floats":{...},"strings":{...}}</c> (keys in ordinal order,
/// culture-invariant numbers). Every change is written through at once, atomically. A file that does not parse as such
/// a document, or is larger than 1 MiB, is logged, moved aside (see <see cref="DamagedFiles"/>), and the store starts
/// empty; single entries of the wrong type are logged and skipped. A file that exists but cannot be read, or is a
/// symbolic link, is never written over: the settings then run in memory (until the file no longer exists). A folder,
/// FIFO or device of that name is never opened and counts as no file.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private const string IntsKey = "ints", FloatsKey = "floats", StringsKey = "strings";

    private readonly string path;
    private readonly SettingsTable table = new();
    private readonly object gate = new();
    private bool dirty;
    private bool keepOffDisk;
    private bool writeSkipLogged;

    public FileSettingsStore(string path) : this(path, null) { }

    /// <summary><paramref name="beforeOpen"/> runs with the path just before the file is opened; an exception it throws
    /// makes the file unreadable (the seam for permission faults).</summary>
    internal FileSettingsStore(string path, Action<string>? beforeOpen)
    {
        this.path = Path.GetFullPath(path);
        Load(beforeOpen);
    }

    /// <summary>The full path of the settings file.</summary>
    public string FilePath => path;

    public int GetInt(string key, int defaultValue = 0) { ArgumentNullException.ThrowIfNull(key); lock (gate) return table.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { ArgumentNullException.ThrowIfNull(key); lock (gate) return table.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { ArgumentNullException.ThrowIfNull(key); lock (gate) return table.GetString(key, defaultValue); }
    public bool HasKey(string key) { ArgumentNullException.ThrowIfNull(key); lock (gate) return table.Values.ContainsKey(key); }

    public void SetInt(string key, int value) => Change(key, SettingsTable.Int(value));
    public void SetFloat(string key, float value) => Change(key, SettingsTable.Float(key, value));
    public void SetString(string key, string value) => Change(key, SettingsTable.String(value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (table.Values.Remove(key)) WriteLocked();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            table.Values.Clear();
            WriteLocked();
        }
    }

    /// <summary>Changes are already written; this retries a write that failed earlier.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (dirty) WriteLocked();
        }
    }

    private void Change(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (table.Set(key, value) || dirty) WriteLocked();
        }
    }

    private void WriteLocked()
    {
        if (keepOffDisk)
        {
            if (BoundedFile.Probe(path, out _, out _) != FileKind.Missing)
            {
                dirty = true;
                if (!writeSkipLogged) Log.Warning("The settings are kept in memory only: the settings file that could not be read is not written over", path);
                writeSkipLogged = true;
                return;
            }
            keepOffDisk = false; // it is gone: nothing of the user's can be lost any more
        }
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        var keys = new List<string>(table.Values.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var v = table.Values[key];
            switch (v.Kind)
            {
                case SettingKind.Int: ints[key] = v.Int; break;
                case SettingKind.Float: floats[key] = v.Float; break;
                default: strings[key] = v.Text; break;
            }
        }
        var doc = new JsonObject { [IntsKey] = ints, [FloatsKey] = floats, [StringsKey] = strings };
        try
        {
            AtomicFile.WriteAllBytes(path, JsonHelper.ToUtf8Bytes(doc));
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            dirty = true;
            Log.Error($"Cannot write the settings file: {ex.Message}", path);
        }
    }

    private void Load(Action<string>? beforeOpen)
    {
        var read = BoundedFile.Read(path, BoundedFile.SettingsLimit, beforeOpen);
        switch (read.Status)
        {
            case FileReadStatus.Missing: return;
            case FileReadStatus.Refused:
                keepOffDisk = true;
                Log.Error("The settings file is a symbolic link: it is not followed, and the settings run in memory", path);
                return;
            case FileReadStatus.NotRegular:
                Log.Error("The settings file is not a regular file (a folder, FIFO or device): it is not opened, starting with no settings", path);
                return;
            case FileReadStatus.Unreadable:
                keepOffDisk = true;
                Log.Error($"Cannot read the settings file: {read.Error}; starting with no settings, which run in memory", path);
                return;
            case FileReadStatus.TooLarge:
                SetAside($"larger than {BoundedFile.SettingsLimit >> 20} MiB");
                return;
        }
        var bytes = read.Bytes!.AsSpan();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        var text = System.Text.Encoding.UTF8.GetString(bytes);

        var root = JsonHelper.Parse(text, path) as JsonObject;
        if (root is null || !IsSectionOrMissing(root, IntsKey) || !IsSectionOrMissing(root, FloatsKey) || !IsSectionOrMissing(root, StringsKey))
        {
            SetAside("damaged");
            return;
        }

        foreach (var (key, value) in root.Child(IntsKey) as JsonObject ?? new JsonObject())
        {
            if (JsonHelper.TryGetInt(value, out var i)) Add(key, SettingsTable.Int(i));
            else SkipEntry(IntsKey, key);
        }
        foreach (var (key, value) in root.Child(FloatsKey) as JsonObject ?? new JsonObject())
        {
            if (value.TryGetNumber(out var d) && float.IsFinite((float)d)) Add(key, SettingsTable.Float(key, (float)d));
            else SkipEntry(FloatsKey, key);
        }
        foreach (var (key, value) in root.Child(StringsKey) as JsonObject ?? new JsonObject())
        {
            var s = value.AsString();
            if (s is not null) Add(key, SettingsTable.String(s));
            else SkipEntry(StringsKey, key);
        }
    }

    private static bool IsSectionOrMissing(JsonObject root, string section)
        => !root.TryGet(section, out var v) || v is JsonObject;

    private void Add(string key, SettingValue value)
    {
        if (table.Values.ContainsKey(key)) Log.Warning($"Setting \"{key}\" is stored under more than one type; the last one is kept", path);
        table.Values[key] = value;
    }

    private void SkipEntry(string section, string key)
        => Log.Warning($"Setting \"{key}\" in \"{section}\" has a value of the wrong type; skipped", path);

    private void SetAside(string why)
    {
        var aside = DamagedFiles.SetAside(path);
        if (aside is not null) Log.Error($"The settings file is {why}; starting with no settings (the old file is kept as {Path.GetFileName(aside)})", path);
        else
        {
            keepOffDisk = true; // it could not be moved: do not write over it
            Log.Error($"The settings file is {why}; starting with no settings, which run in memory", path);
        }
    }
}
