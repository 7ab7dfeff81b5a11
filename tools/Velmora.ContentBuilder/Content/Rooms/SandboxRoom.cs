using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Templates;
using Velmora.Engine.Audio;
using Velmora.Game.BuildMode;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// A room to try things in: a papered wall, a wooden floor band along the bottom and a dozen things standing on it, a ball,
/// and a clock fixed on the wall.
///
/// Rooms hang below world y 0: the scene runtime sits at the origin with a box giving the scene's extent (one view wide,
/// top edge at y 0), and the camera (orthographic size 5, 16:9) looks at y -10 to 0 from z -50. The main ground is the floor
/// band from y -10 to the floor line at -6; it turns an object's height on the band into its depth, from z 0 at the bottom
/// edge to 10 at the floor line (floor-mounted objects 10 farther), so walls and floor sit far behind (z 100 and 90).
/// </summary>
public static class SandboxRoom
{
    public const string Name = "Sandbox";
    public const string Path = "scenes/sandbox";
    public const string MusicPath = "sounds/music/music_room";

    public const float ViewWidth = 10f * 16f / 9f;
    public const float Bottom = -10f;
    public const float FloorLine = -6f;
    private const float GroundHeight = FloorLine - Bottom, GroundDepth = 10f;
    private const float WallZ = 100f, FloorZ = 90f;

    /// <summary>The things standing on the floor band (template, x, bottom): a back row just below the floor line, a
    /// front row, and the ball.</summary>
    public static readonly (string Template, float X, float Bottom)[] Things =
    {
        ("teapot", -7.0f, -7.6f), ("potted_plant", -4.4f, -7.6f), ("books", -1.8f, -7.6f), ("teddy_bear", 0.8f, -7.6f),
        ("gift", 3.4f, -7.6f), ("cat", 6.0f, -7.6f),
        ("cup", -6.0f, -9.3f), ("bowl", -3.6f, -9.3f), ("apple", -1.2f, -9.3f), ("banana", 1.2f, -9.3f),
        ("cupcake", 3.6f, -9.3f), ("duck", 6.0f, -9.3f),
        (ObjectTemplates.Ball, 7.8f, -8.5f),
    };

    /// <summary>The scene holds what never moves (ground, papers, the back wall, the clock fixed on it); what a child moves
    /// comes from the room's packaged document, so that it is saved and comes back where it was left.</summary>
    public static void Add(AuthoringContext ctx, ContentSet set) =>
        AddRoom(ctx, set, Name, Path, "sprites/rooms/wall_dots_mint", "sprites/rooms/floor_wood",
            ThingRecords(Things).Append(KitchenContent.Record(KitchenContent.KitchenTemplatePath(KitchenContent.Lamp), Lamp)),
            new[] { KitchenContent.RoomFolder + Name }, ObjectTemplates.Node(ctx, ObjectTemplates.WallClock).At(5.2f, -2.4f, WallZ - 1), GlassPane());

    /// <summary>The player's own rooms: an empty room ready for papers and things, opened by the home's room slots with the
    /// room's file as its scene id. No packaged document: a room never built opens empty.</summary>
    public const string CustomRoomName = "SceneCreator";

    public static void AddCustomRoom(AuthoringContext ctx, ContentSet set) =>
        AddRoom(ctx, set, CustomRoomName, "scenes/scene_creator", "sprites/rooms/wall_bricks_red", "sprites/rooms/floor_checks",
            Array.Empty<JsonObject>(), Array.Empty<string>());

    /// <summary>The kitchen's lamp at the left of the back row, behind a pane of glass: taps on it end at the pane.</summary>
    public static readonly Vector3 Lamp = new(-8.3f, -7.6f, GroundDepth * (-7.6f - Bottom) / GroundHeight);

    private static ObjectNode GlassPane() =>
        Obj("GlassPane").At(Lamp.X, Lamp.Y + 1.4f, Lamp.Z - 1f).Box(new Vector2(1.6f, 3f))
            .Component(typeof(IOObstructTapInput).FullName!, new JsonObject { ["isStatic"] = true })
            .Child(Obj("Glass").Scaled(40f, 75f).Sprite("sprites/ui/white", 5, "Default", new Velmora.Engine.Core.Color(0.8f, 0.93f, 1f, 0.35f)));

