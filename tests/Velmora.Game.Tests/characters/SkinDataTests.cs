/*
 * Checks how a character's skin record is read from JSON, shown on its sprite renderers and
 * written back. Each test builds a CharacterRig, whose sprites are known by short names such as
 * "red", and makes a character with a record under "skin"; restoring happens while the character
 * is made. The theory feeds one handler record at a time and compares a compact string of what the
 * renderers then show. The two facts follow a whole record through saving and later colour
 * changes, and the expression sprites through change and reset.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;

namespace Velmora.Game.Tests.Characters;

public class SkinDataTests
{
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    /// <summary>
    /// Colours are compared as eight hex digits with alpha last, so new Color(0, 0, 1, 1) reads
    /// 0000FFFF.
    /// </summary>
    private static string Hex(Color c) => ColorParsing.ToHex8(c);

    /// <summary>
    /// A shared "color" paints front and back hair, while the two separate keys paint one part
    /// each; a part left without a readable colour stays FFFFFFFF. Skin keeps white for 80402070
    /// and for #804020, although 804020FF is taken. The word "none" depends on the slot: it clears
    /// the beard and horn, but hair and tail keep the template's sprite.
    /// </summary>
    public static TheoryData<string, string, string, string> Restores => new()
    {
        // handler key, its record (sprite names in braces stand for their GUIDs), what is read back, expected
        { "hairHandler", """{"foreHair":"{red}","backHair":"{blue}","color":"00FF00FF"}""", "hair", "red blue 00FF00FF 00FF00FF" },
        { "hairHandler", """{"foreHair":"none","color":"nonsense"}""", "hair", "hair hair FFFFFFFF FFFFFFFF" },
        { "hairHandler", """{"foreHairColor":"FF0000FF","backHairColor":"0000FFFF"}""", "hair", "hair hair FF0000FF 0000FFFF" },
        { "hairHandler", """{"color":null,"foreHairColor":"FF0000FF"}""", "hair", "hair hair FF0000FF FFFFFFFF" },
        { "hairHandler", """{"foreHair":7,"color":12}""", "hair", "hair hair FFFFFFFF FFFFFFFF" },
        { "bodyColorHandler", """{"color":"804020FF"}""", "skin", "804020FF 804020FF" },
        { "bodyColorHandler", """{"color":"80402070"}""", "skin", "FFFFFFFF FFFFFFFF" },
        { "bodyColorHandler", """{"color":"#804020"}""", "skin", "FFFFFFFF FFFFFFFF" },
        { "eyeHandler", """{"eyeBall":"{red}"}""", "eyes", "red" },
        { "eyeHandler", """{"eyeBall":"0123456789abcdef0123456789abcdef"}""", "eyes", "eye" },
        { "eyeHandler", """{"eyeBall":""}""", "eyes", "eye" },
        { "noseHandler", """{"color":"zz"}""", "nose", "FFFFFFFF" },
        { "noseHandler", """{"color":"123456FF"}""", "nose", "123456FF" },
        { "beardHandler", """{"beard":"{green}","color":"AA5500FF"}""", "beard", "green AA5500FF True" },
        { "beardHandler", """{"beard":"none"}""", "beard", "- FFFFFFFF False" },
        { "hornHandler", """{"horn":"none"}""", "horn", "-" },
        { "hornHandler", "null", "horn", "-" },
        { "hornHandler", """{"horn":"{red}"}""", "horn", "red" },
        { "tailHandler", """{"tail":"none"}""", "tail", "tail" },
        { "tailHandler", """{"tail":"{red}"}""", "tail", "red" },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void A_handler_restores_what_parses_and_leaves_the_rest_as_the_template_has_it(string key, string record, string read, string expected)
    {
        using var rig = new CharacterRig();
        var text = record;
        // Only a sprite name with braces directly around it matches, so the braces of the JSON
        // itself survive: "{red}" becomes the GUID alone, still inside its quotes.
        foreach (var (name, guid) in rig.Sprites) text = text.Replace("{" + name + "}", guid);
        // The text "null" parses to a null node, so that row has the hornHandler key present with
        // no record behind it, and the horn is still expected to be cleared.
        var c = rig.MakeCharacter(Spot, new JsonObject { ["skin"] = new JsonObject { [key] = JsonNode.Parse(text) } });
        var s = c.skinData;
        // Keeps what follows the last slash of the sprite's name. Without a slash LastIndexOf
        // gives -1, the cut starts at 0 and the whole name stays; a missing renderer, sprite or
        // name gives "-".
        string Name(SpriteRenderer? r) => r?.Sprite?.Name is { } n ? n[(n.LastIndexOf('/') + 1)..] : "-";
        // The last arm serves "tail" and any word not listed, so a new kind of read needs its own
        // arm or it will be compared with the tail sprite.
        string actual = read switch
        {
            "hair" => $"{Name(s.hairHandler.hairWear)} {Name(s.hairHandler.hairWearBack)} {Hex(s.hairHandler.hairWear!.Color)} {Hex(s.hairHandler.hairWearBack!.Color)}",
            "skin" => $"{Hex(s.bodyColorHandler.head!.Color)} {Hex(s.bodyColorHandler.upperBody!.Color)}",
            "eyes" => Name(s.eyeHandler.eyeBall),
            "nose" => Hex(s.noseHandler.nose!.Color),
            "beard" => $"{Name(s.beardHandler.beard)} {Hex(s.beardHandler.beard!.Color)} {s.beardHandler.beard.Object.ActiveSelf}",
            "horn" => Name(s.hornHandler!.horn),
            _ => Name(s.tailHandler!.tail),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_record_keeps_foreign_keys_writes_nulls_for_absent_handlers_and_the_face_tattoo_is_not_saved()
    {
        using var rig = new CharacterRig();
        // Four cases in one record: a key the hair handler does not know, a handler whose body
        // part is absent, a face tattoo, and an array where an object is expected.
        var record = new JsonObject
        {
            ["hairHandler"] = new JsonObject { ["foreHair"] = rig.Sprites["red"], ["foreHairColor"] = "FF0000FF", ["creatorOnly"] = 3 },
            ["earHandler"] = new JsonObject { ["ear"] = rig.Sprites["red"] },
            ["faceTattoHandler"] = new JsonObject { ["faceTattoo"] = rig.Sprites["red"] },
            ["mouthHandler"] = new JsonArray(1, 2),
        };
        var c = rig.MakeCharacter(Spot, new JsonObject { ["skin"] = record });
        var saved = c.skinData.ToJSON();
        // The comparison is ordered, so the save must hold exactly these keys in this sequence,
        // including those whose value is null.
        Assert.Equal(SkinData.Keys, saved.Select(p => p.Key));
        Assert.Equal(3, saved["hairHandler"]!["creatorOnly"]!.GetValue<int>());
        Assert.Equal("FF0000FF", saved["hairHandler"]!["foreHairColor"]!.GetValue<string>());
        Assert.Null(saved["earHandler"]); // the fixture has no ears
        Assert.Null(saved["wingHandler"]);
        Assert.Null(saved["mouthHandler"]); // a record of the wrong type reads as none
        Assert.Null(saved["hornHandler"]); // a missing record saves as null; the horn was cleared all the same
        Assert.Null(c.skinData.hornHandler!.horn!.Sprite);
        // The tail had no record either, yet it keeps the template's sprite, unlike the horn
        // above.
        Assert.NotNull(c.skinData.tailHandler!.tail!.Sprite);
        Assert.False(saved.ContainsKey("faceTattoHandler"));

        // Apply operations write into the same record.
        c.skinData.hairHandler.Apply(new Color(0, 0, 1, 1));
        c.skinData.bodyColorHandler.Apply(new Color(1, 0, 0, 1));
        // Saving again after both Apply calls shows the new "color" added beside creatorOnly,
        // which has to survive a change made at run time as well as a plain restore.
        var again = c.skinData.ToJSON();
        Assert.Equal("0000FFFF", again["hairHandler"]!["color"]!.GetValue<string>());
        Assert.Equal(3, again["hairHandler"]!["creatorOnly"]!.GetValue<int>());
        Assert.Equal("FF0000FF", again["bodyColorHandler"]!["color"]!.GetValue<string>());
        // The record had no noseHandler, so the nose got its red from the body colour being
        // applied.
        Assert.Equal("FF0000FF", Hex(c.skinData.bodyColorHandler.nose!.Color));
    }

    [Fact]
    public void Expressions_show_their_sprites_and_fall_back_to_the_base_one()
    {
        using var rig = new CharacterRig();
        // The mouth is restored as green so that a later fall-back to the base can be told apart
        // from the blue of the expression.
        var c = rig.MakeCharacter(Spot, new JsonObject { ["skin"] = new JsonObject { ["mouthHandler"] = new JsonObject { ["mouth"] = rig.Sprites["green"] } } });
        var s = c.skinData;
        // The eyebrow's GUID is empty, so the red expected for it below is its own base sprite and
        // not the one handed to the eyes.
        s.ChangeExpressionSprites(new AnimationInfo { eyeSpriteGuid = rig.Sprites["red"], eyebrowSpriteGuid = "", mouthSpriteGuid = rig.Sprites["blue"] });
        Assert.Same(rig.Sprite("red"), s.eyeHandler.eyeBall!.Sprite);
        Assert.Same(rig.Sprite("red"), s.eyebrowHandler.eyebrow!.Sprite); // its base sprite
        Assert.Same(rig.Sprite("blue"), s.mouthHandler.mouth!.Sprite);
        // The info carries no GUIDs: the eyes go back to "eye", while the mouth stays on the blue
        // set by the expression before.
        s.ResetExpressionSprites(new AnimationInfo());
        Assert.Same(rig.Sprite("eye"), s.eyeHandler.eyeBall.Sprite);
        Assert.Same(rig.Sprite("blue"), s.mouthHandler.mouth.Sprite); // a reset changes the eyes only
        // The same empty info passed to the change method, not the reset, does bring the mouth
        // back, because a missing GUID there means the base sprite.
        s.ChangeExpressionSprites(new AnimationInfo());
        Assert.Same(rig.Sprite("green"), s.mouthHandler.mouth.Sprite); // the restored mouth is the base
    }
}
