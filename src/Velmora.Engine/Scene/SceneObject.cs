using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

/// <summary>
/// A node of a scene: name, activity, tag, physics layer, a transform and an ordered list of components.
/// A new object without a parent becomes a root of the scene being loaded (while a load runs its hooks) or else of the active scene.
/// Re-parenting keeps the world position unless told otherwise.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private bool activeSelf = true;
    private bool activeInHierarchy = true;
    internal readonly List<Component> components = new();
    internal List<Sequence>? sequences;
    internal Scene? scene;

    public SceneObject(string name = "GameObject", SceneObject? parent = null, Vector3? localPosition = null)
        : this(name, new Transform(), parent, localPosition) { }

    /// <summary>Creates an object with a transform of a special kind (rect transforms for UI).</summary>
    public SceneObject(string name, Transform transform, SceneObject? parent = null, Vector3? localPosition = null)
        : base(parent?.Runtime ?? EngineRuntime.Current ?? throw new InvalidOperationException("No runtime is current on this thread."))
    {
        Name = name;
        Transform = transform;
        transform.Object = this;
        if (localPosition is Vector3 p) transform.LocalPosition = p;
        if (parent is not null)
        {
            scene = parent.scene;
            transform.SetParentRaw(parent.Transform, worldPositionStays: false);
            activeInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            scene = Runtime.Scenes.SceneForNewObjects;
            scene?.roots.Add(this);
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene => scene;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && Alive;

    public SceneObject? Parent => Transform.Parent?.Object;

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    // ----- activity -----

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        bool parentActive = Parent?.activeInHierarchy ?? true;
        Runtime.PropagateActivity(this, parentActive && value);
    }

    internal void SetActiveInHierarchyRaw(bool value) => activeInHierarchy = value;
    internal bool ActiveInHierarchyRaw => activeInHierarchy;

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var info = Component.InfoOf(type);
        foreach (var req in info.Required)
        {
            if (GetComponent(req) is null) AddComponent(req);
        }
        Component c;
        var prev = EngineRuntime.Current;
        EngineRuntime.Current = Runtime;
        try { c = (Component)Activator.CreateInstance(type)!; }
        finally { EngineRuntime.Current = prev; }
        c.Attach(this);
        components.Add(c);
        Runtime.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && c.Alive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && c.Alive) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of type T on this object, in component order, added to <paramref name="results"/>.</summary>
    public List<T> GetComponents<T>(List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        foreach (var c in components)
            if (c is T t && c.Alive) results.Add(t);
        return results;
    }

    /// <summary>The object itself, then its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The object itself, then its descendants depth-first in pre-order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var c = GetComponent<T>();
        if (c is not null) return c;
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].Object.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        CollectInChildren(includeInactive, results);
        return results;
    }

    private void CollectInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].Object.CollectInChildren(includeInactive, results);
    }

    /// <summary>
    /// Walks this object and its descendants depth-first, parent before children, inactive objects included.
    /// Returning false from <paramref name="visit"/> prunes that object's subtree.
    /// </summary>
    public void Walk(Func<SceneObject, bool> visit)
    {
        if (!visit(this)) return;
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].Object.Walk(visit);
    }

    // ----- hierarchy -----

    public int ChildCount => Transform.children.Count;
    public SceneObject GetChild(int index) => Transform.children[index].Object;

    /// <summary>
    /// A direct child by name, or a path of direct children separated by "/" ("A/B"); inactive children included.
    /// The first match in child order wins at each step.
    /// </summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            SceneObject? next = null;
            var ch = current.Transform.children;
            for (int i = 0; i < ch.Count; i++)
            {
                if (ch[i].Object.Alive && part.SequenceEqual(ch[i].Object.Name)) { next = ch[i].Object; break; }
            }
            if (next is null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    /// <summary>
    /// Re-parents this object. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// A null parent makes it a root of its current scene. Activity follows the new parent.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == this || (newParent is not null && newParent.Transform.IsChildOf(Transform)))
            throw new InvalidOperationException($"Cannot parent {Name} under itself or its own descendant.");
        bool wasActive = ActiveInHierarchy;
        if (Parent is null) scene?.roots.Remove(this);
        Transform.SetParentRaw(newParent?.Transform, worldPositionStays);
        if (newParent is null)
        {
            scene?.roots.Add(this);
        }
        else if (newParent.scene != scene)
        {
            SetSceneRecursive(newParent.scene);
        }
        bool nowActive = activeSelf && (newParent?.activeInHierarchy ?? true);
        if (nowActive != wasActive || nowActive != activeInHierarchy) Runtime.PropagateActivity(this, nowActive);
    }

    internal void SetSceneRecursive(Scene? s)
    {
        scene = s;
        var ch = Transform.children;
        for (int i = 0; i < ch.Count; i++) ch[i].Object.SetSceneRecursive(s);
    }

    internal void MoveToScene(Scene target)
    {
        if (Parent is not null) throw new InvalidOperationException("Only root objects move between scenes.");
        scene?.roots.Remove(this);
        SetSceneRecursive(target);
        target.roots.Add(this);
    }

    internal void SetSiblingIndex(int index)
    {
        var list = Parent is null ? null : Transform.Parent!.children;
        if (list is null)
        {
            if (scene is null) return;
            var roots = scene.roots;
            roots.Remove(this);
            roots.Insert(Math.Clamp(index, 0, roots.Count), this);
            return;
        }
        list.Remove(Transform);
        list.Insert(Math.Clamp(index, 0, list.Count), Transform);
    }

    /// <summary>Moves this object to the top of its scene's hierarchy (a root), keeping its world position.</summary>
    public void MoveToSceneRoot() => SetParent(null, true);

    // ----- messages -----

    /// <summary>Calls every public method of exactly that name on this object's components.</summary>
    public void SendMessage(string method, object? argument = null, bool requireReceiver = false) =>
        Messages.Send(this, method, argument, MessageScope.Self, requireReceiver);

    /// <summary>Like <see cref="SendMessage"/>, then on each ancestor, nearest first.</summary>
    public void SendMessageUpwards(string method, object? argument = null, bool requireReceiver = false) =>
        Messages.Send(this, method, argument, MessageScope.Upwards, requireReceiver);

    /// <summary>Like <see cref="SendMessage"/>, then on every descendant in pre-order.</summary>
    public void BroadcastMessage(string method, object? argument = null, bool requireReceiver = false) =>
        Messages.Send(this, method, argument, MessageScope.Downwards, requireReceiver);

    public override string ToString() => Name;
}
