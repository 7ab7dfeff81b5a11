/*
 * Checks IOWrapper, a piece of furniture whose built-in entities stay fixed in play mode and
 * travel with it in build mode. Furnished makes a cabinet from the Furniture templates with a cup
 * standing on its first entity, and the config string decides the mode. Counter builds a smaller
 * wrapper by hand, with a surface, a door, a knob and a palette, for the release and palette
 * tests. Whether an entity takes part in the scene is read from LinkedSystem, which the release in
 * build mode clears for some of them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Game.BuildMode;
using Velmora.Game.Objects;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOWrapperTests
{
    private const string Play = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","playMode":true}""";
    private const string Build = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""";

    /// <summary>
    /// The templates are loaded before the rig starts, and each built-in entity is linked before
    /// the cup is handed to the first one. The 40 steps let the cup reach its place, since the
    /// tests read its position straight away.
    /// </summary>
    private static (SceneRig rig, IOWrapper cabinet, IOSimple cup) Furnished(string config)
    {
        var rig = new SceneRig();
        Furniture.Load(rig);
        rig.Start(config);
        var cabinet = Furniture.Make<IOWrapper>(rig, Furniture.Cabinet, new Vector3(0, -4.5f, 8));
        foreach (var e in cabinet.entities) e.SetISystem(rig.System);
        var cup = Furniture.Make<IOSimple>(rig, Furniture.Cup, new Vector3(0, -2, -45));
        ((IEGroundSurface)cabinet.entities[0]).OnHandleInteractee(cup);
        rig.Step(40);
        return (rig, cabinet, cup);
    }

    [Fact]
    public void In_play_mode_the_furniture_is_fixed_and_touches_reach_what_stands_on_it_or_the_scroller()
    {
        var (rig, cabinet, cup) = Furnished(Play);
        using var _ = rig;
        Assert.True(cabinet.IsStatic);
        Assert.Equal(ID.EMPTY, cabinet.id);
        Assert.Equal(3, cabinet.entities.Count);

        rig.Down(0, new Vector2(1.2f, -4.8f)); // the cabinet's body, nothing on it there
        rig.Step();
        // The cabinet is static here, so the touch passes through it to the scroller and does not
        // select it.
        Assert.Same(rig.System.scrollingListner, rig.System.iInputSystem!.GetPointerEvent(0)!.iObject);
        rig.Up(0, new Vector2(1.2f, -4.8f));
        // Uses the cup's settled position, because the touch has to hit the cup itself.
        rig.Down(0, cup.Transform.Position.AsVector2());
        rig.Step();
        Assert.True(cup.IsSelected);
    }

    [Fact]
    public void In_build_mode_the_furniture_is_carried_as_one_piece_and_then_only_its_surfaces_stay_in_the_scene()
    {
        var (rig, cabinet, cup) = Furnished(Build);
        using var _ = rig;
        Assert.False(cabinet.IsStatic);
        // The second entity is no surface: it must be linked before the drag and unlinked after
        // the release. Checking it beforehand shows that the release makes the difference.
        var marker = cabinet.entities[1];
        Assert.NotNull(marker.LinkedSystem);
        var grab = new Vector2(1.2f, -4.8f);
        rig.Down(0, grab);
        rig.Step();
        Assert.True(cabinet.IsSelected);
        // Taken before the move; the cup keeps this distance only if it is carried along with the
        // cabinet.
        var offset = cup.Transform.Position - cabinet.Transform.Position;
        rig.Move(0, grab + new Vector2(-3, 0));
        // The cabinet follows the pointer over several frames, so 60 steps are allowed for a way
        // of 3 units from x 0.
        rig.Step(60);
        Assert.Equal(offset.X, cup.Transform.Position.X - cabinet.Transform.Position.X, 3);
        Assert.True(cabinet.Transform.Position.X < -2.5f);

        rig.Up(0, grab + new Vector2(-3, 0));
        rig.Step();
        Assert.Null(marker.LinkedSystem);
        Assert.Same(rig.System, cabinet.entities[0].LinkedSystem);
        Assert.Same(rig.System, cup.LinkedSystem);
    }

    [Fact]
    public void A_wrapper_static_in_build_mode_cannot_be_picked_up_there_either()
    {
        var (rig, cabinet, _) = Furnished(Build);
        using var __ = rig;
        cabinet.staticInCreator = true;
        // The flag is set after the cabinet has been made, so the build-mode set-up is run again
        // by hand to apply it.
        cabinet.InitInCreateMode();
        rig.Down(0, new Vector2(1.2f, -4.8f));
        rig.Step();
        Assert.False(cabinet.IsSelected);
    }

    [Fact]
    public void The_record_has_one_element_per_built_in_entity_and_is_restored_by_position()
    {
        var (rig, cabinet, cup) = Furnished(Play);
        using var _ = rig;
        var record = (JsonObject)cabinet.ToJSON(null)!;
        var children = (JsonArray)record["children"]!;
        Assert.Equal(3, children.Count);
        // An entity with nothing to save still takes a null element. Dropping it would shift the
        // third record onto the second entity, as records are matched by index.
        Assert.Null(children[1]);

        // Restored into another cabinet: the first element to its first entity, nothing to the second; extra elements ignored.
        children.Add(new JsonObject { ["name"] = "Extra", ["children"] = new JsonArray() });
        var other = Furniture.Make<IOWrapper>(rig, Furniture.Cabinet, new Vector3(5, -4.5f, 8));
        other.FromJSON(record);
        // The original cup has the same template and is excluded, so just one restored copy may
        // remain.
        var copy = Assert.Single(rig.System.Objects.Values, o => o.TemplateGuid == Furniture.Cup && o != cup);
        Assert.Same(other.entities[0], copy.Parent);
        // The second cabinet stands at x 5, so equal local positions show that the cup was
        // restored relative to its surface and not to the room.
        Assert.Equal(cup.Transform.LocalPosition, copy.Transform.LocalPosition);
    }

    private const string CreateConfig = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""";

    /// <summary>A counter in a buildable room: a flat top, a door and a plain object built in; a build palette at x 6.</summary>
    private sealed class Counter : IDisposable
    {
        public readonly SceneRig Rig;
        /// <summary>
        /// This field and the ones below are filled by the rig's build callback, before the
        /// constructor uses them.
        /// </summary>
        public IOWrapper Wrapper = null!;
        public IEGroundSurface Top = null!;
        public IODoor Door = null!;
        public IOSimple Knob = null!;
        public SceneCreatorPalette Palette = null!;

        public Counter()
        {
            Rig = new SceneRig(r =>
            {
                Wrapper = r.Add<IOWrapper>("Counter", new Vector3(0f, -7f, 6f), new Vector2(3f, 2f));
                // Flush with the wrapper's upper edge: the body reaches -7 + 1 = -6 and this
                // surface -6.1 + 0.1 = -6.
                Top = r.Add<IEGroundSurface>("Top", new Vector3(0f, -6.1f, 6f), new Vector2(3f, 0.2f), Wrapper.Object);
                Door = r.Add<IODoor>("Door", new Vector3(-0.5f, -7f, 5.9f), new Vector2(1f, 1f), Wrapper.Object);
                Knob = r.Add<IOSimple>("Knob", new Vector3(0.8f, -7f, 5.9f), new Vector2(0.3f, 0.3f), Wrapper.Object);
                Palette = r.Add<SceneCreatorPalette>("Palette", new Vector3(6f, -5f, -40f));
            });
            Rig.Start(CreateConfig);
            Rig.System.creator.palette = Palette;
            // Links the wrapper only; a test that needs the built-in entities in the scene links
            // them itself.
            Wrapper.SetISystem(Rig.System);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void AfterTheReleaseInBuildModeOnlyTheWorkingEntitiesStayInTheScene()
    {
        using var c = new Counter();
        // All three are linked first, so the knob's missing system afterwards is the work of the
        // release.
        foreach (var e in c.Wrapper.entities) e.SetISystem(c.Rig.System);
        // The entities are expected in the order in which they were added.
        Assert.Equal(new IEntity[] { c.Top, c.Door, c.Knob }, c.Wrapper.entities);
        c.Wrapper.OnReleased();
        Assert.Same(c.Rig.System, c.Top.LinkedSystem);
        Assert.Same(c.Rig.System, c.Door.LinkedSystem);
        Assert.Null(c.Knob.LinkedSystem);
        // An unlinked entity must also leave the touch listeners, or touches would still reach it.
        Assert.False(c.Rig.System.TouchListeners.ContainsKey(c.Knob.GetTouchableInstanceID()));
    }

    /// <summary>
    /// The wrapper is 3 wide at x 0, so with the margin it reaches 2.5: past an edge at 2.4, short
    /// of one at 2.6.
    /// </summary>
    [Theory]
    // palette shown before the drag; its left edge; the palette while dragged, after the release
    [InlineData(State.Visible, 2.4f, State.Hidden, State.Visible)]  // right edge 1.5 + 1 reaches past it
    [InlineData(State.Visible, 2.6f, State.Visible, State.Visible)]
    [InlineData(State.Hidden, 2.4f, State.Hidden, State.Hidden)]
    public void DraggedTowardTheVisiblePaletteItHidesAndShowsAgainAfterTheRelease(State previous, float left, State whileDragged,
        State afterRelease)
    {
        using var c = new Counter();
        // The state to return to is set apart from the current one. In the third row the palette
        // is showing when the drag starts, yet stays hidden after the release.
        c.Palette.PreviousToggleState = previous;
        c.Palette.TogglePalette(State.Visible);
        c.Wrapper.draggingPointerId = 1;
        c.Wrapper.CreatorPaletteLeft = left;
        c.Wrapper.OnMoved(new Vector2(0.1f, 0f));
        Assert.Equal(whileDragged, c.Palette.IsShowing);
        c.Wrapper.draggingPointerId = IEntity.EMPTY;
        c.Wrapper.OnReleased();
        Assert.Equal(afterRelease, c.Palette.IsShowing);
    }
}
