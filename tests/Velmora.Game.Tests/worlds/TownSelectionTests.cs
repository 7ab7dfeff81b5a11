/*
 * Checks the town map's lots on a small fixture: reading and rewriting the building file, placing
 * a shop, edit mode, delete and reset, with the sounds, effects and analytics that go with them.
 * TownFixture.Open gives a rig, which holds the host, storage and recorders and is disposed by the
 * test, and a town, which gives access to the map, lots, house and shop data. Placing runs from a
 * tap on an empty lot, through the chooser in TownFixture.Current and a click on a cell, to a lot
 * that fills some steps later, so tests step until townNames leaves Blank.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Core;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Tests.Scene;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests.Worlds;

public class TownSelectionTests
{
    /// <summary>
    /// Calls the tap handler directly, with no camera or pointer involved, and requires the chooser
    /// to be the current screen at once, without a step. The lot must be blank.
    /// </summary>
    private static FixtureChooser TapEmpty(SceneRig rig, TownBuildingSelector slot)
    {
        Assert.True(slot.OnTap(Vector2.Zero, 0));
        return Assert.IsType<FixtureChooser>(TownFixture.Current);
    }

    /// <summary>
    /// Lists the lots in slot order, with a dash for a blank one. Blankness is judged by townNames,
    /// so a sceneName on a blank lot would not show. With a shop on the second lot alone the result
    /// is "-", "IceCreamShop", "-".
    /// </summary>
    private static string[] Filled(TownFixture town) => town.Slots.Select(s => s.townNames == TownNames.Blank ? "-" : s.sceneName).ToArray();

    /// <summary>What the map makes of each shape of the file, and what placing the first offered shop on the first empty lot writes.</summary>
    [Fact]
    public void Each_shape_of_the_building_file_reads_and_writes_as_it_should()
    {
        (string Case, string? File, string Lots, string After, bool SetAside)[] rows =
        {
            ("missing", null, "-,-,-", """{"Slot_1":{"scene":"PizzaShop"}}""", false),
            ("bad text", "{oops", "-,-,-", """{"Slot_1":{"scene":"PizzaShop"}}""", true),
            ("not an object", "[1,2]", "-,-,-", """{"Slot_1":{"scene":"PizzaShop"}}""", true),
            ("values not objects", """{"Slot_1":"PizzaShop","Slot_2":null,"Slot_3":[1]}""", "-,-,-",
                """{"Slot_1":{"scene":"PizzaShop"},"Slot_2":null,"Slot_3":[1]}""", false),
            ("foreign and extra keys", """{"Slot_1":{"scene":"HatShop","colour":"red"},"Slot_9":{"scene":"X"},"Slot_2":{"scene":"Nope","n":1}}""", "HatShop,-,-",
                """{"Slot_1":{"scene":"HatShop","colour":"red"},"Slot_9":{"scene":"X"},"Slot_2":{"scene":"PizzaShop","n":1}}""", false),
        };
        foreach (var row in rows)
        {
            var (rig, town) = TownFixture.Open(row.File);
            using (rig)
            {
                Assert.Equal(row.Lots, string.Join(",", Filled(town)));
                // The first blank lot differs by row. With foreign keys, Slot_1 holds HatShop and
                // Slot_2 names the unknown "Nope", so Slot_2 counts as blank and takes PizzaShop;
                // its "n", Slot_1's "colour" and the whole of Slot_9 must survive the rewrite.
                var slot = town.Slots.First(s => s.townNames == TownNames.Blank);
                var chooser = TapEmpty(rig, slot);
                chooser.Cells[0].Click();
                rig.Host.StepUntil(() => slot.townNames != TownNames.Blank, 100);
                Assert.Equal(row.After, town.File(rig));
                // A damage message is expected just where the text as a whole is not a JSON
                // object. Odd values inside a valid object leave their lots blank without one.
                Assert.Equal(row.SetAside, rig.Log.Entries.Any(e => e.Message.Contains("is damaged")));
            }
        }
    }

    [Fact]
    public void Placing_closes_the_chooser_puffs_then_shows_the_shop_sized_to_its_picture_and_it_is_offered_no_more()
    {
        var (rig, town) = TownFixture.Open();
        using var _ = rig;
        var slot = town.Slots[1];
        var chooser = TapEmpty(rig, slot);
        Assert.Equal(3, chooser.Cells.Count); // one per shop, in order
        // The images are picked by position, inactive ones included, so the order of a cell's
        // children matters: index 1 is the shop's picture and index 2 must start hidden.
        Assert.All(chooser.Cells, c => Assert.False(c.Object.GetComponentsInChildren<Velmora.Engine.UI.Image>(true)[2].Object.ActiveSelf));
        Assert.Same(town.Data.buildingData[0].sprite, chooser.Cells[0].Object.GetComponentsInChildren<Velmora.Engine.UI.Image>(true)[1].Sprite);
        // Cleared after the chooser has opened, so the exact event list checked below holds
        // nothing but the placement.
        rig.Analytics.Clear();
        rig.Core.Audio.Clear();
        float start = rig.Runtime.Time.Time;
        chooser.Cells[1].Click(); // IceCreamShop
        Assert.Null(TownFixture.Current);
        // Touch stays off from the click until the shop appears, so the lot takes no second tap
        // while the puff plays.
        Assert.False(slot.TouchCollider.Enabled);
        Assert.Equal(new Vector3(0f, -4f, -35f), town.Map.vfxPoof!.Transform.Position);
        Assert.True(town.Map.vfxPoof.Object.ActiveSelf);
        Assert.Contains(rig.Core.Audio.Find(AudioOperation.Play), r => r.Clip.Contains("play mode toggle"));
        Assert.Equal(TownNames.Blank, slot.townNames); // not yet
        rig.Host.StepUntil(() => slot.townNames != TownNames.Blank, 100);
        // Game time moves in steps, so the delay is checked against a window above 0.2 seconds
        // rather than an exact value.
        Assert.InRange(rig.Runtime.Time.Time - start, 0.2f, 0.27f);
        Assert.Equal("IceCreamShop", slot.sceneName);
        Assert.Equal(IslandNames.IceCreamShop, slot.islandName);
        Assert.Equal(new Vector2(2f, 3f), slot.MainCollider.Size);
        // The offset is half the height of 3, which makes the collider stand on the lot's position
        // instead of being centred on it.
        Assert.Equal(new Vector2(0f, 1.5f), slot.MainCollider.Offset);
        Assert.True(slot.TouchCollider.Enabled);
        Assert.True(slot._PlayImage!.ActiveSelf);
        Assert.Equal(new[] { "SlotUsed:Category_01=Slot_2" }, rig.Analytics.Events.Select(e => e.Name + ":" + string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value))));

        // Another lot's chooser no longer offers it; a restart shows it on its lot.
        var again = TapEmpty(rig, town.Slots[0]);
        Assert.Equal(2, again.Cells.Count);
        again.BackButtonClick();
        Assert.Null(TownFixture.Current);
        // Stopping and starting the same rig keeps its storage, so the shop found afterwards must
        // come from the saved file. The old town points at objects of the stopped run and is
        // replaced.
        rig.Stop();
        rig.Start("{}");
        Assert.Equal(new[] { "-", "IceCreamShop", "-" }, Filled(town = (TownFixture)FindTown(rig)));
    }

    /// <summary>
    /// Wraps the map of the running scene in a new fixture, filling in just Map and Slots; a test
    /// that needs other members after a restart must set them here. Single requires exactly one
    /// map.
    /// </summary>
    private static object FindTown(SceneRig rig)
    {
        var map = rig.Runtime.FindAll<TownSelectionScreen>().Single();
        var t = new TownFixture { Map = map };
        t.Slots.AddRange(map.townBuildingSelectors);
        return t;
    }

    [Fact]
    public void The_tutorials_chooser_offers_its_one_building_with_the_hand_refuses_back_and_writes_nothing()
    {
        var (rig, town) = TownFixture.Open(tutorial: true);
        using var _ = rig;
        Assert.False(town.Map.buildingEditBtn!.Object.ActiveSelf);
        var chooser = TapEmpty(rig, town.Slots[0]);
        var cell = Assert.Single(chooser.Cells);
        // The hand is a child of the cell at anchored position zero, so it points at the one
        // building on offer.
        Assert.Same(cell.Transform, chooser.handTapRectTransform!.Parent);
        Assert.True(chooser.handTapRectTransform.Object.ActiveSelf);
        Assert.Equal(Vector2.Zero, chooser.handTapRectTransform.AnchoredPosition);
        // Back must leave the tutorial's chooser open, so picking the building is the way on.
        rig.Core.Manager.OnBack();
        Assert.Same(chooser, TownFixture.Current);
        cell.Click();
        rig.Host.StepUntil(() => town.Slots[0].townNames != TownNames.Blank, 100);
        Assert.Equal("TutorialHouse", town.Slots[0].sceneName);
        // Null means that no building file exists, although the lot itself now shows the house.
        Assert.Null(town.File(rig));
        Assert.Contains(rig.Analytics.Events, e => e.Name == EventName.SlotUsed && e.Parameters.Single().Value == "Slot_1_Tutorial");
    }

    [Fact]
    public void Edit_mode_pops_the_icons_greys_the_town_and_restarts_the_fade_from_the_current_colour()
    {
        // The file fills Slot_1 and leaves Slot_2 blank, giving one built and one empty lot to
        // compare in the same mode.
        var (rig, town) = TownFixture.Open("""{"Slot_1":{"scene":"PizzaShop"}}""");
        using var _ = rig;
        var built = town.Slots[0];
        var empty = town.Slots[1];
        town.Map.buildingEditBtn!.Click();
        Assert.True(town.Map.editMode);
        Assert.Same(town.Map.doneSprite, town.Map.buildingEditImage!.Sprite);
        Assert.True(built.deleteImage!.ActiveSelf && built.resetImage!.ActiveSelf);
        // The icons are active at once but start at scale zero and grow over the next steps. The
        // later range of 0.7 to 1.3 leaves room for a pop that has not settled at full size.
        Assert.Equal(Vector3.Zero, built.deleteImage.Transform.LocalScale);
        Assert.False(built._PlayImage!.ActiveSelf);
        Assert.False(empty.TouchCollider.Enabled);
        Assert.False(empty.deleteImage!.ActiveSelf); // empty lots keep no icons
        Assert.True(town.House.resetImage!.ActiveSelf);
        Assert.Contains(rig.Core.Audio.Find(AudioOperation.Play), r => r.Clip.Contains("create mode toggle"));

        // A building in edit mode opens nothing.
        Assert.True(built.OnTap(Vector2.Zero, 0));
        rig.Step(3);
        Assert.Equal(SceneRig.RoomScene, rig.Runtime.Scenes.ActiveScene!.Name);

        rig.Step(30);
        Assert.InRange(built.deleteImage.Transform.LocalScale.X, 0.7f, 1.3f);
        // Taken while the town is greyed, as the reference for the way back.
        var mid = town.Background[0].Color;
        Assert.InRange(mid.R, 0.5f, 0.99f);

        // Leaving: the fade turns back from where it is; the icons go at once, the markers come back.
        town.Map.BuildingsEditMode();
        Assert.False(built.deleteImage.ActiveSelf);
        Assert.True(built._PlayImage.ActiveSelf);
        Assert.True(empty.TouchCollider.Enabled);
        Assert.Same(town.Map.editSprite, town.Map.buildingEditImage.Sprite);
        rig.Step(2);
        // Two steps after leaving, red may not be lower than it was at the turn, apart from a
        // rounding margin of 0.001. A fade that jumped to a darker colour first would fail here.
        Assert.InRange(town.Background[0].Color.R, mid.R - 0.001f, 1f);
        // The pattern also demands a non-null sequence, so a missing one runs into the step limit
        // instead of passing as finished.
        rig.Host.StepUntil(() => town.Map.BgSpriteSequence is { IsRunning: false }, 400);
        Assert.InRange(town.Background[0].Color.R, 0.98f, 1f);
    }

    /// <summary>
    /// Asks for a delete or reset, checks the question and answers it. The picture must be 1.3
    /// times the sprite's rectangle, so a 100 by 200 sprite is shown at 130 by 260. Both answers
    /// must close the dialog at once.
    /// </summary>
    private static string? DeleteOrReset(SceneRig rig, Velmora.Game.Worlds.SceneSelectionItem item, bool delete, bool yes)
    {
        if (delete) item.DeleteBuilding(); else item.ResetBuilding();
        var confirm = Assert.IsType<FixtureConfirmation>(TownFixture.Current);
        Assert.Equal(delete ? "Delete?" : "Reset?", confirm.descriptionText!.Text);
        Assert.Equal(new Vector2(1.3f * item.GetComponent<Velmora.Engine.Rendering.SpriteRenderer>()!.Sprite!.Rect.Width,
            1.3f * item.GetComponent<Velmora.Engine.Rendering.SpriteRenderer>()!.Sprite!.Rect.Height), confirm.buildingImage!.RectTransform!.SizeDelta);
        (yes ? confirm.yesButton : confirm.noButton)!.Click();
        Assert.Null(TownFixture.Current);
        return null;
    }

    /// <summary>Delete and reset, answered yes or no, on a lot, on the house, and on a map opened with a premade "slotID".</summary>
    [Fact]
    public void Delete_and_reset_remove_the_file_the_room_uses_and_report_it()
    {
        (string Case, string Config, bool House, bool Delete, bool Yes, string Gone, string Kept, string Json, string Event, string Sound, float SparkleY)[] rows =
        {
            ("lot delete yes", "{}", false, true, true, "custom_rooms/PizzaShop.json", "", "{}", "BuildingDeleted:Category_01=PizzaShop", "trash", 0f),
            ("lot delete no", "{}", false, true, false, "", "custom_rooms/PizzaShop.json", """{"Slot_1":{"scene":"PizzaShop"}}""", "", "", 0f),
            ("lot reset yes", "{}", false, false, true, "custom_rooms/PizzaShop.json", "", """{"Slot_1":{"scene":"PizzaShop"}}""", "BuildingReset:Category_01=PizzaShop_CR", "music", -3f),
            ("lot reset no", "{}", false, false, false, "", "custom_rooms/PizzaShop.json", """{"Slot_1":{"scene":"PizzaShop"}}""", "", "", 0f),
            ("house reset yes", "{}", true, false, true, "premade_rooms/Mansion01.json", "", """{"Slot_1":{"scene":"PizzaShop"}}""", "BuildingReset:Category_01=Mansion01_PR", "music", 2f),
            ("lot reset, premade map", """{"slotID":"premade_rooms/"}""", false, false, true, "premade_rooms/PizzaShop.json", "custom_rooms/PizzaShop.json", """{"Slot_1":{"scene":"PizzaShop"}}""", "BuildingReset:Category_01=PizzaShop_CR", "music", -3f),
        };
        // A row names the file that must go and the one that must stay, and those are checked
        // where given. Where it names no sound, the Town source must have played nothing.
        foreach (var row in rows)
        {
            var (rig, town) = TownFixture.Open("""{"Slot_1":{"scene":"PizzaShop"}}""", config: row.Config);
            using (rig)
            {
                // All three room files exist before the action, so removing the wrong one is
                // noticed. On the premade map the "slotID" sends the lot's reset to premade_rooms,
                // and the custom file of the same shop must survive.
                foreach (var f in new[] { "custom_rooms/PizzaShop.json", "premade_rooms/PizzaShop.json", "premade_rooms/Mansion01.json" })
                    TestGame.Put(rig.External.Root, f, "{}");
                town.Map.BuildingsEditMode();
                rig.Step();
                // Entering edit mode makes a sound of its own, so the recorders are emptied
                // between that and the action.
                rig.Analytics.Clear();
                rig.Core.Audio.Clear();
                Velmora.Game.Worlds.SceneSelectionItem item = row.House ? town.House : town.Slots[0];
                DeleteOrReset(rig, item, row.Delete, row.Yes);
                rig.Step();
                if (row.Gone != "") Assert.False(File.Exists(Path.Combine(rig.External.Root, row.Gone)), row.Case);
                if (row.Kept != "") Assert.True(File.Exists(Path.Combine(rig.External.Root, row.Kept)), row.Case);
                // Delete drops the lot's key from the file, while reset keeps it: the shop stays
                // on its lot and loses just its room file.
                Assert.Equal(row.Json, town.File(rig));
                Assert.Equal(row.Event, string.Join(";", rig.Analytics.Events.Select(e => e.Name + ":" + string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value)))));
                var plays = rig.Core.Audio.Find(AudioOperation.Play, "Town");
                if (row.Sound == "") Assert.Empty(plays); else Assert.Contains(plays, p => p.Clip.Contains(row.Sound));
                if (row.SparkleY != 0f)
                {
                    // The lot's shop has a bottom pivot: its sparkle sits one unit higher than the centred house's.
                    Assert.Equal(new Vector3(item.Transform.Position.X, row.SparkleY, -40f), town.Map.vfxReset!.Transform.Position);
                }
                if (row.Case == "lot delete yes")
                {
                    var slot = town.Slots[0];
                    Assert.Equal(TownNames.Blank, slot.townNames);
                    Assert.Same(town.Data.defaultSlotSprite, slot.spriteRenderer!.Sprite);
                    Assert.False(slot.deleteImage!.ActiveSelf);
                    Assert.DoesNotContain("PizzaShop", town.Map.placedBuildings);
                    Assert.Empty(rig.Core.Audio.Find(AudioOperation.Play).Where(p => p.Clip.Contains("spawn"))); // a silent puff
                    // Empty lots take no touch in edit mode, so it has to be left before the lot
                    // can be tapped. The chooser is back to three shops because PizzaShop is no
                    // longer placed.
                    town.Map.BuildingsEditMode();
                    Assert.True(slot.TouchCollider.Enabled);
                    Assert.Equal(3, TapEmpty(rig, slot).Cells.Count);
                }
            }
        }
    }

    /// <summary>
    /// The map has PizzaShop on Slot_1 in memory while the file no longer lists it. Emptying the
    /// lot must still clear the icons and the placed list, and report one deletion, without
    /// depending on finding the key.
    /// </summary>
    [Fact]
    public void A_lot_emptied_while_its_key_is_gone_still_loses_its_icons_and_is_offered_again()
    {
        var (rig, town) = TownFixture.Open("""{"Slot_1":{"scene":"PizzaShop"}}""");
        using var _ = rig;
        town.Map.BuildingsEditMode();
        // Written after the map has loaded, so the lot keeps its shop until SetAsSlot is called.
        File.WriteAllText(Path.Combine(rig.External.Root, TownSelectionScreen.BuildingJsonPath), "{}");
        rig.Analytics.Clear();
        // Called directly, which leaves out the confirmation dialog.
        town.Slots[0].SetAsSlot();
        Assert.False(town.Slots[0].deleteImage!.ActiveSelf);
        Assert.DoesNotContain("PizzaShop", town.Map.placedBuildings);
        Assert.Equal("{}", town.File(rig));
        Assert.Single(rig.Analytics.Events, e => e.Name == EventName.BuildingDeleted);
    }
}
