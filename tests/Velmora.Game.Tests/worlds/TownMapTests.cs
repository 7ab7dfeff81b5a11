/*
 * Plays two long journeys through the packaged game: intro to town map, map into a room, and back
 * again. Each test owns a PackagedGame, disposed at the end, and drives it by stepping the host,
 * clicking buttons by name and tapping world positions through TapWorld. Order matters: a scene
 * change is awaited before the new scene's objects are looked up, and PlayButton needs its 150
 * steps before a lot or house is tapped.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Game.Core;
using Velmora.Game.Tests.Core;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests.Worlds;

/// <summary>The packaged town map, played headless through injected pointers.</summary>
public class TownMapTests
{
    /// <summary>
    /// Projects the world position through the map's own camera, so the map scene must be loaded:
    /// First throws when no camera belongs to it. The step between press and release puts them in
    /// different steps, and the two steps after give the tap time to act.
    /// </summary>
    private static void TapWorld(PackagedGame game, Vector3 world)
    {
        var camera = game.Runtime.FindAll<Camera>().First(c => c.Object.Scene?.Name == GameManager.LevelSelectionScene);
        var s = camera.WorldToScreenPoint(world);
        var at = new Vector2(s.X, s.Y);
        game.Host.PointerDown(1, at);
        game.Host.Step();
        game.Host.PointerUp(1, at);
        game.Host.Step(2);
    }

    [Fact]
    public void Play_then_a_lot_offers_the_seven_shops_and_the_chosen_one_stands_there_after_a_restart()
    {
        using var game = new PackagedGame();
        // The intro: its skip button shows after a second; skipping opens the map with the map alone in the history.
        game.Start("IntroScene");
        // The button starts hidden, so the search has to include inactive objects.
        var skip = game.Runtime.FindAll<Velmora.Engine.UI.Button>(includeInactive: true).Single(b => b.Name == "SkipButton");
        Assert.False(skip.Object.ActiveSelf);
        game.Host.Step(70);
        Assert.True(skip.Object.ActiveSelf);
        skip.Click();
        game.AwaitChange();
        Assert.Equal(GameManager.LevelSelectionScene, game.Active);
        Assert.Equal(new[] { GameManager.LevelSelectionScene }, game.History);
        game.Host.Step(5);
        var map = game.Runtime.FindAll<SelectionScenePlayBtn>().Single();
        Assert.False(map.IsEnteredPlayMode);
        game.Click("PlayButton");
        game.Host.Step(150);
        // The comparison is exact: the zoom must land on minZoom within the 150 steps, not just
        // come near it.
        Assert.Equal(map.minZoom, map.camera!.OrthographicSize);
        var lot = game.Find<TownBuildingSelector>("Slot_1");
        TapWorld(game, lot.Transform.Position + new Vector3(0, 1f, 0));
        var chooser = Assert.IsType<TownBuildingPopup>(ScreenManager.Instance!.CurrentScreen);
        var cells = chooser.grid!.Object.GetComponentsInChildren<Velmora.Engine.UI.Button>();
        Assert.Equal(7, cells.Count);
        cells[0].Click();
        game.Host.Step(30);
        Assert.Equal("PizzaShop", lot.sceneName);
        // Compared as raw text, so spacing and key order in the file count too.
        Assert.Equal("""{"Slot_1":{"scene":"PizzaShop"}}""", File.ReadAllText(Path.Combine(game.Storage, "building.json")));

        // The shop opens its room with build mode offered; back returns to the map in its play state.
        TapWorld(game, lot.Transform.Position + new Vector3(0, 1.5f, 0));
        // The lot now holds a shop, so a tap changes scene where the earlier one opened the
        // chooser.
        game.AwaitChange();
        Assert.Equal("PizzaShop", game.Active);
        Assert.Equal(new[] { GameManager.LevelSelectionScene, "PizzaShop" }, game.History);
        var config = SceneBuilder.Instance!.currentConfigData!;
        Assert.Equal("custom_rooms/PizzaShop", (string?)config["sceneId"]);
        Assert.False((bool)config["onlyPlayScene"]!);
        game.Host.Step(30);
        GameManager.Instance.OnBack();
        game.AwaitChange();
        Assert.Equal(GameManager.LevelSelectionScene, game.Active);
        game.Host.Step(120);
        // The map is looked up again because the earlier reference belongs to the scene that was
        // left. PlayButton is not clicked this time, so the play state must have been carried
        // over.
        map = game.Runtime.FindAll<SelectionScenePlayBtn>().Single();
        Assert.True(map.IsEnteredPlayMode);
        Assert.Equal("PizzaShop", game.Find<TownBuildingSelector>("Slot_1").sceneName); // read back from the file
        // Lots derive from SceneSelectionItem, so the exact type check keeps them out of the
        // count.
        Assert.Equal(2, game.Runtime.FindAll<SceneSelectionItem>().Count(i => i.GetType() == typeof(SceneSelectionItem))); // the houses
    }

    [Fact]
    public void A_house_opens_its_lobby_whose_door_leads_to_the_other_lobby_and_back_returns_to_the_map()
    {
        using var game = new PackagedGame();
        game.Start("IntroScene");
        game.Runtime.FindAll<SkipVideo>().Single().LoadNextScene();
        game.AwaitChange();
        game.Click("PlayButton");
        game.Host.Step(150);
        var house = game.Find<SceneSelectionItem>("Mansion01");
        TapWorld(game, house.Transform.Position + new Vector3(0, 2f, 0));
        game.AwaitChange();
        Assert.Equal("Mansion01", game.Active);
        Assert.Equal("premade_rooms/Mansion01", (string?)SceneBuilder.Instance!.currentConfigData!["sceneId"]);
        game.Host.Step(30);

        var door = game.Find<LoadSceneOnTap>("DoorToMansion02");
        Assert.True(door.OnTap(Vector2.Zero, 0));
        game.AwaitChange();
        Assert.Equal("Mansion02", game.Active);
        // Mansion02 has taken the place of Mansion01 in the history, which is why a single back
        // leads to the map and not to the first lobby.
        Assert.Equal(new[] { GameManager.HomeScreen, GameManager.LevelSelectionScene, "Mansion02" }, game.History);
        Assert.Equal("premade_rooms/Mansion02", (string?)SceneBuilder.Instance!.currentConfigData!["sceneId"]);
        game.Host.Step(30);
        GameManager.Instance.OnBack();
        game.AwaitChange();
        Assert.Equal(GameManager.LevelSelectionScene, game.Active);
        Assert.DoesNotContain(game.Host.LogCapture.Entries, e => e.Level == Velmora.Engine.Core.LogLevel.Error);
    }
}
