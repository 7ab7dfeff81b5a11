using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>A container that sets objects let go over it into its slot.</summary>
public class IOBasket : IOSimple
{
    /// <summary>Where the contents lie.</summary>
    public SceneObject? slot;
}
