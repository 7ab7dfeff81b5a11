/*
 * Checks the Toggle and TextInputField components through taps and typed text sent by a headless
 * host, as well as through direct property writes. Each test builds its element on a canvas around
 * the screen centre, so a tap at (960, 540) hits it, and the steps depend on the state left by
 * those before them.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class ToggleAndTextFieldTests
{
    [Fact]
    public void A_toggle_reports_only_real_changes_and_its_mark_follows_the_value()
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var rt = UIRig.NewRect("Toggle", canvas.Object, Vector2.Zero, new Vector2(200, 200));
        rt.Object.AddComponent<Image>();
        var mark = UIRig.NewRect("Mark", rt.Object, Vector2.Zero, new Vector2(50, 50)).Object.AddComponent<Image>();
        var toggle = rt.Object.AddComponent<Toggle>();
        toggle.graphic = mark;
        var seen = new List<bool>();
        toggle.AddValueChangedListener(seen.Add);
        // A listener that sets the value it is told about again does not loop.
        toggle.AddValueChangedListener(v => toggle.IsOn = v);

        // The toggle starts off, so this write changes nothing and must not notify.
        toggle.IsOn = false;
        Assert.Empty(seen);
        rig.Host.Tap(0, new Vector2(960, 540));
        rig.Host.Step();
        Assert.True(toggle.IsOn);
        Assert.True(mark.Enabled);
        // The mark follows a silent write too, but nothing is added to seen; it also makes the
        // next write a real change.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(mark.Enabled);
        toggle.IsOn = true;
        toggle.Interactable = false;
        // A toggle that is not interactable ignores the click; otherwise a false would end the
        // list below.
        toggle.Click();
        Assert.Equal(new[] { true, true }, seen);
    }

    [Fact]
    public void A_focused_field_takes_typed_text_lines_and_backspace_and_loses_focus_to_a_press_elsewhere()
    {
        using var rig = new UIRig();
        var canvas = rig.NewCanvas();
        var rt = UIRig.NewRect("Field", canvas.Object, Vector2.Zero, new Vector2(600, 300));
        rt.Object.AddComponent<Image>();
        var label = UIRig.NewRect("Text", rt.Object, Vector2.Zero, new Vector2(600, 300)).Object.AddComponent<Label>();
        label.RaycastTarget = false;
        var hint = UIRig.NewRect("Hint", rt.Object, Vector2.Zero, new Vector2(600, 300)).Object.AddComponent<Label>();
        hint.RaycastTarget = false;
        var field = rt.Object.AddComponent<TextInputField>();
        field.textComponent = label;
        field.placeholder = hint;
        field.Text = "";

        rig.Host.TypeText("ignored");
        rig.Host.Step();
        Assert.Equal("", field.Text);
        Assert.True(hint.Enabled);

        rig.Host.Tap(0, new Vector2(960, 540));
        // The carriage return is stored as a line feed, the backspace removes the exclamation
        // mark, and the control character is dropped.
        rig.Host.TypeText("Hi\rthere!\b\u0001");
        rig.Host.Step();
        Assert.True(field.IsFocused);
        Assert.Equal("Hi\nthere", field.Text);
        // The caret is only part of what the label displays, never of the field's Text.
        Assert.Equal("Hi\nthere" + TextInputField.Caret, label.Text);
        Assert.False(hint.Enabled);

        field.multiLine = false;
        field.characterLimit = 9;
        // In single-line mode the return is dropped, though the line break already stored stays.
        // The text holds 8 characters, so the limit of 9 admits the 1 and refuses the 2.
        rig.Host.TypeText("\r12");
        rig.Host.Step();
        Assert.Equal("Hi\nthere1", field.Text);

        // This point lies outside the field, which spans (660, 390) to (1260, 690).
        rig.Host.Tap(0, new Vector2(50, 50));
        rig.Host.TypeText("x");
        rig.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("Hi\nthere1", label.Text);
        Assert.Equal("SceneRuntime", rig.Sink!.Name); // the press elsewhere still reached the scene
        Assert.Contains("Down 0", rig.Sink.Events);
    }
}
