using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

public class BedroomTests
{
    [Fact]
    public void Explore()
    {
        var user = BedroomGame.NewUserFolder();
        using var game = new BedroomGame(user);
        var room = game.Open();
        var userChar = BedroomGame.Character(room, "CharacterBehaviour/5d0c3a6e-7f14-4b8e-9a51-2c7e6b9d4f10");
        var cap = BedroomGame.Find(room, "Cap");
        game.Carry(room, cap, new Vector2(userChar.Position.X, userChar.Position.Y + 3.0f));
        Console.WriteLine($"cap {cap.Position} parent {cap.Parent?.Name} scale {cap.Transform.LocalScale} order {cap.GetComponent<SpriteRenderer>()!.SortingOrder} tparent {cap.Transform.Parent?.Object.Name}");
        foreach (var e in game.Host.LogCapture.Entries.Where(e => e.Level >= Velmora.Engine.Core.LogLevel.Info).TakeLast(30)) Console.WriteLine(e);
        Assert.Empty(game.Errors());
    }
}
