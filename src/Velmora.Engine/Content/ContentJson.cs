using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;

namespace Velmora.Engine.Content;

/// <summary>
/// Culture-invariant reading and writing of the packaged data's JSON values: numbers, vectors as arrays, quaternions
/// <c>[x, y, z, w]</c>, colours as <c>"RRGGBBAA"</c> or <c>[r, g, b, a]</c>. Floats are written in their shortest round-trip form;
/// non-finite floats as the strings <c>"NaN"</c>, <c>"Infinity"</c> and <c>"-Infinity"</c>. Readers never throw: they return false
/// on a value of the wrong shape.
/// </summary>
public static class ContentJson
{
    /// <summary>Parses UTF-8 JSON (a byte order mark is skipped); null and a logged error on bad input.</summary>
    public static JsonNode? TryParse(ReadOnlySpan<byte> utf8, string what)
    {
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) utf8 = utf8[3..];
        try
        {
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var node = JsonNode.Parse(ref reader);
            Materialize(node);
            return node;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Bad JSON in {what}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Objects are built lazily; building them all here makes a duplicate key fail the parse instead of a later read.</summary>
    private static void Materialize(JsonNode? node)
    {
        if (node is JsonObject o) foreach (var kv in o) Materialize(kv.Value);
        else if (node is JsonArray a) foreach (var item in a) Materialize(item);
    }

    // ----- numbers -----

    public static JsonNode Number(float v) => float.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(NonFinite(v));
    public static JsonNode Number(double v) => double.IsFinite(v) ? JsonValue.Create(v) : JsonValue.Create(NonFinite(v));

    private static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    public static bool TryGetDouble(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<JsonElement>(out var e))
        {
            if (e.ValueKind == JsonValueKind.Number) return e.TryGetDouble(out value);
            if (e.ValueKind == JsonValueKind.String) return TryNonFinite(e.GetString(), out value);
            return false;
        }
        if (v.TryGetValue<double>(out value)) return true;
        if (v.TryGetValue<float>(out var f)) { value = f; return true; }
        if (v.TryGetValue<int>(out var i)) { value = i; return true; }
        if (v.TryGetValue<long>(out var l)) { value = l; return true; }
        if (v.TryGetValue<decimal>(out var m)) { value = (double)m; return true; }
        if (v.TryGetValue<string>(out var s)) return TryNonFinite(s, out value);
        return false;
    }

