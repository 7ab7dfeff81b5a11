using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The camera scroller: an invisible, static object spanning the scene that turns the touches no other object takes
/// into camera movement, and proposes the camera position each frame. The camera follows a finger exactly, glides on
/// after a fling and slows down, stays within the scene's edges, steps between the camera tracks (heights), and scrolls
/// by itself while a held object is kept at a screen edge. It also pans on request and remembers each scene's camera
/// position for the rest of the run. It is linked to its runtime but is neither one of its objects nor a touch listener:
/// the runtime steps it and the input offers it every event last.
/// </summary>
public class IOScrollingObject : IObject
{
    /// <summary>A drag sample older than this at the up gives no glide.</summary>
    public const float GlideWindow = 0.1f;
    public const int MaxDragSamples = 5;
    /// <summary>Camera x moved per edge-scroll call.</summary>
    public const float AutoScrollStep = 0.15f;
    /// <summary>A pan ends when the target is this near its end.</summary>
    public const float PanEndDistance = 0.25f;

    // ----- authored -----

    /// <summary>Distance from the screen centre, in viewport units (0.5 = the edge), where edge scrolling starts.</summary>
    public float autoScrollThreshold = 0.4f;
    /// <summary>Horizontal following off: the camera x stays while the target may move.</summary>
    public bool lockX;
    /// <summary>Vertical following off (other objects, such as a lift, switch it).</summary>
    public bool lockY = true;
    /// <summary>Vertical finger travel (world units) after which a drag also moves vertically.</summary>
    public float multiLevelScrolThreshold = 1f;
    /// <summary>Seconds an object must be held at the top or bottom edge before the camera steps one track.</summary>
    public float autoMultiLevelScrollingTime = 1f;
    /// <summary>Fraction of the glide speed lost per frame.</summary>
    public float friction = 0.05f;

    // ----- run time -----

    [NonSerializedField] public bool multiLevelScroll;
    [NonSerializedField] public int pointerId = EMPTY;
    [NonSerializedField] public int autoScrollPointerId = EMPTY;
    [NonSerializedField] public float autoMultiLevelScrollingTimeCount;
    [NonSerializedField] public float dragVelocity;

    private int multiLevelIndex;
    private float[] multiLevels = Array.Empty<float>();
    private Vector3 dragStartTouch, lastTouch, currentTouch, draggedDistance, targetPosition;
    private float lastTouchTime;
    private long startFrameCount;
    private Vector2 startViewport;
    private readonly List<float> dragVelocities = new(MaxDragSamples + 1);
    private Sequence? runningPan;
    private IInputSystem? detachedInput;

    public float leftLimit { get; protected set; }
    public float rightLimit { get; protected set; }
    public float leftLimitSoft { get; protected set; }
    public float rightLimitSoft { get; protected set; }
    public float topLimit { get; protected set; }
    public float bottomLimit { get; protected set; }
    public float topLimitSoft { get; protected set; }
    public float bottomLimitSoft { get; protected set; }

    /// <summary>The camera position this scroller proposes (z unused).</summary>
    public Vector3 camPosition { get; set; }

    /// <summary>Where the camera should be.</summary>
    public Vector3 TargetPosition => targetPosition;

    public ParallaxEffectController? parallaxEffect { get; private set; }
    public IReadOnlyList<float> DragVelocities => dragVelocities;
    public float LeftLimit => leftLimit;
    public float RightLimit => rightLimit;
    public float[] MultiLevels => multiLevels;
    public bool IsPanning => runningPan is { IsRunning: true };

    public int MultiTrackIndex
    {
        get => multiLevelIndex;
        set => SetMultilevelIndex(value, false);
    }

    private InteractiveSystem? Sys => LinkedSystem ?? ISystem;
    private float Now => Runtime.Time.Time;

    // ----- set-up -----

