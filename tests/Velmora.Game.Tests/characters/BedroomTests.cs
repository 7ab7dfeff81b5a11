using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using static Velmora.Game.Tests.Characters.BedroomGame;

namespace Velmora.Game.Tests.Characters;

/// <summary>The packaged bedroom played with injected pointers: dressing both characters, then finding them dressed as
/// left after leaving, and after a restart on the same storage.</summary>
public class BedroomTests
{
    public const string UserKey = "CharacterBehaviour/5d0c3a6e-7f14-4b8e-9a51-2c7e6b9d4f10";
    public const string UserGarmentKey = "BodyWear/8b2f4e19-3c6d-4a70-b5e2-91d0f7a6c384";

    private static CharacterBehaviour TemplateCharacter(InteractiveSystem s) =>
        All<CharacterBehaviour>(s).Single(c => c.CustomizedGuid.Length == 0 && c is not PregnantCharacter);
    private static CharacterBehaviour UserCharacter(InteractiveSystem s) => Character(s, UserKey);

    /// <summary>Over the character's chest: where a let-go item overlaps its body.</summary>
    private static Vector2 Chest(CharacterBehaviour c) => new(c.Position.X, c.Position.Y + 1.6f);
    private static Vector2 Face(CharacterBehaviour c) => new(c.Position.X, c.Position.Y + 2.7f);


