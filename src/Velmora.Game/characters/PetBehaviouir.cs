using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// The pet of the character palette (kind CHARACTER): carried, seated on chairs, flat tops, counters and trampolines, put
/// to bed, dressed with a hat, glasses and a scarf, fed, and tapped to make its sound.
/// </summary>
public class PetBehaviouir : PaletteObject, IStateManagerDelegate, ICustomizable
{
    public const string Offset = "offset";
    public const string CustomFolder = CharacterBehaviour.CustomFolder;
    public const float FeetDrop = CharacterBehaviour.FeetDrop;
    public static readonly string[] PetStates = { PetCharacterState.STAND, PetCharacterState.SIT, PetCharacterState.SLEEP };
    public const float RandomWaitMin = 7f, RandomWaitMax = 20f;

    /// <summary>The filter after clearing: the adult's kinds and the head, in this order.</summary>
    private static readonly int[] ReleaseKinds =
    {
        ID.CHARACTER_PALETTE, ID.WALL, ID.GROUND, ID.OBSTRUCTWALL, ID.CHAIR, ID.BED, ID.TRAMPOLINE, ID.SLIDE, ID.BOUNDARIES,
        ID.CHARACTER_SCAN_MACHINE, ID.COUNTER_SURFACE, ID.PORTAL, ID.TRASH, ID.GROUNDSURFACE, ID.TOYCAR, ID.HOVER_ANIM,
        ID.OBSTRUCTAREA, ID.CHARACTER_HEAD,
    };

    public Animator? animator;
    public StateManager? stateManager;
    /// <summary>The sounds of a tap, one chosen at random.</summary>
    public List<string> audios = new();
    public float paletteScaleFactor = 0.8f;
    public string[] states = (string[])PetStates.Clone();
    public PetWearablesData? wearablesData;
    public PetSkinData skinData = new();
    public List<PetPart> parts = new();
    [NonSerializedField] public JsonObject? customizedData;

