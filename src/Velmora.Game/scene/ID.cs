/*
 * Supplies the numbers by which scene code tells entities apart. An entity such as IEBed or
 * IEGround writes its kind into id in Init, and the handlers of other entities test that id to
 * accept or refuse what is dropped on them, so the tests hold only once Init has run. BgPaperType
 * is built from the kind constants and HoverID repeats their numbers as literals, so both can be
 * cast to a kind. MergeID counts from 0 on its own, and its numbers must not be mixed with kinds.
 * Nothing here holds state.
 */
namespace Velmora.Game.Scene;

/// <summary>
/// The kinds of scene entities. Saved scene documents, release filters and authored data refer to kinds by value, so the
/// values are fixed forever. Several names share a value on purpose (HAIRSPRAY and PALETTE are both 1002); compare kinds by
/// value and never by range.
/// </summary>
public class ID
{
    // Scene objects and surfaces.
    public const int GROUND = 1;
    public const int WALL = 2;
    /// <summary>
    /// IEGroundSurface.Init sets this, but IEGround and IECounterStandingSurface derive from it and
    /// set GROUND and COUNTER_SURFACE instead without calling the base. A test for this value
    /// therefore misses them; test the type to catch the whole family.
    /// </summary>
    public const int GROUNDSURFACE = 3;
    public const int SIMPLE = 4;
    /// <summary>
    /// A bed takes only sleepers of kind CHARACTER or BABY_CHARACTER. Its baby-only rule then looks
    /// at characterType, not at the kind.
    /// </summary>
    public const int BED = 5;
    public const int CHAIR = 6;
    public const int DUSTBIN = 7;
    public const int DUSTBIN_TOP = 8;
    public const int OBSTRUCTWALL = 9;
    public const int PORTAL = 10;
    public const int BOUNCEAREA = 11;
    public const int OBSTRUCTAREA = 12;
    /// <summary>
    /// IELiquidDispenser checks both this kind and the type IOLiquidFiller, so an object with only
    /// one of the two is refused.
    /// </summary>
    public const int GLASS = 13;
    public const int COUNTER_SURFACE = 14;
    public const int BOUNDARIES = 15;
    public const int BASKET = 16;
    public const int EATABLE = 17;
    /// <summary>
    /// The kind of the dispenser, not of the glass: despite its class name, an IOLiquidFiller must
    /// have kind GLASS to be filled there.
    /// </summary>
    public const int LIQUIDFILLER = 18;
    public const int OVEN = 19;
    public const int SIMPLE_PLATE = 20;
    public const int SLIDE = 21;
    public const int TRAMPOLINE = 22;
    /// <summary>A kind like any other; not the "none" value of registry keys (<see cref="IEntity.EMPTY"/>).</summary>
    public const int EMPTY = 23;
    public const int BUTTERFLY = 24;
    public const int STOVE = 25;
    public const int BOTTLE = 26;
    public const int WATER_PIPE = 27;
    public const int GROWABLEFIELD = 28;
    public const int GROWABLE = 29;
    public const int DRAWINGBOARD = 30;
    public const int CHALK = 31;
    public const int TOWEL = 32;
    public const int STACK = 33;
    public const int LADLE_STAND = 34;
    public const int STICKYOBJECT = 35;
    public const int STICKYBOARD = 36;
    public const int DRONE = 37;
    public const int TRASH = 38;
    public const int CHARACTER_SCAN_MACHINE = 39;
    public const int CHILDREN_SERIALIZER = 40;
    public const int TOYCAR = 41;
    public const int BODYWEAR_HANGER = 42;
    public const int TOWELHANGER = 43;
    public const int CAMERA = 44;
    public const int CLOCK = 45;
    public const int PLASTER = 46;
    public const int BANDAID = 47;
    public const int FLOATINGTUBE = 48;
    public const int HARVESTFIELD = 49;
    public const int SEED = 50;
    public const int SEEDPACKET = 51;
    public const int SHOVEL = 52;
    public const int WATERGUN = 53;
    public const int UTENSILS = 54;
    public const int HEADWEAR_HANGER = 55;
    public const int TARGET_PRACTICE = 56;
    public const int WATERTAP = 57;
    public const int SCULPTURE = 58;
    public const int GIFTBOX = 59;
    public const int GIFTPACKINGAREA = 60;
    public const int SANTA = 61;
    public const int ANIMALOBJECT = 62;
    public const int CONVEYORBELT = 63;
    public const int BATHTUB = 64;
    public const int BOOK = 65;
    public const int PAINTBOTTLE = 66;
    public const int OBJECTHOLDER = 67;
    public const int LADLE = 68;
    public const int LOCKER = 69;
    public const int LOCKERKEY = 70;
    public const int BASKETBALLGAME = 71;
    public const int PIZZA = 72;
    public const int PHOTO = 73;
    public const int BONFIRE = 74;
    public const int WOODLOG = 75;
    public const int WATERJUG = 76;
    public const int FLOUR = 77;
    public const int DOUGHMAKER = 78;
    public const int BEATER = 79;
    public const int ROTIROLLER = 80;
    public const int DOUGH = 81;
    public const int SAUCE = 82;
    public const int ICECREAMCONE = 83;
    public const int SCOOP = 84;
    public const int ICECREAMTUB = 85;

