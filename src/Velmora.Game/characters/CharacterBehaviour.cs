using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Animation;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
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
    public Transform? headTransform;
    public BoxCollider2D? headCollider;
    public string hiSound = "";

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
        partsData = null;
    }

    private void LogSetUp(Exception ex, string what)
    {
        Log.Error($"The {what} of {Name} could not be bound; its set-up goes on.", Name);
        Log.Exception(ex, Name);
    }

    private void SetRandomOffset()
    {
        if (animator is { } a) a.SetFloat(Offset, Utilities.Random.Value());
    }

    public override void OnRegistered()
    {
        base.OnRegistered();
        OnCharacterResume();
    }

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
        record.Set("parts", new JsonObject());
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

    public void SetCustomizableData(string guid, JsonNode? node)
    {
        customizedGuid = guid ?? "";
        wearablesData?.FromJSON(node.Child("wearables"), this);
        skinData.FromJSON(node.Child("skin"));
        _mannequinGuid = node.GetString(CustomAssetManager.MannequinGuidKey) ?? "";
        TouchCollider.Transform.LocalScale = Vector3.One;
    }
}

/// <summary>One state of the adult character (its scene object is named after the state); it carries its authored
/// colliders and writes its name into the scene state record.</summary>
public class CharacterState : IState
{
    public const string STAND = "Stand", SIT = "Sit", BATHTUBSIT = "BathtubSit", SLEEP = "Sleep", TRAMPOLINE = "Trampoline";

    public BoxCollider2D? touchCollider;
}

/// <summary>The "Sleep" state: its touch collider also fits a character lying in bed.</summary>
public class CharacterStateSleep : CharacterState
{
    public BoxCollider2D? verticalCollider;
}
