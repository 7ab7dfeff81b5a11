using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// The baby of the character palette (kind CHARACTER, as adults): carried, put to bed, held in a character's hand, given
/// a pacifier and a hat, and fed. Two states, "Stand" and "Sleep"; no idles, no lean and no hands of its own.
/// </summary>
public class BabyCharacter : PaletteObject, IStateManagerDelegate, ICustomizable
{
    public const string CustomFolder = "CustomCharacters/";
    public const string DropSound = "character drop";
    public static readonly string[] BabyStates = { NewBornState.STAND, NewBornState.SLEEP };

    /// <summary>Added to the object's filter (not replacing it), in this order.</summary>
    private static readonly int[] ReleaseKinds =
    {
        ID.CHARACTER_PALETTE, ID.WALL, ID.GROUND, ID.CHAIR, ID.BED, ID.TRAMPOLINE, ID.SLIDE, ID.BOUNDARIES,
        ID.CHARACTER_SCAN_MACHINE, ID.COUNTER_SURFACE, ID.CHARACTER_HAND, ID.TRASH, ID.OBSTRUCTAREA, ID.CONVEYORBELT,
    };

    public Transform? headTransform;
    public Animator? animator;
    public StateManager? stateManager;
    /// <summary>The mouth and the head, authored with the template.</summary>
    public List<CharacterPart> parts = new();
    public NewBornSkinData skinData = new();
    public NewBornBabyWearablesData? babyWearablesData;
    public string[] states = (string[])BabyStates.Clone();

    /// <summary>The last look record made by <see cref="GetCustomizableData"/>.</summary>
    [NonSerializedField] public JsonObject? customizedData;

    /// <summary>The bed the baby lies in; the bed clears it when the baby leaves.</summary>
    public IEBed? CurrentBed { get; set; }
    public Animator? Animator => animator;
    public string[] GetStates() => states;
    public string? CurrentStateName => stateManager?.CurrentState?.Object.Name;

    public override void Init()
    {
        base.Init();
        id = ID.CHARACTER;
        onReleaseFilter.AddInteractors(ReleaseKinds);
        if (stateManager is not null)
        {
            stateManager.character = this;
            stateManager.Init();
            stateManager.SetState(NewBornState.STAND);
        }
        if (babyWearablesData is not null) SetUpStep(() => babyWearablesData.UpdateHandlers(this), "wear");
        SetUpStep(() => skinData.Init(this), "skin");
        foreach (var part in parts)
            if (part is not null) SetUpStep(() => part.ReInitialize(this), "part " + part.Object.Name);
    }

    /// <summary>Unlit while in the palette, "Default" again anywhere else; a bed lays it down. Chairs, slides,
    /// trampolines and hands leave its state as it is.</summary>
    public override bool OnHandleInteractor(IEntity interactor)
    {
        if (!base.OnHandleInteractor(interactor)) return false;
        if (interactor.id == ID.CHARACTER_PALETTE) CharacterPalette.SetSortingLayer(this, Lighting.UnlitLayer);
        else if ((SortingGroup ?? GetComponent<SortingGroup>()) is { SortingLayerName: Lighting.UnlitLayer } group) group.SortingLayerName = "Default";
        if (interactor.id == ID.BED)
        {
            CurrentBed = interactor as IEBed;
            stateManager?.SetState(NewBornState.SLEEP);
        }
        return true;
    }

    /// <summary>A pacifier or a hat goes to its slot; nothing else, and nothing while in a palette slot.</summary>
    public override bool OnHandleInteractee(IObject interactee)
    {
        if (inPalette) return false;
        var wear = babyWearablesData;
        return interactee.id switch
        {
            ID.BABY_PACIFIER when interactee is IOPacifier pacifier && wear is not null => wear.pacifierHandler.Apply(pacifier),
            ID.HEAD_WEAR when interactee is HeadWear hat && wear is not null => wear.headWearHandler.Apply(hat),
            _ => false,
        };
    }

    public override bool OnObstructInteractee(IObject interactee) => false;

    /// <summary>A tap on a baby is not consumed.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId) => false;

    public override void OnSelected()
    {
        base.OnSelected();
        ChangeStateToIdle();
    }

    public void ChangeStateToIdle()
    {
        if (CurrentStateName != NewBornState.STAND) stateManager?.SetState(NewBornState.STAND);
    }

    /// <summary>A worn hat or pacifier taken off from outside frees its slot, so the baby does not save it as worn.</summary>
    public override void OnChildRemoved(IEntity child)
    {
        base.OnChildRemoved(child);
        if (babyWearablesData is not { } wear || child is not IOSimple item) return;
        if (child.id == ID.BABY_PACIFIER) wear.pacifierHandler.OnRemoveExternally(item);
        else if (child.id == ID.HEAD_WEAR) wear.headWearHandler.OnRemoveExternally(item);
    }

    /// <summary>Hands itself to the palette's strip in view.</summary>
    public override void PlaceInsidePalette()
    {
        if (SceneBuilder.Instance?.characterPalette is CharacterPalette { Alive: true, content: { } content }) content.OnCharacterDropped(this);
    }

