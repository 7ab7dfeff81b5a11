using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.Characters;

// The character palette: its drawer, toggle and category buttons on a world-space canvas, the strip, the placeholder,
// the palette's entries and the characters they list.
public static partial class CharacterContent
{
    public const string PlaceHolderPath = Batch.PlaceHolderPath;
    public static readonly int[] CategoryIds = { 0, 1, 2, 3, 4, 5, 50 };

    /// <summary>Drawer size in world units (its centre is the palette's origin) and the strip's place in it.</summary>
    private const float DrawerWidth = 20f, DrawerHeight = 4f, StripY = 0.3f;

    /// <summary>How far the camera eases down while the drawer is open: the open drawer's top then stands a unit below the
    /// view's middle, just under the rooms' floor bands (y -6 to -9). Room floors reach this far below their box.</summary>
    public const float CameraShowPosition = -3f;
    /// <summary>The drawer's art over the room's own (which sorts lower on "Default").</summary>
    private const int DrawerOrder = 100;

    /// <summary>A character made from the adult rig: its own path and GUID, category, type, looks and greeting.</summary>
    public sealed record PaletteVariant(string Name, int Category, CharacterType Type, string Garment, string Shoes, int Hair, float Scale = 1f);

    public static readonly PaletteVariant[] PaletteVariants =
    {
        new("male_tom", 0, CharacterType.Adult, "tshirt_shorts", "sneakers", 0),
        new("male_ravi", 0, CharacterType.Adult, "jumper_trousers", "boots", 1),
        new("male_leo", 0, CharacterType.Adult, "tshirt_shorts", "sandals", 2),
        new("male_sam", 0, CharacterType.Adult, "jumper_trousers", "sneakers", 3),
        new("male_kenji", 0, CharacterType.Adult, "tshirt_shorts", "boots", 0),
        new("male_omar", 0, CharacterType.Adult, "jumper_trousers", "sandals", 4),
        new("male_finn", 0, CharacterType.Adult, "tshirt_shorts", "sneakers", 5),
        new("male_jonas", 0, CharacterType.Adult, "jumper_trousers", "boots", 2),
        new("male_eli", 0, CharacterType.Adult, "tshirt_shorts", "sandals", 1),
        new("female_ana", 1, CharacterType.Adult, "dress", "sandals", 2),
        new("female_mia", 1, CharacterType.Adult, "dress", "boots", 3),
        new("female_zoe", 1, CharacterType.Adult, "jumper_trousers", "sneakers", 5),
        new("female_ida", 1, CharacterType.Adult, "dress", "sneakers", 0),
        new("female_lena", 1, CharacterType.Adult, "tshirt_shorts", "sandals", 4),
        new("female_noor", 1, CharacterType.Adult, "dress", "boots", 1),
        new("female_yuki", 1, CharacterType.Adult, "jumper_trousers", "boots", 2),
        new("female_rosa", 1, CharacterType.Adult, "dress", "sneakers", 3),
        new("old_walter", 4, CharacterType.Old, "jumper_trousers", "boots", 0),
        new("old_greta", 4, CharacterType.Old, "dress", "sandals", 0),
        new("old_hugo", 4, CharacterType.Old, "tshirt_shorts", "sneakers", 0),
        new("toddler_pip", 2, CharacterType.Toddler, "tshirt_shorts", "sneakers", 3, 0.65f),
        new("toddler_bea", 2, CharacterType.Toddler, "dress", "sandals", 5, 0.65f),
    };

    /// <summary>Grey hair for the old age category, else the hair colour of the variant.</summary>
    private static string HairOf(PaletteVariant v) => v.Type == CharacterType.Old ? "C9C9C9FF" : CharacterArt.HairColors[v.Hair];

    public static string VariantPath(PaletteVariant v) => CharacterAssets.Folder + "palette/" + v.Name;
    public static string VariantGuid(PaletteVariant v) => AssetGuid.FromPath(VariantPath(v));

    private static string[] Guids(int category, int skip = 0, int take = int.MaxValue) =>
        PaletteVariants.Where(v => v.Category == category).Skip(skip).Take(take).Select(VariantGuid).ToArray();

