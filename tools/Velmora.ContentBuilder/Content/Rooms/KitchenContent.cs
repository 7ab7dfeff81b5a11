using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Templates;
using Velmora.Engine.Audio;
using Velmora.Engine.Particles;
using Velmora.Engine.UI;
using Velmora.Game.BuildMode;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// The kitchen and the hall, with what furnishes them: the food and toy templates with their merge identities, the
/// furniture (a shelf unit, a table, a side cabinet, a counter) as wrappers holding their surfaces, the combination and
/// merge tables with the puff of a merge, the stand-in build palette with its create/play button, and each room's starting
/// state as a packaged scene document (furniture and food as records, what stands on the furniture inside its record).
///
/// The kitchen is two and a half views wide and scrolls; its floor is three bands, each band's bottom edge at the depth
/// of the top edge of the band in front, so depth runs on without a jump from z 0 at the front to 10 at the floor line;
/// the main ground behind them (z 10.5) takes what they do not. The hall is exactly one view wide and does not scroll.
/// </summary>
public static class KitchenContent
{
    public const string KitchenName = "Kitchen";
    public const string KitchenPath = "scenes/kitchen";
    public const string HallName = "Hall";
    public const string HallPath = "scenes/hall";
    public const string RoomFolder = "premade_rooms/";

    public const string MergeTablePath = "data/objects/merge_table";
    public const string PoofPath = "templates/effects/poof";
    /// <summary>Where the build mode looks for its palette (the build handler's default path).</summary>
    public const string PalettePath = "templates/buildmode/creatorpalette";
    public const string KitchenMusic = "sounds/music/music_home";
    public const string HallMusic = "sounds/music/music_room";

    public static string MergeTableGuid => AssetGuid.FromPath(MergeTablePath);

    private const float ViewWidth = SandboxRoom.ViewWidth;
    private const float KitchenWidth = 2.5f * ViewWidth;
    private const float Bottom = -10f, FloorLine = -6f;
    private const float MainGroundZ = 10.5f;
    private const float WallZ = 100f, FloorZ = 90f;
    private const float FurnitureFoot = -6.6f;

    /// <summary>A floor band: its centre height, its height, its own z (that of its top edge) and its depth range.</summary>
    public sealed record Band(string Name, float CentreY, float Height, float Z, float Depth)
    {
        public float BottomY => CentreY - Height / 2;

        /// <summary>The depth the band gives an object whose bottom is at <paramref name="bottom"/>.</summary>
        public float DepthOf(float bottom) => Z - Depth + Depth * (bottom - BottomY) / Height;
    }

    public static readonly Band[] KitchenBands =
    {
        new("FrontBand", -9.35f, 1.3f, 4f, 4f),
        new("MiddleBand", -8.05f, 1.3f, 7.5f, 3.5f),
        new("BackBand", -6.7f, 1.4f, 10f, 2.5f),
    };

    public static readonly Band HallBand = new("FloorBand", -8f, 4f, 10f, 10f);

    /// <summary>What a room's food and toys are: template name, sprite, merge identity, floor mount, scale.</summary>
    public sealed record Thing(string Name, string Sprite, ID.MergeID Merge = ID.MergeID.DEFAULT, bool FloorMount = false,
        float Scale = 1f, string Category = "food");

    public static readonly Thing[] Things =
    {
        new("bread", "sprites/food/bread", ID.MergeID.BREAD),
        new("cheese", "sprites/food/cheese", ID.MergeID.CHEESE),
        new("sandwich", "sprites/food/sandwich"),
        new("lettuce", "sprites/food/lettuce", ID.MergeID.LETTUCE),
        new("tomato", "sprites/food/tomato", ID.MergeID.TOMATO),
        new("salad", "sprites/food/salad"),
        new("ice_cream_scoop", "sprites/food/ice_cream_scoop", ID.MergeID.ICECREAM),
        new("waffle_cone", "sprites/food/waffle_cone", ID.MergeID.ICECREAMCONE),
        new("ice_cream_cone", "sprites/food/ice_cream_cone"),
        new("strawberry", "sprites/food/strawberry", ID.MergeID.STRAWBERRY),
        new("milk", "sprites/food/milk", ID.MergeID.MILK),
        new("strawberry_milk", "sprites/food/strawberry_milk"),
        // Longer than the shelf board with its tolerance at both ends.
        new("skateboard", "sprites/toys/skateboard", Scale: 3f, Category: "toys"),
    };

