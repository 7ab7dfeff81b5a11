using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Bundles;

namespace Velmora.ContentBuilder.Content;

/// <summary>
/// The engine's packaged test scene, in its own bundle: an orthographic camera, three overlapping sprites of the packaged art
/// at different depths, and a screen-space canvas with a label in the UI font and a button whose click plays the "click"
/// sound. The window's end-to-end run opens it with <c>--scene EngineShowcase</c> and clicks the button where
/// <see cref="ButtonCentre"/> puts it.
/// </summary>
public static class EngineShowcase
{
    public const string BundleName = "showcase";
    public const string SceneName = "EngineShowcase";
    public const string ScenePath = "scenes/" + SceneName; // a scene registers under the last part of its path

    /// <summary>The button's centre in canvas units (1920 x 1080 reference, y up from the bottom-left), and its size.</summary>
    public static readonly (float X, float Y) ButtonCentre = (960, 180);
    public static readonly (float W, float H) ButtonSize = (480, 220);

    private const string TeddySprite = "sprites/toys/teddy_bear";
    private const string CatSprite = "sprites/animals/cat";
    private const string BallSprite = "sprites/toys/ball";
    private const string ButtonSprite = "sprites/ui/button_wide";
    private const string ClickSound = "sounds/click";

    /// <summary>Adds the bundle with the scene (the art and the sound it names come from the other bundles).</summary>
    public static void Add(ContentSet set) =>
        set.Bundle(BundleName).AddScene(ScenePath, SceneName, Roots());

    private static IEnumerable<JsonObject> Roots()
    {
        // Ids number every object and component in pre-order. The sprites are listed out of depth order, so only the z sort
        // can put the nearest on top: the cat (z 1) is drawn over the teddy bear (z 3), the ball (z -1) over both.
        yield return Node(1, "Main Camera", Transform(0, 0, -10),
            Component(2, "Velmora.Engine.Rendering.Camera", new JsonObject
            {
                ["OrthographicSize"] = 5,
                ["BackgroundColor"] = "BFE3F5FF",
            }),
            Component(3, "Velmora.Game.PointerTrace"));
        yield return Node(4, "Ball (near)", Transform(1.4, -1.7, -1, scale: 2), SpriteRenderer(5, BallSprite));
        yield return Node(6, "Teddy bear (far)", Transform(-1.4, -1.7, 3, scale: 2), SpriteRenderer(7, TeddySprite));
        yield return Node(8, "Cat (middle)", Transform(0, -1.3, 1, scale: 2), SpriteRenderer(9, CatSprite));
        yield return Node(10, "Click sound", Transform(0, 0, 0),
            Component(11, "Velmora.Engine.Audio.AudioSource", new JsonObject { ["Clip"] = Asset(ClickSound) }));

        var canvas = Node(12, "Canvas", Rect((0, 0), (1, 1), (0, 0), (0, 0), (0.5, 0.5)),
            Component(13, "Velmora.Engine.UI.Canvas"),
            Component(14, "Velmora.Engine.UI.CanvasScaler", new JsonObject { ["ReferenceResolution"] = new JsonArray(1920, 1080) }));
        canvas["children"] = new JsonArray(
            Node(15, "Hello label", Rect((0.5, 1), (0.5, 1), (0, -70), (1400, 240), (0.5, 1)),
                Component(16, "Velmora.Engine.UI.Label", new JsonObject
                {
                    ["Text"] = "Hello!",
                    ["FontSize"] = 160,
                    ["Alignment"] = "MiddleCenter",
                    ["Color"] = "5B3FA8FF",
                })),
            WithChildren(
                Node(17, "Sound button", Rect((0, 0), (0, 0), (ButtonCentre.X, ButtonCentre.Y), (ButtonSize.W, ButtonSize.H), (0.5, 0.5)),
                    Component(18, "Velmora.Engine.UI.Image", new JsonObject { ["Sprite"] = Asset(ButtonSprite), ["Type"] = "Sliced" }),
                    Component(19, "Velmora.Engine.UI.Button", new JsonObject
                    {
                        ["onClick"] = new JsonArray(new JsonObject { ["target"] = new JsonObject { ["ref"] = 11 }, ["method"] = "Play", ["arg"] = null }),
                    })),
                Node(20, "Caption", Rect((0, 0), (1, 1), (0, 8), (0, 0), (0.5, 0.5)),
                    Component(21, "Velmora.Engine.UI.Label", new JsonObject
                    {
                        ["Text"] = "Click",
                        ["FontSize"] = 90,
                        ["Alignment"] = "MiddleCenter",
                        ["Color"] = "FFFFFFFF",
                        ["RaycastTarget"] = false,
                    }))));
        yield return canvas;
    }

    private static JsonObject Node(int id, string name, (string Key, JsonObject Value) transform, params JsonObject[] components) => new()
    {
        ["name"] = name,
        ["id"] = id,
        [transform.Key] = transform.Value,
        ["components"] = new JsonArray(components),
    };

    private static JsonObject WithChildren(JsonObject node, params JsonObject[] children)
    {
        node["children"] = new JsonArray(children);
        return node;
    }

    private static JsonObject Component(int id, string type, JsonObject? fields = null)
    {
        var c = new JsonObject { ["type"] = type, ["id"] = id };
        if (fields is not null) c["fields"] = fields;
        return c;
    }

    private static JsonObject SpriteRenderer(int id, string spritePath) =>
        Component(id, "Velmora.Engine.Rendering.SpriteRenderer", new JsonObject { ["Sprite"] = Asset(spritePath) });

    private static JsonObject Asset(string path) => new() { ["asset"] = AssetGuid.FromPath(path) };

    private static (string, JsonObject) Transform(double x, double y, double z, double scale = 1) => ("transform", new JsonObject
    {
        ["pos"] = new JsonArray(x, y, z),
        ["scale"] = new JsonArray(scale, scale, 1),
    });

    private static (string, JsonObject) Rect((double X, double Y) anchorMin, (double X, double Y) anchorMax,
        (double X, double Y) position, (double W, double H) size, (double X, double Y) pivot) => ("rect", new JsonObject
    {
        ["anchorMin"] = new JsonArray(anchorMin.X, anchorMin.Y),
        ["anchorMax"] = new JsonArray(anchorMax.X, anchorMax.Y),
        ["anchoredPosition"] = new JsonArray(position.X, position.Y),
        ["sizeDelta"] = new JsonArray(size.W, size.H),
        ["pivot"] = new JsonArray(pivot.X, pivot.Y),
    });
}