    public override void PlayGroundHitSound() => ISystem?.Audio?.PlayOneShot(DropSound, 1f);

    protected override StateManager? SavedStates => stateManager;

    /// <summary>The same steps a restore takes: picked up, then handed to <paramref name="interactor"/>.</summary>
    public void SimulateInteractionWith(IEntity interactor)
    {
        OnSelected();
        OnHandleInteractor(interactor);
    }

    public IState AddStateComponent(SceneObject stateObject) =>
        stateObject.Name == NewBornState.SLEEP ? stateObject.AddComponent<NewBornSleepState>() : stateObject.AddComponent<NewBornState>();

    // ----- records -----

    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = WriteIdentity(node);
        if (babyWearablesData is not null) record.Set("wearables", babyWearablesData.ToJSON(this));
        record.Set("skin", skinData.ToJSON());
        return record;
    }

    public override void FromJSON(JsonNode? node)
    {
        babyWearablesData?.FromJSON(node.Child("wearables"));
        skinData.FromJSON(node.Child("skin"));
    }

    public (string templateGuid, string customizedGuid, JsonObject node) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) customizedGuid = CustomFolder + Guid.NewGuid().ToString("D");
        var record = new JsonObject();
        if (babyWearablesData is not null) record.Set("wearables", babyWearablesData.ToJSON(this));
        record.Set("skin", skinData.ToJSON());
        customizedData = record;
        return (templateGuid, customizedGuid, record);
    }

    public void SetCustomizableData(string guid, JsonNode? node)
    {
        customizedGuid = guid ?? "";
        babyWearablesData?.FromJSON(node.Child("wearables"));
        skinData.FromJSON(node.Child("skin"));
    }
}

/// <summary>A state of the baby ("Stand" or "Sleep"): entering it shapes the baby's main collider and starts its
/// animation; its record names the bed the baby sleeps in, and on load it lays the baby back into that bed.</summary>
public class NewBornState : IState
{
    public const string STAND = "Stand", SIT = "Sit", SLEEP = "Sleep";
    public const string SleepVertical = "sleep-vertical", SleepRight = "sleep-right", SleepLeft = "sleep-left", Idle = "idle";

    [NonSerializedField] public BabyCharacter? character;
    public BoxCollider2D? touchCollider;

    public override void OnInit(IObject? parent) => character = parent as BabyCharacter;

    public override void OnEnter(IState? prevState)
    {
        var c = character;
        if (c is null) return;
        if (touchCollider is not null) c.MainCollider.CopyFrom(touchCollider);
        switch (Object.Name)
        {
            case STAND:
                c.Animator?.SetTrigger(Idle);
                break;
            case SLEEP:
                CharacterState.LieDown(c, c.CurrentBed, c.Animator);
                break;
        }
    }

    public void SetAnimation(string? name)
    {
        if (!string.IsNullOrEmpty(name)) character?.Animator?.Play(name);
    }

    public override JsonNode ToJSON()
    {
        var record = new JsonObject { ["name"] = Object.Name };
        if (Object.Name == SLEEP)
        {
            var bed = character?.CurrentBed;
            record["bed"] = bed?.GetTemplateGuidForStaticObject() ?? "";
            record["orientation"] = bed is { rightOriented: true } ? SleepRight : SleepLeft;
        }
        return record;
    }

    /// <summary>Back into the saved bed when one under the baby matches; otherwise the baby stays where it was placed.</summary>
    public override void FromJSON(JsonNode? state)
    {
        var c = character;
        if (c is null || state is null) return;
        string? guid = null;
        switch (state.GetString("name", ""))
        {
            case STAND: SetAnimation(state.GetString("animation", "")); break;
            case SLEEP: guid = state.GetString("bed", ""); break;
        }
        if (string.IsNullOrEmpty(guid)) return;
        c.StartSequence(SetProperAnimation(guid));
    }

    /// <summary>A bed's or chair's GUID (not a wrapper's); "" never matches.</summary>
    public static string CheckingWrapper(IEntity entity) =>
        entity.GetComponent<IOWrapper>() is null && entity is IEBed or IOChair ? entity.GetTemplateGuidForStaticObject() : "";

    public IEnumerator SetProperAnimation(string guid)
    {
        var c = character!;
        return PaletteRestore.Seek(c, guid, CheckingWrapper, found => c.SimulateInteractionWith(found), null);
    }
}

/// <summary>The baby's "Sleep" state: its touch collider fits a baby lying in bed and gets its old shape back after.</summary>
public class NewBornSleepState : NewBornState
{
    public BoxCollider2D? verticalCollider;
    [NonSerializedField] public Vector2 originalOffset;
    [NonSerializedField] public Vector2 originalSize;

