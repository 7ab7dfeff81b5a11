/*
 * Covers a character on a CharacterRig: where records place it, which items it takes or sets down
 * at its feet, and how its look is saved, rebuilt and unloaded. Each test makes its own rig and
 * characters and drives the handlers directly, stepping the rig where a result needs frames to
 * settle. Refusals and fallbacks are checked through return values and the rig's log. Saving goes
 * through the static storage and custom asset layers, and unloading looks for a palette on
 * SceneBuilder.Instance.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

public class CharacterBehaviourTests
{
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    [Fact]
    public void The_preferred_guid_is_the_customised_one_when_set_and_a_character_in_a_slot_takes_and_obstructs_nothing()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        Assert.Equal(rig.Character, c.PreferredGuid);
        c.CustomizedGuid = "CharacterBehaviour/abc";
        Assert.Equal("CharacterBehaviour/abc", c.PreferredGuid);
        c.CustomizedGuid = "";
        Assert.Equal(rig.Character, c.PreferredGuid);

        var hat = rig.Make<HeadWear>(rig.Hat, new Vector3(0, -6, 5));
        // Switching touch off also marks the character as being in the palette and drops it from
        // the system's touch listeners. The same hat is refused here and accepted once touch is
        // back on, so the slot state alone decides.
        c.EnableTouchCollider(false);
        Assert.True(c.inPalette);
        Assert.False(rig.System.TouchListeners.ContainsKey(c.TouchCollider.InstanceId));
        Assert.False(c.OnHandleInteractee(hat));
        Assert.False(c.OnObstructInteractee(hat));
        c.EnableTouchCollider(true);
        Assert.True(rig.System.TouchListeners.ContainsKey(c.TouchCollider.InstanceId));
        Assert.True(c.OnHandleInteractee(hat));

        // Without a runtime nothing changes, not even the slot flag.
        var loose = AssetLoader.instance!.LoadTemplateByGUID<CharacterBehaviour>(rig.Character)!.Instantiate(null)!;
        // This character was instantiated without being given a system, so the call leaves
        // inPalette false, and asking whether it may unload answers no and logs a refusal.
        loose.EnableTouchCollider(false);
        Assert.False(loose.inPalette);
        Assert.False(loose.IsReadyToUnload());
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message.StartsWith("Refused to unload", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null expectation means that no position can be read. A complete "pos" array wins over the
    /// separate keys, but one bad element discards the whole array: [1,"x",3] with keys 2, -7.5 and
    /// 4 gives (2, -7.5, 4), not a mix with the 1. The separate keys may be numbers, strings or
    /// strings with quotes inside, while a decimal comma as in "1,5" is rejected.
    /// </summary>
    public static TheoryData<string, float[]?> Placements => new()
    {
        { """{"pos":[1,-7,3],"pos_x":"9"}""", [1, -7, 3] },
        { """{"pos_x":"1.5","pos_y":"\"-2\"","pos_z":0}""", [1.5f, -2, 0] },
        { """{"pos":[1,"x",3],"pos_x":"2","pos_y":"-7.5","pos_z":"4"}""", [2, -7.5f, 4] },
        { """{"pos":[1,2]}""", null },
        { """{"pos_x":"1,5","pos_y":"-2","pos_z":"0"}""", null },
        { "{}", null },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_scene_state_record_places_the_character_or_it_is_let_go_where_it_stands(string record, float[]? expected)
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(new Vector3(-3f, -3f, 5f));
        c.PlaceInsideScene(JsonNode.Parse(record));
        if (expected is not null) Assert.Equal(new Vector3(expected[0], expected[1], expected[2]), c.Position);
        else
        {
            // No usable position: the character keeps its place and is let go there (the main ground takes it).
            rig.Rig.Step(30);
            // Z is left out of the comparison, since only the place on the plane has to stay the
            // same once the character is let go.
            Assert.Equal(new Vector2(-3f, -3f), new Vector2(c.Position.X, c.Position.Y));
            Assert.Contains(rig.Rig.Log.Entries, e => e.Message.Contains("without a usable position", StringComparison.Ordinal));
        }
        // Holds for each row: the saved state is "Stand" whether or not the record gave a
        // position.
        Assert.Equal("Stand", c.GetSceneStateData(null)["CharacterState"]!["name"]!.GetValue<string>());
    }

    public static TheoryData<string, bool> Routing => new()
    {
        // what is let go onto the character, whether it takes it
        { "hat", true }, { "glasses", true }, { "shoes", true }, { "garment", true }, { "cup", false }, { "piled garment", false },
    };

    [Theory]
    [MemberData(nameof(Routing))]
    public void Wear_goes_to_its_slot_and_anything_else_is_refused(string what, bool taken)
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var at = new Vector3(0, -6.5f, 5);
        // Both "garment" and "piled garment" fall to the default arm; the pile itself is made
        // afterwards.
        IObject item = what switch
        {
            "hat" => rig.Make<HeadWear>(rig.Hat, at),
            "glasses" => rig.Make<EyeWear>(rig.Glasses, at),
            "shoes" => rig.Make<FootWear>(rig.Shoes, at),
            "cup" => rig.Make<IOSimple>(rig.Cup, at),
            _ => rig.Make<BodyWear>(rig.Garment, at),
        };
        // A second garment 0.2 above is laid on the first. The character must then refuse the
        // lower one, although it takes the same garment when nothing lies on it.
        if (what == "piled garment") Assert.True(((BodyWear)item).OnHandleInteractee(rig.Make<BodyWear>(rig.Garment, at + new Vector3(0, 0.2f, 0))));
        Assert.Equal(taken, c.OnHandleInteractee(item));
        if (!taken) return;
        var w = c.wearablesData!;
        // Checks that the item ended up in one of the four slots, without checking which one.
        Assert.Contains(item, new IOSimple?[] { w.headWearHandler.current, w.eyeWearHandler.current, w.footWearHandler.current, w.bodyWearHandler.current });
    }

    [Fact]
    public void Obstruction_sets_things_down_in_front_of_the_feet_but_not_lower_ones_cars_characters_or_furniture()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        // This cup sits 0.15 lower than the accepted one below, which is enough to put its bottom
        // under the character's.
        var cup = rig.Make<IOSimple>(rig.Cup, new Vector3(0, -7.9f, 5));
        Assert.False(c.OnObstructInteractee(cup)); // its bottom is below the character's
        var level = rig.Make<IOSimple>(rig.Cup, new Vector3(0.3f, -7.75f, 5));
        Assert.True(c.OnObstructInteractee(level)); // exactly at the bottom edge: not below
        // The other character and the rail both stand higher than the feet, so height cannot be
        // the reason they are refused.
        var other = rig.MakeCharacter(new Vector3(0.2f, -7f, 5f));
        Assert.False(c.OnObstructInteractee(other));
        var rail = rig.Rig.Place<ClampedDraggableObject>("Rail", new Vector3(0, -6f, 5));
        Assert.False(c.OnObstructInteractee(rail));
        // The accepted cup needs frames to reach its place. Its bottom must then be FeetDrop below
        // the character's, with the depth the main ground gives for that height, which puts it in
        // front.
        rig.Rig.Step(60);
        Assert.Equal(c.Bottom - CharacterBehaviour.FeetDrop, level.Bottom, 2);
        Assert.Equal(rig.System.mainGround!.GetZOrder(c.Bottom - CharacterBehaviour.FeetDrop), level.Position.Z, 3);
    }

    [Fact]
    public void Records_round_trip_and_the_look_record_saves_its_garment_first()
    {
        using var rig = new CharacterRig();
        // The record names a hat, shoes and a hair colour but no garment; the one found worn
        // further down does not come from here.
        var c = rig.MakeCharacter(Spot, new JsonObject
        {
            ["wearables"] = new JsonObject { ["headWear"] = new JsonObject { ["guid"] = rig.Hat }, ["footWear"] = new JsonObject { ["guid"] = rig.Shoes } },
            ["skin"] = new JsonObject { ["hairHandler"] = new JsonObject { ["color"] = "112233FF" } },
        });
        var record = (JsonObject)c.ToJSON(null)!;
        // Pins the order of the keys as well as their names, so adding or moving a field in the
        // saved record fails here.
        Assert.Equal(["name", "path", "guid", "pos", "rot", "parts", "wearables", "skin"], record.Select(p => p.Key));
        Assert.Equal("characters/Adult", record["name"]!.GetValue<string>());
        Assert.Equal("{}", record["parts"]!.ToJsonString());

        // The second character is built from the first one's record. Only wear and skin are
        // compared, because the two stand in different places.
        var again = rig.MakeCharacter(Spot + new Vector3(3, 0, 0), record);
        Assert.Equal(record["wearables"]!.ToJsonString(), again.ToJSON(null)!["wearables"]!.ToJsonString());
        Assert.Equal(record["skin"]!.ToJsonString(), again.ToJSON(null)!["skin"]!.ToJsonString());

        // Asking for the look record has a side effect: the worn garment is given its own key and
        // written to storage first, so that the look can refer to it. Without that order the
        // bodyWear guid would name the plain template or a record that does not exist yet.
        var (template, key, look) = c.GetCustomizableData();
        Assert.Equal(rig.Character, template);
        Assert.StartsWith("CharacterBehaviour/", key);
        // 36 is the length of a GUID written with hyphens.
        Assert.Equal(36, key.Length - "CharacterBehaviour/".Length);
        Assert.Equal(["wearables", "skin", "MannequinGuid"], look.Select(p => p.Key));
        var garment = c.wearablesData!.bodyWearHandler.Worn!;
        Assert.StartsWith("BodyWear/", garment.CustomizedGuid);
        Assert.True(StorageManager.IsFileExist(garment.CustomizedGuid));
        Assert.Equal(garment.CustomizedGuid, look["wearables"]!["bodyWear"]!["guid"]!.GetValue<string>());

        // A user-made character rebuilt through the custom layer comes back with its look.
        CustomAssetManager.SaveCustomizable(c);
        // Loads by the key handed out earlier, so the save in between has to keep that key and not
        // make a new one.
        var made = AssetLoader.instance!.LoadAssetByGUID<CharacterBehaviour>(key)!;
        made.Transform.Position = Spot;
        // Position is set first and the system attached second; the worn hat and garment are
        // checked only after that.
        made.SetISystem(rig.System);
        Assert.Equal(key, made.PreferredGuid);
        Assert.Equal("Hat", made.wearablesData!.headWearHandler.current!.Name);
        Assert.Equal(garment.CustomizedGuid, made.wearablesData.bodyWearHandler.Worn!.CustomizedGuid);
        Assert.Empty(rig.Errors());
    }

    [Fact]
    public void No_holder_saves_a_palette_character_and_no_record_brings_one_back()
    {
        using var rig = new CharacterRig();
        var surface = rig.Rig.Place<IEGroundSurface>("Top", new Vector3(0, -7f, 5), new Vector2(4, 1));
        var c = rig.MakeCharacter(new Vector3(0, -7f, 5));
        c.SetParent(surface, null);
        // The cup is the control: its guid in the surface's record shows that the surface does
        // save what it holds, so the character's absence is a deliberate exclusion.
        var cup = rig.Make<IOSimple>(rig.Cup, new Vector3(1, -7f, 5));
        cup.SetParent(surface, null);
        var record = surface.ToJSON(null)!.ToJsonString();
        Assert.Contains(rig.Cup, record);
        Assert.DoesNotContain(rig.Character, record);

        var document = rig.System.ExportJSON().ToJsonString();
        Assert.DoesNotContain(rig.Character, document);

        // The rule holds on loading too: a room record that carries a palette character's guid
        // yields null and a log entry instead of a second character.
        Assert.Null(rig.System.GenerateIObject(new JsonObject { ["guid"] = rig.Character, ["pos"] = new JsonArray(0, -8, 5) }));
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message.Contains("palette character", StringComparison.Ordinal));
    }

    [Fact]
    public void Hats_and_garments_sound_only_when_a_character_takes_them()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var surface = rig.Rig.Place<IEGroundSurface>("Top", new Vector3(4, -7f, 5), new Vector2(3, 1));
        var hat = rig.Make<HeadWear>(rig.Hat, new Vector3(4, -6.8f, 5));
        var tee = rig.Make<BodyWear>(rig.Garment, new Vector3(4.5f, -6.8f, 5));
        // One step runs before the count is taken, so that sounds from setting up are not mistaken
        // for sounds of the handling.
        rig.Rig.Step();
        int before = rig.Rig.Sounds.Count;
        Assert.True(hat.OnHandleInteractor(surface));
        Assert.True(tee.OnHandleInteractor(surface));
        // Being put on a surface succeeds for both items but adds no sound; being taken by the
        // character adds one for each, hence the 2 below.
        Assert.Equal(before, rig.Rig.Sounds.Count);
        Assert.True(hat.OnHandleInteractor(c));
        Assert.True(tee.OnHandleInteractor(c));
        Assert.Equal(before + 2, rig.Rig.Sounds.Count);
    }

    [Fact]
    public void Unloading_saves_through_the_palette_when_there_is_one_and_unloads_either_way()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        // No palette is registered yet: the failed save is only logged, and the character must
        // still be gone after a step.
        c.UnloadObject();
        rig.Rig.Step();
        Assert.False(c.Alive);
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message.StartsWith("No character palette to save", StringComparison.Ordinal));

        // Unloading finds the palette through SceneBuilder.Instance, so it has to be assigned
        // there before the second character is unloaded.
        var palette = new SceneObject("CharacterPalette", rig.System.Object).AddComponent<CharacterPalette>();
        SceneBuilder.Instance!.characterPalette = palette;
        var d = rig.MakeCharacter(Spot);
        d.UnloadObject();
        rig.Rig.Step();
        Assert.False(d.Alive);
        Assert.False(rig.System.Entities.Values.Contains(d));
        // This character has no customised key, so its state is filed under the template's guid,
        // and the record inside carries the same guid.
        Assert.Equal(rig.Character, palette.characterStatesData[rig.Character]!["guid"]!.GetValue<string>());
    }
}