    /// <summary>
    /// The palette's entries. 0 and 1 lead every category; 2 (the blank town, where the hall stands) and 3 (Orvane's
    /// coffee cafe, which the kitchen gets) differ in town and island, so each room leads with a different third entry.
    /// One GUID is listed in two entries, one in two categories.
    /// </summary>
    public static List<CharacterPaletteData> PaletteEntries() => new()
    {
        new()
        {
            name = "Everyone", island = IslandNames.Mansion01, townName = TownNames.Orvane,
            maleGUIDs = Guids(0, 0, 6).ToList(), femaleGUIDs = Guids(1, 0, 5).Append(FairyGuid).ToList(), toddlerGUIDs = Guids(2).ToList(),
            oldAgeGUIDs = Guids(4, 0, 2).ToList(),
            newBornGUIDs = Babies.Select(BabyGuid).ToList(), petGUIDs = Pets.Select(PetGuid).ToList(),
        },
        new()
        {
            name = "Neighbours", island = IslandNames.Mansion02, townName = TownNames.Orvane,
            maleGUIDs = Guids(0, 6, 1).ToList(), femaleGUIDs = Guids(1, 5, 2).ToList(),
            // The grandfather is also in the male list of the first entry's neighbours.
            oldAgeGUIDs = Guids(4, 2).ToList(), 
        },
        new()
        {
            name = "Blank town", island = IslandNames.HatShop, townName = TownNames.Blank,
            maleGUIDs = Guids(0, 8).Concat(Guids(4, 2)).ToList(), femaleGUIDs = Guids(1, 7).ToList(),
        },
        new()
        {
            name = "Coffee cafe", island = IslandNames.CoffeeCafe, townName = TownNames.Orvane,
            maleGUIDs = Guids(0, 7, 1).Concat(Guids(0, 0, 1)).ToList(),
        },
    };

    private static JsonObject Asset(string path) => new() { ["asset"] = AssetGuid.FromPath(path) };

    private static void AddPalette(AuthoringContext ctx, BundleBuilder objects, string animator)
    {
        foreach (var v in PaletteVariants) ctx.Template(objects, VariantPath(v), VariantNode(ctx, animator, v));
        ctx.Template(objects, CharacterAssets.CharacterPalettePath, PaletteNode(typeof(CharacterPalette)));
        ctx.Template(objects, CharacterAssets.TutorialCharacterPalettePath, PaletteNode(typeof(TutorialCharacterPalette)));
        ctx.Template(objects, PlaceHolderPath, PlaceHolderNode());
    }

    /// <summary>The greeting of a palette character's category.</summary>
    public static string GreetingOf(PaletteVariant v) => v.Type switch
    {
        CharacterType.Old => OldGreeting,
        CharacterType.Toddler => ToddlerGreeting,
        _ => v.Category == 1 ? FemaleGreeting : MaleGreeting,
    };

    /// <summary>The adult rig in this character's look: its hair and skin paint the renderers (the skin's colour fields
    /// are only records), its garment, shoes, type and greeting.</summary>
    private static ObjectNode VariantNode(AuthoringContext ctx, string animator, PaletteVariant v)
    {
        int tone = Array.IndexOf(PaletteVariants, v) % CharacterArt.SkinTones.Length; // neighbours in a category differ
        var look = new Variant(VariantPath(v), typeof(CharacterBehaviour), v.Name, GreetingOf(v), tone, v.Hair, v.Garment, HairOf(v));
        var node = AdultNode(ctx, animator, look);
        node.Named(v.Name.Split('_')[1] is var n ? char.ToUpperInvariant(n[0]) + n[1..] : v.Name);
        if (v.Scale != 1f) node.Scaled(v.Scale);
        var f = node.FieldsOf(typeof(CharacterBehaviour).FullName!)!;
        f["characterType"] = v.Type.ToString();
        var wear = (JsonObject)f["wearablesData"]!;
        ((JsonObject)wear["footWearHandler"]!)["item"] = Asset(WearPath(v.Shoes));
        ((JsonObject)f["skinData"]!)["skinColor"] = CharacterArt.SkinTones[tone];
        return node;
    }

