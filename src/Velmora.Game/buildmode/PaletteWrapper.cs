using System.Collections;
using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>
/// One cell of the palette grid: a preview copy of an item standing on a card, or a paper swatch, under its column
/// anchor. Previews are display only: never bound to the scene runtime, so never registered or saved. Dragging or
/// tapping a cell copies the preview into the room.
/// </summary>
public abstract class PaletteWrapper
{
    /// <summary>Frames a preview may take to report a positive height before the cell gives up.</summary>
    public const int HeightWaitFrames = 30;
    public const float GrowRate = 8f;
    public const float TapGrowSeconds = 0.4f;

    public CreatorContent? creatorContent;
    public IObject? loadedObject;
    public Transform? card;
    public Vector3 LocalPosition;
    public float yOffset;
    public float scale = 1f;

    protected PaletteWrapper(CreatorContent? content) => creatorContent = content;

    /// <summary>Loads the preview; run to its end by the grid's loaders, one cell after another.</summary>
    public abstract IEnumerator LoadAsync();

    public void Init() => IUpdate();

    public void IUpdate()
    {
        if (loadedObject is { Alive: true }) ToggleInsideLimits();
    }

    /// <summary>Shown only inside the band of one camera height above and below the camera.</summary>
    public void ToggleInsideLimits()
    {
        if (loadedObject is not { Alive: true } shown || creatorContent is null) return;
        float wy = shown.Transform.Position.Y;
        bool inside = wy < creatorContent.TopObjectVisibleLimit && wy > creatorContent.BotObjectVisibleLimit;
        if (shown.Object.ActiveSelf == inside) return;
        shown.Object.SetActive(inside);
        card?.Object.SetActive(inside);
    }

    /// <summary>Whether the shown preview's main box contains the point (its colliders are off in the grid, so by its bounds).</summary>
    public bool IsOverlapPoint(Vector2 worldPoint)
    {
        if (loadedObject is not { Alive: true } shown || !shown.Object.ActiveInHierarchy) return false;
        var b = shown.MainCollider.Bounds;
        return worldPoint.X >= b.Min.X && worldPoint.X <= b.Max.X && worldPoint.Y >= b.Min.Y && worldPoint.Y <= b.Max.Y;
    }

    /// <summary>The preview's colliders that were on, in hierarchy order; they are off while it is in the grid, so that
    /// nothing in the room overlaps, lands on or drops into a preview.</summary>
    private bool[]? collidersOn;

    protected void SwitchOffColliders(IObject shown)
    {
        var colliders = shown.Object.GetComponentsInChildren<Collider2D>(includeInactive: true).ToArray();
        collidersOn = colliders.Select(c => c.Enabled).ToArray();
        foreach (var c in colliders) c.Enabled = false;
    }

    /// <summary>Destroys the preview and the card.</summary>
    public virtual void Unload()
    {
        if (loadedObject is { Alive: true } o) EngineObject.Destroy(o.Object);
        if (card is not null && card.Object.Alive) EngineObject.Destroy(card.Object);
        loadedObject = null;
        card = null;
    }

    /// <summary>A dragged-out copy: taken from the palette, at the point, growing from the preview's size to full size.</summary>
    public virtual IObject? GetNewInstance(Transform parent, Vector3 position)
    {
        if (creatorContent?.ISystem is not { } sys || Copy(parent) is not { } made) return null;
        made.SetISystem(sys);
        made.IObjectGeneratedFromPalette();
        made.Transform.Position = position;
        made.LocalScaleLerped = Vector3.One;
        return made;
    }

