using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A lamp switched by a tap. Thrown into the build-mode trash can, it is told first.</summary>
public class IOLightTap : IOSimpleTap
{
    /// <summary>Called by the trash can before the lamp is thrown in.</summary>
    public virtual void ToggleOnHandleByTrash() { }
}
