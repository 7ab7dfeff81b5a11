using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Scene;

namespace Velmora.ContentBuilder.Validation;

/// <summary>
/// Component types of the engine and game assemblies by their full C# names, and the authored fields of each, found the
/// way the engine's serializer finds them: public instance fields that are not read-only nor marked
/// <see cref="NonSerializedFieldAttribute"/>, and fields or properties marked <see cref="SerializeAttribute"/> (keyed by the
/// attribute's name when it gives one), declared below <see cref="Component"/>.
/// </summary>
public static class ComponentTypes
{
    private const string GameAssembly = "Velmora.Game";

    private static readonly Lazy<Assembly[]> Assemblies = new(() =>
    {
        var list = new List<Assembly> { typeof(Component).Assembly };
        try { list.Add(Assembly.Load(GameAssembly)); }
        catch (IOException) { }
        return list.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, Type>> Fields = new();

    /// <summary>The type of that full name ("Ns.Outer+Inner", or "Ns.Outer.Inner" for nested types), or null.</summary>
    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        var found = Search(fullName);
        var chars = fullName.ToCharArray();
        for (int i = chars.Length - 1; i > 0 && found is null; i--)
        {
            if (chars[i] != '.') continue;
            chars[i] = '+';
            found = Search(new string(chars));
        }
        return found;
    }

    /// <summary>Whether the type can be added to an object: a component class, not abstract, not an open generic.</summary>
    public static bool IsConcreteComponent(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters;

    /// <summary>The declared type of the authored field <paramref name="key"/> of a component type, or null when it has none.</summary>
    public static Type? FieldType(Type component, string key) => AuthoredFields(component).GetValueOrDefault(key);

    private static Type? Search(string name)
    {
        foreach (var asm in Assemblies.Value)
        {
            if (asm.GetType(name, throwOnError: false) is Type t) return t;
        }
        return null;
    }

    private static IReadOnlyDictionary<string, Type> AuthoredFields(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var result = new Dictionary<string, Type>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Base classes first: on a repeated key the base class's member is the one read.
        var chain = new List<Type>();
        for (var c = t; c is not null && c != typeof(Component) && c != typeof(object); c = c.BaseType) chain.Add(c);
        chain.Reverse();
        foreach (var c in chain)
        {
            foreach (var f in c.GetFields(Declared))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedFieldAttribute))) continue;
                var attr = f.GetCustomAttribute<SerializeAttribute>();
                if (attr is null && !f.IsPublic) continue;
                result.TryAdd(attr?.Name ?? f.Name, f.FieldType);
            }
            foreach (var p in c.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NonSerializedFieldAttribute))) continue;
                if (p.GetCustomAttribute<SerializeAttribute>() is not SerializeAttribute attr) continue;
                if (p.GetGetMethod(true) is null || p.GetSetMethod(true) is null) continue;
                result.TryAdd(attr.Name ?? p.Name, p.PropertyType);
            }
        }
        return result;
    });
}
