using System.Globalization;
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// An axis-aligned box in world space. Collider bounds are 2D boxes in x and y with no depth: z is the owning object's world z
/// and the z extent is 0.
/// </summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Center { get; }
    public Vector3 Extents { get; }
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"Center: ({Center.X:0.###}, {Center.Y:0.###}, {Center.Z:0.###}), Extents: ({Extents.X:0.###}, {Extents.Y:0.###}, {Extents.Z:0.###})");
}
