using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// Reading and writing JSON text.
/// <para>Parsing never throws: bad text gives null and a log line. A key repeated inside one object keeps its first
/// position and takes the last value. Numbers become int, long or double nodes.</para>
/// <para>Writing is compact UTF-8, culture-invariant; float32 values use the shortest text that reads back to the same
/// float32 (8.2, not 8.199999809265137); NaN and infinities are logged and written as 0.</para>
/// </summary>
public static partial class JsonHelper
{
    private const int MaxDepth = 256;

    // The reading and writing loops are compiled fully optimised at once (AggressiveOptimization): a document's first
    // parse would otherwise run its loop unoptimised over every token, several times slower than the calls after it.

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // The documents are files, never embedded in HTML: keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = MaxDepth,
    };

    /// <summary>Parses text; null (and a log line) when it is not one well-formed JSON value. The text "null" also gives null.</summary>
    public static JsonNode? Parse(string? text, string? context = null)
    {
        TryParse(text, out var node, context);
        return node;
    }

    /// <summary>Parses UTF-8 bytes (a leading byte-order mark is skipped); null and a log line on bad input.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8, string? context = null)
    {
        TryParse(utf8, out var node, context);
        return node;
    }

    /// <summary>Parses text expected to hold an object; null (and a log line) for bad text or any other kind of root.</summary>
    public static JsonObject? ParseObject(string? text, string? context = null)
    {
        if (!TryParse(text, out var node, context)) return null;
        if (node is JsonObject o) return o;
        Log.Error($"JSON document is not an object (root is {DescribeKind(node)})", context);
        return null;
    }

    /// <summary>False (and a log line) when the text is not one well-formed JSON value.</summary>
    public static bool TryParse(string? text, out JsonNode? node, string? context = null)
    {
        if (text is null)
        {
            node = null;
            Log.Error("JSON parse failed: no text", context);
            return false;
        }
        var span = text.AsSpan();
        if (span.Length > 0 && span[0] == '\uFEFF') span = span[1..];
        // Transcoded into this thread's scratch buffer: a long text costs no new array each time.
        var scratch = transcodeBuffer ??= new JsonBuffer();
        scratch.Clear();
        int written = Encoding.UTF8.GetBytes(span, scratch.GetSpan(Encoding.UTF8.GetMaxByteCount(span.Length)));
        scratch.Advance(written);
        return TryParse(scratch.WrittenSpan, out node, context);
    }

    [ThreadStatic] private static JsonBuffer? transcodeBuffer;
    [ThreadStatic] private static Utf8JsonWriter? threadWriter;
    [ThreadStatic] private static bool threadWriterBusy;

    /// <summary>What an idle thread writer points at; nothing is ever written to it.</summary>
    private static readonly ArrayBufferWriter<byte> Detached = new(1);

    /// <summary>False (and a log line) when the bytes are not one well-formed UTF-8 JSON value.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out JsonNode? node, string? context = null)
    {
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            node = Build(utf8);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            node = null;
            Log.Error($"JSON parse failed: {ex.Message}", context);
            return false;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static JsonNode? Build(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        var open = new List<JsonNode>();
        var keys = new List<string?>();
        JsonNode? root = null;

        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    keys[^1] = PropertyName(ref reader);
                    break;
                case JsonTokenType.StartObject:
                {
                    var o = new JsonObject();
                    Attach(o);
                    open.Add(o);
                    keys.Add(null);
                    break;
                }
                case JsonTokenType.StartArray:
                {
                    var a = new JsonArray();
                    Attach(a);
                    open.Add(a);
                    keys.Add(null);
                    break;
                }
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    open.RemoveAt(open.Count - 1);
                    keys.RemoveAt(keys.Count - 1);
                    break;
                case JsonTokenType.String:
                    Attach(JsonValue.Create(reader.GetString()));
                    break;
                case JsonTokenType.Number:
                    Attach(ReadNumber(ref reader));
                    break;
                case JsonTokenType.True:
                    Attach(JsonValue.Create(true));
                    break;
                case JsonTokenType.False:
                    Attach(JsonValue.Create(false));
                    break;
                case JsonTokenType.Null:
                    Attach(null);
                    break;
            }
        }
        return root;

        void Attach(JsonNode? node)
        {
            if (open.Count == 0) { root = node; return; }
            if (open[^1] is JsonObject o) o[keys[^1]!] = node; // a repeated key: last value wins, first position kept
            else ((JsonArray)open[^1]).Add(node);
        }
    }

    private const int NameCacheSize = 256, NameCacheLongest = 32;

    /// <summary>This thread's recent property names by their UTF-8 bytes: a document's records repeat the same few keys.</summary>
    [ThreadStatic] private static (byte[] Utf8, string Name)[]? nameCache;

    /// <summary>The property name under the reader, shared with earlier ones of the same bytes (no new string for a key
    /// seen before; an escaped or long name is decoded as usual).</summary>
    private static string PropertyName(ref Utf8JsonReader reader)
    {
        if (reader.ValueIsEscaped || reader.HasValueSequence || reader.ValueSpan.Length > NameCacheLongest) return reader.GetString()!;
        var bytes = reader.ValueSpan;
        uint hash = 2166136261;
        foreach (var b in bytes) hash = (hash ^ b) * 16777619;
        var cache = nameCache ??= new (byte[], string)[NameCacheSize];
        ref var slot = ref cache[hash % NameCacheSize];
        if (slot.Utf8 is { } known && bytes.SequenceEqual(known)) return slot.Name;
        var name = reader.GetString()!;
        slot = (bytes.ToArray(), name);
        return name;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static JsonValue ReadNumber(ref Utf8JsonReader reader)
    {
        if (reader.TryGetInt32(out var i)) return JsonValue.Create(i);
        if (reader.TryGetInt64(out var l)) return JsonValue.Create(l);
        return JsonValue.Create(reader.GetDouble());
    }

    // ---- writing -----------------------------------------------------------------------------------------------

    /// <summary>Compact JSON text of the tree (null writes "null").</summary>
    public static string ToCompactString(JsonNode? node) => Encoding.UTF8.GetString(WriteToBuffer(node).WrittenSpan);

    /// <summary>Compact UTF-8 JSON of the tree, without byte-order mark.</summary>
    public static byte[] ToUtf8Bytes(JsonNode? node) => WriteToBuffer(node).WrittenSpan.ToArray();

    /// <summary>
    /// Writes the tree's compact UTF-8 JSON into <paramref name="into"/>, replacing its contents: the same bytes as
    /// <see cref="ToUtf8Bytes"/>, straight from the tree, with no text in between. Once the buffer has grown to the
    /// document's size a write allocates nothing but what the values themselves need.
    /// </summary>
    public static void WriteUtf8(JsonNode? node, JsonBuffer into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        // One writer per thread, reset onto the buffer; a write started from inside a write (a log line) gets its own.
        bool own = threadWriterBusy;
        var writer = own ? new Utf8JsonWriter(into, WriterOptions) : threadWriter ??= new Utf8JsonWriter(into, WriterOptions);
        if (!own)
        {
            writer.Reset(into);
            threadWriterBusy = true;
        }
        try
        {
            WriteNode(writer, node);
            writer.Flush();
        }
        finally
        {
            if (own) writer.Dispose();
            else
            {
                writer.Reset(Detached); // lets go of the caller's buffer
                threadWriterBusy = false;
            }
        }
    }

    /// <summary>
    /// Runs the JSON paths once on a small document with every kind of value (JIT and type set-up), so the first real save
    /// or load of the run is not the slow one. Safe on any thread; touches no engine object and logs nothing.
    /// </summary>
    public static void WarmUp()
    {
        var doc = new JsonObject
        {
            ["items"] = new JsonArray(
                new JsonObject { ["guid"] = "0123456789abcdef", ["pos"] = new JsonArray(1.5f, -2.25f, 0f), ["n"] = 3, ["on"] = true },
                new JsonObject { ["name"] = "caf\u00e9 \"a\"\n", ["big"] = 1L << 40, ["d"] = 0.1, ["none"] = null }),
        };
        using var buffer = new JsonBuffer(512);
        WriteUtf8(doc, buffer);
        TryParse(buffer.WrittenSpan, out var parsed);
        TryParse(ToCompactString(parsed), out _);
    }

    private static ArrayBufferWriter<byte> WriteToBuffer(JsonNode? node)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions)) WriteNode(writer, node);
        return buffer;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void WriteNode(Utf8JsonWriter w, JsonNode? node)
    {
        switch (node)
        {
            case null:
                w.WriteNullValue();
                break;
            case JsonObject o:
                w.WriteStartObject();
                for (int i = 0; i < o.Count; i++) // by index: the interface enumerator would be allocated per object
                {
                    var kv = o.GetAt(i);
                    w.WritePropertyName(kv.Key);
                    WriteNode(w, kv.Value);
                }
                w.WriteEndObject();
                break;
            case JsonArray a:
                w.WriteStartArray();
                for (int i = 0; i < a.Count; i++) WriteNode(w, a[i]);
                w.WriteEndArray();
                break;
            case JsonValue v:
                WriteValue(w, v);
                break;
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void WriteValue(Utf8JsonWriter w, JsonValue v)
    {
        // The CLR type the value holds decides, looked up once per node type: each value is then read as exactly what it
        // holds, with no conversion attempts and no boxing (a test for a reference type on a number would box it).
        switch (HeldKind(v))
        {
            case Held.String when v.TryGetValue(out string? text):
                w.WriteStringValue(text);
                return;
            case Held.Bool when v.TryGetValue(out bool flag):
                w.WriteBooleanValue(flag);
                return;
            case Held.Int when v.TryGetValue(out int whole):
                w.WriteNumberValue(whole);
                return;
            case Held.Long when v.TryGetValue(out long big):
                w.WriteNumberValue(big);
                return;
            case Held.Float when v.TryGetValue(out float single):
                WriteNumber(w, v, single);
                return;
            case Held.Double when v.TryGetValue(out double number):
                WriteNumber(w, v, number);
                return;
        }
        if (v.TryGetValue(out JsonElement e)) { e.WriteTo(w); return; }
        if (v.TryGetValue(out string? s)) { w.WriteStringValue(s); return; }
        if (v.TryGetValue(out bool b)) { w.WriteBooleanValue(b); return; }
        if (v.TryGetValue(out int i)) { w.WriteNumberValue(i); return; }
        if (v.TryGetValue(out long l)) { w.WriteNumberValue(l); return; }
        if (v.TryGetValue(out float f)) { WriteNumber(w, v, f); return; }
        if (v.TryGetValue(out double d)) { WriteNumber(w, v, d); return; }
        // Any other CLR value: serialise it on its own first, so a failure cannot leave half a value in the output.
        string raw;
        try { raw = v.ToJsonString(); }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"JSON value at {v.GetPath()} cannot be written ({ex.Message}); written as null");
            w.WriteNullValue();
            return;
        }
        w.WriteRawValue(raw, skipInputValidation: true);
    }

    /// <summary>A float32 in its shortest round-trip text; a non-finite one is refused (logged, written as 0).</summary>
    private static void WriteNumber(Utf8JsonWriter w, JsonValue v, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else WriteNonFinite(w, v, value);
    }

    private static void WriteNumber(Utf8JsonWriter w, JsonValue v, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else WriteNonFinite(w, v, value);
    }

    private enum Held : byte { Other, String, Bool, Int, Long, Float, Double }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Held> HeldKinds = new();

    /// <summary>What a value node holds, from its node type (a primitive value node is generic over the CLR type it holds).</summary>
    private static Held HeldKind(JsonValue v) => HeldKinds.GetOrAdd(v.GetType(), static type =>
    {
        if (!type.IsGenericType) return Held.Other;
        var held = type.GetGenericArguments()[0];
        return held == typeof(string) ? Held.String
            : held == typeof(bool) ? Held.Bool
            : held == typeof(int) ? Held.Int
            : held == typeof(long) ? Held.Long
            : held == typeof(float) ? Held.Float
            : held == typeof(double) ? Held.Double
            : Held.Other;
    });

    private static void WriteNonFinite(Utf8JsonWriter w, JsonValue v, double value)
    {
        Log.Warning($"JSON number {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} at {v.GetPath()} is not finite; written as 0");
        w.WriteNumberValue(0);
    }

    private static string DescribeKind(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "an array",
        JsonValue v => v.GetValueKind().ToString().ToLowerInvariant(),
        _ => "unknown",
    };
}
