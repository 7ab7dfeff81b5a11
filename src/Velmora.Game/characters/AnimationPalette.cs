using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tweening;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>The expressions of the expression palette's strip, in order (the reset cell is the palette's own).</summary>
public sealed class AnimationAssetManager : DataAssetWithPreBuild
{
    public List<AnimationInfo> expressionAnimations = new();
}

/// <summary>
/// The expression drawer at the lower left, carried by the camera: a strip of expression thumbnails scrolled sideways; a
/// thumbnail pulled up out of it becomes a copy that gives a character's face its expression. Opening it closes the
/// character palette and closing it opens that again. Nothing in play loads it: only the expression test room starts it.
/// </summary>
public class AnimationPalette : IObject, IExpressionPalette
{
    public Transform? spriteMask;
    public Transform? resetTransform;
    public SpriteRenderer? bgRenderer;
    public SpriteRenderer? toggleRenderer;
    public Sprite? paletteVisibleSprite;
    public SceneObject? expressionButton;
    public Sprite? paletteCancelSprite;
    public string paletteOpenAudio = "sfx_expression palette open";
    public string paletteCloseAudio = "sfx_expression palette close";
    public AnimationContent? content;
    public AnimationDisplayThumbnail? resetThumbnail;
    public AnimationDisplayThumbnail? displayThumbnail;
    public IObject? animationTemplate;
    public AnimationAssetManager? animationAssetManager;
    [NonSerializedField] public float paletteVisibility;
    public Vector2 bgStartSize = new(1f, 1.15f), bgEndSize = new(11f, 1.15f);
    public Vector3 spriteMaskStartSize = new(0f, 2f, 1f), spriteMaskEndSize = new(11f, 2f, 1f);
    public Vector3 resetStartPos = new(-0.6f, 0f, 0f), resetEndPos = new(11f, 0f, 0f);
    [NonSerializedField] public float paletteOpenSize;
    [NonSerializedField] public State isShowing = State.NA;
    [NonSerializedField] public GameSystemHandler? currentGameSystem;

    public bool IsActive
    {
        get => Object.ActiveSelf;
        set => Object.SetActive(value);
    }

    /// <summary>The scene-loaded steps: under the camera, laid out, its touch collider off, then the strip filled.</summary>
    public IEnumerator OnSceneLoaded(InteractiveSystem system, JsonNode? configuration)
    {
        var touch = TouchCollider;
        touch.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        SetISystem(system);
        Init();
        if (system.Camera is { Alive: true } cam) Object.SetParent(cam.Object, worldPositionStays: false);
        if (content is { Alive: true } c) c.Object.SetActive(true);
        SetButtonPositions();
        currentGameSystem = system.gameplay;
        touch.Enabled = false;
        // Run on the drawer: the strip is switched off while the drawer is closed.
        if (content is { Alive: true } strip) yield return StartSequence(strip.SetData());
    }

    public override void Init()
    {
        base.Init();
        id = ID.PALETTE;
        isStatic = true;
        content?.Init(ISystem, animationAssetManager, this);
    }

    /// <summary>Sizes the open drawer to half the camera width (at least 11) and places it at the lower left.</summary>
    public void SetButtonPositions()
    {
        float a = (ISystem?.cameraSize.X ?? 0f) * 0.5f;
        paletteOpenSize = MathF.Max(a, 11f);
        bgEndSize.X = paletteOpenSize;
        spriteMaskEndSize.X = paletteOpenSize - 1.5f;
        resetEndPos.X = paletteOpenSize - 1.8f;
        if (TouchCollider is BoxCollider2D box)
        {
            box.Offset = new Vector2((paletteOpenSize - 1f) * 0.5f + 0.5f, box.Offset.Y);
            box.Size = new Vector2(paletteOpenSize - 1f, 1.2f);
        }
        Transform.LocalPosition = new Vector3(1f - a, -4.8f, 5.5f);
    }