    /// <summary>A tapped copy: lit at once, at the place; released at once when already full size, else after growing.</summary>
    public IObject? GetNewInstanceOnTap(Transform parent, Vector3 position)
    {
        if (creatorContent?.ISystem is not { } sys || Copy(parent) is not { } made) return null;
        made.SetISystem(sys);
        made.UpdateSortingGroup(SortingLayer.Lighting);
        made.Transform.Position = position;
        if ((made.Transform.LocalScale - Vector3.One).LengthSquared() < 1e-10f)
        {
            made.OnReleased();
            return made;
        }
        var t = made.Transform;
        made.Runtime.GetSystem<TweenSystem>().Runner.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.One, TapGrowSeconds)
            .SetTarget(t)
            .OnComplete(() =>
            {
                // Picked up while growing: its own pointer-up releases it.
                if (made.Alive && !made.IsSelected) made.OnReleased();
            });
        return made;
    }

    /// <summary>A live copy of the preview (its children gathered by their own set-up) under the parent, active.</summary>
    protected IObject? Copy(Transform parent)
    {
        if (loadedObject is not { Alive: true } shown) return null;
        var copy = Instantiation.Instantiate(shown.Object, parent.Object);
        if (collidersOn is { } on)
        {
            var colliders = copy.GetComponentsInChildren<Collider2D>(includeInactive: true);
            for (int i = 0; i < colliders.Count && i < on.Length; i++) colliders[i].Enabled = on[i];
        }
        copy.SetActive(true);
        return copy.GetComponent(shown.GetType()) as IObject;
    }

    /// <summary>Waits up to <see cref="HeightWaitFrames"/> frames for the preview's collider to get a height; false on timeout.</summary>
    protected IEnumerator WaitForHeight(Action<bool> done)
    {
        for (int frame = 0; ; frame++)
        {
            if (loadedObject is not { Alive: true } shown) { done(false); yield break; }
            if (shown.Height > 0f) { done(true); yield break; }
            if (frame >= HeightWaitFrames) { done(false); yield break; }
            yield return null;
        }
    }

    protected void GiveUp(string what)
    {
        Log.Error("A build palette cell could not be shown: " + what);
        Unload();
    }

    /// <summary>The grow-in: the first step at once, then each frame, ending at the target or when the preview is gone.</summary>
    protected IEnumerator ScaleObjectSequence(Vector3 from, Vector3 to)
    {
        float alpha = 0f;
        while (loadedObject is { Alive: true } shown)
        {
            alpha = MathUtil.Clamp01(alpha + GrowRate * shown.Runtime.Time.DeltaTime);
            shown.Transform.LocalScale = from + (to - from) * alpha;
            if (alpha >= 1f) yield break;
            yield return null;
        }
    }

    protected void StartGrowIn(Vector3 from, Vector3 to)
    {
        var seq = ScaleObjectSequence(from, to);
        if (!seq.MoveNext()) return;
        creatorContent?.StartSequence(seq);
    }

    protected static void PutOnNoLighting(IObject shown) => shown.UpdateSortingGroup(SortingLayer.NoLighting);
}

/// <summary>An item cell: a template shown on a card, fitted into 1.75 × 1.75 and centred on its column and row.</summary>
public class EntityPaletteWrapper : PaletteWrapper
{
    public const float FitSize = 1.75f;
    public const float CardZ = -0.15f;

    public readonly IEntityContainer container;
    public readonly Transform? parentTransform;

    public EntityPaletteWrapper(CreatorContent? content, Transform? anchor, IEntityContainer record) : base(content)
    {
        container = record;
        parentTransform = anchor;
    }

