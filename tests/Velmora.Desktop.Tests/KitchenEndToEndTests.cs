using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Rendering;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The built game in a real window, driven with X input: from the start scene into the kitchen, bread dropped on the
/// cheese on the shelf, a toy put on the shelf, the room scrolled, and the window closed. The next run finds it all again,
/// also after leaving to the start scene and coming back.
/// </summary>
[Collection(WindowTestCollection.Name)]
public class KitchenEndToEndTests(ITestOutputHelper output)
{
    private const float OrthographicSize = 5f, ReferenceWidth = 1920f, ReferenceHeight = 1080f;
    // The kitchen as the content places it (tools/Velmora.ContentBuilder/Content/Rooms/KitchenContent.cs).
    private static readonly Vector2 BreadGrab = new(-6.5f, -8.5f), CheeseDrop = new(-5.5f, -5.4f);
    private static readonly Vector2 TeddyGrab = new(5.6f, -7.3f), ShelfDrop = new(-4.6f, -5.2f);
    // The lamp on the side cabinet's top (x 10 + 1.1, its foot at y -4.6), tapped on its shade once the room is scrolled by 4.
    private static readonly Vector2 LampTap = new(11.1f, -3.6f);
    private static readonly Vector2 BackButton = new(100, 100);
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    internal sealed class Run : IDisposable
    {
        private readonly GameProcess child;
        private Process game => child.Process;
        public readonly string Window;
        public readonly Screen Screen = new();
        public float CameraX;
        /// <summary>The camera's y (the room's view sits at -5; an open character drawer eases it lower).</summary>
        public float CameraY = -5f;

        /// <summary>Starts the game; its sound goes to <paramref name="wav"/> when given, else nowhere.</summary>
        /// <param name="pictures">The pictures folder the game's gallery writes into (XDG_PICTURES_DIR).</param>
        public Run(string app, string dataDir, ITestOutputHelper output, string? wav = null, string? pictures = null)
        {
            var psi = GameProcess.StartInfo(app, "--scene", "StartScene", "--data-dir", dataDir);
            if (pictures is not null) psi.Environment["XDG_PICTURES_DIR"] = pictures;
            if (wav is not null) GameProcess.WaveAudio(psi, Path.GetDirectoryName(wav)!, wav);
            else psi.Environment["ALSOFT_DRIVERS"] = "null";
            this.wav = wav;
            logFile = Path.Combine(dataDir, "logs", "velmora.log");
            child = new GameProcess(psi);
            child.Start();
            try
            {
                // The start scene is up once its asset bundles are open (its buttons work from then on); then the window,
                // once it can be driven.
                Assert.True(AppEndToEndTests.WaitFor(() => child.Printed(AppEndToEndTests.AllBundlesLoaded) || game.HasExited, Timeout) && !game.HasExited,
                    "The start scene did not come up in time:\n" + Output());
                Window = XWindows.WaitForWindow(game, Timeout, Output);
            }
            catch
            {
                Dispose(); // a run that never got its window must not outlive the test
                throw;
            }
            var g = XWindows.Geometry(Window);
            output.WriteLine($"window {Window}: {g.Width} x {g.Height}");
        }

        private readonly string? wav;

        /// <summary>Waits until the log has one more "Scene change done: <paramref name="scene"/>" than before <paramref name="ask"/>
        /// (the change, the restore and the loading screen's exit are all over by then).</summary>
        private void ChangeTo(string scene, Action ask)
        {
            var done = "Scene change done: " + scene;
            int before = Said(done);
            ask();
            Assert.True(AppEndToEndTests.WaitFor(() => Said(done) > before || game.HasExited, Timeout) && !game.HasExited,
                $"The change to {scene} did not end in time:\n" + Output());
        }

        /// <summary>How many lines of the game's output, or of its log file when that has more, hold <paramref name="text"/>.</summary>
        private int Said(string text)
        {
            int printed = child.Lines().Count(l => l.Contains(text, StringComparison.Ordinal));
            if (!File.Exists(logFile)) return printed;
            try
            {
                using var stream = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var logged = new StreamReader(stream).ReadToEnd().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
                return Math.Max(printed, logged);
            }
            catch (IOException) { return printed; }
        }

        private readonly string logFile;

        /// <summary>Waits until the mixer has written <paramref name="seconds"/> more sound (no-op without a WAV): the sounds
        /// played so far are then in the file.</summary>
        public void LetSoundPlayOut(double seconds)
        {
            if (wav is not null) Assert.True(WaveSignal.WaitForMoreSound(wav, seconds, Timeout), "The mixer wrote no more sound:\n" + Output());
        }

        public string Output() => child.Output();

        /// <summary>The window may still be resized while the game starts: its size is read again before each gesture.</summary>
        private void Measure()
        {
            var g = XWindows.Geometry(Window);
            Screen.SetWindowSize(g.Width, g.Height);
        }

        private Vector2 WindowOf(Vector2 world)
        {
            float ppu = Screen.Height / (2 * OrthographicSize);
            var s = new Vector2(Screen.Width / 2f + (world.X - CameraX) * ppu, Screen.Height / 2f + (world.Y - CameraY) * ppu);
            return Screen.ScreenToWindow(s);
        }

        private Vector2 WindowOfCanvas(Vector2 canvas)
        {
            float scale = Screen.Height / ReferenceHeight;
            var s = new Vector2(Screen.Width / 2f + (canvas.X - ReferenceWidth / 2) * scale, Screen.Height / 2f - (canvas.Y - ReferenceHeight / 2) * scale);
            return Screen.ScreenToWindow(s);
        }

        /// <summary>A click on the screen canvas at <paramref name="canvas"/> (reference units, y down from the top).</summary>
        public void ClickCanvas(Vector2 canvas)
        {
            Measure();
            var c = WindowOfCanvas(canvas);
            XWindows.Run("mousemove", "--window", Window, "--sync", Px(c.X), Px(c.Y), "click", "1");
        }

        public void OpenKitchen() => Open("Kitchen");

        /// <summary>Opens a room by its start-screen tile.</summary>
        public void Open(string tile)
        {
            ChangeTo(tile, () => StartScreenTiles.Click(Window, tile));
            CameraX = 0f;
            CameraY = -5f;
        }

        /// <summary>Presses at <paramref name="from"/>, waits for the lift, moves in small steps to <paramref name="to"/>,
        /// holds still, and lets go.</summary>
        public void Drag(Vector2 from, Vector2 to, bool lift = true)
        {
            Measure();
            var a = WindowOf(from);
            var b = WindowOf(to);
            var args = new List<string> { "mousemove", "--window", Window, "--sync", Px(a.X), Px(a.Y), "mousedown", "1", "sleep", lift ? "0.5" : "0.1" };
            const int steps = 20;
            int dx = (int)MathF.Round(b.X - a.X), dy = (int)MathF.Round(b.Y - a.Y), doneX = 0, doneY = 0;
            for (int i = 1; i <= steps; i++)
            {
                int x = dx * i / steps - doneX, y = dy * i / steps - doneY;
                doneX += x;
                doneY += y;
                args.AddRange(new[] { "mousemove_relative", "--sync", "--", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "sleep", "0.05" });
            }
            args.AddRange(new[] { "sleep", "1.5", "mouseup", "1", "sleep", "1.5" });
            XWindows.Xdotool(TimeSpan.FromSeconds(30), args.ToArray());
        }

        /// <summary>A click on the room at <paramref name="world"/>.</summary>
        public void Tap(Vector2 world)
        {
            Measure();
            var a = WindowOf(world);
            XWindows.Run("mousemove", "--window", Window, "--sync", Px(a.X), Px(a.Y), "click", "1");
        }

        /// <summary>A click on a screen canvas at <paramref name="canvas"/> (reference units, y down from the top).</summary>
        public void TapCanvas(Vector2 canvas)
        {
            Measure();
            var a = WindowOfCanvas(canvas);
            XWindows.Run("mousemove", "--window", Window, "--sync", Px(a.X), Px(a.Y), "click", "1");
        }

        /// <summary>Holds <paramref name="key"/> (an X key name) down for <paramref name="seconds"/>.</summary>
        public void Hold(string key, double seconds) =>
            XWindows.Xdotool(TimeSpan.FromSeconds(30), "keydown", key, "sleep", seconds.ToString(CultureInfo.InvariantCulture), "keyup", key);

        /// <summary>The back button at the top left: back to the start scene.</summary>
        public void Back()
        {
            Measure();
            var b = WindowOfCanvas(BackButton);
            ChangeTo("StartScene", () => XWindows.Run("mousemove", "--window", Window, "--sync", Px(b.X), Px(b.Y), "click", "1"));
        }

        public string Close()
        {
            Assert.True(XWindows.CloseAndWait(game, Window, TimeSpan.FromSeconds(20)), "The game did not exit after the close request:\n" + Output());
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"The game exited with {game.ExitCode}:\n{Output()}");
            return Output();
        }

