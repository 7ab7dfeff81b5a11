using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Scene;

/// <summary>
/// Base of everything in a scene that takes part in the interaction: floors, walls, shelves, objects, characters and their
/// parts. It links the entity to its scene's <see cref="InteractiveSystem"/>, registers it there while it is enabled, takes
/// every size and edge from its own box collider (whose instance id is its registry key), and keeps a logical parent apart
/// from the scene hierarchy. Hooks that answer a request return true when they took it; callers stop at the first true.
/// </summary>
[RequireComponent(typeof(BoxCollider2D))]
public abstract class IEntity : Component
{
    /// <summary>The "none" value of pointer ids and registry keys. Not the kind <see cref="ID.EMPTY"/>.</summary>
    public const int EMPTY = -999;
    public static readonly Vector3 VECTORZERO = Vector3.Zero;
    public static readonly Vector3 VECTORONE = Vector3.One;

    /// <summary>Asset GUID of the template the entity was made from; empty for entities placed directly in a scene.</summary>
    public string templateGuid = "";

    /// <summary>Asset path of that template.</summary>
    public string path = "";

    /// <summary>Name of the build-palette data the entity came from.</summary>
    public string belongsTo = "";

    private InteractiveSystem? iSystem;
    private BoxCollider2D? mainCollider;

    /// <summary>The entity's kind; 0 until its set-up sets it.</summary>
    [NonSerializedField] public int id;

    [NonSerializedField] public ID.MergeID MergeId = ID.MergeID.DEFAULT;

    private IEntity? parent;

    /// <summary>The release filter, created empty with the entity and owned by it.</summary>
    public IFilter onReleaseFilter { get; } = new();

    // ----- links -----

    /// <summary>The entity's own box collider, fetched on first use.</summary>
    public BoxCollider2D MainCollider => EngineObject.IsAlive(mainCollider) ? mainCollider! : (mainCollider = GetComponent<BoxCollider2D>()!);

    /// <summary>The linked runtime; when not linked, the runtime of the scene being shown.</summary>
    public InteractiveSystem? ISystem => iSystem ?? (SceneBuilder.Instance?.sceneDelegate.iSystem is { Alive: true } shown ? shown : null);

    /// <summary>The runtime this entity is linked to, or none (the registration hooks test this, never <see cref="ISystem"/>).</summary>
    public InteractiveSystem? LinkedSystem => iSystem;

    /// <summary>The registry key: the instance id of the main collider.</summary>
    public int GetInstanceID() => MainCollider.InstanceId;

    public IEntity? Parent => parent;
    public string TemplateGuid => templateGuid;
    public string AssetPath => path;

    // ----- lifecycle -----

    protected override void OnCreated()
    {
        int layer = Runtime.Project.LayerIndex(LayerMask.Interactable);
        if (layer >= 0) Object.Layer = layer;
    }

    protected override void OnEnabled()
    {
        if (iSystem is not null) iSystem.RegisterIEntity(this);
    }

    protected override void OnDisabled()
    {
        if (iSystem is not null) iSystem.UnRegisterIEntity(this);
    }

    /// <summary>Links the entity to <paramref name="system"/>: unregisters it from its current runtime, then registers it with
    /// the new one (set-up once per key, the current mode's set-up, then <see cref="OnRegistered"/>). Nothing when unchanged.</summary>
    public void SetISystem(InteractiveSystem? system)
    {
        if (iSystem == system) return;
        iSystem?.UnRegisterIEntity(this);
        iSystem = system;
        system?.RegisterIEntity(this);
    }

    /// <summary>Links the entity to the runtime on its own object or its nearest ancestor (none when there is none).</summary>
    public void SetISystem() => SetISystem(Object.GetComponentInParent<InteractiveSystem>(includeInactive: true));

    // ----- the contract -----

    /// <summary>Per-frame hook of entities that are not objects; their owner calls it.</summary>
    public virtual void IEUpdate() { }

    /// <summary>One-time set-up: kind, release kinds, merge identity. The runtime runs it once per registry key.</summary>
    public abstract void Init();

