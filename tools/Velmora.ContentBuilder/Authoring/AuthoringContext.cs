using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Validation;
using Velmora.Engine.Rendering;

namespace Velmora.ContentBuilder.Authoring;

/// <summary>
/// Turns object descriptions into the object nodes of templates and scenes and adds them to bundles. Sprites are looked up
/// among the sprites the content set defines; a missing sprite, or a fitted collider on an object without one, is reported
/// to the set and fails its build.
/// </summary>
public sealed class AuthoringContext
{
    private readonly ContentSet set;
    private Dictionary<string, SpriteRecord> sprites = new(StringComparer.Ordinal);

    public AuthoringContext(ContentSet set) => this.set = set;

    /// <summary>The sprite defined at <paramref name="path"/>, or null.</summary>
    public SpriteRecord? FindSprite(string path)
    {
        if (sprites.TryGetValue(path, out var s)) return s;
        sprites = set.DefinedSprites.GroupBy(r => r.Path, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        return sprites.GetValueOrDefault(path);
    }

    /// <summary>The size in world units of the sprite at <paramref name="path"/> (zero when there is none; reported at write time).</summary>
    public Vector2 SpriteSize(string path) => FindSprite(path) is SpriteRecord s ? SpriteGeometry.Size(s) : Vector2.Zero;

    /// <summary>A template at <paramref name="path"/> (its GUID derived from the path unless given).</summary>
    public string Template(BundleBuilder bundle, string path, ObjectNode root, string? guid = null)
        => bundle.AddTemplate(path, ToJson(new[] { root }, path)[0], guid);

    /// <summary>A scene whose roots share one id space; a room's scene obeys the room placement rules.</summary>
    public string Scene(BundleBuilder bundle, string path, string sceneName, IEnumerable<ObjectNode> roots, bool room = false, string? guid = null)
        => bundle.AddScene(path, sceneName, ToJson(roots.ToList(), path), guid, room);

    /// <summary>The object nodes of <paramref name="roots"/>, every object and component numbered in pre-order from 1.</summary>
    public List<JsonObject> ToJson(IReadOnlyList<ObjectNode> roots, string owner)
    {
        int next = 1;
        var ids = new Dictionary<(int, string?), int>();
        var written = roots.Select(r => Write(r, owner, r.Name, ref next, ids)).ToList();
        foreach (var root in written) ResolveRefs(root, ids, owner);
        return written;
    }

    /// <summary>Turns the placeholders of <see cref="ObjectNode.RefTo"/> into the ids of the objects they name.</summary>
    private void ResolveRefs(JsonNode? node, Dictionary<(int, string?), int> ids, string owner)
    {
        switch (node)
        {
            case JsonObject o:
                if (o[ObjectNode.RefPlaceholder] is JsonValue key)
                {
                    string? component = o[ObjectNode.RefComponent]?.GetValue<string>();
                    o.Remove(ObjectNode.RefPlaceholder);
                    o.Remove(ObjectNode.RefComponent);
                    if (ids.TryGetValue((key.GetValue<int>(), component), out int id)) o["ref"] = id;
                    else set.Report($"{owner}: a reference names an object or component that is not in the file");
                    return;
                }
                foreach (var (_, value) in o.ToArray()) ResolveRefs(value, ids, owner);
                break;
            case JsonArray a:
                foreach (var item in a.ToArray()) ResolveRefs(item, ids, owner);
                break;
        }
    }

    private JsonObject Write(ObjectNode n, string owner, string where, ref int next, Dictionary<(int, string?), int> ids)
    {
        ids[(n.Key, null)] = next;
        var node = new JsonObject { ["name"] = n.Name, ["id"] = next++ };
        if (!n.Active) node["active"] = false;
        if (n.TagName.Length > 0) node["tag"] = n.TagName;
        if (n.LayerName is not null) node["layer"] = n.LayerName;
        if (n.Rect is RectSpec r)
        {
            node["rect"] = new JsonObject
            {
                ["anchorMin"] = ObjectNode.Vec(r.AnchorMin),
                ["anchorMax"] = ObjectNode.Vec(r.AnchorMax),
                ["anchoredPosition"] = ObjectNode.Vec(r.AnchoredPosition.X, r.AnchoredPosition.Y, n.Position.Z),
                ["sizeDelta"] = ObjectNode.Vec(r.SizeDelta),
                ["pivot"] = ObjectNode.Vec(r.Pivot),
            };
        }
        else
        {
            var t = new JsonObject { ["pos"] = ObjectNode.Vec(n.Position.X, n.Position.Y, n.Position.Z) };
            if (n.Rotation != Quaternion.Identity) t["rot"] = ObjectNode.Vec(n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W);
            if (n.Scale != Vector3.One) t["scale"] = ObjectNode.Vec(n.Scale.X, n.Scale.Y, n.Scale.Z);
            node["transform"] = t;
        }

        var comps = new JsonArray();
        SpriteRecord? sprite = null;
        foreach (var spec in n.Components)
        {
            var (type, fields, enabled) = Component(spec, owner, where, ref sprite);
            ids.TryAdd((n.Key, type), next);
            var c = new JsonObject { ["type"] = type, ["id"] = next++ };
            if (!enabled) c["enabled"] = false;
            c["fields"] = fields;
            comps.Add(c);
        }
        node["components"] = comps;

        var children = new JsonArray();
        foreach (var child in n.Children) children.Add(Write(child, owner, where + "/" + child.Name, ref next, ids));
        node["children"] = children;
        return node;
    }

    private (string Type, JsonObject Fields, bool Enabled) Component(ComponentSpec spec, string owner, string where, ref SpriteRecord? sprite)
    {
        switch (spec)
        {
            case SpriteSpec s:
            {
                var found = FindSprite(s.Path);
                if (found is null) set.Report($"{owner}: {where} names the sprite '{s.Path}', which the content does not define");
                sprite ??= found;
                var fields = new JsonObject { [nameof(SpriteRenderer.Sprite)] = new JsonObject { ["asset"] = found?.Guid ?? AssetGuid.FromPath(s.Path) } };
                if (s.Color is Engine.Core.Color c) fields[nameof(SpriteRenderer.Color)] = ObjectNode.Hex(c);
                if (s.SortingLayer != "Default") fields[nameof(SpriteRenderer.SortingLayerName)] = s.SortingLayer;
                if (s.Order != 0) fields[nameof(SpriteRenderer.SortingOrder)] = s.Order;
                return (typeof(SpriteRenderer).FullName!, fields, true);
            }
            case FittedBoxSpec:
            {
                if (sprite is null) set.Report($"{owner}: {where} has a box fitted to its sprite but no sprite before it");
                var size = sprite is null ? Vector2.One : SpriteGeometry.Size(sprite);
                var offset = sprite is null ? Vector2.Zero : SpriteGeometry.Center(sprite);
                return (typeof(Engine.Physics.BoxCollider2D).FullName!, new JsonObject
                {
                    [nameof(Engine.Physics.BoxCollider2D.Size)] = ObjectNode.Vec(size),
                    [nameof(Engine.Physics.BoxCollider2D.Offset)] = ObjectNode.Vec(offset),
                }, true);
            }
            case PlainSpec p:
                return (p.TypeName, (JsonObject)p.Fields.DeepClone(), p.Enabled);
            default:
                throw new ArgumentOutOfRangeException(nameof(spec));
        }
    }
}
