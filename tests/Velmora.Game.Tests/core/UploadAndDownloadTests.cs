/*
 * Covers the id encoder, the form upload of a room and the video download, the last two against a
 * local HTTP server. Host() builds a headless runtime with settings, platform details and a loaded
 * scene for the sequences to run in. A transfer is started as a sequence on a component and the
 * host is stepped until it ends; then the server's recorded requests, the log and the files on
 * disk are compared with what is expected.
 */
using System.Collections;
using System.Text;
using Velmora.Engine.Core;
using Velmora.Engine.Headless;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Game.Core;

namespace Velmora.Game.Tests.Core;

public class UploadAndDownloadTests
{
    private const string A = AlphaNumericCodeGenerator.Characters;

    [Fact]
    public void The_alphabet_holds_each_digit_and_capital_once()
    {
        Assert.Equal(36, A.Length);
        // Sorted because the alphabet need not be in this order, which is also why the expected
        // codes below are written as A[n] and not as letters.
        Assert.Equal("0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ", new string(A.Order().ToArray()));
    }

    /// <summary>
    /// For 36 * 36 + 2 = 1298 the remainders by 36 are 2, then 0, then 1, which gives A[2], A[0],
    /// A[1]. Zero and negative numbers have no digits and give an empty string.
    /// </summary>
    public static TheoryData<long, string> Codes => new()
    {
        { 0, "" },
        { -5, "" },
        { 1, A[1].ToString() },
        { 35, A[35].ToString() },
        { 36, $"{A[0]}{A[1]}" },       // least significant digit first
        { 36 * 36 + 2, $"{A[2]}{A[0]}{A[1]}" },
        { int.MaxValue, Digits(int.MaxValue) },
        { 5_000_000_000L, Digits(5_000_000_000L) }, // beyond 32 bits: still exact
    };

