/*
 * Checks the in-game dialogs: what they draw, which index a tapped button answers, what input they
 * hold back, how requests queue and what happens when one cannot be shown. Fixture registers a
 * DesktopDialogHost as the INativeDialogHost service, and UIManager's calls reach it from there.
 * Tests act through simulated presses and keys and read the outcome from the answers, the log and
 * the items drawn at the overlay's sort order. A frame has to be stepped after a dialog is asked
 * for, before its buttons are located or its drawing is read.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Tests.Core;

namespace Velmora.Game.Tests.Services;

public sealed class DesktopDialogHostTests
{
    private const string Question = "Do you want to reset this room?";

    [Theory]
    [InlineData(0, "Yes")]
    [InlineData(1, "Cancel")]
    public void A_tapped_button_answers_its_index_and_closes_the_dialog(int index, string text)
    {
        using var f = new Fixture();
        var answers = new List<int>();

        new UIManager().showDialog("Reset", Question, ["Yes", "Cancel"], answers.Add);
        f.Step();
        var buttons = f.Dialogs.Buttons;
        Assert.Equal(["Yes", "Cancel"], buttons.Select(b => b.Object.GetComponentInChildren<Label>()!.Text));
        // The answered index follows the order of the texts passed in, and that order must also
        // run from left to right on screen.
        Assert.True(Centre(buttons[0]).X < Centre(buttons[1]).X);
        Assert.Contains(f.OverlayItems(), i => i.Text == "Reset");
        Assert.Contains(f.OverlayItems(), i => i.Text == Question);
        Assert.False(ScreenManager.FirstScreenLoaded); // not a screen: the one-screen rule never sees it
        Assert.Null(ScreenManager.Instance!.CurrentScreen);

        f.Press(Centre(buttons[index]));

        Assert.Equal([index], answers);
        Assert.True(f.Rig.LogCapture.Contains("Button tapped: " + text));
        Assert.False(f.Dialogs.IsShowing);
        // Press ends with a frame of its own, so the closed dialog has already gone from the drawn
        // items.
        Assert.Empty(f.OverlayItems());
    }

    [Fact]
    public void While_a_dialog_is_open_presses_and_the_back_key_reach_nothing_beneath_it()
    {
        using var f = new Fixture();
        var screen = f.OpenScreenWithButton();
        var answers = new List<int>();
        new UIManager().showDialog("Reset", Question, ["Yes", "Cancel"], answers.Add);
        f.Step();

        f.Press(new Vector2(100, 100)); // on the dim, over the screen's button
        f.Press(new Vector2(960, 540 + 200)); // on the panel, off its buttons
        f.Rig.Host.PressKey(Key.Escape);
        f.Step();

        // Downs counts presses that get through to the scene and ScreenClicks those that reach the
        // screen's button; both have to stay at zero while the dialog is open.
        Assert.Equal(0, f.Sink.Downs);
        Assert.Equal(0, f.ScreenClicks);
        Assert.Same(screen, ScreenManager.Instance!.CurrentScreen);
        Assert.DoesNotContain(f.Rig.Log.Lines, l => l.Text.EndsWith(" back", StringComparison.Ordinal));
        Assert.True(f.Dialogs.IsShowing);
        Assert.Empty(answers);

        // Once it is answered, the same press and key go where they always go.
        f.Press(Centre(f.Dialogs.Buttons[1]));
        f.Press(new Vector2(100, 100));
        Assert.Equal(1, f.ScreenClicks);
        f.Rig.Host.PressKey(Key.Escape);
        f.Step();
        Assert.Null(ScreenManager.Instance.CurrentScreen);
        // Only the tap on the second button answered; the earlier presses on the dim and the
        // panel, and the back key, added nothing.
        Assert.Equal([1], answers);
    }

    [Fact]
    public void The_overlay_draws_above_an_open_screen_and_survives_a_scene_change()
    {
        using var f = new Fixture(); // no sprites bundle: the overlay draws plain colour quads
        f.Rig.AddScene("Room");
        f.OpenScreenWithButton();
        ScreenManager.Instance!.Canvas!.SortOrder = 100; // as high as the loading screen's
        var answers = new List<int>();
        new UIManager().showDialog("Velmora", "Do you want to exit?", ["Yes", "No"], answers.Add);
        f.Step();

        var items = f.Rig.Host.Render.ScreenItems;
        // Items are listed in drawing order, so the button's last item has to come before the
        // overlay's first. If the overlay starts at 4, the button may end at 3 at the latest. A -1
        // from either search fails the range check too.
        int screenLast = LastIndex(items, i => i.SourceName == "FullScreenButton");
        int overlayFirst = FirstIndex(items, i => i.SortingOrder == DesktopDialogHost.SortOrder);
        Assert.InRange(screenLast, 0, overlayFirst - 1);
        // From the overlay's first item to the end everything belongs to the overlay, so no screen
        // item is drawn between or over its parts.
        Assert.All(items.Skip(overlayFirst), i => Assert.Equal(DesktopDialogHost.SortOrder, i.SortingOrder));
        Assert.All(items.Skip(overlayFirst).Where(i => i.Kind == DrawKind.Quad), i => Assert.Null(i.Texture));

        f.Rig.Change("Room");
        Assert.True(f.Dialogs.IsShowing);
        // The dialog lives in the persistent scene, which is why it is still there, and can still
        // be answered, after the change to Room.
        Assert.Same(f.Rig.Runtime.Scenes.Persistent, f.Dialogs.OpenDialog!.Scene);
        f.Press(Centre(f.Dialogs.Buttons[0]));
        Assert.Equal([0], answers);
    }

    [Fact]
    public void One_dialog_shows_at_a_time_in_the_order_asked()
    {
        using var f = new Fixture();
        var answers = new List<string>();
        var ui = new UIManager();
        // The first answer asks for a third dialog while the second is already waiting. The new
        // request must queue behind it, giving First, Second, Third, and must not open from inside
        // the callback ahead of its turn.
        ui.showDialog("First", "", ["A", "B"], i =>
        {
            answers.Add("first " + i);
            ui.showDialog("Third", "", ["E"], j => answers.Add("third " + j));
        });
        ui.showDialog("Second", "", ["C", "D"], i => answers.Add("second " + i));
        f.Step();

        foreach (var (title, tap) in new[] { ("First", 0), ("Second", 1), ("Third", 0) })
        {
            Assert.Contains(f.OverlayItems(), i => i.Text == title);
            // Exactly one text of this size may be drawn, so a second dialog on screen at the same
            // time would fail here.
            Assert.Single(f.OverlayItems(), i => i.Kind == DrawKind.Text && i.FontSize == 64f);
            f.Press(Centre(f.Dialogs.Buttons[tap]));
        }

        Assert.Equal(["first 0", "second 1", "third 0"], answers);
        Assert.False(f.Dialogs.IsShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dialog_without_buttons_logs_the_error_and_shows_nothing(bool direct)
    {
        using var f = new Fixture();
        // Holds objects because the direct call and UIManager hand their callbacks different
        // argument types.
        var answers = new List<object>();

        // The direct call passes a title and a message with no button text after them; the other
        // route passes an empty button list. Both must end in the same single error.
        if (direct) f.Dialogs.ShowDialog(["Title", "Message"], t => answers.Add(t));
        else new UIManager().showDialog("Title", "Message", [], i => answers.Add(i));
        f.Step();

        Assert.Contains("Alert requires at least 1 button", f.Rig.LogCapture.Messages);
        Assert.Equal(1, f.Rig.LogCapture.ErrorCount);
        Assert.False(f.Dialogs.IsShowing);
        Assert.Empty(f.OverlayItems());
        // A refused dialog must not leave an empty root object behind in the persistent scene.
        Assert.DoesNotContain(f.Rig.Runtime.Scenes.Persistent.RootObjects, o => o.Name == DesktopDialogHost.RootName);
        Assert.Empty(answers);
    }

    [Fact]
    public void Without_the_gate_s_template_the_gate_answers_no_and_the_link_stays_closed()
    {
        using var f = new Fixture();
        var started = new List<ProcessStartInfo>();
        // The opener is given a function that records the process start and reports success, so no
        // browser opens and an empty list proves that no link was launched.
        f.Rig.Runtime.SetService(new UrlOpener(i => { started.Add(i); return true; }));
        var answers = new List<bool>();

        new UIManager().OpenLinkAfterParentalGate("https://example.com/", answers.Add);
        f.Step(10);

        // The caller still gets exactly one answer, false, so it is not left waiting when the gate
        // cannot be shown.
        Assert.Equal([false], answers);
        Assert.Empty(started);
        Assert.Null(f.Dialogs.OpenGate);
        Assert.True(f.Rig.LogCapture.Contains("The parental gate's template is missing; the outside link stays closed."));
    }

    private static Vector2 Centre(Button button)
    {
        // Corners 0 and 2 lie diagonally opposite, so their average is the middle: (0, 0) and
        // (200, 100) give (100, 50). Callers pass the result to Press as a screen point.
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// Gives -1 when nothing matches, which callers have to allow for.
    /// </summary>
    private static int FirstIndex(IReadOnlyList<DrawItem> items, Func<DrawItem, bool> match)
    {
        for (int i = 0; i < items.Count; i++) if (match(items[i])) return i;
        return -1;
    }

    private static int LastIndex(IReadOnlyList<DrawItem> items, Func<DrawItem, bool> match)
    {
        for (int i = items.Count - 1; i >= 0; i--) if (match(items[i])) return i;
        return -1;
    }

    /// <summary>The core rig with the in-game dialogs and a pointer sink on the active scene that counts what reaches it.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// The dialog host is registered before the rig starts, so it is in place for all that runs
        /// from then on. The sink is created after the start, when there is an active scene to hold
        /// it.
        /// </summary>
        public Fixture()
        {
            Rig = new CoreRig();
            Dialogs = new DesktopDialogHost(Rig.Runtime);
            Rig.Runtime.SetService<INativeDialogHost>(Dialogs);
            Rig.Start();
            Sink = new SceneObject("Scene input").AddComponent<CountingSink>();
        }

        public CoreRig Rig { get; }
        public DesktopDialogHost Dialogs { get; }
        public CountingSink Sink { get; }
        public int ScreenClicks { get; private set; }

        public void Step(int frames = 1) => Rig.Host.Step(frames);

        /// <summary>A down and, a frame later, an up at the same screen point, then a frame to draw.</summary>
        public void Press(Vector2 at)
        {
            Rig.Host.PointerDown(0, at);
            Step();
            Rig.Host.PointerUp(0, at);
            Step();
        }

        /// <summary>What the overlay drew in the last frame.</summary>
        public List<DrawItem> OverlayItems() =>
            Rig.Host.Render.ScreenItems.Where(i => i.SortingOrder == DesktopDialogHost.SortOrder).ToList();

        /// <summary>Opens a screen whose button covers the whole view.</summary>
        public UIScreen OpenScreenWithButton()
        {
            var screen = ScreenManager.LoadScreen<ProbeScreen>("Probe")!;
            var obj = new SceneObject("FullScreenButton", new RectTransform(), screen.Object);
            var rt = (RectTransform)obj.Transform;
            // Anchors from zero to one with no extra size stretch the button over its parent. The
            // screen is stretched the same way below; otherwise the button would cover only the
            // screen's own smaller rectangle.
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            obj.AddComponent<Image>();
            obj.AddComponent<Button>().OnClick.AddListener(() => ScreenClicks++);
            var screenRect = (RectTransform)screen.Transform;
            screenRect.AnchorMin = Vector2.Zero;
            screenRect.AnchorMax = Vector2.One;
            screenRect.SizeDelta = Vector2.Zero;
            ScreenManager.SetScreen(screen);
            Step();
            return screen;
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Only downs are counted, since a press that reaches the scene begins with one.
    /// </summary>
    private sealed class CountingSink : Component, IScenePointerSink
    {
        public int Downs;
        public void OnPointerDown(PointerEvent e) => Downs++;
        public void OnPointerDrag(PointerEvent e) { }
        public void OnPointerUp(PointerEvent e) { }
    }
}
