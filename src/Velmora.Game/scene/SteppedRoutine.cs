using System.Collections;

namespace Velmora.Game.Scene;

/// <summary>
/// A hand-written sequence routine an object keeps and begins again for each run instead of making an iterator per run.
/// <see cref="Stepping"/> is true while a step runs: a run begun from inside a step (a callback of its own) needs an
/// instance of its own, since this one is still in use.
/// </summary>
internal abstract class SteppedRoutine : IEnumerator
{
    /// <summary>False until the first step of a run; a routine reads its run's settings then.</summary>
    protected bool started;
    /// <summary>Set by the last step of a run.</summary>
    protected bool done;

    public bool Stepping { get; private set; }

    public object? Current { get; protected set; }

    /// <summary>Readies the next run (its settings are set by the caller before).</summary>
    protected IEnumerator Restart()
    {
        started = done = false;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        if (done) return false;
        Stepping = true;
        try { return Advance(); }
        finally { Stepping = false; }
    }

    /// <summary>One step: true to wait for <see cref="Current"/> and step again.</summary>
    protected abstract bool Advance();

    public void Reset() => started = done = false;
}
