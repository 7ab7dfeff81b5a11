using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Particles;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Game.Characters;
using Velmora.Game.Objects;

namespace Velmora.Game.Scene;

/// <summary>
/// One effect of a tool (<see cref="IOHover"/>), on the tool or a child: it is told when the tool's hover enters, goes on over
/// and leaves a target. In these calls the interactee is the tool and the interactor the entity it hovers; an enter or
/// hover answering false refuses (or ends) the hover.
/// </summary>
public abstract class HoverAction : Component
{
    [NonSerializedField] public InteractiveSystem? iSystem;
    [NonSerializedField] public IOHover? hoverEntity;

    public virtual void Init(InteractiveSystem system, IOHover hover)
    {
        iSystem = system;
        hoverEntity = hover;
    }

    public virtual void AddData(int entityID) { }
    public abstract bool OnEnter(IObject interactee, IEntity interactor);
    public abstract bool OnHover(IObject interactee, IEntity interactor);
    public abstract void OnExit(IObject interactee, IEntity interactor);

    /// <summary>Copies of the hover table's effects for the tool's hover id, each a stopped child at <paramref name="at"/>.</summary>
    protected Dictionary<int, ParticleSystem?> MakeEffects(int entityID, Vector3 at)
    {
        var made = new Dictionary<int, ParticleSystem?>();
        var table = hoverEntity?.HoverTable;
        if (table is null) return made;
        foreach (var (kind, template) in table.GetInteractorVfxData(entityID))
        {
            if (template is null) continue;
            var copy = Instantiation.Instantiate(template, Object);
            copy.Transform.LocalPosition = at;
            var effect = copy.GetComponent<ParticleSystem>();
            effect?.Stop(clear: true);
            made[kind] = effect;
        }
        return made;
    }

    protected static ParticleSystem? EffectFor(Dictionary<int, ParticleSystem?> effects, IEntity interactor) =>
        effects.TryGetValue(interactor.id, out var e) && IsAlive(e) ? e : null;
}

/// <summary>Plays "anim1" on enter and "anim0" on exit; its animation's hit event strikes a practice target.</summary>
public sealed class AnimationHoverAction : HoverAction
{
    public Animator? animator;
    [NonSerializedField] public IEntity? interactor;

    public override bool OnEnter(IObject interactee, IEntity target)
    {
        animator?.Play("anim1", 0, 0f);
        interactor = target;
        return true;
    }

    public override bool OnHover(IObject interactee, IEntity target) => true;

    public override void OnExit(IObject interactee, IEntity target)
    {
        animator?.Play("anim0");
        interactor = null;
    }

    /// <summary>The animation's hit event.</summary>
    public void AnimationCallback()
    {
        if (interactor is IOTargetPractice target) target.GetHit();
    }
}

/// <summary>"anim1" and the table's effect for the hovered kind; refuses a kind without an effect.</summary>
public sealed class AnimationVfxHoverAction : HoverAction
{
    public Animator? animator;
    public Vector3 particleSpawnPos;
    [NonSerializedField] public Dictionary<int, ParticleSystem?> effects = new();
    [NonSerializedField] public ParticleSystem? currentEffect;

    public override void Init(InteractiveSystem system, IOHover hover)
    {
        base.Init(system, hover);
        animator ??= GetComponent<Animator>();
    }

    public override void AddData(int entityID) => effects = MakeEffects(entityID, particleSpawnPos);

    public override bool OnEnter(IObject interactee, IEntity interactor)
    {
        currentEffect = EffectFor(effects, interactor);
        animator?.Play("anim1");
        if (currentEffect is null) return false;
        currentEffect.Play();
        return true;
    }

    public override bool OnHover(IObject interactee, IEntity interactor) => true;

    public override void OnExit(IObject interactee, IEntity interactor)
    {
        animator?.Play("anim0");
        if (IsAlive(currentEffect)) currentEffect!.Stop();
    }
}

/// <summary>A pen over a drawing board: stamps along the way it moved, one brush spacing apart, at most 60 a step.</summary>
public sealed class DrawHoverAction : HoverAction
{
    public const int MaxStamps = 60;

    public Color color = Color.White;
    public float brushScale = 0.05f;
    public Vector2 paintOffset;
    [NonSerializedField] public Vector2 lastPoint;

    private Vector2 PenPoint(IObject pen) => new Vector2(pen.Transform.LocalPosition.X, pen.Transform.LocalPosition.Y) + paintOffset;

