using Velmora.Engine.Scene;

namespace Velmora.Game.Core;

/// <summary>
/// Relays an animation event as the message "AE_" + the event's name: up to the components of its object and its
/// ancestors, or down to those of its object and its descendants. A message nobody receives is logged as an error; an
/// exception in a receiver is caught and logged, and the animation goes on.
/// </summary>
public class AnimationEventsDelegate : Component
{
    public const string Prefix = "AE_";

    public void SendEventUpwards(string eventName) => Messages.Send(Object, Prefix + eventName, null, MessageScope.Upwards, requireReceiver: true);

    public void SendEvent(string eventName) => Messages.Send(Object, Prefix + eventName, null, MessageScope.Downwards, requireReceiver: true);
}
