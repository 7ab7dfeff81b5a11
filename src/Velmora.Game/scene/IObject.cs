using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Scene;

/// <summary>
/// An entity a finger can take. It adds a touch collider (the child "TouchCollider", the pointer listener's key) and an
/// overlap collider (the child "InteracteeCollider") to the entity, claims pointers, is selected and lifted when taken,
/// follows its finger with a lag in its per-frame step, picks a hover target among the entities it overlaps, and lands
/// through the movements of this class. Objects sort by z, farther first.
/// </summary>
public abstract partial class IObject : IEntity
{
    public const int MaxOverlaps = 100;
    private const float LiftDelay = 0.2f;
    /// <summary>How far a taken object rises above the finger unless its author or class says otherwise.</summary>
    public const float DefaultElevationOffset = 1.1f;
    private const float HeightCap = 0.25f;

    /// <summary>Build-palette sub-category.</summary>
    public string category = "";

    /// <summary>A static object takes the finger but never moves, selects, hovers or releases.</summary>
    public bool isStatic;

    /// <summary>Sound id played when the object lands.</summary>
    public string dropSound = "object spawn";

    public bool isWallMount;
    public bool isFloorMount;

    /// <summary>Gain of the drag step per axis.</summary>
    public Vector2 speedMultiplier = new(10f, 10f);

    /// <summary>Height by which a taken object rises above the finger.</summary>
    public float elevationOffset = DefaultElevationOffset;

    private Collider2D? touchCollider;
    private Collider2D? interacteeCollider;
    private ContactFilter2D contactFilter;
    private InteractorWalk? walk;
    private Sequence? elevateSequence;
    private WaitSeconds? liftWait;

    public bool IsGeneratedFromPalette { get; set; }
    public bool IsRemovedFromPalette { get; set; }

    /// <summary>World x of the build palette's left edge, recorded at selection in build mode.</summary>
    public float CreatorPaletteLeft { get; set; }

    /// <summary>Grab offset: object position minus the touch point at pointer down, raised by the lift.</summary>
    [NonSerializedField] public Vector2 offset;
    /// <summary>The last drag step's velocity.</summary>
    [NonSerializedField] public Vector2 speed;
    /// <summary>The object's position recorded at the previous drag step.</summary>
    [NonSerializedField] public Vector2 prevPos;
    /// <summary>The drag target: touch point plus grab offset.</summary>
    [NonSerializedField] public Vector2 currPos;
    /// <summary>The last world position of the owning finger.</summary>
    [NonSerializedField] public Vector2 touchPoint;
    /// <summary>The pointer that holds the object; <see cref="IEntity.EMPTY"/> when free.</summary>
    [NonSerializedField] public int draggingPointerId = EMPTY;

    /// <summary>The current hover target while dragged.</summary>
    public IEntity? hoverInteractor { get; set; }

    /// <summary>World position when the component was created.</summary>
    public Vector3 StartPosition { get; private set; }

    public bool IsSelected => draggingPointerId != EMPTY;

    public bool IsStatic { get => isStatic; set => isStatic = value; }

    public void SetElevationOffset(float value) => elevationOffset = value;

    /// <summary>The lift started by the last selection, while it runs.</summary>
    public Sequence? ElevateSequence => elevateSequence is { IsRunning: true } ? elevateSequence : null;

    // ----- colliders -----

    /// <summary>The collider of the child "TouchCollider", made (from the main collider's shape) when missing.</summary>
    public Collider2D TouchCollider =>
        EngineObject.IsAlive(touchCollider) ? touchCollider! : (touchCollider = FetchCollider("TouchCollider", MainCollider, LayerMask.Touchable));

    /// <summary>The collider of the child "InteracteeCollider", made (from the touch collider's shape) when missing.</summary>
    public Collider2D InteracteeCollider =>
        EngineObject.IsAlive(interacteeCollider) ? interacteeCollider! : (interacteeCollider = FetchCollider("InteracteeCollider", TouchCollider, LayerMask.Interactable));

    /// <summary>The key of this object in the runtime's object and touch registries.</summary>
    public int GetTouchableInstanceID() => TouchCollider.InstanceId;

