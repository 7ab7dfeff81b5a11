using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Templates;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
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
    public const string KitchenMusic = "sounds/music/music_kitchen";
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
        // Shorter than a chair.
        new("skateboard", "sprites/toys/skateboard", Scale: 1.2f, Category: "toys"),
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

    /// <summary>Merge rules whose result is one of the kitchen's own templates.</summary>
    public static readonly (ID.MergeID A, ID.MergeID B, string Result)[] KitchenMerges =
    {
        (ID.MergeID.BUN, ID.MergeID.PATTY, "burger"),
    };

    public static string ThingPath(string name) => "templates/objects/" + name;
    public static string FurniturePath(string name) => "templates/furniture/" + name;

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(ObjectTemplates.Bundle);
        foreach (var t in Things) ctx.Template(objects, ThingPath(t.Name), ThingNode(t, asTemplate: true));
        var animators = new KitchenAnimators(
            objects.AddAnimator(ChairAnimatorPath, Serializer.WriteData(ChairController())),
            objects.AddAnimator(BagAnimatorPath, Serializer.WriteData(BagController())));
        foreach (var name in KitchenTemplateNames)
            ctx.Template(objects, KitchenTemplatePath(name), KitchenTemplate(ctx, name, asTemplate: true, animators));
        foreach (var (name, node) in FurnitureNodes(ctx, animators)) ctx.Template(objects, FurniturePath(name), node);
        ctx.Template(objects, PoofPath, PoofNode());
        ExtrasContent.AddTemplates(ctx, objects);
        objects.AddData(MergeTablePath, typeof(MergerScriptable).FullName!, new JsonObject
        {
            ["mergerItems"] = new JsonArray(Merges.Select(m => (m, ThingPath(m.Result)))
                .Concat(KitchenMerges.Select(m => (m, KitchenTemplatePath(m.Result))))
                .Select(r => (JsonNode)new JsonObject
                {
                    ["A"] = r.m.A.ToString(),
                    ["B"] = r.m.B.ToString(),
                    ["path"] = r.Item2,
                }).ToArray()),
            ["poofParticle"] = new JsonObject { ["asset"] = AssetGuid.FromPath(PoofPath) },
        });

        var rooms = set.Bundle("rooms");
        ctx.Scene(rooms, KitchenPath, KitchenName, new[] { KitchenRoot(ctx) }, room: true);
        ctx.Scene(rooms, HallPath, HallName, new[] { HallRoot(ctx) }, room: true);
        set.AddFile("Storage/" + RoomFolder + KitchenName + ".json", Document(KitchenItems(ctx).Concat(ExtrasContent.KitchenDrones())));
        set.AddFile("Storage/" + RoomFolder + HallName + ".json", Document(HallItems().Append(ExtrasContent.HallPhoto())));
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

    private static IEnumerable<(string Name, ObjectNode Node)> FurnitureNodes(AuthoringContext ctx, KitchenAnimators animators)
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

        // The dining set: the table top and a chair at each end, the right one turned to face the table.
        yield return ("kitchen_table", Wrapper("KitchenTable", "kitchen_table", "sprites/furniture/table").Child(
            Obj("TableTop").Layer(Layers.Interactable).At(0, TableTopY, TableTopLocalZ).Box(new Vector2(3.4f, TableTopHeight))
                .Component(typeof(IETableTop).FullName!, new JsonObject
                {
                    ["width"] = 3.4f,
                    ["height"] = TableTopHeight,
                    ["depth"] = 0.3f,
                }),
            Seat(ctx, animators, "ChairLeft", -DiningChairOffset, DiningChairLocalZ, turned: false, BuiltInSeat()),
            Seat(ctx, animators, "ChairRight", DiningChairOffset, DiningChairLocalZ, turned: true, BuiltInSeat())));

        yield return ("side_cabinet", Wrapper("SideCabinet", "side_cabinet", "sprites/furniture/sideboard").Child(
            Obj("FlatTop").Layer(Layers.Interactable).At(0, FlatTopY, FlatTopLocalZ).Box(new Vector2(3.8f, FlatTopHeight))
                .Component(typeof(IEGroundSurface).FullName!, new JsonObject
                {
                    ["localY"] = FlatTopLocalY,
                    ["localZ"] = FlatTopPlacedZ,
                })));

        yield return ("counter", CounterNode(ctx));

        yield return ("bench", BenchNode(ctx, animators));

        yield return ("bookshelf", BookshelfNode(ctx));

        yield return ("cupboard", CupboardNode(ctx));
    }

    // ----- the kitchen's own things: plates, foods that pile and are cut, a basket, a bag and a chair -----

    public const string KitchenTemplateFolder = "templates/kitchen/";
    public const string Plate = "plate", Loaf = "bread_loaf", CheeseWheel = "cheese_wheel", Apple = "red_apple",
        Basket = "basket", Bag = "bag", Chair = "chair", RipeTomato = "ripe_tomato", Bun = "bun", Patty = "patty",
        Burger = "burger", Napkin = "napkin", Lamp = "lamp", BinLid = "bin_lid", CookbookRed = "cookbook_red",
        CookbookGreen = "cookbook_green", BlockRed = "toy_block_red", BlockBlue = "toy_block_blue",
        BlockYellow = "toy_block_yellow", KitchenClock = "kitchen_clock", Rug = "rug", Bin = "bin";

    public static readonly string[] KitchenTemplateNames =
    {
        Plate, Loaf, CheeseWheel, Apple, Basket, Bag, Chair, RipeTomato, Bun, Patty, Burger, Napkin, Lamp, BinLid,
        CookbookRed, CookbookGreen, BlockRed, BlockBlue, BlockYellow, KitchenClock, Rug, Bin,
    };

    /// <summary>The kitchen's foods: template name, sprite, cut look (none for the apple and the burger), stack line, merge
    /// identity, and the food's own colour (what a drink or a sauce made of it takes).</summary>
    private static readonly Dictionary<string, (string Sprite, string? Cut, float StackLine, ID.MergeID Merge, string Color)> Foods = new()
    {
        [Loaf] = ("sprites/food/bread", "sprites/food/bread_slice", 0.36f, ID.MergeID.DEFAULT, "E9B26AFF"),
        [CheeseWheel] = ("sprites/food/cheese", "sprites/food/cheese_slice", 0.2f, ID.MergeID.DEFAULT, "F9D04CFF"),
        [Apple] = ("sprites/food/apple", null, 0.36f, ID.MergeID.DEFAULT, "E53935FF"),
        [RipeTomato] = ("sprites/food/tomato", "sprites/food/tomato_slice", 0.22f, ID.MergeID.DEFAULT, "E2463AFF"),
        [Bun] = ("sprites/food/bun", null, 0.3f, ID.MergeID.BUN, "E8A95BFF"),
        [Patty] = ("sprites/food/patty", null, 0.2f, ID.MergeID.PATTY, "7A4A2EFF"),
        [Burger] = ("sprites/food/burger", null, 0.8f, ID.MergeID.BURGER, "C88A4AFF"),
    };

    /// <summary>Things that pile: template name, sprite, stack line, category.</summary>
    private static readonly Dictionary<string, (string Sprite, float StackLine, StackCategory Category)> Piles = new()
    {
        [CookbookRed] = ("sprites/props/cookbook_red", 0.26f, StackCategory.Book),
        [CookbookGreen] = ("sprites/props/cookbook_green", 0.26f, StackCategory.Book),
        [BlockRed] = ("sprites/toys/toy_block_red", 0.66f, StackCategory.Cube),
        [BlockBlue] = ("sprites/toys/toy_block_blue", 0.66f, StackCategory.Cube),
        [BlockYellow] = ("sprites/toys/toy_block_yellow", 0.66f, StackCategory.Cube),
    };

    public const string ChairAnimatorPath = "animators/kitchen/chair", BagAnimatorPath = "animators/kitchen/bag";

    /// <summary>The GUIDs of the kitchen's animator controllers.</summary>
    public sealed record KitchenAnimators(string Chair, string Bag);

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

    public static ObjectNode KitchenTemplate(AuthoringContext ctx, string name, bool asTemplate = false, KitchenAnimators? animators = null)
    {
        animators ??= new KitchenAnimators(AssetGuid.FromPath(ChairAnimatorPath), AssetGuid.FromPath(BagAnimatorPath));
        if (Foods.TryGetValue(name, out var food))
        {
            var node = ObjectTemplates.Draggable(name, food.Sprite);
            var f = KitchenSettings(name, asTemplate, "food");
            f["stackLine"] = food.StackLine;
            f["eatableRenderer"] = RefTo(node);
            if (food.Cut is not null) f["cuttingSprite"] = SpriteAsset(ctx, food.Cut);
            if (food.Merge != ID.MergeID.DEFAULT) f["mergerID"] = food.Merge.ToString();
            f["eatableColor"] = food.Color;
            return node.Component(typeof(IOEatable).FullName!, f);
        }
        if (Piles.TryGetValue(name, out var pile))
        {
            var node = ObjectTemplates.Draggable(name, pile.Sprite);
            var f = KitchenSettings(name, asTemplate, pile.Category == StackCategory.Book ? "books" : "toys");
            f["stackLine"] = pile.StackLine;
            f["stackCategory"] = pile.Category.ToString();
            var type = pile.Category == StackCategory.Book ? typeof(IOBook) : typeof(IOStack);
            return node.Component(type.FullName!, f);
        }
        switch (name)
        {
            case Plate:
            {
                var node = ObjectTemplates.Draggable(name, "sprites/kitchen/plate");
                var f = KitchenSettings(name, asTemplate, "kitchen");
                f["stackLine"] = PlateStackLine;
                f["stackCategory"] = "None";
                return node.Component(typeof(IOStack).FullName!, f);
            }
            case Basket:
            {
                const string sprite = "sprites/props/basket";
                var size = ctx.SpriteSize(sprite);
                var slot = Obj("Slot").At(0, 0.25f * size.Y, -0.05f);
                // The rim: what is let go just above a basket it does not fit lands on the rim's lower edge, in front.
                var rim = Obj("Rim").At(0, 0.75f * size.Y).Box(new Vector2(size.X, 0.5f * size.Y));
                var node = ObjectTemplates.Draggable(name, sprite).Child(slot, rim);
                var f = KitchenSettings(name, asTemplate, "kitchen");
                f["slot"] = RefTo(slot);
                f["matchPercentage"] = 1.5f;
                f["boundaryOffset"] = 0.4f;
                f["obstructCollider"] = RefTo(rim);
                return node.Component(typeof(IOBasket).FullName!, f);
            }
            case Bag:
            {
                // Closed and open looks swapped by the animator; open, the lower half answers a tap so that the groceries
                // at the top are picked instead. The groceries sit in a holder, the door's slot.
                const string closedSprite = "sprites/props/bag_closed", openSprite = "sprites/props/bag_open";
                var size = ctx.SpriteSize(closedSprite);
                var looks = Obj("Looks").Child(
                    Obj("ClosedLook").Sprite(closedSprite),
                    Obj("OpenLook").Sprite(openSprite).Inactive());
                var openTouch = Obj("OpenTouch").Inactive().Layer(Layers.Touchable)
                    .Box(new Vector2(size.X, 0.5f * size.Y), new Vector2(0, 0.25f * size.Y));
                var carrot = Grocery(ctx, "carrot", GroceryAt(ctx, 0));
                var banana = Grocery(ctx, "banana", GroceryAt(ctx, 1));
                var contents = Obj("Contents").Child(carrot, banana);
                var node = Obj(ObjectTemplates.DisplayName(name)).Layer(Layers.Interactable)
                    .Box(size, new Vector2(0, size.Y / 2)).Child(looks, openTouch, contents);
                var f = KitchenSettings(name, asTemplate, "kitchen");
                f["tapTriggers"] = new JsonArray("close", "open");
                f["tapSounds"] = new JsonArray(Sound("bag close"), Sound("bag open"));
                f["openDoorTouchCollider"] = RefTo(openTouch);
                f["openDuration"] = BagOpenLength;
                f["closeDuration"] = BagCloseLength;
                f["Slots"] = new JsonArray(RefTo(contents));
                f["childObjects"] = new JsonArray(RefTo(carrot), RefTo(banana));
                return node.Component(typeof(IOBag).FullName!, f)
                    .Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = animators.Bag } });
            }
            case Napkin:
            {
                var f = KitchenSettings(name, asTemplate, "kitchen");
                f["respawnable"] = false;
                return ObjectTemplates.Draggable(name, "sprites/kitchen/napkin").Component(typeof(IOSimple).FullName!, f);
            }
            case Rug:
            {
                var f = KitchenSettings(name, asTemplate, "props");
                f["isFloorMount"] = true;
                return ObjectTemplates.Draggable(name, "sprites/props/rug").Component(typeof(IOSimple).FullName!, f);
            }
            case KitchenClock:
            {
                // Hangs where it is let go on the wall.
                var f = KitchenSettings(name, asTemplate, "props");
                f["isWallMount"] = true;
                return ObjectTemplates.WallClockNode().Named("KitchenClock").Component(typeof(IOSimple).FullName!, f);
            }
            case Lamp:
            {
                // Off and lit looks as its two state objects; each tap clicks through the room's sounds.
                var off = Obj("Off").Sprite("sprites/props/lamp_off");
                var lit = Obj("Lit").Sprite("sprites/props/lamp_lit").Inactive();
                var node = Obj(ObjectTemplates.DisplayName(name)).Layer(Layers.Interactable)
                    .Box(ctx.SpriteSize("sprites/props/lamp_off"), new Vector2(0, ctx.SpriteSize("sprites/props/lamp_off").Y / 2))
                    .Child(off, lit);
                var f = KitchenSettings(name, asTemplate, "props");
                f["states"] = new JsonArray(RefTo(off), RefTo(lit));
                f["tapSounds"] = new JsonArray(Sound("light tap on off 2"), Sound("light tap on off 2"));
                return node.Component(typeof(IOSimpleTap).FullName!, f);
            }
            case Bin:
                return BinNode(ctx, asTemplate);
            case BinLid:
            {
                var f = KitchenSettings(name, asTemplate, "kitchen");
                f["dustbinLidSound"] = "bin lid";
                return ObjectTemplates.Draggable(name, "sprites/props/bin_lid").Component(typeof(IODustbinTop).FullName!, f);
            }
            case Chair:
            {
                var f = KitchenSettings(name, asTemplate, "furniture");
                f["chairBaseLine"] = 0.1f;
                return Seat(ctx, animators, ObjectTemplates.DisplayName(name), 0f, 0f, turned: false, f);
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, "no such kitchen template");
        }
    }

    public const float BagOpenLength = 0.25f, BagCloseLength = 0.2f;
    /// <summary>The templates of the bag's groceries, in the order of its contents.</summary>
    public static readonly string[] Groceries = { "carrot", "banana" };

    /// <summary>Where grocery <paramref name="i"/> stands in the bag (local to its holder, which sits at the bag's origin):
    /// at the opening, a little behind the bag's front.</summary>
    private static Vector3 GroceryAt(AuthoringContext ctx, int i)
    {
        var size = ctx.SpriteSize("sprites/props/bag_closed");
        return i == 0 ? new Vector3(-0.3f * size.X, 0.5f * size.Y, 0.05f) : new Vector3(0.25f * size.X, 0.55f * size.Y, 0.05f);
    }

    /// <summary>A grocery in the bag: a copy of its own template (it carries the template's GUID, so wherever a child
    /// puts it, it is saved there and comes back there), standing at <paramref name="at"/>.</summary>
    private static ObjectNode Grocery(AuthoringContext ctx, string template, Vector3 at) =>
        ObjectTemplates.Node(ctx, template, asTemplate: true).At(at.X, at.Y, at.Z);

    /// <summary>A seat does a little bounce ("idle") whenever someone gets up.</summary>
    private static AnimatorController ChairController()
    {
        var controller = new AnimatorController { DefaultState = "Still" };
        var still = new AnimationClip("Still", 1f, loop: true);
        still.Track("Look", AnimatedProperty.ScaleY).Key(0, 1f);
        controller.AddState("Still", still);
        var idle = new AnimationClip("Idle", 0.3f);
        idle.Track("Look", AnimatedProperty.ScaleY).Key(0, 1f).Key(0.12f, 0.93f).Key(0.3f, 1f);
        controller.AddState("Idle", idle, next: "Still");
        controller.AddTransition("idle", "Idle");
        return controller;
    }

    /// <summary>The bag opens with a little stretch and closes with a squash; the triggers are its tap triggers.</summary>
    private static AnimatorController BagController()
    {
        var controller = new AnimatorController { DefaultState = "Closed" };
        var closed = new AnimationClip("Closed", BagCloseLength);
        closed.Track("Looks/ClosedLook", AnimatedProperty.Active).Key(0, true);
        closed.Track("Looks/OpenLook", AnimatedProperty.Active).Key(0, false);
        closed.Track("Looks", AnimatedProperty.ScaleY).Key(0, 1f).Key(BagCloseLength / 2, 0.92f).Key(BagCloseLength, 1f);
        controller.AddState("Closed", closed);
        var open = new AnimationClip("Open", BagOpenLength);
        open.Track("Looks/ClosedLook", AnimatedProperty.Active).Key(0, false);
        open.Track("Looks/OpenLook", AnimatedProperty.Active).Key(0, true);
        open.Track("Looks", AnimatedProperty.ScaleY).Key(0, 1f).Key(BagOpenLength / 2, 1.08f).Key(BagOpenLength, 1f);
        controller.AddState("Open", open);
        controller.AddTransition("open", "Open");
        controller.AddTransition("close", "Closed");
        return controller;
    }

    /// <summary>The dining chairs stand 2.4 either side of the table's centre, a little in front of it.</summary>
    public const float DiningChairOffset = 2.4f, DiningChairLocalZ = -0.4f;

    /// <summary>A seat built into furniture: static, of no template of its own, seating at 0.9.</summary>
    private static JsonObject BuiltInSeat() => new()
    {
        ["templateGuid"] = "",
        ["path"] = "",
        ["category"] = "furniture",
        ["isStatic"] = true,
        ["chairBaseLine"] = 0.1f,
        ["scaleFactor"] = 0.9f,
    };

    /// <summary>A chair: its look (mirrored when turned, and then mirroring who sits) under it for the animator, its seat
    /// point 0.45 of its height up.</summary>
    private static ObjectNode Seat(AuthoringContext ctx, KitchenAnimators animators, string name, float x, float z, bool turned, JsonObject fields)
    {
        const string sprite = "sprites/furniture/chair";
        var size = ctx.SpriteSize(sprite);
        var look = Obj("Look").Sprite(sprite);
        if (turned) look.Scaled(-1f, 1f);
        fields["restPoint"] = Vec(0, 0.45f * size.Y, -0.1f);
        if (turned) fields["flipEntity"] = true;
        return Obj(name).At(x, 0, z).Layer(Layers.Interactable).Box(size, new Vector2(0, size.Y / 2)).Child(look)
            .Component(typeof(IOChair).FullName!, fields)
            .Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = animators.Chair } });
    }

    /// <summary>The bench: one seat the bench's width for several toys side by side, its seat 1.04 above the foot.</summary>
    public const float BenchSeatY = 1.04f;

    private static ObjectNode BenchNode(AuthoringContext ctx, KitchenAnimators animators)
    {
        const string sprite = "sprites/furniture/bench";
        var size = ctx.SpriteSize(sprite);
        var seat = Obj("Seat").At(0, 0, -0.2f).Layer(Layers.Interactable).Box(new Vector2(size.X, BenchSeatY + 0.6f), new Vector2(0, (BenchSeatY + 0.6f) / 2))
            .Component(typeof(IOChair).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["category"] = "furniture",
                ["isStatic"] = true,
                ["isSinglesChair"] = false,
                ["restPoint"] = Vec(0, BenchSeatY, -0.1f),
                ["chairBaseLine"] = 0.1f,
            });
        return Wrapper("Bench", "bench", sprite).Child(seat);
    }

    /// <summary>The bookshelf's lower board's top lies 1.68 above its foot, the shelf 0.2 below it; its area reaches up to
    /// under the upper board and across the 2.6 between the sides; the shelf keeps what it holds inside its area.</summary>
    public const float BookshelfY = 1.48f, BookshelfBaseLine = 0.2f, BookshelfHeight = 2.2f, BookshelfWidth = 2.6f, BookshelfLocalZ = -0.3f;

    private static ObjectNode BookshelfNode(AuthoringContext ctx) =>
        Wrapper("Bookshelf", "bookshelf", "sprites/furniture/bookshelf").Child(
            Obj("Shelf").Layer(Layers.Interactable).At(0, BookshelfY, BookshelfLocalZ).Box(new Vector2(BookshelfWidth, BookshelfHeight))
                .Component(typeof(IEShelf).FullName!, new JsonObject
                {
                    ["width"] = BookshelfWidth,
                    ["height"] = BookshelfHeight,
                    ["depth"] = 0.3f,
                    ["baseLine"] = BookshelfBaseLine,
                    ["keepInsideColliderArea"] = true,
                }));

    /// <summary>The counter (2.5 high): a standing spot in front, its top (objects set down on it at 2.5), the sink at the
    /// left of the top and the oven in the front's right half. Its author keeps it fixed in build mode too.</summary>
    public const float CounterHeight = 2.5f, CounterTopX = 1.0f, CounterTopWidth = 2.0f;
    public const float SinkX = -1.05f, SinkLocalZ = -0.15f, OvenX = 0.95f, OvenY = 0.2f, OvenLocalZ = -0.1f;

    private static ObjectNode CounterNode(AuthoringContext ctx)
    {
        var spot = Obj("StandingSpot").Layer(Layers.Interactable).At(0, 0.35f, -1f).Box(new Vector2(2.4f, 0.7f))
            .Component(typeof(IECounterStandingSurface).FullName!, new JsonObject
            {
                ["scaleFactor"] = 0.9f,
                ["handleSingleCharacterOnly"] = true,
            });
        var top = Obj("CounterTop").Layer(Layers.Interactable).At(CounterTopX, CounterHeight + 0.45f, -0.2f).Box(new Vector2(CounterTopWidth, 1.5f))
            .Component(typeof(IEGroundSurface).FullName!, new JsonObject
            {
                ["localY"] = -1.2f,
                ["localZ"] = -0.2f,
            });
        return Wrapper("Counter", "counter", "sprites/furniture/counter", staticInCreator: true)
            .Child(spot, top, SinkNode(ctx), OvenNode(ctx));
    }

    /// <summary>The height of the sink's basin above its bottom, where the stream splashes.</summary>
    public const float SinkBasinY = 0.16f;

    /// <summary>The sink: dry or running as its two state objects, its own source looping the water while it runs, and a
    /// splash in the basin under the stream.</summary>
    private static ObjectNode SinkNode(AuthoringContext ctx)
    {
        const string sprite = "sprites/kitchen/sink";
        var size = ctx.SpriteSize(sprite);
        var dry = Obj("Dry");
        var running = Obj("Running").At(KitchenArt.SinkSpoutX / 100f - size.X / 2, 0f, -0.02f).Sprite("sprites/kitchen/water_stream").Inactive();
        // The splash rises where the stream meets the basin.
        var splash = Obj("Splash").At(KitchenArt.SinkSpoutX / 100f - size.X / 2, SinkBasinY, -0.2f).Component(typeof(ParticleSystem).FullName!,
            Emitter("sprites/effects/droplets", loop: true, rate: 14f, lifetime: 0.5f, speed: 2.2f, size: 0.28f, color: "BFE8FFFF",
                gravityY: -6f, ParticleShape.Cone));
        var sink = Obj("Sink").At(SinkX, CounterHeight - 0.35f, SinkLocalZ).Layer(Layers.Interactable).Sprite(sprite).Box()
            .Child(dry, running, splash)
            .Component(typeof(AudioSource).FullName!, new JsonObject { [nameof(AudioSource.PlayOnCreate)] = false });
        return sink.Component(typeof(IOSimpleTap).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["category"] = "kitchen",
                ["isStatic"] = true,
                ["states"] = new JsonArray(RefTo(dry), RefTo(running)),
                ["tapSounds"] = new JsonArray(
                    new JsonObject { ["Key"] = "" },
                    new JsonObject { ["Key"] = "water running", ["loop"] = true, ["volume"] = 0.8f }),
                ["particleEffect"] = RefTo(splash),
                ["audioS"] = RefTo(sink),
            });
    }

    /// <summary>The oven in the counter's front: food set into it cooks, with a wisp of steam while anything is inside.</summary>
    private static ObjectNode OvenNode(AuthoringContext ctx)
    {
        const string sprite = "sprites/kitchen/oven";
        var size = ctx.SpriteSize(sprite);
        var slot = Obj("Slot").At(0, 0.3f * size.Y, -0.05f);
        var steam = Obj("Steam").At(0, size.Y, -0.1f).Component(typeof(ParticleSystem).FullName!,
            Emitter("sprites/effects/cloud", loop: true, rate: 3f, lifetime: 1.2f, speed: 0.8f, size: 0.4f, color: "FFFFFFB0",
                gravityY: 0.6f, ParticleShape.Circle));
        return Obj("Oven").At(OvenX, OvenY, OvenLocalZ).Layer(Layers.Interactable).Sprite(sprite).Box().Child(slot, steam)
            .Component(typeof(IOOven).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["category"] = "kitchen",
                ["isStatic"] = true,
                ["slot"] = RefTo(slot),
                ["matchPercentage"] = 1.5f,
                ["cookingEffect"] = RefTo(steam),
                ["dropSound"] = "object spawn",
            });
    }

    /// <summary>The cupboard's shelf: its position 0.1 below the lower board of the inside (1.16 above the foot), its
    /// drop area up to the upper board, 1.64 wide between the sides. Depths, nearer first: what lands at the cupboard's
    /// foot (the wall drops it at the furniture's z − 0.05), the door (−0.04), what stands on the shelf (−0.03 to −0.01),
    /// the body with its inside (0).</summary>
    public const float CupboardDoorLocalZ = -0.04f;
    public const float CupboardShelfY = 1.06f, CupboardShelfBaseLine = 0.1f, CupboardShelfHeight = 2f, CupboardShelfLocalZ = -0.01f,
        CupboardShelfDepth = 0.02f;

    /// <summary>The cupboard: its body with the inside, a shelf in it and a door (closed and open looks as its states) in
    /// front, the shelf out of reach while the door is closed.</summary>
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
                ["depth"] = CupboardShelfDepth,
                ["baseLine"] = CupboardShelfBaseLine,
                ["keepInsideColliderArea"] = true,
            });
        var closed = Obj("DoorClosed").Sprite(closedSprite);
        var open = Obj("DoorOpen").Sprite("sprites/furniture/cupboard_open").Inactive();
        // Open, only the door leaves at both sides answer a tap: the open touch area is the left leaf.
        var openTouch = Obj("OpenTouch").Inactive().Layer(Layers.Touchable).Box(new Vector2(0.44f, 2.9f), new Vector2(-1.14f, 1.7f));
        var door = Obj("Door").At(0, 0, CupboardDoorLocalZ).Layer(Layers.Interactable).Box(new Vector2(1.9f, 2.9f), new Vector2(0, 1.7f))
            .Child(closed, open, openTouch)
            .Component(typeof(IOAnimatedDoor).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["category"] = "furniture",
                ["isStatic"] = true,
                ["states"] = new JsonArray(RefTo(closed), RefTo(open)),
                ["tapSounds"] = new JsonArray(Sound("wood door close"), Sound("wood door open")),
                ["Slots"] = new JsonArray(RefTo(shelf)),
                ["openDoorTouchCollider"] = RefTo(openTouch),
                ["closeDuration"] = 0.1f,
                ["openDuration"] = 0.1f,
            });
        return Obj("Cupboard").Layer(Layers.Interactable).Sprite("sprites/furniture/cupboard").Box(size, new Vector2(0, size.Y / 2))
            .Component(typeof(IOWrapper).FullName!, new JsonObject
            {
                ["templateGuid"] = AssetGuid.FromPath(FurniturePath("cupboard")),
                ["path"] = FurniturePath("cupboard"),
                ["category"] = "furniture",
                ["isStatic"] = true,
            })
            .Child(shelf, door);
    }

    /// <summary>The bin stands in front of the side cabinet. It never moves, but it is a template of its own in the room's
    /// document, so that the lid on it is saved with it.</summary>
    public const float BinX = 12.9f, BinBottom = -8.8f;

    private static ObjectNode BinNode(AuthoringContext ctx, bool asTemplate)
    {
        const string sprite = "sprites/props/wastebasket";
        var size = ctx.SpriteSize(sprite);
        var f = KitchenSettings(Bin, asTemplate, "kitchen");
        f["isStatic"] = true;
        f["baseLine"] = Vec(0, 0.3f * size.Y, -0.1f);
        f["trashSound"] = "trash sound";
        return Obj("Bin").Layer(Layers.Interactable).Sprite(sprite).Box()
            .Child(PoofNode(destroyWhenDone: false).At(0, 0.9f * size.Y, -0.3f))
            .Component(typeof(IODustbin).FullName!, f);
    }

    internal static ObjectNode Wrapper(string display, string name, string sprite, bool staticInCreator = false)
    {
        var fields = new JsonObject
        {
            ["templateGuid"] = AssetGuid.FromPath(FurniturePath(name)),
            ["path"] = FurniturePath(name),
            ["category"] = "furniture",
            ["isStatic"] = true,
        };
        if (staticInCreator) fields["staticInCreator"] = true;
        return Obj(display).Layer(Layers.Interactable).Sprite(sprite).Box().Component(typeof(IOWrapper).FullName!, fields);
    }

    /// <summary>A short burst of white puffs that spread, rise a little and are gone: played where a merge makes its result (the
    /// copy destroys itself when done) and by the bin as something is thrown in (its own, kept).</summary>
    private static ObjectNode PoofNode(bool destroyWhenDone = true)
    {
        var fields = Emitter("sprites/effects/cloud", loop: false, rate: 80f, lifetime: 0.45f, speed: 2.4f, size: 0.45f,
            color: "FFFFFFFF", gravityY: 1.5f, ParticleShape.Circle);
        fields[nameof(ParticleSystem.Duration)] = 0.15f;
        if (destroyWhenDone) fields[nameof(ParticleSystem.StopAction)] = nameof(ParticleStopAction.DestroyWhenFinished);
        return Obj("Poof").Component(typeof(ParticleSystem).FullName!, fields);
    }

    /// <summary>A sprite emitter's fields: started by the game (never on creation), in world space, drawn over the room's
    /// things; a circle of radius 0.3 unless the shape says otherwise.</summary>
    internal static JsonObject Emitter(string sprite, bool loop, float rate, float lifetime, float speed, float size, string color,
        float gravityY, ParticleShape shape)
    {
        var fields = new JsonObject
        {
            [nameof(ParticleSystem.Loop)] = loop,
            [nameof(ParticleSystem.PlayOnCreate)] = false,
            [nameof(ParticleSystem.EmissionRate)] = rate,
            [nameof(ParticleSystem.StartLifetime)] = lifetime,
            [nameof(ParticleSystem.StartSpeed)] = speed,
            [nameof(ParticleSystem.StartSize)] = size,
            [nameof(ParticleSystem.StartColor)] = color,
            [nameof(ParticleSystem.Gravity)] = new JsonArray(0, gravityY),
            [nameof(ParticleSystem.Shape)] = shape.ToString(),
            [nameof(ParticleSystem.SimulationSpace)] = nameof(ParticleSpace.World),
            [nameof(ParticleSystem.Sprite)] = new JsonObject { ["asset"] = AssetGuid.FromPath(sprite) },
            [nameof(ParticleSystem.SortingOrder)] = 10,
        };
        if (shape == ParticleShape.Circle) fields[nameof(ParticleSystem.ShapeRadius)] = 0.3f;
        return fields;
    }

    /// <summary>The stand-in build palette: an object at the right edge, off the view, with only the create/play button.</summary>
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
        var paperedWall = Tiles(ctx, "Wall", "sprites/rooms/wall_tiles_kitchen", WallZ, 0, FloorLine, KitchenWidth);
        var paperedFloor = Tiles(ctx, "Floor", "sprites/rooms/floor_tiles", FloorZ, FloorLine, Bottom, KitchenWidth, FloorBelowBox);
        PaperedSurfaces.ListPapered(root, paperedWall, paperedFloor);
        root.Child(
            combos,
            MainGround(KitchenWidth),
            paperedWall,
            paperedFloor,
            Obj("Window").At(-11f, -4.2f, WallZ - 1).Sprite("sprites/furniture/window"),
            Obj("Window 2").At(14f, -4.2f, WallZ - 1).Sprite("sprites/furniture/window"));
        root.Child(Walls());
        foreach (var band in KitchenBands) root.Child(BandNode(band, KitchenWidth));
        return root;
    }

    /// <summary>The back wall's own depth: what it drops lands at z 10 (the floor line), wall-mounted things hang at 10.75.</summary>
    public const float BackWallZ = 11f, BackWallDepth = 1f;
    /// <summary>The sloped left side wall: from the room's front left corner up to 2 in at the floor line.</summary>
    public const float SideWallWidth = 2f;
    /// <summary>The partition between the kitchen and the pantry nook at its left, standing on the floor line.</summary>
    public const float PartitionX = -16.4f, PartitionBottom = -6.4f, PartitionZ = 10.6f;

    public static float SideWallLeft => -KitchenWidth / 2;

    /// <summary>The back wall, the sloped side wall at the left end and the partition of the pantry nook, neighbours of each
    /// other. The side wall is offered drops first (its z before everything) and its look draws behind the room's things.</summary>
    private static ObjectNode[] Walls()
    {
        var wall = BackWall(KitchenWidth);
        const string partitionSprite = "sprites/furniture/partition";
        var partition = Obj("PantryPartition").At(PartitionX, PartitionBottom, PartitionZ).Sprite(partitionSprite).Box();
        var side = Obj("SideWall").At(SideWallLeft, Bottom, -1f)
            .Box(new Vector2(SideWallWidth, -Bottom), new Vector2(SideWallWidth / 2, -Bottom / 2))
            .Child(Obj("SideWallLook").At(0, 0, FloorZ).Sprite("sprites/rooms/side_wall_left"));
        side.Component(typeof(IEWallPartition).FullName!, new JsonObject
        {
            ["wallDirection"] = nameof(WallDirection.RIGHTFACING),
            ["point1"] = Vec(SideWallLeft, Bottom),
            ["point2"] = Vec(SideWallLeft + SideWallWidth, FloorLine),
            ["rightPartition"] = RefTo(partition),
        });
        partition.Component(typeof(IEWallPartition).FullName!, new JsonObject
        {
            ["wallDirection"] = nameof(WallDirection.FRONTFACING),
            ["leftPartition"] = RefTo(side),
        });
        return new[] { wall, side, partition };
    }

    /// <summary>A room's back wall, <paramref name="width"/> wide from the floor line up to the room's top: what is let go
    /// on it drops to a surface below or to its foot at the floor line's depth (z 10); wall-mounted things hang at 10.75.</summary>
    public static ObjectNode BackWall(float width) =>
        Obj("BackWall").At(0, FloorLine / 2, BackWallZ).Box(new Vector2(width, -FloorLine))
            .Component(typeof(IEWall).FullName!, new JsonObject
            {
                ["width"] = width,
                ["height"] = -FloorLine,
                ["depth"] = BackWallDepth,
            });

    private static ObjectNode HallRoot(AuthoringContext ctx)
    {
        // The scroll area is the room: the photo camera takes its width from it.
        var scroller = Obj("ScrollingObject").At(0, 0, 100).Box(new Vector2(ViewWidth, 10), new Vector2(0, -5))
            .Component(typeof(IONoScrollingObject).FullName!, new JsonObject());
        var (extras, extraFields) = ExtrasContent.HallExtras();
        var root = Room(HallName, ViewWidth, HallMusic, scroller, extraFields);
        ExtrasContent.BindFireButton(root, extras[^1]);
        root.Child(extras);
        var paperedWall = Tiles(ctx, "Wall", "sprites/rooms/wall_stripes_pink", WallZ, 0, FloorLine, ViewWidth);
        var paperedFloor = Tiles(ctx, "Floor", "sprites/rooms/floor_carpet", FloorZ, FloorLine, Bottom, ViewWidth, FloorBelowBox);
        return PaperedSurfaces.ListPapered(root, paperedWall, paperedFloor).Child(
            scroller,
            MainGround(ViewWidth),
            BandNode(HallBand, ViewWidth),
            BackWall(ViewWidth),
            paperedWall,
            paperedFloor);
    }

    /// <summary>The room's root with its runtime, its music and, as first child, its camera carrying the build-mode trash can.</summary>
    internal static ObjectNode Room(string name, float width, string music, ObjectNode? scroller = null, JsonObject? extra = null)
    {
        var (camera, trash) = RoomCamera();
        var system = new JsonObject
        {
            ["multilevelCameraTracks"] = new JsonArray(-5f),
            ["gameplay"] = new JsonObject(),
            ["creator"] = new JsonObject { ["trash"] = RefTo(trash, typeof(IETrash).FullName) },
        };
        if (extra is not null)
            foreach (var (key, value) in extra.ToArray()) { extra.Remove(key); system[key] = value; }
        if (scroller is not null) system["scrollingListner"] = RefTo(scroller);
        return Obj(name)
            .Box(new Vector2(width, -Bottom), new Vector2(0, Bottom / 2))
            .Component(typeof(InteractiveSystem).FullName!, system)
            .Component(typeof(AudioSource).FullName!, new JsonObject
            {
                [nameof(AudioSource.Clip)] = new JsonObject { ["asset"] = AssetGuid.FromPath(music) },
                [nameof(AudioSource.Loop)] = true,
            })
            .Child(camera);
    }

    /// <summary>
    /// The room's camera and, under it, the build-mode trash can the build mode links while it is current (its set-up puts
    /// it out of view at the left by the camera's width): body, a lid that tilts about its hinge and a soft yellow glow.
    /// </summary>
    internal static (ObjectNode Camera, ObjectNode Trash) RoomCamera()
    {
        const string Unlit = Velmora.Engine.Rendering.Lighting.UnlitLayer;
        var glow = Obj("Glow").At(0, 0.8f, 0.05f).Scaled(0.75f, 0.75f).Sprite(BuildPaletteArt.PathOf("trash_glow"), 0, Unlit);
        var body = Obj("Body").Sprite(BuildPaletteArt.PathOf("trash_body"), 1, Unlit);
        var lid = Obj("Lid").At(-0.78f, 1.5f, -0.01f).Sprite(BuildPaletteArt.PathOf("trash_lid"), 2, Unlit);
        var trash = Obj("Trash").At(TrashLocal.X, TrashLocal.Y, TrashLocal.Z).Box(new Vector2(1.4f, 1.6f), new Vector2(0, 0.8f))
            .Component(typeof(IETrash).FullName!, new JsonObject
            {
                ["trashCan"] = RefTo(lid, typeof(Velmora.Engine.Rendering.SpriteRenderer).FullName),
                ["alphaSpriteRenderer"] = RefTo(glow, typeof(Velmora.Engine.Rendering.SpriteRenderer).FullName),
                ["onHoverColor"] = Velmora.Engine.Content.ContentJson.ColorValue(new Velmora.Engine.Core.Color(1f, 0.93f, 0.45f, 0.9f)),
            })
            .Child(glow, body, lid);
        return (Obj("Main Camera").At(0, -5, -50).Camera(5).Child(trash), trash);
    }

    /// <summary>The trash can's place under the camera: the view's bottom-right corner, in front of the room.</summary>
    public static readonly Vector3 TrashLocal = new(ViewWidth / 2 - 1.2f, -3.6f, 20f);

    internal static ObjectNode MainGround(float width) =>
        Obj("MainGround").At(0, (Bottom + FloorLine) / 2, MainGroundZ).Box(new Vector2(width, FloorLine - Bottom))
            .Component(typeof(IEMainGround).FullName!, new JsonObject
            {
                ["width"] = width,
                ["height"] = FloorLine - Bottom,
                ["depth"] = MainGroundZ,
            });

    internal static ObjectNode BandNode(Band band, float width) =>
        Obj(band.Name).At(0, band.CentreY, band.Z).Box(new Vector2(width, band.Height))
            .Component(typeof(IEGround).FullName!, new JsonObject
            {
                ["width"] = width,
                ["height"] = band.Height,
                ["depth"] = band.Depth,
            });

    internal static JsonObject TemplateRef(string path) => new() { ["asset"] = AssetGuid.FromPath(path) };

    /// <summary>Copies of a paper sprite side by side across the room, top edge at <paramref name="top"/>, reaching down to
    /// <paramref name="reach"/>.</summary>
    /// <summary>The room's papered wall or floor ("Floor" is a floor) from <paramref name="top"/> down to
    /// <paramref name="reach"/> - <paramref name="below"/>, across <paramref name="width"/>: one tiled quad, its paper
    /// scaled so that one repeat fills <paramref name="top"/> to <paramref name="reach"/> (at least 1.5).</summary>
    internal static ObjectNode Tiles(AuthoringContext ctx, string name, string sprite, float z, float top, float reach, float width, float below = 0f) =>
        PaperedSurfaces.Surface(ctx, name, sprite, z, top, reach, width, 1.5f, name == "Floor" ? IESkinnedBG.BgType.Floor : IESkinnedBG.BgType.Wall, below);

    /// <summary>How far a room's floor reaches below its box: the camera's drop while the character drawer is open.</summary>
    internal const float FloorBelowBox = -Characters.CharacterContent.CameraShowPosition;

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
    public static readonly Furniture Table = new("kitchen_table", 3.2f);
    public static readonly Furniture SideCabinet = new("side_cabinet", 10f);
    public static readonly Furniture Counter = new("counter", 18f);
    public static readonly Furniture Bench = new("bench", -9.5f);
    public static readonly Furniture Bookshelf = new("bookshelf", -13.5f);
    public static readonly Furniture Cupboard = new("cupboard", -1.85f);

    /// <summary>Food and toys standing on the kitchen floor: template path, x, bottom (those in the first view keep clear of
    /// its edges, where a held object scrolls the room). What a child drops things onto stands at least one lift above the
    /// view's bottom edge (y -8.9), where a held object still reaches it.</summary>
    public static readonly (string Path, float X, float Bottom)[] KitchenFloor =
    {
        (ThingPath("bread"), -6.5f, -8.8f),
        (ThingPath("tomato"), -2.5f, -8.3f),
        (ThingPath("milk"), -0.5f, -8.75f),
        (ThingPath("ice_cream_scoop"), 4.5f, -8.8f),
        (ThingPath("strawberry"), 7.2f, -8.4f),
        (ObjectTemplates.PathOf("teddy_bear"), 5.6f, -7.6f),
        (ThingPath("skateboard"), -15f, -9.5f),
        (ObjectTemplates.PathOf("potted_plant"), -19f, -7f),
        (KitchenTemplatePath(Loaf), 1.3f, -8.85f),
        (KitchenTemplatePath(CheeseWheel), 2.9f, -8.8f),
        (KitchenTemplatePath(Apple), -4.3f, -8.85f),
        (KitchenTemplatePath(Basket), -12.5f, -8.8f),
        (KitchenTemplatePath(Chair), 15f, -8.2f),
        (KitchenTemplatePath(Plate), 20.0f, -8.8f),
        (KitchenTemplatePath(Plate), 21.2f, -8.8f),
        (KitchenTemplatePath(RipeTomato), 5.9f, -8.85f),
        (KitchenTemplatePath(Bun), 16.6f, -8.85f),
        (KitchenTemplatePath(Patty), 18.0f, -8.8f),
        (ObjectTemplates.PathOf("cup"), 9.0f, -9.5f),
        (KitchenTemplatePath(BinLid), 11.6f, -9.7f),
        (KitchenTemplatePath(Bin), BinX, BinBottom),
        (KitchenTemplatePath(BlockYellow), -9.2f, -8.85f),
    };

    /// <summary>Where the toy blocks' pile stands, and the rug (floor-mounted, behind everything on the floor).</summary>
    public static readonly Vector2 BlockPile = new(-8.2f, -8.85f), RugAt = new(0.5f, -9.9f);
    /// <summary>The kitchen's clock on the wall above the shelf unit and the cupboard, clear of the back button's corner.</summary>
    public static readonly Vector2 ClockAt = new(-3.6f, -2.0f);
    /// <summary>The bag stands in front of the bench.</summary>
    public static readonly Vector2 BagAt = new(-10.5f, -8.3f);

    private static IEnumerable<JsonObject> KitchenItems(AuthoringContext ctx)
    {
        float z = FurnitureZ;
        var shelfWorld = new Vector3(ShelfUnit.X, FurnitureFoot + ShelfY, z + ShelfLocalZ);
        var cheeseLocal = new Vector3(0f, ShelfBaseLine, 0f);
        yield return Record(FurniturePath(ShelfUnit.Name), new Vector3(ShelfUnit.X, FurnitureFoot, z),
            Surface("Shelf", Record(ThingPath("cheese"), shelfWorld + cheeseLocal, cheeseLocal)));

        // The table top holds the lettuce, a pile of three plates and the napkin; both chairs are free.
        var tablePos = new Vector3(Table.X, FurnitureFoot, z);
        var topWorld = new Vector3(Table.X, FurnitureFoot + TableTopY, z + TableTopLocalZ);
        var lettuceLocal = new Vector3(0.1f, TableTopHeight / 2, 0f);
        var plateLocal = new Vector3(-1.0f, TableTopHeight / 2, 0f);
        var napkinLocal = new Vector3(1.2f, TableTopHeight / 2, 0f);
        var table = Record(FurniturePath(Table.Name), tablePos, Surface("TableTop",
            Record(ThingPath("lettuce"), topWorld + lettuceLocal, lettuceLocal),
            Pile(KitchenTemplatePath(Plate), topWorld + plateLocal, plateLocal, PlateStackLine, 3),
            Record(KitchenTemplatePath(Napkin), topWorld + napkinLocal, napkinLocal)));
        ((JsonArray)table["children"]!).Add(null);
        ((JsonArray)table["children"]!).Add(null);
        yield return table;

        var flatWorld = new Vector3(SideCabinet.X, FurnitureFoot + FlatTopY, z + FlatTopLocalZ);
        var coneLocal = new Vector3(-0.8f, FlatTopHeight / 2 + FlatTopLocalY, FlatTopPlacedZ);
        var lampLocal = new Vector3(1.1f, FlatTopHeight / 2 + FlatTopLocalY, FlatTopPlacedZ);
        var lamp = Record(KitchenTemplatePath(Lamp), flatWorld + lampLocal, lampLocal);
        lamp["state"] = "0";
        yield return Record(FurniturePath(SideCabinet.Name), new Vector3(SideCabinet.X, FurnitureFoot, z),
            Surface("FlatTop", Record(ThingPath("waffle_cone"), flatWorld + coneLocal, coneLocal), lamp));

        // The counter: its standing spot and top, the sink (off) and the oven (empty), in child order.
        var counterPos = new Vector3(Counter.X, FurnitureFoot, z);
        var counter = Record(FurniturePath(Counter.Name), counterPos, Surface("StandingSpot"));
        var counterChildren = (JsonArray)counter["children"]!;
        counterChildren.Add(Surface("CounterTop"));
        var sinkLocal = new Vector3(SinkX, CounterHeight - 0.35f, SinkLocalZ);
        var sink = Record("Sink", counterPos + sinkLocal, sinkLocal, template: false);
        sink["state"] = "0";
        counterChildren.Add(sink);
        var ovenLocal = new Vector3(OvenX, OvenY, OvenLocalZ);
        counterChildren.Add(Record("Oven", counterPos + ovenLocal, ovenLocal, template: false));
        yield return counter;

        var benchRecord = Record(FurniturePath(Bench.Name), new Vector3(Bench.X, FurnitureFoot, z));
        benchRecord["children"] = new JsonArray((JsonNode?)null);
        yield return benchRecord;

        var bookWorld = new Vector3(Bookshelf.X, FurnitureFoot + BookshelfY, z + BookshelfLocalZ);
        var bookLocal = new Vector3(-0.4f, BookshelfBaseLine, 0f);
        var books = Pile(KitchenTemplatePath(CookbookRed), bookWorld + bookLocal, bookLocal, Piles[CookbookRed].StackLine, 1,
            KitchenTemplatePath(CookbookGreen));
        yield return Record(FurniturePath(Bookshelf.Name), new Vector3(Bookshelf.X, FurnitureFoot, z), Surface("Shelf", books));

        // The cupboard's record holds one element per built-in entity, in order: the shelf, then the closed door.
        var cupboardPos = new Vector3(Cupboard.X, FurnitureFoot, z);
        var cupboard = Record(FurniturePath(Cupboard.Name), cupboardPos, Surface("Shelf"));
        var doorLocal = new Vector3(0f, 0f, CupboardDoorLocalZ);
        var door = Record("Door", cupboardPos + doorLocal, doorLocal, template: false);
        door["state"] = "0";
        ((JsonArray)cupboard["children"]!).Add(door);
        yield return cupboard;

        foreach (var (path, x, bottom) in KitchenFloor)
        {
            bool mounted = path == ObjectTemplates.PathOf("potted_plant");
            yield return Record(path, new Vector3(x, bottom, KitchenDepth(bottom) + (mounted ? 10f : 0f)));
        }
        var blocks = new Vector3(BlockPile.X, BlockPile.Y, KitchenDepth(BlockPile.Y));
        yield return Pile(KitchenTemplatePath(BlockRed), blocks, null, Piles[BlockRed].StackLine, 1, KitchenTemplatePath(BlockBlue));
        yield return Record(KitchenTemplatePath(Rug), new Vector3(RugAt.X, RugAt.Y, KitchenDepth(RugAt.Y) + 10f));
        yield return Record(KitchenTemplatePath(KitchenClock), new Vector3(ClockAt.X, ClockAt.Y, BackWallZ - 0.25f * BackWallDepth));
        var bagPos = new Vector3(BagAt.X, BagAt.Y, KitchenDepth(BagAt.Y));
        var bag = Record(KitchenTemplatePath(Bag), bagPos);
        bag["state"] = "0";
        bag["children"] = new JsonArray(Groceries.Select((g, i) =>
            (JsonNode)Record(ObjectTemplates.PathOf(g), bagPos + GroceryAt(ctx, i), GroceryAt(ctx, i))).ToArray());
        yield return bag;
    }

    public const float PlateStackLine = 0.22f;

    /// <summary>A pile: the bottom element's record with each next one nested under "stacked child", on its stack line and
    /// a little nearer; the elements are <paramref name="count"/> copies of <paramref name="path"/>, then <paramref name="more"/>.</summary>
    internal static JsonObject Pile(string path, Vector3 pos, Vector3? local, float stackLine, int count, params string[] more)
    {
        var paths = Enumerable.Repeat(path, count).Concat(more).ToList();
        var bottom = Record(paths[0], pos, local);
        var below = bottom;
        for (int i = 1; i < paths.Count; i++)
        {
            var step = new Vector3(0f, stackLine, -IOStack.StackDepthStep);
            pos += step;
            var element = Record(paths[i], pos, step);
            below[IOStack.StackedChildKey] = element;
            below = element;
        }
        return bottom;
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

    /// <summary>An object's record: a template's (<paramref name="path"/> its template path) or, with
    /// <paramref name="template"/> false, a built-in object's (<paramref name="path"/> its name, no GUID or path).</summary>
    internal static JsonObject Record(string path, Vector3 pos, Vector3? local = null, bool template = true)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var record = new JsonObject
        {
            ["name"] = template ? ObjectTemplates.DisplayName(name) : name,
            ["guid"] = template ? AssetGuid.FromPath(path) : "",
            ["path"] = template ? path : "",
            ["pos"] = Vec(pos.X, pos.Y, pos.Z),
            ["localPos"] = local is Vector3 l ? Vec(l.X, l.Y, l.Z) : Vec(pos.X, pos.Y, pos.Z),
            ["rot"] = Vec(0, 0, 0, 1),
        };
        return record;
    }

    internal static JsonObject Record(string path, Vector3 pos, JsonObject surface)
    {
        var record = Record(path, pos);
        record["children"] = new JsonArray(surface);
        return record;
    }

    internal static JsonObject Surface(string name, params JsonObject[] children) => new()
    {
        ["name"] = name,
        ["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray()),
    };

    internal static byte[] Document(IEnumerable<JsonObject> items)
    {
        var document = new JsonObject
        {
            ["items"] = new JsonArray(items.Select(i => (JsonNode)i).ToArray()),
            ["cameraLocalPos"] = Vec(0, -5, -50),
        };
        return new UTF8Encoding(false).GetBytes(document.ToJsonString());
    }
}
