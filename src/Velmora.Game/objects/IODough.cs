using Velmora.Engine.Content;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>Shared by the dough and the sculpture: a list of sprites shown one stage at a time.</summary>
public static class Stages
{
    /// <summary>Shows the next sprite; false when there is none.</summary>
    public static bool Advance(SpriteRenderer? renderer, List<Sprite> sprites, ref int stage)
    {
        if (stage + 1 >= sprites.Count) return false;
        stage++;
        if (renderer is not null) renderer.Sprite = sprites[stage];
        return true;
    }
}

/// <summary>Dough a roller flattens stage by stage (kind DOUGH); after its last stage it has become a pizza base.</summary>
public class IODough : IOSimple
{
    public List<Sprite> sprites = new();
    [NonSerializedField] public int stage;
    [NonSerializedField] public bool isPizzaBase;

    public override void Init()
    {
        base.Init();
        id = ID.DOUGH;
    }

    /// <summary>One stage on; at the last it turns into the pizza base and answers false, as it does from then on.</summary>
    public bool ChangeSprite()
    {
        if (isPizzaBase) return false;
        if (Stages.Advance(spriteRenderer, sprites, ref stage) && stage + 1 < sprites.Count) return true;
        isPizzaBase = true;
        return false;
    }
}

/// <summary>A sculpture a tool shapes one stage at a time (kind SCULPTURE).</summary>
public class IOSculpture : IOSimple
{
    public List<Sprite> sprites = new();
    [NonSerializedField] public int stage;

    public override void Init()
    {
        base.Init();
        id = ID.SCULPTURE;
    }

    /// <summary>One stage on; false after the last.</summary>
    public bool ChangeSprite() => Stages.Advance(spriteRenderer, sprites, ref stage);
}

/// <summary>The dough bowl (kind DOUGHMAKER): ingredients held over it are noted, the beater mixes.</summary>
public class IODoughMaker : IObject
{
    [NonSerializedField] public bool mixed, hasFlour, hasWater, hasOil, mixing;

    public override void Init()
    {
        base.Init();
        id = ID.DOUGHMAKER;
        isStatic = true;
    }

    public void SetIngredients(IEntity ingredient)
    {
        if (mixed) return;
        switch (ingredient.MergeId)
        {
            case ID.MergeID.BEATER: mixing = true; break;
            case ID.MergeID.FLOUR: hasFlour = true; break;
            case ID.MergeID.WATERJUG: hasWater = true; break;
            case ID.MergeID.OIL: hasOil = true; break;
        }
    }

    public void StopMixing(IEntity ingredient)
    {
        if (ingredient.MergeId == ID.MergeID.BEATER) mixing = false;
    }
}

/// <summary>A practice target (kind TARGET_PRACTICE): a hit plays its "anim1" and its hit effect.</summary>
public class IOTargetPractice : IObject
{
    public Velmora.Engine.Animation.Animator? animator;
    public Velmora.Engine.Particles.ParticleSystem? hitVfx;
    [NonSerializedField] public int hits;

    public override void Init()
    {
        base.Init();
        id = ID.TARGET_PRACTICE;
    }

    public void GetHit()
    {
        hits++;
        animator?.Play("anim1");
        hitVfx?.Play();
    }
}
