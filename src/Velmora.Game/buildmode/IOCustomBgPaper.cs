using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.BuildMode;

/// <summary>
/// A wall, floor, colour or glitter paper taken from the build palette as a brush; its paper type is also its kind. Held
/// over a wall or floor (any paper takes to either) the surface shows the paper inside a mask around the brush, growing
/// while the brush is held still and shrinking while it moves; let go there, the surface reveals it whole and keeps it.
/// Let go anywhere else, it is destroyed. It writes no record of its own: the surface's "SkinnedBG" record holds it.
/// </summary>
public class IOCustomBgPaper : IObject
{
    public const float StartMask = 1.5f, WallMinimum = 1.2f, FloorMinimum = 1.8f;
    public const float GrowRate = 42f, ShrinkRate = 60f, StillBeforeGrowing = 0.4f, StillCap = 0.5f;
    /// <summary>Where a released paper waits while its surface reveals it, out of every view.</summary>
    public static readonly Vector3 ParkedPosition = new(-40f, 0f, 0f);

    public BgPaperType bgPaperType = BgPaperType.WallPaper;
    public SpriteRenderer? paperRenderer;
    public SpriteRenderer? borderRenderer;
    public SpriteRenderer? hintRenderer;
    public SpriteRenderer? warningRenderer;
    public Sprite? wallBrush;
    public Sprite? floorTile;
    public Sprite? invalidSprite;

    public Color textureColor = Color.White;
    public string bgPaperGuid = "";
    public IESkinnedBG? currentBg;
    public float staticHoldTimer;
    public float bgSize;
    public float maskSize = StartMask;

    public BgPaperType BackgroundPaperType => bgPaperType;
    public Sprite? CustomPaperSprite => PaperRenderer?.Sprite;

    private SpriteRenderer? PaperRenderer => EngineObject.IsAlive(paperRenderer) ? paperRenderer : (paperRenderer = GetComponent<SpriteRenderer>());

    private static readonly int[] Surfaces = { ID.SKINNEDWALL, ID.SKINNEDFLOOR };

    public override void Init()
    {
        base.Init();
        id = (int)bgPaperType;
        onReleaseFilter.Reset();
        // Glitter papers come from the floor-paper template, so this type is never met; as authored, it takes nothing.
        if (bgPaperType != BgPaperType.GlitterPaper) onReleaseFilter.AddInteractors(Surfaces);
        if (hintRenderer is { Alive: true } hint)
        {
            hint.Sprite = bgPaperType == BgPaperType.WallPaper ? wallBrush : floorTile;
            hint.Color = Color.White;
            hint.Object.SetActive(true);
        }
        if (warningRenderer is { Alive: true } warning) warning.Sprite = invalidSprite;
        elevationOffset = 1f;
    }

    /// <summary>Shows the sprite when one is given, tints the paper, and keeps the tint and the paper's GUID.</summary>
    public void UpdateRendererData(Sprite? sprite, Color colour, string? paperGuid)
    {
        if (PaperRenderer is { } r)
        {
            if (sprite is not null) r.Sprite = sprite;
            r.Color = colour;
        }
        textureColor = colour;
        bgPaperGuid = paperGuid ?? "";
    }

