/*
 * Checks the JSON record an object writes of itself: when ToJSON returns one, which keys it holds
 * and in what order, and which position it stores for an object still in motion. Two of the tests
 * run in a started SceneRig, while the other builds its object in a bare headless host.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IObjectRecordTests
{
    [Fact]
    public void Only_objects_with_a_template_or_a_holder_write_a_record_and_a_given_node_is_filled()
    {
        using var rig = new SceneRig();
        rig.Start();
        var loose = rig.Place<IOSimple>("Loose", new Vector3(0, -3, 4));
        Assert.Null(loose.ToJSON(null));

        var shelf = rig.Place<IEShelf>("Shelf", new Vector3(0, -3, 5), setUp: s => { s.width = 4; s.height = 2; s.baseLine = 0.5f; });
        loose.SetParent(shelf, null);
        var record = Assert.IsType<JsonObject>(loose.ToJSON(null));
        Assert.Equal("", record["guid"]!.GetValue<string>());
        Assert.Equal(new[] { "name", "guid", "path", "pos", "localPos", "rot" }, record.Select(p => p.Key));

        // The six keys are appended to the caller's node, so the entry already there stays in
        // front, and the same instance comes back.
        var start = new JsonObject { ["state"] = 2 };
        Assert.Same(start, loose.ToJSON(start));
        Assert.Equal(new[] { "state", "name", "guid", "path", "pos", "localPos", "rot" }, start.Select(p => p.Key));

    }

    [Fact]
    public void Without_a_runtime_an_object_writes_nothing()
    {
        using var host = new Velmora.Engine.Headless.HeadlessHost();
        var unlinked = new SceneObject("Elsewhere").AddComponent<IOSimple>();
        // The template guid would otherwise earn a record, so the null below comes from the absent
        // runtime.
        unlinked.templateGuid = "0123456789abcdef0123456789abcdef";
        Assert.Null(unlinked.ToJSON(null));
    }

    [Theory]
    [InlineData(2f)]   // from 4 above: a fall
    [InlineData(-1f)]  // from 1 above: a glide
    public void An_object_saved_while_it_moves_is_recorded_where_the_move_leaves_it(float fromY)
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var cup = rig.Place<IOSimple>("Cup", new Vector3(0.5f, fromY, -45));
        cup.templateGuid = "0123456789abcdef0123456789abcdef";
        cup.DropTo(-2.5f, 5f);
        rig.Step(3);
        Assert.NotNull(cup.MoveSequence);

        // Three frames in, the move still runs, yet the record holds its end: bottom at -2.5, so
        // position at -2, and z at 5.
        var record = (JsonObject)cup.ToJSON(null)!;
        Assert.Equal("[0.5,-2,5]", JsonHelper.ToCompactString(record["pos"]));
        Assert.Equal("[0.5,-2,5]", JsonHelper.ToCompactString(record["localPos"]));
        rig.Step(60);
        Assert.Equal(new Vector3(0.5f, -2, 5), cup.Transform.Position);
    }
}
