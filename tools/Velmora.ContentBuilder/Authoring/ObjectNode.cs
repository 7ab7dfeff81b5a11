using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.ContentBuilder.Authoring;

/// <summary>
/// An object of a scene or template, described fluently:
/// <c>Obj("Cup").At(x, y, z).Sprite("sprites/kitchen/cup").Box().Layer("Layer_Interactable")</c>.
/// Sprites are named by asset path and fitted colliders take the sprite's size; both are resolved when the node is written
/// (<see cref="AuthoringContext.ToJson"/>), so a node can be described before the art it uses is known. Ids are numbered then too.
/// </summary>
public sealed class ObjectNode
{
    private readonly List<ComponentSpec> components = new();
    private readonly List<ObjectNode> children = new();

    private static int lastKey;

    public ObjectNode(string name)
    {
        Name = name;
        Key = Interlocked.Increment(ref lastKey);
    }

    /// <summary>Tells this node apart while the file is written (in-file references are resolved through it).</summary>
    internal int Key { get; }

    /// <summary>An in-file reference to <paramref name="target"/>'s object (a reference to an object fits a component field
    /// by taking its component of that type), or to its first component of the type named <paramref name="componentType"/>
    /// (what a button's callback needs); resolved when the file is written.</summary>
    public static JsonObject RefTo(ObjectNode target, string? componentType = null)
    {
        var placeholder = new JsonObject { [RefPlaceholder] = target.Key };
        if (componentType is not null) placeholder[RefComponent] = componentType;
        return placeholder;
    }

    internal const string RefPlaceholder = "$refTo";
    internal const string RefComponent = "$component";

    public string Name { get; private set; }
    public Vector3 Position { get; private set; }
    public Quaternion Rotation { get; private set; } = Quaternion.Identity;
    public Vector3 Scale { get; private set; } = Vector3.One;
    public string? LayerName { get; private set; }
    public string TagName { get; private set; } = "";
    public bool Active { get; private set; } = true;
    public RectSpec? Rect { get; private set; }
    public IReadOnlyList<ObjectNode> Children => children;
    internal IReadOnlyList<ComponentSpec> Components => components;

    public static ObjectNode Obj(string name) => new(name);

    public ObjectNode Named(string name)
    {
        Name = name;
        return this;
    }

    /// <summary>The local position (relative to the parent).</summary>
    public ObjectNode At(float x, float y, float z = 0)
    {
        Position = new Vector3(x, y, z);
        return this;
    }

    /// <summary>A turn about z, in degrees (counter-clockwise).</summary>
    public ObjectNode Rotated(float degrees)
    {
        Rotation = Velmora.Engine.Core.Rotation.Euler(0, 0, degrees);
        return this;
    }

    public ObjectNode Scaled(float uniform) => Scaled(uniform, uniform);

    public ObjectNode Scaled(float x, float y)
    {
        Scale = new Vector3(x, y, 1);
        return this;
    }

    /// <summary>A physics layer of the project, by name.</summary>
    public ObjectNode Layer(string physicsLayer)
    {
        LayerName = physicsLayer;
        return this;
    }

    public ObjectNode Tag(string tag)
    {
        TagName = tag;
        return this;
    }

    public ObjectNode Inactive()
    {
        Active = false;
        return this;
    }

    /// <summary>A UI object: a rect transform in place of the plain one.</summary>
    public ObjectNode UiRect(RectSpec rect)
    {
        Rect = rect;
        return this;
    }

    /// <summary>A sprite renderer drawing the sprite at <paramref name="path"/>.</summary>
    public ObjectNode Sprite(string path, int order = 0, string sortingLayer = "Default", Color? color = null)
    {
        components.Add(new SpriteSpec(path, order, sortingLayer, color));
        return this;
    }

    /// <summary>A box collider fitted to the object's sprite (its rect around the pivot).</summary>
    public ObjectNode Box()
    {
        components.Add(new FittedBoxSpec());
        return this;
    }

    public ObjectNode Box(Vector2 size, Vector2 offset = default) => Component(typeof(BoxCollider2D).FullName!, new JsonObject
    {
        [nameof(BoxCollider2D.Size)] = Vec(size),
        [nameof(BoxCollider2D.Offset)] = Vec(offset),
    });

