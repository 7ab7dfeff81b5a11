using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// The ordinary draggable object most game objects derive from: kind SIMPLE, the ordinary release filter, its merge
/// identity, the throw-away flight into a bin with its respawn, and the hiding of the build palette while it is dragged
/// over it.
/// </summary>
public class IOSimple : IObject
{
    /// <summary>Growth of the flight parameter per second (the flight lasts about 0.31 s).</summary>
    public const float DumpRate = 3.2f;
    /// <summary>How long a thrown-away object waits out of the scene before it comes back.</summary>
    public const float RespawnWait = 5f;
    /// <summary>Time between the return and the colliders being switched on again.</summary>
    public const float RespawnSettle = 0.2f;

    /// <summary>Where a thrown-away object waits before it respawns.</summary>
    public Vector3 outOfScenePos = new(0f, 100f, 0f);
    /// <summary>The merge identity; copied to the entity's <see cref="IEntity.MergeId"/> at the set-up.</summary>
    public ID.MergeID mergerID = ID.MergeID.DEFAULT;
    /// <summary>Whether a thrown-away object comes back; otherwise it is destroyed.</summary>
    public bool respawnable = true;
    /// <summary>The catalogue's object holder this object belongs to (a hover id value).</summary>
    public int holderId = -1;

    [NonSerializedField] public SpriteRenderer? spriteRenderer;

    private Sequence? dumpSequence;
    /// <summary>The object of the last throw's handle, run again by the next throw once it has ended.</summary>
    private Sequence? lastDumpRun;
    private bool regenerating;

    /// <summary>The running throw-away flight, while it runs.</summary>
    public Sequence? DumpSequence => dumpSequence is { IsRunning: true } ? dumpSequence : null;

    /// <summary>True from the start of a throw-away flight until the object is back in play (or destroyed).</summary>
    public bool IsBeingThrownAway => DumpSequence is not null || regenerating;

    /// <summary>Where a respawnable object comes back: its last resting place, else where it was made.</summary>
    public Vector3 RespawnPosition => IsPlacedPositionRecorded ? ModifiedPlacedPosition : StartPosition;

    public override void Init()
    {
        base.Init();
        id = ID.SIMPLE;
        MergeId = mergerID;
        onReleaseFilter.AddInteractors(IFilter.SimpleObjectInteractors);
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    public Sprite? GetSprite() =>
        EngineObject.IsAlive(spriteRenderer) ? spriteRenderer!.Sprite : GetComponent<SpriteRenderer>()?.Sprite;

    /// <summary>Thrown into a bin at <paramref name="dumpPos"/>: glasses, hats and garments refuse; anything else (re)starts
    /// its flight from where it is.</summary>
    public override bool OnDump(Vector3 dumpPos)
    {
        if (ID.IsCharacterAsset(id)) return false;
        dumpSequence?.Stop();
        regenerating = false;
        var seq = StartSequence(DumpAnimation(dumpPos), lastDumpRun);
        lastDumpRun = seq;
        dumpSequence = seq.IsRunning ? seq : null;
        return true;
    }

    /// <summary>
    /// The flight into the bin: colliders off, then along a cubic curve from where the object is to the opening (the
    /// opening's z throughout) while it shrinks to a quarter, one point per frame; at its end the object respawns or is
    /// destroyed. One instance per object, begun again at each throw; a throw begun while a step runs gets its own.
    /// </summary>
    private sealed class DumpRoutine(IOSimple owner) : SteppedRoutine
    {
        private Vector3 p0, p1, p2, end;
        private float t;

        public IEnumerator Begin(Vector3 end)
        {
            this.end = end;
            return Restart();
        }

        protected override bool Advance()
        {
            if (!started)
            {
                started = true;
                owner.ToggleAllColliders(false);
                t = 0f;
                var start = owner.Transform.Position;
                p0 = new Vector3(start.X, start.Y, end.Z);
                float m = (p0.X + end.X) / 2f;
                p1 = new Vector3((p0.X + m) / 2f, p0.Y + 1f, end.Z);
                p2 = new Vector3((end.X + m) / 2f, p0.Y + 1f, end.Z);
            }
            if (t > 1f)
            {
                done = true;
                owner.dumpSequence = null;
                if (owner.respawnable)
                {
                    owner.regenerating = true;
                    owner.StartRegenerate();
                }
                else
                {
                    owner.DestroySceneObject();
                }
                return false;
            }
            t += DumpRate * owner.Runtime.Time.DeltaTime;
            owner.Position = CubicLerp(p0, p1, p2, end, t);
            float s = 1f - 0.75f * MathUtil.Clamp01(t);
            owner.LocalScale = new Vector3(s, s, s);
            return true;
        }
    }

    private DumpRoutine? dumpRoutine;

    private IEnumerator DumpAnimation(Vector3 end)
    {
        var routine = dumpRoutine is { Stepping: false } kept ? kept : dumpRoutine = new DumpRoutine(this);
        return routine.Begin(end);
    }

    /// <summary>
    /// The respawn after a throw: parked out of the scene (set directly: the position filter would pull it back into the
    /// room, and it is no hover move) for <see cref="RespawnWait"/>, back at its respawn place at full scale, colliders on
    /// after <see cref="RespawnSettle"/> and let go there; it gives up at either wait once the object is no longer
    /// regenerating. One instance per object, begun again at each respawn while the last one has ended.
    /// </summary>
    private sealed class RegenerateRoutine(IOSimple owner) : IEnumerator
    {
        private readonly WaitSeconds wait = new(RespawnWait);
        private int step;

        public IEnumerator Begin()
        {
            step = 0;
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    owner.Transform.Position = owner.outOfScenePos;
                    wait.Duration = RespawnWait;
                    Current = wait;
                    step = 1;
                    return true;
                case 1:
                    if (!owner.regenerating) break;
                    owner.Position = owner.RespawnPosition;
                    owner.LocalScaleLerped = Vector3.One;
                    wait.Duration = RespawnSettle;
                    Current = wait;
                    step = 2;
                    return true;
                case 2:
                    if (!owner.regenerating) break;
                    owner.regenerating = false;
                    owner.ToggleAllColliders(true);
                    owner.OnReleased();
                    break;
            }
            step = 3;
            Current = null;
            return false;
        }

        public void Reset() => step = 0;
    }