        /// <summary>Takes the input focus from the game's window (to the root window): the game loses focus.</summary>
        public void LoseFocus()
        {
            var root = XWindows.Run("search", "--maxdepth", "0", "--all", "--name", "");
            XWindows.Run("windowfocus", root.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());
        }

        /// <summary>Kills the game's process outright (SIGKILL), as a crash or a power cut would.</summary>
        public void KillHard()
        {
            game.Kill();
            Assert.True(game.WaitForExit(10000), "The killed game did not go away:\n" + Output());
        }

        public void Dispose()
        {
            if (!game.HasExited)
            {
                try { game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                game.WaitForExit(5000);
            }
            child.Dispose();
        }
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    [SkippableFact]
    public void The_kitchen_keeps_the_sandwich_the_toy_on_the_shelf_the_lit_lamp_and_the_camera_across_a_close_a_restart_and_a_leave()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-kitchen-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var document = Path.Combine(dataDir, "Storage", "premade_rooms", "Kitchen.json");
        var wav = Path.Combine(root, "kitchen.wav");
        bool checkSound = Environment.GetEnvironmentVariable("VELMORA_AUDIO_E2E") != "0";
        try
        {
            Directory.CreateDirectory(root);
            long beforeTap;
            using (var run = new Run(app, dataDir, output, checkSound ? wav : null))
            {
                run.OpenKitchen();
                run.Drag(BreadGrab, CheeseDrop);
                run.Drag(TeddyGrab, ShelfDrop);
                run.Drag(new Vector2(0, -1.5f), new Vector2(-4, -1.5f), lift: false); // the wall: the room scrolls by 4
                run.CameraX = 4f;
                run.LetSoundPlayOut(1.0); // the drops' sounds are in the mix before the tap
                beforeTap = File.Exists(wav) ? new FileInfo(wav).Length : 0;
                run.Tap(LampTap);
                run.LetSoundPlayOut(1.0); // and the lamp's click after it
                output.WriteLine(run.Close());
            }
            Check(document, "after the close");
            if (checkSound) CheckLampClick(wav, beforeTap);
            else output.WriteLine("VELMORA_AUDIO_E2E=0: the sound check is off");

            using (var run = new Run(app, dataDir, output))
            {
                run.OpenKitchen();
                run.Back();
                run.OpenKitchen();
                output.WriteLine(run.Close());
            }
            Check(document, "after a restart and a leave");

            NoErrorLogged(dataDir);
        }
        finally { DeleteQuietly(root); }
    }

