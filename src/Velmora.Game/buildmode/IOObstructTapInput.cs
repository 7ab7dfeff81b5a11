using System.Numerics;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// A tap blocker: a static entity that swallows taps so they never reach what lies behind it, and never takes a pointer,
/// so a drag that starts on it goes on to whatever is behind (the camera scroller, for one). Dragged objects do not meet
/// it. The build palette's blockers are shown only while the palette is.
/// </summary>
public class IOObstructTapInput : IObject
{
    public override void Init()
    {
        base.Init();
        onReleaseFilter.Reset();
        IsStatic = true;
        InteracteeCollider.Enabled = false;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId) => true;
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;
}
