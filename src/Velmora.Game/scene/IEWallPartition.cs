using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

public enum WallDirection
{
    LEFTFACING = 0,
    RIGHTFACING = 1,
    FRONTFACING = 2,
}

/// <summary>
/// A partition or side wall dividing the room. An object let go over it is pushed out to the side of its centre and let
/// go again there; a sloped side wall (seen in perspective) only moves it clear of its sloped line, and a neighbour too
/// close for the object makes it fall at the partition's foot instead.
/// </summary>
public class IEWallPartition : IEntity
{
    public const float Clearance = 0.05f;
    public const float PushStep = 0.1f;

    public WallDirection wallDirection;
    /// <summary>Lower end of the side wall's sloped line (world).</summary>
    public Vector2 point1;
    /// <summary>Upper end of the side wall's sloped line (world).</summary>
    public Vector2 point2;
    public IEWallPartition? leftPartition;
    public IEWallPartition? rightPartition;

    private Vector2 lineDir;

    public Vector2 Point1 { get => point1; set => point1 = value; }
    public Vector2 Point2 { get => point2; set => point2 = value; }
    public Vector3 Position => Transform.Position;

    public override void Init()
    {
        id = ID.WALL;
        lineDir = point2 - point1;
    }

    /// <summary>The x offset of the sloped line at height <paramref name="bottom"/>.</summary>
    public float GetXOnSideWall(float bottom)
    {
        float dy = point2.Y - point1.Y;
        float t = dy == 0f ? 0f : MathUtil.Clamp01((bottom - point1.Y) / dy);
        return t * lineDir.X;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is IODrone || interactee.Bottom < Bottom) return false;

        var push = LerpFunction.GetLerpFunction(Easing.Linear, PushStep, null);
        push.OnFinish = _ => interactee.OnReleased();

        var p = interactee.Transform.Position;
        bool right = p.X > Position.X;
        var target = right ? interactee.PositionAfterSettingLeft(Right) : interactee.PositionAfterSettingRight(Left);
        target = new Vector3(target.X + (right ? Clearance : -Clearance), p.Y, p.Z);

        if (right && rightPartition is { Alive: true } rp && target.X + (interactee.Right - p.X) >= rp.Left) return Fall(interactee);
        if (!right && leftPartition is { Alive: true } lp && target.X - (p.X - interactee.Left) <= lp.Right) return Fall(interactee);

        float bottom = interactee.Bottom;
        bool leftSlope = wallDirection == WallDirection.LEFTFACING && !right && bottom < point2.Y;
        bool rightSlope = wallDirection == WallDirection.RIGHTFACING && right && bottom < point2.Y;
        if (leftSlope || rightSlope)
        {
            float x = p.X;
            if (leftSlope)
            {
                float limit = Right + GetXOnSideWall(bottom);
                if (interactee.Right > limit) x = interactee.PositionAfterSettingRight(limit).X - Clearance;
            }
            else
            {
                float limit = Left + GetXOnSideWall(bottom);
                if (interactee.Left < limit) x = interactee.PositionAfterSettingLeft(limit).X + Clearance;
            }
            interactee.MoveTo(new Vector3(x, p.Y, GroundZ(bottom, p.Z)), null, false);
            return true;
        }

        interactee.MoveTo(target, push, false);
        return true;
    }

    private bool Fall(IObject interactee)
    {
        interactee.DropTo(Bottom, GroundZ(Bottom, interactee.Transform.Position.Z));
        return true;
    }

    private float GroundZ(float bottom, float fallback) =>
        (LinkedSystem ?? ISystem)?.mainGround is { } ground ? ground.GetZOrder(bottom) : fallback;
}
