/*
 * Checks how a papered wall reads its saved record, what it then shows and what it saves next.
 * WallRig puts one wall with a sprite of its own into a scene and loads three sprites from a
 * bundle. The main test feeds a record through FromJSON and compares sprite, tint, logged errors
 * and the output of ToJSON. The last test covers a document without the wall, and the colour text
 * under a culture that writes decimals with a comma.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

public class IESkinnedBGTests
{
    private sealed class WallRig : IDisposable
    {
        public readonly SceneRig Rig;
        /// <summary>
        /// Set by the set-up callback given to SceneRig, so it can be used once the constructor is
        /// done.
        /// </summary>
        public IESkinnedBG Wall = null!;
        public readonly Dictionary<string, string> Sprites = new();

        public WallRig()
        {
            Rig = new SceneRig(r =>
            {
                Wall = r.Add<IESkinnedBG>("BackWall", new Vector3(0, -3, 30));
                Wall.Object.AddComponent<SpriteRenderer>();
                // The wall is added to the creator's list during set-up, before the scene starts.
                r.System.creator.skinnedBgs.Add(Wall);
            });
            Rig.Start();
            var assets = new TestAssets("papers");
            // 64 bytes are 4 * 4 pixels of four channels. The three sprites share this picture, so
            // the tests tell them apart by reference and not by their pixels.
            byte[] png = ImageCodec.EncodePng(new Texture2D(4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));
            Sprites["own"] = assets.AddSprite("sprites/own", png);
            Sprites["stripes"] = assets.AddSprite("sprites/stripes", png);
            // Registered under the fixed guid that the game itself uses for its white sprite, so
            // the game's own lookup finds it here.
            Sprites["white"] = assets.AddSprite("sprites/white", png, SceneCreatorPaletteData.whiteSpriteGuid);
            assets.Load(Rig);
            Wall.GetComponent<SpriteRenderer>()!.Sprite = Sprite("own");
        }

        public Sprite Sprite(string name) => AssetLoader.instance!.LoadAssetByGUID<Sprite>(Sprites[name])!;
        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Stands in the test data for a guid that exists only once the bundle is built, since
    /// attribute arguments must be constants.
    /// </summary>
    private const string Stripes = "@stripes";

    /// <summary>
    /// Without a sprite guid the colour is ignored too, and white is saved next. An unknown guid
    /// leaves the wall as it was but is kept with its colour for saving, so the record is not lost.
    /// A bad colour does not stop the sprite: it is logged and the tint is white. Missing channels
    /// count as 1 and others are clamped: r 2 and b -1 give FFFF00FF.
    /// </summary>
    [Theory]
    // the member under the wall's name, then: the sprite shown, its tint, whether an error is logged, the record saved next
    [InlineData("""{"spriteGuid":null,"customColor":"{\"r\":0.5}"}""", "own", "FFFFFFFF", false, """{"spriteGuid":null,"customColor":"{\"r\":1,\"g\":1,\"b\":1,\"a\":1}"}""")]
    [InlineData("""{"customColor":"{\"r\":0.5}"}""", "own", "FFFFFFFF", false, null)]
    [InlineData("""{"spriteGuid":"","customColor":"{\"r\":1,\"g\":0,\"b\":0,\"a\":1}"}""", "white", "FF0000FF", false, null)]
    [InlineData("""{"spriteGuid":"@stripes","customColor":"{\"r\":1,\"g\":1,\"b\":1,\"a\":1}"}""", "stripes", "FFFFFFFF", false, """{"spriteGuid":"@stripes","customColor":"{\"r\":1,\"g\":1,\"b\":1,\"a\":1}"}""")]
    [InlineData("""{"spriteGuid":"0123456789abcdef0123456789abcdef","customColor":"{\"r\":0,\"g\":0,\"b\":1,\"a\":1}"}""", "own", "FFFFFFFF", true,
        """{"spriteGuid":"0123456789abcdef0123456789abcdef","customColor":"{\"r\":0,\"g\":0,\"b\":1,\"a\":1}"}""")]
    [InlineData("""{"spriteGuid":"@stripes","customColor":"{oops"}""", "stripes", "FFFFFFFF", true, null)]
    [InlineData("""{"spriteGuid":"@stripes","customColor":"{\"r\":1e999}"}""", "stripes", "FFFFFFFF", true, null)]
    [InlineData("""{"spriteGuid":"@stripes","customColor":"{\"g\":0}"}""", "stripes", "FF00FFFF", false, null)]
    [InlineData("""{"spriteGuid":"@stripes","customColor":"{\"r\":2,\"b\":-1}"}""", "stripes", "FFFF00FF", false, null)]
    [InlineData("""{"spriteGuid":"@stripes"}""", "stripes", "FFFFFFFF", false, null)]
    [InlineData(""" "oops" """, "own", "FFFFFFFF", true, null)]
    [InlineData("""{"spriteGuid":5}""", "own", "FFFFFFFF", true, null)]
    public void A_saved_record_papers_the_surface_or_leaves_it_as_it_was(string member, string shown, string tint, bool logged, string? savedNext)
    {
        using var w = new WallRig();
        string Guids(string text) => text.Replace(Stripes, w.Sprites["stripes"]);
        // Errors logged while the rig was built must not count for the record.
        w.Rig.Log.Clear();

        // The member "Other" comes first, to show that the wall picks its record by its own name
        // and not by position.
        w.Wall.FromJSON(JsonNode.Parse("""{"Other":{"spriteGuid":""},"BackWall":""" + Guids(member) + "}"));

        var r = w.Wall.GetComponent<SpriteRenderer>()!;
        Assert.Same(w.Sprite(shown), r.Sprite);
        Assert.Equal(tint, ContentJson.ColorValue(r.Color).ToString());
        Assert.Equal(logged, w.Rig.Log.Entries.Any(e => e.Level == LogLevel.Error));
        // A null in the test data means that the saved record is not checked for that row.
        if (savedNext is not null) Assert.Equal(Guids(savedNext), JsonHelper.ToCompactString(w.Wall.ToJSON(null)));
    }

    [Fact]
    public void A_document_without_the_surface_changes_nothing_and_the_tint_round_trips_in_a_comma_culture()
    {
        using var w = new WallRig();
        w.Wall.FromJSON(JsonNode.Parse("""{"Floor":{"spriteGuid":""}}"""));
        Assert.Same(w.Sprite("own"), w.Wall.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(w.Wall.customPaperGuid);

        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0.25 as 0,25, which would break the JSON. The channels are sums of
            // powers of two, so they survive the trip exactly and need no tolerance.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var tint = new Color(0.25f, 0.5f, 0.125f, 0.75f);
            string text = IESkinnedBG.ColourText(tint);
            Assert.Equal("""{"r":0.25,"g":0.5,"b":0.125,"a":0.75}""", text);
            Assert.Equal(tint, IESkinnedBG.ParseColour(JsonValue.Create(text), "wall"));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
