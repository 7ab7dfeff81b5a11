using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Content;

/// <summary>
/// Copies of templates and of live objects.
///
/// A copy is a deep copy of the subtree: objects, activity, tags, layers, transforms and every serialized component field.
/// References inside the copied subtree point at the copies; references leaving it, and assets, stay shared. Run-time-only
/// fields (those the serializer does not write) start from their C# initializers, also when copying a live object. The copy's
/// root is named like its source plus "(Clone)".
///
/// Building runs as one construction batch: the objects get ascending instance ids in pre-order (each object, then its
/// components in component order), the transform (and the world position and rotation, when given) is set, and only then do
/// the created and enabled hooks run, inside the call for an active copy. For an inactive copy they wait until it becomes active.
/// </summary>
public static class Instantiation
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>A copy of a template under <paramref name="parent"/> (a root when null), keeping the template's local values.</summary>
    public static SceneObject Instantiate(Template template, SceneObject? parent = null) =>
        FromTemplate(template, parent, null, null);

    /// <summary>A copy of a template at a world position and rotation, under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        FromTemplate(template, parent, position, rotation);

    /// <summary>A copy of a live object and its subtree, keeping the source's local values.</summary>
    public static SceneObject Instantiate(SceneObject source, SceneObject? parent = null) =>
        FromLive(source, null, parent, null, null).root;

    public static SceneObject Instantiate(SceneObject source, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        FromLive(source, null, parent, position, rotation).root;

    /// <summary>A copy of the object carrying <paramref name="component"/>; gives the copy's matching component.</summary>
    public static T Instantiate<T>(T component, SceneObject? parent = null) where T : Component =>
        (T)FromLive(component.Object, component, parent, null, null).component!;

    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, SceneObject? parent = null) where T : Component =>
        (T)FromLive(component.Object, component, parent, position, rotation).component!;

    private static SceneObject FromTemplate(Template template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        var runtime = RuntimeFor(parent);
        var ctx = new ReadContext { Assets = runtime.GetSystem<AssetDatabase>() };
        return Build(runtime, template.Root, parent, ctx, template.RootName + CloneSuffix, position, rotation);
    }

    private static (SceneObject root, Component? component) FromLive(SceneObject source, Component? wanted, SceneObject? parent,
        Vector3? position, Quaternion? rotation)
    {
        if (!source.Alive) throw new ArgumentException($"Cannot copy {source.Name}: it has been destroyed.", nameof(source));
        var runtime = parent?.Runtime ?? source.Runtime;
        var write = new WriteContext { Externals = new List<object?>() };
        var node = Serializer.WriteObjectNode(source, write);
        var read = new ReadContext { Externals = write.Externals, Assets = runtime.GetSystem<AssetDatabase>() };
        var root = Build(runtime, node, parent, read, source.Name + CloneSuffix, position, rotation);
        Component? copy = null;
        if (wanted is not null && write.Ids!.TryGetValue(wanted, out int id) && read.Ids!.TryGetValue(id, out var c)) copy = c as Component;
        return (root, copy);
    }

    private static SceneObject Build(EngineRuntime runtime, JsonObject node, SceneObject? parent, ReadContext ctx, string name,
        Vector3? position, Quaternion? rotation)
    {
        var previous = EngineRuntime.Current;
        EngineRuntime.Current = runtime;
        SceneObject root;
        try
        {
            runtime.BeginConstruction();
            try
            {
                root = Serializer.BuildObjects(new JsonNode?[] { node }, parent, ctx)[0];
                root.Name = name;
                if (position is Vector3 p) root.Transform.Position = p;
                if (rotation is Quaternion r) root.Transform.Rotation = r;
            }
            finally { runtime.EndConstruction(); }
            runtime.RunCreationHooks(root);
        }
        finally
        {
            if (previous is not null && previous != runtime) EngineRuntime.Current = previous;
        }
        return root;
    }

    private static EngineRuntime RuntimeFor(SceneObject? parent) =>
        parent?.Runtime ?? EngineRuntime.Current ?? throw new InvalidOperationException("No runtime is current on this thread.");
}
