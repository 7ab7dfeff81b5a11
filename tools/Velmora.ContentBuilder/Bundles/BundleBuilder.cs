using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art;

namespace Velmora.ContentBuilder.Bundles;

/// <summary>A 9-slice border in pixels, measured inwards from each edge of the sprite's rect.</summary>
public readonly record struct SpriteBorder(int Left, int Bottom, int Right, int Top)
{
    public static SpriteBorder All(int px) => new(px, px, px, px);
}

/// <summary>How a sprite is cut and placed. <see cref="Atlas"/> null gives the sprite a texture of its own.</summary>
public sealed record SpriteOptions
{
    public float PivotX { get; init; } = 0.5f;
    public float PivotY { get; init; }
    public float PixelsPerUnit { get; init; } = 100f;
    public SpriteBorder Border { get; init; }
    public string? Atlas { get; init; }
    public string? Guid { get; init; }

    /// <summary>Bottom-centre pivot: objects that stand on floors, shelves and tables.</summary>
    public static SpriteOptions Standing(string? atlas) => new() { Atlas = atlas };

    public static SpriteOptions Centred(string? atlas) => new() { Atlas = atlas, PivotY = 0.5f };
}

/// <summary>A sprite as finally placed: on which texture, where, and the image it was cut from.</summary>
public sealed record SpriteRecord(string Bundle, string Path, string Guid, RgbaImage Image, SpriteOptions Options)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    public string TexturePath { get; internal set; } = "";
    public string TextureGuid { get; internal set; } = "";
    public (int X, int Y, int W, int H) Rect { get; internal set; }
}

/// <summary>
/// Collects the assets of one bundle. Every Add returns the asset's GUID at once (derived from the path unless fixed), so
/// content defined later can refer to it with <c>{"asset": guid}</c>. Sprites are packed into their atlases when the
/// content set is built.
/// </summary>
public sealed class BundleBuilder
{
    /// <summary>Type name of the bundle's game-level asset table.</summary>
    public const string AssetTableType = "Velmora.Game.Core.WorldAssetManager";

    private const int AtlasPadding = 2;

    private readonly List<BundleAsset> assets = new();
    private readonly List<SpriteRecord> sprites = new();

    public string Name { get; }

    /// <summary>A bundle of scenes only: it takes nothing but scenes and carries no asset table.</summary>
    public bool ScenesOnly { get; }

    internal BundleBuilder(string name, bool scenesOnly)
    {
        Name = name;
        ScenesOnly = scenesOnly;
    }

    public IReadOnlyList<SpriteRecord> Sprites => sprites;

    /// <summary>The assets added so far (sprites are added when the set is built).</summary>
    internal IReadOnlyList<BundleAsset> Added => assets;

    public string AddSprite(string path, RgbaImage image, SpriteOptions options)
    {
        RequireNotScenesOnly();
        var guid = options.Guid ?? AssetGuid.FromPath(path);
        var b = options.Border;
        if (b.Left < 0 || b.Right < 0 || b.Top < 0 || b.Bottom < 0 || b.Left + b.Right > image.Width || b.Top + b.Bottom > image.Height)
        {
            throw new ArgumentException($"sprite '{path}': border {b} does not fit its {image.Width}x{image.Height} image");
        }
        sprites.Add(new SpriteRecord(Name, path, guid, image, options));
        return guid;
    }

    public string AddTexture(string path, RgbaImage image, string? guid = null)
        => Add(path, guid, AssetKind.Texture, ".png", image.EncodePng(), Array.Empty<string>());

    /// <summary>A sound: a RIFF WAV (PCM 16-bit) or an Ogg file, told apart by their headers.</summary>
    public string AddSound(string path, byte[] data, string? guid = null)
    {
        string ext = data.AsSpan().StartsWith("RIFF"u8) ? ".wav" : data.AsSpan().StartsWith("OggS"u8) ? ".ogg"
            : throw new ArgumentException($"sound '{path}' is neither WAV nor Ogg");
        return Add(path, guid, AssetKind.Sound, ext, data, Array.Empty<string>());
    }