    // Characters, character parts and wearables (507 is not used).
    public const int CHARACTER = 500;
    public const int CHARACTER_HAND = 501;
    public const int CHARACTER_MOUTH = 502;
    public const int CHARACTER_HEAD = 503;
    public const int BABY_CHARACTER = 504;
    public const int NEW_BORN_BABY_WEAR = 505;
    /// <summary>
    /// Like CHARACTER and BABY_CHARACTER, this kind is left out of a ground surface's record,
    /// because characters are saved with their own records.
    /// </summary>
    public const int NEW_BORN_BABY_CHARACTER = 506;
    /// <summary>
    /// Lies outside the 500 block, so a test such as 500 to 516 would miss it.
    /// </summary>
    public const int NEW_BORN_BABY_MOUTH = 1507;
    public const int EYE_WEAR = 508;
    public const int HEAD_WEAR = 509;
    /// <summary>
    /// Mask, neck and foot wear are not matched by IsCharacterAsset, although 510 and 511 lie
    /// between two kinds that are (509 and 512).
    /// </summary>
    public const int MASKWEAR = 510;
    public const int NECKWEAR = 511;
    public const int BODY_WEAR = 512;
    public const int FOOT_WEAR = 513;
    public const int BABY_PACIFIER = 514;
    public const int SIMPLE_PET_MOUTH = 515;
    public const int CHARACTER_HAIR = 516;

    // Palettes.
    public const int CHARACTER_PALETTE = 1001;
    public const int PALETTE = 1002;
    public const int MASTER_PALETTE = 1003;

    // Build mode.
    public const int CREATOR_PALETTE = 6100;
    public const int SKINNEDWALL = 6101;
    public const int SKINNEDFLOOR = 6102;
    /// <summary>
    /// The four paper kinds, 6103 to 6106, are also the values of BgPaperType, which follows a
    /// change made here.
    /// </summary>
    public const int WALLPAPER = 6103;
    public const int FLOORPAPER = 6104;
    public const int COLORPAPER = 6105;
    public const int GLITTERPAPER = 6106;

    // Tools that act while hovering (7002, 7014, 7015 and 7016 are not used).
    public const int SCISSOR = 7001;
    /// <summary>
    /// A switch cannot have case labels for both this and PALETTE, since equal constants do not
    /// compile. An id of 1002 alone does not tell the two apart; something else, such as the
    /// object's type, must.
    /// </summary>
    public const int HAIRSPRAY = 1002;
    public const int DUG = 7003;
    public const int HAIRDRYER = 7004;
    public const int HAIR_BRUSH = 7005;
    public const int KNIFE = 7006;
    public const int TOOTH_BRUSH = 7007;
    public const int GRASS = 7008;
    public const int SOAPBAR = 7009;
    public const int MAKEUP_BRUSH = 7010;
    public const int LIPSTICK = 7011;
    public const int PERFUME = 7012;
    public const int LIQUID_BOTTLE = 7013;
    public const int GRASSCUTTER = 7017;
    public const int MIC = 7018;
    public const int FIREEXTINGUISHER = 7019;
    public const int GUN = 7020;
    public const int WEAPON = 7021;
    public const int BROOM = 7022;
    public const int MIRROR = 7023;
    public const int OILSPRAY = 7024;

    // Expression palette and hover animation.
    public const int ANIMATION_PALETTE = 8001;
    public const int HOVER_ANIM = 8002;

    /// <summary>Garments that are never thrown away along an arc: eye wear, head wear and body wear.</summary>
    public static bool IsCharacterAsset(int kind) => kind is EYE_WEAR or HEAD_WEAR or BODY_WEAR;

