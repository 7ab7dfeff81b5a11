/*
 * Runs the packaged start scene over prepared storage folders and checks when GameUpdater shows
 * its reset panel. The decision rests on the files found at the top level of storage and on the
 * mark stored under reset_key. The second test then presses the panel's two buttons and checks the
 * files, the settings and the timed reset animation.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

/// <summary>The start scene's saved-data guard, over the packaged start scene.</summary>
public class GameUpdaterTests
{
    /// <summary>
    /// Saved data means a top-level file besides CharacterPalette.json: files in subfolders do not
    /// count, while .leftover.tmp does. Without such data, v17 is stored at once and no panel
    /// shows. With it, an old or missing mark brings up the panel and is left unchanged.
    /// </summary>
    [Theory]
    // stored files, the mark found, the panel shows, the mark afterwards
    [InlineData("", null, false, "v17")]
    [InlineData("CharacterPalette.json", null, false, "v17")]
    [InlineData("CustomCharacters/SLOT_1,CustomCharacters/SLOT_2,premade_rooms/Kitchen.json", null, false, "v17")]
    [InlineData("CharacterPalette.json,.leftover.tmp", null, true, null)]
    [InlineData("CharacterPalette.json,Apartment_Tutorial.json", "v16", true, "v16")]
    [InlineData("CharacterPalette.json,Apartment_Tutorial.json", "v17", false, "v17")]
    public void The_panel_shows_only_for_saved_data_without_the_current_mark(string files, string? mark, bool shows, string? after)
    {
        using var game = new PackagedGame();
        foreach (var f in files.Split(',', StringSplitOptions.RemoveEmptyEntries)) game.Put(f, "{}");
        if (mark is not null)
        {
            // The mark is written straight to the settings file before the start, because the
            // start scene makes its decision as it opens.
            Directory.CreateDirectory(game.User);
            new FileSettingsStore(Path.Combine(game.User, GameBoot.SettingsFileName)).SetString("reset_key", mark);
        }
        game.Start();
        var updater = game.Runtime.FindAll<GameUpdater>().Single();
        Assert.Equal(shows, updater.resetPanel!.ActiveSelf);
        var store = game.Settings();
        // A missing key is turned into null, so that the two cannot be confused with a stored
        // empty text.
        Assert.Equal(after, store.HasKey("reset_key") ? store.GetString("reset_key") : null);
    }

    [Fact]
    public void Close_stores_nothing_and_reset_erases_only_the_top_level_files_then_stores_the_mark_and_version()
    {
        using var game = new PackagedGame();
        game.Put("CharacterPalette.json", "{}");
        game.Put(".hidden", "x");
        game.Put("CustomCharacters/SLOT_1", "{}");
        game.Put("premade_rooms/Kitchen.json", "{}");
        game.Start();
        var updater = game.Runtime.FindAll<GameUpdater>().Single();
        var panel = updater.resetPanel!;
        Assert.True(panel.ActiveSelf);
        panel.FindChild("Window/CloseButton")!.GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
        // Closing leaves the mark missing, so the saved data still counts as unconfirmed.
        Assert.False(game.Settings().HasKey("reset_key"));

        // Closing has merely hidden the panel, so the test shows it again to reach the other
        // button.
        panel.SetActive(true);
        panel.FindChild("Window/ResetButton")!.GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
        // The hidden file goes too, while the files in the two subfolders below stay.
        Assert.Empty(Directory.GetFiles(game.Storage));
        Assert.True(File.Exists(Path.Combine(game.Storage, "CustomCharacters", "SLOT_1")));
        Assert.True(File.Exists(Path.Combine(game.Storage, "premade_rooms", "Kitchen.json")));
        Assert.Equal("v17", game.Settings().GetString("reset_key"));
        Assert.Equal(17f, game.Settings().GetFloat("Version"));
        Assert.True(updater.resetAnim!.ActiveSelf);
        // The animation lasts ten seconds at 60 frames each: it must still show after 595 frames
        // and be gone after 605, which leaves five frames of slack on either side.
        game.Host.Step(60 * 10 - 5);
        Assert.True(updater.resetAnim.ActiveSelf);
        game.Host.Step(10);
        Assert.False(updater.resetAnim.ActiveSelf);
    }
}
