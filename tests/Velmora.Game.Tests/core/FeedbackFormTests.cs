/*
 * Follows player feedback from the form to an HTTP endpoint. FeedbackForm joins the typed text
 * with a device report, closes at once and posts the message in the background, to the address
 * that PluginConfig reads from the per-user config file. The tests first check the message text
 * and the config rules on their own, then drive a packaged game by clicks and typing against a
 * loopback server. Two helpers share that work: Game starts a game with or without an endpoint,
 * and Send fills in the form and submits it.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public class FeedbackFormTests
{
    /// <summary>
    /// Fixed values in place of the real machine's, so that the report can be compared character
    /// for character.
    /// </summary>
    private static readonly FixedPlatformInfo Device = new()
    {
        ProductName = "Velmora", AppVersion = "1.2.3", DeviceModel = "PC", DeviceType = "Desktop", OperatingSystem = "Linux 6.1",
        SystemMemoryMB = 15987, ProcessorType = "Some CPU @ 2.40GHz", GraphicsDeviceName = "Mesa", GraphicsMemoryMB = 0,
    };

    /// <summary>
    /// The three leading line feeds separate the typed text from the report; they are there even
    /// when the text ends in spaces.
    /// </summary>
    private const string Report = "\n\n\nApp Name - Velmora\nApp version - 1.2.3\nDevice Model - PC\nDevice Type - Desktop\n"
        + "Operating System - Linux 6.1\nSystem Memory Size - 15987 MB\nProcessor Type - Some CPU @ 2.40GHz\n"
        + "Graphics Device Name - Mesa\nGraphics Memory Size - 0 MB";

    [Fact]
    public void The_message_is_the_typed_text_then_the_report_in_its_order_with_single_line_feeds()
    {
        // A German culture is active while the message is built, because the report must read the
        // same on every player's system.
        using var _ = new CultureScope("de-DE");
        Assert.Equal("Hello" + Report, FeedbackForm.BuildMessage("Hello", Device));
    }

    [Theory]
    // user file, packaged file, the feedback endpoint read, "Other" read
    [InlineData(null, null, null, null)]
    [InlineData("{\"FeedbackUrl\": \"https://feedback.example/send\"}", null, "https://feedback.example/send", null)]
    [InlineData(null, "{\"FeedbackUrl\": \"https://feedback.example/send\", \"Other\": \"p\"}", null, "p")]
    [InlineData("{\"Other\": \"u\"}", "{\"Other\": \"p\"}", null, "u")]
    [InlineData("{not json", "{\"Other\": \"p\"}", null, "p")]
    [InlineData("{\"FeedbackUrl\": \"http://feedback.example/send\"}", null, null, null)]
    [InlineData("{\"FeedbackUrl\": \"http://127.0.0.1:8080/f\"}", null, "http://127.0.0.1:8080/f", null)]
    [InlineData("{\"FeedbackUrl\": \"ftp://feedback.example/\"}", null, null, null)]
    [InlineData("{\"FeedbackUrl\": \"/feedback\"}", null, null, null)]
    public void The_plugin_file_takes_the_per_user_file_over_the_packaged_one_and_endpoints_only_from_it(
        string? user, string? packaged, string? endpoint, string? other)
    {
        using var host = new HeadlessHost();
        var config = new PluginConfig(user, packaged);
        Assert.Equal(endpoint, config.FeedbackUrl?.OriginalString);
        Assert.Equal(other, config.Get("Other"));
        Assert.Null(config.RoomUploadUrl);
        // A damaged per-user file is reported and then treated as empty, which is why the packaged
        // value of Other comes through in that case.
        if (user == "{not json") Assert.True(host.LogCapture.Contains("The per-user plugin_config.json is damaged; it counts as empty."));
    }

    /// <summary>
    /// Starts a game at its home screen. Passing null for the server writes no per-user config,
    /// which leaves feedback without an endpoint.
    /// </summary>
    private static PackagedGame Game(LoopbackHttpServer? server, string path = "/feedback")
    {
        var game = new PackagedGame();
        if (server is not null)
        {
            // The config is written before Start, so it is in place whenever the game reads it.
            Directory.CreateDirectory(game.User);
            File.WriteAllText(Path.Combine(game.User, PluginConfig.FileName), $"{{\"FeedbackUrl\": \"{server.Url(path)}\"}}");
        }
        game.Start();
        Patience.WebClient(game.Runtime);
        // The fixed device goes in after Start, so that it takes the place of whatever platform
        // information the start has set.
        game.Runtime.SetService<IPlatformInfo>(Device);
        game.Dialogs.GateAnswer = true;
        game.OpenHome();
        return game;
    }

    /// <summary>Opens the form from the home, types the text into its field and presses Send.</summary>
    private static FeedbackForm Send(PackagedGame game, string text)
    {
        game.Click("FeedbackButton");
        var form = Assert.IsType<FeedbackForm>(ScreenManager.Instance!.CurrentScreen);
        // The tap gives the field the focus that TypeText needs, and the step after it lets the
        // typed keys reach the field.
        game.Host.Tap(0, UiLookup.ScreenCentre(game.Runtime, form.feedback!));
        game.Host.TypeText(text);
        game.Host.Step();
        Assert.Equal(text.Replace('\r', '\n'), form.feedback!.Text); // the return key starts a new line
        form.Object.FindChild("Window/SendButton")!.GetComponent<Button>()!.Click();
        Assert.Null(ScreenManager.Instance.CurrentScreen); // closed at once
        return form;
    }

    [Fact]
    public void Send_closes_the_form_at_once_and_the_endpoint_later_gets_one_message_field_per_send()
    {
        using var server = new LoopbackHttpServer();
        // The answer is held back for 300 ms, so the form is gone well before the upload
        // completes.
        server.Respond("/feedback", 200, "text/plain", "ok"u8.ToArray(), TimeSpan.FromMilliseconds(300));
        using var game = Game(server);
        var form = Send(game, "Hi there\rsecond line");
        game.Host.Step();
        Assert.False(form.Alive); // the request outlives the screen
        // The upload runs in real time, so frames are stepped until the log line appears or the
        // time limit passes.
        Assert.True(game.Host.StepUntilReal(() => game.Host.LogCapture.Contains("Form upload complete!"), Patience.Hang));
        var first = Assert.Single(server.Requests);
        Assert.Equal("POST", first.Method);
        var field = Assert.Single(first.FormFields());
        Assert.Equal(FeedbackForm.MessageField, field.Key);
        Assert.Equal("Hi there\nsecond line" + Report, field.Value);

        // Spaces only are a message; an empty field posts nothing and closes the form.
        Send(game, "   ");
        Assert.True(game.Host.StepUntilReal(() => server.Requests.Count == 2, Patience.Hang));
        Assert.Equal("   " + Report, server.Requests[1].FormFields().Single().Value);
        // This calls the form's own Send method directly, with nothing typed into the field.
        game.Click("FeedbackButton");
        ((FeedbackForm)ScreenManager.Instance!.CurrentScreen!).Send();
        Assert.Null(ScreenManager.Instance.CurrentScreen);
        Assert.True(game.Host.LogCapture.Contains("***** feedback is empty *****"));
        // The condition is never true, so this runs frames for half a second and gives an unwanted
        // third request time to arrive before the count.
        game.Host.StepUntilReal(() => false, TimeSpan.FromMilliseconds(500));
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void Without_a_configured_endpoint_nothing_leaves_the_machine_and_a_failure_is_only_logged()
    {
        using var server = new LoopbackHttpServer();
        // The server is running but no config names it, so the absence of a request can be seen in
        // the final count.
        using (var game = Game(null))
        {
            Send(game, "Hello");
            Assert.True(game.Host.LogCapture.Contains("Feedback is off: no feedback endpoint is configured; nothing is sent."));
        }
        server.Respond("/broken", 500, "text/plain", "no"u8.ToArray());
        using (var game = Game(server, "/broken"))
        {
            Send(game, "Hello");
            // The status line in the log marks the end of the attempt; checking for the success
            // message earlier would prove nothing.
            Assert.True(game.Host.StepUntilReal(() => game.Host.LogCapture.Contains("HTTP/1.1 500 Internal Server Error"), Patience.Hang));
            Assert.False(game.Host.LogCapture.Contains("Form upload complete!"));
        }
        Assert.Single(server.Requests); // only the broken endpoint's one attempt, no retry
    }
}
