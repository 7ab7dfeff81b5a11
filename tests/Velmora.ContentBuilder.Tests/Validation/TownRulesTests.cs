/*
 * Checks what TownRules.Check reports for town data built in memory as JSON. Small builders make
 * scene objects for lots, houses and new-content buttons, and a test wraps them in a scene or data
 * asset, serialises it to UTF-8 and passes it to the check with the build's scene names. An
 * expected error of null demands an empty result. Otherwise one reported message must contain the
 * given fragment, and further messages are tolerated.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Validation;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Tests.Validation;

public class TownRulesTests
{
    /// <summary>
    /// The failing cases rely on "Mansion02", "PizzaShop", "OtherMap" and "Bakery" being absent
    /// here. "CharacterCreator" is absent too, yet the sound map expects no error for it.
    /// </summary>
    private static readonly string[] Build = { "LevelSelectionScene", "Mansion01" };

    /// <summary>
    /// The component type is written as the class's full name, so renaming a class carries over to
    /// the test data. A JSON node can have only one parent, so pass a fresh fields object on each
    /// call.
    /// </summary>
    private static JsonObject Item(string name, Type type, JsonObject fields) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(new JsonObject { ["type"] = type.FullName, ["id"] = 1, ["fields"] = fields }),
    };

    /// <summary>
    /// The defaults give a lot that passes, so a case changes just the argument it wants to break.
    /// With map false or path null the key is left out altogether, not written as null.
    /// </summary>
    private static JsonObject Lot(string name, bool onlyPlay = false, bool map = true, string? path = null)
    {
        var f = new JsonObject { ["onlyPlayScene"] = onlyPlay };
        if (map) f["townSelectionScreen"] = new JsonObject { ["ref"] = 9 };
        if (path is not null) f["path"] = path;
        return Item(name, typeof(TownBuildingSelector), f);
    }

    /// <summary>
    /// The island name doubles as the object's name. With createMode false, "premade_rooms/" is
    /// accepted and "custom_rooms/" is an error.
    /// </summary>
    private static JsonObject House(string island, bool createMode, string path) =>
        Item(island, typeof(SceneSelectionItem), new JsonObject { ["_islandName"] = island, ["createMode"] = createMode, ["path"] = path });

    /// <summary>
    /// Each read builds new JSON objects, which matters because the test attaches them to a scene
    /// and a node that already has a parent can't be added again.
    /// </summary>
    public static TheoryData<string, JsonObject[], string?> Cases => new()
    {
        { "a sound map", new[] { Lot("Slot_1"), Lot("Slot_2"), House("Mansion01", false, "premade_rooms/"), House("CharacterCreator", false, "premade_rooms/") }, null },
        { "two lots of one name", new[] { Lot("Slot_1"), Lot("Slot_1") }, "\"Slot_1\" is used twice" },
        { "a lot in play only", new[] { Lot("Slot_1", onlyPlay: true) }, "need build mode" },
        { "a lot without its map", new[] { Lot("Slot_1", map: false) }, "names no townSelectionScreen" },
        { "a lot with the premade folder", new[] { Lot("Slot_1", path: "premade_rooms/") }, "disagrees with its create mode" },
        { "a premade house in the custom folder", new[] { House("Mansion01", false, "custom_rooms/") }, "disagrees with its create mode" },
        { "an island outside the build", new[] { House("Mansion02", false, "premade_rooms/") }, "\"Mansion02\" is no scene of the build" },
        { "new-content entries of the build", new[] { NewContent(("Mansion01", null), ("Mansion01", "LevelSelectionScene")) }, null },
        { "a new-content room outside the build", new[] { NewContent(("PizzaShop", null)) }, "entry \"PizzaShop\" is no scene of the build" },
        { "a new-content map outside the build", new[] { NewContent(("Mansion01", "OtherMap")) }, "map \"OtherMap\" is no scene of the build" },
    };

    /// <summary>
    /// A null Map leaves levelSelectionName out of the entry, and the check must accept that.
    /// </summary>
    private static JsonObject NewContent(params (string Scene, string? Map)[] entries) => Item("NewContentButton", typeof(NewContentButton), new JsonObject
    {
        ["sceneList"] = new JsonArray(entries.Select(e =>
        {
            var entry = new JsonObject { ["sceneName"] = e.Scene };
            if (e.Map is not null) entry["levelSelectionName"] = e.Map;
            return (JsonNode)entry;
        }).ToArray()),
    });

    /// <summary>
    /// The last name is the tutorial row and those before it are building rows: { "Mansion01",
    /// "Bakery" } gives one valid building row and a faulty tutorial row.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Mansion01", "Mansion01" }, null)]
    [InlineData(new[] { "Mansion01", "Bakery" }, "\"Bakery\" names no scene of the build")]
    [InlineData(new[] { "Bakery", "Mansion01" }, "\"Bakery\" names no scene of the build")]
    public void Every_building_row_and_the_tutorial_row_name_an_island_of_the_build(string[] rowsThenTutorial, string? error)
    {
        var rows = rowsThenTutorial[..^1].Select(r => (JsonNode)new JsonObject { ["islandName"] = r, ["sceneName"] = r }).ToArray();
        var doc = new JsonObject
        {
            ["type"] = typeof(TownSelectorScriptable).FullName,
            ["data"] = new JsonObject { ["buildingData"] = new JsonArray(rows), ["tutorialBuildingData"] = new JsonObject { ["islandName"] = rowsThenTutorial[^1] } },
        };
        var asset = new BundleAsset("core", "data/town", "00000000000000000000000000000002", AssetKind.Data, "data/town.json",
            Encoding.UTF8.GetBytes(doc.ToJsonString()), Array.Empty<string>());
        var errors = TownRules.Check(new[] { asset }, Build);
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rules_catch_a_map_whose_lots_or_items_would_misbehave(string what, JsonObject[] roots, string? error)
    {
        // The objects sit one level down, under "Town", so the failing cases also need the check
        // to look below the scene's roots.
        var scene = new JsonObject { ["roots"] = new JsonArray(new JsonObject { ["name"] = "Town", ["children"] = new JsonArray(roots.Select(r => (JsonNode)r).ToArray()) }) };
        var asset = new BundleAsset("core", "scenes/map", "00000000000000000000000000000001", AssetKind.Scene, "scenes/map.json",
            Encoding.UTF8.GetBytes(scene.ToJsonString()), Array.Empty<string>());
        var errors = TownRules.Check(new[] { asset }, Build);
        if (error is null) Assert.True(errors.Count == 0, what + ": " + string.Join("\n", errors));
        else Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
    }
}
