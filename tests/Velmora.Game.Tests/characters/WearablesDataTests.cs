/*
 * Checks the slots that hold a character's hat, glasses, shoes and garment: how they restore from
 * JSON, bind to the character, change at run time and save. Restoring and binding are separate
 * steps: FromJSON picks what a slot holds, and Init with a character puts it on. Most tests let
 * MakeCharacter do both, while some drive a handler or a WearablesData alone to reach the state in
 * between. Hats stay visible objects under their slot; garments and shoes are hidden, and their
 * sprites are painted on the character's own renderers.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Characters;

public class WearablesDataTests
{
    private static readonly Vector3 Spot = new(0f, -8f, 5f);

    /// <summary>
    /// Builds a record with the four keys always present. A slot left out is null, which means no
    /// record and differs from a record whose guid is "none". A JsonNode can have only one parent,
    /// so pass a fresh node on each call.
    /// </summary>
    private static JsonObject Wearables(JsonNode? head = null, JsonNode? body = null, JsonNode? feet = null) =>
        new() { ["headWear"] = head, ["eyeWear"] = null, ["footWear"] = feet, ["bodyWear"] = body };

    public static TheoryData<string, string?, string> HatRecords => new()
    {
        // label, the "headWear" record (as JSON text), the hat worn after binding ("-" for none)
        { "its template", """{"guid":"HAT"}""", "Hat" },
        { "another template", """{"guid":"HAT2"}""", "SecondHat" },
        { "none empties the slot", """{"guid":"none"}""", "-" },
        { "null keeps the configured hat", null, "Hat" },
        { "no guid keeps it", "{}", "Hat" },
        { "a guid of the wrong type keeps it", """{"guid":5}""", "Hat" },
        { "an unknown guid empties it", """{"guid":"0123456789abcdef0123456789abcdef"}""", "-" },
    };

    [Theory]
    [MemberData(nameof(HatRecords))]
    public void A_hat_slot_restores_binds_and_saves_what_its_record_names(string _, string? record, string worn)
    {
        // The character starts with a hat configured, which is what lets the rows tell keeping the
        // slot ("Hat") from emptying it ("-").
        using var rig = new CharacterRig(configuredHat: true);
        // HAT2 is replaced first; the other way round its first three letters would be taken for
        // HAT, leaving the wrong GUID with a 2 behind it.
        var node = record is null ? null : JsonNode.Parse(record.Replace("HAT2", rig.SecondHat).Replace("HAT", rig.Hat));
        var c = rig.MakeCharacter(Spot, new JsonObject { ["wearables"] = Wearables(head: node) });
        var slot = c.wearablesData!.headWearHandler;
        Assert.Equal(worn, slot.current?.Name ?? "-");
        // Inactive hats are counted too, so a replaced hat that was only hidden under the
        // character would fail the test.
        var hats = c.Object.GetComponentsInChildren<HeadWear>(includeInactive: true);
        Assert.Equal(worn == "-" ? 0 : 1, hats.Count);
        // An emptied slot saves "none" whatever emptied it, so the unknown GUID from the last row
        // is not written back.
        string saved = worn switch { "Hat" => rig.Hat, "SecondHat" => rig.SecondHat, _ => "none" };
        Assert.Equal(saved, c.wearablesData.ToJSON(c)["headWear"]!["guid"]!.GetValue<string>());
        if (worn != "-")
        {
            Assert.Same(slot.headWear!.Transform, slot.current!.Transform.Parent);
            Assert.Equal(20, slot.current.GetComponent<SpriteRenderer>()!.SortingOrder);
        }
    }

    [Fact]
    public void The_same_guid_again_makes_no_copy_and_the_save_keeps_the_four_keys_in_order()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot, new JsonObject { ["wearables"] = Wearables(head: new JsonObject { ["guid"] = rig.Hat }) });
        var hat = c.wearablesData!.headWearHandler.current;
        // This restores onto a character that already wears the hat; the slot sees the same GUID
        // and keeps the instance it has.
        c.wearablesData.FromJSON(Wearables(head: new JsonObject { ["guid"] = rig.Hat }), c);
        Assert.Same(hat, c.wearablesData.headWearHandler.current);
        var saved = c.wearablesData.ToJSON(c);
        Assert.Equal(["headWear", "eyeWear", "footWear", "bodyWear"], saved.Select(p => p.Key));
        Assert.Equal("none", saved["eyeWear"]!["guid"]!.GetValue<string>());
        Assert.Equal("none", saved["footWear"]!["guid"]!.GetValue<string>());
        // Shows that this GUID belongs to the NoClothes garment, so the next check proves that a
        // bare body is saved as that garment and not as "none" like the other slots.
        Assert.Equal(AssetLoader.instance!.GetPathByGuid(rig.NoClothes), "templates/characters/garments/NoClothes");
        Assert.Equal(rig.NoClothes, saved["bodyWear"]!["guid"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("none")]
    [InlineData(null)]
    [InlineData("0123456789abcdef0123456789abcdef")]
    public void A_garment_slot_without_a_garment_wears_no_clothes(string? guid)
    {
        using var rig = new CharacterRig();
        // A null guid leaves out the whole record, so the three cases are: told to wear nothing,
        // told nothing, and told something that cannot be found.
        var body = guid is null ? null : new JsonObject { ["guid"] = guid };
        var c = rig.MakeCharacter(Spot, new JsonObject { ["wearables"] = Wearables(body: body) });
        var worn = c.wearablesData!.bodyWearHandler.Worn!;
        Assert.Equal("NoClothes", worn.Name);
        // The garment's own object is inactive; what is seen is its sprite on the character's
        // shirt renderer. It still hangs under the character as its parent.
        Assert.Same(rig.Sprite("green"), c.wearablesData.bodyWearHandler.shirt!.Sprite);
        Assert.False(worn.Object.ActiveSelf);
        Assert.Same(c, worn.Parent);
    }

    [Fact]
    public void A_template_garment_is_copied_a_customised_one_is_worn_as_it_is_and_a_replaced_one_leaves_no_ghost()
    {
        using var rig = new CharacterRig();
        // A customised garment comes back as an instance carrying its record's sprites: it is worn, not copied.
        StorageManager.Write("BodyWear/tee-1", new JsonObject
        {
            ["PreferredGuid"] = "BodyWear/tee-1", ["Shirt"] = rig.Sprites["red"], ["PrefabGuid"] = rig.Garment,
        }.ToJsonString());
        var c = rig.MakeCharacter(Spot, new JsonObject { ["wearables"] = Wearables(body: new JsonObject { ["guid"] = "BodyWear/tee-1" }) });
        var worn = c.wearablesData!.bodyWearHandler.Worn!;
        Assert.Equal("BodyWear/tee-1", worn.CustomizedGuid);
        Assert.Same(rig.Sprite("red"), c.wearablesData.bodyWearHandler.shirt!.Sprite);
        // Exactly one garment with this GUID may exist; had the rebuilt instance been copied like
        // a template, there would be two.
        Assert.Single(BedroomGame.All<BodyWear>(rig.System), b => b.CustomizedGuid == "BodyWear/tee-1");
        Assert.Equal("BodyWear/tee-1", c.wearablesData.ToJSON(c)["bodyWear"]!["guid"]!.GetValue<string>());

        // Restored again by its own template: kept (that is its template GUID); by another one before binding: the rebuilt
        // instance is destroyed.
        var w = new WearablesData();
        // With null for the character the garment is rebuilt but not bound, so the slot alone
        // holds the instance and has to dispose of it when another takes its place.
        w.FromJSON(Wearables(body: new JsonObject { ["guid"] = "BodyWear/tee-1" }), null);
        var stray = w.bodyWearHandler.current!;
        w.FromJSON(Wearables(body: new JsonObject { ["guid"] = rig.Garment }), null);
        Assert.Same(stray, w.bodyWearHandler.current);
        w.FromJSON(Wearables(body: new JsonObject { ["guid"] = rig.NoClothes }), null);
        // The destruction is checked after one step.
        rig.Rig.Step();
        Assert.False(stray.Alive);
        Assert.Equal(rig.NoClothes, w.bodyWearHandler.CurrentGuid);
    }

    [Fact]
    public void A_garment_that_cannot_be_bound_is_logged_and_the_set_up_goes_on()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        // The cup's template has no BodyWear on it, so the slot has something to instantiate but
        // nothing it can wear.
        var handler = new BodyWearHandler { currentTemplate = TestAssets.TemplateOf(rig.Rig, rig.Cup) };
        handler.Init(c);
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message.StartsWith("BodyWear is missing in ", StringComparison.Ordinal));
        Assert.Null(handler.current);
        // With nothing bound the handler saves an empty record, without a guid, and not "none".
        Assert.Equal("{}", handler.ToJSON().ToJsonString());
        rig.Rig.Step();
        // The cup that was made while trying to bind must not remain in the scene.
        Assert.Empty(BedroomGame.All<IOSimple>(rig.System).Where(o => o.Name == "Cup"));
    }

    [Fact]
    public void Shoes_paint_the_right_shoe_and_sock_on_both_feet_and_shoes_without_them_clear_the_feet()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot, new JsonObject { ["wearables"] = Wearables(feet: new JsonObject { ["guid"] = rig.Shoes }) });
        var f = c.wearablesData!.footWearHandler;
        // The shoe and sock sprites are single ones used for both sides, so the left renderers
        // show the same sprites as the right.
        Assert.Equal([rig.Sprite("shoe"), rig.Sprite("shoe"), rig.Sprite("sock"), rig.Sprite("sock")], new[] { f.RFoot!.Sprite, f.LFoot!.Sprite, f.rSocks!.Sprite, f.lSocks!.Sprite });
        var shoes = (FootWear)f.current!;
        Assert.False(shoes.Object.ActiveSelf);

        var bare = rig.Make<FootWear>(rig.BareShoes, Spot + new Vector3(2, 0, 0));
        // Apply still returns true for shoes without renderers: they are put on, the four foot
        // renderers are cleared and an error is logged.
        Assert.True(f.Apply(bare, false));
        Assert.All(new[] { f.RFoot, f.LFoot, f.rSocks, f.lSocks }, r => Assert.Null(r.Sprite));
        Assert.Same(bare, f.current);
        Assert.Contains(rig.Errors(), e => e.Contains("lack the renderers", StringComparison.Ordinal));
        // The shoes worn before were hidden under the character; being replaced makes them active
        // again and leaves them without a parent.
        Assert.True(shoes.Object.ActiveInHierarchy);
        Assert.Null(shoes.Parent);
    }

    [Fact]
    public void The_garment_switch_effect_plays_only_with_a_palette_and_removes_itself()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var tee = rig.Make<BodyWear>(rig.Garment, Spot + new Vector3(2, 0, 0));
        // The effect is asked for, but no palette has been set yet, so there is nothing to play
        // and the garment is simply changed.
        c.wearablesData!.bodyWearHandler.Apply(tee, playVfx: true);
        Assert.Empty(BedroomGame.All<ParticleSystem>(rig.System));

        var effect = new SceneObject("Switch").AddComponent<ParticleSystem>();
        // Without looping, and with 0.1 for both duration and lifetime, the effect ends well
        // before the last check, and its stop action then destroys it.
        effect.Loop = false;
        effect.Duration = 0.1f;
        effect.StartLifetime = 0.1f;
        effect.StopAction = ParticleStopAction.DestroyWhenFinished;
        var assets = new TestAssets("testeffects");
        var effectGuid = assets.AddObject("effects/switch", effect.Object);
        assets.Load(rig.Rig);
        var palette = new SceneObject("CharacterPalette", rig.System.Object).AddComponent<CharacterPalette>();
        palette.bodyWearSwitchVfx = TestAssets.TemplateOf(rig.Rig, effectGuid);
        SceneBuilder.Instance!.characterPalette = palette;
        var second = rig.Make<BodyWear>(rig.Garment, Spot + new Vector3(-2, 0, 0));
        // The count is taken beforehand because the particle system built above may itself be
        // found; only the difference shows that one copy was made.
        int before = rig.Rig.Runtime.FindAll<ParticleSystem>().Count;
        c.wearablesData.bodyWearHandler.Apply(second, playVfx: true);
        var made = rig.Rig.Runtime.FindAll<ParticleSystem>();
        Assert.Equal(before + 1, made.Count);
        var copy = made.Last();
        // The effect appears one unit up and 0.75 nearer in z: for a character at (0, -8, 5) that
        // is (0, -7, 4.25).
        Assert.Equal(c.Position + new Vector3(0, 1, -0.75f), copy.Transform.Position);
        rig.Rig.Step(60);
        Assert.False(copy.Alive);
    }

    [Fact]
    public void Slots_no_character_holds_bind_as_described()
    {
        using var rig = new CharacterRig();
        var c = rig.MakeCharacter(Spot);
        var empty = new NewBornBabyWearHandler();
        // A slot with neither an item nor a template logs that it is missing and does not throw.
        empty.Init(c);
        Assert.Contains(rig.Errors(), e => e.StartsWith("NewBornBabyWear is missing in ", StringComparison.Ordinal));

        var anchor = new SceneObject("PacifierAnchor", c.Object).AddComponent<SpriteRenderer>();
        // The anchor's order, 21, is what the pacifier must take over when it is put in the slot.
        anchor.SortingOrder = 21;
        var handler = new PacifierHandler { pacifier = anchor };
        handler.ReInit(c);
        var pacifier = rig.Make<IOPacifier>(rig.Pacifier, Spot + new Vector3(1, 0, 0));
        // The two sprites show the state: the second while the pacifier is in the slot, the first
        // once it is out.
        pacifier.firstSprite = rig.Sprite("red");
        pacifier.secSprite = rig.Sprite("blue");
        handler.Apply(pacifier);
        Assert.Same(rig.Sprite("blue"), pacifier._renderer!.Sprite);
        Assert.Equal(21, pacifier._renderer.SortingOrder);
        handler.OnRemoveExternally(pacifier);
        Assert.Same(rig.Sprite("red"), pacifier._renderer.Sprite);
        Assert.Null(handler.current);
    }
}
