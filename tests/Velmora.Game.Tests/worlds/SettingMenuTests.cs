/*
 * Presses the settings screen's buttons in the packaged game and checks what each one changes:
 * stored values, the listener's volume, pictures and the screen that is current afterwards. Open
 * shows a fresh menu and Click finds a button by its name under Window. The second test opens the
 * menu again for each button, because each press has left it.
 */
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;
using Velmora.Game.Tests.Core;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests.Worlds;

/// <summary>The packaged settings screen, opened over the start scene and used through its buttons.</summary>
public class SettingMenuTests
{
    private static SettingMenu Open(PackagedGame game)
    {
        ScreenManager.SetScreen(ScreenManager.LoadScreen<SettingMenu>(CoreScreens.SettingMenu));
        game.Host.Step();
        // Reads the screen back from the manager after a frame, which proves that the menu really
        // became the current screen.
        return Assert.IsType<SettingMenu>(ScreenManager.Instance!.CurrentScreen);
    }

    private static void Click(SettingMenu menu, string button) => menu.Object.FindChild("Window/" + button)!.GetComponent<Button>()!.Click();

    [Theory]
    // stored before, then after one toggle: the stored value, the listener's volume, the picture
    [InlineData(1, 0, 0f, false)]
    [InlineData(0, 1, 1f, true)]
    [InlineData(7, 0, 0f, false)] // any non-zero value is "on"
    public void The_sound_button_stores_the_choice_at_once_sets_the_listener_and_flips_its_picture(int stored, int after, float volume, bool onPicture)
    {
        using var game = new PackagedGame();
        game.Start();
        // Set before the menu opens, because the menu chooses its first picture from the stored
        // value. A stored 7 shows the on picture and the toggle then stores 0, not 6 or 1.
        GameManager.GlobalVolume = stored;
        var menu = Open(game);
        var image = menu.musicButton!.GetComponent<Image>()!;
        Assert.Same(stored != 0 ? menu.musicOnSprite : menu.musicOffSprite, image.Sprite);
        Assert.Equal("Reset Game", menu.resetGameText!.Text);
        Assert.Equal("Update Consent", menu.privacyPolicyText!.Text);

        Click(menu, "SoundButton");
        // The default of -1 makes a value that was not stored differ from a stored 0.
        Assert.Equal(after, game.Settings().GetInt(GameManager.GlobalVolumeKey, -1));
        Assert.Equal(volume, AudioListener.Volume);
        Assert.Same(onPicture ? menu.musicOnSprite : menu.musicOffSprite, image.Sprite);
        game.Host.Step(3);
        Assert.Same(menu, ScreenManager.Instance!.CurrentScreen); // the toggle keeps the screen open
    }

    [Fact]
    public void Consent_closes_the_screen_rate_us_opens_the_stars_and_sets_the_run_flag_reset_opens_the_game_reset()
    {
        using var game = new PackagedGame();
        game.Start();
        Click(Open(game), "ConsentButton");
        // No frame is run after the click, so the screen has to close within the press itself.
        Assert.Null(ScreenManager.Instance!.CurrentScreen);
        Assert.Empty(game.Dialogs.Dialogs);

        Click(Open(game), "RateButton");
        Assert.IsType<RateUs>(ScreenManager.Instance.CurrentScreen);
        Assert.True(GameManager.Instance.isRateUsDialogPopped);
        Assert.Single(game.Analytics.Events, e => e.Name == EventName.RateUs);

        // The rating screen is still current here, so opening the menu also shows that it can
        // replace another screen.
        Click(Open(game), "ResetButton");
        Assert.IsType<GameUpdateScreen>(ScreenManager.Instance.CurrentScreen);
        Assert.Equal(0, game.Dialogs.GatesShown); // the game reset asks no gate
    }
}
