using Velmora.Engine.Scene;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws its object's subtree as one unit: the unit sorts among its siblings by this group's layer, order and world z (then
/// hierarchy order, then instance id), and the members sort among themselves inside it by their own keys. Groups nest: a group
/// below another is one unit inside the outer one. A disabled group (or one on an inactive object) has no effect: its members
/// then sort individually.
/// </summary>
public sealed class SortingGroup : Component
{
    /// <summary>A name from the project's sorting layers; an unknown name sorts with "Default".</summary>
    public string SortingLayerName = "Default";

    public int SortingOrder;

    internal LayerCache LayerCache;
}
