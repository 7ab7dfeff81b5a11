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
        fx.EmissionRate = 0f;
        fx.Emit(2);
        fx.Emit(3);
        fx.Stop();
        Assert.False(fx.IsPlaying || fx.IsEmitting);
        Assert.Equal(5, fx.EmittedCount); // a plain stop leaves the particles

        fx.Stop(clear: true);
        Assert.Equal(0, fx.EmittedCount);
        fx.Play();
        Assert.True(fx.IsPlaying && fx.IsEmitting);
        Assert.Equal((new Color(1f, 0f, 0f, 0.5f), 2f, 0f), (fx.StartColor, fx.StartSize, fx.EmissionRate));
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2f, 30)]
    public void Non_looping_effect_ends_after_its_duration_in_effect_time_and_destroys_itself_when_asked(float speed, int frames)
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Poof");
        obj.SetActive(false);
        var fx = obj.AddComponent<ParticleSystem>();
        fx.Loop = false;
        fx.Duration = 1f;
        fx.SimulationSpeed = speed;
        fx.StopAction = ParticleStopAction.DestroyWhenFinished;
        obj.SetActive(true); // plays on activation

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
        host.Step(600);
        Assert.True(kept.IsPlaying && gone.IsPlaying); // looping effects play on

        kept.Stop();
        gone.Stop();
        host.Step();
        Assert.True(kept.Alive);
        Assert.False(gone.Alive);
    }
}
