/*
 * Drives the packaged dialogs through a PackagedGame: it starts the game, loads a screen by its
 * registered name or from its template, makes it current, then clicks its buttons or presses the
 * back key. Results are read from the current screen, the active scene, the log and the files on
 * disk. A screen has to be set up before SetScreen shows it, so callbacks and pictures are
 * assigned first. Steps that must finish within the click itself are asserted before another frame
 * runs.
 */
using System.Globalization;
using Velmora.Engine.Content;
using Velmora.Engine.Headless;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests.Core;

/// <summary>The packaged confirmation, reset, photo, feedback and settings screens.</summary>
public class ConfirmationScreensTests
{
    [Theory]
    [InlineData(CoreScreens.CharacterReset, typeof(CharacterResetScreen))]
    [InlineData(CoreScreens.GameUpdate, typeof(GameUpdateScreen))]
    [InlineData(CoreScreens.PhotoWindowScreen, typeof(PhotoWindowScreen))]
    [InlineData(CoreScreens.Feedback, typeof(FeedbackForm))]
    [InlineData(CoreScreens.SettingMenu, typeof(SettingMenu))]
    [InlineData("WidgetsTest", typeof(WidgetsTestScreen))]
    public void The_back_key_only_closes_a_registered_screen(string name, Type type)
    {
        // Home is opened first so that a back key which also left the scene would show up, both in
        // the number of scene changes and in the active scene's name.
        using var game = new PackagedGame();
        game.Start();
        game.OpenHome();
        var screen = ScreenManager.LoadScreen(name);
        Assert.IsType(type, screen);
        Assert.NotNull(screen!.GetComponent<ExtendedSafeArea>());
        ScreenManager.SetScreen(screen);
        // Taken after the screen is shown, so only a scene change caused by the back key could
        // alter it.
        int changes = game.Changes;
        game.Host.PressKey(Key.Escape);
        game.Host.Step(30);
        Assert.Null(ScreenManager.Instance!.CurrentScreen);
        Assert.False(screen.Alive);
        Assert.Equal(changes, game.Changes);
        Assert.Equal(GameManager.HomeScreen, game.Active);
    }

    [Fact]
    public void The_save_dialog_stays_on_save_and_its_back_also_steps_back_one_scene()
    {
        using var game = new PackagedGame();
        game.Start();
        game.OpenHome();
        // This dialog is instantiated from its template under the canvas instead of going through
        // LoadScreen, and the test calls Init itself before showing it.
        var template = game.Runtime.GetSystem<AssetDatabase>().Load<Template>("templates/ui/character_save")!;
        var save = Instantiation.Instantiate(template, ScreenManager.Instance!.Canvas!.Object).GetComponent<CharacterSave>()!;
        save.Init();
        ScreenManager.SetScreen(save);
        int saved = 0;
        save.callBack = () => saved++;
        save.Object.FindChild("Window/SaveButton")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, saved);
        // Saving runs the callback once but leaves the dialog open; closing it is left to the
        // opener or the back key.
        Assert.Same(save, ScreenManager.Instance.CurrentScreen);

