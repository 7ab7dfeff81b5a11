/*
 * Gives the tween tests plain fields to animate and one frame length to advance by, so they read
 * results straight from the fields.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;

namespace Velmora.Engine.Tests.Tweening;

/// <summary>A value holder to tween, and a fixed 60 fps clock.</summary>
internal sealed class Probe
{
    public float F;
    public Vector2 V2;
    public Vector3 V;
    public Color C;
    public int Updates;
    public readonly List<string> Events = new();

    public const float Dt = 1f / 60f;

    public ValueTweener<float> Float(TweenRunner r, float end, float duration) => r.To(() => F, x => F = x, end, duration);
    public ValueTweener<Vector3> Vector(TweenRunner r, Vector3 end, float duration) => r.To(() => V, x => V = x, end, duration);

    /// <summary>
    /// Advances in single frames, so per-frame callbacks and writes happen n times.
    /// </summary>
    public static void Frames(TweenRunner r, int n)
    {
        for (var i = 0; i < n; i++) r.Advance(Dt);
    }
}
