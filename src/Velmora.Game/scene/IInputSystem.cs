using System.Collections;
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using EnginePointerEvent = Velmora.Engine.Input.PointerEvent;

namespace Velmora.Game.Scene;

public enum TouchStatus
{
    Down = 0,
    Dragged = 1,
    Up = 2,
}

/// <summary>
/// Turns the scene's pointer events into calls on its objects. The objects under the finger are found by one point cast on
/// the touchable layer and asked in the order the physics returns them (nearest the camera first), the camera scroller
/// last; the first that takes an event ends the offer, so objects behind it are never asked. One slot per pointer keeps the
/// object that holds it (ids below 0 share slot 0, ids above 9 share slot 9). A short touch with little movement is a tap,
/// offered after the up at the place where the finger went down.
/// </summary>
public class IInputSystem
{
    public const int SlotCount = 10;
    public const float QueryDistance = 500f;
    public const float TapSeconds = 0.25f;
    public const float TapDistanceSquared = 10f;

    /// <summary>One pointer's record.</summary>
    public sealed class PointerEvent
    {
        public EnginePointerEvent eventData;
        public IObject? iObject;
        public TouchStatus status;
        public Vector2 startScreenPos;
        public Vector2 currentScreenPos;
        public Vector2 startWorldPos;
        public Vector2 currentWorldPos;
        /// <summary>Sum of the squared screen deltas of the pointer's drag and up events (pixels squared).</summary>
        public float dragDistance;
        public long startFrame;
        public long lastDragFrame;
    }

    protected readonly InteractiveSystem iSystem;
    protected readonly SortedList<int, IObject> listeners;
    protected readonly PointerEvent?[] pointerEvents = new PointerEvent?[SlotCount];
    private PointerEvent? lastPointerEvent;
    private EnginePointerEvent? currentEventData;
    protected readonly Camera camera;
    private readonly Vector2 zeroVector = Vector2.Zero;
    private RaycastHit2D[] raycastHits = new RaycastHit2D[SlotCount];
    private readonly int touchableMask;
    private ListenerWalk? walk;

    public IInputSystem(InteractiveSystem system)
    {
        iSystem = system;
        listeners = system.touchColliders;
        camera = system.Camera!;
        touchableMask = system.Runtime.Project.LayerMask(LayerMask.Touchable);
    }

    public PointerEvent? LastPointerEvent => lastPointerEvent;

    /// <summary>The slot of a pointer id.</summary>
    public static int SlotOf(int pointerId) => pointerId < 0 ? 0 : pointerId > SlotCount - 1 ? SlotCount - 1 : pointerId;

    /// <summary>Slots in use whose pointer is not up.</summary>
    public int noOFTouches
    {
        get
        {
            int n = 0;
            foreach (var p in pointerEvents) if (p is not null && p.status != TouchStatus.Up) n++;
            return n;
        }
    }

    // ----- the listeners under a point -----

    /// <summary>
    /// The objects listening under <paramref name="worldPos"/>, lazily: the point cast runs when the sequence is first
    /// advanced, hits without a listener are passed over, and the scroller comes last.
    /// </summary>
    public virtual IEnumerable<IObject> OverlappingListeners(Vector2 worldPos)
    {
        if (walk is null) walk = new ListenerWalk(this);
        else if (walk.InUse) return new ListenerWalk(this).Begin(worldPos);
        return walk.Begin(worldPos);
    }

    /// <summary>The hits of the last point cast.</summary>
    public RaycastHit2D[] RaycastHits => raycastHits;

    /// <summary>Every hit at the point into <paramref name="hits"/>, grown when full (only ever when more colliders overlap
    /// there than ever before); the hits also become <see cref="RaycastHits"/>.</summary>
    private int Cast(Vector2 worldPos, ref RaycastHit2D[] hits)
    {
        var physics = iSystem.Runtime.GetSystem<Physics2D>();
        while (true)
        {
            int n = physics.Raycast(worldPos, zeroVector, QueryDistance, touchableMask, hits);
            if (n < hits.Length)
            {
                raycastHits = hits;
                return n;
            }
            hits = new RaycastHit2D[hits.Length * 2];
        }
    }

    private sealed class ListenerWalk : IEnumerable<IObject>, IEnumerator<IObject>
    {
        private readonly IInputSystem input;
        private RaycastHit2D[] hits = new RaycastHit2D[16];
        private int hitCount;
        private Vector2 point;
        private int index;
        private bool cast, scrollerGiven;
        private IObject? current;

        public ListenerWalk(IInputSystem input) { this.input = input; }

        public bool InUse { get; private set; }

        public ListenerWalk Begin(Vector2 worldPos)
        {
            InUse = true;
            point = worldPos;
            index = -1;
            cast = scrollerGiven = false;
            current = null;
            return this;
        }

        public IEnumerator<IObject> GetEnumerator() => this;
        IEnumerator IEnumerable.GetEnumerator() => this;
        public IObject Current => current!;
        object IEnumerator.Current => current!;

        public bool MoveNext()
        {
            if (!cast)
            {
                cast = true;
                hitCount = input.Cast(point, ref hits);
            }
            while (++index < hitCount)
            {
                var collider = hits[index].Collider;
                if (collider is null || !input.listeners.TryGetValue(collider.InstanceId, out var listener)) continue;
                current = listener;
                return true;
            }
            index = hitCount;
            if (!scrollerGiven)
            {
                scrollerGiven = true;
                if (input.iSystem.scrollingListner is { Alive: true } scroller)
                {
                    current = scroller;
                    return true;
                }
            }
            current = null;
            return false;
        }

        public void Reset() => Begin(point);

