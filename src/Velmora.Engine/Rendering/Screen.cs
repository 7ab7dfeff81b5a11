using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The game's view: a fixed 16:9 logical aspect, letterboxed inside the window. <see cref="Width"/> and <see cref="Height"/>
/// are the letterboxed viewport in pixels (1920 x 1080 headless); screen coordinates are y-up from the viewport's bottom-left.
/// </summary>
public sealed class Screen
{
    public const float Aspect = 16f / 9f;

    public int Width { get; private set; } = 1920;
    public int Height { get; private set; } = 1080;

    /// <summary>The viewport's offset inside the window, in window pixels (top-left origin, as the window reports).</summary>
    public Vector2 WindowOffset { get; private set; }
    public int WindowWidth { get; private set; } = 1920;
    public int WindowHeight { get; private set; } = 1080;

    /// <summary>The safe area in screen pixels: on desktop, the whole letterboxed viewport.</summary>
    public (float x, float y, float width, float height) SafeArea => (0, 0, Width, Height);

    /// <summary>Fits the fixed aspect into a window of the given size (the window host calls this on resize).</summary>
    public void SetWindowSize(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        int w = windowWidth, h = (int)MathF.Round(windowWidth / Aspect);
        if (h > windowHeight)
        {
            h = windowHeight;
            w = (int)MathF.Round(windowHeight * Aspect);
        }
        Width = Math.Max(1, w);
        Height = Math.Max(1, h);
        WindowOffset = new Vector2((windowWidth - Width) / 2, (windowHeight - Height) / 2);
    }

    /// <summary>Window pixels (top-left origin, y down) to screen pixels (viewport bottom-left origin, y up): the one y flip.</summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        new(window.X - WindowOffset.X, Height - (window.Y - WindowOffset.Y));

    public Vector2 ScreenToWindow(Vector2 screen) =>
        new(screen.X + WindowOffset.X, (Height - screen.Y) + WindowOffset.Y);
}
