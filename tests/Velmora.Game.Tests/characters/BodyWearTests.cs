/*
 * Checks a garment three ways on a CharacterRig: rebuilding its sprites from a look record,
 * storing that record and reading it back, and swapping the folded sprite for a preview figure
 * while it is held. Each test builds its own rig and makes garments from rig.Garment, so the
 * template's sprites are what a record's keys are measured against. Storage, the loader and
 * CustomAssetManager are reached through statics, and each test creates its rig before it touches
 * them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Physics;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

public class BodyWearTests
{
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    /// <summary>
    /// The spelling of the guid key matters for the left limbs. With PreferredGuid and no left
    /// keys, red on RUHand gives "red red"; with PrefferedGuid the same key gives "red sleeve", the
    /// left keeping the template's sprite. In the "none" row a guid that matches no sprite clears
    /// its slot just as "none" does, so both show as "-".
    /// </summary>
    public static TheoryData<string, string, string> Rebuilds => new()
    {
        // label, the record (sprite names in braces stand for their GUIDs), the sprites after it:
        // right upper sleeve, left upper sleeve, shirt, folded, right upper leg, left upper leg
        { "right keys of a creator record mirror to the left", """{"PreferredGuid":"BodyWear/a","RUHand":"{red}","RULeg":"{blue}"}""", "red red shirt folded blue blue" },
        { "left keys set the left limbs", """{"RUHand":"{red}","LUHand":"{green}","LULeg":"{red}"}""", "red green shirt folded leg red" },
        { "a play record without left keys keeps the template's", """{"PrefferedGuid":"BodyWear/a","RUHand":"{red}"}""", "red sleeve shirt folded leg leg" },
        { "animal keys stand in for absent ones", """{"RHand":"{red}","LHand":"{blue}","shirt":"{green}","folded":"{red}","RLeg":"{blue}","LLeg":"{green}"}""", "red blue green red blue green" },
        { "a canonical key wins over an animal one", """{"Shirt":"{red}","shirt":"{green}"}""", "sleeve sleeve red folded leg leg" },
        { "none clears, empty leaves", """{"RUHand":"none","Shirt":"","Folded":"0123456789abcdef0123456789abcdef"}""", "- sleeve shirt - leg leg" },
        { "cape and belt change nothing", """{"Cape":"{red}","Belt":"{red}"}""", "sleeve sleeve shirt folded leg leg" },
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void A_rebuild_reads_its_keys_and_keeps_them_as_read(string _, string record, string expected)
    {
        using var rig = new CharacterRig();
        // Only names in braces become guids, so "none", the empty value and the unmatched guid
        // reach the garment exactly as written.
        var text = record;
        foreach (var (name, guid) in rig.Sprites) text = text.Replace("{" + name + "}", guid);
        var node = (JsonObject)JsonNode.Parse(text)!;
        var g = rig.Make<BodyWear>(rig.Garment, Spot);
        // The garment gets a clone, so the key comparison below is against a node that the rebuild
        // cannot have altered.
        g.SetCustomizableData("BodyWear/a", node.DeepClone());
        // Keeps what follows the last slash of a sprite's name; without a slash LastIndexOf gives
        // -1 and the whole name stays. A cleared slot reads "-".
        string Name(Velmora.Engine.Content.Sprite? s) => s?.Name is { } n ? n[(n.LastIndexOf('/') + 1)..] : "-";
        Assert.Equal(expected, string.Join(" ", new[] { g.rightUpperHand, g.leftUpperHand, g.shirt, g.folded, g.rightUpperLeg, g.leftUpperLeg }.Select(Name)));
        // Names and order of the keys must survive, including ones that change no sprite, such as
        // Cape and Belt. Values are not compared.
        Assert.Equal(node.Select(p => p.Key), g.CustomizedData.Select(p => p.Key));
        Assert.Equal("BodyWear/a", g.PrefferedGuid);
    }

    [Fact]
    public void The_first_store_gives_a_new_key_and_a_record_that_rebuilds_the_template_look()
    {
        using var rig = new CharacterRig();
        var g = rig.Make<BodyWear>(rig.Garment, Spot);
        Assert.Equal(rig.Garment, g.PrefferedGuid);
        CustomAssetManager.SaveCustomizable(g);
        Assert.StartsWith("BodyWear/", g.CustomizedGuid);
        var stored = JsonNode.Parse(StorageManager.ReadNow(g.CustomizedGuid, null)!)!.AsObject();
        // The record holds no sprite keys, only its own key and the prefab's, so the copy loaded
        // below has to take its whole look from the template.
        Assert.Equal(["PrefferedGuid", "PrefabGuid"], stored.Select(p => p.Key));
        Assert.Equal(g.CustomizedGuid, stored["PrefferedGuid"]!.GetValue<string>());
        var copy = AssetLoader.instance!.LoadAssetByGUID<BodyWear>(g.CustomizedGuid)!;
        Assert.Same(g.shirt, copy.shirt);
        Assert.Same(g.leftUpperHand, copy.leftUpperHand);
    }

    [Fact]
    public void A_customised_garment_left_in_a_room_reads_its_record_back_and_a_missing_record_keeps_the_template_look()
    {
        using var rig = new CharacterRig();
        StorageManager.Write("BodyWear/b", new JsonObject { ["Shirt"] = rig.Sprites["red"], ["PrefabGuid"] = rig.Garment }.ToJsonString());
        var g = rig.Make<BodyWear>(rig.Garment, Spot);
        g.SetCustomizableData("BodyWear/b", JsonNode.Parse(StorageManager.ReadNow("BodyWear/b", null)!));
        // The room record refers to the look by key. Pointing that key elsewhere further down is
        // enough to lose the red shirt.
        var record = g.ToJSON(null)!;
        Assert.Equal("BodyWear/b", record["customizedGuid"]!.GetValue<string>());

        var back = rig.System.GenerateIObject(record) as BodyWear;
        back!.FromJSON(record);
        Assert.Same(rig.Sprite("red"), back.shirt);
        Assert.Equal("BodyWear/b", back.CustomizedGuid);

        // Nothing is stored under this key, so the garment falls back to the template's shirt and
        // its next record leaves the key out.
        record["customizedGuid"] = "BodyWear/gone";
        var plain = (BodyWear)rig.System.GenerateIObject(record)!;
        plain.FromJSON(record);
        Assert.Same(rig.Sprite("shirt"), plain.shirt);
        Assert.False(plain.ToJSON(null)!.AsObject().ContainsKey("customizedGuid"));
    }

    [Fact]
    public void The_preview_shows_once_on_pick_up_not_under_a_pile_stays_while_hung_and_goes_on_release()
    {
        using var rig = new CharacterRig();
        var g = rig.Make<BodyWear>(rig.Garment, Spot);
        g.OnSelected();
        var preview = g.mannequin!;
        // A second request while the preview exists must reuse it; the child count below would
        // catch a duplicate figure left on the garment.
        g.SetMannequin();
        Assert.Same(preview, g.mannequin);
        Assert.Single(g.Object.GetComponentsInChildren<Mannequin>());
        Assert.Same(g.shirt, preview.shirt!.Sprite);
        Assert.Null(g.Renderer!.Sprite);
        Assert.Equal(g.mannequinCollider!.Size, ((BoxCollider2D)g.TouchCollider).Size);

        // The order matters: a release while hung leaves the preview alive, and only the release
        // after leaving the hanger removes it. One step runs before the check that it is gone.
        g.HangBodyWear();
        g.OnReleased();
        Assert.True(preview.Alive);
        g.RemoveFromHanger();
        g.OnReleased();
        rig.Rig.Step();
        Assert.False(preview.Alive);
        Assert.Same(g.folded, g.Renderer.Sprite);
        Assert.Equal(g.MainCollider.Size, ((BoxCollider2D)g.TouchCollider).Size);

        // With another garment piled on it, picking up the lower one makes no preview. It still
        // carries that garment when it is hung, and a further one is refused.
        var top = rig.Make<BodyWear>(rig.Garment, Spot + new Vector3(0, 0.3f, 0));
        Assert.True(g.OnHandleInteractee(top));
        g.OnSelected();
        Assert.Null(g.mannequin);
        g.HangBodyWear();
        Assert.False(g.OnHandleInteractee(rig.Make<BodyWear>(rig.Garment, Spot + new Vector3(0, 0.3f, 0))));
    }

    [Fact]
    public void Without_a_preview_template_the_garment_stays_folded_and_says_so_once()
    {
        using var rig = new CharacterRig(withPreview: false);
        var g = rig.Make<BodyWear>(rig.Garment, Spot);
        g.OnSelected();
        // Selecting twice is what shows that the message is logged once and not at each pick-up.
        g.OnSelected();
        Assert.Null(g.mannequin);
        Assert.Same(g.folded, g.Renderer!.Sprite);
        Assert.Single(rig.Rig.Log.Entries, e => e.Message.StartsWith("No garment preview figure", StringComparison.Ordinal));
    }
}
