using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>The cooking states of food.</summary>
public static class EatableState
{
    public const int Raw = 1;
    public const int Cooking = 2;
    public const int Cooked = 3;
    public const int Burned = 4;
}

/// <summary>
/// Food: a stack element that piles only on food with a cut look (both then show it, with a poof), opens a character's
/// mouth when held over it, and darkens a step every 1.4 s while something cooks it, until it has burned.
/// </summary>
public class IOEatable : IOStack
{
    public const float CookingInterval = 1.4f;

    private static readonly int[] EatableInteractors =
        { ID.CHARACTER_MOUTH, ID.SIMPLE_PLATE, ID.UTENSILS, ID.EATABLE, ID.SIMPLE_PET_MOUTH, ID.SANTA, ID.ANIMALOBJECT };

    public int eatableState = EatableState.Raw;
    public Color eatableColor = Color.White;
    public SpriteRenderer? eatableRenderer;
    public Sprite? cuttingSprite;
    public bool handleByGlass;

    [NonSerializedField] public Sequence? prepareSequence;
    /// <summary>Set once the food has burned; a burned food never cooks again.</summary>
    [NonSerializedField] public bool isCooked;
    /// <summary>True once the cut look shows.</summary>
    public bool isCut { get; private set; }
    /// <summary>True once a mouth has eaten the food but left it in the room; eaten food is never saved.</summary>
    public bool IsEaten { get; private set; }

    public void MarkEaten() => IsEaten = true;

    public Color EatableColor => eatableColor;

    public override void Init()
    {
        base.Init();
        id = ID.EATABLE;
        if (MergeId == ID.MergeID.EGG) onReleaseFilter.AddInteractors(new[] { ID.DOUGHMAKER });
        if (handleByGlass) onReleaseFilter.AddInteractors(new[] { ID.GLASS });
        onReleaseFilter.AddInteractors(EatableInteractors);
    }

    /// <summary>Food on food: refused when the two merge (the release merges them instead), when held by a hand, basket or
    /// shelf, or when the dropped object is no food with a cut look; otherwise it climbs the pile and both show their cut
    /// look with a poof.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        var sys = LinkedSystem ?? ISystem;
        if (sys?.mergerSystem is { } merger && merger.CanMerge(interactee, this)) return false;
        if (interactee.Bottom < Bottom && !IsStacked) return false;
        if (Parent is CharacterHand or IOBasket or IEShelf) return false;
        if (interactee.id != ID.EATABLE || interactee is IOEatable { cuttingSprite: null }) return false;
        if (IsChildStackPresent) return stackedChild!.OnHandleInteractee(interactee);
        StackEatableItems(interactee);
        return base.OnHandleInteractee(interactee);
    }

    private void StackEatableItems(IObject other)
    {
        if ((LinkedSystem ?? ISystem)?.mergerScriptable?.poofParticle is { } poof)
        {
            var effect = Instantiation.Instantiate(poof, Transform.Position, Quaternion.Identity, Object);
            effect.GetComponent<ParticleSystem>()?.Play();
        }
        (other as IOEatable)?.ChangeSpriteOnStacked();
        ChangeSpriteOnStacked();
    }

    /// <summary>Shows the cut sprite, with the colliders fitted to it.</summary>
    public void ChangeSpriteOnStacked()
    {
        if (!EngineObject.IsAlive(eatableRenderer) || cuttingSprite is null) return;
        eatableRenderer!.Sprite = cuttingSprite;
        isCut = true;
        SetColliderSize(cuttingSprite);
    }

    public Sequence ChangeSpriteOnStackedWithDelay(float delay) => LateExec(ChangeSpriteOnStacked, Wait.Seconds(delay));

    private void SetColliderSize(Sprite sprite)
    {
        MainCollider.Size = sprite.Size;
        MainCollider.Offset = Vector2.Zero;
        TouchCollider.CopyFrom(MainCollider);
        InteracteeCollider.CopyFrom(MainCollider);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is CharacterMouth mouth)
        {
            mouth.OpenMouth(this);
            return true;
        }
        return base.OnHoverEnter(interactor);
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (interactor is CharacterMouth mouth) mouth.CloseMouth(this);
        base.OnHoverExit(interactor);
    }

    /// <summary>Sets the cooking state and its grey tint (from 0.8625 raw down to 0.45 burned).</summary>
    public void UpdateEatableState(int state)
    {
        eatableState = state;
        float a = MathUtil.Clamp01(state * 0.25f);
        float g = 1f - 0.55f * a;
        if (EngineObject.IsAlive(eatableRenderer)) eatableRenderer!.Color = new Color(g, g, g, 1f);
    }

    public void StartPreparing()
    {
        prepareSequence?.Stop();
        var seq = StartSequence(PrepareSequence());
        prepareSequence = seq.IsRunning ? seq : null;
    }

    public void StopPreparing()
    {
        prepareSequence?.Stop();
        prepareSequence = null;
    }

    private IEnumerator PrepareSequence()
    {
        yield return null;
        float t = 0f, next = CookingInterval;
        int state = eatableState;
        if (state >= EatableState.Burned)
        {
            prepareSequence = null;
            yield break;
        }
        while (true)
        {
            if (isCooked)
            {
                prepareSequence = null;
                yield break;
            }
            t += Runtime.Time.DeltaTime;
            if (t > next)
            {
                next += CookingInterval;
                state++;
                UpdateEatableState(state);
                if (state >= EatableState.Burned) isCooked = true;
            }
            yield return null;
        }
    }

    /// <summary>The stack record with the cooking state and the cut look, so that food comes back as it was left.</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        if (base.ToJSON(node) is not JsonObject record) return null;
        record.Set("eatableState", JsonValue.Create(eatableState));
        record.Set("isCut", JsonValue.Create(isCut));
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (node.HasKey("eatableState"))
        {
            // Raw food is never tinted in play (the tint first shows when cooking moves it on), so a raw record keeps the
            // template's colour; a cooked one gets its tint back.
            int state = node.GetInt("eatableState", eatableState);
            if (state > EatableState.Raw) UpdateEatableState(state);
            else eatableState = EatableState.Raw;
            if (eatableState >= EatableState.Burned) isCooked = true;
        }
        if (node.GetBool("isCut")) ChangeSpriteOnStacked();
    }
}
