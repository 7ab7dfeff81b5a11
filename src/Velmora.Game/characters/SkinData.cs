using System.Collections;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Characters;

/// <summary>
/// The look of one body part: its record (a small JSON object of sprite GUIDs and colours) restores the part's renderers
/// and is written back whole, so keys the handler does not read (the creator's, say) survive a load and a save. Readers are
/// null- and type-safe: a JSON null or a value of the wrong type reads as missing. A sprite GUID that gives no sprite
/// leaves the renderer unchanged; a colour is applied only when it parses.
/// </summary>
public abstract class SkinHandler
{
    [NonSerializedField] public PaletteObject? character;
    [NonSerializedField] public JsonNode? customizedData;

    public JsonNode? CustomizedData => customizedData;

    public virtual void Init(PaletteObject character) => this.character = character;
    public virtual void ApplyExpressionSprites(string? expression) { }
    /// <summary>A copy of the record (the record stays the handler's own).</summary>
    public virtual JsonNode? ToJSON() => customizedData?.DeepClone();
    /// <summary>Keeps a copy of the record; anything but a JSON object reads as no record.</summary>
    public virtual void FromJSON(JsonNode? node) => customizedData = node is JsonObject ? node.DeepClone() : null;

    /// <summary>The record, made as an empty object when there is none, for the apply operations to write into.</summary>
    protected JsonObject Record()
    {
        if (customizedData is JsonObject o) return o;
        var made = new JsonObject();
        customizedData = made;
        return made;
    }

    /// <summary>The sprite a record's GUID names; null for a missing, empty, "none" or unknown GUID.</summary>
    protected static Sprite? Lookup(string? guid) => AssetLoader.instance?.LoadAssetByGUID<Sprite>(guid, null);

    protected static Sprite? Lookup(JsonNode? node, string key) => Lookup(node.GetString(key));

    /// <summary>Applies the record's sprite when one is found; true then.</summary>
    protected static bool ApplySprite(SpriteRenderer? r, JsonNode? node, string key)
    {
        if (r is null || Lookup(node, key) is not { } sprite) return false;
        r.Sprite = sprite;
        return true;
    }

    /// <summary>The record's colour: "#" plus the stored text parsed as a markup colour.</summary>
    protected static bool TryColor(JsonNode? node, string key, out Color color)
    {
        color = default;
        return node.GetString(key) is { } text && ColorParsing.TryParseHtml("#" + text, out color);
    }

    protected static void SetColor(SpriteRenderer? r, Color c)
    {
        if (r is not null) r.Color = c;
    }

    protected static void SetSprite(SpriteRenderer? r, Sprite? s)
    {
        if (r is not null) r.Sprite = s;
    }

}

/// <summary>Fore and back hair, with one colour for both.</summary>
public class HairHandler : SkinHandler
{
    public SpriteRenderer? hairWear, hairWearBack;
    public Color hairColor = Color.White;

    /// <summary>"backHair", "foreHair", then "color" on both renderers; a record without "color" (the creator's) gives the
    /// fore hair "foreHairColor" and the back hair "backHairColor", each when it parses.</summary>
    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        ApplySprite(hairWearBack, node, "backHair");
        ApplySprite(hairWear, node, "foreHair");
        if (node.HasKey("color") && !node.IsNullValue("color"))
        {
            if (TryColor(node, "color", out var c))
            {
                SetColor(hairWear, c);
                SetColor(hairWearBack, c);
            }
            return;
        }
        if (TryColor(node, "foreHairColor", out var fore)) SetColor(hairWear, fore);
        if (TryColor(node, "backHairColor", out var back)) SetColor(hairWearBack, back);
    }

    public void Apply(Color c)
    {
        SetColor(hairWear, c);
        SetColor(hairWearBack, c);
        Record().Set("color", c);
    }

    public void SetHairColor(Color c)
    {
        hairColor = c;
        Apply(c);
    }

    public Color GetHairColor() => hairWear?.Color ?? hairColor;

    public void Apply(HairAsset asset)
    {
        ApplyStyle(asset.backHairGuid, asset.foreHairGuid);
        hairColor = GetHairColor();
        Record().Set("color", hairColor);
    }

    public void Apply(HairStyle style)
    {
        ApplyStyle(style.backHairGuid, style.foreHairGuid);
        Record().Set("color", hairColor);
    }

    private void ApplyStyle(string? backGuid, string? foreGuid)
    {
        var back = Lookup(backGuid);
        var fore = Lookup(foreGuid);
        SetSprite(hairWearBack, back);
        SetSprite(hairWear, fore);
        hairWearBack?.Object.SetActive(back is not null);
        hairWear?.Object.SetActive(fore is not null);
        var record = Record();
        record.Set("backHair", JsonValue.Create(backGuid ?? "none"));
        record.Set("foreHair", JsonValue.Create(foreGuid ?? "none"));
    }
}

