using System.Numerics;
using Velmora.Engine.Core;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Engine.Tweening;

/// <summary>
/// Owns and advances tweens. The frame loop calls <see cref="Advance"/> once per frame; tweens advance in the order they
/// were made, so when two write the same value the newer one writes last.
/// A tween made or killed inside a callback during <see cref="Advance"/> is safe: a new one first moves on the next
/// frame, a killed one stops at once. Tweens whose target the liveness test reports dead are killed without callbacks.
/// An exception from a getter or setter kills that tween and is logged; one from a callback is logged and the tween goes on.
/// Steady-state advancing allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>The easing of a new tween (sequences default to Linear).</summary>
    public const EaseType DefaultEase = EaseType.EaseOutQuad;

    private readonly List<Tween> tweens = new();
    private readonly Func<object, bool>? isAlive;
    private TweenRandom random;
    private bool advancing;

    /// <param name="isAlive">Tells whether a tween's target key still exists; none: every target lives.</param>
    /// <param name="randomSeed">Seeds the shakes made without a seed of their own; none: seeded from the clock.</param>
    public TweenRunner(Func<object, bool>? isAlive = null, int? randomSeed = null)
    {
        this.isAlive = isAlive;
        random = new TweenRandom(randomSeed ?? Environment.TickCount);
    }

    /// <summary>Free-standing tweens (not counting those inside sequences) that are still active.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in tweens)
                if (t.Parent is null && t.IsActive) n++;
            return n;
        }
    }

    public ValueTweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new FloatTweener(this, getter, setter, end, duration));

    public ValueTweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new Vector2Tweener(this, getter, setter, end, duration));

    public ValueTweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new Vector3Tweener(this, getter, setter, end, duration));

    public ValueTweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Register(new ColorTweener(this, getter, setter, end, duration));

    /// <summary>Turns a rotation about z to <paramref name="degrees"/>, the shortest way round.</summary>
    public ZRotationTweener RotateZ(Func<Quaternion> getter, Action<Quaternion> setter, float degrees, float duration) =>
        Register(new ZRotationTweener(this, getter, setter, degrees, duration));

    /// <summary>
    /// Swings the value out toward start + <paramref name="punch"/> and back <paramref name="vibrato"/> times with a dying
    /// amplitude, ending on the start value. <paramref name="elasticity"/> (0..1) scales the swings past the start.
    /// </summary>
    public Tweener<Vector3> Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Register(new PunchTweener(this, getter, setter, punch, duration, vibrato, elasticity));

    /// <summary>
    /// Shakes the value through <paramref name="vibrato"/> random offsets of up to <paramref name="strength"/> per axis,
    /// each deviating up to <paramref name="randomness"/> degrees from straight back, ending on the start value.
    /// The same <paramref name="seed"/> gives the same shake.
    /// </summary>
    public Tweener<Vector3> Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, int? seed = null) =>
        Register(new ShakeTweener(this, getter, setter, duration, strength, vibrato, randomness, fadeOut,
            seed ?? random.NextInt()));

    /// <summary>A new empty sequence; fill it before the next <see cref="Advance"/>.</summary>
    public TweenSequence Sequence() => Register(new TweenSequence(this));

    /// <summary>Moves every active tween on by <paramref name="deltaTime"/> seconds (negative or non-finite: 0).</summary>
    public void Advance(float deltaTime)
    {
        if (advancing) throw new InvalidOperationException("TweenRunner.Advance cannot be called from inside a tween.");
        double dt = float.IsFinite(deltaTime) && deltaTime > 0f ? deltaTime : 0.0;
        advancing = true;
        try
        {
            // Tweens made during this pass sit beyond count and first move next frame.
            var count = tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var t = tweens[i];
                if (t.Parent is not null || !t.IsActive) continue;
                try
                {
                    if (!IsTargetAlive(t.Target))
                    {
                        t.Kill();
                        continue;
                    }
                    t.Step(dt);
                }
                catch (Exception ex)
                {
                    t.Kill();
                    Log.Exception(ex, t.Target?.ToString() ?? "tween");
                }
            }
        }
        finally
        {
            advancing = false;
        }
        Compact();
    }

    /// <summary>Whether an active free-standing tween has <paramref name="key"/> as its target.</summary>
    public bool IsTweening(object key)
    {
        foreach (var t in tweens)
            if (t.Parent is null && t.IsActive && Equals(t.Target, key)) return true;
        return false;
    }

    /// <summary>
    /// Kills every active free-standing tween on <paramref name="key"/>, in creation order; with <paramref name="complete"/>
    /// each first jumps to its end and runs its completion. Returns how many were killed.
    /// </summary>
    public int KillTarget(object key, bool complete = false)
    {
        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.Parent is not null || !t.IsActive || !Equals(t.Target, key)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Brings every active free-standing tween on <paramref name="key"/> to its end at once, in creation order, running
    /// each one's completion once. Tweens that those callbacks make are left running. Returns how many were completed.
    /// </summary>
    public int CompleteAll(object key)
    {
        var n = 0;
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.Parent is not null || !t.IsActive || !Equals(t.Target, key)) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    /// <summary>Kills every free-standing tween (optionally completing each first).</summary>
    public void KillAll(bool complete = false)
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t.Parent is null && t.IsActive) t.Kill(complete);
        }
        if (!advancing) Compact();
    }

    internal bool IsTargetAlive(object? target) => target is null || isAlive is null || isAlive(target);

    private T Register<T>(T tween) where T : Tween
    {
        tweens.Add(tween);
        return tween;
    }

    // Drops finished tweens and those taken into sequences, keeping the order of the rest.
    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < tweens.Count; r++)
        {
            var t = tweens[r];
            if (t.Parent is not null || !t.IsActive) continue;
            tweens[w++] = t;
        }
        tweens.RemoveRange(w, tweens.Count - w);
    }
}
