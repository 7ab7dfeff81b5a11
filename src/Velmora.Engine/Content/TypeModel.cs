using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Content;

/// <summary>How a value of a declared type is written in authored data.</summary>
internal enum ValueKind
{
    Unsupported,
    Bool, Int, Long, Float, Double, String, Enum,
    Vector2, Vector3, Vector4, Quaternion, Color, Rect,
    Nullable, Array, List,
    /// <summary>A scene object, transform or component: <c>{"ref": id}</c>.</summary>
    ObjectRef,
    /// <summary>An <see cref="Asset"/>: <c>{"asset": "guid"}</c>.</summary>
    AssetRef,
    Binding,
    /// <summary>A plain class or struct: an object of its members.</summary>
    Record,
    /// <summary>An abstract class or interface: a record with <c>"$type"</c>, or a reference, decided by the value.</summary>
    Polymorphic,
}

/// <summary>One authored member of a component or record.</summary>
internal sealed class MemberModel
{
    public required string Key { get; init; }
    public required string Name { get; init; }
    public required Type Type { get; init; }
    public required Func<object, object?> Get { get; init; }
    public required Action<object, object?> Set { get; init; }
}

/// <summary>
/// Reflection metadata, found once per type: the value kind, the element type of lists, and the authored members with their keys.
/// Members of a component: its public instance fields (not readonly, not marked <see cref="NonSerializedFieldAttribute"/>) and any
/// field or property marked <see cref="SerializeAttribute"/>, declared below <see cref="Component"/>. Members of a record: the same
/// plus its public read-write properties. Members of an unsupported type are left out (they are run-time only).
/// </summary>
internal sealed class TypeModel
{
    private static readonly ConcurrentDictionary<Type, TypeModel> cache = new();

    public Type Type { get; }
    public ValueKind Kind { get; }
    /// <summary>The element type of a list or array, the inner type of a nullable.</summary>
    public Type? Element { get; }

    private MemberModel[]? members;
    private Dictionary<string, MemberModel>? byKey;
    private ConstructorInfo? positional;
    private ParameterInfo[]? positionalParams;
    private bool creationResolved;
    private bool hasDefaultCtor;

    private TypeModel(Type type)
    {
        Type = type;
        (Kind, Element) = Classify(type);
    }

    public static TypeModel Of(Type type) => cache.GetOrAdd(type, static t => new TypeModel(t));

    public MemberModel[] Members
    {
        get
        {
            if (members is null) BuildMembers();
            return members!;
        }
    }

    public MemberModel? Member(string key)
    {
        if (byKey is null) BuildMembers();
        return byKey!.TryGetValue(key, out var m) ? m : null;
    }

    // ----- classification -----

