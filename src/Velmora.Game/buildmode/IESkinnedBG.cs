using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// A wall or floor whose paper can be changed in build mode; its type is also its kind (SKINNEDWALL or SKINNEDFLOOR).
/// Its record under "SkinnedBG" of the scene document, keyed by its scene object's name, is {"spriteGuid": the current
/// paper's sprite GUID ("" for a paper naming no sprite, null when it never got one), "customColor": the tint as the
/// compact JSON text of r, g, b, a}.
/// </summary>
public class IESkinnedBG : IEntity
{
    public enum BgType { Wall = ID.SKINNEDWALL, Floor = ID.SKINNEDFLOOR }

    public BgType bgType = BgType.Wall;
    /// <summary>Growth of the final reveal's mask per second.</summary>
    public float maskingSpeed = 40f;
    public SpriteRenderer? bgRenderer;
    /// <summary>The tint of the current paper.</summary>
    public Color mainColor = Color.White;
    /// <summary>The sprite GUID of the current paper; null until one is applied or restored.</summary>
    public string? customPaperGuid;

    /// <summary>The last two paper objects applied; an older one is destroyed when a newer reveal ends.</summary>
    public IOCustomBgPaper? prevBgPaper, currBgPaper;
    public Sequence? revealSequence;

    public BgType BackGroundType => bgType;

    /// <summary>The mask at which the incoming paper covers the surface from any point on it (surfaces are authored no
    /// taller than √3 × their width), in renderer-local units: twice the quad's width.</summary>
    public float SpriteTileSize => Renderer is { } r ? (r.HasOwnSize ? r.Size.X : r.Sprite?.Size.X ?? 0f) * 2f : 0f;

    // The incoming paper inside the mask: its sprite and tint, the mask's centre (renderer-local) and radius (0: none).
    public Sprite? NewSprite { get; private set; }
    public Color NewColor { get; private set; } = Color.White;
    public Vector3 MaskPosition { get; private set; }
    public float MaskSize { get; private set; }
    public bool IsRevealing => revealSequence is { IsRunning: true };

    private SpriteRenderer? Renderer => EngineObject.IsAlive(bgRenderer) ? bgRenderer : (bgRenderer = GetComponent<SpriteRenderer>());

    public override void Init()
    {
        id = (int)bgType;
        bgRenderer = GetComponent<SpriteRenderer>();
    }

    /// <summary>The surface's record; the given node is not used.</summary>
    public override JsonNode? ToJSON(JsonNode? node) => new JsonObject
    {
        ["spriteGuid"] = customPaperGuid,
        ["customColor"] = ColourText(mainColor),
    };

    /// <summary>Receives the whole "SkinnedBG" object of the document and applies the member named after this surface.</summary>
    public override void FromJSON(JsonNode? node)
    {
        if (node is not JsonObject all || !all.TryGetPropertyValue(Name, out var member)) return;
        if (member is not JsonObject record)
        {
            Log.Error("The saved paper of " + Name + " is no object; the surface keeps its look");
            return;
        }
        ApplyWallpaper(record);
    }

    /// <summary>
    /// Applies one saved record. A missing or null "spriteGuid" leaves the surface as it is (it never got a paper); ""
    /// gives the white sprite in the record's tint. A GUID naming no sprite is logged and the surface keeps its look, but
    /// keeps the record, so the next save writes it unchanged.
    /// </summary>
    public void ApplyWallpaper(JsonObject record)
    {
        var value = record["spriteGuid"];
        if (value is null) return;
        if (value is not JsonValue v || !v.TryGetValue<string>(out var saved))
        {
            Log.Error("The saved paper of " + Name + " has a sprite GUID that is no text; the surface keeps its look");
            return;
        }
        mainColor = ParseColour(record["customColor"], Name);
        string guid = saved.Length == 0 ? SceneCreatorPaletteData.whiteSpriteGuid : saved;
        var sprite = AssetLoader.instance?.LoadAssetByGUID<Sprite>(guid);
        if (sprite is null)
        {
            Log.Error("The saved paper of " + Name + " names no sprite (" + guid + "); the surface keeps its look");
            customPaperGuid = saved;
            return;
        }
        UpdateShader(sprite, mainColor);
        customPaperGuid = guid;
    }

