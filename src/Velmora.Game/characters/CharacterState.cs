using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// One state of the adult character (its scene object is named after the state). Entering it shapes the character's
/// colliders and starts its animation; its record says where the character stood, sat or slept, and on load it puts the
/// character back onto that same chair, bed or surface.
/// </summary>
public class CharacterState : IState
{
    public const string STAND = "Stand", SIT = "Sit", BATHTUBSIT = "BathtubSit", SLEEP = "Sleep", TRAMPOLINE = "Trampoline";

    // Animation state and trigger names.
    public const string Offset = "offset", VerticalSleep = "sleep-vertical", Sit1 = "sit1", Sit2 = "sit2", Sit3 = "sit3",
        BathtubSitAnim = "bathtub-sit", Idle1 = "idle1", Idle2 = "idle2", Idle3 = "idle3", Bye = "Girl_Bye_Bye",
        Yawning = "Girl_Yawning", Yawning1 = "Girl_Yawning_1", SleepRight = "sleep-right", SleepLeft = "sleep-left",
        Floating = "Girl_Floating1";
    /// <summary>The blend of the idle and greeting cross-fades, as a fraction of the clip left.</summary>
    public const float Transition = 0.2f;
    /// <summary>How long the restore waits before it looks for its furniture.</summary>
    public const float RestoreWait = 0.2f;

    public enum IdleAnimation { idle1 = 0, idle2 = 1, idle3 = 2, Girl_Yawning = 3, Girl_Yawning_1 = 4 }
    private static readonly string[] IdleNames = { Idle1, Idle2, Idle3, Yawning, Yawning1 };

    [NonSerializedField] public CharacterBehaviour? character;
    public BoxCollider2D? touchCollider;
    [NonSerializedField] public string? currentState;

    public override void OnInit(IObject? parent) => character = parent as CharacterBehaviour;

    public override void OnEnter(IState? prevState)
    {
        var c = character;
        if (c is null) return;
        if (touchCollider is not null) c.MainCollider.CopyFrom(touchCollider);
        switch (Object.Name)
        {
            case STAND:
                currentState = STAND;
                CopyToTouch(c);
                c.Animator?.SetTrigger(STAND);
                break;
            case SIT:
                currentState = SIT;
                if (c.Parent is IOChair { isPool: true }) c.Animator?.CrossFade(Floating, Transition);
                else c.Animator?.SetTrigger(DrawSit());
                break;
            case BATHTUBSIT:
                currentState = BATHTUBSIT;
                CopyToTouch(c);
                c.Animator?.SetTrigger(BathtubSitAnim);
                break;
            case SLEEP:
                currentState = SLEEP;
                LieDown(c, c.CurrentBed, c.Animator);
                break;
        }
    }

    /// <summary>A sleeper takes the bed's scale (1 without a bed) and lies upright, head right or head left as the bed says.</summary>
    public static void LieDown(PaletteObject sleeper, IEBed? bed, Velmora.Engine.Animation.Animator? animator)
    {
        float s = bed?.verticalScale ?? 1f;
        sleeper.LocalScale = new Vector3(s, s, 1f);
        animator?.SetTrigger(bed is { isVertical: true } ? VerticalSleep : bed is { rightOriented: true } ? SleepRight : SleepLeft);
    }

    /// <summary>sit1 one time in three; otherwise a second draw gives sit2 one time in three, else sit3.</summary>
    public static string DrawSit()
    {
        var random = Utilities.Random;
        if (random.Range(0, 3) == 0) return Sit1;
        return random.Range(0, 3) == 1 ? Sit2 : Sit3;
    }

    private void CopyToTouch(CharacterBehaviour c)
    {
        if (touchCollider is not null && c.TouchCollider is { } touch && !ReferenceEquals(touch, touchCollider)) touch.CopyFrom(touchCollider);
    }

    public override void OnReset() => SetAnimation(Idle1);

    public void SetAnimation(string? name)
    {
        if (!string.IsNullOrEmpty(name)) character?.Animator?.Play(name);
    }

    public void PlayRandomIdleAnimation()
    {
        if (currentState == STAND) character?.Animator?.CrossFade(GetRandomIdleAnim(), Transition);
    }

    public static string GetRandomIdleAnim() => IdleNames[Utilities.Random.Range(0, IdleNames.Length)];

