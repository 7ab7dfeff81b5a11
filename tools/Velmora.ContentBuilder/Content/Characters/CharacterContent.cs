/*
 * Builds the templates of the game's characters and of what they wear, and writes them into an
 * object bundle. Add is the entry point: it stores the build context for the helpers, adds two
 * animator controllers, then passes their GUIDs to the node builders whose templates play them.
 * AdultNode is the centre, turning a Variant into a full character; the palette variants and the
 * character mannequin are made from its result. Object names double as the paths that animation
 * tracks address, and rig keys double as serialized field names, so a rename has to be made in
 * both places. Two thread-static fields, the context and the skin tone, must be set before the
 * piece helpers run.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Characters;

/// <summary>
/// The characters: the adult template with its rig, the garments, shoes, hats, glasses and neck wear, the garment preview
/// figure and the stand-in character palette. The rig is a paper doll 3.4 units tall standing on its root (the feet's
/// bottom edge): skin pieces and the garment and shoe pieces painted over them are separate renderers in one sorting group,
/// the left limbs mirroring the right ones; the head holds the face, the hair and the wear anchors.
/// </summary>
public static partial class CharacterContent
{
    public const string AdultPath = CharacterAssets.Folder + "adult";
    public const string EffectPath = CharacterAssets.Folder + "effects/bodywear_switch";
    public const string AnimatorPath = CharacterAssets.Folder + "adult_animator";
    public const string StarGlassesAnimatorPath = CharacterAssets.Folder + "star_glasses_animator";
    public static string GarmentPath(string name) => CharacterAssets.Folder + "garments/" + name;
    public static string WearPath(string name) => CharacterAssets.Folder + "wear/" + name;

    /// <summary>
    /// The GUID is computed from the path, so changing a path constant also changes the identity by
    /// which other templates refer to this one.
    /// </summary>
    public static string AdultGuid => AssetGuid.FromPath(AdultPath);
    public const string PregnantPath = CharacterAssets.Folder + "pregnant";
    public static string PregnantGuid => AssetGuid.FromPath(PregnantPath);
    /// <summary>
    /// The greetings end up in a character's "hiSound" field. The fixed variants name theirs
    /// directly, while the palette characters get theirs from GreetingOf, by type first and then by
    /// category.
    /// </summary>
    public const string AdultGreeting = "sfx_character hello", PregnantGreeting = "sfx_character hi there",
        MaleGreeting = "sfx_character hey", FemaleGreeting = "sfx_character hiya", OldGreeting = "sfx_character good day",
        ToddlerGreeting = "sfx_character hi",
        SleepSound = "sfx_bed sleep", SquirtSound = "sfx_water gun squirt";

    /// <summary>A template of the adult rig: its class, look and greeting; <paramref name="Hair"/>, when set, is the hair's
    /// colour in place of the hair colour numbered <paramref name="HairColor"/>.</summary>
    public sealed record Variant(string Path, Type Class, string Name, string Greeting, int SkinTone, int HairColor, string Garment,
        string? Hair = null);

    /// <summary>
    /// The first entry is also the look that CharacterMannequinNode copies, so reordering the list
    /// changes the creator's figure. The two numbers index CharacterArt.SkinTones and
    /// CharacterArt.HairColors and must stay within those arrays. The garment has to be a name
    /// whose GarmentPath leads to a template, since AdultNode refers to it by that path.
    /// </summary>
    public static readonly Variant[] Variants =
    {
        new(AdultPath, typeof(CharacterBehaviour), "Adult", AdultGreeting, 1, 1, "tshirt_shorts"),
        new(PregnantPath, typeof(PregnantCharacter), "Pregnant", PregnantGreeting, 3, 4, "maternity_dress"),
        new(CookPath, typeof(CharacterBehaviour), "Cook", AdultGreeting, 0, 3, "jumper_trousers"),
    };
    /// <summary>
    /// Being a constant, this can be used in the Variants initializer above it without depending on
    /// the order in which static fields are initialized.
    /// </summary>
    public const string CookPath = CharacterAssets.Folder + "cook";
    public static string CookGuid => AssetGuid.FromPath(CookPath);

    /// <summary>Lean pivots: unrotated, never animated; the animated pieces hang under them.</summary>
    public const string TorsoLean = "TorsoLean", RightArmLean = "RightArmLean", LeftArmLean = "LeftArmLean",
        RightLegLean = "RightLegLean", LeftLegLean = "LeftLegLean";
    public static readonly string[] LeanPivots = { TorsoLean, RightArmLean, LeftArmLean, RightLegLean, LeftLegLean };
    /// <summary>
    /// Heights of the lean pivots above the feet. AdultNode places the pivots here, and
    /// AdultController subtracts ShoulderY to get its arm tracks into pivot space, so a new
    /// shoulder height moves both together.
    /// </summary>
    public const float ShoulderY = 2.3f, HipY = 1.6f, TorsoY = 1.4f;
    /// <summary>The parts' local z: nearer the camera than the body by more than the overlap query's depth run.</summary>
    public const float PartZ = -0.12f;
    /// <summary>A held object sorts in front of the body and the arm.</summary>
    public const int HeldOrder = 30;

    /// <summary>Every state and trigger the characters' code plays or fires.</summary>
    public static readonly string[] AnimationNames =
    {
        "Stand", "Idle1", "idle1", "idle2", "idle3", "Girl_Yawning", "Girl_Yawning_1", "Girl_Bye_Bye", "sit1", "sit2", "sit3",
        "bathtub-sit", "Girl_Floating1", "sleep-right", "sleep-left", "sleep-vertical",
    };
    /// <summary>
    /// AdultController makes one transition per entry, using the entry both as trigger and as
    /// target state. A name added here therefore needs a state of the same name there.
    /// </summary>
    public static readonly string[] TriggerNames = { "Stand", "sit1", "sit2", "sit3", "bathtub-sit", "sleep-right", "sleep-left", "sleep-vertical" };

    /// <summary>Where the neck is: the head's pivot; every head part is placed relative to it.</summary>
    public const float NeckY = 2.30f;
    /// <summary>
    /// Distances from the body's middle line. The character's right side is at negative x and its
    /// left side at positive x, where the same drawings are flipped.
    /// </summary>
    public const float ShoulderX = 0.42f, HipX = 0.16f, FootX = 0.18f;

    /// <summary>Sorting orders inside the character's group, back to front.</summary>
    public const int BackHairOrder = 1, LegOrder = 2, SockOrder = 3, ShoeOrder = 4, LegClothOrder = 5, TorsoOrder = 6,
        LowerOrder = 7, ShirtOrder = 8, DrapeOrder = 9, ArmOrder = 10, SleeveOrder = 11, EarOrder = 12, HeadOrder = 13,
        BlushOrder = 14, EyeOrder = 15, FeatureOrder = 16, BeardOrder = 17, FrontHairOrder = 18, MaskOrder = 19,
        HeadWearOrder = 20, EyeWearOrder = EyeWearAdvance.animatingSortingOrder;

    /// <summary>The anchors' local z: nearer the camera than the touch collider, so a press on a worn hat takes the hat.</summary>
    public const float AnchorZ = -0.05f;

    /// <summary>The state objects, in the character's state-machine order.</summary>
    public static readonly string[] States = CharacterBehaviour.AdultStates;

    /// <summary>
    /// The sprites a garment paints on the body, by slot. A null slot means the garment has nothing
    /// there, and GarmentNode then leaves the field out. One sleeve or leg sprite serves both
    /// sides.
    /// </summary>
    public sealed record Garment(string Name, string Display, string Folded, string? Shirt, string? UpperSleeve, string? LowerSleeve,
        string? Lower, string? Drape, string? UpperLeg, string? LowerLeg, bool Maternity = false);

    /// <summary>
    /// The maternity dress uses the very sprites of the dress and differs by its name, its display
    /// name and the Maternity flag. A name here is also the last part of the template's path,
    /// except for "NoClothes".
    /// </summary>
    public static readonly Garment[] Garments =
    {
        new("tshirt_shorts", "TShirt", "garment_tshirt_folded", "garment_tshirt_shirt", "garment_tshirt_sleeve", null,
            "garment_shorts_lower", null, null, null),
        new("dress", "Dress", "garment_dress_folded", null, "garment_dress_sleeve", null, null, "garment_dress_drape", null, null),
        new("jumper_trousers", "Jumper", "garment_jumper_folded", "garment_jumper_shirt", "garment_jumper_sleeve_upper",
            "garment_jumper_sleeve_lower", "garment_trousers_lower", null, "garment_trousers_leg_upper", "garment_trousers_leg_lower"),
        new("NoClothes", "NoClothes", "garment_noclothes_folded", "garment_vest_shirt", null, null, "garment_pants_lower", null, null, null),
        new("maternity_dress", "MaternityDress", "garment_dress_folded", null, "garment_dress_sleeve", null, null, "garment_dress_drape",
            null, null, Maternity: true),
    };

    /// <summary>
    /// "NoClothes" lives at a path fixed in CharacterAssets instead of in the garments folder.
    /// GarmentNode takes both its "path" and its "templateGuid" from here, so they agree with the
    /// path Add registers.
    /// </summary>
    public static string GarmentTemplatePath(Garment g) => g.Name == "NoClothes" ? CharacterAssets.NoClothesPath : GarmentPath(g.Name);

    /// <summary>
    /// Look is the sprite of the pair as an item of its own, Shoe is what gets painted on a foot,
    /// and a null Sock means bare skin above the shoe, as with the sandals.
    /// </summary>
    public sealed record Shoes(string Name, string Look, string Shoe, string? Sock);

    /// <summary>
    /// AdultNode refers to "sneakers" by name as the default footwear, and the palette variants
    /// name their shoes from this list, so renaming a pair breaks those references.
    /// </summary>
    public static readonly Shoes[] ShoePairs =
    {
        new("sneakers", "shoes_sneakers", "shoe_sneaker", "sock_white"),
        new("boots", "shoes_boots", "shoe_boot", "sock_pink"),
        new("sandals", "shoes_sandals", "shoe_sandal", null),
    };

    /// <summary>
    /// Each name serves twice: as the last part of the item's template path and as the name
    /// WearNodes yields with the node. Add joins the two through WearPath.
    /// </summary>
    public const string Cap = "cap", SunHat = "sun_hat", PartyCrown = "party_crown", RoundGlasses = "glasses_round",
        Sunglasses = "sunglasses", StarGlasses = "star_glasses", Scarf = "scarf", Necklace = "necklace";

    /// <summary>The sunglasses' own sorting order, which they get back when taken off.</summary>
    public const int SunglassesOrder = 3;

    public static string Sprite(string name) => CharacterArt.PathOf(name);

    /// <summary>
    /// A null name gives a null reference. Otherwise the GUID of the sprite found in the context
    /// wins, and the GUID computed from the sprite's path is the fallback when the lookup finds
    /// nothing.
    /// </summary>
    private static JsonObject SpriteRef(AuthoringContext ctx, string? name) =>
        name is null ? null! : new JsonObject { ["asset"] = ctx.FindSprite(Sprite(name))?.Guid ?? AssetGuid.FromPath(Sprite(name)) };

    /// <summary>
    /// Follows the same lookup and fallback as SpriteRef but returns the bare string. GarmentNode
    /// writes both forms for the folded sprite, so the two must keep resolving a name alike.
    /// </summary>
    public static string SpriteGuid(AuthoringContext ctx, string name) => ctx.FindSprite(Sprite(name))?.Guid ?? AssetGuid.FromPath(Sprite(name));

    /// <summary>The build in progress on this thread (two builds may run side by side in one process).</summary>
    [ThreadStatic] private static AuthoringContext? context;

    /// <summary>
    /// Registers the characters' animators and templates in the given bundle. Templates refer to
    /// each other by GUIDs computed from paths, so a garment may be named before or after it is
    /// added; the animator GUIDs, however, come back from AddAnimator and are needed first.
    /// </summary>
    public static void Add(AuthoringContext ctx, BundleBuilder objects)
    {
        // Must come before any node is built: Piece resolves its sprites through this field and
        // would fail on a null context. The field is per thread, so the whole build has to stay on
        // the calling thread.
        context = ctx;
        var animator = objects.AddAnimator(AnimatorPath, Serializer.WriteData(AdultController()));
        var starAnimator = objects.AddAnimator(StarGlassesAnimatorPath, Serializer.WriteData(StarGlassesController()));
        foreach (var g in Garments) ctx.Template(objects, GarmentTemplatePath(g), GarmentNode(ctx, g));
        foreach (var s in ShoePairs) ctx.Template(objects, WearPath(s.Name), ShoeNode(s));
        // WearNodes is an iterator, so each node is built as this loop asks for it. That happens
        // after the context was set above, which the pieces of the sun hat and the star glasses
        // rely on.
        foreach (var (name, node) in WearNodes(starAnimator)) ctx.Template(objects, WearPath(name), node);
        ctx.Template(objects, CharacterAssets.MannequinPath, MannequinNode());
        ctx.Template(objects, CharacterMannequinPath, CharacterMannequinNode(ctx, animator));
        ctx.Template(objects, EffectPath, EffectNode());
        // The palette's characters go through AdultNode as well and share the one adult animator
        // with the fixed variants added next.
        AddPalette(ctx, objects, animator);
        foreach (var v in Variants) ctx.Template(objects, v.Path, AdultNode(ctx, animator, v));
        AddNewBorns(ctx, objects);
        ctx.Template(objects, FairyPath, FairyNode(ctx, animator));
    }

    // ----- the adult -----

    private sealed class Rig
    {
        /// <summary>
        /// Nodes by the field name under which the character's handlers refer to them. Keys are
        /// case-sensitive: "rFoot" is the skin foot and "RFoot" the shoe.
        /// </summary>
        public readonly Dictionary<string, ObjectNode> Parts = new(StringComparer.Ordinal);
        /// <summary>
        /// Hands the node back so that a piece can be recorded and placed in the tree in one
        /// expression, as the head does with its children.
        /// </summary>
        public ObjectNode Add(string key, ObjectNode node)
        {
            // A repeated key replaces the earlier node silently. Skin and cloth both use keys such
            // as "rightUpperHand", which is why AdultNode keeps two rigs.
            Parts[key] = node;
            return node;
        }
        /// <summary>
        /// Throws when the key was not added, so a misspelt key stops the build instead of writing
        /// an empty reference.
        /// </summary>
        public JsonObject Ref(string key) => RefTo(Parts[key]);
    }

    /// <summary>
    /// Makes an object with one sprite renderer. With a null sprite the renderer has no Sprite
    /// field, which is how the cloth slots and wear anchors start out. A non-null sprite needs the
    /// thread's context to be set.
    /// </summary>
    private static ObjectNode Piece(string name, string? sprite, float x, float y, int order, bool flip = false, float z = 0f)
    {
        var node = Obj(name).At(x, y, z);
        var fields = new JsonObject { [nameof(SpriteRenderer.SortingOrder)] = order };
        if (sprite is not null) fields[nameof(SpriteRenderer.Sprite)] = new JsonObject { ["asset"] = SpriteGuid(context!, sprite) };
        // The left limbs reuse the drawings of the right ones, so mirroring happens in the
        // renderer and needs no second sprite.
        if (flip) fields[nameof(SpriteRenderer.FlipX)] = true;
        return node.Component(typeof(SpriteRenderer).FullName!, fields);
    }

    /// <summary>A skin piece, tinted with the skin tone of the template being made on this thread.</summary>
    [ThreadStatic] private static int skinTone;

    /// <summary>
    /// Takes its colour from the thread's current skin tone, not from a parameter, so it belongs
    /// inside AdultNode, after that method has set the tone.
    /// </summary>
    private static ObjectNode SkinPiece(string name, string sprite, float x, float y, int order, bool flip = false)
    {
        var node = Piece(name, sprite, x, y, order, flip);
        return Tint(node, CharacterArt.SkinTones[skinTone]);
    }

    /// <summary>Puts <paramref name="node"/> under <paramref name="pivot"/>, keeping where it stands in the body.</summary>
    private static ObjectNode Under(ObjectNode pivot, ObjectNode node)
    {
        // Both positions are in the body's space, and the pivots are unrotated, so a subtraction
        // is enough. The right lower arm at (-0.42, 1.64) under the pivot at (-0.42, 2.3) gets the
        // local position (0, -0.66).
        var p = node.Position - pivot.Position;
        pivot.Child(node.At(p.X, p.Y, p.Z));
        return node;
    }

    /// <summary>
    /// An interactable body part whose box is centred on its own position. PartZ sets it in front
    /// of the body. The hands are made with it; the head is built by hand because its box is offset
    /// from the neck.
    /// </summary>
    private static ObjectNode Part(string name, float x, float y, Vector2 size, string type, JsonObject fields) =>
        Obj(name).At(x, y, PartZ).Layer(Layers.Interactable).Box(size, Vector2.Zero).Component(type, fields);

    /// <summary>
    /// Maps a key of either rig to the pivot its piece hangs under. Unlisted keys fall to the
    /// torso, which is right for "upperBody", "shirt", "lower" and "drape", but a new limb key must
    /// be listed or it will lean with the torso.
    /// </summary>
    private static string LeanOf(string key) => key switch
    {
        "rightUpperHand" or "rightLowerHand" or "rFist" => RightArmLean,
        "leftUpperHand" or "leftLowerHand" or "lFist" => LeftArmLean,
        "rightUpperLeg" or "rightLowerLeg" or "rFoot" or "rSocks" or "RFoot" => RightLegLean,
        "leftUpperLeg" or "leftLowerLeg" or "lFoot" or "lSocks" or "LFoot" => LeftLegLean,
        _ => TorsoLean,
    };

    /// <summary>
    /// Overwrites the colour of the node's last sprite renderer and returns the same node. It
    /// throws if the node has no such component, so it has to be applied after Piece.
    /// </summary>
    private static ObjectNode Tint(ObjectNode node, string color)
    {
        var spec = node.Components.OfType<PlainSpec>().Last(c => c.TypeName == typeof(SpriteRenderer).FullName);
        spec.Fields[nameof(SpriteRenderer.Color)] = color;
        return node;
    }

    /// <summary>The eleven garment pieces (and the preview's), laid out on the body; <paramref name="dy"/> shifts them.</summary>
    private static IEnumerable<(string Key, ObjectNode Node)> GarmentPieces(float dy, string? drape = null)
    {
        // The slots start without sprites. The "Cloth" names of the lower hands are addressed by
        // tracks in AdultController, so they can't be renamed alone. With a dy of -1.9 the shirt's
        // height goes from 2.24 to 0.34.
        yield return ("rightUpperLeg", Piece("ClothRightUpperLeg", null, -HipX, 1.34f + dy, LegClothOrder));
        yield return ("rightLowerLeg", Piece("ClothRightLowerLeg", null, -HipX, 0.74f + dy, LegClothOrder));
        yield return ("leftUpperLeg", Piece("ClothLeftUpperLeg", null, HipX, 1.34f + dy, LegClothOrder, flip: true));
        yield return ("leftLowerLeg", Piece("ClothLeftLowerLeg", null, HipX, 0.74f + dy, LegClothOrder, flip: true));
        yield return ("lower", Piece("ClothLower", null, 0, 1.40f + dy, LowerOrder));
        yield return ("shirt", Piece("ClothShirt", null, 0, 2.24f + dy, ShirtOrder));
        yield return ("drape", Piece("ClothDrape", drape, 0, 2.24f + dy, DrapeOrder));
        yield return ("rightUpperHand", Piece("ClothRightUpperHand", null, -ShoulderX, 2.12f + dy, SleeveOrder));
        yield return ("rightLowerHand", Piece("ClothRightLowerHand", null, -ShoulderX, 1.64f + dy, SleeveOrder));
        yield return ("leftUpperHand", Piece("ClothLeftUpperHand", null, ShoulderX, 2.12f + dy, SleeveOrder, flip: true));
        yield return ("leftLowerHand", Piece("ClothLeftLowerHand", null, ShoulderX, 1.64f + dy, SleeveOrder, flip: true));
    }

    /// <summary>
    /// These are the keys of the pieces made with SkinPiece, and they must match: a skin piece left
    /// out here would be tinted at build time but be missing from the body colour handler's
    /// references.
    /// </summary>
    private static readonly string[] BodyColorKeys =
    {
        "rightUpperHand", "rightLowerHand", "rFist", "leftUpperHand", "leftLowerHand", "lFist", "upperBody", "rightUpperLeg",
        "rightLowerLeg", "rFoot", "leftUpperLeg", "leftLowerLeg", "lFoot", "head", "nose", "rEar", "lEar", "closeEyes",
    };

    /// <summary>
    /// The keys GarmentPieces yields, which are also the field names GarmentNode writes on a
    /// garment. Keep the three in step: a key without a piece makes Rig.Ref throw.
    /// </summary>
    private static readonly string[] GarmentKeys =
    {
        "rightUpperHand", "rightLowerHand", "leftUpperHand", "leftLowerHand", "shirt", "lower", "drape", "rightUpperLeg",
        "rightLowerLeg", "leftUpperLeg", "leftLowerLeg",
    };

    /// <summary>
    /// Builds a complete character: limbs under lean pivots, head, animator, state objects and
    /// colliders, then one component on the root that refers to them. VariantNode edits the fields
    /// of the finished node, so field names such as "wearablesData" and "skinData" are relied on
    /// there too.
    /// </summary>
    private static ObjectNode AdultNode(AuthoringContext ctx, string animatorGuid, Variant v)
    {
        // Has to precede the first SkinPiece below, since the tone of the template built before is
        // still in the field.
        skinTone = v.SkinTone;
        var skin = new Rig();
        var cloth = new Rig();
        var body = Obj("Body");
        // The positions are those of the joints in the body's space. They must be set before Under
        // runs, because it subtracts them from the pieces' positions.
        var pivots = new Dictionary<string, ObjectNode>(StringComparer.Ordinal)
        {
            [TorsoLean] = Obj(TorsoLean).At(0f, TorsoY),
            [RightArmLean] = Obj(RightArmLean).At(-ShoulderX, ShoulderY),
            [LeftArmLean] = Obj(LeftArmLean).At(ShoulderX, ShoulderY),
            [RightLegLean] = Obj(RightLegLean).At(-HipX, HipY),
            [LeftLegLean] = Obj(LeftLegLean).At(HipX, HipY),
        };
        // The pieces are kept by key in the rigs; each goes under its lean pivot below.
        _ = new[]
        {
            skin.Add("rightUpperLeg", SkinPiece("RightUpperLeg", "skin_upper_leg", -HipX, 1.34f, LegOrder)),
            skin.Add("rightLowerLeg", SkinPiece("RightLowerLeg", "skin_lower_leg", -HipX, 0.74f, LegOrder)),
            skin.Add("rFoot", SkinPiece("RightFoot", "skin_foot", -FootX, 0f, LegOrder)),
            skin.Add("leftUpperLeg", SkinPiece("LeftUpperLeg", "skin_upper_leg", HipX, 1.34f, LegOrder, flip: true)),
            skin.Add("leftLowerLeg", SkinPiece("LeftLowerLeg", "skin_lower_leg", HipX, 0.74f, LegOrder, flip: true)),
            skin.Add("lFoot", SkinPiece("LeftFoot", "skin_foot", FootX, 0f, LegOrder, flip: true)),
            cloth.Add("rSocks", Piece("RightSock", null, -HipX, 0.04f, SockOrder)),
            cloth.Add("lSocks", Piece("LeftSock", null, HipX, 0.04f, SockOrder, flip: true)),
            cloth.Add("RFoot", Piece("RightShoe", null, -FootX, 0f, ShoeOrder)),
            cloth.Add("LFoot", Piece("LeftShoe", null, FootX, 0f, ShoeOrder, flip: true)),
            skin.Add("upperBody", SkinPiece("UpperBody", "skin_torso", 0f, NeckY, TorsoOrder)),
            skin.Add("rightUpperHand", SkinPiece("RightUpperArm", "skin_upper_arm", -ShoulderX, 2.12f, ArmOrder)),
            skin.Add("rightLowerHand", SkinPiece("RightLowerArm", "skin_lower_arm", -ShoulderX, 1.64f, ArmOrder)),
            skin.Add("rFist", SkinPiece("RightFist", "skin_fist", -ShoulderX, 1.22f, ArmOrder)),
            skin.Add("leftUpperHand", SkinPiece("LeftUpperArm", "skin_upper_arm", ShoulderX, 2.12f, ArmOrder, flip: true)),
            skin.Add("leftLowerHand", SkinPiece("LeftLowerArm", "skin_lower_arm", ShoulderX, 1.64f, ArmOrder, flip: true)),
            skin.Add("lFist", SkinPiece("LeftFist", "skin_fist", ShoulderX, 1.22f, ArmOrder, flip: true)),
        };
        // At this point the rigs hold limbs, torso, socks and shoes. The head's pieces are added
        // to them later on purpose: running these loops after that would send the head's pieces to
        // the torso pivot through LeanOf's default case.
        foreach (var (key, node) in skin.Parts) Under(pivots[LeanOf(key)], node);
        foreach (var (key, node) in cloth.Parts) Under(pivots[LeanOf(key)], node);
        // The garment slots join the cloth rig here, after the loop over its parts, so that each
        // is moved under its pivot once.
        foreach (var (key, node) in GarmentPieces(0f)) Under(pivots[LeanOf(key)], cloth.Add(key, node));
        // The hand is a touchable area with no sprite, a little below the fist. Its name is part
        // of a track path in AdultController, and its height of 1.1 is repeated there.
        var rightHand = Part("RightHand", -ShoulderX, 1.1f, new Vector2(0.45f, 0.45f), typeof(CharacterHand).FullName!,
            new JsonObject { ["isLeftHand"] = false });
        var leftHand = Part("LeftHand", ShoulderX, 1.1f, new Vector2(0.45f, 0.45f), typeof(CharacterHand).FullName!,
            new JsonObject { ["isLeftHand"] = true });
        // Hanging the hands under the arm pivots makes them follow the arm's lean, and gives them
        // the paths that the lifting and holding clips use.
        Under(pivots[RightArmLean], rightHand);
        Under(pivots[LeftArmLean], leftHand);
        body.Child(pivots.Values.ToArray());

        // The head: everything above the neck, relative to it.
        float H(float y) => y - NeckY;
        // An explicit colour wins over the numbered one. Palette characters pass theirs, which
        // lets old people be grey, while the fixed variants leave it null and use the index.
        var hairColor = v.Hair ?? CharacterArt.HairColors[v.HairColor];
        // The head's children are given as heights above the feet and turned into heights above
        // the neck by H: the box centre 2.85 becomes 0.55. Closed eyes, tattoo and beard start
        // inactive but are still recorded, so that their handlers can refer to them.
        var head = Obj("Head").At(0f, NeckY, PartZ).Layer(Layers.Interactable).Box(new Vector2(1.1f, 1.1f), new Vector2(0f, H(2.85f))).Child(
            skin.Add("hairWearBack", Tint(Piece("BackHair", "hair_back_default", 0f, H(3.40f), BackHairOrder), hairColor)),
            skin.Add("rEar", SkinPiece("RightEar", "skin_ear", -0.55f, H(2.74f), EarOrder)),
            skin.Add("lEar", SkinPiece("LeftEar", "skin_ear", 0.55f, H(2.74f), EarOrder, flip: true)),
            skin.Add("head", SkinPiece("HeadSkin", "skin_head", 0f, H(2.78f), HeadOrder)),
            skin.Add("face", Piece("Face", "face_blush", 0f, H(2.60f), BlushOrder)),
            skin.Add("eyeBall", Piece("Eyes", "eyes_round", 0f, H(2.76f), EyeOrder)),
            skin.Add("closeEyes", SkinPiece("ClosedEyes", "skin_closed_eyes", 0f, H(2.76f), EyeOrder).Inactive()),
            skin.Add("faceTattoo", Piece("FaceTattoo", "tattoo_star", 0.3f, H(2.92f), EyeOrder).Inactive()),
            skin.Add("eyebrow", Piece("Eyebrows", "brows_soft", 0f, H(2.97f), FeatureOrder)),
            skin.Add("nose", SkinPiece("Nose", "skin_nose_button", 0f, H(2.64f), FeatureOrder)),
            skin.Add("mouth", Piece("Mouth", "mouth_smile", 0f, H(2.50f), FeatureOrder)),
            skin.Add("beard", Tint(Piece("Beard", "beard_full", 0f, H(2.45f), BeardOrder), CharacterArt.HairColors[1]).Inactive()),
            skin.Add("hairWear", Tint(Piece("FrontHair", "hair_front_default", 0f, H(3.42f), FrontHairOrder), hairColor)),
            cloth.Add("maskWear", Piece("MaskAnchor", null, 0f, H(2.50f), MaskOrder, z: AnchorZ)),
            cloth.Add("headWear", Piece("HeadWearAnchor", null, 0f, H(3.16f), HeadWearOrder, z: AnchorZ)),
            cloth.Add("eyeWear", Piece("EyeWearAnchor", null, 0f, H(2.76f), EyeWearOrder, z: AnchorZ)),
            Obj("MouthPoint").At(0f, H(2.50f)).Layer(Layers.Interactable).Box(new Vector2(0.4f, 0.25f), Vector2.Zero)
                .Component(typeof(CharacterMouth).FullName!, new JsonObject
                {
                    ["characterMouth"] = skin.Ref("mouth"),
                    ["openMouth"] = SpriteRef(ctx, "mouth_o"),
                    ["eatingPoint"] = Vec(0f, 0.02f, 0f),
                    ["eatingEffect"] = new JsonObject { ["asset"] = AssetGuid.FromPath(CrumbsPath) },
                }));
        // The head's area, a shape only (the expression palette tests points against it): never part of a query.
        var headCollider = Obj("HeadCollider").Component(typeof(BoxCollider2D).FullName!, new JsonObject
        {
            [nameof(BoxCollider2D.Size)] = Vec(new Vector2(1.1f, 1.1f)),
            [nameof(BoxCollider2D.Offset)] = Vec(new Vector2(0f, H(2.85f))),
        }, enabled: false);
        head.Child(headCollider);
        head.Component(typeof(CharacterHead).FullName!, new JsonObject
        {
            ["backHair"] = skin.Ref("hairWearBack"),
            ["frontHair"] = skin.Ref("hairWear"),
        });
        // The head hangs on the body itself and not on the torso pivot, so its track path is plain
        // "Head" and its position in the clips is measured from the feet.
        body.Child(head);
        // The animator sits on "Body", so the empty track path means the body and the other paths
        // start at its children. The root is left out of the animation, and the colliders on it
        // stay where they are.
        body.Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = animatorGuid } });

        // One object per state, each with its own touch shape. The usual shape is upright, 3.5
        // tall from the feet up; the one for "Sleep" lies flat, 3.4 wide and from height 0 to 1,
        // to fit a body turned by a quarter.
        var stateNodes = States.Select(name =>
        {
            var node = Obj(name);
            var touch = Obj("TouchShape").Box(name == "Sleep" ? new Vector2(3.4f, 1.0f) : new Vector2(1.1f, 3.5f),
                name == "Sleep" ? new Vector2(0f, 0.5f) : new Vector2(0f, 1.75f));
            node.Child(touch);
            var fields = new JsonObject { ["touchCollider"] = RefTo(touch) };
            string type = typeof(CharacterState).FullName!;
            // Sleep needs a second, upright shape, because the "sleep-vertical" clip leaves the
            // body unturned. The component that takes both shapes is CharacterStateSleep.
            if (name == "Sleep")
            {
                var vertical = Obj("VerticalShape").Box(new Vector2(1.1f, 3.5f), new Vector2(0f, 1.75f));
                node.Child(vertical);
                fields["verticalCollider"] = RefTo(vertical);
                type = typeof(CharacterStateSleep).FullName!;
            }
            return node.Component(type, fields);
        }).ToArray();
        var stateManager = Obj("StateManager").Child(stateNodes);
        // The nodes come from States in order, so index i names the state of node i. StateTypeOf
        // must return the type that was attached above, or the reference would name a component
        // the node doesn't have.
        stateManager.Component(typeof(Velmora.Game.Scene.StateManager).FullName!, new JsonObject
        {
            ["IStates"] = new JsonArray(stateNodes.Select((n, i) => (JsonNode)RefTo(n, StateTypeOf(States[i]))).ToArray()),
        });

        // The box is 3.3 tall and centred at 1.65, so its bottom edge is at the root's origin,
        // where the feet stand. The sorting group makes the orders of the pieces count inside this
        // character alone.
        var root = Obj(v.Name).Layer(Layers.Interactable)
            .Component(typeof(SortingGroup).FullName!, new JsonObject { [nameof(SortingGroup.SortingLayerName)] = "Default" })
            .Box(new Vector2(0.9f, 3.3f), new Vector2(0f, 1.65f));
        // The touch box is 0.2 wider and taller than the interaction box, and both start at the
        // feet. They sit on different layers, so one query can find the first without the second.
        root.Child(
            Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(1.1f, 3.5f), new Vector2(0f, 1.75f)),
            Obj("InteracteeCollider").Layer(Layers.Interactable).Box(new Vector2(0.9f, 3.3f), new Vector2(0f, 1.65f)),
            stateManager,
            body);

        // Uses the rig keys directly as field names, so a key is also the name of the handler's
        // field. A key that was not added throws.
        JsonObject Refs(Rig rig, params string[] keys)
        {
            var o = new JsonObject();
            foreach (var k in keys) o[k] = rig.Ref(k);
            return o;
        }
        // The handler gets the empty renderers of the slots together with the garment as its item;
        // the slots carry no sprites in the template itself.
        var bodyWear = Refs(cloth, GarmentKeys);
        bodyWear["item"] = new JsonObject { ["asset"] = AssetGuid.FromPath(GarmentPath(v.Garment)) };
        var footWear = Refs(cloth, "RFoot", "LFoot", "lSocks", "rSocks");
        // A starting value for every adult. VariantNode replaces this item with the palette
        // character's own shoes.
        footWear["item"] = new JsonObject { ["asset"] = AssetGuid.FromPath(WearPath("sneakers")) };
        var hair = Refs(skin, "hairWear", "hairWearBack");
        // The same colour that already tints the front and back hair, recorded so that the
        // handler's value agrees with what is drawn.
        hair["hairColor"] = hairColor;
        var bodyParts = new JsonArray();
        foreach (var (name, pivot) in pivots)
        {
            bool torso = name == TorsoLean;
            bool arm = name is RightArmLean or LeftArmLean;
            string type = torso ? typeof(BodyPart).FullName! : typeof(LimbBodyPart).FullName!;
            // The torso turns at half the rate, arms at 2 and legs at 0.6. Limbs get a component
            // type of their own, and the reference below must use the same type string.
            pivot.Component(type, new JsonObject { ["rotationMultiplier"] = torso ? 0.5f : arm ? 2f : 0.6f });
            bodyParts.Add(RefTo(pivot, type));
        }
        // The class comes from the variant, so CharacterBehaviour and PregnantCharacter receive
        // the same fields. "characterType" starts as Adult and is overwritten for palette
        // characters. The mouth was created inline in the head, so "parts" finds it again by its
        // name.
        root.Component(v.Class.FullName!, new JsonObject
        {
            ["templateGuid"] = AssetGuid.FromPath(v.Path),
            ["path"] = v.Path,
            ["category"] = "characters",
            ["dropSound"] = "character drop",
            ["characterType"] = nameof(CharacterType.Adult),
            ["animator"] = RefTo(body, typeof(Animator).FullName),
            ["paletteScaleFactor"] = 0.6f,
            ["stateManager"] = RefTo(stateManager, typeof(Velmora.Game.Scene.StateManager).FullName),
            ["wearablesData"] = new JsonObject
            {
                ["headWearHandler"] = Refs(cloth, "headWear"),
                ["eyeWearHandler"] = Refs(cloth, "eyeWear"),
                ["bodyWearHandler"] = bodyWear,
                ["footWearHandler"] = footWear,
                ["maskWearHandler"] = Refs(cloth, "maskWear"),
            },
            ["skinData"] = new JsonObject
            {
                ["hairHandler"] = hair,
                ["bodyColorHandler"] = Refs(skin, BodyColorKeys),
                ["mouthHandler"] = Refs(skin, "mouth"),
                ["eyeHandler"] = Refs(skin, "eyeBall"),
                ["noseHandler"] = Refs(skin, "nose"),
                ["eyebrowHandler"] = Refs(skin, "eyebrow"),
                ["beardHandler"] = Refs(skin, "beard"),
                ["faceHandler"] = Refs(skin, "face"),
                ["earHandler"] = null,
                ["tailHandler"] = null,
                ["hornHandler"] = null,
                ["wingHandler"] = null,
                ["faceTattoHandler"] = Refs(skin, "faceTattoo"),
            },
            ["parts"] = new JsonArray(
                RefTo(leftHand, typeof(CharacterHand).FullName), RefTo(rightHand, typeof(CharacterHand).FullName),
                RefTo(head, typeof(CharacterHead).FullName), RefTo(head.Children.Last(c => c.Name == "MouthPoint"), typeof(CharacterMouth).FullName)),
            ["headTransform"] = RefTo(head),
            ["headCollider"] = RefTo(headCollider, typeof(BoxCollider2D).FullName),
            ["bodyParts"] = bodyParts,
            ["hiSound"] = v.Greeting,
        });
        return root;
    }

    /// <summary>
    /// Mirrors the choice of component made for the state nodes in AdultNode; change both together.
    /// </summary>
    private static string StateTypeOf(string state) => state == "Sleep" ? typeof(CharacterStateSleep).FullName! : typeof(CharacterState).FullName!;

    /// <summary>
    /// The characters' controller (it animates the "Body" and what hangs under the lean pivots, never a pivot): standing
    /// breathes, its cycle offset spread by "offset"; idles, yawns and the wave go back to it; three seated and three lying
    /// loops; layers 1 and 2 raise the left and the right arm, by the hands' weights.
    /// </summary>
    private static AnimatorController AdultController()
    {
        var controller = new AnimatorController { DefaultState = "Stand" };
        // Tracks set the head's position outright, so breathing has to start from the neck's
        // height; a track starting at 0 would put the head at the feet.
        float H0 = NeckY;
        AnimationClip Clip(string name, float length, bool loop = false) => new(name, length, loop);
        // Stretches the body and lifts the head at mid-length, then returns both to the start so
        // that a loop has no jump. For "Stand", with a length of 2.4 and a depth of 0.015, the
        // scale is 1.015 and the head is at 2.321 after 1.2.
        void Breath(AnimationClip c, float length, float depth)
        {
            c.Track("", AnimatedProperty.ScaleY).Key(0, 1f).Key(length / 2, 1f + depth).Key(length, 1f);
            c.Track("Head", AnimatedProperty.PositionY).Key(0, H0).Key(length / 2, H0 + depth * 1.4f).Key(length, H0);
        }
        var stand = Clip("Stand", 2.4f, loop: true);
        Breath(stand, 2.4f, 0.015f);
        controller.AddState("Stand", stand).CycleOffset = CharacterBehaviour.Offset;

        // Pieces under the arm pivots, in the pivots' space.
        string Arm(bool left, string piece) => (left ? LeftArmLean + "/Left" : RightArmLean + "/Right") + piece;
        // The rest heights of the arm pieces relative to the shoulder: -0.66, -1.08 and -1.2. They
        // repeat the heights 1.64, 1.22 and 1.1 from AdultNode, and a change there without one
        // here makes the arm jump when a clip starts.
        const float lowerY = 1.64f - ShoulderY, fistY = 1.22f - ShoulderY, handY = 1.1f - ShoulderY;
        // Raises an arm by moving its pieces, without rotation. Fist and hand rise by the full
        // amount and the lower arm by half: an amount of 0.9 takes the fist from -1.08 to -0.18
        // and the lower arm from -0.66 to -0.21.
        void Lift(AnimationClip c, bool left, float t, float amount)
        {
            c.Track(Arm(left, "LowerArm"), AnimatedProperty.PositionY).Key(0, lowerY).Key(t, lowerY + amount * 0.5f);
            c.Track(Arm(left, "Fist"), AnimatedProperty.PositionY).Key(0, fistY).Key(t, fistY + amount);
            c.Track((left ? LeftArmLean : RightArmLean) + "/" + (left ? "LeftHand" : "RightHand"), AnimatedProperty.PositionY)
                .Key(0, handY).Key(t, handY + amount);
            // The sleeve is a separate renderer, so it needs the lower arm's keys as well; without
            // them it would stay behind while the arm rises.
            c.Track((left ? LeftArmLean + "/ClothLeftLowerHand" : RightArmLean + "/ClothRightLowerHand"), AnimatedProperty.PositionY)
                .Key(0, lowerY).Key(t, lowerY + amount * 0.5f);
        }

        var idle1 = Clip("idle1", 1.6f);
        Breath(idle1, 1.6f, 0.04f);
        // The alias lets the state be played as "Idle1" too; AnimationNames lists both spellings.
        controller.AddState("idle1", idle1, next: "Stand").Aliases.Add("Idle1");
        var idle2 = Clip("idle2", 1.6f);
        idle2.Track("", AnimatedProperty.PositionX).Key(0, 0f).Key(0.4f, 0.05f).Key(1.2f, -0.05f).Key(1.6f, 0f);
        controller.AddState("idle2", idle2, next: "Stand");
        var idle3 = Clip("idle3", 1.4f);
        idle3.Track("", AnimatedProperty.PositionY).Key(0, 0f).Key(0.35f, 0.08f).Key(0.7f, 0f).Key(1.05f, 0.05f).Key(1.4f, 0f);
        controller.AddState("idle3", idle3, next: "Stand");
        foreach (var (name, len) in new[] { ("Girl_Yawning", 1.8f), ("Girl_Yawning_1", 2.2f) })
        {
            var yawn = Clip(name, len);
            // The mouth is open from 40 to 80 percent of the clip, so the two yawns share one
            // shape at different lengths: 0.72 to 1.44 in the one of 1.8.
            yawn.Track("Head/Mouth", AnimatedProperty.ScaleY).Key(0, 1f).Key(len * 0.4f, 2.2f).Key(len * 0.8f, 2.2f).Key(len, 1f);
            Breath(yawn, len, 0.03f);
            controller.AddState(name, yawn, next: "Stand");
        }
        var bye = Clip("Girl_Bye_Bye", 1.5f);
        Lift(bye, left: true, 0.3f, 0.9f);
        // The sideways wave waits until 0.3, when the lift is done. Zero is the fist's rest
        // position, because the arm pivot stands at the shoulder's x.
        bye.Track(Arm(true, "Fist"), AnimatedProperty.PositionX).Key(0, 0f).Key(0.3f, 0f).Key(0.6f, 0.15f).Key(0.9f, -0.05f)
            .Key(1.2f, 0.15f).Key(1.5f, 0f);
        controller.AddState("Girl_Bye_Bye", bye, next: "Stand");

        // Seated loops lower the whole body by about half a unit, with the lean as a small
        // sideways shift. They name no next state, unlike the idles, so they run until something
        // else is played or triggered.
        foreach (var (name, drop, lean) in new[] { ("sit1", -0.5f, 0f), ("sit2", -0.5f, 0.04f), ("sit3", -0.45f, -0.04f) })
        {
            var sit = Clip(name, 2.4f, loop: true);
            // Equal keys at both ends keep the body at the seat's height for the whole loop while
            // the scale track goes on breathing.
            sit.Track("", AnimatedProperty.PositionY).Key(0, drop).Key(2.4f, drop);
            sit.Track("", AnimatedProperty.PositionX).Key(0, lean).Key(2.4f, lean);
            sit.Track("", AnimatedProperty.ScaleY).Key(0, 1f).Key(1.2f, 1.012f).Key(2.4f, 1f);
            controller.AddState(name, sit);
        }
        // Lower than the seats and bobbing by 0.05. The alias makes "Girl_Floating1" play this
        // same loop.
        var floating = Clip("bathtub-sit", 2f, loop: true);
        floating.Track("", AnimatedProperty.PositionY).Key(0, -0.9f).Key(1f, -0.85f).Key(2f, -0.9f);
        controller.AddState("bathtub-sit", floating).Aliases.Add("Girl_Floating1");

        // Lying: the body turns a quarter about its origin, the head toward the bed's head side.
        foreach (var (name, angle) in new[] { ("sleep-right", -90f), ("sleep-left", 90f), ("sleep-vertical", 0f) })
        {
            var sleep = Clip(name, 3.2f, loop: true);
            // The angle is the same at both ends, so the body lies still. The origin is at the
            // feet, which therefore stay in place while the head swings to one side.
            sleep.Track("", AnimatedProperty.RotationZ).Key(0, angle).Key(3.2f, angle);
            sleep.Track("", AnimatedProperty.ScaleY).Key(0, 1f).Key(1.6f, 1.02f).Key(3.2f, 1f);
            controller.AddState(name, sleep);
        }

        // Left has to come first: the clips go into LayerStates in this order, and that order
        // decides that layer 1 is the left arm and layer 2 the right.
        foreach (var left in new[] { true, false })
        {
            // Held still at the raised pose: the same keys at both ends.
            var hold = Clip(left ? "hold-left" : "hold-right", 1f, loop: true);
            string pivot = left ? LeftArmLean : RightArmLean, side = left ? "Left" : "Right";
            // The holding pose raises the fist and hand by 0.45 and the lower arm and sleeve by
            // 0.22, about half as in Lift. The fist thus stands at -0.63 instead of -1.08.
            hold.Track(pivot + "/" + side + "LowerArm", AnimatedProperty.PositionY).Key(0, lowerY + 0.22f).Key(1f, lowerY + 0.22f);
            hold.Track(pivot + "/" + side + "Fist", AnimatedProperty.PositionY).Key(0, fistY + 0.45f).Key(1f, fistY + 0.45f);
            hold.Track(pivot + "/" + side + "Hand", AnimatedProperty.PositionY).Key(0, handY + 0.45f).Key(1f, handY + 0.45f);
            hold.Track(pivot + "/Cloth" + side + "LowerHand", AnimatedProperty.PositionY).Key(0, lowerY + 0.22f).Key(1f, lowerY + 0.22f);
            controller.AddState(hold.Name, hold);
            controller.LayerStates.Add(hold.Name);
        }
        foreach (var trigger in TriggerNames) controller.AddTransition(trigger, trigger);
        return controller;
    }

    // ----- garments -----

    /// <summary>The folded look lies on its pivot; the preview figure hangs from the garment with its shoulders at the
    /// garment's top, so the held garment shows where it will be worn. Its touch area covers the figure.</summary>
    public const float PreviewDrop = -1.9f;
    /// <summary>
    /// The box reaches from 0.3 down to -2.2 in the garment's space. The figure's feet are at -1.9
    /// after the drop, so it covers the figure's length with a little to spare below.
    /// </summary>
    public static readonly Vector2 PreviewSize = new(1.3f, 2.5f), PreviewOffset = new(0f, -0.95f);
    public const float GarmentStackLine = 0.22f;

    /// <summary>
    /// Builds the garment as an item showing its folded sprite, and stores the sprites to be
    /// painted on a body in fields named after the cloth slots. The child area is the larger box
    /// used with the mannequin, apart from the item's own box.
    /// </summary>
    private static ObjectNode GarmentNode(AuthoringContext ctx, Garment g)
    {
        var area = Obj("PreviewArea").Box(PreviewSize, PreviewOffset);
        var root = Obj(g.Display).Layer(Layers.Interactable).Sprite(Sprite(g.Folded)).Box().Child(area);
        var fields = new JsonObject
        {
            ["templateGuid"] = AssetGuid.FromPath(GarmentTemplatePath(g)),
            ["path"] = GarmentTemplatePath(g),
            ["category"] = "clothes",
            ["dropSound"] = "object spawn",
            ["stackLine"] = GarmentStackLine,
            ["renderer"] = RefTo(root, typeof(SpriteRenderer).FullName),
            ["folded"] = SpriteRef(ctx, g.Folded),
            ["hanged"] = SpriteRef(ctx, g.Folded),
            ["foldedGuid"] = SpriteGuid(ctx, g.Folded),
            ["mannequinCollider"] = RefTo(area, typeof(BoxCollider2D).FullName),
        };
        // Leaves the field out for an empty slot instead of writing null. The shorts outfit gets
        // four such fields: two upper sleeves, shirt and lower.
        void Put(string field, string? sprite)
        {
            if (sprite is not null) fields[field] = SpriteRef(ctx, sprite);
        }
        // The left-limb sprites are the right-limb drawings: the rig mirrors its left renderers.
        Put("rightUpperHand", g.UpperSleeve);
        Put("leftUpperHand", g.UpperSleeve);
        Put("rightLowerHand", g.LowerSleeve);
        Put("leftLowerHand", g.LowerSleeve);
        Put("shirt", g.Shirt);
        Put("lower", g.Lower);
        Put("drape", g.Drape);
        Put("rightUpperLeg", g.UpperLeg);
        Put("leftUpperLeg", g.UpperLeg);
        Put("rightLowerLeg", g.LowerLeg);
        Put("leftLowerLeg", g.LowerLeg);
        if (g.Maternity) fields["isPregnantCloth"] = true;
        return root.Component(typeof(BodyWear).FullName!, fields);
    }

    /// <summary>The creator's mannequin of a whole character: the adult rig's look (its sprite renderers under the same
    /// names), a box around the figure, no behaviour.</summary>
    public const string CharacterMannequinPath = CharacterAssets.Folder + "CharacterMannequin";

    private static ObjectNode CharacterMannequinNode(AuthoringContext ctx, string animator)
    {
        // Builds the full first variant and then copies it with just the sorting group and sprite
        // renderers, so changes to the adult's drawing reach the mannequin without extra work.
        // This also sets the thread's skin tone, which the next AdultNode call sets anew.
        var look = AdultNode(ctx, animator, Variants[0]).LookCopy(t => t == typeof(SortingGroup).FullName || t == typeof(SpriteRenderer).FullName);
        // Drawn in drawers and the creator's panels, unlit over the room.
        if (look.FieldsOf(typeof(SortingGroup).FullName!) is { } group) group[nameof(SortingGroup.SortingLayerName)] = Layers.NoLighting;
        // The copy lost its colliders and behaviour, so it gets one box of its own, the size of
        // the adult's upright touch box.
        return look.Named("CharacterMannequin")
            .Box(new Vector2(1.1f, 3.5f), new Vector2(0f, 1.75f))
            .Component(typeof(Velmora.Game.Creator.CharacterMannequin).FullName!, new JsonObject());
    }

    /// <summary>
    /// Builds the preview figure shown with a held garment. Its heights are the adult's, shifted by
    /// PreviewDrop, so a change to the body's layout must be repeated in the ghost pieces here.
    /// </summary>
    private static ObjectNode MannequinNode()
    {
        var rig = new Rig();
        var root = Obj("Mannequin").Component(typeof(SortingGroup).FullName!, new JsonObject { [nameof(SortingGroup.SortingOrder)] = 5 });
        // A faint figure under the garment, so that the preview reads as someone wearing it.
        var ghost = Obj("Figure").Child(
            Tint(Piece("Torso", "skin_torso", 0, NeckY + PreviewDrop, TorsoOrder), "FFFFFF66"),
            Tint(Piece("RightArm", "skin_upper_arm", -ShoulderX, 2.12f + PreviewDrop, ArmOrder - 1), "FFFFFF66"),
            Tint(Piece("LeftArm", "skin_upper_arm", ShoulderX, 2.12f + PreviewDrop, ArmOrder - 1, flip: true), "FFFFFF66"),
            Tint(Piece("RightLeg", "skin_upper_leg", -HipX, 1.34f + PreviewDrop, LegOrder), "FFFFFF66"),
            Tint(Piece("LeftLeg", "skin_upper_leg", HipX, 1.34f + PreviewDrop, LegOrder, flip: true), "FFFFFF66"));
        root.Child(ghost);
        // The pieces go straight under the root: the preview doesn't lean, so it needs no pivots.
        // The names and orders are still those of the character's own cloth slots.
        foreach (var (key, node) in GarmentPieces(PreviewDrop)) root.Child(rig.Add(key, node));
        var fields = new JsonObject();
        // Mannequin calls this one slot "lowerBody" where the rig and the garments say "lower";
        // the other keys are the field names as they are.
        foreach (var key in GarmentKeys) fields[key == "lower" ? "lowerBody" : key] = rig.Ref(key);
        return root.Component(typeof(Mannequin).FullName!, fields);
    }

    // ----- shoes, hats, glasses and neck wear -----

    private static JsonObject ItemFields(string name, string category) => new()
    {
        ["templateGuid"] = AssetGuid.FromPath(WearPath(name)),
        ["path"] = WearPath(name),
        ["category"] = category,
        ["dropSound"] = "object spawn",
    };

    /// <summary>
    /// The item shows the pair's own sprite, while the four painted pieces exist to carry the
    /// sprites that its fields refer to. Their positions and orders are zero because the worn shoes
    /// are laid out by the character's rig.
    /// </summary>
    private static ObjectNode ShoeNode(Shoes s)
    {
        var right = Piece("RFoot", s.Shoe, 0, 0, 0);
        var left = Piece("LFoot", s.Shoe, 0, 0, 0, flip: true);
        // For a pair without socks the renderer is still made, with no sprite, so that both sock
        // references stay valid.
        var rSock = Piece("rSocks", s.Sock, 0, 0, 0);
        var lSock = Piece("lSocks", s.Sock, 0, 0, 0, flip: true);
        // The painted pieces never draw in the room: they sit on an inactive child.
        var paint = Obj("Paint").Inactive().Child(right, left, rSock, lSock);
        var fields = ItemFields(s.Name, "shoes");
        fields["RFoot"] = RefTo(right, typeof(SpriteRenderer).FullName);
        fields["LFoot"] = RefTo(left, typeof(SpriteRenderer).FullName);
        fields["rSocks"] = RefTo(rSock, typeof(SpriteRenderer).FullName);
        fields["lSocks"] = RefTo(lSock, typeof(SpriteRenderer).FullName);
        return Obj(Templates.ObjectTemplates.DisplayName(s.Name)).Layer(Layers.Interactable).Sprite(Sprite(s.Look)).Box().Child(paint)
            .Component(typeof(FootWear).FullName!, fields);
    }

    /// <summary>
    /// Yields the hats, glasses and neck wear with the names under which Add stores them. They
    /// differ mainly in their component type and category; the sun hat and the star glasses need
    /// extra parts and an extra field.
    /// </summary>
    private static IEnumerable<(string Name, ObjectNode Node)> WearNodes(string starAnimator)
    {
        yield return (Cap, Obj("Cap").Layer(Layers.Interactable).Sprite(Sprite("hat_cap")).Box()
            .Component(typeof(HeadWear).FullName!, ItemFields(Cap, "hats")));

        // The sun hat is two pieces drawn as one unit by its own sorting group.
        var sunHat = Obj("SunHat").Layer(Layers.Interactable)
            .Component(typeof(SortingGroup).FullName!, new JsonObject())
            .Box(new Vector2(1.6f, 0.7f), new Vector2(0f, 0.3f))
            .Child(Piece("Brim", "hat_sun_brim", 0f, 0f, 0), Piece("Crown", "hat_sun_crown", 0f, 0.02f, 1));
        var sunFields = ItemFields(SunHat, "hats");
        // The hat has no sprite renderer on its root, so it also hands over the sorting group that
        // draws brim and crown as one.
        sunFields["sortingGroup"] = RefTo(sunHat, typeof(SortingGroup).FullName);
        yield return (SunHat, sunHat.Component(typeof(HeadWear).FullName!, sunFields));

        yield return (PartyCrown, Obj("PartyCrown").Layer(Layers.Interactable).Sprite(Sprite("hat_party_crown")).Box()
            .Component(typeof(HeadWear).FullName!, ItemFields(PartyCrown, "hats")));

        yield return (RoundGlasses, Obj("RoundGlasses").Layer(Layers.Interactable).Sprite(Sprite("glasses_round")).Box()
            .Component(typeof(EyeWear).FullName!, ItemFields(RoundGlasses, "glasses")));
        // The explicit order is the shared constant, so the value in the template and the one
        // restored on taking the glasses off can't drift apart.
        yield return (Sunglasses, Obj("Sunglasses").Layer(Layers.Interactable).Sprite(Sprite("glasses_sun"), order: SunglassesOrder).Box()
            .Component(typeof(EyeWear).FullName!, ItemFields(Sunglasses, "glasses")));

        // Starts at the same tiny scale that the "still" clip holds, so the sparkles are
        // practically invisible before the animator first runs. The object's name is the track
        // path in StarGlassesController.
        var sparkles = Obj("Sparkles").Scaled(0.01f).Child(
            Piece("SparkleLeft", "glasses_sparkle", -0.4f, 0.12f, 1), Piece("SparkleRight", "glasses_sparkle", 0.38f, -0.1f, 1));
        // The animator belongs on the glasses' root, since the clips look for "Sparkles" as its
        // direct child.
        var star = Obj("StarGlasses").Layer(Layers.Interactable).Sprite(Sprite("glasses_star")).Box().Child(sparkles)
            .Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = starAnimator } });
        var starFields = ItemFields(StarGlasses, "glasses");
        starFields["animator"] = RefTo(star, typeof(Animator).FullName);
        yield return (StarGlasses, star.Component(typeof(EyeWearAdvance).FullName!, starFields));

        yield return (Scarf, Obj("Scarf").Layer(Layers.Interactable).Sprite(Sprite("neck_scarf")).Box()
            .Component(typeof(NeckWear).FullName!, ItemFields(Scarf, "neck")));
        yield return (Necklace, Obj("Necklace").Layer(Layers.Interactable).Sprite(Sprite("neck_necklace")).Box()
            .Component(typeof(NeckWear).FullName!, ItemFields(Necklace, "neck")));
    }

    /// <summary>The star glasses: still, a sparkle when picked up ("anim0"), twinkling while worn ("anim1").</summary>
    private static AnimatorController StarGlassesController()
    {
        var controller = new AnimatorController { DefaultState = "still" };
        var still = new AnimationClip("still", 1f, loop: true);
        // A single key is enough to hold a value, and 0.01 hides the sparkles without deactivating
        // them.
        still.Track("Sparkles", AnimatedProperty.ScaleX).Key(0, 0.01f);
        still.Track("Sparkles", AnimatedProperty.ScaleY).Key(0, 0.01f);
        controller.AddState("still", still);
        var pop = new AnimationClip("anim0", 0.5f);
        // Grows to 1.2 at 0.2 and shrinks to 0.01 at 0.5, the value "still" holds, so the return
        // to that state shows no jump.
        pop.Track("Sparkles", AnimatedProperty.ScaleX).Key(0, 0.01f).Key(0.2f, 1.2f).Key(0.5f, 0.01f);
        pop.Track("Sparkles", AnimatedProperty.ScaleY).Key(0, 0.01f).Key(0.2f, 1.2f).Key(0.5f, 0.01f);
        controller.AddState("anim0", pop, next: "still");
        var twinkle = new AnimationClip("anim1", 1.2f, loop: true);
        // Pulses between half and full size and ends on its first value, so the loop has no break
        // in size; the rotation runs from 0 to 90 in the same time. No next state is named, so it
        // goes on until another state is played.
        twinkle.Track("Sparkles", AnimatedProperty.ScaleX).Key(0, 0.5f).Key(0.6f, 1f).Key(1.2f, 0.5f);
        twinkle.Track("Sparkles", AnimatedProperty.ScaleY).Key(0, 0.5f).Key(0.6f, 1f).Key(1.2f, 0.5f);
        twinkle.Track("Sparkles", AnimatedProperty.RotationZ).Key(0, 0f).Key(1.2f, 90f);
        controller.AddState("anim1", twinkle);
        return controller;
    }

    // ----- the palette and its effect -----

    private static ObjectNode EffectNode() => Obj("BodyWearSwitch").Component(typeof(ParticleSystem).FullName!, new JsonObject
    {
        [nameof(ParticleSystem.Loop)] = false,
        [nameof(ParticleSystem.PlayOnCreate)] = true,
        [nameof(ParticleSystem.Duration)] = 0.25f,
        [nameof(ParticleSystem.StopAction)] = nameof(ParticleStopAction.DestroyWhenFinished),
        [nameof(ParticleSystem.EmissionRate)] = 60f,
        [nameof(ParticleSystem.StartLifetime)] = 0.6f,
        [nameof(ParticleSystem.StartSpeed)] = 2.2f,
        [nameof(ParticleSystem.StartSize)] = 0.45f,
        [nameof(ParticleSystem.StartColor)] = "FFFFFFFF",
        [nameof(ParticleSystem.Gravity)] = new JsonArray(0, 1f),
        [nameof(ParticleSystem.Shape)] = nameof(ParticleShape.Circle),
        [nameof(ParticleSystem.ShapeRadius)] = 0.6f,
        [nameof(ParticleSystem.SimulationSpace)] = nameof(ParticleSpace.World),
        [nameof(ParticleSystem.Sprite)] = new JsonObject { ["asset"] = AssetGuid.FromPath("sprites/effects/sparkles") },
        [nameof(ParticleSystem.SortingOrder)] = 30,
    });
}
