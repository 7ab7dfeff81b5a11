using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Navigation, typed reads and writes over <see cref="JsonNode"/> trees.
/// <para>Reads never throw: a missing key, a JSON null, an index out of range or a node of the wrong kind all read as
/// none (<c>null</c>) or as the caller's default, and chain (<c>node.Child("a").Child("b")</c>).
/// Use <see cref="TryGet"/> / <see cref="HasKey"/> / <see cref="IsNullValue"/> where "present with null" and "absent" differ.</para>
/// <para>Two set semantics: <see cref="Set(JsonObject, string, JsonNode?)"/> replaces in place (the key keeps its position);
/// <see cref="RemoveAndAdd(JsonObject, string, JsonNode?)"/> removes the key and appends it (the key moves to the end).</para>
/// </summary>
public static partial class JsonHelper
{
    // ---- navigation -------------------------------------------------------------------------------------------

    /// <summary>The value under <paramref name="key"/>, or null when the node is not an object, the key is absent or holds null.</summary>
    public static JsonNode? Child(this JsonNode? node, string key)
        => node is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : null;

    /// <summary>The array item at <paramref name="index"/>, or null when the node is not an array or the index is out of range.</summary>
    public static JsonNode? At(this JsonNode? node, int index)
        => node is JsonArray a && (uint)index < (uint)a.Count ? a[index] : null;

    /// <summary>Follows a chain of object keys; null as soon as one is missing.</summary>
    public static JsonNode? Get(this JsonNode? node, params ReadOnlySpan<string> path)
    {
        foreach (var key in path)
        {
            node = node.Child(key);
            if (node is null) return null;
        }
        return node;
    }

    /// <summary>True when the node is an object holding <paramref name="key"/> (whatever its value, null included).</summary>
    public static bool HasKey(this JsonNode? node, string key) => node is JsonObject o && o.ContainsKey(key);

    /// <summary>True when the key is present; <paramref name="value"/> is then its value, null for a JSON null.</summary>
    public static bool TryGet(this JsonNode? node, string key, out JsonNode? value)
    {
        if (node is JsonObject o && o.TryGetPropertyValue(key, out value)) return true;
        value = null;
        return false;
    }

    /// <summary>True when the key is present and holds a JSON null.</summary>
    public static bool IsNullValue(this JsonNode? node, string key) => node.TryGet(key, out var v) && v is null;

    // ---- typed reads of a key ----------------------------------------------------------------------------------

    public static float GetFloat(this JsonNode? node, string key, float defaultValue = 0f) => node.Child(key).AsFloat(defaultValue);
    public static int GetInt(this JsonNode? node, string key, int defaultValue = 0) => node.Child(key).AsInt(defaultValue);
    public static bool GetBool(this JsonNode? node, string key, bool defaultValue = false) => node.Child(key).AsBool(defaultValue);

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? GetString(this JsonNode? node, string key, string? defaultValue = null) => node.Child(key).AsString(defaultValue);

    public static Vector2 GetVector2(this JsonNode? node, string key, Vector2 defaultValue = default) => node.Child(key).AsVector2(defaultValue);
    public static Vector3 GetVector3(this JsonNode? node, string key, Vector3 defaultValue = default) => node.Child(key).AsVector3(defaultValue);
    public static Quaternion GetQuaternion(this JsonNode? node, string key) => node.Child(key).AsQuaternion(Quaternion.Identity);
    public static Quaternion GetQuaternion(this JsonNode? node, string key, Quaternion defaultValue) => node.Child(key).AsQuaternion(defaultValue);

    /// <summary>A colour stored as "RRGGBBAA" text.</summary>
    public static Color GetColor(this JsonNode? node, string key, Color defaultValue) => node.Child(key).AsColor(defaultValue);

    // ---- typed reads of a value node ---------------------------------------------------------------------------

    /// <summary>A finite number as float32; anything else gives the default.</summary>
    public static float AsFloat(this JsonNode? value, float defaultValue = 0f)
    {
        if (!TryGetNumber(value, out var d)) return defaultValue;
        var f = (float)d;
        return float.IsFinite(f) ? f : defaultValue;
    }

    /// <summary>A number with no fractional part inside the int range; anything else gives the default.</summary>
    public static int AsInt(this JsonNode? value, int defaultValue = 0) => TryGetInt(value, out var i) ? i : defaultValue;

    internal static bool TryGetInt(JsonNode? value, out int result)
    {
        result = 0;
        if (value is JsonValue v && v.TryGetValue(out result)) return true;
        if (!TryGetNumber(value, out var d) || d < int.MinValue || d > int.MaxValue || Math.Floor(d) != d) return false;
        result = (int)d;
        return true;
    }

    public static bool AsBool(this JsonNode? value, bool defaultValue = false)
        => value is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValueKind() == JsonValueKind.True : defaultValue;

    [return: NotNullIfNotNull(nameof(defaultValue))]
    public static string? AsString(this JsonNode? value, string? defaultValue = null)
        => value is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.TryGetValue(out string? s) ? s : defaultValue;

    /// <summary>An array whose first two items are numbers.</summary>
    public static Vector2 AsVector2(this JsonNode? value, Vector2 defaultValue = default)
    {
        Span<float> c = stackalloc float[2];
        return TryReadFloats(value, c) ? new Vector2(c[0], c[1]) : defaultValue;
    }

