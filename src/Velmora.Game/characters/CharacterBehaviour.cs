using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Particles;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// The dressable character of a play-mode scene (kind CHARACTER): dragged around, dressed with hats, glasses, garments and
/// shoes dropped on it, and saved as its record (where it stands, what it wears, how it looks). Its states are the named
/// state components of its <see cref="StateManager"/>; its wear and skin are its <see cref="WearablesData"/> and
/// <see cref="SkinData"/>.
/// </summary>
public class CharacterBehaviour : PaletteObject, IStateManagerDelegate, ICustomizable
{
    public const int DEFAULT_ANIM_LAYER = 0, LEFT_HAND_ANIM_LAYER = 1, RIGHT_HAND_ANIM_LAYER = 2;
    public const string Offset = "offset";
    public const string CustomFolder = "CharacterBehaviour/";
    /// <summary>How far below the character's bottom edge an object it obstructs is set down.</summary>
    public const float FeetDrop = 0.1f;
    private const float GarmentRayLength = 5f;
    private const int GarmentRayHits = 25;

    private static readonly int[] ReleaseKinds =
    {
        ID.CHARACTER_PALETTE, ID.WALL, ID.GROUND, ID.OBSTRUCTWALL, ID.CHAIR, ID.BED, ID.TRAMPOLINE, ID.SLIDE, ID.BOUNDARIES,
        ID.CHARACTER_SCAN_MACHINE, ID.COUNTER_SURFACE, ID.PORTAL, ID.TRASH, ID.GROUNDSURFACE, ID.TOYCAR, ID.HOVER_ANIM,
        ID.OBSTRUCTAREA,
    };

    public Animator? animator;
    public StateManager? stateManager;
    public float paletteScaleFactor = 0.6f;
    /// <summary>The adult's states, in state-machine order (also the names of its state objects).</summary>
    public static readonly string[] AdultStates = { "Stand", "Sit", "BathtubSit", "Sleep", "Trampoline" };

    public string[] states = (string[])AdultStates.Clone();
    public WearablesData? wearablesData;
    public SkinData skinData = new();
    /// <summary>Hands, head, mouth and hair, authored with the template; their object names key the record's "parts".</summary>
    public List<CharacterPart> parts = new();
    public Transform? headTransform;
    public BoxCollider2D? headCollider;
    /// <summary>Torso and limbs that lean with the head while the character is dragged.</summary>
    public List<BodyPart> bodyParts = new();
    public string hiSound = "";

    public const float tiltSpeed = 5f, tiltAngle = 7f, tiltForce = 75f;
    /// <summary>The head turns by this share of the lean.</summary>
    public const float HeadTiltShare = 0.8f;
    public const float IdleWaitMin = 6f, IdleWaitMax = 15f;

    [NonSerializedField] public float moveDirection;
    [NonSerializedField] public float lerpValue;
    [NonSerializedField] public ParticleSystem? expressionVfx;
    private SceneObject? expressionCopy;
    private Sequence? animationSequence;
    private bool restoring;

    /// <summary>The bed the character was last put into; the bed clears it when the character leaves.</summary>
    public IEBed? CurrentBed { get; set; }
    public bool IsIdleSequenceRunning => animationSequence is { IsRunning: true };

    /// <summary>The "parts" of a record being restored, kept from <see cref="FromJSON"/> to the end of <see cref="Init"/>.</summary>
    [NonSerializedField] public JsonNode? partsData;
    /// <summary>The last look record made by <see cref="GetCustomizableData"/>.</summary>
    [NonSerializedField] public JsonObject? customizedData;
    [NonSerializedField] public string _mannequinGuid = "";

    private readonly RaycastHit2D[] garmentHits = new RaycastHit2D[GarmentRayHits];

    public Animator? Animator => animator;
    public string[] GetStates() => states;
    public HeadWearHandler? HeadWear => wearablesData?.headWearHandler;

