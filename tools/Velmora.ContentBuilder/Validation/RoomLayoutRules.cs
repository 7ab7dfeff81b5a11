using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Objects;
using Velmora.Game.Scene;

namespace Velmora.ContentBuilder.Validation;

/// <summary>
/// What a child sees and reaches in a room, checked over the built templates, room scenes and packaged documents:
/// <list type="bullet">
/// <item>each surface of a furniture template sets what it takes down in front of every sprite of its own furniture (its
/// back and interior), doors, seats and other built-in objects and sprites named "...Front" excepted;</item>
/// <item>a room's back wall area (its width, from the main ground's top up to y 0) is covered by wall entities, so that
/// what is let go on it drops;</item>
/// <item>an object that can be moved saves itself only as an instance of a template: in a room's scene every object is
/// authored static (the scene holds what never moves), and inside a template every object under the root either carries
/// a template GUID of its own or is authored static;</item>
/// <item>each object a child may drop onto (piles, food, containers, seats, bins, merge partners) in a packaged room
/// document stands, and each furniture surface there has its top, at least one lift above the bottom edge of the room's
/// view: a held object floats that far above the finger, which cannot go below the window's edge.</item>
/// </list>
/// </summary>
public static class RoomLayoutRules
{
    private const float Tolerance = 1e-4f;

    private static readonly Type[] Surfaces = { typeof(IEGroundSurface), typeof(IETableTop), typeof(IEShelf), typeof(IECounterStandingSurface) };

    /// <summary>Object kinds a child drops other things onto.</summary>
    private static readonly Type[] DropTargets = { typeof(IOStack), typeof(IOContainer), typeof(IOChair), typeof(IODustbin) };

    public static List<string> Check(IReadOnlyList<BundleAsset> assets, IReadOnlyList<SpriteRecord> sprites, IReadOnlyDictionary<string, byte[]> files)
    {
        var errors = new List<string>();
        var spritesByGuid = sprites.GroupBy(s => s.Guid).ToDictionary(g => g.Key, g => g.First());
        var templates = new Dictionary<string, JsonObject>();
        var roomBottoms = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            if (a.Kind == AssetKind.Template && Parse(a.Content) is JsonObject root)
            {
                templates[a.Guid] = root;
                CheckTemplateObjects(a.Path, root, errors);
                if (Components(root).Any(c => Is<IOWrapper>(c.Type))) CheckSurfaceDepths(a.Path, root, spritesByGuid, errors);
            }
            else if (a.Kind == AssetKind.Scene && a.IsRoom && Parse(a.Content)?["roots"] is JsonArray roots)
            {
                foreach (var r in roots.OfType<JsonObject>())
                {
                    CheckSceneObjects(a.Path, r, Name(r), errors);
                    if (Components(r).Any(c => c.Type == typeof(InteractiveSystem)))
                    {
                        CheckBackWall(a.Path, r, errors);
                        if (ViewBottom(r) is float bottom) roomBottoms[Name(r)] = bottom;
                    }
                }
            }
        }

