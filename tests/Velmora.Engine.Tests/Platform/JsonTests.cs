/*
 * Pins down JsonHelper and the extension methods on JSON nodes: forgiving reads, key order when
 * setting, parsing, number formats and the byte writer with its reusable JsonBuffer. Doc turns a
 * literal into a JsonObject for many of the tests. Reads answer with null or the caller's default
 * where a key is missing or a value has the wrong kind, while bad text gives null and a log entry.
 * Tests that count log entries create a TestLog before the calls they watch. The text and byte
 * paths are held against each other, since both must produce and accept the same documents.
 */
using Velmora.Engine.Headless;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public class JsonTests
{
    /// <summary>
    /// The cast makes a literal whose root is not an object fail at once instead of in a later
    /// assertion.
    /// </summary>
    private static JsonObject Doc(string text) => (JsonObject)JsonHelper.Parse(text)!;

    [Fact]
    public void Missing_keys_chain_to_none_and_json_null_stays_distinguishable()
    {
        var doc = Doc("""{"SceneItems":{"cup":{"pos":[1,2,3]},"gone":null},"list":[10,{"k":"v"}],"text":"x"}""");

        Assert.NotNull(JsonHelper.Get(doc, "SceneItems", "cup", "pos"));
        Assert.Null(JsonHelper.Get(doc, "SceneItems", "plate", "pos"));
        // Each step accepts the null that the step before it returned, so callers can chain
        // without checks in between.
        Assert.Null(doc.Child("nope").Child("deeper").At(3).Child("x"));
        Assert.Equal("v", doc.Child("list").At(1).GetString("k"));

        // wrong node kinds read as none instead of throwing
        Assert.Null(doc.Child("list").Child("k"));
        Assert.Null(doc.Child("text").Child("k"));
        Assert.Null(doc.Child("SceneItems").At(0));
        Assert.Null(doc.Child("list").At(-1));
        Assert.Null(doc.Child("list").At(2));

        var items = doc.Child("SceneItems");
        // A null result alone cannot tell a key holding JSON null from a missing key. HasKey,
        // IsNullValue and TryGet can: "gone" is there with a null value, "plate" is not there at
        // all.
        Assert.True(items.HasKey("gone"));
        Assert.True(items.IsNullValue("gone"));
        Assert.True(items.TryGet("gone", out var gone));
        Assert.Null(gone);
        Assert.False(items.HasKey("plate"));
        Assert.False(items.IsNullValue("plate"));
        Assert.False(items.TryGet("plate", out _));
        Assert.True(items.TryGet("cup", out var cup));
        Assert.NotNull(cup);
    }

    /// <summary>
    /// The int read takes 3.0 because it is whole, but gives the default for 2.5 instead of cutting
    /// it to 2. 4294967296 is 2 to the power 32: too big for int, exact as a float.
    /// </summary>
    [Theory]
    [InlineData("""{"v":3}""", 3, 3f, false, null)]
    [InlineData("""{"v":3.0}""", 3, 3f, false, null)]
    [InlineData("""{"v":2.5}""", -1, 2.5f, false, null)]
    [InlineData("""{"v":1e300}""", -1, -1f, false, null)]  // beyond float32
    [InlineData("""{"v":4294967296}""", -1, 4294967296f, false, null)] // beyond int
    [InlineData("""{"v":"3"}""", -1, -1f, false, "3")]
    [InlineData("""{"v":true}""", -1, -1f, true, null)]
    [InlineData("""{"v":null}""", -1, -1f, false, null)]
    [InlineData("""{"v":[1]}""", -1, -1f, false, null)]
    [InlineData("""{}""", -1, -1f, false, null)]
    public void Typed_reads_give_the_default_for_anything_of_the_wrong_kind(string json, int asInt, float asFloat, bool asBool, string? asString)
    {
        var doc = Doc(json);
        Assert.Equal(asInt, doc.GetInt("v", -1));
        Assert.Equal(asFloat, doc.GetFloat("v", -1f));
        Assert.Equal(asBool, doc.GetBool("v", false));
        Assert.Equal(asString, doc.GetString("v"));
    }

    [Fact]
    public void Vectors_and_rotations_are_arrays_and_read_back()
    {
        var o = new JsonObject()
            .Set("pos", new Vector3(1.5f, -2f, 8.2f))
            .Set("uv", new Vector2(0.25f, 4f))
            .Set("rot", new Quaternion(0.1f, 0.2f, 0.3f, 0.9f))
            .Set("tint", new Color(1f, 0.5f, 0f, 1f));

        // Floats are written in their shortest form, so 8.2f is 8.2 and -2f is -2. The colour is
        // the exception to the arrays: it becomes a hex8 string, with 0.5 rounded to 80.
        Assert.Equal("""{"pos":[1.5,-2,8.2],"uv":[0.25,4],"rot":[0.1,0.2,0.3,0.9],"tint":"FF8000FF"}""", JsonHelper.ToCompactString(o));

        var back = Doc(JsonHelper.ToCompactString(o));
        Assert.Equal(new Vector3(1.5f, -2f, 8.2f), back.GetVector3("pos"));
        Assert.Equal(new Vector2(0.25f, 4f), back.GetVector2("uv"));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), back.GetQuaternion("rot"));
        // Compared as hex8 because the colour lost precision on the way: 0.5 was stored as 80,
        // which reads back as 128/255, about 0.502.
        Assert.Equal(ColorParsing.ToHex8(new Color(1f, 0.5f, 0f, 1f)), ColorParsing.ToHex8(back.GetColor("tint", Color.Clear)));

        // too short, non-numeric, missing: the default
        var bad = Doc("""{"a":[1,2],"b":[1,"x",3],"c":"1,2,3"}""");
        // A value that no element in the bad document has, so a half-read vector such as (1, 2, 0)
        // cannot pass for the default.
        var fallback = new Vector3(7, 7, 7);
        Assert.Equal(fallback, bad.GetVector3("a", fallback));
        Assert.Equal(fallback, bad.GetVector3("b", fallback));
        Assert.Equal(fallback, bad.GetVector3("c", fallback));
        // With no default passed, a missing rotation is the identity and not an all-zero
        // quaternion.
        Assert.Equal(Quaternion.Identity, bad.GetQuaternion("missing"));
    }

    [Fact]
    public void Set_keeps_the_key_position_and_RemoveAndAdd_moves_it_to_the_end()
    {
        var inPlace = Doc("""{"a":1,"b":2,"c":3}""");
        // An existing key keeps its place and only its value changes; a new key goes to the end.
        inPlace.Set("a", 10).Set("d", 4);
        Assert.Equal("""{"a":10,"b":2,"c":3,"d":4}""", JsonHelper.ToCompactString(inPlace));

        var moved = Doc("""{"a":1,"b":2,"c":3}""");
        // "a" is taken out and added again, so it lands after "c". For the new key "d" the result
        // is the same as with Set.
        moved.RemoveAndAdd("a", 10).RemoveAndAdd("d", 4);
        Assert.Equal("""{"b":2,"c":3,"a":10,"d":4}""", JsonHelper.ToCompactString(moved));
    }

    [Fact]
    public void Setting_a_node_that_belongs_to_another_tree_copies_it()
    {
        var source = Doc("""{"item":{"n":1}}""");
        var target = new JsonObject();
        // A JsonNode can have only one parent, and adding one that already has a parent throws.
        // Both methods therefore have to copy, and the source must keep its own item.
        target.Set("copy", source["item"]).RemoveAndAdd("again", source["item"]);

        Assert.Equal("""{"item":{"n":1}}""", JsonHelper.ToCompactString(source));
        Assert.Equal("""{"copy":{"n":1},"again":{"n":1}}""", JsonHelper.ToCompactString(target));
    }

    [Fact]
    public void Repeated_keys_take_the_last_value_at_the_first_position()
    {
        // "a" ends up as 3 but stays in front of "b". The same rule holds one level down, where
        // the object replaces the number 1 under "x".
        var doc = Doc("""{"a":1,"b":{"x":1,"x":{"deep":true}},"a":3}""");
        Assert.Equal(3, doc.GetInt("a"));
        Assert.True(doc.Child("b").Child("x").GetBool("deep"));
        Assert.Equal("""{"a":3,"b":{"x":{"deep":true}}}""", JsonHelper.ToCompactString(doc));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("""{"a":}""")]
    [InlineData("[1,]")]
    [InlineData("nul")]
    [InlineData("{} {}")]
    [InlineData("{'a':1}")]
    [InlineData("NaN")]
    public void Bad_text_parses_to_null_with_a_log_line(string text)
    {
        using var log = new TestLog();
        Assert.Null(JsonHelper.Parse(text, "doc.json"));
        Assert.False(JsonHelper.TryParse(text, out _));
        // Picks entries by the document name given to Parse, so anything the TryParse call logs
        // without that name is not counted.
        var entry = Assert.Single(log.Sink.Entries, e => e.Context == "doc.json");
        Assert.Equal(LogLevel.Error, entry.Level);
    }

    [Fact]
    public void Parse_accepts_a_byte_order_mark_and_reports_a_non_object_root()
    {
        using var log = new TestLog();
        Assert.Equal(1, JsonHelper.Parse("\uFEFF{\"a\":1}").GetInt("a"));
        Assert.Equal(1, JsonHelper.Parse([0xEF, 0xBB, 0xBF, .."{\"a\":1}"u8]).GetInt("a"));
        // The text "null" is valid JSON whose node is null, so success has to be read from the
        // return value and not from the node.
        Assert.True(JsonHelper.TryParse("null", out var nothing));
        Assert.Null(nothing);
        Assert.Empty(log.Sink.Entries);

        // The array parses, but ParseObject promises an object, so it returns null and logs one
        // entry.
        Assert.Null(JsonHelper.ParseObject("[1,2]", "list.json"));
        Assert.Single(log.Sink.Entries);
    }

    [Fact]
    public void Numbers_are_written_culture_invariant_and_float32_shortest()
    {
        // German formatting uses a decimal comma. A writer that followed the current culture would
        // put 8,2 into the text and break the JSON.
        using var culture = new CultureScope("de-DE");
        var o = new JsonObject
        {
            ["f"] = 8.2f,
            ["third"] = 1f / 3f,
            ["neg"] = -0.1f,
            ["i"] = 42,
            ["l"] = 1L << 40,
            ["d"] = 0.1,
            ["whole"] = 3f,
        };
        var text = JsonHelper.ToCompactString(o);
        // A third is written as the float's shortest form, 0.33333334, and not with the longer
        // digits it has once widened to double. 1L << 40 is 1099511627776 and must keep all its
        // digits.
        Assert.Equal("""{"f":8.2,"third":0.33333334,"neg":-0.1,"i":42,"l":1099511627776,"d":0.1,"whole":3}""", text);

        var back = Doc(text);
        Assert.Equal(8.2f, back.GetFloat("f"));
        Assert.Equal(1f / 3f, back.GetFloat("third"));
        Assert.Equal(42, back.GetInt("i"));
    }

    [Fact]
    public void NaN_and_infinities_are_logged_and_written_as_zero()
    {
        using var log = new TestLog();
        // Three values are not finite, one of them inside the vector, so three warnings are due.
        // The vector's other two numbers stay as they are.
        var o = new JsonObject { ["a"] = float.NaN, ["b"] = double.PositiveInfinity, ["v"] = new Vector3(1, float.NegativeInfinity, 2).ToJsonArray() };
        Assert.Equal("""{"a":0,"b":0,"v":[1,0,2]}""", JsonHelper.ToCompactString(o));
        Assert.Equal(3, log.Sink.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Writing_is_compact_utf8_and_round_trips_text()
    {
        var o = new JsonObject { ["name"] = "Café \"Ümlaut\" <b>\n", ["empty"] = new JsonObject(), ["none"] = null, ["list"] = new JsonArray(1, "two", null, true) };
        var bytes = JsonHelper.ToUtf8Bytes(o);
        // 0xEF would be the first byte of a byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.Equal("""{"name":"Café \"Ümlaut\" <b>\n","empty":{},"none":null,"list":[1,"two",null,true]}""", text);
        Assert.Equal(text, JsonHelper.ToCompactString(JsonHelper.Parse(text)));
    }

    /// <summary>
    /// The last two cases have a root that is not an object: a lone string and no node at all.
    /// </summary>
    public static TheoryData<string, JsonNode?> ByteCases() => new()
    {
        { "escapes", new JsonObject { ["s"] = "quote \" backslash \\ slash / tab \t newline \n nul \u0000 bell \u0007 <b>&amp;" } },
        { "non-ASCII names and values", new JsonObject { ["Zoë's café"] = "ÄÖÜ ß 日本 🐱", ["🐱"] = new JsonArray("ñ") } },
        { "numbers", new JsonObject { ["f"] = 8.2f, ["third"] = 1f / 3f, ["i"] = -42, ["l"] = 1L << 40, ["d"] = 0.1, ["tiny"] = 1e-30f } },
        { "nesting, null and booleans", new JsonObject { ["a"] = new JsonArray(new JsonObject(), new JsonArray(), null, true, false), ["n"] = null } },
        { "a bare value", JsonValue.Create("only a string") },
        { "null", null },
    };

    [Theory]
    [MemberData(nameof(ByteCases))]
    public void The_byte_writer_writes_what_the_text_writer_writes_and_both_read_back_alike(string what, JsonNode? tree)
    {
        using var buffer = new JsonBuffer(16); // small, so the write has to grow it
        JsonHelper.WriteUtf8(tree, buffer);
        var text = JsonHelper.ToCompactString(tree);
        // Compares the raw bytes, so a difference in escaping counts even where both forms would
        // parse to the same tree.
        Assert.True(System.Text.Encoding.UTF8.GetBytes(text).AsSpan().SequenceEqual(buffer.WrittenSpan), what);

        Assert.True(JsonHelper.TryParse(buffer.WrittenSpan, out var fromBytes));
        Assert.True(JsonHelper.TryParse(text, out var fromText));
        Assert.True(JsonNode.DeepEquals(fromBytes, fromText), what);
        Assert.True(JsonNode.DeepEquals(tree, fromBytes) || what == "numbers", what); // numbers come back as int/long/double
        Assert.Equal(text, JsonHelper.ToCompactString(fromBytes));

        // Read back from a file's bytes (into the same, reused buffer).
        using var file = new MemoryStream(System.Text.Encoding.UTF8.GetBytes("\uFEFF" + text));
        // The buffer still holds the written document, so ReadFrom must replace its contents and
        // not append. The text now starts with a byte order mark, which must not stop the parse.
        buffer.ReadFrom(file, file.Length);
        Assert.True(JsonHelper.TryParse(buffer.WrittenSpan, out var fromFile));
        Assert.Equal(text, JsonHelper.ToCompactString(fromFile));
    }

    [Fact]
    public void The_byte_writer_refuses_non_finite_numbers_as_the_text_writer_does_and_bad_bytes_parse_to_null()
    {
        using var log = new TestLog();
        var o = new JsonObject { ["a"] = float.NaN, ["b"] = double.NegativeInfinity, ["v"] = new Vector3(1, float.PositiveInfinity, 2).ToJsonArray() };
        using var buffer = new JsonBuffer();
        JsonHelper.WriteUtf8(o, buffer);
        Assert.Equal("""{"a":0,"b":0,"v":[1,0,2]}""", System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        Assert.Equal(3, log.Sink.Entries.Count(e => e.Level == LogLevel.Warning));

        foreach (var bad in new[] { "{\"a\":", "NaN", "{\"a\":1}}", "\"\xff\"" })
        {
            // Encoding that string would give two valid UTF-8 bytes for U+00FF. The array is
            // spelled out by hand to get a lone 0xFF, which is not valid UTF-8.
            using var file = new MemoryStream(bad == "\"\xff\"" ? new byte[] { 0x22, 0xFF, 0x22 } : System.Text.Encoding.UTF8.GetBytes(bad));
            buffer.ReadFrom(file);
            Assert.False(JsonHelper.TryParse(buffer.WrittenSpan, out var node));
            Assert.Null(node);
        }
        // One error for each of the four bad inputs. The non-finite numbers above count as
        // warnings and do not add to this.
        Assert.Equal(4, log.Sink.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_reused_buffer_stops_allocating_once_it_holds_the_document()
    {
        var doc = new JsonObject { ["items"] = new JsonArray(Enumerable.Range(0, 2000).Select(i => (JsonNode)new JsonObject { ["i"] = i }).ToArray()) };
        using var buffer = new JsonBuffer();
        JsonHelper.WriteUtf8(doc, buffer); // grows the buffer past the large-object threshold once
        // The 2000 small objects come to 20,901 bytes, just over this bound.
        Assert.True(buffer.WrittenCount > 20_000);
        // An unmeasured write with the buffer already at full size, so that first-use allocations
        // are over before the counting starts.
        JsonHelper.WriteUtf8(doc, buffer);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Nothing else that allocates may go between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        JsonHelper.WriteUtf8(doc, buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Snapshots_allow_changing_the_tree_while_iterating()
    {
        var doc = Doc("""{"a":1,"b":2,"c":3,"list":[1,2,3]}""");
        // Removing a key while enumerating the object itself would throw, so the loop walks a
        // snapshot and changes the live tree.
        foreach (var (key, _) in doc.Snapshot())
            if (key != "list") doc.Remove(key);
        var list = doc["list"]!.AsArray();
        // Removes by node and not by index, so the shifting positions do not matter. Of 1, 2 and 3
        // only the 2 stays.
        foreach (var item in list.Snapshot())
            if (item.AsInt() != 2) list.Remove(item);
        Assert.Equal("""{"list":[2]}""", JsonHelper.ToCompactString(doc));
    }
}
