using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.BuildMode;

/// <summary>
/// The build-mode trash can (kind TRASH), hung under the room's camera and linked to the scene runtime only while build
/// mode is current. It waits out of view at the left; after an object has been held for a moment it slides in. A held
/// object within its hover distance hovers it (the camera's x is remembered and horizontal scrolling locked until the
/// hover ends); within its snap distance the lid tilts and glows and the object is pulled onto the can, and let go there
/// it is thrown in along a short shrinking arc. Characters and babies are tossed back out into the room instead.
/// </summary>
public class IETrash : IEntity
{
    public const float ShowAfterHolding = 0.85f, SlideRate = 12f, HighlightRate = 5f, LidTilt = -25f;
    public const float ThrowRate = 1.7f, BackOvershoot = 1.70158f, TossSeconds = 0.3f;

    // Authored.
    public SpriteRenderer? trashCan;
    public SpriteRenderer? alphaSpriteRenderer;
    public Color onHoverColor = new(1f, 0.95f, 0.55f, 1f);
    /// <summary>The throw's height over its time (0 to 1): a rise, then the fall into the can.</summary>
    public Curve yCurve = new(new Keyframe(0f, 0f, 4f, 4f), new Keyframe(0.45f, 1f), new Keyframe(1f, -0.6f, -4f, -4f));

    public string trashVisibleSound = "trash transition";
    public string interactSound = "trash interaction";
    public Color normalColor = new(1f, 1f, 1f, 0f);
    public float squaredHoverEnterDistance = 10f;
    public float squaredSnapDistance = 2f;
    /// <summary>Where a snapped object is pulled to, relative to the can.</summary>
    public Vector3 offsetPos = new(0f, 0.75f, 0.5f);
    public Vector3 startAlphaSize = new(0.75f, 0.75f, 1f);
    public Vector3 endAlphaSize = new(0.95f, 0.95f, 0.95f);

    public float visibility;
    public float hideXPos, showXPos;
    public float entityHoldTimer;
    public float a;
    public Vector3 cameraPos;
    public Sequence? dustbinThrowSequence;

    private IRandom? fallbackRandom;

    public State IsShowing { get; private set; } = State.Hidden;
    /// <summary>The show state (as <see cref="IsShowing"/>).</summary>
    public State Visibility => IsShowing;

    public Vector3 Position => Transform.Position;
    public Vector3 LocalPosition { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }

    private InteractiveSystem? Sys => LinkedSystem ?? ISystem;

    /// <summary>Kind, the slide positions from the camera's width, and the slide that runs as long as the can exists.</summary>
    public override void Init()
    {
        id = ID.TRASH;
        float w = Sys?.Camera?.ViewSize.X ?? 0f;
        LocalPosition = new Vector3(-w / 2 + 0.8f, -4f, 3f);
        hideXPos = -w / 2 - 1f;
        showXPos = -w / 2 + 1f;
        StartSequence(Slide());
    }

    private IEnumerator Slide()
    {
        while (Alive)
        {
            visibility += ((int)IsShowing - visibility) * MathUtil.Clamp01(SlideRate * Runtime.Time.DeltaTime);
            var p = LocalPosition;
            LocalPosition = new Vector3(hideXPos + (showXPos - hideXPos) * visibility, p.Y, p.Z);
            yield return null;
        }
    }

    public void ToggleVisibility(State state)
    {
        IsShowing = state;
        if (state == State.Visible) Sys?.Audio?.PlayOneShot(trashVisibleSound, 1f);
    }

    public bool IsThrowing => dustbinThrowSequence is { IsRunning: true };

    public override void IEUpdate()
    {
        float dt = Runtime.Time.DeltaTime;
        float h = MathUtil.Clamp01(a);
        if (trashCan is { Alive: true } lid) lid.Transform.LocalEulerAngles = new Vector3(0, 0, LidTilt * h);
        if (alphaSpriteRenderer is { Alive: true } glow)
        {
            glow.Color = Color.Lerp(normalColor, onHoverColor, h);
            glow.Transform.LocalScale = startAlphaSize + (endAlphaSize - startAlphaSize) * h;
        }

        var sys = LinkedSystem;
        var held = sys?.SelectedIObject;
        bool counts = held is { Alive: true } and not IOScrollingObject and not SceneCreatorPalette;
        if (sys is not null && !(GameManager.Existing?.IsTutorialModeActive ?? false))
        {
            if (counts && IsShowing == State.Hidden)
            {
                entityHoldTimer += dt;
                if (entityHoldTimer > ShowAfterHolding)
                {
                    ToggleVisibility(State.Visible);
                    entityHoldTimer = 0f;
                }
            }
            else if (!counts)
            {
                // Each hold counts from its own start: short holds never add up.
                entityHoldTimer = 0f;
                if (held is null && IsShowing == State.Visible && !IsThrowing) IsShowing = State.Hidden;
            }
        }

        if (sys is null || held is null || held is IOScrollingObject)
        {
            if (IsThrowing) return;
            a = MathF.Max(a - HighlightRate * dt, 0f);
            return;
        }
        a = DistanceSquared(held) <= squaredSnapDistance ? MathF.Min(a + HighlightRate * dt, 1f) : MathF.Max(a - HighlightRate * dt, 0f);
    }

