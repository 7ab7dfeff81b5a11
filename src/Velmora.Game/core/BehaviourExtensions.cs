using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>Delayed and conditional calls run as step sequences of a component: they end when its object is
/// destroyed or deactivated.</summary>
public static class BehaviourExtensions
{
    /// <summary>Runs <paramref name="action"/> (when set) after <paramref name="delay"/> seconds.</summary>
    public static void Invoke(this Component behaviour, Action? action, float delay)
        => behaviour.StartSequence(InvokeRoutine(action, delay));

    /// <summary>Runs <paramref name="action"/> once <paramref name="condition"/> holds (checked at once, then once per frame).</summary>
    public static Sequence WaitUntilAndInvoke(this Component behaviour, Func<bool> condition, Action? action)
        => behaviour.StartSequence(_WaitForAndInvoke(condition, action));

    /// <summary>
    /// Runs <paramref name="action"/> every <paramref name="delay"/> seconds: <paramref name="times"/> = n ≥ 0 runs it
    /// n + 1 times; a negative count runs it until the component's object goes. Each round first logs "Times: " and
    /// the rounds still to come after this one.
    /// </summary>
    public static void InvokeContinuous(this Component behaviour, Action? action, float delay, int times)
        => behaviour.StartSequence(InvokeContinuousRoutine(action, delay, times));

    private static IEnumerator InvokeRoutine(Action? action, float delay)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }

    private static IEnumerator _WaitForAndInvoke(Func<bool> condition, Action? action)
    {
        yield return Wait.Until(condition);
        action?.Invoke();
    }

    private static IEnumerator InvokeContinuousRoutine(Action? action, float delay, int times)
    {
        var wait = new WaitSeconds(delay);
        while (true)
        {
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Times: {times}"));
            yield return wait;
            action?.Invoke();
            if (times == 0) yield break;
            if (times > 0) times--;
        }
    }
}
