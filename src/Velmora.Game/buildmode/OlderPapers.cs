using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// The older papered surface: a wall or a floor that takes only papers of its own kind, with no tint and no memory of
/// earlier papers. Its record is the bare template GUID of the paper applied last. Nothing in the game saves or restores
/// these surfaces; a scene that uses them calls <see cref="ToJSON"/> and <see cref="FromJSON"/> itself.
/// </summary>
public abstract class IESkinnedSurface : IEntity
{
    public const float RevealRate = 25f;

    public Sequence? revealSequence;

    // The incoming paper inside the mask: its sprite, the mask's centre (renderer-local) and radius (0: none).
    public Sprite? NewSprite { get; private set; }
    public Vector3 MaskPosition { get; private set; }
    public float MaskSize { get; private set; }
    public bool IsRevealing => revealSequence is { IsRunning: true };

    protected abstract int SurfaceKind { get; }
    /// <summary>How many renderer widths the mask must reach to cover the surface.</summary>
    protected abstract float TileFactor { get; }
    protected abstract SpriteRenderer? SurfaceRenderer { get; set; }
    protected abstract string? CurrentGuid { get; set; }

    public float SpriteTileSize => Renderer is { } r ? (r.HasOwnSize ? r.Size.X : r.Sprite?.Size.X ?? 0f) * TileFactor : 0f;
    public string? CurrentPaperGuid => CurrentGuid;
    public Sprite? CurrentSprite => Renderer?.Sprite;

    private SpriteRenderer? Renderer => EngineObject.IsAlive(SurfaceRenderer) ? SurfaceRenderer : (SurfaceRenderer = GetComponent<SpriteRenderer>());

    public override void Init()
    {
        id = SurfaceKind;
        SurfaceRenderer = GetComponent<SpriteRenderer>();
        ReadBack();
    }

    /// <summary>Shows the sprite inside a mask of the given radius around the world position.</summary>
    public void UpdateShader(float maskSize, Sprite? sprite, Vector3 worldPosition)
    {
        var m = (Renderer?.Transform ?? Transform).WorldToLocalMatrix;
        MaskPosition = Vector3.Transform(worldPosition, m);
        MaskSize = maskSize;
        NewSprite = sprite;
    }

    /// <summary>Reveals the paper from the mask until it covers the surface, then makes it the surface's own. A paper
    /// applied while another is being revealed is ignored.</summary>
    public void ApplyPaper(float maskSize, Sprite? sprite, Vector3 worldPosition, string guid)
    {
        if (IsRevealing) return;
        revealSequence = StartSequence(Reveal(maskSize, sprite, worldPosition, guid));
    }

    private IEnumerator Reveal(float mask, Sprite? sprite, Vector3 position, string guid)
    {
        CurrentGuid = guid;
        UpdateShader(mask, sprite, position);
        while (mask < SpriteTileSize)
        {
            yield return null;
            mask += RevealRate * Runtime.Time.DeltaTime;
            UpdateShader(mask, sprite, position);
        }
        if (Renderer is { } r && sprite is not null) r.Sprite = sprite;
        ReadBack();
        revealSequence = null;
    }

    /// <summary>The mask state as the renderer's own: nothing incoming.</summary>
    private void ReadBack()
    {
        NewSprite = null;
        MaskSize = 0f;
        MaskPosition = Vector3.Zero;
    }

    /// <summary>The current paper's template GUID as bare text; null when none was applied.</summary>
    public override JsonNode? ToJSON(JsonNode? node) => CurrentGuid is null ? null : JsonValue.Create(CurrentGuid);

    /// <summary>Takes the member named after this surface's scene object: a paper template's GUID. An empty or missing
    /// member, or a GUID naming no paper template, leaves the surface unchanged.</summary>
    public override void FromJSON(JsonNode? node)
    {
        if (node is not JsonObject all || all[Name] is not JsonValue v || !v.TryGetValue<string>(out var guid) || guid.Length == 0) return;
        var sprite = PaperSpriteOf(guid);
        if (sprite is null)
        {
            Log.Error("The saved paper of " + Name + " names no paper template (" + guid + "); the surface keeps its look");
            return;
        }
        if (Renderer is { } r) r.Sprite = sprite;
        CurrentGuid = guid;
    }

