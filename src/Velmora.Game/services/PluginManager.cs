using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Game.Services;

/// <summary>
/// The root of the plugin layer: analytics and remote configuration, localization, the dialogs bridge, the rate-us
/// timer, the cross-promotion list and the launch record, plus the values the remote configuration delivers.
/// <para>The application manager that is created first calls <see cref="Init"/> once; from then on every subsystem
/// reaches the services through <see cref="Instance"/>. There is one root per game instance: it is registered with its
/// runtime, so headless runs side by side never share it.</para>
/// </summary>
public sealed class PluginManager
{
    /// <summary>The name of the persistent object that carries the rate-us timer.</summary>
    public const string LovingTheGameObjectName = "LovingTheGame";

    private Component? host;

    /// <param name="analyticsManager">The analytics module; none runs the game without analytics and remote values.</param>
    public PluginManager(AnalyticsManager? analyticsManager = null)
    {
        this.analyticsManager = analyticsManager;
    }

    /// <summary>The initialised root of the runtime current on this thread; none before <see cref="Init"/>.</summary>
    public static PluginManager? Instance => EngineRuntime.Current?.GetService<PluginManager>();

    /// <summary>Raised once at the end of <see cref="Init"/>, after <see cref="IsReady"/> became true.</summary>
    public event Action? OnInitialize;

    /// <summary>The authored module reference; may be empty.</summary>
    private readonly AnalyticsManager? analyticsManager;

    public AnalyticsManager? AnalyticsManager => analyticsManager;
    public PluginResources? Resources { get; private set; }
    public bool IsReady { get; private set; }
    public UIManager? UI { get; private set; }
    public PlayerInfo? PlayerInfo { get; private set; }
    public MoreAppsThumb? MoreAppsThumb { get; private set; }
    public LocalizationManager? Localization { get; private set; }

    /// <summary>The rate-us timer; none once its object is gone (after the player answered the prompt).</summary>
    public LovingTheGame? LovingTheGame => EngineObject.IsAlive(lovingTheGame) ? lovingTheGame : null;
    private LovingTheGame? lovingTheGame;

    /// <summary>Remote value "IronSourceIntegration"; false until the remote configuration has been applied.</summary>
    public bool IsCountryRussia { get; internal set; }

    /// <summary>Remote value "CountryChina"; false until the remote configuration has been applied.</summary>
    public bool IsCountryChina { get; internal set; }

    /// <summary>True once fetched remote values have been activated and applied (at most once per run; never offline).</summary>
    public bool IsRemoteConfigInitialised { get; internal set; }

    /// <summary>The coming-soon schedule ("UnderConstruction"); none until the remote configuration has been applied.</summary>
    public string? UnderConstructionValue { get; internal set; }

    /// <summary>The component that runs the plugin layer's step sequences (the application manager).</summary>
    internal Component? Host => EngineObject.IsAlive(host) ? host : null;

    /// <summary>
    /// Starts the plugin layer, all at once on the main thread: registers this root, keeps the resources, starts the
    /// analytics start-up on <paramref name="host"/>, then creates the localization table, the dialogs bridge, the
    /// cross-promotion list, the launch record and the persistent rate-us object, and reports ready.
    /// The remote values arrive later (or never, offline).
    /// </summary>
    public void Init(Component host, PluginResources? resources)
    {
        ArgumentNullException.ThrowIfNull(host);
        var runtime = host.Runtime;
        if (IsReady || runtime.GetService<PluginManager>() is not null)
        {
            runtime.Logger.Warning("The plugin layer is already initialised; the second start is ignored");
            return;
        }

        runtime.SetService(this);
        this.host = host;
        Resources = resources;

        if (analyticsManager is not null)
        {
            analyticsManager.Root = this;
            host.StartSequence(analyticsManager.Init());
        }

        string? table = null;
        if (resources is null) runtime.Logger.Warning("No plugin resources; every localized text shows its default");
        else table = resources.ReadLocalizationText();
        Localization = new LocalizationManager(table, runtime.GetService<IPlatformInfo>()?.SystemLanguage);
        UI = new UIManager();
        MoreAppsThumb = new MoreAppsThumb(host);
        PlayerInfo = PlayerInfo.GetPlayerInfo(runtime);

        var timerObject = new SceneObject(LovingTheGameObjectName);
        lovingTheGame = timerObject.AddComponent<LovingTheGame>();
        runtime.Scenes.MakePersistent(timerObject);

        IsReady = true;
        OnInitialize?.Invoke();
    }
}

/// <summary>Base of a plugin module: a start-up step sequence and a ready flag of its own.</summary>
public abstract class Module
{
    private volatile bool isReady;

    /// <summary>Set by the module once its service is usable; false from creation. May be written off the main thread.</summary>
    public bool IsReady { get => isReady; protected set => isReady = value; }

    /// <summary>The module's start-up, run by the plugin root's host.</summary>
    public abstract IEnumerator Init();
}

/// <summary>
/// The authored resources that the application manager's object hands to the plugin layer: the localization table and
/// the parental gate template.
/// </summary>
public sealed class PluginResources : Component
{
    /// <summary>Where the packaged localization table is found, relative to the packaged data folder.</summary>
    public const string DefaultLocalizationPath = "Resources/Localization/localization.txt";

    /// <summary>The localization table, relative to the packaged data folder; empty for none.</summary>
    [Serialize] public string LocalizationPath = DefaultLocalizationPath;

    /// <summary>When set, gives the table's text in place of the packaged file (null: no table).</summary>
    [NonSerializedField] public Func<string?>? Localization;

    /// <summary>The asset GUID of the year-of-birth parental gate template; empty until the gate exists.</summary>
    [Serialize] public string ParentalGateAge = "";

    /// <summary>The localization table's text; null (logged) when there is none.</summary>
    public string? ReadLocalizationText()
    {
        if (Localization is not null) return Localization();
        if (string.IsNullOrEmpty(LocalizationPath)) return null;
        var packaged = Runtime.GetService<DataFolders>()?.Packaged;
        if (packaged is null)
        {
            Log.Warning($"No packaged data folder; the localization table {LocalizationPath} is not loaded");
            return null;
        }
        var store = new FileStore(packaged);
        var text = store.ReadText(LocalizationPath);
        if (text is null) Log.Warning($"The localization table {LocalizationPath} is missing from the packaged data");
        return text;
    }
}
