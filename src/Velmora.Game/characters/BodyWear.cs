using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>A garment; garments pile like stack elements.</summary>
public class BodyWear : IOStack
{
}
