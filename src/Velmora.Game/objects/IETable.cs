using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>The front of a table, a wall of its own; it stays registered when its furniture is placed in build mode.</summary>
public class IETable : IEWall
{
}