    public override void Init()
    {
        base.Init();
        IsStatic = true;
        var sys = Sys;
        if (sys is null) return;
        var camera = CameraLocal(sys);
        targetPosition = new Vector3(camera.X, camera.Y, 0f);
        multiLevels = sys.multilevelCameraTracks ?? Array.Empty<float>();
        SetMultilevelIndex(GetNearestLevelIndex(), false);
        camPosition = new Vector3(camera.X, multiLevels.Length > 0 ? multiLevels[multiLevelIndex] : camera.Y, 0f);
        targetPosition = camPosition;

        if (sys.GetComponent<BoxCollider2D>() is { } extent)
        {
            MainCollider.Offset = extent.Offset;
            MainCollider.Size = extent.Size;
        }
        float half = MathF.Min(sys.cameraSize.X, Width) / 2f;
        leftLimit = leftLimitSoft = Left + half;
        rightLimit = rightLimitSoft = Right - half;
        if (multiLevels.Length > 0)
        {
            bottomLimit = bottomLimitSoft = multiLevels[0];
            topLimit = topLimitSoft = multiLevels[^1];
        }
        else
        {
            bottomLimit = bottomLimitSoft = topLimit = topLimitSoft = camera.Y;
        }

        parallaxEffect = sys.Camera?.Object.GetComponentInChildren<ParallaxEffectController>(includeInactive: true);
        parallaxEffect?.Init(sys);
    }

    private static Vector3 CameraLocal(InteractiveSystem sys) => sys.Camera is { Alive: true } c ? c.Transform.LocalPosition : Vector3.Zero;

    // Linked but neither an object nor a touch listener of the runtime.
    public override void OnRegistered() { }
    public override void OnUnRegistered() { }

    // ----- the frame -----

    public override void IUpdate()
    {
        float dt = Runtime.Time.DeltaTime;
        if (pointerId == EMPTY)
        {
            EdgeScrollUpdate();
            targetPosition.X += dragVelocity * dt;
            dragVelocity -= dragVelocity * MathUtil.Clamp01(friction);
            targetPosition.X = Clamp(targetPosition.X, leftLimitSoft, rightLimitSoft);
            targetPosition.Y = Clamp(targetPosition.Y, bottomLimitSoft, topLimitSoft);
        }
        var cam = camPosition;
        if (!lockX)
        {
            targetPosition.X = Clamp(targetPosition.X, leftLimit, rightLimit);
            cam.X = targetPosition.X;
        }
        if (!lockY)
        {
            float fraction = pointerId == EMPTY ? 0.2f : 1f;
            cam.Y = Clamp(cam.Y + (targetPosition.Y - cam.Y) * fraction, bottomLimit, topLimit);
        }
        camPosition = cam;
        parallaxEffect?.IUpdate();
    }

    /// <summary>A clamp that never throws: with the limits crossed (a scene narrower than the view) the lower one wins.</summary>
    private static float Clamp(float v, float min, float max) => MathF.Max(min, MathF.Min(max, v));