    public override void OnEnter(IState? prevState)
    {
        var c = character;
        if (c is null) return;
        (originalOffset, originalSize) = (c.TouchCollider.Offset, c.MainCollider.Size);
        base.OnEnter(prevState);
        CharacterStateSleep.FitSleeper(c.TouchCollider, c.CurrentBed, touchCollider, verticalCollider);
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

/// <summary>The restore's search shared by babies and pets: after 0.2 s, the first entity overlapping the object that a
/// saved GUID names, a frame later handed over.</summary>
internal static class PaletteRestore
{
    public static IEnumerator Seek(PaletteObject c, string guid, Func<IEntity, string> check, Action<IEntity> found, Action? none)
    {
        yield return new WaitSeconds(CharacterState.RestoreWait);
        if (!c.Alive) yield break;
        IEntity? match = null;
        foreach (var candidate in c.GetCastedInteractors())
        {
            if (check(candidate) == guid) { match = candidate; break; }
        }
        if (match is null)
        {
            none?.Invoke();
            yield break;
        }
        yield return null;
        if (c.Alive && match.Alive) found(match);
    }
}

/// <summary>The baby's wear: a hat and a pacifier; its record is {"headWear", "pacifier"}.</summary>
public class NewBornBabyWearablesData : WearablesData_Base
{
    public HeadWearHandler headWearHandler = new();
    public PacifierHandler pacifierHandler = new();

    public override void UpdateHandlers(PaletteObject baby)
    {
        headWearHandler.Init(baby);
        pacifierHandler.Init(baby);
        initialized = true;
    }

    public JsonObject ToJSON(BabyCharacter? baby) => new()
    {
        ["headWear"] = headWearHandler.ToJSON(),
        ["pacifier"] = pacifierHandler.ToJSON(),
    };

    public void FromJSON(JsonNode? node)
    {
        headWearHandler.FromJSON<HeadWear>(node.Child("headWear"));
        pacifierHandler.FromJSON<IOPacifier>(node.Child("pacifier"));
    }
}

/// <summary>The baby's look: nine handlers, every one present; its "skin" record has their nine keys in order.</summary>
public class NewBornSkinData
{
    public static readonly string[] Keys =
    {
        "hairHandler", "bodyColorHandler", "mouthHandler", "eyeHandler", "noseHandler", "eyebrowHandler", "bodyHandler",
        "tailHandler", "hornHandler",
    };

    public Color hairColor = Color.White, skinColor = Color.White;
    public HairHandler hairHandler = new();
    public NewBornBodyColorHandler bodyColorHandler = new();
    public MouthHandler mouthHandler = new();
    public EyeHandler eyeHandler = new();
    public NoseHandler noseHandler = new();
    public EyebrowHandler eyebrowHandler = new();
    public NewBornBodyHandler bodyWearHandler = new();
    public TailHandler tailHandler = new();
    public HornHandler hornHandler = new();
    [NonSerializedField] public BabyCharacter? character;

    private SkinHandler[] Handlers => new SkinHandler[]
    {
        hairHandler, bodyColorHandler, mouthHandler, eyeHandler, noseHandler, eyebrowHandler, bodyWearHandler, tailHandler,
        hornHandler,
    };

    public void Init(BabyCharacter baby)
    {
        character = baby;
        bodyColorHandler.Init(baby);
        eyeHandler.Init(baby);
        mouthHandler.Init(baby);
        eyebrowHandler.Init(baby);
    }

    public JsonObject ToJSON() => SkinRecord.Write(Keys, Handlers);

    public void FromJSON(JsonNode? node) => SkinRecord.Read(Keys, Handlers, node);
}

/// <summary>A skin record: each key the record of its handler (null for an absent one), in key order.</summary>
internal static class SkinRecord
{
    public static JsonObject Write(string[] keys, SkinHandler?[] handlers)
    {
        var record = new JsonObject();
        for (int i = 0; i < keys.Length; i++) record.Set(keys[i], handlers[i]?.ToJSON());
        return record;
    }

    public static void Read(string[] keys, SkinHandler?[] handlers, JsonNode? node)
    {
        for (int i = 0; i < keys.Length; i++) handlers[i]?.FromJSON(node.Child(keys[i]));
    }
}

/// <summary>The whole new-born body as one sprite; record key "body".</summary>
public class NewBornBodyHandler : SkinHandler
{
    public SpriteRenderer? body;

    /// <summary>The body sprite the record names; one that resolves to nothing keeps the template's.</summary>
    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        ApplySprite(body, node, "body");
    }

    public void Apply(NewBornBodyAsset asset)
    {
        SetSprite(body, Lookup(asset.bodyGuid));
        Record().Set("body", JsonValue.Create(asset.bodyGuid ?? "none"));
    }
}

/// <summary>The baby's skin colour on the head, nose and ears it has (a baby may have no ears or no nose).</summary>
public class NewBornBodyColorHandler : SkinColorHandler
{
    public SpriteRenderer? Head, Nose, REar, LEar;

    protected override IEnumerable<SpriteRenderer?> SkinRenderers => new[] { Head, Nose, REar, LEar };
    protected override SpriteRenderer? FadeFrom => Nose;

    public override void Init(PaletteObject character)
    {
        base.Init(character);
        allSkin = CollectSkin();
        if (Head is not null) trueSkinColor = Head.Color;
    }

    public void ApplyFade(Color c, Component ch) => Fade(c, ch);
}