    public override JsonNode ToJSON()
    {
        var record = new JsonObject { ["name"] = Object.Name };
        var c = character;
        switch (Object.Name)
        {
            case STAND when c?.Parent is { } parent:
                record["stand"] = parent.GetTemplateGuidForStaticObject();
                break;
            case SIT:
                // Seated by a state change alone (no chair): restored by release.
                record["chair"] = c?.Parent?.GetTemplateGuidForStaticObject() ?? "";
                break;
            case SLEEP:
                var bed = c?.CurrentBed;
                record["bed"] = bed?.GetTemplateGuidForStaticObject() ?? "";
                record["orientation"] = bed is { rightOriented: true } ? SleepRight : SleepLeft;
                break;
        }
        return record;
    }

    public override void FromJSON(JsonNode? state)
    {
        var c = character;
        if (c is null) return;
        c.SetRandomOffset();
        if (state is null) return;
        string? guid = null;
        switch (state.GetString("name", ""))
        {
            case STAND:
                SetAnimation(state.GetString("animation", ""));
                guid = state.GetString("stand", "");
                break;
            case SIT: guid = state.GetString("chair", ""); break;
            case SLEEP: guid = state.GetString("bed", ""); break;
        }
        if (string.IsNullOrEmpty(guid)) c.OnReleased();
        else c.StartSequence(SetProperAnimation(guid));
    }

    /// <summary>The GUID under which a saved record may name <paramref name="entity"/>; "" never matches.</summary>
    public static string CheckingWrapper(IEntity entity)
    {
        if (entity.GetComponent<IOWrapper>() is not null) return "";
        if (entity is IEBed or IOChair) return entity.GetTemplateGuidForStaticObject();
        if (entity is not IEGroundSurface) return "";
        if (entity is IETableTop) return "";
        return entity.GetTemplateGuidForStaticObject();
    }

    /// <summary>Waits, finds the first overlapping entity saved under <paramref name="guid"/>, and hands the character to it
    /// (released where it stands when none is found or the entity refuses it).</summary>
    public IEnumerator SetProperAnimation(string guid)
    {
        yield return new WaitSeconds(RestoreWait);
        var c = character;
        if (c is null || !c.Alive) yield break;
        IEntity? found = null;
        foreach (var candidate in c.GetCastedInteractors())
        {
            if (CheckingWrapper(candidate) == guid) { found = candidate; break; }
        }
        if (found is null)
        {
            c.OnReleased();
            yield break;
        }
        yield return null;
        if (!c.Alive || !found.Alive) yield break;
        c.SelectForRestore();
        if (!c.OnHandleInteractor(found)) c.OnReleased();
    }
}

/// <summary>The "Sleep" state: its touch collider also fits a character lying in bed, mirrored for a bed whose head
/// lies to the right, and gets its old shape back when the character leaves the bed.</summary>
public class CharacterStateSleep : CharacterState
{
    public BoxCollider2D? verticalCollider;
    [NonSerializedField] public Vector2 originalOffset;
    [NonSerializedField] public Vector2 originalSize;

    public override void OnEnter(IState? prevState)
    {
        var c = character;
        if (c is null) return;
        var touch = c.TouchCollider;
        originalOffset = touch.Offset;
        originalSize = c.MainCollider.Size;
        base.OnEnter(prevState);
        FitSleeper(touch, c.CurrentBed, touchCollider, verticalCollider);
    }

    /// <summary>The sleeper's touch collider takes the upright shape for an upright bed, else the lying one, mirrored for a
    /// bed whose head lies to the right.</summary>
    public static void FitSleeper(Collider2D touch, IEBed? bed, BoxCollider2D? lying, BoxCollider2D? upright)
    {
        var shape = bed is { isVertical: true } ? upright : lying;
        if (shape is not null && !ReferenceEquals(shape, touch)) touch.CopyFrom(shape);
        if (bed is { rightOriented: true }) touch.Offset = new Vector2(-touch.Offset.X, touch.Offset.Y);
    }

    public override void OnExit(IState? nextState)
    {
        if (character?.TouchCollider is BoxCollider2D box)
        {
            box.Size = originalSize;
            box.Offset = originalOffset;
        }
    }
}