    /// <summary>An array whose first three items are numbers.</summary>
    public static Vector3 AsVector3(this JsonNode? value, Vector3 defaultValue = default)
    {
        Span<float> c = stackalloc float[3];
        return TryReadFloats(value, c) ? new Vector3(c[0], c[1], c[2]) : defaultValue;
    }

    /// <summary>An array <c>[x, y, z, w]</c>.</summary>
    public static Quaternion AsQuaternion(this JsonNode? value, Quaternion defaultValue)
    {
        Span<float> c = stackalloc float[4];
        return TryReadFloats(value, c) ? new Quaternion(c[0], c[1], c[2], c[3]) : defaultValue;
    }

    public static Color AsColor(this JsonNode? value, Color defaultValue)
        => ColorParsing.TryParseHex8(value.AsString(), out var c) ? c : defaultValue;

    /// <summary>The numeric value of a number node, whatever CLR type backs it.</summary>
    public static bool TryGetNumber(this JsonNode? value, out double number)
    {
        number = 0;
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue(out int i)) { number = i; return true; }
        if (v.TryGetValue(out long l)) { number = l; return true; }
        if (v.TryGetValue(out double d)) { number = d; return true; }
        if (v.TryGetValue(out float f)) { number = f; return true; }
        if (v.TryGetValue(out decimal m)) { number = (double)m; return true; }
        if (v.TryGetValue(out short s)) { number = s; return true; }
        if (v.TryGetValue(out byte b)) { number = b; return true; }
        if (v.TryGetValue(out uint ui)) { number = ui; return true; }
        if (v.TryGetValue(out ulong ul)) { number = ul; return true; }
        if (v.TryGetValue(out JsonElement e) && e.TryGetDouble(out d)) { number = d; return true; }
        return false;
    }

    private static bool TryReadFloats(JsonNode? value, Span<float> into)
    {
        if (value is not JsonArray a || a.Count < into.Length) return false;
        for (int i = 0; i < into.Length; i++)
        {
            if (!TryGetNumber(a[i], out var d)) return false;
            var f = (float)d;
            if (!float.IsFinite(f)) return false;
            into[i] = f;
        }
        return true;
    }

    // ---- writes ------------------------------------------------------------------------------------------------

    /// <summary>Replaces the value in place: an existing key keeps its position, a new key is appended.
    /// A node that already belongs to a tree is copied.</summary>
    public static JsonObject Set(this JsonObject obj, string key, JsonNode? value)
    {
        obj[key] = Adopt(value);
        return obj;
    }

    /// <summary>Removes the key (if present) and appends it with the new value: the key moves to the end.
    /// A node that already belongs to a tree is copied.</summary>
    public static JsonObject RemoveAndAdd(this JsonObject obj, string key, JsonNode? value)
    {
        value = Adopt(value);
        obj.Remove(key);
        obj.Add(key, value);
        return obj;
    }

    public static JsonObject Set(this JsonObject obj, string key, Vector2 value) => obj.Set(key, value.ToJsonArray());
    public static JsonObject Set(this JsonObject obj, string key, Vector3 value) => obj.Set(key, value.ToJsonArray());
    public static JsonObject Set(this JsonObject obj, string key, Quaternion value) => obj.Set(key, value.ToJsonArray());
    public static JsonObject Set(this JsonObject obj, string key, Color value) => obj.Set(key, JsonValue.Create(ColorParsing.ToHex8(value)));
    public static JsonObject RemoveAndAdd(this JsonObject obj, string key, Vector2 value) => obj.RemoveAndAdd(key, value.ToJsonArray());
    public static JsonObject RemoveAndAdd(this JsonObject obj, string key, Vector3 value) => obj.RemoveAndAdd(key, value.ToJsonArray());
    public static JsonObject RemoveAndAdd(this JsonObject obj, string key, Quaternion value) => obj.RemoveAndAdd(key, value.ToJsonArray());
    public static JsonObject RemoveAndAdd(this JsonObject obj, string key, Color value) => obj.RemoveAndAdd(key, JsonValue.Create(ColorParsing.ToHex8(value)));

    /// <summary><c>[x, y]</c></summary>
    public static JsonArray ToJsonArray(this Vector2 v) => new(JsonValue.Create(v.X), JsonValue.Create(v.Y));

    /// <summary><c>[x, y, z]</c></summary>
    public static JsonArray ToJsonArray(this Vector3 v) => new(JsonValue.Create(v.X), JsonValue.Create(v.Y), JsonValue.Create(v.Z));

    /// <summary><c>[x, y, z, w]</c></summary>
    public static JsonArray ToJsonArray(this Quaternion q)
        => new(JsonValue.Create(q.X), JsonValue.Create(q.Y), JsonValue.Create(q.Z), JsonValue.Create(q.W));

    private static JsonNode? Adopt(JsonNode? value) => value is { Parent: not null } ? value.DeepClone() : value;

    // ---- iteration over snapshots ------------------------------------------------------------------------------

    /// <summary>A copy of the properties in order, safe to iterate while the object is changed.</summary>
    public static KeyValuePair<string, JsonNode?>[] Snapshot(this JsonObject obj)
    {
        var result = new KeyValuePair<string, JsonNode?>[obj.Count];
        int i = 0;
        foreach (var kv in obj) result[i++] = kv;
        return result;
    }

    /// <summary>A copy of the items in order, safe to iterate while the array is changed.</summary>
    public static JsonNode?[] Snapshot(this JsonArray array)
    {
        var result = new JsonNode?[array.Count];
        for (int i = 0; i < result.Length; i++) result[i] = array[i];
        return result;
    }
}
