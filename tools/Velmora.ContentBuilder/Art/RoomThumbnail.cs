using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Rendering;

namespace Velmora.ContentBuilder.Art;

/// <summary>
/// A small picture of a room as it opens: the room's scene and its packaged room document drawn from the room's own sprites,
/// seen by the scene's camera (its position and orthographic size, a 16:9 view, its background colour). Every sprite
/// renderer of the scene, and of the template of every record in the document (placed at the record's world position), is
/// drawn in the engine's order: sorting layer, order in layer, z farther first, then the order met. Inactive objects are left
/// out; rotation about z, scale and flips are honoured.
/// </summary>
public sealed class RoomThumbnail
{
    private const float Aspect = 16f / 9f;

    private readonly Dictionary<string, SpriteRecord> sprites;
    private readonly Dictionary<string, JsonObject> templates;
    private readonly IReadOnlyList<string> sortingLayers;
    private readonly List<Item> items = new();

    private readonly record struct Item(SpriteRecord Sprite, Matrix3x2 World, float Z, int Layer, int Order, int Seq, SKColor Tint, bool FlipX, bool FlipY);

    public RoomThumbnail(IEnumerable<SpriteRecord> sprites, IEnumerable<BundleAsset> assets, IReadOnlyList<string> sortingLayers)
    {
        this.sprites = sprites.GroupBy(s => s.Guid).ToDictionary(g => g.Key, g => g.First());
        templates = assets.Where(a => a.Kind == AssetKind.Template)
            .Select(a => (a.Guid, Node: JsonNode.Parse(a.Content) as JsonObject))
            .Where(t => t.Node is not null)
            .GroupBy(t => t.Guid).ToDictionary(g => g.Key, g => g.First().Node!);
        this.sortingLayers = sortingLayers;
    }

