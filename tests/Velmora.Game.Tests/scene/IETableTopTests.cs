/*
 * Checks which objects a table top accepts, the depth it gives them and the order in which it
 * keeps them. Each test starts a rig, builds the same table with the Table helper and hands
 * objects to OnHandleInteractee. Depth follows from the object's bottom: z is 5 at y -4 and rises
 * to 6 at y -3. Refusals depend on the object's kind or on a flag it carries.
 */
using System.Numerics;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IETableTopTests
{
    // A table top from y -4 to -3 at z 6 with a depth of 1: its bottom edge lies at z 5.
    private static IETableTop Table(SceneRig rig) => rig.Place<IETableTop>("TableTop", new Vector3(0, -3.5f, 6), setUp: t =>
    {
        t.width = 4f;
        t.height = 1f;
        t.depth = 1f;
    });

    [Fact]
    public void Objects_keep_their_height_take_the_table_depth_and_are_kept_farthest_first()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var table = Table(rig);
        var near = rig.Place<IOSimple>("Near", new Vector3(-1, -3.5f, -45)); // bottom -4: z 5
        var far = rig.Place<IOSimple>("Far", new Vector3(1, -2.7f, -45));   // bottom -3.2: z 5.8
        // The bottom is at -3.75, which gives z 5.25, between the other two.
        var wide = rig.Place<IOSimple>("Wide", new Vector3(9, -3.25f, -45)); // x is never compared with the edges

        Assert.True(table.OnHandleInteractee(near));
        Assert.True(table.OnHandleInteractee(far));
        Assert.True(table.OnHandleInteractee(wide));
        Assert.Equal(new Vector3(-1, -3.5f, 5f), near.Transform.Position);
        Assert.Equal(5.8f, far.Transform.Position.Z, 4);
        Assert.Equal(9f, wide.Transform.Position.X);
        // They were handed over as near, far, wide, so this order comes from the depths 5.8, 5.25
        // and 5, not from arrival. The sibling indices must follow the same order.
        Assert.Equal(new IObject[] { far, wide, near }, table.childrenList);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { far, wide, near }.Select(o => o.Transform.SiblingIndex));
        Assert.Same(table, near.Parent);

        far.SetParent(null, null);
        Assert.Equal(new IObject[] { wide, near }, table.childrenList);
    }

    [Fact]
    public void An_object_below_the_table_is_lifted_onto_its_bottom_edge()
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var table = Table(rig);
        var o = rig.Place<IOSimple>("Cup", new Vector3(0, -4.1f, -45)); // bottom -4.6
        Assert.True(table.OnHandleInteractee(o));
        // The depth is that of the bottom edge at once, while the lift of 0.6 needs the frames
        // stepped below.
        Assert.Equal(5f, o.Transform.Position.Z, 4);
        rig.Step(15);
        Assert.Equal(-4f, o.Bottom, 4);
    }

    [Theory]
    [InlineData(ID.CHAIR)]
    [InlineData(ID.TOYCAR)]
    [InlineData(ID.CHARACTER)]
    public void Chairs_toy_cars_and_characters_are_refused(int kind)
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var table = Table(rig);
        var o = rig.Place<IOSimple>("Thing", new Vector3(0, -3, -45));
        // Only the id changes and the object stays an IOSimple, so the refusal must come from the
        // kind value, not from the class.
        o.id = kind;
        Assert.False(table.OnHandleInteractee(o));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_wrapper_or_an_advanced_object_is_taken_only_when_marked_for_tables(bool marked, bool taken)
    {
        using var rig = new SceneRig();
        rig.Start();
        rig.Step();
        var table = Table(rig);
        // The two classes carry the mark in differently named fields, so both are set from the
        // same row.
        var w = rig.Place<IOWrapper>("Stool", new Vector3(0, -3, -45), setUp: x => x.handleByTable = marked);
        Assert.Equal(taken, table.OnHandleInteractee(w));
        var lamp = rig.Place<Velmora.Game.Objects.IOSimpleAdvanced>("Lamp", new Vector3(1, -3, -45), setUp: x => x.isHandleByTable = marked);
        Assert.Equal(taken, table.OnHandleInteractee(lamp));
    }
}
