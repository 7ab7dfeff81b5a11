/*
 * Drives the single-row strip by direct calls: characters are added, the layout is run, and
 * pointer events are sent with world points. Open builds the palette rig, a strip beneath it and a
 * set of live characters. The strip moves when UpdatePositions is called, so the tests call it
 * themselves, with false to place things at once and with true to ease towards the target.
 * Returned pointer holders show who owns the finger, the palette or a lifted character.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Game.Characters;
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Characters;

/// <summary>The single-row strip against a code-built palette: the centre-out order, the slots and limits, the release back
/// inside the soft limits, adding, lifting out and dropping back in order.</summary>
public class CharacterPaletteContentTests
{
    /// <summary>
    /// Read the expected rows from the outside in: in bdeca, a and b stand at the ends, c and d
    /// next to them and e in the middle, so later elements come nearer the centre. With an even
    /// count the first element takes the left end, with an odd count of three or more the right
    /// end.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("a", "a")]
    [InlineData("ab", "ab")]
    [InlineData("abc", "bca")]
    [InlineData("abcd", "acdb")]
    [InlineData("abcde", "bdeca")]
    [InlineData("abcdef", "acefdb")]
    public void Elements_are_arranged_from_the_centre_out(string given, string expected)
    {
        var list = given.Select(c => c.ToString()).ToList();
        CharacterPaletteContent.RearrangeElements(list);
        Assert.Equal(expected, string.Concat(list));
    }

    /// <summary>
    /// Returns the rig along with the strip because the caller has to dispose it. The ten guids are
    /// cut from the front: Open(3) skips seven and leaves the last three, while Open(10) also takes
    /// those on the paged strip's first page.
    /// </summary>
    private static (PaletteRig Rig, CharacterPaletteContent Strip, List<PaletteObject> Characters) Open(int count)
    {
        var rig = new PaletteRig().Open();
        var strip = new SceneObject("OlderStrip", rig.Palette.Object).AddComponent<CharacterPaletteContent>();
        strip.Init(rig.Palette);
        var characters = new List<PaletteObject>();
        // Characters the paged strip's first page does not hold.
        foreach (var guid in rig.Guids.Skip(10 - count))
        {
            var c = rig.Palette.database.GetCharacterByGuid<PaletteObject>(guid)!;
            c.Object.SetActive(true);
            characters.Add(c);
        }
        return (rig, strip, characters);
    }

    /// <summary>
    /// Repeats the easing step without running frames; 200 calls are enough for the strip to come
    /// within the tests' tolerance of its target.
    /// </summary>
    private static void Settle(CharacterPaletteContent strip, int calls = 200)
    {
        for (int i = 0; i < calls; i++) strip.UpdatePositions(true);
    }

    [Fact]
    public void A_narrow_strip_slots_its_characters_from_its_left_edge_and_comes_back_to_the_middle_after_a_fling()
    {
        var (rig, strip, chars) = Open(3);
        using var _ = rig;
        foreach (var c in chars) Assert.True(strip.AddCharacter(c));
        // Three gaps of 2 plus 1 make 7. Half of that is less than half the camera width, so there
        // is nothing to scroll to and both soft limits are 0.
        Assert.Equal(7f, strip.width);
        Assert.Equal((0f, 0f), (strip.leftLimitSoft, strip.rightLimitSoft));
        strip.UpdatePositions(false);
        // The left edge is at -3.5 and the first slot 1 inside it, so the row runs -2.5, -0.5,
        // 1.5, a gap of 2 apart.
        Assert.Equal(new[] { -2.5f, -0.5f, 1.5f }, chars.Select(c => c.Transform.LocalPosition.X));
        Assert.All(chars, c => Assert.True(c.inPalette));

        var at = new Vector2(rig.Palette.Transform.Position.X + 10f, rig.Palette.Transform.Position.Y + 5f); // no character there
        Assert.Same(rig.Palette, strip.OnPointerDown(at, 0));
        Assert.Null(strip.OnPointerDown(at, 1)); // one finger at a time
        strip.OnPointerDrag(at + new Vector2(1f, 0f), 0);
        strip.UpdatePositions(true);
        Assert.Equal(1f, strip.Transform.LocalPosition.X, 3); // follows while dragged, inside the hard limits
        strip.OnPointerUp(at + new Vector2(1f, 0f), 0);
        // The release adds five times the one-unit drag to the strip's place: 1 + 5 × 1 = 6. That
        // lies beyond the soft limit of 0, so settling has to pull the strip back.
        Assert.Equal(1f + 5f * 1f, strip.targetPosition, 3);
        Settle(strip);
        Assert.Equal(0f, strip.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void A_wide_strip_rests_inside_its_soft_limits()
    {
        var (rig, strip, chars) = Open(10);
        using var _ = rig;
        // AddCharacter serves as the predicate, so counting also does the adding. The count covers
        // those accepted, and the expected width is built on it and not on ten.
        int added = chars.Count(strip.AddCharacter);
        float h = rig.System.cameraSize.X / 2f;
        Assert.Equal(strip.gap * added + 1f, strip.width);
        // The limits let the strip move until its end meets the camera's edge. For a width of 21
        // and a half camera width of 8.89 they are -1.61 and 1.61; a strip narrower than the
        // camera gets 0 for both.
        Assert.Equal(MathF.Min(-strip.width / 2f + h, 0f), strip.leftLimitSoft, 4);
        Assert.Equal(MathF.Max(strip.width / 2f - h, 0f), strip.rightLimitSoft, 4);
        strip.targetPosition = 50f;
        Settle(strip);
        Assert.Equal(strip.rightLimitSoft, strip.Transform.LocalPosition.X, 2);
        strip.targetPosition = -50f;
        Settle(strip);
        Assert.Equal(strip.leftLimitSoft, strip.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void A_character_pulled_up_leaves_for_the_scene_and_one_dropped_back_goes_before_its_right_neighbour()
    {
        var (rig, strip, chars) = Open(3);
        using var _ = rig;
        foreach (var c in chars) strip.AddCharacter(c);
        strip.UpdatePositions(false);
        var first = chars[0];
        var grab = new Vector2(first.Transform.Position.X, first.Transform.Position.Y + 0.5f);
        strip.OnPointerDown(grab, 0);
        Assert.Same(first, strip.dragObject);
        Assert.Same(rig.Palette, strip.OnPointerDrag(grab + new Vector2(0f, 0.4f), 0)); // not yet
        // Half a unit upwards is the threshold: at 0.4 the palette still holds the finger, at 0.5
        // the character itself is returned and takes over the drag.
        var claimed = strip.OnPointerDrag(grab + new Vector2(0f, 0.5f), 0);
        Assert.Same(first, claimed);
        Assert.DoesNotContain(first, strip.toInclude);
        Assert.False(first.inPalette);
        Assert.True(rig.Palette.IsObjectInCurrentScene(first));
        Assert.False(strip.AddCharacter(first)); // it stands in the scene now
        // The lifted character now holds the finger, so the release goes to it and not to the
        // strip; the frames after it let its movement end before it is placed by hand.
        first.OnPointerUp(grab, 0);
        rig.Rig.Step(30);

        // Dropped between the two left in the strip: it goes between them.
        first.Transform.Position = strip.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f));
        // The two left behind were laid out at -0.5 and 1.5, so x = 0.5 falls between them. The
        // right neighbour is chars[2], and the dropped character is inserted before it.
        Assert.True(strip.OnCharacterDropped(first));
        Assert.Equal(new[] { chars[1], first, chars[2] }, strip.toInclude);
        Assert.False(rig.Palette.IsObjectInCurrentScene(first));
    }
}
