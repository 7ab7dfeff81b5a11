using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;
using static Velmora.ContentBuilder.Content.Characters.CharacterContent;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// The nursery, one view wide: a cot that rocks and plays a lullaby while a baby lies in it, a pet basket, a cushion bench
/// whose flat top seats characters, a high chair, and a low table with food for babies and pets (banana, biscuit, fish,
/// bone, seeds), and a dressing table whose top holds three hair-colour sprays (pink, blue, green): held over an adult's
/// head a spray mists in its colour and dyes the hair toward it. The babies, the pets and the winged adult come from the palette documents: one baby asleep in the cot,
/// the cat asleep in its basket, the bird seated on the bench, the winged adult by the table and a second adult by the
/// cot; the other baby (wearing its pacifier) and the dog (in its spotted coat) wait in the palette's new-born and pet
/// tabs.
/// </summary>
public static class NurseryContent
{
    public const string Name = "Nursery";
    public const string ScenePath = "scenes/nursery";
    public const string SceneId = KitchenContent.RoomFolder + Name;
    public const string Music = "sounds/music/music_room";
    public const string Lullaby = "lullaby";

    private const float ViewWidth = SandboxRoom.ViewWidth;
    private const float Bottom = -10f, FloorLine = -6f, WallZ = 100f, FloorZ = 90f, BackWallZ = 11f;
    public static readonly KitchenContent.Band FloorBand = new("FloorBand", -8f, 4f, 10f, 10f);

    public static float Depth(float bottom) => FloorBand.DepthOf(bottom);

    public const string CotAnimatorPath = "animators/nursery/cot";
    public static string NurseryThing(string name) => "templates/nursery/" + name;

    /// <summary>The foods of the low table: template name, sprite, colour (crumbs and tints take it).</summary>
    public static readonly (string Name, string Sprite, string Color)[] Foods =
    {
        ("baby_banana", "sprites/food/banana", "F7D13DFF"),
        ("baby_biscuit", "sprites/food/cookie", "D89A52FF"),
        ("fish_treat", "sprites/animals/fish", "FF9E40FF"),
        ("dog_bone", NurseryArt.PathOf("bone"), "F3E9D2FF"),
        ("bird_seeds", NurseryArt.PathOf("seeds"), "E2B563FF"),
    };

    /// <summary>Furniture feet: x and bottom.</summary>
    public static readonly Vector2 CotAt = new(-5.6f, -6.8f), HighChairAt = new(-2.2f, -7.0f), BenchAt = new(4.6f, -6.6f),
        TableAt = new(1.0f, -8.4f), BasketAt = new(6.4f, -9.3f), DressingTableAt = new(0.9f, -6.3f);

    /// <summary>Flat tops: the drop area's centre above the top, its height, and where placed objects go (as the kitchen's).</summary>
    public const float TopArea = 1.5f, TopLocalY = -1.2f, TopPlacedZ = -0.2f;
    public const float BenchTop = 1.06f, TableTop = 0.98f, DressingTableTop = 1.0f;

    /// <summary>The hair-colour sprays: template name, the sprite's name and the colour the hair takes (the mist's too).</summary>
    public static readonly (string Name, string Sprite, string Color)[] Sprays =
    {
        ("hair_spray_pink", NurseryArt.Sprays[0].Name, "FF7FBFFF"),
        ("hair_spray_blue", NurseryArt.Sprays[1].Name, "4F9BFFFF"),
        ("hair_spray_green", NurseryArt.Sprays[2].Name, "5CC85CFF"),
    };

    /// <summary>A spray's nozzle (from its foot): the mist starts there, and the carried spray is tested against heads with
    /// a box there.</summary>
    public static readonly Vector2 Nozzle = new(0.2f, 0.9f), NozzleBox = new(0.5f, 0.5f);

    /// <summary>Where the palette's characters start (their feet), in front of the furniture.</summary>
    public static readonly Vector2 FairyAt = new(-1.6f, -9.5f), MaeAt = new(3.3f, -9.5f), DogAt = new(-4.6f, -9.6f), VisitorAt = new(-7.5f, -9.3f);

