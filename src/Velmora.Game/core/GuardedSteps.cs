using System.Collections;
using Velmora.Engine.Core;

namespace Velmora.Game.Core;

/// <summary>
/// Runs a step sequence inside another one so that an exception in any of its steps (nested step sequences included) is
/// logged and ends only that sequence; the sequence running it goes on with its next step.
/// </summary>
internal static class GuardedSteps
{
    public static IEnumerator Run(IEnumerator? routine, string context)
    {
        if (routine is null) yield break;
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, context);
                yield break;
            }
            if (!moved)
            {
                stack.Pop();
                continue;
            }
            if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }
            yield return top.Current;
        }
    }
}
