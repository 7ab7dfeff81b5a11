using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>One hit of a ray or point cast.</summary>
public struct RaycastHit2D
{
    public Collider2D? Collider;

    /// <summary>Where the ray enters the shape (the origin when the shape contains it).</summary>
    public Vector2 Point;

    /// <summary>Distance from the origin along the ray; 0 when the shape contains the origin.</summary>
    public float Distance;

    /// <summary>The surface normal at <see cref="Point"/>, facing the ray; the reversed ray direction when the shape contains the
    /// origin, and zero for a point cast.</summary>
    public Vector2 Normal;
}
