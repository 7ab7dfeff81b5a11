/*
 * Checks that building a content set enforces the authoring rules, by defining small rooms in
 * memory and calling Build on them. Room supplies a block sprite and a room scene, and the Faults
 * table pairs definitions that each break a rule with a fragment of the expected message. The
 * theory expects Build to throw a ContentValidationException whose errors include that fragment. A
 * second test builds a room full of borderline placements and must get through without an
 * exception.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Tests.Validation;

public class AuthoringRulesTests
{
    // A 1 x 1 unit sprite standing on its bottom centre.
    private const string Block = "sprites/block";
    private const string Interactive = "Velmora.Game.Scene.InteractiveSystem";

    /// <summary>A set holding the block sprite and a room scene of <paramref name="roots"/>; <paramref name="more"/> adds to it.</summary>
    private static ContentSet Room(ObjectNode[] roots, Action<ContentSet, AuthoringContext>? more = null)
    {
        var set = new ContentSet();
        // The block is 100 pixels high and one unit tall, with its pivot at the bottom, so an
        // upright block at y -0.5 reaches y 0.5.
        set.Bundle("art").AddSprite(Block, RgbaImage.Filled(100, 100, 200, 120, 80, 255), SpriteOptions.Standing(null));
        var ctx = new AuthoringContext(set);
        ctx.Scene(set.Bundle("rooms"), "scenes/room", "Room", roots, room: true);
        // Runs after the scene is added, so a case can replace the set's project or add templates
        // beside the finished room.
        more?.Invoke(set, ctx);
        return set;
    }

    /// <summary>
    /// Puts one key and value into a component exactly as given, so a misspelt name, a wrong
    /// reference or a null reaches validation. The object sits at y -5, well below the top edge, to
    /// keep the height rule out of the result.
    /// </summary>
    private static ObjectNode Field(string type, string key, JsonNode? value) =>
        Obj("Thing").At(0, -5).Component(type, new JsonObject { [key] = value });

    /// <summary>
    /// Definitions are delegates, so nothing is built until the test calls them. The heights in the
    /// messages are world heights after the parents' transforms. For P/C, the centre is -1 + 2 *
    /// 0.3 = -0.4 and half the scaled box is 1, giving 0.6. For A/B, the half turn puts B at -0.9 +
    /// 1.2 = 0.3 with its block hanging down, so its pivot is the highest point. The flipped sprite
    /// would hang from -0.5, but FlipY mirrors it about its pivot and it rises to 0.5.
    /// </summary>
    public static TheoryData<string, Func<ContentSet>, string> Faults => new()
    {
        { "unknown component type", () => Room([Obj("A").At(0, -5).Component("Velmora.Engine.Nope")]), "A: unknown component type 'Velmora.Engine.Nope'" },
        { "abstract component type", () => Room([Obj("A").At(0, -5).Component(typeof(Collider2D).FullName!)]), "is not a concrete component type" },
        { "misspelt field", () => Room([Field(typeof(BoxCollider2D).FullName!, "Sise", new JsonArray(1, 1))]), "BoxCollider2D has no authored field 'Sise'" },
        { "texture where a sprite belongs", () => Room([Field(typeof(SpriteRenderer).FullName!, "Sprite", new JsonObject { ["asset"] = AssetGuid.FromPath("textures/block") })]),
            "SpriteRenderer.Sprite refers to 'textures/block', a texture, where a sprite belongs" },
        { "reference to an id the file lacks", () => Room([Field(typeof(Camera).FullName!, "TargetTexture", new JsonObject { ["ref"] = 42 })]), "refers to id 42, which the file does not hold" },
        { "unknown physics layer", () => Room([Obj("A").At(0, -5).Layer("Layer_Nope")]), "A: unknown physics layer 'Layer_Nope'" },
        { "third sorting layer on a sprite", () => Room([Obj("A").At(0, -5).Sprite(Block, sortingLayer: "Foreground")]), "SortingLayerName is 'Foreground'; sorting layers are Default and Layer_NoLighting only" },
        { "third sorting layer in the project", () => Room([Obj("A").At(0, -5)], (s, _) => s.Project = new ProjectDefinition { SortingLayers = ["Default", "Foreground", "Layer_NoLighting"], BuildList = ["Room"] }),
            "they must be exactly [Default, Layer_NoLighting]" },
        { "sprite above the room's top", () => Room([Obj("A").At(2, -0.5f).Sprite(Block)]), "A: the sprite reaches y 0.5, above the room's top edge (y 0)" },
        { "flipped sprite of a turned object", () => Room([Obj("A").At(0, -0.5f).Rotated(180).Component(typeof(SpriteRenderer).FullName!, new JsonObject
            {
                ["Sprite"] = new JsonObject { ["asset"] = AssetGuid.FromPath(Block) },
                ["FlipY"] = true,
            })]), "A: the sprite reaches y 0.5" },
        { "box under a moved, scaled parent", () => Room([Obj("P").At(0, -1).Scaled(2).Child(Obj("C").At(0, 0.3f).Box(Vector2.One))]), "P/C: the box collider reaches y 0.6" },
        { "fitted box of a rotated object", () => Room([Obj("A").At(0, -0.9f).Rotated(180).Child(Obj("B").At(0, -1.2f).Sprite(Block).Box())]), "A/B: the box collider reaches y 0.3" },
        { "circle collider above the top", () => Room([Obj("A").At(0, -0.25f).Circle(0.5f)]), "A: the circle collider reaches y 0.25" },
        { "polygon collider above the top", () => Room([Obj("A").At(0, -1).Polygon(new(0, 0), new(1, 0), new(0.5f, 1.4f))]), "A: the polygon collider reaches y 0.4" },
        { "scene runtime's root away from the origin", () => Room([Obj("Runtime").At(0, -5).Component(Interactive)]), "Runtime: the scene runtime's root must be at the world origin, not at (0, -5, 0)" },
        { "template GUID on an object placed in a scene", () => Room([Obj("A").At(0, -5).Child(Field("Velmora.Game.Objects.IOSimple", "templateGuid", "0123456789abcdef0123456789abcdef"))]),
            "A/Thing: templateGuid is \"0123456789abcdef0123456789abcdef\"; objects placed directly in a scene carry an empty template GUID" },
        { "null template GUID in a scene", () => Room([Field("Velmora.Game.Objects.IOSimple", "TemplateGuid", null)]), "TemplateGuid is null" },
        { "missing sprite", () => Room([Obj("A").At(0, -5).Sprite("sprites/nowhere")]), "A names the sprite 'sprites/nowhere', which the content does not define" },
        { "fitted box without a sprite", () => Room([Obj("A").At(0, -5).Box()]), "A has a box fitted to its sprite but no sprite before it" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Build_RejectsContentBreakingAnAuthoringRule(string _, Func<ContentSet> define, string expected)
    {
        // Defining and building both happen inside the lambda, so a fault reported while the nodes
        // are being authored counts the same as one reported by Build.
        var ex = Assert.Throws<ContentValidationException>(() => define().Build());
        // One matching error is enough; a definition may raise others as well, and the fragment
        // leaves the rest of the wording free.
        Assert.Contains(ex.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Build_AcceptsARoomThatKeepsTheRules()
    {
        // Overlay's block spans y 6 to 7, so the exemption has to cover the camera's children too.
        // Shelf spans -1 to 0 and touches the edge without crossing it; Lamp has its pivot at 0
        // and, being turned, reaches down to -1.
        var set = Room(
        [
            Obj("Runtime").Child(
                // The camera and UI may sit above the room.
                Obj("Main Camera").At(0, 5, -50).Camera(5).Child(Obj("Overlay").At(0, 1).Sprite(Block)),
                Obj("Canvas").UiRect(RectSpec.Fill).Component(typeof(Canvas).FullName!).Child(Obj("Badge").At(0, 3).Sprite(Block).Box()),
                // Exactly at the top edge, and hanging below it under a turned parent.
                Obj("Shelf").At(0, -1).Sprite(Block, sortingLayer: "Layer_NoLighting").Box(),
                Obj("Lamp").At(3, 0).Rotated(180).Sprite(Block).Box(),
                Obj("Thing").At(0, -5).Layer("Layer_Interactable").Component(typeof(CircleCollider2D).FullName!, new JsonObject { ["Radius"] = 0.5f })),
        ], (s, ctx) =>
        {
            s.Project = new ProjectDefinition { BuildList = ["Room"] };
            // At y 7 this lamp would break the height rule inside a room; as a template it has to
            // pass.
            ctx.Template(s.Bundle("rooms"), "templates/lamp", Obj("Lamp").At(0, 7).Sprite(Block));
        });

        var built = set.Build();
        // Build throws on a broken rule, so getting here is most of the proof; the key shows that
        // output was produced too.
        Assert.Contains("project.json", built.Files.Keys);
    }
}
