/*
 * Plays the packaged café by carrying and tapping its objects, with a temporary user folder for
 * each test. The lift test first writes a tabs file that places two characters in the café, then
 * follows them from the café's tab through the portal tab to the lobby's. The juice bar test
 * checks a filled glass after leaving the room, then starts a second game on the same folder to
 * check what was stored. Steps after each opening let the room come to rest before anything is
 * touched.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Characters;

namespace Velmora.Game.Tests.Scene;

/// <summary>The packaged café played through touches: the juice bar, the lift to the first lobby and back.</summary>
public class CafeRoomTests
{
    private static IEnumerable<T> InRoom<T>(InteractiveSystem s) where T : Component => BedroomGame.All<T>(s);

    /// <summary>The kitchen's two palette characters moved into the café's tab, standing in front of the lift.</summary>
    private static string[] MoveKitchenCharactersToCafe(string user)
    {
        var packaged = Path.Combine(AssetDatabase.PackagedDataFolder(), "Storage", ISystemTab.SYSTEM_TABS_FILE);
        var tabs = JsonNode.Parse(File.ReadAllText(packaged))!.AsObject();
        var kitchen = tabs["premade_rooms/Kitchen"]!["characters"]!.AsObject();
        // The array is needed because the loop below removes entries from the kitchen while going
        // through these keys. Keys containing "cook" in any case are passed over.
        var guids = kitchen.Select(kv => kv.Key).Where(k => !k.Contains("cook", StringComparison.OrdinalIgnoreCase)).Take(2).ToArray();
        var cafe = new JsonObject();
        for (int i = 0; i < guids.Length; i++)
        {
            // A character is moved, not copied, so its guid stays in one tab.
            kitchen.Remove(guids[i]);
            // The two stand at x -3 and -1.
            cafe[guids[i]] = new JsonObject
            {
                ["pos"] = new JsonArray(-3f + 2f * i, -8f, 5f),
                ["CharacterState"] = new JsonObject { ["name"] = "Stand" },
            };
        }
        tabs["premade_rooms/Cafe"] = new JsonObject { ["characters"] = cafe };
        var storage = Path.Combine(user, "Storage");
        Directory.CreateDirectory(storage);
        // Written to the user's storage before the game is created, so the game starts with the
        // changed tabs.
        File.WriteAllText(Path.Combine(storage, ISystemTab.SYSTEM_TABS_FILE), tabs.ToJsonString());
        return guids;
    }

    [Fact]
    public void Two_characters_ride_the_lift_to_the_lobby_stand_in_its_cabin_and_belong_to_the_lobby_once_taken_out()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            var guids = MoveKitchenCharactersToCafe(user);
            // With fewer travellers, the later comparisons of guid lists could pass while showing
            // little.
            Assert.Equal(2, guids.Length);
            using var game = new PackagedGame(user, seed: 3);
            var cafe = game.Open("Cafe");
            game.Host.Step(30);
            var lift = Assert.Single(InRoom<IOLift>(cafe));
            var travellers = guids.Select(g => InRoom<PaletteObject>(cafe).Single(c => c.PreferredGuid == g)).ToArray();
            foreach (var (c, i) in travellers.Select((c, i) => (c, i)))
            {
                // The drop points lie 0.3 left and 0.3 right of the lift's centre, 0.4 above its
                // bottom.
                game.Carry(cafe, c, new Vector2(lift.Transform.Position.X - 0.3f + 0.6f * i, lift.Bottom + 0.4f), grabAbove: 1f);
                Assert.Same(lift.Object, c.Object.Parent);
            }
            Assert.Equal(2, lift.characters.Count);
            game.Tap(cafe, new Vector2(lift.Transform.Position.X, lift.Top - 0.15f));
            // The scene's name can change before loading has ended, so both conditions are
            // awaited, for at most 900 steps.
            Assert.True(game.Host.StepUntil(() => game.Runtime.Scenes.ActiveScene?.Name == "Mansion01" && !SceneBuilder.Instance!.IsSceneLoading(), 900));
            game.Host.Step(60);

            // The lift, not the test, opened this scene, so its system is taken from the scene
            // builder.
            var lobby = SceneBuilder.Instance!.sceneDelegate.iSystem!;
            var arrivalLift = Assert.Single(InRoom<IOLift>(lobby));
            Assert.Equal(1, arrivalLift.states);
            var arrived = arrivalLift.characters.Cast<PaletteObject>().Select(c => c.PreferredGuid).Order().ToArray();
            // Both sides are sorted because the order in the cabin is not part of the rule.
            Assert.Equal(guids.Order(), arrived);
            Assert.All(arrivalLift.characters, c => Assert.True(c.Object.ActiveInHierarchy));
            var portal = ISystemTab.GetSystemTab(ISystemTab.PortalTab);
            // Characters in the arrival cabin still belong to the portal tab; being carried out is
            // what moves them to the lobby's.
            Assert.Equal(guids.Order(), portal.characters.Select(kv => kv.Key).Order());
            Assert.False(ISystemTab.GetSystemTab("premade_rooms/Cafe").characters.ContainsKey(guids[0]));

            var first = (PaletteObject)arrivalLift.characters[0];
            game.Carry(lobby, first, new Vector2(0f, -8.5f), grabAbove: 1f);
            Assert.NotSame(arrivalLift.Object, first.Object.Parent);
            Assert.True(ISystemTab.GetSystemTab("premade_rooms/Mansion01").characters.ContainsKey(first.PreferredGuid));
            Assert.False(portal.characters.ContainsKey(first.PreferredGuid));

            // Back leads to level selection and not to the café, since the ride replaced the
            // history.
            game.Back();
            Assert.Equal(GameManager.LevelSelectionScene, game.Runtime.Scenes.ActiveScene?.Name);
        }
        finally { PackagedGame.Remove(user); }
    }

    [Fact]
    public void A_glass_let_go_on_the_juice_bar_fills_and_is_back_in_the_dispenser_after_a_leave_and_a_restart()
    {
        var user = PackagedGame.UserFolder();
        try
        {
            using (var game = new PackagedGame(user, seed: 5))
            {
                var cafe = game.Open("Cafe");
                game.Host.Step(30);
                // The café has more than one dispenser; the one wanted is the only one that does
                // not fill on hover.
                var dispenser = InRoom<IELiquidDispenser>(cafe).Single(d => !d.fillOnHover);
                var glass = InRoom<IOGlass>(cafe).First();
                game.Carry(cafe, glass, new Vector2(dispenser.Transform.Position.X, dispenser.Bottom + 1.1f));
                Assert.Same(glass, dispenser.childEntity);
                // Filling is gradual, so the test waits for at least 0.99, for up to 300 steps.
                Assert.True(game.Host.StepUntil(() => glass.fillValue >= 0.99f, 300));
                var colour = glass.liquidColor;
                game.Back();
                var again = game.Open("Cafe");
                game.Host.Step(60);
                // Searched for again, because the reopened room has new objects.
                var back = InRoom<IELiquidDispenser>(again).Single(d => !d.fillOnHover).childEntity;
                Assert.NotNull(back);
                Assert.True(back!.fillValue >= 0.99f);
                // The background notice must be delivered before this game is disposed, so that
                // the room's state is stored for the next run.
                game.Runtime.NotifyBackground();
                game.Runtime.DeliverPlatformNotices();
            }
            using var next = new PackagedGame(user, seed: 6);
            var restarted = next.Open("Cafe");
            next.Host.Step(60);
            var bar = InRoom<IELiquidDispenser>(restarted).Single(d => !d.fillOnHover);
            Assert.NotNull(bar.childEntity);
            // Counted by reference: the glass in the bar must be one of the room's own glasses.
            Assert.Equal(1, InRoom<IOGlass>(restarted).Count(g => ReferenceEquals(g, bar.childEntity)));
            // A total of two shows that restoring the held glass did not add a duplicate.
            Assert.Equal(2, InRoom<IOGlass>(restarted).Count());
        }
        finally { PackagedGame.Remove(user); }
    }
}
