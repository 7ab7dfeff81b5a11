/*
 * Builds a room for trying out facial expressions, along with the assets it needs. Add registers
 * an effect template for each expression, the table that joins faces, effects and sounds, the
 * draggable face and the expression drawer, and then the scene. The scene holds the master palette
 * and a starter, which refers to the palette as a node in the scene but to the expression drawer
 * as an asset by id. The two adults are not part of the scene or of its stored document; Tab
 * returns them as a separate placement entry.
 */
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
    /// <summary>
    /// Names the room's stored document, which Add writes under "Storage/".
    /// </summary>
    public static string SceneId => KitchenContent.RoomFolder + Name;
    /// <summary>
    /// The box, touch area, panel and column of the master palette are sized or placed from these
    /// two, so the drawer can be resized here.
    /// </summary>
    public const float DrawerWidth = 4f, DrawerHeight = 10f;

    /// <summary>The two adults standing in the room, and where their feet are.</summary>
    public static readonly (int Variant, Vector2 Feet)[] Adults = { (1, new(-3.5f, -8.6f)), (10, new(1.5f, -8.9f)) };

    /// <summary>
    /// The template is registered under this path and the starter finds it by the id derived from
    /// it.
    /// </summary>
    public const string PalettePath = "templates/characters/AnimationPalette";
    public const string ExpressionsPath = "data/characters/expressions";
    /// <summary>
    /// Used both to register an effect and to name it in the expression table, so the two stay in
    /// step: "sad" gives "templates/effects/expression_sad".
    /// </summary>
    public static string EffectPath(string name) => "templates/effects/expression_" + name;

    /// <summary>Each expression: its name, its effect's sprite and colour, and how its effect moves.</summary>
    public static readonly (string Name, string Effect, string Color, float Speed, float Gravity)[] Expressions =
    {
        ("happy", "sprites/effects/heart", "FFFFFFFF", 1.4f, 1.2f),
        ("sad", "sprites/effects/droplets", "FFFFFFFF", 0.6f, -2.5f),
        ("surprised", "sprites/effects/sparkles", "FFFFFFFF", 2.0f, 0f),
        ("angry", "sprites/effects/cloud", "FFB0A0FF", 1.2f, 1.5f),
        ("sleepy", Art.Drawings.ExpressionArt.PathOf("zzz"), "FFFFFFFF", 0.5f, 0.8f),
        ("silly", "sprites/effects/star", "FFFFFFFF", 1.8f, 0.4f),
    };

    /// <summary>
    /// Registers the drawer's parts and the table before the room. References across templates use
    /// ids derived from paths, so what must match is the path constant on both sides.
    /// </summary>
    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(Templates.ObjectTemplates.Bundle);
        foreach (var e in Expressions)
        {
            // Six particles over 0.3 s from the head.
            var fields = KitchenContent.Emitter(e.Effect, loop: false, rate: 20f, lifetime: 1.1f, speed: e.Speed, size: 0.35f,
                color: e.Color, gravityY: e.Gravity, Engine.Particles.ParticleShape.Circle);
            // Emission stops after 0.3 seconds, but particles live for 1.1, so the last are gone
            // about 1.4 seconds after the start.
            fields[nameof(Engine.Particles.ParticleSystem.Duration)] = 0.3f;
            ctx.Template(objects, EffectPath(e.Name), Obj("Expression_" + e.Name).Component(typeof(Engine.Particles.ParticleSystem).FullName!, fields));
        }
        objects.AddData(ExpressionsPath, typeof(AnimationAssetManager).FullName!, new JsonObject
        {
            ["expressionAnimations"] = new JsonArray(Expressions.Select(e => (JsonNode)new JsonObject
            {
                // The thumbnail is written as an asset reference object, while eyes, brows and
                // mouth are plain id strings. Keep each in its own form when adding a field. The
                // art is found by prefix plus expression name, so a new expression needs all four
                // drawings.
                ["thumbnail"] = SpriteAsset(ctx, Art.Drawings.ExpressionArt.PathOf("thumb_" + e.Name)),
                ["animationName"] = e.Name,
                ["eyeSpriteGuid"] = SpriteGuid(ctx, Art.Drawings.ExpressionArt.PathOf("eyes_" + e.Name)),
                ["eyebrowSpriteGuid"] = SpriteGuid(ctx, Art.Drawings.ExpressionArt.PathOf("brows_" + e.Name)),
                ["mouthSpriteGuid"] = SpriteGuid(ctx, Art.Drawings.ExpressionArt.PathOf("mouth_" + e.Name)),
                ["particleEffectsPath"] = EffectPath(e.Name),
                ["interactSfx"] = "sfx_expression " + e.Name,
            }).ToArray()),
        });
        // CopyNode is called again inside PaletteNode, so the registered template and the drawer's
        // inactive copy are separate node trees with the same content.
        ctx.Template(objects, CopyPath, CopyNode());
        ctx.Template(objects, PalettePath, PaletteNode(ctx));

        var rooms = set.Bundle("rooms");
        ctx.Scene(rooms, ScenePath, Name, new[] { Root(ctx) }, room: true);
        // The stored document has no items, so the room starts without loose objects.
        set.AddFile("Storage/" + SceneId + ".json", KitchenContent.Document(Array.Empty<JsonObject>()));
    }

    /// <summary>
    /// Prefers the id of the sprite that was found and falls back to the one derived from the path,
    /// so the result is never null and a missing sprite does not stop the build at this point.
    /// </summary>
    private static string SpriteGuid(AuthoringContext ctx, string path) => ctx.FindSprite(path)?.Guid ?? AssetGuid.FromPath(path);
    private static JsonObject SpriteAsset(AuthoringContext ctx, string path) => new() { ["asset"] = SpriteGuid(ctx, path) };

    /// <summary>The expression drawer: its box over the open drawer (for culling), its touch collider, the background
    /// growing from its left edge, the mask, the strip, the reset cell on its sliding holder, the inactive cell and copy
    /// templates, and the toggle with its own touch collider.</summary>
    private static ObjectNode PaletteNode(AuthoringContext ctx)
    {
        static string art(string name) => Art.Drawings.ExpressionArt.PathOf(name);
        // The box is 11 wide and centred at 5.5, so it runs from the drawer's origin to x 11, to
        // the right only.
        var root = Obj("AnimationPalette").Layer(Layers.Interactable).Box(new Vector2(11f, 1.2f), new Vector2(5.5f, 0f));
        // Narrower than the culling box: it covers x 0.5 to 10.5 and leaves the left end to the
        // toggle, whose own touch area reaches to 0.55.
        var touch = Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(10f, 1.2f), new Vector2(5.5f, 0f));
        var bg = Obj("Background").At(-0.5f, 0f, 0.3f).Sprite(art("drawer_bg"), -2, SortingLayer.NoLighting);
        var mask = Obj("SpriteMask").At(0.6f, 0f, 0f);
        var strip = Obj("Content").At(0f, 0f, -0.2f).Component(typeof(AnimationContent).FullName!, new JsonObject());
        var resetIcon = Obj("Icon").Sprite(art("thumb_reset"), 1, SortingLayer.NoLighting);
        // The reset cell is a real cell with its info filled in here, unlike the template cell
        // below, which is authored without any.
        var resetCell = Obj("ResetCell").Box(new Vector2(0.96f, 0.96f)).Child(resetIcon).Component(typeof(AnimationDisplayThumbnail).FullName!, new JsonObject
        {
            ["displayRenderer"] = RefTo(resetIcon, typeof(Engine.Rendering.SpriteRenderer).FullName),
            ["info"] = new JsonObject { ["animationName"] = "reset", ["eyeSpriteGuid"] = "", ["thumbnail"] = SpriteAsset(ctx, art("thumb_reset")) },
        });
        // The holder is what resetTransform points at, so it can slide while the cell keeps its
        // place inside it.
        var reset = Obj("ResetHolder").At(-0.6f, 0f, -0.2f).Child(resetCell);
        var cellIcon = Obj("Icon").Sprite(art("thumb_reset"), 1, SortingLayer.NoLighting);
        // Inactive because it serves as a pattern for the cells of the strip and is not meant to
        // show itself.
        var cell = Obj("Cell").Box(new Vector2(0.96f, 0.96f)).Child(cellIcon).Inactive()
            .Component(typeof(AnimationDisplayThumbnail).FullName!, new JsonObject { ["displayRenderer"] = RefTo(cellIcon, typeof(Engine.Rendering.SpriteRenderer).FullName) });
        var copy = CopyNode().Inactive();
        var button = Obj("ExpressionButton").At(0.95f, 0f, -0.1f).Scaled(0.6f).Sprite(art("thumb_happy"), 2, SortingLayer.NoLighting);
        // Toggle and drawer refer to each other: the toggle names the palette on root here, before
        // that component is attached below, and the palette names the toggle's renderer. At order
        // 4 it draws above the cells, the button and the pulled-out face.
        var toggle = Obj("Toggle").At(0f, 0f, -0.4f).Layer(Layers.Interactable).Box(new Vector2(1.1f, 1.1f))
            .Sprite(art("toggle_faces"), 4, SortingLayer.NoLighting)
            .Child(Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(1.1f, 1.1f)))
            .Component(typeof(PaletteToggle).FullName!, new JsonObject { ["palette"] = RefTo(root, typeof(AnimationPalette).FullName), ["isStatic"] = true });
        // Child changes root in place, so its return value can be ignored. Each node that the
        // fields below refer to is added here.
        root.Child(touch, bg, mask, strip, reset, cell, copy, button, toggle);
        return root.Component(typeof(AnimationPalette).FullName!, new JsonObject
        {
            ["spriteMask"] = RefTo(mask),
            ["resetTransform"] = RefTo(reset),
            ["bgRenderer"] = RefTo(bg, typeof(Engine.Rendering.SpriteRenderer).FullName),
            ["toggleRenderer"] = RefTo(toggle, typeof(Engine.Rendering.SpriteRenderer).FullName),
            ["paletteVisibleSprite"] = SpriteAsset(ctx, art("toggle_faces")),
            ["paletteCancelSprite"] = SpriteAsset(ctx, art("toggle_close")),
            ["expressionButton"] = RefTo(button),
            ["content"] = RefTo(strip, typeof(AnimationContent).FullName),
            ["resetThumbnail"] = RefTo(resetCell, typeof(AnimationDisplayThumbnail).FullName),
            ["displayThumbnail"] = RefTo(cell, typeof(AnimationDisplayThumbnail).FullName),
            ["animationTemplate"] = RefTo(copy, typeof(AnimationThumbnail).FullName),
            ["animationAssetManager"] = new JsonObject { ["asset"] = AssetGuid.FromPath(ExpressionsPath) },
            ["isStatic"] = true,
        });
    }

    /// <summary>
    /// Written into the node's own fields as well as used for registration, so the drawer's copy
    /// carries the same template id as the standalone one.
    /// </summary>
    public const string CopyPath = "templates/characters/ExpressionCopy";

    /// <summary>The face pulled out of the strip, a template of its own (the drawer holds an inactive copy of it).</summary>
    private static ObjectNode CopyNode()
    {
        // Order 3 puts a face being dragged above the cells at 1 and the button at 2, but below
        // the toggle at 4.
        var icon = Obj("Icon").Sprite(Art.Drawings.ExpressionArt.PathOf("thumb_reset"), 3, SortingLayer.NoLighting);
        return Obj("ExpressionCopy").Layer(Layers.Interactable).Box(new Vector2(0.9f, 0.9f))
            .Child(icon, Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(0.9f, 0.9f)))
            .Component(typeof(AnimationThumbnail).FullName!, new JsonObject
            {
                ["templateGuid"] = AssetGuid.FromPath(CopyPath),
                ["path"] = CopyPath,
                ["icon"] = RefTo(icon, typeof(Engine.Rendering.SpriteRenderer).FullName),
                ["category"] = "expressions",
            });
    }

    /// <summary>The room's entry in the packaged scene placements.</summary>
    public static JsonObject Tab()
    {
        // Keyed by the variant's id, so listing the same variant twice in Adults would keep just
        // the later placement.
        var chars = new JsonObject();
        // Variant is an index into the roster's palette variants and must lie within that list.
        // Depth is taken from the height of the feet through the hall's band, the same band Root
        // gives the room.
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
        // The room is exactly one view wide, and ground, band, walls and tiles are all given this
        // width.
        const float view = SandboxRoom.ViewWidth;
        var scroller = Obj("ScrollingObject").At(0, 0, 100).Box(new Vector2(1, 1), new Vector2(0, -5))
            .Component(typeof(IONoScrollingObject).FullName!, new JsonObject());
        // Built before the starter, which needs this very node for its reference. The same
        // instance is then added to the room below.
        var master = MasterPaletteNode();
        var starter = Obj("ExpressionTestStarter").Component(typeof(ExpressionTestStarter).FullName!, new JsonObject
        {
            ["masterPalette"] = RefTo(master, typeof(MasterPalette).FullName),
            ["expressionPalette"] = new JsonObject { ["asset"] = AssetGuid.FromPath(PalettePath) },
        });
        // The wall covers y 0 to -6 and the floor -6 to -10, together 10 units centred on the
        // camera at -5. The scroller is passed to Room and also added as a child, and both must be
        // the same node.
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
        // Half the width to the right of the origin, so the drawer's left edge is its origin and
        // it spans x 0 to 4.
        var centre = new Vector2(DrawerWidth / 2f, 0f);
        var card = Obj("Card").Sprite("sprites/ui/master_card", -2, SortingLayer.NoLighting).Inactive(); // behind the mannequins (their group draws at 0)
        var column = Obj("Column").At(DrawerWidth / 2f, 0f, -0.5f);
        // The factor 25 turns drawer units into sprite scale: 4 by 10 units gives 100 by 250. At
        // order -3 the panel stays behind the cards at -2.
        var panel = Obj("Panel").At(DrawerWidth / 2f, 0f, 0.5f).Scaled(DrawerWidth * 25f, DrawerHeight * 25f)
            .Sprite("sprites/ui/white", -3, SortingLayer.NoLighting, color: new Color(1f, 0.93f, 0.84f, 0.92f));
        // Authored where it hangs under the camera (at the view's right edge); its set-up parents it to the camera.
        var master = Obj("MasterPalette").At(SandboxRoom.ViewWidth / 2f, -5f, 5f).Layer(Layers.Interactable).Box(size, centre);
        // Spans x -0.75 to 0.05, so nearly all of it sticks out to the left of the drawer. With
        // the drawer's origin at the view's right edge, the tab is the part that remains in view
        // to be tapped.
        var tab = Obj("Tab").At(-0.35f, 0f, -0.6f).Layer(Layers.Interactable).Sprite("sprites/ui/drawer_tab", 2, SortingLayer.NoLighting)
            .Box(new Vector2(0.8f, 1.6f))
            .Child(Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(0.8f, 1.6f)))
            .Component(typeof(PaletteToggle).FullName!, new JsonObject { ["palette"] = RefTo(master, typeof(MasterPalette).FullName), ["isStatic"] = true });
        // Copies the roster's entries into JSON, one object for each entry with its name and its
        // list of ids. The order of the entries is kept.
        var data = new JsonArray(Roster.PaletteEntries().Select(e => (JsonNode)new JsonObject
        {
            ["name"] = e.name,
            ["maleGUIDs"] = new JsonArray(e.maleGUIDs.Select(g => (JsonNode)g).ToArray()),
        }).ToArray());
        // The component type is spelled out in full because the builder's roster class has the
        // same short name. Both components sit on this one node, and MasterPalette refers to the
        // content component beside it.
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
