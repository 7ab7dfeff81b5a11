namespace Velmora.Engine.Core;

/// <summary>Something a step sequence can wait for: checked at once, then once per frame.</summary>
public interface IWaitable
{
    bool IsComplete { get; }
}
