using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Services;
using Velmora.Game.Worlds;

namespace Velmora.Game.Tests.Worlds;

public class UpcomingSceneTests
{
    /// <summary>The label of code "Pz" (authored "authored") with its update button, on a clock at 15 Oct 2026, 12:00 local.</summary>
    private static (HeadlessHost Host, UpcomingScene Label) Make(DateTime? now = null)
    {
        var local = now ?? new DateTime(2026, 10, 15, 12, 0, 0, DateTimeKind.Local);
        var host = new HeadlessHost(null, new FixedWallClock(local.ToUniversalTime()));
        var o = new SceneObject("Sign", new RectTransform());
        var label = o.AddComponent<Label>();
        label.Text = "authored";
        var upcoming = o.AddComponent<UpcomingScene>();
        upcoming.sceneAbbreviation = "Pz";
        upcoming.remainingDaysText = label;
        upcoming.updateNowBtn = new SceneObject("Update", new RectTransform(), o);
        host.Step();
        return (host, upcoming);
    }

    [Theory]
    [InlineData("PzC", "Coming soon", false)]
    [InlineData("Pzc", "Coming soon", false)]
    [InlineData("PzU", "Update The App", true)]
    [InlineData("Pzu", "Update The App", true)]
    [InlineData("PzO20", " Opens in 4 days", false)] // 4.5 days, truncated
    [InlineData("PzO26", " Opens in 10 days", false)] // 10.5 days: the limit
    [InlineData("PzO27", "Coming soon", false)] // 11.5 days
    [InlineData("PzO16", " Opens in 0 days", false)] // tomorrow's midnight, 12 hours away
    [InlineData("PzO15", "Coming soon", false)] // today's midnight is gone
    [InlineData("PzJ10", "Coming soon", false)] // earlier in the year
    [InlineData("PzOx,PzO18", " Opens in 2 days", false)] // a bad day goes on to the next entry
    [InlineData("PzO32,PzN31,PzF29,PzO0,PzO17", " Opens in 1 days", false)] // 32 Oct, 31 Nov, 29 Feb 2026 and day 0 are bad days
    [InlineData("PzA18,PzO17", "Coming soon", false)] // a bad month letter stops
    [InlineData("PzAx,PzO17", " Opens in 1 days", false)] // the day is read before the month
    [InlineData("Pz,P,,PzO17", " Opens in 1 days", false)] // short entries are skipped
    [InlineData("IcC,HsU", "authored", false)] // no entry of this code
    [InlineData("PzO19,PzC", "Coming soon", false)] // a countdown goes on to later entries
    [InlineData("PzO +17", " Opens in 1 days", false)] // white space and a sign are allowed
    public void The_schedule_sets_the_label_and_the_update_button(string schedule, string text, bool update)
    {
        var (host, label) = Make();
        using var _ = host;
        label.ApplySceneRemainingDays(schedule);
        Assert.Equal(text, label.remainingDaysText!.Text);
        Assert.Equal(update, label.updateNowBtn!.ActiveSelf);
    }

    [Fact]
    public void Offline_the_label_keeps_its_authored_text_and_the_default_schedule_names_none_of_its_codes()
    {
        var (host, label) = Make();
        using var _ = host;
        Assert.Equal("authored", label.remainingDaysText!.Text); // no plugin layer: no schedule was applied
        Assert.False(label.updateNowBtn!.ActiveSelf);
        foreach (var code in new[] { "Bk", "Ty" })
        {
            label.sceneAbbreviation = code;
            label.ApplySceneRemainingDays(RemoteConfigKeys.UnderConstructionDefault);
            Assert.Equal("authored", label.remainingDaysText.Text);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_update_button_reports_asks_the_gate_and_opens_the_store_page_only_after_a_pass(bool passes)
    {
        using var game = new Velmora.Game.Tests.Core.PackagedGame();
        Directory.CreateDirectory(game.User);
        File.WriteAllText(Path.Combine(game.User, Velmora.Game.Core.PluginConfig.FileName), "{\"APP_STORE_URL\":\"https://example.com/store\"}");
        game.Start();
        var opened = new List<string>();
        game.Runtime.SetService(new UrlOpener(i => { opened.Add(i.ArgumentList[0]); return true; }));
        game.Dialogs.GateAnswer = passes;
        var label = new SceneObject("Sign").AddComponent<UpcomingScene>();

        label.OnUpdateNowBtnClicked();

        Assert.Single(game.Analytics.Events, e => e.Name == EventName.UpdateNow
            && e.Parameters.Any(p => p.Key == AnalyticsManager.Builder.Normalise(ParameterName.CategoryName) && p.Value == "Update Button Clicked_StartScene"));
        Assert.Equal(1, game.Dialogs.GatesShown);
        Assert.Equal(passes ? new[] { "https://example.com/store" } : Array.Empty<string>(), opened);
        Assert.True(game.Host.LogCapture.Contains("Update now button clicked"));
    }
}
