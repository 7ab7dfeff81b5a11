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
    /// <summary>The short name listed in the bundle's asset table: the last segment of the path.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}
