/*
 * Checks how LocalizationManager reads a table separated by "~" and which text it falls back to.
 * The first row names the languages, the second gives the number of columns per language and their
 * names, and each later row holds a key and its cells, language by language. Load builds a manager
 * whose loader turns Font cells into stubs, and the tests then look at IsReady and the texts
 * returned. A ServicesHost is created before the manager, and its log capture counts the errors.
 */
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class LocalizationManagerTests
{
    // Two columns per language (Text, Font); English then French.
    private const string Table =
        "Key~English~~French~\n" +
        "2~Text~Font\n" +
        "play~Play~en.ttf~Jouer~fr.ttf\n" +
        "yes~Yes~~~\n" +
        "exit~Exit~~####~\n" +
        "   \n" +
        "\n";

    private sealed record FontStub(string Path);

    /// <summary>
    /// The loader answers null for every column but "Font", and such cells are then given out as
    /// their plain text.
    /// </summary>
    private static LocalizationManager Load(string table, string language)
        => new(table, language, (column, path) => column == "Font" ? new FontStub(path) : null);

    [Theory]
    [InlineData("French", "play", "Jouer")]
    [InlineData("French", "yes", "Yes")]      // empty French cell: English
    [InlineData("French", "exit", "default")] // "####": the caller's default, not English
    [InlineData("French", "missing", "default")]
    [InlineData("Japanese", "play", "Play")]  // not in the header: the first block
    [InlineData("Japanese", "exit", "Exit")]
    [InlineData("english", "exit", "Exit")]
    public void Texts_come_from_the_device_language_then_english_then_the_default(string language, string key, string expected)
    {
        using var s = new ServicesHost();
        var localization = Load(Table, language);

        Assert.True(localization.IsReady);
        Assert.Equal(expected, localization.GetText(key, "default"));
    }

    [Fact]
    public void Language_names_match_in_any_case_and_carriage_returns_stay_on_the_last_cell()
    {
        using var s = new ServicesHost();
        var table = Table.Replace("Key~English~~French~", "KEY~ENGLISH~~french~").Replace("\n", "\r\n");

        var localization = Load(table, "French");

        Assert.Equal("Jouer", localization.GetText("play", "default"));
        Assert.Equal("Yes", localization.GetText("yes", "default"));
        // The column line's last name and each row's last cell keep their carriage return.
        Assert.Equal("fr.ttf\r", localization.Get<string?>("play", null, "Font\r"));
    }

    /// <summary>
    /// The rows fail in turn because the short row has no French cells, the column line is missing,
    /// the column count "x" is no number, the key "play" appears twice, and the column name "Text"
    /// appears twice.
    /// </summary>
    [Theory]
    [InlineData("Key~English~~French~\n2~Text~Font\nshort~a~b\n", "French")]
    [InlineData("Key~English~~French~", "French")]
    [InlineData("Key~English~~French~\nx~Text~Font\nplay~a~~b~\n", "French")]
    [InlineData("Key~English~~French~\n2~Text~Font\nplay~a~~b~\nplay~c~~d~\n", "English")]
    [InlineData("Key~English~~French~\n2~Text~Text\nplay~a~~b~\n", "English")]
    public void One_bad_row_voids_the_whole_table(string table, string language)
    {
        using var s = new ServicesHost();

        var localization = Load(table, language);

        Assert.False(localization.IsReady);
        Assert.Equal("default", localization.GetText("play", "default"));
        Assert.Equal(1, s.LogCapture.ErrorCount);
    }

    [Fact]
    public void A_short_row_is_fine_for_the_language_it_covers()
    {
        using var s = new ServicesHost();
        // The row has cells 0 to 2. English reads 1 and 2 and is covered; French would need 3 and
        // 4, which is why the same table fails for it.
        var localization = Load("Key~English~~French~\n2~Text~Font\nshort~a~b\n", "English");

        Assert.True(localization.IsReady);
        Assert.Equal("a", localization.GetText("short", "default"));
    }

    [Fact]
    public void Without_a_table_every_text_is_the_default()
    {
        using var s = new ServicesHost();
        var localization = new LocalizationManager(null, "French");

        Assert.False(localization.IsReady);
        Assert.Equal("Do you want to exit?", localization.GetText("exit_message", "Do you want to exit?"));
    }

    [Fact]
    public void The_authored_table_has_every_key_in_english_and_french()
    {
        using var s = new ServicesHost();
        var path = Path.Combine(RepositoryRoot(), "tools", "Velmora.ContentBuilder", "ArtSources", "text", "localization.txt");
        var text = File.ReadAllText(path);

        var english = new LocalizationManager(text, "English");
        var french = new LocalizationManager(text, "French");

        Assert.True(english.IsReady && french.IsReady);
        Assert.Equal("Oui", french.GetText("yes", "?"));
        foreach (var key in new[] { "exit_message", "yes", "no", "play", "build", "Character_creator", "reset_game",
                     "update_consent", "parental_gate_text", "info_not_stored", "This will delete all the scenes you have created." })
        {
            // "?" is the default, so getting it back means the key has no text. The comparison on
            // the next line also catches an empty French cell, which would fall back to the
            // English text.
            Assert.NotEqual("?", english.GetText(key, "?"));
            Assert.NotEqual(english.GetText(key, "?"), french.GetText(key, "?"));
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder to the first folder that holds the solution file,
        // and throws at the drive's root, so a run outside the repository fails with a clear
        // message.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Velmora.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Velmora.sln not found above the test folder");
    }
}