    private Collider2D FetchCollider(string childName, Collider2D shapeSource, string layerName)
    {
        bool created = false;
        var child = Object.FindChild(childName);
        if (child is null)
        {
            child = new SceneObject(childName, Object, Vector3.Zero);
            created = true;
        }
        var collider = child.GetComponent<Collider2D>();
        if (collider is null)
        {
            collider = (Collider2D)child.AddComponent(shapeSource.GetType());
            created = true;
        }
        if (created)
        {
            int layer = Runtime.Project.LayerIndex(layerName);
            if (layer >= 0) child.Layer = layer;
            collider.CopyFrom(shapeSource);
        }
        return collider;
    }

    // ----- lifecycle and registration -----

    protected override void OnCreated()
    {
        base.OnCreated();
        _ = InteracteeCollider;
        StartPosition = Transform.Position;
    }

    /// <summary>The base set-up every subclass runs first: the object counts as out of the palette.</summary>
    public override void Init() => IsRemovedFromPalette = true;

    public override void OnRegistered()
    {
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return;
        sys.RegisterIObject(this);
        sys.RegisterTouchCollider(TouchCollider, this);
        contactFilter.UseTriggers = true;
    }

    public override void OnUnRegistered()
    {
        var sys = LinkedSystem ?? ISystem;
        if (sys is null) return;
        sys.UnRegisterIObject(this);
        sys.UnRegisterTouchCollider(TouchCollider);
    }

    /// <summary>1 when <paramref name="other"/> lies farther (larger z), -1 when nearer, 0 at the same z.</summary>
    public virtual int CompareTo(IObject other)
    {
        float z = Transform.Position.Z, oz = other.Transform.Position.Z;
        return oz > z ? 1 : oz < z ? -1 : 0;
    }

    // ----- position -----

