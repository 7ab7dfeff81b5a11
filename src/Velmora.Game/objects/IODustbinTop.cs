/*
 * Lets the lid be let go onto a bin by adding kind DUSTBIN to its release filter, and plays the
 * lid's sound on request.
 */
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>The bin's lid (kind DUSTBIN_TOP).</summary>
public class IODustbinTop : IOSimple
{
    private static readonly int[] LidInteractors = { ID.DUSTBIN };

    public string dustbinLidSound = "";

    public override void Init()
    {
        base.Init();
        id = ID.DUSTBIN_TOP;
        onReleaseFilter.AddInteractors(LidInteractors);
    }

    public void PlayLidSound() => ISystem?.Audio?.PlayOneShot(dustbinLidSound, 1f);
}