    /// <summary>
    /// A room one view wide built like this one: the papered wall and floor, the main ground, the runtime with play and
    /// build handlers and its music, the camera and <paramref name="fixedThings"/>; its things are its packaged document,
    /// written under every id of <paramref name="documentIds"/> (folder + name).
    /// </summary>
    public static void AddRoom(AuthoringContext ctx, ContentSet set, string name, string path, string wallSprite, string floorSprite,
        IEnumerable<(string Template, float X, float Bottom)> things, IEnumerable<string> documentIds, params ObjectNode[] fixedThings) =>
        AddRoom(ctx, set, name, path, wallSprite, floorSprite, ThingRecords(things), documentIds, fixedThings);

    /// <summary>The document's records of things standing on the floor band: the ground gives depth by height,
    /// floor-mounted things 10 farther.</summary>
    private static IEnumerable<JsonObject> ThingRecords(IEnumerable<(string Template, float X, float Bottom)> things) => things.Select(t =>
    {
        float z = GroundDepth * (t.Bottom - Bottom) / GroundHeight + (ObjectTemplates.SettingsOf(t.Template).IsFloorMount ? 10f : 0f);
        return KitchenContent.Record(ObjectTemplates.PathOf(t.Template), new Vector3(t.X, t.Bottom, z));
    }).ToList();

    /// <summary>As the other, with the document's records given.</summary>
    public static void AddRoom(AuthoringContext ctx, ContentSet set, string name, string path, string wallSprite, string floorSprite,
        IEnumerable<System.Text.Json.Nodes.JsonObject> records, IEnumerable<string> documentIds, params ObjectNode[] fixedThings)
    {
        var wall = KitchenContent.Tiles(ctx, "Wall", wallSprite, WallZ, 0, FloorLine, ViewWidth);
        var floor = KitchenContent.Tiles(ctx, "Floor", floorSprite, FloorZ, FloorLine, Bottom, ViewWidth, KitchenContent.FloorBelowBox);

        var ground = Obj("MainGround").At(0, (Bottom + FloorLine) / 2, GroundDepth)
            .Box(new Vector2(ViewWidth, GroundHeight))
            .Component(typeof(IEMainGround).FullName!, new JsonObject
            {
                ["width"] = ViewWidth,
                ["height"] = GroundHeight,
                ["depth"] = GroundDepth,
            });

        var (camera, trash) = KitchenContent.RoomCamera();
        var room = Obj(name)
            .Box(new Vector2(ViewWidth, -Bottom), new Vector2(0, Bottom / 2))
            .Component(typeof(InteractiveSystem).FullName!, new JsonObject
            {
                ["multilevelCameraTracks"] = new JsonArray(-5f),
                ["gameplay"] = new JsonObject(),
                ["creator"] = new JsonObject
                {
                    ["trash"] = RefTo(trash, typeof(Velmora.Game.BuildMode.IETrash).FullName),
                    ["skinnedBgs"] = new JsonArray(RefTo(wall, typeof(IESkinnedBG).FullName), RefTo(floor, typeof(IESkinnedBG).FullName)),
                },
            })
            .Component(typeof(AudioSource).FullName!, new JsonObject
            {
                [nameof(AudioSource.Clip)] = new JsonObject { ["asset"] = AssetGuid.FromPath(MusicPath) },
                [nameof(AudioSource.Loop)] = true,
            })
            .Child(
                camera,
                ground,
                KitchenContent.BackWall(ViewWidth),
                wall,
                floor)
            .Child(fixedThings);

        ctx.Scene(set.Bundle("rooms"), path, name, new[] { room }, room: true);
        var document = KitchenContent.Document(records.ToList());
        foreach (var id in documentIds) set.AddFile("Storage/" + id + ".json", document);
    }
}
