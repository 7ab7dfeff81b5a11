/*
 * Checks the remote configuration backend that reads a local file, both alone and behind the
 * plugin layer's start-up. The direct tests follow the order a caller needs: set defaults, fetch,
 * then activate, since fetched values do not count before activation. The start-up tests pump
 * frames until the background fetch has been handled. The rest feed the backend missing, malformed
 * or odd files and require a prompt, logged failure that leaves no unobserved task exception.
 */
using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees another's
    /// file.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[true]")]
    public void A_missing_or_unreadable_file_is_a_failed_fetch(string? fileText)
    {
        // A null row writes nothing, which is the missing-file case.
        if (fileText is not null) File.WriteAllText(folder.Combine(LocalRemoteConfigBackend.FileName), fileText);
        var backend = new LocalRemoteConfigBackend(folder.Path);

        var fetch = backend.FetchAsync(TimeSpan.Zero);

        // Wait wraps the task's fault in an AggregateException. If the time limit ran out instead,
        // it would return false and the assertion would fail, not hang.
        Assert.Throws<AggregateException>(() => fetch.Wait(Patience.Hang));
        // The fetch time cannot be known beforehand, so it is copied from the actual value and
        // only the other fields are really compared.
        Assert.Equal(new FetchInfo(FetchStatus.Failure, FetchFailureReason.Error, default, backend.LastFetchInfo.FetchTime), backend.LastFetchInfo);
        Assert.False(backend.ActivateAsync().Result);
    }

    [Fact]
    public void Only_the_keys_the_file_defines_count_as_remote()
    {
        // Mixes a boolean, a string, a number and a null, and ends in a trailing comma that the
        // reader has to tolerate.
        File.WriteAllText(folder.Combine(LocalRemoteConfigBackend.FileName),
            """{ "CountryChina": true, "UnderConstruction": "PzO1", "Count": 2.5, "Skipped": null, }""");
        var backend = new LocalRemoteConfigBackend(folder.Path);
        // One default is missing from the file and must survive; the other is overridden by it,
        // from "false" to "true".
        backend.SetDefaultsAsync([new("IronSourceIntegration", "false"), new("CountryChina", "false")]).Wait();

        backend.FetchAsync(TimeSpan.Zero).Wait(Patience.Hang);
        Assert.Equal(RemoteValueSource.Default, backend.GetValue("CountryChina").Source); // fetched, not yet active
        Assert.True(backend.ActivateAsync().Result);

        Assert.Equal(FetchStatus.Success, backend.LastFetchInfo.Status);
        // Values come back as text whatever their JSON type: true as "true", 2.5 as "2.5".
        Assert.Equal(new RemoteValue(RemoteValueSource.Remote, "true"), backend.GetValue("CountryChina"));
        Assert.Equal(new RemoteValue(RemoteValueSource.Remote, "PzO1"), backend.GetValue("UnderConstruction"));
        Assert.Equal(new RemoteValue(RemoteValueSource.Remote, "2.5"), backend.GetValue("Count"));
        Assert.Equal(new RemoteValue(RemoteValueSource.Default, "false"), backend.GetValue("IronSourceIntegration"));
        // A null entry counts as not defined, and with no default set for the key either, the
        // source is Static.
        Assert.Equal(new RemoteValue(RemoteValueSource.Static, ""), backend.GetValue("Skipped"));
    }

    [Fact]
    public void Offline_start_up_applies_nothing_not_even_the_defaults()
    {
        using var s = new ServicesHost(remote: new LocalRemoteConfigBackend(folder.Path));

        var root = s.Start(new AnalyticsManager());
        // The log line shows that the failure has reached the game's code; the five extra frames
        // give anything applied late a chance to appear.
        Assert.True(s.PumpUntil(() => s.Infos.Contains("Fetch failed for unknown reason")));
        s.Host.Step(5);

        Assert.False(root.IsRemoteConfigInitialised);
        Assert.False(root.IsCountryRussia);
        Assert.Null(root.UnderConstructionValue);
        Assert.Empty(s.Recording.Events);
    }

    [Fact]
    public void The_desktop_file_feeds_the_start_up()
    {
        File.WriteAllText(folder.Combine(LocalRemoteConfigBackend.FileName), """{"CountryChina": true}""");
        using var s = new ServicesHost(remote: new LocalRemoteConfigBackend(folder.Path));

        var root = s.Start(new AnalyticsManager());
        // The fetch ends in the background and its result is handled on stepped frames, so the
        // test pumps until the flag is set.
        Assert.True(s.PumpUntil(() => root.IsRemoteConfigInitialised));

        Assert.True(root.IsCountryChina);
        Assert.False(root.IsCountryRussia);
        // The file lacks this key, yet after a successful fetch its default is applied, unlike in
        // the offline case where the value stays null.
        Assert.Equal(RemoteConfigKeys.UnderConstructionDefault, root.UnderConstructionValue);
    }

    public static TheoryData<string> OddFiles => new() { "fifo", "link to a device", "over the cap", "a read that never ends" };

    // Each must fail the fetch quickly with a warning, never block the fetch thread or read without end.
    [Theory]
    [MemberData(nameof(OddFiles))]
    public void A_file_that_is_not_a_small_regular_file_fails_the_fetch_in_time(string kind)
    {
        var path = folder.Combine(LocalRemoteConfigBackend.FileName);
        Action<string>? beforeOpen = null;
        switch (kind)
        {
            // Opening a fifo for reading normally blocks until a writer appears, and here none
            // ever does.
            case "fifo": SpecialFiles.MakeFifo(path); break;
            // /dev/zero delivers bytes without end, so reading to the end of the file would never
            // finish.
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 1 << 20 is 1,048,576 characters, plus 8 for the JSON around them. The text is valid
            // JSON, so it can only be refused for its size.
            case "over the cap": File.WriteAllText(path, "{\"a\":\"" + new string('x', 1 << 20) + "\"}"); break;
            case "a read that never ends":
                File.WriteAllText(path, "{}");
                // Sleeps 3 s before the open, ten times the 300 ms limit set below, to imitate a
                // read that stalls.
                beforeOpen = _ => Thread.Sleep(3000);
                break;
        }
        using var host = new Velmora.Engine.Headless.HeadlessHost(); // its log is the current one on this thread
        var capture = host.LogCapture;
        {
            var backend = new LocalRemoteConfigBackend(folder.Path) { ReadTimeLimit = TimeSpan.FromMilliseconds(300), BeforeOpen = beforeOpen };
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var fetch = backend.FetchAsync(TimeSpan.Zero);
            // Generous bounds: a busy machine may start the fetch late; what matters is that it ends, and failed.
            Assert.Throws<AggregateException>(() => fetch.Wait(TimeSpan.FromSeconds(15)));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), $"took {watch.Elapsed}");
            Assert.Equal(FetchStatus.Failure, backend.LastFetchInfo.Status);
            // Exactly one warning is expected, so a failure must be neither silent nor reported
            // twice.
            var warning = Assert.Single(capture.Entries, e => e.Level == Velmora.Engine.Core.LogLevel.Warning);
            // Only the stalled read may report the time limit. The other kinds must be refused as
            // unreadable, which shows they were not merely cut off by the timeout.
            Assert.Contains(kind == "a read that never ends" ? "took longer than" : "is unreadable", warning.Message);
        }
    }

    [Fact]
    public void The_offline_fetch_leaves_no_fault_unobserved()
    {
        var unobserved = new List<Exception>();
        EventHandler<UnobservedTaskExceptionEventArgs> seen = (_, e) =>
        {
            // The event is raised for the whole process, so faults from other tests are filtered
            // out by looking for a missing file under this test's own folder.
            if (e.Exception.InnerExceptions.Any(x => x is FileNotFoundException f && f.FileName?.StartsWith(folder.Path) == true))
                lock (unobserved) unobserved.Add(e.Exception);
        };
        // A static event keeps its handler alive, hence the removal in the finally block.
        TaskScheduler.UnobservedTaskException += seen;
        try
        {
            // The host is disposed before the collections below, so that the failed task can
            // become unreachable.
            using (var s = new ServicesHost(remote: new LocalRemoteConfigBackend(folder.Path)))
            {
                s.Start(new AnalyticsManager());
                Assert.True(s.PumpUntil(() => s.Infos.Contains("Fetch failed for unknown reason")));
                Assert.Contains(s.Infos, i => i.StartsWith("No remote configuration at"));
            }
            for (int i = 0; i < 3; i++)
            {
                // An unobserved fault is raised only when the finalizer runs for the collected
                // task, so the test forces collection and waits for finalizers, three times over.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
            lock (unobserved) Assert.Empty(unobserved);
        }
        finally { TaskScheduler.UnobservedTaskException -= seen; }
    }
}
