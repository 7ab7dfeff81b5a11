using System.Numerics;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Templates;

/// <summary>
/// Templates of the objects that rooms are furnished with, one family per method, each template at
/// <c>templates/objects/&lt;name&gt;</c> or <c>templates/props/&lt;name&gt;</c> with a GUID of its own. The roots sit at the
/// origin with the sprite's pivot (its bottom centre for things that stand) there.
/// </summary>
public static class ObjectTemplates
{
    public const string Bundle = "objects";

    /// <summary>Things a child can pick up: template name and sprite.</summary>
    public static readonly IReadOnlyList<(string Name, string Sprite)> Draggables = new[]
    {
        ("cup", "sprites/kitchen/cup"),
        ("teapot", "sprites/kitchen/teapot"),
        ("bowl", "sprites/kitchen/bowl"),
        ("apple", "sprites/food/apple"),
        ("banana", "sprites/food/banana"),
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
        foreach (var name in Names) guids[name] = ctx.Template(bundle, PathOf(name), Node(ctx, name));
        return guids;
    }

    public static IEnumerable<string> Names => Draggables.Select(d => d.Name).Append(Ball).Append(WallClock);

    /// <summary>A fresh description of the template <paramref name="name"/>, to add as a template or place in a scene.</summary>
    public static ObjectNode Node(AuthoringContext ctx, string name) => name switch
    {
        Ball => BallNode(ctx),
        WallClock => WallClockNode(),
        _ => Draggable(name, Draggables.Single(d => d.Name == name).Sprite),
    };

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

    /// <summary>A clock to hang on a wall: face, hands at ten past ten, and a round collider for taps.</summary>
    private static ObjectNode WallClockNode() =>
        Obj("WallClock").Layer(Layers.Touchable).Sprite("sprites/props/wall_clock").Circle(0.96f).Child(
            Obj("HourHand").At(0, 0, -0.01f).Rotated(60).Sprite("sprites/props/clock_hand_hour"),
            Obj("MinuteHand").At(0, 0, -0.02f).Rotated(-60).Sprite("sprites/props/clock_hand_minute"));

    /// <summary>"teddy_bear" to "TeddyBear".</summary>
    public static string DisplayName(string name) =>
        string.Concat(name.Split('_').Select(p => p.Length == 0 ? p : char.ToUpperInvariant(p[0]) + p[1..]));
}
