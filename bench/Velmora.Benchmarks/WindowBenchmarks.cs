/*
 * Measures how long frames take in a real window by running this same program again as child
 * processes, one per mode, and comparing their averages. Run is the parent: it starts each child
 * through RunChild, reads the RESULT line it prints and reports times and ratios. Child is the
 * other end: it picks the mode, and RunSpriteBatch, RunEngine or RunRoom opens a window, hooks
 * Measure to its drawn frames and blocks until Measure closes it. Layout and TexturePattern feed
 * every mode, so the modes draw the same sprites. The arguments and the RESULT and NOTE lines are
 * a private protocol, so both ends must change together.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using Microsoft.Xna.Framework.Graphics;
using Velmora.Engine.Desktop;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using EngineColor = Velmora.Engine.Core.Color;
using EngineTexture = Velmora.Engine.Content.Texture2D;
using Sprite = Velmora.Engine.Content.Sprite;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Velmora.Benchmarks;

/// <summary>
/// The real window (needs a display; under Xvfb the GL is the software rasteriser): the same 500 sprites drawn by a bare
/// MonoGame sprite batch loop, by the engine's whole frame through its quad batcher, and as a room of 500 entities (sprite,
/// collider and the game's simple object, the interactive system in play mode) idle and with one object held and moved;
/// all unpaced (no vsync, no limiter), so their frame times compare (the ratios are the figures). The sides run
/// interleaved, round after round, and each ratio is taken within its round: min / median / max over the rounds. Then the
/// engine's window at its normal pacing (vsync and the 60 Hz limiter), in frames per second. Each run is a child process
/// of its own, as a window host owns its process's graphics state.
/// </summary>
public static class WindowBenchmarks
{
    /// <summary>
    /// Comes first in the child's arguments, which is why Child reads the mode from args[1] and the
    /// frame count from args[2].
    /// </summary>
    public const string ChildOption = "--window-child";
    private const int Width = 1280, Height = 720, SpriteCount = 500, TexturePixels = 64;
    /// <summary>
    /// The size is half the view's height in world units: 720 / (2 * 5) gives 72 window pixels a
    /// unit and a view of about 17.78 by 10 units. A 64-pixel texture spans 0.64 units, so about 46
    /// pixels.
    /// </summary>
    private const float OrthographicSize = 5f, PixelsPerUnit = 100f;

    private readonly record struct Placed(float X, float Y, float Z, float Degrees);

    public static void Run(bool quick)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped (no display; run under xvfb-run -a for the window figures)");
            return;
        }
        int frames = quick ? 120 : 600, paced = quick ? 60 : 300, rounds = quick ? 2 : 5;
        string[] sides = { "spritebatch", "engine", "room-idle", "room-held" };
        var times = sides.ToDictionary(s => s, _ => new List<double>());
        // A run without a result adds nothing, so the lists can end up with different lengths.
        // Times are averages per frame in microseconds: 600 frames in 1.2 seconds add 2000.
        for (int round = 0; round < rounds; round++)
            foreach (var side in sides)
                if (RunChild(side, frames) is { } r) times[side].Add(r.Seconds * 1e6 / r.Frames);
        Console.WriteLine(FrameLine("window: 500 sprites, bare MonoGame sprite batch loop", times["spritebatch"]));
        Console.WriteLine(FrameLine("window: 500 sprites, engine frame through the quad batcher", times["engine"]));
        Console.WriteLine(FrameLine("window: room of 500 entities in play mode, idle", times["room-idle"]));
        Console.WriteLine(FrameLine("window: room of 500 entities in play mode, one held and moved", times["room-held"]));
        foreach (var (side, what) in new[] { ("engine", "engine sprites"), ("room-idle", "room idle"), ("room-held", "room, one held") })
        {
            // The shorter list sets the count, which keeps the index in range for both; with
            // nothing to pair, no ratio line is printed.
            int n = Math.Min(times[side].Count, times["spritebatch"].Count);
            var ratios = Enumerable.Range(0, n).Select(i => times[side][i] / times["spritebatch"][i]).ToList();
            if (n > 0) Console.WriteLine("window: " + what + " / sprite batch frame time: " + Stats.MinMedianMax(ratios, "0.00", "x") + $" over {n} rounds");
        }
        var normal = RunChild("paced", paced);
        if (normal is { } n2) Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window: frames per second at the game's pacing (vsync + 60 Hz limiter), 500 sprites: {n2.Frames / n2.Seconds:0.0} over {n2.Frames} frames"));
    }

    private static string FrameLine(string what, List<double> microsPerFrame) => microsPerFrame.Count == 0
        ? what + ": no result"
        : what + ": " + Stats.MinMedianMax(microsPerFrame, "0", " us/frame") + $" (unpaced, {microsPerFrame.Count} runs)";

    private static string Line(string what, (int Frames, double Seconds) r) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: {r.Seconds * 1e6 / r.Frames:0} us/frame ({r.Frames / r.Seconds:0} frames per second, unpaced) over {r.Frames} frames");

    /// <summary>The child-process side: runs one mode and prints "RESULT frames seconds".</summary>
    public static int Child(string[] args)
    {
        string mode = args.Length > 1 ? args[1] : "";
        int frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 120;
        (int, double)? result = mode switch
        {
            "spritebatch" => RunSpriteBatch(frames),
            "engine" => RunEngine(frames, paced: false),
            "paced" => RunEngine(frames, paced: true),
            "room-idle" => RunRoom(frames, held: false),
            "room-held" => RunRoom(frames, held: true),
            _ => null,
        };
        // An unknown mode prints no RESULT line, so the parent reports it as "no result" with this
        // exit code.
        if (result is not { } r) return 64;
        // The parent splits this line at spaces and parses it with the invariant culture, so a
        // decimal comma would break it; "R" writes a double that reads back as the same value.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT {r.Item1} {r.Item2:R}"));
        return 0;
    }

    /// <summary>
    /// Notes printed so far. The held room runs once per round, and without this its note would be
    /// repeated for each.
    /// </summary>
    private static readonly HashSet<string> Noted = new();

    /// <summary>
    /// Gives null, after printing why in all cases but a missing process path, when the child hangs
    /// or leaves no RESULT line; callers then leave the run out.
    /// </summary>
    private static (int Frames, double Seconds)? RunChild(string mode, int frames)
    {
        var self = Environment.ProcessPath;
        if (self is null) return null;
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host and not this program, so
        // the child needs "exec" and the assembly's path before its own arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(typeof(WindowBenchmarks).Assembly.Location);
        }
        psi.ArgumentList.Add(ChildOption);
        psi.ArgumentList.Add(mode);
        psi.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child that filled a pipe's buffer would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            // The child may exit between the timeout and the kill, which can raise this exception;
            // there is then nothing left to stop.
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Console.WriteLine($"window ({mode}): did not finish within 60 s; skipped");
            return null;
        }
        p.WaitForExit();
        foreach (var line in stdout.Result.Split('\n'))
        {
            // The slice drops the five characters of "NOTE ". The scan ends at the RESULT line, so
            // a note counts only if the child prints it earlier, as RunRoom does.
            if (line.StartsWith("NOTE ", StringComparison.Ordinal) && Noted.Add(line.Trim())) Console.WriteLine(line.Trim()[5..]);
            var parts = line.Trim().Split(' ');
            if (parts.Length == 3 && parts[0] == "RESULT")
                return (int.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
        }
        // Error output is put first, so its first line is the one shown when there is any.
        var why = (stderr.Result + stdout.Result).Trim();
        Console.WriteLine($"window ({mode}): no result (exit {p.ExitCode}){(why.Length > 0 ? ": " + why.Split('\n')[0] : "")}");
        return null;
    }

    /// <summary>The 500 sprites, far first (the order the engine's z sort draws them in), inside the view.</summary>
    private static Placed[] Layout()
    {
        // The fixed seed gives every child process the same layout; adding or reordering the
        // random calls below changes it for all modes.
        var random = new Random(11);
        var placed = new Placed[SpriteCount];
        // Half the view less a margin: 5 * 1280 / 720 - 0.4 is about 8.49 across, and 4.6 up. The
        // visible disc has a radius of 0.32 units, so it stays inside the view at any rotation.
        float halfW = OrthographicSize * Width / Height - 0.4f, halfH = OrthographicSize - 0.4f;
        for (int i = 0; i < placed.Length; i++)
        {
            placed[i] = new Placed((float)(random.NextDouble() * 2 - 1) * halfW, (float)(random.NextDouble() * 2 - 1) * halfH,
                (float)random.NextDouble() * 100, random.Next(0, 360));
        }
        return placed.OrderByDescending(p => p.Z).ToArray();
    }

    /// <summary>A disc with a ring: alpha edges, so blending does real work.</summary>
    private static byte[] TexturePattern()
    {
        var rgba = new byte[TexturePixels * TexturePixels * 4];
        for (int y = 0; y < TexturePixels; y++)
            for (int x = 0; x < TexturePixels; x++)
            {
                // 31.5 is the middle of pixels 0 to 63, so the disc is centred between the two
                // middle pixels.
                float dx = x - 31.5f, dy = y - 31.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                int i = (y * TexturePixels + x) * 4;
                rgba[i] = (byte)(r < 20 ? 250 : 90);
                // Fits a byte only because the texture is 64 wide: x = 63 gives 246, while x = 68
                // would give 256 and wrap to 0.
                rgba[i + 1] = (byte)(120 + x * 2);
                rgba[i + 2] = (byte)(200 - y * 2);
                // Opaque up to radius 30, half transparent up to 32 and clear beyond, which leaves
                // the corners invisible. The colours are not multiplied by alpha.
                rgba[i + 3] = (byte)(r < 30 ? 255 : r < 32 ? 128 : 0);
            }
        return rgba;
    }

    // ----- the engine's window -----

    private static (int, double) RunEngine(int frames, bool paced)
    {
        using var host = NewWindow("Velmora benchmark", paced);
        host.Runtime.Scenes.Register("Bench", new DelegateSceneSource(_ =>
        {
            new SceneObject("Camera", null, new NVector3(0, 0, -200)).AddComponent<Camera>().OrthographicSize = OrthographicSize;
            PlaceSprites(null, null);
        }));
        host.Runtime.Scenes.LoadNow("Bench");
        return Measure(frames, handler => host.FrameDrawn += _ => handler(), host.Close, host.Run);
    }

    /// <summary>
    /// Unpaced turns off both vsync and the limiter, since either one alone would hold the frame
    /// time at its own rate.
    /// </summary>
    private static DesktopHost NewWindow(string title, bool paced) => new(new DesktopHostOptions
    {
        Title = title, WindowWidth = Width, WindowHeight = Height, VSync = paced, LimitFrameRate = paced,
    });

    /// <summary>The 500 sprites of <see cref="Layout"/>, made in reverse so that only the z sort gives the far-first order;
    /// <paramref name="extra"/> adds to each object (its index in the layout).</summary>
    private static void PlaceSprites(SceneObject? parent, Action<SceneObject, int>? extra)
    {
        var texture = new EngineTexture(TexturePixels, TexturePixels, TexturePattern());
        var sprite = Sprite.Create(texture, new NVector2(0.5f, 0.5f), PixelsPerUnit);
        var layout = Layout();
        for (int i = layout.Length - 1; i >= 0; i--)
        {
            var p = layout[i];
            var o = new SceneObject($"Toy {i}", parent, new NVector3(p.X, p.Y, p.Z));
            o.Transform.LocalRotation = Velmora.Engine.Core.Rotation.Euler(0, 0, p.Degrees);
            var r = o.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.Color = new EngineColor(1f, 1f, 1f, 0.9f);
            extra?.Invoke(o, i);
        }
    }

    // ----- the room of 500 entities -----

    private static (int, double) RunRoom(int frames, bool held)
    {
        using var host = NewWindow("Velmora benchmark (room)", paced: false);
        var rt = host.Runtime;
        // These are filled in by the scene delegate below and read by the frame handler, so the
        // scene has to be loaded before the window runs.
        Velmora.Game.Scene.InteractiveSystem system = null!;
        Camera camera = null!;
        Velmora.Game.Scene.IOSimple? toHold = null;
        rt.Scenes.Register("Room", new DelegateSceneSource(_ =>
        {
            var root = new SceneObject("Room");
            var extent = root.AddComponent<Velmora.Engine.Physics.BoxCollider2D>();
            extent.Size = new NVector2(2 * OrthographicSize * Width / Height, 2 * OrthographicSize);
            system = root.AddComponent<Velmora.Game.Scene.InteractiveSystem>();
            camera = new SceneObject("Camera", root, new NVector3(0, 0, -200)).AddComponent<Camera>();
            camera.OrthographicSize = OrthographicSize;
            PlaceSprites(root, (o, i) =>
            {
                o.AddComponent<Velmora.Engine.Physics.BoxCollider2D>().Size = new NVector2(0.6f, 0.6f);
                var toy = o.AddComponent<Velmora.Game.Scene.IOSimple>();
                if (i == 0) toHold = toy;
            });
        }));
        rt.Scenes.LoadNow("Room");
        bool started = false;
        // Counts only frames in which the scene is running, because the increment stands last in
        // the handler's condition; the press comes on the fifth of them.
        int drawn = 0;
        var input = rt.GetSystem<Velmora.Engine.Input.InputSystem>();
        float angle = 0f;
        NVector2 centre = default;
        string? holding = null;
        // Added before Measure's handler, so it runs first in each frame. The host catches and
        // logs what a handler throws, but the throw skips the handlers after it: failing here on
        // every frame would stop Measure from counting, and the run would end only at the parent's
        // timeout.
        host.FrameDrawn += _ =>
        {
            if (!started)
            {
                started = true;
                system.StartSequence(system.OnSceneLoaded(new System.Text.Json.Nodes.JsonObject { ["playMode"] = true }));
                return;
            }
            // The press comes once the play mode is set up, within the warm-up frames of the measurement.
            if (!held || toHold is null || !system.IsSceneRunning || ++drawn < 5) return;
            // The default value doubles as "not pressed yet", so the held object must not sit at
            // exactly (0, 0). The centre is taken once, and the drags follow it and not the moving
            // object.
            if (centre == default)
            {
                var at = toHold.Transform.Position;
                centre = new NVector2(at.X, at.Y);
                input.PostPointer(0, Velmora.Engine.Input.PointerPhase.Down, ScreenOf(camera, centre));
                return;
            }
            // True on one frame only, the one after the first drag was posted.
            if (angle == 0.05f) holding = system.iInputSystem?.GetPointerEventListener(0)?.Name; // the closing lets go of it
            // The pointer follows an ellipse that starts at the press point, so there is no jump:
            // angle 0 gives offset (0, 0) and 0.05 about (-0.0025, 0.075). It reaches 4 units to
            // the left, and a turn takes about 126 frames.
            angle += 0.05f;
            input.PostPointer(0, Velmora.Engine.Input.PointerPhase.Drag,
                ScreenOf(camera, centre + new NVector2(MathF.Cos(angle) * 2f - 2f, MathF.Sin(angle) * 1.5f)));
        };
        // The longer warm-up leaves room for the play mode's start and the press before the clock
        // runs; the idle room uses it too, so the two stay comparable.
        var result = Measure(frames, handler => host.FrameDrawn += _ => handler(), host.Close, host.Run, warmUp: 120);
        if (held)
        {
            Console.WriteLine("NOTE window: " + (holding is null ? "in the held room nothing was held" : $"in the held room the held object is {holding}"));
        }
        return result;
    }

    private static NVector2 ScreenOf(Camera camera, NVector2 world)
    {
        var s = camera.WorldToScreenPoint(new NVector3(world, 0));
        return new NVector2(s.X, s.Y);
    }

    // ----- the bare sprite batch loop -----

    private sealed class SpriteBatchLoop : Microsoft.Xna.Framework.Game
    {
        private readonly Placed[] layout = Layout();
        private SpriteBatch? batch;
        private XnaTexture? texture;
        public event Action? Drawn;

        public SpriteBatchLoop()
        {
            _ = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = Width, PreferredBackBufferHeight = Height, SynchronizeWithVerticalRetrace = false,
            };
            // Without a fixed step or an inactive sleep, the loop runs flat out even when the
            // window has no focus.
            IsFixedTimeStep = false;
            InactiveSleepTime = TimeSpan.Zero;
            Window.Title = "Velmora benchmark (sprite batch)";
        }

        protected override void LoadContent()
        {
            batch = new SpriteBatch(GraphicsDevice);
            texture = new XnaTexture(GraphicsDevice, TexturePixels, TexturePixels);
            texture.SetData(TexturePattern());
        }

        protected override void Draw(GameTime gameTime)
        {
            GraphicsDevice.Clear(new XnaColor(140, 204, 242));
            // World (x, y) to window pixels as the engine's camera maps it: the view's centre, y down, Height / 10 pixels a unit.
            float unit = Height / (2 * OrthographicSize), scale = unit * TexturePixels / PixelsPerUnit / TexturePixels;
            var origin = new XnaVector2(TexturePixels / 2f, TexturePixels / 2f);
            var tint = new XnaColor(1f, 1f, 1f, 0.9f);
            // Deferred keeps the order of the Draw calls, so the far-first layout decides what
            // covers what. The blend state matches the texture's unmultiplied alpha.
            batch!.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            foreach (var p in layout)
            {
                // The world's y points up and the window's down, hence the minus: (2, 1) lands at
                // (640 + 144, 360 - 72) = (784, 288).
                var at = new XnaVector2(Width / 2f + p.X * unit, Height / 2f - p.Y * unit);
                // The angle is negated for the same reason: with y down, a positive rotation turns
                // clockwise on screen.
                batch.Draw(texture!, at, null, tint, -p.Degrees * MathF.PI / 180f, origin, scale, SpriteEffects.None, 0f);
            }
            batch.End();
            base.Draw(gameTime);
            // Raised before the frame is shown, the same point at which the engine's window raises
            // FrameDrawn, so both sides are timed alike.
            Drawn?.Invoke();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) { batch?.Dispose(); texture?.Dispose(); }
            base.Dispose(disposing);
        }
    }

    private static (int, double) RunSpriteBatch(int frames)
    {
        using var game = new SpriteBatchLoop();
        return Measure(frames, handler => game.Drawn += handler, game.Exit, game.Run);
    }

    /// <summary>Counts drawn frames: a warm-up, then <paramref name="frames"/> timed ones, then the window is closed.</summary>
    private static (int, double) Measure(int frames, Action<Action> onFrame, Action close, Action run, int warmUp = 30)
    {
        int drawn = 0;
        var clock = new Stopwatch();
        onFrame(() =>
        {
            drawn++;
            // The clock runs from the end of the last warm-up frame to the end of the last timed
            // one, so exactly the requested number of frames lies between: with 30 and 120, from
            // the 30th to the 150th. Frames drawn after the close match neither branch.
            if (drawn == warmUp) clock.Start();
            else if (drawn == warmUp + frames) { clock.Stop(); close(); }
        });
        // Blocks until the window has closed, so the handler must be hooked up before it and the
        // clock read after it.
        run();
        return (frames, clock.Elapsed.TotalSeconds);
    }
}
