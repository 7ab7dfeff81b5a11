/*
 * Checks the build's rules for rooms, furniture and packaged storage documents by building small
 * content sets in memory. Room supplies a common base of a cup, a cabinet and one room scene; a
 * case passes its own scene roots, or a callback that adds templates, data or documents before the
 * set is built. Fault cases expect a ContentValidationException with a given fragment among its
 * errors. Two further tests build valid content and expect no exception, so that a rule which
 * rejects too much is noticed as well.
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Tests.Validation;

public class RoomRulesTests
{
    /// <summary>
    /// The plain object template that cases use wherever a reference has to resolve, such as a
    /// merge result, a combination or a document record.
    /// </summary>
    private const string Cup = "templates/cup";

    /// <summary>A set with a cup template, a furniture template holding a flat top, and a room scene of <paramref name="roots"/>.</summary>
    private static ContentSet Room(ObjectNode[] roots, Action<ContentSet, AuthoringContext>? more = null)
    {
        var set = new ContentSet();
        var ctx = new AuthoringContext(set);
        var objects = set.Bundle("objects");
        ctx.Template(objects, Cup, Obj("Cup").Box(Vector2.One).Component(typeof(IOSimple).FullName!));
        // Top is the cabinet's one built-in entity, so a document record for the cabinet needs
        // exactly one element in "children". Adding another surface here would change the counts
        // that the document cases depend on.
        ctx.Template(objects, "templates/cabinet", Obj("Cabinet").Box(Vector2.One).Component(typeof(IOWrapper).FullName!)
            .Child(Obj("Top").At(0, 1).Box(Vector2.One).Component(typeof(IEGroundSurface).FullName!)));
        ctx.Scene(set.Bundle("rooms"), "scenes/room", "Room", roots, room: true);
        // Runs once the base templates and the scene are in place but before the caller builds the
        // set, so whatever a case adds is validated together with them.
        more?.Invoke(set, ctx);
        return set;
    }

    private static ObjectNode Ground(string type, JsonObject fields) => Obj("Ground").At(0, -8).Box(Vector2.One).Component(type, fields);

    /// <summary>
    /// Derives a GUID from any path, whether or not an asset exists there. The faulty combination
    /// uses this: "templates/cabinet/Top" gives a well-formed GUID, but Top is only a child inside
    /// the cabinet template.
    /// </summary>
    private static JsonObject Asset(string path) => new() { ["asset"] = AssetGuid.FromPath(path) };

    /// <summary>
    /// Adds a table with a single rule. The result is given as a template path and not as a GUID,
    /// so a misspelt path only shows up when the build looks for the template.
    /// </summary>
    private static void Merges(ContentSet set, string a, string b, string path) =>
        set.Bundle("objects").AddData("data/merge", typeof(MergerScriptable).FullName!, new JsonObject
        {
            ["mergerItems"] = new JsonArray(new JsonObject { ["A"] = a, ["B"] = b, ["path"] = path }),
        });

    /// <summary>
    /// Adds a table with one row for the tool that lists one kind. The ids are written as enum
    /// names, whereas the expected errors print them as numbers.
    /// </summary>
    private static void Hovers(ContentSet set, ID.HoverID tool, ID.HoverID kind) =>
        set.Bundle("objects").AddData("data/hover", typeof(HoverDataScriptable).FullName!, new JsonObject
        {
            ["hoverData"] = new JsonArray(new JsonObject
            {
                ["interacteeID"] = tool.ToString(),
                ["interactorHoverData"] = new JsonArray(new JsonObject { ["id"] = kind.ToString(), ["particleEffectPath"] = "none" }),
            }),
        });

    /// <summary>
    /// Takes raw text and not a JSON node, so that cases can also package a document that does not
    /// parse.
    /// </summary>
    private static void Document(ContentSet set, string text) => set.AddFile("Storage/premade_rooms/Room.json", Encoding.UTF8.GetBytes(text));

    /// <summary>A room's runtime root (its extent 10 wide, from y -10 to 0) with its camera and main ground (the floor up to
    /// y -6), and <paramref name="more"/>.</summary>
    private static ObjectNode Runtime(params ObjectNode[] more) =>
        Obj("Room").Box(new Vector2(10, 10), new Vector2(0, -5)).Component(typeof(InteractiveSystem).FullName!).Child(
            Obj("Main Camera").At(0, -5, -50).Camera(5),
            Obj("MainGround").At(0, -8, 10).Box(new Vector2(10, 4)).Component(typeof(IEMainGround).FullName!,
                new JsonObject { ["width"] = 10, ["height"] = 4, ["depth"] = 10 }))
            .Child(more);

    /// <summary>
    /// The wall is centred on x and spans y -6 to 0, from the floor's upper edge to the room's top.
    /// Wall(0, 10) covers x -5 to 5, the whole room; Wall(-2, 6) covers only -5 to 1, which leaves
    /// the gap from 1 to 5 that the back wall case expects.
    /// </summary>
    private static ObjectNode Wall(float x, float width) => Obj("Wall").At(x, -3, 11).Box(new Vector2(width, 6))
        .Component(typeof(IEWall).FullName!, new JsonObject { ["width"] = width, ["height"] = 6, ["depth"] = 1 });

    /// <summary>
    /// Only the cupboard case needs this image: its shelf is compared with the depth of a furniture
    /// body that is drawn as a sprite.
    /// </summary>
    private static void Sprite(ContentSet set) =>
        set.Bundle("art").AddSprite("sprites/body", RgbaImage.Filled(100, 100, 200, 120, 80, 255), SpriteOptions.Standing(null));

    /// <summary>
    /// Each row holds a factory, so its set is created when the test calls it, and the expected
    /// text is a fragment of one error. Both hover cases expect the same message, because a
    /// HairSpray row listing the wrong kind and a missing HairSpray row both lack the required
    /// entry. The cabinet record with an empty "children" list has 0 elements where the template
    /// has 1 built-in entity, and the cup at y 0.5 lies above the room's top at y 0.
    /// </summary>
    public static TheoryData<string, Func<ContentSet>, string> Faults => new()
    {
        { "a shelf whose objects land behind its furniture's body", () => Room([], (s, ctx) =>
            {
                Sprite(s);
                // Smaller z is nearer to the camera, which Runtime puts at z -50. The shelf's z of
                // 0.02 therefore lies behind the cupboard's body at z 0, and objects put on it
                // could end up hidden.
                ctx.Template(s.Bundle("objects"), "templates/cupboard", Obj("Cupboard").Sprite("sprites/body").Box(Vector2.One)
                    .Component(typeof(IOWrapper).FullName!, new JsonObject { ["isStatic"] = true })
                    .Child(Obj("Shelf").At(0, 1, 0.02f).Box(Vector2.One).Component(typeof(IEShelf).FullName!, new JsonObject { ["height"] = 1, ["depth"] = 0.3 })));
            }),
            "Cupboard/Shelf: what the IEShelf takes lands at z up to 0.02, not in front of Cupboard (z 0)" },
        { "a room whose back wall stops short of its right end", () => Room([Runtime(Wall(-2, 6))]),
            "the back wall area from x 1 to 5 (y -6 to 0) has no wall entity" },
        { "an object that moves placed in a room's scene", () => Room([Runtime(Wall(0, 10),
                Obj("Basket").At(0, -8).Box(Vector2.One).Component(typeof(IOBasket).FullName!))]),
            "Room/Basket: a IOBasket placed in a room's scene moves but has no template" },
        { "an object inside a template that can be taken out but has no template", () => Room([], (s, ctx) =>
                ctx.Template(s.Bundle("objects"), "templates/bag", Obj("Bag").Box(Vector2.One).Component(typeof(IOSimple).FullName!)
                    .Child(Obj("Banana").Box(Vector2.One).Component(typeof(IOSimple).FullName!)))),
            "Bag/Banana: a IOSimple inside a template can be taken out, but carries no template GUID" },
        { "a pile standing less than a lift above the view's bottom edge", () => Room([Runtime(Wall(0, 10))], (s, ctx) =>
            {
                // The box is 0.2 high and its centre is raised by 0.1, so the plate's lower edge
                // is at its own origin and the record's y is the height it stands at.
                ctx.Template(s.Bundle("objects"), "templates/plate", Obj("Plate").Box(new Vector2(1, 0.2f), new Vector2(0, 0.1f))
                    .Component(typeof(IOStack).FullName!, new JsonObject { ["templateGuid"] = AssetGuid.FromPath("templates/plate") }));
                // The room reaches down to y -10, so a plate at y -9.3 is still inside it, but
                // only 0.7 above the lower end and below the y -8.9 named in the error.
                Document(s, "{\"items\":[{\"name\":\"Plate\",\"guid\":\"" + AssetGuid.FromPath("templates/plate") + "\",\"pos\":[0,-9.3,2]}]}");
            }),
            "Storage/premade_rooms/Room.json: Plate: it stands at y -9.3, less than one lift above the view's bottom edge (y -8.9)" },
        { "a shelf loose in a scene", () => Room([Obj("Shelf").At(0, -5).Box(Vector2.One).Component(typeof(IEShelf).FullName!)]),
            "Shelf: a IEShelf belongs inside a furniture template, directly under its wrapper" },
        { "a flat top in a template that is no furniture", () => Room([], (s, ctx) => ctx.Template(s.Bundle("objects"), "templates/tray",
            Obj("Tray").Box(Vector2.One).Child(Obj("Top").Box(Vector2.One).Component(typeof(IEGroundSurface).FullName!)))),
            "templates/tray: Tray/Top: a IEGroundSurface belongs inside a furniture template" },
        { "a bed with a template GUID of its own", () => Room([], (s, ctx) => ctx.Template(s.Bundle("objects"), "templates/bedframe",
            Obj("BedFrame").Box(Vector2.One).Component(typeof(IOWrapper).FullName!).Child(
                Obj("Bed").Box(Vector2.One).Component(typeof(IEBed).FullName!, new JsonObject { ["templateGuid"] = AssetGuid.FromPath("templates/bedframe") })))),
            "BedFrame/Bed: a bed has no GUID of its own (its furniture's names it)" },
        { "a bed squashed flat", () => Room([], (s, ctx) => ctx.Template(s.Bundle("objects"), "templates/bedframe",
            Obj("BedFrame").Box(Vector2.One).Component(typeof(IOWrapper).FullName!).Child(
                Obj("Bed").Box(Vector2.One).Component(typeof(IEBed).FullName!, new JsonObject { ["verticalScale"] = 0 })))),
            "a bed's verticalScale must be positive" },
        { "a bed loose in a scene", () => Room([Obj("Bed").At(0, -5).Box(Vector2.One).Component(typeof(IEBed).FullName!)]),
            "Bed: a IEBed belongs inside a furniture template, directly under its wrapper" },
        { "a band without height", () => Room([Ground(typeof(IEGround).FullName!, new JsonObject { ["height"] = 0 })]), "a ground's height must be positive, not 0" },
        { "a shelf whose board lies below its bottom", () => Room([], (s, ctx) => ctx.Template(s.Bundle("objects"), "templates/unit",
            Obj("Unit").Box(Vector2.One).Component(typeof(IOWrapper).FullName!).Child(
                Obj("Shelf").Box(Vector2.One).Component(typeof(IEShelf).FullName!, new JsonObject { ["height"] = 1, ["baseLine"] = -0.6 })))),
            "a shelf's height with its board must be positive" },
        { "a combination whose dish is no object", () => Room([Obj("ComboSystem").Component(typeof(IComboSystem).FullName!, new JsonObject
            {
                ["combinations"] = new JsonArray(new JsonObject { ["interactee"] = Asset(Cup), ["interactor"] = Asset(Cup), ["preparedObj"] = Asset("templates/cabinet/Top") }),
            })]), "a combination's preparedObj names no object template" },
        { "a merge rule naming DEFAULT", () => Room([], (s, _) => Merges(s, "DEFAULT", "BREAD", Cup)), "names A = DEFAULT" },
        { "a merge result that is no template", () => Room([], (s, _) => Merges(s, "MILK", "BREAD", "templates/nowhere")), "the merge result 'templates/nowhere' is no object template" },
        { "a hair-spray hover row without the head", () => Room([], (s, _) => Hovers(s, ID.HoverID.HairSpray, ID.HoverID.CharacterBody)),
            "data/hover: the hover row of 1002 must list 503" },
        { "a hover table without the hair-spray row", () => Room([], (s, _) => Hovers(s, ID.HoverID.Knife, ID.HoverID.Eatable)),
            "data/hover: the hover row of 1002 must list 503" },
        { "a packaged document that does not parse", () => Room([], (s, _) => Document(s, "{items")), "Storage/premade_rooms/Room.json: a scene document must be" },
        { "a packaged document naming an unknown GUID", () => Room([], (s, _) => Document(s, """{"items":[{"guid":"0123456789abcdef0123456789abcdef","pos":[0,0,0]}]}""")),
            "the GUID 0123456789abcdef0123456789abcdef names no object template" },
        { "a furniture record missing the element of a built-in entity", () => Room([], (s, _) => Document(s,
            "{\"items\":[{\"name\":\"Cabinet\",\"guid\":\"" + AssetGuid.FromPath("templates/cabinet") + "\",\"pos\":[0,-8,0],\"children\":[]}]}")),
            "Cabinet has 0 \"children\" elements for the 1 built-in entities of its template" },
        { "a room document without \"items\"", () => Room([], (s, _) => Document(s, "{}")), "Storage/premade_rooms/Room.json: a scene document must be" },
        { "a character document naming an unknown GUID", () => Room([], (s, _) => s.AddFile("Storage/CharacterPalette.json",
            Encoding.UTF8.GetBytes("{\"0123456789abcdef0123456789abcdef\":{\"guid\":\"" + AssetGuid.FromPath(Cup) + "\"}}"))),
            "Storage/CharacterPalette.json: the GUID 0123456789abcdef0123456789abcdef names no asset" },
        { "a placement naming a user-made file that is not packaged", () => Room([], (s, _) => s.AddFile("Storage/SystemTabs.json",
            Encoding.UTF8.GetBytes("{\"premade_rooms/Room\":{\"characters\":{\"CharacterBehaviour/abc\":{}}}}"))),
            "the user-made key \"CharacterBehaviour/abc\" names no packaged file" },
        { "a user-made key of no accepted shape", () => Room([], (s, _) => s.AddFile("Storage/SystemTabs.json",
            Encoding.UTF8.GetBytes("{\"premade_rooms/Room\":{\"characters\":{\"BodyWear/../x\":{}}}}"))),
            "the user-made key \"BodyWear/../x\" has no accepted shape" },
        { "a packaged record above the room's top", () => Room([], (s, _) => Document(s,
            "{\"items\":[{\"name\":\"Cup\",\"guid\":\"" + AssetGuid.FromPath(Cup) + "\",\"pos\":[0,0.5,0]}]}")),
            "Cup lies at y 0.5, not below world y 0" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Build_rejects_room_content_breaking_a_rule(string _, Func<ContentSet> define, string expected)
    {
        // The factory runs inside the lambda together with Build. Assert.Throws wants this exact
        // exception type, so a set-up mistake that throws another type fails the test and is not
        // taken for a rejection.
        var ex = Assert.Throws<ContentValidationException>(() => define().Build());
        Assert.Contains(ex.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Build_accepts_furniture_surfaces_listed_combinations_and_merges_and_a_packaged_document()
    {
        // Corrects several faults from the table in one set: the ground has a positive height, and
        // the combination's preparedObj is a real template.
        var set = Room([
            Ground(typeof(IEMainGround).FullName!, new JsonObject { ["height"] = 4 }),
            Obj("ComboSystem").Component(typeof(IComboSystem).FullName!, new JsonObject
            {
                ["combinations"] = new JsonArray(new JsonObject { ["interactee"] = Asset(Cup), ["interactor"] = Asset(Cup), ["preparedObj"] = Asset(Cup) }),
            }),
        ], (s, _) =>
        {
            // Neither name is DEFAULT and the result path exists, unlike in the two merge faults.
            Merges(s, "MILK", "STRAWBERRY", Cup);
            // Listing CharacterHair under HairSpray is what both hover faults leave out.
            Hovers(s, ID.HoverID.HairSpray, ID.HoverID.CharacterHair);
            // The single "Top" element matches the cabinet's one built-in entity, and the objects
            // standing on that surface are nested in its own "children".
            Document(s, "{\"items\":[{\"guid\":\"" + AssetGuid.FromPath("templates/cabinet") + "\",\"children\":[{\"name\":\"Top\",\"children\":" +
                        "[{\"guid\":\"" + AssetGuid.FromPath(Cup) + "\"},{\"guid\":\"\"}]}]}]}");
        });
        // Build throws when a rule is broken, so getting a result at all is the real check here.
        Assert.NotNull(set.Build());
    }

    [Fact]
    public void Build_accepts_character_documents_beside_the_room_documents()
    {
        var set = Room([], (s, ctx) =>
        {
            // One of the placements below names this template by its GUID, so it has to be in the
            // set.
            ctx.Template(s.Bundle("objects"), "templates/pet", Obj("Pet").Box(Vector2.One).Component(typeof(Velmora.Game.Characters.PalettePlaceHolder).FullName!));
            Document(s, "{\"items\":[]}");
            // Shows both kinds of character key side by side: a template's GUID, and a user-made
            // key made of a class name and a file name. The room key needs the document added just
            // above.
            s.AddFile("Storage/SystemTabs.json", Encoding.UTF8.GetBytes(
                "{\"premade_rooms/Room\":{\"characters\":{\"" + AssetGuid.FromPath("templates/pet") + "\":{\"pos\":[0,-8,4]},\"CharacterBehaviour/a-1\":{}}}}"));
            // The path is "Storage/" followed by the user-made key, with no extension. If the two
            // drift apart, the key names no packaged file and the build rejects the set.
            s.AddFile("Storage/CharacterBehaviour/a-1", Encoding.UTF8.GetBytes("{\"PrefabGuid\":\"" + AssetGuid.FromPath(Cup) + "\"}"));
        });
        Assert.NotNull(set.Build());
    }
}
