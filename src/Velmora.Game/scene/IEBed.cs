using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The fixed bed, cot or basket inside a piece of furniture (kind BED): takes one sleeper, laid with its head at the
/// sleep point, and stops other objects on its base line. Its occupancy is not saved: the sleeper's state names the bed.
/// </summary>
public class IEBed : IEntity
{
    public const float SleepStep = 0.1f;

    public bool rightOriented;
    public bool isVertical;
    public float verticalScale = 1f;
    public Vector3 sleepPoint;
    public Vector3 baseLine;
    public bool ObstructHandle = true;
    public bool playAnimOnHandle;
    public Animator? anim;
    public bool isBabyOnly;
    public string CharSleepSound = "";
    [NonSerializedField] public CharacterBehaviour? currentCharacter;
    [NonSerializedField] public BabyCharacter? _babyCharacter;
    [NonSerializedField] public PetBehaviouir? petCharacter;
    [NonSerializedField] public float bottomLine, bottomZ;

    public Vector3 Position => Transform.Position;
    public bool IsCharacterPresent => currentCharacter is not null;
    public CharacterBehaviour? GetCharacter() => currentCharacter;
    public bool IsOccupied => currentCharacter is not null || _babyCharacter is not null || petCharacter is not null;

    public override void Init()
    {
        id = ID.BED;
        ComputeBaseLine();
    }

    private void ComputeBaseLine()
    {
        var p = Transform.Position;
        bottomLine = p.Y + baseLine.Y;
        bottomZ = p.Z + baseLine.Z;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (IsOccupied) return false;
        if (interactee.id is not (ID.CHARACTER or ID.BABY_CHARACTER)) return false;
        var sleeper = interactee as PaletteObject;
        if (isBabyOnly && sleeper is not null && sleeper.characterType != CharacterType.NewBorn) return false;

        var target = sleepPoint;
        interactee.SetParent(this, null);
        var lerp = LerpFunction.GetLerpFunction(Easing.Linear, SleepStep, null);
        lerp.OnFinish = _ => OnObjectPlaced(interactee);
        switch (sleeper?.characterType)
        {
            case CharacterType.Adult when sleeper is CharacterBehaviour adult:
                currentCharacter = adult;
                target += HeadOffset(adult, adult.headTransform, adult.Animator?.Transform);
                break;
            case CharacterType.NewBorn when sleeper is BabyCharacter baby:
                _babyCharacter = baby;
                target += HeadOffset(baby, baby.headTransform, baby.animator?.Transform);
                break;
            case CharacterType.Pet when sleeper is PetBehaviouir pet:
                petCharacter = pet;
                break;
        }
        interactee.MoveTo(target, lerp, true);
        ISystem?.Audio?.PlayOneShot(CharSleepSound, 1f);
        PlayAnim("anim1");
        return true;
    }

    /// <summary>How far the sleeper's origin sits from the sleep point so that its head lies there: the head's offset
    /// scaled, straight for an upright bed, else turned a quarter toward the bed's head side and lowered by the
    /// animator's local height.</summary>
    public Vector3 HeadOffset(IObject sleeper, Transform? head, Transform? animatorTransform)
    {
        if (head is null) return Vector3.Zero;
        var h = head.Position;
        var c = sleeper.Transform.Position;
        float d = verticalScale * (h.X - c.X), e = verticalScale * (h.Y - c.Y);
        if (isVertical) return new Vector3(-d, -e, 0f);
        var turned = rightOriented ? new Vector3(-e, d, 0f) : new Vector3(e, -d, 0f);
        if (animatorTransform is not null) turned.Y -= animatorTransform.LocalPosition.Y;
        return turned;
    }

    public virtual void OnObjectPlaced(IObject interactee) => PlayAnim("anim1");

    private void PlayAnim(string state)
    {
        if (playAnimOnHandle && anim is { Alive: true } a && a.IsActiveAndEnabled) a.Play(state);
    }

    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee is IOCeilingMountWrapper || !ObstructHandle) return false;
        if (interactee.Bottom < bottomLine) return false;
        // Both from where the bed stands now (it may have been moved in build mode).
        ComputeBaseLine();
        interactee.DropTo(bottomLine, bottomZ);
        return true;
    }

    /// <summary>Any palette object that leaves gets its own scale back and forgets this bed; the recorded sleeper frees it.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (child is PaletteObject sleeper)
        {
            bool named = sleeper switch
            {
                CharacterBehaviour c => ReferenceEquals(c.CurrentBed, this),
                BabyCharacter b => ReferenceEquals(b.CurrentBed, this),
                PetBehaviouir p => ReferenceEquals(p.CurrentBed, this),
                _ => false,
            };
            if (named || ReferenceEquals(sleeper, currentCharacter) || ReferenceEquals(sleeper, _babyCharacter) || ReferenceEquals(sleeper, petCharacter))
            {
                sleeper.LocalScale = Vector3.One;
                switch (sleeper)
                {
                    case CharacterBehaviour c when ReferenceEquals(c.CurrentBed, this): c.CurrentBed = null; break;
                    case BabyCharacter b when ReferenceEquals(b.CurrentBed, this): b.CurrentBed = null; break;
                    case PetBehaviouir p when ReferenceEquals(p.CurrentBed, this): p.CurrentBed = null; break;
                }
            }
            if (ReferenceEquals(sleeper, currentCharacter)) currentCharacter = null;
            else if (ReferenceEquals(sleeper, _babyCharacter)) _babyCharacter = null;
            else if (ReferenceEquals(sleeper, petCharacter)) petCharacter = null;
        }
        PlayAnim("anim0");
    }

    /// <summary>The enclosing wrapper's GUID for a bed of no GUID of its own; "" for a bed with one (its sleeper is then
    /// released on restore).</summary>
    public override string GetTemplateGuidForStaticObject()
    {
        if (!string.IsNullOrEmpty(templateGuid)) return "";
        return Object.GetComponentInParent<IOWrapper>(includeInactive: true)?.templateGuid ?? "";
    }
}
