/*
 * Reads the packaged character templates, palettes and documents as raw JSON and gathers broken
 * rules as lines of text, so one run reports many problems together. Check is the entry point: it
 * indexes the assets by GUID and path, runs the rig, part and animation checks over the templates,
 * then the fixed-path and palette checks, and last goes through the packaged files. The template
 * checks first call Index to build id and parent tables for that one template; ObjectOf and WorldZ
 * rely on those tables. No state is kept between runs: the static fields are only read, and the
 * helpers append to the error list they are handed.
 */
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Rendering;
using Velmora.Game.Characters;
using Velmora.Game.Core;

namespace Velmora.ContentBuilder.Validation;

/// <summary>
/// The rules of the characters' content:
/// <list type="bullet">
/// <item>where there are characters, the fixed asset paths code looks up (preview figure, no-clothes garment, character
/// palette) hold templates, and the default front hair keeps its GUID;</item>
/// <item>a character template's rig references are all set (but the ear, tail, horn and wing handlers, which it has none
/// of), its state objects are named exactly as its states, in order; its eye-wear anchor is drawn above every face part,
/// its head-wear anchor above the front hair, and every anchor lies nearer the camera than its touch collider;</item>
/// <item>the packaged character documents ("CharacterPalette.json", "SystemTabs.json", "CharacterBehaviour/...",
/// "BodyWear/...", "CustomCharacters/...") are JSON objects, every 32-digit GUID in them names an asset, and every
/// user-made key has an accepted shape and names a packaged file; the placement's tabs name rooms with packaged documents
/// and place character templates;</item>
/// <item>both character palettes show each of the seven categories by one button, and their entries list character
/// templates.</item>
/// </list>
/// </summary>
public static class CharacterRules
{
    /// <summary>
    /// Only 32 lower-case hex digits count as a GUID here; text of any other form is not looked up
    /// among the assets.
    /// </summary>
    private static readonly Regex HexGuid = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);
    /// <summary>
    /// Prefixes of user-made keys as the documents write them. The packaged file of such a key has
    /// "Storage/" in front, which the code adds where it compares with file paths.
    /// </summary>
    private static readonly string[] UserFolders = { "CharacterBehaviour/", "BodyWear/", "CustomCharacters/" };
    /// <summary>
    /// Compared with the field names of the rig containers, so an entry must match the C# field
    /// name exactly.
    /// </summary>
    private static readonly string[] AbsentHandlers = { "earHandler", "tailHandler", "hornHandler", "wingHandler" };

    /// <summary>
    /// An empty list means that no rule was broken. The files are keyed by their packaged path,
    /// such as "Storage/" followed by the name, and the assets by GUID and path.
    /// </summary>
    public static List<string> Check(IReadOnlyList<BundleAsset> assets, IReadOnlyDictionary<string, byte[]> files)
    {
        var errors = new List<string>();
        // Grouping first keeps a repeated GUID or path from making ToDictionary throw; the first
        // asset in list order then stands for all that share it.
        var byGuid = assets.GroupBy(a => a.Guid).ToDictionary(g => g.Key, g => g.First());
        var byPath = assets.GroupBy(a => a.Path).ToDictionary(g => g.Key, g => g.First());

        // Set by a root with CharacterBehaviour only. Content that holds just baby or pet
        // templates is not asked for the fixed templates, the palettes or the default front hair.
        bool hasCharacters = false;
        foreach (var a in assets.Where(a => a.Kind == AssetKind.Template))
        {
            // Component gives back the component's "fields" object, so a component without one
            // counts as absent and the template falls through to the next branch.
            if (Parse(a.Content) is JsonObject root && Component(root, typeof(CharacterBehaviour)) is JsonObject fields)
            {
                hasCharacters = true;
                CheckRig(a.Path, root, fields, errors);
                CheckParts(a.Path, root, fields, errors, byGuid);
            }
            else if (Parse(a.Content) is JsonObject small && (Component(small, typeof(BabyCharacter)) ?? Component(small, typeof(PetBehaviouir))) is JsonObject f)
            {
                // Asks again which component matched, since f does not tell. When a root carries
                // both, the baby lists are used, in line with the order of the ?? above.
                bool baby = Component(small, typeof(BabyCharacter)) is not null;
                // A baby's one list serves as both states and triggers: each name in it needs a
                // state of that name and a transition that uses it as a trigger.
                var C = Content.Characters.CharacterContent.BabyTriggers;
                CheckAnimations(a.Path, small, f, errors, byGuid,
                    baby ? C : Content.Characters.CharacterContent.PetAnimationStates,
                    baby ? C : Content.Characters.CharacterContent.PetTriggers);
            }
        }

        if (hasCharacters)
        {
            // A missing template and a template with the wrong root give different messages; one
            // path yields at most one of them.
            foreach (var (path, type) in FixedTemplates)
            {
                if (byPath.GetValueOrDefault(path) is not { Kind: AssetKind.Template } fixedTemplate)
                    errors.Add($"{path}: the template code looks up by this path is missing");
                else if (Parse(fixedTemplate.Content) is not JsonObject root || Component(root, type) is null)
                    errors.Add($"{path}: the template's root carries no {type.Name}");
            }
            // Paths without a template are passed over here because the loop above has already
            // reported them.
            foreach (var path in new[] { CharacterAssets.CharacterPalettePath, CharacterAssets.TutorialCharacterPalettePath })
            {
                if (byPath.GetValueOrDefault(path) is { Kind: AssetKind.Template } palette && Parse(palette.Content) is JsonObject root
                    && Component(root, typeof(CharacterPalette)) is JsonObject fields)
                    CheckPalette(path, root, fields, errors, byGuid);
            }
            if (!byGuid.TryGetValue(Art.Drawings.CharacterArt.DefaultFrontHairGuid, out var hair) || hair.Kind != AssetKind.Sprite)
                errors.Add($"the default front hair {Art.Drawings.CharacterArt.DefaultFrontHairGuid} is no sprite");
        }

        foreach (var (path, bytes) in files)
        {
            // Other packaged files may have any form, so they are left out before the JSON test.
            if (!IsCharacterDocument(path)) continue;
            if (Parse(bytes) is not JsonObject doc)
            {
                errors.Add($"{path}: a character document must be a JSON object");
                continue;
            }
            // The placement document gets its own check and then also the general text check
            // below, which covers the shape and the file of the user-made keys in it.
            if (path == "Storage/" + ISystemTab.SYSTEM_TABS_FILE) CheckPlacement(path, doc, files, errors, byGuid);
            // Texts yields property names as well as values, which matters because the placement
            // document uses GUIDs and user-made keys as property names.
            foreach (var text in Texts(doc))
            {
                if (HexGuid.IsMatch(text) && !byGuid.ContainsKey(text)) errors.Add($"{path}: the GUID {text} names no asset");
                else if (UserFolders.Any(f => text.StartsWith(f, StringComparison.Ordinal)))
                {
                    // The file is looked for only once the shape is accepted, so a bad key gives
                    // one error. A key "BodyWear/a" would be sought as "Storage/BodyWear/a".
                    if (!CustomAssetManager.IsValidKey(text)) errors.Add($"{path}: the user-made key \"{text}\" has no accepted shape");
                    else if (!files.ContainsKey("Storage/" + text)) errors.Add($"{path}: the user-made key \"{text}\" names no packaged file");
                }
            }
        }
        return errors;
    }

    /// <summary>One left and one right hand among uniquely named parts, and a controller that animates no lean pivot and
    /// holds every state and trigger the characters play or fire.</summary>
    private static void CheckParts(string where, JsonObject root, JsonObject fields, List<string> errors, Dictionary<string, BundleAsset> byGuid)
    {
        var ids = new Dictionary<int, JsonObject>();
        var parents = new Dictionary<int, JsonObject?>();
        Index(root, null, ids, parents);
        // A reference may hold the id of an object or of a component on it; both lead to the
        // object. The result is null when there is no "ref" or when the id is not in the template.
        JsonObject? ObjectAt(JsonNode? reference) =>
            reference?["ref"] is JsonValue v ? ids.GetValueOrDefault(ObjectOf(v.GetValue<int>(), ids, parents)) : null;

        // A missing "parts" list counts as empty, which then fails the hand count below with 0 and
        // 0.
        var parts = (fields["parts"] as JsonArray)?.Select(ObjectAt).ToList() ?? new List<JsonObject?>();
        int left = 0, right = 0;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in parts)
        {
            if (part is null) { errors.Add($"{where}: a part reference names no object"); continue; }
            // Parts without a name share the empty name, so the second of them is reported as a
            // repeat.
            string name = part["name"]?.GetValue<string>() ?? "";
            if (!names.Add(name)) errors.Add($"{where}: the part name \"{name}\" is used twice");
            if (Component(part, typeof(CharacterHand)) is { } hand)
            {
                // A hand without the isLeftHand field counts as a right one. Two hands that both
                // lack it give 0 left and 2 right, which is reported.
                if (hand["isLeftHand"]?.GetValue<bool>() == true) left++; else right++;
            }
        }
        if (left != 1 || right != 1) errors.Add($"{where}: a character needs one left and one right hand, not {left} and {right}");

        // Lean pivots are collected by name, because animation tracks address objects by a path of
        // names. References that lead to no object are dropped here without an error.
        var pivots = (fields["bodyParts"] as JsonArray)?.Select(ObjectAt).Where(o => o is not null)
            .Select(o => o!["name"]?.GetValue<string>() ?? "").ToHashSet(StringComparer.Ordinal) ?? new HashSet<string>();
        // Without a controller there are no clips to look at, and CheckAnimations has already
        // added the error.
        if (CheckAnimations(where, root, fields, errors, byGuid, Content.Characters.CharacterContent.AnimationNames,
                Content.Characters.CharacterContent.TriggerNames) is not { } controller) return;
        foreach (var state in controller.States)
        {
            foreach (var track in state.Clip?.Tracks ?? Enumerable.Empty<AnimationTrack>())
            {
                // Only the last segment is compared, so "body/arm/hand" counts as "hand". A
                // pivot's name is therefore matched wherever in the hierarchy the track's object
                // sits.
                var last = track.Path.Split('/').Last();
                if (pivots.Contains(last)) errors.Add($"{where}: the clip {state.Name} animates the lean pivot {last}");
            }
        }
    }

    /// <summary>The controller of the object's animator holds every state the code plays and a transition for every trigger
    /// it fires; none when there is no controller (reported).</summary>
    private static AnimatorController? CheckAnimations(string where, JsonObject root, JsonObject fields, List<string> errors,
        Dictionary<string, BundleAsset> byGuid, IEnumerable<string> states, IEnumerable<string> triggers)
    {
        var ids = new Dictionary<int, JsonObject>();
        var parents = new Dictionary<int, JsonObject?>();
        Index(root, null, ids, parents);
        // Follows the animator reference to its object, then to the Animator component and its
        // controller's GUID. A break anywhere on this path gives null and ends in the single error
        // below.
        var animatorObject = fields["animator"]?["ref"] is JsonValue v ? ids.GetValueOrDefault(ObjectOf(v.GetValue<int>(), ids, parents)) : null;
        var controllerGuid = animatorObject is null ? null : Component(animatorObject, typeof(Animator))?[nameof(Animator.Controller)]?["asset"]?.GetValue<string>();
        // An unset reference, an unknown GUID, unreadable JSON and data that gives no controller
        // all share one message, so look at each of these when it appears.
        if (controllerGuid is null || !byGuid.TryGetValue(controllerGuid, out var asset) || Parse(asset.Content) is not JsonObject doc
            || Serializer.ReadData<AnimatorController>(doc) is not { } controller)
        {
            errors.Add($"{where}: the character's animator has no controller");
            return null;
        }
        foreach (var name in states)
            if (controller.FindState(name) is null) errors.Add($"{where}: the controller has no state \"{name}\"");
        foreach (var trigger in triggers)
            if (!controller.UsesTrigger(trigger)) errors.Add($"{where}: no transition uses the trigger \"{trigger}\"");
        return controller;
    }

    /// <summary>The templates code looks up by path, with the component their root must carry.</summary>
    private static readonly (string Path, Type Root)[] FixedTemplates =
    {
        (CharacterAssets.MannequinPath, typeof(Mannequin)),
        (CharacterAssets.NoClothesPath, typeof(BodyWear)),
        (CharacterAssets.CharacterPalettePath, typeof(CharacterPalette)),
        (CharacterAssets.TutorialCharacterPalettePath, typeof(TutorialCharacterPalette)),
        (Batch.PlaceHolderPath, typeof(PalettePlaceHolder)),
    };

    /// <summary>
    /// Serves both as the accepted ids and as the required ones: an id added here demands a button
    /// in both palettes, and an id taken out turns its button into an error.
    /// </summary>
    private static readonly int[] CategoryIds =
    {
        CharacterDatabase.MaleTab, CharacterDatabase.FemaleTab, CharacterDatabase.ToddlerTab, CharacterDatabase.NewBornTab,
        CharacterDatabase.OldAgeTab, CharacterDatabase.PetTab, CharacterDatabase.CreatorTab,
    };

    /// <summary>A palette's strip is set; its category buttons show each category once and nothing else; every GUID its
    /// entries list names a character template (or is a user-made key).</summary>
    private static void CheckPalette(string where, JsonObject root, JsonObject fields, List<string> errors, Dictionary<string, BundleAsset> byGuid)
    {
        // Tests only that a reference is written, not that its id exists in the template.
        if (fields["content"]?["ref"] is null) errors.Add($"{where}: the palette's strip (content) is not set");

        // Keeps repeats, since the number of buttons per category is counted from it.
        var shown = new List<int>();
        // Buttons are found by what they call, not by component type: any component in the tree
        // whose onClick list names ToggleCharacters counts as a category button.
        foreach (var node in Nodes(root))
        {
            foreach (var c in (node["components"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
            {
                foreach (var call in (c["fields"]?["onClick"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
                {
                    if (call["method"]?.GetValue<string>() != nameof(CharacterPalette.ToggleCharacters)) continue;
                    // A button without a whole-number id is not added to shown, so the category it
                    // was meant for may also be reported as having no button.
                    if (call["arg"]?["int"] is JsonValue id && id.TryGetValue<int>(out var n)) shown.Add(n);
                    else errors.Add($"{where}: {node["name"]}: a category button gives no category id");
                }
            }
        }
        // Distinct gives one error per id however often it occurs. With one category shown twice
        // and another once, the first is reported with 2 buttons and the remaining five as not
        // shown. An unknown id gets only the "no category" error, even when repeated.
        foreach (var n in shown.Distinct())
        {
            if (!CategoryIds.Contains(n)) errors.Add($"{where}: a category button shows {n}, which is no category");
            else if (shown.Count(x => x == n) > 1) errors.Add($"{where}: the category {n} has {shown.Count(x => x == n)} buttons");
        }
        foreach (var n in CategoryIds.Where(n => !shown.Contains(n))) errors.Add($"{where}: no category button shows the category {n}");

        foreach (var entry in (fields["data"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
        {
            string name = entry["name"]?.GetValue<string>() ?? "";
            foreach (var (key, list) in entry)
            {
                // Lists are picked by the ending of their name, so a new list in the entries is
                // checked too if its name ends in "GUIDs".
                if (!key.EndsWith("GUIDs", StringComparison.Ordinal) || list is not JsonArray guids) continue;
                foreach (var guid in guids.Select(g => g?.GetValue<string>() ?? ""))
                {
                    // A user-made key has no asset behind it, so its shape alone decides here. A
                    // null item becomes empty text and goes through the same two tests.
                    if (CustomAssetManager.IsValidKey(guid)) continue;
                    if (!IsCharacterTemplate(guid, byGuid))
                        errors.Add($"{where}: the palette entry \"{name}\" lists {guid} in {key}, which names no character template");
                }
            }
        }
    }

    /// <summary>Every tab of the placement document names a room with a packaged document (or is the travellers' tab),
    /// and every character it places is a character template or a user-made key.</summary>
    private static void CheckPlacement(string where, JsonObject doc, IReadOnlyDictionary<string, byte[]> files, List<string> errors,
        Dictionary<string, BundleAsset> byGuid)
    {
        foreach (var (scene, tab) in doc)
        {
            // A tab named "Room" needs "Storage/Room.json" among the files. The travellers' tab
            // has no room document and is exempt.
            if (scene != ISystemTab.PortalTab && !files.ContainsKey("Storage/" + scene + ".json"))
                errors.Add($"{where}: the tab \"{scene}\" names no room with a packaged document");
            if (tab?["characters"] is not JsonObject characters)
            {
                errors.Add($"{where}: the tab \"{scene}\" has no \"characters\" object");
                continue;
            }
            // The property names are the GUIDs or user-made keys; the values play no part in this
            // check.
            foreach (var (guid, _) in characters)
            {
                // The folder prefix is enough here, because the text pass in Check tests the key's
                // shape and its packaged file.
                if (UserFolders.Any(f => guid.StartsWith(f, StringComparison.Ordinal)) || IsCharacterTemplate(guid, byGuid)) continue;
                errors.Add($"{where}: the tab \"{scene}\" places {guid}, which names no character template");
            }
        }
    }

    /// <summary>
    /// The root needs a component of type PaletteObject or a type derived from it; the GUID of a
    /// sprite or of another kind of template fails.
    /// </summary>
    private static bool IsCharacterTemplate(string guid, Dictionary<string, BundleAsset> byGuid) =>
        byGuid.TryGetValue(guid, out var asset) && asset.Kind == AssetKind.Template && Parse(asset.Content) is JsonObject root
        && Component(root, typeof(PaletteObject)) is not null;

    /// <summary>
    /// Yields the node itself and then its descendants, depth first, each parent before its
    /// children.
    /// </summary>
    private static IEnumerable<JsonObject> Nodes(JsonObject node)
    {
        yield return node;
        foreach (var child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
            foreach (var inner in Nodes(child)) yield return inner;
    }

    /// <summary>
    /// The two named files must match in full, while the user folders match by prefix. Comparison
    /// is case-sensitive and expects the "Storage/" prefix and forward slashes.
    /// </summary>
    public static bool IsCharacterDocument(string path) =>
        path is "Storage/" + CharacterPalette.CHARACTER_DATA_FILE or "Storage/" + ISystemTab.SYSTEM_TABS_FILE
        || UserFolders.Any(f => path.StartsWith("Storage/" + f, StringComparison.Ordinal));

    private static void CheckRig(string where, JsonObject root, JsonObject fields, List<string> errors)
    {
        var ids = new Dictionary<int, JsonObject>();
        var parents = new Dictionary<int, JsonObject?>();
        Index(root, null, ids, parents);

        foreach (var (container, type) in new[] { ("wearablesData", typeof(WearablesData)), ("skinData", typeof(SkinData)) })
        {
            // The fields are read from the C# types by reflection, so a public handler field added
            // to WearablesData or SkinData becomes required in every character template unless
            // AbsentHandlers names it.
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!typeof(SkinHandler).IsAssignableFrom(f.FieldType) && !typeof(WearableHandler).IsAssignableFrom(f.FieldType)) continue;
                var handler = fields[container]?[f.Name];
                if (handler is null)
                {
                    // The exemption covers only a handler that is missing altogether. If a
                    // template does hold an ear handler, for example, its renderer references are
                    // checked like the others.
                    if (!AbsentHandlers.Contains(f.Name)) errors.Add($"{where}: the {f.Name} of {container} is not set");
                    continue;
                }
                // Only public fields declared exactly as SpriteRenderer are demanded; fields of
                // other types in a handler are not looked at.
                foreach (var rf in f.FieldType.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(rf => rf.FieldType == typeof(SpriteRenderer)))
                {
                    if (handler[rf.Name]?["ref"] is null) errors.Add($"{where}: the rig reference {container}.{f.Name}.{rf.Name} is not set");
                }
            }
        }
        if (fields["stateManager"]?["ref"] is not JsonValue sm || !ids.TryGetValue(ObjectOf(sm.GetValue<int>(), ids, parents), out var manager))
        {
            errors.Add($"{where}: the state manager is not set");
        }
        else
        {
            var names = (manager["children"] as JsonArray)?.OfType<JsonObject>().Select(c => c["name"]?.GetValue<string>()).ToArray() ?? Array.Empty<string?>();
            // A template that stores no "states" list is held to the adult states.
            var expected = (fields["states"] as JsonArray)?.Select(n => n?.GetValue<string>()).ToArray() ?? CharacterBehaviour.AdultStates;
            // SequenceEqual compares count, names and order, so an extra child under the state
            // manager fails as well as a swapped pair.
            if (!names.SequenceEqual(expected))
                errors.Add($"{where}: the state objects are [{string.Join(", ", names)}], not [{string.Join(", ", expected)}]");
        }

        // An unset reference, an object without a SpriteRenderer and a renderer with no stored
        // order all count as 0, so the comparisons below still run on incomplete rigs.
        int Order(JsonNode? reference) =>
            reference?["ref"] is JsonValue v && ids.TryGetValue(ObjectOf(v.GetValue<int>(), ids, parents), out var obj)
                ? Component(obj, typeof(SpriteRenderer))?[nameof(SpriteRenderer.SortingOrder)]?.GetValue<int>() ?? 0 : 0;
        var skin = fields["skinData"];
        var wear = fields["wearablesData"];
        int eyeWear = Order(wear?["eyeWearHandler"]?["eyeWear"]);
        foreach (var (handler, key) in new[] { ("eyeHandler", "eyeBall"), ("eyebrowHandler", "eyebrow"), ("mouthHandler", "mouth"),
                     ("noseHandler", "nose"), ("faceHandler", "face"), ("beardHandler", "beard"), ("hairHandler", "hairWear") })
        {
            // A tie fails too: with the eye-wear at 6 a nose at 5 passes, and a nose at 6 is
            // reported.
            if (Order(skin?[handler]?[key]) >= eyeWear) errors.Add($"{where}: the eye-wear anchor is not drawn above {key}");
        }
        // Here as well the order must be strictly higher, as equal orders do not settle which is
        // drawn on top.
        if (Order(wear?["headWearHandler"]?["headWear"]) <= Order(skin?["hairHandler"]?["hairWear"]))
            errors.Add($"{where}: the head-wear anchor is not drawn above the front hair");

        // Looks only among the root's direct children. If there is no TouchCollider, WorldZ gets
        // null and the limit is 0.
        float touchZ = WorldZ(Child(root, "TouchCollider"), root, parents);
        foreach (var (handler, key) in new[] { ("headWearHandler", "headWear"), ("eyeWearHandler", "eyeWear"), ("maskWearHandler", "maskWear") })
        {
            if (wear?[handler]?[key]?["ref"] is not JsonValue v) continue;
            var obj = ids.GetValueOrDefault(ObjectOf(v.GetValue<int>(), ids, parents));
            // A smaller z is nearer the camera, and equality fails: with the collider at -1, an
            // anchor at -1.5 passes and one at -1 is reported.
            if (obj is not null && !(WorldZ(obj, root, parents) < touchZ)) errors.Add($"{where}: the {key} anchor is not nearer the camera than the touch collider");
        }
    }

    /// <summary>
    /// Objects and components share one id table. The parent of an object is the object above it,
    /// null for the root, and the parent of a component is the object that carries it; ObjectOf and
    /// WorldZ depend on this.
    /// </summary>
    private static void Index(JsonObject node, JsonObject? parent, Dictionary<int, JsonObject> ids, Dictionary<int, JsonObject?> parents)
    {
        // A node without an id is left out of the tables, but its components and children are
        // still visited.
        if (node["id"] is JsonValue id)
        {
            ids[id.GetValue<int>()] = node;
            parents[id.GetValue<int>()] = parent;
        }
        foreach (var c in (node["components"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
        {
            if (c["id"] is JsonValue cid)
            {
                ids[cid.GetValue<int>()] = c;
                parents[cid.GetValue<int>()] = node;
            }
        }
        foreach (var child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>()) Index(child, node, ids, parents);
    }

    /// <summary>The object id a reference names (a component's reference is taken as its object).</summary>
    private static int ObjectOf(int id, Dictionary<int, JsonObject> ids, Dictionary<int, JsonObject?> parents)
    {
        // A "type" property marks a component. If component 12 sits on object 5, both 12 and 5
        // give 5. An unknown id comes back unchanged, so the caller's own lookup then fails.
        if (ids.TryGetValue(id, out var n) && n["type"] is not null && parents.GetValueOrDefault(id)?["id"] is JsonValue owner) return owner.GetValue<int>();
        return id;
    }

    /// <summary>
    /// Searches one level only and takes the first child of that name; null when there is none.
    /// </summary>
    private static JsonObject? Child(JsonObject node, string name) =>
        (node["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => c["name"]?.GetValue<string>() == name);

    /// <summary>The z of the object in the template's space (the sum of the local z of it and its ancestors).</summary>
    private static float WorldZ(JsonObject? node, JsonObject root, Dictionary<int, JsonObject?> parents)
    {
        float z = 0;
        // Stops before the root, whose own z is left out, so results from one template can be
        // compared. An anchor at -0.5 under a parent at -0.25 gives -0.75. Rotation and scale are
        // not taken into account. The climb also ends at a node without an id, since its parent
        // cannot be looked up.
        while (node is not null && !ReferenceEquals(node, root))
        {
            // A missing position, or one with fewer than three numbers, adds 0.
            z += node["transform"]?["pos"] is JsonArray { Count: >= 3 } p ? p[2]!.GetValue<float>() : 0f;
            node = node["id"] is JsonValue id ? parents.GetValueOrDefault(id.GetValue<int>()) : null;
        }
        return z;
    }

    /// <summary>
    /// Takes the first component whose type is the given one or derives from it, and returns its
    /// "fields" rather than the component itself. Type names that ComponentTypes does not know are
    /// passed over.
    /// </summary>
    private static JsonObject? Component(JsonObject node, Type type) =>
        (node["components"] as JsonArray)?.OfType<JsonObject>()
            .FirstOrDefault(c => ComponentTypes.Find(c["type"]?.GetValue<string>() ?? "") is { } t && type.IsAssignableFrom(t))?["fields"] as JsonObject;

    /// <summary>
    /// Walks the whole document and yields its property names and text values; numbers, booleans
    /// and nulls yield nothing.
    /// </summary>
    private static IEnumerable<string> Texts(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, value) in o)
                {
                    yield return key;
                    foreach (var inner in Texts(value)) yield return inner;
                }
                break;
            case JsonArray a:
                foreach (var item in a) foreach (var inner in Texts(item)) yield return inner;
                break;
            case JsonValue v when v.TryGetValue<string>(out var s):
                yield return s;
                break;
        }
    }

    /// <summary>
    /// Malformed JSON gives null, and so does the JSON literal null. Callers test for JsonObject,
    /// which rejects both along with arrays and plain values.
    /// </summary>
    private static JsonNode? Parse(byte[] bytes)
    {
        try { return JsonNode.Parse(bytes); }
        catch (JsonException) { return null; }
    }
}
