/*
 * Checks how a scene's listed items survive a save and reload, and where the camera goes without a
 * character palette. The save test runs two rigs over one temporary folder: the first writes the
 * room file when it stops, the test edits that file, and the second rig reads it on start. Switch
 * is the probe item, whose state and Restored flag show what was read back.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class GameSystemHandlerTests
{
    /// <summary>A scene item that keeps its record's "state".</summary>
    private sealed class Switch : IOSimple
    {
        public int state;
        public bool Restored;

        public override JsonNode? ToJSON(JsonNode? node)
        {
            if (base.ToJSON(node) is not JsonObject record) return null;
            record.Set("state", JsonValue.Create(state));
            return record;
        }

        public override void FromJSON(JsonNode? node)
        {
            // Set even when the record holds no state, so a test can tell a restore that found
            // nothing from one that never ran.
            Restored = true;
            state = node.GetInt("state", state);
        }
    }

    [Fact]
    public void Scene_items_are_saved_by_name_and_an_item_without_an_entry_keeps_its_own_state()
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-scene-tests", Guid.NewGuid().ToString("N"));
        try
        {
            Switch? lamp = null, fan = null;
            // Runs once for each rig and replaces lamp and fan with new objects, so a state of 3
            // in the second rig can come from the file alone.
            void Build(SceneRig r)
            {
                lamp = r.Add<Switch>("Lamp", new Vector3(-4, -2, 6));
                fan = r.Add<Switch>("Fan", new Vector3(4, -2, 6));
                r.System.gameplay.sceneItems.Add(lamp);
                r.System.gameplay.sceneItems.Add(fan);
            }
            using (var rig = new SceneRig(Build, folder: folder))
            {
                rig.Start();
                lamp!.state = 3;
                fan!.state = 5;
                rig.Stop();
                var saved = JsonNode.Parse(rig.External.ReadText("premade_rooms/Test.json")!)!["SceneItems"]!.AsObject();
                Assert.Equal(new[] { "Lamp", "Fan" }, saved.Select(p => p.Key));
                Assert.Equal(3, saved["Lamp"]!["state"]!.GetValue<int>());
                // Renaming the key leaves Fan without an entry, while its saved 5 sits under a
                // name that no item has.
                var text = rig.External.ReadText("premade_rooms/Test.json")!.Replace("\"Fan\"", "\"Heater\"");
                File.WriteAllText(Path.Combine(rig.External.Root, "premade_rooms/Test.json"), text);
            }
            using (var rig = new SceneRig(Build, folder: folder))
            {
                rig.Start();
                Assert.Equal(3, lamp!.state);
                Assert.True(fan!.Restored);
                Assert.Equal(0, fan.state);
            }
        }
        finally
        {
            SceneRig.DeleteFolder(folder);
        }
    }

    [Fact]
    public void Without_a_character_palette_the_camera_follows_the_scroller_sideways_and_keeps_its_height()
    {
        using var rig = new SceneRig();
        rig.Start();
        var camera = rig.System.gameplay.UpdateCamera(new Vector3(9, -3, 0));
        // The x of 9 passed in gives way to the scroller's own x, while y -3 passes through and z
        // comes out as -50.
        Assert.Equal(new Vector3(rig.System.scrollingListner!.camPosition.X, -3, -50), camera);
    }
}
