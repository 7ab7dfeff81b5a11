using System.Numerics;
using Velmora.ContentBuilder.Authoring;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Templates;

/// <summary>
/// Templates of the objects that rooms are furnished with, one family per method, each template at
/// <c>templates/objects/&lt;name&gt;</c> or <c>templates/props/&lt;name&gt;</c> with a GUID of its own. The roots sit at the
/// origin with the sprite's pivot (its bottom centre for things that stand) there. Every one is an ordinary object of the
/// scene (<see cref="IOSimple"/>) with its authored settings, its main box fitted to its sprite; a template carries its own
/// GUID and path, a copy placed directly in a scene carries none.
/// </summary>
public static class ObjectTemplates
{
    public const string Bundle = "objects";

    /// <summary>The second drop sound (the first is the default "object spawn").</summary>
    public const string SoftDropSound = "soft drop";

    /// <summary>What an object's author sets on it.</summary>
    public sealed record Settings(string Category, bool IsStatic = false, string? DropSound = null, bool IsWallMount = false,
        bool IsFloorMount = false, float? ElevationOffset = null, Vector2? RestPoint = null, bool FlipAtRest = false);

    private static readonly IReadOnlyDictionary<string, Settings> settings = new Dictionary<string, Settings>(StringComparer.Ordinal)
    {
        ["cup"] = new("kitchen", ElevationOffset: 0.5f, RestPoint: new Vector2(0, 0.1f)),
        ["teapot"] = new("kitchen"),
        ["bowl"] = new("kitchen"),
        ["apple"] = new("food"),
        ["banana"] = new("food"),
        ["carrot"] = new("food"),
        ["cupcake"] = new("food"),
        ["teddy_bear"] = new("toys", RestPoint: new Vector2(0, 0.3f), FlipAtRest: true),
        ["gift"] = new("toys"),
        ["potted_plant"] = new("plants", IsFloorMount: true),
        ["cat"] = new("animals"),
        ["duck"] = new("animals", DropSound: SoftDropSound),
        ["books"] = new("props"),
        [Ball] = new("toys"),
        [WallClock] = new("props", IsStatic: true, IsWallMount: true),
    };

    /// <summary>Things a child can pick up: template name and sprite.</summary>
    public static readonly IReadOnlyList<(string Name, string Sprite)> Draggables = new[]
    {
        ("cup", "sprites/kitchen/cup"),
        ("teapot", "sprites/kitchen/teapot"),
        ("bowl", "sprites/kitchen/bowl"),
        ("apple", "sprites/food/apple"),
        ("banana", "sprites/food/banana"),
        ("carrot", "sprites/food/carrot"),
        ("cupcake", "sprites/food/cupcake"),
        ("teddy_bear", "sprites/toys/teddy_bear"),
        ("gift", "sprites/toys/gift"),
        ("potted_plant", "sprites/plants/potted_plant"),
        ("cat", "sprites/animals/cat"),
        ("duck", "sprites/animals/duck"),
        ("books", "sprites/props/books"),
    };

    public const string Ball = "ball";
    public const string WallClock = "wall_clock";

    public static string PathOf(string name) => (name == WallClock ? "templates/props/" : "templates/objects/") + name;

    /// <summary>Adds every template; gives each template's GUID by name.</summary>
    public static IReadOnlyDictionary<string, string> Add(AuthoringContext ctx, BundleBuilder bundle)
    {
        var guids = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in Names) guids[name] = ctx.Template(bundle, PathOf(name), Node(ctx, name, asTemplate: true));
        return guids;
    }

    public static Settings SettingsOf(string name) => settings[name];

    public static IEnumerable<string> Names => Draggables.Select(d => d.Name).Append(Ball).Append(WallClock);

    /// <summary>
    /// A fresh description of the template <paramref name="name"/>, to add as a template (carrying its own GUID and path) or
    /// to place in a scene (carrying none).
    /// </summary>
    public static ObjectNode Node(AuthoringContext ctx, string name, bool asTemplate = false)
    {
        var node = name switch
        {
            Ball => BallNode(ctx),
            WallClock => WallClockNode(),
            _ => Draggable(name, Draggables.Single(d => d.Name == name).Sprite),
        };
        var s = settings[name];
        var fields = new JsonObject
        {
            ["templateGuid"] = asTemplate ? AssetGuid.FromPath(PathOf(name)) : "",
            ["path"] = asTemplate ? PathOf(name) : "",
            ["category"] = s.Category,
            ["isStatic"] = s.IsStatic,
            ["dropSound"] = s.DropSound ?? "object spawn",
            ["isWallMount"] = s.IsWallMount,
            ["isFloorMount"] = s.IsFloorMount,
        };
        if (s.ElevationOffset is float lift) fields["elevationOffset"] = lift;
        node.Component(typeof(IOSimple).FullName!, fields);
        if (s.RestPoint is Vector2 rest)
        {
            var marker = new JsonObject { ["restPoint"] = Vec(rest) };
            if (s.FlipAtRest) marker["flipEntity"] = true; // held turned to the hand's side
            node.Component(typeof(RestPoint).FullName!, marker);
        }
        return node;
    }

    /// <summary>A draggable thing: its sprite with a box collider fitted to it, on the interactable layer.</summary>
    public static ObjectNode Draggable(string name, string sprite) =>
        Obj(DisplayName(name)).Layer(Layers.Interactable).Sprite(sprite).Box();

    /// <summary>A ball: dragged by its box like any object, and answering taps through a round collider of its own.</summary>
    private static ObjectNode BallNode(AuthoringContext ctx)
    {
        const string sprite = "sprites/toys/ball";
        var size = ctx.SpriteSize(sprite);
        return Draggable(Ball, sprite).Child(
            Obj("TouchCollider").Layer(Layers.Touchable).Circle(MathF.Min(size.X, size.Y) / 2, new Vector2(0, size.Y / 2)));
    }

    /// <summary>A clock to hang on a wall: face, hands at ten past ten, its box fitted to the face and a round collider
    /// for touches.</summary>
    public static ObjectNode WallClockNode() =>
        Obj("WallClock").Layer(Layers.Interactable).Sprite("sprites/props/wall_clock").Box().Child(
            Obj("TouchCollider").Layer(Layers.Touchable).Circle(0.96f),
            Obj("HourHand").At(0, 0, -0.01f).Rotated(60).Sprite("sprites/props/clock_hand_hour"),
            Obj("MinuteHand").At(0, 0, -0.02f).Rotated(-60).Sprite("sprites/props/clock_hand_minute"));

    /// <summary>"teddy_bear" to "TeddyBear".</summary>
    public static string DisplayName(string name) =>
        string.Concat(name.Split('_').Select(p => p.Length == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));
}
