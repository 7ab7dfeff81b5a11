using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>Searches in the object hierarchy, local transform records and component lookups with creation on demand.
/// "Child" means an immediate child; children are visited in their order under the parent, inactive ones included.</summary>
public static class TransformExtension
{
    /// <summary>The child the engine's child lookup finds by <paramref name="aName"/>, else the first match in each
    /// child's subtree in order; null when there is none.</summary>
    public static Transform? FindDeepChild(this Transform aParent, string aName)
    {
        var found = aParent.Find(aName);
        if (found is not null) return found;
        var children = aParent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            found = children[i].FindDeepChild(aName);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The child found by the engine's child lookup (if any), followed, child by child, by the same search in
    /// each child's subtree.</summary>
    public static Transform[] FindAllDeepChildren(this Transform aParent, string aName)
    {
        var results = new List<Transform>();
        CollectDeepChildren(aParent, aName, results);
        return results.ToArray();
    }

    private static void CollectDeepChildren(Transform parent, string name, List<Transform> results)
    {
        var found = parent.Find(name);
        if (found is not null) results.Add(found);
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++) CollectDeepChildren(children[i], name, results);
    }

    /// <summary>The first child, active or not, whose name equals <paramref name="name"/>.</summary>
    public static Transform? FindChildIncludingInactive(this Transform aParent, string name)
    {
        var children = aParent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Object.Alive && string.Equals(child.Object.Name, name, StringComparison.Ordinal)) return child;
        }
        return null;
    }

    /// <summary>Follows the names one level at a time (inactive objects included); <paramref name="aParent"/> itself for an empty list.</summary>
    public static Transform? FindByHierarchy(this Transform aParent, IReadOnlyList<string> hierarchy)
    {
        Transform? current = aParent;
        for (int i = 0; i < hierarchy.Count && current is not null; i++) current = current.FindChildIncludingInactive(hierarchy[i]);
        return current;
    }

    /// <summary>Adds "localPosition" and "localScale" as [x, y, z] and "localRotation" as [x, y, z, w] to
    /// <paramref name="node"/> (a new object when none is given) and returns it.</summary>
    public static JsonObject ToJSON(this Transform thisTransform, JsonObject? node = null)
    {
        node ??= new JsonObject();
        node.Set("localPosition", thisTransform.LocalPosition);
        node.Set("localScale", thisTransform.LocalScale);
        node.Set("localRotation", thisTransform.LocalRotation);
        return node;
    }

    /// <summary>Sets the local position, scale and rotation from the keys <see cref="ToJSON"/> writes; a key that is
    /// missing or not a vector leaves that value as it is (a record without "localScale" must not collapse the object).</summary>
    public static void FromJSON(this Transform thisTransform, JsonNode? node)
    {
        if (node is null) return;
        thisTransform.LocalPosition = node.GetVector3("localPosition", thisTransform.LocalPosition);
        thisTransform.LocalScale = node.GetVector3("localScale", thisTransform.LocalScale);
        thisTransform.LocalRotation = node.GetQuaternion("localRotation", thisTransform.LocalRotation);
    }

    /// <summary>
    /// The T component of the child named <paramref name="childName"/> (made empty under <paramref name="parent"/> at
    /// local position zero when missing). When the child has no T, one is added (of type <paramref name="defType"/> when
    /// given, else T) and the answer is true; otherwise false.
    /// </summary>
    public static bool FetchComponentInChild<T>(this Transform parent, string childName, out T returnComponent, Type? defType = null)
        where T : class
    {
        var addType = defType ?? typeof(T);
        if (!typeof(T).IsAssignableFrom(addType))
            throw new ArgumentException($"{addType.FullName} is not a {typeof(T).FullName}.", nameof(defType));
        var child = parent.Find(childName) ?? new SceneObject(childName, parent.Object, Vector3.Zero).Transform;
        var existing = child.Object.GetComponent<T>();
        if (existing is not null)
        {
            returnComponent = existing;
            return false;
        }
        returnComponent = (T)(object)child.Object.AddComponent(addType);
        return true;
    }

    /// <summary>The T component of the object, else of its parent, and so on up to the root (inactive objects included).</summary>
    public static T? GetComponentInParentRecursivly<T>(this Transform thisTransform) where T : class
    {
        for (var t = thisTransform; t is not null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Appends every T component of the descendants (depth first, in child order, inactive ones included) to
    /// <paramref name="list"/>; a child listed in <paramref name="excludeParents"/> is skipped with its whole subtree.</summary>
    public static void GetComponentsInChildren<T>(this Transform thisTransform, ICollection<Transform>? excludeParents, List<T>? list)
        where T : class
    {
        list ??= new List<T>();
        var children = thisTransform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (excludeParents is not null && excludeParents.Contains(child)) continue;
            child.Object.GetComponents(list);
            child.GetComponentsInChildren(excludeParents, list);
        }
    }
}

/// <summary>Lists of children and their components, and components added on demand.</summary>
public static class CustomExtensions
{
    public static List<SceneObject> GetChildSceneObjects(this SceneObject sceneObject) => sceneObject.Transform.GetChildSceneObjects();

    public static List<SceneObject> GetChildSceneObjects(this Transform parentTransform)
    {
        var children = parentTransform.Children;
        var result = new List<SceneObject>(children.Count);
        for (int i = 0; i < children.Count; i++) result.Add(children[i].Object);
        return result;
    }

    public static List<SceneObject> FetchChildSceneObjects(this Transform parentTransform) => parentTransform.GetChildSceneObjects();

    /// <summary>One entry per child: its T component, or null when it has none.</summary>
    public static List<T?> GetChildComponents<T>(this SceneObject sceneObject) where T : class => sceneObject.Transform.GetChildComponents<T>();

    /// <inheritdoc cref="GetChildComponents{T}(SceneObject)"/>
    public static List<T?> GetChildComponents<T>(this Transform parentTransform) where T : class
    {
        var children = parentTransform.Children;
        var result = new List<T?>(children.Count);
        for (int i = 0; i < children.Count; i++) result.Add(children[i].Object.GetComponent<T>());
        return result;
    }

    /// <inheritdoc cref="GetChildComponents{T}(SceneObject)"/>
    public static List<T?> FetchChildComponents<T>(this Transform parentTransform) where T : class => parentTransform.GetChildComponents<T>();

    /// <summary>The object's T component; when it has none, a new one, passed to <paramref name="initializer"/> when set.</summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject, Action<T>? initializer = null) where T : Component, new()
    {
        var existing = sceneObject.GetComponent<T>();
        if (existing is not null) return existing;
        var added = sceneObject.AddComponent<T>();
        initializer?.Invoke(added);
        return added;
    }
}

/// <summary>Names of components for reports.</summary>
public static class ComponentExtension
{
    /// <summary>The names of the component's object and its ancestors from the root down, joined with "." (Room.Shelf.Lamp).</summary>
    public static string GetAnalyticsName(this Component component)
    {
        var names = new List<string>();
        for (var o = component.Object; o is not null; o = o.Parent) names.Add(o.Name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            sb.Append(names[i]);
            if (i > 0) sb.Append('.');
        }
        return sb.ToString();
    }
}
