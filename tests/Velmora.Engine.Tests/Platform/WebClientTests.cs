/*
 * Runs HttpWebClient against a loopback server and checks what is sent, what is saved and how
 * requests end. The client gets the host's dispatcher, so a test must step the host for a network
 * request to complete; Await does that. An address rejected up front is the exception and is
 * complete on return.
 */
using System.Text;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;

namespace Velmora.Engine.Tests.Platform;

public class WebClientTests
{
    // Bounds that only a hang reaches: a loaded machine may take many seconds to answer a loopback request.
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Steps the host until the request completes or the bound runs out. Simply blocking this
    /// thread would never let the completion arrive.
    /// </summary>
    private static bool Await(HeadlessHost host, WebRequest r) => host.StepUntilReal(() => r.IsComplete, Hang);

    [Fact]
    public void A_form_post_sends_its_fields_in_order_and_completes_on_the_main_thread()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer();
        using var client = new HttpWebClient(host.Runtime.Dispatcher, Hang);
        int mainThread = Environment.CurrentManagedThreadId, completedOn = -1;
        // "b" before "a" would reveal sorting, and the space, ampersand, slash and newline need
        // escaping to survive the form encoding.
        var r = client.PostForm(server.Url("/form"), new KeyValuePair<string, string>[] { new("b", "2 & 3"), new("a", "x/y\nz") });
        // Subscribing after the post misses nothing, because completion waits for a host step. The
        // initial -1 makes the later comparison fail if the handler never runs.
        r.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        Assert.False(r.IsComplete);
        Assert.True(Await(host, r));
        Assert.True(r.Ok, r.Error);
        Assert.Equal(mainThread, completedOn);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", got.ContentType);
        Assert.Equal(new[] { "b=2 & 3", "a=x/y\nz" }, got.FormFields().Select(f => f.Key + "=" + f.Value));
    }

    /// <summary>
    /// "httpfoo" passes a mere "http" prefix test, and on Unix .NET can parse "/relative" as an
    /// absolute file URI, so the scheme itself must be checked.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("httpfoo")]
    [InlineData("/relative")]
    public void An_unusable_address_fails_at_once_and_sends_nothing(string url)
    {
        using var host = new HeadlessHost();
        using var client = new HttpWebClient(host.Runtime.Dispatcher);
        var r = client.PostForm(url, new KeyValuePair<string, string>[] { new("k", "v") });
        // No step is taken: the request is already complete when PostForm returns.
        Assert.True(r.IsComplete);
        Assert.False(r.Ok);
        Assert.NotEqual("", r.Error);
    }

    [Fact]
    public void A_download_lands_whole_with_its_content_type_and_a_failure_or_time_out_leaves_no_file()
    {
        using var host = new HeadlessHost();
        using var server = new LoopbackHttpServer();
        using var client = new HttpWebClient(host.Runtime.Dispatcher, Hang);
        // The time-out case: a client that gives up after 1 s, asking a server that answers only after 30 s.
        using var impatient = new HttpWebClient(host.Runtime.Dispatcher, TimeSpan.FromSeconds(1));
        var dir = Path.Combine(Path.GetTempPath(), "velmora-web-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var body = Encoding.ASCII.GetBytes(new string('v', 100_000));
            server.Respond("/video", 200, "video/mp4", body);
            server.Respond("/missing", 404, "text/plain", "no"u8.ToArray());
            server.Respond("/slow", 200, "video/mp4", body, TimeSpan.FromSeconds(30));

            var ok = client.GetToFile(server.Url("/video"), Path.Combine(dir, "a.mp4"));
            Assert.True(Await(host, ok));
            Assert.True(ok.Ok, ok.Error);
            Assert.Equal("video/mp4", ok.ContentType);
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(dir, "a.mp4")));

            var missing = client.GetToFile(server.Url("/missing"), Path.Combine(dir, "b.mp4"));
            // Started before the 404 is awaited, so both failures are in flight together. It ends
            // after about 1 s, well before the server's 30 s delay and the 60 s bound.
            var slow = impatient.GetToFile(server.Url("/slow"), Path.Combine(dir, "c.mp4"));
            Assert.True(Await(host, missing));
            Assert.True(Await(host, slow));
            Assert.False(missing.Ok);
            Assert.Equal(404, missing.StatusCode);
            Assert.False(slow.Ok);
            Assert.Equal("Request timeout", slow.Error);
            // Lists the whole folder, so a partial download left under a temporary name would fail
            // too.
            Assert.Equal(new[] { "a.mp4" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }
}
