/*
 * Checks UIManager against a scripted dialog host that records what it is asked to show and lets
 * the test play the player's part. A test calls UIManager, then taps a button text or answers the
 * gate on s.Dialogs, and compares the callback's results with what was recorded or logged. No
 * native dialog or browser is opened.
 */
using System.Diagnostics;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class UIManagerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dialog_without_buttons_logs_the_error_and_shows_nothing(bool nullButtons)
    {
        using var s = new ServicesHost();
        var answers = new List<int>();

        // Null and an empty list must end the same way: one logged error, no dialog, and a
        // callback that is never called.
        new UIManager().showDialog("Title", "Message", nullButtons ? null : [], answers.Add);

        Assert.Contains("Alert requires at least 1 button", s.LogCapture.Messages);
        Assert.Equal(1, s.LogCapture.ErrorCount);
        Assert.Empty(s.Dialogs.Dialogs);
        Assert.Empty(answers);
    }

    [Theory]
    [InlineData("Yes", 0)]
    [InlineData("Cancel", 1)]
    [InlineData("Reset", -2)] // the title's text: also the third button's, which answers as the title
    [InlineData("Do you want to reset this room?", -1)]
    [InlineData("Something else", -3)]
    public void The_tapped_button_answers_its_index(string tapped, int expected)
    {
        using var s = new ServicesHost();
        var answers = new List<int>();

        // The third button deliberately has the same text as the title, to show which of the two
        // wins.
        new UIManager().showDialog("Reset", "Do you want to reset this room?", ["Yes", "Cancel", "Reset"], answers.Add);
        // The host reports the tapped text, not a position. "Cancel" gives its index 1, but
        // "Reset" matches the title first and gives -2 instead of 2; the message gives -1 and
        // unknown text -3.
        s.Dialogs.Tap(tapped);

        // A dialog is recorded as one list: title, message, then the buttons in order.
        Assert.Equal(["Reset", "Do you want to reset this room?", "Yes", "Cancel", "Reset"], Assert.Single(s.Dialogs.Dialogs));
        Assert.Equal([expected], answers);
        Assert.Contains("Button tapped: " + tapped, s.LogCapture.Messages);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void An_outside_link_opens_only_after_the_parental_gate_is_passed(bool passed, bool opened)
    {
        using var s = new ServicesHost();
        var started = new List<ProcessStartInfo>();
        s.Runtime.SetService(new UrlOpener(i => { started.Add(i); return true; }));
        var results = new List<bool>();

        // Only shows the gate; the link has to wait for the answer, so nothing may have started
        // yet.
        new UIManager().OpenLinkAfterParentalGate("https://example.com/privacy", results.Add);
        Assert.Empty(started);
        s.Dialogs.AnswerGate(passed);
        // The second, opposite answer must be ignored: results holds one entry, and a refused gate
        // cannot be turned into an opened link afterwards.
        s.Dialogs.AnswerGate(!passed); // a gate answers once

        Assert.Equal(1, s.Dialogs.GatesShown);
        Assert.Equal([opened], results);
        Assert.Equal(opened ? 1 : 0, started.Count);
    }

    [Fact]
    public void The_plugin_s_handles_are_made_once_per_run_and_the_mail_is_handed_over()
    {
        using var s = new ServicesHost();
        var ui = new UIManager();
        // A null callback is accepted when the caller does not need the answer.
        ui.showDialog("A", "B", ["OK"], null);
        ui.showDialog("C", "D", ["OK"], null);
        ui.ShowParentalDialog(_ => { }, false);
        ui.SendEmail("body", "subject", "to@example.com");

        // Four calls of three kinds share one attach, so the handles are made on first use and
        // then kept.
        Assert.Equal(1, s.Dialogs.Attaches);
        Assert.Equal(2, s.Dialogs.Dialogs.Count);
        Assert.Equal([("body", "subject", "to@example.com")], s.Dialogs.Emails);
        Assert.Contains("sendEmail android ui", s.LogCapture.Messages);
    }

    [Fact]
    public void The_consent_dialog_shows_nothing_and_never_answers()
    {
        using var s = new ServicesHost();
        var answers = new List<string>();
        // Nothing is shown, so no answer can follow; a caller must not wait for this callback.
        new UIManager().showConsentDialog(answers.Add);
        Assert.Empty(s.Dialogs.Dialogs);
        Assert.Equal(0, s.Dialogs.GatesShown);
        Assert.Empty(answers);
    }
}
