/*
 * Checks what PluginManager.Init leaves behind: a ready root with its modules, one timer object,
 * and a localization table taken either from a supplied function or from the data folder.
 * Services, system language and folders are put in place before Init, and the tests inspect the
 * result without stepping a frame.
 */
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class PluginManagerTests
{
    /// <summary>
    /// Columns are split by tildes and the header names the languages, so "yes" under French gives
    /// "Oui".
    /// </summary>
    private const string Table = "Key~English~French\n1~Text\nyes~Yes~Oui\n";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Right_after_init_every_module_is_there_and_no_remote_value_yet(bool withAnalytics)
    {
        using var s = new ServicesHost();
        s.Platform.SystemLanguage = "French";
        var root = new PluginManager(withAnalytics ? new AnalyticsManager() : null);
        bool readyWhenRaised = false;
        int raised = 0;
        // Reads IsReady inside the event, as listeners must already find the root ready when it is
        // raised.
        root.OnInitialize += () => { raised++; readyWhenRaised = root.IsReady; };
        var obj = new SceneObject("GameManager");
        var resources = obj.AddComponent<PluginResources>();
        resources.Localization = () => Table;

        root.Init(resources, resources);

        Assert.Same(root, PluginManager.Instance);
        Assert.True(root.IsReady);
        Assert.Equal((1, true), (raised, readyWhenRaised));
        Assert.Equal("Oui", root.Localization!.GetText("yes", "Yes"));
        Assert.NotNull(root.UI);
        Assert.NotNull(root.MoreAppsThumb);
        Assert.Equal("1.0.0", root.PlayerInfo!.currentLaunchVersion);
        // No frame has run since Init, so remote values are still absent even when analytics is
        // supplied.
        Assert.False(root.IsRemoteConfigInitialised);
        Assert.Null(root.UnderConstructionValue);

        var timer = root.LovingTheGame!;
        Assert.Equal("LovingTheGame", timer.Object.Name);
        // Being in the persistent scene keeps the timer alive across scene changes.
        Assert.Same(s.Runtime.Scenes.Persistent, timer.Object.Scene);

        // Neither a second Init on the same root nor one on another manager may replace the
        // instance, raise the event again or add a second timer.
        root.Init(resources, resources);
        new PluginManager().Init(resources, resources);
        Assert.Single(s.Runtime.FindAll<LovingTheGame>());
        Assert.Same(root, PluginManager.Instance);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void The_packaged_table_is_read_from_the_packaged_data_folder()
    {
        // Declared before the host, so it is disposed after it and the folder outlasts the running
        // game.
        using var folder = new TempFolder();
        var file = folder.Combine("data", "Resources", "Localization", "localization.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, Table);
        using var s = new ServicesHost();
        s.Runtime.SetService(new DataFolders(folder.Combine("user"), folder.Combine("data")));
        s.Platform.SystemLanguage = "French";
        var resources = new SceneObject("GameManager").AddComponent<PluginResources>();

        // Localization was left unset on the resources this time, so the text has to come from the
        // file written above.
        var root = new PluginManager();
        root.Init(resources, resources);

        Assert.Equal("Oui", root.Localization!.GetText("yes", "Yes"));
        // Init also creates this folder, under the user folder and not beside the packaged data.
        Assert.True(Directory.Exists(folder.Combine("user", "MoreApps")));
    }
}
