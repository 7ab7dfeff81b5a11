/*
 * Checks the tree searches, on-demand components, JSON transform records and dotted names of the
 * scene hierarchy. Every test opens a TestGame before it builds objects and keeps it to the end.
 * All but the transform test start from the tree that Room builds, where four objects share the
 * name Lamp and differ in the label of their Mark, so a result tells which one was reached and in
 * what order. SpecialMark serves as a narrower type for the upward and on-demand searches.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public sealed class HierarchyExtensionsTests
{
    private class Mark : Component { public string Label = ""; }
    private sealed class SpecialMark : Mark { }

    /// <summary>room { shelf { lamp, box { lamp } }, table (inactive) { lamp }, lamp }</summary>
    private static SceneObject Room()
    {
        // Creation order becomes child order (Shelf, Table, Lamp), and the expected lists in the
        // tests depend on it.
        var room = new SceneObject("Room");
        var shelf = new SceneObject("Shelf", room);
        new SceneObject("Lamp", shelf).AddComponent<Mark>().Label = "shelf-lamp";
        var box = new SceneObject("Box", shelf);
        new SceneObject("Lamp", box).AddComponent<Mark>().Label = "box-lamp";
        var table = new SceneObject("Table", room);
        new SceneObject("Lamp", table).AddComponent<Mark>().Label = "table-lamp";
        table.SetActive(false);
        new SceneObject("Lamp", room).AddComponent<Mark>().Label = "room-lamp";
        return room;
    }

    /// <summary>
    /// A null transform and an object without a Mark both give "(none)", so a failed search shows
    /// as a text mismatch, not an exception.
    /// </summary>
    private static string Label(Transform? t) => t?.Object.GetComponent<Mark>()?.Label ?? "(none)";

    [Fact]
    public void Deep_searches_try_the_direct_lookup_first_then_each_subtree_in_order()
    {
        using var game = new TestGame();
        var room = Room().Transform;
        // Shelf precedes the direct Lamp among the children, so a plain depth-first walk would
        // give shelf-lamp; the lookup at room's own level must win.
        Assert.Equal("room-lamp", Label(room.FindDeepChild("Lamp")));
        Assert.Equal("box-lamp", Label(room.Find("Shelf")!.FindDeepChild("Box/Lamp")));
        Assert.Null(room.FindDeepChild("Sofa"));
        Assert.Equal(["room-lamp", "shelf-lamp", "box-lamp", "table-lamp"], room.FindAllDeepChildren("Lamp").Select(Label));
    }

    [Fact]
    public void FindByHierarchy_follows_names_through_inactive_objects()
    {
        using var game = new TestGame();
        var room = Room().Transform;
        Assert.Equal("table-lamp", Label(room.FindByHierarchy(["Table", "Lamp"])));
        Assert.Equal("box-lamp", Label(room.FindByHierarchy(["Shelf", "Box", "Lamp"])));
        Assert.Null(room.FindByHierarchy(["Sofa", "Lamp"]));
        Assert.Null(room.FindByHierarchy(["Shelf/Box"])); // one name per level
        // An empty path takes no step down, so the start itself comes back.
        Assert.Same(room, room.FindByHierarchy([]));
    }

    [Fact]
    public void GetComponentsInChildren_skips_excluded_subtrees_and_includes_inactive_objects()
    {
        using var game = new TestGame();
        var room = Room().Transform;
        var list = new List<Mark>();
        room.GetComponentsInChildren([room.Find("Shelf")!], list);
        Assert.Equal(["table-lamp", "room-lamp"], list.Select(m => m.Label));

        list.Clear();
        room.GetComponentsInChildren(null, list);
        Assert.Equal(["shelf-lamp", "box-lamp", "table-lamp", "room-lamp"], list.Select(m => m.Label));
        room.GetComponentsInChildren<Mark>(null, null); // no list: nothing to see, nothing fails
    }

    [Fact]
    public void Components_are_found_upward_and_made_on_demand()
    {
        using var game = new TestGame();
        var room = Room();
        var boxLamp = room.Transform.Find("Shelf/Box/Lamp")!;
        room.Transform.Find("Shelf")!.Object.AddComponent<SpecialMark>().Label = "shelf";
        // boxLamp carries a Mark itself, so the search begins at the start object. For SpecialMark
        // it has to climb from Lamp past Box to Shelf.
        Assert.Equal("box-lamp", boxLamp.GetComponentInParentRecursivly<Mark>()!.Label);
        Assert.Equal("shelf", boxLamp.GetComponentInParentRecursivly<SpecialMark>()!.Label);
        Assert.Null(room.Transform.GetComponentInParentRecursivly<SpecialMark>());

        // True reports that a component was made: no Door exists yet, so a child is created, and
        // the type argument makes it a SpecialMark although Mark is asked for. The repeated call
        // finds it and returns false.
        Assert.True(room.Transform.FetchComponentInChild<Mark>("Door", out var door, typeof(SpecialMark)));
        Assert.IsType<SpecialMark>(door);
        Assert.Equal(Vector3.Zero, door.Transform.LocalPosition);
        Assert.Same(room, door.Object.Parent);
        Assert.False(room.Transform.FetchComponentInChild<Mark>("Door", out var again));
        Assert.Same(door, again);
        Assert.True(room.Transform.FetchComponentInChild<Mark>("Shelf/Box", out _));

        int initialised = 0;
        // The callback runs when the component is added, not when it is found, so the count stays
        // at 1 after both calls.
        var added = room.GetOrAddComponent<Mark>(m => { initialised++; m.Label = "room"; });
        Assert.Same(added, room.GetOrAddComponent<Mark>(_ => initialised++));
        Assert.Equal(1, initialised);

        Assert.Equal(["Shelf", "Table", "Lamp", "Door"], room.GetChildSceneObjects().Select(o => o.Name));
        // One entry per direct child, in child order: Table has no Mark and gives null, Door's
        // Mark was never labelled, and room's own Mark is left out.
        Assert.Equal(["shelf", "(none)", "room-lamp", ""], room.GetChildComponents<Mark>().Select(m => m?.Label ?? "(none)"));
    }

    [Fact]
    public void Immediate_entities_are_the_active_and_enabled_components_of_the_children()
    {
        using var game = new TestGame();
        var room = Room();
        // Rug is active but its Mark is disabled. Shelf and Table carry no Mark themselves and the
        // deeper lamps are not direct children, which leaves one match.
        new SceneObject("Rug", room).AddComponent<Mark>().Enabled = false;
        Assert.Equal(["room-lamp"], room.Transform.GetImmediateIEntities<Mark>().Select(m => m.Label));
    }

    [Fact]
    public void Transform_records_round_trip_and_missing_keys_keep_the_current_values()
    {
        using var game = new TestGame();
        var source = new SceneObject("a").Transform;
        source.LocalPosition = new Vector3(1.5f, -2, 3);
        source.LocalScale = new Vector3(-1, 1, 1);
        source.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var node = source.ToJSON();
        Assert.Equal(["localPosition", "localScale", "localRotation"], node.Select(kv => kv.Key));

        var target = new SceneObject("b").Transform;
        // Passing through text means the numbers must survive printing and parsing exactly; the
        // comparisons allow no tolerance.
        target.FromJSON(JsonHelper.Parse(JsonHelper.ToCompactString(node)));
        Assert.Equal(source.LocalPosition, target.LocalPosition);
        Assert.Equal(source.LocalScale, target.LocalScale);
        Assert.Equal(source.LocalRotation, target.LocalRotation);

        target.FromJSON(new JsonObject { ["localPosition"] = new JsonArray(0, 0, 0) });
        Assert.Equal(Vector3.Zero, target.LocalPosition);
        Assert.Equal(source.LocalScale, target.LocalScale);

        var extra = new JsonObject { ["guid"] = "x" };
        Assert.Same(extra, source.ToJSON(extra));
        // The given object is filled and returned: its guid plus three transform keys make four.
        Assert.Equal(4, extra.Count);
    }

    [Fact]
    public void Analytics_names_run_from_the_root_down()
    {
        using var game = new TestGame();
        var room = Room();
        Assert.Equal("Room.Shelf.Box.Lamp", room.Transform.Find("Shelf/Box/Lamp")!.Object.GetComponent<Mark>()!.GetAnalyticsName());
    }
}
