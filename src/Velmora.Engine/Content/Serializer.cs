/*
 * Turns JSON nodes into live objects and back, taking the members and value kind of a type from
 * TypeModel. On reading, BuildObjects first creates the whole tree and records ids in a
 * ReadContext, then fills component fields through PopulateMembers and TryRead, so a reference may
 * point to something later in the data. On writing, WriteObjectNode numbers the subtree in a
 * WriteContext before WriteNode emits it, so ids are known when fields are written. TryRead and
 * Write are matching recursive switches, and a value form added to one needs its counterpart in
 * the other. The static state is the table of transform kinds and the record of messages already
 * logged.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Content;

/// <summary>
/// Authored data: object nodes to and from live <see cref="SceneObject"/> trees, and component fields, plain records and
/// data tables to and from JSON values (see docs/content-format.md for the forms).
///
/// Reading never throws on bad data: a value of the wrong shape is logged and skipped (the member keeps its C# initializer),
/// an unknown key is logged once per type and key, and a missing component type is logged and its component skipped.
/// </summary>
public static class Serializer
{
    /// <summary>
    /// Lists and records raise the depth by one per level. The tests use "greater than", so a value
    /// at depth 64 is still handled and one at 65 is refused: Write gives null and TryRead gives
    /// false.
    /// </summary>
    private const int MaxDepth = 64;
    /// <summary>
    /// Written when a value's runtime type differs from its declared type, and read back by
    /// TryReadRecord to pick the class. PopulateMembers passes over it so that it is not reported
    /// as an unknown field.
    /// </summary>
    internal const string TypeKey = "$type";

    // ===== transform kinds =====

    private sealed record TransformKind(string Key, Type Type, Func<Transform> Create, Action<Transform, JsonObject> Read, Func<Transform, JsonObject> Write);

    /// <summary>
    /// Held while the table is replaced. Readers don't take it: a registration builds a new array
    /// and never edits the old one, so a loop already running keeps an unchanged array.
    /// </summary>
    private static readonly object kindsGate = new();
    private static TransformKind[] transformKinds = System.Array.Empty<TransformKind>();

    /// <summary>
    /// Registers a special transform and the node key that carries it (<c>"rect"</c> for UI rect transforms). <paramref name="read"/>
    /// runs once the object exists under its parent; <paramref name="write"/> gives the node's value. Registering a key again replaces it.
    /// </summary>
    public static void RegisterTransformKind<T>(string key, Func<T> create, Action<T, JsonObject> read, Func<T, JsonObject> write)
        where T : Transform
    {
        // The casts to T hold because read receives what create made, and write is reached through
        // KindFor, which has tested the instance against typeof(T).
        var kind = new TransformKind(key, typeof(T), () => create(), (t, n) => read((T)t, n), t => write((T)t));
        lock (kindsGate)
        {
            // A replaced key moves to the end of the table. Order matters in BuildNode, which
            // takes the first kind whose key is present in the node.
            var list = transformKinds.Where(k => k.Key != key).ToList();
            list.Add(kind);
            transformKinds = list.ToArray();
        }
    }

    // ===== public value API =====

    /// <summary>Writes a value of a declared type in the authored form (assets by GUID; references need an object node around them).</summary>
    public static JsonNode? WriteValue(object? value, Type declaredType) => Write(value, declaredType, new WriteContext());

    /// <summary>Reads a value of a type; null (and a logged warning) when the data does not fit.</summary>
    public static object? ReadValue(JsonNode? node, Type type, AssetDatabase? assets = null)
    {
        // This context has no ids and no externals, so a reference inside the value cannot resolve
        // and counts as bad data. A JSON null for a reference type or a nullable is a valid value:
        // the result is null with no warning.
        var ctx = new ReadContext { Assets = assets };
        return TryRead(node, type, ctx, new Where(type, "(value)"), out var v) ? v : LogBad(new Where(type, "(value)"), node, type);
    }

    /// <summary>A fresh object of <paramref name="type"/> filled from a JSON object (data tables, records); null when it cannot be made.</summary>
    public static object? ReadData(JsonNode? node, Type type, AssetDatabase? assets = null)
    {
        if (node is not JsonObject obj)
        {
            Log.Error($"Data for {type.FullName} is not a JSON object.");
            return null;
        }
        // Goes straight to TryReadRecord, so the type is treated as a record whatever kind
        // TypeModel gives it. A "$type" key in the data may still choose a derived class. LogBad
        // returns null, which serves as the result on failure.
        var ctx = new ReadContext { Assets = assets };
        return TryReadRecord(obj, type, ctx, new Where(type, "(data)"), out var v) ? v : LogBad(new Where(type, "(data)"), node, type);
    }

    /// <summary>
    /// The cast cannot lose a result, since "$type" is accepted only for classes assignable to T;
    /// null therefore means the read failed.
    /// </summary>
    public static T? ReadData<T>(JsonNode? node, AssetDatabase? assets = null) where T : class => ReadData(node, typeof(T), assets) as T;

    /// <summary>Writes the members of an object (a data table or record) as a JSON object.</summary>
    public static JsonObject WriteData(object value) => WriteRecord(value, value.GetType(), new WriteContext(), withType: false);

    /// <summary>Fills the members of an existing object from a JSON object; keys absent from the data keep their values.</summary>
    public static void Populate(object target, JsonObject fields, AssetDatabase? assets = null) =>
        PopulateMembers(target, fields, new ReadContext { Assets = assets });

    // ===== object nodes =====

    /// <summary>
    /// The object node of a live subtree. Every object and component gets an id, in pre-order with components in component
    /// order; references into the subtree are written by id, and references leaving it are written as null (with a warning).
    /// </summary>
    public static JsonObject WriteObjectNode(SceneObject root) => WriteObjectNode(root, new WriteContext());

    /// <summary>
    /// The root must be alive, because WriteNode looks its id up directly. A context with Externals
    /// set makes this a live copy: outside references and assets go into that list by identity
    /// instead of being dropped or written by GUID.
    /// </summary>
    internal static JsonObject WriteObjectNode(SceneObject root, WriteContext ctx)
    {
        // Compares by reference, so a type with its own Equals cannot make two distinct objects
        // share an id.
        ctx.Ids ??= new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        int next = 1;
        // Numbering finishes before a field is written, so a reference to a later object finds its
        // id. For a root with two components and one bare child, the root gets 1, its components 2
        // and 3, and the child 4.
        root.Walk(o =>
        {
            if (!o.Alive) return false;
            ctx.Ids[o] = next++;
            foreach (var c in o.Components)
                if (c.Alive) ctx.Ids[c] = next++;
            return true;
        });
        return WriteNode(root, ctx);
    }

    /// <summary>
    /// Emits one object and recurses into its children. The filters on Alive here must match those
    /// of the numbering walk, or the id lookups would throw for something that was never numbered.
    /// </summary>
    private static JsonObject WriteNode(SceneObject o, WriteContext ctx)
    {
        var node = new JsonObject
        {
            ["name"] = o.Name,
            ["id"] = ctx.Ids![o],
            ["active"] = o.ActiveSelf,
            ["tag"] = o.Tag,
        };
        // A layer without a name in the project is written as its number; ReadLayer accepts both
        // forms.
        var layerName = o.Runtime.Project.LayerName(o.Layer);
        node["layer"] = layerName.Length > 0 ? JsonValue.Create(layerName) : JsonValue.Create(o.Layer);

        var t = o.Transform;
        // A registered kind writes its value under its own key in place of "transform", so the
        // kind's writer must cover whatever position, rotation and scale it needs back.
        var kind = KindFor(t);
        if (kind is not null) node[kind.Key] = kind.Write(t);
        else node["transform"] = new JsonObject
        {
            ["pos"] = ContentJson.Array(t.LocalPosition),
            ["rot"] = ContentJson.Array(t.LocalRotation),
            ["scale"] = ContentJson.Array(t.LocalScale),
        };

        var comps = new JsonArray();
        foreach (var c in o.Components)
        {
            if (!c.Alive) continue;
            var type = c.GetType();
            var fields = new JsonObject();
            // Values are written against the member's declared type, not their own, which lets
            // Write notice a derived value and add its type name. A getter that throws still
            // leaves its key in the data, with null.
            foreach (var m in TypeModel.Of(type).Members)
                fields[m.Key] = Write(SafeGet(m, c), m.Type, ctx);
            comps.Add(new JsonObject
            {
                ["type"] = TypeModel.NameOf(type),
                ["id"] = ctx.Ids[c],
                ["enabled"] = c.Enabled,
                ["fields"] = fields,
            });
        }
        node["components"] = comps;

        var children = new JsonArray();
        foreach (var ch in o.Transform.Children)
            if (ch.Object.Alive) children.Add(WriteNode(ch.Object, ctx));
        node["children"] = children;
        return node;
    }

    /// <summary>
    /// Picks the most derived registered kind that fits, or null for a plain transform. With kinds
    /// for A and for B derived from A, a B matches both, and B wins in either registration order
    /// because A is assignable from B.
    /// </summary>
    private static TransformKind? KindFor(Transform t)
    {
        var kinds = transformKinds;
        TransformKind? best = null;
        foreach (var k in kinds)
        {
            if (!k.Type.IsInstanceOfType(t)) continue;
            if (best is null || best.Type.IsAssignableFrom(k.Type)) best = k;
        }
        return best;
    }

    /// <summary>
    /// Builds object trees from nodes (one shared id space, so references may cross between the roots and point forward).
    /// Objects and components are made first in pre-order, then every component's fields are read. Call inside a construction
    /// batch; the caller runs the creation hooks.
    /// </summary>
    internal static List<SceneObject> BuildObjects(IReadOnlyList<JsonNode?> nodes, SceneObject? parent, ReadContext ctx)
    {
        // An id map already in the context is kept, so the caller can supply one or look ids up
        // afterwards.
        ctx.Ids ??= new Dictionary<int, object>();
        // Fields wait here until the whole forest exists. A field in the first root holding
        // {"ref": 7} resolves even if id 7 belongs to the second root, because ids are registered
        // while building and fields are read after.
        var pending = new List<(Component, JsonObject)>();
        var roots = new List<SceneObject>(nodes.Count);
        foreach (var n in nodes)
        {
            if (n is JsonObject obj) roots.Add(BuildNode(obj, parent, ctx, pending));
            else Log.Warning("An object node is not a JSON object; skipped.");
        }
        foreach (var (c, fields) in pending) PopulateMembers(c, fields, ctx);
        return roots;
    }

    /// <summary>
    /// Creates the object, its components and then its children, in the same pre-order the writer
    /// numbers them. Bad parts are logged and left out while the rest is still built. A JSON null
    /// for a key such as "active" comes back as a C# null, so it counts as absent and is not
    /// logged.
    /// </summary>
    private static SceneObject BuildNode(JsonObject node, SceneObject? parent, ReadContext ctx, List<(Component, JsonObject)> pending)
    {
        var name = ContentJson.GetString(node, "name", "GameObject");

        TransformKind? kind = null;
        JsonObject? kindNode = null;
        // The first kind in table order whose key holds a JSON object wins. A key with some other
        // value does not select a kind.
        foreach (var k in transformKinds)
        {
            if (node[k.Key] is JsonObject kn) { kind = k; kindNode = kn; break; }
        }
        if (kind is null && node["rect"] is not null)
            LogOnce(typeof(Transform), "rect", "Rect transforms are not registered; the object gets a plain transform.");

        Transform transform;
        // If the factory throws, kind is cleared too. Otherwise its reader would be handed a plain
        // Transform and its cast would fail. With kind null, the node's "transform" value is used
        // when there is one.
        try { transform = kind?.Create() ?? new Transform(); }
        catch (Exception ex)
        {
            Log.Exception(ex, name);
            transform = new Transform();
            kind = null;
        }
        var obj = new SceneObject(name, transform, parent);

        if (kind is not null)
        {
            // A reader that throws does not cost the object: it stays in the tree with whatever
            // the reader had set by then.
            try { kind.Read(transform, kindNode!); }
            catch (Exception ex) { Log.Exception(ex, name); }
        }
        else if (node["transform"] is JsonObject tn) ReadTransform(transform, tn, name);

        if (node["active"] is JsonNode act)
        {
            // Only false needs an action; true and an absent key leave the object as its
            // constructor made it.
            if (ContentJson.TryGetBool(act, out bool a)) { if (!a) obj.SetActive(false); }
            else LogBad(new Where(typeof(SceneObject), "active", name), act, typeof(bool));
        }
        if (node["tag"] is JsonNode tag)
        {
            if (ContentJson.TryGetString(tag, out var s)) obj.Tag = s;
            else LogBad(new Where(typeof(SceneObject), "tag", name), tag, typeof(string));
        }
        if (node["layer"] is JsonNode layer) ReadLayer(obj, layer);
        RegisterId(node, obj, ctx, name);

        if (node["components"] is JsonArray comps)
        {
            // Tracks which components already belong to an entry. If adding X also brings in a Y,
            // the first Y entry takes that one over; a second Y entry finds it claimed and adds
            // another. Without the set, both entries would fill the same component.
            var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
            foreach (var cn in comps)
            {
                if (cn is not JsonObject co)
                {
                    Log.Warning($"A component entry of {name} is not a JSON object; skipped.");
                    continue;
                }
                var c = BuildComponent(obj, co, claimed);
                if (c is null) continue;
                claimed.Add(c);
                RegisterId(co, c, ctx, name);
                // The enabled flag is set here, before the component's fields are read in the
                // second pass.
                if (co["enabled"] is JsonNode en)
                {
                    if (ContentJson.TryGetBool(en, out bool e)) c.Enabled = e;
                    else LogBad(new Where(c.GetType(), "enabled", name), en, typeof(bool));
                }
                if (co["fields"] is JsonObject fields) pending.Add((c, fields));
            }
        }
        else if (node["components"] is JsonNode bad) LogBad(new Where(typeof(SceneObject), "components", name), bad, typeof(JsonArray));

        if (node["children"] is JsonArray children)
        {
            foreach (var ch in children)
            {
                if (ch is JsonObject cho) BuildNode(cho, obj, ctx, pending);
                else Log.Warning($"A child entry of {name} is not a JSON object; skipped.");
            }
        }
        return obj;
    }

    /// <summary>
    /// Returns the component an entry describes, or null when it must be skipped. The caller then
    /// registers no id for it, so references to that id fail to resolve later and are logged where
    /// they occur. An open generic type is refused because it cannot be instantiated.
    /// </summary>
    private static Component? BuildComponent(SceneObject obj, JsonObject node, HashSet<Component> claimed)
    {
        var typeName = ContentJson.GetString(node, "type");
        var type = TypeModel.FindType(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
        {
            Log.Error(type is null ? $"Unknown component type '{typeName}' on {obj.Name}; skipped." : $"'{typeName}' on {obj.Name} is not a concrete component type; skipped.");
            return null;
        }
        // A component added earlier by a [RequireComponent] of another one is the one this entry describes.
        foreach (var existing in obj.Components)
            if (existing.GetType() == type && existing.Alive && !claimed.Contains(existing)) return existing;
        try { return obj.AddComponent(type); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"adding {typeName} to {obj.Name}");
            return null;
        }
    }

    /// <summary>
    /// An entry without an id is allowed; it just cannot be the target of a reference.
    /// </summary>
    private static void RegisterId(JsonObject node, object target, ReadContext ctx, string name)
    {
        if (node["id"] is not JsonNode idNode) return;
        if (!ContentJson.TryGetInt32(idNode, out int id))
        {
            LogBad(new Where(target.GetType(), "id", name), idNode, typeof(int));
            return;
        }
        // If two nodes carry id 5, references to 5 go to the one met first in pre-order. The other
        // is still built and works as usual.
        if (!ctx.Ids!.TryAdd(id, target)) Log.Warning($"Duplicate id {id} in one file (on {name}); the first one keeps it.");
    }

    /// <summary>
    /// The three parts are independent: an absent or bad one leaves that part of the transform
    /// alone, and the others still apply.
    /// </summary>
    private static void ReadTransform(Transform t, JsonObject n, string name)
    {
        if (n["pos"] is JsonNode p)
        {
            if (ContentJson.TryGetVector3(p, out var v)) t.LocalPosition = v;
            else LogBad(new Where(typeof(Transform), "pos", name), p, typeof(Vector3));
        }
        if (n["rot"] is JsonNode r)
        {
            // A quaternion of almost no length describes no rotation, so it is refused along with
            // malformed data. The limit applies to the squared length, so 1e-12 means a length of
            // 1e-6; [0, 0, 0, 0] is logged and the rotation stays as it was.
            if (ContentJson.TryGetQuaternion(r, out var q) && q.LengthSquared() > 1e-12f) t.LocalRotation = q;
            else LogBad(new Where(typeof(Transform), "rot", name), r, typeof(Quaternion));
        }
        if (n["scale"] is JsonNode s)
        {
            if (ContentJson.TryGetVector3(s, out var v)) t.LocalScale = v;
            else LogBad(new Where(typeof(Transform), "scale", name), s, typeof(Vector3));
        }
    }

    /// <summary>
    /// Tries a name first, then a number from 0 to 31. An unknown name leaves the layer unchanged
    /// with a warning, and an empty name does so silently. A number such as 32 is logged as bad.
    /// </summary>
    private static void ReadLayer(SceneObject obj, JsonNode layer)
    {
        if (ContentJson.TryGetString(layer, out var s))
        {
            int i = obj.Runtime.Project.LayerIndex(s);
            if (i >= 0) obj.Layer = i;
            else if (s.Length > 0) Log.Warning($"Unknown physics layer '{s}' on {obj.Name}; it stays on Default.");
        }
        else if (ContentJson.TryGetInt32(layer, out int n) && n is >= 0 and < 32) obj.Layer = n;
        else LogBad(new Where(typeof(SceneObject), "layer", obj.Name), layer, typeof(string));
    }

    // ===== members =====

    private static object? SafeGet(MemberModel m, object owner)
    {
        // A failing getter costs one member and not the whole write. Its null is harmless on
        // reading for a value type, where TryRead rejects it and the initializer stays; a
        // reference member is set to null.
        try { return m.Get(owner); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"reading {owner.GetType().Name}.{m.Name}");
            return null;
        }
    }

    /// <summary>
    /// Walks the keys of the data and not the members of the type, which is why members absent from
    /// the data keep their values. The skip set holds keys already used as constructor arguments.
    /// One bad key, value or setter is logged and the loop goes on.
    /// </summary>
    private static void PopulateMembers(object target, JsonObject fields, ReadContext ctx, HashSet<string>? skip = null)
    {
        var type = target.GetType();
        var model = TypeModel.Of(type);
        var owner = (target as Component)?.Object.Name;
        foreach (var (key, value) in fields)
        {
            if (key == TypeKey || skip is not null && skip.Contains(key)) continue;
            var m = model.Member(key);
            if (m is null)
            {
                LogOnce(type, key, $"Unknown field '{key}' of {type.FullName}; ignored.");
                continue;
            }
            var where = new Where(type, key, owner);
            // Success with a null v is a real value: an explicit JSON null clears a reference or
            // nullable member, whereas a missing key leaves it alone.
            if (!TryRead(value, m.Type, ctx, where, out var v))
            {
                LogBad(where, value, m.Type);
                continue;
            }
            try { m.Set(target, v); }
            catch (Exception ex) { Log.Exception(ex, where.ToString()); }
        }
    }

    // ===== writing values =====

    internal static JsonNode? Write(object? value, Type declared, WriteContext ctx)
    {
        if (value is null) return null;
        // Stops data that refers back to itself. Records holding each other would recurse until
        // the stack ran out; here the chain is cut with a null once it passes the limit.
        if (ctx.Depth > MaxDepth)
        {
            Log.Error($"Data nests deeper than {MaxDepth} levels (a cycle?); written as null at a {declared.Name}.");
            return null;
        }
        var model = TypeModel.Of(declared);
        switch (model.Kind)
        {
            case ValueKind.Bool: return JsonValue.Create((bool)value);
            case ValueKind.Int: return JsonValue.Create((int)value);
            case ValueKind.Long: return JsonValue.Create((long)value);
            case ValueKind.Float: return ContentJson.Number((float)value);
            case ValueKind.Double: return ContentJson.Number((double)value);
            case ValueKind.String: return JsonValue.Create((string)value);
            // Writes the member name. For a value with no name, ToString gives digits, and for
            // combined flags a list such as "A, B"; Enum.TryParse reads both back.
            case ValueKind.Enum: return JsonValue.Create(value.ToString());
            case ValueKind.Vector2: return ContentJson.Array((Vector2)value);
            case ValueKind.Vector3: return ContentJson.Array((Vector3)value);
            case ValueKind.Vector4: return ContentJson.Array((Vector4)value);
            case ValueKind.Quaternion: return ContentJson.Array((Quaternion)value);
            case ValueKind.Color: return ContentJson.ColorValue((Color)value);
            case ValueKind.Rect: return ContentJson.Array((RectI)value);
            // Boxing a nullable that has a value boxes the inner value, so the same object can be
            // passed on under the element type.
            case ValueKind.Nullable: return Write(value, model.Element!, ctx);
            case ValueKind.Array:
            case ValueKind.List:
            {
                var arr = new JsonArray();
                ctx.Depth++;
                foreach (var item in (System.Collections.IEnumerable)value) arr.Add(Write(item, model.Element!, ctx));
                ctx.Depth--;
                return arr;
            }
            case ValueKind.ObjectRef: return WriteRef(value, ctx);
            case ValueKind.AssetRef: return WriteAsset((Asset)value, ctx);
            case ValueKind.Binding: return WriteBinding((Binding)value, ctx);
            case ValueKind.Record:
            case ValueKind.Polymorphic:
                // A member declared as a base type or interface may hold a live object, an asset
                // or plain data, so the value itself decides the form. Live objects come first, so
                // that they are written as references and not copied member by member.
                if (value is EngineObject or Transform) return WriteRef(value, ctx);
                if (value is Asset a) return WriteAsset(a, ctx);
                var rt = value.GetType();
                if (TypeModel.Of(rt).Kind != ValueKind.Record) return null;
                // The type name is needed only where the reader could not infer it: a Circle in a
                // member declared as Shape gets "$type", a Circle in a member declared as Circle
                // does not.
                return WriteRecord(value, rt, ctx, withType: rt != declared);
            default: return null;
        }
    }

    private static JsonObject WriteRecord(object value, Type type, WriteContext ctx, bool withType)
    {
        var obj = new JsonObject();
        if (withType) obj[TypeKey] = TypeModel.NameOf(type);
        ctx.Depth++;
        foreach (var m in TypeModel.Of(type).Members) obj[m.Key] = Write(SafeGet(m, value), m.Type, ctx);
        ctx.Depth--;
        return obj;
    }

    /// <summary>
    /// Tries the subtree's ids, then the externals, then gives up with a warning. A dead target
    /// becomes null without one.
    /// </summary>
    private static JsonNode? WriteRef(object value, WriteContext ctx)
    {
        // Transforms have no id of their own, so one is written as its object; Coerce turns it
        // back into the transform on reading.
        object? target = value is Transform t ? t.Object : value;
        if (target is null || target is EngineObject { Alive: false }) return null;
        if (ctx.Ids is not null && ctx.Ids.TryGetValue(target, out int id)) return new JsonObject { ["ref"] = id };
        // Passes the value itself and not the target, so a transform outside the subtree comes
        // back as that same transform.
        if (ctx.Externals is not null) return External(value, ctx);
        Log.Warning($"A reference to {target} leaves the data being written; written as none.");
        return null;
    }

    private static JsonNode? WriteAsset(Asset asset, WriteContext ctx)
    {
        // Checked before the GUID, so that a live copy also keeps assets made at run time, which
        // have no GUID to write.
        if (ctx.Externals is not null) return External(asset, ctx);
        if (asset.Guid.Length > 0) return new JsonObject { ["asset"] = asset.Guid };
        Log.Warning($"The asset {asset.Name} was made at run time and has no GUID; written as none.");
        return null;
    }

    /// <summary>Copies of live objects keep references that leave the copied subtree (and all assets) by identity.</summary>
    private static JsonObject External(object value, WriteContext ctx)
    {
        // The index just added is Count - 1, so the first external is 0. There is no search for an
        // earlier entry: the same object referenced twice takes two places, and both lead back to
        // it.
        ctx.Externals!.Add(value);
        return new JsonObject { ["ext"] = ctx.Externals.Count - 1 };
    }

    /// <summary>
    /// The argument is an object with one key that names its kind, such as {"int": 3}, because
    /// TryReadBinding chooses the kind from that key. A binding without an argument gets null.
    /// </summary>
    private static JsonObject WriteBinding(Binding b, WriteContext ctx)
    {
        var obj = new JsonObject
        {
            ["target"] = b.Target is null ? null : WriteRef(b.Target, ctx),
            ["method"] = b.Method,
        };
        obj["arg"] = b.ArgumentKind switch
        {
            BindingArgumentKind.String => new JsonObject { ["string"] = b.StringArgument },
            BindingArgumentKind.Int => new JsonObject { ["int"] = b.IntArgument },
            BindingArgumentKind.Float => new JsonObject { ["float"] = ContentJson.Number(b.FloatArgument) },
            BindingArgumentKind.Bool => new JsonObject { ["bool"] = b.BoolArgument },
            BindingArgumentKind.Object => new JsonObject { ["object"] = b.ObjectArgument is null ? null : WriteRef(b.ObjectArgument, ctx) },
            _ => null,
        };
        return obj;
    }

    // ===== reading values =====

    internal static bool TryRead(JsonNode? node, Type type, ReadContext ctx, Where where, out object? value)
    {
        // The result is meaningful only when the method returns true, since some cases put a
        // default in it even on failure. Most shape errors are not logged here: the caller calls
        // LogBad and decides what takes the value's place.
        value = null;
        var model = TypeModel.Of(type);
        // Null fits reference types and nullables. For a plain value type such as int it is a
        // mismatch, so the member keeps its initializer instead of becoming zero.
        if (node is null || node.GetValueKind() == JsonValueKind.Null)
            return !type.IsValueType || model.Kind == ValueKind.Nullable;
        if (ctx.Depth > MaxDepth) return false;
        switch (model.Kind)
        {
            case ValueKind.Bool: { bool ok = ContentJson.TryGetBool(node, out var v); value = v; return ok; }
            case ValueKind.Int: { bool ok = ContentJson.TryGetInt32(node, out var v); value = v; return ok; }
            case ValueKind.Long: { bool ok = ContentJson.TryGetInt64(node, out var v); value = v; return ok; }
            case ValueKind.Float: { bool ok = ContentJson.TryGetFloat(node, out var v); value = v; return ok; }
            case ValueKind.Double: { bool ok = ContentJson.TryGetDouble(node, out var v); value = v; return ok; }
            case ValueKind.String: { bool ok = ContentJson.TryGetString(node, out var v); value = v; return ok; }
            case ValueKind.Enum: return TryReadEnum(node, type, out value);
            case ValueKind.Vector2: { bool ok = ContentJson.TryGetVector2(node, out var v); value = v; return ok; }
            case ValueKind.Vector3: { bool ok = ContentJson.TryGetVector3(node, out var v); value = v; return ok; }
            case ValueKind.Vector4: { bool ok = ContentJson.TryGetVector4(node, out var v); value = v; return ok; }
            case ValueKind.Quaternion: { bool ok = ContentJson.TryGetQuaternion(node, out var v); value = v; return ok; }
            case ValueKind.Color: { bool ok = ContentJson.TryGetColor(node, out var v); value = v; return ok; }
            case ValueKind.Rect: { bool ok = ContentJson.TryGetRect(node, out var v); value = v; return ok; }
            case ValueKind.Nullable: return TryRead(node, model.Element!, ctx, where, out value);
            case ValueKind.Array:
            case ValueKind.List: return TryReadList(node, type, model, ctx, where, out value);
            case ValueKind.ObjectRef: return TryReadRef(node, type, ctx, out value);
            case ValueKind.AssetRef: return TryReadAsset(node, type, ctx, where, out value);
            case ValueKind.Binding: return TryReadBinding(node, ctx, where, out value);
            case ValueKind.Record:
            case ValueKind.Polymorphic:
                if (node is not JsonObject obj) return false;
                // In a polymorphic member, {"ref": 3} alone is a reference, while a "$type" beside
                // it makes two keys and so a record. A member of plain record kind skips this
                // test, so a record may have a field of its own called "ref".
                if (obj.Count == 1 && (obj.ContainsKey("ref") || obj.ContainsKey("ext")) && obj[TypeKey] is null && model.Kind == ValueKind.Polymorphic)
                    return TryReadRef(node, type, ctx, out value);
                if (obj.Count == 1 && obj.ContainsKey("asset") && model.Kind == ValueKind.Polymorphic)
                    return TryReadAsset(node, type, ctx, where, out value);
                return TryReadRecord(obj, type, ctx, where, out value);
            default: return false;
        }
    }

    private static bool TryReadEnum(JsonNode node, Type type, out object? value)
    {
        value = null;
        if (ContentJson.TryGetString(node, out var s))
        {
            // Names are case-sensitive. An empty string is refused, and the caller logs it.
            return s.Length > 0 && Enum.TryParse(type, s, ignoreCase: false, out value);
        }
        if (ContentJson.TryGetInt64(node, out long n)) { value = Enum.ToObject(type, n); return true; }
        return false;
    }

    private static bool TryReadList(JsonNode node, Type type, TypeModel model, ReadContext ctx, Where where, out object? value)
    {
        value = null;
        if (node is not JsonArray arr) return false;
        var elem = model.Element!;
        System.Collections.IList list;
        // Arrays and interface-typed members are gathered in a List of the element type; an array
        // is copied out at the end. A concrete list class is created as itself and needs a
        // parameterless constructor.
        if (type.IsArray || type.IsInterface) list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem), arr.Count)!;
        else list = (System.Collections.IList)Activator.CreateInstance(type)!;
        ctx.Depth++;
        for (int i = 0; i < arr.Count; i++)
        {
            // A bad element does not fail the list. For int elements, [1, "x", 3] gives 1, 0, 3
            // with a warning that names index 1.
            var w = where.At(i);
            if (TryRead(arr[i], elem, ctx, w, out var item)) list.Add(item);
            else
            {
                // A bad element keeps its place (parallel lists stay aligned) with the element type's default.
                LogBad(w, arr[i], elem);
                list.Add(elem.IsValueType ? Activator.CreateInstance(elem) : null);
            }
        }
        ctx.Depth--;
        if (type.IsArray)
        {
            var a = System.Array.CreateInstance(elem, list.Count);
            list.CopyTo(a, 0);
            value = a;
        }
        else value = list;
        return true;
    }

    /// <summary>
    /// Resolves "ext" as an index into the externals and "ref" as an id of this read. An unknown
    /// id, or a context without the matching table, gives false, and the caller logs it.
    /// </summary>
    private static bool TryReadRef(JsonNode node, Type type, ReadContext ctx, out object? value)
    {
        value = null;
        if (node is not JsonObject obj) return false;
        object? target;
        if (obj["ext"] is JsonNode ext)
        {
            if (ctx.Externals is null || !ContentJson.TryGetInt32(ext, out int k) || k < 0 || k >= ctx.Externals.Count) return false;
            target = ctx.Externals[k];
        }
        else if (obj["ref"] is JsonNode r && ContentJson.TryGetInt32(r, out int id))
        {
            if (ctx.Ids is null || !ctx.Ids.TryGetValue(id, out target)) return false;
        }
        else return false;
        return Coerce(target, type, out value);
    }

    /// <summary>Fits a referenced object to the declared type: an object's transform or its component of that type, and back.</summary>
    private static bool Coerce(object? target, Type type, out object? value)
    {
        value = null;
        // A null stored among the externals is a valid empty reference.
        if (target is null) return true;
        if (type.IsInstanceOfType(target)) { value = target; return true; }
        // Otherwise goes through the owning object. An id that names an object can fill a
        // component member, if the object has such a component, and an id that names a component
        // can fill a member declared as SceneObject. No match gives false, so the member is not
        // set.
        var obj = target switch { SceneObject o => o, Component c => c.Object, Transform t => t.Object, _ => null };
        if (obj is null) return false;
        if (type.IsInstanceOfType(obj)) value = obj;
        else if (type.IsInstanceOfType(obj.Transform)) value = obj.Transform;
        else if (typeof(Component).IsAssignableFrom(type) || type.IsInterface) value = obj.GetComponent(type);
        return value is not null;
    }

    private static bool TryReadAsset(JsonNode node, Type type, ReadContext ctx, Where where, out object? value)
    {
        value = null;
        // An empty string or "none" means no asset and succeeds with null, which clears the
        // member. Other plain text is bad data; a GUID has to come inside an {"asset": ...}
        // object.
        if (ContentJson.TryGetString(node, out var text)) return text.Length == 0 || text == "none";
        if (node is not JsonObject obj) return false;
        if (obj["ext"] is JsonNode ext)
        {
            if (ctx.Externals is null || !ContentJson.TryGetInt32(ext, out int k) || k < 0 || k >= ctx.Externals.Count) return false;
            value = ctx.Externals[k];
            return value is null || type.IsInstanceOfType(value);
        }
        if (!ContentJson.TryGetString(obj["asset"], out var guid)) return false;
        if (guid.Length == 0 || guid == "none") return true;
        // This failure and the next log their specific reason here; the caller's LogBad then adds
        // the general message with the value.
        if (ctx.Assets is null)
        {
            Log.Warning($"{where}: no asset database to resolve asset {guid}; left as it was.");
            return false;
        }
        var asset = ctx.Assets.LoadByGuid(guid, type);
        if (asset is null)
        {
            Log.Warning($"{where}: no {type.Name} with GUID {guid} in the open bundles.");
            return false;
        }
        value = asset;
        return true;
    }

    private static bool TryReadBinding(JsonNode node, ReadContext ctx, Where where, out object? value)
    {
        // Once the node is an object, the read succeeds. A target or argument that cannot be read
        // is logged, and the binding is still returned with its method name.
        value = null;
        if (node is not JsonObject obj) return false;
        var b = new Binding { Method = ContentJson.GetString(obj, "method") };
        if (obj["target"] is JsonNode t && t.GetValueKind() != JsonValueKind.Null)
        {
            if (TryReadRef(t, typeof(EngineObject), ctx, out var target)) b.Target = (EngineObject?)target;
            else Log.Warning($"{where}: the binding target of {b.Method} is not in this file.");
        }
        if (obj["arg"] is JsonObject arg && arg.Count > 0)
        {
            // Only the first key counts, and it sets the argument kind even if its value then
            // proves bad. With "arg" absent, null or empty, the kind keeps the default of a new
            // Binding.
            var (k, v) = arg.First();
            bool ok;
            switch (k)
            {
                case "string": ok = ContentJson.TryGetString(v, out b.StringArgument); b.ArgumentKind = BindingArgumentKind.String; break;
                case "int": ok = ContentJson.TryGetInt32(v, out b.IntArgument); b.ArgumentKind = BindingArgumentKind.Int; break;
                case "float": ok = ContentJson.TryGetFloat(v, out b.FloatArgument); b.ArgumentKind = BindingArgumentKind.Float; break;
                case "bool": ok = ContentJson.TryGetBool(v, out b.BoolArgument); b.ArgumentKind = BindingArgumentKind.Bool; break;
                case "object":
                    b.ArgumentKind = BindingArgumentKind.Object;
                    ok = true;
                    // A null object argument is valid: the kind is Object and the argument stays
                    // unset.
                    if (v is not null && v.GetValueKind() != JsonValueKind.Null)
                    {
                        ok = TryReadRef(v, typeof(EngineObject), ctx, out var o);
                        b.ObjectArgument = (EngineObject?)o;
                    }
                    break;
                default: ok = false; break;
            }
            if (!ok) LogBad(where.Key("arg"), arg, typeof(Binding));
        }
        value = b;
        return true;
    }

    /// <summary>
    /// Chooses the class, creates an instance and fills it. The class is the declared one unless
    /// "$type" names another, which must be concrete and assignable to it. An abstract or interface
    /// declaration without "$type" gives false, as there is nothing to create.
    /// </summary>
    private static bool TryReadRecord(JsonObject obj, Type declared, ReadContext ctx, Where where, out object? value)
    {
        value = null;
        var type = declared;
        if (obj[TypeKey] is JsonNode tn)
        {
            if (!ContentJson.TryGetString(tn, out var name)) return false;
            var found = TypeModel.FindType(name);
            if (found is null || !declared.IsAssignableFrom(found) || found.IsAbstract || found.IsInterface)
            {
                Log.Warning($"{where}: '{name}' is not a known {declared.Name} type.");
                return false;
            }
            type = found;
        }
        if (type.IsAbstract || type.IsInterface) return false;
        var model = TypeModel.Of(type);
        // The finally block undoes this on the early returns below as well, so a failed record
        // does not shift the depth for values read after it.
        ctx.Depth++;
        try
        {
            var (ctor, ps) = model.Positional;
            object? instance;
            HashSet<string>? used = null;
            if (ctor is not null)
            {
                // A positional record: constructor arguments by parameter name (absent ones take their defaults).
                var args = new object?[ps!.Length];
                used = new HashSet<string>(StringComparer.Ordinal);
                for (int i = 0; i < ps.Length; i++)
                {
                    var p = ps[i];
                    // Parameters match keys without regard to case, so "speed" fills a parameter
                    // named Speed. The first such key in data order is taken.
                    var key = obj.Select(kv => kv.Key).FirstOrDefault(k => string.Equals(k, p.Name, StringComparison.OrdinalIgnoreCase));
                    // The fallback is set before the read, so a missing or bad argument still
                    // leaves something to call the constructor with: the declared default, else
                    // zero for a value type, else null.
                    args[i] = p.HasDefaultValue ? p.DefaultValue : p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null;
                    if (key is null) continue;
                    // Marked as used even if the read below fails; otherwise PopulateMembers would
                    // try the same key again and log it twice.
                    used.Add(key);
                    if (TryRead(obj[key], p.ParameterType, ctx, where.Key(key), out var a)) args[i] = a;
                    else LogBad(where.Key(key), obj[key], p.ParameterType);
                }
                try { instance = ctor.Invoke(args); }
                catch (Exception ex)
                {
                    // A constructor called through reflection has its exception wrapped, so the
                    // inner one is logged as the real cause.
                    Log.Exception(ex.InnerException ?? ex, where.ToString());
                    return false;
                }
            }
            else
            {
                try { instance = model.CreateDefault(); }
                catch (Exception ex)
                {
                    Log.Exception(ex.InnerException ?? ex, where.ToString());
                    return false;
                }
            }
            if (instance is null) return false;
            // Runs after construction, so the data overrides initializers and members it does not
            // mention keep them.
            PopulateMembers(instance, obj, ctx, used);
            value = instance;
            return true;
        }
        finally { ctx.Depth--; }
    }

    // ===== logging =====

    /// <summary>Where a value sits, formatted only when something is logged.</summary>
    internal readonly record struct Where(Type Owner, string Name, string? Object = null, int Index = -1)
    {
        public Where At(int index) => this with { Index = index };
        public Where Key(string key) => new(Owner, $"{Name}.{key}", Object);
        public override string ToString()
        {
            // Gives text such as "Door.items[2] on Gate"; the index and the object are left out
            // when not set.
            var s = $"{Owner.Name}.{Name}";
            if (Index >= 0) s += $"[{Index}]";
            return Object is null ? s : $"{s} on {Object}";
        }
    }

    /// <summary>
    /// Returns null so that a caller can log and return in one expression. Long values are cut to
    /// 120 characters plus dots, so that a large array does not flood the log.
    /// </summary>
    private static object? LogBad(Where where, JsonNode? node, Type type)
    {
        var text = node is null ? "null" : node.ToJsonString();
        if (text.Length > 120) text = text[..120] + "...";
        Log.Warning($"{where}: {text} is not a valid {type.Name}; skipped.");
        return null;
    }

    /// <summary>
    /// Keyed by logger, so "once" means once per logger: a new one starts with an empty set. The
    /// table holds its keys weakly, so it does not keep an old logger alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Logger, HashSet<(Type, string)>> loggedOnce = new();

    private static void LogOnce(Type type, string key, string message)
    {
        var set = loggedOnce.GetValue(Log.Current, static _ => new HashSet<(Type, string)>());
        // HashSet does not support concurrent changes, and one logger may serve several threads.
        // The message is written after the lock is released.
        lock (set)
        {
            if (!set.Add((type, key))) return;
        }
        Log.Warning(message);
    }
}

/// <summary>State of one read: the asset database, the file's ids, and the identities kept by a live copy.</summary>
internal sealed class ReadContext
{
    /// <summary>
    /// Null means assets given by GUID cannot be resolved; the rest of the data still reads.
    /// </summary>
    public AssetDatabase? Assets;
    public Dictionary<int, object>? Ids;
    /// <summary>
    /// Must have the same order as the list filled by the write, since "ext" values are positions
    /// in it.
    /// </summary>
    public IReadOnlyList<object?>? Externals;
    public int Depth;
}

/// <summary>State of one write: ids of the subtree being written; with <see cref="Externals"/>, a copy that keeps outside identities.</summary>
internal sealed class WriteContext
{
    /// <summary>
    /// Null when a lone value or record is written, as there is then no subtree to refer into.
    /// </summary>
    public Dictionary<object, int>? Ids;
    /// <summary>
    /// Null for authored data. A non-null list switches WriteRef and WriteAsset to keeping
    /// identities.
    /// </summary>
    public List<object?>? Externals;
    public int Depth;
}