    /// <summary>The paper sprite of a paper template, read without instantiating it: its authored paper sprite, else its
    /// own renderer's sprite.</summary>
    protected abstract Sprite? PaperSpriteOf(string guid);

    protected static Sprite? PaperSpriteOf<TPaper>(string guid, string spriteField) where TPaper : IOOlderPaper
    {
        var loader = AssetLoader.instance;
        if (loader?.LoadTemplateByGUID<TPaper>(guid) is not { } template) return null;
        var authored = template.Template.RootComponentField(template.ComponentType, spriteField)
            ?? template.Template.RootComponentField(typeof(SpriteRenderer), nameof(SpriteRenderer.Sprite));
        return authored is JsonObject o && o["asset"] is JsonValue a && a.TryGetValue<string>(out var spriteGuid)
            ? loader.LoadAssetByGUID<Sprite>(spriteGuid)
            : null;
    }
}

/// <summary>The older papered wall: takes wall papers only.</summary>
public class IESkinnedWall : IESkinnedSurface
{
    public SpriteRenderer? wallRenderer;
    public string? currentWallpaperGuid;

    protected override int SurfaceKind => ID.SKINNEDWALL;
    protected override float TileFactor => 4f;
    protected override SpriteRenderer? SurfaceRenderer { get => wallRenderer; set => wallRenderer = value; }
    protected override string? CurrentGuid { get => currentWallpaperGuid; set => currentWallpaperGuid = value; }

    public void ApplyWallPaper(float maskSize, Sprite? sprite, Vector3 worldPosition, string guid) => ApplyPaper(maskSize, sprite, worldPosition, guid);
    public void UpdateWallShader(float maskSize, Sprite? sprite, Vector3 worldPosition) => UpdateShader(maskSize, sprite, worldPosition);
    protected override Sprite? PaperSpriteOf(string guid) => PaperSpriteOf<IOWallpaper>(guid, nameof(IOWallpaper.WallPaperSprite));
}

/// <summary>The older papered floor: takes floor papers only.</summary>
public class IESkinnedFloor : IESkinnedSurface
{
    public SpriteRenderer? floorRenderer;
    public string? currentFloorPaperGuid;

    protected override int SurfaceKind => ID.SKINNEDFLOOR;
    protected override float TileFactor => 2f;
    protected override SpriteRenderer? SurfaceRenderer { get => floorRenderer; set => floorRenderer = value; }
    protected override string? CurrentGuid { get => currentFloorPaperGuid; set => currentFloorPaperGuid = value; }

    public void ApplyFloorPaper(float maskSize, Sprite? sprite, Vector3 worldPosition, string guid) => ApplyPaper(maskSize, sprite, worldPosition, guid);
    public void UpdateFloorShader(float maskSize, Sprite? sprite, Vector3 worldPosition) => UpdateShader(maskSize, sprite, worldPosition);
    protected override Sprite? PaperSpriteOf(string guid) => PaperSpriteOf<IOFloorpaper>(guid, nameof(IOFloorpaper.FloorPaperSprite));
}

/// <summary>
/// The older paper: dragged over a surface of its own kind it shows there inside a mask (growing while held still or let
/// go, shrinking while it moves); let go there, the surface reveals it. In every case the paper object is destroyed on
/// release, and it writes no record.
/// </summary>
public abstract class IOOlderPaper : IObject
{
    public const float StartMask = 1.5f, GrowRate = 25f, ShrinkRate = 40f, StillBeforeGrowing = 0.6f;

    public float staticHoldTimer;
    public float maskSize = StartMask;

    protected abstract int PaperKind { get; }
    protected abstract int SurfaceKindTaken { get; }
    protected abstract float SmallestMask { get; }
    protected abstract SpriteRenderer? PaperRenderer { get; set; }
    protected abstract Sprite? AuthoredSprite { get; }
    protected abstract IESkinnedSurface? Current { get; set; }
    protected abstract float Size { get; set; }

    /// <summary>The paper's sprite: the authored one, else its renderer's.</summary>
    public Sprite? PaperSprite => AuthoredSprite ?? PaperRenderer?.Sprite;
    public IESkinnedSurface? CurrentSurface => Current;

    protected abstract bool Matches(IEntity entity);
    protected virtual void LogEntered(IESkinnedSurface surface) { }
    protected virtual void LogExited(IESkinnedSurface surface) { }

