using System.Collections;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

// Landing, eased moves and eased scale and rotation. An object keeps at most one running handle per kind of movement;
// every world position these produce passes through the position filter.
public abstract partial class IObject
{
    /// <summary>Progress step per frame of a move without a descriptor, and of the eased scale and rotation, per second.</summary>
    public const float LerpSpeed = 5f;
    public const float scalingLerpSpeed = 5f;
    /// <summary>Progress per second of a fall.</summary>
    public const float FallRate = 1.275f;
    /// <summary>A landing more than this far below (or above) falls; nearer it glides.</summary>
    public const float FallThreshold = 2f;
    public const float FloorMountDepthOffset = 10f;

    private Sequence? moveSequence;
    private Sequence? localScaleSequence;
    private Sequence? localRotationSequence;

    /// <summary>The running move or fall, or none.</summary>
    public Sequence? MoveSequence => moveSequence is { IsRunning: true } ? moveSequence : null;
    public Sequence? LocalScaleSequence => localScaleSequence is { IsRunning: true } ? localScaleSequence : null;
    public Sequence? LocalRotationSequence => localRotationSequence is { IsRunning: true } ? localRotationSequence : null;

    private Vector3 modifiedPlacedPosition;

    /// <summary>World position where the object last came to rest.</summary>
    public Vector3 ModifiedPlacedPosition
    {
        get => modifiedPlacedPosition;
        set
        {
            modifiedPlacedPosition = value;
            IsPlacedPositionRecorded = true;
        }
    }

    /// <summary>Whether a resting place was ever recorded (restored objects and those placed during a load have none).</summary>
    public bool IsPlacedPositionRecorded { get; private set; }

    private static bool SceneLoading => SceneBuilder.Instance?.IsSceneLoading() == true;

    /// <summary>This frame's time; before the first frame (time 0) a frame at the target rate, so every move ends.</summary>
    internal float FrameTime
    {
        get
        {
            float dt = Runtime.Time.DeltaTime;
            return dt > 0f ? dt : 1f / Math.Max(1, Runtime.TargetFrameRate);
        }
    }

    protected void StopMoveSequence()
    {
        moveSequence?.Stop();
        moveSequence = null;
    }

    private Vector3 moveEnd;
    private bool moveEndIsLocal;

    /// <summary>Where the running move or fall will leave the object, as a world and a local position; false when none runs.</summary>
    public bool TryGetMoveEnd(out Vector3 world, out Vector3 local)
    {
        world = local = default;
        if (MoveSequence is null) return false;
        var parent = Transform.Parent;
        if (moveEndIsLocal)
        {
            local = moveEnd;
            world = parent is null ? moveEnd : parent.TransformPoint(moveEnd);
        }
        else
        {
            world = moveEnd;
            local = parent is null ? moveEnd : parent.InverseTransformPoint(moveEnd);
        }
        return true;
    }

    /// <summary>
    /// Moves the object to <paramref name="newPos"/> (local coordinates when <paramref name="isLocal"/>), eased by the
    /// descriptor (none: linear, 5 × the first frame's time per frame). z is set at once. While a scene change runs, or on an
    /// object that is not active, the position is set at once and only the finish callback runs.
    /// </summary>
    public void MoveTo(Vector3 newPos, LerpFunction? lerpFunction, bool isLocal)
    {
        if (SceneLoading || !IsActiveAndEnabled)
        {
            if (isLocal) LocalPosition = newPos; else Position = newPos;
            lerpFunction?.OnFinish?.Invoke(this);
            return;
        }
        var p = isLocal ? LocalPosition : Position;
        var withZ = new Vector3(p.X, p.Y, newPos.Z);
        if (isLocal) LocalPosition = withZ; else Position = withZ;
        StopMoveSequence();
        moveEnd = newPos;
        moveEndIsLocal = isLocal;
        var seq = StartSequence(MoveToSequence(newPos, lerpFunction, isLocal), lastMoveRun);
        lastMoveRun = seq;
        moveSequence = seq.IsRunning ? seq : null;
    }

    /// <summary>
    /// The eased move: from the position at its start (with the end's z) to <c>end</c>, the progress advancing by the
    /// descriptor's step after each pause (a frame, or its wait in seconds) along its curve; the ground-hit sound once past
    /// <see cref="LerpFunction.GroundHitProgress"/>; at progress 1 the finish callback, the resting place recorded and the
    /// handle cleared. One instance per object, begun again at each move; a move begun from inside its own finish callback
    /// gets an instance of its own (this one is still running then).
    /// </summary>
    private sealed class MoveRoutine(IObject owner) : SteppedRoutine
    {
        private Vector3 start, end;
        private LerpFunction? lerp;
        private bool isLocal, sound;
        private float step, alpha;
        private Func<float, float, float, float> ease = Easing.Linear;
        private WaitSeconds? pause, pauseKept;