    // The cupboard (x -1.85, its foot at y -6.6): its door's middle, the apple on the floor, and the finger that holds the apple
    // (lifted 1.1 above it) just over the shelf's board at y -5.44. The bin (x 12.9, its top at y -7.4) and its lid beside it,
    // reached once the room is scrolled by 6.
    private static readonly Vector2 CupboardDoor = new(-1.85f, -4.9f), AppleGrab = new(-4.3f, -8.6f), CupboardShelfDrop = new(-1.85f, -5.9f);
    private static readonly Vector2 LidGrab = new(11.6f, -9.55f), BinDrop = new(12.9f, -8.65f);

    [SkippableFact]
    public void Food_put_in_the_cupboard_and_the_lid_put_on_the_bin_are_there_again_after_a_close_and_a_restart()
    {
        Skip.IfNot(XWindows.HasTool("xdotool"), "no xdotool: the end-to-end run needs it to drive the window");
        Skip.If(ChildProcess.DotnetHost is null, "the dotnet host was not found");
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-kitchen-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var document = Path.Combine(dataDir, "Storage", "premade_rooms", "Kitchen.json");
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new Run(app, dataDir, output))
            {
                run.OpenKitchen();
                run.Tap(CupboardDoor);
                run.Drag(AppleGrab, CupboardShelfDrop);
                run.Drag(new Vector2(0, -1.5f), new Vector2(-6, -1.5f), lift: false); // the wall: the room scrolls by 6
                run.CameraX = 6f;
                run.Drag(LidGrab, BinDrop);
                output.WriteLine(run.Close());
            }
            CheckCupboardAndBin(document, "after the close");

