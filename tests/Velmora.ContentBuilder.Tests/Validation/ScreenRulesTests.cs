/*
 * Checks the rules for screens, home commands, localized texts, the erase animation and the plugin
 * configuration. Unlike a full content build, it passes hand-made assets and files straight to
 * ScreenRules.Check and reads the list of errors it returns. The helpers write the JSON of scenes,
 * templates and the screen registry, and each case combines them with an optional configuration
 * and an expected error.
 */
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content;
using Velmora.ContentBuilder.Validation;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Game.Core;
using Velmora.Game.Worlds;

namespace Velmora.ContentBuilder.Tests.Validation;

public class ScreenRulesTests
{
    /// <summary>
    /// Columns are separated by "~". The key "hello" has an English text, "empty" has only a French
    /// one, and "missing" is left out; the last two must give the same error.
    /// </summary>
    private const string Table = "Key~English~French\n1~Text\nhello~Hello~Bonjour\nempty~~vide\n";

    /// <summary>
    /// The GUID comes from the path, so a registry row or reference built from the same path finds
    /// this asset.
    /// </summary>
    private static BundleAsset Asset(string path, AssetKind kind, JsonNode content) =>
        new("core", path, AssetGuid.FromPath(path), kind, path + ".json", Encoding.UTF8.GetBytes(content.ToJsonString()), Array.Empty<string>());

    /// <summary>
    /// Components and nodes share one range of ids within an asset, because a "ref" may name
    /// either; keep them unique there.
    /// </summary>
    private static JsonObject Comp(Type type, JsonObject? fields = null, int id = 0) =>
        new() { ["type"] = type.FullName, ["id"] = id, ["fields"] = fields ?? new JsonObject() };

    /// <summary>
    /// A JsonNode can have only one parent, so pass newly made components and children; reusing one
    /// that is already attached throws.
    /// </summary>
    private static JsonObject Node(string name, int id, JsonArray components, params JsonObject[] children) =>
        new() { ["name"] = name, ["id"] = id, ["components"] = components, ["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray()) };

    /// <summary>
    /// The row's GUID is computed even when no template exists at the path, which the case of a row
    /// without a template relies on.
    /// </summary>
    private static BundleAsset Registry(string name, string templatePath) => Asset("data/screens", AssetKind.Data, new JsonObject
    {
        ["type"] = typeof(ScreenManager).FullName,
        ["data"] = new JsonObject { ["screens"] = new JsonArray(new JsonObject { ["name"] = name, ["guid"] = AssetGuid.FromPath(templatePath) }) },
    });

    /// <summary>
    /// The button calls OnButtonClick on component 2 and passes the command as its string argument,
    /// so the command under test sits in the click data.
    /// </summary>
    private static BundleAsset Home(string command) => Asset("scenes/home", AssetKind.Scene, new JsonObject
    {
        ["roots"] = new JsonArray(Node("Home", 1, new JsonArray(
            Comp(typeof(HomeScreenPlayBtn), id: 2),
            Comp(typeof(Velmora.Engine.UI.Button), new JsonObject
            {
                ["onClick"] = new JsonArray(new JsonObject { ["target"] = new JsonObject { ["ref"] = 2 }, ["method"] = "OnButtonClick", ["arg"] = new JsonObject { ["string"] = command } }),
            }, 3)))),
    });

    private static BundleAsset Label(string key) => Asset("templates/caption", AssetKind.Template,
        Node("Caption", 1, new JsonArray(Comp(typeof(LocalizedText), new JsonObject { ["textId"] = key }, 2))));

    private static List<BundleAsset> ResetDialog(bool withEvent, bool relay)
    {
        // Without the event the looping variant is used, which the case expects to be reported as
        // not ending with "AnimationEnd".
        var controller = withEvent ? CoreContent.EraseController() : CoreContent.EraseController(loop: true);
        var animator = Asset("animators/erase", AssetKind.Animator, Serializer.WriteData(controller));
        var anim = new JsonArray(Comp(typeof(Animator), new JsonObject { ["Controller"] = new JsonObject { ["asset"] = animator.Guid } }, 4));
        // The relay must sit on the same node as the Animator; leaving it out gives the same error
        // as a missing end event.
        if (relay) anim.Add(Comp(typeof(AnimationEventsDelegate), id: 5));
        // The screen's resetAnim refers to node 3, the child that carries the animator.
        var template = Asset("templates/reset", AssetKind.Template, Node("GameUpdate", 1,
            new JsonArray(Comp(typeof(GameUpdateScreen), new JsonObject { ["resetAnim"] = new JsonObject { ["ref"] = 3 } }, 2)),
            Node("ResetAnim", 3, anim)));
        return new List<BundleAsset> { animator, template, Registry(CoreScreens.GameUpdate, "templates/reset") };
    }

    /// <summary>
    /// The columns are a label, the assets, the plugin configuration and the expected error; a null
    /// error means the input must pass. Commands are compared with case, so "reset pelko" passes
    /// and "Reset Pelko" does not.
    /// </summary>
    public static TheoryData<string, Func<List<BundleAsset>>, string?, string?> Cases => new()
    {
        { "the packaged commands", () => new() { Home("reset pelko"), Home("https://example.org/") }, null, null },
        { "an unknown command", () => new() { Home("Reset Pelko") }, null, "the home command \"Reset Pelko\" is none of its commands" },
        { "an http address", () => new() { Home("http://example.org/") }, null, "no https address" },
        { "a key with an English row", () => new() { Label("hello") }, null, null },
        { "a key without one", () => new() { Label("missing") }, null, "\"missing\" has no English row" },
        { "a key whose English is empty", () => new() { Label("empty") }, null, "\"empty\" has no English row" },
        { "a screen of the wrong class", () => new()
            {
                Asset("templates/menu", AssetKind.Template, Node("Menu", 1, new JsonArray(Comp(typeof(FeedbackForm), id: 2)))),
                Registry(CoreScreens.SettingMenu, "templates/menu"),
            }, null, "the screen \"SettingMenu\" is a FeedbackForm; its openers expect a SettingMenu" },
        { "a row without a template", () => new() { Registry("Anything", "templates/none") }, null, "which is no template" },
        { "the erase animation with its end event", () => ResetDialog(withEvent: true, relay: true), null, null },
        { "an erase animation without it", () => ResetDialog(withEvent: false, relay: true), null, "the erase animation must end with \"AnimationEnd\"" },
        { "no relay beside the animator", () => ResetDialog(withEvent: true, relay: false), null, "the erase animation must end with \"AnimationEnd\"" },
        { "a packaged endpoint", () => new(), "{\"FeedbackUrl\": \"https://feedback.example/\"}", "\"FeedbackUrl\" must not be packaged" },
        { "the packaged configuration without one", () => new(), "{\"FeedbackUrl\": \"\"}", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_rules_catch_what_would_break_a_screen_or_send_data(string what, Func<List<BundleAsset>> assets, string? pluginConfig, string? error)
    {
        var files = new Dictionary<string, byte[]> { [ScreenRules.LocalizationFile] = Encoding.UTF8.GetBytes(Table) };
        // A null configuration leaves the file out entirely, so those cases run without one.
        if (pluginConfig is not null) files[ScreenRules.PluginConfigFile] = Encoding.UTF8.GetBytes(pluginConfig);
        var errors = ScreenRules.Check(assets(), files);
        // A valid case must give no errors at all, and the message then lists what was found. A
        // faulty case needs one match and tolerates others.
        if (error is null) Assert.True(errors.Count == 0, what + ": " + string.Join("\n", errors));
        else Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
    }
}