/// <summary>A skin colour on a set of renderers: restored from the record's "color" when it parses with an alpha of at
/// least 0.5, applied, or faded to over about five seconds.</summary>
public abstract class SkinColorHandler : SkinHandler
{
    public const float MinimumAlpha = 0.5f;

    public Color bodySkinColor = Color.White, trueSkinColor = Color.White;

    [NonSerializedField] public List<SpriteRenderer>? allSkin;

    /// <summary>The skin renderers in list order, absent ones as null.</summary>
    protected abstract IEnumerable<SpriteRenderer?> SkinRenderers { get; }

    /// <summary>The renderer whose present colour a fade starts from (none: the fade starts at its target).</summary>
    protected abstract SpriteRenderer? FadeFrom { get; }

    /// <summary>The skin renderers in list order (the missing ones left out).</summary>
    public List<SpriteRenderer> CollectSkin()
    {
        var list = new List<SpriteRenderer>();
        foreach (var r in SkinRenderers)
            if (r is not null) list.Add(r);
        return list;
    }

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (TryColor(node, "color", out var c) && c.A >= MinimumAlpha) Paint(c);
    }

    private void Paint(Color c)
    {
        if (allSkin is not { Count: > 0 }) allSkin = CollectSkin();
        foreach (var r in allSkin) r.Color = c;
    }

    public void Apply(Color c)
    {
        Paint(c);
        Record().Set("color", c);
    }

    public void SetBodySkinColor(Color c)
    {
        bodySkinColor = c;
        Apply(c);
    }

    /// <summary>Fades every skin renderer from the fade renderer's present colour to <paramref name="c"/>, run by <paramref name="ch"/>.</summary>
    protected void Fade(Color c, Component ch)
    {
        if (allSkin is not { Count: > 0 }) allSkin = CollectSkin();
        var from = FadeFrom?.Color ?? c;
        foreach (var r in allSkin) ch.StartSequence(ChangeSkinColor(r, from, c));
        Record().Set("color", c);
    }

    public void SetDefaultBodyColor(Component ch) => Fade(trueSkinColor, ch);

    public static IEnumerator ChangeSkinColor(SpriteRenderer r, Color from, Color to)
    {
        float t = 0.1f;
        while (t < 5f)
        {
            float k = MathUtil.Clamp01(t);
            r.Color = new Color(from.R + (to.R - from.R) * k, from.G + (to.G - from.G) * k, from.B + (to.B - from.B) * k, from.A + (to.A - from.A) * k);
            t += EngineRuntime.Current?.Time.DeltaTime ?? 0f;
            yield return new WaitSeconds(0.1f);
        }
    }
}

/// <summary>The skin colour of the 18 skin renderers.</summary>
public class BodyColorHandler : SkinColorHandler
{
    public SpriteRenderer? rightUpperHand, rightLowerHand, rFist, leftUpperHand, leftLowerHand, lFist, upperBody,
        rightUpperLeg, rightLowerLeg, rFoot, leftUpperLeg, leftLowerLeg, lFoot, head, nose, rEar, lEar, closeEyes;

    protected override IEnumerable<SpriteRenderer?> SkinRenderers => new[]
    {
        rightUpperHand, rightLowerHand, rFist, leftUpperHand, leftLowerHand, lFist, upperBody, rightUpperLeg, rightLowerLeg,
        rFoot, leftUpperLeg, leftLowerLeg, lFoot, head, nose, rEar, lEar, closeEyes,
    };

    protected override SpriteRenderer? FadeFrom => nose;

    // Deliberately not remembering the character: only the expression handlers need it.
    public override void Init(PaletteObject character)
    {
        allSkin = CollectSkin();
        if (nose is not null) trueSkinColor = nose.Color;
    }

    public void ApplyFadely(Color c, Component ch) => Fade(c, ch);
}

/// <summary>A face part with a base sprite that expressions fall back to.</summary>
public abstract class ExpressionPartHandler : SkinHandler
{
    [NonSerializedField] public Sprite? appliedSprite;
    [NonSerializedField] public Sprite? baseSprite;

    protected abstract SpriteRenderer? Renderer { get; }

    public override void Init(PaletteObject character)
    {
        base.Init(character);
        baseSprite = Renderer?.Sprite;
    }

    public override void ApplyExpressionSprites(string? expression)
    {
        if (Renderer is not { } r) return;
        r.Sprite = Lookup(expression) ?? baseSprite;
    }

    protected void RestoreBase(JsonNode? node, string key)
    {
        if (ApplySprite(Renderer, node, key)) baseSprite = Renderer!.Sprite;
    }

