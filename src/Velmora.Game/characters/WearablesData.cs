using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

public abstract class WearablesData_Base
{
    /// <summary>True once the handlers are bound.</summary>
    [NonSerializedField] public bool initialized;

    public abstract void UpdateHandlers(PaletteObject character);
}

/// <summary>
/// One wear slot of a character. Before binding it remembers the item the record names (a template, or a user-made
/// instance rebuilt from its record); binding puts a copy on; apply wears a dropped item and displaces the old one into
/// the scene; remove forgets an item dragged off; save writes {"guid": template GUID} or {"guid": "none"}.
/// </summary>
public abstract class WearableHandler
{
    /// <summary>The item the character's template configures for the slot (none for most slots).</summary>
    public Template? item;
    [NonSerializedField] public JsonNode? node;
    /// <summary>The worn item, or an unbound user-made instance.</summary>
    [NonSerializedField] public IOSimple? current;
    /// <summary>The remembered template before binding.</summary>
    [NonSerializedField] public Template? currentTemplate;
    [NonSerializedField] public string currentTemplateGuid = "";
    [NonSerializedField] public PaletteObject? character;
    private bool configuredTaken;

    /// <summary>The template GUID of what the slot holds; empty when it holds nothing.</summary>
    public string CurrentGuid
    {
        get
        {
            TakeConfigured();
            return current is { Alive: true } c ? c.templateGuid : currentTemplate is not null ? currentTemplateGuid : "";
        }
    }

    public bool IsEmpty
    {
        get
        {
            TakeConfigured();
            return current is not { Alive: true } && currentTemplate is null;
        }
    }

    /// <summary>Before the first restore or binding, the slot holds what the template configures.</summary>
    protected void TakeConfigured()
    {
        if (configuredTaken) return;
        configuredTaken = true;
        if (item is null || current is not null || currentTemplate is not null) return;
        currentTemplate = item;
        currentTemplateGuid = item.Guid;
    }

    public virtual JsonNode ToJSON() => new JsonObject { ["guid"] = CurrentGuid is { Length: > 0 } g ? g : "none" };

    /// <summary>Restore: a missing or null GUID changes nothing, nor does the GUID already held; "none" empties the slot.</summary>
    public virtual void FromJSON<T>(JsonNode? record) where T : IOSimple
    {
        var guid = record.GetString("guid");
        if (guid is null) return;
        if (!IsEmpty && CurrentGuid == guid) return;
        Forget();
        if (guid != "none") Remember<T>(guid);
        node = record;
    }

    /// <summary>Takes the template a GUID names, or the user-made instance its record rebuilds.</summary>
    protected void Remember<T>(string guid) where T : IOSimple
    {
        var loader = AssetLoader.instance;
        if (loader is null) return;
        if (loader.LoadTemplateByGUID<T>(guid) is { } template)
        {
            currentTemplate = template.Template;
            currentTemplateGuid = guid;
        }
        else if (loader.GetPathByGuid(guid).Length == 0 && loader.LoadAssetByGUID<T>(guid) is { } made)
        {
            current = made;
        }
    }

    /// <summary>Empties the slot before a restore replaces it; an unbound user-made instance is destroyed (else a ghost stays).</summary>
    protected void Forget()
    {
        if (current is { Alive: true } c && c.Parent is not PaletteObject && c.LinkedSystem is null) EngineObject.Destroy(c.Object);
        current = null;
        currentTemplate = null;
        currentTemplateGuid = "";
    }

    /// <summary>The remembered item as a live object under the character's runtime, linked to it; none when there is none.</summary>
    protected T? MakeWorn<T>(Vector3 at) where T : IOSimple
    {
        var sys = character?.LinkedSystem;
        T? made = null;
        if (current is T live && live.Alive) made = live;
        else if (currentTemplate is not null)
        {
            var obj = Instantiation.Instantiate(currentTemplate, sys?.Object);
            obj.Name = currentTemplate.RootName;
            made = obj.GetComponent<T>();
            if (made is null) EngineObject.Destroy(obj);
        }
        current = null;
        currentTemplate = null;
        currentTemplateGuid = "";
        if (made is null) return null;
        if (sys is not null && made.Object.Parent != sys.Object) made.Object.SetParent(sys.Object, worldPositionStays: true);
        made.Transform.Position = at;
        made.SetISystem(sys);
        return made;
    }

