/*
 * Drives the choice screen through its own buttons, after going from the start scene into the
 * kitchen. OK starts disabled; a choice enables it and moves the selection mark under the pressed
 * button, and OK then drops the gift into the kitchen's system, records the event and closes the
 * screen. The two cases differ only in the gift: the event and the close are checked in both.
 */
using System.Numerics;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Services;
using Velmora.Game.Tests.Core;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests.Worlds;

/// <summary>The packaged choice screen (nothing in the game opens it), opened by hand in the kitchen.</summary>
public class ChooseCharacterScreenTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // no gift template: logged, no gift and no puff, the event and the close still follow
    public void Ok_waits_for_a_choice_then_drops_the_gift_at_the_camera_s_x_and_closes(bool withGift)
    {
        using var game = new PackagedGame();
        game.Start();
        UiLookup.ButtonLabelled(game.Runtime, "Kitchen").Click();
        game.AwaitChange();
        var screen = ScreenManager.LoadScreen<ChooseCharacterScreen>(ChooseCharacterScreen.RegistryName)!;
        if (!withGift) screen.giftGuid = "";
        ScreenManager.SetScreen(screen);
        game.Host.Step();
        Assert.Equal(1, game.Settings().GetInt(ChooseCharacterScreen.NewGamePlayKey, 0));
        Assert.False(screen.okButton!.Interactable);
        Assert.False(screen.selectedImage!.Object.ActiveSelf);

        var dressing = screen.Object.FindChild("Window/Dressing")!.GetComponent<Button>()!;
        dressing.Click();
        Assert.True(screen.okButton.Interactable);
        Assert.Same(dressing.Object, screen.selectedImage.Object.Parent);
        Assert.True(screen.selectedImage.Object.ActiveSelf);
        // A second choice replaces the first, so the event checked below must carry Building and
        // not Dressing.
        screen.Object.FindChild("Window/Building")!.GetComponent<Button>()!.Click();
        Assert.Equal("Building", screen.gameName);

        var system = SceneBuilder.Instance!.sceneDelegate.iSystem!;
        // The kitchen may already hold entities, so the gift can only be recognised by comparing
        // with a set taken before OK is pressed.
        var before = system.Object.GetComponentsInChildren<IEntity>().ToHashSet();
        float cameraX = system.Camera!.Transform.Position.X;
        screen.okButton.Click();
        game.Host.Step();

        Assert.Null(ScreenManager.Instance!.CurrentScreen);
        Assert.Single(game.Analytics.Events, e => e.Name == EventName.Orvane
            && e.Parameters.Any(p => p.Key == ParameterName.Category_02 && p.Value == "Building"));
        // Only new entities directly under the system's object are counted, so an entity nested
        // inside the gift would not raise the number above 1.
        var added = system.Object.GetComponentsInChildren<IEntity>().Where(e => !before.Contains(e) && e.Object.Parent == system.Object).ToList();
        Assert.Equal(withGift ? 1 : 0, added.Count);
        if (withGift)
        {
            Assert.Equal(cameraX, added[0].Transform.Position.X, 3);
            Assert.Same(system, added[0].ISystem);
        }
        else Assert.True(game.Host.LogCapture.Contains("The gift can't be made: no template for \"\"."));
    }
}
