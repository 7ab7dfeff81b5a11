using System.Collections;
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Services;

/// <summary>
/// The analytics and remote-configuration module. Its start-up checks the analytics service (the check completes on a
/// background task), then sets the remote defaults, fetches, activates and applies the three remote values to the
/// plugin root and sends the "Country" event. Every step after the check runs on the main thread: continuations are
/// posted to the runtime's dispatcher, which the frame loop drains.
/// <para>The services are the runtime's <see cref="IAnalyticsBackend"/> and <see cref="IRemoteConfigBackend"/>; with no
/// remote configuration the module stops once analytics are ready. A failed fetch (offline) applies nothing, not even
/// the defaults.</para>
/// </summary>
public sealed class AnalyticsManager : Module
{
    private Logger logger = Log.Fallback;
    private MainThreadDispatcher? dispatcher;
    private IRemoteConfigBackend? remote;

    /// <summary>The plugin root the remote values are applied to (set by <see cref="PluginManager.Init"/>).</summary>
    internal PluginManager? Root { get; set; }

    /// <summary>The analytics service once its dependencies are available.</summary>
    public IAnalyticsBackend? App { get; private set; }

    /// <summary>The start-up: when the module is not ready yet, starts the dependency check; the rest follows on its own.</summary>
    public override IEnumerator Init()
    {
        if (!IsReady) StartDependencyCheck(EngineRuntime.Current);
        yield break;
    }

