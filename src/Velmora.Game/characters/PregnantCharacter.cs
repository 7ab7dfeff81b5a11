using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>An expecting character: of the garments, only maternity clothes fit her.</summary>
public class PregnantCharacter : CharacterBehaviour
{
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee.id == ID.BODY_WEAR && interactee is BodyWear { isPregnantCloth: false }) return false;
        return base.OnHandleInteractee(interactee);
    }
}

/// <summary>A baby of the palette; the bed reads its head and animator to lay it down.</summary>
public class BabyCharacter : PaletteObject
{
    public Transform? headTransform;
    public Animator? animator;
    public IEBed? CurrentBed { get; set; }

    public override void Init()
    {
        base.Init();
        id = ID.BABY_CHARACTER;
    }
}

/// <summary>A pet of the palette; the bed takes it without a head offset.</summary>
public class PetBehaviouir : PaletteObject
{
    public IEBed? CurrentBed { get; set; }

    public override void Init()
    {
        base.Init();
        id = ID.CHARACTER;
    }
}
