/*
 * Covers what a dustbin does with an object released over it: it dumps it, takes it as a lid or
 * refuses it. Bin starts a scene and places an open bin and a separate lid. The tests call
 * OnHandleInteractee directly instead of dragging, then check its answer, the object's
 * DumpSequence, the particles and the list of sounds played.
 */
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Objects;

public class IODustbinTests
{
    private static (SceneRig rig, IODustbin bin, IODustbinTop lid) Bin()
    {
        var rig = new SceneRig();
        rig.Start();
        // The sound ids set on the bin and the lid need an entry here. 441 samples at 44100 Hz
        // make each clip 10 ms long.
        foreach (var id in new[] { "trash sound", "bin lid" })
            rig.Core.Sound.soundsDictionary[id] = new AudioClip(new short[441], 1, 44100) { Name = id };
        var bin = rig.Place<IODustbin>("Bin", new Vector3(3f, -7.5f, 6f), new Vector2(1f, 1f), setUp: b =>
        {
            b.baseLine = new Vector3(0f, -0.3f, -0.2f);
            b.trashSound = "trash sound";
            // The bin takes its vfxPoof from this child, so the child has to exist during set-up.
            new SceneObject("Poof", b.Object).AddComponent<ParticleSystem>();
        });
        var lid = rig.Place<IODustbinTop>("Lid", new Vector3(5f, -7.5f, 6f), new Vector2(1f, 0.2f), setUp: l => l.dustbinLidSound = "bin lid");
        return (rig, bin, lid);
    }

    [Fact]
    public void AnObjectLetGoOverTheOpenBinFliesInWithAPoofAndTheTrashSound()
    {
        var (rig, bin, _) = Bin();
        using var _ = rig;
        Assert.Null(bin.OnPointerDown(new Vector2(3f, -7.5f), 1));
        Assert.False(bin.vfxPoof!.IsPlaying);
        var cup = rig.Place<IOSimple>("Cup", new Vector3(3.2f, -6.8f, 3f), new Vector2(0.4f, 0.4f));
        Assert.True(bin.OnHandleInteractee(cup));
        Assert.NotNull(cup.DumpSequence);
        Assert.True(bin.vfxPoof.IsPlaying);
        Assert.Contains(rig.Sounds, s => s.clip == "trash sound");
        // The flight ends at the bin's x, at the bin's y + the centre height that puts the object's bottom on the
        // opening's line (-0.3 + 0.2), at the bin's z + the line's z.
        var last = cup.Transform.Position;
        // The position is read before each step, so last holds where the cup was on the final
        // frame of its flight. The limit of 100 steps keeps a flight that never ends from hanging
        // the test.
        for (int i = 0; i < 100 && cup.DumpSequence is not null; i++)
        {
            last = cup.Transform.Position;
            rig.Step();
        }
        // In numbers: y is -7.5 - 0.3 + 0.2 = -7.6, where 0.2 is half the cup's height, and z is 6
        // - 0.2 = 5.8.
        Assert.True(Vector3.Distance(new Vector3(3f, -7.6f, 5.8f), last) < 1e-3f, last.ToString());
    }

    [Fact]
    public void WithTheLidOnTheBinTakesNothingUntilTheLidIsTakenOff()
    {
        var (rig, bin, lid) = Bin();
        using var _ = rig;
        // The lid goes through the same call as rubbish, but it becomes a child of the bin and
        // closes it.
        Assert.True(bin.OnHandleInteractee(lid));
        Assert.True(bin.isClosed);
        Assert.Same(bin.Transform, lid.Transform.Parent);
        var cup = rig.Place<IOSimple>("Cup", new Vector3(3.2f, -6.8f, 3f), new Vector2(0.4f, 0.4f));
        Assert.False(bin.OnHandleInteractee(cup));
        Assert.Null(cup.DumpSequence);
        // Counted with the lid already on, so a sound made while closing does not blur the check
        // for the one made by taking it off.
        int lidSounds = rig.Sounds.Count(s => s.clip == "bin lid");
        // Removing the parent is enough to reopen the bin; nothing is called on the bin itself.
        lid.SetParent(null, null);
        Assert.False(bin.isClosed);
        Assert.Equal(lidSounds + 1, rig.Sounds.Count(s => s.clip == "bin lid"));
        Assert.True(bin.OnHandleInteractee(cup));
    }

    [Fact]
    public void AnObjectThatRefusesTheDumpStaysWithoutSoundOrEffect()
    {
        var (rig, bin, _) = Bin();
        using var _ = rig;
        var hat = rig.Place<IOSimple>("Hat", new Vector3(3.2f, -6.8f, 3f), new Vector2(0.4f, 0.4f));
        // Size and position match the cup that was accepted in the other tests, so the id alone
        // causes the refusal.
        hat.id = ID.HEAD_WEAR;
        Assert.False(bin.OnHandleInteractee(hat));
        // Effect and sound must depend on the dump being accepted; started earlier, they would
        // play for an object that stays.
        Assert.False(bin.vfxPoof!.IsPlaying);
        Assert.DoesNotContain(rig.Sounds, s => s.clip == "trash sound");
    }
}