    public ObjectNode Circle(float radius, Vector2 offset = default) => Component(typeof(CircleCollider2D).FullName!, new JsonObject
    {
        [nameof(CircleCollider2D.Radius)] = Round(radius),
        [nameof(CircleCollider2D.Offset)] = Vec(offset),
    });

    public ObjectNode Polygon(params Vector2[] points) => Component(typeof(PolygonCollider2D).FullName!, new JsonObject
    {
        [nameof(PolygonCollider2D.Points)] = new JsonArray(points.Select(p => (JsonNode)Vec(p)).ToArray()),
    });

    /// <summary>An orthographic camera of half-height <paramref name="orthographicSize"/>, tagged as the main camera.</summary>
    public ObjectNode Camera(float orthographicSize, Color? background = null)
    {
        TagName = "MainCamera";
        var fields = new JsonObject { [nameof(Velmora.Engine.Rendering.Camera.OrthographicSize)] = Round(orthographicSize) };
        if (background is Color c) fields[nameof(Velmora.Engine.Rendering.Camera.BackgroundColor)] = Hex(c);
        return Component(typeof(Velmora.Engine.Rendering.Camera).FullName!, fields);
    }

    /// <summary>Any component by its full C# type name, with its authored fields (keys as the serializer reads them).</summary>
    public ObjectNode Component(string typeName, JsonObject? fields = null, bool enabled = true)
    {
        components.Add(new PlainSpec(typeName, fields ?? new JsonObject(), enabled));
        return this;
    }

    /// <summary>The authored fields of the first component of a type (none when there is none), to adjust a built node.</summary>
    internal JsonObject? FieldsOf(string typeName) =>
        components.OfType<PlainSpec>().FirstOrDefault(c => c.TypeName == typeName)?.Fields;

    public ObjectNode Child(params ObjectNode[] nodes)
    {
        children.AddRange(nodes);
        return this;
    }

    /// <summary>A deep copy, to place one description several times.</summary>
    public ObjectNode Clone()
    {
        var copy = new ObjectNode(Name)
        {
            Position = Position, Rotation = Rotation, Scale = Scale, LayerName = LayerName, TagName = TagName, Active = Active, Rect = Rect,
        };
        copy.components.AddRange(components.Select(c => c.Copy()));
        copy.children.AddRange(children.Select(c => c.Clone()));
        return copy;
    }

    /// <summary>A deep copy holding only the sprites and the components whose type names <paramref name="keep"/> passes
    /// (names, places and nesting kept): a look without its behaviour.</summary>
    public ObjectNode LookCopy(Func<string, bool> keep)
    {
        var copy = new ObjectNode(Name)
        {
            Position = Position, Rotation = Rotation, Scale = Scale, LayerName = LayerName, TagName = TagName, Active = Active, Rect = Rect,
        };
        copy.components.AddRange(components.Where(c => c is SpriteSpec || (c is PlainSpec p && keep(p.TypeName))).Select(c => c.Copy()));
        copy.children.AddRange(children.Select(c => c.LookCopy(keep)));
        return copy;
    }

    internal static JsonArray Vec(Vector2 v) => Vec(v.X, v.Y);

    /// <summary>Numbers rounded to 5 decimals, so sums of sprite sizes are written as the short values they stand for.</summary>
    internal static JsonArray Vec(params float[] values) => new(values.Select(v => (JsonNode)JsonValue.Create(Round(v))).ToArray());

    internal static float Round(float v) => (float)Math.Round(v, 5, MidpointRounding.AwayFromZero);

    internal static string Hex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}");
    }
}

/// <summary>A UI rect transform (anchors and pivot normalised, sizes in canvas units).</summary>
public sealed record RectSpec(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 AnchoredPosition, Vector2 SizeDelta, Vector2 Pivot)
{
    /// <summary>Stretched over the whole parent.</summary>
    public static RectSpec Fill { get; } = new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
}

/// <summary>One component of an object node, turned into JSON once sprites are known.</summary>
internal abstract record ComponentSpec
{
    public virtual ComponentSpec Copy() => this;
}

internal sealed record PlainSpec(string TypeName, JsonObject Fields, bool Enabled) : ComponentSpec
{
    public override ComponentSpec Copy() => this with { Fields = (JsonObject)Fields.DeepClone() };
}

internal sealed record SpriteSpec(string Path, int Order, string SortingLayer, Color? Color) : ComponentSpec;

internal sealed record FittedBoxSpec : ComponentSpec;