        public IEnumerator Begin(Vector3 end, LerpFunction? lerp, bool isLocal)
        {
            this.end = end;
            this.lerp = lerp;
            this.isLocal = isLocal;
            return Restart();
        }

        protected override bool Advance()
        {
            if (!started)
            {
                // Read when the move starts, as the descriptor is at that moment.
                started = true;
                var p = isLocal ? owner.LocalPosition : owner.Position;
                start = new Vector3(p.X, p.Y, end.Z);
                step = lerp?.step ?? LerpSpeed * owner.FrameTime;
                ease = lerp?.function ?? Easing.Linear;
                if (lerp?.wait is float seconds)
                {
                    pause = pauseKept ??= new WaitSeconds(seconds);
                    pause.Duration = seconds;
                }
                else pause = null;
                sound = lerp?.playGroundHitSound ?? false;
                alpha = 0f;
            }
            else alpha += step;
            var pos = start.Lerp(end, alpha, ease);
            if (isLocal) owner.LocalPosition = pos; else owner.Position = pos;
            if (sound && alpha > LerpFunction.GroundHitProgress)
            {
                owner.PlayGroundHitSound();
                sound = false;
            }
            else if (alpha >= 1f)
            {
                done = true;
                var finished = lerp;
                lerp = null;
                finished?.OnFinish?.Invoke(owner);
                owner.ModifiedPlacedPosition = owner.Transform.Position;
                owner.moveSequence = null;
                Current = null;
                return false;
            }
            Current = pause;
            return true;
        }
    }

    private MoveRoutine? moveRoutine;
    /// <summary>The object of the last move's handle, run again by the next move once it has ended.</summary>
    private Sequence? lastMoveRun;
    /// <summary>The objects of the last scale and rotation handles, run again by the next change once ended.</summary>
    private Sequence? lastScaleRun, lastRotationRun;

    private IEnumerator MoveToSequence(Vector3 end, LerpFunction? lerp, bool isLocal)
    {
        if (moveRoutine is null || moveRoutine.Stepping) moveRoutine = new MoveRoutine(this);
        return moveRoutine.Begin(end, lerp, isLocal);
    }

    /// <summary>Lands the object with its bottom at world y <paramref name="worldBottom"/> and its z at
    /// <paramref name="zOrder"/>: a fall with one bounce from more than 2 units away, else a glide.</summary>
    public virtual void DropTo(float worldBottom, float zOrder)
    {
        var target = PositionAfterSettingBottom(worldBottom);
        Land(new Vector3(target.X, target.Y, zOrder));
    }

    /// <summary>Lands the object with its top at world y <paramref name="worldBottom"/>, at the main ground's depth for the
    /// height of its bottom there (10 farther when floor-mounted).</summary>
    public void DropTopToInteractorBottom(float worldBottom)
    {
        var target = PositionAfterSettingTop(worldBottom);
        float z = target.Z;
        if (ISystem?.mainGround is { } ground) z = ground.GetZOrder(target.Y - MainCollider.Size.Y / 2f);
        if (isFloorMount) z += FloorMountDepthOffset;
        Land(new Vector3(target.X, target.Y, z));
    }

    private void Land(Vector3 target)
    {
        if (MathF.Abs(Transform.Position.Y - target.Y) > FallThreshold)
        {
            // A scene change completes every move at once, falls included; so does an inactive object.
            if (SceneLoading || !IsActiveAndEnabled)
            {
                Position = target;
                return;
            }
            StopMoveSequence();
            moveEnd = target;
            moveEndIsLocal = false;
            var seq = StartSequence(FallFromAbove(target));
            moveSequence = seq.IsRunning ? seq : null;
        }
        else
        {
            MoveTo(target, null, false);
        }
    }

    private IEnumerator FallFromAbove(Vector3 target)
    {
        var start = Position;
        float v = 0f, d = 0f;
        bool sound = true;
        while (true)
        {
            d += FrameTime * FallRate;
            if (sound && v > 0.5f)
            {
                PlayGroundHitSound();
                sound = false;
            }
            float x = EaseOutSingleBounce(start.X, target.X, v < 0.5f ? v : 1f);
            float y = EaseOutSingleBounce(start.Y, target.Y, v);
            Position = new Vector3(x, y, target.Z);
            if (v == 1f) break;
            yield return null;
            v = Math.Clamp(d, 0f, 1f);
        }
        ModifiedPlacedPosition = Transform.Position;
        moveSequence = null;
    }