    /// <summary>The old item leaves the character: the character drops it below itself (or a garment below takes it),
    /// and it goes under the scene runtime; an item the character does not deal with is let go onto the floor.</summary>
    protected void Displace(IOSimple old)
    {
        var ch = character;
        bool dealt = ch is not null && ch.OnObstructInteractee(old);
        old.SetParent(null, null);
        if (!dealt && old is not IOStack { IsStacked: true }) old.ISystem?.mainGround?.OnHandleInteractee(old);
    }

    public virtual void OnRemoveExternally(IOSimple item)
    {
        if (ReferenceEquals(current, item)) current = null;
    }
}

/// <summary>A slot whose item stays visible at an anchor renderer of the character.</summary>
public abstract class VisibleWearHandler<T> : WearableHandler where T : WornItem
{
    protected abstract SpriteRenderer? Anchor { get; }
    /// <summary>Whether binding clears the anchor's placeholder sprite (else applying does).</summary>
    protected virtual bool ClearAnchorOnBind => true;
    protected virtual Vector3 WornPosition(T item) => Vector3.Zero;
    protected virtual Vector3 SceneScale => Vector3.One;
    protected virtual bool GrowWhenWorn => true;

    public void Init(PaletteObject character)
    {
        this.character = character;
        if (ClearAnchorOnBind && Anchor is { } a) a.Sprite = null;
        if (IsEmpty) return;
        var made = MakeWorn<T>(Anchor?.Transform.Position ?? character.Position);
        if (made is not null) Apply(made);
    }

    public virtual bool Apply(T item)
    {
        if (current is { Alive: true } old && !ReferenceEquals(old, item) && character is not null) Displace(old);
        if (!ClearAnchorOnBind && Anchor is { } a) a.Sprite = null;
        item.SetParent(character, Anchor?.Transform);
        OnWorn(item);
        item.SetSortingOrder(Anchor?.SortingOrder ?? 0);
        item.MoveTo(WornPosition(item), null, true);
        current = item;
        if (GrowWhenWorn) item.LocalScaleLerped = Vector3.One;
        return true;
    }

    /// <summary>What an item does once parented at the anchor, before it takes the anchor's order.</summary>
    protected virtual void OnWorn(T item) { }

    /// <summary>What an item gets back when it leaves the character, besides its scene size.</summary>
    protected virtual void OnTakenOff(T item) { }

    public override void OnRemoveExternally(IOSimple item)
    {
        item.LocalScaleLerped = SceneScale;
        if (item is T worn) OnTakenOff(worn);
        base.OnRemoveExternally(item);
    }

    /// <summary>Remembers the character and links a worn item to its runtime.</summary>
    public void ReInit(PaletteObject character)
    {
        this.character = character;
        if (current is { Alive: true } c) c.SetISystem(character.LinkedSystem);
    }

    /// <summary>Puts on the template a creator descriptor names: the worn item is put away (not obstructed), the new one
    /// made, linked and placed at the anchor at once.</summary>
    protected void ApplyTemplate(string? guid)
    {
        if (string.IsNullOrEmpty(guid) || (current is { Alive: true } worn && worn.templateGuid == guid)) return;
        if (current is { Alive: true } old)
        {
            old.Object.SetParent(null, worldPositionStays: true);
            old.Object.SetActive(false);
        }
        current = null;
        var template = AssetLoader.instance?.LoadTemplateByGUID<T>(guid);
        var made = template?.Instantiate(character?.LinkedSystem?.Object);
        if (made is null) return;
        made.Object.Name = template!.Template.RootName;
        made.Object.SetActive(true);
        made.SetISystem(character?.LinkedSystem);
        made.SetParent(character, Anchor?.Transform);
        made.SetSortingOrder(Anchor?.SortingOrder ?? 0);
        made.LocalPosition = Vector3.Zero;
        if (GrowWhenWorn) made.LocalScale = Vector3.One;
        current = made;
    }
}

public class HeadWearHandler : VisibleWearHandler<HeadWear>
{
    public SpriteRenderer? headWear;
    protected override SpriteRenderer? Anchor => headWear;
    protected override Vector3 SceneScale => new(HeadWear.SceneScale, HeadWear.SceneScale, 0f);

