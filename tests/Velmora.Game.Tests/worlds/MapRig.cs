using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Platform;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.Worlds;

/// <summary>A headless map: a room opened with a given configuration, the islands and maps it may open registered beside it.</summary>
internal static class MapRig
{
    public static readonly string[] Destinations =
    {
        "PizzaShop", "Mansion01", "Mansion02", "CharacterCreator", "TownHandlerSelection", GameManager.LevelSelectionScene,
        "CityMap", GameManager.HomeScreen,
    };

    public static SceneRig Open(Action<SceneRig>? build = null, string config = "{}", bool tutorial = false)
    {
        var rig = new SceneRig(build);
        foreach (var name in Destinations) rig.Core.AddScene(name);
        rig.Start(config);
        rig.Core.Manager.ChangeStack(new[] { SceneRig.RoomScene });
        if (tutorial) rig.Core.Manager.LoadTutorialSystem();
        return rig;
    }

    /// <summary>Taps the object (pointer 0), runs frames until the change ends and gives the scene now shown.</summary>
    public static string? TapAndSettle(SceneRig rig, IObject item)
    {
        Assert.True(item.OnTap(item.Transform.Position.AsVector2(), 0));
        rig.Step();
        rig.Core.Settle();
        return rig.Runtime.Scenes.ActiveScene?.Name;
    }

    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);

    public static string Compact(JsonNode? node) => node is null ? "null" : JsonHelper.ToCompactString(node);

    /// <summary>The parameters of every event of that name, as "key=value" joined by commas.</summary>
    public static List<string> Events(SceneRig rig, string name) =>
        rig.Analytics.Events.Where(e => e.Name == name).Select(e => string.Join(",", e.Parameters.Select(p => p.Key + "=" + p.Value))).ToList();
}