    /// <summary>The second adult of the room: one of the palette's characters no other room shows.</summary>
    public static string VisitorGuid => VariantGuid(PaletteVariants[10]);

    /// <summary>The cot's sleep point, where the baby's head lies (its body to the right of it).</summary>
    public static readonly Vector3 CotSleepPoint = new(-0.45f, 1.26f, -0.3f), BasketSleepPoint = new(0f, 0.5f, -0.3f);

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(Templates.ObjectTemplates.Bundle);
        var cotAnimator = objects.AddAnimator(CotAnimatorPath, Serializer.WriteData(CotController()));
        ctx.Template(objects, KitchenContent.FurniturePath("cot"), CotNode(cotAnimator));
        ctx.Template(objects, KitchenContent.FurniturePath("pet_basket"), BasketNode());
        ctx.Template(objects, KitchenContent.FurniturePath("cushion_bench"), FlatTopNode("CushionBench", "cushion_bench", 3.0f, BenchTop, characters: true));
        ctx.Template(objects, KitchenContent.FurniturePath("low_table"), FlatTopNode("LowTable", "low_table", 3.4f, TableTop, characters: false));
        ctx.Template(objects, KitchenContent.FurniturePath("high_chair"), HighChairNode());
        ctx.Template(objects, KitchenContent.FurniturePath("dressing_table"), FlatTopNode("DressingTable", "dressing_table", 2.4f, DressingTableTop, characters: false));
        foreach (var f in Foods) ctx.Template(objects, NurseryThing(f.Name), FoodNode(f.Name, f.Sprite, f.Color));
        foreach (var spray in Sprays) ctx.Template(objects, NurseryThing(spray.Name), SprayNode(spray.Name, spray.Sprite, spray.Color));
        ctx.Scene(set.Bundle("rooms"), ScenePath, Name, new[] { RoomRoot(ctx) }, room: true);
        set.AddFile("Storage/" + SceneId + ".json", KitchenContent.Document(Items()));
    }

    // ----- the furniture -----

    /// <summary>The cot: its back is the furniture; the bed inside (no GUID of its own) carries the front rails and rocks
    /// them and the sleeper ("anim1") while someone lies in it, still again ("anim0") once they are lifted out.</summary>
    private static ObjectNode CotNode(string animator)
    {
        var rails = Obj("Rails").At(0, 0.5f, -0.6f).Sprite(NurseryArt.PathOf("cot_rails"), order: 2);
        var bed = Obj("Bed").At(0, 0, -0.2f).Layer(Layers.Interactable).Box(new Vector2(2.3f, 1.1f), new Vector2(0, 1.3f)).Child(rails)
            .Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = animator } });
        bed.Component(typeof(IEBed).FullName!, new JsonObject
        {
            ["templateGuid"] = "",
            ["path"] = "",
            ["rightOriented"] = false,
            ["verticalScale"] = 1f,
            ["sleepPoint"] = Vec(CotSleepPoint.X, CotSleepPoint.Y, CotSleepPoint.Z),
            ["baseLine"] = Vec(0f, 0.74f, -0.5f),
            ["ObstructHandle"] = true,
            ["playAnimOnHandle"] = true,
            ["anim"] = RefTo(bed, typeof(Animator).FullName),
            ["isBabyOnly"] = true,
            ["CharSleepSound"] = Lullaby,
        });
        return KitchenContent.Wrapper("Cot", "cot", NurseryArt.PathOf("cot_back")).Child(bed);
    }

    /// <summary>Still ("anim0"); rocking gently about the cot's foot ("anim1").</summary>
    private static AnimatorController CotController()
    {
        var controller = new AnimatorController { DefaultState = "anim0" };
        var still = new AnimationClip("anim0", 0.3f);
        still.Track("", AnimatedProperty.RotationZ).Key(0, 0f).Key(0.3f, 0f);
        controller.AddState("anim0", still);
        var rock = new AnimationClip("anim1", 2.4f, loop: true);
        rock.Track("", AnimatedProperty.RotationZ).Key(0, 0f).Key(0.6f, 2.5f).Key(1.8f, -2.5f).Key(2.4f, 0f);
        controller.AddState("anim1", rock);
        return controller;
    }

    private static ObjectNode BasketNode()
    {
        var bed = Obj("Bed").At(0, 0, -0.2f).Layer(Layers.Interactable).Box(new Vector2(2.0f, 0.9f), new Vector2(0, 0.75f))
            .Component(typeof(IEBed).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["verticalScale"] = 1f,
                ["sleepPoint"] = Vec(BasketSleepPoint.X, BasketSleepPoint.Y, BasketSleepPoint.Z),
                ["baseLine"] = Vec(0f, 0.3f, -0.5f),
                ["ObstructHandle"] = true,
                ["CharSleepSound"] = SleepSound,
            });
        return KitchenContent.Wrapper("PetBasket", "pet_basket", NurseryArt.PathOf("pet_basket")).Child(bed);
    }

    private static ObjectNode FlatTopNode(string display, string name, float width, float top, bool characters) =>
        KitchenContent.Wrapper(display, name, NurseryArt.PathOf(name)).Child(
            Obj("FlatTop").Layer(Layers.Interactable).At(0, top - TopLocalY - TopArea / 2, -0.2f).Box(new Vector2(width, TopArea))
                .Component(typeof(IEGroundSurface).FullName!, new JsonObject
                {
                    ["localY"] = TopLocalY,
                    ["localZ"] = TopPlacedZ,
                    ["handleCharacter"] = characters,
                }));

    private static ObjectNode HighChairNode()
    {
        var seat = Obj("Seat").At(0, 0, -0.2f).Layer(Layers.Interactable).Box(new Vector2(1.0f, 1.0f), new Vector2(0, 1.6f))
            .Component(typeof(IOChair).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["category"] = "furniture",
                ["isStatic"] = true,
                ["characterOnly"] = true,
                ["restPoint"] = Vec(0, 1.28f, -0.1f),
                ["chairBaseLine"] = 1.2f,
            });
        return KitchenContent.Wrapper("HighChair", "high_chair", NurseryArt.PathOf("high_chair")).Child(seat);
    }

    private static ObjectNode FoodNode(string name, string sprite, string color) =>
        Templates.ObjectTemplates.Draggable(name, sprite).Component(typeof(IOEatable).FullName!, new JsonObject
        {
            ["templateGuid"] = AssetGuid.FromPath(NurseryThing(name)),
            ["path"] = NurseryThing(name),
            ["category"] = "food",
            ["dropSound"] = "object spawn",
            ["stackLine"] = 0.2f,
            ["eatableColor"] = color,
        }).Named(Templates.ObjectTemplates.DisplayName(name));

    private static ObjectNode SprayNode(string name, string sprite, string color)
    {
        // Off: only its shape counts, copied into the carried spray's interactee collider.
        var shape = Obj("HoverShape").Component(typeof(Velmora.Engine.Physics.BoxCollider2D).FullName!, new JsonObject
        {
            [nameof(Velmora.Engine.Physics.BoxCollider2D.Size)] = Vec(NozzleBox.X, NozzleBox.Y),
            [nameof(Velmora.Engine.Physics.BoxCollider2D.Offset)] = Vec(Nozzle.X + 0.1f, Nozzle.Y + 0.1f),
        }, enabled: false);
        return Templates.ObjectTemplates.Draggable(name, NurseryArt.PathOf(sprite)).Component(typeof(IOHover).FullName!, new JsonObject
        {
            ["templateGuid"] = AssetGuid.FromPath(NurseryThing(name)),
            ["path"] = NurseryThing(name),
            ["category"] = "tools",
            ["dropSound"] = "object spawn",
            ["entityID"] = nameof(ID.HoverID.HairSpray),
        })
            .Child(shape)
            .Component(typeof(Velmora.Game.Characters.HairColorChangeHoverAction).FullName!, new JsonObject
            {
                ["endColor"] = color,
                ["changeSpeed"] = 0.75f,
                ["hoverCollider"] = RefTo(shape, typeof(Velmora.Engine.Physics.BoxCollider2D).FullName),
            })
            .Component(typeof(VfxHoverAction).FullName!, new JsonObject { ["particleSpawnPos"] = Vec(Nozzle.X, Nozzle.Y, -0.05f), ["vfxColor"] = color })
            .Named(Templates.ObjectTemplates.DisplayName(name));
    }

    // ----- the scene -----

    private static ObjectNode RoomRoot(AuthoringContext ctx) =>
        BedroomContent.OneViewRoom(ctx, Name, Music, "sprites/rooms/wall_hearts_lilac", 0.6f);

    // ----- the starting document -----

    /// <summary>Wear on the floor: template path, x, bottom.</summary>
    public static readonly (string Path, float X, float Bottom)[] Floor =
    {
        (WearPath(Bonnet), -6.2f, -9.7f),
        (WearPath(Pacifier), 4.4f, -9.8f),
        (WearPath(PetHat), 8.1f, -9.7f),
        (WearPath(PetGlasses), -1.9f, -9.8f),
    };

    private static IEnumerable<JsonObject> Items()
    {
        foreach (var (name, at) in new[] { ("cot", CotAt), ("high_chair", HighChairAt), ("pet_basket", BasketAt) })
        {
            var record = KitchenContent.Record(KitchenContent.FurniturePath(name), new Vector3(at.X, at.Y, Depth(at.Y)));
            record["children"] = new JsonArray((JsonNode?)null);
            yield return record;
        }
        yield return KitchenContent.Record(KitchenContent.FurniturePath("cushion_bench"), new Vector3(BenchAt.X, BenchAt.Y, Depth(BenchAt.Y)),
            KitchenContent.Surface("FlatTop"));

        // The low table's food, spread along its top; the sprays along the dressing table's.
        yield return FlatTopWith("low_table", TableAt, TableTop, Foods.Select(f => f.Name).ToArray(), -1.36f, 0.68f);
        yield return FlatTopWith("dressing_table", DressingTableAt, DressingTableTop, Sprays.Select(f => f.Name).ToArray(), -0.6f, 0.6f);

        foreach (var (path, x, bottom) in Floor) yield return KitchenContent.Record(path, new Vector3(x, bottom, Depth(bottom)));
    }

    /// <summary>A flat-top furniture record at <paramref name="feet"/> holding <paramref name="things"/> along its top, the first
    /// at <paramref name="firstX"/>, each <paramref name="step"/> further right.</summary>
    private static JsonObject FlatTopWith(string furniture, Vector2 feet, float top, string[] things, float firstX, float step)
    {
        float z = Depth(feet.Y);
        float areaY = top - TopLocalY - TopArea / 2;
        var topWorld = new Vector3(feet.X, feet.Y + areaY, z - 0.2f);
        float placedY = TopArea / 2 + TopLocalY;
        var onTop = things.Select((name, i) =>
        {
            var local = new Vector3(firstX + step * i, placedY, TopPlacedZ - 0.0001f * i);
            return KitchenContent.Record(NurseryThing(name), topWorld + local, local);
        }).ToArray();
        return KitchenContent.Record(KitchenContent.FurniturePath(furniture), new Vector3(feet.X, feet.Y, z), KitchenContent.Surface("FlatTop", onTop));
    }

    // ----- the character documents -----

    private static JsonArray At(Vector2 feet) => Vec(feet.X, feet.Y, Depth(feet.Y));

    private static JsonObject Standing(Vector2 feet) => new() { ["pos"] = At(feet), ["CharacterState"] = new JsonObject { ["name"] = "Stand" } };

    /// <summary>The nursery's tab: Bo in the cot, the cat in its basket, the bird on the bench, the fairy and the visitor.</summary>
    public static JsonObject Tab()
    {
        var cot = AssetGuid.FromPath(KitchenContent.FurniturePath("cot"));
        var basket = AssetGuid.FromPath(KitchenContent.FurniturePath("pet_basket"));
        var bench = AssetGuid.FromPath(KitchenContent.FurniturePath("cushion_bench"));
        var cotFeet = new Vector2(CotAt.X + CotSleepPoint.X + 1.2f, CotAt.Y + CotSleepPoint.Y);
        var basketFeet = new Vector2(BasketAt.X, BasketAt.Y + BasketSleepPoint.Y);
        var benchFeet = new Vector2(BenchAt.X + 0.6f, BenchAt.Y + BenchTop);
        return new JsonObject
        {
            ["characters"] = new JsonObject
            {
                [BabyGuid(Babies[0])] = new JsonObject
                {
                    ["pos"] = Vec(cotFeet.X, cotFeet.Y, Depth(CotAt.Y) - 0.5f),
                    ["CharacterState"] = new JsonObject { ["name"] = "Sleep", ["bed"] = cot, ["orientation"] = "sleep-left" },
                },
                [PetGuid(Pets[0])] = new JsonObject
                {
                    ["pos"] = Vec(basketFeet.X, basketFeet.Y, Depth(BasketAt.Y) - 0.5f),
                    ["CharacterState"] = new JsonObject { ["name"] = "Sleep", ["bed"] = basket },
                },
                [PetGuid(Pets[2])] = new JsonObject
                {
                    ["pos"] = Vec(benchFeet.X, benchFeet.Y, Depth(BenchAt.Y) - 0.5f),
                    ["CharacterState"] = new JsonObject { ["name"] = "Sit", ["chair"] = bench },
                },
                [FairyGuid] = Standing(FairyAt),
                [VisitorGuid] = Standing(VisitorAt),
            },
        };
    }

    private static JsonObject Guid(string guid) => new() { ["guid"] = guid };

    private static JsonObject Identity(string category, string display, string path, Vector2 feet) => new()
    {
        ["name"] = category + "/" + display,
        ["path"] = path,
        ["guid"] = AssetGuid.FromPath(path),
        ["pos"] = At(feet),
        ["rot"] = Vec(0, 0, 0, 1),
    };

    /// <summary>Records of the palette document: Mae with her pacifier, the cat with its striped scarf, the dog in its
    /// spotted coat, the fairy with butterfly wings.</summary>
    public static IEnumerable<(string Guid, JsonObject Record)> PaletteRecords(AuthoringContext ctx)
    {
        string S(string name) => ctx.FindSprite(NurseryArt.PathOf(name))?.Guid ?? AssetGuid.FromPath(NurseryArt.PathOf(name));
        var mae = Identity("babies", Babies[1].Display, BabyPath(Babies[1]), MaeAt);
        mae["wearables"] = new JsonObject { ["headWear"] = Guid("none"), ["pacifier"] = Guid(AssetGuid.FromPath(WearPath(Pacifier))) };
        yield return (BabyGuid(Babies[1]), mae);

        var cat = Identity("pets", Pets[0].Display, PetPath(Pets[0]), new Vector2(BasketAt.X, BasketAt.Y));
        cat["parts"] = new JsonObject();
        cat["wearables"] = new JsonObject { ["headWear"] = Guid("none"), ["eyeWear"] = Guid("none"), ["scarf"] = Guid(S("scarf_striped")) };
        yield return (PetGuid(Pets[0]), cat);

        var dog = Identity("pets", Pets[1].Display, PetPath(Pets[1]), DogAt);
        dog["parts"] = new JsonObject();
        dog["skin"] = new JsonObject
        {
            ["bodyHandler"] = new JsonObject
            {
                ["idle"] = S("dog_spotted_idle"), ["sit"] = S("dog_spotted_sit"), ["lBackLeg"] = S("dog_spotted_leg"),
                ["lForeLeg"] = S("dog_spotted_leg"), ["rForeLeg"] = S("dog_spotted_leg"),
            },
        };
        yield return (PetGuid(Pets[1]), dog);

        var fairy = Identity("characters", "Iris", FairyPath, FairyAt);
        fairy["parts"] = new JsonObject();
        fairy["skin"] = new JsonObject { ["wingHandler"] = new JsonObject { ["wing"] = S("wing_butterfly") } };
        yield return (FairyGuid, fairy);
    }
}