    public override void Init()
    {
        base.Init();
        id = ID.CHARACTER;
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(ReleaseKinds);
        if (stateManager is not null)
        {
            stateManager.character = this;
            stateManager.Init();
            stateManager.SetState("Stand");
        }
        SetRandomOffset();
        if (wearablesData is not null)
        {
            try { wearablesData.UpdateHandlers(this); }
            catch (Exception ex) { LogSetUp(ex, "wear"); }
        }
        try { skinData.Init(this); }
        catch (Exception ex) { LogSetUp(ex, "skin"); }
        RebindParts(partsData);
        foreach (var part in bodyParts)
        {
            if (part is null) continue;
            try { part.Init(); }
            catch (Exception ex) { LogSetUp(ex, "body part " + part.Name); }
        }
        partsData = null;
    }

    /// <summary>Every part is bound to the character; with saved parts, each restores its own entry. A part that fails is
    /// logged and the others go on.</summary>
    private void RebindParts(JsonNode? saved)
    {
        bool restore = saved is JsonObject { Count: > 0 };
        foreach (var part in parts)
        {
            if (part is null) continue;
            try
            {
                part.ReInitialize(this);
                if (restore) part.FromJSON(saved![part.Object.Name]);
            }
            catch (Exception ex) { LogSetUp(ex, "part " + part.Object.Name); }
        }
    }

    /// <summary>Re-binds and restores the parts from a record's "parts" alone.</summary>
    public void CustomizedFromJson(JsonNode? node)
    {
        partsData = node.Child("parts")?.DeepClone();
        RebindParts(partsData);
        partsData = null;
    }

    private void LogSetUp(Exception ex, string what)
    {
        Log.Error($"The {what} of {Name} could not be bound; its set-up goes on.", Name);
        Log.Exception(ex, Name);
    }

    internal void SetRandomOffset()
    {
        if (animator is { } a) a.SetFloat(Offset, Utilities.Random.Value());
    }

    public override void OnRegistered()
    {
        base.OnRegistered();
        OnCharacterResume();
        RebindParts(null);
    }

    // ----- dragging and the lean -----

