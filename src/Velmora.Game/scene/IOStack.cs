namespace Velmora.Game.Scene;

/// <summary>An object that piles: one of its kind may be stacked on it.</summary>
public class IOStack : IOSimple
{
    /// <summary>True while this element lies on another element.</summary>
    public bool IsStacked { get; protected set; }
}
