/*
 * Drives real game windows and checks the pixels, input and shutdown notices that come out. The
 * first test runs its window in the test process: a FrameDrawn handler acts as a script that
 * captures, clicks, resizes and closes, and the assertions follow once host.Run returns. The
 * texture test only starts a child process, where RunTextureDrop plays a similar script and
 * returns 0 after its own assertions pass. Both build their scenes from Square and compare
 * captures through AssertPixel, so the expected pixel positions depend on the sizes and places
 * chosen there.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Desktop;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Xunit.Abstractions;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Tests in one xunit collection do not run in parallel, which keeps windows and simulated input
/// from overlapping between the classes that share it.
/// </summary>
[Collection(WindowTestCollection.Name)]
public class DesktopHostTests(ITestOutputHelper output)
{
    /// <summary>
    /// Draws white text in a box given by its corners, from the lower left round to the upper left,
    /// in screen coordinates with y pointing up. The box is 400 by 80, and the bright-pixel count
    /// further down relies on that place and size.
    /// </summary>
    private sealed class Label : IScreenDrawSource
    {
        public int ScreenSortOrder => 0;
        public bool IsVisible => true;
        public void EmitScreen(DrawPass pass) => pass.Items.Add(new DrawItem
        {
            Kind = DrawKind.Text, Text = "Velmora", FontSize = 60, Align = TextAlign.LowerLeft, Color = Color.White,
            P0 = new Vector2(20, 20), P1 = new Vector2(420, 20), P2 = new Vector2(420, 100), P3 = new Vector2(20, 100),
        });
    }

    /// <summary>
    /// Keeps the notices in order of arrival, so that the test can check background before quit as
    /// well as their presence.
    /// </summary>
    private sealed class Notices : Component
    {
        public readonly List<string> Seen = new();
        protected override void OnAppBackground() => Seen.Add("background");
        protected override void OnAppQuit() => Seen.Add("quit");
    }

    /// <summary>The repository's packaged font when there is one (data/ above the test's folder), else any system TTF.</summary>
    private static string? FindFont()
    {
        // Climbs from the test's folder to the root. A folder counts only when it holds both data
        // and Velmora.sln, so a data folder beside the binaries is passed over. Ordinal sorting
        // makes the choice independent of the order the file system lists files in.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var data = Path.Combine(dir.FullName, "data");
            if (!Directory.Exists(data) || !File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) continue;
            var packaged = Directory.EnumerateFiles(data, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault();
            if (packaged is not null) return packaged;
        }
        foreach (var p in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf" })
            if (File.Exists(p)) return p;
        return Directory.Exists("/usr/share/fonts")
            ? Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
    }

    private static SpriteRenderer Square(string name, float x, float z, Color color)
    {
        var texture = new Texture2D(4, 4);
        // Solid white pixels leave the visible colour to the renderer's Color. Each call makes a
        // texture of its own, which the texture-drop scenario needs: destroying one square must
        // free one texture and leave the other.
        for (int i = 0; i < texture.Pixels.Length; i++) texture.Pixels[i] = 255;
        var r = new SceneObject(name, null, new Vector3(x, 1, z)).AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(texture, new Vector2(0.5f, 0.5f), pixelsPerUnit: 4f / 3f); // 3 × 3 world units
        r.Color = color;
        return r;
    }

    [SkippableFact]
    public void Window_draws_sprites_in_depth_order_letterboxed_with_a_label_and_closes_cleanly()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: window tests need X (run under xvfb-run -a)");
        var font = FindFont();
        output.WriteLine(font is null ? "no TTF found: the label is not checked" : $"font: {font}");
        var shot = Path.Combine(Path.GetTempPath(), $"velmora-window-{Environment.ProcessId}.png");

        // 800 x 600 holds an 800 x 450 view with 75-pixel bars above and below.
        var options = new DesktopHostOptions
        {
            Title = "Velmora window test", WindowWidth = 800, WindowHeight = 600, FontPath = font, VSync = false,
            ScreenshotPath = shot, ScreenshotAfterFrames = 20,
        };
        using var host = new DesktopHost(options);
        var rt = host.Runtime;
        Notices? notices = null;
        var background = new Color(0.2f, 0.2f, 0.3f);
        rt.Scenes.Register("Window", new DelegateSceneSource(_ =>
        {
            // The camera stands at z -50 looking towards the squares, so the smaller z is nearer:
            // -5 covers 0, which covers 5.
            var cam = new SceneObject("Camera", null, new Vector3(0, 0, -50)).AddComponent<Camera>();
            cam.BackgroundColor = background;
            notices = cam.Object.AddComponent<Notices>();
            // Made out of depth order so hierarchy order alone cannot pass the check.
            Square("near", 1, -5, new Color(0, 0, 1));
            Square("far", -1, 5, new Color(1, 0, 0));
            Square("middle", 0, 0, new Color(0, 1, 0));
        }));
        rt.Scenes.LoadNow("Window");
        rt.GetSystem<RenderRegistry>().ScreenSources.Add(new Label());

        var pointer = new RecordingSink();
        host.InputSink = pointer;
        bool canDrive = HasTool("xdotool");
        output.WriteLine(canDrive ? "xdotool found: clicking and resizing too" : "no xdotool: the click and resize steps are not checked");

        // The script: frame 30 grabs the first picture and clicks; then the window is resized; then a second picture; close.
        Texture2D? first = null, frame = null, resized = null;
        string? windowId = null;
        // Zero means that the resize has not been asked for yet; afterwards this holds the frame
        // in which it was.
        long resizeAt = 0;
        var sw = new Stopwatch();
        host.FrameDrawn += h =>
        {
            if (h.FramesDrawn == 1)
            {
                // Timing runs from the end of frame 1 to frame 30, which is 29 frames, the number
                // the frame rate below is divided from.
                sw.Start();
                first = h.CaptureBackBuffer();
            }
            if (h.FramesDrawn == 30)
            {
                sw.Stop();
                frame = h.CaptureBackBuffer();
                // Without xdotool the script ends here; frame is already captured, so the drawing
                // checks can still run.
                if (!canDrive) { h.Close(); return; }
                // The anchors make xdotool match the whole title. A search without a match leaves
                // no id, and the window closes at once.
                windowId = Xdotool($"search --name \"^{options.Title}$\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (windowId is null) { h.Close(); return; }
                Xdotool($"mousemove --window {windowId} 400 255 click 1 key Escape");
            }
            else if (windowId is not null && resizeAt == 0 && pointer.Downs.Count > 0 && pointer.Ups.Count > 0 && pointer.Keys.Count >= 2)
            {
                // X delivers input some frames after it is sent, so the script waits until the
                // press, the release and both key events have been recorded. Resizing earlier
                // could change the mapping under the click.
                resizeAt = h.FramesDrawn;
                Xdotool($"windowsize {windowId} 1000 400");
            }
            else if (resizeAt > 0 && h.Screen.WindowWidth == 1000 && h.FramesDrawn > resizeAt + 3)
            {
                // The reported width shows that the resize arrived; the extra frames let the
                // picture be drawn at the new size before it is captured.
                resized = h.CaptureBackBuffer();
                h.Close();
            }
            // If the script stalls, this closes the window and the assertions below fail on what
            // is missing, such as a null resized picture.
            if (h.FramesDrawn > 600) h.Close(); // never hang on a step that didn't happen
        };
        // The handler above runs inside this call, so what it captured is complete only after it
        // returns.
        host.Run();

        Assert.NotNull(frame);
        output.WriteLine($"window frames per second: {29 / sw.Elapsed.TotalSeconds:0.0}; draw calls in the last frame: {host.LastDrawCalls}");
        Assert.Equal((800, 600), (frame!.Width, frame.Height));

        // The very first frame already covers the whole view (the window's first size is not the one asked for).
        AssertPixel(first!, 790, 80, background, "the first frame's top-right corner of the view");
        AssertPixel(first!, 10, 520, background, "the first frame's bottom-left corner of the view");

        // World (x, y) lands at window pixel (400 + 45x, 300 − 45y): 45 pixels per unit with an orthographic size of 5.
        AssertPixel(frame, 400, 255, new Color(0, 0, 1), "where all three overlap, the nearest (blue)");
        // Each square is 3 units or 135 pixels wide, so far covers columns 287 to 422, middle 332
        // to 467 and near 377 to 512. Column 355 is therefore in the first two only, and column
        // 301 in far alone.
        AssertPixel(frame, 355, 255, new Color(0, 1, 0), "where far and middle overlap, the middle (green)");
        AssertPixel(frame, 301, 255, new Color(1, 0, 0), "far alone (red)");
        AssertPixel(frame, 400, 400, background, "below the sprites: the camera's background");
        AssertPixel(frame, 400, 30, Color.Black, "top letterbox bar");
        AssertPixel(frame, 400, 580, Color.Black, "bottom letterbox bar");

        if (font is not null)
        {
            // The label's box is screen (20..420, 20..100), window rows 425..505.
            int bright = 0;
            for (int y = 425; y < 505; y++)
                for (int x = 20; x < 420; x++)
                    if (frame.GetPixel(x, y).R > 0.8f) bright++;
            // The background's red is 0.2 and the squares end above row 425, so only the label can
            // be bright here. The lower limit proves that text was drawn; the upper one, half the
            // box or 16000 pixels, rules out a filled block.
            Assert.InRange(bright, 300, 400 * 80 / 2);
        }

        // Closing delivers background, then quit, once (focus changes may add earlier background notices).
        Assert.Equal(new[] { "background", "quit" }, notices!.Seen.TakeLast(2));
        Assert.Single(notices.Seen, "quit");
        if (canDrive)
        {
            // The click at window (400, 255) is screen (400, 450 − (255 − 75)) = (400, 270): the one y flip.
            Assert.Equal(new Vector2(400, 270), Assert.Single(pointer.Downs));
            Assert.Equal(new Vector2(400, 270), Assert.Single(pointer.Ups));
            Assert.Equal(new[] { "Escape down", "Escape up" }, pointer.Keys);
            // 1000 x 400 holds a 711 x 400 view with bars left and right; the view's centre is still (0, 1)'s column.
            Assert.NotNull(resized);
            // The height limits the view: 400 × 16 / 9 = 711, which leaves about 144 pixels on
            // either side. A unit is now 40 pixels, so world (0, 1) lands at column 500, row 200 −
            // 40 = 160.
            Assert.Equal((711, 400), (host.Screen.Width, host.Screen.Height));
            AssertPixel(resized!, 60, 200, Color.Black, "left pillarbox bar");
            AssertPixel(resized!, 940, 200, Color.Black, "right pillarbox bar");
            AssertPixel(resized!, 500, 160, new Color(0, 0, 1), "the nearest sprite after the resize");
        }

        Assert.True(File.Exists(shot), "the screenshot option wrote its PNG");
        var png = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot));
        // The PNG has the window's size, bars included, and was due at frame 20, before the click
        // and the resize.
        Assert.Equal((800, 600), (png.Width, png.Height));
        File.Delete(shot);
        // Everything above was checked; the test still reports the part it could not run.
        Skip.IfNot(canDrive, "no xdotool: the drawing was checked, the click and resize steps were not (install xdotool)");
    }

    /// <summary>Child-process mode: one window per process, since a second window in the test process is not safe.</summary>
    public const string TextureDropMode = "texture-drop";

    [SkippableFact]
    public void A_dropped_texture_leaves_the_GPU_while_the_pictures_still_in_use_keep_drawing()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: window tests need X (run under xvfb-run -a)");
        var cannot = ChildProcess.CannotStartReason();
        Skip.If(cannot is not null, cannot);
        // No variables are changed, so the child opens its window on the same DISPLAY that was
        // checked above.
        var result = ChildProcess.Run(TextureDropMode, Array.Empty<string>(), new Dictionary<string, string?>(), TimeSpan.FromSeconds(60));
        output.WriteLine(result.Output);
        Assert.False(result.TimedOut, "the window did not finish in time");
        Assert.True(result.ExitCode == 0, $"the window scenario exited with {result.ExitCode}:\n{result.Output}");
    }

    /// <summary>
    /// Two sprites with their own textures; one is destroyed and collected, a new one is drawn where it was. The GPU copy of
    /// the dropped texture goes, the kept one still draws, the new one draws (never the disposed copy), all go with the window.
    /// </summary>
    public static int RunTextureDrop()
    {
        // This size is exactly 16:9, so there are no bars and the view's centre is row 225.
        var options = new DesktopHostOptions { Title = "Velmora texture test", WindowWidth = 800, WindowHeight = 450, VSync = false };
        var host = new DesktopHost(options);
        var rt = host.Runtime;
        var background = new Color(0.2f, 0.2f, 0.3f);
        rt.Scenes.Register("Textures", new DelegateSceneSource(_ =>
        {
            var cam = new SceneObject("Camera", null, new Vector3(0, 0, -50)).AddComponent<Camera>();
            cam.BackgroundColor = background;
            Square("kept", -3, 0, new Color(1, 0, 0));
            Square("dropped", 3, 0, new Color(0, 1, 0));
        }));
        rt.Scenes.LoadNow("Textures");

        // The value -1 marks a count that was not taken, so a script that ends early fails the
        // check on before.
        int before = -1, afterDrop = -1;
        Texture2D? frame = null;
        host.FrameDrawn += h =>
        {
            switch (h.FramesDrawn)
            {
                case 5:
                    // Counted before the destroy and after some drawn frames, when both squares'
                    // textures have their GPU copies.
                    before = h.GpuResourceCount;
                    EngineObject.Destroy(rt.Scenes.ActiveScene!.RootObjects.Single(o => o.Name == "dropped"));
                    break;
                case 8:
                    // Destroying the object only lets go of the texture; a forced collection makes
                    // it disappear at a known point in the script. The frames between here and the
                    // next count give the host time to release the GPU copy.
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    break;
                case 10:
                    afterDrop = h.GpuResourceCount;
                    Square("new", 3, 0, new Color(0, 0, 1)); // a fresh texture where the dropped one was
                    break;
                case 14:
                    frame = h.CaptureBackBuffer();
                    h.Close();
                    break;
            }
            if (h.FramesDrawn > 300) h.Close();
        };
        host.Run();
        // Disposed by hand rather than with using, because the last assertion reads the resource
        // count after disposal.
        host.Dispose();

        Assert.NotNull(frame);
        // Exactly one copy may go: a larger drop would mean that the kept square lost its texture
        // too.
        Assert.True(before >= 2 && afterDrop == before - 1, $"GPU copies: {before} before the drop, {afterDrop} after it");
        // World (x, y) lands at window pixel (400 + 45x, 225 − 45y) with an orthographic size of 5.
        AssertPixel(frame!, 400 - 135, 180, new Color(1, 0, 0), "the texture still in use");
        AssertPixel(frame!, 400 + 135, 180, new Color(0, 0, 1), "the new texture, not the dropped one");
        AssertPixel(frame!, 400, 400, background, "the camera's background");
        Assert.True(host.GpuResourceCount == 0, "every GPU copy is disposed with the window");
        Console.WriteLine($"GPU copies: {before} before the drop, {afterDrop} after it, 0 after the window closed");
        return 0;
    }

    /// <summary>
    /// Stores what the host reports for the test to compare: presses and releases of pointer 0, and
    /// keys as text such as "Escape down". Moves are ignored, since the mouse has to travel to the
    /// click.
    /// </summary>
    private sealed class RecordingSink : IDesktopInputSink
    {
        public readonly List<Vector2> Downs = new(), Ups = new();
        public readonly List<string> Keys = new();
        public void PointerDown(int pointerId, Vector2 screenPosition) { if (pointerId == 0) Downs.Add(screenPosition); }
        public void PointerMove(int pointerId, Vector2 screenPosition) { }
        public void PointerUp(int pointerId, Vector2 screenPosition) { if (pointerId == 0) Ups.Add(screenPosition); }
        public void Key(string name, bool down) => Keys.Add($"{name} {(down ? "down" : "up")}");
    }

    private static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>
    /// Blocks until the tool closes its output, so the frame handler that calls it draws nothing
    /// meanwhile. Failure is not thrown: a search that finds nothing simply gives empty text.
    /// </summary>
    private static string Xdotool(string arguments)
    {
        var psi = new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        string result = p.StandardOutput.ReadToEnd();
        p.WaitForExit(5000);
        return result;
    }

    private static void AssertPixel(Texture2D frame, int x, int y, Color expected, string what)
    {
        var c = frame.GetPixel(x, y);
        // The tolerance of 0.02 is about 5 steps of 255 and absorbs rounding to bytes: a blue of
        // 0.3 is 76.5 and has to become a whole number. Alpha is not compared.
        bool near = MathF.Abs(c.R - expected.R) < 0.02f && MathF.Abs(c.G - expected.G) < 0.02f && MathF.Abs(c.B - expected.B) < 0.02f;
        Assert.True(near, $"{what}: expected {expected} at ({x}, {y}), got {c}");
    }
}
