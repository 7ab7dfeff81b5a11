using System.Numerics;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>
/// What a visible wear item shares: worn, it sits at a character's slot anchor with the slot's sorting order and ignores
/// releases (so the release of every object at scene start leaves it in place); parented anywhere else it gets its own
/// order back. Parenting always resets its local rotation.
/// </summary>
public abstract class WornItem : IOSimple
{
    [NonSerializedField] public int _originalSortingOrder;

    /// <summary>True while the item's logical parent is a character (kind 500).</summary>
    public bool IsWorn => Parent is { id: ID.CHARACTER };

    public virtual void SetSortingOrder(int order)
    {
        if (MainRenderer is { } r) r.SortingOrder = order;
    }

    /// <summary>The renderer whose order follows the slot.</summary>
    protected virtual SpriteRenderer? MainRenderer => spriteRenderer;

    protected void SetUp(int kind, int[] remove, int[] add)
    {
        id = kind;
        onReleaseFilter.RemoveInteractors(remove);
        onReleaseFilter.AddInteractors(add);
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
        if (newParent is not { id: ID.CHARACTER }) RestoreSortingOrder();
    }

    protected virtual void RestoreSortingOrder() => SetSortingOrder(_originalSortingOrder);

    public override void OnReleased()
    {
        if (IsWorn) return;
        base.OnReleased();
    }
}

/// <summary>A hat: shown at 0.8 in the scene and at 1 when worn; the slot's order goes on its sorting group when it has one.</summary>
public class HeadWear : WornItem
{
    public const float SceneScale = 0.8f;

    public SortingGroup? sortingGroup;
    public string characterHandleAudio = "sfx_wearableAttached";

    public override void Init()
    {
        base.Init();
        SetUp(ID.HEAD_WEAR, new[] { ID.CHARACTER_HAND, ID.CHARACTER_HEAD }, new[] { ID.CHARACTER, ID.HEADWEAR_HANGER, ID.BABY_CHARACTER });
        _originalSortingOrder = 0;
        LocalScaleLerped = new Vector3(SceneScale, SceneScale, 0f);
    }

    public override void SetSortingOrder(int order)
    {
        if (EngineObject.IsAlive(sortingGroup)) sortingGroup!.SortingOrder = order;
        else base.SetSortingOrder(order);
    }

    public override bool OnHandleInteractor(IEntity interactor)
    {
        bool taken = base.OnHandleInteractor(interactor);
        if (taken && interactor is PaletteObject) ISystem?.Audio?.PlayOneShot(characterHandleAudio, 1f);
        return taken;
    }
}

/// <summary>Glasses: they keep the renderer's order of their set-up as their own.</summary>
public class EyeWear : WornItem
{
    public override void Init()
    {
        base.Init();
        SetUp(ID.EYE_WEAR, new[] { ID.CHARACTER_HEAD }, new[] { ID.CHARACTER });
        _originalSortingOrder = spriteRenderer?.SortingOrder ?? 0;
    }
}

/// <summary>Animated glasses: "anim0" when picked up, "anim1" while worn, every renderer at order 22 when worn.</summary>
public class EyeWearAdvance : EyeWear
{
    public const int animatingSortingOrder = 22;

    public Animator? animator;
    public List<SpriteRenderer> spriteRenderers = new();

    public override void Init()
    {
        base.Init();
        if (spriteRenderers.Count == 0) spriteRenderers.AddRange(Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true));
    }

    public override void SetSortingOrder(int order)
    {
        Play("anim1");
        foreach (var r in spriteRenderers) if (EngineObject.IsAlive(r)) r.SortingOrder = animatingSortingOrder;
    }

    // Taken off, only the main renderer gets its order back (as plain glasses do).
    protected override void RestoreSortingOrder() { if (MainRenderer is { } r) r.SortingOrder = _originalSortingOrder; }

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        Log.Info("checkings EyeWear ==", Name);
        Play("anim0");
        return base.OnPointerDown(worldPoint, pointerId);
    }

    private void Play(string state)
    {
        if (EngineObject.IsAlive(animator) && animator!.Object.ActiveInHierarchy) animator.Play(state);
    }
}

/// <summary>Neck wear: no character holds its slot, so a character refuses it.</summary>
public class NeckWear : WornItem
{
    [NonSerializedField] public SpriteRenderer? _renderer;

    public override void Init()
    {
        base.Init();
        SetUp(ID.NECKWEAR, new[] { ID.CHARACTER_HAND }, new[] { ID.CHARACTER });
        _renderer = spriteRenderer;
    }
}

/// <summary>A mask, worn <see cref="height"/> above its anchor.</summary>
public class MaskWear : WornItem
{
    public float height;
    [NonSerializedField] public SpriteRenderer? _renderer;

    public override void Init()
    {
        base.Init();
        SetUp(ID.MASKWEAR, new[] { ID.CHARACTER_HAND }, new[] { ID.CHARACTER });
        _renderer = spriteRenderer;
    }
}

public class BandAid : WornItem
{
    [NonSerializedField] public SpriteRenderer? _renderer;

    public override void Init()
    {
        base.Init();
        SetUp(ID.BANDAID, Array.Empty<int>(), new[] { ID.CHARACTER });
        _renderer = spriteRenderer;
        _originalSortingOrder = _renderer?.SortingOrder ?? 0;
    }
}

/// <summary>A pacifier: babies (kind 500, as every character) wear it; adults drop it at their feet.</summary>
public class IOPacifier : WornItem
{
    public Sprite? firstSprite;
    public Sprite? secSprite;
    [NonSerializedField] public SpriteRenderer? _renderer;

    public override void Init()
    {
        base.Init();
        SetUp(ID.BABY_PACIFIER, Array.Empty<int>(), new[] { ID.NEW_BORN_BABY_CHARACTER, ID.BABY_CHARACTER, ID.CHARACTER });
        _renderer = spriteRenderer;
        SetSprite(false);
    }

    public void SetSprite(bool worn)
    {
        if (_renderer is not null) _renderer.Sprite = worn ? secSprite : firstSprite;
    }
}

/// <summary>Shoes: their renderers' sprites are painted onto a character's feet; the shoes hide inside the character.</summary>
public class FootWear : IOSimple
{
    public SpriteRenderer? RFoot, LFoot, rSocks, lSocks;

    public override void Init()
    {
        base.Init();
        id = ID.FOOT_WEAR;
        onReleaseFilter.RemoveInteractors(new[] { ID.CHARACTER_HAND });
        onReleaseFilter.AddInteractors(new[] { ID.CHARACTER });
    }

    public override void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        base.SetParent(newParent, parentTransform);
        Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>New-born body wear: folded in the scene, hanging while held.</summary>
public class NewBornBabyWear : IOSimple
{
    public Sprite? folded, hanged, shirt;

    public override void Init()
    {
        base.Init();
        id = ID.NEW_BORN_BABY_WEAR;
        onReleaseFilter.RemoveInteractors(new[] { ID.CHARACTER_HAND });
        onReleaseFilter.AddInteractors(new[] { ID.BABY_CHARACTER, ID.NEW_BORN_BABY_CHARACTER });
        if (spriteRenderer is not null) spriteRenderer.Sprite = folded;
    }

    public override void OnSelected()
    {
        base.OnSelected();
        if (spriteRenderer is not null) spriteRenderer.Sprite = hanged;
    }

    public override void OnReleased()
    {
        base.OnReleased();
        if (spriteRenderer is not null) spriteRenderer.Sprite = folded;
    }
}