    public string AddData(string path, string type, JsonNode data, string? guid = null)
    {
        var doc = new JsonObject { ["type"] = type, ["data"] = data.DeepClone() };
        return Add(path, guid, AssetKind.Data, ".json", ContentJson.Serialize(doc), ContentJson.AssetReferences(doc));
    }

    /// <summary>A template: one object node (with its children).</summary>
    public string AddTemplate(string path, JsonObject node, string? guid = null)
        => Add(path, guid, AssetKind.Template, ".json", ContentJson.Serialize(node), ContentJson.AssetReferences(node));

    /// <summary>A scene, registered and loaded by <paramref name="sceneName"/>; <paramref name="room"/> marks a room's scene.</summary>
    public string AddScene(string path, string sceneName, IEnumerable<JsonObject> roots, string? guid = null, bool room = false)
    {
        var doc = new JsonObject { ["name"] = sceneName, ["roots"] = new JsonArray(roots.Select(r => (JsonNode)r.DeepClone()).ToArray()) };
        guid ??= AssetGuid.FromPath(path);
        assets.Add(new BundleAsset(Name, path, guid, AssetKind.Scene, "assets/" + path + ".json", ContentJson.Serialize(doc), ContentJson.AssetReferences(doc))
        {
            SceneName = sceneName,
            IsRoom = room,
        });
        return guid;
    }