    /// <summary>Once per frame (the play handler's camera step): the openness eases toward the request at rate 12.</summary>
    public void UpdatePositions()
    {
        paletteVisibility += ((int)isShowing - paletteVisibility) * Math.Clamp(12f * Runtime.Time.DeltaTime, 0f, 1f);
        float v = Math.Clamp(paletteVisibility, 0f, 1f);
        if (bgRenderer is { Alive: true } bg && bg.Sprite is { } s)
        {
            // The background stretches to its size (the sprite's own size times the scale).
            var size = Vector2.Lerp(bgStartSize, bgEndSize, v);
            var native = new Vector2(s.Rect.Width, s.Rect.Height) / s.PixelsPerUnit;
            bg.Transform.LocalScale = new Vector3(size.X / native.X, size.Y / native.Y, 1f);
        }
        if (spriteMask is { } mask) mask.LocalScale = Vector3.Lerp(spriteMaskStartSize, spriteMaskEndSize, v);
        // Nothing masks the strip yet: it is shown only while the drawer is (nearly) open.
        if (content is { Alive: true } strip && strip.Object.ActiveSelf != v > 0.5f) strip.Object.SetActive(v > 0.5f);
        if (resetTransform is { } reset) reset.LocalPosition = Vector3.Lerp(resetStartPos, resetEndPos, v);
    }

    public void TogglePalette(State state)
    {
        isShowing = state;
        TouchCollider.Enabled = state == State.Visible;
        ToggleButtonUI();
    }

    private void ToggleButtonUI()
    {
        bool open = isShowing == State.Visible;
        if (toggleRenderer is { Alive: true } t) t.Sprite = open ? paletteCancelSprite : paletteVisibleSprite;
        expressionButton?.SetActive(!open);
    }

    /// <summary>The toggle: opens (closing the character palette) or closes (opening it again), with its sound.</summary>
    public void TogglePalette()
    {
        bool open = isShowing != State.Visible;
        TogglePalette(open ? State.Visible : State.Hidden);
        ISystem?.Audio?.PlayOneShot(open ? paletteOpenAudio : paletteCloseAudio, 1f);
        currentGameSystem?.ToggleCharacterPalette();
    }

    public override void IUpdate()
    {
        if (GameManager.Existing is { IsTutorialModeActive: true })
        {
            Object.SetActive(false);
            return;
        }
        content?.IUpdate();
    }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => content?.OnPointerDown(worldPoint, pointerId);
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => content?.OnPointerDrag(worldPoint, pointerId);
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => content?.OnPointerUp(worldPoint, pointerId);

    /// <summary>The drawer is part of the camera, never of the room's document.</summary>
    public override JsonNode? ToJSON(JsonNode? node) => null;
}

/// <summary>The expression strip: the reset cell, then a cell per expression, scrolled by one finger with a fling.</summary>
public class AnimationContent : Component
{
    public const int EMPTY = -999;
    public const float dragThreshold = 0.625f;

    [NonSerializedField] public readonly List<AnimationDisplayThumbnail> animations = new();
    [NonSerializedField] public int dragPointerId = EMPTY;
    [NonSerializedField] public AnimationDisplayThumbnail? animationObj;
    [NonSerializedField] public Vector2 dragStart;
    [NonSerializedField] public float offset, lastTouchX, currentTouchX, targetPosition, leftLimit, rightLimit;
    [NonSerializedField] public AnimationAssetManager? animationAssetManager;
    public float gapBetweenThumbnail = 1.12f;
    public string expressionTapAudio = "sfx_expression tap";
    public string expressionDragAudio = "sfx_expression drag";
    [NonSerializedField] public AnimationPalette? Palette;
    [NonSerializedField] public InteractiveSystem? system;

