using System.Buffers;
using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>
/// A UI event such as a button's click: the authored calls (filled by the content loader from the element's authored bindings)
/// run first, in order, then the listeners added at run time, in the order they were added. Each call is isolated: an exception
/// is logged and the rest still run. Listeners added or removed during an invoke take effect from the next invoke.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    /// <summary>The authored calls; <see cref="RemoveAllListeners"/> leaves them in place.</summary>
    public List<Action> AuthoredCalls { get; } = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Removes the last-added occurrence of the listener; false when it was not there.</summary>
    public bool RemoveListener(Action listener)
    {
        int i = listeners.LastIndexOf(listener);
        if (i < 0) return false;
        listeners.RemoveAt(i);
        return true;
    }

    /// <summary>Removes every run-time listener (the authored calls stay).</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        int a = AuthoredCalls.Count, n = a + listeners.Count;
        if (n == 0) return;
        var calls = ArrayPool<Action>.Shared.Rent(n);
        AuthoredCalls.CopyTo(calls, 0);
        listeners.CopyTo(calls, a);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { calls[i](); }
                catch (Exception ex) { Log.Exception(ex, "UI event handler"); }
            }
        }
        finally
        {
            Array.Clear(calls, 0, n);
            ArrayPool<Action>.Shared.Return(calls);
        }
    }
}