    /// <summary>The world position; every write goes through <see cref="OnPositionUpdate"/>.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = OnPositionUpdate(value);
    }

    /// <summary>The local position, read and written directly (no filter).</summary>
    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>
    /// The filter of every world-position write. Held over the build trash's snap area in build mode, the object glides to
    /// the trash whatever the finger does (no hover change). Otherwise y is capped so that the main collider's bottom never
    /// rises above world y -0.25, and hover tracking runs on the movement before it is applied.
    /// </summary>
    public virtual Vector3 OnPositionUpdate(Vector3 newPosition)
    {
        var current = Transform.Position;
        var sys = ISystem;
        if (sys is not null && IsSelected && hoverInteractor is IETrash trash && sys.IsCreateMode()
            && ReferenceEquals(trash, sys.creator.trash) && trash.IsCloseToSnapArea(touchPoint))
        {
            return Vector3.Lerp(current, trash.Position + trash.offsetPos, MathUtil.Clamp01(15f * Runtime.Time.DeltaTime));
        }
        float cap = Height / 2f - HeightCap - MainCollider.Offset.Y;
        var capped = new Vector3(newPosition.X, MathF.Min(newPosition.Y, cap), newPosition.Z);
        OnMoved(new Vector2(capped.X - current.X, capped.Y - current.Y));
        return capped;
    }

    // ----- pointer -----

    /// <summary>Claims a free pointer: records the grab, selects the object unless it is static, and takes the touch
    /// (a static object takes it too). A held object answers none.</summary>
    public virtual IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (IsSelected) return null;
        touchPoint = worldPoint;
        var p = Transform.Position;
        offset = new Vector2(p.X - worldPoint.X, p.Y - worldPoint.Y);
        prevPos = currPos = new Vector2(p.X, p.Y);
        draggingPointerId = pointerId;
        if (!isStatic) OnSelected();
        return this;
    }

    public virtual void OnSelected()
    {
        if (!IsGeneratedFromPalette) SendOnSelectEvent();
        SetParent(null, null);
        var p = Position;
        Position = new Vector3(p.X, p.Y, InteractiveSystem.DRAG_Z_ORDER);
        StopMoveSequence();
        if (elevateSequence is { IsRunning: true }) elevateSequence.Stop();
        elevateSequence = Object.ActiveInHierarchy
            ? StartSequence((elevateRoutine ??= new ElevateRoutine(this)).Begin(), elevateSequence)
            : null;
        var sys = ISystem;
        if (sys is not null && sys.IsCreateMode() && EngineObject.IsAlive(sys.creator.palette))
            CreatorPaletteLeft = sys.creator.palette!.Left;
    }

    /// <summary>
    /// The lift after a press: waits <see cref="LiftDelay"/>, then, while the object is still held, eases the drag offset up
    /// by <see cref="elevationOffset"/> over ten frames (EaseOutCirc). One instance per object, begun again at each press,
    /// so a press allocates nothing for it; the sequence running it is stopped before it begins again.
    /// </summary>
    private sealed class ElevateRoutine(IObject owner) : IEnumerator
    {
        private int state, step;
        private float start, end;

        public IEnumerator Begin()
        {
            state = 0;
            Current = null;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    Current = owner.liftWait ??= new WaitSeconds(LiftDelay);
                    state = 1;
                    return true;
                case 1:
                    if (!owner.IsSelected) break;
                    start = owner.offset.Y;
                    end = start + owner.elevationOffset;
                    step = 0;
                    state = 2;
                    goto case 2;
                case 2:
                    float p = MathF.Min(step * 0.1f, 1f);
                    owner.offset = new Vector2(owner.offset.X, Easing.EaseOutCirc(start, end, p));
                    if (p >= 1f) break;
                    step++;
                    Current = null;
                    return true;
            }
            state = 3;
            Current = null;
            return false;
        }

        public void Reset() => Begin();
    }

    private ElevateRoutine? elevateRoutine;

    /// <summary>Renames the scene object to its cleaned name and sends the select event.</summary>
    public virtual void SendOnSelectEvent()
    {
        Object.Name = ChangeObjectName(Object.Name);
        var eventName = ISystem?.townMode == InteractiveSystem.PremadeTownMode ? EventName.PR_Interaction : EventName.CR_Interaction;
        AnalyticsManager.Builder.Send(eventName, ParameterName.Entity, Object.Name);
    }

    /// <summary>Takes the drag of the holding pointer (the object moves in its per-frame step, not here).</summary>
    public virtual IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (!IsSelected || pointerId != draggingPointerId) return null;
        touchPoint = worldPoint;
        if (!isStatic) ISystem?.iInputSystem?.AutoScroll();
        return this;
    }

    /// <summary>After a step of edge scrolling: 30 % of the way toward the drag target.</summary>
    public virtual void AutoScrolled()
    {
        var p = Transform.Position;
        var target = touchPoint + offset;
        Position = new Vector3(p.X + (target.X - p.X) * 0.3f, p.Y + (target.Y - p.Y) * 0.3f, p.Z);
    }

    public virtual IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (!IsSelected || pointerId != draggingPointerId) return null;
        draggingPointerId = EMPTY;
        if (!isStatic) OnReleased();
        return this;
    }

    public virtual bool OnTap(Vector2 worldPos, int pointerId) => false;

    // ----- per-frame step -----

    /// <summary>
    /// Follows the finger with a lag: the step is the target (touch point plus grab offset) minus the position recorded at
    /// the previous step, times the gain and the frame time. An object whose pointer slot no longer names it is let go.
    /// </summary>
    public virtual void IUpdate()
    {
        if (!IsSelected) return;
        var input = ISystem?.iInputSystem;
        if (input is null) return;
        if (input.GetPointerEvent(draggingPointerId)?.iObject != this)
        {
            draggingPointerId = EMPTY;
            if (!isStatic) OnReleased();
            return;
        }
        if (isStatic) return;
        touchPoint = input.GetCurrentWorldPosition(draggingPointerId);
        currPos = touchPoint + offset;
        speed = currPos - prevPos;
        var p = Transform.Position;
        prevPos = new Vector2(p.X, p.Y);
        float dt = Runtime.Time.DeltaTime;
        Position = new Vector3(p.X + speed.X * speedMultiplier.X * dt, p.Y + speed.Y * speedMultiplier.Y * dt, p.Z);
    }

    // ----- hover -----

    /// <summary>Hover tracking after a movement, while held: the target is dropped when the boxes no longer overlap or it
    /// refuses to go on; without a target, the first overlapping entity the filter allows and that accepts becomes one.</summary>
    public virtual void OnMoved(Vector2 moveVector)
    {
        if (!IsSelected || isStatic) return;
        var target = hoverInteractor;
        if (target is not null && (!target.Alive || !IsOverlapAABB(target) || !OnHover(target)))
        {
            OnHoverExit(target);
            hoverInteractor = null;
        }
        if (hoverInteractor is not null) return;
        foreach (var candidate in GetCastedInteractors())
        {
            if (onReleaseFilter.IsMatch(candidate.id) && OnHoverEnter(candidate))
            {
                hoverInteractor = candidate;
                break;
            }
        }
    }

    /// <summary>Only the build-mode trash accepts a hover, within its hover distance.</summary>
    public virtual bool OnHoverEnter(IEntity interactor)
    {
        if (interactor.id != ID.TRASH || interactor is not IETrash trash) return false;
        var sys = ISystem;
        return sys is not null && ReferenceEquals(trash, sys.creator.trash) && trash.OnHoverEnterInteractee(this);
    }

    public virtual bool OnHover(IEntity interactor) => true;

    public virtual void OnHoverExit(IEntity interactor)
    {
        if (interactor.id != ID.TRASH || interactor is not IETrash trash) return;
        var sys = ISystem;
        if (sys is not null && ReferenceEquals(trash, sys.creator.trash)) trash.OnHoverInteracteeExit(this);
    }

    /// <summary>
    /// The registered entities overlapping the overlap collider, nearest the camera first, with near-level runs (z steps of
    /// less than 0.07) re-ordered by distance; the object and its descendants left out. Lazy: the query runs when the walk
    /// is first advanced, into this object's own buffer (at most <see cref="MaxOverlaps"/> results).
    /// </summary>
    public InteractorWalk GetCastedInteractors()
    {
        if (walk is null) walk = new InteractorWalk(this);
        else if (walk.InUse) return new InteractorWalk(this).Begin(); // a walk of this object is open further up the stack
        return walk.Begin();
    }

    internal int QueryOverlaps(Collider2D[] results) =>
        Runtime.GetSystem<Physics2D>().Overlap(InteracteeCollider, contactFilter, results);

    // ----- release and the other hooks -----

    /// <summary>Offers this object to <paramref name="interactor"/>.</summary>
    public virtual bool OnHandleInteractor(IEntity interactor) => interactor.OnHandleInteractee(this);

    public virtual void DestroySceneObject() => Destroy(Object);

    /// <summary>Plays the drop sound at full volume.</summary>
    public virtual void PlayGroundHitSound() => ISystem?.Audio?.PlayOneShot(dropSound, 1f);

    public virtual bool OnDump(Vector3 dumpPos) => false;
    public virtual bool OnDump() => false;

    public virtual void ToggleAllColliders(bool value)
    {
        MainCollider.Enabled = value;
        TouchCollider.Enabled = value;
        if (EngineObject.IsAlive(interacteeCollider)) interacteeCollider!.Enabled = value;
    }

    public virtual bool OnBackButton() => false;

    /// <summary>Called by the build palette on an object it has just made for the player to drag.</summary>
    public void IObjectGeneratedFromPalette()
    {
        IsGeneratedFromPalette = true;
        IsRemovedFromPalette = false;
        if (Object.ActiveInHierarchy) StartSequence(ObjectGeneratedFromPaletteSequence());
    }

    private IEnumerator ObjectGeneratedFromPaletteSequence()
    {
        if (!IsGeneratedFromPalette) yield break;
        while (IsGeneratedFromPalette && !(Transform.Position.X < CreatorPaletteLeft)) yield return null;
        IsRemovedFromPalette = true;
        UpdateSortingGroup(SortingLayer.Lighting);
    }

    /// <summary>Sets the sorting layer on the object's sorting group, or without one on every sprite renderer below it.</summary>
    public void UpdateSortingGroup(string sortingLayerName)
    {
        if (GetComponent<SortingGroup>() is { } group)
        {
            group.SortingLayerName = sortingLayerName;
            return;
        }
        foreach (var r in Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.SortingLayerName = sortingLayerName;
    }

    /// <summary>Disables (or enables) the main collider of every active entity in the subtree, this one included.</summary>
    public void DisableInteraction(bool disabled)
    {
        foreach (var e in Object.GetComponentsInChildren<IEntity>())
            e.MainCollider.Enabled = !disabled;
    }

    /// <summary>Stops every step sequence running on the object.</summary>
    public void StopAllSequencesOnObject()
    {
        foreach (var c in Object.Components) if (c.Alive) c.StopAllSequences();
    }
}