    protected void ApplyAsset(string? guid, string key)
    {
        var s = Lookup(guid);
        SetSprite(Renderer, s);
        appliedSprite = s;
        Record().Set(key, JsonValue.Create(guid ?? "none"));
    }
}

public class MouthHandler : ExpressionPartHandler
{
    public SpriteRenderer? mouth;
    protected override SpriteRenderer? Renderer => mouth;
    public Sprite? currentMouthSprite => baseSprite;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        RestoreBase(node, "mouth");
    }

    public void Apply(MouthAsset asset) => ApplyAsset(asset.mouthGuid, "mouth");
}

public class EyeHandler : ExpressionPartHandler
{
    public SpriteRenderer? eyeBall;
    protected override SpriteRenderer? Renderer => eyeBall;
    public Sprite? currentEyeballSprite => baseSprite;

    /// <summary>"eyeBall" looked up with the sprite shown as the default: an unknown GUID keeps it.</summary>
    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (eyeBall is null) return;
        eyeBall.Sprite = AssetLoader.instance?.LoadAssetByGUID(node.GetString("eyeBall"), eyeBall.Sprite) ?? eyeBall.Sprite;
        baseSprite = eyeBall.Sprite;
    }
}

public class NoseHandler : SkinHandler
{
    public SpriteRenderer? nose;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        ApplySprite(nose, node, "nose");
        if (TryColor(node, "color", out var c)) SetColor(nose, c);
    }

    public void Apply(NoseAsset asset)
    {
        SetSprite(nose, Lookup(asset.noseGuid));
        Record().Set("nose", JsonValue.Create(asset.noseGuid ?? "none"));
    }

    public void Apply(Color c)
    {
        SetColor(nose, c);
        Record().Set("color", c);
    }
}

public class EyebrowHandler : ExpressionPartHandler
{
    public SpriteRenderer? eyebrow;
    protected override SpriteRenderer? Renderer => eyebrow;
    public Sprite? currentEyebrowSprite => baseSprite;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        RestoreBase(node, "eyebrow");
        if (TryColor(node, "color", out var c)) SetColor(eyebrow, c);
    }

    public void Apply(EyebrowsAsset asset) => ApplyAsset(asset.eyebrowGuid, "eyebrow");
}

public class BeardHandler : SkinHandler
{
    public SpriteRenderer? beard;
    public Color beardColor = Color.White;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (ApplySprite(beard, node, "beard")) beard!.Object.SetActive(true);
        if (TryColor(node, "color", out var c)) SetColor(beard, c);
    }

    public void Apply(BeardAsset asset)
    {
        var s = Lookup(asset.beardGuid);
        SetSprite(beard, s);
        beard?.Object.SetActive(s is not null);
        beardColor = beard?.Color ?? beardColor;
        var record = Record();
        record.Set("beard", JsonValue.Create(asset.beardGuid ?? "none"));
        record.Set("color", beardColor);
    }

    public void Apply(BeardAsset asset, Color c)
    {
        Apply(asset);
        Apply(c);
    }

    public void Apply(Color c)
    {
        SetColor(beard, c);
        Record().Set("color", c);
    }
}

public class FaceHandler : SkinHandler
{
    public SpriteRenderer? face;
    [NonSerializedField] public Sprite? appliedSprite;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        ApplySprite(face, node, "face");
        if (TryColor(node, "color", out var c)) SetColor(face, c);
    }

    public void Apply(FaceAsset asset)
    {
        SetSprite(face, appliedSprite = Lookup(asset.faceGuid));
        Record().Set("face", JsonValue.Create(asset.faceGuid ?? "none"));
    }
}

public class EarHandler : SkinHandler
{
    public SpriteRenderer? lEar, rEar;
    [NonSerializedField] public Sprite? appliedSprite;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (Lookup(node, "ear") is { } s)
        {
            SetSprite(lEar, s);
            SetSprite(rEar, s);
        }
        if (TryColor(node, "color", out var c))
        {
            SetColor(lEar, c);
            SetColor(rEar, c);
        }
    }

    public override void ApplyExpressionSprites(string? expression)
    {
        if (Lookup(expression) is not { } s) return;
        SetSprite(lEar, s);
        SetSprite(rEar, s);
    }
}

public class TailHandler : SkinHandler
{
    public SpriteRenderer? tail;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        ApplySprite(tail, node, "tail");
    }

    public void Apply(TailAsset asset)
    {
        SetSprite(tail, Lookup(asset.tailGuid));
        Record().Set("tail", JsonValue.Create(asset.tailGuid ?? "none"));
    }
}

/// <summary>Horns: the renderer always takes the looked-up sprite, so a missing or unknown one clears it.</summary>
public class HornHandler : SkinHandler
{
    public SpriteRenderer? horn;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (horn is not null) horn.Sprite = Lookup(node, "horn");
    }

    public void Apply(HornAsset asset)
    {
        SetSprite(horn, Lookup(asset.hornGuid));
        Record().Set("horn", JsonValue.Create(asset.hornGuid ?? "none"));
    }
}