    private RegenerateRoutine? regenerateRoutine;
    private Sequence? lastRegenerateRun;

    private void StartRegenerate()
    {
        // A respawn still waiting (its object thrown again meanwhile) keeps its own routine; the new one gets another.
        if (regenerateRoutine is null || lastRegenerateRun is { IsRunning: true }) regenerateRoutine = new RegenerateRoutine(this);
        lastRegenerateRun = StartSequence(regenerateRoutine.Begin(), lastRegenerateRun);
    }

    /// <summary>
    /// While thrown away, a respawnable object writes its respawn place (restored objects are not let go again, so a
    /// mid-air or parked place would stay for good) and any other object writes no record.
    /// </summary>
    public override JsonNode? ToJSON(JsonNode? node)
    {
        if (!IsBeingThrownAway) return base.ToJSON(node);
        if (!respawnable) return node;
        var record = base.ToJSON(node);
        if (record is not JsonObject o) return record;
        var target = RespawnPosition;
        if (o.ContainsKey("pos")) o["pos"] = target.ToJsonArray();
        if (o.ContainsKey("localPos"))
        {
            var parent = Transform.Parent;
            o["localPos"] = (parent is null ? target : parent.InverseTransformPoint(target)).ToJsonArray();
        }
        return o;
    }


    public override void OnReleased()
    {
        base.OnReleased();
        var palette = BuildPalette();
        if (palette is not null && palette.PreviousToggleState == State.Visible) palette.TogglePalette(State.Visible);
    }

    public override void OnMoved(Vector2 moveVector)
    {
        base.OnMoved(moveVector);
        if (!HasRuntime) return;
        var palette = BuildPalette();
        if (palette is not null && IsSelected && Transform.Position.X > CreatorPaletteLeft && palette.IsShowing == State.Visible)
            palette.TogglePalette(State.Hidden);
    }

    private bool HasRuntime => (LinkedSystem ?? ISystem) is not null;

    /// <summary>The build palette of a scene that can be built, else none.</summary>
    internal BuildMode.SceneCreatorPalette? BuildPalette() => BuildPaletteOf(this);

    internal static BuildMode.SceneCreatorPalette? BuildPaletteOf(IEntity entity)
    {
        var sys = entity.LinkedSystem ?? entity.ISystem;
        if (sys is null || sys.OnlyPlayMode) return null;
        var palette = sys.creator.palette;
        return EngineObject.IsAlive(palette) ? palette : null;
    }
}