    public virtual void InitAsPaletteObject() { }
    public virtual void InitInCreateMode() { }
    public virtual void InitInPlayMode() { }
    public virtual void OnRegistered() { }
    public virtual void OnUnRegistered() { }
    public virtual bool OnHandleInteractee(IObject interactee) => false;
    public virtual bool OnObstructInteractee(IObject interactee) => false;

    /// <summary>
    /// Makes <paramref name="newParent"/> the logical parent. The scene object goes under <paramref name="parentTransform"/>
    /// (else the parent's own object; with no parent, under the runtime's object), keeping its world position; then the old
    /// parent hears <see cref="OnChildRemoved"/> (even when it is the new one) and the new one <see cref="OnChildAttached"/>.
    /// </summary>
    public virtual void SetParent(IEntity? newParent, Transform? parentTransform)
    {
        SceneObject? target;
        if (newParent is not null)
        {
            target = parentTransform?.Object ?? newParent.Object;
        }
        else
        {
            if (iSystem is null) SetISystem();
            target = iSystem?.Object;
            if (target is null) Log.Warning("No scene runtime to take the entity; it stays where it is in the hierarchy.", Name);
        }
        if (target is not null && Object.Parent != target) Object.SetParent(target, worldPositionStays: true);
        var old = parent;
        old?.OnChildRemoved(this);
        parent = newParent;
        newParent?.OnChildAttached(this);
    }

    /// <summary>Strict overlap of the two boxes: boxes that only touch do not overlap.</summary>
    public virtual bool IsOverlapAABB(IEntity other) =>
        other.Left < Right && other.Right > Left && other.Top > Bottom && other.Bottom < Top;

    public virtual Vector3 PositionAfterSettingBottom(float bottomInWorld)
    {
        var p = Transform.Position;
        return new Vector3(p.X, bottomInWorld + Height / 2f - MainCollider.Offset.Y, p.Z);
    }

    public virtual Vector3 PositionAfterSettingTop(float topInWorld)
    {
        var p = Transform.Position;
        return new Vector3(p.X, topInWorld - Height / 2f - MainCollider.Offset.Y, p.Z);
    }

    public virtual Vector3 PositionAfterSettingBottom(float bottomInWorld, float scale)
    {
        var p = Transform.Position;
        return new Vector3(p.X, bottomInWorld + Height * scale / 2f - MainCollider.Offset.Y, p.Z);
    }

    public virtual Vector3 PositionAfterSettingTop(float topInWorld, float scale)
    {
        var p = Transform.Position;
        return new Vector3(p.X, topInWorld - Height * scale / 2f - MainCollider.Offset.Y, p.Z);
    }

    public Vector3 PositionAfterSettingLeft(float leftInWorld)
    {
        var p = Transform.Position;
        return new Vector3(leftInWorld + Width / 2f - MainCollider.Offset.X, p.Y, p.Z);
    }

    public Vector3 PositionAfterSettingLeft(float leftInWorld, float scale)
    {
        var p = Transform.Position;
        return new Vector3(leftInWorld + Width * scale / 2f - MainCollider.Offset.X, p.Y, p.Z);
    }

    public Vector3 PositionAfterSettingRight(float rightInWorld)
    {
        var p = Transform.Position;
        return new Vector3(rightInWorld - Width / 2f - MainCollider.Offset.X, p.Y, p.Z);
    }

    public Vector3 PositionAfterSettingRight(float rightInWorld, float scale)
    {
        var p = Transform.Position;
        return new Vector3(rightInWorld - Width * scale / 2f - MainCollider.Offset.X, p.Y, p.Z);
    }

    public virtual void OnChildAttached(IEntity child) { }
    public virtual void OnChildRemoved(IEntity child) { }

    /// <summary>An entity without state writes nothing: the node comes back unchanged.</summary>
    public virtual JsonNode? ToJSON(JsonNode? node) => node;

    public virtual void FromJSON(JsonNode? node) { }

