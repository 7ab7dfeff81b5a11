namespace Velmora.Engine.Core;

/// <summary>
/// Something a step sequence can wait on. <see cref="IsComplete"/> turns true once the awaited work has finished
/// (or has been abandoned, so that a waiter never hangs on something that will not finish).
/// </summary>
public interface IWaitable
{
    bool IsComplete { get; }
}
