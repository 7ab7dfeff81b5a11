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
