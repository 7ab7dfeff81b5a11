/*
 * Pins the numbers behind the kind constants and the hover and merge enums, so that an edit to
 * those tables can't silently change what saved data means. The tests compare chosen values, count
 * the entries and check which wear kinds count as character assets.
 */
using Velmora.Game.Scene;

namespace Velmora.Game.Tests.Scene;

public class IDTests
{
    /// <summary>
    /// Constants are looked up by name through reflection, so renaming or removing one fails here
    /// at run time, not when compiling.
    /// </summary>
    [Theory]
    // Saved data uses these values; some names share one on purpose.
    [InlineData("HAIRSPRAY", 1002)]
    [InlineData("PALETTE", 1002)]
    [InlineData("NEW_BORN_BABY_MOUTH", 1507)]
    [InlineData("EMPTY", 23)]
    [InlineData("TRASH", 38)]
    [InlineData("CHILDREN_SERIALIZER", 40)]
    [InlineData("ICECREAMTUB", 85)]
    [InlineData("CHARACTER_HAIR", 516)]
    [InlineData("CREATOR_PALETTE", 6100)]
    [InlineData("OILSPRAY", 7024)]
    [InlineData("HOVER_ANIM", 8002)]
    public void Kinds_keep_their_saved_values(string name, int value) =>
        Assert.Equal(value, (int)typeof(ID).GetField(name)!.GetRawConstantValue()!);

    [Theory]
    [InlineData(ID.HoverID.CharacterHair, 503)]
    [InlineData(ID.HoverID.HairSpray, 1002)]
    [InlineData(ID.HoverID.Default, -1)]
    public void Hover_ids_equal_kinds(ID.HoverID hover, int value) => Assert.Equal(value, (int)hover);

    /// <summary>
    /// A member inserted earlier in an enum without explicit numbers shifts the later ones, which
    /// these samples would reveal.
    /// </summary>
    [Theory]
    [InlineData(ID.MergeID.PIZZABASE, 83)]
    [InlineData(ID.MergeID.OIL, 85)]
    [InlineData(ID.MergeID.BEATER, 88)]
    [InlineData(ID.MergeID.ICECREAMCTUB, 91)]
    public void Merge_ids_are_their_positions(ID.MergeID merge, int value) => Assert.Equal(value, (int)merge);

    [Fact]
    public void The_none_key_is_not_the_empty_kind() => Assert.NotEqual(ID.EMPTY, IEntity.EMPTY);

    [Fact]
    public void The_tables_have_their_sizes()
    {
        Assert.Equal(92, Enum.GetValues<ID.MergeID>().Length);
        Assert.Equal(43, Enum.GetValues<ID.HoverID>().Length);
        // IsLiteral keeps the public int constants and leaves out static readonly fields. Adding a
        // kind means raising this count.
        Assert.Equal(135, typeof(ID).GetFields().Count(f => f.IsLiteral && f.FieldType == typeof(int)));
    }

    [Theory]
    [InlineData(ID.EYE_WEAR, true)]
    [InlineData(ID.HEAD_WEAR, true)]
    [InlineData(ID.BODY_WEAR, true)]
    [InlineData(ID.MASKWEAR, false)]
    [InlineData(ID.FOOT_WEAR, false)]
    [InlineData(ID.NECKWEAR, false)]
    public void Only_eye_head_and_body_wear_are_character_assets(int kind, bool expected) =>
        Assert.Equal(expected, ID.IsCharacterAsset(kind));
}
