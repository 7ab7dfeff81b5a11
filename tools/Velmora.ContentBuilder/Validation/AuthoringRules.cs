/*
 * Checks built templates and scenes against the authoring rules and gathers each breach as a
 * message, so one pass can report many. Check indexes assets and sprites by GUID, parses each
 * template or scene and hands its root objects to a new FileCheck. Run walks the object tree
 * through Visit, which carries the world matrix down and passes each component to CheckComponent;
 * that one uses CheckValue for references and Bounds for the room's top edge. In-file references
 * are only collected during the walk and resolved after it, since an id may appear later than its
 * use. The FileChecks share one Context, and with it one error list.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Audio;
using Velmora.Engine.Content;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.ContentBuilder.Validation;

/// <summary>
/// The rules templates and scenes must follow, checked over the built assets of every bundle:
/// <list type="bullet">
/// <item>every component type is a concrete component of the engine or game assemblies, every field key is one of its
/// authored fields, every asset reference names an asset of the kind the field holds, every in-file reference names an id
/// of the file, and every object's physics layer is one of the project's;</item>
/// <item>sorting layers are "Default" and "Layer_NoLighting" only, in the project and in every component;</item>
/// <item>in a room's scene, what an object draws or collides with stays below world y 0 (its top edge at most 0), the
/// camera and UI excepted;</item>
/// <item>a scene root carrying the scene runtime (a component whose type name ends with ".InteractiveSystem") is at the
/// world origin;</item>
/// <item>objects placed directly in a scene carry an empty template GUID (their "templateGuid" fields are ""), so they are
/// not saved and restored as instances of a template.</item>
/// </list>
/// </summary>
public static class AuthoringRules
{
    /// <summary>
    /// Order counts: Check compares the project's list with this one element by element, so the
    /// same two names swapped are an error.
    /// </summary>
    public static readonly IReadOnlyList<string> SortingLayers = new[] { "Default", "Layer_NoLighting" };

    /// <summary>
    /// The leading dot makes this match a whole type name within a namespace: "A.InteractiveSystem"
    /// matches, "A.MyInteractiveSystem" does not.
    /// </summary>
    public const string SceneRuntimeSuffix = ".InteractiveSystem";

    /// <summary>
    /// Slack for float rounding in the top edge test, in world units: a top at y 0.00005 passes,
    /// one at 0.001 is reported.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Full names, because they are compared with the "type" string of a component in the JSON. The
    /// match is exact, so a type derived from one of these gets no bounds check.
    /// </summary>
    private static readonly string SpriteRendererType = typeof(SpriteRenderer).FullName!;
    private static readonly string CameraType = typeof(Camera).FullName!;
    private static readonly string CanvasType = typeof(Canvas).FullName!;
    private static readonly string BoxType = typeof(BoxCollider2D).FullName!;
    private static readonly string CircleType = typeof(CircleCollider2D).FullName!;
    private static readonly string PolygonType = typeof(PolygonCollider2D).FullName!;

    /// <summary>
    /// An empty result means no breach was found. Assets of other kinds are not opened, but they
    /// must still be in the list, because references are looked up in it.
    /// </summary>
    public static List<string> Check(IReadOnlyList<BundleAsset> assets, IReadOnlyList<SpriteRecord> sprites, ProjectDefinition project)
    {
        var errors = new List<string>();
        if (!project.SortingLayers.SequenceEqual(SortingLayers))
        {
            errors.Add($"project: the sorting layers are [{string.Join(", ", project.SortingLayers)}]; they must be exactly [{string.Join(", ", SortingLayers)}]");
        }
        // Grouping first lets a GUID that occurs twice through, where ToDictionary alone would
        // throw; the first asset or sprite with that GUID is the one used.
        var ctx = new Context(errors, assets.GroupBy(a => a.Guid).ToDictionary(g => g.Key, g => g.First()),
            sprites.GroupBy(s => s.Guid).ToDictionary(g => g.Key, g => g.First()), project);
        foreach (var a in assets)
        {
            if (a.Kind is not (AssetKind.Template or AssetKind.Scene)) continue;
            JsonNode? doc;
            try { doc = JsonNode.Parse(a.Content); }
            catch (JsonException ex)
            {
                errors.Add($"{a.Path}: not valid JSON ({ex.Message})");
                continue;
            }
            // Ids need to be unique within one file only, so each file gets its own checker with
            // empty id and reference lists.
            var file = new FileCheck(ctx, a);
            if (a.Kind == AssetKind.Template)
            {
                // A template's document is itself the root object, while a scene keeps its roots
                // in a list; Run takes a list in both cases.
                if (doc is JsonObject root) file.Run(new[] { root });
                else errors.Add($"{a.Path}: a template must be one object node");
            }
            else if (doc?["roots"] is JsonArray roots)
            {
                file.Run(roots.OfType<JsonObject>().ToList());
            }
            else errors.Add($"{a.Path}: a scene must hold a list of roots");
        }
        return errors;
    }

    private sealed record Context(List<string> Errors, Dictionary<string, BundleAsset> ByGuid, Dictionary<string, SpriteRecord> Sprites,
        ProjectDefinition Project);

    /// <summary>The checks of one template or scene file.</summary>
    private sealed class FileCheck
    {
        private readonly Context ctx;
        private readonly BundleAsset asset;
        /// <summary>
        /// Objects and components share this one set, so a component may not reuse the id of an
        /// object either.
        /// </summary>
        private readonly HashSet<int> ids = new();
        /// <summary>
        /// References met during the walk, with the object path and field needed to word the error
        /// later.
        /// </summary>
        private readonly List<(string Where, string Field, int Id)> refs = new();

        public FileCheck(Context ctx, BundleAsset asset)
        {
            this.ctx = ctx;
            this.asset = asset;
        }

        private bool IsScene => asset.Kind == AssetKind.Scene;

        private void Error(string where, string message) => ctx.Errors.Add($"{asset.Path}: {where}: {message}");

        /// <summary>
        /// Meant to be called once per instance, as ids and refs are filled here and not cleared.
        /// </summary>
        public void Run(IReadOnlyList<JsonObject> roots)
        {
            foreach (var root in roots)
            {
                var name = Name(root);
                // Looks at the root's own components only; a runtime on a child object does not
                // trigger the origin rule.
                if (IsScene && HasComponent(root, t => t.EndsWith(SceneRuntimeSuffix, StringComparison.Ordinal)))
                {
                    var pos = LocalPosition(root);
                    // An exact comparison without tolerance, z included. A root without a
                    // transform counts as being at the origin.
                    if (pos != Vector3.Zero) Error(name, $"the scene runtime's root must be at the world origin, not at {Format(pos)}");
                }
                Visit(root, name, Matrix4x4.Identity, roomBounds: IsScene && asset.IsRoom);
            }
            // Must follow the visit of all roots, because a reference may point forward or into
            // another root.
            foreach (var (where, field, id) in refs)
            {
                if (!ids.Contains(id)) Error(where, $"{field} refers to id {id}, which the file does not hold");
            }
        }

        /// <summary>
        /// Walks depth first. roomBounds is passed by value, so switching it off exempts this
        /// object and its descendants but not its siblings.
        /// </summary>
        private void Visit(JsonObject node, string where, Matrix4x4 parentWorld, bool roomBounds)
        {
            Id(node, where);
            // A layer may be given by name or by index. With 5 project layers the indices 0 to 4
            // pass, while 5, -1 and 1.5 are reported. An object without a layer is not checked.
            if (node["layer"] is JsonValue lv)
            {
                if (lv.TryGetValue<string>(out var layer))
                {
                    if (!ctx.Project.PhysicsLayers.Contains(layer)) Error(where, $"unknown physics layer '{layer}'");
                }
                else if (!lv.TryGetValue<int>(out var index) || index < 0 || index >= ctx.Project.PhysicsLayers.Count)
                {
                    Error(where, $"the physics layer {lv.ToJsonString()} is not a layer of the project");
                }
            }

            // The camera and UI stand outside the room's content.
            bool isUi = node["rect"] is not null || HasComponent(node, t => t == CanvasType);
            if (isUi || HasComponent(node, t => t == CameraType)) roomBounds = false;
            // With row vectors the local matrix comes first. A child at y 1 under a parent scaled
            // by 2 and placed at y -3 ends up at 1 * 2 - 3 = -1; the reverse order would give a
            // wrong height.
            var world = LocalMatrix(node) * parentWorld;

            if (node["components"] is JsonArray comps)
            {
                foreach (var c in comps.OfType<JsonObject>()) CheckComponent(c, where, world, roomBounds);
            }
            if (node["children"] is JsonArray children)
            {
                foreach (var child in children.OfType<JsonObject>()) Visit(child, where + "/" + Name(child), world, roomBounds);
            }
        }

        private void CheckComponent(JsonObject c, string where, Matrix4x4 world, bool roomBounds)
        {
            Id(c, where);
            var typeName = Str(c["type"]) ?? "";
            var fields = c["fields"] as JsonObject ?? new JsonObject();

            // Rules on field names hold whatever the type.
            foreach (var (key, value) in fields)
            {
                // Only string values are tested here; a component that does not set the field
                // passes.
                if (key == nameof(SpriteRenderer.SortingLayerName) && Str(value) is string sl && !SortingLayers.Contains(sl))
                {
                    Error(where, $"{key} is '{sl}'; sorting layers are {string.Join(" and ", SortingLayers)} only");
                }
                // Applies only in scenes and only if the key is present. A null or a number is a
                // breach too, since Str returns null for it.
                if (IsScene && key is ("templateGuid" or "TemplateGuid") && Str(value) != "")
                {
                    Error(where, $"{key} is {value?.ToJsonString() ?? "null"}; objects placed directly in a scene carry an empty template GUID");
                }
            }

            // Without a concrete type the fields cannot be looked up, so the two checks below end
            // the work on this component after one error.
            var type = ComponentTypes.Find(typeName);
            if (type is null)
            {
                Error(where, $"unknown component type '{typeName}'");
                return;
            }
            if (!ComponentTypes.IsConcreteComponent(type))
            {
                Error(where, $"'{typeName}' is not a concrete component type");
                return;
            }
            foreach (var (key, value) in fields)
            {
                var fieldType = ComponentTypes.FieldType(type, key);
                if (fieldType is null) Error(where, $"{type.Name} has no authored field '{key}'");
                else CheckValue(value, fieldType, where, $"{type.Name}.{key}");
            }
            // Bounds returns null for components that have no extent to test, and the pattern then
            // fails without an error.
            if (roomBounds && Bounds(typeName, fields, world) is (string what, float top) && top > Tolerance)
            {
                Error(where, $"the {what} reaches y {top.ToString("0.###", CultureInfo.InvariantCulture)}, above the room's top edge (y 0)");
            }
        }

        /// <summary>Asset references name an asset of the field's kind; in-file references are collected for the end of the file.</summary>
        private void CheckValue(JsonNode? value, Type declared, string where, string field)
        {
            // Each item is checked against the element type: for a Sprite[] or a List<Sprite> that
            // is Sprite. If no element type can be found, object is used, which accepts an asset
            // of any kind.
            if (value is JsonArray arr)
            {
                var element = declared.IsArray ? declared.GetElementType()
                    : declared.IsGenericType ? declared.GetGenericArguments()[0] : null;
                foreach (var item in arr) CheckValue(item, element ?? typeof(object), where, field);
                return;
            }
            // Plain values and null end here; they are not compared with the declared type.
            if (value is not JsonObject o) return;
            // Only an object whose single key is "asset" is an asset reference. One with more keys
            // is walked as nested data below.
            if (o.Count == 1 && Str(o["asset"]) is string guid)
            {
                if (guid.Length == 0 || guid == "none" || !ctx.ByGuid.TryGetValue(guid, out var target)) return; // dangling GUIDs are reported per asset
                if (ExpectedKind(declared) is AssetKind kind && target.Kind != kind)
                {
                    Error(where, $"{field} refers to '{target.Path}', a {target.Kind.ToManifestName()}, where a {kind.ToManifestName()} belongs");
                }
                return;
            }
            foreach (var (key, inner) in o)
            {
                // Finds {"ref": 12} at any depth. Nested values are passed on as object, so their
                // in-file references are collected but the kind of a nested asset is not checked.
                if (key == "ref" && inner is JsonValue rv && rv.TryGetValue<int>(out var id)) refs.Add((where, field, id));
                else CheckValue(inner, typeof(object), where, field);
            }
        }

        /// <summary>
        /// Null means the type sets no expectation, and CheckValue then accepts an asset of any
        /// kind.
        /// </summary>
        private static AssetKind? ExpectedKind(Type declared)
        {
            var t = Nullable.GetUnderlyingType(declared) ?? declared;
            if (t == typeof(Sprite)) return AssetKind.Sprite;
            if (t == typeof(Texture2D)) return AssetKind.Texture;
            if (t == typeof(AudioClip)) return AssetKind.Sound;
            if (t == typeof(Template)) return AssetKind.Template;
            if (t == typeof(SceneAsset)) return AssetKind.Scene;
            if (t == typeof(TextAsset)) return AssetKind.Text;
            if (t == typeof(FontAsset)) return AssetKind.Font;
            return null;
        }

        /// <summary>The world top edge of what a sprite renderer draws or a collider covers; null for other components.</summary>
        private (string What, float Top)? Bounds(string typeName, JsonObject f, Matrix4x4 world)
        {
            if (typeName == SpriteRendererType)
            {
                // A tiled quad of its own size, centred on its object, whatever its sprite.
                if (Str(f[nameof(SpriteRenderer.DrawMode)]) == nameof(SpriteDrawMode.Tiled) && Vec2(f[nameof(SpriteRenderer.Size)]) is { X: > 0, Y: > 0 } own)
                    return ("sprite", TopOf(world, -own * 0.5f, own * 0.5f, Vector2.Zero));
                // A renderer without a known sprite has no measurable extent, so it is left out of
                // the bounds check.
                if (f[nameof(SpriteRenderer.Sprite)] is not JsonObject so || Str(so["asset"]) is not string guid || !ctx.Sprites.TryGetValue(guid, out var sprite)) return null;
                var (min, max) = SpriteGeometry.LocalBounds(sprite, Bool(f[nameof(SpriteRenderer.FlipX)]), Bool(f[nameof(SpriteRenderer.FlipY)]));
                return ("sprite", TopOf(world, min, max, Vector2.Zero));
            }
            var offset = Vec2(f[nameof(Collider2D.Offset)]) ?? Vector2.Zero;
            if (typeName == BoxType)
            {
                // A missing size counts as 1 by 1, giving half extents of 0.5.
                var half = (Vec2(f[nameof(BoxCollider2D.Size)]) ?? Vector2.One) * 0.5f;
                return ("box collider", TopOf(world, -half, half, offset));
            }
            if (typeName == CircleType)
            {
                float radius = f[nameof(CircleCollider2D.Radius)] is JsonValue rv && rv.TryGetValue<float>(out var r) ? r : 0.5f;
                // The lengths of the first two matrix rows are the world scale along x and y,
                // whatever the rotation. The larger one stretches the radius: 0.5 under a scale of
                // (2, 3) reaches 1.5 above the centre.
                float sx = new Vector2(world.M11, world.M12).Length(), sy = new Vector2(world.M21, world.M22).Length();
                var centre = Vector2.Transform(offset, world);
                return ("circle collider", centre.Y + radius * MathF.Max(sx, sy));
            }
            if (typeName == PolygonType)
            {
                // Entries that are not number pairs are dropped. The highest point of a polygon is
                // one of its corners, so testing the points is enough.
                var points = f[nameof(PolygonCollider2D.Points)] is JsonArray pa
                    ? pa.Select(Vec2).Where(p => p is not null).Select(p => p!.Value).ToList()
                    : new List<Vector2> { new(-0.5f, -0.5f), new(0.5f, 0.5f) };
                // Max throws on an empty list of floats.
                if (points.Count == 0) return null;
                return ("polygon collider", points.Max(p => Vector2.Transform(p + offset, world).Y));
            }
            return null;
        }

        /// <summary>
        /// Tests all four corners, because a rotation can turn any of them to the top: half extents
        /// of (2, 0.5) turned by 90 degrees reach y 2, not 0.5. The offset is added before the
        /// transform, so it scales and turns with the object.
        /// </summary>
        private static float TopOf(Matrix4x4 world, Vector2 min, Vector2 max, Vector2 offset)
        {
            float top = float.NegativeInfinity;
            foreach (var corner in new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) })
            {
                top = MathF.Max(top, Vector2.Transform(corner + offset, world).Y);
            }
            return top;
        }

        /// <summary>
        /// Records the id for the later reference check and reports a repeat. A missing or
        /// non-integer id is ignored.
        /// </summary>
        private void Id(JsonObject node, string where)
        {
            if (node["id"] is JsonValue v && v.TryGetValue<int>(out var id) && !ids.Add(id)) Error(where, $"the id {id} is used twice in the file");
        }
    }

    // ----- reading the JSON -----

    private static string Name(JsonObject node) => Str(node["name"]) ?? "GameObject";

    /// <summary>
    /// Passes each type name to the predicate; the components of child objects are not searched.
    /// </summary>
    private static bool HasComponent(JsonObject node, Func<string, bool> type) =>
        node["components"] is JsonArray comps && comps.OfType<JsonObject>().Any(c => Str(c["type"]) is string t && type(t));

    /// <summary>
    /// Equals the world position only for a root, which is how Run uses it.
    /// </summary>
    private static Vector3 LocalPosition(JsonObject node) => Vec3(node["transform"]?["pos"]) ?? Vector3.Zero;

    /// <summary>Scale, then rotation, then translation (row vectors, as the engine composes a transform).</summary>
    private static Matrix4x4 LocalMatrix(JsonObject node)
    {
        if (node["transform"] is not JsonObject t) return Matrix4x4.Identity;
        var scale = Vec3(t["scale"]) ?? Vector3.One;
        // Read as x, y, z, w; anything but four numbers means no rotation. Normalizing keeps a
        // quaternion rounded in the JSON from distorting the matrix and with it the measured
        // heights.
        var rot = t["rot"] is JsonArray r && r.Count == 4 && r.All(IsNumber)
            ? Quaternion.Normalize(new Quaternion(Num(r[0]), Num(r[1]), Num(r[2]), Num(r[3])))
            : Quaternion.Identity;
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(Vec3(t["pos"]) ?? Vector3.Zero);
    }

    /// <summary>
    /// Null covers a missing node, a JSON null and a value of another type alike, so callers can
    /// test all three with one pattern.
    /// </summary>
    private static string? Str(JsonNode? n) => n is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static bool Bool(JsonNode? n) => n is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    /// <summary>
    /// The guard for Num, which throws on a missing node or a value that is not a number.
    /// </summary>
    private static bool IsNumber(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number;

    private static float Num(JsonNode? n) => n!.GetValue<float>();

    /// <summary>
    /// Elements after the second are ignored: [1, 2, 3] gives (1, 2).
    /// </summary>
    private static Vector2? Vec2(JsonNode? n) =>
        n is JsonArray a && a.Count >= 2 && IsNumber(a[0]) && IsNumber(a[1]) ? new Vector2(Num(a[0]), Num(a[1])) : null;

    /// <summary>
    /// Two numbers are enough and z is then 0, so [3, 4] gives (3, 4, 0). One element that is not a
    /// number makes the whole vector null, and the caller's default applies.
    /// </summary>
    private static Vector3? Vec3(JsonNode? n) => n is JsonArray a && a.Count >= 2 && a.All(IsNumber)
        ? new Vector3(Num(a[0]), Num(a[1]), a.Count > 2 ? Num(a[2]) : 0)
        : null;

    /// <summary>
    /// The invariant culture keeps a decimal comma from blurring with the commas between the
    /// coordinates.
    /// </summary>
    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");
}
