using System.Globalization;

namespace Velmora.Engine.Desktop;

/// <summary>How the window host opens and paces its window.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Velmora";

    /// <summary>The window's first client size; the user can resize it freely (the 16:9 view is letterboxed inside).</summary>
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;

    public bool StartFullscreen { get; set; }

    /// <summary>The TTF file text is drawn with; without one, text is measured but not drawn.</summary>
    public string? FontPath { get; set; }

    /// <summary>The font file's bytes (taken before <see cref="FontPath"/>), e.g. a font loaded from a bundle.</summary>
    public byte[]? FontData { get; set; }

    /// <summary>Wait for the display's vertical retrace before showing a frame.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>Also cap the frame rate at the runtime's target frame rate (where vsync is absent or faster).</summary>
    public bool LimitFrameRate { get; set; } = true;

    /// <summary>Post touches as pointers (off by default: the platform may also report them as mouse input).</summary>
    public bool EnableTouch { get; set; }

    /// <summary>When set, the back buffer is saved to this PNG file once <see cref="ScreenshotAfterFrames"/> frames were drawn.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; } = 30;

    /// <summary>
    /// Defaults, with the screenshot taken from the environment: <c>VELMORA_SCREENSHOT</c> (a .png path) and
    /// <c>VELMORA_SCREENSHOT_FRAMES</c> (frames to draw first, default 30).
    /// </summary>
    public static DesktopHostOptions FromEnvironment()
    {
        var o = new DesktopHostOptions();
        var path = Environment.GetEnvironmentVariable("VELMORA_SCREENSHOT");
        if (!string.IsNullOrWhiteSpace(path)) o.ScreenshotPath = path;
        if (int.TryParse(Environment.GetEnvironmentVariable("VELMORA_SCREENSHOT_FRAMES"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0)
            o.ScreenshotAfterFrames = n;
        return o;
    }
}