    // ----- the finger -----

    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId)
    {
        if (this.pointerId != EMPTY) return this; // a second finger is swallowed
        var sys = Sys;
        this.pointerId = pointerId;
        multiLevelScroll = false;
        dragStartTouch = lastTouch = new Vector3(worldPoint, 0f);
        draggedDistance = Vector3.Zero;
        var camera = sys is null ? Vector3.Zero : CameraLocal(sys);
        targetPosition = new Vector3(camera.X, camera.Y, 0f);
        lastTouchTime = Now;
        dragVelocities.Clear();
        startViewport = Viewport(worldPoint);
        startFrameCount = Runtime.Time.FrameCount;
        return this;
    }

    /// <summary>
    /// The camera follows the finger: the step is where the finger was expected minus where it is. The finger's world
    /// point is taken against the camera position already asked for, so that several drags within one frame (before the
    /// camera has moved) move the scene exactly once with the finger. A drag becomes vertical after a vertical travel of
    /// more than <see cref="multiLevelScrolThreshold"/>, and only then (and with vertical following on) moves vertically.
    /// </summary>
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != this.pointerId) return this;
        var sys = Sys;
        var camera = sys is null ? Vector3.Zero : CameraLocal(sys);
        var finger = new Vector2(worldPoint.X + targetPosition.X - camera.X, worldPoint.Y + targetPosition.Y - camera.Y);
        currentTouch = new Vector3(worldPoint, 0f);
        var step = new Vector2(lastTouch.X - finger.X, lastTouch.Y - finger.Y);

        float now = Now, elapsed = now - lastTouchTime;
        if (elapsed > 0f)
        {
            float sample = step.X / elapsed;
            if (float.IsFinite(sample))
            {
                dragVelocities.Add(sample);
                if (dragVelocities.Count > MaxDragSamples) dragVelocities.RemoveAt(0);
            }
        }

        if (!multiLevelScroll && MathF.Abs(worldPoint.Y - dragStartTouch.Y) > multiLevelScrolThreshold) multiLevelScroll = true;
        if (lockY || !multiLevelScroll) step.Y = 0f;

        draggedDistance = new Vector3(step, 0f);
        targetPosition.X += step.X;
        targetPosition.Y += step.Y;
        lastTouch = new Vector3(finger + step, 0f);
        lastTouchTime = now;
        return this;
    }

    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId)
    {
        if (pointerId != this.pointerId) return this;
        offset = Vector2.Zero;
        lastTouch = Vector3.Zero;
        this.pointerId = EMPTY;

        dragVelocity = 0f;
        if (Now - lastTouchTime < GlideWindow && dragVelocities.Count > 0)
        {
            float sum = 0f;
            foreach (var v in dragVelocities) sum += v;
            dragVelocity = sum / dragVelocities.Count;
        }

        if (!lockY)
        {
            float y1 = Viewport(worldPoint).Y, y0 = startViewport.Y;
            var time = Runtime.Time;
            int index = MathF.Abs(y1 - y0) > 0.2f && time.DeltaTime * (time.FrameCount - startFrameCount) < 0.3f
                ? multiLevelIndex + (y1 > y0 ? -1 : 1)
                : GetNearestLevelIndex();
            SetMultilevelIndex(index, false);
        }
        OnReleased();
        return this;
    }

    /// <summary>A tap that reaches the scroller goes no further.</summary>
    /// <summary>A tap on the empty room closes the shown character drawer (not in the tutorial); it goes no further.</summary>
    public override bool OnTap(Vector2 worldPos, int pointerId)
    {
        var sys = Sys;
        if (sys is not null && sys.IsPlayMode() && sys.gameplay.palette is { Alive: true, IsShowing: State.Visible } palette
            && GameManager.Existing is not { IsTutorialModeActive: true })
            palette.TogglePalette();
        return true;
    }

    public override bool OnObstructInteractee(IObject interactee) => false;

    private Vector2 Viewport(Vector2 world)
    {
        var camera = Sys?.Camera;
        if (camera is not { Alive: true }) return Vector2.Zero;
        var v = camera.WorldToViewportPoint(new Vector3(world, 0f));
        return new Vector2(v.X, v.Y);
    }

    // ----- edge scrolling -----

    /// <summary>
    /// Edge scrolling for a held object at <paramref name="viewportNormalized"/> (viewport position minus (0.5, 0.5)): at
    /// a side edge the target x moves 0.15 per call; held at the top or bottom edge for <see cref="autoMultiLevelScrollingTime"/>
    /// the camera steps one track. True at an edge (the pointer is then followed by the per-frame edge scroll).
    /// </summary>
    public virtual bool AutoScroll(Vector2 viewportNormalized, int pointerId)
    {
        bool xEdge = MathF.Abs(viewportNormalized.X) >= autoScrollThreshold;
        if (xEdge) targetPosition.X += viewportNormalized.X >= 0f ? AutoScrollStep : -AutoScrollStep;

        bool yEdge = MathF.Abs(viewportNormalized.Y) >= autoScrollThreshold;
        if (yEdge)
        {
            autoMultiLevelScrollingTimeCount += Runtime.Time.DeltaTime;
            if (autoMultiLevelScrollingTimeCount >= autoMultiLevelScrollingTime)
            {
                SetMultilevelIndex(multiLevelIndex + (viewportNormalized.Y >= 0f ? 1 : -1), false);
                autoMultiLevelScrollingTimeCount = 0f;
            }
        }
        else
        {
            autoMultiLevelScrollingTimeCount = 0f;
        }

        bool result = xEdge || yEdge;
        if (result) autoScrollPointerId = pointerId;
        return result;
    }

    /// <summary>While a held object stays at an edge, scrolls on each frame and lets the object travel with the camera.</summary>
    private void EdgeScrollUpdate()
    {
        if (autoScrollPointerId == EMPTY) return;
        var sys = Sys;
        if (sys?.iInputSystem is not { } input || sys.Camera is not { Alive: true } camera) return;
        var slot = input.GetPointerEvent(autoScrollPointerId);
        var held = slot?.iObject;
        if (slot is null || held is null || held.IsStatic) return;
        var viewport = slot.eventData.ViewportPosition(camera);
        if (AutoScroll(viewport - new Vector2(0.5f, 0.5f), autoScrollPointerId) && held.id != ID.CHARACTER_PALETTE)
        {
            var world = camera.ViewportToWorldPoint(new Vector3(viewport, 0f));
            held.OnPointerDrag(new Vector2(world.X, world.Y), autoScrollPointerId)?.AutoScrolled();
        }
        else
        {
            autoScrollPointerId = EMPTY;
            autoMultiLevelScrollingTimeCount = 0f;
        }
    }

    // ----- tracks and limits -----

    public void SetMultilevelIndex(int index, bool snap)
    {
        if (multiLevels.Length == 0) return;
        index = Math.Clamp(index, 0, multiLevels.Length - 1);
        multiLevelIndex = index;
        targetPosition.Y = multiLevels[index];
        if (snap) camPosition = new Vector3(camPosition.X, multiLevels[index], camPosition.Z);
    }

    /// <summary>The track nearest the camera's height (the first of two equally near); the current one without tracks.</summary>
    public int GetNearestLevelIndex()
    {
        var sys = Sys;
        if (multiLevels.Length == 0 || sys is null) return multiLevelIndex;
        float y = CameraLocal(sys).Y;
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < multiLevels.Length; i++)
        {
            float d = MathF.Abs(multiLevels[i] - y);
            if (d < bestDistance)
            {
                best = i;
                bestDistance = d;
            }
        }
        return best;
    }

    public bool IsMultiLevelScene() => multiLevels.Length > 1;

    /// <summary>The last track minus the camera's orthographic size.</summary>
    public float GetBottomLimit() =>
        (multiLevels.Length > 0 ? multiLevels[^1] : camPosition.Y) - (Sys?.Camera?.OrthographicSize ?? 0f);

    /// <summary>Target x = <paramref name="x"/> within the hard limits.</summary>
    public void ChangeCameraPosition(float x) => targetPosition.X = Clamp(x, leftLimit, rightLimit);

    public void HorizontalScrollIncrement(float dx) => targetPosition.X += dx;

    // ----- camera memory -----

    /// <summary>Remembers the camera position of this scene (by scene name and scene id) for the rest of the run.</summary>
    public void SaveCameraPosition(JsonNode? config) => CameraMemory.Of(Runtime).Set(MemoryKey(config), camPosition);

    /// <summary>The camera position from the run's memory of this scene, else from the document's "cameraLocalPos"
    /// (ignored unless three numbers), else as it is.</summary>
    public void InitializeCameraPosition(JsonNode? document)
    {
        if (CameraMemory.Of(Runtime).TryGet(MemoryKey(Sys?._configData), out var remembered)) camPosition = remembered;
        else if (document.Child("cameraLocalPos") is JsonArray { Count: 3 } && document.GetVector3("cameraLocalPos", new Vector3(float.NaN)) is var v && !float.IsNaN(v.X))
            camPosition = v;
        targetPosition = camPosition;
    }

    private string MemoryKey(JsonNode? config) => (Sys?.SceneName ?? "") + (ZR_JSONHelper.GetSceneIDName(config) ?? "");

    // ----- pans -----

    /// <summary>An eased pan of the camera x from <paramref name="start"/> to <paramref name="end"/> (within the soft
    /// limits) in 101 frames; a finger on the scene ends it.</summary>
    public void StartPanning(float start, float end)
    {
        end = Clamp(end, leftLimitSoft, rightLimitSoft);
        StopPanning();
        targetPosition.X = start;
        camPosition = new Vector3(start, camPosition.Y, camPosition.Z);
        runningPan = StartSequence(EasedPan(start, end));
    }

    private IEnumerator EasedPan(float start, float end)
    {
        float progress = 0f;
        while (pointerId == EMPTY)
        {
            targetPosition.X = Easing.EaseOutQuad(start, end, progress);
            if (progress >= 1f) break;
            progress = MathUtil.Clamp01(progress + 0.01f);
            yield return null;
        }
        runningPan = null;
    }

    /// <summary>Stops the running pan (input that it detached comes back).</summary>
    public void StopPanning()
    {
        runningPan?.Stop();
        runningPan = null;
        RestoreInput();
    }

    /// <summary>A smooth pan toward <paramref name="end"/>; it ends within 0.25 of it, or when a finger takes the scene.</summary>
    public void PanCameraSmoothly(float start, float end, float velocity, float smoothTime) =>
        PanCameraSmoothly(start, end, velocity, smoothTime, false);

    /// <summary>The same; with <paramref name="disableInput"/> pointer events are dropped while it runs.</summary>
    public void PanCameraSmoothly(float start, float end, float velocity, float smoothTime, bool disableInput) =>
        BeginSmoothPan(start, end, velocity, smoothTime, disableInput, null, yieldsToFinger: true, logs: false);

    /// <summary>The same, logging the remaining distance at each step and calling <paramref name="onCompleteAction"/> at the end.</summary>
    public void PanCameraSmoothly(float start, float end, float velocity, float smoothTime, bool disableInput, Action? onCompleteAction) =>
        BeginSmoothPan(start, end, velocity, smoothTime, disableInput, onCompleteAction, yieldsToFinger: false, logs: true);

    private void BeginSmoothPan(float start, float end, float velocity, float smoothTime, bool disableInput, Action? done,
        bool yieldsToFinger, bool logs)
    {
        end = Clamp(end, leftLimitSoft, rightLimitSoft);
        StopPanning();
        targetPosition.X = start;
        camPosition = new Vector3(start, camPosition.Y, camPosition.Z);
        if (disableInput && Sys is { } sys && sys.iInputSystem is { } input)
        {
            detachedInput = input;
            sys.iInputSystem = null;
        }
        runningPan = StartSequence(SmoothPan(end, velocity, smoothTime, done, yieldsToFinger, logs));
    }

    private IEnumerator SmoothPan(float end, float velocity, float smoothTime, Action? done, bool yieldsToFinger, bool logs)
    {
        float speed = velocity;
        while (true)
        {
            float remaining = MathF.Abs(end - targetPosition.X);
            if (remaining <= PanEndDistance || (yieldsToFinger && pointerId != EMPTY)) break;
            if (logs) Log.Info(remaining.ToString(CultureInfo.InvariantCulture), Name);
            targetPosition.X = SmoothDamp.Step(targetPosition.X, end, ref speed, smoothTime, Runtime.Time.DeltaTime);
            if (!float.IsFinite(targetPosition.X)) targetPosition.X = end;
            yield return null;
        }
        RestoreInput();
        runningPan = null;
        done?.Invoke();
    }

    private void RestoreInput()
    {
        if (detachedInput is null) return;
        var sys = Sys;
        if (sys is not null && sys.iInputSystem is null) sys.iInputSystem = detachedInput;
        detachedInput = null;
    }
}

