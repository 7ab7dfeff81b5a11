using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Templates;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// A room to try things in: a papered wall, a wooden floor band along the bottom and a dozen things standing on it, a ball,
/// and a clock on the wall.
///
/// Rooms hang below world y 0: the camera (orthographic size 5, 16:9) looks at y -10 to 0. The floor band runs from the
/// bottom of the view up to the floor line; walls and floor sit far back (z 100 and 90), and objects take their depth from
/// their height on the floor (z = y), lower being nearer.
/// </summary>
public static class SandboxRoom
{
    public const string Name = "Sandbox";
    public const string Path = "scenes/sandbox";

    private const float Bottom = -10f;
    private const float TileScale = 1.5f;
    private const float WallZ = 100f, FloorZ = 90f;

    public static void Add(AuthoringContext ctx, BundleBuilder bundle)
    {
        var wall = Tiles(ctx, "Wall", "sprites/rooms/wall_dots_mint", WallZ, top: 0);
        var floorHeight = ctx.SpriteSize("sprites/rooms/floor_wood").Y * TileScale;
        var floor = Tiles(ctx, "Floor", "sprites/rooms/floor_wood", FloorZ, top: Bottom + floorHeight);

        var objects = Obj("Objects").Child(
            // back row, just below the floor line
            Place(ctx, "teapot", -7.0f, -7.6f),
            Place(ctx, "potted_plant", -4.4f, -7.6f),
            Place(ctx, "books", -1.8f, -7.6f),
            Place(ctx, "teddy_bear", 0.8f, -7.6f),
            Place(ctx, "gift", 3.4f, -7.6f),
            Place(ctx, "cat", 6.0f, -7.6f),
            // front row
            Place(ctx, "cup", -6.0f, -9.3f),
            Place(ctx, "bowl", -3.6f, -9.3f),
            Place(ctx, "apple", -1.2f, -9.3f),
            Place(ctx, "banana", 1.2f, -9.3f),
            Place(ctx, "cupcake", 3.6f, -9.3f),
            Place(ctx, "duck", 6.0f, -9.3f),
            Place(ctx, ObjectTemplates.Ball, 7.8f, -8.5f));

        var clock = ObjectTemplates.Node(ctx, ObjectTemplates.WallClock).At(5.2f, -2.4f, WallZ - 1);

        ctx.Scene(bundle, Path, Name, new[]
        {
            Obj("Sandbox").Child(
                Obj("Main Camera").At(0, -5, -50).Camera(5),
                wall,
                floor,
                clock,
                objects),
        }, room: true);
    }

    /// <summary>A template's object standing at (x, y), its depth taken from its height.</summary>
    private static ObjectNode Place(AuthoringContext ctx, string template, float x, float y) =>
        ObjectTemplates.Node(ctx, template).At(x, y, y);

    /// <summary>
    /// Three copies of a centred paper sprite, scaled by <see cref="TileScale"/>, side by side across the view with their
    /// top edge at <paramref name="top"/>.
    /// </summary>
    private static ObjectNode Tiles(AuthoringContext ctx, string name, string sprite, float z, float top)
    {
        var size = ctx.SpriteSize(sprite) * TileScale;
        var group = Obj(name).At(0, top - size.Y / 2, z);
        for (int i = -1; i <= 1; i++) group.Child(Obj($"{name} {i + 2}").At(i * size.X, 0).Scaled(TileScale).Sprite(sprite));
        return group;
    }
}
