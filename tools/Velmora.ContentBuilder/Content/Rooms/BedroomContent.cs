using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Characters;
using Velmora.Engine.Content;
using Velmora.Engine.Platform;
using Velmora.Game.Characters;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;
using static Velmora.ContentBuilder.Content.Characters.CharacterContent;

namespace Velmora.ContentBuilder.Content.Rooms;

/// <summary>
/// The bedroom, one view wide: a dresser whose flat top holds hats and glasses, an open wardrobe whose shelf holds two piled
/// garments, shoes, neck wear and a garment on the floor, and two characters: one from the adult template with its packaged
/// record, one user-made (a creator-shaped look record and its own garment record). The scene holds only what never moves;
/// the room's things are its packaged document, the characters the packaged palette documents.
/// </summary>
public static class BedroomContent
{
    public const string Name = "Bedroom";
    public const string ScenePath = "scenes/bedroom";
    public const string SceneId = KitchenContent.RoomFolder + Name;
    public const string Music = "sounds/music/music_bedroom";

    /// <summary>The user-made character's look record and its garment's record (creator-shaped), by file name.</summary>
    public const string UserCharacterKey = "CharacterBehaviour/5d0c3a6e-7f14-4b8e-9a51-2c7e6b9d4f10";
    public const string UserGarmentKey = "BodyWear/8b2f4e19-3c6d-4a70-b5e2-91d0f7a6c384";

    private const float ViewWidth = SandboxRoom.ViewWidth;
    private const float Bottom = -10f, FloorLine = -6f, WallZ = 100f, FloorZ = 90f, BackWallZ = 11f;
    private const float FurnitureFoot = -6.6f;
    public static readonly KitchenContent.Band FloorBand = new("FloorBand", -8f, 4f, 10f, 10f);

    public static float Depth(float bottom) => FloorBand.DepthOf(bottom);

    /// <summary>Where the characters stand (their feet): in front, below the beds' mattresses, so that letting them go
    /// where they stand does not lay them down.</summary>
    public static readonly Vector2 TemplateCharacterAt = new(-2.1f, -9.3f), UserCharacterAt = new(1.5f, -9.0f),
        PregnantCharacterAt = new(-0.4f, -9.5f), KitchenCookAt = new(7.0f, -9.3f);

