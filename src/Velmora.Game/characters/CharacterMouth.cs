using System.Collections;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// A character's mouth (kind CHARACTER_MOUTH): food held over it opens it, food let go onto it moves to the lips and
/// vanishes in 0.2 s with an eating sound and crumbs in the food's colour. A character lying in bed eats nothing.
/// </summary>
public class CharacterMouth : CharacterPart
{
    /// <summary>How fast the food shrinks, in scale per second (gone after 0.2 s).</summary>
    public const float ShrinkRate = 5f;
    /// <summary>Food at the lips is put this much nearer the camera than the mouth.</summary>
    public const float FoodDepth = 0.5f;
    public const string DefaultEatingSound = "sfx_eating";

    public string[] eatingAudio = { "sfx_eating", "sfx_yummy1", "sfx_yummy2" };
    public string openMouthAudio = "sfx_mouth open";
    public Template? eatingEffect;
    /// <summary>Where the food goes, relative to the mouth.</summary>
    public Vector3 eatingPoint;
    public Transform? eatingEffectParent;
    public SpriteRenderer? characterMouth;
    public Sprite? openMouth;
    /// <summary>The sprite shown before the mouth opened; none while it is closed.</summary>
    [NonSerializedField] public Sprite? normalCharacterMouth;
    [NonSerializedField] public bool isOpen;

    public override void Init() => id = ID.CHARACTER_MOUTH;

    /// <summary>Food is held over the mouth: the open sprite shows (an open mouth keeps the sprite it remembered).</summary>
    public virtual void OpenMouth(IObject? food)
    {
        if (characterMouth is null) return;
        if (!isOpen) normalCharacterMouth = characterMouth.Sprite;
        isOpen = true;
        characterMouth.Sprite = openMouth;
        ISystem?.Audio?.PlayOneShot(openMouthAudio, 1f);
    }

    /// <summary>The food moved away: the remembered sprite again; with none remembered nothing changes.</summary>
    public virtual void CloseMouth(IObject? food)
    {
        if (characterMouth is null || !isOpen) return;
        characterMouth.Sprite = normalCharacterMouth;
        normalCharacterMouth = null;
        isOpen = false;
    }

    /// <summary>True while the owner lies in a bed.</summary>
    protected virtual bool OwnerInBed => character is CharacterBehaviour { CurrentBed: not null };

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (OwnerInBed || interactee is not IOEatable food) return false;
        Eat(food);
        PlayEatingEffect(food.eatableColor);
        return true;
    }

    /// <summary>The food to the lips, then shrunk away and destroyed.</summary>
    protected virtual void Eat(IOEatable food)
    {
        var m = Transform.Position;
        food.Position = new Vector3(m.X + eatingPoint.X, m.Y + eatingPoint.Y, m.Z + eatingPoint.Z - FoodDepth);
        StartSequence(EatingSequence(food));
    }

    private static IEnumerator EatingSequence(IOEatable food)
    {
        var start = food.LocalScale;
        float alpha = 0f;
        while (true)
        {
            if (!food.Alive) yield break;
            alpha = Math.Clamp(alpha + food.Runtime.Time.DeltaTime * ShrinkRate, 0f, 1f);
            food.LocalScale = start + (Vector3.Zero - start) * alpha;
            if (alpha >= 1f)
            {
                food.DestroySceneObject();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>One of the eating sounds ("sfx_eating" when there are none) and a copy of the effect in the food's colour.</summary>
    public virtual void PlayEatingEffect(Color colour)
    {
        var sound = eatingAudio is { Length: > 0 } ? eatingAudio[Utilities.Random.Range(0, eatingAudio.Length)] : DefaultEatingSound;
        ISystem?.Audio?.PlayOneShot(sound, 1f);
        MouthEffect.Play(this, eatingEffect, eatingEffectParent ?? Transform, Vector3.Zero, colour);
    }
}

/// <summary>A baby's mouth: the food shrinks to nothing at the mouth and stays in the room, marked eaten (never saved).</summary>
public class BabyMouth : CharacterMouth
{
    protected override bool OwnerInBed => character is BabyCharacter { CurrentBed: not null };

    protected override void Eat(IOEatable food)
    {
        var m = Transform.Position;
        food.Position = new Vector3(m.X, m.Y, m.Z - FoodDepth);
        food.MarkEaten();
        food.LocalScaleLerped = Vector3.Zero;
    }
}

/// <summary>A pet's mouth (kind CHARACTER_MOUTH): the food is tweened to nothing in 0.25 s at the mouth and destroyed.</summary>
public class PetMouth : PetPart
{
    public string eatingAudio = "pet munch";
    public Template? eatingEffect;

    public override void Init() => id = ID.CHARACTER_MOUTH;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (pet is PetBehaviouir { CurrentBed: not null } || interactee is not IOEatable food) return false;
        MouthEffect.Swallow(this, food, Vector2.Zero, eatingAudio, eatingEffect);
        return true;
    }
}

/// <summary>A simple pet mouth (kind SIMPLE_PET_MOUTH): as a pet's mouth, with the food and effect at an offset, and no bed check.</summary>
public class SimplePetMouth : IEntity
{
    public string eatingAudio = "pet munch";
    public Template? eatingEffect;
    /// <summary>The food's and the effect's offset from the mouth.</summary>
    public Vector2 petMouthPos;

    public override void Init() => id = ID.SIMPLE_PET_MOUTH;

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (interactee is not IOEatable food) return false;
        MouthEffect.Swallow(this, food, petMouthPos, eatingAudio, eatingEffect);
        return true;
    }
}