    /// <summary>Makes the paper the surface's own, in its tint, and clears the mask.</summary>
    public void UpdateShader(Sprite? sprite, Color colour)
    {
        MaskSize = 0f;
        MaskPosition = Vector3.Zero;
        NewSprite = null;
        if (Renderer is not { } r) return;
        if (sprite is not null) r.Sprite = sprite;
        r.Color = colour;
    }

    /// <summary>Shows an incoming paper inside a mask of the given size around the world position.</summary>
    public void UpdateShader(float maskSize, Sprite? sprite, Color colour, Vector3 worldPosition)
    {
        var m = (Renderer?.Transform ?? Transform).WorldToLocalMatrix;
        MaskPosition = Vector3.Transform(worldPosition, m);
        MaskSize = maskSize;
        NewSprite = sprite;
        NewColor = colour;
    }

    /// <summary>A paper let go over the surface: revealed from its mask to the whole surface, one reveal at a time (a
    /// paper let go during another's reveal is destroyed). The paper waits out of view meanwhile.</summary>
    public void ApplyCustomPaper(IOCustomBgPaper paper)
    {
        if (IsRevealing)
        {
            paper.DestroySceneObject();
            return;
        }
        revealSequence = StartSequence(ApplyCustomPaperSequence(paper.maskSize, paper.CustomPaperSprite, paper.textureColor,
            paper.Transform.Position, paper.bgPaperGuid, paper));
        paper.Transform.Position = IOCustomBgPaper.ParkedPosition;
        paper.SwitchPaperOn();
    }

    private IEnumerator ApplyCustomPaperSequence(float mask, Sprite? sprite, Color tint, Vector3 position, string guid, IOCustomBgPaper paper)
    {
        customPaperGuid = guid;
        mainColor = tint;
        UpdateShader(mask, sprite, tint, position);
        float full = SpriteTileSize;
        while (mask < full)
        {
            mask += Runtime.Time.DeltaTime * maskingSpeed;
            UpdateShader(mask, sprite, tint, position);
            yield return null;
        }
        UpdateShader(sprite, tint);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Paper revealed: mask {mask:0.##}, {sprite?.Name}, {ColourText(tint)}, at {position}, {guid}"), Name);
        yield return Wait.EndOfFrame;
        if (prevBgPaper is { Alive: true } oldest) oldest.DestroySceneObject();
        prevBgPaper = currBgPaper;
        currBgPaper = paper;
        if (paper.Alive)
        {
            paper.SetISystem(null);
            paper.Transform.SetParent(null);
        }
        revealSequence = null;
    }

    /// <summary>The tint as compact JSON text: "r", "g", "b", "a" in that order, invariant and round-trip.</summary>
    public static string ColourText(Color c) => JsonHelper.ToCompactString(new JsonObject { ["r"] = c.R, ["g"] = c.G, ["b"] = c.B, ["a"] = c.A });

    /// <summary>
    /// The tint of a record's "customColor" text: white when there is none; a missing member keeps white's 1 and values are
    /// clamped to 0..1; text that does not parse, or holds a number that is not finite, gives white and is logged.
    /// </summary>
    public static Color ParseColour(JsonNode? text, string owner)
    {
        if (text is not JsonValue tv || !tv.TryGetValue<string>(out var s) || s.Length == 0) return Color.White;
        try
        {
            if (JsonNode.Parse(s) is not JsonObject o) throw new FormatException("not an object");
            float Part(string key)
            {
                if (o[key] is not JsonValue pv) return 1f;
                float f = pv.TryGetValue<double>(out var d) ? (float)d : throw new FormatException(key + " is no number");
                if (!float.IsFinite(f)) throw new FormatException(key + " is not finite");
                return Math.Clamp(f, 0f, 1f);
            }
            return new Color(Part("r"), Part("g"), Part("b"), Part("a"));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            Log.Error("The saved tint of " + owner + " could not be read (" + e.Message + "); it is white");
            return Color.White;
        }
    }
}

/// <summary>A floor with an outline of its own: the brush reveals a paper only inside it.</summary>
public class IESkinnedGround : IESkinnedBG
{
    public Velmora.Engine.Physics.PolygonCollider2D? shapeCollider;

    public IESkinnedGround() => bgType = BgType.Floor;

    public bool IsInsideArea(System.Numerics.Vector2 point) => shapeCollider is { Alive: true } shape && shape.OverlapPoint(point);
}
