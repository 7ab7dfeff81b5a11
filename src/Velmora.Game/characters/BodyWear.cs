using System.Text.Json.Nodes;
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
/// A garment: it lies folded, piles on other garments (and on plates or books, as any stack element), hangs on a hanger
/// and is worn by a character, who paints its eleven sprites on and keeps it hidden. While held it shows the preview figure
/// wearing it, grabbable by the figure's larger area. A customised garment is also a record of its own, "BodyWear/&lt;GUID&gt;".
/// </summary>
public class BodyWear : IOStack, ICustomizable
{
    public const string CustomFolder = "BodyWear/";
    public const string CustomizedGuidKey = "customizedGuid";

    /// <summary>The record's sprite keys in the order a rebuild reads them.</summary>
    public static readonly string[] RebuildKeys =
    {
        "RUHand", "RLHand", "LUHand", "LLHand", "Shirt", "Folded", "RULeg", "RLLeg", "LULeg", "LLLeg", "Cape", "Drape", "Lower", "Belt",
    };

    /// <summary>Older (animal) garment keys, read when the canonical key is absent.</summary>
    private static readonly Dictionary<string, string> AnimalKeys = new(StringComparer.Ordinal)
    {
        ["RUHand"] = "RHand", ["LUHand"] = "LHand", ["Shirt"] = "shirt", ["RULeg"] = "RLeg", ["LULeg"] = "LLeg", ["Folded"] = "folded",
    };

    /// <summary>Left-limb key and the right-limb key whose sprite a creator record shows in its place.</summary>
    private static readonly (string Left, string Right)[] Mirrors = { ("LUHand", "RUHand"), ("LLHand", "RLHand"), ("LULeg", "RULeg"), ("LLLeg", "RLLeg") };

    public SpriteRenderer? renderer;
    public string characterHandleAudio = "sfx_wearableAttached";
    public string vfxGuid = "";
    public bool isHanged;
    public bool isPregnantCloth;
    public Sprite? folded, hanged;
    [NonSerializedField] public Mannequin? mannequin;
    public Sprite? rightUpperHand, rightLowerHand, leftUpperHand, leftLowerHand, shirt, lower, drape, rightUpperLeg,
        rightLowerLeg, leftUpperLeg, leftLowerLeg;
    public BoxCollider2D? mannequinCollider;
    [NonSerializedField] public JsonObject? customizedData;
    public string customizedGuid = "";
    public string foldedGuid = "";

    private bool noPreviewLogged;

    public SpriteRenderer? Renderer => renderer;
    public bool IsHanged => isHanged;
    public string CustomizedGuid => customizedGuid;
    public string PrefferedGuid => string.IsNullOrEmpty(customizedGuid) ? templateGuid : customizedGuid;

    public JsonObject CustomizedData => customizedData ??= new JsonObject { ["PrefferedGuid"] = PrefferedGuid };

    public override void Init()
    {
        base.Init();
        id = ID.BODY_WEAR;
        onReleaseFilter.RemoveInteractors(new[] { ID.CHARACTER_HAND, ID.CHARACTER_HEAD });
        onReleaseFilter.AddInteractors(new[] { ID.CHARACTER, ID.BODYWEAR_HANGER, ID.BODY_WEAR });
        renderer ??= GetComponent<SpriteRenderer>();
        if (renderer is not null) renderer.Sprite = folded;
    }

    public override bool OnHandleInteractee(IObject interactee) => !isHanged && base.OnHandleInteractee(interactee);

    public void HangBodyWear() => isHanged = true;
    public void RemoveFromHanger() => isHanged = false;

    public override void OnSelected()
    {
        base.OnSelected();
        if (!IsChildStackPresent) SetMannequin();
    }

    /// <summary>Shows the preview figure wearing the garment (once); without a preview template the garment stays folded.</summary>
    public virtual void SetMannequin()
    {
        if (EngineObject.IsAlive(mannequin))
        {
            if (renderer is not null) renderer.Sprite = null;
            return;
        }
        var template = (LinkedSystem ?? ISystem)?.gameplay.mannequin
                       ?? AssetLoader.instance?.LoadTemplateByPath<Mannequin>(CharacterAssets.MannequinPath);
        if (template is null)
        {
            if (!noPreviewLogged) Log.Warning("No garment preview figure; the garment stays folded.", Name);
            noPreviewLogged = true;
            return;
        }
        if (renderer is not null) renderer.Sprite = null;
        var made = template.Instantiate(Object);
        if (made is null) return;
        made.Object.SetActive(true);
        made.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        mannequin = made;
        made.SetBodyWear(this);
        if (mannequinCollider is not null) TouchCollider.CopyFrom(mannequinCollider);
    }

    public override void OnReleased()
    {
        base.OnReleased();
        if (!EngineObject.IsAlive(mannequin) || isHanged) return;
        if (renderer is not null) renderer.Sprite = folded;
        TouchCollider.CopyFrom(MainCollider);
        Destroy(mannequin!.Object);
        mannequin = null;
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        bool taken = base.OnHandleInteractor(interactor);
        if (taken && interactor is PaletteObject) ISystem?.Audio?.PlayOneShot(characterHandleAudio, 1f);
        return taken;
    }

    // ----- the garment record -----

    public virtual (string templateGuid, string customizedGuid, JsonObject node) GetCustomizableData()
    {
        if (string.IsNullOrEmpty(customizedGuid)) GetNewCustomizableGuid();
        return (templateGuid, customizedGuid, CustomizedData);
    }

    public void GetNewCustomizableGuid() => customizedGuid = CustomFolder + Guid.NewGuid().ToString("D");

