/*
 * Plays pointer input into a headless UI and checks which element owns a press, when a button
 * clicks and what is left for the scene below. Each test builds a UIRig, places rects on a canvas,
 * queues downs, moves and ups on the rig's host and runs a frame with Step; the results are then
 * read from recorders on the elements, the buttons' click lists and the rig's sink. Those lists
 * keep growing through a test, so later assertions count on top of earlier ones.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class UISystemTests
{
    /// <summary>
    /// The centre of the 1920 x 1080 screen, where a rect at offset zero lies. OffButton is 540 x
    /// 360 pixels away from it, outside the 400 x 300 panel, whose half size is 200 x 150.
    /// </summary>
    private static readonly Vector2 OnButton = new(960, 540);
    private static readonly Vector2 OffButton = new(1500, 900);

    [Fact]
    public void The_element_that_took_the_down_keeps_the_pointer_and_clicks_only_when_the_up_is_back_on_it()
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var panel = UIRig.NewRect("Panel", canvas.Object, Vector2.Zero, new Vector2(400, 300));
        panel.Object.AddComponent<Image>();
        var panelEvents = panel.Object.AddComponent<HandlerRecorder>();
        var (button, clicks) = UIRig.NewButton("Button", panel.Object, Vector2.Zero, new Vector2(200, 100));
        var label = UIRig.NewRect("Text", button.Object, Vector2.Zero, new Vector2(150, 50)).Object.AddComponent<Label>();
        label.Text = "Go"; // hit first; the button above it is the pressed element, the panel the dragged one
        var disabled = button.Object.AddComponent<HandlerRecorder>();
        disabled.Enabled = false;

        // Drag runs its own frames, so no Step follows it, and its three frames give three drag
        // events.
        rig.Host.Drag(0, OnButton, OffButton, frames: 3);
        Assert.Equal(new[] { "drag 0", "drag 0", "drag 0" }, panelEvents.Events); // off both rects, still theirs
        Assert.Empty(clicks);
        Assert.False(button.IsPressed);
        Assert.Empty(rig.Sink!.Events);

        rig.Host.PointerDown(0, OnButton);
        rig.Host.PointerMove(0, OffButton);
        rig.Host.Step();
        // Being pressed follows the capture and not the pointer's position: the button stays
        // pressed while the pointer is away from it.
        Assert.True(button.IsPressed);
        rig.Host.PointerMove(0, OnButton + new Vector2(5, 0));
        rig.Host.PointerUp(0, OnButton + new Vector2(5, 0));
        rig.Host.Step();
        Assert.Equal(new[] { "Button" }, clicks);

        // 140 pixels right of the centre: past the button's half width of 100, within the panel's
        // 200.
        var besideButton = new Vector2(1100, 540); // on the panel
        rig.Host.PointerDown(0, OnButton);
        rig.Host.PointerUp(0, besideButton);
        rig.Host.Step();
        // The up landed on the panel, but the button owned the press, so there is no second click
        // and the panel hears no down, up or click.
        Assert.Single(clicks);
        Assert.DoesNotContain(panelEvents.Events, e => !e.StartsWith("drag"));

        rig.Host.Tap(0, besideButton); // the panel's own press
        rig.Host.Step();
        Assert.Equal(new[] { "down 0", "up 0", "click 0" }, panelEvents.Events.Where(e => !e.StartsWith("drag")));
        Assert.Single(clicks);
        Assert.Empty(rig.Sink.Events);
        // This recorder sat on the pressed button itself, yet being disabled it was passed over
        // for every event.
        Assert.Empty(disabled.Events);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_non_interactable_button_still_blocks_but_does_not_click(bool interactable, int expectedClicks)
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var (button, clicks) = UIRig.NewButton("Photo", canvas.Object, Vector2.Zero, new Vector2(200, 100));
        button.Interactable = interactable;
        rig.Host.Tap(0, OnButton);
        rig.Host.Step();
        Assert.Equal(expectedClicks, clicks.Count);
        Assert.Empty(rig.Sink!.Events);
        // A click from code obeys the same flag: one tap and one call make 2 clicks when
        // interactable, and 0 when not.
        button.Click();
        Assert.Equal(2 * expectedClicks, clicks.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_click_handler_may_destroy_its_own_screen_while_other_events_are_pending(bool immediately)
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var (close, _) = UIRig.NewButton("Close", canvas.Object, Vector2.Zero, new Vector2(200, 100));
        var (other, otherClicks) = UIRig.NewButton("Other", canvas.Object, new Vector2(400, 0), new Vector2(200, 100));
        var otherEvents = other.Object.AddComponent<HandlerRecorder>();
        close.OnClick.AddListener(() =>
        {
            // Runs in the middle of event dispatch: the immediate form kills the canvas before
            // pointer 1's up is handled, the other leaves it alive until the frame's end.
            if (immediately) EngineObject.DestroyImmediate(canvas.Object);
            else EngineObject.Destroy(canvas.Object);
        });
        var onOther = new Vector2(1360, 540);
        // Pressed one frame earlier, so that Other already holds pointer 1 when the screen closes.
        rig.Host.PointerDown(1, onOther);
        rig.Host.Step();

        rig.Host.Tap(0, OnButton);        // closes the screen...
        rig.Host.PointerUp(1, onOther);   // ...then this up, captured by an element of it, is dispatched in the same frame
        rig.Host.Step();
        Assert.False(EngineObject.IsAlive(canvas.Object));
        Assert.Equal(0, rig.Host.LogCapture.ErrorCount);
        if (immediately) Assert.Equal(new[] { "down 1" }, otherEvents.Events);
        else Assert.Equal(new[] { "down 1", "up 1", "click 1" }, otherEvents.Events); // still alive until the frame's flush
        Assert.Equal(immediately ? 0 : 1, otherClicks.Count);

        rig.Host.Tap(0, OnButton);
        rig.Host.Step();
        Assert.Equal(new[] { "Down 0", "Up 0" }, rig.Sink!.Events);
        Assert.Empty(rig.DrawScreen());
    }

    [Fact]
    public void Ending_every_press_sends_the_ups_once_and_no_click_follows_the_lifted_pointers()
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var (button, clicks) = UIRig.NewButton("Slot", canvas.Object, Vector2.Zero, new Vector2(200, 100));
        var events = button.Object.AddComponent<HandlerRecorder>();
        var (other, otherClicks) = UIRig.NewButton("Other", canvas.Object, new Vector2(400, 0), new Vector2(200, 100));
        var otherEvents = other.Object.AddComponent<HandlerRecorder>();
        var onOther = new Vector2(1360, 540);
        rig.Host.PointerDown(0, OnButton);
        rig.Host.PointerDown(1, onOther);
        rig.Host.Step();
        Assert.True(button.IsPressed);

        var ui = rig.Host.Runtime.GetSystem<UISystem>();
        ui.EndAllPresses();
        Assert.False(button.IsPressed);
        Assert.Equal(new[] { "down 0", "up 0" }, events.Events);
        Assert.Equal(new[] { "down 1", "up 1" }, otherEvents.Events);
        ui.EndAllPresses(); // nothing left to end

        // Both pointers are still down on the host, so their move and ups do arrive later; the
        // counts must stay at the two events already recorded.
        rig.Host.PointerMove(0, OnButton + new Vector2(5, 0));
        rig.Host.PointerUp(0, OnButton);
        rig.Host.PointerUp(1, onOther);
        rig.Host.Step();
        Assert.Equal(2, events.Events.Count);
        Assert.Equal(2, otherEvents.Events.Count);
        Assert.Empty(clicks);
        Assert.Empty(otherClicks);
        Assert.Empty(rig.Sink!.Events); // the lifted pointers never fall through to the scene

        rig.Host.Tap(0, OnButton); // the next press is whole again
        rig.Host.Step();
        Assert.Single(clicks);
    }
}
