using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

/// <summary>
/// A component on a scene object.
///
/// Hook order:
/// <list type="number">
/// <item><see cref="OnCreated"/>: inside AddComponent, Instantiate or a scene load, once the object is active in the hierarchy
/// (for an inactive object, when it first becomes active). Fields assigned after AddComponent are not set yet.</item>
/// <item><see cref="OnEnabled"/>: right after <see cref="OnCreated"/>, and each time the component or its object becomes active again.</item>
/// <item><see cref="OnStarted"/>: once, in the start phase of the next frame, only while enabled on an active object.</item>
/// <item><see cref="OnUpdate"/> each frame, then <see cref="OnLateUpdate"/>; <see cref="OnFixedStep"/> per fixed step.</item>
/// <item><see cref="OnDisabled"/>: when the component or its object stops being active; always before <see cref="OnDestroyed"/>.</item>
/// <item><see cref="OnDestroyed"/>: at the destroy flush that carries out a destroy request (only if <see cref="OnCreated"/> ran).</item>
/// </list>
/// <see cref="OnAppBackground"/> and <see cref="OnAppQuit"/> reach every created component when the app goes to the background or quits.
/// A component is never constructed directly: use <see cref="SceneObject.AddComponent{T}"/>.
/// </summary>
public abstract class Component : EngineObject
{
    internal enum Stage : byte { Constructed, Created, Destroyed }

    private SceneObject? sceneObject;
    private bool enabled = true;
    internal Stage stage;
    internal bool enabledNotified;
    internal bool started;
    internal bool queuedForStart;

    protected Component() : base(EngineRuntime.Current ?? throw new InvalidOperationException(
        "Components are made through SceneObject.AddComponent, with a runtime current on this thread."))
    {
    }

    public SceneObject Object => sceneObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => Object.Transform;
    public string Name { get => Object.Name; set => Object.Name = value; }

    internal void Attach(SceneObject obj) => sceneObject = obj;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!Alive || stage != Stage.Created || !Object.ActiveInHierarchy) return;
            if (value) Runtime.NotifyEnabled(this); else Runtime.NotifyDisabled(this);
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Alive && enabled && sceneObject is not null && sceneObject.ActiveInHierarchy;

    public bool HasStarted => started;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppBackground() { }
    protected internal virtual void OnAppQuit() { }

    // ----- conveniences that forward to the object -----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a step sequence owned by this component; it runs synchronously to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => Runtime.Sequences.Start(this, routine);
    /// <summary>Starts <paramref name="routine"/> in <paramref name="previous"/>'s object when that one has ended (see
    /// <see cref="SequenceRunner.Start(Component, IEnumerator, Sequence?)"/>): for handles the component keeps to itself.</summary>
    public Sequence StartSequence(IEnumerator routine, Sequence? previous) => Runtime.Sequences.Start(this, routine, previous);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence owned by this component.</summary>
    public void StopAllSequences() => Runtime.Sequences.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {(sceneObject is null ? "(none)" : sceneObject.Name)}";

    // ----- which hooks a type overrides, found once per type -----

    internal sealed class TypeInfo
    {
        public bool HasUpdate, HasLateUpdate, HasFixedStep;
        public int UpdateOrder;
        public Type[] Required = Array.Empty<Type>();
    }

    private static readonly ConcurrentDictionary<Type, TypeInfo> typeInfos = new();

    internal static TypeInfo InfoOf(Type t) => typeInfos.GetOrAdd(t, static type =>
    {
        static bool Overrides(Type type, string name)
        {
            var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            return m is not null && m.DeclaringType != typeof(Component);
        }
        return new TypeInfo
        {
            HasUpdate = Overrides(type, nameof(OnUpdate)),
            HasLateUpdate = Overrides(type, nameof(OnLateUpdate)),
            HasFixedStep = Overrides(type, nameof(OnFixedStep)),
            UpdateOrder = type.GetCustomAttribute<UpdateOrderAttribute>(true)?.Order ?? 0,
            Required = type.GetCustomAttributes<RequireComponentAttribute>(true).Select(a => a.Type).Distinct().ToArray(),
        };
    });

    internal TypeInfo Info => InfoOf(GetType());
}
