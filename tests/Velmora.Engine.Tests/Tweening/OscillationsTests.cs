/*
 * Checks the shape of punch and shake tweens by sampling them frame by frame. Record starts a
 * tween on a local vector through a getter and a setter, advances the shared runner by Probe.Dt,
 * and returns the value after each frame; the tests then look at bounds, direction, decay and
 * repeatability.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Tweening;

namespace Velmora.Engine.Tests.Tweening;

public class OscillationsTests
{
    private readonly TweenRunner runner = new(randomSeed: 1);

    private List<Vector3> Record(Func<Func<Vector3>, Action<Vector3>, Tween> make, Vector3 start, int frames)
    {
        var v = start;
        // Linear easing replaces the default, so the samples show the oscillation itself at an
        // even pace.
        make(() => v, x => v = x).SetEase(EaseType.Linear);
        var trace = new List<Vector3>();
        for (var i = 0; i < frames; i++)
        {
            runner.Advance(Probe.Dt);
            trace.Add(v);
        }
        return trace;
    }

    [Fact]
    public void Punch_swings_toward_the_punch_first_and_ends_on_the_start()
    {
        var start = new Vector3(1, 1, 1);
        var trace = Record((g, s) => runner.Punch(g, s, new Vector3(0, 0, 25), 1f, vibrato: 3, elasticity: 0.5f), start, 60);
        Assert.Equal(start, trace[^1]);
        // Index 5 is the sample after six frames, about 0.1 s in, when the first swing must be on
        // the punch's side of the start value 1.
        Assert.True(trace[5].Z > 1f);
        Assert.All(trace, v => Assert.Equal((1f, 1f), (v.X, v.Y)));
        var max = trace.Max(v => v.Z) - 1f;
        var min = trace.Min(v => v.Z) - 1f;
        Assert.InRange(max, 10f, 25f);
        Assert.True(min < 0f && -min < max * 0.5f, $"far side {min} vs {max}"); // elasticity shrinks the far side
    }

    [Fact]
    public void Punch_without_elasticity_never_passes_the_start()
    {
        var trace = Record((g, s) => runner.Punch(g, s, Vector3.UnitX, 1f, vibrato: 6, elasticity: 0f), Vector3.Zero, 60);
        Assert.All(trace, v => Assert.True(v.X >= 0f));
    }

    [Fact]
    public void Shake_is_deterministic_for_a_seed_bounded_and_ends_on_the_start()
    {
        var strength = new Vector3(2, 1, 0);
        // The three recordings share one runner, so equal traces for seed 42 show that an explicit
        // seed does not depend on shakes run earlier.
        List<Vector3> Shake(int seed) =>
            Record((g, s) => runner.Shake(g, s, 1f, strength, vibrato: 12, randomness: 90, seed: seed), new Vector3(5, 5, 5), 60);

        var a = Shake(42);
        var b = Shake(42);
        var c = Shake(43);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.Equal(new Vector3(5, 5, 5), a[^1]);
        Assert.All(a, v =>
        {
            // The limits are start plus or minus strength: 5 ± 2 for x and 5 ± 1 for y, while z
            // has no strength and must stay exactly 5.
            Assert.InRange(v.X, 3f, 7f);
            Assert.InRange(v.Y, 4f, 6f);
            Assert.Equal(5f, v.Z);
        });
        // A shake that never moved would pass the checks above; this one rules it out.
        Assert.Contains(a.Take(50), v => v != new Vector3(5, 5, 5));
    }

    [Fact]
    public void Shake_fade_out_shrinks_the_offsets_toward_the_end()
    {
        var trace = Record((g, s) => runner.Shake(g, s, 1f, Vector3.One, vibrato: 30, randomness: 0, fadeOut: true, seed: 7),
            Vector3.Zero, 60);
        var early = trace.Take(20).Max(v => v.Length());
        // Samples from 0.75 s on, where the fade must have cut the peak to under half that of the
        // first 20 frames.
        var late = trace.Skip(45).Max(v => v.Length());
        Assert.True(late < early * 0.5f, $"{late} vs {early}");
    }

    [Fact]
    public void Shakes_without_a_seed_follow_the_runner_seed()
    {
        List<Vector3> Run()
        {
            // A new runner per run restarts the random sequence from the same seed, so the two
            // traces can match.
            var r = new TweenRunner(randomSeed: 99);
            var v = Vector3.Zero;
            r.Shake(() => v, x => v = x, 1f, Vector3.One);
            var trace = new List<Vector3>();
            for (var i = 0; i < 30; i++)
            {
                r.Advance(Probe.Dt);
                trace.Add(v);
            }
            return trace;
        }
        Assert.Equal(Run(), Run());
    }
}
