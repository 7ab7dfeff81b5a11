using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>
/// A circle of <see cref="Radius"/> around <see cref="Offset"/>. It stays round under any transform: the world radius is the
/// local one times max(|sx|, |sy|) of the object's world scale.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    private float radius = 0.5f;

    public CircleCollider2D() : base(ShapeKind.Circle) { }

    [Serialize]
    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            MarkShapeChanged();
        }
    }

    private protected override void BuildWorld(in Matrix4x4 m, Transform t) => BuildCircleWorld(radius, in m, t);
}
