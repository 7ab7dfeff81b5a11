/*
 * Exercises the path of pointer and key input from posting to delivery. Posted events wait until
 * the host steps; then each press goes either to the UI or to the scene's pointer sink, and the
 * down decides which for the rest of that press. Most tests build a UIRig, post or tap, step the
 * host, and read the sink's recorded events, where "Down 0" means a down of pointer 0. Others
 * cover how the sink is looked up, what happens when it dies or throws, and the back key.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.UI;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// Positions are in y-up pixels of a 1920 x 1080 screen. Centre falls on the buttons and images
    /// the tests place in the middle, and Beside falls clear of them.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);
    private static readonly Vector2 Beside = new(300, 200);

    /// <summary>
    /// The bar is subtracted first and then Y is flipped: in a 1280 x 800 window, window Y 760
    /// becomes 720 - (760 - 40) = 0. Window Y grows downward, screen Y upward.
    /// </summary>
    [Theory]
    // A 1280 x 800 window holds a 1280 x 720 viewport with 40 px bars above and below.
    [InlineData(1280, 800, 0, 40, 0, 720)]
    [InlineData(1280, 800, 1280, 760, 1280, 0)]
    [InlineData(1280, 800, 640, 400, 640, 360)]
    // A 2000 x 1080 window holds a 1920 x 1080 viewport with 40 px bars left and right.
    [InlineData(2000, 1080, 40, 0, 0, 1080)]
    [InlineData(2000, 1080, 1000, 1080, 960, 0)]
    public void Window_positions_are_flipped_once_to_y_up_screen_pixels(int ww, int wh, float wx, float wy, float sx, float sy)
    {
        using var rig = new UIRig(ww, wh);
        rig.Input.PostWindowPointer(0, PointerPhase.Down, new Vector2(wx, wy));
        // In the first row this move ends at window Y 30, inside the bar. A press that began in
        // the viewport still gets the full delta there, without clamping at the edge.
        rig.Input.PostWindowPointer(0, PointerPhase.Drag, new Vector2(wx, wy - 10)); // up the window is up the screen
        rig.Host.Step();
        Assert.Equal(new Vector2(sx, sy), rig.Sink!.Raw[0].Position);
        Assert.Equal(new Vector2(0, 10), rig.Sink.Raw[1].Delta);
    }

    [Fact]
    public void A_down_in_the_letterbox_bars_starts_no_press()
    {
        using var rig = new UIRig(1280, 800);
        // Y 20 lies in the top bar, which is 40 px high. The later drag and up are inside the
        // viewport, yet they stay silent because their down was refused.
        rig.Input.PostWindowPointer(0, PointerPhase.Down, new Vector2(640, 20));
        rig.Input.PostWindowPointer(0, PointerPhase.Drag, new Vector2(640, 300));
        rig.Input.PostWindowPointer(0, PointerPhase.Up, new Vector2(640, 300));
        rig.Host.Step();
        Assert.Empty(rig.Sink!.Events);
    }

    [Fact]
    public void Deltas_are_kept_per_pointer_with_a_drag_for_every_move_and_none_while_still()
    {
        using var rig = new UIRig();
        var input = rig.Input;
        // Two presses are interleaved on purpose: one shared last position would give pointer 0 a
        // delta measured from pointer 7.
        input.PostPointer(0, PointerPhase.Down, new Vector2(100, 100));
        input.PostPointer(7, PointerPhase.Down, new Vector2(500, 500));
        input.PostPointer(0, PointerPhase.Drag, new Vector2(103, 100)); // 3 px
        input.PostPointer(7, PointerPhase.Drag, new Vector2(500, 480));
        input.PostPointer(0, PointerPhase.Drag, new Vector2(103, 100)); // still: no event
        input.PostPointer(0, PointerPhase.Drag, new Vector2(103, 101)); // 1 px
        input.PostPointer(0, PointerPhase.Up, new Vector2(103, 101));   // lifts where it last moved
        input.PostPointer(7, PointerPhase.Up, new Vector2(510, 470));   // lifts elsewhere: the up carries that move
        rig.Host.Step();

        var raw = rig.Sink!.Raw;
        // Seven events come from eight posts, since the still drag is dropped, and the order of
        // posting is kept across pointers.
        Assert.Equal(new[] { "Down 0", "Down 7", "Drag 0", "Drag 7", "Drag 0", "Up 0", "Up 7" }, rig.Sink.Events);
        var p0 = raw.Where(e => e.PointerId == 0).Select(e => e.Delta).ToArray();
        Assert.Equal(new[] { Vector2.Zero, new Vector2(3, 0), new Vector2(0, 1), Vector2.Zero }, p0);
        Assert.Equal(10f, p0.Sum(d => d.LengthSquared())); // the tap rule's sum reaches 10 exactly
        var p7 = raw.Where(e => e.PointerId == 7).Select(e => e.Delta).ToArray();
        Assert.Equal(new[] { Vector2.Zero, new Vector2(0, -20), new Vector2(10, -10) }, p7);
    }

    [Fact]
    public void Moves_and_ups_of_a_pointer_that_is_not_down_are_dropped_and_a_second_down_ends_the_first_press()
    {
        using var rig = new UIRig();
        var input = rig.Input;
        input.PostPointer(0, PointerPhase.Drag, new Vector2(10, 10));
        input.PostPointer(0, PointerPhase.Up, new Vector2(10, 10));
        input.PostPointer(0, PointerPhase.Down, new Vector2(20, 20));
        input.PostPointer(0, PointerPhase.Down, new Vector2(40, 40));
        rig.Host.Step();
        // The leading drag and up vanish. The second down first produces an up for the old press,
        // so a sink sees downs and ups in pairs.
        Assert.Equal(new[] { "Down 0", "Up 0", "Down 0" }, rig.Sink!.Events);
        // That inserted up carries the old press's position, not the (40, 40) of the new down.
        Assert.Equal(new Vector2(20, 20), rig.Sink.Raw[1].Position);
    }

    [Fact]
    public void The_UI_has_the_first_refusal_and_the_scene_gets_the_rest()
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var (_, clicks) = UIRig.NewButton("Back", canvas.Object, Vector2.Zero, new Vector2(200, 100));

        rig.Host.Tap(0, Centre);
        rig.Host.Step();
        // The click fires when the tap is released over the button, and the sink sees neither half
        // of that tap.
        Assert.Equal(new[] { "Back" }, clicks);
        Assert.Empty(rig.Sink!.Events);
        Assert.False(rig.Input.IsPointerOwnedByUI(0)); // released

        rig.Host.Tap(0, Beside);
        rig.Host.Step();
        Assert.Equal(new[] { "Down 0", "Up 0" }, rig.Sink.Events);
        Assert.Single(clicks);
    }

    [Fact]
    public void Only_raycast_targets_of_active_enabled_elements_block()
    {
        // Three images cover the centre, each unable to block for a different reason: raycasting
        // switched off, component disabled, object inactive. The tap has to fall through all of
        // them.
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var off = UIRig.NewRect("NoRaycast", canvas.Object, Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<Image>();
        off.RaycastTarget = false;
        UIRig.NewRect("Disabled", canvas.Object, Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<Image>().Enabled = false;
        UIRig.NewRect("Inactive", canvas.Object, Vector2.Zero, new Vector2(100, 100)).Object.AddComponent<Image>().Object.SetActive(false);
        rig.Host.Tap(0, Centre);
        rig.Host.Step();
        Assert.Equal(new[] { "Down 0", "Up 0" }, rig.Sink!.Events);

        canvas.Enabled = false; // a disabled canvas neither draws nor blocks
        // With this image now a valid target, the disabled canvas is the sole reason the next tap
        // reaches the scene.
        off.RaycastTarget = true;
        rig.Host.Tap(0, Centre);
        rig.Host.Step();
        Assert.Equal(4, rig.Sink.Events.Count);
        canvas.Enabled = true;
        rig.Host.Tap(0, Centre);
        rig.Host.Step();
        // The count stays at 4 because the enabled canvas lets the image take the tap.
        Assert.Equal(4, rig.Sink.Events.Count);
    }

    [Fact]
    public void Pointers_are_routed_by_id_each_to_the_owner_of_its_down()
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var (_, clicks) = UIRig.NewButton("B", canvas.Object, Vector2.Zero, new Vector2(200, 100));
        // Ownership is settled at the down: pointer 1 belongs to the button and pointer 2 to the
        // scene, wherever they move later.
        rig.Host.PointerDown(1, Centre);
        rig.Host.PointerDown(2, Beside);
        rig.Host.Step();
        rig.Host.PointerMove(2, Centre);      // the scene's pointer passes over the button: still the scene's
        rig.Host.PointerMove(1, Beside);      // the button's pointer leaves it: not the scene's
        rig.Host.PointerMove(1, Centre);
        rig.Host.Step();
        Assert.True(rig.Input.IsPointerOwnedByUI(1));
        Assert.False(rig.Input.IsPointerOwnedByUI(2));
        rig.Host.PointerUp(2, Centre);
        // Pointer 1 left the button but came back before lifting, so the press still counts as a
        // click.
        rig.Host.PointerUp(1, Centre);
        rig.Host.Step();
        Assert.Equal(new[] { "Down 2", "Drag 2", "Up 2" }, rig.Sink!.Events);
        Assert.Equal(new[] { "B" }, clicks);
    }

    /// <summary>
    /// Counts every call it receives, so a plain tap adds 2.
    /// </summary>
    private sealed class OtherSink : Component, IScenePointerSink
    {
        public int Count;
        public void OnPointerDown(PointerEvent e) => Count++;
        public void OnPointerDrag(PointerEvent e) => Count++;
        public void OnPointerUp(PointerEvent e) => Count++;
    }

    [Fact]
    public void The_sink_is_the_one_set_for_the_active_scene_else_the_first_live_one_on_its_roots()
    {
        using var rig = new UIRig();
        var nested = new SceneObject("Nested", rig.Sink!.Object).AddComponent<OtherSink>();
        Assert.Same(rig.Sink, rig.Input.FindSceneSink()); // lookup is on root objects only
        // With the root sink disabled the lookup finds nothing, although the nested one is live,
        // because children are not searched.
        rig.Sink.Enabled = false;
        Assert.Null(rig.Input.FindSceneSink());
        // An explicit choice skips the search, so a sink on a child object can be used as well.
        rig.Input.SetSceneSink(rig.Host.Runtime.Scenes.ActiveScene!, nested);
        Assert.Same(nested, rig.Input.FindSceneSink());

        rig.Host.Tap(0, Beside);
        rig.Host.Step();
        Assert.Equal(2, nested.Count);
        // The chosen sink is gone and the root one is still disabled, so the next tap has no
        // receiver; that must pass without a logged error.
        EngineObject.DestroyImmediate(nested);
        rig.Host.Tap(0, Beside);
        rig.Host.Step(); // no sink now: dropped
        Assert.Equal(0, rig.Host.LogCapture.ErrorCount);
    }

    /// <summary>
    /// Fails in two ways: a down of pointer 0 destroys its own object, and an up throws after it
    /// has been recorded. Other pointer ids therefore reach the throwing path with the object
    /// alive.
    /// </summary>
    private sealed class FragileSink : Component, IScenePointerSink
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEvent e) { Seen.Add("down"); if (e.PointerId == 0) EngineObject.DestroyImmediate(Object); }
        public void OnPointerDrag(PointerEvent e) => Seen.Add("drag");
        public void OnPointerUp(PointerEvent e) { Seen.Add("up"); throw new InvalidOperationException("sink failed"); }
    }

    [Fact]
    public void A_captured_sink_that_died_gets_nothing_and_a_throwing_sink_is_logged()
    {
        // The rig's own sink is left out so that the search on root objects finds the fragile one.
        using var rig = new UIRig(withSink: false);
        var sink = new SceneObject("Runtime").AddComponent<FragileSink>();
        rig.Host.Drag(0, Beside, Centre, frames: 2); // destroys itself on the down
        // The list is an ordinary object and stays readable after its component is destroyed. The
        // drags and the up of that press are not handed on to a dead sink.
        Assert.Equal(new[] { "down" }, sink.Seen);

        var second = new SceneObject("Runtime2").AddComponent<FragileSink>();
        rig.Host.Tap(1, Beside);
        rig.Host.Tap(2, Beside);
        rig.Host.Step();
        // Both taps are handled in one step, so an exception from the first up must not stop the
        // second tap. Each failure is logged once.
        Assert.Equal(new[] { "down", "up", "down", "up" }, second.Seen);
        Assert.Equal(2, rig.Host.LogCapture.ErrorCount);
        Assert.True(rig.Host.LogCapture.Contains("sink failed"));
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        using var rig = new UIRig();
        int backs = 0;
        var keys = new List<KeyEvent>();
        rig.Input.BackKeyPressed += () => backs++;
        rig.Input.KeyChanged += keys.Add;

        // Press and release both fall in one step, so the key reads as no longer down while the
        // back press is still reported.
        rig.Host.PressKey(Key.Escape);
        rig.Host.Step();
        Assert.Equal(1, backs);
        Assert.True(rig.Input.WasBackKeyPressed);
        Assert.False(rig.Input.IsKeyDown(Key.Escape));
        rig.Host.Step();
        // The flag lasts for a single step, so code polling it each frame reacts once.
        Assert.False(rig.Input.WasBackKeyPressed);

        rig.Input.PostKey(Key.Left, true);
        rig.Input.PostKey(Key.Left, true); // held: no repeat
        rig.Host.Step();
        Assert.True(rig.Input.IsKeyDown(Key.Left));
        Assert.True(rig.Input.WasKeyPressed(Key.Left));
        // Four events were posted after the escape release's count of two is included, but the
        // repeated Left down changes no state and is dropped.
        Assert.Equal(new[] { new KeyEvent(Key.Escape, true), new KeyEvent(Key.Escape, false), new KeyEvent(Key.Left, true) }, keys);
        Assert.Equal(1, backs);
    }
}
