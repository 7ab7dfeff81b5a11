using System.Text.Json.Nodes;
using Velmora.Engine.Scene;

namespace Velmora.Game.Objects;

/// <summary>The scene's day and night switch, somewhere under the camera. The scene runtime keeps the first one it finds
/// there; its light, colours and record belong to the day and night object itself.</summary>
public class IODayNight : Component
{
    /// <summary>Its record in the scene document; none here.</summary>
    public virtual JsonNode? ToJSON(JsonNode? node) => node;

    /// <summary>Restores it from the document's entry (which may be missing).</summary>
    public virtual void FromJSON(JsonNode? node) { }
}