    /// <summary>Merge and recipe identity; the value is the position in this list (0 to 91, no gaps).</summary>
    public enum MergeID
    {
        /// <summary>
        /// Positions count from 0, so an unset MergeID field reads as DEFAULT. Inserting or
        /// reordering names shifts the number of each one after it; add new names at the end.
        /// </summary>
        DEFAULT, BANANA, BREAD, BURGER, CAPSICUM, CHEESE, CORN, CHOCOCHIPS, EGG, FISH, MEAT, MILK, ICE, POTATO, RICE_GRAIN,
        STRAWBERRY, SOAP, TOMATO, GRAPES, SAUCE, ORANGE, APPLE, ONION, SHELL, SPECIALSHELL, BUN, PATTY, FRUIT, PLATE, GLASS,
        BALLOON, DINO1, DINO2, PLANT1, PLANT2, PLANT3, PET1, PET2, PET3, PET4, CARROT1, CARROT2, CARROT3, RADISH1, RADISH2,
        RADISH3, CastlePillow1, CastlePillow2, DAIMOND1, DAIMOND2, DINOEGG1, DINOEGG2, DINOEGG3, DINOEGG4, DINOEGG5, DINOEGG6,
        Wool1, Wool2, Wool3, Wool4, Wool5, Wool6, Needle, VEGETABLES, STEAK, CHICKEN, DOUGH, PINEAPPLE, SAUSAGE, PUMPKIN,
        /// <summary>
        /// Names shared with kinds have other numbers: PIZZA is 81 here but kind 72, and 81 as a
        /// kind is DOUGH. Casting between the two gives a wrong match without an error.
        /// </summary>
        NOODLES, PASTA, PANCAKE, PIE, WAFFLE, CHOCOLATE, TACO, NACHOS, SUGAR, LETTUCE, MACARONI, PIZZA, Mashroom, PIZZABASE,
        BlueBerry, OIL, WATERJUG, FLOUR, BEATER, ICECREAM, ICECREAMCONE, ICECREAMCTUB,
    }

    /// <summary>Hover effects. Every value but <see cref="Default"/> equals a kind, so a hover id can stand in a kind field.</summary>
    public enum HoverID
    {
        /// <summary>
        /// An unset HoverID field holds 0, which is neither this value nor any other member, so "no
        /// hover" has to be assigned explicitly.
        /// </summary>
        Default = -1,
        Scissor = 7001,
        /// <summary>
        /// Equals CHARACTER_HEAD (503), not CHARACTER_HAIR (516): as a kind, the hair effect names
        /// the head.
        /// </summary>
        CharacterHair = 503,
        CharacterMouth = 502,
        /// <summary>
        /// Equals CHARACTER (500), the whole character, and not BODY_WEAR (512).
        /// </summary>
        CharacterBody = 500,
        Grass = 7008,
        /// <summary>
        /// Cast to a kind, this also equals PALETTE, as both are 1002.
        /// </summary>
        HairSpray = 1002,
        Shovel = 52,
        Dug = 7003,
        HairDryer = 7004,
        HairBrush = 7005,
        Knife = 7006,
        Eatable = 17,
        ToothBrush = 7007,
        Soap = 7009,
        MakeUpBrush = 7010,
        LipStick = 7011,
        Perfume = 7012,
        LiquidBottle = 7013,
        GrassCutter = 7017,
        Mic = 7018,
        FireExtinguisher = 7019,
        Gun = 7020,
        Weapon = 7021,
        TargetPractice = 56,
        Broom = 7022,
        Mirror = 7023,
        OilSpray = 7024,
        Plate = 20,
        WaterTap = 57,
        Sculpture = 58,
        Ladle = 68,
        Pizza = 72,
        Photo = 73,
        WaterJug = 76,
        Flour = 77,
        DoughMaker = 78,
        Beater = 79,
        RotiRoller = 80,
        Dough = 81,
        Sauce = 82,
        IceCreamCone = 83,
        /// <summary>
        /// The value 84 is skipped: the kind SCOOP has no hover effect here, so not every kind can
        /// be cast to a named HoverID.
        /// </summary>
        IceCreamTub = 85,
    }
}

/// <summary>The kinds of background paper; each is also the paper object's kind.</summary>
public enum BgPaperType
{
    /// <summary>
    /// There is no member for 0, so an unset BgPaperType field names no paper.
    /// </summary>
    WallPaper = ID.WALLPAPER,
    FloorPaper = ID.FLOORPAPER,
    ColorPaper = ID.COLORPAPER,
    GlitterPaper = ID.GLITTERPAPER,
}