    /// <summary>The pairs that combine into a dish (ingredient, ingredient, dish).</summary>
    public static readonly (string A, string B, string Result)[] Combinations =
    {
        ("bread", "cheese", "sandwich"),
        ("lettuce", "tomato", "salad"),
    };

    /// <summary>The merge rules (identity, identity, result template).</summary>
    public static readonly (ID.MergeID A, ID.MergeID B, string Result)[] Merges =
    {
        (ID.MergeID.ICECREAM, ID.MergeID.ICECREAMCONE, "ice_cream_cone"),
        (ID.MergeID.STRAWBERRY, ID.MergeID.MILK, "strawberry_milk"),
    };

    public static string ThingPath(string name) => "templates/objects/" + name;
    public static string FurniturePath(string name) => "templates/furniture/" + name;

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(ObjectTemplates.Bundle);
        foreach (var t in Things) ctx.Template(objects, ThingPath(t.Name), ThingNode(t, asTemplate: true));
        foreach (var (name, node) in FurnitureNodes(ctx)) ctx.Template(objects, FurniturePath(name), node);
        foreach (var name in KitchenTemplateNames) ctx.Template(objects, KitchenTemplatePath(name), KitchenTemplate(ctx, name, asTemplate: true));
        ctx.Template(objects, PoofPath, PoofNode());
        objects.AddData(MergeTablePath, typeof(MergerScriptable).FullName!, new JsonObject
        {
            ["mergerItems"] = new JsonArray(Merges.Select(m => (JsonNode)new JsonObject
            {
                ["A"] = m.A.ToString(),
                ["B"] = m.B.ToString(),
                ["path"] = ThingPath(m.Result),
            }).ToArray()),
            ["poofParticle"] = new JsonObject { ["asset"] = AssetGuid.FromPath(PoofPath) },
        });
        ctx.Template(objects, PalettePath, PaletteNode());

