using System.Reflection;
using System.Runtime.CompilerServices;

namespace Velmora.Engine.Core;

/// <summary>
/// Compiles methods ahead of their first call, so a path that runs once in a while (a save, a load) is not slow the first
/// time. Meant for a worker thread during a quiet moment (the splash): nothing is run, only compiled, so any thread will do.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static |
                                          BindingFlags.Instance | BindingFlags.DeclaredOnly;

    /// <summary>Compiles every method and constructor the types (and their nested types) declare, except open generic ones
    /// and those without a body; gives how many were compiled. A method that cannot be compiled is passed over.</summary>
    public static int Prepare(IEnumerable<Type> types)
    {
        int prepared = 0;
        var open = new Stack<Type>(types);
        while (open.Count > 0)
        {
            var type = open.Pop();
            if (type.ContainsGenericParameters) continue;
            foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) open.Push(nested);
            foreach (var method in type.GetMethods(Declared)) if (TryPrepare(method)) prepared++;
            foreach (var ctor in type.GetConstructors(Declared)) if (TryPrepare(ctor)) prepared++;
        }
        return prepared;
    }

    private static bool TryPrepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        if (method.GetMethodBody() is null) return false;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or TypeLoadException
                                       or BadImageFormatException or MissingMethodException)
        {
            return false;
        }
    }
}