    public override bool OnEnter(IObject interactee, IEntity interactor)
    {
        if (interactor is IODrawingBoard board)
        {
            board.SetBrushColor(color);
            board.SetBrushSize(brushScale);
            board.ToggleEraser(false);
            lastPoint = PenPoint(interactee);
        }
        return true;
    }

    public override bool OnHover(IObject interactee, IEntity interactor)
    {
        if (interactor is not IODrawingBoard board) return true;
        var point = PenPoint(interactee);
        foreach (var stamp in StampPoints(lastPoint, point, board.brush.spacing))
            board.StartPainting(new Vector3(stamp, 0f), false);
        board.SetBrushColor(color);
        lastPoint = point;
        return true;
    }

    /// <summary>
    /// The stamps of a stroke from <paramref name="from"/> to <paramref name="to"/>: every <paramref name="spacing"/> from
    /// the start, ceil(length / spacing) of them, at most 60. None for a spacing that is not positive and finite, or a move
    /// of at most 1e-5.
    /// </summary>
    public static IEnumerable<Vector2> StampPoints(Vector2 from, Vector2 to, float spacing)
    {
        var d = to - from;
        float length = d.Length();
        if (!(spacing > 0f) || !float.IsFinite(spacing) || length <= 1e-5f) yield break;
        var direction = d / length;
        int n = (int)Math.Min(MathF.Ceiling(length / spacing), MaxStamps);
        for (int i = 0; i < n; i++) yield return from + direction * spacing * i;
    }

    public override void OnExit(IObject interactee, IEntity interactor) { }
}

/// <summary>An effect that starts when the tool is picked up; let go into a character's hand it may go on.</summary>
public sealed class OnSelectVfxAction : HoverAction
{
    public ParticleSystem? vfxEffect;
    public bool playOnCharacterHand;

    public override void Init(InteractiveSystem system, IOHover hover)
    {
        base.Init(system, hover);
        hover.OnAfterEntitySelect += Play;
        hover.OnAfterEntityReleased += AfterRelease;
    }

    private void Play() => vfxEffect?.Play();

    private void AfterRelease(IEntity? newParent)
    {
        if (playOnCharacterHand && newParent is CharacterHand) return;
        vfxEffect?.Stop();
    }

    public override bool OnEnter(IObject interactee, IEntity interactor) => true;
    public override bool OnHover(IObject interactee, IEntity interactor) => true;
    public override void OnExit(IObject interactee, IEntity interactor) { }
}

/// <summary>Tilts the tool to <see cref="toRotate"/> over a target and back to <see cref="fromRotate"/> when it leaves.</summary>
public sealed class RotateHoverAction : HoverAction
{
    public float fromRotate, toRotate;
    private Quaternion from, to;

    public override void Init(InteractiveSystem system, IOHover hover)
    {
        base.Init(system, hover);
        from = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, fromRotate * MathF.PI / 180f);
        to = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, toRotate * MathF.PI / 180f);
    }

    public override bool OnEnter(IObject interactee, IEntity interactor)
    {
        interactee.LocalRotationLerped = to;
        return true;
    }

    public override bool OnHover(IObject interactee, IEntity interactor) => true;
    public override void OnExit(IObject interactee, IEntity interactor) => interactee.LocalRotationLerped = from;

    public static void RotateEntity(IObject entity, Quaternion rotation) => entity.LocalRotationLerped = rotation;
}

/// <summary>Turns over when picked up (then its drip plays, in <see cref="dripColor"/>); before release it stands upright.</summary>
public sealed class RotateOnSelectHoverAction : HoverAction
{
    public const float TurnSeconds = 0.5f;
    public float toRotate = 180f;
    public Color dripColor = Color.White;
    public ParticleSystem? vfx_effect;

    public override void Init(InteractiveSystem system, IOHover hover)
    {
        base.Init(system, hover);
        hover.OnAfterEntitySelect += Turn;
        hover.OnBeforeEntityReleased += Reset;
    }

    private void Turn()
    {
        if (vfx_effect is not null) vfx_effect.StartColor = dripColor;
        var t = Transform;
        Runtime.GetSystem<TweenSystem>().Runner.RotateZ(() => t.LocalRotation, q => t.LocalRotation = q, toRotate, TurnSeconds)
            .SetTarget(t)
            .OnComplete(() => vfx_effect?.Play());
    }

    private void Reset()
    {
        vfx_effect?.Stop();
        Transform.Rotation = Quaternion.Identity;
    }

    public override bool OnEnter(IObject interactee, IEntity interactor) => true;
    public override bool OnHover(IObject interactee, IEntity interactor) => true;
    public override void OnExit(IObject interactee, IEntity interactor) { }
}