    private static (ValueKind, Type?) Classify(Type t)
    {
        if (t == typeof(bool)) return (ValueKind.Bool, null);
        if (t == typeof(int)) return (ValueKind.Int, null);
        if (t == typeof(long)) return (ValueKind.Long, null);
        if (t == typeof(float)) return (ValueKind.Float, null);
        if (t == typeof(double)) return (ValueKind.Double, null);
        if (t == typeof(string)) return (ValueKind.String, null);
        if (t.IsEnum) return (ValueKind.Enum, null);
        if (t == typeof(Vector2)) return (ValueKind.Vector2, null);
        if (t == typeof(Vector3)) return (ValueKind.Vector3, null);
        if (t == typeof(Vector4)) return (ValueKind.Vector4, null);
        if (t == typeof(Quaternion)) return (ValueKind.Quaternion, null);
        if (t == typeof(Color)) return (ValueKind.Color, null);
        if (t == typeof(RectI)) return (ValueKind.Rect, null);
        if (Nullable.GetUnderlyingType(t) is Type inner) return Supported(inner) ? (ValueKind.Nullable, inner) : (ValueKind.Unsupported, null);
        if (t.IsArray)
        {
            var e = t.GetElementType()!;
            return t.GetArrayRank() == 1 && Supported(e) ? (ValueKind.Array, e) : (ValueKind.Unsupported, null);
        }
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)) return (ValueKind.ObjectRef, null);
        if (typeof(Asset).IsAssignableFrom(t)) return (ValueKind.AssetRef, null);
        if (t == typeof(Binding)) return (ValueKind.Binding, null);
        if (ListElement(t) is Type le) return Supported(le) ? (ValueKind.List, le) : (ValueKind.Unsupported, null);
        if (t.IsPointer || t.IsByRef || t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t) || t == typeof(object)
            || IsSystemType(t) || typeof(EngineSystem).IsAssignableFrom(t) || t == typeof(EngineRuntime) || t == typeof(Scene.Scene))
            return (ValueKind.Unsupported, null);
        if (t.IsInterface || t.IsAbstract) return (ValueKind.Polymorphic, null);
        if (t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null || FindPositional(t).ctor is not null)
            return (ValueKind.Record, null);
        return (ValueKind.Unsupported, null);
    }

    private static bool Supported(Type t) => Of(t).Kind != ValueKind.Unsupported;

    private static bool IsSystemType(Type t) => t.Namespace is string ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    /// <summary>The element type of <c>List&lt;T&gt;</c>, of a concrete list class, or of a generic list interface that a list fulfils.</summary>
    private static Type? ListElement(Type t)
    {
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
                || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
                return t.GetGenericArguments()[0];
        }
        if (t.IsClass && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            for (var b = t.BaseType; b is not null; b = b.BaseType)
                if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(List<>)) return b.GetGenericArguments()[0];
        }
        return null;
    }

    // ----- creation of records -----

    /// <summary>A fresh instance with the C# initializers run, for types with a parameterless constructor (or value types).</summary>
    public object? CreateDefault()
    {
        ResolveCreation();
        if (Type.IsValueType) return Activator.CreateInstance(Type);
        return hasDefaultCtor ? Activator.CreateInstance(Type, nonPublic: true) : null;
    }

    /// <summary>The constructor of a positional record (no parameterless constructor), or null.</summary>
    public (ConstructorInfo? ctor, ParameterInfo[]? parameters) Positional
    {
        get
        {
            ResolveCreation();
            return (positional, positionalParams);
        }
    }

    private void ResolveCreation()
    {
        if (creationResolved) return;
        hasDefaultCtor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
        if (!hasDefaultCtor && !Type.IsValueType) (positional, positionalParams) = FindPositional(Type);
        creationResolved = true;
    }

    /// <summary>The widest public constructor whose parameters all name members of the type (a positional record).</summary>
    private static (ConstructorInfo? ctor, ParameterInfo[]? ps) FindPositional(Type t)
    {
        ConstructorInfo? best = null;
        ParameterInfo[]? bestPs = null;
        foreach (var c in t.GetConstructors())
        {
            var ps = c.GetParameters();
            if (ps.Length == 0 || (bestPs is not null && ps.Length <= bestPs.Length)) continue;
            bool all = true;
            foreach (var p in ps)
            {
                if (t.GetProperty(p.Name!, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase) is null
                    && t.GetField(p.Name!, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase) is null)
                {
                    all = false;
                    break;
                }
            }
            if (all) { best = c; bestPs = ps; }
        }
        return (best, bestPs);
    }

    // ----- members -----

    private void BuildMembers()
    {
        var list = new List<MemberModel>();
        var keys = new Dictionary<string, MemberModel>(StringComparer.Ordinal);
        bool isComponent = typeof(Component).IsAssignableFrom(Type);
        // Base classes first, so members read in declaration order from the root of the hierarchy down.
        var chain = new List<Type>();
        for (var t = Type; t is not null && !IsStop(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Declared))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is not null) continue;
                if (f.IsDefined(typeof(NonSerializedFieldAttribute))) continue;
                var attr = f.GetCustomAttribute<SerializeAttribute>();
                if (attr is null && !f.IsPublic) continue;
                Add(list, keys, attr?.Name ?? f.Name, f.Name, f.FieldType, f.GetValue, f.SetValue);
            }
            foreach (var p in t.GetProperties(Declared))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(NonSerializedFieldAttribute))) continue;
                var attr = p.GetCustomAttribute<SerializeAttribute>();
                var getter = p.GetGetMethod(nonPublic: attr is not null);
                var setter = p.GetSetMethod(nonPublic: attr is not null);
                if (getter is null || setter is null) continue;
                if (attr is null && (isComponent || !getter.IsPublic || !setter.IsPublic)) continue;
                Add(list, keys, attr?.Name ?? p.Name, p.Name, p.PropertyType, p.GetValue, p.SetValue);
            }
        }
        members = list.ToArray();
        byKey = keys;
    }

    private static void Add(List<MemberModel> list, Dictionary<string, MemberModel> keys, string key, string name, Type type,
        Func<object, object?> get, Action<object, object?> set)
    {
        if (keys.ContainsKey(key) || !Supported(type)) return;
        var m = new MemberModel { Key = key, Name = name, Type = type, Get = get, Set = set };
        list.Add(m);
        keys[key] = m;
    }

    private static bool IsStop(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(Asset);

    // ----- type names -----

    private static readonly ConcurrentDictionary<string, Type> byName = new(StringComparer.Ordinal);

    /// <summary>
    /// A type by its full C# name across the loaded assemblies ("Ns.Outer+Inner"; "Ns.Outer.Inner" is accepted for nested types).
    /// Hits are cached; misses are not (an assembly may load later).
    /// </summary>
    public static Type? FindType(string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        if (byName.TryGetValue(fullName, out var hit)) return hit;
        var found = Search(fullName);
        if (found is null)
        {
            // Nested types written with '.' instead of '+': try each split from the right.
            var chars = fullName.ToCharArray();
            for (int i = chars.Length - 1; i > 0 && found is null; i--)
            {
                if (chars[i] != '.') continue;
                chars[i] = '+';
                found = Search(new string(chars));
            }
        }
        if (found is not null) byName[fullName] = found;
        return found;
    }

    private static Type? Search(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type? t;
            try { t = asm.GetType(name, throwOnError: false); }
            catch { t = null; }
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>The name written for a type (its full name, nested types with '+').</summary>
    public static string NameOf(Type t) => t.FullName ?? t.Name;
}
