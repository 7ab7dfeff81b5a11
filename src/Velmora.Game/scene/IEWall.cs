using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>
/// A room's back wall. It takes every object let go over it (unless the object's bottom lies below the wall's): a
/// wall-mounted object hangs where it is, a ball bounces, anything else falls straight down onto the first flat top or
/// counter spot below it, onto the foot of furniture it falls past, or else to the wall's foot.
/// </summary>
public class IEWall : IEntity
{
    /// <summary>Hits of the downward search beyond this many are not seen.</summary>
    public const int MaxRaycastHits = 25;

    public float width = 50f;
    public float height = 50f;
    public float depth = 50f;

    /// <summary>The ground-hit movement walls of other kinds move objects with.</summary>
    [Velmora.Engine.Scene.NonSerializedField] public LerpFunction? lerpFunction;

    protected int filterLayerMask;
    protected readonly RaycastHit2D[] raycastHits = new RaycastHit2D[MaxRaycastHits];

    public override void Init()
    {
        id = ID.WALL;
        MainCollider.Size = new Vector2(width, height);
        MainCollider.Offset = Vector2.Zero;
        lerpFunction = LerpFunction.GetGroundHitFunction();
        filterLayerMask = LayerMask.GetMask(Runtime, LayerMask.Interactable);
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.Bottom < Bottom) return false;
        var wallPos = Transform.Position;
        if (interactee.isWallMount)
        {
            var p = interactee.Transform.Position;
            interactee.Position = new Vector3(p.X, p.Y, wallPos.Z - depth * 0.25f);
            return true;
        }
        if (interactee is IOBall ball)
        {
            ball.SetUpSimulation(Bottom, wallPos.Z - depth, 0f, 0f);
            return true;
        }
        return HandleGroundBelow(interactee);
    }

    /// <summary>Drops the object straight down onto the first surface below it that takes it, the foot of furniture it
    /// falls past, or the wall's foot. Always true.</summary>
    public virtual bool HandleGroundBelow(IObject interactee)
    {
        int count = CastDown(interactee);
        float landing = Bottom;
        float landingZ = Transform.Position.Z - depth;
        var sys = LinkedSystem ?? ISystem;
        for (int i = 0; i < count; i++)
        {
            var hit = raycastHits[i];
            var entity = sys?.GetIEntityByInstanceId(hit.Collider!.InstanceId);
            if (entity is null || !entity.Alive) continue;
            if (OfferFromTop(interactee, entity, hit)) return true;
            if (interactee is not IOWrapper && entity is IOWrapper wrapper && landing > wrapper.Bottom && landing < wrapper.Top
                && interactee.Height < MathF.Abs(wrapper.Top - landing + 0.2f))
            {
                landing = wrapper.Bottom;
                landingZ = wrapper.Transform.Position.Z - 0.05f;
                break;
            }
            if (interactee is BodyWear garment && entity is BodyWear hanging && !ReferenceEquals(garment, hanging) && !hanging.IsStacked)
            {
                hanging.OnHandleInteractee(interactee);
                return true;
            }
        }
        if (interactee.isFloorMount) interactee.DropTopToInteractorBottom(landing);
        else interactee.DropTo(landing, landingZ);
        return true;
    }

    /// <summary>The downward search with a given landing height, for walls of other kinds. Always true.</summary>
    public virtual bool HandleGroundBelow2(IObject interactee, float bt)
    {
        int count = CastDown(interactee);
        var sys = LinkedSystem ?? ISystem;
        for (int i = 0; i < count; i++)
        {
            var hit = raycastHits[i];
            var entity = sys?.GetIEntityByInstanceId(hit.Collider!.InstanceId);
            if (entity is not null && entity.Alive && OfferFromTop(interactee, entity, hit)) return true;
        }
        Log.Info("BT=" + bt.ToString(System.Globalization.CultureInfo.InvariantCulture), Name);
        interactee.DropTo(bt, Transform.Position.Z - depth);
        return true;
    }

    private int CastDown(IObject interactee)
    {
        var p = interactee.Transform.Position;
        return Runtime.GetSystem<Physics2D>().Raycast(new Vector2(p.X, p.Y), new Vector2(0f, -1f), float.PositiveInfinity,
            filterLayerMask, raycastHits);
    }

    /// <summary>Flat tops and counter spots below catch the object; grounds (kind GROUND) are never offered it.</summary>
    private bool OfferFromTop(IObject interactee, IEntity entity, in RaycastHit2D hit)
    {
        if (entity.id == ID.GROUND || !interactee.onReleaseFilter.IsMatch(entity.id) || entity is not IEGroundSurface surface)
            return false;
        if (!surface.OnHandleInteracteeFromTop(interactee, new Vector3(hit.Point.X, hit.Point.Y, 0f))) return false;
        Log.Info(interactee.Name + " handled by " + surface.Name, Name);
        return true;
    }
}