    /// <summary>A surface or container takes back a child re-created from its saved record.</summary>
    public virtual bool HandleEntityOnSceneLoad(IObject interactee, JsonNode? node) => false;

    /// <summary>The template GUID of the nearest wrapper on this object or an ancestor; else the entity's own.</summary>
    public virtual string GetTemplateGuidForStaticObject()
    {
        var wrapper = Object.GetComponentInParent<IOWrapper>(includeInactive: true);
        return wrapper is not null ? wrapper.templateGuid : templateGuid;
    }

    public virtual bool IsReadyToUnload()
    {
        Log.Info("Unloading IEntity " + templateGuid + "\n" + templateGuid, Name);
        return true;
    }

    // ----- geometry, from the main collider's world bounds -----

    public float Left { get { var b = MainCollider.Bounds; return b.Center.X - b.Extents.X; } }
    public float Right { get { var b = MainCollider.Bounds; return b.Center.X + b.Extents.X; } }
    public float Bottom { get { var b = MainCollider.Bounds; return b.Center.Y - b.Extents.Y; } }
    public float Top { get { var b = MainCollider.Bounds; return b.Center.Y + b.Extents.Y; } }
    public float Width => MainCollider.Bounds.Size.X;
    public float Height => MainCollider.Bounds.Size.Y;

    /// <summary>Whether the main collider contains the point; false without one.</summary>
    public bool IsOverlapPoint(Vector2 worldPoint)
    {
        var c = GetComponent<BoxCollider2D>();
        return c is not null && c.OverlapPoint(worldPoint);
    }

    // ----- helpers for subclasses -----

    public static float RemapValue(float a, float b, float c, float d, float v) => c + (d - c) * (v - a) / (b - a);

    public static float RemapValueClamped(float a, float b, float c, float d, float v) =>
        RemapValue(a, b, c, d, Math.Clamp(v, Math.Min(a, b), Math.Max(a, b)));

    /// <summary>A point of the quadratic Bézier curve from a to c with control point b.</summary>
    public static Vector3 QuadraticLerp(Vector3 a, Vector3 b, Vector3 c, float t) =>
        Lerp01(Lerp01(a, b, t), Lerp01(b, c, t), t);

    /// <summary>A point of the cubic Bézier curve from a to d with control points b and c.</summary>
    public static Vector3 CubicLerp(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float t) =>
        Lerp01(QuadraticLerp(a, b, c, t), QuadraticLerp(b, c, d, t), t);

    private static Vector3 Lerp01(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, MathUtil.Clamp01(t));

    /// <summary>Runs <paramref name="action"/> after one yield of <paramref name="wait"/> (seconds, end of frame...);
    /// the handle lets the caller stop it first.</summary>
    public Sequence LateExec(Action action, object? wait) => StartSequence(LateExecSequence(action, wait));

    private static IEnumerator LateExecSequence(Action action, object? wait)
    {
        yield return wait;
        action();
    }

    /// <summary>A scene object's name without any "(Clone)", trimmed.</summary>
    public static string ChangeObjectName(string name) => name.Replace("(Clone)", "", StringComparison.Ordinal).Trim();

    /// <summary>The cleaned name of the nearest wrapper on the entity's object or an ancestor, else of the entity.</summary>
    public static string GetParentName(IEntity entity)
    {
        var wrapper = entity.Object.GetComponentInParent<IOWrapper>(includeInactive: true);
        return ChangeObjectName((wrapper ?? entity).Name);
    }

    public void SetSceneCreatorPaletteData(string name) => belongsTo = name;

    /// <summary>The entity's name and class, as the release logs print it.</summary>
    public override string ToString()
    {
        // Kept while the name stays: release lines name their entities on every let-go.
        var name = Alive ? Name : "(destroyed)";
        if (!ReferenceEquals(name, shownName) || shownText is null)
        {
            shownName = name;
            shownText = $"{name} ({GetType().Name})";
        }
        return shownText;
    }

    private string? shownName, shownText;
}