    private static bool TryNonFinite(string? s, out double value)
    {
        value = s switch { "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, "-Infinity" => double.NegativeInfinity, _ => 0 };
        return s is "NaN" or "Infinity" or "-Infinity";
    }

    public static bool TryGetFloat(JsonNode? node, out float value)
    {
        value = 0;
        if (!TryGetDouble(node, out var d)) return false;
        if (double.IsFinite(d) && Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    public static bool TryGetInt64(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.TryGetValue<JsonElement>(out var e))
        {
            if (e.ValueKind != JsonValueKind.Number) return false;
            if (e.TryGetInt64(out value)) return true;
            // Integral values written with a fraction or an exponent ("3.0", "1e3").
            if (e.TryGetDouble(out var d) && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue) { value = (long)d; return true; }
            return false;
        }
        if (v.TryGetValue<long>(out value)) return true;
        if (v.TryGetValue<int>(out var i)) { value = i; return true; }
        if (TryGetDouble(node, out var dd) && double.IsFinite(dd) && dd == Math.Floor(dd) && dd >= long.MinValue && dd <= long.MaxValue)
        {
            value = (long)dd;
            return true;
        }
        return false;
    }

    public static bool TryGetInt32(JsonNode? node, out int value)
    {
        value = 0;
        if (!TryGetInt64(node, out var l) || l < int.MinValue || l > int.MaxValue) return false;
        value = (int)l;
        return true;
    }

    public static bool TryGetBool(JsonNode? node, out bool value)
    {
        value = false;
        if (node is not JsonValue v) return false;
        var kind = v.GetValueKind();
        if (kind == JsonValueKind.True) { value = true; return true; }
        return kind == JsonValueKind.False;
    }

    public static bool TryGetString(JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        value = v.GetValue<string>();
        return true;
    }

    /// <summary>A string member, or <paramref name="fallback"/> when absent or not a string.</summary>
    public static string GetString(JsonObject obj, string key, string fallback = "") =>
        TryGetString(obj[key], out var s) ? s : fallback;

    // ----- vectors -----

    /// <summary>Reads an array of exactly <paramref name="into"/>.Length numbers.</summary>
    public static bool TryGetFloats(JsonNode? node, Span<float> into)
    {
        if (node is not JsonArray a || a.Count != into.Length) return false;
        for (int i = 0; i < into.Length; i++)
            if (!TryGetFloat(a[i], out into[i])) return false;
        return true;
    }

    public static bool TryGetVector2(JsonNode? node, out Vector2 v)
    {
        Span<float> f = stackalloc float[2];
        bool ok = TryGetFloats(node, f);
        v = ok ? new Vector2(f[0], f[1]) : default;
        return ok;
    }

    /// <summary>Reads <c>[x, y, z]</c>; <c>[x, y]</c> is accepted with z = 0.</summary>
    public static bool TryGetVector3(JsonNode? node, out Vector3 v)
    {
        Span<float> f = stackalloc float[3];
        if (TryGetFloats(node, f)) { v = new Vector3(f[0], f[1], f[2]); return true; }
        bool ok = TryGetVector2(node, out var v2);
        v = ok ? new Vector3(v2, 0) : default;
        return ok;
    }

    public static bool TryGetVector4(JsonNode? node, out Vector4 v)
    {
        Span<float> f = stackalloc float[4];
        bool ok = TryGetFloats(node, f);
        v = ok ? new Vector4(f[0], f[1], f[2], f[3]) : default;
        return ok;
    }

    /// <summary>Reads <c>[x, y, z, w]</c>.</summary>
    public static bool TryGetQuaternion(JsonNode? node, out Quaternion q)
    {
        bool ok = TryGetVector4(node, out var v);
        q = ok ? new Quaternion(v.X, v.Y, v.Z, v.W) : Quaternion.Identity;
        return ok;
    }

    /// <summary>Reads <c>"RRGGBB"</c>, <c>"RRGGBBAA"</c> (an optional leading '#'), <c>[r, g, b]</c> or <c>[r, g, b, a]</c>.</summary>
    public static bool TryGetColor(JsonNode? node, out Color c)
    {
        c = default;
        if (TryGetString(node, out var s)) return TryParseHex(s, out c);
        if (node is not JsonArray a) return false;
        Span<float> f = stackalloc float[4];
        f[3] = 1;
        if (a.Count == 3 && TryGetFloats(a, f[..3]) || a.Count == 4 && TryGetFloats(a, f))
        {
            c = new Color(f[0], f[1], f[2], f[3]);
            return true;
        }
        return false;
    }

    public static bool TryParseHex(string s, out Color c)
    {
        c = default;
        var span = s.AsSpan().Trim();
        if (span.StartsWith("#")) span = span[1..];
        if (span.Length != 6 && span.Length != 8) return false;
        Span<byte> b = stackalloc byte[4];
        b[3] = 255;
        for (int i = 0; i < span.Length / 2; i++)
            if (!byte.TryParse(span.Slice(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out b[i])) return false;
        c = Color.FromBytes(b[0], b[1], b[2], b[3]);
        return true;
    }

    public static bool TryGetRect(JsonNode? node, out RectI r)
    {
        r = default;
        if (node is not JsonArray a || a.Count != 4) return false;
        if (!TryGetInt32(a[0], out int x) || !TryGetInt32(a[1], out int y) || !TryGetInt32(a[2], out int w) || !TryGetInt32(a[3], out int h))
            return false;
        r = new RectI(x, y, w, h);
        return true;
    }

    public static JsonArray Array(Vector2 v) => new(Number(v.X), Number(v.Y));
    public static JsonArray Array(Vector3 v) => new(Number(v.X), Number(v.Y), Number(v.Z));
    public static JsonArray Array(Vector4 v) => new(Number(v.X), Number(v.Y), Number(v.Z), Number(v.W));
    public static JsonArray Array(Quaternion q) => new(Number(q.X), Number(q.Y), Number(q.Z), Number(q.W));
    public static JsonArray Array(RectI r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// A colour as <c>"RRGGBBAA"</c> when every channel is exactly a byte value (so the text reads back to the same floats),
    /// else as <c>[r, g, b, a]</c>.
    /// </summary>
    public static JsonNode ColorValue(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        if (Color.FromBytes(r, g, b, a) == c)
            return JsonValue.Create(string.Create(CultureInfo.InvariantCulture, $"{r:X2}{g:X2}{b:X2}{a:X2}"));
        return new JsonArray(Number(c.R), Number(c.G), Number(c.B), Number(c.A));
    }
}