            using (var run = new Run(app, dataDir, output))
            {
                run.OpenKitchen();
                output.WriteLine(run.Close());
            }
            CheckCupboardAndBin(document, "after a restart");
            NoErrorLogged(dataDir);
        }
        finally { DeleteQuietly(root); }
    }

    /// <summary>The saved kitchen: the apple on the cupboard's shelf, in front of the cupboard's body and behind its door; the
    /// lid on the bin, over its opening and just in front of it.</summary>
    private void CheckCupboardAndBin(string document, string when)
    {
        Assert.True(File.Exists(document), $"No kitchen document {when}.");
        var text = File.ReadAllText(document);
        output.WriteLine($"{when}: {text}");
        var items = JsonNode.Parse(text)!["items"]!.AsArray();
        var cupboard = items.Single(i => i!["name"]!.GetValue<string>() == "Cupboard")!;
        var apple = cupboard["children"]![0]!["children"]!.AsArray().Single(c => c!["name"]!.GetValue<string>() == "RedApple")!;
        float cupboardZ = cupboard["pos"]![2]!.GetValue<float>(), doorZ = cupboard["children"]![1]!["pos"]![2]!.GetValue<float>();
        float appleZ = apple["pos"]![2]!.GetValue<float>();
        Assert.True(appleZ < cupboardZ && appleZ > doorZ, $"apple z {appleZ}, cupboard {cupboardZ}, door {doorZ}");
        var bin = items.Single(i => i!["name"]!.GetValue<string>() == "Bin")!;
        var lid = bin["lid"]!;
        Assert.Equal("BinLid", lid["name"]!.GetValue<string>());
        Assert.Equal(bin["pos"]![0]!.GetValue<float>(), lid["pos"]![0]!.GetValue<float>(), 2);
        Assert.True(lid["pos"]![2]!.GetValue<float>() < bin["pos"]![2]!.GetValue<float>(), "the lid is drawn in front of the bin");
        Assert.DoesNotContain(items, i => i!["name"]!.GetValue<string>() == "BinLid");
    }

    internal static void NoErrorLogged(string dataDir)
    {
        var log = File.ReadAllLines(Path.Combine(dataDir, "logs", "velmora.log"));
        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal));
    }

    internal static void DeleteQuietly(string root)
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The lamp's click is in the mix after the tap (the room's music plays under it), and not in the second before it.</summary>
    private void CheckLampClick(string wav, long beforeTap)
    {
        Assert.True(File.Exists(wav), "The audio driver wrote no WAV file (VELMORA_AUDIO_E2E=0 turns the sound check off).");
        var mix = WaveSignal.Read(File.ReadAllBytes(wav));
        using var sounds = System.IO.Compression.ZipFile.OpenRead(Path.Combine(Velmora.Engine.Content.AssetDatabase.PackagedDataFolder(), "bundles", "sounds.bundle"));
        using var entry = new MemoryStream();
        using (var s = sounds.GetEntry("assets/sounds/light_switch.wav")!.Open()) s.CopyTo(entry);
        var click = WaveSignal.Read(entry.ToArray()).ResampledTo(mix.Rate);
        int tap = mix.IndexAt(beforeTap);
        float before = mix.BestMatch(click, tap - mix.Rate, tap), after = mix.BestMatch(click, tap, tap + 2 * mix.Rate);
        output.WriteLine($"lamp click match: {before:0.000} in the second before the tap, {after:0.000} in the two seconds after");
        Assert.True(after > 0.3f && after > before + 0.2f, $"The lamp's click is not in the WAV (match {after} after the tap, {before} before).");
    }

    /// <summary>The saved kitchen: the sandwich on the shelf and no ingredient, the teddy bear on the shelf, the lamp lit, the
    /// camera moved by 4.</summary>
    private void Check(string document, string when)
    {
        Assert.True(File.Exists(document), $"No kitchen document {when}.");
        var text = File.ReadAllText(document);
        output.WriteLine($"{when}: {text}");
        var saved = JsonNode.Parse(text)!;
        var shelf = saved["items"]!.AsArray().Single(i => i!["name"]!.GetValue<string>() == "ShelfUnit")!["children"]![0]!["children"]!.AsArray();
        var onShelf = shelf.Select(c => c!["name"]!.GetValue<string>()).ToList();
        Assert.Contains("Sandwich", onShelf);
        Assert.Contains("TeddyBear", onShelf);
        Assert.DoesNotContain("\"Bread\"", text);
        Assert.DoesNotContain("\"Cheese\"", text);
        Assert.InRange(saved["cameraLocalPos"]![0]!.GetValue<float>(), 3.5f, 4.5f);
        var cabinetTop = saved["items"]!.AsArray().Single(i => i!["name"]!.GetValue<string>() == "SideCabinet")!["children"]![0]!["children"]!.AsArray();
        Assert.Equal("1", cabinetTop.Single(c => c!["name"]!.GetValue<string>() == "Lamp")!["state"]!.GetValue<string>());
    }
}
