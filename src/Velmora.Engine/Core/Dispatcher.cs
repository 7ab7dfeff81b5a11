using System.Collections.Concurrent;

namespace Velmora.Engine.Core;

/// <summary>
/// Hands work from any thread to the main thread. <see cref="Post"/> may be called from any thread;
/// <see cref="RunPending"/> runs on the main thread (the runtime calls it at the start of each frame, headless checks
/// call it when they choose). Actions run in the order they were posted.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Actions posted and not run yet.</summary>
    public int PendingCount => queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions that were waiting when the call began; actions they post run on the next call, so a
    /// self-reposting action cannot stall the frame. An action that throws is logged and the rest still run.
    /// Returns how many actions ran.
    /// </summary>
    public int RunPending()
    {
        int count = queue.Count;
        int ran = 0;
        while (ran < count && queue.TryDequeue(out var action))
        {
            ran++;
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "main-thread action"); }
        }
        return ran;
    }
}