    [Fact]
    public void Both_characters_come_dressed_and_coloured_from_their_packaged_records()
    {
        using var game = new BedroomGame(NewUserFolder());
        var room = game.Open();
        var adult = TemplateCharacter(room);
        var made = UserCharacter(room);
        Assert.Equal(3, All<CharacterBehaviour>(room).Count()); // and the expecting one
        Assert.Single(All<PregnantCharacter>(room));

        // The template character: its record's crown worn at the head anchor, its dress painted on, sandals on both feet.
        var wear = adult.wearablesData!;
        var crown = Assert.IsType<HeadWear>(wear.headWearHandler.current);
        Assert.Equal("PartyCrown", crown.Name);
        Assert.Same(wear.headWearHandler.headWear!.Transform, crown.Transform.Parent);
        Assert.Equal(wear.headWearHandler.headWear.SortingOrder, crown.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.Equal(Vector3.One, crown.Transform.LocalScale);
        var dress = wear.bodyWearHandler.Worn!;
        Assert.Equal("Dress", dress.Name);
        Assert.False(dress.Object.ActiveSelf);
        Assert.Same(dress.drape, wear.bodyWearHandler.drape!.Sprite);
        Assert.Null(wear.bodyWearHandler.shirt!.Sprite);
        Assert.NotNull(wear.footWearHandler.RFoot!.Sprite);
        Assert.Same(wear.footWearHandler.RFoot.Sprite, wear.footWearHandler.LFoot!.Sprite);
        Assert.Equal("C68652FF", Velmora.Engine.Platform.ColorParsing.ToHex8(adult.skinData.bodyColorHandler.head!.Color));

        // The user-made character: its creator hair colours (fore ginger, back auburn), its own garment with the right
        // sleeves mirrored on the left, and the boots of its look record.
        var hair = made.skinData.hairHandler;
        Assert.Equal("E58A3AFF", Velmora.Engine.Platform.ColorParsing.ToHex8(hair.hairWear!.Color));
        Assert.Equal("B5532EFF", Velmora.Engine.Platform.ColorParsing.ToHex8(hair.hairWearBack!.Color));
        var garment = made.wearablesData!.bodyWearHandler.Worn!;
        Assert.Equal(UserGarmentKey, garment.CustomizedGuid);
        var bw = made.wearablesData.bodyWearHandler;
        Assert.NotNull(bw.rightUpperHand!.Sprite);
        Assert.Same(bw.rightUpperHand.Sprite, bw.leftUpperHand!.Sprite);
        Assert.Same(bw.rightLowerHand!.Sprite, bw.leftLowerHand!.Sprite);
        Assert.True(bw.leftUpperHand.FlipX);
        Assert.Equal("Boots", made.wearablesData.footWearHandler.current!.Name);
        Assert.Empty(game.Errors());
    }

    /// <summary>What a child sees of a character: its worn items and the sprites on its body.</summary>
    private static JsonObject Look(CharacterBehaviour c)
    {
        var w = c.wearablesData!;
        string Name(SpriteRenderer? r) => r?.Sprite?.Name ?? "-";
        return new JsonObject
        {
            ["hat"] = w.headWearHandler.current?.Name ?? "-",
            ["glasses"] = w.eyeWearHandler.current?.Name ?? "-",
            ["shoes"] = w.footWearHandler.current?.Name ?? "-",
            ["garment"] = w.bodyWearHandler.Worn?.PrefferedGuid ?? "-",
            ["feet"] = Name(w.footWearHandler.RFoot) + "/" + Name(w.footWearHandler.LFoot),
            ["body"] = string.Join(",", new[] { w.bodyWearHandler.shirt, w.bodyWearHandler.lower, w.bodyWearHandler.drape,
                w.bodyWearHandler.rightUpperHand, w.bodyWearHandler.leftUpperHand, w.bodyWearHandler.rightLowerHand }.Select(Name)),
            ["hair"] = Name(c.skinData.hairHandler.hairWear) + " " + Velmora.Engine.Platform.ColorParsing.ToHex8(c.skinData.hairHandler.hairWear!.Color),
            ["skin"] = Velmora.Engine.Platform.ColorParsing.ToHex8(c.skinData.bodyColorHandler.head!.Color),
            ["pos"] = $"{c.Position.X:0.00} {c.Position.Y:0.00}",
        };
    }

    /// <summary>The loose wear items of the room: name and rounded place, in a stable order.</summary>
    private static string Loose(InteractiveSystem s) => string.Join("; ", All<IOSimple>(s)
        .Where(o => o.Object.ActiveInHierarchy && o.Parent is not CharacterBehaviour && o.id is >= ID.CHARACTER and <= ID.BABY_PACIFIER)
        .Select(o => $"{o.Name} {o.Position.X:0.0} {o.Position.Y:0.0} {o.Parent?.Name ?? "room"}").Order(StringComparer.Ordinal));

    [Fact]
    public void Dressing_both_characters_survives_leaving_and_a_restart()
    {
        var user = NewUserFolder();
        try
        {
            JsonObject adultLook, madeLook;
            string loose, sunHatGuid;
            using (var game = new BedroomGame(user))
            {
                var room = game.Open();
                var adult = TemplateCharacter(room);
                var made = UserCharacter(room);

                // A hat slides to the head and grows to full size.
                var cap = Find(room, "Cap");
                game.Carry(room, cap, Chest(made));
                var w = made.wearablesData!;
                Assert.Same(cap, w.headWearHandler.current);
                Assert.Same(w.headWearHandler.headWear!.Transform, cap.Transform.Parent);
                Assert.Equal(Vector3.One, cap.Transform.LocalScale);
                Assert.Equal(Vector3.Zero, cap.Transform.LocalPosition);

                // A second hat knocks the first down in front of the feet, where it shrinks back.
                var sunHat = Find(room, "SunHat");
                sunHatGuid = sunHat.templateGuid;
                game.Carry(room, sunHat, Chest(made));
                Assert.Same(sunHat, w.headWearHandler.current);
                Assert.Equal(w.headWearHandler.headWear.SortingOrder, sunHat.GetComponent<SortingGroup>()!.SortingOrder);
                Assert.Null(cap.Parent);
                Assert.Equal(made.Bottom - CharacterBehaviour.FeetDrop, cap.Bottom, 1); // set down at full size, then shrunk
                Assert.True(cap.Position.Z < made.Position.Z, "the knocked-off hat lies in front of the character");
                Assert.Equal(new Vector3(HeadWear.SceneScale, HeadWear.SceneScale, 0f), cap.Transform.LocalScale);

                // The star glasses sparkle when picked up and animate while worn, all their renderers at order 22.
                var star = (EyeWearAdvance)Find(room, "StarGlasses");
                game.Host.PointerDown(0, game.Screen(room, new Vector2(star.Position.X, star.Position.Y)));
                game.Host.Step(2);
                Assert.Equal("anim0", star.animator!.CurrentStateName);
                game.Host.PointerUp(0, game.Screen(room, new Vector2(star.Position.X, star.Position.Y)));
                game.Host.Step(30);
                game.Carry(room, star, Face(adult)); // glasses let go over a hand go into it
                Assert.Same(star, adult.wearablesData!.eyeWearHandler.current);
                Assert.Equal("anim1", star.animator.CurrentStateName);
                Assert.All(star.spriteRenderers, r => Assert.Equal(EyeWearAdvance.animatingSortingOrder, r.SortingOrder));

                // Shoes are painted onto both feet and vanish into the character; the old pair drops at the feet.
                var sneakers = (FootWear)Find(room, "Sneakers");
                var oldShoes = (FootWear)w.footWearHandler.current!;
                game.Carry(room, sneakers, Chest(made));
                Assert.False(sneakers.Object.ActiveSelf);
                Assert.Same(sneakers.RFoot!.Sprite, w.footWearHandler.RFoot!.Sprite);
                Assert.Same(sneakers.RFoot.Sprite, w.footWearHandler.LFoot!.Sprite);
                Assert.Same(sneakers.rSocks!.Sprite, w.footWearHandler.lSocks!.Sprite);
                Assert.True(oldShoes.Object.ActiveInHierarchy);
                Assert.Null(oldShoes.Parent);
                Assert.Equal(made.Bottom - CharacterBehaviour.FeetDrop, oldShoes.Bottom, 2);

                // Neck wear is refused and lands in front of the feet.
                var scarf = Find(room, "Scarf");
                game.Carry(room, scarf, Chest(adult));
                Assert.NotSame(adult, scarf.Parent);
                Assert.Equal(adult.Bottom - CharacterBehaviour.FeetDrop, scarf.Bottom, 2);

                // A worn hat dragged off gets its own order and size back.
                var crown = (HeadWear)adult.wearablesData.headWearHandler.current!;
                game.Carry(room, crown, new Vector2(-6.5f, -8.8f), grab: new Vector2(crown.Position.X, crown.Position.Y + 0.2f));
                Assert.Null(adult.wearablesData.headWearHandler.current);
                Assert.Equal(0, crown.GetComponent<SpriteRenderer>()!.SortingOrder);
                Assert.Equal(new Vector3(HeadWear.SceneScale, HeadWear.SceneScale, 0f), crown.Transform.LocalScale);

                // The character itself is dragged to another spot on the floor (in front, clear of the bed).
                var from = adult.Position;
                game.Carry(room, adult, new Vector2(-1.0f, -9.6f), grab: Chest(adult));
                Assert.NotEqual(from, adult.Position);
                Assert.Null(adult.Parent);
                Assert.InRange(adult.Position.X, -1.3f, -0.7f);

                adultLook = Look(adult);
                madeLook = Look(made);
                loose = Loose(room);
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));

                game.Back();
                room = game.Open();
                Assert.Equal(adultLook.ToJsonString(), Look(TemplateCharacter(room)).ToJsonString());
                Assert.Equal(madeLook.ToJsonString(), Look(UserCharacter(room)).ToJsonString());
                Assert.Equal(loose, Loose(room));
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
                game.Close();
            }

            var palette = JsonNode.Parse(File.ReadAllText(Path.Combine(user, "Storage", "CharacterPalette.json")))!;
            Assert.Equal(sunHatGuid, palette[UserKey]!["wearables"]!["headWear"]!["guid"]!.GetValue<string>());
            Assert.Equal(UserGarmentKey, palette[UserKey]!["wearables"]!["bodyWear"]!["guid"]!.GetValue<string>());

            using (var game = new BedroomGame(user))
            {
                var room = game.Open();
                Assert.Equal(adultLook.ToJsonString(), Look(TemplateCharacter(room)).ToJsonString());
                Assert.Equal(madeLook.ToJsonString(), Look(UserCharacter(room)).ToJsonString());
                Assert.Equal(loose, Loose(room));
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
            }
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Garments_show_their_preview_while_held_are_worn_with_a_sparkle_and_the_old_one_piles_or_drops()
    {
        var user = NewUserFolder();
        try
        {
            using (var game = new BedroomGame(user))
            {
                var room = game.Open();
                var made = UserCharacter(room);
                // The one lying on the floor (the characters' own are worn, out of sight).
                var tee = All<BodyWear>(room).Single(b => b.Name == "TShirt" && b.Parent is null && b.Object.ActiveInHierarchy);
                var folded = tee.folded;

                // Held: the preview figure wears it and follows; the touch area is the figure's.
                var grab = new Vector2(tee.Position.X, tee.Bottom + 0.2f);
                game.Host.PointerDown(0, game.Screen(room, grab));
                game.Host.Step(5);
                var preview = tee.mannequin;
                Assert.NotNull(preview);
                Assert.Null(tee.Renderer!.Sprite);
                Assert.Same(tee.shirt, preview!.shirt!.Sprite);
                Assert.Equal(tee.mannequinCollider!.Size, ((Velmora.Engine.Physics.BoxCollider2D)tee.TouchCollider).Size);
                game.Host.PointerMove(0, game.Screen(room, grab + new Vector2(-1.2f, 0.3f)));
                game.Host.Step(20);
                Assert.Equal(tee.Position, preview.Transform.Position);
                game.Host.PointerUp(0, game.Screen(room, grab + new Vector2(-1.2f, 0.3f)));
                game.Host.Step(40);
                // Let go on the floor: folded again, the preview gone.
                Assert.False(preview.Alive);
                Assert.Same(folded, tee.Renderer.Sprite);
                Assert.Equal(tee.MainCollider.Size, ((Velmora.Engine.Physics.BoxCollider2D)tee.TouchCollider).Size);

                // Dropped on a character: worn with the sparkle; its own garment drops in front of its feet, keeping its look.
                var own = made.wearablesData!.bodyWearHandler.Worn!;
                int effects = All<Velmora.Engine.Particles.ParticleSystem>(room).Count();
                game.Carry(room, tee, Chest(made));
                Assert.Same(tee, made.wearablesData.bodyWearHandler.Worn);
                Assert.Same(tee.shirt, made.wearablesData.bodyWearHandler.shirt!.Sprite);
                Assert.True(own.Object.ActiveInHierarchy);
                Assert.Null(own.Parent);
                Assert.Equal(made.Bottom - CharacterBehaviour.FeetDrop, own.Bottom, 1);
                Assert.Equal(UserGarmentKey, own.CustomizedGuid);

                // The jumper lies on the dress in the wardrobe: the dress shows no preview and no character takes it.
                var dress = (BodyWear)Find(room, "Dress");
                Assert.True(dress.IsChildStackPresent);
                Assert.False(made.OnHandleInteractee(dress));
                game.Host.PointerDown(0, game.Screen(room, new Vector2(dress.Position.X, dress.Bottom + 0.05f)));
                game.Host.Step(3);
                Assert.Null(dress.mannequin);
                game.Host.PointerUp(0, game.Screen(room, new Vector2(dress.Position.X, dress.Bottom + 0.05f)));
                game.Host.Step(60);

                // Dressing over a garment lying just below: the displaced garment piles onto it.
                var jumper = (BodyWear)Find(room, "Jumper");
                game.Carry(room, own, new Vector2(made.Position.X, made.Position.Y - 1.0f));
                Assert.Null(own.Parent);
                game.Carry(room, jumper, Chest(made));
                Assert.Same(jumper, made.wearablesData.bodyWearHandler.Worn);
                Assert.Same(own, tee.Parent);
                Assert.True(tee.IsStacked);
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
                game.Back();
            }
            using (var game = new BedroomGame(user))
            {
                // The customised garment taken off keeps its look after a restart.
                var room = game.Open();
                var own = All<BodyWear>(room).Single(b => b.CustomizedGuid == UserGarmentKey);
                Assert.IsNotType<CharacterBehaviour>(own.Parent);
                Assert.Equal("garment_skirt_folded", own.folded!.Name);
                Assert.Equal("garment_jumper_shirt", own.shirt!.Name);
                Assert.Same(own.rightUpperHand, own.leftUpperHand);
                Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
            }
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_creator_slot_in_the_storage_rebuilds_like_the_packaged_user_made_character()
    {
        var user = NewUserFolder();
        try
        {
            // The packaged user-made look record, copied as a creator slot, and a placement naming it in the bedroom.
            var packaged = Path.Combine(Velmora.Engine.Content.AssetDatabase.PackagedDataFolder(), "Storage");
            var look = File.ReadAllText(Path.Combine(packaged, UserKey));
            var tabs = JsonNode.Parse(File.ReadAllText(Path.Combine(packaged, "SystemTabs.json")))!.AsObject();
            var characters = tabs["premade_rooms/Bedroom"]!["characters"]!.AsObject();
            characters["CustomCharacters/SLOT_0"] = new JsonObject { ["pos"] = new JsonArray(5f, -8.8f, 2f) };
            Directory.CreateDirectory(Path.Combine(user, "Storage", "CustomCharacters"));
            File.WriteAllText(Path.Combine(user, "Storage", "CustomCharacters", "SLOT_0"), look);
            File.WriteAllText(Path.Combine(user, "Storage", "SystemTabs.json"), tabs.ToJsonString());

            using var game = new BedroomGame(user);
            var room = game.Open();
            var slot = Character(room, "CustomCharacters/SLOT_0");
            var made = UserCharacter(room);
            Assert.Equal(new Vector3(5f, -8.8f, 2f), slot.Position);
            Assert.Equal(Look(made)["hair"]!.ToJsonString(), Look(slot)["hair"]!.ToJsonString());
            Assert.Equal(Look(made)["body"]!.ToJsonString(), Look(slot)["body"]!.ToJsonString());
            Assert.Equal(Velmora.Engine.Platform.ColorParsing.ToHex8(made.skinData.hairHandler.hairWearBack!.Color),
                Velmora.Engine.Platform.ColorParsing.ToHex8(slot.skinData.hairHandler.hairWearBack!.Color));
            // Both wear their own rebuilt garment: the slot's is a second instance of the same record.
            Assert.NotSame(made.wearablesData!.bodyWearHandler.Worn, slot.wearablesData!.bodyWearHandler.Worn);
            Assert.True(game.Errors().Count == 0, string.Join("\n", game.Errors()));
        }
        finally
        {
            try { Directory.Delete(user, recursive: true); } catch (IOException) { }
        }
    }
}
