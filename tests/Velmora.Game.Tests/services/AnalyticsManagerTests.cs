/*
 * Checks how AnalyticsManager.Builder turns names and values into events, and how the manager's
 * start-up chain runs: a dependency check, a move to the main thread, a remote fetch, then
 * applying the fetched values. A test sets up a ServicesHost with recording and scripted services,
 * starts the manager and pumps until an expected log line or flag appears. Progress is read from
 * the info log, which ChainLog cuts down to the chain's own lines. Two private backends stand in
 * where a test needs a send that throws or a check it can hold open.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class AnalyticsManagerTests
{
    /// <summary>
    /// These are line beginnings, so messages that end in a time or a source still match. A new
    /// chain message has to be added here, or ChainLog drops it and the exact comparisons never see
    /// it.
    /// </summary>
    private static readonly string[] ChainLines =
    [
        "RemoteConfig configured and ready!", "Fetching data...", "Fetch canceled.", "Fetch encountered an error.",
        "Fetch completed successfully!", "Fetch throttled until ", "Fetch failed for unknown reason",
        "Latest Fetch call still pending.", "Remote data loaded and ready", "The Source of value is ",
    ];

    /// <summary>
    /// Keeps the log's order, so comparing the result checks the sequence of steps as well as their
    /// presence.
    /// </summary>
    private static List<string> ChainLog(ServicesHost s)
        => s.Infos.Where(m => ChainLines.Any(m.StartsWith)).ToList();

    /// <summary>
    /// Outer whitespace goes, but inner spaces are replaced one for one and not merged: the two
    /// spaces in "\tTwo  Spaces\n" give "Two__Spaces". The value " 12 " keeps its spaces.
    /// </summary>
    [Theory]
    [InlineData(" Palette Open ", "Scene Name", "A B", "Palette_Open", "Scene_Name")]
    [InlineData("Time Played", "  Total Session Time ", " 12 ", "Time_Played", "Total_Session_Time")]
    [InlineData("Scene_Opened", "Category_01", "x", "Scene_Opened", "Category_01")]
    [InlineData("\tTwo  Spaces\n", "a b c", "", "Two__Spaces", "a_b_c")]
    public void Names_are_trimmed_with_spaces_as_underscores_and_values_go_out_unchanged(
        string eventName, string parameter, string value, string sentName, string sentParameter)
    {
        using var s = new ServicesHost();

        new AnalyticsManager.Builder(eventName).Add(parameter, value).Send();

        var e = Assert.Single(s.Recording.Events);
        Assert.Equal(sentName, e.Name);
        Assert.Equal([new KeyValuePair<string, string>(sentParameter, value)], e.Parameters);
        // The builder's echo of each parameter is a debug line (the log file keeps it; the console does not show it).
        Assert.Contains(s.LogCapture.Entries, l => l.Level == LogLevel.Debug && l.Message == sentParameter + "," + value);
    }

    [Fact]
    public void A_builder_sends_one_event_and_never_fails_at_the_call_site()
    {
        using var s = new ServicesHost();

        var builder = new AnalyticsManager.Builder(EventName.SceneOpened);
        builder.Send();
        // The builder is spent after its first Send: this call adds no second event, and the late
        // parameter does not reach the one already recorded.
        builder.Add(ParameterName.SceneName, "late").Send();
        var e = Assert.Single(s.Recording.Events);
        Assert.Empty(e.Parameters);

        // The backend's IOException must end as one logged error; if it left Send, this test would
        // fail on the next line.
        s.Runtime.SetService<IAnalyticsBackend>(new ThrowingBackend());
        new AnalyticsManager.Builder(EventName.Interaction).Add(ParameterName.Entity, "cup").Send();
        Assert.Equal(1, s.LogCapture.ErrorCount);
    }

    /// <summary>
    /// Each row pairs an outcome with the complete chain log it must give, and the last entry is
    /// the line the test waits for. Pending logs "Fetch completed successfully!" and still applies
    /// nothing, because the status read afterwards is pending. Cancelled stops without a status
    /// line.
    /// </summary>
    public static TheoryData<ScriptedFetch, string[]> Statuses => new()
    {
        { ScriptedFetch.Error, ["RemoteConfig configured and ready!", "Fetching data...", "Fetch encountered an error.", "Fetch failed for unknown reason"] },
        { ScriptedFetch.Throttled, ["RemoteConfig configured and ready!", "Fetching data...", "Fetch encountered an error.", "Fetch throttled until 2026-01-02T04:00:00.0000000Z"] },
        { ScriptedFetch.Pending, ["RemoteConfig configured and ready!", "Fetching data...", "Fetch completed successfully!", "Latest Fetch call still pending."] },
        { ScriptedFetch.Cancelled, ["RemoteConfig configured and ready!", "Fetching data...", "Fetch canceled."] },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void A_fetch_that_does_not_succeed_logs_its_status_and_applies_nothing(ScriptedFetch outcome, string[] expected)
    {
        using var s = new ServicesHost();
        s.Scripted.Outcome = outcome;
        // A value is on offer even though the fetch will not succeed, so IsCountryChina staying
        // false shows that nothing was applied.
        s.Scripted.Remote["CountryChina"] = "true";

        var root = s.Start(new AnalyticsManager());
        Assert.True(s.PumpUntil(() => s.Infos.Any(m => m.StartsWith(expected[^1], StringComparison.Ordinal))));
        // The extra frames give any wrongly continued step time to log or apply something before
        // the exact comparison.
        s.Host.Step(5);

        Assert.Equal(expected, ChainLog(s));
        Assert.False(root.IsRemoteConfigInitialised);
        Assert.False(root.IsCountryChina);
        Assert.Null(root.UnderConstructionValue);
        Assert.Empty(s.Recording.Events);
    }

    public static TheoryData<string[], bool, bool, string, string, string> Applied => new()
    {
        // remote key=value pairs, Russia, China, schedule, Country parameter, source of the two flags
        { [], false, false, RemoteConfigKeys.UnderConstructionDefault, "Other", "Default" },
        { ["IronSourceIntegration=true", "CountryChina=true", "UnderConstruction=PzO1"], true, true, "PzO1", "Russia", "Remote" },
        { ["CountryChina=1"], false, true, RemoteConfigKeys.UnderConstructionDefault, "Other", "Default,Remote" },
    };

    /// <summary>
    /// In the last row "1" counts as true, and China alone leaves the Country parameter at "Other".
    /// In the middle row both flags are true and "Russia" is sent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Applied))]
    public void A_successful_fetch_applies_the_three_keys_and_sends_the_country_event(
        string[] remote, bool russia, bool china, string schedule, string country, string sources)
    {
        using var s = new ServicesHost();
        // Takes the first two pieces around "=", so a value that itself holds "=" would be cut
        // short.
        foreach (var pair in remote) s.Scripted.Remote[pair.Split('=')[0]] = pair.Split('=')[1];

        var root = s.Start(new AnalyticsManager());
        Assert.False(root.IsRemoteConfigInitialised);
        Assert.True(s.PumpUntil(() => root.IsRemoteConfigInitialised));

        Assert.Equal(russia, root.IsCountryRussia);
        Assert.Equal(china, root.IsCountryChina);
        Assert.Equal(schedule, root.UnderConstructionValue);
        var e = Assert.Single(s.Recording.Events);
        Assert.Equal("Country", e.Name);
        Assert.Equal([new KeyValuePair<string, string>("Category_01", country)], e.Parameters);

        // One name stands for both flags: "Remote" becomes Remote, Remote, while "Default,Remote"
        // is used as it is, Russia's flag first.
        var flagSources = sources.Split(',') is [var one] ? new[] { one, one } : sources.Split(',');
        Assert.Equal(
            [
                "RemoteConfig configured and ready!", "Fetching data...", "Fetch completed successfully!",
                "Remote data loaded and ready (last fetch time 2026-01-02T03:04:05.0000000Z).",
                "The Source of value is " + flagSources[0], "The Source of value is " + flagSources[1],
            ],
            ChainLog(s));
        Assert.Contains(s.LogCapture.Entries, l => l.Level == LogLevel.Debug && l.Message == "Category_01," + country);
    }

    [Fact]
    public void A_remote_value_that_is_not_a_boolean_is_logged_and_leaves_the_configuration_uninitialised()
    {
        using var s = new ServicesHost();
        s.Scripted.Remote["CountryChina"] = "maybe";

        var root = s.Start(new AnalyticsManager());
        Assert.True(s.PumpUntil(() => s.LogCapture.ErrorCount > 0));

        // "maybe" cannot be read as a boolean, and the failure comes before any result shows: no
        // flag, no schedule and no country event.
        Assert.False(root.IsRemoteConfigInitialised);
        Assert.False(root.IsCountryChina);
        Assert.Null(root.UnderConstructionValue);
        Assert.Empty(s.Recording.Events);
    }

    [Fact]
    public void The_background_check_continues_on_the_main_thread_only_when_the_dispatcher_runs()
    {
        var gated = new GatedBackend();
        using var s = new ServicesHost(analytics: gated);
        var analytics = new AnalyticsManager();
        var root = s.Start(analytics);
        Assert.False(analytics.IsReady);

        gated.Check.SetResult(true);
        // The check's continuation runs on another thread, so the test polls for the work it
        // queues without running the dispatcher itself. The time limit keeps a lost continuation
        // from hanging the run.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (s.Runtime.Dispatcher.PendingCount == 0 && clock.Elapsed < Patience.Hang) Thread.Sleep(1);

        // IsReady is set as soon as the check passes, but configuring and fetching wait in the
        // dispatcher's queue until RunPending.
        Assert.True(analytics.IsReady);
        Assert.Empty(ChainLog(s));
        Assert.Empty(s.Scripted.FetchThreads);

        s.Runtime.Dispatcher.RunPending();
        Assert.Equal(["RemoteConfig configured and ready!", "Fetching data..."], ChainLog(s));
        Assert.True(s.PumpUntil(() => root.IsRemoteConfigInitialised));
        // One entry with this thread's id shows that the fetch was started once, and on the thread
        // that ran the dispatcher.
        Assert.Equal([Environment.CurrentManagedThreadId], s.Scripted.FetchThreads);
    }

    [Fact]
    public void Unavailable_dependencies_log_one_error_and_events_still_go_out()
    {
        using var s = new ServicesHost();
        s.Recording.Available = false;
        var analytics = new AnalyticsManager();

        var root = s.Start(analytics);
        Assert.True(s.PumpUntil(() => s.LogCapture.ErrorCount > 0));
        s.Host.Step(5);

        Assert.Contains("Could not resolve all analytics dependencies: Unavailable", s.LogCapture.Messages);
        Assert.Equal(1, s.LogCapture.ErrorCount);
        Assert.False(analytics.IsReady);
        Assert.Empty(ChainLog(s));
        Assert.Null(root.UnderConstructionValue);

        // Sending does not depend on IsReady, so the event is recorded although the check failed.
        new AnalyticsManager.Builder(EventName.TimePlayed).Send();
        Assert.Equal("Time_Played", Assert.Single(s.Recording.Events).Name);
    }

    /// <summary>
    /// The dependency check passes and only LogEvent throws, so a logged error can come from
    /// nothing but the send.
    /// </summary>
    private sealed class ThrowingBackend : IAnalyticsBackend
    {
        public Task<bool> CheckDependenciesAsync() => Task.FromResult(true);
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => throw new IOException("disk full");
        public void SetUserProperty(string name, string? value) { }
    }

    private sealed class GatedBackend : IAnalyticsBackend
    {
        /// <summary>
        /// With this option SetResult does not run the waiting code inline on the test's thread.
        /// Without it, the continuation could run there and the test would no longer show a
        /// hand-over between threads.
        /// </summary>
        public TaskCompletionSource<bool> Check { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task<bool> CheckDependenciesAsync() => Check.Task;
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) { }
        public void SetUserProperty(string name, string? value) { }
    }
}
