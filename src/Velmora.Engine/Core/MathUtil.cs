using System.Numerics;

namespace Velmora.Engine.Core;

/// <summary>Scalar, angle, vector and rotation helpers used across the engine. All angles are in degrees.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>Linear interpolation with <paramref name="t"/> clamped to [0, 1].</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="value"/> lies between a and b, clamped to [0, 1]; 0 when a equals b.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length)
    {
        if (length == 0f) return 0f;
        var r = t - MathF.Floor(t / length) * length;
        // Rounding can land exactly on length for tiny negative t.
        return r >= length ? 0f : r < 0f ? 0f : r;
    }

    /// <summary>Bounces t between 0 and length.</summary>
    public static float PingPong(float t, float length)
    {
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>The shortest signed difference from <paramref name="current"/> to <paramref name="target"/>, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target) => NormalizeAngle180(target - current);

    /// <summary>True when a and b differ by less than a small amount relative to their size.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>An angle wrapped into (-180, 180].</summary>
    public static float NormalizeAngle180(float degrees)
    {
        var a = NormalizeAngle360(degrees);
        return a > 180f ? a - 360f : a;
    }

    /// <summary>An angle wrapped into [0, 360).</summary>
    public static float NormalizeAngle360(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a >= 360f ? 0f : a;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        var d = target - current;
        return MathF.Abs(d) <= maxDelta ? target : current + MathF.Sign(d) * maxDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>Per-component a / b, where a zero divisor component gives 0 instead of infinity or NaN.</summary>
    public static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X == 0f ? 0f : a.X / b.X, b.Y == 0f ? 0f : a.Y / b.Y, b.Z == 0f ? 0f : a.Z / b.Z);

    /// <summary>Normalised linear interpolation along the shorter arc, t clamped to [0, 1].</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        var len = q.Length();
        return len < 1e-12f ? Quaternion.Identity : q * (1f / len);
    }

    /// <summary>
    /// One eased step of a turn: the rotation <paramref name="factor"/> of the way (clamped to [0, 1]) from
    /// <paramref name="current"/> to <paramref name="target"/> along the shorter arc. Applied every frame it approaches the target.
    /// </summary>
    public static Quaternion TurnToward(Quaternion current, Quaternion target, float factor) =>
        Quaternion.Normalize(Quaternion.Slerp(current, target, Clamp01(factor)));

    /// <summary>
    /// The shortest rotation turning direction <paramref name="from"/> onto direction <paramref name="to"/>.
    /// Opposite directions give a half turn about an axis perpendicular to <paramref name="from"/>; a zero vector gives identity.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var lf = from.Length();
        var lt = to.Length();
        if (lf < 1e-12f || lt < 1e-12f) return Quaternion.Identity;
        var f = from / lf;
        var t = to / lt;
        var d = Vector3.Dot(f, t);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, t);
        var s = MathF.Sqrt((1f + d) * 2f);
        return Quaternion.Normalize(new Quaternion(c / s, s * 0.5f));
    }
}
