/*
 * Accepts HTTP requests on a loopback port, keeps a copy of each and sends back a canned answer.
 * The constructor picks the port, starts the listener and launches the accept loop, which hands
 * each request to its own task. That task records the request before looking up its response, so
 * set a response before sending the request it is for. Test code and these tasks share the
 * requests and responses, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Velmora.Engine.Headless;

/// <summary>One request the loopback server received.</summary>
public sealed record RecordedRequest(string Method, string Path, string ContentType, byte[] Body)
{
    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>The URL-encoded form fields of the body, in order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> FormFields()
    {
        var result = new List<KeyValuePair<string, string>>();
        foreach (var pair in BodyText.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            // Splits at the first '=' only, so "a=b=c" gives "a" and "b=c", and a bare "a" gets an
            // empty value. Decoding comes after splitting, so an escaped %26 or %3D stays inside
            // its field.
            string k = eq < 0 ? pair : pair[..eq], v = eq < 0 ? "" : pair[(eq + 1)..];
            result.Add(new(WebUtility.UrlDecode(k), WebUtility.UrlDecode(v)));
        }
        return result;
    }
}

/// <summary>
/// A tiny HTTP server on 127.0.0.1 only (a free port), for tests: it records every request and answers each path with
/// the response set for it (200 "ok" as text by default), optionally after a delay.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentQueue<RecordedRequest> requests = new();
    private readonly ConcurrentDictionary<string, (int Status, string ContentType, byte[] Body, TimeSpan Delay)> responses = new();
    private readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>The address of a path on this server ("/feedback" gives http://127.0.0.1:port/feedback).</summary>
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public IReadOnlyList<RecordedRequest> Requests => requests.ToArray();

    /// <summary>
    /// Keyed by the path without its query string; a second call for the same path replaces the
    /// first.
    /// </summary>
    public void Respond(string path, int status, string contentType, byte[] body, TimeSpan delay = default) =>
        responses[path] = (status, contentType, body, delay);

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            // Not awaited, so a delayed answer doesn't hold up the next request.
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            using var ms = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(ms).ConfigureAwait(false);
            var path = context.Request.Url?.AbsolutePath ?? "/";
            requests.Enqueue(new RecordedRequest(context.Request.HttpMethod, path, context.Request.ContentType ?? "", ms.ToArray()));
            var (status, type, body, delay) = responses.TryGetValue(path, out var r) ? r : (200, "text/plain", "ok"u8.ToArray(), TimeSpan.Zero);
            // Cancelled by Dispose; the exception then leads to the abort below.
            if (delay > TimeSpan.Zero) await Task.Delay(delay, stop.Token).ConfigureAwait(false);
            context.Response.StatusCode = status;
            context.Response.ContentType = type;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception)
        {
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is read back once the listener has
        // started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (Exception) { }
    }
}
