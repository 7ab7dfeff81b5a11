using System.Net.Http;
using System.Net.NetworkInformation;
using Velmora.Engine.Core;

namespace Velmora.Engine.Platform;

/// <summary>
/// One HTTP request in flight. Completes on the main thread (through the runtime's dispatcher), so a step sequence can
/// wait for it and read its result without locking. A transfer error (no address, a refused address, no connection,
/// the time-out) and an HTTP error status both complete with <see cref="Ok"/> false and an <see cref="Error"/> text.
/// </summary>
public sealed class WebRequest : IWaitable
{
    public string Url { get; }
    public bool IsComplete { get; private set; }
    public bool Ok { get; private set; }
    public string Error { get; private set; } = "";
    /// <summary>The HTTP status; 0 when no response came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The response's "Content-Type" header (media type and parameters as sent), "" when none.</summary>
    public string ContentType { get; private set; } = "";
    /// <summary>The response body (empty for a download into a file).</summary>
    public byte[] Body { get; private set; } = Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Body);

    /// <summary>Run on the main thread once the request has completed.</summary>
    public event Action<WebRequest>? Completed;

    public WebRequest(string url) { Url = url ?? ""; }

    /// <summary>Completes the request; called once, on the main thread.</summary>
    public void Complete(bool ok, string error, int status, string contentType, byte[]? body)
    {
        if (IsComplete) return;
        Ok = ok;
        Error = error ?? "";
        StatusCode = status;
        ContentType = contentType ?? "";
        Body = body ?? Array.Empty<byte>();
        IsComplete = true;
        var handlers = Completed;
        Completed = null;
        if (handlers is null) return;
        foreach (Action<WebRequest> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { Log.Exception(ex, "web request handler"); }
        }
    }

    /// <summary>A request that failed before anything was sent; already complete.</summary>
    public static WebRequest Failed(string url, string error)
    {
        var r = new WebRequest(url);
        r.Complete(false, error, 0, "", null);
        return r;
    }
}

/// <summary>The game's HTTP access. Only absolute http and https addresses are used; anything else fails at once.</summary>
public interface IWebClient
{
    /// <summary>Whether the machine has a network connection that could reach the internet (no request is made).</summary>
    bool IsInternetReachable { get; }

    WebRequest GetText(string url);
    WebRequest GetBytes(string url);

    /// <summary>POSTs the fields, in the given order, as an "application/x-www-form-urlencoded" body.</summary>
    WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);

    /// <summary>
    /// GETs the address with the body streamed into a temporary file beside <paramref name="path"/>, which replaces the
    /// file only when the whole body arrived with a success status; on any failure no file (and no partial file) is left.
    /// </summary>
    WebRequest GetToFile(string url, string path);
}

/// <summary>
/// <see cref="IWebClient"/> over the runtime's HTTP stack. Each request has a time-out (15 s unless set); text and byte
/// bodies are capped (1 MiB unless set; a longer body fails the request). Completion is posted to the dispatcher given.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private readonly HttpClient http;
    private readonly MainThreadDispatcher dispatcher;

    public HttpWebClient(MainThreadDispatcher dispatcher, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        http = handler is null ? new HttpClient() : new HttpClient(handler);
        http.Timeout = timeout ?? TimeSpan.FromSeconds(15);
    }

    public int MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>Overrides the reachability answer (tests); null asks the machine's network interfaces.</summary>
    public bool? ReachableOverride { get; set; }

    public bool IsInternetReachable
    {
        get
        {
            if (ReachableOverride is bool set) return set;
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch (Exception) { return false; }
        }
    }

    /// <summary>An absolute http or https address; false (with the reason) for anything else.</summary>
    public static bool IsUsableAddress(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) { reason = "No address was given."; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            reason = "Only absolute http and https addresses are used.";
            return false;
        }
        uri = u;
        reason = "";
        return true;
    }

    public WebRequest GetText(string url) => GetBytes(url);

    public WebRequest GetBytes(string url) => Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), null);

    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        var copy = fields?.ToArray() ?? Array.Empty<KeyValuePair<string, string>>();
        return Send(url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(copy) }, null);
    }

    public WebRequest GetToFile(string url, string path)
    {
        if (string.IsNullOrEmpty(path)) return WebRequest.Failed(url, "No file was given for the download.");
        return Send(url, () => new HttpRequestMessage(HttpMethod.Get, url), path);
    }

    private WebRequest Send(string url, Func<HttpRequestMessage> make, string? filePath)
    {
        if (!IsUsableAddress(url, out _, out var reason)) return WebRequest.Failed(url, reason);
        var request = new WebRequest(url);
        HttpRequestMessage message;
        try { message = make(); }
        catch (Exception ex) { return WebRequest.Failed(url, ex.Message); }
        _ = Task.Run(async () =>
        {
            bool ok = false;
            string error = "", type = "";
            int status = 0;
            byte[]? body = null;
            try
            {
                using (message)
                using (var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
                {
                    status = (int)response.StatusCode;
                    type = response.Content.Headers.TryGetValues("Content-Type", out var values) ? string.Join(", ", values) : "";
                    if (!response.IsSuccessStatusCode)
                        error = $"HTTP/1.1 {status} {response.ReasonPhrase}";
                    else if (filePath is not null)
                    {
                        await WriteFile(response, filePath).ConfigureAwait(false);
                        ok = true;
                    }
                    else
                    {
                        body = await ReadCapped(response).ConfigureAwait(false);
                        ok = true;
                    }
                }
            }
            catch (TaskCanceledException) { error = "Request timeout"; }
            catch (Exception ex) { error = ex.Message; }
            dispatcher.Post(() => request.Complete(ok, error, status, type, body));
        });
        return request;
    }

    private async Task<byte[]> ReadCapped(HttpResponseMessage response)
    {
        if (response.Content.Headers.ContentLength > MaxBodyBytes) throw new IOException("The response is larger than allowed.");
        await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > MaxBodyBytes) throw new IOException("The response is larger than allowed.");
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    private static async Task WriteFile(HttpResponseMessage response, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir ?? ".", "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            await using (var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                await stream.CopyToAsync(file).ConfigureAwait(false);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => http.Dispose();
}
