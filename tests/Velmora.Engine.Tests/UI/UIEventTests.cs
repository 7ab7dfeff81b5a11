/*
 * Checks the order, isolation and removal rules of UIEvent by invoking one event three times and
 * comparing a log that is cleared in between while the listeners carry over.
 */
using Velmora.Engine.Headless;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class UIEventTests
{
    [Fact]
    public void Authored_calls_run_first_survive_clearing_and_each_call_is_isolated()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var e = new UIEvent();
        Action b = () => log.Add("b");
        e.AuthoredCalls.Add(() => log.Add("authored"));
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(b);
        e.AddListener(() => { log.Add("c"); e.AddListener(() => log.Add("late")); }); // takes effect next time
        e.Invoke();
        // The throwing listener runs before b and c, so their entries show that its exception was
        // caught; the host's log holds it instead.
        Assert.Equal(new[] { "authored", "b", "c" }, log);
        Assert.True(host.LogCapture.Contains("boom"));

        log.Clear();
        Assert.True(e.RemoveListener(b));
        Assert.False(e.RemoveListener(b));
        e.Invoke();
        Assert.Equal(new[] { "authored", "c", "late" }, log);

        log.Clear();
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(new[] { "authored" }, log);
    }
}