/// <summary>A pair of wings showing one sprite; record key "wing".</summary>
public class WingHandler : SkinHandler
{
    public SpriteRenderer? leftWing, rightWing;

    /// <summary>The descriptor's wing on both sides (none when not found), written into the record.</summary>
    public void Apply(WingAsset wingAsset)
    {
        var s = Lookup(wingAsset.wingGuid);
        SetSprite(rightWing, s);
        SetSprite(leftWing, s);
        Record().Set("wing", JsonValue.Create(wingAsset.wingGuid));
    }

    /// <summary>Both wings show the record's sprite when it is found; otherwise they stay as they are.</summary>
    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (Lookup(node, "wing") is not { } s) return;
        SetSprite(rightWing, s);
        SetSprite(leftWing, s);
    }
}

public class FaceTattoHandler : SkinHandler
{
    public SpriteRenderer? faceTattoo;

    public override void FromJSON(JsonNode? node)
    {
        base.FromJSON(node);
        if (ApplySprite(faceTattoo, node, "faceTattoo")) faceTattoo!.Object.SetActive(true);
    }

    public void Apply(FaceTattoAsset asset)
    {
        var s = Lookup(asset.faceTattooGuid);
        SetSprite(faceTattoo, s);
        faceTattoo?.Object.SetActive(s is not null);
        Record().Set("faceTattoo", JsonValue.Create(asset.faceTattooGuid ?? "none"));
    }

    public void Apply(FaceTattoAsset asset, Color unused) => Apply(asset);
}

/// <summary>
/// A character's skin handlers and its "skin" record: twelve keys in a fixed order, each the handler's record or null
/// (ear, tail, horn and wing are null when the character has no such part). The face tattoo is neither saved nor restored.
/// </summary>
public class SkinData
{
    public static readonly string[] Keys =
    {
        "hairHandler", "bodyColorHandler", "mouthHandler", "eyeHandler", "noseHandler", "eyebrowHandler", "beardHandler",
        "faceHandler", "earHandler", "tailHandler", "hornHandler", "wingHandler",
    };

    public Color hairColor = Color.White, skinColor = Color.White;
    public HairHandler hairHandler = new();
    public BodyColorHandler bodyColorHandler = new();
    public MouthHandler mouthHandler = new();
    public EyeHandler eyeHandler = new();
    public NoseHandler noseHandler = new();
    public EyebrowHandler eyebrowHandler = new();
    public BeardHandler beardHandler = new();
    public FaceHandler faceHandler = new();
    public EarHandler? earHandler;
    public TailHandler? tailHandler;
    public HornHandler? hornHandler;
    public WingHandler? wingHandler;
    public FaceTattoHandler? faceTattoHandler;
    [NonSerializedField] public PaletteObject? character;

    /// <summary>The handlers in record-key order (absent ones as null).</summary>
    private SkinHandler?[] Handlers => new SkinHandler?[]
    {
        hairHandler, bodyColorHandler, mouthHandler, eyeHandler, noseHandler, eyebrowHandler, beardHandler, faceHandler,
        earHandler, tailHandler, hornHandler, wingHandler,
    };

    public void Init(PaletteObject character)
    {
        this.character = character;
        bodyColorHandler.Init(character);
        eyeHandler.Init(character);
        mouthHandler.Init(character);
        eyebrowHandler.Init(character);
    }

    public JsonObject ToJSON()
    {
        var record = new JsonObject();
        var handlers = Handlers;
        for (int i = 0; i < Keys.Length; i++) record.Set(Keys[i], handlers[i]?.ToJSON());
        return record;
    }

    public void FromJSON(JsonNode? node)
    {
        var handlers = Handlers;
        for (int i = 0; i < Keys.Length; i++) handlers[i]?.FromJSON(node.Child(Keys[i]));
    }

    public void ChangeExpressionSprites(AnimationInfo info)
    {
        eyeHandler.ApplyExpressionSprites(info.eyeSpriteGuid);
        eyebrowHandler.ApplyExpressionSprites(info.eyebrowSpriteGuid);
        mouthHandler.ApplyExpressionSprites(info.mouthSpriteGuid);
    }

    public void ResetExpressionSprites(AnimationInfo info) => eyeHandler.ApplyExpressionSprites(info.eyeSpriteGuid);

    public void OnInstantiatedByCreator()
    {
        foreach (var h in new SkinHandler?[] { hairHandler, bodyColorHandler, mouthHandler, eyeHandler, noseHandler,
                     eyebrowHandler, beardHandler, faceHandler, earHandler, tailHandler, hornHandler })
            if (h is not null) h.customizedData = null;
    }
}
