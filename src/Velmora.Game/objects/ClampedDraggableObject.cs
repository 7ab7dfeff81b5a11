using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A draggable object kept on a rail; a standing character never obstructs it.</summary>
public class ClampedDraggableObject : IOSimple
{
}
