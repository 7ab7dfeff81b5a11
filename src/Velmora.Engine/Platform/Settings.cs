using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// A small key-value store of int, float and text values. Keys are case-sensitive, and each key holds one value of
/// one type: setting it with another type replaces it, and reading it as another type gives the default.
/// </summary>
public interface ISettingsStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Makes sure every change is stored.</summary>
    void Save();
}

internal enum SettingKind { Int, Float, String }

internal readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? Text);

/// <summary>The values themselves, shared by the stores; the owner holds the lock.</summary>
internal sealed class SettingsTable
{
    public readonly Dictionary<string, SettingValue> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int def) => Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Int ? v.Int : def;
    public float GetFloat(string key, float def) => Values.TryGetValue(key, out var v) && v.Kind == SettingKind.Float ? v.Float : def;
    public string GetString(string key, string def) => Values.TryGetValue(key, out var v) && v.Kind == SettingKind.String ? v.Text! : def;

    /// <summary>True when the stored value changed.</summary>
    public bool Set(string key, SettingValue value)
    {
        if (Values.TryGetValue(key, out var old) && old == value) return false;
        Values[key] = value;
        return true;
    }

    public static SettingValue Int(int v) => new(SettingKind.Int, v, 0, null);
    public static SettingValue String(string? v) => new(SettingKind.String, 0, 0, v ?? "");

    public static SettingValue Float(string key, float v)
    {
        if (!float.IsFinite(v))
        {
            Log.Warning($"Setting \"{key}\": {v.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a finite number; stored as 0");
            v = 0;
        }
        return new(SettingKind.Float, 0, v, null);
    }
}

/// <summary>A settings store that lives in memory only (headless runs and tests).</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly SettingsTable table = new();
    private readonly object gate = new();

    public int GetInt(string key, int defaultValue = 0) { ArgumentNullException.ThrowIfNull(key); lock (gate) return table.GetInt(key, defaultValue); }
    public float GetFloat(string key, float defaultValue = 0f) { ArgumentNullException.ThrowIfNull(key); lock (gate) return table.GetFloat(key, defaultValue); }
    public string GetString(string key, string defaultValue = "") { ArgumentNullException.ThrowIfNull(key); lock (gate) return table.GetString(key, defaultValue); }
    public void SetInt(string key, int value) { ArgumentNullException.ThrowIfNull(key); lock (gate) table.Set(key, SettingsTable.Int(value)); }
    public void SetFloat(string key, float value) { ArgumentNullException.ThrowIfNull(key); lock (gate) table.Set(key, SettingsTable.Float(key, value)); }
    public void SetString(string key, string value) { ArgumentNullException.ThrowIfNull(key); lock (gate) table.Set(key, SettingsTable.String(value)); }
    public bool HasKey(string key) { ArgumentNullException.ThrowIfNull(key); lock (gate) return table.Values.ContainsKey(key); }
    public void DeleteKey(string key) { ArgumentNullException.ThrowIfNull(key); lock (gate) table.Values.Remove(key); }
    public void DeleteAll() { lock (gate) table.Values.Clear(); }
    public void Save() { }
}
