namespace Velmora.Engine.Scene;

/// <summary>Adding a component with this attribute first adds each listed component type the object lacks.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type type) { Type = type; }
    public Type Type { get; }
}

/// <summary>Components update by ascending order value, then by creation. The default is 0.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class UpdateOrderAttribute : Attribute
{
    public UpdateOrderAttribute(int order) { Order = order; }
    public int Order { get; }
}

/// <summary>Marks a component field or property as authored: it is written and read by the serializer and survives copying.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeAttribute : Attribute
{
    public SerializeAttribute(string? name = null) { Name = name; }
    /// <summary>The key in the authored data when it differs from the member name.</summary>
    public string? Name { get; }
}

/// <summary>Keeps a public field out of the authored data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NonSerializedFieldAttribute : Attribute { }
