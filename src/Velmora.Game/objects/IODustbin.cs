using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>
/// The waste bin (kind DUSTBIN): it is never dragged; an object let go over its opening is thrown in (with a poof and
/// its sound) unless the lid is on; its own lid closes it, and taking the lid off opens it again. A lid on the bin is
/// saved inside the bin's record (under "lid"), since nothing else would write it.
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
            interactee.MoveTo(LidPlace(interactee), null, true);
            (interactee as IODustbinTop)?.PlayLidSound();
            isClosed = true;
            return true;
        }
        if (!interactee.OnDump(new Vector3(bin.X, bin.Y + q.Y, bin.Z + baseLine.Z))) return false;
        if (EngineObject.IsAlive(vfxPoof)) vfxPoof!.Play();
        ISystem?.Audio?.PlayOneShot(trashSound, 1f);
        return true;
    }

    public const string LidKey = "lid";

    /// <summary>How far the lid's bottom sits below the bin's top edge (over the rim), and how far in front of the bin.</summary>
    public const float LidSeat = 0.05f, LidDepth = 0.05f;

    /// <summary>
    /// Where a lid sits on the bin, local to the bin: centred over the opening with its bottom on the rim, just in front of
    /// the bin. The lid's own world place at the moment it is let go (lifted towards the camera, anywhere over the bin)
    /// plays no part, so the lid shows on the bin as drawn and comes back there.
    /// </summary>
    public Vector3 LidPlace(IObject lid)
    {
        var seated = lid.PositionAfterSettingBottom(Top - LidSeat);
        var local = Transform.InverseTransformPoint(seated);
        return new Vector3(0f, local.Y, -LidDepth);
    }

    /// <summary>The lid on the bin, if it is on.</summary>
    public IODustbinTop? Lid
    {
        get
        {
            var children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].Object.GetComponent<IODustbinTop>() is { Alive: true } lid) return lid;
            return null;
        }
    }

    /// <summary>The object record, with the lid's record under "lid" while it is on.</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = base.ToJSON(node);
        if (isClosed && record is JsonObject r && Lid is { } lid && lid.Object.ActiveInHierarchy && lid.ToJSON(null) is JsonObject own)
            r.Set(LidKey, own);
        return record;
    }

    /// <summary>Puts a saved lid back on: made from its record, seated on the bin, and the bin closed.</summary>
    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (node.Child(LidKey) is not JsonObject record) return;
        if ((LinkedSystem ?? ISystem)?.GenerateIObject(record) is not IODustbinTop lid) return;
        lid.SetParent(this, null);
        lid.LocalPosition = LidPlace(lid);
        isClosed = true;
        lid.FromJSON(record);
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