    /// <summary>The picture, <paramref name="width"/> pixels wide and 9/16 of that high; null when the scene has no camera.</summary>
    public RgbaImage? Render(JsonObject scene, JsonObject? document, int width)
    {
        items.Clear();
        Vector3? camera = null;
        float size = 5f;
        SKColor background = new(0x8C, 0xCC, 0xF2);
        foreach (var root in (scene["roots"] as JsonArray)?.OfType<JsonObject>() ?? [])
        {
            Visit(root, Matrix3x2.Identity, 0f, (node, world, z) =>
            {
                if (camera is not null || Component(node, typeof(Camera)) is not JsonObject cam) return;
                camera = new Vector3(world.Translation, z);
                size = Number(cam["OrthographicSize"], 5f);
                if (cam["BackgroundColor"] is JsonValue c && c.TryGetValue<string>(out var hex) && SKColor.TryParse(Rgba(hex), out var parsed)) background = parsed;
            });
        }
        if (camera is null) return null;
        if (document?["items"] is JsonArray records) Records(records);

        int height = (int)MathF.Round(width / Aspect);
        float viewH = 2 * size, viewW = viewH * Aspect, ppu = height / viewH;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(background);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
        // World (y up) to picture pixels (y down), centred on the camera.
        var view = Matrix3x2.CreateTranslation(-camera.Value.X + viewW / 2, -camera.Value.Y - viewH / 2) * Matrix3x2.CreateScale(ppu, -ppu);
        foreach (var item in items.OrderBy(i => i.Layer).ThenBy(i => i.Order).ThenByDescending(i => i.Z).ThenBy(i => i.Seq))
        {
            var s = item.Sprite;
            float w = s.Image.Width / s.Options.PixelsPerUnit, h = s.Image.Height / s.Options.PixelsPerUnit;
            // The sprite's local quad around its pivot, y up; the image's row 0 is its top.
            var local = Matrix3x2.CreateScale(w / s.Image.Width * (item.FlipX ? -1 : 1), -h / s.Image.Height * (item.FlipY ? -1 : 1));
            var pivot = Matrix3x2.CreateTranslation(-s.Options.PivotX * s.Image.Width, -(1 - s.Options.PivotY) * s.Image.Height);
            var m = pivot * local * item.World * view;
            canvas.Save();
            canvas.SetMatrix(new SKMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1));
            using var bitmap = s.Image.ToBitmap();
            using var image = SKImage.FromBitmap(bitmap);
            using var paint = new SKPaint { ColorFilter = item.Tint == SKColors.White ? null : SKColorFilter.CreateBlendMode(item.Tint, SKBlendMode.Modulate) };
            canvas.DrawImage(image, new SKRect(0, 0, s.Image.Width, s.Image.Height), sampling, paint);
            canvas.Restore();
        }
        using var snapshot = surface.Snapshot();
        using var pixels = SKBitmap.FromImage(snapshot);
        return RgbaImage.FromBitmap(pixels);
    }

    /// <summary>Every record holding a template GUID and a world position, at any depth (shelves, stacks, holders).</summary>
    private void Records(JsonNode? node)
    {
        switch (node)
        {
            case JsonArray a:
                foreach (var e in a) Records(e);
                break;
            case JsonObject o:
                if (o["guid"] is JsonValue g && g.TryGetValue<string>(out var guid) && templates.TryGetValue(guid, out var template)
                    && o["pos"] is JsonArray { Count: >= 2 } pos)
                {
                    var rot = o["rot"] is JsonArray { Count: 4 } r ? RotationZ(r) : 0f;
                    var at = new Vector3(Number(pos[0], 0), Number(pos[1], 0), pos.Count > 2 ? Number(pos[2], 0) : 0);
                    Visit(template, Matrix3x2.Identity, 0f, null, at, rot);
                }
                foreach (var (_, v) in o) Records(v);
                break;
        }
    }

    private void Visit(JsonObject node, Matrix3x2 parent, float parentZ, Action<JsonObject, Matrix3x2, float>? each,
        Vector3? placedAt = null, float placedRotation = 0f)
    {
        if (node["active"] is JsonValue act && act.TryGetValue<bool>(out var active) && !active) return;
        var t = node["transform"] as JsonObject;
        var pos = t?["pos"] as JsonArray;
        var scale = t?["scale"] as JsonArray;
        Vector3 p = placedAt ?? new Vector3(Number(pos?[0], 0), Number(pos?[1], 0), Number(pos?.Count > 2 ? pos[2] : null, 0));
        float angle = placedAt is null ? (t?["rot"] is JsonArray { Count: 4 } r ? RotationZ(r) : 0f) : placedRotation;
        var localM = Matrix3x2.CreateScale(Number(scale?[0], 1), Number(scale?[1], 1)) * Matrix3x2.CreateRotation(angle)
            * Matrix3x2.CreateTranslation(p.X, p.Y);
        var world = localM * parent;
        float z = parentZ + p.Z;
        each?.Invoke(node, world, z);
        if (Component(node, typeof(SpriteRenderer)) is JsonObject sr && sr["Sprite"]?["asset"] is JsonValue sg
            && sg.TryGetValue<string>(out var spriteGuid) && sprites.TryGetValue(spriteGuid, out var sprite))
        {
            var layerName = sr["SortingLayerName"]?.GetValue<string>() ?? "Default";
            int layer = Math.Max(0, sortingLayers.ToList().IndexOf(layerName));
            var tint = sr["Color"] is JsonValue c && c.TryGetValue<string>(out var hex) && SKColor.TryParse(Rgba(hex), out var parsed) ? parsed : SKColors.White;
            items.Add(new Item(sprite, world, z, layer, (int)Number(sr["SortingOrder"], 0), items.Count, tint, Bool(sr["FlipX"]), Bool(sr["FlipY"])));
        }
        foreach (var child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? []) Visit(child, world, z, each);
    }

    /// <summary>The fields of the node's component of <paramref name="type"/> (empty when it lists none), or null.</summary>
    private static JsonObject? Component(JsonObject node, Type type)
    {
        var entry = (node["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => c["type"]?.GetValue<string>() == type.FullName);
        return entry is null ? null : entry["fields"] as JsonObject ?? new JsonObject();
    }

    private static float RotationZ(JsonArray q)
    {
        float z = Number(q[2], 0), w = Number(q[3], 1);
        return 2 * MathF.Atan2(z, w);
    }

    /// <summary>"RRGGBBAA" (the content's colour text) as the "#AARRGGBB" the picture library reads.</summary>
    private static string Rgba(string hex)
    {
        hex = hex.TrimStart('#');
        return hex.Length == 8 ? "#" + hex[6..8] + hex[..6] : "#" + hex;
    }

    private static bool Bool(JsonNode? n) => n is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    private static float Number(JsonNode? n, float fallback) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<float>() : fallback;
}
