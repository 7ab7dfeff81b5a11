/*
 * Drives particle effects in a headless host and checks their control state, lifetime, motion,
 * seeding and drawn quads. Time advances only through host.Step, at 60 frames per second, so frame
 * counts stand for seconds. Emit, Stop, Play and Clear show their results at once, without a step.
 * Many tests use the Emitter helper, which configures an effect on an inactive object and then
 * activates it, so that playback starts with the finished settings.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Particles;

public class ParticleSystemTests
{
    [Fact]
    public void Control_state_is_readable_headless()
    {
        using var host = new HeadlessHost();
        var fx = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        Assert.True(fx.IsPlaying); // plays on creation unless told otherwise

        fx.StartColor = new Color(1f, 0f, 0f, 0.5f);
        fx.StartSize = 2f;
        // With the rate at zero, the explicit Emit calls alone account for the count of 5.
        fx.EmissionRate = 0f;
        fx.Emit(2);
        fx.Emit(3);
        fx.Stop();
        Assert.False(fx.IsPlaying || fx.IsEmitting);
        Assert.Equal(5, fx.EmittedCount); // a plain stop leaves the particles

        fx.Stop(clear: true);
        // Clearing also resets the emitted count, not just the live particles.
        Assert.Equal(0, fx.EmittedCount);
        fx.Play();
        Assert.True(fx.IsPlaying && fx.IsEmitting);
        // Stopping, clearing and playing again leave the configured values alone.
        Assert.Equal((new Color(1f, 0f, 0f, 0.5f), 2f, 0f), (fx.StartColor, fx.StartSize, fx.EmissionRate));
    }

    /// <summary>
    /// Duration is measured in effect time: at speed 2 one second of effect passes in 30 frames of
    /// 1/60 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    public void Non_looping_effect_ends_after_its_duration_in_effect_time_and_destroys_itself_when_asked(float speed, int frames)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Poof");
        // The object is inactive during set-up because an effect plays on creation, and would
        // otherwise start before Loop and Duration are set.
        obj.SetActive(false);
        var fx = obj.AddComponent<ParticleSystem>();
        fx.Loop = false;
        fx.Duration = 1f;
        fx.SimulationSpeed = speed;
        fx.StopAction = ParticleStopAction.DestroyWhenFinished;
        obj.SetActive(true); // plays on activation

        // One frame short of the end the effect must still be playing, which pins the end to an
        // exact frame. The object goes in the same step in which the effect ends.
        host.Step(frames - 1);
        Assert.True(fx.IsPlaying);
        Assert.True(obj.Alive);
        host.Step();
        Assert.False(fx.IsPlaying);
        Assert.False(obj.Alive);
    }

    [Fact]
    public void Stop_finishes_a_looping_effect_and_only_the_destroy_action_removes_the_object()
    {
        using var host = new HeadlessHost();
        var kept = new SceneObject("Kept").AddComponent<ParticleSystem>();
        var gone = new SceneObject("Gone").AddComponent<ParticleSystem>();
        gone.StopAction = ParticleStopAction.DestroyWhenFinished;
        // Ten seconds pass, to show that the destroy action alone does not remove an effect that
        // loops.
        host.Step(600);
        Assert.True(kept.IsPlaying && gone.IsPlaying); // looping effects play on

        kept.Stop();
        gone.Stop();
        // Removal after a manual stop is seen once a step has run.
        host.Step();
        Assert.True(kept.Alive);
        Assert.False(gone.Alive);
    }

    /// <summary>
    /// Builds an effect at the given place, or at the origin. The rate is zeroed before setUp runs,
    /// so a test that wants steady emission can set it there and the others get only their own
    /// bursts and Emit calls.
    /// </summary>
    private static ParticleSystem Emitter(HeadlessHost host, Action<ParticleSystem>? setUp = null, Vector3? at = null)
    {
        var obj = new SceneObject("Splash", null, at ?? Vector3.Zero);
        obj.SetActive(false);
        var fx = obj.AddComponent<ParticleSystem>();
        fx.EmissionRate = 0f;
        setUp?.Invoke(fx);
        obj.SetActive(true);
        return fx;
    }

    [Theory]
    // rate per second, bursts at 0 and 0.5 s of 2 each, lifetime; live after 1 s (60 frames at 60 Hz)
    [InlineData(30f, false, 2f, 30)]
    [InlineData(0f, true, 2f, 4)]
    [InlineData(30f, false, 0.5f, 15)]
    public void Rate_and_bursts_emit_and_particles_die_at_the_end_of_their_lifetime(float rate, bool bursts, float lifetime, int alive)
    {
        using var host = new HeadlessHost();
        var fx = Emitter(host, f =>
        {
            f.EmissionRate = rate;
            f.StartLifetime = lifetime;
            if (bursts)
            {
                f.Bursts.Add(new ParticleBurst(0f, 2));
                f.Bursts.Add(new ParticleBurst(0.5f, 2));
            }
        });
        host.Step(60);
        // One particle either way is allowed, as a birth or death can fall on either side of a
        // frame boundary.
        Assert.InRange(fx.AliveCount, alive - 1, alive + 1);
    }

    [Fact]
    public void Particles_move_fall_under_gravity_and_stay_in_world_space_when_asked()
    {
        using var host = new HeadlessHost();
        var local = Emitter(host, f => { f.StartSpeed = 2f; f.StartLifetime = 5f; });
        var world = Emitter(host, f => { f.StartSpeed = 0f; f.Gravity = new Vector2(0f, -10f); f.StartLifetime = 5f; f.SimulationSpace = ParticleSpace.World; });
        local.Emit(1);
        world.Emit(1);
        host.Step(30);
        Assert.Equal(1f, local.GetParticle(0).Position.Y, 1); // up at 2 units per second for half a second
        // The object moves halfway through the fall, so a particle that followed it would end at X
        // 5 instead of 0.
        world.Transform.Position = new Vector3(5f, 0f, 0f);
        host.Step(30);
        var p = world.GetParticle(0);
        Assert.Equal(0f, p.Position.X, 3); // born at the origin, it does not follow the object
        // Half of 10 * 1 * 1 is 5. Comparing to whole units leaves room for the error of stepping
        // frame by frame.
        Assert.Equal(-5f, p.Position.Y, 0); // half of g t^2 after 1 s
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_the_maximum_caps_them()
    {
        using var host = new HeadlessHost();
        // A circle shape makes the birth position depend on the random draws; without that, equal
        // positions would say nothing about the seed.
        ParticleSystem Make(long seed) => Emitter(host, f => { f.Shape = ParticleShape.Circle; f.ShapeRadius = 2f; f.Seed = seed; f.MaxParticles = 5; });
        var a = Make(7);
        var b = Make(7);
        var c = Make(8);
        a.Emit(10);
        b.Emit(10);
        c.Emit(10);
        Assert.Equal(5, a.AliveCount);
        // The emitted count covers all ten requested particles, although the maximum holds the
        // live ones to 5.
        Assert.Equal(10, a.EmittedCount);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(a.GetParticle(i).Position, b.GetParticle(i).Position);
            Assert.True(a.GetParticle(i).Position.Length() <= 2f + 1e-4f);
        }
        Assert.NotEqual(a.GetParticle(0).Position, c.GetParticle(0).Position);
        a.Clear();
        Assert.Equal(0, a.AliveCount);
    }

    [Fact]
    public void Live_particles_draw_as_quads_among_the_sprites_with_the_colour_over_their_lifetime()
    {
        // The fixture brings its own host and camera, and the effect must be created in that host
        // to show up among the camera's items.
        using var f0 = new Velmora.Engine.Tests.Rendering.RenderFixture();
        var host = f0.Host;
        var camera = f0.Camera;
        var fx = Emitter(host, f =>
        {
            f.StartSpeed = 0f;
            f.StartSize = 0.5f;
            f.StartColor = new Color(1f, 0f, 0f, 1f);
            f.StartLifetime = 2f;
            f.SortingOrder = 4;
            // The colour keys stay white and only alpha falls from 1 to 0, so the gradient fades
            // the red start colour without tinting it.
            f.ColorOverLifetime = new Gradient(
                new[] { new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        }, new Vector3(1f, 2f, 3f));
        fx.Emit(1);
        host.Step(60);
        var items = host.Render.WorldItems(camera).Where(i => i.SourceName == "Splash").ToArray();
        var item = Assert.Single(items);
        // A quad of size 0.5 around (1, 2) reaches 0.25 to each side; P0 and P2 are opposite
        // corners.
        Assert.Equal(new Vector2(0.75f, 1.75f), item.P0);
        Assert.Equal(new Vector2(1.25f, 2.25f), item.P2);
        // The sorting order comes from the effect and the depth from its object's Z.
        Assert.Equal((4, 3f), (item.SortingOrder, item.Z));
        Assert.Equal(0.5f, item.Color.A, 1); // half its life: half faded
        Assert.Equal(0f, item.Color.G);

        // The particle has a second of life left, so its absence after the next step comes from
        // Simulate being off, not from its age.
        fx.Simulate = false;
        host.Step();
        Assert.DoesNotContain(host.Render.WorldItems(camera), i => i.SourceName == "Splash");
    }
}
