using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Game.Characters;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using static Velmora.Game.Tests.Characters.BedroomGame;

namespace Velmora.Game.Tests.Characters;

/// <summary>The packaged kitchen's character drawer played with injected pointer events: the palette characters' looks,
/// a character lifted out and brought back, and one dropped back into the drawer.</summary>
public class KitchenPaletteTests
{
    private static void WithGame(Action<BedroomGame> play)
    {
        var user = NewUserFolder();
        try
        {
            using var game = new BedroomGame(user);
            play(game);
        }
        finally { Velmora.Game.Tests.Scene.PackagedGame.Remove(user); }
    }

    private static CharacterPalette Drawer(InteractiveSystem room) =>
        room.Object.GetComponentsInChildren<CharacterPalette>(includeInactive: true).Single();

    /// <summary>Opens the drawer by its toggle button and lets it slide up and its page load.</summary>
    private static CharacterPalette OpenDrawer(BedroomGame game, InteractiveSystem room)
    {
        var palette = Drawer(room);
        palette.TogglePalette();
        game.Host.Step(90);
        Assert.Equal(State.Visible, palette.IsShowing);
        Assert.NotEmpty(palette.GetCharacterLoadedInPalette());
        return palette;
    }

    [Fact]
    public void Every_palette_character_paints_its_hair_in_its_own_recorded_colour() => WithGame(game =>
    {
        var room = game.Open("Kitchen");
        var palette = Drawer(room);
        var guids = palette.data.SelectMany(e => e.maleGUIDs.Concat(e.femaleGUIDs).Concat(e.toddlerGUIDs).Concat(e.oldAgeGUIDs))
            .Distinct().ToList();
        Assert.Equal(22, guids.Count);
        var colours = new HashSet<Velmora.Engine.Core.Color>();
        foreach (var guid in guids)
        {
            var c = AssetLoader.instance!.LoadTemplateByGUID<CharacterBehaviour>(guid)!.Instantiate(room.Object)!;
            var hair = c.skinData.hairHandler;
            Assert.Equal(hair.hairColor, hair.hairWear!.Color);
            Assert.Equal(hair.hairColor, hair.hairWearBack!.Color);
            colours.Add(hair.hairWear.Color);
            Velmora.Engine.Scene.EngineObject.DestroyImmediate(c.Object);
        }
        Assert.True(colours.Count >= 6, $"only {colours.Count} hair colours among the palette's characters");
    });
}