    /// <summary>The bed the pet lies in; the bed clears it when the pet leaves.</summary>
    public IEBed? CurrentBed { get; set; }
    public Animator? Animator => animator;
    public string[] GetStates() => states;
    public string? CurrentStateName => stateManager?.CurrentState?.Object.Name;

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
            stateManager.SetState(PetCharacterState.STAND);
        }
        SetRandomOffset();
        if (wearablesData is not null) SetUpStep(() => wearablesData.UpdateHandlers(this), "wear");
        SetUpStep(() => skinData.Init(this), "skin");
        RebindParts();
    }

    /// <summary>Every part is bound to the pet; a simple mouth (no part of its own) is linked to the pet's runtime.</summary>
    private void RebindParts()
    {
        foreach (var part in parts)
            if (part is not null) SetUpStep(() => part.ReInitialize(this), "part " + part.Object.Name);
        foreach (var beak in Object.GetComponentsInChildren<SimplePetMouth>(includeInactive: true))
            beak.SetISystem(LinkedSystem ?? ISystem);
    }

    internal void SetRandomOffset() => animator?.SetFloat(Offset, Utilities.Random.Value());

    public override void OnRegistered()
    {
        base.OnRegistered();
        OnCharacterResume();
        RebindParts();
    }

    /// <summary>Back to "Stand", entered again even when it was current, with a new animation offset.</summary>
    public void OnCharacterResume()
    {
        if (stateManager is null) return;
        stateManager.SetState(-1);
        stateManager.SetState(PetCharacterState.STAND);
        SetRandomOffset();
    }

    /// <summary>A flat top, chair, counter, trampoline or head seats the pet; a bed lays it down.</summary>
    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (!base.OnHandleInteractor(interactor)) return false;
        switch (interactor.id)
        {
            case ID.GROUNDSURFACE:
            case ID.CHAIR:
            case ID.COUNTER_SURFACE:
            case ID.TRAMPOLINE:
            case ID.CHARACTER_HEAD:
                ChangeStateTo(PetCharacterState.SIT);
                break;
            case ID.BED:
                CurrentBed = interactor as IEBed;
                ChangeStateTo(PetCharacterState.SLEEP);
                break;
        }
        return true;
    }

    public override bool OnHandleInteractee(IObject interactee)
    {
        if (!base.OnHandleInteractee(interactee)) return false;
        var wear = wearablesData;
        return interactee.id switch
        {
            ID.EYE_WEAR when interactee is EyeWear glasses && wear is not null => wear.eyeWearHandler.Apply(glasses),
            ID.HEAD_WEAR when interactee is HeadWear hat && wear is not null => wear.headWearHandler.Apply(hat),
            _ => false,
        };
    }

    /// <summary>Anything not lower than the pet (no wrapper, toy car or character) is set down in front of its feet.</summary>
    public override bool OnObstructInteractee(IObject interactee)
    {
        if (interactee is null || interactee is IOWrapper || interactee.id is ID.TOYCAR or ID.CHARACTER || inPalette) return false;
        if (interactee.Bottom < Bottom) return false;
        float y = Bottom - FeetDrop;
        float z = ISystem?.mainGround is { } ground ? ground.GetZOrder(y) : interactee.Position.Z;
        interactee.DropTo(y, z);
        return true;
    }

    /// <summary>One of the tap sounds; a pet without any stays silent. The tap is consumed either way.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        if (audios is { Count: > 0 }) ISystem?.Audio?.PlayOneShot(audios[Utilities.Random.Range(0, audios.Count)], 1f);
        return true;
    }

    public override void OnSelected()
    {
        base.OnSelected();
        if (CurrentStateName != PetCharacterState.STAND) ChangeStateTo(PetCharacterState.STAND);
    }

    public override void ScaleInPalette() => LocalScaleLerped = new Vector3(paletteScaleFactor, paletteScaleFactor, paletteScaleFactor);

    public override void ChangeStateTo(string stateName) => stateManager?.SetState(stateName);

    /// <summary>With no parent and no runtime yet, the pet links to the runtime above it first.</summary>
    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        if (newParent is null && LinkedSystem is null) SetISystem(Object.GetComponentInParent<InteractiveSystem>(includeInactive: true));
        base.SetParent(newParent, parentTransform);
    }

    /// <summary>A hat or glasses leaving the pet is reported to its slot as taken off.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (wearablesData is null || child is not IOSimple item) return;
        if (child.id == ID.EYE_WEAR) wearablesData.eyeWearHandler.OnRemoveExternally(item);
        else if (child.id == ID.HEAD_WEAR) wearablesData.headWearHandler.OnRemoveExternally(item);
    }

    protected override StateManager? SavedStates => stateManager;

    public void SimulateInteractionWith(IEntity interactor)
    {
        OnSelected();
        OnHandleInteractor(interactor);
    }

    /// <summary>The pet's state objects carry their states in the template.</summary>
    public IState? AddStateComponent(SceneObject stateObject) => null;

    /// <summary>Every 7 to 20 s one of "Random_1".."Random_3"; offered, never started by the game.</summary>
    public IEnumerator RandomAnim()
    {
        while (true)
        {
            yield return new WaitSeconds(Utilities.Random.Range(RandomWaitMin, RandomWaitMax));
            animator?.SetTrigger("Random_" + Utilities.Random.Range(1, 4));
        }
    }

    // ----- records -----

    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = WriteIdentity(node);
        record.Set("parts", new JsonObject());
        if (wearablesData is not null) record.Set("wearables", wearablesData.ToJSON());
        record.Set("skin", skinData.ToJSON());
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        wearablesData?.FromJSON(node.Child("wearables"));
        skinData.FromJSON(node.Child("skin"));
    }

    public (string templateGuid, string customizedGuid, JsonObject node) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = CustomFolder + Guid.NewGuid().ToString("D");
        var record = new JsonObject();
        record.Set("skin", skinData.ToJSON());
        customizedData = record;
        return (templateGuid, customizedGuid, record);
    }

    public void SetCustomizableData(string guid, JsonNode? node)
    {
        customizedGuid = guid ?? "";
        if (node.Child("wearables") is { } wear) wearablesData?.FromJSON(wear);
        skinData.FromJSON(node.Child("skin"));
        TouchCollider.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>
/// A state of the pet ("Stand", "Sit" or "Sleep"): each entry draws a new animation speed, shapes the main collider and
/// fires the state's trigger. Its record names the chair or bed, or a special idle kept playing while it stands.
/// </summary>
public class PetCharacterState : IState
{
    public const string STAND = "Stand", SIT = "Sit", SLEEP = "Sleep", SIT_IDLE = "Sit_Idle", WALK = "Walk", TRAMPOLINE = "Trampoline";
    public const string Offset = "offset", Idle = "Idle", SitTrigger = "Sit", SleepTrigger = "Sleep", Hold = "Hold",
        SitIdle = "Sit_Idle", WalkTrigger = "Walk";
    /// <summary>The idle that is not remembered as special.</summary>
    public const string PlainIdle = "idle_2";
    public const float MinSpeed = 0.85f, MaxSpeed = 1.3f;

    [NonSerializedField] public PetBehaviouir? character;
    public BoxCollider2D? touchCollider;
    [NonSerializedField] public bool isDoingSpecialAnimation;
    [NonSerializedField] public string? specialAnimationName;

    public override void OnInit(IObject? parent) => character = parent as PetBehaviouir;

    public override void OnEnter(IState? prevState)
    {
        var c = character;
        if (c is null) return;
        if (c.Animator is { } a) a.Speed = Utilities.Random.Range(MinSpeed, MaxSpeed);
        if (touchCollider is not null) c.MainCollider.CopyFrom(touchCollider);
        string? trigger = Object.Name switch
        {
            STAND => Idle,
            SIT => SitTrigger,
            SLEEP => SleepTrigger,
            SIT_IDLE => SitIdle,
            WALK => WalkTrigger,
            _ => null,
        };
        if (trigger is not null) c.Animator?.SetTrigger(trigger);
    }

    public override void OnReset()
    {
        Log.Info("anim = Idle", Object.Name);
        character?.Animator?.Play(Idle);
    }

    /// <summary>Plays <paramref name="name"/>; any but "Idle" and "idle_2" is remembered as the special idle.</summary>
    public void SetAnimation(string? name)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (name == Idle)
        {
            isDoingSpecialAnimation = false;
            specialAnimationName = null;
        }
        else
        {
            isDoingSpecialAnimation = name != PlainIdle;
            specialAnimationName = isDoingSpecialAnimation ? name : null;
        }
        Log.Info("anim = " + name, Object.Name);
        character?.Animator?.Play(name);
    }

    public override JsonNode ToJSON()
    {
        var record = new JsonObject { ["name"] = Object.Name };
        var c = character;
        switch (Object.Name)
        {
            case STAND when !string.IsNullOrEmpty(specialAnimationName):
                record["animation"] = specialAnimationName;
                break;
            case SIT:
                record["chair"] = c?.Parent?.GetTemplateGuidForStaticObject() ?? "";
                break;
            case SLEEP:
                record["bed"] = c?.CurrentBed?.GetTemplateGuidForStaticObject() ?? "";
                break;
        }
        return record;
    }

    /// <summary>The special idle again, or back onto the saved chair, flat top or bed under the pet; released otherwise.</summary>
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
                break;
            case SIT:
                foreach (var e in c.GetCastedInteractors()) Log.Info("scan karne par " + e.Name, c.Name);
                guid = state.GetString("chair", "");
                break;
            case SLEEP:
                guid = state.GetString("bed", "");
                break;
        }
        if (string.IsNullOrEmpty(guid))
        {
            c.OnReleased();
            return;
        }
        c.StartSequence(SetProperAnimation(guid));
    }

    /// <summary>In order: a wrapper never matches; a chair's or bed's GUID; a flat top's (not a table top's); a head's
    /// (its owner's preferred GUID); anything else "".</summary>
    public static string CheckingWrapper(IEntity entity) =>
        entity is CharacterHead && entity.GetComponent<IOWrapper>() is null
            ? entity.GetTemplateGuidForStaticObject()
            : CharacterState.CheckingWrapper(entity);

    public IEnumerator SetProperAnimation(string guid)
    {
        var c = character!;
        return PaletteRestore.Seek(c, guid, CheckingWrapper, found =>
        {
            c.OnSelected();
            if (!c.OnHandleInteractor(found)) c.OnReleased();
        }, c.OnReleased);
    }
}

