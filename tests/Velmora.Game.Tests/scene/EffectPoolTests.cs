/*
 * Plays short particle effects under several objects and checks when the system reuses a finished
 * copy and when it makes a new one. The template is loaded and assigned to the merger settings
 * before the first effect is played.
 */
using System.Numerics;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class EffectPoolTests
{
    [Fact]
    public void A_poof_plays_under_its_object_where_asked_is_switched_off_when_done_and_its_copy_serves_the_next_one()
    {
        using var rig = new SceneRig();
        var assets = new TestAssets();
        var puff = new SceneObject("Puff");
        var authored = puff.AddComponent<ParticleSystem>();
        authored.PlayOnCreate = false;
        authored.Loop = false;
        authored.Duration = 0.1f;
        // The template asks to be destroyed when finished, yet the pooled copy must outlive its
        // run and only be switched off.
        authored.StopAction = ParticleStopAction.DestroyWhenFinished;
        assets.AddObject("effects/puff", puff);
        assets.Load(rig);
        rig.Start();
        rig.Step();
        rig.System.mergerScriptable = new MergerScriptable { poofParticle = TestAssets.TemplateOf(rig, TestAssets.GuidOf("effects/puff")) };
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        // Under a half-size parent, a local scale of one shows that the copy keeps the template's
        // scale and does not make up for the parent's.
        second.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        static ParticleSystem Only(SceneObject parent) => Assert.Single(parent.GetComponentsInChildren<ParticleSystem>(includeInactive: true));

        rig.System.PlayPoof(new Vector3(1f, 2f, -3f), first);
        var copy = Only(first);
        Assert.True(copy.IsPlaying);
        Assert.Equal(new Vector3(1f, 2f, -3f), copy.Transform.Position);
        // Twelve steps outlast the effect's 0.1 seconds.
        rig.Step(12);
        Assert.True(copy.Alive);
        Assert.False(copy.Object.ActiveSelf);

        // The kept copy plays again under another (scaled) object, as a fresh copy would: position, template scale.
        rig.System.PlayPoof(new Vector3(-4f, 0.5f, 0f), second);
        Assert.Same(copy, Only(second));
        Assert.True(copy.Object.ActiveSelf && copy.IsPlaying);
        Assert.Equal(new Vector3(-4f, 0.5f, 0f), copy.Transform.Position);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);

        // Two at once need two copies; a copy lost with its object is replaced.
        rig.System.PlayPoof(Vector3.Zero, first);
        var other = Only(first);
        Assert.NotSame(copy, other);
        EngineObject.DestroyImmediate(first);
        // The first copy, under the second object, finishes here and becomes free again; the other
        // was destroyed with its parent.
        rig.Step(12);
        var third = new SceneObject("Third");
        rig.System.PlayPoof(Vector3.Zero, third);
        Assert.Same(copy, Only(third));
        // The free copy is now playing, so this call needs a new one, which makes two under the
        // third object.
        rig.System.PlayPoof(Vector3.Zero, third);
        Assert.Equal(2, third.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Count);
    }
}