    /// <summary>
    /// Reaches <paramref name="end"/> at half time with a quadratic ease-in, then bounces 1 world unit back (up for a fall,
    /// down for a rise) and comes to rest at <paramref name="end"/> at v = 1.
    /// </summary>
    public static float EaseOutSingleBounce(float start, float end, float v)
    {
        float change = end - start;
        if (v < 0.5f) return start + change * Easing.EaseInQuad(0f, 1f, 2f * v);
        float a = v < 0.75f ? Easing.EaseOutQuad(0f, 1f, (v - 0.5f) * 4f) : Easing.EaseInQuad(1f, 0f, (v - 0.75f) * 4f);
        return change <= 0f ? end + a : end - a;
    }

    /// <summary>
    /// Puts the object back at its start position: hidden (sprite renderers off) and untouchable (touch and main colliders
    /// off) while it waits <paramref name="timeToWait"/> seconds there, then shown again, under the runtime and released.
    /// A static object only waits a frame. Run it as a step sequence.
    /// </summary>
    public virtual IEnumerator ResetPosition(float timeToWait)
    {
        if (isStatic)
        {
            yield return null;
            yield break;
        }
        var hidden = new List<SpriteRenderer>();
        foreach (var r in Object.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (!r.Enabled) continue;
            r.Enabled = false;
            hidden.Add(r);
        }
        TouchCollider.Enabled = false;
        MainCollider.Enabled = false;
        Position = StartPosition;
        yield return new WaitSeconds(timeToWait);
        foreach (var r in hidden) if (r.Alive) r.Enabled = true;
        TouchCollider.Enabled = true;
        MainCollider.Enabled = true;
        SetParent(null, null);
        OnReleased();
    }

    // ----- scale and rotation -----

    /// <summary>The local scale; writing stops a running eased scale change first.</summary>
    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set
        {
            localScaleSequence?.Stop();
            localScaleSequence = null;
            Transform.LocalScale = value;
        }
    }

    /// <summary>The local scale; writing eases it there in about 0.2 s (at once for a mirrored object, an inactive one or
    /// during a scene change).</summary>
    public Vector3 LocalScaleLerped
    {
        get => Transform.LocalScale;
        set
        {
            localScaleSequence?.Stop();
            localScaleSequence = null;
            bool mirrored = Transform.LocalScale.X < 0f || (Parent is { Alive: true } lp && lp.Transform.LocalScale.X < 0f);
            if (mirrored)
            {
                LocalScale = value;
                return;
            }
            if (!Object.ActiveInHierarchy || SceneLoading)
            {
                Transform.LocalScale = value;
                return;
            }
            var seq = StartSequence(ScaleSequence(Transform.LocalScale, value), lastScaleRun);
            lastScaleRun = seq;
            localScaleSequence = seq.IsRunning ? seq : null;
        }
    }

    private IEnumerator ScaleSequence(Vector3 from, Vector3 to)
    {
        if (SceneLoading)
        {
            Transform.LocalScale = to;
            localScaleSequence = null;
            yield break;
        }
        float alpha = 0f;
        while (true)
        {
            alpha = MathUtil.Clamp01(alpha + scalingLerpSpeed * FrameTime);
            Transform.LocalScale = from + (to - from) * alpha;
            if (alpha >= 1f) break;
            yield return null;
        }
        localScaleSequence = null;
    }

    /// <summary>The local rotation, written at once.</summary>
    public Quaternion LocalRotation
    {
        get => Transform.LocalRotation;
        set => Transform.LocalRotation = value;
    }

    /// <summary>The local rotation; writing eases it there (at once during a scene change or on an inactive object).</summary>
    public Quaternion LocalRotationLerped
    {
        get => Transform.LocalRotation;
        set
        {
            if (SceneLoading || !IsActiveAndEnabled)
            {
                LocalRotation = value;
                return;
            }
            localRotationSequence?.Stop();
            localRotationSequence = null;
            if (!Object.ActiveInHierarchy) return;
            var seq = StartSequence(RotationSequence(Transform.LocalRotation, value), lastRotationRun);
            lastRotationRun = seq;
            localRotationSequence = seq.IsRunning ? seq : null;
        }
    }

    private IEnumerator RotationSequence(Quaternion from, Quaternion to)
    {
        float alpha = 0f;
        while (true)
        {
            alpha = MathUtil.Clamp01(alpha + scalingLerpSpeed * FrameTime);
            Transform.LocalRotation = MathUtil.Nlerp(from, to, alpha);
            if (alpha >= 1f) break;
            yield return null;
        }
        localRotationSequence = null;
    }
}