    public void ApplyHeadwear(HeadWearAsset asset) => ApplyTemplate(asset.headWearGuid);
}

public class EyeWearHandler : VisibleWearHandler<EyeWear>
{
    public SpriteRenderer? eyeWear;
    public EyeWear? customEyeWear;
    protected override SpriteRenderer? Anchor => eyeWear;
    protected override bool ClearAnchorOnBind => false;

    /// <summary>The restore's steps without keeping the node.</summary>
    public void FromJSON(JsonNode? record)
    {
        var keep = node;
        FromJSON<EyeWear>(record);
        node = keep;
    }

    public string TryGetGuid() => CurrentGuid;

    public void ApplyEyeWear(EyeWearAsset asset) => ApplyTemplate(asset.eyeWearGuid);
}

/// <summary>The mask slot: configured, never bound, saved or restored.</summary>
public class MaskWearHandler : VisibleWearHandler<MaskWear>
{
    public SpriteRenderer? maskWear;
    protected override SpriteRenderer? Anchor => maskWear;
    protected override Vector3 WornPosition(MaskWear item) => new(0f, item.height, 0f);
    protected override bool GrowWhenWorn => false;
}

public class NeckWearHandler : VisibleWearHandler<NeckWear>
{
    public SpriteRenderer? neckWear;
    protected override SpriteRenderer? Anchor => neckWear;
    protected override bool GrowWhenWorn => false;

    public void ApplyNeckWear(NeckWearAsset asset) => ApplyTemplate(asset.neckWearGuid);
}

/// <summary>A band-aid: it settles a little toward upright when put on and when taken off.</summary>
public class BandAidWearHandler : VisibleWearHandler<BandAid>
{
    public SpriteRenderer? bandAid;
    protected override SpriteRenderer? Anchor => bandAid;
    protected override bool ClearAnchorOnBind => false;

    protected override void OnWorn(BandAid item) => Settle(item);
    protected override void OnTakenOff(BandAid item) => Settle(item);

    private static void Settle(BandAid item) => item.LocalRotation = Quaternion.Slerp(item.LocalRotation, Quaternion.Identity, 0.2f);
}

/// <summary>A pacifier shows its worn sprite while worn.</summary>
public class PacifierHandler : VisibleWearHandler<IOPacifier>
{
    public SpriteRenderer? pacifier;
    protected override SpriteRenderer? Anchor => pacifier;
    protected override bool GrowWhenWorn => false;

    protected override void OnWorn(IOPacifier item) => item.SetSprite(true);
    protected override void OnTakenOff(IOPacifier item) => item.SetSprite(false);
}

/// <summary>The swim ring round the waist: the ring places itself.</summary>
public class WaistWearHandler : WearableHandler
{
    public Transform? waistTransform;

    public void Init(CharacterBehaviour character)
    {
        this.character = character;
        if (IsEmpty) return;
        var made = MakeWorn<Objects.IOFloatingTube>(character.Position);
        if (made is not null) Apply(made);
    }

    public bool Apply(Objects.IOFloatingTube tube)
    {
        if (current is { Alive: true } old && !ReferenceEquals(old, tube) && character is not null) Displace(old);
        if (character is CharacterBehaviour c && waistTransform is not null) tube.PlaceOnCharacter(c, waistTransform);
        current = tube;
        return true;
    }

    public override void OnRemoveExternally(IOSimple item)
    {
        base.OnRemoveExternally(item);
        if (item is Objects.IOFloatingTube tube) tube.OnRemovedFromCharacter();
    }
}

/// <summary>The saline band only clears its renderer.</summary>
public class SalineBandHandler : WearableHandler
{
    public SpriteRenderer? bandWear;

    public void Init(CharacterBehaviour character)
    {
        this.character = character;
        if (bandWear is not null) bandWear.Sprite = null;
    }
}

/// <summary>A new-born's body wear: its shirt sprite painted on, the item hidden inside the baby.</summary>
public class NewBornBabyWearHandler : WearableHandler
{
    public SpriteRenderer? shirt;

    public void Init(PaletteObject character)
    {
        this.character = character;
        var made = IsEmpty ? null : MakeWorn<NewBornBabyWear>(character.Position);
        if (made is null)
        {
            Log.Error("NewBornBabyWear is missing in " + character.Name, character.Name);
            return;
        }
        Apply(made);
    }

