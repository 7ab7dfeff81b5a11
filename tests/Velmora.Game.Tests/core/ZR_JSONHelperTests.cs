/*
 * Fixes how scene settings are written to and read from a JSON object through ZR_JSONHelper, and
 * how JsonParameter pairs become one. The setters are checked by the exact compact text, key order
 * included, and then by reading that text back through the getters. The theories feed the getters
 * malformed, missing or differently typed values to pin down each fallback. These fallbacks differ
 * from key to key, so a shared parser could not replace them without care.
 */
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class ZR_JSONHelperTests
{
    /// <summary>
    /// The result is taken as not null, so each text passed in has to be a JSON object.
    /// </summary>
    private static JsonObject Parse(string json) => JsonHelper.ParseObject(json)!;

    [Fact]
    public void Setters_round_trip_and_move_their_key_to_the_end()
    {
        var config = new JsonObject();
        ZR_JSONHelper.SetSceneIDName(config, "premade_rooms/Mansion01");
        ZR_JSONHelper.SetWorldName(config, IslandNames.IceCreamShop);
        ZR_JSONHelper.SetTownName(config, TownNames.Blank);
        ZR_JSONHelper.SetBundleName(config, "rooms");
        ZR_JSONHelper.SetNextSceneType(config, GameManager.SceneType.CHARACTER_CREATOR);
        ZR_JSONHelper.SetSlotID(config, "premade_rooms/");
        // sceneId was written first and is now set again. The expected text has it last, so a
        // setter must remove the old key before adding the new one; plain assignment would keep it
        // in first place.
        ZR_JSONHelper.SetSceneIDName(config, "custom_rooms/7");

        Assert.Equal("""{"worldName":"IceCreamShop","townName":"Blank","bundleName":"rooms","nextSceneType":"CHARACTER_CREATOR","slotID":"premade_rooms/","sceneId":"custom_rooms/7"}""",
            JsonHelper.ToCompactString(config));

        var reread = Parse(JsonHelper.ToCompactString(config));
        Assert.Equal("custom_rooms/7", ZR_JSONHelper.GetSceneIDName(reread));
        Assert.Equal(IslandNames.IceCreamShop, ZR_JSONHelper.GetWorldName(reread));
        Assert.Equal(TownNames.Blank, ZR_JSONHelper.GetTownName(reread));
        Assert.Equal("rooms", ZR_JSONHelper.GetBundleName(reread));
        Assert.Equal(GameManager.SceneType.CHARACTER_CREATOR, ZR_JSONHelper.GetNextSceneType(reread));
        Assert.Equal("premade_rooms/", ZR_JSONHelper.GetSlotID(reread));
    }

    /// <summary>
    /// The match is case-sensitive and numbers are not accepted, so anything but a known text gives
    /// NONE.
    /// </summary>
    [Theory]
    [InlineData("""{"nextSceneType":"GAME_SCENE"}""", GameManager.SceneType.GAME_SCENE)]
    [InlineData("""{"nextSceneType":"SCENE_SELECTION"}""", GameManager.SceneType.SCENE_SELECTION)]
    [InlineData("""{"nextSceneType":"game_scene"}""", GameManager.SceneType.NONE)]
    [InlineData("""{"nextSceneType":"INTRO_SCENE"}""", GameManager.SceneType.NONE)]
    [InlineData("""{"nextSceneType":"PRE_SCENE_SELECTION"}""", GameManager.SceneType.NONE)]
    [InlineData("""{"nextSceneType":1}""", GameManager.SceneType.NONE)]
    [InlineData("{}", GameManager.SceneType.NONE)]
    public void Next_scene_type_takes_only_the_exact_texts(string json, GameManager.SceneType expected)
        => Assert.Equal(expected, ZR_JSONHelper.GetNextSceneType(Parse(json)));

    /// <summary>
    /// Names must match exactly in case, while numbers work both as text and as JSON numbers: "3"
    /// and 3 are both IceCreamShop. Enum.TryParse alone would also accept an undefined "42" and a
    /// comma-separated list of names, but here both must give None.
    /// </summary>
    [Theory]
    [InlineData("""{"worldName":"3"}""", IslandNames.IceCreamShop)]
    [InlineData("""{"worldName":3}""", IslandNames.IceCreamShop)]
    [InlineData("""{"worldName":"101"}""", IslandNames.CharacterCreator)]
    [InlineData("""{"worldName":"PizzaShop"}""", IslandNames.PizzaShop)]
    [InlineData("""{"worldName":"pizzashop"}""", IslandNames.None)]
    [InlineData("""{"worldName":"42"}""", IslandNames.None)]
    [InlineData("""{"worldName":"PizzaShop, HatShop"}""", IslandNames.None)]
    [InlineData("""{"worldName":null}""", IslandNames.None)]
    [InlineData("{}", IslandNames.None)]
    public void World_name_by_value_name_or_number(string json, IslandNames expected)
        => Assert.Equal(expected, ZR_JSONHelper.GetWorldName(Parse(json)));

    /// <summary>
    /// A town that is missing or unknown becomes Orvane, not an empty value as for worlds. A number
    /// given as text still works, so "1" is Blank.
    /// </summary>
    [Theory]
    [InlineData("{}", TownNames.Orvane)]
    [InlineData("""{"townName":"Nowhere"}""", TownNames.Orvane)]
    [InlineData("""{"townName":"1"}""", TownNames.Blank)]
    [InlineData("""{"townName":"Blank"}""", TownNames.Blank)]
    public void Town_name_falls_back_to_the_first_town(string json, TownNames expected)
        => Assert.Equal(expected, ZR_JSONHelper.GetTownName(Parse(json)));

    [Fact]
    public void Missing_texts_read_as_none_and_numbers_as_their_text()
    {
        // A missing key reads as null, an empty text stays empty, and the number 5 reads as "5",
        // so callers can tell absent from empty.
        var config = Parse("""{"slotID":5,"bundleName":""}""");
        Assert.Null(ZR_JSONHelper.GetSceneIDName(config));
        Assert.Null(ZR_JSONHelper.GetSceneIDName(null));
        Assert.Equal("5", ZR_JSONHelper.GetSlotID(config));
        Assert.Equal("", ZR_JSONHelper.GetBundleName(config));
    }

    /// <summary>
    /// The decision rests on the value's text: an empty text and "false" in any case are false,
    /// other texts are true. This is why "no" counts as true. Objects, arrays, null and a missing
    /// key count as having no text.
    /// </summary>
    [Theory]
    [InlineData("""{"v":true}""", true)]
    [InlineData("""{"v":false}""", false)]
    [InlineData("""{"v":"TRUE"}""", true)]
    [InlineData("""{"v":"False"}""", false)]
    [InlineData("""{"v":1}""", true)]
    [InlineData("""{"v":0}""", true)] // kept: stored files rely on the writers' values
    [InlineData("""{"v":"no"}""", true)]
    [InlineData("""{"v":""}""", false)]
    [InlineData("""{"v":{"a":1}}""", false)]
    [InlineData("""{"v":[1]}""", false)]
    [InlineData("""{"v":null}""", false)]
    [InlineData("{}", false)]
    public void Boolean_keys_are_true_when_their_text_is_not_empty(string json, bool expected)
        => Assert.Equal(expected, ZR_JSONHelper.GetBool(Parse(json), "v"));

    [Fact]
    public void Generated_json_writes_texts_and_a_later_pair_replaces_an_earlier_one()
    {
        // sceneId appears twice to show that the pairs are applied in order and the last one wins.
        // Its key keeps its first place, unlike with the setters above.
        var list = new[]
        {
            new JsonParameter { Key = "sceneId", Value = "a" },
            new JsonParameter { Key = "createMode", Value = "1" },
            new JsonParameter { Key = "sceneId", Value = "b" },
        };
        Assert.Equal("""{"sceneId":"b","createMode":"1"}""", JsonHelper.ToCompactString(JsonParameter.GenerateJSON(list, null)));

        var existing = Parse("""{"x":1}""");
        // A given object is filled in place and returned, and its other keys survive. With null,
        // as above, a new object is created.
        Assert.Same(existing, JsonParameter.GenerateJSON(list, existing));
        Assert.Equal("""{"x":1,"sceneId":"b","createMode":"1"}""", JsonHelper.ToCompactString(existing));
    }
}
