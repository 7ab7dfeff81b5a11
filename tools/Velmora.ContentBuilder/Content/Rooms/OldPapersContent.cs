using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Rendering;
using Velmora.Game.BuildMode;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// A room papered with the older surfaces, opened only by tests: a wall and a floor (each one tiled quad over the
/// room's width) and the two older paper templates, a wall paper and a floor paper.
/// </summary>
public static class OldPapersContent
{
    public const string Name = "OldPapers";
    public const string ScenePath = "scenes/old_papers";
    public const string WallPaperPath = "templates/buildmode/old_wallpaper", FloorPaperPath = "templates/buildmode/old_floorpaper";
    public const string WallSprite = "sprites/rooms/wall_dots_mint", FloorSprite = "sprites/rooms/floor_wood";
    public const string WallPaperSprite = "sprites/rooms/wall_stripes_pink", FloorPaperSprite = "sprites/rooms/floor_checks";
    private const float WallZ = 100f, FloorZ = 90f;

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(Templates.ObjectTemplates.Bundle);
        ctx.Template(objects, WallPaperPath, Paper("OldWallPaper", typeof(IOWallpaper), WallPaperPath, WallPaperSprite));
        ctx.Template(objects, FloorPaperPath, Paper("OldFloorPaper", typeof(IOFloorpaper), FloorPaperPath, FloorPaperSprite));

        const float view = SandboxRoom.ViewWidth;
        var root = KitchenContent.Room(Name, view, KitchenContent.HallMusic).Child(
            KitchenContent.MainGround(view),
            KitchenContent.BackWall(view),
            PaperedSurfaces.TiledQuad(ctx, "Wall", WallSprite, WallZ, 0f, SandboxRoom.FloorLine, view, 1.5f)
                .Component(typeof(IESkinnedWall).FullName!, new JsonObject()),
            PaperedSurfaces.TiledQuad(ctx, "Floor", FloorSprite, FloorZ, SandboxRoom.FloorLine, SandboxRoom.Bottom, view, 1.5f)
                .Component(typeof(IESkinnedFloor).FullName!, new JsonObject()));
        ctx.Scene(set.Bundle("rooms"), ScenePath, Name, new[] { root }, room: true);
    }

    /// <summary>A paper: a 1.8 square swatch showing its sprite (its main and touch colliders the swatch), carrying its own
    /// template GUID, which the surface keeps.</summary>
    private static ObjectNode Paper(string name, Type type, string path, string sprite)
    {
        const float size = 1.8f;
        return Obj(name).Layer(Layers.Interactable)
            .Component(typeof(SpriteRenderer).FullName!, new JsonObject
            {
                [nameof(SpriteRenderer.Sprite)] = new JsonObject { ["asset"] = AssetGuid.FromPath(sprite) },
                [nameof(SpriteRenderer.SortingLayerName)] = Layers.NoLighting,
                [nameof(SpriteRenderer.DrawMode)] = SpriteDrawMode.Tiled.ToString(),
                [nameof(SpriteRenderer.Size)] = new JsonArray(size, size),
            })
            .Box(new Vector2(size, size))
            .Child(Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(size, size)))
            .Component(type.FullName!, new JsonObject
            {
                ["templateGuid"] = AssetGuid.FromPath(path),
                ["dropSound"] = "object spawn",
            });
    }
}
