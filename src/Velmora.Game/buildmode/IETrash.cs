using System.Numerics;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// The build-mode trash can (kind TRASH), linked to the scene runtime only while build mode is current. A dragged object
/// within its hover distance hovers it (the camera's x is remembered and horizontal scrolling locked until the hover ends);
/// one held within its snap distance is pulled toward <see cref="Position"/> + <see cref="offsetPos"/>.
/// </summary>
public class IETrash : IEntity
{
    /// <summary>Where a snapped object is pulled to, relative to the trash.</summary>
    public Vector3 offsetPos;
    public float squaredHoverEnterDistance = 4f;
    public float squaredSnapDistance = 1f;

    private float rememberedCameraX;

    public State Visibility { get; private set; } = State.NA;

    public Vector3 Position => Transform.Position;

    public override void Init() => id = ID.TRASH;

    public bool IsCloseToSnapArea(Vector2 point)
    {
        var p = Position;
        return Vector2.DistanceSquared(new Vector2(p.X, p.Y), point) <= squaredSnapDistance;
    }

    public bool OnHoverEnterInteractee(IObject obj)
    {
        var p = Position;
        var o = obj.Transform.Position;
        if (Vector2.DistanceSquared(new Vector2(p.X, p.Y), new Vector2(o.X, o.Y)) > squaredHoverEnterDistance) return false;
        if ((LinkedSystem ?? ISystem)?.scrollingListner is { } scroller)
        {
            rememberedCameraX = scroller.camPosition.X;
            scroller.lockX = true;
        }
        return true;
    }

    public void OnHoverInteracteeExit(IObject obj)
    {
        if ((LinkedSystem ?? ISystem)?.scrollingListner is not { } scroller) return;
        scroller.ChangeCameraPosition(rememberedCameraX);
        scroller.lockX = false;
    }

    public void ToggleVisibility(State state)
    {
        Visibility = state;
        if (state == State.Visible) (LinkedSystem ?? ISystem)?.Audio?.PlayOneShot("trash visible", 1f);
    }

    public override void IEUpdate() { }
}