    public bool Apply(NewBornBabyWear wear)
    {
        var ch = character;
        if (current is NewBornBabyWear { Alive: true } old && !ReferenceEquals(old, wear))
        {
            old.Object.SetActive(true);
            old.SetParent(null, null);
            if (ch is not null)
            {
                old.Position = ch.Position;
                ch.OnObstructInteractee(old);
            }
        }
        if (shirt is not null) shirt.Sprite = wear.shirt;
        wear.SetParent(ch, null);
        wear.Object.SetActive(false);
        current = wear;
        return true;
    }
}

/// <summary>Shoes: the right shoe's and right sock's sprites are painted on both feet; the pair hides in the character.</summary>
public class FootWearHandler : WearableHandler
{
    public SpriteRenderer? RFoot, LFoot, lSocks, rSocks;

    public void Init(PaletteObject character)
    {
        this.character = character;
        if (IsEmpty) return;
        var made = MakeWorn<FootWear>(RFoot?.Transform.Position ?? character.Position);
        if (made is not null) Apply(made, false);
    }

    public bool Apply(FootWear newFootWear, bool destroyCurrent)
    {
        if (current is FootWear { Alive: true } old && !ReferenceEquals(old, newFootWear))
        {
            if (destroyCurrent) old.DestroySceneObject();
            else
            {
                old.Object.SetActive(true);
                Displace(old);
            }
        }
        if (newFootWear.RFoot is null || newFootWear.rSocks is null)
        {
            Log.Error("The shoes " + newFootWear.Name + " lack the renderers to paint from; the feet are cleared.", newFootWear.Name);
            Paint(null, null);
        }
        else Paint(newFootWear.RFoot.Sprite, newFootWear.rSocks.Sprite);
        current = newFootWear;
        newFootWear.SetParent(character, null);
        newFootWear.Object.SetActive(false);
        return true;
    }

    /// <summary>Puts on the shoes a creator descriptor names (the same ones again: nothing).</summary>
    public void ApplyFootwear(FootWearAsset asset)
    {
        if (string.IsNullOrEmpty(asset.footWearGuid) || CurrentGuid == asset.footWearGuid) return;
        var template = AssetLoader.instance?.LoadTemplateByGUID<FootWear>(asset.footWearGuid);
        var made = template?.Instantiate(character?.LinkedSystem?.Object);
        if (made is null) return;
        made.Object.Name = template!.Template.RootName;
        made.SetISystem(character?.LinkedSystem);
        made.SetParent(character, null);
        Apply(made, false);
    }

    private void Paint(Sprite? shoe, Sprite? sock)
    {
        if (RFoot is not null) RFoot.Sprite = shoe;
        if (LFoot is not null) LFoot.Sprite = shoe;
        if (rSocks is not null) rSocks.Sprite = sock;
        if (lSocks is not null) lSocks.Sprite = sock;
    }

    public override void OnRemoveExternally(IOSimple item)
    {
        if (!ReferenceEquals(current, item)) return;
        foreach (var r in item.Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.SortingOrder = 0;
        current = null;
    }
}

/// <summary>
/// The garment slot: never empty after binding (without a garment it wears "NoClothes"). A template garment is copied; a
/// customised one is already an instance and is worn as it is. Saved as {"guid": the garment's preferred GUID}.
/// </summary>
public class BodyWearHandler : WearableHandler
{
    public SpriteRenderer? rightUpperHand, rightLowerHand, leftUpperHand, leftLowerHand, shirt, lower, drape, rightUpperLeg,
        rightLowerLeg, leftUpperLeg, leftLowerLeg;

    public BodyWear? Worn => current as BodyWear;

    public override JsonNode ToJSON() =>
        current is BodyWear { Alive: true } b ? new JsonObject { ["guid"] = b.PrefferedGuid } : new JsonObject();

    public override void FromJSON<T>(JsonNode? record)
    {
        var guid = record.GetString("guid");
        if (guid is null) return;
        if (IsEmpty) RememberNoClothes();
        var heldTemplate = current is BodyWear { Alive: true } b ? b.templateGuid : currentTemplateGuid;
        var heldCustom = current is BodyWear { Alive: true } c ? c.CustomizedGuid : "";
        if (guid == heldTemplate || (heldCustom.Length > 0 && guid == heldCustom)) return;
        Forget();
        Remember<BodyWear>(guid);
        node = record;
    }

