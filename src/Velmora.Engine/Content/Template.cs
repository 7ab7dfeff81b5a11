using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Content;

/// <summary>
/// A template: one parsed object node (a flat tree with local ids). Shared and read-only: instantiation reads it and never
/// changes it, and it is never a live object, so no hook ever runs on it.
/// </summary>
public sealed class Template : Asset
{
    /// <summary>Makes a template from a node; the node is copied, so later changes to it do not reach the template.</summary>
    public Template(JsonObject root) : this(root, copy: true) { }

    internal Template(JsonObject root, bool copy)
    {
        Root = copy ? (JsonObject)root.DeepClone() : root;
        RootName = ContentJson.GetString(Root, "name", "GameObject");
        Name = RootName;
    }

    /// <summary>A template from JSON text; null (logged) when the text is not an object node.</summary>
    public static Template? Parse(string json)
    {
        var node = ContentJson.TryParse(System.Text.Encoding.UTF8.GetBytes(json), "a template");
        if (node is JsonObject obj) return new Template(obj, copy: false);
        if (node is not null) Core.Log.Error("A template is not a JSON object.");
        return null;
    }

    /// <summary>The node; never to be changed.</summary>
    internal JsonObject Root { get; }

    /// <summary>The root object's name (copies are named this plus "(Clone)").</summary>
    public string RootName { get; }

    /// <summary>A copy of the node, for tools and inspection.</summary>
    public JsonObject ToNode() => (JsonObject)Root.DeepClone();

    /// <summary>The type of the first component on the root that is a <paramref name="wanted"/>, without instantiating; or null.</summary>
    public Type? RootComponentType(Type wanted)
    {
        if (Root["components"] is not JsonArray comps) return null;
        foreach (var c in comps)
        {
            if (c is not JsonObject co) continue;
            var t = TypeModel.FindType(ContentJson.GetString(co, "type"));
            if (t is not null && typeof(Component).IsAssignableFrom(t) && wanted.IsAssignableFrom(t)) return t;
        }
        return null;
    }

    /// <summary>The authored value of a field of the root's first component of that type, without instantiating; or
    /// null when the component or the field is not authored.</summary>
    public JsonNode? RootComponentField(Type componentType, string field)
    {
        if (Root["components"] is not JsonArray comps) return null;
        foreach (var c in comps)
        {
            if (c is not JsonObject co) continue;
            if (TypeModel.FindType(ContentJson.GetString(co, "type")) != componentType) continue;
            return co["fields"] is JsonObject fields ? fields[field]?.DeepClone() : null;
        }
        return null;
    }
}

/// <summary>
/// A template whose root carries a component of type <typeparamref name="T"/> (what loading a component type by path gives):
/// the template itself plus that component's type, found without instantiating.
/// </summary>
public sealed class TemplateOf<T> where T : class
{
    internal TemplateOf(Template template, Type componentType)
    {
        Template = template;
        ComponentType = componentType;
    }

    public Template Template { get; }

    /// <summary>The concrete type of the root component that is a <typeparamref name="T"/>.</summary>
    public Type ComponentType { get; }

    /// <summary>Instantiates the template and gives the copy's root component.</summary>
    public T? Instantiate(SceneObject? parent = null) =>
        Instantiation.Instantiate(Template, parent).GetComponent(ComponentType) as T;

    public T? Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiation.Instantiate(Template, position, rotation, parent).GetComponent(ComponentType) as T;
}
