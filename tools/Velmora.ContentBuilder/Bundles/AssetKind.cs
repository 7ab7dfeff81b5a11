namespace Velmora.ContentBuilder.Bundles;

public enum AssetKind { Template, Scene, Sprite, Texture, Sound, Data, Text, Font, Animator, Video }

public static class AssetKinds
{
    /// <summary>The kind as written in a manifest.</summary>
    public static string ToManifestName(this AssetKind kind) => kind switch
    {
        AssetKind.Template => "template",
        AssetKind.Scene => "scene",
        AssetKind.Sprite => "sprite",
        AssetKind.Texture => "texture",
        AssetKind.Sound => "sound",
        AssetKind.Data => "data",
        AssetKind.Text => "text",
        AssetKind.Font => "font",
        AssetKind.Animator => "animator",
        AssetKind.Video => "video",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}

/// <summary>
/// One asset of a finished bundle: its bytes under <see cref="Entry"/> and the GUIDs it points at.
/// </summary>
public sealed record BundleAsset(string Bundle, string Path, string Guid, AssetKind Kind, string Entry, byte[] Content, IReadOnlyList<string> References)
{
    /// <summary>The name a scene is registered and loaded by; null for other kinds.</summary>
    public string? SceneName { get; init; }

    /// <summary>A scene that is a room: its content obeys the room placement rules.</summary>
    public bool IsRoom { get; init; }

    /// <summary>Further zip entries of an asset stored as a folder (the frames of a video).</summary>
    public IReadOnlyList<KeyValuePair<string, byte[]>> ExtraEntries { get; init; } = Array.Empty<KeyValuePair<string, byte[]>>();

    /// <summary>The short name listed in the bundle's asset table: a scene's name, else the last segment of the path.</summary>
    public string Name => SceneName ?? Path[(Path.LastIndexOf('/') + 1)..];
}
