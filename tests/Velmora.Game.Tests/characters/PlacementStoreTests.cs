/*
 * Checks the store that keeps, for each scene tab, the characters in it together with their saved
 * state. Its rule is that a character GUID belongs to one tab, and that the portal tab wins over
 * scene tabs. Tests write the tabs file first, then call ISystemTab.Init to read it into the
 * shared SystemTabs, change or place characters, and compare the tabs, the log or the file written
 * by SaveAll. The last test goes on to ApplyPlacement, which turns a tab's GUIDs into characters
 * in the room.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

public class PlacementStoreTests
{
    /// <summary>
    /// Flattens the tabs into one line, so that tab A with g and k and tab B with m read "A:g,k |
    /// B:m". Order counts in every comparison made with it.
    /// </summary>
    private static string Tabs() => string.Join(" | ", ISystemTab.SystemTabs.Select(t => t.Key + ":" + string.Join(",", t.Value.characters.Select(c => c.Key))));

    [Fact]
    public void Reading_a_file_that_breaks_the_one_tab_rule_keeps_portal_first_then_the_first_tab()
    {
        using var rig = new CharacterRig();
        // Breaks the rule twice: g is in A and B, h is in A and Portal. "Bad" and "C" have shapes
        // that can't hold characters.
        StorageManager.Write(ISystemTab.SYSTEM_TABS_FILE,
            """{"A":{"characters":{"g":{},"h":{},"k":{}}},"B":{"characters":{"g":{},"m":{}}},"Bad":[1],"C":{"characters":5},"Portal":{"characters":{"h":{}},"Objects":{"x":1}}}""");
        ISystemTab.Init(null);
        // A comes first and keeps g, so B loses it. A loses h although it precedes Portal, because
        // the portal goes before file order. The malformed tabs stay, but empty.
        Assert.Equal("A:g,k | B:m | Bad: | C: | Portal:h", Tabs());
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message.StartsWith("Removed character g from B"));
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message.StartsWith("Removed character h from A"));

        // Saving: members in registration order, "Objects" only for the portal tab; a GUID the portal holds leaves the scene tabs.
        ISystemTab.GetSystemTab("B").characters["h"] = new JsonObject();
        ISystemTab.SaveAll();
        // The malformed tabs are written back as ordinary empty ones, and the h just put into B is
        // gone again.
        Assert.Equal("""{"A":{"characters":{"g":{},"k":{}}},"B":{"characters":{"m":{}}},"Bad":{"characters":{}},"C":{"characters":{}},"Portal":{"characters":{"h":{}},"Objects":{"x":1}}}""",
            File.ReadAllText(Path.Combine(rig.Rig.External.Root, ISystemTab.SYSTEM_TABS_FILE)));
    }

    [Fact]
    public void Adding_a_character_takes_it_out_of_every_other_tab_and_unregistered_tabs_never_reach_the_file()
    {
        using var rig = new CharacterRig();
        StorageManager.Write(ISystemTab.SYSTEM_TABS_FILE, """{"A":{"characters":{"x":{}}},"B":{"characters":{}}}""");
        ISystemTab.Init(null);
        var c = rig.Make<CharacterBehaviour>(rig.Character, new Vector3(0, -8, 5));
        // A hand-edited state: the character in both tabs.
        ISystemTab.GetSystemTab("A").characters[c.PreferredGuid] = new JsonObject { ["pos"] = new JsonArray(1, 2, 3) };
        ISystemTab.GetSystemTab("B").characters[c.PreferredGuid] = new JsonObject();
        // The file has no such tab; asking for it by name creates and registers it, which is why
        // it shows up in the list below.
        var kitchen = ISystemTab.GetSystemTab("Kitchen");
        ISystemTab.AddObjectTo(c, kitchen);
        Assert.Equal("A:x | B: | Kitchen:" + c.PreferredGuid, Tabs());
        // The new entry starts empty: the position stored under A is dropped, not carried over.
        Assert.Equal("{}", kitchen.characters[c.PreferredGuid]!.ToJsonString());
        Assert.Equal(2, rig.Rig.Log.Entries.Count(e => e.Message.StartsWith("Removed character ") && (e.Message.EndsWith(" A") || e.Message.EndsWith(" B"))));

        ISystemTab.RemoveObjectFrom(c, kitchen);
        // Removing from no tab at all has to be harmless.
        ISystemTab.RemoveObjectFrom(c, null);
        Assert.Empty(kitchen.characters);

        var loose1 = ISystemTab.GetSystemTab("");
        var loose2 = ISystemTab.GetSystemTab((string?)null);
        Assert.NotSame(loose1, loose2);
        // The character has already left Kitchen, A and B, so this loose tab is the one place from
        // which its GUID could still reach the file.
        ISystemTab.AddObjectTo(c, loose1);
        ISystemTab.SaveAll();
        Assert.DoesNotContain(c.PreferredGuid, File.ReadAllText(Path.Combine(rig.Rig.External.Root, ISystemTab.SYSTEM_TABS_FILE)));
    }

    /// <summary>Records what the placement asks of it.</summary>
    public sealed class TestPortal : Portal
    {
        /// <summary>
        /// One list for both calls, so the order between loading and letting out can be asserted.
        /// </summary>
        public readonly List<string> Calls = new();
        public override void LoadFromJson(JsonNode node) => Calls.Add("load " + node.ToJsonString());
        public override void PortalOut(PaletteObject character, JsonNode? state) => Calls.Add("out " + character.Name + " " + state?.ToJsonString());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Placement_brings_the_tab_in_order_keeps_unresolved_guids_and_lets_travellers_out_only_through_a_portal(bool withPortal, bool withPortalTab)
    {
        using var rig = new CharacterRig();
        var palette = new SceneObject("CharacterPalette", rig.System.Object).AddComponent<CharacterPalette>();
        SceneBuilder.Instance!.characterPalette = palette;
        var g = rig.Character;
        // Gives the portal tab the same GUID as the scene tab below, which sets up the conflict
        // that reading must settle in the portal's favour.
        var portalTab = withPortalTab ? ",\"Portal\":{\"characters\":{\"" + g + "\":{\"door\":1}},\"Objects\":{\"saved\":true}}" : "";
        StorageManager.Write(ISystemTab.SYSTEM_TABS_FILE,
            "{\"premade_rooms/Test\":{\"characters\":{\"missing\":{},\"" + g + "\":{\"pos\":[2,-7,5]}}}" + portalTab + "}");
        ISystemTab.Init(null);
        TestPortal? portal = withPortal ? rig.Rig.Add<TestPortal>("Door", new Vector3(4, -8, 5)) : null;

        var placed = ISystemTab.GetSystemTab(rig.System).ApplyPlacement();
        var tab = ISystemTab.GetSystemTab("premade_rooms/Test");
        // A GUID that no asset answers to is skipped but stays in the tab, so the next save
        // doesn't lose it.
        Assert.Contains("missing", tab.characters.Select(m => m.Key));
        if (withPortalTab)
        {
            // The portal tab holds the character, so the scene tab lost it on reading; it comes out only through a portal.
            Assert.Equal(withPortal ? 1 : 0, placed.Count);
            // The portal gets its saved "Objects" before any traveller, and the traveller comes
            // with its own stored state.
            if (withPortal) Assert.Equal(new[] { """load {"saved":true}""", """out Adult {"door":1}""" }, portal!.Calls);
        }
        else
        {
            // "missing" yields nothing, so the one character placed is the adult, at the position
            // from its entry.
            var c = Assert.Single(placed);
            Assert.Equal(new Vector3(2, -7, 5), c.Position);
            Assert.True(c.Object.ActiveInHierarchy);
            Assert.Same(rig.System.Object, c.Object.Parent);
            Assert.Same(rig.System, c.LinkedSystem);
            // The only row that gets here has a portal in the room, which must stay idle when no
            // portal tab was read.
            Assert.Empty(portal!.Calls);
        }
        Assert.Contains(rig.Rig.Log.Entries, e => e.Message == "missing Not found");
    }
}
