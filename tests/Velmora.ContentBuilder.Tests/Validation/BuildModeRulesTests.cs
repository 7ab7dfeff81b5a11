/*
 * Runs BuildModeRules.Check over hand-made bundle assets whose JSON is written in memory, and
 * compares the errors with an expected fragment, where null means that there must be none. Small
 * builders stack up: components go into templates, and templates, palette data, a category table
 * and a room scene all become assets. Assets refer to each other by GUIDs that mostly come from
 * their paths, so a path used in a case must match one in the asset list to resolve. Within the
 * room scene, components refer to each other by numeric id instead.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content;
using Velmora.ContentBuilder.Validation;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.BuildMode;
using Velmora.Game.Scene;

namespace Velmora.ContentBuilder.Tests.Validation;

public class BuildModeRulesTests
{
    /// <summary>
    /// Without an explicit GUID the asset gets the one derived from its path, which lets other
    /// helpers refer to it knowing only the path.
    /// </summary>
    private static BundleAsset Asset(string path, AssetKind kind, JsonNode content, string? guid = null) =>
        new("objects", path, guid ?? AssetGuid.FromPath(path), kind, path + ".json", Encoding.UTF8.GetBytes(content.ToJsonString()), Array.Empty<string>());

    private static JsonObject Comp(Type type, JsonObject? fields = null) => new() { ["type"] = type.FullName, ["fields"] = fields ?? new JsonObject() };

    /// <summary>
    /// A JSON node can have only one parent, so each component object passed in must be new and not
    /// shared between templates.
    /// </summary>
    private static BundleAsset Template(string path, params JsonObject[] components) =>
        Asset(path, AssetKind.Template, new JsonObject { ["name"] = path, ["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray()) });

    private static JsonObject Box(float w, float h) => Comp(typeof(BoxCollider2D), new JsonObject { ["Size"] = new JsonArray(w, h) });

    /// <summary>
    /// The sprite argument is a GUID, not a path, and the paper type is written by its enum name.
    /// </summary>
    private static BundleAsset Paper(string path, BgPaperType type, string sprite) => Template(path,
        Comp(typeof(SpriteRenderer), new JsonObject { ["Sprite"] = new JsonObject { ["asset"] = sprite } }), Box(1, 1),
        Comp(typeof(IOCustomBgPaper), new JsonObject { ["bgPaperType"] = type.ToString() }));

    /// <summary>
    /// Carries the GUID the content code publishes for the white sprite rather than one derived
    /// from its path, so papers must refer to it by that constant.
    /// </summary>
    private static readonly BundleAsset White = Asset("sprites/ui/white", AssetKind.Sprite, new JsonObject(), VelmoraContent.WhiteSpriteGuid);

    /// <summary>
    /// The item and colour arguments are paths and are turned into GUIDs here, while paperSprite is
    /// written as given. The wall and floor papers are fixed, so a case can only go wrong through
    /// the three arguments.
    /// </summary>
    private static BundleAsset Entry(string item, string paperSprite = "", string colour = "papers/colour") => Asset("data/entry", AssetKind.Data, new JsonObject
    {
        ["type"] = typeof(SceneCreatorPaletteData).FullName,
        ["data"] = new JsonObject
        {
            ["wallPaperTemplateGuid"] = AssetGuid.FromPath("papers/wall"),
            ["floorPaperTemplateGuid"] = AssetGuid.FromPath("papers/floor"),
            ["colorPaperTemplateGuid"] = AssetGuid.FromPath(colour),
            ["bedContainers"] = new JsonArray(new JsonObject { ["guid"] = AssetGuid.FromPath(item) }),
            ["wallpaperContainers"] = new JsonArray(new JsonObject { ["spriteGuid"] = paperSprite }),
        },
    });

    /// <summary>
    /// Holds one category, Bedroom, whose only sub-category is Bed; remembering any other name
    /// therefore breaks the rule. The theme argument is the path of the asset the theme takes its
    /// palette data from.
    /// </summary>
    private static BundleAsset Table(string remembered, bool twice = false, string theme = "data/entry")
    {
        var category = new JsonObject { ["name"] = "Bedroom", ["lastLoadedSubcategory"] = remembered, ["subCategory"] = new JsonArray(new JsonObject { ["name"] = "Bed" }) };
        var categories = new JsonArray(category);
        // The clone is needed because a node that already sits in an array cannot be added again.
        if (twice) categories.Add(category.DeepClone());
        return Asset("data/table", AssetKind.Data, new JsonObject
        {
            ["type"] = typeof(CreatorCategory).FullName,
            ["data"] = new JsonObject
            {
                ["Categories"] = categories,
                ["themes"] = new JsonArray(new JsonObject { ["name"] = "None", ["paletteData"] = new JsonArray(new JsonObject { ["asset"] = AssetGuid.FromPath(theme) }) }),
            },
        });
    }

    /// <summary>
    /// Each delegate returns a new list, which matters because the test appends to it. The faults
    /// come from what a path leads to: items/none matches no asset, items/plain has a box but no
    /// IOSimple, and papers/pink has the right type but another sprite. The theme case points the
    /// table at itself, an asset that exists but holds categories.
    /// </summary>
    public static TheoryData<string, Func<List<BundleAsset>>, string?> Cases => new()
    {
        { "sound content", () => new() { Entry("items/bed"), Table("Bed") }, null },
        { "a record naming nothing", () => new() { Entry("items/none"), Table("Bed") }, "bedContainers names" },
        { "a record that is no object", () => new() { Entry("items/plain"), Table("Bed") }, "items/plain is no object" },
        { "a flat item", () => new() { Entry("items/flat"), Table("Bed") }, "items/flat has no main box of positive size" },
        { "a paper sprite naming nothing", () => new() { Entry("items/bed", "0123456789abcdef0123456789abcdef"), Table("Bed") }, "which is no sprite" },
        { "a colour paper of the wrong type", () => new() { Entry("items/bed", colour: "papers/wall"), Table("Bed") }, "is a WallPaper, not a ColorPaper" },
        { "a colour paper without the white sprite", () => new() { Entry("items/bed", colour: "papers/pink"), Table("Bed") }, "does not show the white sprite" },
        { "a sub-category of another category", () => new() { Entry("items/bed"), Table("Toy") }, "Bedroom remembers Toy" },
        { "a category twice", () => new() { Entry("items/bed"), Table("Bed", twice: true) }, "the category Bedroom is listed twice" },
        { "a theme without data", () => new() { Entry("items/bed"), Table("Bed", theme: "data/table") }, "which is no palette data" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Palette_data_names_loadable_objects_and_papers_and_the_table_its_own_sub_categories(string _, Func<List<BundleAsset>> content, string? error)
    {
        var assets = content();
        // These go into every case, the sound one included. So items/plain, items/flat and
        // papers/pink must cause no error until palette data names them.
        assets.AddRange(new[]
        {
            White,
            Template("items/bed", Comp(typeof(IOSimple)), Box(2, 1)),
            Template("items/plain", Box(1, 1)),
            Template("items/flat", Comp(typeof(IOSimple)), Box(1, 0)),
            Paper("papers/wall", BgPaperType.WallPaper, VelmoraContent.WhiteSpriteGuid),
            Paper("papers/floor", BgPaperType.FloorPaper, VelmoraContent.WhiteSpriteGuid),
            Paper("papers/colour", BgPaperType.ColorPaper, VelmoraContent.WhiteSpriteGuid),
            Paper("papers/pink", BgPaperType.ColorPaper, AssetGuid.FromPath("sprites/pink")),
        });
        var errors = BuildModeRules.Check(assets);
        // The sound case allows no error at all, which guards against rules that complain too
        // much; the others need one matching error and tolerate more.
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(error));
    }

    // The room's can is component 2; `can` is what the build handler names (1 is the room's own system, no can).
    private static BundleAsset Room(int? can, params (string Name, float W, float H)[] surfaces)
    {
        var children = new JsonArray(new JsonObject
        {
            ["name"] = "Can",
            ["components"] = new JsonArray(new JsonObject { ["type"] = typeof(IETrash).FullName, ["id"] = 2, ["fields"] = new JsonObject() }),
        });
        var refs = new JsonArray();
        int id = 10;
        foreach (var (name, w, h) in surfaces)
        {
            // The surface's id is kept before the renderer takes the next one, since the handler's
            // reference needs it below. The first surface gets 11 with renderer 12, the second 13
            // with renderer 14, clear of the fixed ids 1 and 2.
            int own = ++id;
            children.Add(new JsonObject
            {
                ["name"] = name,
                ["components"] = new JsonArray(
                    new JsonObject { ["type"] = typeof(SpriteRenderer).FullName, ["id"] = ++id, ["fields"] = new JsonObject { ["Size"] = new JsonArray(w, h) } },
                    new JsonObject { ["type"] = typeof(IESkinnedBG).FullName, ["id"] = own, ["fields"] = new JsonObject() }),
            });
            // The reference names the IESkinnedBG component, not the renderer beside it that holds
            // the size.
            refs.Add(new JsonObject { ["ref"] = own });
        }
        // A null can is written as a JSON null, so the trash field is present but names nothing.
        var root = new JsonObject
        {
            ["name"] = "Room",
            ["components"] = new JsonArray(new JsonObject { ["type"] = typeof(InteractiveSystem).FullName, ["id"] = 1,
                ["fields"] = new JsonObject { ["creator"] = new JsonObject { ["skinnedBgs"] = refs, ["trash"] = can is int c ? new JsonObject { ["ref"] = c } : null } } }),
            ["children"] = children,
        };
        return Asset("scenes/room", AssetKind.Scene, new JsonObject { ["roots"] = new JsonArray(root) });
    }

    /// <summary>
    /// At width 10 a height of 17 passes and 17.4 fails, so the limit on height against width lies
    /// between 1.7 and 1.74. The duplicate-name row keeps both sizes low so that only the name is
    /// at fault.
    /// </summary>
    [Theory]
    [InlineData("Wall", 10f, 5f, "Floor", 10f, 17f, null)]
    [InlineData("Wall", 10f, 5f, "Wall", 10f, 4f, "two papered surfaces are named Wall")]
    [InlineData("Wall", 10f, 5f, "Floor", 10f, 17.4f, "the papered surface Floor is taller than")]
    public void A_room_s_papered_surfaces_have_unique_names_and_keep_the_aspect_limit(string a, float aw, float ah, string b, float bw, float bh, string? error)
    {
        // Can 2 is the real one, which keeps the trash can rule quiet here.
        var errors = BuildModeRules.Check(new List<BundleAsset> { Room(2, (a, aw, ah), (b, bw, bh)) });
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(error));
    }

    /// <summary>
    /// Three ways to lack a can give the same message: no reference, a reference to a component of
    /// another type, and 99, an id that no component has.
    /// </summary>
    [Theory]
    [InlineData(2, null)]
    [InlineData(null, "has a build handler but no trash can of its own")]
    [InlineData(1, "has a build handler but no trash can of its own")]
    [InlineData(99, "has a build handler but no trash can of its own")]
    public void Every_room_with_a_build_handler_names_a_can_of_its_own(int? can, string? error)
    {
        var errors = BuildModeRules.Check(new List<BundleAsset> { Room(can, ("Wall", 10, 5)) });
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(error));
    }

    /// <summary>
    /// Letters, digits, underscores and hyphens pass; the rejected rows are empty or contain a dot,
    /// a slash, a backslash or a colon.
    /// </summary>
    [Theory]
    [InlineData("room_1", true)]
    [InlineData("My-Room2", true)]
    [InlineData("", false)]
    [InlineData("../room_1", false)]
    [InlineData("..", false)]
    [InlineData("sub/room", false)]
    [InlineData("sub\\room", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:room", false)]
    [InlineData("room.json", false)]
    public void Room_slots_name_their_rooms_by_plain_relative_names(string id, bool plain)
    {
        // The game's own test and the content rule are given the same id and must agree, so that a
        // slot accepted at build time is also accepted by RoomSelector.
        Assert.Equal(plain, RoomSelector.IsPlainRoomId(id));
        var slot = Template("menus/slot", Comp(typeof(RoomSelector), new JsonObject { ["roomId"] = id }));
        var errors = BuildModeRules.Check(new List<BundleAsset> { slot });
        if (plain) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains("which is no plain relative name"));
    }
}
