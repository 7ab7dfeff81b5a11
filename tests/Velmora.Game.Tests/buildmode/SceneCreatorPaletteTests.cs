using Velmora.Engine.Content;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

public class SceneCreatorPaletteTests
{
    [Fact]
    public void The_create_play_button_switches_the_mode_shows_or_hides_the_palette_and_changes_the_music()
    {
        using var rig = new SceneRig(r => r.Root.AddComponent<Velmora.Engine.Audio.AudioSource>().Clip =
            r.Runtime.GetSystem<AssetDatabase>().Load<AudioClip>("sounds/music"));
        CreatorSystemHandlerTests.AddPalette(rig);
        rig.Start();
        var palette = rig.System.creator.palette!;
        var music = rig.Core.Sound.sceneAudioPlayer!;
        Assert.Equal("music", music.Clip!.Name);

        palette.TogglePaletteButton();
        Assert.Equal(SystemHandlerMode.Creator, rig.System.SystemHandlerMode);
        Assert.Equal(State.Visible, palette.IsShowing);
        Assert.Equal(State.Visible, palette.PreviousToggleState);
        rig.Step(40);
        Assert.Equal("build", music.Clip!.Name);
        Assert.True(rig.System.IsCreateMode());

        palette.TogglePaletteButton();
        Assert.Equal(State.Hidden, palette.IsShowing);
        Assert.Equal(State.Hidden, palette.PreviousToggleState);
        rig.Step(40);
        Assert.Equal("music", music.Clip!.Name);
        Assert.True(rig.System.IsPlayMode());
    }
}
