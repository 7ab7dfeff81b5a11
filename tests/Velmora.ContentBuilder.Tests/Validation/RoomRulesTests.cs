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
    private const string Cup = "templates/cup";

    /// <summary>A set with a cup template, a furniture template holding a flat top, and a room scene of <paramref name="roots"/>.</summary>
    private static ContentSet Room(ObjectNode[] roots, Action<ContentSet, AuthoringContext>? more = null)
    {
        var set = new ContentSet();
        var ctx = new AuthoringContext(set);
        var objects = set.Bundle("objects");
        ctx.Template(objects, Cup, Obj("Cup").Box(Vector2.One).Component(typeof(IOSimple).FullName!));
        ctx.Template(objects, "templates/cabinet", Obj("Cabinet").Box(Vector2.One).Component(typeof(IOWrapper).FullName!)
            .Child(Obj("Top").At(0, 1).Box(Vector2.One).Component(typeof(IEGroundSurface).FullName!)));
        ctx.Scene(set.Bundle("rooms"), "scenes/room", "Room", roots, room: true);
        more?.Invoke(set, ctx);
        return set;
    }

    private static ObjectNode Ground(string type, JsonObject fields) => Obj("Ground").At(0, -8).Box(Vector2.One).Component(type, fields);

    private static JsonObject Asset(string path) => new() { ["asset"] = AssetGuid.FromPath(path) };

    private static void Merges(ContentSet set, string a, string b, string path) =>
        set.Bundle("objects").AddData("data/merge", typeof(MergerScriptable).FullName!, new JsonObject
        {
            ["mergerItems"] = new JsonArray(new JsonObject { ["A"] = a, ["B"] = b, ["path"] = path }),
        });

    private static void Document(ContentSet set, string text) => set.AddFile("Storage/premade_rooms/Room.json", Encoding.UTF8.GetBytes(text));

    public static TheoryData<string, Func<ContentSet>, string> Faults => new()
    {
        { "a shelf loose in a scene", () => Room([Obj("Shelf").At(0, -5).Box(Vector2.One).Component(typeof(IEShelf).FullName!)]),
            "Shelf: a IEShelf belongs inside a furniture template, directly under its wrapper" },
        { "a flat top in a template that is no furniture", () => Room([], (s, ctx) => ctx.Template(s.Bundle("objects"), "templates/tray",
            Obj("Tray").Box(Vector2.One).Child(Obj("Top").Box(Vector2.One).Component(typeof(IEGroundSurface).FullName!)))),
            "templates/tray: Tray/Top: a IEGroundSurface belongs inside a furniture template" },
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
        var ex = Assert.Throws<ContentValidationException>(() => define().Build());
        Assert.Contains(ex.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Build_accepts_furniture_surfaces_listed_combinations_and_merges_and_a_packaged_document()
    {
        var set = Room([
            Ground(typeof(IEMainGround).FullName!, new JsonObject { ["height"] = 4 }),
            Obj("ComboSystem").Component(typeof(IComboSystem).FullName!, new JsonObject
            {
                ["combinations"] = new JsonArray(new JsonObject { ["interactee"] = Asset(Cup), ["interactor"] = Asset(Cup), ["preparedObj"] = Asset(Cup) }),
            }),
        ], (s, _) =>
        {
            Merges(s, "MILK", "STRAWBERRY", Cup);
            Document(s, "{\"items\":[{\"guid\":\"" + AssetGuid.FromPath("templates/cabinet") + "\",\"children\":[{\"name\":\"Top\",\"children\":" +
                        "[{\"guid\":\"" + AssetGuid.FromPath(Cup) + "\"},{\"guid\":\"\"}]}]}]}");
        });
        Assert.NotNull(set.Build());
    }

    [Fact]
    public void Build_accepts_character_documents_beside_the_room_documents()
    {
        var set = Room([], (s, _) =>
        {
            s.AddFile("Storage/SystemTabs.json", Encoding.UTF8.GetBytes(
                "{\"premade_rooms/Room\":{\"characters\":{\"" + AssetGuid.FromPath(Cup) + "\":{\"pos\":[0,-8,4]},\"CharacterBehaviour/a-1\":{}}}}"));
            s.AddFile("Storage/CharacterBehaviour/a-1", Encoding.UTF8.GetBytes("{\"PrefabGuid\":\"" + AssetGuid.FromPath(Cup) + "\"}"));
        });
        Assert.NotNull(set.Build());
    }
}