/// <summary>A sound over a target: one of its ids once, or (loop mode) one of the known clips looping on its own source
/// until the hover ends.</summary>
public sealed class SoundHoverAction : HoverAction
{
    public List<string> hoverSounds = new() { "default" };
    public bool playAudioInLoop;
    public AudioSource? audioPlayer;
    [NonSerializedField] public List<AudioClip> clips = new();

    private IRandom Random => Runtime.GetService<IRandom>() ?? (fallback ??= new SeededRandom());
    private IRandom? fallback;

    public override void Init(InteractiveSystem system, IOHover hover)
    {
        base.Init(system, hover);
        clips.Clear();
        if (!playAudioInLoop) return;
        var sounds = system?.Audio;
        foreach (var id in hoverSounds)
            if (sounds?.GetAudioClip(id) is { } clip) clips.Add(clip);
    }

    public override bool OnEnter(IObject interactee, IEntity interactor)
    {
        if (!playAudioInLoop)
        {
            if (hoverSounds.Count > 0) iSystem?.Audio?.PlayOneShot(hoverSounds[Random.Range(0, hoverSounds.Count)], 1f);
        }
        else if (audioPlayer is not null && clips.Count > 0)
        {
            audioPlayer.Clip = clips[Random.Range(0, clips.Count)];
            audioPlayer.Play();
        }
        return true;
    }

    public override bool OnHover(IObject interactee, IEntity interactor) => true;

    public override void OnExit(IObject interactee, IEntity interactor)
    {
        if (playAudioInLoop && audioPlayer is not null) audioPlayer.Stop();
    }
}

/// <summary>Changes what it hovers: dough and sculptures a stage per <see cref="timeToChangeSprite"/>, food its cut look.</summary>
public sealed class SpriteChangeHoverAction : HoverAction
{
    public float timeToChangeSprite = 1f;
    [NonSerializedField] public float timer;

    public override bool OnEnter(IObject interactee, IEntity interactor) => interactor is IODough or IOEatable or IOSculpture;

    public override bool OnHover(IObject interactee, IEntity interactor)
    {
        switch (interactor)
        {
            case IODough dough: return Tick() ? dough.ChangeSprite() : true;
            case IOEatable food:
                food.ChangeSpriteOnStacked();
                return true;
            case IOSculpture sculpture: return Tick() ? sculpture.ChangeSprite() : true;
            default: return false;
        }
    }

    private bool Tick()
    {
        timer += Runtime.Time.DeltaTime;
        if (timer <= timeToChangeSprite) return false;
        timer = 0f;
        return true;
    }

    public override void OnExit(IObject interactee, IEntity interactor)
    {
        if (interactor is IOSculpture or IODough) timer = 0f;
    }
}

/// <summary>The table's effect for the hovered kind, tinted; refuses a kind without one. Scissors over a head take the hair's
/// colour (black for white hair).</summary>
public sealed class VfxHoverAction : HoverAction
{
    public Vector3 particleSpawnPos;
    public bool changeColorOverLife;
    public Color vfxColor = Color.White;
    public Gradient? colorGradient;
    [NonSerializedField] public Dictionary<int, ParticleSystem?> effects = new();
    [NonSerializedField] public ParticleSystem? currentEffect;

    public override void AddData(int entityID) => effects = MakeEffects(entityID, particleSpawnPos);

    public override bool OnEnter(IObject interactee, IEntity interactor)
    {
        currentEffect = EffectFor(effects, interactor);
        if (currentEffect is null) return false;
        if (interactor is CharacterHead head)
        {
            if (interactee.id == ID.SCISSOR)
            {
                var hair = head.HairColor;
                float d = Sq(hair.R - 1) + Sq(hair.G - 1) + Sq(hair.B - 1) + Sq(hair.A - 1);
                currentEffect.StartColor = d < 1e-10f ? new Color(0, 0, 0, 1) : hair;
            }
            if (changeColorOverLife) currentEffect.ColorOverLifetime = colorGradient;
            else currentEffect.StartColor = vfxColor;
        }
        else if (interactor is IODrawingBoard) currentEffect.StartColor = vfxColor;
        currentEffect.Play();
        return true;
    }

    private static float Sq(float v) => v * v;

    public override bool OnHover(IObject interactee, IEntity interactor) => true;

    public override void OnExit(IObject interactee, IEntity interactor)
    {
        if (IsAlive(currentEffect)) currentEffect!.Stop();
    }
}
