using System.Numerics;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The built game in a real window, driven with X input: the kitchen opened by its tile, the character drawer opened by
/// its toggle and a character dragged out onto the floor; after a close and a restart it is still placed in the kitchen
/// only. A second character dragged out, the focus lost, the process killed outright: the next run still has both.
/// </summary>
[Collection(WindowTestCollection.Name)]
public class PaletteEndToEndTests(ITestOutputHelper output)
{
    // The drawer as the content places it, in kitchen world units: the toggle peeks in at the view's bottom with the camera at
    // y -5; open, the camera stands 3 lower and the first page's slots stand 2.5 apart around x 0, their feet 4.5 below the
    // camera; the open drawer's top is a unit below the camera, so a character let go above it is in the room.
    private static readonly Vector2 ToggleClosed = new(0f, -9.8f);
    private const float OpenCameraY = -8f, SlotFeetY = OpenCameraY - 4.5f, RoomDropY = -7f;
    private const string KitchenTab = "premade_rooms/Kitchen";
    // The packaged placement's kitchen characters.
    private static readonly string[] Packaged = { "b310b46baa23904ee70034defc9f37db", "d63ed10f11d012f466cc57d4e8c862e0", "39fc4c2dbdb919321fdc061397adf9b2" };

    private static void OpenDrawer(KitchenEndToEndTests.Run run)
    {
        run.Tap(ToggleClosed);
        Thread.Sleep(2500); // the drawer slides up, the camera eases down, the page's characters load one a frame
        run.CameraY = OpenCameraY;
    }

    /// <summary>Drags the slot's character at <paramref name="slotX"/> up out of the drawer onto the floor at <paramref name="floorX"/>.</summary>
    private static void DragOut(KitchenEndToEndTests.Run run, float slotX, float floorX) =>
        run.Drag(new Vector2(slotX, SlotFeetY + 0.5f), new Vector2(floorX, RoomDropY), lift: false);

    /// <summary>The GUIDs placed in the kitchen beyond the packaged ones, each listed under no other tab, with their positions.</summary>
    private static Dictionary<string, float[]> Placed(string dataDir, string when)
    {
        var path = Path.Combine(dataDir, "Storage", "SystemTabs.json");
        Assert.True(File.Exists(path), "No placements written " + when);
        var tabs = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var kitchen = tabs[KitchenTab]?["characters"]?.AsObject() ?? new JsonObject();
        var placed = kitchen.Where(c => !Packaged.Contains(c.Key))
            .ToDictionary(c => c.Key, c => c.Value!["pos"]!.AsArray().Select(v => v!.GetValue<float>()).ToArray());
        foreach (var guid in placed.Keys)
            foreach (var (key, tab) in tabs)
                if (key != KitchenTab) Assert.False(tab?["characters"]?.AsObject().ContainsKey(guid) == true, $"{guid} is listed under {key} too {when}");
        return placed;
    }

    [SkippableFact]
    public void A_character_dragged_out_of_the_drawer_stays_in_the_kitchen_across_a_close_a_restart_and_a_killed_process()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-palette-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.OpenKitchen();
                OpenDrawer(run);
                DragOut(run, -2.5f, -3f);
                output.WriteLine(run.Close());
            }
            var first = Placed(dataDir, "after the close");
            var firstGuid = Assert.Single(first).Key;
            Assert.InRange(first[firstGuid][0], -4f, -2f);
            Assert.InRange(first[firstGuid][1], -10f, -5.5f); // on the floor band

            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.OpenKitchen();
                OpenDrawer(run);
                DragOut(run, 0f, 2f);
                run.LoseFocus();
                Thread.Sleep(1500);
                run.KillHard();
                output.WriteLine(run.Output());
            }
            var second = Placed(dataDir, "after the focus loss and the kill");
            Assert.Equal(2, second.Count);
            Assert.Equal(first[firstGuid], second[firstGuid]);
            var secondGuid = second.Keys.Single(k => k != firstGuid);
            Assert.InRange(second[secondGuid][0], 1f, 3f);

            using (var run = new KitchenEndToEndTests.Run(app, dataDir, output))
            {
                run.OpenKitchen();
                output.WriteLine(run.Close());
            }
            var third = Placed(dataDir, "after a restart");
            Assert.Equal(second.Keys.Order(), third.Keys.Order());
            foreach (var (guid, pos) in second) Assert.Equal(pos, third[guid]);
            KitchenEndToEndTests.NoErrorLogged(dataDir);
        }
        finally { KitchenEndToEndTests.DeleteQuietly(root); }
    }
}