/// <summary>A part of a pet (its mouth): bound to the pet and linked to its runtime.</summary>
public class PetPart : IEntity
{
    [NonSerializedField] public PaletteObject? pet;

    public override void Init() { }

    public virtual void ReInitialize(PaletteObject character)
    {
        pet = character;
        SetISystem(LinkedSystem ?? character.LinkedSystem ?? character.ISystem);
    }
}

/// <summary>The pet's look; its record holds eight handlers' records in a fixed order.</summary>
public class PetSkinData
{
    public static readonly string[] Keys =
    {
        "faceHandler", "mouthHandler", "eyeHandler", "noseHandler", "eyebrowHandler", "earHandler", "bodyHandler", "tailHandler",
    };

    public FaceHandler? faceHandler;
    public MouthHandler? mouthHandler;
    public EyeHandler? eyeHandler;
    public NoseHandler? noseHandler;
    public EyebrowHandler? eyebrowHandler;
    public EarHandler? earHandler;
    public PetBodyHandler? bodyHandler;
    public TailHandler? tailHandler;
    [NonSerializedField] public PetBehaviouir? petBehaviour;

    private SkinHandler?[] Handlers => new SkinHandler?[]
    {
        faceHandler, mouthHandler, eyeHandler, noseHandler, eyebrowHandler, earHandler, bodyHandler, tailHandler,
    };

