/*
 * Checks built screens and home content by reading each asset's JSON and comparing the type names
 * stored in it with the full names of the engine and game classes. Check is the only entry point:
 * it first indexes the assets by guid and collects the English label keys, then passes over the
 * assets once, sending each to the checks its kind calls for, and looks at the plugin
 * configuration last. The helpers share no state beyond what they are passed, and they append
 * their findings to one list of messages, so a broken rule doesn't stop the later checks. An empty
 * list means that no rule was found broken.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Game.Core;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Validation;

/// <summary>
/// The rules of the screens and the home, checked over the built assets and files:
/// <list type="bullet">
/// <item>every screen registry row names a template whose root carries a screen, of the class its openers expect;</item>
/// <item>every command bound to the home controller's <c>OnButtonClick</c> is one of its commands or an https address;</item>
/// <item>every localized label's key has an English row in the localization table;</item>
/// <item>the reset dialog's erase animation ends with the event that closes it, relayed upwards;</item>
/// <item>the packaged plugin configuration holds no feedback or upload endpoint.</item>
/// </list>
/// </summary>
public static class ScreenRules
{
    /// <summary>
    /// Serves both as the exact key into the built files and as the name shown in messages.
    /// </summary>
    public const string LocalizationFile = "Resources/Localization/localization.txt";
    public const string PluginConfigFile = "Resources/" + PluginConfig.FileName;

    /// <summary>The screen class each registry name's openers expect.</summary>
    public static readonly IReadOnlyDictionary<string, Type> ExpectedClasses = new Dictionary<string, Type>
    {
        [CoreScreens.SettingMenu] = typeof(SettingMenu),
        [CoreScreens.GameUpdate] = typeof(GameUpdateScreen),
        [CoreScreens.Feedback] = typeof(FeedbackForm),
        [CoreScreens.CharacterReset] = typeof(CharacterResetScreen),
        [CoreScreens.PhotoWindowScreen] = typeof(PhotoWindowScreen),
        ["WidgetsTest"] = typeof(WidgetsTestScreen),
        [TownBuildingSelector.ChooserName] = typeof(TownBuildingPopup),
        [BuildingEditScreen.RegistryName] = typeof(BuildingEditScreen),
        [CoreScreens.RateUs] = typeof(RateUs),
        [ChooseCharacterScreen.RegistryName] = typeof(ChooseCharacterScreen),
    };

    public static List<string> Check(IReadOnlyList<BundleAsset> assets, IReadOnlyDictionary<string, byte[]> files)
    {
        var errors = new List<string>();
        // Grouping first keeps a repeated guid from throwing in ToDictionary; the first asset with
        // that guid wins.
        var byGuid = assets.GroupBy(a => a.Guid).ToDictionary(g => g.Key, g => g.First());
        // Null means there is no table to compare with, and the label check below is then skipped
        // instead of reporting every label.
        var english = EnglishKeys(files, errors);
        foreach (var a in assets)
        {
            if (a.Kind is AssetKind.Data && Parse(a.Content) is JsonObject data && data["type"]?.GetValue<string>() == typeof(ScreenManager).FullName)
                CheckRegistry(a, data, byGuid, errors);
            // Content that doesn't parse to a JSON object is passed over without a message.
            if (a.Kind is not (AssetKind.Template or AssetKind.Scene) || Parse(a.Content) is not JsonObject doc) continue;
            // A scene lists its top objects under "roots", while a template's document is itself
            // the single root node.
            var roots = a.Kind == AssetKind.Scene ? (doc["roots"] as JsonArray)?.OfType<JsonObject>().ToList() ?? new() : new List<JsonObject> { doc };
            // Flattened over all roots, because commands and animations refer to objects by id
            // anywhere in the same asset.
            var nodes = roots.SelectMany(Walk).ToList();
            var comps = nodes.SelectMany(n => (n["components"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>()).ToList();
            CheckCommands(a, comps, errors);
            foreach (var c in comps.Where(c => TypeName(c) == typeof(LocalizedText).FullName))
            {
                var key = c["fields"]?["textId"]?.GetValue<string>() ?? "";
                if (english is not null && !english.Contains(key))
                    errors.Add($"{a.Path}: the localized label key \"{key}\" has no English row in {LocalizationFile}");
            }
            foreach (var c in comps.Where(c => TypeName(c) == typeof(GameUpdateScreen).FullName))
                CheckEraseAnimation(a, c, nodes, byGuid, errors);
        }
        CheckEndpoints(files, errors);
        return errors;
    }

    /// <summary>
    /// Follows each registry row from its guid to the template it names. An unknown guid, an asset
    /// of another kind and unreadable content all give the same message.
    /// </summary>
    private static void CheckRegistry(BundleAsset a, JsonObject data, Dictionary<string, BundleAsset> byGuid, List<string> errors)
    {
        foreach (var row in (data["data"]?["screens"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
        {
            var name = row["name"]?.GetValue<string>() ?? "";
            var guid = row["guid"]?.GetValue<string>() ?? "";
            if (!byGuid.TryGetValue(guid, out var template) || template.Kind != AssetKind.Template || Parse(template.Content) is not JsonObject root)
            {
                errors.Add($"{a.Path}: the screen \"{name}\" names {guid}, which is no template");
                continue;
            }
            // Only the root's own components count, not those of its children, and the first one
            // deriving from UIScreen decides. The comparison with the expected class is exact, so
            // a subclass of it is reported too; a name without an expected class needs only some
            // screen.
            var screen = (root["components"] as JsonArray)?.OfType<JsonObject>().Select(c => Resolve(TypeName(c)))
                .FirstOrDefault(t => t is not null && typeof(UIScreen).IsAssignableFrom(t));
            if (screen is null) errors.Add($"{a.Path}: the template of the screen \"{name}\" ({template.Path}) carries no screen at its root");
            else if (ExpectedClasses.TryGetValue(name, out var expected) && screen != expected)
                errors.Add($"{a.Path}: the screen \"{name}\" is a {screen.Name}; its openers expect a {expected.Name}");
        }
    }

    private static void CheckCommands(BundleAsset a, List<JsonObject> comps, List<string> errors)
    {
        var controllers = comps.Where(c => TypeName(c) == typeof(HomeScreenPlayBtn).FullName).Select(c => c["id"]?.GetValue<int>()).ToHashSet();
        // Without a home controller in this asset no binding can target one.
        if (controllers.Count == 0) return;
        foreach (var c in comps)
        {
            foreach (var binding in (c["fields"]?["onClick"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
            {
                if (binding["method"]?.GetValue<string>() != nameof(HomeScreenPlayBtn.OnButtonClick)) continue;
                // Another component may have a method of the same name, so the binding must also
                // point at one of the controllers found above.
                if (!controllers.Contains(binding["target"]?["ref"]?.GetValue<int>())) continue;
                var command = binding["arg"]?["string"]?.GetValue<string>() ?? "";
                // The prefix is matched by case and includes the "s", so a plain http address is
                // reported.
                if (!HomeScreenPlayBtn.Commands.Contains(command) && !command.StartsWith("https://", StringComparison.Ordinal))
                    errors.Add($"{a.Path}: the home command \"{command}\" is none of its commands and no https address");
            }
        }
    }

    /// <summary>
    /// Follows the screen's resetAnim reference to a node, then that node's Animator to its
    /// controller asset and default clip. A break anywhere along the way leaves the clip null and
    /// ends in the one message at the bottom.
    /// </summary>
    private static void CheckEraseAnimation(BundleAsset a, JsonObject screen, List<JsonObject> nodes, Dictionary<string, BundleAsset> byGuid, List<string> errors)
    {
        var animId = screen["fields"]?["resetAnim"]?["ref"]?.GetValue<int>();
        var anim = nodes.FirstOrDefault(n => n["id"]?.GetValue<int>() == animId);
        var comps = (anim?["components"] as JsonArray)?.OfType<JsonObject>().ToList() ?? new();
        var guid = comps.FirstOrDefault(c => TypeName(c) == typeof(Animator).FullName)?["fields"]?["Controller"]?["asset"]?.GetValue<string>();
        // The relay must sit on the same object as the Animator, so only that node's components
        // are searched.
        bool relayed = comps.Any(c => TypeName(c) == typeof(AnimationEventsDelegate).FullName);
        AnimatorController? controller = null;
        if (guid is not null && byGuid.TryGetValue(guid, out var asset))
            controller = Serializer.ReadData<AnimatorController>(Parse(asset.Content));
        var clip = controller?.States.FirstOrDefault(s => s.Name == controller.DefaultState)?.Clip;
        // A looping clip fails even with the right event. The event time may differ from the
        // length by less than 0.0001: for a clip of length 1.5, an event at 1.49995 passes and one
        // at 1.499 doesn't.
        bool ends = clip is not null && !clip.Loop && clip.Events.Any(e => Math.Abs(e.Time - clip.Length) < 1e-4f
            && e.Method == nameof(AnimationEventsDelegate.SendEventUpwards) && e.StringArg == "AnimationEnd");
        if (!relayed || !ends)
            errors.Add($"{a.Path}: the erase animation must end with \"AnimationEnd\" sent upwards by an animation-event relay on its object");
    }

    private static void CheckEndpoints(IReadOnlyDictionary<string, byte[]> files, List<string> errors)
    {
        // A build without the file passes, but a file that is present must hold a JSON object.
        if (!files.TryGetValue(PluginConfigFile, out var bytes)) return;
        var config = Parse(bytes) as JsonObject;
        if (config is null)
        {
            errors.Add($"{PluginConfigFile}: not a JSON object");
            return;
        }
        foreach (var key in new[] { PluginConfig.FeedbackUrlKey, PluginConfig.RoomUploadUrlKey, PluginConfig.AppStoreUrlKey })
        {
            // An absent key, a null, an empty string or a value that isn't a string passes.
            if (config[key] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0)
                errors.Add($"{PluginConfigFile}: \"{key}\" must not be packaged; endpoints come only from the per-user file");
        }
    }

    /// <summary>
    /// Returns null both when the table is absent, which is no error here, and when it lacks an
    /// English column, which is reported once.
    /// </summary>
    private static HashSet<string>? EnglishKeys(IReadOnlyDictionary<string, byte[]> files, List<string> errors)
    {
        if (!files.TryGetValue(LocalizationFile, out var bytes)) return null;
        var lines = Encoding.UTF8.GetString(bytes).Split('\n');
        var header = lines[0].Split('~');
        int col = Array.IndexOf(header, "English");
        if (col < 0)
        {
            errors.Add($"{LocalizationFile}: no English column");
            return null;
        }
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // The first two lines are never read as keys; the first is the header that gives the
        // column.
        foreach (var line in lines.Skip(2))
        {
            var parts = line.Split('~');
            // With English at index 2, "key~x~Hello" adds "key", while "key~x" is too short.
            // Trimming makes a cell of mere whitespace, such as a leftover carriage return, count
            // as missing.
            if (parts.Length > col && parts[col].Trim().Length > 0) keys.Add(parts[0]);
        }
        return keys;
    }

    /// <summary>
    /// Yields a node before its children, depth first; a node without a "children" array is a leaf.
    /// </summary>
    private static IEnumerable<JsonObject> Walk(JsonObject node)
    {
        yield return node;
        foreach (var child in (node["children"] as JsonArray)?.OfType<JsonObject>() ?? Enumerable.Empty<JsonObject>())
            foreach (var n in Walk(child)) yield return n;
    }

    private static string TypeName(JsonObject component) => component["type"]?.GetValue<string>() ?? "";

    /// <summary>
    /// Stored names carry no assembly, so the one holding UIScreen is tried first, then the one
    /// holding Animator. A name found in neither gives null, which CheckRegistry skips.
    /// </summary>
    private static Type? Resolve(string name) =>
        typeof(UIScreen).Assembly.GetType(name) ?? typeof(Animator).Assembly.GetType(name);

    /// <summary>
    /// Malformed JSON becomes null, so the callers' "is JsonObject" tests treat it like any other
    /// document that isn't an object.
    /// </summary>
    private static JsonNode? Parse(byte[] content)
    {
        try { return JsonNode.Parse(content); }
        catch (JsonException) { return null; }
    }
}
