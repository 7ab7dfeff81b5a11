using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A book: a stack element whose rotation chairs and flat tops leave alone while something lies on it.</summary>
public class IOBook : IOStack
{
}