    private static ObjectNode Rect(string name, Vector2 at, Vector2 size) =>
        Obj(name).UiRect(new RectSpec(new Vector2(0.5f), new Vector2(0.5f), at, size, new Vector2(0.5f)));

    private static JsonObject ImageOf(string sprite, bool raycast = true) => new()
    {
        [nameof(Image.Sprite)] = Asset(PaletteArt.PathOf(sprite)),
        [nameof(Image.PreserveAspect)] = true,
        [nameof(Image.RaycastTarget)] = raycast,
    };

    private static JsonObject Call(ObjectNode target, Type type, string method, JsonObject? arg) => new()
    {
        ["target"] = RefTo(target, type.FullName),
        ["method"] = method,
        ["arg"] = arg,
    };

    /// <summary>
    /// The palette: main box over the drawer and an authored "TouchCollider"; the drawer's ground (repeating) and frame;
    /// the strip with its arrows; the world-space canvas (its camera set on load) with the toggle and the seven category
    /// buttons, each a rect whose first child is its icon.
    /// </summary>
    private static ObjectNode PaletteNode(Type paletteType)
    {
        var root = Obj("CharacterPalette").Box(new Vector2(DrawerWidth, DrawerHeight));
        var touch = Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(DrawerWidth, DrawerHeight));
        var ground = Obj("Ground").Scaled(DrawerWidth / 1.28f, DrawerHeight / 1.28f).Component(typeof(SpriteRenderer).FullName!, new JsonObject
        {
            [nameof(SpriteRenderer.Sprite)] = Asset(PaletteArt.PathOf("drawer_ground")),
            [nameof(SpriteRenderer.DrawMode)] = nameof(SpriteDrawMode.Tiled),
            [nameof(SpriteRenderer.SortingOrder)] = DrawerOrder,
        });
        var frame = Obj("Frame").At(0, DrawerHeight / 2f).Scaled(DrawerWidth / 2f, 1f).Sprite(PaletteArt.PathOf("drawer_frame"), order: DrawerOrder + 1);
        var left = Obj("LeftArrow").At(-9f, 0.2f, -0.1f).Sprite(PaletteArt.PathOf("arrow_left"), order: DrawerOrder + 2);
        var right = Obj("RightArrow").At(9f, 0.2f, -0.1f).Sprite(PaletteArt.PathOf("arrow_right"), order: DrawerOrder + 2);
        var strip = Obj("Content").At(0, StripY, -0.5f).Child(left, right).Component(typeof(BatchPaletteContent).FullName!, new JsonObject
        {
            ["paletteGroundBg"] = RefTo(ground, typeof(SpriteRenderer).FullName),
            ["gap"] = 1f,
            ["restLine"] = 0f,
            ["zOrder"] = 0f,
            ["leftScroll"] = RefTo(left),
            ["rightScroll"] = RefTo(right),
        });