        var rooms = set.Bundle("rooms");
        ctx.Scene(rooms, KitchenPath, KitchenName, new[] { KitchenRoot(ctx) }, room: true);
        ctx.Scene(rooms, HallPath, HallName, new[] { HallRoot(ctx) }, room: true);
        set.AddFile("Storage/" + RoomFolder + KitchenName + ".json", Document(KitchenItems()));
        set.AddFile("Storage/" + RoomFolder + HallName + ".json", Document(HallItems()));
    }

    // ----- templates -----

    private static ObjectNode ThingNode(Thing t, bool asTemplate)
    {
        var node = ObjectTemplates.Draggable(t.Name, t.Sprite);
        if (t.Scale != 1f) node.Scaled(t.Scale);
        return node.Component(typeof(IOSimple).FullName!, new JsonObject
        {
            ["templateGuid"] = asTemplate ? AssetGuid.FromPath(ThingPath(t.Name)) : "",
            ["path"] = asTemplate ? ThingPath(t.Name) : "",
            ["category"] = t.Category,
            ["dropSound"] = "object spawn",
            ["isFloorMount"] = t.FloorMount,
            ["mergerID"] = t.Merge.ToString(),
        });
    }

    /// <summary>The shelf unit's board lies 1.9 above its foot, 2.8 wide between the posts; the shelf (the drop area) reaches
    /// from low in the unit up to the top of the space above the board, its position 0.2 below the board.</summary>
    public const float ShelfY = 1.7f, ShelfWidth = 2.8f, ShelfHeight = 2.92f, ShelfBaseLine = 0.2f, ShelfLocalZ = -0.3f;
    /// <summary>The space above the board, up to the unit's top.</summary>
    public const float ShelfSpace = 1.26f;
    public const float TableTopY = 2.1f, TableTopHeight = 0.4f, TableTopLocalZ = -0.3f;
    /// <summary>The side cabinet's flat top: its drop area from 1.7 above the foot up 1.5, objects set down 1.2 below the
    /// area's top, on the cabinet's top at 2.0.</summary>
    public const float FlatTopY = 2.45f, FlatTopHeight = 1.5f, FlatTopLocalY = -1.2f, FlatTopLocalZ = -0.2f, FlatTopPlacedZ = -0.2f;

    private static IEnumerable<(string Name, ObjectNode Node)> FurnitureNodes(AuthoringContext ctx)
    {
        // The space above the board: its lower edge is the board.
        var area = Obj("ObstructArea").At(0, ShelfBaseLine + ShelfSpace / 2).Box(new Vector2(ShelfWidth, ShelfSpace));
        var shelf = Obj("Shelf").Layer(Layers.Interactable).At(0, ShelfY, ShelfLocalZ).Box(new Vector2(ShelfWidth, ShelfHeight))
            .Component(typeof(IEShelf).FullName!, new JsonObject
            {
                ["width"] = ShelfWidth,
                ["height"] = ShelfHeight,
                ["depth"] = 0.6f,
                ["baseLine"] = ShelfBaseLine,
                ["keepInsideColliderArea"] = true,
                ["obstructCollider"] = RefTo(area),
            })
            .Child(area);
        yield return ("shelf_unit", Wrapper("ShelfUnit", "shelf_unit", "sprites/furniture/shelf_unit").Child(shelf));

        yield return ("kitchen_table", Wrapper("KitchenTable", "kitchen_table", "sprites/furniture/table").Child(
            Obj("TableTop").Layer(Layers.Interactable).At(0, TableTopY, TableTopLocalZ).Box(new Vector2(3.4f, TableTopHeight))
                .Component(typeof(IETableTop).FullName!, new JsonObject
                {
                    ["width"] = 3.4f,
                    ["height"] = TableTopHeight,
                    ["depth"] = 0.3f,
                })));

        yield return ("side_cabinet", Wrapper("SideCabinet", "side_cabinet", "sprites/furniture/sideboard").Child(
            Obj("FlatTop").Layer(Layers.Interactable).At(0, FlatTopY, FlatTopLocalZ).Box(new Vector2(3.8f, FlatTopHeight))
                .Component(typeof(IEGroundSurface).FullName!, new JsonObject
                {
                    ["localY"] = FlatTopLocalY,
                    ["localZ"] = FlatTopPlacedZ,
                })));

        yield return ("counter", Wrapper("Counter", "counter", "sprites/furniture/counter").Child(
            Obj("StandingSpot").Layer(Layers.Interactable).At(0, 0.35f, -1f).Box(new Vector2(2.4f, 0.7f))
                .Component(typeof(IECounterStandingSurface).FullName!, new JsonObject
                {
                    ["scaleFactor"] = 0.9f,
                    ["handleSingleCharacterOnly"] = true,
                })));

        yield return ("cupboard", CupboardNode(ctx));
    }

    // ----- the kitchen's own things: plates, foods that pile and are cut, a basket, a bag and a chair -----

    public const string KitchenTemplateFolder = "templates/kitchen/";
    public const string Plate = "plate", Loaf = "bread_loaf", CheeseWheel = "cheese_wheel", Apple = "red_apple",
        Basket = "basket", Bag = "bag", Chair = "chair";

    public static readonly string[] KitchenTemplateNames = { Plate, Loaf, CheeseWheel, Apple, Basket, Bag, Chair };

    public static string KitchenTemplatePath(string name) => KitchenTemplateFolder + name;

    private static JsonObject KitchenSettings(string name, bool asTemplate, string category) => new()
    {
        ["templateGuid"] = asTemplate ? AssetGuid.FromPath(KitchenTemplatePath(name)) : "",
        ["path"] = asTemplate ? KitchenTemplatePath(name) : "",
        ["category"] = category,
        ["dropSound"] = "object spawn",
    };

    private static JsonObject SpriteAsset(AuthoringContext ctx, string sprite) =>
        new() { ["asset"] = ctx.FindSprite(sprite)?.Guid ?? AssetGuid.FromPath(sprite) };

    private static JsonObject Sound(string key) => new() { ["Key"] = key };

    public static ObjectNode KitchenTemplate(AuthoringContext ctx, string name, bool asTemplate = false)
    {
        switch (name)
        {
            case Plate:
            {
                var node = ObjectTemplates.Draggable(name, "sprites/kitchen/plate");
                var f = KitchenSettings(name, asTemplate, "kitchen");
                f["stackLine"] = 0.22f;
                f["stackCategory"] = "None";
                return node.Component(typeof(IOStack).FullName!, f);
            }
            case Loaf or CheeseWheel or Apple:
            {
                var food = name switch { Loaf => "bread", CheeseWheel => "cheese", _ => "apple" };
                var node = ObjectTemplates.Draggable(name, "sprites/food/" + food);
                var f = KitchenSettings(name, asTemplate, "food");
                f["stackLine"] = name == CheeseWheel ? 0.2f : 0.36f;
                f["eatableRenderer"] = RefTo(node);
                if (name != Apple) f["cuttingSprite"] = SpriteAsset(ctx, "sprites/food/" + food + "_slice");
                return node.Component(typeof(IOEatable).FullName!, f);
            }
            case Basket:
            {
                const string sprite = "sprites/props/basket";
                var size = ctx.SpriteSize(sprite);
                var slot = Obj("Slot").At(0, 0.25f * size.Y, -0.05f);
                var node = ObjectTemplates.Draggable(name, sprite).Child(slot);
                var f = KitchenSettings(name, asTemplate, "kitchen");
                f["slot"] = RefTo(slot);
                f["matchPercentage"] = 1.5f;
                return node.Component(typeof(IOBasket).FullName!, f);
            }
            case Bag:
            {
                // Closed and open looks as the bag's two state objects.
                const string sprite = "sprites/toys/gift";
                var closed = Obj("Closed").Sprite(sprite);
                var open = Obj("Open").Sprite(sprite, color: new Engine.Core.Color(1f, 1f, 1f, 0.7f)).Inactive();
                var node = Obj(ObjectTemplates.DisplayName(name)).Layer(Layers.Interactable).Sprite(sprite).Box().Child(closed, open);
                var f = KitchenSettings(name, asTemplate, "kitchen");
                f["states"] = new JsonArray(RefTo(closed), RefTo(open));
                f["tapSounds"] = new JsonArray(Sound("bag close"), Sound("bag open"));
                return node.Component(typeof(IOBag).FullName!, f);
            }
            case Chair:
            {
                const string sprite = "sprites/furniture/chair";
                var size = ctx.SpriteSize(sprite);
                var node = ObjectTemplates.Draggable(name, sprite);
                var f = KitchenSettings(name, asTemplate, "furniture");
                f["restPoint"] = Vec(0, 0.45f * size.Y, -0.1f);
                f["chairBaseLine"] = 0.1f;
                return node.Component(typeof(IOChair).FullName!, f);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, "no such kitchen template");
        }
    }

    /// <summary>The cupboard's shelf: its position 0.1 below the lower board of the open look (1.16 above the foot), its
    /// drop area up to the upper board, 1.64 wide between the sides.</summary>
    public const float CupboardDoorLocalZ = -0.2f;
    public const float CupboardShelfY = 1.06f, CupboardShelfBaseLine = 0.1f, CupboardShelfHeight = 2f, CupboardShelfLocalZ = 0.02f;

    /// <summary>The cupboard: a door (closed and open looks as its states) and a shelf behind it, out of reach while the
    /// door is closed. Its frame is the wrapper's box; the door's looks draw over it.</summary>
    private static ObjectNode CupboardNode(AuthoringContext ctx)
    {
        const string closedSprite = "sprites/furniture/cupboard_closed";
        var size = ctx.SpriteSize(closedSprite);
        // The lower shelf board of the open look, 1.16 above the foot; the shelf spans the inside, 1.64 wide.
        var shelf = Obj("Shelf").At(0, CupboardShelfY, CupboardShelfLocalZ).Layer(Layers.Interactable)
            .Box(new Vector2(1.64f, CupboardShelfHeight))
            .Component(typeof(IEShelf).FullName!, new JsonObject
            {
                ["width"] = 1.64f,
                ["height"] = CupboardShelfHeight,
                ["depth"] = 0.3f,
                ["baseLine"] = CupboardShelfBaseLine,
                ["keepInsideColliderArea"] = true,
            });
        var closed = Obj("DoorClosed").At(0, 0, -0.01f).Sprite(closedSprite);
        var open = Obj("DoorOpen").At(0, 0, -0.01f).Sprite("sprites/furniture/cupboard_open").Inactive();
        // Open, only the door leaves at both sides answer a tap: the open touch area is the left leaf.
        var openTouch = Obj("OpenTouch").Inactive().Layer(Layers.Touchable).Box(new Vector2(0.44f, 2.9f), new Vector2(-1.14f, 1.7f));
        var door = Obj("Door").At(0, 0, CupboardDoorLocalZ).Layer(Layers.Interactable).Box(new Vector2(1.9f, 2.9f), new Vector2(0, 1.7f))
            .Child(closed, open, openTouch)
            .Component(typeof(IOAnimatedDoor).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["category"] = "furniture",
                ["states"] = new JsonArray(RefTo(closed), RefTo(open)),
                ["tapSounds"] = new JsonArray(Sound("wood door close"), Sound("wood door open")),
                ["Slots"] = new JsonArray(RefTo(shelf)),
                ["openDoorTouchCollider"] = RefTo(openTouch),
                ["closeDuration"] = 0.1f,
                ["openDuration"] = 0.1f,
            });
        return Obj("Cupboard").Layer(Layers.Interactable).Box(size, new Vector2(0, size.Y / 2))
            .Component(typeof(IOWrapper).FullName!, new JsonObject
            {
                ["templateGuid"] = AssetGuid.FromPath(FurniturePath("cupboard")),
                ["path"] = FurniturePath("cupboard"),
                ["category"] = "furniture",
            })
            .Child(shelf, door);
    }

    /// <summary>The bin stands in the scene itself, in front of the side cabinet.</summary>
    public const float BinX = 12.9f, BinBottom = -9.2f;

    private static ObjectNode Bin(AuthoringContext ctx)
    {
        const string sprite = "sprites/props/wastebasket";
        var size = ctx.SpriteSize(sprite);
        return Obj("Bin").At(BinX, BinBottom, KitchenDepth(BinBottom)).Layer(Layers.Interactable).Sprite(sprite).Box()
            .Component(typeof(IODustbin).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["category"] = "kitchen",
                ["isStatic"] = true,
                ["baseLine"] = Vec(0, 0.3f * size.Y, -0.1f),
                ["trashSound"] = "trash sound",
            });
    }

    private static ObjectNode Wrapper(string display, string name, string sprite) =>
        Obj(display).Layer(Layers.Interactable).Sprite(sprite).Box().Component(typeof(IOWrapper).FullName!, new JsonObject
        {
            ["templateGuid"] = AssetGuid.FromPath(FurniturePath(name)),
            ["path"] = FurniturePath(name),
            ["category"] = "furniture",
        });

    /// <summary>A short burst of white puffs that spread, rise a little and are gone; played where a merge makes its result.</summary>
    private static ObjectNode PoofNode() => Obj("Poof").Component(typeof(ParticleSystem).FullName!, new JsonObject
    {
        [nameof(ParticleSystem.Loop)] = false,
        [nameof(ParticleSystem.PlayOnCreate)] = false,
        [nameof(ParticleSystem.Duration)] = 0.15f,
        [nameof(ParticleSystem.EmissionRate)] = 80f,
        [nameof(ParticleSystem.StartLifetime)] = 0.45f,
        [nameof(ParticleSystem.StartSpeed)] = 2.4f,
        [nameof(ParticleSystem.StartSize)] = 0.45f,
        [nameof(ParticleSystem.StartColor)] = "FFFFFFFF",
        [nameof(ParticleSystem.Gravity)] = new JsonArray(0, 1.5f),
        [nameof(ParticleSystem.Shape)] = nameof(ParticleShape.Circle),
        [nameof(ParticleSystem.ShapeRadius)] = 0.3f,
        [nameof(ParticleSystem.SimulationSpace)] = nameof(ParticleSpace.World),
        [nameof(ParticleSystem.Sprite)] = new JsonObject { ["asset"] = AssetGuid.FromPath("sprites/effects/cloud") },
        [nameof(ParticleSystem.SortingOrder)] = 10,
        [nameof(ParticleSystem.StopAction)] = nameof(ParticleStopAction.DestroyWhenFinished),
    });

    /// <summary>The stand-in build palette: an object at the right edge, off the view, with only the create/play button.</summary>
    private static ObjectNode PaletteNode()
    {
        var palette = Obj("CreatorPalette").At(9.5f, 0, 5).Box(new Vector2(1, 10));
        palette.Component(typeof(SceneCreatorPalette).FullName!, new JsonObject());
        var button = Obj("CreatePlayButton")
            .UiRect(new RectSpec(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(170, 170), new Vector2(0.5f, 0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject
            {
                [nameof(Image.Sprite)] = new JsonObject { ["asset"] = AssetGuid.FromPath("sprites/ui/button_create") },
                [nameof(Image.PreserveAspect)] = true,
            })
            .Component(typeof(Button).FullName!, new JsonObject
            {
                ["onClick"] = new JsonArray(new JsonObject
                {
                    ["target"] = RefTo(palette, typeof(SceneCreatorPalette).FullName),
                    ["method"] = nameof(SceneCreatorPalette.TogglePaletteButton),
                    ["arg"] = null,
                }),
            });
        var canvas = Obj("PaletteCanvas").UiRect(RectSpec.Fill)
            .Component(typeof(Canvas).FullName!, new JsonObject { [nameof(Canvas.SortOrder)] = 5 })
            .Component(typeof(CanvasScaler).FullName!, new JsonObject { ["ReferenceResolution"] = new JsonArray(1920, 1080) })
            .Child(button);
        return palette.Child(canvas);
    }

    // ----- rooms -----

    private static ObjectNode KitchenRoot(AuthoringContext ctx)
    {
        var combos = Obj("ComboSystem").Component(typeof(IComboSystem).FullName!, new JsonObject
        {
            ["combinations"] = new JsonArray(Combinations.Select(c => (JsonNode)new JsonObject
            {
                ["interactee"] = TemplateRef(ThingPath(c.A)),
                ["interactor"] = TemplateRef(ThingPath(c.B)),
                ["preparedObj"] = TemplateRef(ThingPath(c.Result)),
            }).ToArray()),
        });
        var root = Room(KitchenName, KitchenWidth, KitchenMusic);
        root.Child(
            Obj("Main Camera").At(0, -5, -50).Camera(5),
            combos,
            MainGround(KitchenWidth),
            Tiles(ctx, "Wall", "sprites/rooms/wall_tiles_kitchen", WallZ, 0, FloorLine, KitchenWidth),
            Tiles(ctx, "Floor", "sprites/rooms/floor_tiles", FloorZ, FloorLine, Bottom, KitchenWidth),
            Obj("Window").At(-11f, -4.2f, WallZ - 1).Sprite("sprites/furniture/window"),
            Obj("Window 2").At(14f, -4.2f, WallZ - 1).Sprite("sprites/furniture/window"),
            Bin(ctx));
        foreach (var band in KitchenBands) root.Child(BandNode(band, KitchenWidth));
        return root;
    }

    private static ObjectNode HallRoot(AuthoringContext ctx)
    {
        var scroller = Obj("ScrollingObject").At(0, 0, 100).Box(new Vector2(1, 1), new Vector2(0, -5))
            .Component(typeof(IONoScrollingObject).FullName!, new JsonObject());
        var root = Room(HallName, ViewWidth, HallMusic, scroller);
        return root.Child(
            Obj("Main Camera").At(0, -5, -50).Camera(5),
            scroller,
            MainGround(ViewWidth),
            BandNode(HallBand, ViewWidth),
            Tiles(ctx, "Wall", "sprites/rooms/wall_stripes_pink", WallZ, 0, FloorLine, ViewWidth),
            Tiles(ctx, "Floor", "sprites/rooms/floor_carpet", FloorZ, FloorLine, Bottom, ViewWidth));
    }

    private static ObjectNode Room(string name, float width, string music, ObjectNode? scroller = null)
    {
        var system = new JsonObject
        {
            ["multilevelCameraTracks"] = new JsonArray(-5f),
            ["gameplay"] = new JsonObject(),
            ["creator"] = new JsonObject(),
        };
        if (scroller is not null) system["scrollingListner"] = RefTo(scroller);
        return Obj(name)
            .Box(new Vector2(width, -Bottom), new Vector2(0, Bottom / 2))
            .Component(typeof(InteractiveSystem).FullName!, system)
            .Component(typeof(AudioSource).FullName!, new JsonObject
            {
                [nameof(AudioSource.Clip)] = new JsonObject { ["asset"] = AssetGuid.FromPath(music) },
                [nameof(AudioSource.Loop)] = true,
            });
    }

    private static ObjectNode MainGround(float width) =>
        Obj("MainGround").At(0, (Bottom + FloorLine) / 2, MainGroundZ).Box(new Vector2(width, FloorLine - Bottom))
            .Component(typeof(IEMainGround).FullName!, new JsonObject
            {
                ["width"] = width,
                ["height"] = FloorLine - Bottom,
                ["depth"] = MainGroundZ,
            });

    private static ObjectNode BandNode(Band band, float width) =>
        Obj(band.Name).At(0, band.CentreY, band.Z).Box(new Vector2(width, band.Height))
            .Component(typeof(IEGround).FullName!, new JsonObject
            {
                ["width"] = width,
                ["height"] = band.Height,
                ["depth"] = band.Depth,
            });

    private static JsonObject TemplateRef(string path) => new() { ["asset"] = AssetGuid.FromPath(path) };

    /// <summary>Copies of a paper sprite side by side across the room, top edge at <paramref name="top"/>, reaching down to
    /// <paramref name="reach"/>.</summary>
    private static ObjectNode Tiles(AuthoringContext ctx, string name, string sprite, float z, float top, float reach, float width)
    {
        var raw = ctx.SpriteSize(sprite);
        float scale = raw.Y > 0 ? MathF.Max(1.5f, (top - reach) / raw.Y) : 1.5f;
        var size = raw * scale;
        int half = size.X > 0 ? (int)MathF.Ceiling((width / 2 - size.X / 2) / size.X) : 1;
        var group = Obj(name).At(0, top - size.Y / 2, z);
        for (int i = -half; i <= half; i++) group.Child(Obj($"{name} {i + half + 1}").At(i * size.X, 0).Scaled(scale).Sprite(sprite));
        return group;
    }

    // ----- the starting documents -----

    /// <summary>The depth of an object standing at <paramref name="bottom"/> on the kitchen floor.</summary>
    public static float KitchenDepth(float bottom)
    {
        foreach (var band in KitchenBands)
            if (bottom >= band.BottomY && bottom <= band.BottomY + band.Height) return band.DepthOf(bottom);
        return MainGroundZ * (bottom - Bottom) / (FloorLine - Bottom);
    }

    public static float FurnitureZ => KitchenDepth(FurnitureFoot);

    public sealed record Furniture(string Name, float X);

    public static readonly Furniture ShelfUnit = new("shelf_unit", -5.5f);
    public static readonly Furniture Table = new("kitchen_table", 2f);
    public static readonly Furniture SideCabinet = new("side_cabinet", 10f);
    public static readonly Furniture Counter = new("counter", 17f);
    public static readonly Furniture Cupboard = new("cupboard", -1.85f);

    /// <summary>Food and toys standing on the kitchen floor: template path, x, bottom (those in the first view keep clear of
    /// its edges, where a held object scrolls the room).</summary>
    public static readonly (string Path, float X, float Bottom)[] KitchenFloor =
    {
        (ThingPath("bread"), -6.5f, -9.3f),
        (ThingPath("tomato"), -2.5f, -8.3f),
        (ThingPath("milk"), -0.5f, -9.5f),
        (ThingPath("ice_cream_scoop"), 4.5f, -9.4f),
        (ThingPath("strawberry"), 7.2f, -8.4f),
        (ObjectTemplates.PathOf("teddy_bear"), 5.6f, -7.6f),
        (ThingPath("skateboard"), -15f, -9.5f),
        (ObjectTemplates.PathOf("potted_plant"), -19f, -7f),
        (KitchenTemplatePath(Loaf), 1.3f, -9.6f),
        (KitchenTemplatePath(CheeseWheel), 2.9f, -9.6f),
        (KitchenTemplatePath(Apple), -4.3f, -9.6f),
        (KitchenTemplatePath(Basket), -12.5f, -9.0f),
        (KitchenTemplatePath(Bag), -10.5f, -8.3f),
        (KitchenTemplatePath(Chair), 15f, -8.2f),
        // A pile of plates at the far end, by the counter.
        (KitchenTemplatePath(Plate), 19.6f, -9.3f),
        (KitchenTemplatePath(Plate), 20.4f, -9.3f),
        (KitchenTemplatePath(Plate), 21.2f, -9.3f),
    };

    private static IEnumerable<JsonObject> KitchenItems()
    {
        float z = FurnitureZ;
        var shelfWorld = new Vector3(ShelfUnit.X, FurnitureFoot + ShelfY, z + ShelfLocalZ);
        var cheeseLocal = new Vector3(0f, ShelfBaseLine, 0f);
        yield return Record(FurniturePath(ShelfUnit.Name), new Vector3(ShelfUnit.X, FurnitureFoot, z),
            Surface("Shelf", Record(ThingPath("cheese"), shelfWorld + cheeseLocal, cheeseLocal)));

        var topWorld = new Vector3(Table.X, FurnitureFoot + TableTopY, z + TableTopLocalZ);
        var lettuceLocal = new Vector3(0f, TableTopHeight / 2, 0f);
        yield return Record(FurniturePath(Table.Name), new Vector3(Table.X, FurnitureFoot, z),
            Surface("TableTop", Record(ThingPath("lettuce"), topWorld + lettuceLocal, lettuceLocal)));

        var flatWorld = new Vector3(SideCabinet.X, FurnitureFoot + FlatTopY, z + FlatTopLocalZ);
        var coneLocal = new Vector3(-0.8f, FlatTopHeight / 2 + FlatTopLocalY, FlatTopPlacedZ);
        yield return Record(FurniturePath(SideCabinet.Name), new Vector3(SideCabinet.X, FurnitureFoot, z),
            Surface("FlatTop", Record(ThingPath("waffle_cone"), flatWorld + coneLocal, coneLocal)));

        yield return Record(FurniturePath(Counter.Name), new Vector3(Counter.X, FurnitureFoot, z), Surface("StandingSpot"));
        // The cupboard's record holds one element per built-in entity, in order: the shelf, then the closed door.
        var cupboardPos = new Vector3(Cupboard.X, FurnitureFoot, z);
        var cupboard = Record(FurniturePath(Cupboard.Name), cupboardPos, Surface("Shelf"));
        var doorLocal = new Vector3(0f, 0f, CupboardDoorLocalZ);
        var door = Record("Door", cupboardPos + doorLocal, doorLocal);
        door["name"] = "Door";
        door["guid"] = "";
        door["path"] = "";
        door["state"] = "0";
        ((JsonArray)cupboard["children"]!).Add(door);
        yield return cupboard;

        foreach (var (path, x, bottom) in KitchenFloor)
        {
            bool mounted = path == ObjectTemplates.PathOf("potted_plant");
            yield return Record(path, new Vector3(x, bottom, KitchenDepth(bottom) + (mounted ? 10f : 0f)));
        }
    }

    /// <summary>The hall's toys on its one band.</summary>
    public static readonly (string Path, float X, float Bottom)[] HallFloor =
    {
        (ObjectTemplates.PathOf("teddy_bear"), -5f, -8.6f),
        (ObjectTemplates.PathOf(ObjectTemplates.Ball), -1f, -9.3f),
        (ObjectTemplates.PathOf("gift"), 3f, -7.4f),
        (ThingPath("skateboard"), 5.5f, -9.5f),
    };

    private static IEnumerable<JsonObject> HallItems() =>
        HallFloor.Select(t => Record(t.Path, new Vector3(t.X, t.Bottom, HallBand.DepthOf(t.Bottom))));

    private static JsonObject Record(string path, Vector3 pos, Vector3? local = null)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var record = new JsonObject
        {
            ["name"] = ObjectTemplates.DisplayName(name),
            ["guid"] = AssetGuid.FromPath(path),
            ["path"] = path,
            ["pos"] = Vec(pos.X, pos.Y, pos.Z),
            ["localPos"] = local is Vector3 l ? Vec(l.X, l.Y, l.Z) : Vec(pos.X, pos.Y, pos.Z),
            ["rot"] = Vec(0, 0, 0, 1),
        };
        return record;
    }

    private static JsonObject Record(string path, Vector3 pos, JsonObject surface)
    {
        var record = Record(path, pos);
        record["children"] = new JsonArray(surface);
        return record;
    }

    private static JsonObject Surface(string name, params JsonObject[] children) => new()
    {
        ["name"] = name,
        ["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray()),
    };

    private static byte[] Document(IEnumerable<JsonObject> items)
    {
        var document = new JsonObject
        {
            ["items"] = new JsonArray(items.Select(i => (JsonNode)i).ToArray()),
            ["cameraLocalPos"] = Vec(0, -5, -50),
        };
        return new UTF8Encoding(false).GetBytes(document.ToJsonString());
    }
}