    public float StripX
    {
        get => Transform.LocalPosition.X;
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value, p.Y, p.Z); }
    }

    public void Init(InteractiveSystem? sceneSystem, AnimationAssetManager? manager, AnimationPalette palette)
    {
        system = sceneSystem;
        animationAssetManager = manager;
        Palette = palette;
    }

    /// <summary>The reset cell first, then one cell per expression, one a frame.</summary>
    public IEnumerator SetData()
    {
        if (Palette?.resetThumbnail is { Alive: true } reset)
        {
            reset.SetISystem(Palette.ISystem);
            reset.animationContent = this;
            animations.Add(reset);
        }
        float x = gapBetweenThumbnail;
        var position = new Vector3(x, 0f, 0f);
        var list = animationAssetManager?.expressionAnimations ?? new List<AnimationInfo>();
        UpdatePositions(list.Count);
        foreach (var info in list)
        {
            if (Palette?.displayThumbnail is not { } template) yield break;
            var cell = Instantiation.Instantiate(template, Object);
            cell.Object.SetActive(true);
            if (cell.displayRenderer is { } r) r.Sprite = info.thumbnail;
            cell.info = info;
            cell.animationContent = this;
            cell.Transform.LocalPosition = position;
            cell.SetISystem(Palette.ISystem);
            animations.Add(cell);
            x += gapBetweenThumbnail;
            position.X = x;
            yield return null;
        }
    }

    /// <summary>The limits for <paramref name="count"/> cells; with fewer than fit, the left limit exceeds the right one
    /// and the strip rests at the left limit.</summary>
    public void UpdatePositions(int count)
    {
        rightLimit = 0f;
        targetPosition = 0f;
        leftLimit = (Palette?.paletteOpenSize ?? 0f) - gapBetweenThumbnail * count - 2.4f;
        StripX = Limit(StripX);
    }

    private float Limit(float x) => x < leftLimit ? leftLimit : x > rightLimit ? rightLimit : x;

    public void IUpdate()
    {
        float f = dragPointerId == EMPTY ? 0.3f : 1f;
        StripX = Limit(StripX + (targetPosition - StripX) * f);
        for (int i = 0; i < animations.Count; i++)
            if (animations[i].Alive) animations[i].IEUpdate();
    }

    private Vector3 PaletteLocal(Vector2 point) =>
        Palette is null ? new Vector3(point, 0f) : Palette.Transform.InverseTransformPoint(new Vector3(point, 0f)) with { Z = 0f };

    public IObject? OnPointerDown(Vector2 point, int id)
    {
        if (dragPointerId != EMPTY) return null;
        animationObj = null;
        foreach (var cell in animations)
        {
            if (!cell.Alive || !cell.Object.ActiveInHierarchy || !cell.MainCollider.OverlapPoint(point)) continue;
            animationObj = cell;
            break;
        }
        if (animationObj is not null)
        {
            var p = animationObj.Position;
            dragStart = new Vector2(p.X, p.Y);
            system?.Audio?.PlayOneShot(expressionTapAudio, 1f);
        }
        dragPointerId = id;
        var local = PaletteLocal(point);
        offset = local.X - StripX;
        lastTouchX = currentTouchX = local.X;
        return Palette;
    }

    public IObject? OnPointerDrag(Vector2 point, int id)
    {
        if (id != dragPointerId) return null;
        if (animationObj is { Alive: true } cell)
        {
            var d = point - dragStart;
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            if (angle > 30f && angle < 150f)
            {
                float len = d.Length();
                if (len < dragThreshold)
                {
                    cell.Position = new Vector3(point.X, point.Y, 0f);
                }
                else
                {
                    cell.SnapBackToContent(len <= 0.00001f ? Vector2.Zero : d / len * 0.2f, true);
                    dragPointerId = EMPTY;
                    animationObj = null;
                    var parent = system?.Transform ?? Palette?.ISystem?.Transform;
                    var copy = parent is null ? null : cell.GetNewInstance(parent, new Vector3(point.X, point.Y, 0f));
                    if (copy is null) return null;
                    system?.UpdateSelectedObjectOnDragFromPalette(copy);
                    system?.Audio?.PlayOneShot(expressionDragAudio, 1f);
                    return copy.OnPointerDown(point, id);
                }
            }
            else if ((cell.LocalPosition - cell.LocalStartPos).LengthSquared() >= 0.0025f)
            {
                cell.SnapBackToContent(Vector2.Zero, false);
            }
        }
        var local = PaletteLocal(point);
        lastTouchX = currentTouchX;
        currentTouchX = local.X;
        targetPosition = local.X - offset;
        return Palette;
    }

    public IObject? OnPointerUp(Vector2 point, int id)
    {
        if (id != dragPointerId) return null;
        targetPosition += (currentTouchX - lastTouchX) * 5f;
        if (animationObj is { Alive: true } cell && (cell.LocalPosition - cell.LocalStartPos).LengthSquared() >= 0.0025f)
            cell.SnapBackToContent(Vector2.Zero, false);
        animationObj = null;
        dragPointerId = EMPTY;
        return Palette;
    }
}

/// <summary>A cell of the expression strip: its thumbnail, culled outside the drawer, springing back when let go.</summary>
public class AnimationDisplayThumbnail : IEntity
{
    public SpriteRenderer? displayRenderer;
    public AnimationInfo? info;
    [NonSerializedField] public AnimationContent? animationContent;
    [NonSerializedField] public Vector3 LocalStartPos;
    [NonSerializedField] public TweenSequence? animateSequence;

    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public override void Init() => LocalStartPos = Transform.LocalPosition;

