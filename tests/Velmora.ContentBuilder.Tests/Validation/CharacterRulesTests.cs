/*
 * Builds a small but complete set of character content in memory and checks that the content build
 * reports each broken character rule. Set creates a fresh Fixture, lets the case's delegate change
 * it, then writes the animator, templates, palettes, room document and tabs file into a
 * ContentSet. Building that set throws a ContentValidationException, and the tests search its
 * Errors for a piece of text. The unchanged fixture is tested as well, because a fault case proves
 * little if its message also appears without the fault.
 */
using CharacterContent = Velmora.ContentBuilder.Content.Characters.CharacterContent;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Characters;
using Velmora.Engine.Animation;
using Velmora.Engine.Content;
using Velmora.Engine.UI;
using Velmora.Game.Characters;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Tests.Validation;

public class CharacterRulesTests
{
    /// <summary>
    /// The GUID derived from this path goes into the character's templateGuid, both palettes and
    /// the room placement, which is what ties them together.
    /// </summary>
    private const string CharacterPath = "templates/characters/fixture";
    /// <summary>
    /// Shared by all fixtures and the tutorial palette, so a case must assign a new array to
    /// Buttons and not write into this one.
    /// </summary>
    private static readonly int[] Categories = { 0, 1, 2, 3, 4, 5, 50 };

    /// <summary>What the fixture is made of; each case breaks one thing.</summary>
    public sealed class Fixture
    {
        public (string Name, bool Left)[] Hands = { ("LeftHand", true), ("RightHand", false) };
        /// <summary>
        /// Null leaves the rig whole; a value names the pivot the Stand clip also turns, the state
        /// left out, or the trigger that gets no transition.
        /// </summary>
        public string? AnimatedPivot, MissingState, MissingTrigger;
        public int[] Buttons = Categories;
        public bool PlaceHolder = true;
        public Type TutorialPalette = typeof(TutorialCharacterPalette);
        /// <summary>
        /// Receives the character's GUID and returns the one the ordinary palette lists instead;
        /// null keeps the character's own.
        /// </summary>
        public Func<string, string>? EntryGuid;
        /// <summary>
        /// Must equal the room document's path without "Storage/" and ".json", or the placement
        /// names no packaged room.
        /// </summary>
        public string TabScene = "premade_rooms/Room";
        public Func<string, string>? PlacedGuid;
    }