    /// <summary>
    /// Rebuilds the look from a stored record. Left-limb keys set the left sprites; a creator record (it has
    /// "PreferredGuid") missing a left key shows the right limb's sprite there, as the creator does; older animal keys stand
    /// in for absent canonical ones. The record keeps its keys as read.
    /// </summary>
    public virtual void SetCustomizableData(string guid, JsonNode? node)
    {
        customizedGuid = guid ?? "";
        customizedData = node as JsonObject ?? new JsonObject();
        foreach (var key in RebuildKeys)
        {
            var readKey = customizedData.ContainsKey(key) || !AnimalKeys.TryGetValue(key, out var animal) || !customizedData.ContainsKey(animal)
                ? key : animal;
            UpdateSprite(readKey, customizedData.GetString(readKey));
        }
        if (customizedData.ContainsKey("PreferredGuid"))
        {
            foreach (var (left, right) in Mirrors)
                if (!customizedData.ContainsKey(left)) SetField(left, GetField(right));
        }
        if (renderer is not null && !EngineObject.IsAlive(mannequin)) renderer.Sprite = folded;
    }

    /// <summary>The sprite now held for the key ("Cape", "Belt" and unknown keys: none, nothing changed).</summary>
    public Sprite? UpdateSprite(string key, string? guid)
    {
        var canonical = Canonical(key);
        if (canonical is null) return null;
        var sprite = GetField(canonical);
        var result = ApplySprite(guid, key, ref sprite);
        SetField(canonical, result);
        return result;
    }

    /// <summary>"" or missing leaves the field; "none" clears it; any other GUID loads it (none when not found). The
    /// record keeps the GUID under the key either way.</summary>
    public virtual Sprite? ApplySprite(string? guid, string key, ref Sprite? sprite)
    {
        if (string.IsNullOrEmpty(guid)) return sprite;
        sprite = guid == "none" ? null : AssetLoader.instance?.LoadAssetByGUID<Sprite>(guid, null);
        CustomizedData.Set(key, JsonValue.Create(guid));
        return sprite;
    }

    private static string? Canonical(string key)
    {
        foreach (var (canonical, animal) in AnimalKeys) if (animal == key) return canonical;
        return key is "RUHand" or "RLHand" or "LUHand" or "LLHand" or "Shirt" or "Lower" or "Drape" or "Folded" or "RULeg"
            or "RLLeg" or "LULeg" or "LLLeg" ? key : null;
    }

    private Sprite? GetField(string key) => key switch
    {
        "RUHand" => rightUpperHand, "RLHand" => rightLowerHand, "LUHand" => leftUpperHand, "LLHand" => leftLowerHand,
        "Shirt" => shirt, "Lower" => lower, "Drape" => drape, "Folded" => folded, "RULeg" => rightUpperLeg,
        "RLLeg" => rightLowerLeg, "LULeg" => leftUpperLeg, "LLLeg" => leftLowerLeg, _ => null,
    };

    private void SetField(string key, Sprite? value)
    {
        switch (key)
        {
            case "RUHand": rightUpperHand = value; break;
            case "RLHand": rightLowerHand = value; break;
            case "LUHand": leftUpperHand = value; break;
            case "LLHand": leftLowerHand = value; break;
            case "Shirt": shirt = value; break;
            case "Lower": lower = value; break;
            case "Drape": drape = value; break;
            case "Folded": folded = value; break;
            case "RULeg": rightUpperLeg = value; break;
            case "RLLeg": rightLowerLeg = value; break;
            case "LULeg": leftUpperLeg = value; break;
            case "LLLeg": leftLowerLeg = value; break;
        }
    }

    /// <summary>A customised garment adds its record's name, so that it comes back with its look.</summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        var record = base.ToJSON(node);
        if (record is JsonObject o && !string.IsNullOrEmpty(customizedGuid)) o.Set(CustomizedGuidKey, JsonValue.Create(customizedGuid));
        return record;
    }

    /// <summary>A customised garment reads its record back (through the checked custom read); a key that gives nothing
    /// keeps the template's look and is dropped.</summary>
    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (node.GetString(CustomizedGuidKey) is not { Length: > 0 } key) return;
        if (CustomAssetManager.ReadRecord(key) is { } record) SetCustomizableData(key, record);
        else Log.Warning("The garment record " + key + " gives nothing; the garment keeps its template's look.", Name);
    }
}

/// <summary>The preview figure: renderers laid out like a character's body, showing the garment held.</summary>
public class Mannequin : Component
{
    public SpriteRenderer? rightUpperHand, rightLowerHand, leftUpperHand, leftLowerHand, shirt, lowerBody, drape,
        rightUpperLeg, rightLowerLeg, leftUpperLeg, leftLowerLeg;
    [NonSerializedField] public BodyWear? current;

    public void SetBodyWear(BodyWear? bodyWear)
    {
        current = bodyWear;
        if (bodyWear is null) return;
        Set(rightUpperHand, bodyWear.rightUpperHand);
        Set(rightLowerHand, bodyWear.rightLowerHand);
        Set(leftUpperHand, bodyWear.leftUpperHand);
        Set(leftLowerHand, bodyWear.leftLowerHand);
        Set(shirt, bodyWear.shirt);
        Set(lowerBody, bodyWear.lower);
        Set(drape, bodyWear.drape);
        Set(rightUpperLeg, bodyWear.rightUpperLeg);
        Set(rightLowerLeg, bodyWear.rightLowerLeg);
        Set(leftUpperLeg, bodyWear.leftUpperLeg);
        Set(leftLowerLeg, bodyWear.leftLowerLeg);
    }

    private static void Set(SpriteRenderer? r, Sprite? s)
    {
        if (r is not null) r.Sprite = s;
    }

    protected override void OnLateUpdate()
    {
        if (current is { Alive: true } c) Transform.Position = c.Transform.Position;
    }
}
