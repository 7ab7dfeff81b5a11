using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using StbImageWriteSharp;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineTexture = Velmora.Engine.Content.Texture2D;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Velmora.Engine.Desktop;

/// <summary>
/// The window host: one MonoGame window running one <see cref="EngineRuntime"/>.
///
/// Pacing: no fixed time step, so each host tick is exactly one engine frame: <c>Update</c> runs the update phases with the
/// measured frame time and <c>Draw</c> runs the draw phases, strictly alternating (a tick whose draw the platform skipped still
/// runs its draw phases, without drawing, before the next update). Vsync, plus a limiter at the runtime's target frame rate.
///
/// Window: freely resizable; the fixed 16:9 view is letterboxed inside (the <see cref="Rendering.Screen"/> service follows the
/// window) with black bars; F11 and Alt+Enter toggle fullscreen. Losing focus or minimising raises the app-to-background
/// notice. Closing the window, or the game asking to quit, delivers background then quit before the window closes.
///
/// Input: the mouse's left button is pointer 0, touches (when enabled) pointers 1 and up, and Escape a key, posted to
/// <see cref="InputSink"/> before each update in arrival order, positions already in screen coordinates.
///
/// Use: <c>using var host = new DesktopHost(options); /* register scenes on host.Runtime */ host.Run();</c>
/// </summary>
public class DesktopHost : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopHostOptions options;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private DesktopRenderBackend? backend;
    private FontText? text;
    private readonly Renderer2D renderer;

    private long lastUpdateTicks = -1, nextFrameTicks;
    private bool updatedSinceDraw, closing, closed, screenshotDone;
    private int windowedWidth, windowedHeight;
    private bool resizing;

    private SdlInputEvents? events;
    private readonly List<SdlInputEvents.Event> eventBuffer = new();
    private readonly Dictionary<long, int> fingerPointers = new();
    private bool mouseKnown, mouseDown;
    private NVector2 mousePosition;
    private bool escapeDown, fullscreenKeyDown;
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>Makes a runtime with a measured frame time for this window.</summary>
    public DesktopHost(DesktopHostOptions? options = null, ProjectSettings? project = null)
        : this(new EngineRuntime(project, fixedStep: null), options)
    {
    }

    public DesktopHost(EngineRuntime runtime, DesktopHostOptions? options = null)
    {
        Runtime = runtime;
        this.options = options ?? DesktopHostOptions.FromEnvironment();
        EngineRuntime.Current = runtime;

        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Math.Max(64, this.options.WindowWidth),
            PreferredBackBufferHeight = Math.Max(36, this.options.WindowHeight),
            SynchronizeWithVerticalRetrace = this.options.VSync,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            HardwareModeSwitch = false,
        };
        windowedWidth = graphics.PreferredBackBufferWidth;
        windowedHeight = graphics.PreferredBackBufferHeight;
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero; // pacing is ours, focused or not
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = this.options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        // Raised by the window's own event pump on this thread; posted with the next frame's input.
        Window.TextInput += (_, e) => typed.Append(e.Character);

        Screen = runtime.GetService<Screen>() ?? new Screen();
        runtime.SetService(Screen);
        Screen.SetWindowSize(windowedWidth, windowedHeight);
        if (runtime.GetService<ITextMeasurer>() is null) runtime.SetService<ITextMeasurer>(new FixedAdvanceTextMeasurer());
        renderer = runtime.GetSystem<Renderer2D>();
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The letterboxed view inside the window (also registered as the runtime's <see cref="Rendering.Screen"/> service).</summary>
    public Screen Screen { get; }

    /// <summary>Where pointer and key input goes; none drops it.</summary>
    public IDesktopInputSink? InputSink { get; set; }

    /// <summary>Engine frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Raised after each engine frame is drawn, before it is shown (the back buffer can be read here).</summary>
    public event Action<DesktopHost>? FrameDrawn;

    /// <summary>Draw calls of the last frame (diagnostics).</summary>
    public int LastDrawCalls => backend?.LastDrawCalls ?? 0;

    /// <summary>GPU textures and render targets the window holds now (diagnostics).</summary>
    public int GpuResourceCount => backend?.GpuResourceCount ?? 0;

    // ----- start-up -----

    protected override void Initialize()
    {
        if (options.StartFullscreen) ToggleFullscreen();
        events = SdlInputEvents.TryCreate();
        if (events is null) Runtime.Logger.Warning("Window input events are unavailable: polling the devices once per frame instead.");
        else events.FingersOnly = options.EnableTouch;
        base.Initialize();
    }

    protected override void LoadContent()
    {
        EngineRuntime.Current = Runtime;
        text = new FontText(options.FontPath, options.FontData);
        if (text.Available) Runtime.SetService<ITextMeasurer>(text);
        backend = new DesktopRenderBackend(GraphicsDevice, Screen, text);
        Runtime.SetService<IRenderBackend>(backend);
        SyncScreen();
        base.LoadContent();
    }

    // ----- the frame -----

    protected override void Update(GameTime gameTime)
    {
        EngineRuntime.Current = Runtime;
        if (closing) return;
        if (updatedSinceDraw)
        {
            // The platform skipped the last draw: run its draw phases anyway so the phase order never sees two updates in a row.
            if (backend is not null) backend.Suppressed = true;
            try { Runtime.RunDraw(); }
            finally { if (backend is not null) backend.Suppressed = false; }
            updatedSinceDraw = false;
        }

        Pace();
        long now = clock.ElapsedTicks;
        float dt = lastUpdateTicks < 0 ? FrameClock.HeadlessStep : (now - lastUpdateTicks) / (float)Stopwatch.Frequency;
        lastUpdateTicks = now;

        SyncScreen();
        PumpInput();

        Runtime.RunUpdate(dt);
        updatedSinceDraw = true;
        if (Runtime.QuitRequested) Close();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        EngineRuntime.Current = Runtime;
        if (closed) return;
        if (updatedSinceDraw)
        {
            updatedSinceDraw = false;
            if (FramesDrawn == 0)
            {
                // The driver may keep the drawable of the window's first size until the first buffer swap, though the
                // window already has its real size: one cleared frame is swapped first, so the first real frame is drawn
                // over the whole window.
                GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
                GraphicsDevice.Present();
            }
            Runtime.RunDraw();
            FramesDrawn++;
            if (!screenshotDone && options.ScreenshotPath is { } path && FramesDrawn >= options.ScreenshotAfterFrames)
            {
                screenshotDone = true;
                SaveScreenshot(path);
            }
            try { FrameDrawn?.Invoke(this); }
            catch (Exception ex) { Runtime.Logger.Exception(ex, "frame drawn handler"); }
        }
        else
        {
            backend?.Present(renderer.DrawList); // no new frame: show the last one again
        }
        base.Draw(gameTime);
    }

    /// <summary>Waits until the next frame is due at the target frame rate (keeping the cadence unless a whole frame behind).</summary>
    private void Pace()
    {
        int rate = Runtime.TargetFrameRate;
        if (!options.LimitFrameRate || rate <= 0) return;
        // With vsync the display paces a 60 Hz screen; a little slack keeps the limiter from missing its retrace.
        long period = (long)(Stopwatch.Frequency / (rate * (options.VSync ? 1.05 : 1.0)));
        long now = clock.ElapsedTicks;
        if (nextFrameTicks != 0)
        {
            while (now < nextFrameTicks)
            {
                if (nextFrameTicks - now > Stopwatch.Frequency / 500) Thread.Sleep(1);
                else Thread.Yield();
                now = clock.ElapsedTicks;
            }
        }
        nextFrameTicks = nextFrameTicks != 0 && now - nextFrameTicks < period ? nextFrameTicks + period : now + period;
    }

    // ----- window -----

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        resizing = true;
        try
        {
            if (graphics.PreferredBackBufferWidth != bounds.Width || graphics.PreferredBackBufferHeight != bounds.Height)
            {
                graphics.PreferredBackBufferWidth = bounds.Width;
                graphics.PreferredBackBufferHeight = bounds.Height;
                graphics.ApplyChanges();
            }
        }
        finally { resizing = false; }
        SyncScreen();
    }

    /// <summary>Fits the 16:9 view into the current back buffer.</summary>
    private void SyncScreen()
    {
        if (GraphicsDevice is null) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth != Screen.WindowWidth || pp.BackBufferHeight != Screen.WindowHeight)
            Screen.SetWindowSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    public void ToggleFullscreen()
    {
        if (!graphics.IsFullScreen)
        {
            var bounds = Window.ClientBounds;
            if (bounds.Width > 0 && bounds.Height > 0) (windowedWidth, windowedHeight) = (bounds.Width, bounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        resizing = true;
        try { graphics.ApplyChanges(); }
        catch (Exception ex) { Runtime.Logger.Exception(ex, "fullscreen toggle"); }
        finally { resizing = false; }
        SyncScreen();
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        if (!closing) Runtime.NotifyBackground();
        base.OnDeactivated(sender, args);
    }

    /// <summary>Closes the window: background, then quit, are delivered to the game first.</summary>
    public void Close()
    {
        RunClosePath();
        Exit();
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        RunClosePath(); // the window's close button arrives here
        closed = true;
        base.OnExiting(sender, args);
    }

    private void RunClosePath()
    {
        if (closing) return;
        closing = true;
        EngineRuntime.Current = Runtime;
        Runtime.NotifyBackground();
        Runtime.NotifyQuit();
        Runtime.DeliverPlatformNotices();
    }

    // ----- input -----

    /// <summary>Posts the input that arrived since the last frame, in arrival order, and handles the window's own keys.</summary>
    private void PumpInput()
    {
        if (typed.Length > 0)
        {
            var chunk = typed.ToString();
            typed.Clear();
            if (InputSink is { } textSink)
            {
                try { textSink.Text(chunk); }
                catch (Exception ex) { Runtime.Logger.Exception(ex, "input sink"); }
            }
        }
        if (events is null)
        {
            PollDevices();
            return;
        }
        eventBuffer.Clear();
        events.Drain(eventBuffer);
        var bounds = Window.ClientBounds;
        for (int i = 0; i < eventBuffer.Count; i++)
        {
            var e = eventBuffer[i];
            switch (e.Kind)
            {
                case SdlInputEvents.Kind.KeyDown:
                    if (e.Key == SdlInputEvents.KeyF11 || (e.Key == SdlInputEvents.KeyReturn && (e.Modifiers & SdlInputEvents.ModifierAlt) != 0))
                        ToggleFullscreen();
                    else if (e.Key == SdlInputEvents.KeyEscape) PostKey("Escape", true);
                    else if (SdlInputEvents.ArrowName(e.Key) is { } arrowDown) PostKey(arrowDown, true);
                    break;
                case SdlInputEvents.Kind.KeyUp:
                    if (e.Key == SdlInputEvents.KeyEscape) PostKey("Escape", false);
                    else if (SdlInputEvents.ArrowName(e.Key) is { } arrowUp) PostKey(arrowUp, false);
                    break;
                default:
                    if (e.IsFinger)
                    {
                        if (!options.EnableTouch) break;
                        PostPointer(e.Kind, FingerPointer(e.Finger, e.Kind), ToScreen(e.X * bounds.Width, e.Y * bounds.Height));
                    }
                    else
                    {
                        PostPointer(e.Kind, 0, ToScreen(e.X, e.Y));
                    }
                    break;
            }
        }
    }

    /// <summary>Touches are pointers 1 and up: the smallest id free when the finger went down, kept until it lifts.</summary>
    private int FingerPointer(long finger, SdlInputEvents.Kind kind)
    {
        if (!fingerPointers.TryGetValue(finger, out int id))
        {
            id = 1;
            while (fingerPointers.ContainsValue(id)) id++;
            fingerPointers[finger] = id;
        }
        if (kind == SdlInputEvents.Kind.PointerUp) fingerPointers.Remove(finger);
        return id;
    }

    private void PostPointer(SdlInputEvents.Kind kind, int pointer, NVector2 position)
    {
        if (InputSink is not { } sink) return;
        try
        {
            switch (kind)
            {
                case SdlInputEvents.Kind.PointerDown: sink.PointerDown(pointer, position); break;
                case SdlInputEvents.Kind.PointerUp: sink.PointerUp(pointer, position); break;
                default: sink.PointerMove(pointer, position); break;
            }
        }
        catch (Exception ex) { Runtime.Logger.Exception(ex, "input sink"); }
    }

    private void PostKey(string name, bool down)
    {
        if (InputSink is not { } sink) return;
        try { sink.Key(name, down); }
        catch (Exception ex) { Runtime.Logger.Exception(ex, "input sink"); }
    }

    /// <summary>The fallback without events: device states once per frame (a press and release between frames is lost).</summary>
    private void PollDevices()
    {
        var keys = Keyboard.GetState();
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        bool fullscreenKey = keys.IsKeyDown(Keys.F11) || (alt && keys.IsKeyDown(Keys.Enter));
        if (fullscreenKey && !fullscreenKeyDown) ToggleFullscreen();
        fullscreenKeyDown = fullscreenKey;
        bool escape = keys.IsKeyDown(Keys.Escape);
        if (escape != escapeDown)
        {
            escapeDown = escape;
            PostKey("Escape", escape);
        }
        PollArrow(keys, Keys.Left, 0, "Left");
        PollArrow(keys, Keys.Right, 1, "Right");
        PollArrow(keys, Keys.Up, 2, "Up");
        PollArrow(keys, Keys.Down, 3, "Down");

        var mouse = Mouse.GetState();
        var pos = ToScreen(mouse.X, mouse.Y);
        bool down = mouse.LeftButton == ButtonState.Pressed;
        if (!mouseKnown || pos != mousePosition) PostPointer(SdlInputEvents.Kind.PointerMove, 0, pos);
        if (down && !mouseDown) PostPointer(SdlInputEvents.Kind.PointerDown, 0, pos);
        else if (!down && mouseDown) PostPointer(SdlInputEvents.Kind.PointerUp, 0, pos);
        mouseKnown = true;
        mousePosition = pos;
        mouseDown = down;
    }

    private readonly bool[] arrowsDown = new bool[4];

    private void PollArrow(KeyboardState keys, Keys key, int slot, string name)
    {
        bool down = keys.IsKeyDown(key);
        if (down == arrowsDown[slot]) return;
        arrowsDown[slot] = down;
        PostKey(name, down);
    }

    /// <summary>Window pixels (top-left origin) to screen pixels of the letterboxed view (y up), through the back buffer's scale.</summary>
    private NVector2 ToScreen(float windowX, float windowY)
    {
        var bounds = Window.ClientBounds;
        float sx = bounds.Width > 0 ? Screen.WindowWidth / (float)bounds.Width : 1f;
        float sy = bounds.Height > 0 ? Screen.WindowHeight / (float)bounds.Height : 1f;
        return Screen.WindowToScreen(new NVector2(windowX * sx, windowY * sy));
    }

    // ----- read-back -----

    /// <summary>The back buffer as a CPU image (row 0 at the top, opaque). Call it from <see cref="FrameDrawn"/>.</summary>
    public EngineTexture CaptureBackBuffer()
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        var data = new XnaColor[w * h];
        GraphicsDevice.GetBackBufferData(data);
        var bytes = new byte[w * h * 4];
        for (int i = 0; i < data.Length; i++)
        {
            var c = data[i];
            bytes[i * 4] = c.R;
            bytes[i * 4 + 1] = c.G;
            bytes[i * 4 + 2] = c.B;
            bytes[i * 4 + 3] = 255;
        }
        return new EngineTexture(w, h, bytes);
    }

    /// <summary>Saves the back buffer to a PNG file; false (and logged) when it couldn't.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException("the file name must end in .png");
            var image = CaptureBackBuffer();
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = File.Create(full))
                new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
            Runtime.Logger.Info($"Screenshot saved: {full}");
            return true;
        }
        catch (Exception ex)
        {
            Runtime.Logger.Error($"The screenshot couldn't be saved: {ex.Message}");
            return false;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            events?.Dispose();
            backend?.Dispose();
            text?.Dispose();
        }
        base.Dispose(disposing);
    }
}
