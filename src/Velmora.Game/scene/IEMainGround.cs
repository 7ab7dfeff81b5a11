using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Game.Scene;

/// <summary>
/// The scene's floor, which takes every released object that nothing else took. Depth comes from the height of an
/// object's bottom inside the band: the band's bottom edge gives <see cref="startZ"/>, its top edge the ground's own z, so
/// an object standing lower is drawn in front. For now an object let go above the band drops to its top line; one let go
/// on the band stays where it is and only takes its depth. Floor-mounted objects lie 10 farther back.
/// </summary>
public class IEMainGround : IEntity
{
    public float width = 50f;
    public float height = 50f;
    public float depth = 50f;

    /// <summary>The z of the band's bottom edge.</summary>
    public float startZ { get; private set; }

    public float leftLimit { get; private set; }
    public float rightLimit { get; private set; }
    public float bottomLimit { get; private set; }

    public override void Init()
    {
        id = ID.GROUND;
        if (depth <= 0f) depth = Top - Bottom;
        startZ = Transform.Position.Z - depth;
        MainCollider.Size = new Vector2(width, height);
        MainCollider.Offset = Vector2.Zero;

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

    /// <summary>The z of an object whose bottom edge lies at world height <paramref name="bottom"/>.</summary>
    public virtual float GetZOrder(float bottom) => startZ + depth * (bottom - Bottom) / height;

    public override bool OnHandleInteractee(IObject interactee)
    {
        float mount = interactee.isFloorMount ? IObject.FloorMountDepthOffset : 0f;
        float top = Top;
        if (interactee.Bottom > top)
        {
            interactee.DropTo(top, GetZOrder(top) + mount);
            return true;
        }
        var p = interactee.Position;
        var placed = new Vector3(p.X, p.Y, GetZOrder(interactee.Bottom) + mount);
        interactee.Position = placed;
        interactee.ModifiedPlacedPosition = placed;
        return true;
    }
}
