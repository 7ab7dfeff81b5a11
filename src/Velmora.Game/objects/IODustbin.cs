using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>
/// The waste bin (kind DUSTBIN): it is never dragged; an object let go over its opening is thrown in (with a poof and
/// its sound) unless the lid is on; its own lid closes it, and taking the lid off opens it again.
/// </summary>
public class IODustbin : IOSimple
{
    private static readonly int[] BinInteractors = { ID.DUSTBIN_TOP };

    /// <summary>The bottom of the opening (y, from the bin's position) and the depth offset of thrown objects (z).</summary>
    public Vector3 baseLine;
    public string trashSound = "";
    [NonSerializedField] public ParticleSystem? vfxPoof;
    public bool isClosed;

    public override void Init()
    {
        base.Init();
        id = ID.DUSTBIN;
        onReleaseFilter.AddInteractors(BinInteractors);
        vfxPoof = Object.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        vfxPoof?.Stop();
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (isClosed) return false;
        var p = interactee.Transform.Position;
        var q = new Vector3(p.X, interactee.PositionAfterSettingBottom(baseLine.Y).Y, p.Z);
        var bin = Transform.Position;
        if (interactee.id == ID.DUSTBIN_TOP)
        {
            interactee.SetParent(this, null);
            interactee.MoveTo(q, null, true);
            (interactee as IODustbinTop)?.PlayLidSound();
            isClosed = true;
            return true;
        }
        if (!interactee.OnDump(new Vector3(bin.X, bin.Y + q.Y, bin.Z + baseLine.Z))) return false;
        if (EngineObject.IsAlive(vfxPoof)) vfxPoof!.Play();
        ISystem?.Audio?.PlayOneShot(trashSound, 1f);
        return true;
    }

    public override void OnChildRemoved(IEntity removed)
    {
        if (removed is IODustbinTop lid)
        {
            lid.PlayLidSound();
            isClosed = false;
        }
        base.OnChildRemoved(removed);
    }
}
