using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The scene's floor, which takes every released object that nothing else took. It places the object like a floor band
/// (refusing nothing), then eases it back into the scene when it lies past the scene's left or right edge or below the
/// bottom of the view: an object lifted from below is released again once it is back, so that it settles on whatever lies
/// at its new place.
/// </summary>
public class IEMainGround : IEGround
{
    /// <summary>Progress step of the move back into the scene.</summary>
    public const float ClampStep = 0.1f;

    /// <summary>An object this close to the bottom limit counts as on it (float error of the placement).</summary>
    private const float LimitTolerance = 1e-4f;

    /// <summary>The scene's left edge (the runtime's own box).</summary>
    public float leftLimit { get; private set; }
    public float rightLimit { get; private set; }

    /// <summary>The bottom of the view at the lowest camera track.</summary>
    public float bottomLimit { get; private set; }

    public override void Init()
    {
        base.Init();
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return;
        if (sys.GetComponent<BoxCollider2D>() is { } extent)
        {
            var b = extent.Bounds;
            leftLimit = b.Min.X;
            rightLimit = b.Max.X;
        }
        if (sys.Camera is { } camera)
        {
            var tracks = sys.multilevelCameraTracks;
            float y = tracks is { Length: > 1 } ? tracks[0] : camera.Transform.Position.Y;
            bottomLimit = y - camera.OrthographicSize;
        }
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        PlaceByHeight(interactee);

        // Whether each axis was clamped is kept per handling: a second object handled before this one's move ends must
        // neither take nor lose this one's release.
        var target = Vector3.Zero;
        bool clampedX = false, clampedY = false, placedOutsideScene = false;
        if (interactee.Bottom < bottomLimit - LimitTolerance)
        {
            interactee.LocalRotation = Quaternion.Identity;
            target = interactee.PositionAfterSettingBottom(bottomLimit);
            clampedY = true;
            placedOutsideScene = true;
        }
        if (interactee.Left < leftLimit)
        {
            target.X = leftLimit + interactee.Width * 0.5f;
            clampedX = true;
        }
        else if (interactee.Right > rightLimit)
        {
            target.X = rightLimit - interactee.Width * 0.5f;
            clampedX = true;
        }
        if (!clampedX && !clampedY) return true;

        var position = interactee.Position;
        if (!clampedX) target.X = position.X;
        if (!clampedY) target.Y = position.Y;
        target.Z = GetZOrder(interactee.Bottom);

        var lerp = LerpFunction.GetLerpFunction(Easing.EaseInBack, ClampStep, null);
        if (placedOutsideScene)
        {
            // Released again only once it is back inside: an object the position cap keeps below the limit would otherwise
            // be lifted and released for ever.
            lerp.OnFinish = moved =>
            {
                if (moved is IObject o && o.Alive && o.Bottom >= bottomLimit - LimitTolerance) o.OnReleased();
            };
        }
        interactee.MoveTo(target, lerp, isLocal: false);
        return true;
    }
}