    public override void Init()
    {
        base.Init();
        id = PaperKind;
        onReleaseFilter.Reset();
        onReleaseFilter.AddInteractors(new[] { SurfaceKindTaken });
        PaperRenderer = GetComponent<SpriteRenderer>();
        elevationOffset = 2.5f;
    }

    public override void IUpdate()
    {
        base.IUpdate();
        if (!Alive || Current is not { Alive: true }) return;
        float rate = staticHoldTimer > StillBeforeGrowing || !IsSelected ? GrowRate : -ShrinkRate;
        maskSize = Math.Clamp(maskSize + rate * Runtime.Time.DeltaTime, SmallestMask, MathF.Max(SmallestMask, Size));
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (!Matches(interactor)) return base.OnHoverEnter(interactor);
        var surface = (IESkinnedSurface)interactor;
        Current = surface;
        Size = surface.SpriteTileSize;
        staticHoldTimer = 0f;
        SetRenderer(false);
        LogEntered(surface);
        return true;
    }

    public override bool OnHover(IEntity interactor)
    {
        if (!ReferenceEquals(interactor, Current)) return base.OnHover(interactor);
        Current!.UpdateShader(maskSize, PaperSprite, Transform.Position);
        return true;
    }

    public override void OnHoverExit(IEntity interactor)
    {
        if (ReferenceEquals(interactor, Current))
        {
            var surface = Current!;
            surface.UpdateShader(0f, PaperSprite, Transform.Position);
            maskSize = StartMask;
            Current = null;
            SetRenderer(true);
            LogExited(surface);
        }
        base.OnHoverExit(interactor);
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        staticHoldTimer = Current is not null && moveVector.LengthSquared() < 0.01f
            ? MathF.Min(staticHoldTimer + Runtime.Time.DeltaTime, 1f)
            : 0f;
    }

    /// <summary>Over a surface it takes the paper; the paper object goes in every case (no drop resolution).</summary>
    public override void OnReleased()
    {
        if (Current is { Alive: true } surface) surface.ApplyPaper(maskSize, PaperSprite, Transform.Position, templateGuid);
        DestroySceneObject();
    }

    public override JsonNode? ToJSON(JsonNode? node) => null;

    private void SetRenderer(bool on)
    {
        if (PaperRenderer is { Alive: true } r) r.Enabled = on;
    }
}

public class IOWallpaper : IOOlderPaper
{
    public SpriteRenderer? wallPaperRenderer;
    public Sprite? WallPaperSprite;
    public IESkinnedWall? currentWall;
    public float wallSize;

    protected override int PaperKind => ID.WALLPAPER;
    protected override int SurfaceKindTaken => ID.SKINNEDWALL;
    protected override float SmallestMask => 1.5f;
    protected override SpriteRenderer? PaperRenderer { get => wallPaperRenderer; set => wallPaperRenderer = value; }
    protected override Sprite? AuthoredSprite => WallPaperSprite;
    protected override IESkinnedSurface? Current { get => currentWall; set => currentWall = value as IESkinnedWall; }
    protected override float Size { get => wallSize; set => wallSize = value; }
    protected override bool Matches(IEntity entity) => entity is IESkinnedWall;
}

public class IOFloorpaper : IOOlderPaper
{
    public SpriteRenderer? floorPaperRenderer;
    public Sprite? FloorPaperSprite;
    public IESkinnedFloor? currentFloor;
    public float floorSize;

    protected override int PaperKind => ID.FLOORPAPER;
    protected override int SurfaceKindTaken => ID.SKINNEDFLOOR;
    protected override float SmallestMask => 1.8f;
    protected override SpriteRenderer? PaperRenderer { get => floorPaperRenderer; set => floorPaperRenderer = value; }
    protected override Sprite? AuthoredSprite => FloorPaperSprite;
    protected override IESkinnedSurface? Current { get => currentFloor; set => currentFloor = value as IESkinnedFloor; }
    protected override float Size { get => floorSize; set => floorSize = value; }
    protected override bool Matches(IEntity entity) => entity is IESkinnedFloor;
    protected override void LogEntered(IESkinnedSurface surface) => Log.Info("Entered the floor " + surface.Name, Name);
    protected override void LogExited(IESkinnedSurface surface) => Log.Info("Exiting the floor " + surface.Name, Name);
}