/// <summary>The scroller of a scene that does not scroll: the camera stays where it starts and a touch that no object
/// takes is dropped.</summary>
public class IONoScrollingObject : IOScrollingObject
{
    public override void Init()
    {
        IsRemovedFromPalette = true;
        IsStatic = true;
        var sys = LinkedSystem ?? ISystem;
        if (sys?.Camera is { Alive: true } camera)
        {
            var c = camera.Transform.LocalPosition;
            camPosition = new Vector3(c.X, c.Y, 0f);
        }
    }

    public override void IUpdate() { }
    public override IObject? OnPointerDown(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerDrag(Vector2 worldPoint, int pointerId) => null;
    public override IObject? OnPointerUp(Vector2 worldPoint, int pointerId) => null;
    public override bool OnTap(Vector2 worldPos, int pointerId) => false;
    public override bool AutoScroll(Vector2 viewportNormalized, int pointerId) => false;
}

/// <summary>The camera positions of the scenes visited in this run (by scene name and scene id); never stored.</summary>
public sealed class CameraMemory
{
    private readonly Dictionary<string, Vector3> positions = new(StringComparer.Ordinal);

    public static CameraMemory Of(EngineRuntime runtime)
    {
        var memory = runtime.GetService<CameraMemory>();
        if (memory is null)
        {
            memory = new CameraMemory();
            runtime.SetService(memory);
        }
        return memory;
    }

    public void Set(string key, Vector3 position) => positions[key] = position;
    public bool TryGet(string key, out Vector3 position) => positions.TryGetValue(key, out position);
    public void Clear() => positions.Clear();
}