    public override void IUpdate()
    {
        base.IUpdate();
        foreach (var part in parts)
            if (part is { Alive: true }) part.IEUpdate();
        var head = headTransform;
        var pivot = head?.Position ?? Transform.Position;
        foreach (var part in bodyParts)
            if (part is { Alive: true }) part.TiltPart(lerpValue * tiltAngle, pivot);
        float dt = Runtime.Time.DeltaTime;
        lerpValue += (0f - lerpValue) * Math.Clamp(dt * tiltSpeed, 0f, 1f);
        if (head is not null) head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltAngle * lerpValue * HeadTiltShare * MathF.PI / 180f);
        if (draggingPointerId != EMPTY) lerpValue = Math.Clamp(lerpValue + moveDirection * dt * tiltForce, -1f, 1f);
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        moveDirection = moveVector.X;
    }

    public override void OnSelected()
    {
        base.OnSelected();
        animator?.Play("Idle1");
        if (stateManager is not null && stateManager.CurrentState?.Object.Name != CharacterState.STAND) stateManager.SetState(CharacterState.STAND);
        StopRandomAnimation();
    }

    public override void SendOnSelectEvent()
    {
        if (!restoring) base.SendOnSelectEvent();
    }

    /// <summary>The restore's selection: a full one, without its analytics event.</summary>
    internal void SelectForRestore()
    {
        restoring = true;
        try { OnSelected(); }
        finally { restoring = false; }
    }

    /// <summary>With no parent and no runtime yet, the character and what its hands hold link to the runtime above it.</summary>
    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        if (newParent is null && LinkedSystem is null)
        {
            var sys = Object.GetComponentInParent<InteractiveSystem>(includeInactive: true);
            SetISystem(sys);
            foreach (var part in parts)
            {
                if (part is not CharacterHand hand) continue;
                foreach (var held in hand.Object.GetComponentsInChildren<IEntity>(includeInactive: true))
                    if (!ReferenceEquals(held, hand)) held.SetISystem(sys);
            }
        }
        base.SetParent(newParent, parentTransform);
    }

    // ----- reactions -----

    /// <summary>What the character does once an entity took it: sleep in a bed, sit on a chair or slide, bounce, or let go
    /// of what it holds in the palette. Idles start after a refusal or on any floor.</summary>
    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (!base.OnHandleInteractor(interactor))
        {
            PlayRandomAnimation();
            return false;
        }
        switch (interactor.id)
        {
            case ID.BED:
                CurrentBed = interactor as IEBed;
                ChangeStateTo(CharacterState.SLEEP);
                break;
            case ID.CHAIR:
            case ID.SLIDE:
                stateManager?.CurrentState?.OnReset();
                animator?.Play("Idle1");
                ChangeStateTo(interactor is IOChair { isBathtub: true } ? CharacterState.BATHTUBSIT : CharacterState.SIT);
                break;
            case ID.TRAMPOLINE:
                ChangeStateTo(CharacterState.TRAMPOLINE);
                break;
            case ID.CHARACTER_PALETTE:
                PlaceInsidePalette();
                break;
        }
        // Any floor: the main ground or one of its bands (kind GROUND).
        if (interactor.id == ID.GROUND) PlayRandomAnimation();
        return true;
    }

    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (Parent is not null) return false;
        ISystem?.Audio?.PlayOneShot(hiSound, 1f);
        animator?.CrossFade(CharacterState.Bye, CharacterState.Transition);
        return true;
    }

    public override void PlaceInsidePalette()
    {
        foreach (var part in parts)
            if (part is CharacterHand hand) hand.RemoveItemFromHand();
    }

    public bool IsHandEmpty()
    {
        foreach (var part in parts)
            if (part is CharacterHand { Child: not null }) return false;
        return true;
    }

    /// <summary>Starts the idle sequence afresh, only with empty hands and standing free in the room.</summary>
    public void PlayRandomAnimation()
    {
        StopRandomAnimation();
        if (!IsHandEmpty() || Parent is not null || !Object.ActiveInHierarchy) return;
        animationSequence = StartSequence(IdleLoop());
    }

    public void StopRandomAnimation()
    {
        animationSequence?.Stop();
        animationSequence = null;
    }

    private readonly WaitSeconds idleWait = new(IdleWaitMin);

    private IEnumerator IdleLoop()
    {
        while (true)
        {
            idleWait.Duration = Utilities.Random.Range(IdleWaitMin, IdleWaitMax);
            yield return idleWait;
            if (stateManager?.CurrentState is CharacterState state) state.PlayRandomIdleAnimation();
        }
    }

    /// <summary>The same steps a restore takes: picked up, then handed to <paramref name="interactor"/>.</summary>
    public void SimulateInteractionWith(IEntity interactor)
    {
        OnSelected();
        OnHandleInteractor(interactor);
    }

    /// <summary>Shows an expression: its sprites, and a fresh copy of its effect at the head (the old copy is destroyed,
    /// and each copy once its effect ends).</summary>
    public void ChangeAnimationSprite(AnimationInfo animationInfo)
    {
        if (expressionVfx is { Alive: true }) expressionVfx.Stop();
        expressionVfx = null;
        if (expressionCopy is { Alive: true }) Destroy(expressionCopy);
        expressionCopy = null;
        if (string.IsNullOrEmpty(animationInfo.animationName) || animationInfo.animationName == "reset") skinData.ResetExpressionSprites(animationInfo);
        else skinData.ChangeExpressionSprites(animationInfo);
        if (string.IsNullOrEmpty(animationInfo.particleEffectsPath)) return;
        // Any template will do (the effect need not be its root component).
        var template = AssetLoader.instance?.LoadAssetByPath<Template>(animationInfo.particleEffectsPath);
        if (template is null) return;
        var at = headTransform?.Position ?? Transform.Position;
        var copy = Instantiation.Instantiate(template, at, Quaternion.Identity, Object);
        expressionCopy = copy;
        if (copy.GetComponentInChildren<ParticleSystem>() is { } effect)
        {
            expressionVfx = effect;
            effect.Play();
            StartSequence(DestroyWhenDone(copy, effect));
        }
    }

    private static IEnumerator DestroyWhenDone(SceneObject copy, ParticleSystem effect)
    {
        yield return null;
        while (copy.Alive && effect.Alive && effect.IsPlaying) yield return null;
        if (copy.Alive) Destroy(copy);
    }

    /// <summary>Writes the colour to the log and dyes the hair through the skin.</summary>
    public void SetHairColor(Color colour)
    {
        Log.Info("SetHairColor :::::: ---------- " + ColourHex(colour), Name);
        skinData.hairColor = colour;
        skinData.hairHandler.SetHairColor(colour);
    }

    private static string ColourHex(Color c)
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"{B(c.R):X2}{B(c.G):X2}{B(c.B):X2}{B(c.A):X2}";
    }

    /// <summary>A state component for a state object: the sleep state for "Sleep", the plain one for any other.</summary>
    public IState AddStateComponent(SceneObject stateObject) =>
        stateObject.Name == CharacterState.SLEEP ? stateObject.AddComponent<CharacterStateSleep>() : stateObject.AddComponent<CharacterState>();

    /// <summary>Back to "Stand", entered again even when it was current, with a new animation offset.</summary>
    public void OnCharacterResume()
    {
        if (stateManager is null) return;
        stateManager.SetState(-1);
        stateManager.SetState("Stand");
        SetRandomOffset();
    }

    public override void ScaleInPalette() => LocalScale = new Vector3(paletteScaleFactor, paletteScaleFactor, paletteScaleFactor);

    public override void ChangeStateTo(string stateName) => stateManager?.SetState(stateName);

    public override void PlaceInsideScene(JsonNode? state)
    {
        base.PlaceInsideScene(state);
        stateManager?.CurrentState?.FromJSON(state.Child("CharacterState"));
    }

    public override JsonObject GetSceneStateData(ISystemTab? systemTab)
    {
        var record = base.GetSceneStateData(systemTab);
        record.Set("CharacterState", stateManager?.CurrentState?.ToJSON());
        return record;
    }

    /// <summary>A hat or glasses leaving the character is reported to its slot as taken off.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (wearablesData is null || child is not IOSimple item) return;
        if (child.id == ID.EYE_WEAR) wearablesData.eyeWearHandler.OnRemoveExternally(item);
        else if (child.id == ID.HEAD_WEAR) wearablesData.headWearHandler.OnRemoveExternally(item);
    }

    /// <summary>Wear routing: glasses, hats, garments (not one with another on it) and shoes go to their slots.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!base.OnHandleInteractee(interactee)) return false;
        var wear = wearablesData;
        if (wear is null) return false;
        switch (interactee.id)
        {
            case ID.EYE_WEAR when interactee is EyeWear glasses:
                return wear.eyeWearHandler.Apply(glasses);
            case ID.HEAD_WEAR when interactee is HeadWear hat:
                return wear.headWearHandler.Apply(hat);
            case ID.BODY_WEAR when interactee is BodyWear garment:
                if (garment.IsChildStackPresent) return false;
                return wear.bodyWearHandler.Apply(garment, true);
            case ID.FOOT_WEAR when interactee is FootWear shoes:
                return wear.footWearHandler.Apply(shoes, false);
            default:
                return false;
        }
    }

    /// <summary>
    /// An object let go over the standing character that it did not take: a garment goes onto a garment lying just below
    /// (when one takes it); anything else that is not lower than the character is set down in front of its feet.
    /// </summary>
    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee is ClampedDraggableObject or IOWrapper) return false;
        if (Parent is not null && interactee.id is not (ID.HEAD_WEAR or ID.EYE_WEAR or ID.NECKWEAR)) return false;
        if (interactee.id == ID.TOYCAR || !base.OnObstructInteractee(interactee)) return false;
        if (interactee is BodyWear garment && OfferToGarmentBelow(garment)) return true;
        if (interactee.id == ID.CHARACTER) return false;
        if (interactee.Bottom < Bottom) return false;
        float y = Bottom - FeetDrop;
        float z = ISystem?.mainGround is { } ground ? ground.GetZOrder(y) : interactee.Position.Z;
        interactee.DropTo(y, z);
        return true;
    }

    private bool OfferToGarmentBelow(BodyWear garment)
    {
        var sys = ISystem;
        if (sys is null) return false;
        int layer = Runtime.Project.LayerIndex(LayerMask.Interactable);
        int mask = layer >= 0 ? 1 << layer : ~0;
        var from = new Vector2(garment.Position.X, garment.Position.Y);
        int n = Runtime.GetSystem<Physics2D>().Raycast(from, -Vector2.UnitY, GarmentRayLength, mask, garmentHits);
        for (int i = 0; i < n; i++)
        {
            var collider = garmentHits[i].Collider;
            if (collider is null) continue;
            if (sys.GetIEntityByInstanceId(collider.InstanceId) is not BodyWear below) continue;
            if (ReferenceEquals(below, garment) || below.IsStacked) continue;
            return below.OnHandleInteractee(garment);
        }
        return false;
    }

    // ----- records -----

    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = node as JsonObject ?? new JsonObject();
        record.Set("name", JsonValue.Create(category + "/" + Name));
        record.Set("path", JsonValue.Create(path));
        record.Set("guid", JsonValue.Create(templateGuid));
        record.Set("pos", Transform.Position);
        record.Set("rot", Transform.Rotation);
        var saved = new JsonObject();
        foreach (var part in parts)
        {
            if (part is null) continue;
            if (part.ToJSON(null) is { } partRecord) saved[part.Object.Name] = partRecord;
        }
        record.Set("parts", saved);
        if (wearablesData is not null) record.Set("wearables", wearablesData.ToJSON(this));
        record.Set("skin", skinData.ToJSON());
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        partsData = node.Child("parts")?.DeepClone();
        wearablesData?.FromJSON(node.Child("wearables"), this);
        skinData.FromJSON(node.Child("skin"));
    }

    /// <summary>The look record {"wearables", "skin", "MannequinGuid"}; a customised garment worn has its own record saved first.</summary>
    public (string templateGuid, string customizedGuid, JsonObject node) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = CustomFolder + Guid.NewGuid().ToString("D");
        if (wearablesData?.bodyWearHandler.Worn is { } garment) CustomAssetManager.SaveCustomizable(garment);
        var record = new JsonObject();
        if (wearablesData is not null) record.Set("wearables", wearablesData.ToJSON(this));
        record.Set("skin", skinData.ToJSON());
        record.Set(CustomAssetManager.MannequinGuidKey, JsonValue.Create(_mannequinGuid));
        customizedData = record;
        return (templateGuid, customizedGuid, record);
    }

    /// <summary>{"wearables", "skin"}; a worn customised garment gets a new GUID of its own and is saved first.</summary>
    public JsonObject GetCustomizableNode()
    {
        if (wearablesData?.bodyWearHandler.Worn is { } garment)
        {
            garment.customizedGuid = BodyWear.CustomFolder + Guid.NewGuid().ToString("D");
            CustomAssetManager.SaveCustomizable(garment);
        }
        var record = new JsonObject();
        if (wearablesData is not null) record.Set("wearables", wearablesData.ToJSON(this));
        record.Set("skin", skinData.ToJSON());
        return record;
    }

    public void SetCustomizableData(string guid, JsonNode? node)
    {
        customizedGuid = guid ?? "";
        wearablesData?.FromJSON(node.Child("wearables"), this);
        skinData.FromJSON(node.Child("skin"));
        _mannequinGuid = node.GetString(CustomAssetManager.MannequinGuidKey) ?? "";
        TouchCollider.Transform.LocalScale = Vector3.One;
    }
}
