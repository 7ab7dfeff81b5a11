using System.Numerics;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>One run of the game on the packaged data with its own user folder, opening the bedroom by its tile and playing
/// it with injected pointer events.</summary>
internal sealed class BedroomGame : Velmora.Game.Tests.Scene.PackagedGame
{
    public BedroomGame(string user) : base(user, seed: 7) { }

    public static string NewUserFolder() => UserFolder();

    /// <summary>Opens a room by its tile and lets its placed characters settle.</summary>
    public new InteractiveSystem Open(string tile = "Bedroom")
    {
        var room = base.Open(tile);
        Host.Step(30);
        return room;
    }

    /// <summary>Closing the window: the background step, then the next run starts on the same storage.</summary>
    public void Close()
    {
        Runtime.NotifyBackground();
        Runtime.DeliverPlatformNotices();
    }

    /// <summary>Picks the object up at <paramref name="grab"/> (default: just above its bottom) and carries it until its
    /// position is at <paramref name="to"/>, then lets go.</summary>
    public void Carry(InteractiveSystem s, IObject o, Vector2 to, Vector2? grab = null) => Carry(s, o, to, grab, 0.2f);

    /// <summary>What stands in the room: everything below the runtime but the character palette's drawer and its slots.</summary>
    public static IEnumerable<T> All<T>(InteractiveSystem s) where T : Velmora.Engine.Scene.Component =>
        s.Object.GetComponentsInChildren<T>(includeInactive: true)
            .Where(c => c.Object.GetComponentInParent<Velmora.Game.Characters.CharacterPalette>(includeInactive: true) is null);

    public static IObject Find(InteractiveSystem s, string name) => All<IObject>(s).First(o => o.Name == name && o.Object.ActiveInHierarchy);

    public static CharacterBehaviour Character(InteractiveSystem s, string preferredGuid) =>
        All<CharacterBehaviour>(s).Single(c => c.PreferredGuid == preferredGuid);

}