    /// <summary>
    /// Works out the expected code separately from the encoder. The remainder is taken as a long
    /// and cast to int afterwards, when it is at most 35, so numbers beyond 32 bits lose nothing.
    /// </summary>
    private static string Digits(long n)
    {
        var sb = new StringBuilder();
        for (; n > 0; n /= 36) sb.Append(A[(int)(n % 36)]);
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Ids_are_base_36_least_significant_first(long n, string text) => Assert.Equal(text, AlphaNumericCodeGenerator.Encode(n));

    [Fact]
    public void An_id_counts_tenths_of_seconds_from_the_reference_moment_plus_the_offset()
    {
        // The offset is added in tenths too: 3.6 s is 36, and 0.1 s plus 35 is also 36, so both
        // give the same code. Ten seconds earlier is -100, plus 5 makes -95, which encodes as an
        // empty string.
        var reference = new DateTime(2022, 9, 8, 7, 19, 5, DateTimeKind.Utc);
        Assert.Equal("", AlphaNumericCodeGenerator.GenerateId(reference, 0));
        Assert.Equal($"{A[0]}{A[1]}", AlphaNumericCodeGenerator.GenerateId(reference.AddSeconds(3.6), 0));
        Assert.Equal($"{A[0]}{A[1]}", AlphaNumericCodeGenerator.GenerateId(reference.AddSeconds(0.1), 35));
        Assert.Equal("", AlphaNumericCodeGenerator.GenerateId(reference.AddSeconds(-10), 5));
    }

    /// <summary>
    /// Has no behaviour of its own; sequences are started on a component, and this one carries the
    /// upload.
    /// </summary>
    private sealed class Runner : Component { }

    /// <summary>
    /// The scene is loaded before the runner is created, so that there is an active scene for it to
    /// live in. The caller owns the host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, Runner runner, MemorySettingsStore settings) Host()
    {
        var host = new HeadlessHost();
        var settings = new MemorySettingsStore();
        host.Runtime.SetService<ISettingsStore>(settings);
        host.Runtime.SetService<IPlatformInfo>(new FixedPlatformInfo { ProductName = "Velmora" });
        host.Runtime.Scenes.Register("Main", new DelegateSceneSource(_ => { }));
        host.Runtime.Scenes.LoadNow("Main");
        return (host, new SceneObject("Runner").AddComponent<Runner>(), settings);
    }

    [Fact]
    public void The_user_id_is_made_once_and_kept()
    {
        var (host, _, settings) = Host();
        using var _h = host;
        var first = new JsonUploader().SetUserID().userID;
        Assert.NotEqual("", first);
        Assert.Equal(first, settings.GetString(JsonUploader.UserIdKey));
        // A fresh uploader finds the id in the settings store and takes it over instead of making
        // a second one.
        Assert.Equal(first, new JsonUploader().SetUserID().userID);
        Assert.EndsWith("_Android", new JsonUploader().appName);
    }

    [Fact]
    public void An_upload_posts_its_four_fields_in_order_and_refuses_without_a_network_or_an_endpoint()
    {
        using var server = new LoopbackHttpServer();
        var (host, runner, _) = Host();
        using var _h = host;
        var client = Patience.WebClient(host.Runtime);
        // Fixes the answer to the network check, so the test does not depend on the machine's own
        // connection.
        client.ReachableOverride = true;
        int called = 0;
        // Builds a new uploader for each attempt, while called keeps counting across the three of
        // them.
        IEnumerator Upload() => new JsonUploader { userID = "U1" }.SetSceneID("custom_rooms/3").SetSceneData("{\"a\":1}").Upload(() => called++);

        // No endpoint configured: a transfer error at once; the callback runs; nothing is sent.
        host.Runtime.SetService(new PluginConfig(null, null));
        var s = runner.StartSequence(Upload());
        Assert.True(host.StepUntil(() => !s.IsRunning, 10));
        Assert.Equal(1, called);
        Assert.True(host.LogCapture.Contains("No room-upload endpoint is configured."));

        host.Runtime.SetService(new PluginConfig($"{{\"RoomUploadUrl\": \"{server.Url("/rooms")}\"}}", null));
        client.ReachableOverride = false;
        s = runner.StartSequence(Upload());
        // The sequence is over when StartSequence returns, before any frame is stepped.
        Assert.False(s.IsRunning);
        Assert.Equal(1, called); // not reachable: ends at once, no callback

        client.ReachableOverride = true;
        s = runner.StartSequence(Upload());
        // The request really travels over the loopback, so the wait is bounded by real time and
        // not by a number of frames.
        Assert.True(host.StepUntilReal(() => !s.IsRunning, Patience.Hang));
        Assert.Equal(2, called);
        Assert.True(host.LogCapture.Contains("Form upload complete!"));
        // One recorded request after three attempts shows that the first two sent nothing.
        var fields = Assert.Single(server.Requests).FormFields();
        // The slash in the scene id becomes an underscore, while the room's JSON text arrives
        // unchanged.
        Assert.Equal(new[] { "userId=U1", "appname=Velmora_Android", "roomId=custom_rooms_3", "roomData={\"a\":1}" },
            fields.Select(f => f.Key + "=" + f.Value));
    }

    [Fact]
    public void A_download_lands_beside_the_storage_folder_keeps_a_wrongly_typed_file_and_leaves_nothing_on_failure()
    {
        using var server = new LoopbackHttpServer();
        var body = Encoding.ASCII.GetBytes(new string('m', 4096));
        server.Respond("/video.mp4", 200, "video/mp4", body);
        server.Respond("/page", 200, "text/html", body);
        server.Respond("/gone", 404, "text/plain", "no"u8.ToArray());
        var (host, _, _) = Host();
        using var _h = host;
        // A new GUID gives this run a folder of its own, so the file list checked below cannot
        // pick up files from another run.
        var user = Path.Combine(Path.GetTempPath(), "velmora-game-tests", Guid.NewGuid().ToString("N"));
        try
        {
            host.Runtime.SetService(new DataFolders(user, null));
            Patience.WebClient(host.Runtime);
            var downloader = new SceneObject("Downloader").AddComponent<Downloader>();
            void Run(string url, string name)
            {
                // Waits for one download to end before the next begins, so the requests and files
                // appear in a known order.
                var s = downloader.StartSequence(downloader.DownloadVideo(url, name));
                Assert.True(host.StepUntilReal(() => !s.IsRunning, Patience.Hang));
            }
            Run(server.Url("/video.mp4"), "a.mp4");
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(user, "a.mp4")));
            Assert.True(host.LogCapture.Contains("Video downloaded and saved as: a.mp4"));
            Run(server.Url("/page"), "b.mp4");
            // The content type is judged but does not undo the download: the file stays and the
            // log carries the two messages.
            Assert.True(File.Exists(Path.Combine(user, "b.mp4")));
            Assert.True(host.LogCapture.Contains("Unexpected content type: text/html"));
            Assert.True(host.LogCapture.Contains("Downloaded file may not be a valid video."));
            Run(server.Url("/gone"), "c.mp4");
            Assert.True(host.LogCapture.Contains("Download error: HTTP/1.1 404 Not Found"));
            // These names climb out of the user folder, reach into or replace Storage, or name no
            // file. The address is a good one, so the name alone is the reason for refusal.
            foreach (var refused in new[] { "../d.mp4", "Storage/d.mp4", "Storage", "", ".." })
                Run(server.Url("/video.mp4"), refused);
            // c.mp4 is missing from the list, so the 404 left neither a finished nor a partial
            // file.
            Assert.Equal(new[] { "a.mp4", "b.mp4" }, Directory.GetFiles(user).Select(Path.GetFileName).Order());
            Assert.False(Directory.Exists(Path.Combine(user, "Storage")));
            // One request each for a, b and c; the five refused names were turned down before
            // anything was sent.
            Assert.Equal(3, server.Requests.Count);
        }
        finally { if (Directory.Exists(user)) Directory.Delete(user, true); }
    }
}