    private float DistanceSquared(IEntity e)
    {
        var p = Position;
        var o = e.Transform.Position;
        return Vector2.DistanceSquared(new Vector2(p.X, p.Y), new Vector2(o.X, o.Y));
    }

    public bool IsCloseToSnapArea(Vector2 point) => Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), point) <= squaredSnapDistance;
    public bool IsCloseToEnterArea(Vector2 point) => Vector2.DistanceSquared(new Vector2(Position.X, Position.Y), point) <= squaredHoverEnterDistance;

    public bool OnHoverEnterInteractee(IObject obj)
    {
        if (DistanceSquared(obj) > squaredHoverEnterDistance) return false;
        if (Sys?.scrollingListner is { } scroller)
        {
            cameraPos = scroller.camPosition;
            scroller.lockX = true;
        }
        return true;
    }

    public void OnHoverInteracteeExit(IObject obj)
    {
        if (Sys?.scrollingListner is not { } scroller) return;
        scroller.ChangeCameraPosition(cameraPos.X);
        scroller.lockX = false;
    }

    /// <summary>A released object that hovered the can: taken when within the snap distance and no scene change runs.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (DistanceSquared(interactee) > squaredSnapDistance || (SceneBuilder.Instance?.IsSceneLoading() ?? false)) return false;
        string name = interactee.Object.Name;
        RecycleOrDestroy(interactee);
        if (alphaSpriteRenderer is { Alive: true } glow) glow.Color = normalColor;
        var eventName = Sys?.townMode == InteractiveSystem.PremadeTownMode ? EventName.PR_ObjectDeleted : EventName.CR_ObjectDeleted;
        new AnalyticsManager.Builder(eventName).Add(ParameterName.Entity, name).Send();
        return true;
    }

    /// <summary>Figures inside the object first; a character or baby is tossed back into the room, anything else thrown in.</summary>
    public void RecycleOrDestroy(IObject obj)
    {
        foreach (var inner in obj.Object.GetComponentsInChildren<PaletteObject>(includeInactive: true).ToList())
            if (!ReferenceEquals(inner, obj) && inner.Alive) RecycleOrDestroy(inner);
        if (obj is PaletteObject figure && (obj.id == ID.CHARACTER || obj.id == ID.BABY_CHARACTER))
        {
            TossBack(figure);
            return;
        }
        dustbinThrowSequence = StartSequence(ThrowInDustbin(obj));
    }

    private void TossBack(PaletteObject figure)
    {
        figure.SetParent(null, null);
        switch (figure)
        {
            case CharacterBehaviour character: character.ChangeStateTo("Stand"); break;
            case BabyCharacter baby: baby.ChangeStateToIdle(); break;
        }
        var random = Runtime.GetService<IRandom>() ?? (fallbackRandom ??= new SeededRandom());
        var p = Position;
        var to = new Vector3(p.X + random.Range(6f, 12f), p.Y - 5f, p.Z + 1f);
        var t = figure.Transform;
        Runtime.GetSystem<TweenSystem>().Runner.To(() => t.Position, v => t.Position = v, to, TossSeconds)
            .SetTarget(t)
            .OnComplete(() => { if (figure.Alive) figure.OnReleased(); });
    }

    private IEnumerator ThrowInDustbin(IObject obj)
    {
        foreach (var lamp in obj.Object.GetComponentsInChildren<IOLightTap>(includeInactive: true)) lamp.ToggleOnHandleByTrash();
        // Nothing in flight can be picked up or hovered.
        foreach (var collider in obj.Object.GetComponentsInChildren<Velmora.Engine.Physics.Collider2D>(includeInactive: true)) collider.Enabled = false;
        obj.Transform.SetParent(Transform);
        var lp = obj.Transform.LocalPosition;
        var start = new Vector3(lp.X, lp.Y, -0.5f);
        var end = new Vector3(0f, 0.5f, -0.5f);
        var startScale = obj.Transform.LocalScale;
        Sys?.Audio?.PlayOneShot(interactSound, 1f);
        float t = 0f;
        while (true)
        {
            a = 1f;
            t += ThrowRate * Runtime.Time.DeltaTime;
            float e = EaseInBack(t);
            if (obj.Alive)
            {
                obj.Transform.LocalScale = startScale * (1f - e);
                obj.Transform.LocalPosition = new Vector3(start.X + MathUtil.Clamp01(e) * (end.X - start.X), start.Y + 0.5f * yCurve.Evaluate(t), -0.5f);
            }
            if (t > 1f) break;
            yield return null;
        }
        if (obj.Alive) obj.DestroySceneObject();
        dustbinThrowSequence = null;
    }

    /// <summary>The standard ease-in-back from 0 to 1 at <paramref name="t"/> (not clamped).</summary>
    public static float EaseInBack(float t) => (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
}
