using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Core;

namespace Velmora.Engine.Scene;

public enum MessageScope { Self, Upwards, Downwards }

/// <summary>
/// Named messages: a receiver is a public instance method of exactly that name taking no argument or one argument.
/// Found by reflection and cached per type. Delivery is synchronous; inactive objects are skipped; an exception in a
/// receiver is logged and the other receivers still run. The same invoker serves animation events and authored bindings.
/// </summary>
public static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> cache = new();

    public static void Send(SceneObject target, string method, object? argument, MessageScope scope, bool requireReceiver)
    {
        int received = scope switch
        {
            MessageScope.Self => target.ActiveInHierarchy ? DeliverTo(target, method, argument) : 0,
            MessageScope.Upwards => SendUp(target, method, argument),
            _ => SendDown(target, method, argument),
        };
        if (received == 0 && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver!", target.Name);
    }

    private static int SendUp(SceneObject target, string method, object? argument)
    {
        int n = 0;
        for (var o = target; o is not null; o = o.Parent)
            if (o.ActiveInHierarchy) n += DeliverTo(o, method, argument);
        return n;
    }

    private static int SendDown(SceneObject target, string method, object? argument)
    {
        if (!target.ActiveInHierarchy) return 0;
        int n = DeliverTo(target, method, argument);
        var ch = target.Transform.children;
        for (int i = 0; i < ch.Count; i++) n += SendDown(ch[i].Object, method, argument);
        return n;
    }

    /// <summary>Calls the named method on each live component of one object; returns how many received it.</summary>
    public static int DeliverTo(SceneObject obj, string method, object? argument)
    {
        int n = 0;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Alive) continue;
            if (Invoke(c, method, argument)) n++;
        }
        return n;
    }

    /// <summary>Invokes <paramref name="method"/> on <paramref name="receiver"/>; false when it has no such receiver.</summary>
    public static bool Invoke(object receiver, string method, object? argument)
    {
        var methods = Resolve(receiver.GetType(), method);
        if (methods.Length == 0) return false;
        // With an argument the one-argument receiver is preferred, else the parameterless one.
        for (int k = 0; k < methods.Length; k++)
        {
            var m = methods[argument is null ? k : methods.Length - 1 - k];
            var ps = m.GetParameters();
            object?[]? args;
            if (ps.Length == 0) args = null;
            else if (argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)) args = new[] { argument };
            else if (argument is not null && TryConvert(argument, ps[0].ParameterType, out var converted)) args = new[] { converted };
            else continue;
            try { m.Invoke(receiver, args); }
            catch (TargetInvocationException tie) { Log.Exception(tie.InnerException ?? tie, (receiver as Component)?.Name); }
            catch (Exception ex) { Log.Exception(ex, (receiver as Component)?.Name); }
            return true;
        }
        return false;
    }

    private static bool TryConvert(object value, Type to, out object? result)
    {
        result = null;
        try
        {
            if (to.IsEnum && value is string s) { result = Enum.Parse(to, s); return true; }
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(to))
            {
                result = Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch { }
        return false;
    }

    private static MethodInfo[] Resolve(Type type, string name) => cache.GetOrAdd((type, name), static key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition)
            // Prefer the exact-arity overloads in a stable order: no argument first, then one.
            .OrderBy(m => m.GetParameters().Length)
            .ToArray());
}
