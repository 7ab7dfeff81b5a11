using System.Text.Json.Nodes;
using Velmora.Game.Characters;

namespace Velmora.Game.Scene;

/// <summary>
/// A way between scenes (a door or lift to elsewhere): it stores its contents and lets travelling characters out. The
/// base keeps nothing and lets nothing out; the portals themselves fill it in.
/// </summary>
public class Portal : IObject
{
    /// <summary>Restores the saved contents.</summary>
    public virtual void LoadFromJson(JsonNode node) { }

    /// <summary>Lets a travelling character out into its scene from its state record.</summary>
    public virtual void PortalOut(PaletteObject character, JsonNode? state) { }
}
