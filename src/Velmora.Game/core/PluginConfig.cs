using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;

namespace Velmora.Game.Core;

/// <summary>
/// The one reader of "plugin_config.json": the per-user file (in the per-user data folder) over the packaged default
/// (data/Resources), key by key. A missing file counts as empty; a damaged one too, logged. Endpoint keys are taken from
/// the per-user file only (one in the packaged file is ignored, logged), and only an absolute https address counts (http
/// only for a loopback host); anything else means "not configured", so by default nothing leaves the machine.
/// </summary>
public sealed class PluginConfig
{
    public const string FileName = "plugin_config.json";
    public const string FeedbackUrlKey = "FeedbackUrl";
    public const string RoomUploadUrlKey = "RoomUploadUrl";
    /// <summary>The app's store page (the plugin's constant of that name).</summary>
    public const string AppStoreUrlKey = "APP_STORE_URL";

    private static readonly string[] EndpointKeys = { FeedbackUrlKey, RoomUploadUrlKey, AppStoreUrlKey };

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public PluginConfig(string? userText, string? packagedText)
    {
        foreach (var (key, value) in Read(packagedText, "packaged"))
        {
            if (Array.IndexOf(EndpointKeys, key) >= 0)
            {
                if (value.Length > 0) Log.Warning($"{FileName}: the packaged file's \"{key}\" is ignored; endpoints come only from the per-user file.");
                continue;
            }
            values[key] = value;
        }
        foreach (var (key, value) in Read(userText, "per-user")) values[key] = value;
    }

    /// <summary>The configuration of the current runtime: read once from its data folders and kept as its service.</summary>
    public static PluginConfig Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (runtime?.GetService<PluginConfig>() is { } config) return config;
            var folders = runtime?.GetService<DataFolders>();
            config = new PluginConfig(ReadFile(folders?.UserData), ReadFile(folders?.Packaged is { } p ? Path.Combine(p, "Resources") : null));
            runtime?.SetService(config);
            return config;
        }
    }

    /// <summary>The value of a key, or none.</summary>
    public string? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    /// <summary>The feedback form's endpoint, or none when not configured.</summary>
    public Uri? FeedbackUrl => Endpoint(FeedbackUrlKey);

    /// <summary>The store page's address from the per-user file, or empty; the address opener takes only http and https.</summary>
    public string AppStoreUrl => Get(AppStoreUrlKey) ?? "";

    /// <summary>The room upload's endpoint, or none when not configured.</summary>
    public Uri? RoomUploadUrl => Endpoint(RoomUploadUrlKey);

    private Uri? Endpoint(string key)
    {
        var text = Get(key);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (IsAllowedEndpoint(text, out var uri)) return uri;
        Log.Warning($"{FileName}: \"{key}\" is not an absolute https address; it is not used.");
        return null;
    }

    /// <summary>An absolute https address, or an http one on a loopback host.</summary>
    public static bool IsAllowedEndpoint(string? text, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u)) return false;
        bool ok = u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && IsLoopback(u));
        if (ok) uri = u;
        return ok;
    }

    private static bool IsLoopback(Uri u) =>
        u.IsLoopback || (IPAddress.TryParse(u.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    private static string? ReadFile(string? folder)
    {
        if (folder is null) return null;
        var path = Path.Combine(folder, FileName);
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{FileName} can't be read: {ex.Message}", folder);
            return null;
        }
    }

    private static IEnumerable<(string, string)> Read(string? text, string which)
    {
        if (string.IsNullOrWhiteSpace(text)) yield break;
        JsonObject? obj = null;
        try { obj = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { }
        if (obj is null)
        {
            Log.Error($"The {which} {FileName} is damaged; it counts as empty.");
            yield break;
        }
        foreach (var (key, node) in obj)
        {
            if (node is JsonValue v && v.TryGetValue<string>(out var s)) yield return (key, s);
        }
    }
}
