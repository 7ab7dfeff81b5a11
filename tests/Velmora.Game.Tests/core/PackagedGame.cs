using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Core;

/// <summary>
/// The packaged game booted headless as the window boots it, on a temporary per-user folder, with recorded analytics
/// and a scripted dialog host; prepare the folder before <see cref="Start"/>.
/// </summary>
internal sealed class PackagedGame : IDisposable
{
    /// <param name="user">An earlier game's folder, to start again on what it left; a new folder when none.</param>
    public PackagedGame(IWallClock? clock = null, string? user = null)
    {
        User = user ?? Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        Folders = new DataFolders(User, AssetDatabase.PackagedDataFolder());
        Host = new HeadlessHost(GameBoot.LoadProject(Folders), clock);
    }

    public string User { get; }
    public DataFolders Folders { get; }
    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public RecordingAnalyticsBackend Analytics { get; } = new();
    public ScriptedDialogHost Dialogs { get; } = new();
    public string Storage => Path.Combine(User, StorageManager.FolderName);
    public int Changes { get; private set; }

    public void Start(string scene = "StartScene")
    {
        GameBoot.Configure(Runtime, Folders);
        Runtime.SetService<IAnalyticsBackend>(Analytics);
        Runtime.SetService<INativeDialogHost>(Dialogs);
        Assert.True(GameBoot.OpenFirstScene(Runtime, scene));
        Assert.True(Host.StepUntil(() => AssetLoader.instance is { AllBundlesLoaded: true }, 30));
        Host.Step();
        SceneBuilder.Instance!.OnNextSceneLoaded += _ => Changes++;
    }

    public string? Active => Runtime.Scenes.ActiveScene?.Name;
    public string[] History => GameManager.Instance.historyS.NamesFromBottom();

    public T Find<T>(string name) where T : Component => Runtime.FindAll<T>().Single(c => c.Name == name);

    public void Click(string buttonName) => Find<Button>(buttonName).Click();

    /// <summary>Runs frames until the next scene change has ended.</summary>
    public void AwaitChange()
    {
        int before = Changes;
        Assert.True(Host.StepUntil(() => Changes > before, 900), "No scene change ended.");
        Host.Step();
    }

    /// <summary>Opens the home from its start tile and waits for the change.</summary>
    public void OpenHome()
    {
        UiLookup.ButtonLabelled(Runtime, "Home").Click();
        AwaitChange();
        Assert.Equal(GameManager.HomeScreen, Active);
    }

    public void Put(string relative, string text)
    {
        var path = Path.Combine(Storage, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(User, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
