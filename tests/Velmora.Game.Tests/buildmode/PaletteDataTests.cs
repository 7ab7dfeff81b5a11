/*
 * Checks how the palette's authored data becomes the order of its entries and the cells of its
 * grid. SetWorld rearranges the entry list on the palette itself, and SceneCreatorDataBase reads
 * that list to build wrappers for a sub-category or a theme, handing each cell an anchor in turn.
 * Items are identified by short GUIDs made up here, so an expected result can be written as a
 * plain string of tags. The last test also covers the lookups by name in CreatorCategory.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using Velmora.Game.Tests.Scene;

namespace Velmora.Game.Tests.BuildMode;

public class PaletteDataTests
{
    /// <summary>
    /// The tag serves as the entry's name, which Order reads back, and as the GUID of its one bed.
    /// </summary>
    private static SceneCreatorPaletteData Entry(IslandNames world, TownNames town, string tag) => new()
    {
        islandName = world,
        townName = town,
        Name = tag,
        bedContainers = { new IEntityContainer { guid = tag } },
    };

    /// <summary>
    /// Joins the names in their present order, so a lost or doubled entry shows up as well as a
    /// misplaced one. Null entries are not allowed here.
    /// </summary>
    private static string Order(SceneCreatorPalette p) => string.Join(" ", p.sceneCreatorPaletteData.Select(d => d!.Name));

    [Theory]
    // The world's entries first (in reverse), then the rest of the town's, then the other towns'; each entry once.
    [InlineData(IslandNames.Mansion01, TownNames.Orvane, "m1o m1b no m2o nb", "m1b m1o no m2o nb")]
    // A room without a world takes every entry of world None as its world's.
    [InlineData(IslandNames.None, TownNames.Orvane, "m1o no nb m2o", "nb no m1o m2o")]
    [InlineData(IslandNames.None, TownNames.Blank, "m1o no nb", "nb no m1o")]
    // Nothing of the world or town: only the other towns' entries, in authored order.
    [InlineData(IslandNames.PizzaShop, TownNames.Blank, "m1o m2o", "m1o m2o")]
    public void The_world_orders_the_entries_and_lists_each_once(IslandNames world, TownNames town, string authored, string expected)
    {
        using var rig = new SceneRig();
        var palette = new SceneObject("Palette").AddComponent<SceneCreatorPalette>();
        // The keys spell the content: m1, m2 or n for Mansion01, Mansion02 or None, then o or b
        // for the town Orvane or Blank.
        var all = new Dictionary<string, SceneCreatorPaletteData>
        {
            ["m1o"] = Entry(IslandNames.Mansion01, TownNames.Orvane, "m1o"),
            ["m1b"] = Entry(IslandNames.Mansion01, TownNames.Blank, "m1b"),
            ["m2o"] = Entry(IslandNames.Mansion02, TownNames.Orvane, "m2o"),
            ["no"] = Entry(IslandNames.None, TownNames.Orvane, "no"),
            ["nb"] = Entry(IslandNames.None, TownNames.Blank, "nb"),
        };
        palette.sceneCreatorPaletteData = authored.Split(' ').Select(k => (SceneCreatorPaletteData?)all[k]).ToList();

        // First row, Mansion01 in Orvane: the world's m1o and m1b turn round to m1b m1o, then the
        // town's remaining no and m2o follow in authored order, then nb. Only the world's own
        // group is reversed.
        palette.SetWorld(world, town);

        Assert.Equal(expected, Order(palette));
        Assert.Equal(world, palette.currIslandName);
        Assert.Equal(town, palette.currTownName);
    }

    /// <summary>
    /// One container per GUID, in the order given.
    /// </summary>
    private static List<IEntityContainer> Items(params string[] guids) => guids.Select(g => new IEntityContainer { guid = g }).ToList();
    /// <summary>
    /// Makes n papers with the sprite GUIDs s0, s1 and so on; the tests count them and do not look
    /// at the GUIDs.
    /// </summary>
    private static List<BgContainer> Papers(int n) => Enumerable.Range(0, n).Select(i => new BgContainer { spriteGuid = "s" + i }).ToList();

    /// <summary>
    /// A sub-category can draw on more than one list. Cupboard takes shelves and then cupboards of
    /// the first entry before it turns to the second, hence s1 c1 s2 c2 and not s1 s2 c1 c2.
    /// Utensils joins crockery and kitchen extras the same way. A value outside the enum, such as
    /// 99, gives an empty list and no exception.
    /// </summary>
    [Theory]
    [InlineData(subCategoryName.Cupboard, "s1 c1 s2 c2")]
    [InlineData(subCategoryName.Shelf, "s1 s2")]
    [InlineData(subCategoryName.Utensils, "u1 k1 k2")]
    [InlineData(subCategoryName.KitchenExtra, "k1 k2")]
    [InlineData(subCategoryName.FloorDecor, "f1 i1 i2")]
    [InlineData(subCategoryName.BedroomExtra, "w1 f1")]
    [InlineData(subCategoryName.Food, "a1 a2 a3 a4")]
    [InlineData(subCategoryName.None, "")]
    [InlineData((subCategoryName)99, "")]
    public void Item_lists_join_per_entry_in_table_order_with_anchors_in_rotation(subCategoryName name, string expected)
    {
        using var rig = new SceneRig();
        var palette = PaletteWithAnchors(out var anchors, out _);
        // The second entry names fewer lists than the first; what it leaves out adds no cell, as
        // with Utensils, where it gives only k2.
        palette.sceneCreatorPaletteData = new List<SceneCreatorPaletteData?>
        {
            new() { shelfContainers = Items("s1"), cupboardContainers = Items("c1"), crockeryContainers = Items("u1"),
                kitchenExtraContainers = Items("k1"), floorDecorContainers = Items("f1"), interiorExtraContainers = Items("i1"),
                wallDecorContainers = Items("w1"), foodContainers = Items("a1", "a2", "a3", "a4") },
            new() { shelfContainers = Items("s2"), cupboardContainers = Items("c2"), kitchenExtraContainers = Items("k2"),
                interiorExtraContainers = Items("i2") },
        };
        var cells = new SceneCreatorDataBase(palette).GetWrappers(name);

        Assert.Equal(expected, string.Join(" ", cells.Cast<EntityPaletteWrapper>().Select(c => c.container.guid)));
        // Cells go round the three anchors by index: of the four foods, a4 stands on the first
        // anchor again, beside a1. The index runs on across entries.
        for (int i = 0; i < cells.Count; i++) Assert.Same(anchors[i % 3], ((EntityPaletteWrapper)cells[i]).parentTransform);
    }

    /// <summary>
    /// Builds a palette with three anchors for ordinary cells and six for colour papers, and hands
    /// the same transforms back so that a test can compare by reference.
    /// </summary>
    private static SceneCreatorPalette PaletteWithAnchors(out List<Transform> anchors, out List<Transform> colourAnchors)
    {
        var palette = new SceneObject("Palette").AddComponent<SceneCreatorPalette>();
        anchors = Enumerable.Range(0, 3).Select(i => new SceneObject("A" + i).Transform).ToList();
        colourAnchors = Enumerable.Range(0, 6).Select(i => new SceneObject("C" + i).Transform).ToList();
        palette.ChildContents.AddRange(anchors);
        palette.colorChildContents.AddRange(colourAnchors);
        return palette;
    }

    /// <summary>
    /// Each count is the sum over both entries: 3 + 3 wall papers, 2 + 2 floor papers, 1 + 1
    /// glitter papers and 7 + 7 colour papers. Glitter papers have no template of their own and use
    /// the floor one.
    /// </summary>
    [Theory]
    [InlineData(subCategoryName.WallPaper, "wall", 6)]
    [InlineData(subCategoryName.FloorPaper, "floor", 4)]
    [InlineData(subCategoryName.GlitterPaper, "floor", 2)]
    [InlineData(subCategoryName.ColorPaper, "colour", 14)]
    public void Papers_take_the_first_entrys_template_and_colour_papers_stand_on_six_anchors(subCategoryName name, string template, int count)
    {
        using var rig = new SceneRig();
        var assets = new TestAssets();
        var guids = new Dictionary<string, string>
        {
            ["wall"] = assets.Add<IOCustomBgPaper>("WallBrush", setUp: p => p.bgPaperType = BgPaperType.WallPaper),
            ["floor"] = assets.Add<IOCustomBgPaper>("FloorBrush", setUp: p => p.bgPaperType = BgPaperType.FloorPaper),
            ["colour"] = assets.Add<IOCustomBgPaper>("ColourBrush", setUp: p => p.bgPaperType = BgPaperType.ColorPaper),
        };
        // The templates must be loaded into the rig before the database looks them up by GUID.
        assets.Load(rig);
        var palette = PaletteWithAnchors(out var anchors, out var colourAnchors);
        SceneCreatorPaletteData Papered(string wall, string floor, string colour) => new()
        {
            wallPaperTemplateGuid = wall, floorPaperTemplateGuid = floor, colorPaperTemplateGuid = colour,
            wallpaperContainers = Papers(3), floorPaperContainers = Papers(2), glitterPaperContainers = Papers(1), flatPaperConatiners = Papers(7),
        };
        // The second entry names templates that do not exist: only the first entry's count.
        palette.sceneCreatorPaletteData = new List<SceneCreatorPaletteData?> { Papered(guids["wall"], guids["floor"], guids["colour"]), Papered("x", "y", "z") };

        var cells = new SceneCreatorDataBase(palette).GetWrappers(name).Cast<BgPaletteWrapper>().ToList();

        Assert.Equal(count, cells.Count);
        // Colour papers go round six anchors instead of three, so the seventh cell is back on the
        // first and the fourteenth on the second.
        var columns = name == subCategoryName.ColorPaper ? colourAnchors : anchors;
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.Same(columns[i % columns.Count], cells[i].parentTransform);
            // This holds for the second entry's papers too, although the GUIDs it names, x, y and
            // z, lead to no template.
            Assert.Same(TestAssets.TemplateOf(rig, guids[template]), cells[i].templateObject!.Template);
        }
    }

    [Fact]
    public void Without_data_or_with_an_unknown_paper_template_papers_are_empty_and_logged_once()
    {
        using var rig = new SceneRig();
        var palette = PaletteWithAnchors(out _, out _);
        var db = new SceneCreatorDataBase(palette);
        Assert.Empty(db.GetWrappers(subCategoryName.WallPaper));
        Assert.Empty(db.GetWrappers(subCategoryName.ColorPaper));
        Assert.Empty(db.GetWrappers(subCategoryName.Bed));
        // Two paper requests to the same database leave one message between them. The Bed request
        // needs no paper template and adds none.
        Assert.Single(rig.Log.Entries, e => e.Message.Contains("no paper template"));

        // A GUID that finds no template drops all four papers; no cell is made without one. A new
        // database is used, since the first was built before there was data.
        palette.sceneCreatorPaletteData = new List<SceneCreatorPaletteData?> { new() { wallPaperTemplateGuid = "nothing", wallpaperContainers = Papers(4) } };
        Assert.Empty(new SceneCreatorDataBase(palette).GetWrappers(subCategoryName.WallPaper));
    }

    [Fact]
    public void A_theme_page_joins_the_theme_entries_items_and_lookups_fail_on_unknown_names()
    {
        using var rig = new SceneRig();
        var palette = PaletteWithAnchors(out _, out _);
        // The null between the two entries must be passed over without breaking the run from t2 to
        // t3.
        var theme = new Themes
        {
            name = ThemeNames.None,
            paletteData = { new SceneCreatorPaletteData { allItemContainers = Items("t1", "t2") }, null, new SceneCreatorPaletteData { allItemContainers = Items("t3") } },
        };
        var cells = new SceneCreatorDataBase(palette).GetThemedWrappers(theme);
        Assert.Equal(new[] { "t1", "t2", "t3" }, cells.Cast<EntityPaletteWrapper>().Select(c => c.container.guid));

        var data = new CreatorCategory { themes = { theme }, Categories = { new Category { name = CategoryName.Kitchen } } };
        // Themes are looked up by the enum name as text, categories by the enum value. An unknown
        // one throws in both cases, so a caller gets no null to test for.
        Assert.Same(theme, data.GetTheme("None"));
        Assert.Throws<InvalidOperationException>(() => data.GetTheme("Blank"));
        Assert.Equal(CategoryName.Kitchen, data.GetCategory(CategoryName.Kitchen).name);
        Assert.Throws<InvalidOperationException>(() => data.GetCategory(CategoryName.Bedroom));
    }
}
