using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Validation;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Tests.Validation;

public class TownRulesTests
{
    private static readonly string[] Build = { "LevelSelectionScene", "Mansion01" };

    private static JsonObject Item(string name, Type type, JsonObject fields) => new()
    {
        ["name"] = name,
        ["components"] = new JsonArray(new JsonObject { ["type"] = type.FullName, ["id"] = 1, ["fields"] = fields }),
    };

    private static JsonObject Lot(string name, bool onlyPlay = false, bool map = true, string? path = null)
    {
        var f = new JsonObject { ["onlyPlayScene"] = onlyPlay };
        if (map) f["townSelectionScreen"] = new JsonObject { ["ref"] = 9 };
        if (path is not null) f["path"] = path;
        return Item(name, typeof(TownBuildingSelector), f);
    }

    private static JsonObject House(string island, bool createMode, string path) =>
        Item(island, typeof(SceneSelectionItem), new JsonObject { ["_islandName"] = island, ["createMode"] = createMode, ["path"] = path });

    public static TheoryData<string, JsonObject[], string?> Cases => new()
    {
        { "a sound map", new[] { Lot("Slot_1"), Lot("Slot_2"), House("Mansion01", false, "premade_rooms/"), House("CharacterCreator", false, "premade_rooms/") }, null },
        { "two lots of one name", new[] { Lot("Slot_1"), Lot("Slot_1") }, "\"Slot_1\" is used twice" },
        { "a lot in play only", new[] { Lot("Slot_1", onlyPlay: true) }, "need build mode" },
        { "a lot without its map", new[] { Lot("Slot_1", map: false) }, "names no townSelectionScreen" },
        { "a lot with the premade folder", new[] { Lot("Slot_1", path: "premade_rooms/") }, "disagrees with its create mode" },
        { "a premade house in the custom folder", new[] { House("Mansion01", false, "custom_rooms/") }, "disagrees with its create mode" },
        { "an island outside the build", new[] { House("Mansion02", false, "premade_rooms/") }, "\"Mansion02\" is no scene of the build" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rules_catch_a_map_whose_lots_or_items_would_misbehave(string what, JsonObject[] roots, string? error)
    {
        var scene = new JsonObject { ["roots"] = new JsonArray(new JsonObject { ["name"] = "Town", ["children"] = new JsonArray(roots.Select(r => (JsonNode)r).ToArray()) }) };
        var asset = new BundleAsset("core", "scenes/map", "00000000000000000000000000000001", AssetKind.Scene, "scenes/map.json",
            Encoding.UTF8.GetBytes(scene.ToJsonString()), Array.Empty<string>());
        var errors = TownRules.Check(new[] { asset }, Build);
        if (error is null) Assert.True(errors.Count == 0, what + ": " + string.Join("\n", errors));
        else Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
    }
}