    public const float DresserX = -5.6f, WardrobeX = 5.9f;

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(Templates.ObjectTemplates.Bundle);
        ctx.Template(objects, KitchenContent.FurniturePath("dresser"), DresserNode());
        ctx.Template(objects, KitchenContent.FurniturePath("wardrobe"), WardrobeNode());
        var blanket = objects.AddAnimator(BlanketAnimatorPath, Serializer.WriteData(BlanketController()));
        ctx.Template(objects, KitchenContent.FurniturePath("bed"), BedNode(ctx, blanket));
        ctx.Template(objects, KitchenContent.FurniturePath("daybed"), DayBedNode(ctx));
        ctx.Template(objects, KitchenContent.FurniturePath("armchair"), ArmchairNode(ctx));
        ctx.Template(objects, WaterGunPath, WaterGunNode());
        ctx.Scene(set.Bundle("rooms"), ScenePath, Name, new[] { RoomRoot(ctx) }, room: true);
        set.AddFile("Storage/" + SceneId + ".json", KitchenContent.Document(Items()));
        set.AddFile("Storage/" + ISystemTab.SYSTEM_TABS_FILE, Json(SystemTabs()));
        set.AddFile("Storage/" + CharacterPalette.CHARACTER_DATA_FILE, Json(PaletteRecords(ctx)));
        set.AddFile("Storage/" + UserCharacterKey, Json(UserLook(ctx)));
        set.AddFile("Storage/" + UserGarmentKey, Json(UserGarment(ctx)));
    }

    private static byte[] Json(JsonNode node) => new UTF8Encoding(false).GetBytes(JsonHelper.ToCompactString(node));

    // ----- the furniture -----

    private static ObjectNode DresserNode() =>
        KitchenContent.Wrapper("Dresser", "dresser", "sprites/furniture/sideboard").Child(
            Obj("FlatTop").Layer(Layers.Interactable).At(0, KitchenContent.FlatTopY, KitchenContent.FlatTopLocalZ)
                .Box(new Vector2(3.8f, KitchenContent.FlatTopHeight))
                .Component(typeof(IEGroundSurface).FullName!, new JsonObject
                {
                    ["localY"] = KitchenContent.FlatTopLocalY,
                    ["localZ"] = KitchenContent.FlatTopPlacedZ,
                }));

    /// <summary>The wardrobe's shelf: on its lower board, in front of the wardrobe's back (what it holds draws over it).</summary>
    public const float WardrobeShelfY = KitchenContent.CupboardShelfY, WardrobeShelfBaseLine = KitchenContent.CupboardShelfBaseLine,
        WardrobeShelfLocalZ = -0.15f;

    private static ObjectNode WardrobeNode() =>
        KitchenContent.Wrapper("Wardrobe", "wardrobe", "sprites/furniture/cupboard_open").Child(
            Obj("Shelf").At(0, WardrobeShelfY, WardrobeShelfLocalZ).Layer(Layers.Interactable)
                .Box(new Vector2(1.64f, KitchenContent.CupboardShelfHeight))
                .Component(typeof(IEShelf).FullName!, new JsonObject
                {
                    ["width"] = 1.64f,
                    ["height"] = KitchenContent.CupboardShelfHeight,
                    ["depth"] = 0.3f,
                    ["baseLine"] = WardrobeShelfBaseLine,
                    ["keepInsideColliderArea"] = true,
                }));

    public const string BlanketAnimatorPath = "animators/bed_blanket";
    public const string WaterGunPath = "templates/objects/water_gun";
    public const float MattressY = 0.95f;
    public const float BedX = -1.3f, DayBedX = 3.0f, DayBedFoot = FurnitureFoot, ArmchairX = 7.2f, ArmchairFoot = -8.3f;
    /// <summary>The bed's sleep point: by the pillow, half a body above the mattress.</summary>
    public static readonly Vector3 BedSleepPoint = new(1.3f, 1.55f, -0.3f), DayBedSleepPoint = new(-1.2f, 1.35f, -0.3f);

    /// <summary>A bed built into its furniture: no GUID of its own (the furniture's names it), above its base line.</summary>
    /// Its area is the mattress and above (a character let go there overlaps it; a hat at the chest of someone standing in
    /// front does not).
    private static ObjectNode BedEntity(Vector2 size, Vector3 sleepPoint, bool right, ObjectNode? blanket) =>
        Obj("Bed").At(0, 0, -0.2f).Layer(Layers.Interactable).Box(size, new Vector2(0, MattressY + size.Y / 2))
            .Component(typeof(IEBed).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["rightOriented"] = right,
                ["verticalScale"] = 1f,
                ["sleepPoint"] = Vec(sleepPoint.X, sleepPoint.Y, sleepPoint.Z),
                ["baseLine"] = Vec(0f, 0.2f, -0.5f),
                ["ObstructHandle"] = true,
                ["playAnimOnHandle"] = blanket is not null,
                ["anim"] = blanket is null ? null : RefTo(blanket, typeof(Velmora.Engine.Animation.Animator).FullName),
                ["CharSleepSound"] = SleepSound,
            });

    private static ObjectNode BedNode(AuthoringContext ctx, string blanketAnimator)
    {
        const string sprite = "sprites/furniture/bed_frame";
        var size = ctx.SpriteSize(sprite);
        // The blanket lies in front of the sleeper, folded away until someone lies down.
        var blanket = Obj("Blanket").At(-0.6f, 0.85f, -0.6f).Sprite("sprites/furniture/bed_blanket")
            .Component(typeof(Velmora.Engine.Animation.Animator).FullName!, new JsonObject
            {
                [nameof(Velmora.Engine.Animation.Animator.Controller)] = new JsonObject { ["asset"] = blanketAnimator },
            });
        var bed = BedEntity(new Vector2(size.X - 0.2f, 0.8f), BedSleepPoint, right: true, blanket);
        return KitchenContent.Wrapper("Bed", "bed", sprite).Child(bed.Child(blanket));
    }

    private static ObjectNode DayBedNode(AuthoringContext ctx)
    {
        const string sprite = "sprites/furniture/daybed";
        var size = ctx.SpriteSize(sprite);
        return KitchenContent.Wrapper("DayBed", "daybed", sprite).Child(BedEntity(new Vector2(size.X - 0.2f, 0.7f), DayBedSleepPoint, right: false, null));
    }

    private static ObjectNode ArmchairNode(AuthoringContext ctx)
    {
        const string sprite = "sprites/furniture/armchair";
        var size = ctx.SpriteSize(sprite);
        var seat = Obj("Seat").At(0, 0, -0.2f).Layer(Layers.Interactable).Box(new Vector2(1.4f, 1.4f), new Vector2(0, 0.7f))
            .Component(typeof(IOChair).FullName!, new JsonObject
            {
                ["templateGuid"] = "",
                ["path"] = "",
                ["category"] = "furniture",
                ["isStatic"] = true,
                ["characterOnly"] = true,
                ["restPoint"] = Vec(0, 0.55f, -0.1f),
                ["chairBaseLine"] = 0.1f,
            });
        return KitchenContent.Wrapper("Armchair", "armchair", sprite).Child(seat);
    }

    /// <summary>Folded: the blanket shrinks to the bed's foot; pulled up: full length over the sleeper.</summary>
    private static Velmora.Engine.Animation.AnimatorController BlanketController()
    {
        var controller = new Velmora.Engine.Animation.AnimatorController { DefaultState = "anim0" };
        var fold = new Velmora.Engine.Animation.AnimationClip("anim0", 0.3f);
        fold.Track("", Velmora.Engine.Animation.AnimatedProperty.ScaleX).Key(0, 1f).Key(0.3f, 0.25f);
        fold.Track("", Velmora.Engine.Animation.AnimatedProperty.PositionX).Key(0, -0.6f).Key(0.3f, -1.7f);
        controller.AddState("anim0", fold);
        var pull = new Velmora.Engine.Animation.AnimationClip("anim1", 0.3f);
        pull.Track("", Velmora.Engine.Animation.AnimatedProperty.ScaleX).Key(0, 0.25f).Key(0.3f, 1f);
        pull.Track("", Velmora.Engine.Animation.AnimatedProperty.PositionX).Key(0, -1.7f).Key(0.3f, -0.6f);
        controller.AddState("anim1", pull);
        return controller;
    }

    /// <summary>The water gun: squirts droplets with its sound while a hand holds it.</summary>
    private static ObjectNode WaterGunNode()
    {
        var drops = Obj("Squirt").At(0.75f, 0.1f, -0.05f).Component(typeof(Velmora.Engine.Particles.ParticleSystem).FullName!,
            KitchenContent.Emitter("sprites/effects/droplets", loop: true, rate: 24f, lifetime: 0.5f, speed: 3.5f, size: 0.22f,
                color: "BFE8FFFF", gravityY: -4f, Velmora.Engine.Particles.ParticleShape.Cone));
        return Obj("WaterGun").Layer(Layers.Interactable).Sprite("sprites/furniture/water_gun").Box().Child(drops)
            .Component(typeof(Velmora.Game.Objects.IOWaterGun).FullName!, new JsonObject
            {
                ["templateGuid"] = AssetGuid.FromPath(WaterGunPath),
                ["path"] = WaterGunPath,
                ["category"] = "toys",
                ["waterSound"] = SquirtSound,
                ["waterEffect"] = RefTo(drops, typeof(Velmora.Engine.Particles.ParticleSystem).FullName),
            });
    }

    // ----- the scene -----

    private static ObjectNode RoomRoot(AuthoringContext ctx) =>
        OneViewRoom(ctx, Name, Music, "sprites/rooms/wall_stars_blue", 0.2f);

    /// <summary>A room one view wide (the bedroom's shape, shared by the nursery): its root, camera and trash can, a scroller that
    /// never scrolls, the ground, the floor band, the back wall, wall and floor tiles (the floor reaching below the box by the
    /// open drawer's drop) and a window at <paramref name="windowX"/>.</summary>
    internal static ObjectNode OneViewRoom(AuthoringContext ctx, string name, string music, string wallSprite, float windowX)
    {
        // The scroll area is the room: the photo camera takes its width from it.
        var scroller = Obj("ScrollingObject").At(0, 0, 100).Box(new Vector2(ViewWidth, 10), new Vector2(0, -5))
            .Component(typeof(IONoScrollingObject).FullName!, new JsonObject());
        var root = KitchenContent.Room(name, ViewWidth, music, scroller);
        var wall = Obj("BackWall").At(0, FloorLine / 2, BackWallZ).Box(new Vector2(ViewWidth, -FloorLine))
            .Component(typeof(IEWall).FullName!, new JsonObject
            {
                ["width"] = ViewWidth,
                ["height"] = -FloorLine,
                ["depth"] = 1f,
            });
        var paperedWall = KitchenContent.Tiles(ctx, "Wall", wallSprite, WallZ, 0, FloorLine, ViewWidth);
        var paperedFloor = KitchenContent.Tiles(ctx, "Floor", "sprites/rooms/floor_wood", FloorZ, FloorLine, Bottom, ViewWidth, KitchenContent.FloorBelowBox);
        return PaperedSurfaces.ListPapered(root, paperedWall, paperedFloor).Child(
            scroller,
            KitchenContent.MainGround(ViewWidth),
            KitchenContent.BandNode(FloorBand, ViewWidth),
            wall,
            paperedWall,
            paperedFloor,
            Obj("Window").At(windowX, -3.4f, WallZ - 1).Sprite("sprites/furniture/window"));
    }

    // ----- the starting document -----

    /// <summary>Things on the floor: template path, x, bottom.</summary>
    public static readonly (string Path, float X, float Bottom)[] Floor =
    {
        (WearPath("sneakers"), 2.8f, -9.3f),
        (WearPath("boots"), 4.9f, -9.2f),
        (WearPath("sandals"), -4.7f, -9.1f),
        (WearPath(Scarf), -7.3f, -9.2f),
        (WearPath(Necklace), 7.7f, -9.3f),
        (WearPath(PartyCrown), 6.5f, -9.6f),
        (WearPath(Sunglasses), -5.9f, -9.5f),
        (WearPath(RoundGlasses), -3.2f, -9.4f),
        (GarmentPath("tshirt_shorts"), 3.8f, -8.8f),
        (Templates.ObjectTemplates.PathOf("cup"), -3.9f, -9.8f),
        (Templates.ObjectTemplates.PathOf("teddy_bear"), 5.7f, -9.9f),
        (WaterGunPath, 7.1f, -9.0f),
    };

    /// <summary>On the dresser's flat top: template path, x in the top.</summary>
    public static readonly (string Path, float X)[] DresserTop =
    {
        (WearPath(Cap), -1.35f),
        (WearPath(SunHat), -0.15f),
        (WearPath(StarGlasses), 1.2f),
    };

    private static IEnumerable<JsonObject> Items()
    {
        float z = Depth(FurnitureFoot);
        var topWorld = new Vector3(DresserX, FurnitureFoot + KitchenContent.FlatTopY, z + KitchenContent.FlatTopLocalZ);
        float placedY = KitchenContent.FlatTopHeight / 2 + KitchenContent.FlatTopLocalY;
        var onTop = DresserTop.Select((t, i) =>
        {
            var local = new Vector3(t.X, placedY, KitchenContent.FlatTopPlacedZ - 0.0001f * i);
            return KitchenContent.Record(t.Path, topWorld + local, local);
        }).ToArray();
        yield return KitchenContent.Record(KitchenContent.FurniturePath("dresser"), new Vector3(DresserX, FurnitureFoot, z), KitchenContent.Surface("FlatTop", onTop));

        var shelfWorld = new Vector3(WardrobeX, FurnitureFoot + WardrobeShelfY, z + WardrobeShelfLocalZ);
        var pileLocal = new Vector3(0f, WardrobeShelfBaseLine, 0f);
        var pile = KitchenContent.Pile(GarmentPath("dress"), shelfWorld + pileLocal, pileLocal, GarmentStackLine, 1, GarmentPath("jumper_trousers"));
        yield return KitchenContent.Record(KitchenContent.FurniturePath("wardrobe"), new Vector3(WardrobeX, FurnitureFoot, z), KitchenContent.Surface("Shelf", pile));

        foreach (var (path, x, bottom) in Floor) yield return KitchenContent.Record(path, new Vector3(x, bottom, Depth(bottom)));

        // Beds and the armchair: one "children" element for each built-in entity (none holds anything yet).
        foreach (var (name, at) in new[] { ("bed", new Vector2(BedX, FurnitureFoot)), ("daybed", new Vector2(DayBedX, DayBedFoot)),
                     ("armchair", new Vector2(ArmchairX, ArmchairFoot)) })
        {
            var record = KitchenContent.Record(KitchenContent.FurniturePath(name), new Vector3(at.X, at.Y, Depth(at.Y)));
            record["children"] = new JsonArray((JsonNode?)null);
            yield return record;
        }
    }

    // ----- the character documents -----

    private static JsonArray At(Vector2 feet) => Vec(feet.X, feet.Y, Depth(feet.Y));

    /// <summary>Two of the palette's characters and the cook standing on the kitchen floor (a first start shows them there).</summary>
    private static JsonObject KitchenTab()
    {
        var chars = new JsonObject();
        var feet = new[] { new Vector2(16.8f, -8.6f), new Vector2(18.4f, -8.3f) };
        var who = new[] { VariantGuid(PaletteVariants[0]), VariantGuid(PaletteVariants[9]) };
        for (int i = 0; i < who.Length; i++)
            chars[who[i]] = new JsonObject
            {
                // The kitchen's own bands give the depth, so they draw in turn with what stands beside them.
                ["pos"] = Vec(feet[i].X, feet[i].Y, KitchenContent.KitchenDepth(feet[i].Y)),
                ["CharacterState"] = new JsonObject { ["name"] = "Stand" },
            };
        // The cook, standing between the table and the side cabinet.
        chars[CookGuid] = new JsonObject
        {
            ["pos"] = Vec(KitchenCookAt.X, KitchenCookAt.Y, KitchenContent.KitchenDepth(KitchenCookAt.Y)),
            ["CharacterState"] = new JsonObject { ["name"] = "Stand" },
        };
        return new JsonObject { ["characters"] = chars };
    }

    private static JsonObject SystemTabs() => new()
    {
        [KitchenContent.RoomFolder + KitchenContent.KitchenName] = KitchenTab(),
        [NurseryContent.SceneId] = NurseryContent.Tab(),
        [ExpressionTestContent.SceneId] = ExpressionTestContent.Tab(),
        [SceneId] = new JsonObject
        {
            ["characters"] = new JsonObject
            {
                [AdultGuid] = new JsonObject { ["pos"] = At(TemplateCharacterAt), ["CharacterState"] = new JsonObject { ["name"] = "Stand" } },
                [UserCharacterKey] = new JsonObject { ["pos"] = At(UserCharacterAt), ["CharacterState"] = new JsonObject { ["name"] = "Stand" } },
                [PregnantGuid] = new JsonObject { ["pos"] = At(PregnantCharacterAt), ["CharacterState"] = new JsonObject { ["name"] = "Stand" } },
            },
        },
    };

    private static JsonObject Guid(string guid) => new() { ["guid"] = guid };

    /// <summary>The template character's record: a party crown, sandals, the dress; long auburn hair, a deeper skin tone;
    /// then the nursery's.</summary>
    private static JsonObject PaletteRecords(AuthoringContext ctx)
    {
        var records = AdultRecord(ctx);
        foreach (var (guid, record) in NurseryContent.PaletteRecords(ctx)) records[guid] = record;
        return records;
    }

    private static JsonObject AdultRecord(AuthoringContext ctx) => new()
    {
        [AdultGuid] = new JsonObject
        {
            ["name"] = "characters/Adult",
            ["path"] = AdultPath,
            ["guid"] = AdultGuid,
            ["pos"] = At(TemplateCharacterAt),
            ["rot"] = Vec(0, 0, 0, 1),
            ["parts"] = new JsonObject(),
            ["wearables"] = new JsonObject
            {
                ["headWear"] = Guid(AssetGuid.FromPath(WearPath(PartyCrown))),
                ["eyeWear"] = Guid("none"),
                ["footWear"] = Guid(AssetGuid.FromPath(WearPath("sandals"))),
                ["bodyWear"] = Guid(AssetGuid.FromPath(GarmentPath("dress"))),
            },
            ["skin"] = new JsonObject
            {
                ["hairHandler"] = new JsonObject
                {
                    ["backHair"] = SpriteGuid(ctx, "hair_back_long"),
                    ["foreHair"] = SpriteGuid(ctx, "hair_front_long"),
                    ["color"] = Art.Drawings.CharacterArt.HairColors[2],
                },
                ["bodyColorHandler"] = new JsonObject { ["color"] = Art.Drawings.CharacterArt.SkinTones[3] },
                ["mouthHandler"] = new JsonObject { ["mouth"] = SpriteGuid(ctx, "mouth_smile") },
                ["eyeHandler"] = new JsonObject { ["eyeBall"] = SpriteGuid(ctx, "eyes_round") },
                ["noseHandler"] = null,
                ["eyebrowHandler"] = new JsonObject { ["eyebrow"] = SpriteGuid(ctx, "brows_soft") },
                ["beardHandler"] = null,
                ["faceHandler"] = new JsonObject { ["face"] = SpriteGuid(ctx, "face_blush") },
                ["earHandler"] = null,
                ["tailHandler"] = null,
                ["hornHandler"] = null,
                ["wingHandler"] = null,
            },
        },
    };

    /// <summary>The user-made character's look record as the character creator writes it: null hat and glasses, its own
    /// garment, hair colours under the creator's keys.</summary>
    private static JsonObject UserLook(AuthoringContext ctx) => new()
    {
        ["wearables"] = new JsonObject
        {
            ["headWear"] = null,
            ["eyeWear"] = null,
            ["footWear"] = Guid(AssetGuid.FromPath(WearPath("boots"))),
            ["bodyWear"] = Guid(UserGarmentKey),
            ["neckWear"] = null,
            ["purseWear"] = null,
        },
        ["skin"] = new JsonObject
        {
            ["hairHandler"] = new JsonObject
            {
                ["backHair"] = SpriteGuid(ctx, "hair_back_curly"),
                ["foreHair"] = SpriteGuid(ctx, "hair_front_curly"),
                ["foreHairColor"] = Art.Drawings.CharacterArt.HairColors[4],
                ["backHairColor"] = Art.Drawings.CharacterArt.HairColors[2],
            },
            ["eyeHandler"] = new JsonObject { ["eyeBall"] = SpriteGuid(ctx, "eyes_sparkle") },
            ["mouthHandler"] = new JsonObject { ["mouth"] = SpriteGuid(ctx, "mouth_grin") },
            ["noseHandler"] = new JsonObject { ["nose"] = SpriteGuid(ctx, "skin_nose_small") },
            ["faceHandler"] = new JsonObject { ["face"] = SpriteGuid(ctx, "face_blush") },
            ["eyebrowHandler"] = new JsonObject { ["eyebrow"] = SpriteGuid(ctx, "brows_arched"), ["color"] = "8A4B2CFF" },
            ["beardHandler"] = null,
            ["wingHandler"] = null,
            ["tailHandler"] = null,
            ["bodyColorHandler"] = new JsonObject { ["color"] = Art.Drawings.CharacterArt.SkinTones[0] },
        },
        ["MannequinGuid"] = AssetGuid.FromPath(CharacterAssets.MannequinPath),
        ["PrefabGuid"] = AdultGuid,
    };

    /// <summary>The user-made garment as the creator writes it: right-limb keys only (the left limbs show them mirrored),
    /// a striped jumper top with long sleeves over a yellow skirt, on the T-shirt's template.</summary>
    private static JsonObject UserGarment(AuthoringContext ctx) => new()
    {
        ["PreferredGuid"] = UserGarmentKey,
        ["RUHand"] = SpriteGuid(ctx, "garment_jumper_sleeve_upper"),
        ["RLHand"] = SpriteGuid(ctx, "garment_jumper_sleeve_lower"),
        ["Shirt"] = SpriteGuid(ctx, "garment_jumper_shirt"),
        ["Lower"] = SpriteGuid(ctx, "garment_skirt_lower"),
        ["Folded"] = SpriteGuid(ctx, "garment_skirt_folded"),
        ["PrefabGuid"] = AssetGuid.FromPath(GarmentPath("tshirt_shorts")),
    };
}
