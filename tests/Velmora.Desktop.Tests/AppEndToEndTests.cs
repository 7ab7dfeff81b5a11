using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Desktop.Tests.Audio;
using Velmora.Engine.Rendering;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The built game, started as a user would, in the packaged showcase scene, driven with real X input: a click on the button
/// (heard through the audio driver's wave writer), a drag across the scene (seen in the scene's pointer trace), a screenshot,
/// and a close through the window manager's close request.
/// </summary>
[Collection(WindowTestCollection.Name)]
public partial class AppEndToEndTests(ITestOutputHelper output)
{
    // The showcase's layout (tools/Velmora.ContentBuilder/Content/EngineShowcase.cs): canvas units of the 1920 x 1080
    // reference, y up, and the world under an orthographic camera of size 5 at the origin.
    private static readonly Vector2 ButtonCentre = new(960, 180);
    private static readonly Vector2 OnTheCat = new(0f, -0.3f);
    private const float ReferenceHeight = 1080f, OrthographicSize = 5f;

    // Bounds that only a hang reaches: each wait ends as soon as its condition holds, and a loaded machine is slow.
    private static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan FirstFrameTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(20);

    /// <summary>What the game logs once every asset bundle is open (the start scene's buttons work from then on).</summary>
    internal const string AllBundlesLoaded = "All asset bundles are loaded";

    [GeneratedRegex(@"Pointer 0: down at \((-?\d+), (-?\d+)\), (\d+) drag events moving \((-?\d+), (-?\d+)\)")]
    private static partial Regex PointerLine();