    private void StartDependencyCheck(EngineRuntime? runtime)
    {
        if (runtime is null)
        {
            Log.Error("Analytics start-up needs a runtime; analytics and remote configuration are off");
            return;
        }
        logger = runtime.Logger;
        dispatcher = runtime.Dispatcher;
        remote = runtime.GetService<IRemoteConfigBackend>();
        Root ??= runtime.GetService<PluginManager>();
        var analytics = runtime.GetService<IAnalyticsBackend>();
        if (analytics is null)
        {
            logger.Warning("No analytics service; analytics and remote configuration are off");
            return;
        }

        Task<bool> check;
        try { check = analytics.CheckDependenciesAsync(); }
        catch (Exception ex)
        {
            logger.Error($"Could not resolve all analytics dependencies: {ex.Message}");
            return;
        }
        // Run on the thread that ends the check (inline when it has already ended): the step is short and only posts
        // the next one, so it need not wait its turn in the thread pool's queue, which a scene load can make long.
        check.ContinueWith(t => OnDependenciesChecked(t, analytics), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // Any thread (the one that ended the check): touches only the module's own state and the services.
    private void OnDependenciesChecked(Task<bool> check, IAnalyticsBackend analytics)
    {
        try
        {
            if (!check.IsCompletedSuccessfully || !check.Result)
            {
                var status = check.IsCanceled ? "Cancelled"
                    : check.IsFaulted ? $"Error ({check.Exception!.GetBaseException().Message})"
                    : "Unavailable";
                logger.Error($"Could not resolve all analytics dependencies: {status}");
                return;
            }
            App = analytics;
            IsReady = true;
            if (remote is null)
            {
                logger.Warning("No remote configuration service; the remote values keep their start-up values");
                return;
            }
            var defaults = new KeyValuePair<string, string>[]
            {
                new(RemoteConfigKeys.CountryRussia, "false"),
                new(RemoteConfigKeys.CountryChina, "false"),
                new(RemoteConfigKeys.UnderConstruction, RemoteConfigKeys.UnderConstructionDefault),
            };
            OnMainThread(remote.SetDefaultsAsync(defaults), OnDefaultsSet);
        }
        catch (Exception ex) { logger.Exception(ex, "analytics start-up"); }
    }

    private void OnDefaultsSet(Task task)
    {
        if (!task.IsCompletedSuccessfully)
        {
            logger.Error("RemoteConfig defaults could not be set; no remote values this run");
            return;
        }
        logger.Info("RemoteConfig configured and ready!");
        FetchRemoteDataAsync();
    }

    /// <summary>Fetches the remote values afresh (cache expiry zero); <see cref="FetchComplete"/> follows on the main thread.</summary>
    public void FetchRemoteDataAsync()
    {
        if (remote is null) return;
        logger.Info("Fetching data...");
        Task fetch;
        try { fetch = remote.FetchAsync(TimeSpan.Zero); }
        catch (Exception ex) { fetch = Task.FromException(ex); }
        OnMainThread(fetch, FetchComplete);
    }

    /// <summary>Logs how the fetch ended, then activates on success or stops with the status's log line.</summary>
    public void FetchComplete(Task fetchTask)
    {
        if (remote is null) return;
        if (fetchTask.IsCanceled) logger.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) logger.Info("Fetch encountered an error.");
        else logger.Info("Fetch completed successfully!");

        var info = remote.LastFetchInfo;
        switch (info.Status)
        {
            case FetchStatus.Success:
                Task<bool> activation;
                try { activation = remote.ActivateAsync(); }
                catch (Exception ex) { activation = Task.FromException<bool>(ex); }
                OnMainThread(activation, t =>
                {
                    if (!t.IsCompletedSuccessfully)
                    {
                        logger.Error("The fetched remote values could not be activated");
                        return;
                    }
                    logger.Info($"Remote data loaded and ready (last fetch time {FormatTime(info.FetchTime)}).");
                    SetRemoteConfigData();
                });
                break;
            case FetchStatus.Failure when info.Reason == FetchFailureReason.Throttled:
                logger.Info("Fetch throttled until " + FormatTime(info.ThrottledEndTime));
                break;
            case FetchStatus.Failure when info.Reason == FetchFailureReason.Error:
                logger.Info("Fetch failed for unknown reason");
                break;
            case FetchStatus.Pending:
                logger.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// Applies the activated values to the plugin root, sends the "Country" event, then marks the remote configuration
    /// initialised. An error is logged; what was applied before it stays, and the root stays uninitialised.
    /// </summary>
    public void SetRemoteConfigData()
    {
        var root = Root;
        if (root is null || remote is null) return;
        try
        {
            root.IsCountryRussia = GetBoolValue(RemoteConfigKeys.CountryRussia);
            root.IsCountryChina = GetBoolValue(RemoteConfigKeys.CountryChina);
            root.UnderConstructionValue = remote.GetValue(RemoteConfigKeys.UnderConstruction).Text;
            new Builder(EventName.Country)
                .Add(ParameterName.Category_01, root.IsCountryRussia ? "Russia" : "Other")
                .Send(throwOnError: true);
            root.IsRemoteConfigInitialised = true;
        }
        catch (Exception ex)
        {
            logger.Error($"Applying the remote configuration failed: {ex.Message}");
        }
    }

    /// <summary>Logs where the value of <paramref name="key"/> comes from and returns it as a boolean.</summary>
    /// <exception cref="FormatException">The value is not a boolean.</exception>
    public bool GetBoolValue(string key)
    {
        var value = remote?.GetValue(key) ?? new RemoteValue(RemoteValueSource.Static, "");
        logger.Info("The Source of value is " + value.Source);
        return value.BooleanValue;
    }

    /// <summary>Logs the user property and sets it on the analytics service; an error is logged.</summary>
    public void SetUserProperty(string propertyName, string? property)
    {
        logger.Info("User Property : " + propertyName + " Property :" + property);
        try
        {
            (App ?? EngineRuntime.Current?.GetService<IAnalyticsBackend>())?.SetUserProperty(propertyName, property);
        }
        catch (Exception ex) { logger.Error($"Setting the user property {propertyName} failed: {ex.Message}"); }
    }

    internal static string FormatTime(DateTime time) => time.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>Runs <paramref name="next"/> on the main thread once <paramref name="task"/> has ended, however it ended.
    /// The hand-over itself runs on the thread that ends the task (no turn in the thread pool's queue).</summary>
    private void OnMainThread<T>(T task, Action<T> next) where T : Task
    {
        var main = dispatcher!;
        task.ContinueWith(t =>
        {
            // Read the fault here, so a failed task (the offline fetch fails on every start) is never left unobserved;
            // what it means is told by the status the next step reads.
            _ = t.Exception;
            main.Post(() =>
            {
                try { next(task); }
                catch (Exception ex) { logger.Exception(ex, "analytics start-up"); }
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// One analytics event: <c>new Builder(EventName.X).Add(ParameterName.Y, value).Send()</c>. Event and parameter names
    /// are trimmed and their spaces become underscores; values go out unchanged. Each <see cref="Add"/> writes
    /// "&lt;name&gt;,&lt;value&gt;" to the log. A builder sends one event; nothing here throws at the call site.
    /// The event goes to the analytics service of the runtime current on this thread.
    /// </summary>
    public sealed class Builder
    {
        // Pooled: the backend gives the list back once it is done with it (see AnalyticsParameters).
        private AnalyticsParameters? parameters = AnalyticsParameters.Rent();

        public Builder(string? eventName)
        {
            Name = Normalise(eventName);
        }

        /// <summary>The normalised event name.</summary>
        public string? Name { get; }

        /// <summary>The parameters added so far, in order; none once sent.</summary>
        public IReadOnlyList<KeyValuePair<string, string>>? Parameters => parameters;

        public Builder Add(string? parameterName, string? value)
        {
            var key = Normalise(parameterName);
            if (parameters is null)
            {
                Log.Warning($"Analytics event {Name} was already sent; parameter {key} dropped");
                return this;
            }
            Append(parameters, key, value);
            return this;
        }

        public void Send() => Send(throwOnError: false);

        internal void Send(bool throwOnError)
        {
            var list = parameters;
            if (list is null)
            {
                Log.Warning($"Analytics event {Name} was already sent");
                return;
            }
            parameters = null;
            Send(Name, list, throwOnError);
        }

        /// <summary>
        /// The one-parameter event of a gesture, as <c>new Builder(eventName).Add(parameterName, value).Send()</c> sends it
        /// (same event, same log line) without a builder object: nothing is allocated once the parameter pool is warm.
        /// </summary>
        public static void Send(string? eventName, string? parameterName, string? value)
        {
            var name = Normalise(eventName);
            var list = AnalyticsParameters.Rent();
            Append(list, Normalise(parameterName), value);
            Send(name, list, throwOnError: false);
        }

        private static void Append(AnalyticsParameters list, string? key, string? value)
        {
            list.Add(key!, value ?? "");
            // A line per gesture: kept in the log file, not shown on the console; its text is joined by the writer.
            Log.Debug(key, ",", value);
        }

        private static void Send(string? name, AnalyticsParameters list, bool throwOnError)
        {
            var backend = EngineRuntime.Current?.GetService<IAnalyticsBackend>();
            if (backend is null)
            {
                list.Return();
                return;
            }
            try
            {
                backend.LogEvent(name!, list);
            }
            catch (Exception ex)
            {
                if (throwOnError) throw;
                Log.Error($"Analytics event {name} was not recorded: {ex.Message}");
            }
        }

        /// <summary>None stays none; otherwise trimmed, and every space becomes an underscore.</summary>
        public static string? Normalise(string? name) => name?.Trim().Replace(' ', '_');
    }
}