    /// <summary>
    /// A video clip: a folder <c>assets/&lt;path&gt;/</c> holding <c>clip.json</c> (the manifest entry, <c>{"fps": n}</c>) and the
    /// frames as <c>frame_000.png</c>, <c>frame_001.png</c>... in playing order.
    /// </summary>
    public string AddVideo(string path, int fps, IReadOnlyList<RgbaImage> frames, string? guid = null)
    {
        RequireNotScenesOnly();
        if (fps <= 0) throw new ArgumentException($"video '{path}': fps must be positive");
        if (frames.Count is 0 or > 1000) throw new ArgumentException($"video '{path}' has {frames.Count} frames (1 to 1000)");
        guid ??= AssetGuid.FromPath(path);
        var folder = "assets/" + path + "/";
        var extra = frames.Select((f, i) => new KeyValuePair<string, byte[]>(
            folder + "frame_" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture) + ".png", f.EncodePng())).ToArray();
        var clip = ContentJson.Serialize(new JsonObject { ["fps"] = fps });
        assets.Add(new BundleAsset(Name, path, guid, AssetKind.Video, folder + "clip.json", clip, Array.Empty<string>()) { ExtraEntries = extra });
        return guid;
    }

    public string AddAnimator(string path, JsonObject controller, string? guid = null)
        => Add(path, guid, AssetKind.Animator, ".json", ContentJson.Serialize(controller), ContentJson.AssetReferences(controller));

    public string AddText(string path, string text, string? guid = null)
        => Add(path, guid, AssetKind.Text, ".txt", new UTF8Encoding(false).GetBytes(text), Array.Empty<string>());

    public string AddFont(string path, byte[] ttf, string? guid = null)
        => Add(path, guid, AssetKind.Font, ".ttf", ttf, Array.Empty<string>());

    private string Add(string path, string? guid, AssetKind kind, string ext, byte[] content, IReadOnlyList<string> refs, bool allowInScenesOnly = false)
    {
        if (!allowInScenesOnly) RequireNotScenesOnly();
        guid ??= AssetGuid.FromPath(path);
        assets.Add(new BundleAsset(Name, path, guid, kind, "assets/" + path + ext, content, refs));
        return guid;
    }

    private void RequireNotScenesOnly()
    {
        if (ScenesOnly) throw new InvalidOperationException($"bundle '{Name}' holds scenes only");
    }

    /// <summary>Packs the sprites, writes their textures and sprite assets, and adds the asset table.</summary>
    internal List<BundleAsset> Finish()
    {
        var result = new List<BundleAsset>(assets);
        foreach (var group in sprites.GroupBy(s => s.Options.Atlas ?? "", StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            if (group.Key.Length == 0)
            {
                foreach (var s in group)
                {
                    var texPath = "textures/" + (s.Path.StartsWith("sprites/", StringComparison.Ordinal) ? s.Path["sprites/".Length..] : s.Path);
                    var bled = Copy(s.Image);
                    bled.BleedColourIntoTransparent();
                    var texGuid = AssetGuid.FromPath(texPath);
                    result.Add(new BundleAsset(Name, texPath, texGuid, AssetKind.Texture, "assets/" + texPath + ".png", bled.EncodePng(), Array.Empty<string>()));
                    s.TexturePath = texPath;
                    s.TextureGuid = texGuid;
                    s.Rect = (0, 0, s.Image.Width, s.Image.Height);
                }
                continue;
            }

            var byKey = group.ToDictionary(s => s.Path, StringComparer.Ordinal);
            var images = group.ToDictionary(s => s.Path, s => { var c = Copy(s.Image); c.BleedColourIntoTransparent(); return c; }, StringComparer.Ordinal);
            var pages = AtlasPacker.Pack(group.Select(s => (s.Path, s.Image.Width, s.Image.Height)), AtlasPadding);
            for (int i = 0; i < pages.Count; i++)
            {
                var texPath = $"textures/atlases/{group.Key}_{i}";
                var texGuid = AssetGuid.FromPath(texPath);
                var png = AtlasPacker.Compose(pages[i], images, AtlasPadding).EncodePng();
                result.Add(new BundleAsset(Name, texPath, texGuid, AssetKind.Texture, "assets/" + texPath + ".png", png, Array.Empty<string>()));
                foreach (var p in pages[i].Placements)
                {
                    var s = byKey[p.Key];
                    s.TexturePath = texPath;
                    s.TextureGuid = texGuid;
                    s.Rect = (p.X, p.Y, p.Width, p.Height);
                }
            }
        }

        foreach (var s in sprites)
        {
            var o = s.Options;
            var doc = new JsonObject
            {
                ["texture"] = s.TextureGuid,
                ["rect"] = new JsonArray(s.Rect.X, s.Rect.Y, s.Rect.W, s.Rect.H),
                ["pivot"] = new JsonArray(o.PivotX, o.PivotY),
                ["pixelsPerUnit"] = o.PixelsPerUnit,
                ["border"] = new JsonArray(o.Border.Left, o.Border.Bottom, o.Border.Right, o.Border.Top),
            };
            result.Add(new BundleAsset(Name, s.Path, s.Guid, AssetKind.Sprite, "assets/" + s.Path + ".json", ContentJson.Serialize(doc), new[] { s.TextureGuid }));
        }

        if (!ScenesOnly) result.Add(BuildAssetTable(result));
        return result;
    }

    private BundleAsset BuildAssetTable(List<BundleAsset> all)
    {
        JsonArray List(params AssetKind[] kinds) => new(all
            .Where(a => kinds.Contains(a.Kind))
            .OrderBy(a => a.Path, StringComparer.Ordinal)
            .Select(a => (JsonNode)new JsonObject { ["name"] = a.Name, ["guid"] = a.Guid, ["path"] = a.Path })
            .ToArray());

        var data = new JsonObject
        {
            ["templateHandler"] = List(AssetKind.Template),
            ["sceneHandler"] = List(AssetKind.Scene),
            ["spriteHandler"] = List(AssetKind.Sprite),
            ["soundHandler"] = List(AssetKind.Sound),
            ["miscHandler"] = List(AssetKind.Data, AssetKind.Text, AssetKind.Font, AssetKind.Animator, AssetKind.Video),
        };
        var doc = new JsonObject { ["type"] = AssetTableType, ["data"] = data };
        return new BundleAsset(Name, Name, AssetGuid.FromPath(Name), AssetKind.Data, "assets/" + Name + ".json", ContentJson.Serialize(doc), Array.Empty<string>());
    }

    private static RgbaImage Copy(RgbaImage img) => new(img.Width, img.Height, (byte[])img.Pixels.Clone());
}
