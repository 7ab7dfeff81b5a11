/*
 * Checks how pointer events travel from the screen to scene objects: who is offered a press, who
 * then holds the pointer, and when a touch counts as a tap. Most tests build a pile of recording
 * probes with Stack, feed pointer events through the rig and step it so that they are delivered; a
 * few call the input system directly. A probe's answer to a press or drag decides the holder, and
 * null passes the event on to the next object. Behind the probes stands the scroller, which takes
 * what they leave.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Game.Scene;
using EnginePointerEvent = Velmora.Engine.Input.PointerEvent;
using PointerPhase = Velmora.Engine.Input.PointerPhase;

namespace Velmora.Game.Tests.Scene;

public class IInputSystemTests
{
    /// <summary>
    /// The world point shared by the probes of a pile, so one touch there can reach any of them in
    /// turn.
    /// </summary>
    private static readonly Vector2 Spot = new(0, -3);

    /// <summary>A started room with static probes stacked at <see cref="Spot"/>, nearest first.</summary>
    private static (SceneRig rig, ProbeObject[] stack) Stack(int count, bool isStatic = true)
    {
        // The rig is returned running, and the caller must dispose of it. The probes get z 1, 2, 3
        // and so on; a smaller z is nearer to the camera and is asked first.
        var rig = new SceneRig();
        rig.Start();
        var stack = new ProbeObject[count];
        for (int i = 0; i < count; i++)
        {
            var p = rig.Add<ProbeObject>("P" + i, new Vector3(Spot, 1 + i));
            p.isStatic = isStatic;
            p.SetISystem(rig.System);
            // Linking the probe may already have written entries; clearing them lets the tests
            // compare the whole list with the touch alone.
            p.Calls.Clear();
            stack[i] = p;
        }
        return (rig, stack);
    }

    /// <summary>
    /// Keeps only the tap entries, since a touch also records its down and up.
    /// </summary>
    private static List<string> Taps(ProbeObject p) => p.Calls.Where(c => c.StartsWith("tap")).ToList();

    [Theory]
    [InlineData(0, true)]   // down and up in one frame
    [InlineData(10, true)]
    [InlineData(14, true)]
    [InlineData(15, false)] // 15 / 60 is not below 0.25
    [InlineData(20, false)]
    public void A_touch_shorter_than_a_quarter_second_is_a_tap(int frames, bool tap)
    {
        var (rig, stack) = Stack(1);
        using var _ = rig;
        stack[0].TapAnswer = true;
        var at = rig.ScreenOf(Spot);
        // Zero frames means that down and up arrive together, before the next step.
        if (frames == 0) rig.Host.Tap(0, at);
        else
        {
            rig.Host.PointerDown(0, at);
            rig.Step(frames);
            rig.Host.PointerUp(0, at);
        }
        // The up is delivered by this step, so the answer cannot be read earlier.
        rig.Step();
        Assert.Equal(tap ? 1 : 0, Taps(stack[0]).Count);
    }

    /// <summary>
    /// The limit is a sum of squares below 10. In the second row 9 is still allowed, but the
    /// further 1 brings the sum to 10 and the touch is no longer a tap.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f }, true)]         // 9 px²
    [InlineData(new[] { 3f, 1f }, false)]    // 9 + 1 reaches 10
    [InlineData(new[] { 2f, 2f }, true)]     // 4 + 4
    public void Movement_adds_up_as_squared_pixels(float[] moves, bool tap)
    {
        var (rig, stack) = Stack(1);
        using var _ = rig;
        stack[0].TapAnswer = true;
        var at = rig.ScreenOf(Spot);
        rig.Host.PointerDown(0, at);
        rig.Step();
        var p = at;
        bool horizontal = true;
        foreach (var m in moves)
        {
            // Moves alternate between x and y, one per frame, so they arrive as separate drags and
            // their squares are added one by one.
            p += horizontal ? new Vector2(m, 0) : new Vector2(0, m);
            horizontal = !horizontal;
            rig.Host.PointerMove(0, p);
            rig.Step();
        }
        rig.Host.PointerUp(0, p);
        rig.Step();
        Assert.Equal(tap ? 1 : 0, Taps(stack[0]).Count);
        Assert.Equal(new[] { "down 0" }, stack[0].Calls.Take(1));
    }

    [Fact]
    public void The_tap_comes_after_the_up_at_the_place_the_finger_went_down()
    {
        var (rig, stack) = Stack(1);
        using var _ = rig;
        var beside = rig.Add<ProbeObject>("Beside", new Vector3(2, -3, 1));
        beside.SetISystem(rig.System);
        beside.TapAnswer = true;
        stack[0].TapAnswer = true;
        // Down on the stack, the up a long way off in the same frame: the tap is offered where the finger went down.
        rig.Host.PointerDown(0, rig.ScreenOf(Spot));
        // The shift of 3 pixels counts as 9, below the limit of 10, so the touch is still a tap.
        rig.Host.PointerUp(0, rig.ScreenOf(Spot) + new Vector2(3, 0));
        rig.Step();
        Assert.Equal(new[] { "down 0", "up 0", "tap 0" }, stack[0].Calls);
        Assert.Empty(Taps(beside));
    }

    /// <summary>
    /// Ids are clamped to 0 to 9. Different ids can therefore share a slot: 9 and 12 both use slot
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(9, 9)]
    [InlineData(12, 9)]
    public void Pointer_ids_map_to_ten_slots(int id, int slot) => Assert.Equal(slot, IInputSystem.SlotOf(id));

    [Fact]
    public void A_drag_or_up_of_a_pointer_whose_slot_never_saw_a_down_changes_no_slot()
    {
        var (rig, stack) = Stack(1);
        using var _ = rig;
        var input = rig.System.iInputSystem!;
        var at = rig.ScreenOf(Spot);
        // The drag is answered by the scroller, but slot 3 stays empty because only a down fills
        // it.
        Assert.Same(rig.System.scrollingListner, input.OnDrag(new EnginePointerEvent(3, PointerPhase.Drag, at, Vector2.One)));
        input.OnPointerUp(new EnginePointerEvent(3, PointerPhase.Up, at, Vector2.Zero));
        Assert.Null(input.GetPointerEvent(3));
        Assert.Null(input.LastPointerEvent);
        Assert.Empty(Taps(stack[0]));
        // The up without a down must not take the count of touches below zero.
        Assert.Equal(0, input.noOFTouches);
    }

    [Fact]
    public void The_walk_stops_at_the_first_taker_and_a_refusing_front_object_passes_the_touch_on()
    {
        var (rig, stack) = Stack(3);
        using var _ = rig;
        // A null answer refuses the press, so the walk goes on to the second probe, which takes it
        // and keeps the third from being asked.
        stack[0].DownAnswer = () => null;
        rig.Down(0, Spot);
        rig.Step();
        Assert.Equal(new[] { "down 0" }, stack[0].Calls);
        Assert.Equal(new[] { "down 0" }, stack[1].Calls);
        Assert.Empty(stack[2].Calls);
        Assert.Same(stack[1], rig.System.SelectedIObject);
        Assert.Same(stack[1], rig.System.iInputSystem!.GetPointerEventListener(0));
        Assert.Equal(1, rig.System.iInputSystem.noOFTouches);
    }

    [Fact]
    public void The_object_a_listener_answers_with_holds_the_pointer()
    {
        var (rig, stack) = Stack(2);
        using var _ = rig;
        var handedOut = rig.Add<ProbeObject>("New", new Vector3(5, -3, 1));
        handedOut.SetISystem(rig.System);
        // The front probe answers with another object, which lies away from the finger. That
        // object becomes the holder, and the walk ends as if the probe had taken the press itself.
        stack[0].DownAnswer = () => handedOut;
        rig.Down(0, Spot);
        rig.Step();
        Assert.Same(handedOut, rig.System.SelectedIObject);
        Assert.Same(handedOut, rig.System.iInputSystem!.GetPointerEventListener(0));
        Assert.Empty(stack[1].Calls);
    }

    [Fact]
    public void A_drag_its_holder_refuses_goes_to_the_objects_under_the_finger()
    {
        var (rig, stack) = Stack(2);
        using var _ = rig;
        var input = rig.System.iInputSystem!;
        rig.Down(0, Spot);
        rig.Step();
        // The holder gives up the drag and the probe behind it accepts, so the pointer changes
        // hands in the middle of a touch.
        stack[0].DragAnswer = () => null;
        stack[1].DragAnswer = () => stack[1];
        rig.Move(0, Spot + new Vector2(0.01f, 0));
        rig.Step();
        Assert.Same(stack[1], input.GetPointerEventListener(0));

        // When nothing takes it (no scroller either), the pointer has no holder any more and the old holder lets go.
        stack[1].DragAnswer = () => null;
        // The scroller would otherwise take the refused drag and become the holder.
        rig.System.scrollingListner = null;
        input.OnDrag(new EnginePointerEvent(0, PointerPhase.Drag, rig.ScreenOf(Spot), Vector2.One));
        Assert.Null(input.GetPointerEventListener(0));
    }

    [Fact]
    public void A_second_finger_on_a_held_object_goes_to_the_next_listener()
    {
        // The probes are not static here, so a press makes them record the dragging pointer's id.
        var (rig, stack) = Stack(2, isStatic: false);
        using var _ = rig;
        rig.Down(0, Spot);
        rig.Step();
        rig.Down(1, Spot);
        rig.Step();
        // The front probe must keep pointer 0; the second finger may not replace it and goes on to
        // the probe behind.
        Assert.Equal(0, stack[0].draggingPointerId);
        Assert.Equal(1, stack[1].draggingPointerId);
        Assert.Same(stack[1], rig.System.iInputSystem!.GetPointerEventListener(1));
    }

    [Fact]
    public void Pointers_sharing_a_slot_overwrite_each_other_and_the_object_of_the_lost_slot_lets_go()
    {
        var (rig, stack) = Stack(1, isStatic: false);
        using var _ = rig;
        rig.Down(9, Spot);
        rig.Step();
        Assert.True(stack[0].IsSelected);
        rig.Down(12, new Vector2(6, -8)); // empty floor: slot 9 now names the scroller
        rig.Step();
        Assert.False(stack[0].IsSelected);
        // No up was sent for pointer 9. The probe lets go only because its slot now belongs to
        // another holder.
        Assert.Equal(1, stack[0].Released);
        Assert.Same(rig.System.scrollingListner, rig.System.iInputSystem!.GetPointerEventListener(12));
    }

    [Fact]
    public void A_static_object_takes_the_press_without_moving_and_an_up_only_frees_it()
    {
        var (rig, stack) = Stack(1);
        using var _ = rig;
        var clock = stack[0];
        var start = clock.Transform.Position;
        rig.Down(0, Spot);
        rig.Step();
        // 30 moves of 0.1 carry the finger 3 units up, far enough that an object following it
        // would show a clear change.
        for (int i = 1; i <= 30; i++)
        {
            rig.Move(0, Spot + new Vector2(0, 0.1f * i));
            rig.Step();
        }
        Assert.Equal(start, clock.Transform.Position);
        Assert.Same(clock, rig.System.SelectedIObject);
        Assert.Empty(rig.Analytics.Events);
        rig.Up(0, Spot + new Vector2(0, 3));
        rig.Step();
        Assert.False(clock.IsSelected);
        // Freeing a static object is not a release, so it is not offered a new place to land.
        Assert.Equal(0, clock.Released);
        Assert.Equal(start, clock.Transform.Position);
    }

    [Fact]
    public void A_press_on_empty_space_goes_to_the_scroller_which_answers_the_tap_and_leaves_the_camera()
    {
        var (rig, stack) = Stack(1);
        using var _ = rig;
        var empty = new Vector2(-6, -2);
        rig.Down(0, empty);
        rig.Step();
        Assert.Same(rig.System.scrollingListner, rig.System.SelectedIObject);
        // The finger moves 2 units over empty floor; the camera position checked below must not
        // follow it.
        rig.Move(0, empty + new Vector2(2, 0));
        rig.Step();
        rig.Up(0, empty + new Vector2(2, 0));
        rig.Step();
        Assert.Equal(new Vector3(0, -5, -50), rig.Camera.Transform.LocalPosition);
        Assert.Empty(stack[0].Calls);

        stack[0].TapAnswer = false;
        rig.Host.Tap(0, rig.ScreenOf(Spot));
        rig.Step();
        Assert.Equal("tap 0", stack[0].Calls[^1]); // refused: the scroller took it last
    }

    [Fact]
    public void Releasing_every_pointer_runs_a_full_up_so_a_fresh_touch_also_taps()
    {
        var (rig, stack) = Stack(1);
        using var _ = rig;
        stack[0].TapAnswer = true;
        rig.Down(0, Spot);
        rig.Step();
        // No step is needed: the ups and the tap are delivered inside this call. The touch is one
        // frame old and has not moved, so it still meets both tap limits.
        rig.System.iInputSystem!.ReleaseAllPointers();
        Assert.Equal(new[] { "down 0", "up 0", "tap 0" }, stack[0].Calls);
        Assert.Equal(0, rig.System.iInputSystem.noOFTouches);
    }
}
