using System.Numerics;

namespace Velmora.Game.Core;

/// <summary>Copies of 2D vectors with components changed, eased interpolation and rotation about a point.</summary>
public static class Vector2Extension
{
    private const float DegreesToRadians = 0.017453292f;

    public static Vector2 SetX(this Vector2 v, float x) => new(x, v.Y);
    public static Vector2 SetY(this Vector2 v, float y) => new(v.X, y);
    public static Vector2 SetXY(this Vector2 v, float x, float y) => new(x, y);

    /// <summary>Each component eased from start to end by <paramref name="alpha"/> clamped to [0, 1], x first.</summary>
    public static Vector2 Lerp(this Vector2 start, Vector2 end, float alpha, Func<float, float, float, float> easingFunc)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        float x = easingFunc(start.X, end.X, alpha);
        float y = easingFunc(start.Y, end.Y, alpha);
        return new Vector2(x, y);
    }

    /// <summary>The point rotated about <paramref name="origin"/> by <paramref name="degrees"/>, counter-clockwise.</summary>
    public static Vector2 Rotate(this Vector2 v, Vector2 origin, float degrees)
    {
        float r = degrees * DegreesToRadians;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float dx = v.X - origin.X, dy = v.Y - origin.Y;
        return new Vector2(origin.X + dx * cos - dy * sin, origin.Y + dx * sin + dy * cos);
    }
}

/// <summary>Copies of 3D vectors with components changed, eased interpolation and rotation in the plane.</summary>
public static class Vector3Extension
{
    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.Y, v.Z);
    public static Vector3 SetY(this Vector3 v, float y) => new(v.X, y, v.Z);
    public static Vector3 SetZ(this Vector3 v, float z) => new(v.X, v.Y, z);
    public static Vector3 SetXYZ(this Vector3 v, float x, float y, float z) => new(x, y, z);
    public static Vector3 Clone(this Vector3 v) => v;

    /// <summary>Each component eased from start to end by <paramref name="alpha"/> clamped to [0, 1], in the order x, y, z.</summary>
    public static Vector3 Lerp(this Vector3 start, Vector3 end, float alpha, Func<float, float, float, float> easingFunc)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        float x = easingFunc(start.X, end.X, alpha);
        float y = easingFunc(start.Y, end.Y, alpha);
        float z = easingFunc(start.Z, end.Z, alpha);
        return new Vector3(x, y, z);
    }

    /// <summary>x and y rotated about the 2D <paramref name="origin"/> by <paramref name="degrees"/>; z of the result is 0.</summary>
    public static Vector3 Rotate2D(this Vector3 v, Vector2 origin, float degrees)
    {
        var r = new Vector2(v.X, v.Y).Rotate(origin, degrees);
        return new Vector3(r.X, r.Y, 0f);
    }
}
