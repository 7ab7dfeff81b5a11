namespace Velmora.Game.Scene;

/// <summary>The group object that holds one piece of furniture with its built-in entities. For now only its type counts:
/// template GUIDs, parent names and the release of held pointers test for it.</summary>
public class IOWrapper : IObject
{
}
