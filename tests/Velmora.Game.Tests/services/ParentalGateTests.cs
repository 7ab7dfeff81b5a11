/*
 * Checks the year gate and the question gate by clicking their real buttons inside the started
 * packaged game. The nested Game class wires the desktop dialog host and a recording link opener
 * into the runtime, and collects answers, opened links and gate events. A test first gets a gate
 * from Show, from the host's OpenGate or from a template, then presses keys and steps frames,
 * since the check, the animations and the delayed close button advance with the host's frames.
 * Results are read back from the collected lists and from the gate's own state.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Tests.Core;

namespace Velmora.Game.Tests.Services;

/// <summary>The packaged year gate, made by the desktop dialog host over the start scene, on a fixed clock in 2026.</summary>
public sealed class ParentalGateTests
{
    private sealed class Game : IDisposable
    {
        public readonly PackagedGame Packaged = new(new FixedWallClock(new DateTime(2026, 6, 15, 12, 0, 0, DateTimeKind.Utc)));
        public readonly DesktopDialogHost Host;
        public readonly List<bool> Answers = new();
        public readonly List<ProcessStartInfo> Opened = new();

        public Game()
        {
            Packaged.Start();
            Host = new DesktopDialogHost(Packaged.Runtime);
            Packaged.Runtime.SetService<INativeDialogHost>(Host);
            // The launcher only records the start info and reports success, so no browser is
            // started and Opened tells whether a link got through.
            Packaged.Runtime.SetService(new UrlOpener(i => { Opened.Add(i); return true; }));
        }

        /// <summary>
        /// Asks for the gate through the plugin layer's UIManager and runs one frame before handing
        /// it out, so keys are pressed on a gate that has been through a frame. Each answer lands
        /// in Answers.
        /// </summary>
        public ParentalGateAge Show(bool delay = false)
        {
            PluginManager.Instance!.UI!.ShowParentalDialog(Answers.Add, delay);
            Packaged.Host.Step();
            return Host.OpenGate!;
        }

        /// <summary>
        /// A negative digit selects the delete key, 0 to 9 the key of that name. Clicking the
        /// button also covers the wiring between button and gate, which a direct ButtonPressed call
        /// would miss.
        /// </summary>
        public void Key(ParentalGateAge gate, int digit) =>
            gate.Object.FindChild(digit < 0 ? "Window/KeyDelete" : "Window/Key" + digit)!.GetComponent<Button>()!.Click();

        public void Type(ParentalGateAge gate, int year)
        {
            // Presses the digits from left to right within one frame: 1980 becomes 1, 9, 8, 0.
            foreach (var c in year.ToString(System.Globalization.CultureInfo.InvariantCulture)) Key(gate, c - '0');
        }

        /// <summary>
        /// Rounds up to whole frames at 60 a second and adds one, so the moment asked for has
        /// surely been reached: 0.5 s gives 30 + 1 = 31 frames.
        /// </summary>
        public void Seconds(float s) => Packaged.Host.Step((int)MathF.Ceiling(s * 60) + 1);

        /// <summary>
        /// Single makes the query throw unless each gate event carries exactly one feedback
        /// parameter.
        /// </summary>
        public string[] GateEvents => Packaged.Analytics.Events.Where(e => e.Name == EventName.ParentalGate)
            .Select(e => e.Parameters.Single(p => p.Key == ParameterName.Feedback).Value).ToArray();

        public void Dispose() => Packaged.Dispose();
    }

    [Theory]
    // the adult range 21..90 against 2026, both ends included, the years beside them and a year to come
    [InlineData(2005, true)]
    [InlineData(2006, false)]
    [InlineData(1936, true)]
    [InlineData(1935, false)]
    [InlineData(2027, false)]
    public void Four_digits_start_the_check_and_only_an_adult_s_year_passes(int year, bool passes)
    {
        using var g = new Game();
        var gate = g.Show();
        Assert.Same(ScreenManager.Instance!.Canvas!.Object, gate.Object.Parent); // over the screens, below the alert overlay
        Assert.Equal("Please enter your year of birth", gate.questionText!.Text);
        // Taken before typing, as the check recolours the text and a failed try must bring this
        // colour back.
        var colour = gate.answerText!.Color;
        g.Type(gate, year);
        Assert.True(gate.IsChecking);
        Assert.Equal(year.ToString(System.Globalization.CultureInfo.InvariantCulture), gate.answerText.Text);
        // Half a second in, the verdict colour already shows although the check has not ended.
        g.Seconds(0.5f);
        Assert.Equal(passes ? gate.rightAnswerColor : gate.wrongAnswerColor, gate.answerText.Color);
        // Brings the total to about 2 s, after which the check has finished either way.
        g.Seconds(1.5f);

        // A wrong year does not answer false: the callback stays uncalled and the gate stays open
        // for another try. Only the event reports the failure.
        Assert.Equal(passes ? new[] { true } : Array.Empty<bool>(), g.Answers);
        Assert.Equal(new[] { passes ? "Pass" : "Fail" }, g.GateEvents);
        Assert.Equal(!passes, gate.Alive);
        if (!passes)
        {
            Assert.Equal("", gate.answerText.Text); // cleared for another try, its colour restored
            Assert.Equal(colour, gate.answerText.Color);
            Assert.Equal(0, gate.Input);
            g.Type(gate, 1980); // a fresh input passes
            g.Seconds(1.2f);
            Assert.Equal(new[] { true }, g.Answers);
        }
    }

    [Fact]
    public void Delete_a_leading_zero_and_keys_out_of_range_after_four_digits_or_during_a_check_change_nothing_more()
    {
        using var g = new Game();
        var gate = g.Show();
        // The input runs 1, 19, back to 1 by the delete key, then 18. With two digits the check
        // must not have begun.
        g.Key(gate, 1); g.Key(gate, 9); g.Key(gate, -1); g.Key(gate, 8);
        Assert.Equal(18, gate.Input);
        Assert.Equal("18", gate.answerText!.Text);
        Assert.False(gate.IsChecking);
        // Two deletes empty the input; the zero then leaves both the number at 0 and the text
        // blank, so a year cannot begin with 0.
        g.Key(gate, -1); g.Key(gate, -1); g.Key(gate, 0);
        Assert.Equal(0, gate.Input);
        Assert.Equal("", gate.answerText.Text);
        // Called directly because the keypad has no buttons for these values, one just above the
        // digits and one below the delete helper's -1.
        gate.ButtonPressed(10);
        gate.ButtonPressed(-2);
        Assert.Equal(0, gate.Input);

        // 2030 lies after the clock's 2026, so this check fails and Answers can stay empty to the
        // end.
        g.Type(gate, 2030);
        var key = gate.buttonTransforms[5];
        g.Key(gate, 5); // during the check: punched, nothing typed
        // Three frames catch the key in the middle of its punch animation; the later 2 s let it
        // return to full scale.
        g.Packaged.Host.Step(3);
        Assert.NotEqual(Vector3.One, key.LocalScale);
        Assert.Equal(2030, gate.Input);
        g.Seconds(2f);
        Assert.Equal(Vector3.One, key.LocalScale);
        Assert.Empty(g.Answers);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    [InlineData("scene change")]
    public void Closing_during_a_check_answers_false_once_and_opens_nothing(string how)
    {
        using var g = new Game();
        // No callback is passed, so the outcome is read from the opened links and the gate events.
        new UIManager().OpenLinkAfterParentalGate("https://example.com/store");
        g.Packaged.Host.Step();
        var gate = g.Host.OpenGate!;
        // 1980 would pass if the check ran to its end, so an empty Opened list shows that closing
        // really stopped it.
        g.Type(gate, 1980);
        switch (how)
        {
            case "close": gate.Exit(); break;
            case "escape":
                g.Packaged.Host.PressKey(Key.Escape);
                g.Packaged.Host.Step();
                break;
            // Loading another scene has to take the gate down as well, without any call on the
            // gate itself.
            default: StartScreenTiles(g); break;
        }
        g.Packaged.Host.Step();
        // Waits longer than the 1.2 s in which a passing check completes elsewhere in these tests,
        // so a late pass or a second event would be noticed.
        g.Seconds(1.5f);
        Assert.False(gate.Alive);
        Assert.Empty(g.Opened);
        Assert.Equal(new[] { "Canceled" }, g.GateEvents);
    }

    private static void StartScreenTiles(Game g) => GameManager.LoadScene("SecondScene", null);

    [Fact]
    public void The_delayed_close_button_appears_after_four_seconds_growing()
    {
        using var g = new Game();
        var gate = g.Show(delay: true);
        var close = gate.closeTransform!;
        Assert.False(close.Object.ActiveSelf);
        // The two waits bracket the 4 s mark: hidden after roughly 3.9 s, visible about 0.2 s
        // later.
        g.Seconds(3.9f);
        Assert.False(close.Object.ActiveSelf);
        g.Seconds(0.2f);
        Assert.True(close.Object.ActiveSelf);
        // Half a second is enough for the growth to end at exactly CloseSize.
        g.Seconds(0.5f);
        Assert.Equal(ParentalGateAge.CloseSize, close.SizeDelta);
    }

    [Fact]
    public void The_question_gate_passes_on_its_answer_and_fails_silently()
    {
        using var g = new Game();
        var template = g.Packaged.Runtime.GetSystem<Velmora.Engine.Content.AssetDatabase>().Load<Velmora.Engine.Content.Template>("templates/ui/question_gate")!;
        // The gate is made from its template under the screens' canvas, not through the dialog
        // host, so the test has to set the handler itself, and does so before the first frame.
        var made = Velmora.Engine.Content.Instantiation.Instantiate(template, ScreenManager.Instance!.Canvas!.Object);
        var gate = made.GetComponent<ParentalGate>()!;
        gate.handler = g.Answers.Add;
        g.Packaged.Host.Step();
        Assert.Equal(gate.question, gate.questionText!.Text);
        void Press(string d) => made.FindChild("Window/" + d)!.GetComponent<Button>()!.Click();
        // 3 is a wrong answer: 2 s later the text is blank again and the same gate still accepts
        // 7.
        Press("3");
        g.Seconds(2f);
        Assert.Equal("", gate.answerText!.Text);
        Assert.Empty(g.GateEvents); // no event for a wrong answer
        Press("7");
        g.Seconds(1.2f);
        Assert.Equal(new[] { true }, g.Answers);
        Assert.Equal(new[] { "Pass" }, g.GateEvents);
        Assert.False(made.Alive);
    }
}