        save.callBack = null;
        save.OnSave(); // a callback the opener did not set: skipped and logged
        Assert.True(game.Host.LogCapture.Contains("CharacterSave: no callBack was set; skipped."));
        game.Host.PressKey(Key.Escape);
        // Unlike the other dialogs, the back key here also starts a scene change, which takes some
        // frames and has to end before the active scene is read.
        game.AwaitChange();
        Assert.Null(ScreenManager.Instance.CurrentScreen);
        Assert.Equal("StartScene", game.Active);
    }

    [Fact]
    public void The_character_reset_runs_its_callback_then_closes_and_cancel_only_closes()
    {
        using var game = new PackagedGame();
        game.Start();
        int resets = 0;
        // The expected number is the running total: the reset button raises it to 1, and the
        // cancel button in the second round must leave it at 1.
        foreach (var (button, expected) in new[] { ("Window/ResetButton", 1), ("Window/CancelButton", 1) })
        {
            var screen = ScreenManager.LoadScreen<CharacterResetScreen>(CoreScreens.CharacterReset)!;
            screen.callBack = () => resets++;
            ScreenManager.SetScreen(screen);
            screen.Object.FindChild(button)!.GetComponent<Button>()!.Click();
            Assert.Equal(expected, resets);
            Assert.Null(ScreenManager.Instance!.CurrentScreen);
        }
        var bare = ScreenManager.LoadScreen<CharacterResetScreen>(CoreScreens.CharacterReset)!;
        ScreenManager.SetScreen(bare);
        // With no callback the reset is logged and skipped, yet the dialog still closes.
        bare.OnReset();
        Assert.True(game.Host.LogCapture.Contains("CharacterResetScreen: no callBack was set; skipped."));
        Assert.Null(ScreenManager.Instance!.CurrentScreen);
    }

    [Fact]
    public void Yes_erases_every_stored_file_in_the_tap_s_frame_and_the_dialog_closes_when_the_sweep_ends()
    {
        using var game = new PackagedGame();
        // Lies beside the storage folder and not in it, so the sweep must not reach it, even
        // through the links made below.
        var outside = Path.Combine(game.User, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "keep");
        game.Put("CharacterPalette.json", "{}");
        game.Put("premade_rooms/Kitchen.json", "{\"mine\": true}");
        game.Put("CustomCharacters/SLOT_1", "x");
        // Hidden names, at the top and in nested folders, check that the sweep does not pass over
        // dot files.
        game.Put(".hidden", "x");
        game.Put(".cache/.Kitchen.json.1234.tmp", "x");
        game.Put("custom_rooms/.deep/x.json", "x");
        // One link to a file and one to a folder, both leading outside: a sweep that followed them
        // would delete keep.txt.
        File.CreateSymbolicLink(Path.Combine(game.Storage, "linked.txt"), Path.Combine(outside, "keep.txt"));
        Directory.CreateSymbolicLink(Path.Combine(game.Storage, "linked_folder"), outside);
        game.Start();
        // Before the reset the player's own copy of the room wins over the packaged one; the same
        // path is looked up again after the reset.
        Assert.StartsWith(game.Storage, StorageManager.GetFullPath("premade_rooms/Kitchen.json"));
        game.OpenHome();
        game.Find<Button>("ResetGame").Click();
        var dialog = Assert.IsType<GameUpdateScreen>(ScreenManager.Instance!.CurrentScreen);
        Assert.Equal("Reset Game?", dialog.resetTitleText!.Text);
        // Taken just before the click as the lower bound for the stored time; the upper bound
        // allows 5 more for a slow run.
        long before = DateTime.Now.ToUnixTime();

        dialog.Object.FindChild("Popup/YesButton")!.GetComponent<Button>()!.Click();
        // No frame is stepped after the click, so the files must be gone already. Setting
        // AttributesToSkip replaces the default, which skips hidden and system files: hidden
        // leftovers are therefore counted, and the links are left out.
        Assert.Empty(Directory.EnumerateFiles(game.Storage, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint }));
        // Only files are erased; the folders that held them stay, hidden ones included.
        foreach (var folder in new[] { "premade_rooms", "CustomCharacters", ".cache", "custom_rooms/.deep" })
            Assert.True(Directory.Exists(Path.Combine(game.Storage, folder)), folder);
        Assert.True(File.Exists(Path.Combine(game.Storage, "linked.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        // The settings file sits in the user folder outside the storage, so it survives and can
        // hold the time of the erase.
        Assert.True(File.Exists(Path.Combine(game.User, GameBoot.SettingsFileName)));
        var stamp = game.Settings().GetString(GameUpdateScreen.LAST_ERASED_TIME, "");
        Assert.Matches("^[0-9]+$", stamp);
        Assert.InRange(long.Parse(stamp, CultureInfo.InvariantCulture), before, before + 5);
        // The room's next visit reads its packaged document again.
        Assert.Equal(Path.GetFullPath(Path.Combine(game.Folders.Packaged!, "Storage", "premade_rooms", "Kitchen.json")),
            Path.GetFullPath(StorageManager.GetFullPath("premade_rooms/Kitchen.json")!));
        // The question gives way to the sweep animation at once, in the frame of the click.
        Assert.False(dialog.popup!.ActiveSelf);
        Assert.True(dialog.resetAnim!.ActiveSelf);

        // Open until the sweep's last frame reports its end, then closed.
        game.Host.Step(60);
        Assert.Same(dialog, ScreenManager.Instance.CurrentScreen);
        // The dialog must still be open after 60 frames and close within the next 120, and the log
        // must show that the animation's end event was what came through.
        Assert.True(game.Host.StepUntil(() => ScreenManager.Instance.CurrentScreen is null, 120));
        Assert.True(game.Host.LogCapture.Contains("AE_AnimationEnd"));

        // The back key during the sweep closes the dialog at once.
        var again = ScreenManager.LoadScreen<GameUpdateScreen>(CoreScreens.GameUpdate)!;
        ScreenManager.SetScreen(again);
        // Starts the sweep without the button; ten frames later it is still running when the back
        // key arrives.
        again.ResetGame();
        game.Host.Step(10);
        game.Host.PressKey(Key.Escape);
        game.Host.Step();
        Assert.Null(ScreenManager.Instance.CurrentScreen);
    }

    /// <summary>
    /// The first two rows add a question mark to the table's text for the language. The third loads
    /// a table with a single unrelated key, so the lookup finds nothing and the fallback is shown.
    /// </summary>
    [Theory]
    [InlineData("English", true, "Reset Game?")]
    [InlineData("French", true, "Réinitialiser le jeu?")]
    [InlineData("English", false, "Reset Game?")]
    public void The_reset_title_is_the_localized_text_with_a_question_mark_else_the_fallback(string language, bool table, string title)
    {
        using var game = new PackagedGame();
        if (!table) Directory.CreateDirectory(game.User);
        game.Start();
        game.Runtime.GetService<Velmora.Game.Services.PluginManager>()!.Localization!.LoadData(
            table ? File.ReadAllText(Path.Combine(game.Folders.Packaged!, "Resources", "Localization", "localization.txt")) : "Key~English\n1~Text\n", language);
        // The title is already set when LoadScreen returns, so the table has to be loaded before
        // this call.
        var screen = ScreenManager.LoadScreen<GameUpdateScreen>(CoreScreens.GameUpdate)!;
        Assert.Equal(title, screen.resetTitleText!.Text);
    }

    [Fact]
    public void The_photo_view_shows_the_picture_it_is_given_and_zooms_it_in()
    {
        using var game = new PackagedGame();
        game.Start();
        var photo = ScreenManager.LoadScreen<PhotoWindowScreen>(CoreScreens.PhotoWindowScreen)!;
        var picture = game.Runtime.GetSystem<AssetDatabase>().Load<Sprite>("sprites/ui/badge");
        // The picture is given before the screen is shown; afterwards the view must hold that same
        // sprite object and its animator must be in the enter state.
        photo.SetPhoto(picture);
        ScreenManager.SetScreen(photo);
        Assert.Same(picture, photo.photo!.Sprite);
        Assert.Equal(PhotoWindowScreen.EnterState, photo.animator!.CurrentStateName);
        photo.Object.FindChild("CloseButton")!.GetComponent<Button>()!.Click();
        Assert.Null(ScreenManager.Instance!.CurrentScreen);
    }
}