        var canvas = Obj("Canvas").At(0, 0, -1f).UiRect(new RectSpec(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero,
            new Vector2(DrawerWidth, DrawerHeight), new Vector2(0.5f)));
        canvas.Component(typeof(Canvas).FullName!, new JsonObject
        {
            [nameof(Canvas.RenderMode)] = nameof(CanvasRenderMode.WorldSpace),
            [nameof(Canvas.SortingLayerName)] = Lighting.UnlitLayer,
            [nameof(Canvas.SortOrder)] = 10,
        });
        var toggle = Rect("ToggleButton", new Vector2(0, DrawerHeight / 2f + 0.4f), new Vector2(1.2f, 0.8f));
        toggle.Component(typeof(Image).FullName!, ImageOf("toggle_open"));
        toggle.Component(typeof(Button).FullName!, new JsonObject { ["onClick"] = new JsonArray(Call(root, paletteType, "TogglePalette", null)) });
        canvas.Child(toggle);
        for (int i = 0; i < CategoryIds.Length; i++)
        {
            var button = Rect("Category" + CategoryIds[i], new Vector2(-7.4f + i * 1.15f, DrawerHeight / 2f - 0.55f), new Vector2(1f, 1f));
            button.Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Color)] = "00000000" });
            button.Component(typeof(Button).FullName!, new JsonObject
            {
                ["onClick"] = new JsonArray(Call(root, paletteType, "ToggleCharacters", new JsonObject { ["int"] = CategoryIds[i] })),
            });
            button.Child(Rect("Icon", Vector2.Zero, new Vector2(0.8f, 0.8f)).Component(typeof(Image).FullName!, ImageOf(PaletteArt.CategoryIcons[i], raycast: false)));
            canvas.Child(button);
        }

        root.Child(touch, ground, frame, strip, canvas);
        var entries = new JsonArray(PaletteEntries().Select(e => (JsonNode)Velmora.Engine.Content.Serializer.WriteData(e)).ToArray());
        root.Component(paletteType.FullName!, new JsonObject
        {
            ["bodyWearSwitchVfx"] = Asset(EffectPath),
            ["toggleButton"] = RefTo(toggle),
            ["canvas"] = RefTo(canvas, typeof(Canvas).FullName),
            ["canvasTransform"] = RefTo(canvas),
            ["toggleButtonImage"] = RefTo(toggle, typeof(Image).FullName),
            ["paletteVisibleSprite"] = Asset(PaletteArt.PathOf("toggle_open")),
            ["paletteCancelSprite"] = Asset(PaletteArt.PathOf("toggle_close")),
            ["paletteHidePosition"] = -7.2f,
            ["paletteShowPosition"] = -3f,
            ["cameraHidePosition"] = 0f,
            ["cameraShowPosition"] = CameraShowPosition,
            ["content"] = RefTo(strip, typeof(BatchPaletteContent).FullName),
            ["data"] = entries,
        });
        return root;
    }

    /// <summary>The soft grey silhouette standing in a slot: main and touch colliders, a deactivated poof, the plus silhouette.</summary>
    private static ObjectNode PlaceHolderNode()
    {
        var poof = Obj("poof").Inactive().Component(typeof(Velmora.Engine.Particles.ParticleSystem).FullName!, new JsonObject
        {
            [nameof(Velmora.Engine.Particles.ParticleSystem.Loop)] = false,
            [nameof(Velmora.Engine.Particles.ParticleSystem.PlayOnCreate)] = false,
            [nameof(Velmora.Engine.Particles.ParticleSystem.Duration)] = 0.2f,
            [nameof(Velmora.Engine.Particles.ParticleSystem.EmissionRate)] = 80f,
            [nameof(Velmora.Engine.Particles.ParticleSystem.StartLifetime)] = 0.5f,
            [nameof(Velmora.Engine.Particles.ParticleSystem.StartSpeed)] = 2f,
            [nameof(Velmora.Engine.Particles.ParticleSystem.StartSize)] = 0.4f,
            [nameof(Velmora.Engine.Particles.ParticleSystem.Shape)] = nameof(Velmora.Engine.Particles.ParticleShape.Circle),
            [nameof(Velmora.Engine.Particles.ParticleSystem.ShapeRadius)] = 0.5f,
            [nameof(Velmora.Engine.Particles.ParticleSystem.SimulationSpace)] = nameof(Velmora.Engine.Particles.ParticleSpace.World),
            [nameof(Velmora.Engine.Particles.ParticleSystem.Sprite)] = Asset("sprites/effects/sparkles"),
            [nameof(Velmora.Engine.Particles.ParticleSystem.SortingLayerName)] = Lighting.UnlitLayer,
            [nameof(Velmora.Engine.Particles.ParticleSystem.SortingOrder)] = 30,
        });
        var root = Obj("PalettePlaceHolder").Sprite(PaletteArt.PathOf("silhouette_placeholder"), sortingLayer: Lighting.UnlitLayer)
            .Box(new Vector2(1.1f, 3.3f), new Vector2(0f, 1.65f));
        root.Child(Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(1.1f, 3.4f), new Vector2(0f, 1.7f)), poof);
        root.Component(typeof(PalettePlaceHolder).FullName!, new JsonObject
        {
            ["silhouette"] = Asset(PaletteArt.PathOf("silhouette_plus")),
            ["poof"] = RefTo(poof),
        });
        return root;
    }
}
