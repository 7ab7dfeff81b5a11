/*
 * Checks what a tap on the map's objects does: which scene opens, with which configuration,
 * history and event, and when nothing opens. A table of openers runs through one loop, each row in
 * its own headless map from MapRig, whose TapAndSettle taps the object and waits for the scene
 * change to end. Buttons that are not map objects are reached through TapProbe, so they follow the
 * same path. The remaining tests cover refused taps, the hub's button layout and the timing of the
 * popup bubble.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;
using Velmora.Game.Tests.Scene;
using Velmora.Game.Worlds;
using static Velmora.Game.Tests.Worlds.MapRig;

namespace Velmora.Game.Tests.Worlds;

public class SceneSelectionItemTests
{
    /// <summary>Every opener on a map: the scene it opens, the configuration it hands over, the history it leaves, its event.</summary>
    [Fact]
    public void Each_opener_opens_its_scene_with_its_configuration_and_history()
    {
        // The island door's row starts from this room. Its expected sceneId,
        // custom_rooms/Mansion02_b, keeps the slot and the _b ending and changes only the island,
        // while a map without these texts gives the bare name Mansion01.
        const string Room = """{"sceneId":"custom_rooms/Mansion01_b","slotID":"custom_rooms/","worldName":"Mansion01"}""";
        (string Case, string MapConfig, bool Tutorial, Func<SceneRig, IObject> Make, string Scene, string Config, string History, string Event)[] rows =
        {
            ("item, first opening", "{}", false, r => Item(r, IslandNames.PizzaShop, "PizzaShop", create: true), "PizzaShop",
                """{"slotID":"custom_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"custom_rooms/PizzaShop","worldName":"PizzaShop","townName":"Orvane","nextSceneType":"GAME_SCENE"}""",
                "Room,PizzaShop", "Scene_Opened:Scene_Name=PizzaShop_CR"),
            ("item, map with a premade slot", """{"slotID":"premade_rooms/"}""", false, r => Item(r, IslandNames.PizzaShop, "PizzaShop", create: true), "PizzaShop",
                """{"slotID":"premade_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"premade_rooms/PizzaShop","worldName":"PizzaShop","townName":"Orvane","nextSceneType":"GAME_SCENE"}""",
                "Room,PizzaShop", "Scene_Opened:Scene_Name=PizzaShop_PR"),
            ("item in tutorial mode", "{}", true, r => Item(r, IslandNames.Mansion02, "Mansion02", create: false), "Mansion02",
                """{"slotID":"premade_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"Apartment_Tutorial","worldName":"Mansion02","townName":"Orvane","nextSceneType":"GAME_SCENE"}""",
                "Room,Mansion02", "Scene_Opened:Scene_Name=Mansion02_PR"),
            ("creator item", "{}", false, r => Item(r, IslandNames.CharacterCreator, "CharacterCreator", create: false), "CharacterCreator",
                """{"slotID":"premade_rooms/","playMode":true,"onlyPlayScene":false,"sceneId":"premade_rooms/CharacterCreator","worldName":"CharacterCreator","townName":"Orvane","nextSceneType":"GAME_SCENE","CharacterCreator":true}""",
                "Room,CharacterCreator", "Scene_Opened:Scene_Name=CharacterCreator_PR"),
            ("level item", """{"slotID":"premade_rooms/"}""", false, r => r.Place<LevelSelectionItem>("City", Vector3.Zero, setUp: i => { i.sceneName = "CityMap"; i.createMode = true; }), "CityMap",
                """{"slotID":"custom_rooms/","nextSceneType":"SCENE_SELECTION"}""", "Room,CityMap", "Scene_Opened:Category_Name=CityMap_PR"),
            ("island door", Room, false, r => r.Place<LoadSceneOnTap>("Door", Vector3.Zero, setUp: d => { d.islandName = IslandNames.Mansion02; d.sceneId = "lobby"; }), "Mansion02",
                """{"playMode":true,"sceneId":"custom_rooms/Mansion02_b","worldName":"Mansion02","townName":"Orvane","slotID":"custom_rooms/","nextSceneType":"GAME_SCENE"}""",
                "HomeScreen,LevelSelectionScene,Mansion02", "Scene_Opened:scene_id=Mansion02_lobby"),
            ("island door, texts missing", "{}", false, r => r.Place<LoadSceneOnTap>("Door", Vector3.Zero, setUp: d => d.islandName = IslandNames.Mansion01), "Mansion01",
                """{"playMode":true,"sceneId":"Mansion01","worldName":"Mansion01","townName":"Orvane","slotID":"","nextSceneType":"GAME_SCENE"}""",
                "HomeScreen,LevelSelectionScene,Mansion01", "Scene_Opened:scene_id=Mansion01_"),
            ("hub creator button", "{}", false, r => Hub(r, h => h.LoadCc()), "CharacterCreator",
                """{"sceneId":"CharacterCreator","nextSceneType":"CHARACTER_CREATOR","CharacterCreator":true}""",
                "Room,CharacterCreator", "Scene_Opened:Category_Name=CharacterCreator"),
            ("hub town button", "{}", false, r => Hub(r, h => h.LoadTown(1)), "TownHandlerSelection",
                """{"nextSceneType":"SCENE_SELECTION","slotID":"premade_rooms/"}""", "Room,TownHandlerSelection", "Scene_Opened:Category_Name=premade_rooms/"),
            ("older map object", """{"slotID":"custom_rooms/"}""", false, r => Custom(r), "CityMap",
                """{"nextSceneType":"SCENE_SELECTION","slotID":"custom_rooms/"}""", "Room,CityMap", "Scene_Opened:Category_Name=CityMap_CR"),
        };
        // The rows show where the slot comes from. An item with createMode takes the map's slotID,
        // or custom_rooms/ when the map has none; without createMode it gets premade_rooms/. The
        // _CR or _PR ending of an item's event agrees with that slot. The level item differs: on a
        // premade map it hands over custom_rooms/ yet its event says CityMap_PR.
        foreach (var row in rows)
        {
            // A new rig for each row keeps the history, the configuration and the events of one
            // opener out of the next.
            using var rig = Open(config: row.MapConfig, tutorial: row.Tutorial);
            var opener = row.Make(rig);
            // Cleared after the opener is placed, so the SceneOpened event found below can only
            // come from the tap or the change it starts.
            rig.Analytics.Clear();
            Assert.Equal(row.Scene, TapAndSettle(rig, opener));
            // The comparison is on text, so the order of the keys counts too: items write slotID
            // first, island doors write playMode first.
            Assert.Equal(row.Config, Compact(rig.Core.Builder.currentConfigData));
            // Open leaves the room as the only history entry. Most openers add their scene to it,
            // while an island door replaces it with HomeScreen and LevelSelectionScene before its
            // own scene.
            Assert.Equal(row.History, string.Join(",", rig.Core.History));
            var e = rig.Analytics.Events.First(e => e.Name == EventName.SceneOpened);
            Assert.Equal(row.Event, e.Name + ":" + string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value)));
        }
    }

    /// <summary>
    /// The name serves both as the object's name and as the scene to open, so it has to be one of
    /// the scenes registered by MapRig for the tap to lead anywhere.
    /// </summary>
    private static SceneSelectionItem Item(SceneRig rig, IslandNames island, string name, bool create) =>
        rig.Place<SceneSelectionItem>(name, Vector3.Zero, setUp: i =>
        {
            i._islandName = island;
            i.sceneName = name;
            i.createMode = create;
            i.onlyPlayScene = false;
        });

    /// <summary>A hub whose button is pressed by the tap of a probe object.</summary>
    private static IObject Hub(SceneRig rig, Action<TownHandler> press)
    {
        // The probe keeps hold of this hub through the closure, so the press reaches the hub
        // placed in the same rig.
        var hub = rig.Place<TownHandler>("Hub", new Vector3(0, 0, 0));
        return rig.Place<TapProbe>("HubButton", Vector3.Zero, setUp: p => p.Tapped = () => press(hub));
    }

    /// <summary>
    /// The older map object gets a hub as well as its scene name; the hub has to be placed first
    /// because the set-up assigns it.
    /// </summary>
    private static IObject Custom(SceneRig rig)
    {
        var hub = rig.Place<TownHandler>("Hub", Vector3.Zero);
        return rig.Place<CustomSelectionScreen>("Old", Vector3.Zero, setUp: c => { c.townHandler = hub; c.openScene = "CityMap"; });
    }

    [Fact]
    public void An_item_in_edit_mode_or_during_a_change_opens_nothing_and_a_missing_scene_hides_it()
    {
        using var rig = Open();
        var item = Item(rig, IslandNames.PizzaShop, "PizzaShop", create: true);
        item.editMode = true;
        // TapAndSettle also asserts that OnTap returns true, so an item in edit mode still takes
        // the tap and only the opening is held back.
        Assert.Equal(SceneRig.RoomScene, TapAndSettle(rig, item));
        item.editMode = false;
        GameManager.LoadScene("Mansion01", new JsonObject());
        Assert.True(item.OnTap(Vector2.Zero, 0)); // dropped: the first change runs
        // Waits for the change to Mansion01 to finish, at most 600 frames. Had the tap on the item
        // been queued or had it won, PizzaShop would be the active scene afterwards.
        rig.Host.StepUntil(() => !rig.Core.Builder.IsSceneLoading(), 600);
        Assert.Equal("Mansion01", rig.Runtime.Scenes.ActiveScene?.Name);

        // The item goes in through the build callback with a scene name that MapRig does not
        // register, so the check for a missing scene meets it while the map is being set up.
        using var other = Open(r => r.Add<SceneSelectionItem>("Nowhere", Vector3.Zero).sceneName = "NoSuchScene");
        Assert.True(other.Log.Contains(" Not Added"));
    }

    [Fact]
    public void The_hub_lays_its_buttons_out_for_the_view_width()
    {
        using var rig = Open();
        // The rig's view is 10 units high at 16:9; three buttons of 8 with spacing 1.
        var buttons = Enumerable.Range(0, 3).Select(i => new Velmora.Engine.Scene.SceneObject("B" + i, rig.Root).Transform).ToArray();
        var hub = rig.Place<TownHandler>("Hub", Vector3.Zero, setUp: h => { h.setButtonTransform = true; h.townButtons = buttons; });
        float w = rig.System.cameraSize.X;
        // Four units of the width are kept free, the rest is shared by three buttons 8 wide, and
        // the scale never exceeds 1. A view 17.78 wide gives 13.78 / 3 / 8 = 0.574.
        float scale = MathF.Min((w - 4f) / 3f / 8f, 1f);
        Assert.Equal(scale, buttons[0].LocalScale.X, 4);
        // The middle button has to land on 0, so the first lies one spacing and one scaled button
        // to the left. At scale 0.574 that is -1 - 4.593 = -5.593, and the three stand at -5.593,
        // 0 and 5.593.
        float x0 = -1f - 8f * scale;
        Assert.Equal(new[] { x0, x0 + 1f + 8f * scale, x0 + 2f * (1f + 8f * scale) }, buttons.Select(b => b.LocalPosition.X).ToArray());
        Assert.All(buttons, b => Assert.Equal(-1f, b.LocalPosition.Z));
        Assert.True(rig.System.scrollingListner!.lockX);

        // The worked figure: a view 20 wide gives 0.666… and buttons at −6.333…, 0, 6.333….
        float s20 = MathF.Min((20f - 4f) / 3f / 8f, 1f);
        Assert.Equal(2f / 3f, s20, 5);
        Assert.Equal(-6.3333f, -1f - 8f * s20, 3);
    }

    [Fact]
    public void The_bubble_grows_in_1_1_s_and_its_background_shrinks_it_in_half_a_second_then_hides()
    {
        using var rig = Open();
        var bubble = new Velmora.Engine.Scene.SceneObject("Bubble", rig.Root);
        var bgObj = new Velmora.Engine.Scene.SceneObject("BubbleBg", rig.Root);
        bgObj.AddComponent<Velmora.Engine.Physics.BoxCollider2D>();
        var close = bgObj.AddComponent<CustomSelectionScreenPopupClose>();
        // Both components share one bubble: the lot makes it grow and the background's handler
        // makes it shrink.
        close.popUp = bubble;
        close.SetISystem(rig.System);
        var lot = rig.Place<CustomSelectionScreenPopup>("Soon", Vector3.Zero, setUp: p => { p.popUp = bubble; p.popUpBg = bgObj; });
        // Placing the lot is enough to hide the background and shrink the bubble to zero; no tap
        // has happened yet.
        Assert.False(bgObj.ActiveSelf);
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);

        float start = rig.Runtime.Time.Time;
        lot.OnTap(Vector2.Zero, 0);
        Assert.True(bgObj.ActiveSelf);
        rig.Host.StepUntil(() => !lot.isPopping, 200);
        // The margins of 0.05 s allow for whole frames, since the growth can only be seen to end
        // at a frame.
        Assert.InRange(rig.Runtime.Time.Time - start, 1.05f, 1.15f);
        Assert.Equal(Vector3.One, bubble.Transform.LocalScale);
        // The timer has to be back at 0 when the bubble is open, or a later pop would not start
        // from the beginning.
        Assert.Equal(0f, lot.popupTimer);

        start = rig.Runtime.Time.Time;
        Assert.Null(close.OnPointerDown(Vector2.Zero, 0)); // the press goes on to other handlers
        // The background is hidden only when the shrinking ends, so its active flag marks the end
        // of the animation.
        rig.Host.StepUntil(() => !bgObj.ActiveSelf, 200);
        Assert.InRange(rig.Runtime.Time.Time - start, 0.45f, 0.6f);
        Assert.Equal(Vector3.Zero, bubble.Transform.LocalScale);
    }
}

/// <summary>A static object whose tap runs a test's action (stands for a UI-bound button).</summary>
internal sealed class TapProbe : IObject
{
    /// <summary>
    /// May stay null: the tap then does nothing but still returns true, which TapAndSettle
    /// requires.
    /// </summary>
    public Action? Tapped;
    public override bool OnTap(Vector2 worldPos, int pointerId) { Tapped?.Invoke(); return true; }
}
