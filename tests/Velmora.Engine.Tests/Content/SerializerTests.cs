/*
 * Exercises the serializer that turns scene objects and plain data into JSON and back. AllKinds is
 * a component with a field for each value shape under test, and the small types above it supply
 * the polymorphic, record and nested cases. The main test fills one, writes its object tree to
 * text, instantiates a copy from that text and compares the two. The others feed in damaged JSON,
 * read plain data without a scene object, and plug in a custom transform type. NewHost gives them
 * a headless runtime with a loaded scene and a tiny asset bundle, and its log capture is part of
 * what they assert.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Content;

public enum Mood { Calm, Happy, Sleepy }

/// <summary>
/// Abstract, so a field of this type cannot be rebuilt from its declared type alone; the JSON has
/// to name the concrete class, which it does under "$type".
/// </summary>
public abstract class Wearable { public string Slot = ""; }
public sealed class Hat : Wearable { public float Brim = 1; }
public sealed class Shoe : Wearable { public int Size; }
/// <summary>
/// Has no members, so a value held through it can be restored only by way of its concrete type.
/// </summary>
public interface IShape { }
public sealed class Circle : IShape { public float Radius; }
/// <summary>
/// The volume starts at 1 rather than 0, which lets the tests tell a stored zero from a value that
/// was never written.
/// </summary>
public sealed class TapSound { public string Key = ""; public bool loop; public float volume = 1; }
public record struct FloatRange(float Min, float Max);
/// <summary>
/// Has no parameterless constructor, so the reader must pass the JSON values to the positional one.
/// </summary>
public sealed record Pair(string Name, int Count);

/// <summary>
/// Several initializers differ from the type's default (count 3, speed 12, label "start"), so a
/// test can tell a field left alone from one reset to zero or null.
/// </summary>
public sealed class AllKinds : Component
{
    public bool flag;
    public int count = 3;
    public long big;
    public float speed = 12;
    public float odd;
    public double precise;
    public string label = "start";
    public Mood mood;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion rot = Quaternion.Identity;
    public Color tint = Color.White;
    public Color softTint;
    public RectI area;
    public List<int> numbers = new();
    public string[] names = System.Array.Empty<string>();
    public List<Vector2> outline = new();
    public TapSound tap = new();
    public List<TapSound> taps = new();
    public FloatRange range;
    public Pair? pair;
    public int? maybe;
    public Wearable? wear;
    public List<Wearable> wears = new();
    public IShape? shape;
    public SceneObject? other;
    public Transform? otherTransform;
    public AllKinds? peer;
    public List<AllKinds> peers = new();
    public Sprite? icon;
    public Texture2D? texture;
    public BindingList onClick = new();
    /// <summary>
    /// Private, yet stored because of the attribute, under the given key instead of the field name.
    /// The tests reach it through the Hidden property.
    /// </summary>
    [Serialize("renamed")] private int hidden;
    [Serialize] public int Prop { get; set; }
    /// <summary>
    /// Left out of the data: Fill sets 99 on the source, and the copy must still show the
    /// initializer's 7.
    /// </summary>
    [NonSerializedField] public int runtimeOnly = 7;
    public readonly int fixedValue = 5;
    public Action? callback;

    public int Hidden { get => hidden; set => hidden = value; }
}

/// <summary>
/// Adds one value to the plain transform so that a registered transform kind has something of its
/// own to write and read.
/// </summary>
public sealed class BoxTransform : Transform
{
    public Vector2 Size;
}

public class SerializerTests
{
    /// <summary>
    /// Private and nested, so its runtime name contains '+' while the JSON spells it with '.'.
    /// Starting at -1 shows that the 4 in the JSON was really read.
    /// </summary>
    private sealed class NestedPart : Component { public int n = -1; }

    /// <summary>
    /// Builds a runtime with an empty loaded scene and a registered bundle, then loads the sprite
    /// through the database. The caller owns the host and must dispose it.
    /// </summary>
    internal static (HeadlessHost host, AssetDatabase db, Sprite sprite) NewHost()
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        host.Runtime.Scenes.LoadNow("Main");
        var db = host.Runtime.GetSystem<AssetDatabase>();
        // Derived from the same path the texture is added under below; with a different path the
        // sprite's reference would not match the texture.
        var texGuid = AssetBundle.GuidFromPath("tex/white");
        // Sixteen bytes make 2 x 2 pixels of four channels, all at 255.
        var png = ImageCodec.EncodePng(new Texture2D(2, 2, Enumerable.Repeat((byte)255, 16).ToArray()));
        var bundle = new MemoryAssetBundle("core")
            .Add("tex/white", "texture", png)
            .AddJson("sprites/white", "sprite", new JsonObject { ["texture"] = texGuid, ["pivot"] = new JsonArray(0.5f, 0f) });
        db.Register(bundle);
        return (host, db, db.Load<Sprite>("sprites/white")!);
    }

    /// <summary>
    /// Gives the component values that differ from its initializers, many of them awkward to carry
    /// through text. References point at the peer, which sits in the same tree, so the copy must
    /// redirect them to its own objects.
    /// </summary>
    private static void Fill(AllKinds k, SceneObject outsider, AllKinds peer, Sprite sprite)
    {
        k.flag = true;
        k.count = -42;
        // Shift binds tighter than or, giving 9007199254740993, the first whole number a double
        // cannot hold. Reading it by way of a double would lose the final 1.
        k.big = 1L << 53 | 1;
        k.speed = 0.1f;
        // JSON has no numeric literal for infinity, so this needs a special written form that
        // still reads back as equal.
        k.odd = float.NegativeInfinity;
        k.precise = 1.0 / 3.0;
        k.label = "Tea \"cup\" ü";
        k.mood = Mood.Sleepy;
        k.v2 = new Vector2(1.5f, -2);
        k.v3 = new Vector3(1f / 3f, 2, 1e-8f);
        k.v4 = new Vector4(1, 2, 3, 4);
        k.rot = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        // These bytes become the text FF800040: 255 is FF, 128 is 80, 0 is 00 and 64 is 40.
        k.tint = Color.FromBytes(255, 128, 0, 64);
        // Not expressible in bytes, since 0.3 x 255 is 76.5. Rounding to hex would fail the exact
        // comparison, so it must keep full precision.
        k.softTint = new Color(0.3f, 0.7f, 0.123456f, 0.5f);
        k.area = new RectI(1, 2, 30, 40);
        k.numbers = new() { 1, 2, 3 };
        k.names = new[] { "a", "", "c" };
        k.outline = new() { new(0, 0), new(1, 0.5f) };
        k.tap = new TapSound { Key = "pop", loop = true, volume = 0.25f };
        k.taps = new() { new TapSound { Key = "a" }, new TapSound { Key = "b", volume = 0 } };
        k.range = new FloatRange(0.5f, 2.5f);
        k.pair = new Pair("spoon", 2);
        k.maybe = 9;
        k.wear = new Hat { Slot = "head", Brim = 2 };
        k.wears = new() { new Shoe { Slot = "feet", Size = 31 }, new Hat { Slot = "top" } };
        k.shape = new Circle { Radius = 4 };
        k.other = peer.Object;
        k.otherTransform = peer.Transform;
        k.peer = peer;
        // The list includes its own owner. Components therefore have to be written as references,
        // because nesting them by value would never end.
        k.peers = new() { peer, k };
        k.icon = sprite;
        k.texture = sprite.Texture;
        // Covers both kinds of target, a component and a scene object, with a string and a boolean
        // argument.
        k.onClick = new BindingList { Binding.WithArgument(peer, "Poke", "hello"), Binding.WithArgument(peer.Object, "SetActive", true) };
        k.Hidden = 11;
        k.Prop = 12;
        k.runtimeOnly = 99;
        _ = outsider;
    }

    /// <summary>
    /// German formatting uses a decimal comma, so a writer that followed the current culture would
    /// turn 0.1 into 0,1 and corrupt the JSON.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("de-DE")]
    public void Authored_data_round_trips_every_field_kind_through_text(string culture)
    {
        // The culture belongs to the running thread, so it is put back in the finally block;
        // otherwise it could leak into tests that run later.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var (host, db, sprite) = NewHost();
            using var _ = host;
            var root = new SceneObject("Root") { Tag = "Player", Layer = 2 };
            root.Transform.LocalPosition = new Vector3(1, 2, 3);
            var child = new SceneObject("Child", root);
            // The inactive child and the disabled component below are non-default states, so a
            // copy that merely used defaults would fail.
            child.SetActive(false);
            var a = root.AddComponent<AllKinds>();
            var b = child.AddComponent<AllKinds>();
            b.Enabled = false;
            Fill(a, root, b, sprite);

            // Goes through a string instead of handing over the node tree, so number formatting
            // and escaping are tested too.
            var text = Serializer.WriteObjectNode(root).ToJsonString();
            Assert.Contains("\"speed\":0.1,", text);
            Assert.Contains("\"v3\":[0.33333334,2,1E-08]", text);
            Assert.Contains("\"FF800040\"", text); // byte-exact colours are written as text

            var copy = Instantiation.Instantiate(Template.Parse(text)!);
            var ca = copy.GetComponent<AllKinds>()!;
            var cchild = copy.FindChild("Child")!;
            var cb = cchild.GetComponent<AllKinds>()!;

            Assert.Equal(("Player", 2, new Vector3(1, 2, 3)), (copy.Tag, copy.Layer, copy.Transform.LocalPosition));
            Assert.False(cchild.ActiveSelf);
            Assert.False(cb.Enabled);
            Assert.Equal((a.flag, a.count, a.big, a.speed, a.odd, a.precise, a.label, a.mood), (ca.flag, ca.count, ca.big, ca.speed, ca.odd, ca.precise, ca.label, ca.mood));
            Assert.Equal((a.v2, a.v3, a.v4, a.rot, a.tint, a.softTint, a.area), (ca.v2, ca.v3, ca.v4, ca.rot, ca.tint, ca.softTint, ca.area));
            Assert.Equal(a.numbers, ca.numbers);
            Assert.Equal(a.names, ca.names);
            Assert.Equal(a.outline, ca.outline);
            Assert.Equal(("pop", true, 0.25f), (ca.tap.Key, ca.tap.loop, ca.tap.volume));
            // The second volume must stay 0; falling back to the initializer would make it 1.
            Assert.Equal(new[] { ("a", 1f), ("b", 0f) }, ca.taps.Select(t => (t.Key, t.volume)));
            Assert.Equal((a.range, a.pair, a.maybe), (ca.range, ca.pair, ca.maybe));
            Assert.Equal(("head", 2f), (ca.wear!.Slot, Assert.IsType<Hat>(ca.wear).Brim));
            Assert.Equal(31, Assert.IsType<Shoe>(ca.wears[0]).Size);
            Assert.IsType<Hat>(ca.wears[1]);
            Assert.Equal(4f, Assert.IsType<Circle>(ca.shape).Radius);
            // In-file references point into the copy.
            Assert.Same(cchild, ca.other);
            Assert.Same(cchild.Transform, ca.otherTransform);
            Assert.Same(cb, ca.peer);
            // The source listed the peer and then itself, so the copy must list its own child
            // component and then itself, in that order.
            Assert.Equal(new[] { cb, ca }, ca.peers);
            // Assets resolve by GUID to the shared cached instances.
            Assert.Same(sprite, ca.icon);
            Assert.Same(sprite.Texture, ca.texture);
            Assert.Equal(2, ca.onClick.Count);
            Assert.Same(cb, ca.onClick[0].Target);
            Assert.Equal("hello", ca.onClick[0].Argument);
            Assert.Same(cchild, ca.onClick[1].Target);
            Assert.Equal(true, ca.onClick[1].Argument);
            Assert.Equal((11, 12), (ca.Hidden, ca.Prop));
            Assert.Equal(7, ca.runtimeOnly);
            Assert.Equal(0, host.LogCapture.ErrorCount);
            // Together with the error count this requires a clean round trip: a field that is
            // skipped with a warning fails here even if its value happens to match.
            Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level == LogLevel.Warning);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Each defect spoils only the value or component it sits in; the rest of the tree must still
    /// load. One template holds them all, and the log is checked afterwards.
    /// </summary>
    [Fact]
    public void Missing_fields_keep_initializers_and_bad_data_is_logged_and_skipped()
    {
        var (host, _, _) = NewHost();
        using var __ = host;
        // The ids exist only to be named by "ref". Id 2 belongs to a component whose type is
        // unknown, so the reference to it has no target, while the last component points back to
        // id 1.
        const string json = """
        {"name": "Shelf", "components": [
          {"type": "Velmora.Engine.Tests.Content.AllKinds", "id": 1, "fields": {
             "count": "lots", "bogus": 1, "mood": "Angry", "numbers": [1, "x", 3], "wear": {"$type": "No.Such.Hat"},
             "v3": [1, 2], "tint": "#00FF00", "peer": {"ref": 2}, "label": null}},
          {"type": "No.Such.Component", "id": 2},
          {"type": "Velmora.Engine.Scene.Component"},
          {"type": "Velmora.Engine.Tests.Content.SerializerTests.NestedPart", "fields": {"n": 4}},
          {"type": "Velmora.Engine.Tests.Content.AllKinds", "fields": {"bogus": 2, "peer": {"ref": 1}}}
        ], "children": [{"name": "Leg", "layer": "NoSuchLayer", "transform": {"pos": "up"}}]}
        """;
        var obj = Instantiation.Instantiate(Template.Parse(json)!);
        var comps = obj.GetComponents<AllKinds>();

        // Five components are listed; the unknown type and the abstract base are dropped, and the
        // nested one is of another type, leaving two.
        Assert.Equal(2, comps.Count);
        Assert.Equal(4, obj.GetComponent<NestedPart>()!.n); // nested types may be written with '.' or '+'
        var k = comps[0];
        Assert.Equal((3, 12f, Mood.Calm), (k.count, k.speed, k.mood)); // initializers kept
        Assert.Equal(new[] { 1, 0, 3 }, k.numbers);                     // a bad element keeps its place
        Assert.Null(k.wear);
        // Two numbers are enough for a three-part vector here; the missing z reads as 0.
        Assert.Equal(new Vector3(1, 2, 0), k.v3);
        // Six hex digits carry no alpha, which then counts as fully opaque.
        Assert.Equal(new Color(0, 1, 0, 1), k.tint);
        Assert.Null(k.peer);                                            // its target was skipped
        // An explicit null is a real value and replaces the initializer "start", unlike unreadable
        // data, which leaves the initializer in place.
        Assert.Null(k.label);
        Assert.Same(k, comps[1].peer);
        // The unknown layer and the bad position must not stop the child from being created.
        Assert.Equal(Vector3.Zero, obj.FindChild("Leg")!.Transform.LocalPosition);

        Assert.Null(Template.Parse("""{"name": "A", "components": [{"id": 1, "id": 2}]}""")); // a duplicate key fails the file

        var log = host.LogCapture;
        // Two components carry the key, yet it is reported once, so repeated data does not flood
        // the log.
        Assert.Single(log.Entries, e => e.Message.Contains("Unknown field 'bogus'"));
        Assert.True(log.Contains("No.Such.Component"));
        Assert.True(log.Contains("'Velmora.Engine.Scene.Component' on Shelf is not a concrete component type"));
        Assert.True(log.Contains("No.Such.Hat"));
        Assert.True(log.Contains("NoSuchLayer"));
        Assert.True(log.Contains("Bad JSON in a template"));
        // Messages must name the type and field, and for a list also the index, so an author can
        // find the bad value.
        foreach (var bad in new[] { "AllKinds.count", "AllKinds.mood", "AllKinds.numbers[1]", "AllKinds.peer", "Transform.pos" })
            Assert.True(log.Contains(bad), bad);
    }

    [Fact]
    public void Data_records_read_into_fresh_objects_with_positional_constructors_and_defaults()
    {
        var (host, db, sprite) = NewHost();
        using var _ = host;
        var node = ContentJson.TryParse("""{"Name": "fork", "Extra": 1}"""u8, "test");
        // The absent Count is filled with 0 and the surplus key is logged instead of failing the
        // read.
        var pair = Assert.IsType<Pair>(Serializer.ReadData(node, typeof(Pair), db));
        Assert.Equal(new Pair("fork", 0), pair);
        Assert.True(host.LogCapture.Contains("Unknown field 'Extra'"));

        var written = Serializer.WriteData(new TapSound { Key = "k", volume = 0.5f });
        // No type tag appears because the class is the declared type, and a value equal to its
        // initializer (loop) is still written.
        Assert.Equal("""{"Key":"k","loop":false,"volume":0.5}""", written.ToJsonString());
        Assert.Same(sprite, Serializer.ReadValue(new JsonObject { ["asset"] = sprite.Guid }, typeof(Sprite), db));
        // A plain string is not an asset reference, so the result is null and not an exception.
        Assert.Null(Serializer.ReadValue(JsonValue.Create("none"), typeof(Sprite), db));
    }

    [Fact]
    public void A_registered_transform_kind_is_written_under_its_key_and_read_once_the_object_is_parented()
    {
        // Must run before the tree is written. The registration is made on a static member, not on
        // the host, so it is not tied to this test's runtime.
        Serializer.RegisterTransformKind("testBox", () => new BoxTransform(),
            (t, n) =>
            {
                ContentJson.TryGetVector2(n["size"], out t.Size);
                // Records in X whether a parent was already set when the reader ran: 1 if so, -1
                // if not. The final assertion expects 1.
                t.LocalPosition = new Vector3(t.Parent is null ? -1 : 1, 0, 0);
            },
            t => new JsonObject { ["size"] = ContentJson.Array(t.Size) });
        var (host, _, _) = NewHost();
        using var _ = host;
        var root = new SceneObject("Panel");
        new SceneObject("Label", new BoxTransform { Size = new Vector2(3, 4) }, root);

        var node = Serializer.WriteObjectNode(root);
        var childNode = node["children"]![0]!.AsObject();
        // The registered key takes the place of the usual one; the two are not written side by
        // side.
        Assert.False(childNode.ContainsKey("transform"));
        Assert.Equal("""{"size":[3,4]}""", childNode["testBox"]!.ToJsonString());

        var copy = Instantiation.Instantiate(new Template(node)).GetChild(0);
        var box = Assert.IsType<BoxTransform>(copy.Transform);
        Assert.Equal((new Vector2(3, 4), 1f), (box.Size, box.LocalPosition.X));
    }
}