    /// <summary>
    /// A character (two hands, a head, a torso lean pivot, a body whose animator's controller holds every state and trigger
    /// the characters use), the preview figure, a garment at the no-clothes path, the placeholder, both palettes (their
    /// seven category buttons, an entry listing the character), a room's document and a placement of the character in it.
    /// </summary>
    private static ContentSet Set(Action<Fixture>? change = null)
    {
        var f = new Fixture();
        change?.Invoke(f);
        var set = new ContentSet();
        var ctx = new AuthoringContext(set);
        var objects = set.Bundle("objects");

        var controller = new AnimatorController { DefaultState = "Stand" };
        foreach (var name in CharacterContent.AnimationNames.Where(n => n != f.MissingState))
        {
            var clip = new AnimationClip(name, 1f, loop: true);
            clip.Track("Head", AnimatedProperty.PositionY).Key(0, 0f).Key(1f, 0.1f);
            if (name == "Stand" && f.AnimatedPivot is { } pivot) clip.Track(pivot, AnimatedProperty.RotationZ).Key(0, 0f).Key(1f, 5f);
            controller.AddState(name, clip);
        }
        foreach (var trigger in CharacterContent.TriggerNames.Where(t => t != f.MissingTrigger))
            controller.AddTransition(trigger, trigger);
        // The controller is serialized here, so its states and transitions must be complete by
        // now; the result is the asset reference the body's Animator needs below.
        var animator = objects.AddAnimator("characters/fixture_animator", Serializer.WriteData(controller));

        // ToArray runs the query once, so the hands placed under the body are the same nodes that
        // parts refers to. A lazy query would create new nodes on the second pass, and the
        // references would point outside the template.
        var hands = f.Hands.Select(h => Obj(h.Name).Box(Vector2.One).Component(typeof(CharacterHand).FullName!, new JsonObject { ["isLeftHand"] = h.Left })).ToArray();
        var head = Obj("Head").Box(Vector2.One).Component(typeof(CharacterHead).FullName!);
        var torso = Obj(CharacterContent.TorsoLean).Component(typeof(BodyPart).FullName!);
        var body = Obj("Body").Child(torso).Child(hands).Child(head)
            .Component(typeof(Animator).FullName!, new JsonObject { [nameof(Animator.Controller)] = new JsonObject { ["asset"] = animator } });
        var parts = new JsonArray(hands.Select(h => (JsonNode)RefTo(h, typeof(CharacterHand).FullName)).ToArray());
        parts.Add(RefTo(head, typeof(CharacterHead).FullName));
        ctx.Template(objects, CharacterPath, Obj("Fixture").Box(Vector2.One).Child(Obj("TouchCollider").Box(Vector2.One), body)
            .Component(typeof(CharacterBehaviour).FullName!, new JsonObject
            {
                ["templateGuid"] = AssetGuid.FromPath(CharacterPath),
                ["animator"] = RefTo(body, typeof(Animator).FullName),
                ["parts"] = parts,
                ["bodyParts"] = new JsonArray(RefTo(torso, typeof(BodyPart).FullName)),
            }));
        ctx.Template(objects, CharacterAssets.MannequinPath, Obj("Mannequin").Component(typeof(Mannequin).FullName!));
        ctx.Template(objects, CharacterAssets.NoClothesPath, Obj("NoClothes").Box(Vector2.One).Component(typeof(BodyWear).FullName!));
        if (f.PlaceHolder)
            ctx.Template(objects, Batch.PlaceHolderPath, Obj("PalettePlaceHolder").Box(Vector2.One).Component(typeof(PalettePlaceHolder).FullName!));
        string character = AssetGuid.FromPath(CharacterPath);
        ctx.Template(objects, CharacterAssets.CharacterPalettePath, Palette(typeof(CharacterPalette), f.Buttons, f.EntryGuid?.Invoke(character) ?? character));
        // Apart from its class this palette stays intact, so button and entry faults can only come
        // from the ordinary palette.
        ctx.Template(objects, CharacterAssets.TutorialCharacterPalettePath, Palette(f.TutorialPalette, Categories, character));

        set.AddFile("Storage/premade_rooms/Room.json", Encoding.UTF8.GetBytes("{\"items\":[]}"));
        string placed = f.PlacedGuid?.Invoke(character) ?? character;
        // Gives {"premade_rooms/Room":{"characters":{"<guid>":{"pos":[0,-8,0]}}}} by default. The
        // two values are inserted unescaped, so they must not contain quotes or backslashes.
        set.AddFile("Storage/SystemTabs.json", Encoding.UTF8.GetBytes(
            "{\"" + f.TabScene + "\":{\"characters\":{\"" + placed + "\":{\"pos\":[0,-8,0]}}}}"));
        return set;
    }

    /// <summary>
    /// Makes a palette template with one button per id and one entry listing a single GUID. The
    /// type is used for the root's component and for the button targets, which must agree; the
    /// targets are written before the root gets that component.
    /// </summary>
    private static ObjectNode Palette(Type type, int[] buttons, string listed)
    {
        var root = Obj("CharacterPalette").Box(new Vector2(20, 4));
        var strip = Obj("Content").Component(typeof(BatchPaletteContent).FullName!);
        var canvas = Obj("Canvas").Component(typeof(Canvas).FullName!);
        // The result of Child is dropped, so this relies on Child adding to the canvas in place. A
        // repeated id simply yields a second button with the same argument.
        foreach (var id in buttons)
            canvas.Child(Obj("Category" + id).Component(typeof(Button).FullName!, new JsonObject
            {
                ["onClick"] = new JsonArray(new JsonObject
                {
                    ["target"] = RefTo(root, type.FullName), ["method"] = nameof(CharacterPalette.ToggleCharacters), ["arg"] = new JsonObject { ["int"] = id },
                }),
            }));
        root.Child(strip, canvas);
        var entry = Serializer.WriteData(new CharacterPaletteData { name = "Everyone", maleGUIDs = { listed } });
        return root.Component(type.FullName!, new JsonObject { ["content"] = RefTo(strip, typeof(BatchPaletteContent).FullName), ["data"] = new JsonArray(entry) });
    }

