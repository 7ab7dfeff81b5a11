/*
 * Checks how the camera of a room follows a finger, glides after a fling, scrolls when an object
 * is held at an edge, changes height between tracks and pans by itself. Wide builds a room three
 * views across, applies tracks and extra objects before the start, and runs one frame. Tests then
 * feed pointer events in screen pixels to the host, step frames and compare the camera's position
 * in world units, so most of them convert through ScreenOf. Pointer events take effect on the next
 * step, and rates are worked out at 60 frames a second.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IOScrollingObjectTests
{
    // A room three views wide: the camera x may go from -2 × 8.89 to +2 × 8.89.
    private const string NoHandler = """{"slotID":"premade_rooms/"}""";
    /// <summary>
    /// Half of the two extra views lies on either side, so the camera's reach equals one full view
    /// width, 17.78 units.
    /// </summary>
    private static readonly float Limit = SceneRig.ViewWidth;

    /// <summary>
    /// Tracks and build run in the rig's constructor callback, before Start, so the scroller finds
    /// them when it initialises. The default config turns play mode on.
    /// </summary>
    private static SceneRig Wide(string config = """{"slotID":"premade_rooms/","playMode":true}""", Action<SceneRig>? build = null,
        float[]? tracks = null)
    {
        var rig = new SceneRig(r =>
        {
            if (tracks is not null) r.System.multilevelCameraTracks = tracks;
            build?.Invoke(r);
        }, views: 3f);
        rig.Start(config);
        rig.Step();
        return rig;
    }

    /// <summary>
    /// Measured from the rig's own mapping, so drags stated in world units hold for any screen
    /// size.
    /// </summary>
    private static float PixelsPerUnit(SceneRig rig) => rig.ScreenOf(new Vector2(1, 0)).X - rig.ScreenOf(Vector2.Zero).X;

    [Fact]
    public void The_room_moves_exactly_with_the_finger_also_with_several_drags_in_one_frame()
    {
        using var rig = Wide();
        float ppu = PixelsPerUnit(rig);
        var start = rig.ScreenOf(new Vector2(0, -3));
        rig.Host.PointerDown(0, start);
        rig.Step();
        var scroller = rig.System.scrollingListner!;
        // With no object under the finger, the scroller claims the pointer itself.
        Assert.Equal(0, scroller.pointerId);

        for (int f = 1; f <= 4; f++)
        {
            // The finger goes left and the camera right by the same distance, which keeps the
            // touched spot of the room under the finger.
            rig.Host.PointerMove(0, start - new Vector2(ppu * f, 0));
            rig.Step();
            Assert.Equal(f, rig.Camera.Transform.LocalPosition.X, 3);
        }
        rig.Host.PointerMove(0, start - new Vector2(ppu * 5, 0));
        rig.Host.PointerMove(0, start - new Vector2(ppu * 6, 0));
        rig.Step();
        Assert.Equal(6f, rig.Camera.Transform.LocalPosition.X, 3);
        // Two drags in one frame have no time between them, so a speed computed from the second
        // would divide by zero and spoil the mean.
        Assert.All(scroller.DragVelocities, v => Assert.True(float.IsFinite(v)));
        Assert.Equal(5, scroller.DragVelocities.Count); // the second drag of that frame gave no speed sample

        rig.Host.PointerMove(0, start - new Vector2(ppu * 100, 0)); // far past the edge: the hard limit holds
        rig.Step();
        Assert.Equal(Limit, rig.Camera.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_fling_glides_at_the_mean_of_the_last_speeds_and_loses_a_twentieth_per_frame_up_to_the_soft_limit()
    {
        using var rig = Wide();
        float ppu = PixelsPerUnit(rig);
        var start = rig.ScreenOf(new Vector2(0, -3));
        rig.Host.PointerDown(0, start);
        rig.Step();
        for (int f = 1; f <= 5; f++)
        {
            rig.Host.PointerMove(0, start - new Vector2(ppu * 0.5f * f, 0));
            rig.Step();
        }
        Assert.Equal(2.5f, rig.Camera.Transform.LocalPosition.X, 3);
        rig.Host.PointerUp(0, start - new Vector2(ppu * 2.5f, 0));
        rig.Step();
        var scroller = rig.System.scrollingListner!;
        // Half a unit per frame is 30 units a second, and after one frame of decay 30 × 0.95 =
        // 28.5.
        Assert.Equal(28.5f, scroller.dragVelocity, 3);
        // From 2.5 the camera moved a full 0.5, that is 30 / 60, so it moves first and slows
        // afterwards. Decaying first would give 2.975.
        Assert.Equal(3f, rig.Camera.Transform.LocalPosition.X, 3);
        rig.Step();
        Assert.Equal(28.5f * 0.95f, scroller.dragVelocity, 3);

        // Enough speed to pass the edge many times over: undisturbed, the glide would cover
        // roughly 166 units.
        scroller.dragVelocity = 500f;
        rig.Step(200);
        Assert.Equal(scroller.rightLimitSoft, rig.Camera.Transform.LocalPosition.X, 3);
        Assert.Equal(Limit, scroller.rightLimitSoft, 3);
    }

    [Fact]
    public void A_finger_that_stopped_before_lifting_gives_no_glide()
    {
        using var rig = Wide();
        float ppu = PixelsPerUnit(rig);
        var start = rig.ScreenOf(new Vector2(0, -3));
        rig.Host.PointerDown(0, start);
        rig.Step();
        rig.Host.PointerMove(0, start - new Vector2(ppu, 0));
        // The move is handled in the first of these frames; the six idle ones must leave nothing
        // of its speed for the release.
        rig.Step(7);
        rig.Host.PointerUp(0, start - new Vector2(ppu, 0));
        rig.Step(10);
        Assert.Equal(0f, rig.System.scrollingListner!.dragVelocity);
        Assert.Equal(1f, rig.Camera.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_room_exactly_as_wide_as_the_view_does_not_scroll()
    {
        using var rig = new SceneRig();
        rig.Start();
        var scroller = rig.System.scrollingListner!;
        // With the default single view, both limits meet, so the clamp leaves no room for a drag.
        Assert.Equal(scroller.leftLimit, scroller.rightLimit, 4);
        var start = rig.ScreenOf(new Vector2(0, -3));
        rig.Host.PointerDown(0, start);
        rig.Step();
        rig.Host.PointerMove(0, start - new Vector2(300, 0));
        rig.Step(3);
        Assert.Equal(0f, rig.Camera.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Holding_an_object_still_at_a_side_edge_scrolls_the_room_and_the_object_travels_with_it()
    {
        using var rig = Wide(build: r => r.Add<IOSimple>("Ball", new Vector3(8, -3, 0)));
        var ball = rig.System.Objects.Values.Single(o => o.Name == "Ball");
        // Without the lift on pick-up, the ball stays at the height of the finger and the
        // positions remain simple.
        ball.elevationOffset = 0f;
        var screen = rig.ScreenOf(new Vector2(8, -3));
        rig.Host.PointerDown(0, screen);
        rig.Step();
        // One pixel is enough to count as dragging while the finger practically rests at x 8,
        // close to the view's right edge at 8.89.
        rig.Host.PointerMove(0, screen + new Vector2(1, 0));
        rig.Step();
        float x0 = rig.Camera.Transform.LocalPosition.X;
        rig.Step(10);
        // Ten frames give 1.5 units, so edge scrolling runs at 0.15 per frame, or 9 units a
        // second.
        Assert.Equal(x0 + 1.5f, rig.Camera.Transform.LocalPosition.X, 3);
        // The bound sits below the camera's 1.5 because the ball may trail slightly behind.
        Assert.True(ball.Transform.Position.X > 8f + 1.2f);

        // At 0.15 per frame this would cover 30 units, so the camera must be stopped by the limit.
        rig.Step(200);
        Assert.Equal(Limit, rig.Camera.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Held_at_the_bottom_edge_the_camera_steps_one_track_a_second()
    {
        using var rig = Wide(NoHandler, r => r.Add<IOSimple>("Ball", new Vector3(0, -9.3f, 0)), new[] { -25f, -15f, -5f });
        var scroller = rig.System.scrollingListner!;
        // Vertical following is locked by default, and without this line the tracks would be
        // ignored.
        scroller.lockY = false;
        // Tracks are listed from lowest to highest, and the camera starts on the last one, at -5.
        Assert.Equal(2, scroller.MultiTrackIndex);
        var screen = rig.ScreenOf(new Vector2(0, -9.4f));
        rig.Host.PointerDown(0, screen);
        rig.Step();
        rig.Host.PointerMove(0, screen + new Vector2(0, -1));
        // Five frames beyond a second cover the start of the hold; the next step needs only a
        // further 60.
        rig.Step(65);
        Assert.Equal(1, scroller.MultiTrackIndex);
        rig.Step(60);
        Assert.Equal(0, scroller.MultiTrackIndex);
        rig.Host.PointerUp(0, screen);
        rig.Step(60);
        // The index changes at once but the camera eases towards the track, so the height is
        // checked only after time to settle.
        Assert.Equal(-25f, rig.Camera.Transform.LocalPosition.Y, 2);
    }

    [Theory]
    [InlineData(0.3f, 8, 1)]    // a quick upward swipe: one track down
    [InlineData(-0.3f, 8, 2)]   // downward, but already at the top track
    [InlineData(0.3f, 30, 2)]   // too slow for a swipe: the nearest track
    public void A_quick_vertical_swipe_steps_a_track_when_vertical_following_is_on(float viewportDy, int frames, int index)
    {
        using var rig = Wide(NoHandler, tracks: new[] { -25f, -15f, -5f });
        var scroller = rig.System.scrollingListner!;
        scroller.lockY = false;
        var start = rig.ScreenOf(new Vector2(0, -7));
        // The view's height in pixels, with the sign of the screen's y axis, so a positive share
        // is an upward swipe whichever way that axis runs.
        float height = rig.ScreenOf(new Vector2(0, 5)).Y - rig.ScreenOf(new Vector2(0, -5)).Y;
        rig.Host.PointerDown(0, start);
        rig.Step();
        // A share of 0.3 is 3 units of the 10 unit view. In the slow case that leaves the camera
        // nearer to -5 than to -15, so index 2 stays.
        var end = start + new Vector2(0, viewportDy * height);
        for (int f = 1; f <= frames; f++)
        {
            rig.Host.PointerMove(0, Vector2.Lerp(start, end, f / (float)frames));
            rig.Step();
        }
        // Over 8 frames the swipe takes about 0.13 seconds, over 30 half a second; only the
        // duration separates the first case from the third.
        rig.Host.PointerUp(0, end);
        rig.Step();
        Assert.Equal(index, scroller.MultiTrackIndex);
    }

    [Fact]
    public void With_vertical_following_locked_the_camera_height_stays_and_with_x_locked_the_camera_x_stays()
    {
        using var rig = Wide(NoHandler, tracks: new[] { -25f, -15f, -5f });
        var scroller = rig.System.scrollingListner!;
        var start = rig.ScreenOf(new Vector2(0, -7));
        rig.Host.PointerDown(0, start);
        rig.Step();
        rig.Host.PointerMove(0, start + new Vector2(-200, 400));
        rig.Step(3);
        // lockY is left at its default here, so the finger's 400 pixels upward must not move the
        // camera.
        Assert.Equal(-5f, rig.Camera.Transform.LocalPosition.Y, 4);
        Assert.True(rig.Camera.Transform.LocalPosition.X > 1f);
        rig.Host.PointerUp(0, start + new Vector2(-200, 400));
        rig.Step(100);

        scroller.lockX = true;
        scroller.dragVelocity = 0f; // what is left of the glide
        float x = rig.Camera.Transform.LocalPosition.X;
        // The target still takes the new x while the camera stays put, so lockX blocks the
        // following and not the request.
        scroller.ChangeCameraPosition(-5f);
        rig.Step(3);
        Assert.Equal(x, rig.Camera.Transform.LocalPosition.X);
        Assert.Equal(-5f, scroller.TargetPosition.X);
    }

    [Fact]
    public void The_eased_pan_runs_101_frames_and_yields_to_a_finger()
    {
        using var rig = Wide();
        var scroller = rig.System.scrollingListner!;
        scroller.StartPanning(10f, 0f);
        Assert.True(scroller.IsPanning);
        // The pan is still running after 100 frames and over by 102, which brackets its length of
        // 101.
        rig.Step(100);
        Assert.True(scroller.IsPanning);
        rig.Step(2);
        Assert.False(scroller.IsPanning);
        Assert.Equal(0f, rig.Camera.Transform.LocalPosition.X, 3);

        scroller.StartPanning(10f, 0f);
        rig.Step(10);
        // Pressed at the camera's current x, because a fixed world point could lie outside the
        // view halfway through the pan.
        rig.Down(0, new Vector2(rig.Camera.Transform.LocalPosition.X, -3));
        rig.Step(2);
        Assert.False(scroller.IsPanning);
    }

    [Fact]
    public void A_smooth_pan_ends_near_its_end_and_leaves_the_camera_to_the_finger()
    {
        using var rig = Wide();
        var scroller = rig.System.scrollingListner!;
        scroller.PanCameraSmoothly(0f, 10f, 0f, 0.3f);
        Assert.True(rig.Host.StepUntil(() => !scroller.IsPanning, 300));
        float x = rig.Camera.Transform.LocalPosition.X;
        // The smooth pan stops once it is close enough, so it may end up to 0.25 short, but it
        // must not overshoot.
        Assert.InRange(x, 9.75f, 10f);

        float ppu = PixelsPerUnit(rig);
        var start = rig.ScreenOf(new Vector2(x, -3));
        rig.Host.PointerDown(0, start);
        rig.Step();
        rig.Host.PointerMove(0, start + new Vector2(ppu * 3, 0));
        rig.Step(5);
        // A pan still pulling towards 10 would drag the camera back during these frames.
        Assert.Equal(x - 3f, rig.Camera.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void A_pan_with_input_off_drops_touches_until_it_ends_and_then_reports()
    {
        using var rig = Wide();
        var scroller = rig.System.scrollingListner!;
        var input = rig.System.iInputSystem;
        int completed = 0;
        scroller.PanCameraSmoothly(0f, -10f, 0f, 0.3f, true, () => completed++);
        // Input is switched off by taking the input system away, so code running during such a pan
        // must expect null here.
        Assert.Null(rig.System.iInputSystem);
        Assert.True(rig.Host.StepUntil(() => !scroller.IsPanning, 300));
        // The very same instance has to come back, because pointer state lives in it.
        Assert.Same(input, rig.System.iInputSystem);
        Assert.Equal(1, completed);
        // The pan also logs a bare number, parsed with the invariant culture so that the check
        // does not depend on the machine's locale.
        Assert.Contains(rig.Log.Entries, e => float.TryParse(e.Message, System.Globalization.CultureInfo.InvariantCulture, out _));

        scroller.PanCameraSmoothly(0f, 10f, 0f, 0.3f, true);
        Assert.Null(rig.System.iInputSystem);
        // Breaking off the pan must restore input just as a normal end does, or the room would
        // stay deaf to touch.
        scroller.StopPanning();
        Assert.Same(input, rig.System.iInputSystem);
    }

    [Fact]
    public void Parallax_layers_follow_the_camera_by_their_amounts()
    {
        SceneObject? still = null, half = null;
        using var rig = Wide(build: r =>
        {
            still = new SceneObject("Far hills", r.Root, new Vector3(0, -3, 40));
            half = new SceneObject("Clouds", r.Root, new Vector3(0, -2, 45));
            var parallax = new SceneObject("Parallax", r.Camera.Object).AddComponent<ParallaxEffectController>();
            parallax.layerTransforms.AddRange(new[] { still.Transform, half.Transform });
            // Amounts pair with layerTransforms by index: with the camera at 4, amount 0 leaves a
            // layer at 0 and 0.5 moves it to 2. Only x is affected.
            parallax.parallaxAmount = new[] { 0f, 0.5f };
        });
        Assert.NotNull(rig.System.scrollingListner!.parallaxEffect);
        rig.System.scrollingListner.ChangeCameraPosition(4f);
        rig.Step(3);
        Assert.Equal(0f, still!.Transform.Position.X, 4);
        Assert.Equal(2f, half!.Transform.Position.X, 4);
        Assert.Equal(-2f, half.Transform.Position.Y);
    }

    [Fact]
    public void A_scene_that_does_not_scroll_drops_touches_that_no_object_takes()
    {
        using var rig = new SceneRig(r =>
        {
            var o = new SceneObject("Fixed camera", r.Root, new Vector3(0, 0, 100));
            o.AddComponent<Velmora.Engine.Physics.BoxCollider2D>();
            // Assigned before Start, which then keeps this listener, as the type check below
            // confirms.
            r.System.scrollingListner = o.AddComponent<IONoScrollingObject>();
        }, views: 3f);
        rig.Start();
        var scroller = Assert.IsType<IONoScrollingObject>(rig.System.scrollingListner);
        Assert.Equal(new Vector3(0, -5, 0), scroller.camPosition);
        rig.Down(0, new Vector2(0, -3));
        rig.Step();
        // The press is still tracked as a pointer event, but no object owns it, so the move that
        // follows has nothing to act on.
        Assert.Null(rig.System.iInputSystem!.GetPointerEvent(0)!.iObject);
        rig.Move(0, new Vector2(-3, -3));
        rig.Step(3);
        Assert.Equal(new Vector3(0, -5, -50), rig.Camera.Transform.LocalPosition);
    }
}
