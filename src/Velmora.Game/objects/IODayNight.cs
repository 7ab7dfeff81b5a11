using Velmora.Engine.Scene;

namespace Velmora.Game.Objects;

/// <summary>The scene's day and night switch, somewhere under the camera. The scene runtime keeps the first one it finds
/// there; its light, colours and record belong to the day and night object itself.</summary>
public class IODayNight : Component
{
}