    /// <summary>Culling: switched off beyond 1.5 outside the drawer's box, back on strictly inside that band.</summary>
    public override void IEUpdate()
    {
        if (animationContent?.Palette is not { Alive: true } palette) return;
        float l = palette.Left - 1.5f, r = palette.Right + 1.5f, x = Transform.Position.X;
        bool active = Object.ActiveSelf;
        if (active && (x < l || x > r)) Object.SetActive(false);
        else if (!active && x > l && x < r) Object.SetActive(true);
    }

    public void SnapBackToContent(Vector2 direction, bool rotate)
    {
        animateSequence?.Kill(complete: true);
        var runner = Runtime.GetSystem<TweenSystem>().Runner;
        var t = Transform;
        var seq = runner.Sequence().SetTarget(t);
        seq.Join(runner.To(() => t.LocalPosition, v => t.LocalPosition = v, LocalStartPos, 0.23f).SetEase(EaseType.EaseOutQuad).SetTarget(t));
        if (displayRenderer is { Alive: true } r)
        {
            var rt = r.Transform;
            seq.Join(runner.Punch(() => rt.LocalPosition, v => rt.LocalPosition = v, new Vector3(direction, 0f), 0.7f, 8, 0.8f).SetEase(EaseType.EaseOutQuad).SetTarget(rt));
        }
        if (rotate)
            seq.Join(runner.Punch(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, new Vector3(0f, 0f, direction.X > 0 ? -14f : 14f), 0.8f, 7, 0.8f)
                .SetEase(EaseType.EaseInOutQuad).SetTarget(t));
        animateSequence = seq;
    }

    /// <summary>A draggable copy of the palette's copy template showing this cell's expression.</summary>
    public virtual AnimationThumbnail? GetNewInstance(Transform parent, Vector3 worldPosition)
    {
        if (animationContent?.Palette?.animationTemplate is not { } template) return null;
        var copy = Instantiation.Instantiate(template, parent.Object) as AnimationThumbnail;
        if (copy is null) return null;
        copy.Object.SetActive(true);
        if (info is not null) copy.SetData(info);
        copy.SetISystem(ISystem);
        copy.Transform.Position = worldPosition;
        return copy;
    }
}

/// <summary>The face pulled out of the strip: over an adult's head it gives the character its expression; let go, it
/// shrinks away. It is never saved with the room.</summary>
public class AnimationThumbnail : IOSimple
{
    public SpriteRenderer? icon;
    [NonSerializedField] public AnimationInfo? animationData;

    public override void Init()
    {
        base.Init();
        id = ID.HOVER_ANIM;
        onReleaseFilter.AddInteractors(new[] { ID.CHARACTER });
    }

    public void SetData(AnimationInfo info)
    {
        animationData = info;
        if (icon is { Alive: true } i) i.Sprite = info.thumbnail;
    }

    public override bool OnHoverEnter(IEntity interactor)
    {
        if (interactor is not CharacterBehaviour character || !IsOverlapAABB(interactor) || animationData is null) return false;
        character.ChangeAnimationSprite(animationData);
        ISystem?.Audio?.PlayOneShot(animationData.interactSfx, 1f);
        var runner = Runtime.GetSystem<TweenSystem>().Runner;
        runner.KillTarget(Transform, complete: true);
        var t = Transform;
        runner.Punch(() => t.LocalScale, v => t.LocalScale = v, new Vector3(0.06f), 0.85f, 6, 0.85f).SetEase(EaseType.EaseInSine).SetTarget(t);
        return true;
    }

    /// <summary>Over a character: strictly inside its head's box; otherwise the ordinary box overlap.</summary>
    public override bool IsOverlapAABB(IEntity other)
    {
        if (other is not CharacterBehaviour c) return base.IsOverlapAABB(other);
        if (c.headCollider is not { Alive: true } head) return false;
        var b = head.Bounds;
        var p = Transform.Position;
        return p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y;
    }

    /// <summary>No drop resolution: it shrinks to nothing and goes.</summary>
    public override void OnReleased()
    {
        var runner = Runtime.GetSystem<TweenSystem>().Runner;
        var t = Transform;
        runner.To(() => t.LocalScale, v => t.LocalScale = v, Vector3.Zero, 0.25f).SetEase(EaseType.EaseInBack).SetTarget(t)
            .OnComplete(() => { if (Alive) DestroySceneObject(); });
    }

    /// <summary>A face being dragged is no thing of the room: it writes no record.</summary>
    public override JsonNode? ToJSON(JsonNode? node) => null;
}