        foreach (var (path, bytes) in files)
        {
            if (!path.StartsWith("Storage/", StringComparison.Ordinal) || !path.EndsWith(".json", StringComparison.Ordinal)) continue;
            var room = System.IO.Path.GetFileNameWithoutExtension(path);
            if (!roomBottoms.TryGetValue(room, out var viewBottom) || Parse(bytes) is not JsonObject document) continue;
            CheckReach(path, document["items"], viewBottom + IObject.DefaultElevationOffset, templates, errors);
        }
        return errors;
    }

    // ----- drawing order of furniture -----

    /// <summary>Every surface directly under the wrapper against the furniture's own sprites.</summary>
    private static void CheckSurfaceDepths(string path, JsonObject root, Dictionary<string, SpriteRecord> sprites, List<string> errors)
    {
        var own = new List<(string Where, float Z)>();
        CollectOwnSprites(root, Name(root), 0f, isRoot: true, own);
        if (own.Count == 0) return;
        var (nearest, nearestWhere) = own.Select(s => (s.Z, s.Where)).Min();
        foreach (var child in Children(root))
        {
            foreach (var (type, fields) in Components(child))
            {
                if (type is null || !Surfaces.Contains(type)) continue;
                float farthest = FarthestLanding(type, fields, Local(child).Z);
                if (farthest >= nearest - Tolerance)
                {
                    errors.Add($"{path}: {Name(root)}/{Name(child)}: what the {type.Name} takes lands at z up to {F(farthest)}, " +
                               $"not in front of {nearestWhere} (z {F(nearest)}): it would be drawn behind its own furniture");
                }
            }
        }
    }

    /// <summary>The farthest local z (within the furniture) that the surface gives what it takes.</summary>
    private static float FarthestLanding(Type type, JsonObject fields, float surfaceZ)
    {
        if (type == typeof(IECounterStandingSurface)) return surfaceZ + Number(fields["localZ"], 0f) + 0.1f;
        if (type == typeof(IEGroundSurface)) return surfaceZ + Number(fields["localZ"], 0f);
        // Grounds (shelves and table tops) give depths from their z − depth up to their own z.
        return surfaceZ;
    }

    /// <summary>The sprites that are the furniture's own: on the wrapper and on plain parts, not inside a built-in entity
    /// (doors, seats, sinks, surfaces) nor on a part named "...Front".</summary>
    private static void CollectOwnSprites(JsonObject node, string where, float z, bool isRoot, List<(string, float)> own)
    {
        if (!isRoot && (Components(node).Any(c => Is<IEntity>(c.Type)) || Name(node).EndsWith("Front", StringComparison.Ordinal))) return;
        if (node["active"]?.GetValue<bool>() == false) return;
        if (Components(node).Any(c => c.Type == typeof(SpriteRenderer))) own.Add((where, z));
        foreach (var child in Children(node)) CollectOwnSprites(child, where + "/" + Name(child), z + Local(child).Z, false, own);
    }

    // ----- walls -----

    /// <summary>The runtime's box gives the room's width; the main ground's top is the wall's foot.</summary>
    private static void CheckBackWall(string path, JsonObject root, List<string> errors)
    {
        if (BoxOf(root, Vector3.Zero) is not (float left, float right, _, _)) return;
        float? foot = null;
        var walls = new List<(float Left, float Right, float Bottom, float Top)>();
        Walk(root, Vector3.Zero, (node, at) =>
        {
            foreach (var (type, fields) in Components(node))
            {
                if (type == typeof(IEMainGround))
                    foot = at.Y + Number(fields["height"], 50f) / 2;
                else if (type is not null && typeof(IEWall).IsAssignableFrom(type))
                {
                    float w = Number(fields["width"], 50f) / 2, h = Number(fields["height"], 50f) / 2;
                    walls.Add((at.X - w, at.X + w, at.Y - h, at.Y + h));
                }
            }
        });
        if (foot is not float wallFoot) return;
        // Sweep the width left to right over walls that reach from the foot to the top.
        float covered = left;
        foreach (var wall in walls.Where(w => w.Bottom <= wallFoot + Tolerance && w.Top >= -Tolerance).OrderBy(w => w.Left))
        {
            if (wall.Left > covered + Tolerance) break;
            covered = MathF.Max(covered, wall.Right);
        }
        if (covered < right - Tolerance)
        {
            errors.Add($"{path}: {Name(root)}: the back wall area from x {F(covered)} to {F(right)} (y {F(wallFoot)} to 0) has no wall " +
                       "entity: what is let go there would hang in the air");
        }
    }

    // ----- objects that move and save -----

    private static void CheckSceneObjects(string path, JsonObject node, string where, List<string> errors)
    {
        foreach (var (type, fields) in Components(node))
        {
            if (!Is<IObject>(type) || Is<IOScrollingObject>(type) || Bool(fields["isStatic"])) continue;
            errors.Add($"{path}: {where}: a {type!.Name} placed in a room's scene moves but has no template, so what it is and holds " +
                       "is lost when it is saved: put it in the room's packaged document or author it static");
        }
        foreach (var child in Children(node)) CheckSceneObjects(path, child, where + "/" + Name(child), errors);
    }

    private static void CheckTemplateObjects(string path, JsonObject root, List<string> errors)
    {
        void Visit(JsonObject node, string where)
        {
            foreach (var (type, fields) in Components(node))
            {
                if (!Is<IObject>(type) || Bool(fields["isStatic"]) || Str(fields["templateGuid"]) is { Length: > 0 }) continue;
                errors.Add($"{path}: {where}: a {type!.Name} inside a template can be taken out, but carries no template GUID of its " +
                           "own, so it would be lost wherever it is put: make it a copy of its template or author it static");
            }
            foreach (var child in Children(node)) Visit(child, where + "/" + Name(child));
        }
        foreach (var child in Children(root)) Visit(child, Name(root) + "/" + Name(child));
    }

    // ----- reach -----

    private static void CheckReach(string path, JsonNode? node, float lowest, Dictionary<string, JsonObject> templates, List<string> errors)
    {
        switch (node)
        {
            case JsonObject record:
                if (Str(record["guid"]) is { Length: > 0 } guid && templates.TryGetValue(guid, out var template) &&
                    record["pos"] is JsonArray { Count: >= 2 } pos && Number(pos[1], float.NaN) is var y && !float.IsNaN(y))
                {
                    var name = Str(record["name"]) ?? Name(template);
                    if (IsDropTarget(template) && Edge(template, top: false) is float bottom && y + bottom < lowest - Tolerance)
                        errors.Add($"{path}: {name}: it stands at y {F(y + bottom)}, less than one lift above the view's bottom edge (y {F(lowest)}): a held object cannot reach it");
                    foreach (var surface in Children(template).Where(c => Components(c).Any(x => x.Type is not null && Surfaces.Contains(x.Type))))
                    {
                        if (Edge(surface, top: true) is float t && y + Local(surface).Y + t < lowest - Tolerance)
                            errors.Add($"{path}: {name}/{Name(surface)}: its top at y {F(y + Local(surface).Y + t)} is less than one lift above the view's bottom edge (y {F(lowest)})");
                    }
                }
                foreach (var (_, value) in record) CheckReach(path, value, lowest, templates, errors);
                break;
            case JsonArray array:
                foreach (var item in array) CheckReach(path, item, lowest, templates, errors);
                break;
        }
    }

    private static bool IsDropTarget(JsonObject template) => Components(template).Any(c =>
        c.Type is not null && (DropTargets.Any(t => t.IsAssignableFrom(c.Type)) ||
                               (Is<IOSimple>(c.Type) && Str(c.Fields["mergerID"]) is { } merge && merge != nameof(ID.MergeID.DEFAULT))));

    /// <summary>The top or bottom of the node's box, from its position (scale taken into account).</summary>
    private static float? Edge(JsonObject node, bool top)
    {
        var box = Components(node).FirstOrDefault(c => c.Type == typeof(BoxCollider2D));
        if (box.Type is null) return null;
        float scale = Vec(node["transform"]?["scale"]) is Vector3 s ? s.Y : 1f;
        var size = Vec(box.Fields[nameof(BoxCollider2D.Size)]) ?? Vector3.One;
        var offset = Vec(box.Fields[nameof(BoxCollider2D.Offset)]) ?? Vector3.Zero;
        // A ground's box takes its authored size, centred, at set-up.
        foreach (var (type, fields) in Components(node))
        {
            if (type is not null && typeof(IEGround).IsAssignableFrom(type))
            {
                size = new Vector3(size.X, Number(fields["height"], 50f), 0);
                offset = Vector3.Zero;
            }
        }
        return scale * (offset.Y + (top ? size.Y / 2 : -size.Y / 2));
    }

    private static float? ViewBottom(JsonObject root)
    {
        float? bottom = null;
        Walk(root, Vector3.Zero, (node, at) =>
        {
            var camera = Components(node).FirstOrDefault(c => c.Type == typeof(Camera));
            if (camera.Type is not null) bottom ??= at.Y - Number(camera.Fields[nameof(Camera.OrthographicSize)], 5f);
        });
        return bottom;
    }

    // ----- reading the JSON -----

    private static void Walk(JsonObject node, Vector3 parent, Action<JsonObject, Vector3> visit)
    {
        var at = parent + Local(node);
        visit(node, at);
        foreach (var child in Children(node)) Walk(child, at, visit);
    }

    private static (float Left, float Right, float Bottom, float Top)? BoxOf(JsonObject node, Vector3 at)
    {
        var box = Components(node).FirstOrDefault(c => c.Type == typeof(BoxCollider2D));
        if (box.Type is null) return null;
        var size = Vec(box.Fields[nameof(BoxCollider2D.Size)]) ?? Vector3.One;
        var centre = at + Local(node) + (Vec(box.Fields[nameof(BoxCollider2D.Offset)]) ?? Vector3.Zero);
        return (centre.X - size.X / 2, centre.X + size.X / 2, centre.Y - size.Y / 2, centre.Y + size.Y / 2);
    }

    private static IEnumerable<JsonObject> Children(JsonObject node) => (node["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>();

    private static Vector3 Local(JsonObject node) => Vec(node["transform"]?["pos"]) ?? Vector3.Zero;

    private static IEnumerable<(Type? Type, JsonObject Fields)> Components(JsonObject node) =>
        (node["components"] as JsonArray)?.OfType<JsonObject>()
            .Select(c => (ComponentTypes.Find(Str(c["type"]) ?? ""), c["fields"] as JsonObject ?? new JsonObject()))
        ?? Enumerable.Empty<(Type?, JsonObject)>();

    private static bool Is<T>(Type? type) => type is not null && typeof(T).IsAssignableFrom(type);

    private static string Name(JsonObject node) => Str(node["name"]) ?? "GameObject";

    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static bool Bool(JsonNode? n) => n is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    private static float Number(JsonNode? value, float fallback) =>
        value is JsonValue v && v.TryGetValue<double>(out var d) ? (float)d : fallback;

    private static Vector3? Vec(JsonNode? n) => n is JsonArray a && a.Count >= 2 && a.All(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        ? new Vector3(Number(a[0], 0), Number(a[1], 0), a.Count > 2 ? Number(a[2], 0) : 0)
        : null;

    private static string F(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    private static JsonNode? Parse(byte[] bytes)
    {
        try { return JsonNode.Parse(bytes); }
        catch (JsonException) { return null; }
    }
}