/// <summary>What every mouth shares: the tinted effect copy, played once and destroyed when done, and the pets' swallow.</summary>
internal static class MouthEffect
{
    public const float SwallowSeconds = 0.25f;

    /// <summary>A copy of <paramref name="effect"/> under <paramref name="parent"/> at <paramref name="localPos"/>, its particles
    /// starting in <paramref name="colour"/>; destroyed once its particles have stopped.</summary>
    public static void Play(Component owner, Template? effect, Transform parent, Vector3 localPos, Color colour)
    {
        if (effect is null) return;
        var copy = Instantiation.Instantiate(effect, parent.Object);
        copy.Transform.LocalPosition = localPos;
        var systems = copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        foreach (var ps in systems)
        {
            ps.StartColor = colour;
            ps.Play();
        }
        owner.StartSequence(DestroyWhenDone(copy, systems));
    }

    private static IEnumerator DestroyWhenDone(SceneObject copy, List<ParticleSystem> systems)
    {
        yield return null;
        while (copy.Alive && systems.Exists(s => s.Alive && (s.IsPlaying || s.AliveCount > 0))) yield return null;
        if (copy.Alive) EngineObject.Destroy(copy);
    }

    /// <summary>The food at the mouth (plus the offset), tweened to nothing and destroyed; the sound and the effect.</summary>
    public static void Swallow(IEntity mouth, IOEatable food, Vector2 offset, string sound, Template? effect)
    {
        var m = mouth.Transform.Position;
        food.Position = new Vector3(m.X + offset.X, m.Y + offset.Y, m.Z - CharacterMouth.FoodDepth);
        var tweens = mouth.Runtime.GetSystem<TweenSystem>().Runner;
        tweens.To(() => food.Alive ? food.LocalScale : Vector3.Zero, v => { if (food.Alive) food.LocalScale = v; }, Vector3.Zero, SwallowSeconds)
            .SetTarget(food)
            .OnComplete(() => { if (food.Alive) food.DestroySceneObject(); });
        mouth.ISystem?.Audio?.PlayOneShot(sound, 1f);
        Play(mouth, effect, mouth.Transform, new Vector3(offset.X, offset.Y, 0f), food.eatableColor);
    }
}