    [SkippableFact]
    public void Built_game_shows_the_showcase_answers_a_click_with_its_sound_sees_a_drag_and_closes_cleanly()
    {
        SkipUnlessTheGameCanBeDriven();
        var app = FindApp();
        bool checkSound = Environment.GetEnvironmentVariable("VELMORA_AUDIO_E2E") != "0";

        var root = Path.Combine(Path.GetTempPath(), "velmora-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var wav = Path.Combine(root, "out.wav");
        var shot = Path.Combine(root, "shot.png");
        Directory.CreateDirectory(root);

        var psi = GameProcess.StartInfo(app, "--scene", "EngineShowcase", "--data-dir", dataDir);
        GameProcess.WaveAudio(psi, root, wav);
        GameProcess.Screenshot(psi, shot);

        using var child = new GameProcess(psi);
        var game = child.Process;
        string Output() => child.Output();
        bool Printed(string text) => child.Printed(text);

        try
        {
            child.Start();
            output.WriteLine($"started {app} (pid {game.Id})");

            // The first frames (the screenshot option saves frame 10 and says so), then the window, once it can be driven.
            Assert.True(WaitFor(() => Printed("Screenshot saved:") || game.HasExited, FirstFrameTimeout) && !game.HasExited,
                "The game drew no first frames in time:\n" + Output());
            var window = XWindows.WaitForWindow(game, WindowTimeout, Output);

            var firstSize = XWindows.Geometry(window); // the size the screenshot was taken at
            var geometry = FitOnDisplay(window);
            var screen = new Screen();
            screen.SetWindowSize(geometry.Width, geometry.Height);
            output.WriteLine($"window {window}: {geometry}; view {screen.Width} x {screen.Height} at {screen.WindowOffset}");
            float uiScale = screen.Height / ReferenceHeight, pixelsPerUnit = screen.Height / (2 * OrthographicSize);
            var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
            var button = screen.ScreenToWindow(centre + (ButtonCentre - new Vector2(960, 540)) * uiScale);
            var cat = screen.ScreenToWindow(centre + OnTheCat * pixelsPerUnit);

            // The click; everything the wave writer holds up to here was mixed before it.
            long beforeClick = File.Exists(wav) ? new FileInfo(wav).Length : 0;
            XWindows.Run("mousemove", "--window", window, "--sync", Px(button.X), Px(button.Y), "click", "1");

            // The drag, with relative moves while the button is held (absolute moves while held are not reported as motion).
            var drag = new List<string> { "mousemove", "--window", window, "--sync", Px(cat.X), Px(cat.Y), "mousedown", "1" };
            for (int i = 0; i < 5; i++) drag.AddRange(new[] { "mousemove_relative", "--sync", "40", "0" });
            drag.AddRange(new[] { "mousemove_relative", "--sync", "0", "-60", "mouseup", "1" });
            XWindows.Run(drag.ToArray());
            Assert.True(WaitFor(() => Printed("Pointer 0:"), TimeSpan.FromSeconds(10)), "The drag never reached the scene:\n" + Output());
            // The click sound plays out into the wave writer: half a second more of the mix is written.
            if (checkSound) Assert.True(WaveSignal.WaitForMoreSound(wav, 0.5, TimeSpan.FromSeconds(20)), "The mixer wrote no more sound:\n" + Output());

            Assert.True(XWindows.CloseAndWait(game, window, ExitTimeout), "The game did not exit after the close request:\n" + Output());
            game.WaitForExit(); // drains the redirected output
            output.WriteLine(Output());
            Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}:\n{Output()}");

            // The button took its press (the UI's first refusal): the only press the scene saw is the drag, 200 pixels right
            // and 60 up (y flipped once), starting on the cat.
            var printed = File.ReadAllLines(Path.Combine(dataDir, "logs", "velmora.log"));
            var trace = printed.Select(l => PointerLine().Match(l)).Where(m => m.Success).ToList();
            var press = Assert.Single(trace);
            int N(int group) => int.Parse(press.Groups[group].Value, CultureInfo.InvariantCulture);
            var downAt = screen.WindowToScreen(new Vector2(MathF.Round(cat.X), MathF.Round(cat.Y)));
            Assert.InRange(N(1), downAt.X - 2, downAt.X + 2);
            Assert.InRange(N(2), downAt.Y - 2, downAt.Y + 2);
            Assert.InRange(N(3), 1, 6);
            Assert.Equal((200, 60), (N(4), N(5)));

            AssertNotBlank(shot, firstSize.Width, firstSize.Height);

            KitchenEndToEndTests.NoErrorLogged(dataDir);

            if (checkSound)
            {
                Assert.True(File.Exists(wav), "The audio driver wrote no WAV file (VELMORA_AUDIO_E2E=0 turns the sound check off):\n" + Output());
                var bytes = File.ReadAllBytes(wav);
                float before = MonoGameAudioBackendTests.PeakOf(bytes, 0, beforeClick), after = MonoGameAudioBackendTests.PeakOf(bytes, beforeClick);
                output.WriteLine($"WAV peak before the click {before:0.000}, after it {after:0.000}");
                Assert.True(before < 0.01f, $"The WAV is not silent before the click (peak {before}).");
                Assert.True(after > 0.05f, $"The click sound is not in the WAV (peak {after}).");
            }
            else output.WriteLine("VELMORA_AUDIO_E2E=0: the sound check is off");
        }
        finally
        {
            if (!game.HasExited)
            {
                try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                game.WaitForExit(5000);
            }
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    // In the sandbox (tools/Velmora.ContentBuilder/Content/Rooms/SandboxRoom.cs) a point on the teddy bear, under the camera
    // at (0, -5).
    private static readonly Vector2 OnTheTeddyBear = new(0.8f, -7.3f);
    private static readonly Vector2 SandboxCamera = new(0f, -5f);

    [SkippableFact]
    public void Built_game_opens_the_sandbox_where_an_object_is_picked_up_dragged_up_and_let_go()
    {
        SkipUnlessTheGameCanBeDriven();
        var app = FindApp();

        var root = Path.Combine(Path.GetTempPath(), "velmora-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var shot = Path.Combine(root, "shot.png");
        Directory.CreateDirectory(root);
        var psi = GameProcess.StartInfo(app, "--scene", "StartScene", "--data-dir", dataDir);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        GameProcess.Screenshot(psi, shot);

        using var child = new GameProcess(psi);
        var game = child.Process;
        string Output() => child.Output();
        bool Printed(string text) => child.Printed(text);

        try
        {
            child.Start();

            // The first frames, the asset bundles (they open one per frame), then the window, once it can be driven.
            Assert.True(WaitFor(() => (Printed("Screenshot saved:") && Printed(AllBundlesLoaded)) || game.HasExited, FirstFrameTimeout) && !game.HasExited,
                "The game drew no first frames or did not open its bundles in time:\n" + Output());
            var window = XWindows.WaitForWindow(game, WindowTimeout, Output);

            var geometry = FitOnDisplay(window);
            var screen = new Screen();
            screen.SetWindowSize(geometry.Width, geometry.Height);
            float uiScale = screen.Height / ReferenceHeight, pixelsPerUnit = screen.Height / (2 * OrthographicSize);
            var centre = new Vector2(screen.Width / 2f, screen.Height / 2f);
            var teddy = screen.ScreenToWindow(centre + (OnTheTeddyBear - SandboxCamera) * pixelsPerUnit);

            StartScreenTiles.Click(window, "Sandbox");
            // The change is done once the loading screen has gone out.
            Assert.True(WaitFor(() => Printed("Scene change done: Sandbox"), TimeSpan.FromSeconds(30)), "The sandbox did not open:\n" + Output());

            // Press on the teddy bear, drag it up the wall, let go: it falls back to the floor.
            var drag = new List<string> { "mousemove", "--window", window, "--sync", Px(teddy.X), Px(teddy.Y), "mousedown", "1", "sleep", "0.4" };
            for (int i = 0; i < 8; i++) drag.AddRange(new[] { "mousemove_relative", "--sync", "0", "-50", "sleep", "0.05" });
            drag.AddRange(new[] { "sleep", "0.5", "mouseup", "1", "sleep", "1.5" });
            XWindows.Run(drag.ToArray());

            Assert.True(XWindows.CloseAndWait(game, window, ExitTimeout), "The game did not exit after the close request:\n" + Output());
            game.WaitForExit();
            output.WriteLine(Output());
            Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}:\n{Output()}");

            var events = File.ReadAllLines(Path.Combine(dataDir, "logs", "analytics.jsonl"));
            Assert.Contains(events, l => l.Contains("\"PR_Interaction\"", StringComparison.Ordinal)
                && l.Contains("[\"Entity\",\"TeddyBear\"]", StringComparison.Ordinal));
            var log = File.ReadAllLines(Path.Combine(dataDir, "logs", "velmora.log"));
            Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited)
            {
                try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                game.WaitForExit(5000);
            }
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    private static readonly TimeSpan StartSceneTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ChangeTimeout = TimeSpan.FromSeconds(60);

    [SkippableFact]
    public void Built_game_starts_on_the_splash_plays_the_intro_places_a_shop_on_the_map_and_keeps_it_across_a_restart()
    {
        SkipUnlessTheGameCanBeDriven();
        var app = FindApp();

        var root = Path.Combine(Path.GetTempPath(), "velmora-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var buildings = Path.Combine(dataDir, "Storage", "building.json");
        Directory.CreateDirectory(root);
        try
        {
            // First run: play, the first lot, its chooser; the first shop goes on the lot and into "building.json"; its
            // room opens from the lot and back returns to the map.
            TownSession(app, root, dataDir, first: true, (window, game, waitLogged) =>
            {
                bool placed = false;
                for (int attempt = 1; attempt <= 3 && !placed; attempt++)
                {
                    ClickCanvas(window, MapPlayButton);
                    Thread.Sleep(2000);
                    ClickCanvas(window, FirstLot);
                    Thread.Sleep(1000);
                    ClickCanvas(window, FirstChooserCell);
                    placed = WaitFor(() => File.Exists(buildings) || game.HasExited, TimeSpan.FromSeconds(5)) && !game.HasExited;
                    if (!placed) output.WriteLine($"attempt {attempt} placed no shop");
                }
                Assert.True(placed, "No shop was placed on the first lot.");
                Assert.Equal("""{"Slot_1":{"scene":"PizzaShop"}}""", File.ReadAllText(buildings));
                Thread.Sleep(800); // the shop appears after its puff
                waitLogged("Scene change done: PizzaShop", () => ClickCanvas(window, FirstLot));
                waitLogged("Scene change done: LevelSelectionScene", () => XWindows.Run("key", "--clearmodifiers", "Escape"));
            });

            // After a restart the shop still stands on its lot (a tap opens its room). Edit mode, its delete icon and yes
            // empty the lot; the title state's home button opens the home, whose play button returns to the map.
            TownSession(app, root, dataDir, first: false, (window, game, waitLogged) =>
            {
                ClickCanvas(window, MapPlayButton);
                Thread.Sleep(2000);
                waitLogged("Scene change done: PizzaShop", () => ClickCanvas(window, FirstLot));
                waitLogged("Scene change done: LevelSelectionScene", () => XWindows.Run("key", "--clearmodifiers", "Escape"));
                Thread.Sleep(2000); // the map arrives in its play state
                ClickCanvas(window, MapEditButton);
                Thread.Sleep(1500); // the icons pop in
                ClickCanvas(window, FirstLotDeleteIcon);
                Thread.Sleep(800);
                ClickCanvas(window, ConfirmYes);
                Assert.True(WaitFor(() => File.ReadAllText(buildings) == "{}" || game.HasExited, TimeSpan.FromSeconds(5)),
                    "The delete did not empty the lot: " + File.ReadAllText(buildings));
                ClickCanvas(window, MapEditButton);
                Thread.Sleep(500);
                XWindows.Run("key", "--clearmodifiers", "Escape");
                Thread.Sleep(1500); // back to the title state
                waitLogged("Scene change done: HomeScreen", () => ClickCanvas(window, MapHomeButton));
                Thread.Sleep(1500); // home's buttons fly in
                waitLogged("Scene change done: LevelSelectionScene", () => ClickCanvas(window, HomePlayButton));
            });
        }
        finally
        {
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    /// <summary>
    /// One run of the game from the splash on the per-user folder: waits for the town map, runs the steps (given a wait
    /// that performs an action and waits for a new log line), closes the window, and checks the exit and a log without
    /// errors; the first run also checks the per-user folder it made.
    /// </summary>
    private void TownSession(string app, string root, string dataDir, bool first, Action<string, Process, Action<string, Action>> steps,
        Action<ProcessStartInfo>? prepare = null)
    {
        var logFile = Path.Combine(dataDir, "logs", "velmora.log");
        var psi = GameProcess.StartInfo(app, "--data-dir", dataDir);
        // Sound goes to a wave file, so the run is the same with or without an audio device.
        GameProcess.WaveAudio(psi, root, Path.Combine(root, first ? "out.wav" : "out2.wav"));
        psi.Environment.Remove("VELMORA_SCREENSHOT");
        prepare?.Invoke(psi);

        using var child = new GameProcess(psi);
        var game = child.Process;
        string Output() => child.Output();
        int skip = Math.Max(0, ReadShared(logFile).Length - 1); // the text after the last line break starts this run
        int Logged(string text) => ReadShared(logFile).Skip(skip).Count(l => l.Contains(text, StringComparison.Ordinal));
        void WaitLogged(string text, Action action)
        {
            int before = Logged(text);
            action();
            Assert.True(WaitFor(() => Logged(text) > before || game.HasExited, ChangeTimeout) && !game.HasExited,
                $"No \"{text}\" after the action:\n" + Output());
        }

        try
        {
            child.Start();
            output.WriteLine($"started {app} (pid {game.Id})");

            // The splash makes the application manager, which says so, and the asset bundles open one per frame.
            Assert.True(WaitFor(() => (Logged("instance.historyS.Count: 0") > 0 && Logged(AllBundlesLoaded) > 0) || game.HasExited, StartSceneTimeout)
                && !game.HasExited, "The start scene did not open in time:\n" + Output());
            var window = XWindows.WaitForWindow(game, WindowTimeout, Output);

            // The splash plays its clip, the intro its town clip, whose end opens the town map in its title state.
            Assert.True(WaitFor(() => Logged("Scene change done: LevelSelectionScene") > 0 || game.HasExited, StartSceneTimeout) && !game.HasExited,
                "The town map did not open in time:\n" + Output());
            Thread.Sleep(1500); // the zoom out to the title state

            var geometry = FitOnDisplay(window);
            output.WriteLine($"window {window}: {geometry}");

            steps(window, game, WaitLogged);

            Assert.True(XWindows.CloseAndWait(game, window, ExitTimeout), "The game did not exit after the close request:\n" + Output());
            game.WaitForExit(); // drains the redirected output
            output.WriteLine(Output());
            Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}:\n{Output()}");

            if (first)
            {
                // The per-user folder: the storage folder, the settings, the
                // analytics log with at least the quit events.
                Assert.True(Directory.Exists(Path.Combine(dataDir, "Storage")), "No storage folder in the per-user folder.");
                Assert.True(File.Exists(Path.Combine(dataDir, "settings.json")), "No settings file in the per-user folder.");
                var analytics = Path.Combine(dataDir, "logs", "analytics.jsonl");
                Assert.True(File.Exists(analytics), "No analytics log in the per-user folder.");
                var events = File.ReadAllLines(analytics).Where(l => l.Length > 0).ToList();
                Assert.NotEmpty(events);
                Assert.All(events, e => Assert.NotNull(System.Text.Json.Nodes.JsonNode.Parse(e)?["name"]));
            }
            var log = ReadShared(logFile).Skip(skip).ToList();
            Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
        }
        finally
        {
            if (!game.HasExited)
            {
                try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                game.WaitForExit(5000);
            }
        }
    }

    /// <summary>Places on the 1920 x 1080 canvas (x from the left, y from the top): the map's play button, the first lot in
    /// the play state's view, the chooser's first cell; the play state's edit button, the first lot's delete icon in edit
    /// mode, the confirmation's yes; the title state's home button and home's play button.</summary>
    private static readonly Vector2 MapPlayButton = new(960, 880), FirstLot = new(171, 382), FirstChooserCell = new(500, 430),
        MapEditButton = new(1719, 968), FirstLotDeleteIcon = new(112, 274), ConfirmYes = new(759, 790),
        MapHomeButton = new(1770, 218), HomePlayButton = new(960, 620);

    private static void ClickCanvas(string window, Vector2 canvas)
    {
        var g = XWindows.Geometry(window);
        var screen = new Screen();
        screen.SetWindowSize(g.Width, g.Height);
        float scale = screen.Height / 1080f;
        var s = new Vector2(screen.Width / 2f + (canvas.X - 960f) * scale, screen.Height / 2f - (canvas.Y - 540f) * scale);
        var w = screen.ScreenToWindow(s);
        XWindows.Run("mousemove", "--window", window, "--sync", ((int)MathF.Round(w.X)).ToString(CultureInfo.InvariantCulture),
            ((int)MathF.Round(w.Y)).ToString(CultureInfo.InvariantCulture), "click", "1");
    }

    /// <summary>The lines of a file another process may be writing; none while it does not exist.</summary>
    private static string[] ReadShared(string path)
    {
        if (!File.Exists(path)) return [];
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            return reader.ReadToEnd().Split('\n');
        }
        catch (IOException) { return []; }
    }


    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    internal static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>The window's client size, first shrunk to a 16:9 size that fits when the display is smaller than the window.</summary>
    private (int Width, int Height) FitOnDisplay(string window)
    {
        var g = XWindows.Geometry(window);
        var (dw, dh) = XWindows.DisplaySize();
        if (g.X + g.Width <= dw && g.Y + g.Height <= dh) return (g.Width, g.Height);
        int w = Math.Min(dw - g.X, (int)((dh - g.Y) * 16L / 9)), h = w * 9 / 16;
        output.WriteLine($"display {dw} x {dh} is smaller than the window: resizing it to {w} x {h}");
        XWindows.Run("windowsize", "--sync", window, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(1000); // the game follows the new size in its next frames
        g = XWindows.Geometry(window);
        return (g.Width, g.Height);
    }

    /// <summary>The screenshot has the window's size and shows a picture: many colours, none covering nearly everything.</summary>
    private void AssertNotBlank(string path, int width, int height)
    {
        Assert.True(File.Exists(path), "The game saved no screenshot.");
        var png = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(path), StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((width, height), (png.Width, png.Height));
        var counts = new Dictionary<int, int>();
        var d = png.Data;
        for (int i = 0; i + 2 < d.Length; i += 3)
        {
            int key = (d[i] >> 4) << 8 | (d[i + 1] >> 4) << 4 | d[i + 2] >> 4; // 4 bits a channel
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        int pixels = png.Width * png.Height, commonest = counts.Values.Max();
        output.WriteLine($"screenshot: {counts.Count} colours (4 bits a channel), the commonest covers {100.0 * commonest / pixels:0.0}%");
        Assert.True(counts.Count >= 16, $"The screenshot looks blank: {counts.Count} colours.");
        Assert.True(commonest < pixels * 0.95, "One colour covers nearly the whole screenshot.");
    }

    /// <summary>The game's main assembly as the build left it (same configuration as these tests), found from the repository root.</summary>
    /// <summary>Skips the calling test unless a display, xdotool and the dotnet host are there to run and drive the game.</summary>
    internal static void SkipUnlessTheGameCanBeDriven()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the end-to-end run needs X (run under xvfb-run -a)");
        Skip.IfNot(XWindows.HasTool("xdotool"), "no xdotool: the end-to-end run needs it to drive the window");
        Skip.If(ChildProcess.DotnetHost is null, "the dotnet host was not found");
    }

    internal static string FindApp()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) continue;
            var bin = Path.Combine(dir.FullName, "src", "Velmora", "bin");
            var same = Path.Combine(bin, configuration, tfm, "Velmora.dll");
            if (File.Exists(same)) return same;
            var any = Directory.Exists(bin)
                ? Directory.EnumerateFiles(bin, "Velmora.dll", SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
                : null;
            return any ?? throw new FileNotFoundException($"The game is not built: no {same} (run `dotnet build` at {dir.FullName}).");
        }
        throw new DirectoryNotFoundException($"No Velmora.sln above {here.FullName}.");
    }
}

/// <summary>Tests that open windows and drive the pointer on the shared display run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowTestCollection
{
    public const string Name = "Real windows";
}