    private void RememberNoClothes()
    {
        if (AssetLoader.instance?.LoadTemplateByPath<BodyWear>(CharacterAssets.NoClothesPath) is { } t)
        {
            currentTemplate = t.Template;
            currentTemplateGuid = AssetLoader.instance.guidToPathLookUpTable.FirstOrDefault(kv => kv.Value == CharacterAssets.NoClothesPath).Key ?? "";
        }
    }

    /// <summary>Binding; a slot that cannot bind a garment logs and stays empty, and the character's set-up goes on.</summary>
    public void Init(PaletteObject character)
    {
        this.character = character;
        if (IsEmpty) RememberNoClothes();
        var made = MakeWorn<BodyWear>(character.Position);
        if (made is null)
        {
            Log.Error("BodyWear is missing in " + character.Name, character.Name);
            return;
        }
        Apply(made, false);
    }

    public bool Apply(BodyWear bodyWear, bool playVfx)
    {
        var ch = character;
        if (current is BodyWear { Alive: true } old && !ReferenceEquals(old, bodyWear))
        {
            old.Object.SetActive(true);
            old.SetParent(null, null);
            if (ch is not null) old.Position = ch.Position;
            old.LocalScaleLerped = Vector3.One;
            bool dealt = ch is not null && ch.OnObstructInteractee(old);
            if (!dealt && !old.IsStacked) old.ISystem?.mainGround?.OnHandleInteractee(old);
        }
        if (playVfx && ch is not null && SceneBuilder.Instance?.characterPalette is CharacterPalette { Alive: true } palette)
            palette.PlayBodyWearSwitch(ch.Position + new Vector3(0f, 1f, -0.75f));
        Set(rightUpperHand, bodyWear.rightUpperHand);
        Set(rightLowerHand, bodyWear.rightLowerHand);
        Set(leftUpperHand, bodyWear.leftUpperHand);
        Set(leftLowerHand, bodyWear.leftLowerHand);
        Set(shirt, bodyWear.shirt);
        Set(lower, bodyWear.lower);
        Set(drape, bodyWear.drape);
        Set(rightUpperLeg, bodyWear.rightUpperLeg);
        Set(rightLowerLeg, bodyWear.rightLowerLeg);
        Set(leftUpperLeg, bodyWear.leftUpperLeg);
        Set(leftLowerLeg, bodyWear.leftLowerLeg);
        bodyWear.SetParent(ch, null);
        bodyWear.Object.SetActive(false);
        current = bodyWear;
        return true;
    }

    private static void Set(SpriteRenderer? r, Sprite? s)
    {
        if (r is not null) r.Sprite = s;
    }
}

/// <summary>A character's wear slots; its "wearables" record holds the head, eye, foot and garment slots, in that order.</summary>
public class WearablesData : WearablesData_Base
{
    public HeadWearHandler headWearHandler = new();
    public EyeWearHandler eyeWearHandler = new();
    public BodyWearHandler bodyWearHandler = new();
    public FootWearHandler footWearHandler = new();
    public MaskWearHandler maskWearHandler = new();

    public override void UpdateHandlers(PaletteObject character)
    {
        headWearHandler.Init(character);
        eyeWearHandler.Init(character);
        footWearHandler.Init(character);
        bodyWearHandler.Init(character);
        initialized = true;
    }

    public JsonObject ToJSON(CharacterBehaviour? character) => new()
    {
        ["headWear"] = headWearHandler.ToJSON(),
        ["eyeWear"] = eyeWearHandler.ToJSON(),
        ["footWear"] = footWearHandler.ToJSON(),
        ["bodyWear"] = bodyWearHandler.ToJSON(),
    };

    public void FromJSON(JsonNode? node, CharacterBehaviour? character)
    {
        headWearHandler.FromJSON<HeadWear>(node.Child("headWear"));
        eyeWearHandler.FromJSON<EyeWear>(node.Child("eyeWear"));
        footWearHandler.FromJSON<FootWear>(node.Child("footWear"));
        bodyWearHandler.FromJSON<BodyWear>(node.Child("bodyWear"));
    }
}