    /// <summary>Binds face, mouth, eye, nose, eyebrow, ear, tail, then body to the pet.</summary>
    public void Init(PetBehaviouir pet)
    {
        petBehaviour = pet;
        foreach (var h in new SkinHandler?[] { faceHandler, mouthHandler, eyeHandler, noseHandler, eyebrowHandler, earHandler, tailHandler, bodyHandler })
            h?.Init(pet);
    }

    public JsonObject ToJSON() => SkinRecord.Write(Keys, Handlers);

    public void FromJSON(JsonNode? node) => SkinRecord.Read(Keys, Handlers, node);
}

/// <summary>The pet's wear: a hat, glasses and a scarf; its record is {"headWear", "eyeWear", "scarf"}.</summary>
public class PetWearablesData : WearablesData_Base
{
    public HeadWearHandler headWearHandler = new();
    public EyeWearHandler eyeWearHandler = new();
    public ScarfHandler neckWearHandler = new();

    public override void UpdateHandlers(PaletteObject character)
    {
        headWearHandler.Init(character);
        eyeWearHandler.Init(character);
        neckWearHandler.Init(character);
        initialized = true;
    }

    public JsonObject ToJSON() => new()
    {
        ["headWear"] = headWearHandler.ToJSON(),
        ["eyeWear"] = eyeWearHandler.ToJSON(),
        ["scarf"] = neckWearHandler.ToJSON(),
    };

    public void FromJSON(JsonNode? node)
    {
        headWearHandler.FromJSON<HeadWear>(node.Child("headWear"));
        eyeWearHandler.FromJSON<EyeWear>(node.Child("eyeWear"));
        neckWearHandler.FromJSON(node.Child("scarf"));
    }
}

/// <summary>A pet's body and legs, standing and seated: five renderers by record key; a key whose GUID is empty, "none"
/// or unknown leaves its renderer's sprite as it is.</summary>
public class PetBodyHandler : SkinHandler
{
    public static readonly string[] Keys = { "idle", "sit", "lBackLeg", "lForeLeg", "rForeLeg" };

    public SpriteRenderer? bodyIdle, bodySit, leftBackLeg, leftForeLeg, rightForeLeg;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        var renderers = new[] { bodyIdle, bodySit, leftBackLeg, leftForeLeg, rightForeLeg };
        for (int i = 0; i < Keys.Length; i++)
            if (renderers[i] is { } r) r.Sprite = AssetLoader.instance?.LoadAssetByGUID(node.GetString(Keys[i]), r.Sprite) ?? r.Sprite;
    }
}

/// <summary>A pet's scarf: the sprite the record's "guid" names, when found.</summary>
public class ScarfHandler : SkinHandler
{
    public SpriteRenderer? scarfRenderer;
    [NonSerializedField] public Sprite? currentScarfSprite;

    public override void Init(PaletteObject character)
    {
        base.Init(character);
        currentScarfSprite = scarfRenderer?.Sprite;
    }

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (scarfRenderer is null || Lookup(node, "guid") is not { } sprite) return;
        scarfRenderer.Sprite = sprite;
        currentScarfSprite = sprite;
    }
}
