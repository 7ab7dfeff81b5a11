using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Objects;

/// <summary>The scene's day and night switch, somewhere under the camera. The scene runtime keeps the first one it finds
/// there. It raises its light event each time it sets the global light; the photo camera takes its sky colours from it.</summary>
public class IODayNight : Component
{
    /// <summary>The camera's background colours for day and night.</summary>
    public Color BgDayColor = new(0.55f, 0.8f, 0.95f, 1f);
    public Color BgNightColor = new(0.1f, 0.12f, 0.3f, 1f);

    /// <summary>Raised with (state: 0 night, 1 day; t: the light between the night and day colours, 0..1) each time the
    /// switch sets the global light. Listeners are added and removed by reference.</summary>
    public event Action<int, float>? OnUpdatingGlobalLightEvent;

    /// <summary>Tells the listeners the light was set (the switch's own light change calls this).</summary>
    protected void RaiseGlobalLight(int state, float t) => OnUpdatingGlobalLightEvent?.Invoke(state, t);

    /// <summary>Sets the light to day (1) or night (0) and tells the listeners.</summary>
    public virtual void SetLight(int state) => RaiseGlobalLight(state, state == 1 ? 1f : 0f);

    /// <summary>Its record in the scene document; none here.</summary>
    public virtual JsonNode? ToJSON(JsonNode? node) => node;

    /// <summary>Restores it from the document's entry (which may be missing).</summary>
    public virtual void FromJSON(JsonNode? node) { }
}