    public override IEnumerator LoadAsync()
    {
        if (loadedObject is not null || parentTransform is null) yield break;
        var template = AssetLoader.instance?.LoadTemplateByGUID<IObject>(container.guid);
        if (template is null)
        {
            Log.Error("A build palette record names no template: " + container.guid);
            yield break;
        }
        loadedObject = template.Instantiate(parentTransform.Object);
        if (creatorContent?.card is { } cardTemplate) card = Instantiation.Instantiate(cardTemplate, parentTransform.Object).Transform;
        if (loadedObject is null) { GiveUp(container.guid); yield break; }
        loadedObject.Transform.LocalPosition = new Vector3(0, yOffset, LocalPosition.Z);
        SwitchOffColliders(loadedObject);
        bool ok = false;
        yield return WaitForHeight(r => ok = r);
        if (!ok) { GiveUp(container.guid + " has no height"); yield break; }
        var shown = loadedObject!;
        PutOnNoLighting(shown);
        scale = 1f;
        float h = shown.Height, w = shown.Width;
        if (h > FitSize || w > FitSize)
        {
            scale = FitSize / MathF.Max(h, w);
            shown.Transform.LocalScale = new Vector3(scale);
        }
        var o = shown.MainCollider.Offset;
        LocalPosition.X = -o.X * scale;
        LocalPosition.Y = yOffset - o.Y * scale;
        shown.Transform.LocalPosition = LocalPosition;
        if (card is not null) card.LocalPosition = new Vector3(0, yOffset, CardZ);
        StartGrowIn(Vector3.Zero, new Vector3(scale));
        shown.InitAsPaletteObject();
    }
}

/// <summary>A paper cell: a swatch of the paper template with the record's sprite and tint, fitted to 2 high.</summary>
public class BgPaletteWrapper : PaletteWrapper
{
    public const float FitHeight = 2f;

    public readonly BgContainer container;
    public readonly Transform? parentTransform;
    public readonly TemplateOf<IOCustomBgPaper>? templateObject;
    public Sprite? bgSprite;

    public BgPaletteWrapper(CreatorContent? content, Transform? anchor, BgContainer record, TemplateOf<IOCustomBgPaper>? template) : base(content)
    {
        container = record;
        parentTransform = anchor;
        templateObject = template;
    }

    public override IEnumerator LoadAsync()
    {
        if (templateObject is null || parentTransform is null || loadedObject is not null) yield break;
        bgSprite = string.IsNullOrEmpty(container.spriteGuid) ? null : AssetLoader.instance?.LoadAssetByGUID<Sprite>(container.spriteGuid);
        var paper = templateObject.Instantiate(parentTransform.Object);
        loadedObject = paper;
        if (paper is null) { GiveUp("paper template"); yield break; }
        paper.Transform.LocalPosition = new Vector3(0, yOffset, LocalPosition.Z);
        SwitchOffColliders(paper);
        paper.UpdateRendererData(bgSprite, container.color, container.spriteGuid);
        bool ok = false;
        yield return WaitForHeight(r => ok = r);
        if (!ok) { GiveUp("paper without height"); yield break; }
        PutOnNoLighting(paper);
        scale = 1f;
        if (paper.Height > FitHeight)
        {
            scale = FitHeight / paper.Height;
            paper.Transform.LocalScale = new Vector3(scale);
        }
        LocalPosition.Y = yOffset - paper.MainCollider.Offset.Y * scale;
        paper.Transform.LocalPosition = new Vector3(LocalPosition.X, LocalPosition.Y, LocalPosition.Z);
        StartGrowIn(new Vector3(0.5f), new Vector3(scale));
        paper.InitAsPaletteObject();
    }

    /// <summary>A dragged-out paper keeps the preview's scale, gets the palette's hint sprites and no palette mark.</summary>
    public override IObject? GetNewInstance(Transform parent, Vector3 position)
    {
        if (creatorContent?.ISystem is not { } sys || Copy(parent) is not IOCustomBgPaper paper) return null;
        var palette = creatorContent.palette;
        if (paper.bgPaperType == BgPaperType.ColorPaper)
        {
            paper.wallBrush = palette?.colorBrush;
            paper.floorTile = palette?.colorBrush;
        }
        else
        {
            paper.wallBrush = palette?.wallBrush;
            paper.floorTile = palette?.floorTile;
        }
        paper.invalidSprite = palette?.warning;
        paper.Transform.Position = position;
        paper.SetISystem(sys);
        paper.UpdateRendererData(bgSprite, container.color, container.spriteGuid);
        return paper;
    }
}
