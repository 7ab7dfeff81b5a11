using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Game.Core;

/// <summary>
/// Fits its UI rectangle's anchors to the screen's safe area: all four anchors (FullScreen), only the x anchors (Width) or
/// only the y anchors (Height); the offsets stay as authored. Re-applied whenever the safe area differs from the last
/// applied one, checked once per frame; the first check always applies, since the last area starts at zero.
/// </summary>
public class ExtendedSafeArea : Component
{
    public enum SafeAreaType { FullScreen = 0, Width = 1, Height = 2 }

    public SafeAreaType safeAreaType;

    private static readonly Screen FallbackScreen = new();

    private RectTransform? _panel;
    private (float x, float y, float width, float height) _lastSafeArea;

    public (float x, float y, float width, float height) LastSafeArea => _lastSafeArea;

    protected override void OnCreated()
    {
        _panel = Transform as RectTransform;
        if (_panel is null)
        {
            Log.Error($"{Name} has no layout rectangle; its safe area is not applied.");
            return;
        }
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    /// <summary>The screen's current safe area in pixels.</summary>
    public static (float x, float y, float width, float height) GetSafeArea() =>
        (EngineRuntime.Current?.GetService<Screen>() ?? FallbackScreen).SafeArea;

    public void Refresh()
    {
        if (_panel is null) return;
        var r = GetSafeArea();
        if (r != _lastSafeArea) ApplySafeArea(r);
    }

    public void ApplySafeArea((float x, float y, float width, float height) r)
    {
        if (_panel is null) return;
        var screen = Runtime.GetService<Screen>() ?? FallbackScreen;
        float w = screen.Width, h = screen.Height;
        // A zero-sized screen would make every anchor NaN; the area is applied once the screen has a size again.
        if (!(w > 0) || !(h > 0)) return;
        _lastSafeArea = r;
        var min = _panel.AnchorMin;
        var max = _panel.AnchorMax;
        switch (safeAreaType)
        {
            case SafeAreaType.Width:
                _panel.AnchorMin = new Vector2(r.x / w, min.Y);
                _panel.AnchorMax = new Vector2((r.x + r.width) / w, max.Y);
                break;
            case SafeAreaType.Height:
                _panel.AnchorMin = new Vector2(min.X, r.y / h);
                _panel.AnchorMax = new Vector2(max.X, (r.y + r.height) / h);
                break;
            default:
                _panel.AnchorMin = new Vector2(r.x / w, r.y / h);
                _panel.AnchorMax = new Vector2((r.x + r.width) / w, (r.y + r.height) / h);
                break;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "New safe area applied to {0}: x={1}, y={2}, w={3}, h={4} on full extents w={5}, h={6}",
            Name, r.x, r.y, r.width, r.height, w, h));
    }
}
