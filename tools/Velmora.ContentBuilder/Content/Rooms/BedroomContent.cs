using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Characters;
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
    public const string Music = "sounds/music/music_room";

    /// <summary>The user-made character's look record and its garment's record (creator-shaped), by file name.</summary>
    public const string UserCharacterKey = "CharacterBehaviour/5d0c3a6e-7f14-4b8e-9a51-2c7e6b9d4f10";
    public const string UserGarmentKey = "BodyWear/8b2f4e19-3c6d-4a70-b5e2-91d0f7a6c384";

    private const float ViewWidth = SandboxRoom.ViewWidth;
    private const float Bottom = -10f, FloorLine = -6f, WallZ = 100f, FloorZ = 90f, BackWallZ = 11f;
    private const float FurnitureFoot = -6.6f;
    public static readonly KitchenContent.Band FloorBand = new("FloorBand", -8f, 4f, 10f, 10f);

    public static float Depth(float bottom) => FloorBand.DepthOf(bottom);

    /// <summary>Where the two characters stand (their feet).</summary>
    public static readonly Vector2 TemplateCharacterAt = new(-2.1f, -8.4f), UserCharacterAt = new(1.5f, -8.2f);

    public const float DresserX = -5.6f, WardrobeX = 5.9f;

    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        var objects = set.Bundle(Templates.ObjectTemplates.Bundle);
        ctx.Template(objects, KitchenContent.FurniturePath("dresser"), DresserNode());
        ctx.Template(objects, KitchenContent.FurniturePath("wardrobe"), WardrobeNode());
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

    // ----- the scene -----

    private static ObjectNode RoomRoot(AuthoringContext ctx)
    {
        var scroller = Obj("ScrollingObject").At(0, 0, 100).Box(new Vector2(1, 1), new Vector2(0, -5))
            .Component(typeof(IONoScrollingObject).FullName!, new JsonObject());
        var root = KitchenContent.Room(Name, ViewWidth, Music, scroller);
        var wall = Obj("BackWall").At(0, FloorLine / 2, BackWallZ).Box(new Vector2(ViewWidth, -FloorLine))
            .Component(typeof(IEWall).FullName!, new JsonObject
            {
                ["width"] = ViewWidth,
                ["height"] = -FloorLine,
                ["depth"] = 1f,
            });
        return root.Child(
            Obj("Main Camera").At(0, -5, -50).Camera(5),
            scroller,
            KitchenContent.MainGround(ViewWidth),
            KitchenContent.BandNode(FloorBand, ViewWidth),
            wall,
            KitchenContent.Tiles(ctx, "Wall", "sprites/rooms/wall_stars_blue", WallZ, 0, FloorLine, ViewWidth),
            KitchenContent.Tiles(ctx, "Floor", "sprites/rooms/floor_wood", FloorZ, FloorLine, Bottom, ViewWidth),
            Obj("Window").At(0.2f, -3.4f, WallZ - 1).Sprite("sprites/furniture/window"));
    }

    // ----- the starting document -----

    /// <summary>Things on the floor: template path, x, bottom.</summary>
    public static readonly (string Path, float X, float Bottom)[] Floor =
    {
        (WearPath("sneakers"), -0.4f, -9.3f),
        (WearPath("boots"), 3.8f, -9.2f),
        (WearPath("sandals"), -4.2f, -9.1f),
        (WearPath(Scarf), -7.3f, -9.2f),
        (WearPath(Necklace), 7.7f, -9.3f),
        (WearPath(PartyCrown), 5.6f, -9.5f),
        (WearPath(Sunglasses), -5.9f, -9.5f),
        (WearPath(RoundGlasses), -2.6f, -9.4f),
        (GarmentPath("tshirt_shorts"), 1.2f, -8.8f),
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
    }

    // ----- the character documents -----

    private static JsonArray At(Vector2 feet) => Vec(feet.X, feet.Y, Depth(feet.Y));

    /// <summary>Two of the palette's characters standing on the kitchen floor (a first start shows them there).</summary>
    private static JsonObject KitchenTab()
    {
        var chars = new JsonObject();
        var feet = new[] { new Vector2(16.8f, -8.6f), new Vector2(18.4f, -8.3f) };
        var who = new[] { VariantGuid(Variants[0]), VariantGuid(Variants[9]) };
        for (int i = 0; i < who.Length; i++)
            chars[who[i]] = new JsonObject { ["pos"] = At(feet[i]), ["CharacterState"] = new JsonObject { ["name"] = "Stand" } };
        return new JsonObject { ["characters"] = chars };
    }

    private static JsonObject SystemTabs() => new()
    {
        [KitchenContent.RoomFolder + KitchenContent.KitchenName] = KitchenTab(),
        [SceneId] = new JsonObject
        {
            ["characters"] = new JsonObject
            {
                [AdultGuid] = new JsonObject { ["pos"] = At(TemplateCharacterAt), ["CharacterState"] = new JsonObject { ["name"] = "Stand" } },
                [UserCharacterKey] = new JsonObject { ["pos"] = At(UserCharacterAt), ["CharacterState"] = new JsonObject { ["name"] = "Stand" } },
            },
        },
    };

    private static JsonObject Guid(string guid) => new() { ["guid"] = guid };

    /// <summary>The template character's record: a party crown, sandals, the dress; long auburn hair, a deeper skin tone.</summary>
    private static JsonObject PaletteRecords(AuthoringContext ctx) => new()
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
