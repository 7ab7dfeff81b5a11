/*
 * Drives the built game through its home screen with real mouse input and judges the outcome by
 * its log, its files, its sound and a screenshot. Each Run owns one game process: its constructor
 * returns once the window can be driven, canvas presses and log counts steer it, Close asserts an
 * orderly exit, and Dispose kills whatever is left. Runs that share a data folder model a restart,
 * so a run must have ended before the test edits or checks the stored files. Both tests work in a
 * fresh temporary folder, deleted at the end whatever happens.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Rendering;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// The built game's home in a real window: opened from its start tile, the music switched off, the window closed; after
/// a restart the home is silent and shows the music-off picture; the reset dialog's yes leaves no stored file; play opens
/// the stand-in map and its home button the home again.
/// </summary>
[Collection(WindowTestCollection.Name)]
public class HomeEndToEndTests(ITestOutputHelper output)
{
    /// <summary>
    /// Only the height sets the scale: a screen 540 high gives 0.5, while the width just centres
    /// the canvas.
    /// </summary>
    private const float ReferenceHeight = 1080f, ReferenceWidth = 1920f;
    // The home's layout (tools/Velmora.ContentBuilder/Content/HomeContent.cs), canvas units from the top-left.
    private static readonly Vector2 MusicButton = new(120, 960), PlayButton = new(960, 620), ResetButton = new(1790, 420);
    /// <summary>
    /// YesButton serves both the reset dialog and the dialog that deletes a room, so moving either
    /// dialog's button affects both tests.
    /// </summary>
    private static readonly Vector2 YesButton = new(740, 710), MapHomeButton = new(1770, 220), RoomSlot1 = new(1400, 850);
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Create it in a using: a test that fails before Close then still ends the game before the
    /// finally block deletes its folder.
    /// </summary>
    private sealed class Run : IDisposable
    {
        private readonly GameProcess child;
        private readonly string log;
        public string Window { get; }

        /// <summary>
        /// With a wav path the sound is recorded there, and the path's folder must already exist
        /// because the audio config is written beside it; without one the null driver keeps the run
        /// mute. A shot path asks for a picture of frame 90. The wait also ends when the process
        /// exits, so an early crash fails at once with the game's output instead of using up the 60
        /// seconds.
        /// </summary>
        public Run(string app, string dataDir, string scene, ITestOutputHelper output, string? wav = null, string? shot = null)
        {
            log = Path.Combine(dataDir, "logs", "velmora.log");
            var psi = GameProcess.StartInfo(app, "--scene", scene, "--data-dir", dataDir);
            if (wav is not null) GameProcess.WaveAudio(psi, Path.GetDirectoryName(wav)!, wav);
            else psi.Environment["ALSOFT_DRIVERS"] = "null";
            if (shot is not null) GameProcess.Screenshot(psi, shot, 90);
            child = new GameProcess(psi);
            child.Start();
            // The start scene up with its bundles, then the window, once it can be driven.
            Assert.True(AppEndToEndTests.WaitFor(() => child.Printed(AppEndToEndTests.AllBundlesLoaded) || child.Process.HasExited, Timeout)
                && !child.Process.HasExited, "The start scene did not come up in time:\n" + child.Output());
            Window = XWindows.WaitForWindow(child.Process, Timeout, child.Output);
            var g = XWindows.Geometry(Window);
            output.WriteLine($"window {Window}: {g.Width} x {g.Height}");
        }

        /// <summary>Waits until the log holds at least <paramref name="count"/> lines containing the text.</summary>
        public bool WaitForLog(string text, int count)
        {
            // Polls the log five times a second until the deadline. The count covers the whole
            // log, so for a line that may already be there, pass the earlier count plus one.
            var end = DateTime.UtcNow + Timeout;
            while (DateTime.UtcNow < end)
            {
                if (Count(text) >= count) return true;
                Thread.Sleep(200);
            }
            return false;
        }

        /// <summary>
        /// Counts matching lines, not occurrences. The sharing flags let the game keep writing to
        /// the log while it is read, and a log that does not exist yet counts as 0 because a
        /// missing file is an IOException too.
        /// </summary>
        public int Count(string text)
        {
            try
            {
                using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var r = new StreamReader(s);
                return r.ReadToEnd().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
            }
            catch (IOException) { return 0; }
        }

        public void ClickCanvas(Vector2 canvas) => PressCanvas(canvas, 0);

        /// <summary>Presses at the canvas point, holds for <paramref name="holdMs"/> (0: a click) and lets go.</summary>
        public void PressCanvas(Vector2 canvas, int holdMs)
        {
            // The size is read again for each press, so a window resized since the last one is
            // still hit in the right place.
            var g = XWindows.Geometry(Window);
            var screen = new Screen();
            screen.SetWindowSize(g.Width, g.Height);
            float scale = screen.Height / ReferenceHeight;
            // Canvas y runs down and screen y runs up, hence the minus. On a 1920 x 1080 screen
            // the music button at (120, 960) becomes x 960 - 840 = 120 and y 540 - 420 = 120,
            // counted from the bottom; ScreenToWindow then gives the window's own coordinates.
            var s = new Vector2(screen.Width / 2f + (canvas.X - ReferenceWidth / 2) * scale, screen.Height / 2f - (canvas.Y - ReferenceHeight / 2) * scale);
            var w = screen.ScreenToWindow(s);
            if (holdMs <= 0) XWindows.Run("mousemove", "--window", Window, "--sync", Px(w.X), Px(w.Y), "click", "1");
            else
            {
                XWindows.Run("mousemove", "--window", Window, "--sync", Px(w.X), Px(w.Y), "mousedown", "1");
                Thread.Sleep(holdMs);
                XWindows.Run("mouseup", "1");
            }
            // Gives the game time to react, so that a following press finds the dialog this one
            // opened.
            Thread.Sleep(600);
        }

        /// <summary>
        /// Counts the finished changes to the home before the click and waits for one more, so an
        /// earlier opening in the same log cannot pass for this one.
        /// </summary>
        public void OpenHome()
        {
            int before = Count("Scene change done: HomeScreen");
            StartScreenTiles.Click(Window, "Home");
            Assert.True(WaitForLog("Scene change done: HomeScreen", before + 1), "The home did not open:\n" + child.Output());
            Thread.Sleep(1500); // the intro has played
        }

        public void Close()
        {
            Assert.True(XWindows.CloseAndWait(child.Process, Window, TimeSpan.FromSeconds(20)), "The game did not exit after the close request:\n" + child.Output());
            // Waiting without a time limit also drains the redirected output, so the message below
            // holds all that the game printed.
            child.Process.WaitForExit();
            Assert.True(child.Process.ExitCode == 0, $"The game exited with {child.Process.ExitCode}:\n{child.Output()}");
        }

        /// <summary>
        /// After a successful Close only the handle is released; otherwise the game and its child
        /// processes are killed, with at most five seconds to go away.
        /// </summary>
        public void Dispose()
        {
            if (!child.Process.HasExited)
            {
                try { child.Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                child.Process.WaitForExit(5000);
            }
            child.Dispose();
        }
    }

    /// <summary>
    /// xdotool takes whole pixels, and the invariant culture keeps the digits and the minus sign
    /// plain on any machine.
    /// </summary>
    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Two room files are planted before the start: the first slot's must survive the long press
    /// itself and go only after the yes, and the second must stay throughout.
    /// </summary>
    [SkippableFact]
    public void A_long_press_on_a_room_slot_and_yes_delete_the_room_s_file_and_open_nothing()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: the end-to-end run needs X (run under xvfb-run -a)");
        Skip.IfNot(XWindows.HasTool("xdotool"), "no xdotool: the end-to-end run needs it to drive the window");
        Skip.If(ChildProcess.DotnetHost is null, "the dotnet host was not found");
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-slot-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var room = Path.Combine(dataDir, "Storage", "custom_rooms", "room_1.json");
        var other = Path.Combine(dataDir, "Storage", "custom_rooms", "room_2.json");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(room)!);
            File.WriteAllText(room, "{\"items\":[]}");
            File.WriteAllText(other, "{\"items\":[]}");
            using var run = new Run(app, dataDir, "StartScene", output);
            run.OpenHome();
            run.PressCanvas(RoomSlot1, 2000);
            Assert.True(run.WaitForLog("Long pressed RoomSlot1", 1), "The long press was not seen.");
            Assert.True(File.Exists(room));
            run.ClickCanvas(YesButton);
            Assert.True(SpinWait.SpinUntil(() => !File.Exists(room), TimeSpan.FromSeconds(10)), "The room's file is still there.");
            Assert.True(File.Exists(other));
            Assert.Equal(0, run.Count("Scene change done: SceneCreator")); // letting go after the dialog opened nothing
            run.Close();
        }
        finally
        {
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }

    /// <summary>
    /// Starts the game three times on one data folder: to switch the music off, to check silence,
    /// reset and the map, and to photograph the home. The order matters, as the later runs rely on
    /// the setting saved by the first.
    /// </summary>
    [SkippableFact]
    public void The_home_keeps_its_music_off_across_a_restart_erases_the_stored_files_and_goes_to_the_map_and_back()
    {
        AppEndToEndTests.SkipUnlessTheGameCanBeDriven();
        var app = AppEndToEndTests.FindApp();
        var root = Path.Combine(Path.GetTempPath(), "velmora-home-e2e-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "user");
        var storage = Path.Combine(dataDir, "Storage");
        try
        {
            Directory.CreateDirectory(root);
            using (var run = new Run(app, dataDir, "StartScene", output))
            {
                run.OpenHome();
                run.ClickCanvas(MusicButton);
                run.Close();
            }
            // Spaces are stripped so that the match does not depend on how the JSON is laid out.
            Assert.Contains("\"Global_volume\":0", File.ReadAllText(Path.Combine(dataDir, "settings.json")).Replace(" ", ""));

            // Planted while no game is running: a plain file, a hidden one, one without an
            // extension and nested ones, so the reset has to reach them all.
            foreach (var f in new[] { "CharacterPalette.json", ".hidden", "CustomCharacters/SLOT_1", "custom_rooms/1.json" })
            {
                var path = Path.Combine(storage, f);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, "{}");
            }
            var wav = Path.Combine(root, "home.wav");
            var shot = Path.Combine(root, "home.png");
            bool checkSound = Environment.GetEnvironmentVariable("VELMORA_AUDIO_E2E") != "0";
            using (var run = new Run(app, dataDir, "StartScene", output, checkSound ? wav : null))
            {
                run.OpenHome();
                // The recording's length once the home is open marks where the silence check
                // starts; what was mixed before, on the start scene, does not count.
                long from = checkSound && File.Exists(wav) ? new FileInfo(wav).Length : 0;
                Thread.Sleep(1500);
                if (checkSound)
                {
                    float peak = Audio.MonoGameAudioBackendTests.PeakOf(File.ReadAllBytes(wav), from);
                    output.WriteLine($"peak on the home with the music off: {peak}");
                    Assert.True(peak < 1e-4f, $"The home is not silent: peak {peak}.");
                }

                run.ClickCanvas(ResetButton);
                run.ClickCanvas(YesButton);
                // By default the enumeration skips hidden and system files; with no attributes to
                // skip, a surviving .hidden fails the test. The folders themselves are expected to
                // stay, as the next line checks.
                Assert.Empty(Directory.EnumerateFiles(storage, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }));
                Assert.True(Directory.Exists(Path.Combine(storage, "CustomCharacters")));
                Thread.Sleep(2500); // the sweep ends and the dialog closes

                run.ClickCanvas(PlayButton);
                Assert.True(run.WaitForLog("Scene change done: LevelSelectionScene", 1), "The map did not open.");
                Thread.Sleep(1000);
                // The home has already been opened in this log, so only one more change than now
                // proves that the map's button worked.
                int homes = run.Count("Scene change done: HomeScreen");
                run.ClickCanvas(MapHomeButton);
                Assert.True(run.WaitForLog("Scene change done: HomeScreen", homes + 1), "The map's home button did not open the home.");
                run.Close();
            }

            // The home as it opens: the music-off picture (grey, not the pink of the music-on one).
            using (var run = new Run(app, dataDir, "HomeScreen", output, shot: shot))
            {
                // The file can appear before it is fully written, hence the length check and the
                // short pause before the game is closed and the picture read.
                Assert.True(SpinWait.SpinUntil(() => File.Exists(shot) && new FileInfo(shot).Length > 0, Timeout), "No screenshot was saved.");
                Thread.Sleep(500);
                var g = XWindows.Geometry(run.Window);
                run.Close();
                var png = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
                var screen = new Screen();
                // Uses the picture's own size rather than the window's, so the sampled point fits
                // the pixels at hand.
                screen.SetWindowSize(png.Width, png.Height);
                float scale = screen.Height / ReferenceHeight;
                // Left of the note, on the button's face: (185, 176, 194) off, (242, 141, 178) on.
                int x = (int)(screen.WindowOffset.X + screen.Width / 2f + (MusicButton.X - 55 - ReferenceWidth / 2) * scale);
                int y = (int)(screen.WindowOffset.Y + MusicButton.Y * scale);
                // Three bytes per pixel, rows from the top, so y needs no flip here. For a 1920 x
                // 1080 picture without an offset the point is (65, 960) and the index (960 * 1920
                // + 65) * 3 = 5529795.
                int i = (y * png.Width + x) * 3;
                var (r, gr, b) = (png.Data[i], png.Data[i + 1], png.Data[i + 2]);
                output.WriteLine($"music button pixel at {x},{y}: {r},{gr},{b} (window {g.Width} x {g.Height})");
                // Red and green tell the pictures apart: they differ by 57 and 35, more than the
                // tolerance of 30, while blue differs by only 16. A wider tolerance would let the
                // music-on picture pass on green.
                Assert.True(Math.Abs(r - 185) < 30 && Math.Abs(gr - 176) < 30 && Math.Abs(b - 194) < 30, $"The music button is not the grey off picture: {r},{gr},{b}.");
            }
            KitchenEndToEndTests.NoErrorLogged(dataDir);
        }
        finally
        {
            KitchenEndToEndTests.DeleteQuietly(root);
        }
    }
}
