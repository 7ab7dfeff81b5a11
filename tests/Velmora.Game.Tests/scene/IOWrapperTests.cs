using System.Numerics;
using Velmora.Game.BuildMode;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOWrapperTests
{
    private const string CreateConfig = """{"sceneId":"premade_rooms/Test","slotID":"premade_rooms/","createMode":true}""";

    /// <summary>A counter in a buildable room: a flat top, a door and a plain object built in; a build palette at x 6.</summary>
    private sealed class Counter : IDisposable
    {
        public readonly SceneRig Rig;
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
                Top = r.Add<IEGroundSurface>("Top", new Vector3(0f, -6.1f, 6f), new Vector2(3f, 0.2f), Wrapper.Object);
                Door = r.Add<IODoor>("Door", new Vector3(-0.5f, -7f, 5.9f), new Vector2(1f, 1f), Wrapper.Object);
                Knob = r.Add<IOSimple>("Knob", new Vector3(0.8f, -7f, 5.9f), new Vector2(0.3f, 0.3f), Wrapper.Object);
                Palette = r.Add<SceneCreatorPalette>("Palette", new Vector3(6f, -5f, -40f));
            });
            Rig.Start(CreateConfig);
            Rig.System.creator.palette = Palette;
            Wrapper.SetISystem(Rig.System);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void AfterTheReleaseInBuildModeOnlyTheWorkingEntitiesStayInTheScene()
    {
        using var c = new Counter();
        foreach (var e in c.Wrapper.entities) e.SetISystem(c.Rig.System);
        Assert.Equal(new IEntity[] { c.Top, c.Door, c.Knob }, c.Wrapper.entities);
        c.Wrapper.OnReleased();
        Assert.Same(c.Rig.System, c.Top.LinkedSystem);
        Assert.Same(c.Rig.System, c.Door.LinkedSystem);
        Assert.Null(c.Knob.LinkedSystem);
        Assert.False(c.Rig.System.TouchListeners.ContainsKey(c.Knob.GetTouchableInstanceID()));
    }

    [Theory]
    // palette shown before the drag; its left edge; the palette while dragged, after the release
    [InlineData(State.Visible, 2.4f, State.Hidden, State.Visible)]  // right edge 1.5 + 1 reaches past it
    [InlineData(State.Visible, 2.6f, State.Visible, State.Visible)]
    [InlineData(State.Hidden, 2.4f, State.Hidden, State.Hidden)]
    public void DraggedTowardTheVisiblePaletteItHidesAndShowsAgainAfterTheRelease(State previous, float left, State whileDragged,
        State afterRelease)
    {
        using var c = new Counter();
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