        public void Dispose()
        {
            Array.Clear(hits, 0, hitCount);
            hitCount = 0;
            current = null;
            InUse = false;
        }
    }

    // ----- dispatch -----

    private Vector2 WorldOf(in EnginePointerEvent e) => e.WorldPosition(camera);

    public virtual IObject? OnPointerDown(EnginePointerEvent e)
    {
        currentEventData = e;
        var world = WorldOf(e);
        IObject? result = null;
        foreach (var o in OverlappingListeners(world))
        {
            result = o.OnPointerDown(world, e.PointerId);
            if (result is not null) break;
        }
        UpdateSlot(e, TouchStatus.Down, world, result);
        currentEventData = null;
        return result;
    }

    public virtual IObject? OnDrag(EnginePointerEvent e)
    {
        currentEventData = e;
        var world = WorldOf(e);
        IObject? result = null;
        var holder = pointerEvents[SlotOf(e.PointerId)]?.iObject;
        if (holder is not null) result = holder.OnPointerDrag(world, e.PointerId);
        if (result is null)
        {
            foreach (var o in OverlappingListeners(world))
            {
                result = o.OnPointerDrag(world, e.PointerId);
                if (result is not null) break;
            }
        }
        UpdateSlot(e, TouchStatus.Dragged, world, result);
        currentEventData = null;
        return result;
    }

    public virtual IObject? OnPointerUp(EnginePointerEvent e)
    {
        currentEventData = e;
        var world = WorldOf(e);
        IObject? result = null;
        var holder = pointerEvents[SlotOf(e.PointerId)]?.iObject;
        if (holder is not null) result = holder.OnPointerUp(world, e.PointerId);
        if (result is null)
        {
            foreach (var o in OverlappingListeners(world))
            {
                result = o.OnPointerUp(world, e.PointerId);
                if (result is not null) break;
            }
        }
        UpdateSlot(e, TouchStatus.Up, world, null);
        currentEventData = null;
        return result;
    }

    private void UpdateSlot(in EnginePointerEvent e, TouchStatus status, Vector2 world, IObject? obj)
    {
        int slot = SlotOf(e.PointerId);
        var time = iSystem.Runtime.Time;
        var record = pointerEvents[slot];
        if (status == TouchStatus.Down)
        {
            record = pointerEvents[slot] ??= new PointerEvent();
            record.dragDistance = 0f;
            record.startFrame = record.lastDragFrame = 0;
        }
        else if (record is null)
        {
            return;
        }
        record.eventData = e;
        record.iObject = obj;
        record.status = status;
        switch (status)
        {
            case TouchStatus.Down:
                record.startWorldPos = record.currentWorldPos = world;
                record.startScreenPos = record.currentScreenPos = e.Position;
                record.startFrame = record.lastDragFrame = time.FrameCount;
                break;
            case TouchStatus.Dragged:
                record.dragDistance += e.Delta.LengthSquared();
                record.currentWorldPos = world;
                record.currentScreenPos = e.Position;
                record.lastDragFrame = time.FrameCount;
                break;
            case TouchStatus.Up:
                record.dragDistance += e.Delta.LengthSquared();
                if (time.DeltaTime * (time.FrameCount - record.startFrame) < TapSeconds && record.dragDistance < TapDistanceSquared)
                    OnTap(record);
                break;
        }
        lastPointerEvent = record;
    }

    /// <summary>Offers a tap at the slot's start point to whatever lies there now, the scroller last.</summary>
    public virtual void OnTap(PointerEvent slot)
    {
        var at = slot.startWorldPos;
        int id = slot.eventData.PointerId;
        foreach (var o in OverlappingListeners(at))
            if (o.OnTap(at, id)) break;
    }

    /// <summary>While an event is dispatched: its viewport offset from the screen centre goes to the scroller's edge scroll.</summary>
    public void AutoScroll()
    {
        if (currentEventData is not EnginePointerEvent e) return;
        var v = e.ViewportPosition(camera) - new Vector2(0.5f, 0.5f);
        iSystem.scrollingListner?.AutoScroll(v, e.PointerId);
    }

    // ----- queries -----

    public PointerEvent? GetPointerEvent(int pointerId) => pointerEvents[SlotOf(pointerId)];

    public EnginePointerEvent? GetPointerEventData(int pointerId) =>
        pointerEvents[SlotOf(pointerId)] is { } p && p.eventData.PointerId == pointerId ? p.eventData : null;

    /// <summary>The world position (through the camera as it is now) of the slot's last event.</summary>
    public Vector2 GetCurrentWorldPosition(int pointerId) =>
        pointerEvents[SlotOf(pointerId)] is { } p ? WorldOf(p.eventData) : Vector2.Zero;

    public IObject? GetPointerEventListener(int pointerId) => pointerEvents[SlotOf(pointerId)]?.iObject;

    public EnginePointerEvent? GetCurrentPointerEvent() => currentEventData;

    /// <summary>A full up (tap test included) for every slot that holds an object, in slot order.</summary>
    public void ReleaseAllPointers()
    {
        for (int i = 0; i < SlotCount; i++)
            if (pointerEvents[i] is { iObject: not null } p) OnPointerUp(p.eventData);
    }

    /// <summary>The same for a pause notice; nothing calls it.</summary>
    public void ReleaseAllPointersOnPause() => ReleaseAllPointers();

    /// <summary>A full up for every slot held by a wrapper.</summary>
    public void ReleaseStaticPointers()
    {
        for (int i = 0; i < SlotCount; i++)
            if (pointerEvents[i] is { iObject: IOWrapper } p) OnPointerUp(p.eventData);
    }
}