    /// <summary>
    /// A template that exists but carries no CharacterBehaviour, which makes it a different fault
    /// from a GUID nobody knows.
    /// </summary>
    private static string Mannequin => AssetGuid.FromPath(CharacterAssets.MannequinPath);

    /// <summary>
    /// Each row gives a label, the change to the fixture and a fragment of the expected error. Two
    /// hands marked left count as 2 and 0, and an empty array as 0 and 0. Appending 0 to the
    /// categories gives that category two buttons, while appending 7 adds a button for an id
    /// outside the list.
    /// </summary>
    public static TheoryData<string, Action<Fixture>, string> Faults => new()
    {
        { "two left hands", f => f.Hands = new[] { ("LeftHand", true), ("OtherHand", true) }, "a character needs one left and one right hand, not 2 and 0" },
        { "no hand at all", f => f.Hands = Array.Empty<(string, bool)>(), "a character needs one left and one right hand, not 0 and 0" },
        { "two parts of one name", f => f.Hands = new[] { ("Hand", true), ("Hand", false) }, "the part name \"Hand\" is used twice" },
        { "a clip turning a lean pivot", f => f.AnimatedPivot = "Body/TorsoLean", "the clip Stand animates the lean pivot TorsoLean" },
        { "a state the idles play missing", f => f.MissingState = "idle2", "the controller has no state \"idle2\"" },
        { "a trigger a seat fires missing", f => f.MissingTrigger = "sit2", "no transition uses the trigger \"sit2\"" },
        { "no placeholder at its path", f => f.PlaceHolder = false, Batch.PlaceHolderPath + ": the template code looks up by this path is missing" },
        { "the tutorial's palette of the plain class", f => f.TutorialPalette = typeof(CharacterPalette),
            CharacterAssets.TutorialCharacterPalettePath + ": the template's root carries no TutorialCharacterPalette" },
        { "a category with two buttons", f => f.Buttons = Categories.Append(0).ToArray(), "the category 0 has 2 buttons" },
        { "a button of no category", f => f.Buttons = Categories.Append(7).ToArray(), "a category button shows 7, which is no category" },
        { "a category without a button", f => f.Buttons = Categories.Where(c => c != 50).ToArray(), "no category button shows the category 50" },
        { "an entry listing a template that is no character", f => f.EntryGuid = _ => Mannequin,
            $"the palette entry \"Everyone\" lists {Mannequin} in maleGUIDs, which names no character template" },
        { "an entry listing an unknown GUID", f => f.EntryGuid = _ => "0123456789abcdef0123456789abcdef",
            "lists 0123456789abcdef0123456789abcdef in maleGUIDs, which names no character template" },
        { "a placement in a room that does not exist", f => f.TabScene = "premade_rooms/Nowhere",
            "the tab \"premade_rooms/Nowhere\" names no room with a packaged document" },
        { "a placement of a template that is no character", f => f.PlacedGuid = _ => Mannequin,
            $"the tab \"premade_rooms/Room\" places {Mannequin}, which names no character template" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Build_rejects_character_content_breaking_a_rule(string _, Action<Fixture> change, string expected)
    {
        var ex = Assert.Throws<ContentValidationException>(() => Set(change).Build());
        // The fixture yields unrelated errors too, so one matching entry is enough. The comparison
        // is ordinal, so rewording a rule's message means changing the table.
        Assert.Contains(ex.Errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_whole_fixture_breaks_none_of_these_rules()
    {
        // The fixture's rig leaves out the wear and skin renderers, which other rules report; none of these may appear.
        var errors = Assert.Throws<ContentValidationException>(() => Set().Build()).Errors;
        // These are short pieces of the messages expected in Faults. A case with new wording needs
        // its piece added here, and a reworded message must be changed here too, or this check
        // passes without guarding anything.
        foreach (var fragment in new[] { "hand", "part name", "lean pivot", "has no state", "no transition", "looks up by this path",
                     "root carries no", "category", "palette entry", "the tab" })
            Assert.DoesNotContain(errors, e => e.Contains(fragment, StringComparison.Ordinal));
    }
}
