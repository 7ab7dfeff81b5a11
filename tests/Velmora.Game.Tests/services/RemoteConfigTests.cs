using Velmora.Game.Services;

namespace Velmora.Game.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("[true]")]
    public void A_missing_or_unreadable_file_is_a_failed_fetch(string? fileText)
    {
        if (fileText is not null) File.WriteAllText(folder.Combine(LocalRemoteConfigBackend.FileName), fileText);
        var backend = new LocalRemoteConfigBackend(folder.Path);

        var fetch = backend.FetchAsync(TimeSpan.Zero);

        Assert.Throws<AggregateException>(() => fetch.Wait(5000));
        Assert.Equal(new FetchInfo(FetchStatus.Failure, FetchFailureReason.Error, default, backend.LastFetchInfo.FetchTime), backend.LastFetchInfo);
        Assert.False(backend.ActivateAsync().Result);
    }

    [Fact]
    public void Only_the_keys_the_file_defines_count_as_remote()
    {
        File.WriteAllText(folder.Combine(LocalRemoteConfigBackend.FileName),
            """{ "CountryChina": true, "UnderConstruction": "PzO1", "Count": 2.5, "Skipped": null, }""");
        var backend = new LocalRemoteConfigBackend(folder.Path);
        backend.SetDefaultsAsync([new("IronSourceIntegration", "false"), new("CountryChina", "false")]).Wait();

        backend.FetchAsync(TimeSpan.Zero).Wait(5000);
        Assert.Equal(RemoteValueSource.Default, backend.GetValue("CountryChina").Source); // fetched, not yet active
        Assert.True(backend.ActivateAsync().Result);

        Assert.Equal(FetchStatus.Success, backend.LastFetchInfo.Status);
        Assert.Equal(new RemoteValue(RemoteValueSource.Remote, "true"), backend.GetValue("CountryChina"));
        Assert.Equal(new RemoteValue(RemoteValueSource.Remote, "PzO1"), backend.GetValue("UnderConstruction"));
        Assert.Equal(new RemoteValue(RemoteValueSource.Remote, "2.5"), backend.GetValue("Count"));
        Assert.Equal(new RemoteValue(RemoteValueSource.Default, "false"), backend.GetValue("IronSourceIntegration"));
        Assert.Equal(new RemoteValue(RemoteValueSource.Static, ""), backend.GetValue("Skipped"));
    }

    [Fact]
    public void Offline_start_up_applies_nothing_not_even_the_defaults()
    {
        using var s = new ServicesHost(remote: new LocalRemoteConfigBackend(folder.Path));

        var root = s.Start(new AnalyticsManager());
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
        Assert.True(s.PumpUntil(() => root.IsRemoteConfigInitialised));

        Assert.True(root.IsCountryChina);
        Assert.False(root.IsCountryRussia);
        Assert.Equal(RemoteConfigKeys.UnderConstructionDefault, root.UnderConstructionValue);
    }
}
