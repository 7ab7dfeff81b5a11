using System.Globalization;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.Desktop.Tests;

/// <summary>
/// Finds a room's tile on the built game's start screen by the room's name: the packaged start scene is laid out headless at
/// the window's size (the same layout code the window runs), the tile is the button labelled with the name, and its rect on
/// the screen gives the point to click. A tile beyond the screen's edge is first scrolled into view by a slow drag of the
/// grid (the same drag is applied to the laid-out copy, edges included, so the point stays right).
/// </summary>
public static class StartScreenTiles
{
    /// <summary>The tile's centre in window pixels (y down) for a window of the given size, and the sideways drag in screen
    /// pixels (0 when the tile is in view; negative drags the grid to the left) that brings it into view first.</summary>
    public static (Vector2 Window, float Drag) Locate(string roomName, int windowWidth, int windowHeight)
    {
        using var host = new HeadlessHost();
        var runtime = host.Runtime;
        var screen = runtime.GetService<Screen>()!;
        screen.SetWindowSize(windowWidth, windowHeight);
        var assets = runtime.GetSystem<AssetDatabase>();
        assets.DataFolder = AssetDatabase.PackagedDataFolder();
        foreach (var bundle in new[] { "core", "sprites", "fonts" }) assets.Open(bundle);
        runtime.Scenes.LoadNow("StartScene");
        host.Step();

        var tile = UiLookup.ButtonLabelled(runtime, roomName);
        var centre = UiLookup.ScreenCentre(runtime, tile);
        float drag = 0;
        var grid = tile.Object.GetComponentInParent<ScrollView>();
        float margin = screen.Height * 0.05f;
        if (grid is not null && (centre.X < margin || centre.X > screen.Width - margin))
        {
            // Bring the tile's centre to the middle of the screen, as far as the grid's edges allow.
            float wanted = screen.Width / 2f - centre.X;
            float scale = grid.Transform.LocalToWorldMatrix.M11;
            var moved = grid.ScrollBy(new Vector2(wanted / scale, 0));
            drag = moved.X * scale;
            centre = UiLookup.ScreenCentre(runtime, tile);
        }
        return (screen.ScreenToWindow(centre), drag);
    }

    /// <summary>Clicks the named room's tile in the game's window (scrolling the grid first when needed).</summary>
    public static void Click(string window, string roomName)
    {
        var g = XWindows.Geometry(window);
        var (point, drag) = Locate(roomName, g.Width, g.Height);
        if (drag != 0)
        {
            // Held still before the up, so the grid does not fling on past the place measured.
            var y = Px(point.Y);
            var args = new List<string> { "mousemove", "--window", window, "--sync", Px(g.Width / 2f - drag / 2), y, "mousedown", "1" };
            const int steps = 20;
            int done = 0;
            for (int i = 1; i <= steps; i++)
            {
                int step = (int)MathF.Round(drag * i / steps) - done;
                done += step;
                args.AddRange(new[] { "mousemove_relative", "--sync", "--", step.ToString(CultureInfo.InvariantCulture), "0", "sleep", "0.03" });
            }
            args.AddRange(new[] { "sleep", "0.6", "mouseup", "1", "sleep", "0.3" });
            XWindows.Xdotool(TimeSpan.FromSeconds(30), args.ToArray());
        }
        XWindows.Run("mousemove", "--window", window, "--sync", Px(point.X), Px(point.Y), "click", "1");
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
