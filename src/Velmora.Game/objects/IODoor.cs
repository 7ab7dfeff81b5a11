using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A door built into furniture; it stays registered when the furniture is placed in build mode.</summary>
public class IODoor : IOSimple
{
}
