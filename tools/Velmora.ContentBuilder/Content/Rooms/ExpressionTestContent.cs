using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Roster = Velmora.ContentBuilder.Content.Characters.CharacterContent;
using Velmora.Engine.Core;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;
using SortingLayer = Velmora.ContentBuilder.Content.Layers;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// The expression test room: a small room like the hall with the master palette (a column of cards at the right edge,
/// opened by its tab) and the starter that opens the drawers nothing else in the game starts. Two of the palette's adults
/// stand in it (placed by the packaged scene placements).
/// </summary>
public static class ExpressionTestContent
{
    public const string Name = "ExpressionTest";
    public const string ScenePath = "scenes/expression_test";
    public static string SceneId => KitchenContent.RoomFolder + Name;
    public const float DrawerWidth = 4f, DrawerHeight = 10f;

    /// <summary>The two adults standing in the room, and where their feet are.</summary>
    public static readonly (int Variant, Vector2 Feet)[] Adults = { (1, new(-3.5f, -8.6f)), (10, new(1.5f, -8.9f)) };

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var rooms = set.Bundle("rooms");
        ctx.Scene(rooms, ScenePath, Name, new[] { Root(ctx) }, room: true);
        set.AddFile("Storage/" + SceneId + ".json", KitchenContent.Document(Array.Empty<JsonObject>()));
    }

    /// <summary>The room's entry in the packaged scene placements.</summary>
    public static JsonObject Tab()
    {
        var chars = new JsonObject();
        foreach (var (variant, feet) in Adults)
            chars[Roster.VariantGuid(Roster.PaletteVariants[variant])] = new JsonObject
            {
                ["pos"] = Vec(feet.X, feet.Y, KitchenContent.HallBand.DepthOf(feet.Y)),
                ["CharacterState"] = new JsonObject { ["name"] = "Stand" },
            };
        return new JsonObject { ["characters"] = chars };
    }

    private static ObjectNode Root(AuthoringContext ctx)
    {
        const float view = SandboxRoom.ViewWidth;
        var scroller = Obj("ScrollingObject").At(0, 0, 100).Box(new Vector2(1, 1), new Vector2(0, -5))
            .Component(typeof(IONoScrollingObject).FullName!, new JsonObject());
        var master = MasterPaletteNode();
        var starter = Obj("ExpressionTestStarter").Component(typeof(ExpressionTestStarter).FullName!, new JsonObject
        {
            ["masterPalette"] = RefTo(master, typeof(MasterPalette).FullName),
        });
        return KitchenContent.Room(Name, view, KitchenContent.HallMusic, scroller).Child(
            Obj("Main Camera").At(0, -5, -50).Camera(5),
            scroller,
            KitchenContent.MainGround(view),
            KitchenContent.BandNode(KitchenContent.HallBand, view),
            KitchenContent.BackWall(view),
            KitchenContent.Tiles(ctx, "Wall", "sprites/rooms/wall_stripes_pink", 100f, 0, -6f, view),
            KitchenContent.Tiles(ctx, "Floor", "sprites/rooms/floor_carpet", 90f, -6f, -10f, view),
            master,
            starter);
    }

    /// <summary>The drawer: its box and touch collider over the column, a panel, the column of cards, the inactive card
    /// template and the tab at its left edge.</summary>
    private static ObjectNode MasterPaletteNode()
    {
        var size = new Vector2(DrawerWidth, DrawerHeight);
        var centre = new Vector2(DrawerWidth / 2f, 0f);
        var card = Obj("Card").Sprite("sprites/ui/master_card", -2, SortingLayer.NoLighting).Inactive(); // behind the mannequins (their group draws at 0)
        var column = Obj("Column").At(DrawerWidth / 2f, 0f, -0.5f);
        var panel = Obj("Panel").At(DrawerWidth / 2f, 0f, 0.5f).Scaled(DrawerWidth * 25f, DrawerHeight * 25f)
            .Sprite("sprites/ui/white", -3, SortingLayer.NoLighting, color: new Color(1f, 0.93f, 0.84f, 0.92f));
        // Authored where it hangs under the camera (at the view's right edge); its set-up parents it to the camera.
        var master = Obj("MasterPalette").At(SandboxRoom.ViewWidth / 2f, -5f, 5f).Layer(Layers.Interactable).Box(size, centre);
        var tab = Obj("Tab").At(-0.35f, 0f, -0.6f).Layer(Layers.Interactable).Sprite("sprites/ui/drawer_tab", 2, SortingLayer.NoLighting)
            .Box(new Vector2(0.8f, 1.6f))
            .Child(Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(0.8f, 1.6f)))
            .Component(typeof(PaletteToggle).FullName!, new JsonObject { ["palette"] = RefTo(master, typeof(MasterPalette).FullName), ["isStatic"] = true });
        var data = new JsonArray(Roster.PaletteEntries().Select(e => (JsonNode)new JsonObject
        {
            ["name"] = e.name,
            ["maleGUIDs"] = new JsonArray(e.maleGUIDs.Select(g => (JsonNode)g).ToArray()),
        }).ToArray());
        master.Child(Obj("TouchCollider").Layer(Layers.Touchable).Box(size, centre), panel, column, card, tab)
            .Component(typeof(Velmora.Game.Characters.CharacterContent).FullName!, new JsonObject
            {
                ["characterData"] = data,
                ["characterMannequin"] = new JsonObject { ["asset"] = AssetGuid.FromPath(Roster.CharacterMannequinPath) },
                ["contentParent"] = RefTo(column),
                ["card"] = RefTo(card, typeof(Engine.Rendering.SpriteRenderer).FullName),
                ["bottomLimit"] = 0f,
            })
            .Component(typeof(MasterPalette).FullName!, new JsonObject
            {
                ["characterContent"] = RefTo(master, typeof(Velmora.Game.Characters.CharacterContent).FullName),
                ["isStatic"] = true,
            });
        return master;
    }
}