    /// <summary>After the base update (which follows the finger): the look off a surface, or the mask's growth on one.</summary>
    public override void IUpdate()
    {
        base.IUpdate();
        if (!Alive) return;
        if (currentBg is not { Alive: true } bg)
        {
            SetRenderer(PaperRenderer, false);
            warningRenderer?.Object.SetActive(true);
            borderRenderer?.Object.SetActive(false);
            return;
        }
        float rate = staticHoldTimer > StillBeforeGrowing || !IsSelected ? GrowRate : -ShrinkRate;
        float minimum = bg.bgType == IESkinnedBG.BgType.Wall ? WallMinimum : FloorMinimum;
        maskSize = Math.Clamp(maskSize + rate * Runtime.Time.DeltaTime, minimum, MathF.Max(minimum, bgSize));
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        staticHoldTimer = currentBg is not null && moveVector.LengthSquared() < 0.01f
            ? MathF.Min(staticHoldTimer + Runtime.Time.DeltaTime, StillCap)
            : 0f;
        var palette = IOSimple.BuildPaletteOf(this);
        if (palette is not null && IsSelected && Transform.Position.X > CreatorPaletteLeft && palette.IsShowing == State.Visible)
            palette.TogglePalette(State.Hidden);
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is not IESkinnedBG bg) return base.OnHoverEnter(interactor);
        if (bg is IESkinnedGround ground && !ground.IsInsideArea(Position2D)) return false;
        currentBg = bg;
        bgSize = bg.SpriteTileSize;
        staticHoldTimer = 0f;
        SetRenderer(PaperRenderer, false);
        SetRenderer(borderRenderer, false);
        if (hintRenderer is { Alive: true } hint) hint.Sprite = bg.bgType == IESkinnedBG.BgType.Wall ? wallBrush : floorTile;
        warningRenderer?.Object.SetActive(false);
        return true;
    }

    public override bool OnHover(IEntity interactor)
    {
        if (!ReferenceEquals(interactor, currentBg)) return base.OnHover(interactor);
        if (interactor is IESkinnedGround ground && !ground.IsInsideArea(Position2D)) return false;
        currentBg!.UpdateShader(maskSize, CustomPaperSprite, textureColor, Transform.Position);
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (ReferenceEquals(interactor, currentBg))
        {
            currentBg!.UpdateShader(0f, CustomPaperSprite, textureColor, Transform.Position);
            maskSize = StartMask;
            currentBg = null;
            SetRenderer(borderRenderer, true);
            borderRenderer?.Object.SetActive(true);
            warningRenderer?.Object.SetActive(true);
        }
        base.OnHoverExit(interactor);
    }

    /// <summary>Over a surface the surface takes the paper (and the spawn event is sent); else the brush is destroyed. The
    /// base drop resolution is not used.</summary>
    public override void OnReleased()
    {
        var bg = currentBg;
        if (bg is { Alive: true })
        {
            bg.ApplyCustomPaper(this);
            var sys = LinkedSystem ?? ISystem;
            var eventName = sys?.townMode == InteractiveSystem.PremadeTownMode ? EventName.PR_ObjectSpawned : EventName.CR_ObjectSpawned;
            new AnalyticsManager.Builder(eventName).Add(ParameterName.Category_01, SpawnName()).Send();
        }
        var palette = IOSimple.BuildPaletteOf(this);
        if (palette is not null && palette.PreviousToggleState == State.Visible) palette.TogglePalette(State.Visible);
        if (bg is not { Alive: true }) DestroySceneObject();
    }

    /// <summary>A colour paper by its tint ("RGBA(r, g, b, a)", three decimals, invariant), any other by its sprite's name.</summary>
    public string SpawnName() => bgPaperType == BgPaperType.ColorPaper
        ? string.Create(CultureInfo.InvariantCulture, $"RGBA({textureColor.R:0.000}, {textureColor.G:0.000}, {textureColor.B:0.000}, {textureColor.A:0.000})")
        : CustomPaperSprite?.Name ?? "";

    /// <summary>Papers write no record: what the child made is in the surface's record.</summary>
    public override JsonNode? ToJSON(JsonNode? node) => null;

    public void SwitchPaperOn() => SetRenderer(PaperRenderer, true);

    private Vector2 Position2D => new(Transform.Position.X, Transform.Position.Y);

    private static void SetRenderer(SpriteRenderer? r, bool on)
    {
        if (r is { Alive: true }) r.Enabled = on;
    }
}

public static class PaperTemplates
{
    /// <summary>The authored paper type of a paper template, read without instantiating it (wall paper when unset);
    /// none for a value that is no paper type.</summary>
    public static BgPaperType? PaperType(this TemplateOf<IOCustomBgPaper> template)
    {
        var node = template.Template.RootComponentField(template.ComponentType, nameof(IOCustomBgPaper.bgPaperType));
        if (node is null) return BgPaperType.WallPaper;
        var text = node.ToString();
        if (Enum.TryParse<BgPaperType>(text, out var type) && Enum.IsDefined(type)) return type;
        return null;
    }
}
