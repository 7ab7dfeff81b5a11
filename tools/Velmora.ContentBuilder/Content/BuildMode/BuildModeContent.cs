/*
 * Assembles the content of the in-game build palette and adds it to the object template bundle.
 * Add is the entry point: it registers the small templates, the data entries, the category table
 * and the catalogue, then two palettes that share one layout but differ in component type. Assets
 * refer to each other by guids computed from their paths, so the path constants and helpers here
 * tie the parts together. The Categories table drives both the category table asset and the button
 * strips, while PaletteNode builds the object tree and wires its nodes into the palette component.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Art.Drawings;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Characters;
using Velmora.ContentBuilder.Content.Rooms;
using Velmora.ContentBuilder.Content.Templates;
using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.BuildMode;
using Velmora.Game.Core;
using Velmora.Game.Scene;
using static Velmora.ContentBuilder.Authoring.ObjectNode;

namespace Velmora.ContentBuilder.Content.BuildMode;

/// <summary>
/// The build palette: its template (panel, mode buttons, arrow, category strips, sub-category strip, grid with column
/// anchors), its category table, its data entries per world and town, and the three paper templates.
/// </summary>
public static class BuildModeContent
{
    public const string PalettePath = "templates/buildmode/creatorpalette";
    public const string TutorialPalettePath = "templates/buildmode/tutorialcreatorpalette";
    public const string CategoryPath = "data/buildmode/creatorcategory";
    public const string SubCategoryButtonPath = "templates/buildmode/subcategorybutton";
    public const string ThemeHeaderPath = "templates/buildmode/themeheader";
    public const string CardPath = "templates/buildmode/card";
    public const string WallPaperPath = "templates/buildmode/wallpaper", FloorPaperPath = "templates/buildmode/floorpaper",
        ColorPaperPath = "templates/buildmode/colorpaper";
    /// <summary>The sub-category button, the theme header, the card, the three papers and the tutorial's palette.</summary>
    public const int TemplatesBesideThePalette = 7;
    /// <summary>
    /// Both the registered entries and the references to them go through here, so the two cannot
    /// drift apart: "none_orvane" becomes data/buildmode/palette_none_orvane.
    /// </summary>
    public static string DataPath(string name) => "data/buildmode/palette_" + name;

    /// <summary>How far the panel slides in: the category column and three card columns.</summary>
    public const float PanelWidth = 8f;
    /// <summary>
    /// The panel is centred vertically on the palette's origin, so its top edge is at 5 and
    /// PaletteNode measures its controls down from there.
    /// </summary>
    public const float PanelHeight = 10f;
    /// <summary>The canvas starts this far left of the palette's origin, so the mode buttons stay in view while it is hidden.</summary>
    public const float CanvasLeft = -1.2f;
    /// <summary>
    /// The x of the three card columns, 2 apart. Half a step to either side gives 1.6 to 7.6, which
    /// stays inside the panel width of 8. PaletteNode also starts the colour columns from the first
    /// value.
    /// </summary>
    public static readonly float[] ColumnX = { 2.6f, 4.6f, 6.6f };
    /// <summary>How far the grid's frame lowers the rows below the grid's own top.</summary>
    public const float GridDrop = -0.6f;

    private const string White = "sprites/ui/white";
    private static readonly Color CardColour = new(1f, 1f, 1f, 1f);

    /// <summary>
    /// One row per category tile, in strip order. Subs become the sub-category records and First is
    /// written as the one loaded last, so it should be one of Subs. The first row also supplies the
    /// "first category" button of each strip. Theme has no sub-categories: it still gets a tile,
    /// but CategoryTable leaves it out of the category records and describes it under "themes".
    /// </summary>
    public static readonly (CategoryName Name, string Icon, subCategoryName[] Subs, subCategoryName First)[] Categories =
    {
        (CategoryName.LivingRoom, Art(0), new[] { subCategoryName.Table, subCategoryName.Chair, subCategoryName.Shelf, subCategoryName.InteriorExtra, subCategoryName.Electronics }, subCategoryName.Table),
        (CategoryName.Bedroom, Art(1), new[] { subCategoryName.Bed, subCategoryName.Cupboard, subCategoryName.Light, subCategoryName.BedroomExtra }, subCategoryName.Cupboard),
        (CategoryName.Kitchen, Art(2), new[] { subCategoryName.Fridge, subCategoryName.Stove, subCategoryName.Utensils, subCategoryName.KitchenExtra }, subCategoryName.Utensils),
        (CategoryName.BathRoom, Art(3), new[] { subCategoryName.BathTub, subCategoryName.Basin, subCategoryName.Toilet, subCategoryName.BathroomExtra }, subCategoryName.BathroomExtra),
        (CategoryName.Decorative, Art(4), new[] { subCategoryName.FloorDecor, subCategoryName.WallDecor, subCategoryName.Window, subCategoryName.Toy, subCategoryName.Cloth, subCategoryName.Food }, subCategoryName.Food),
        (CategoryName.OutDoor, Art(5), new[] { subCategoryName.OutDoorItem, subCategoryName.Plant, subCategoryName.Vehicle, subCategoryName.Animal }, subCategoryName.OutDoorItem),
        (CategoryName.BGPaper, Art(6), new[] { subCategoryName.WallPaper, subCategoryName.FloorPaper, subCategoryName.ColorPaper, subCategoryName.GlitterPaper }, subCategoryName.WallPaper),
        (CategoryName.Theme, Art(7), Array.Empty<subCategoryName>(), subCategoryName.None),
    };

    /// <summary>
    /// The argument is a position in BuildPaletteArt.CategoryIcons, not a CategoryName value, so
    /// reordering those icons changes the pictures of the categories.
    /// </summary>
    private static string Art(int category) => BuildPaletteArt.PathOf(BuildPaletteArt.CategoryIcons[category]);
    private static string Drawn(string name) => BuildPaletteArt.PathOf(name);

    /// <summary>The icon of a sub-category button.</summary>
    public static string SubIcon(subCategoryName s) => s switch
    {
        subCategoryName.Bed => "sprites/furniture/bed", subCategoryName.Cupboard => "sprites/props/books",
        subCategoryName.Light => "sprites/props/light_bulb", subCategoryName.BedroomExtra => "sprites/props/candle",
        subCategoryName.Table => "sprites/kitchen/plate_setting", subCategoryName.Chair => "sprites/furniture/chair",
        subCategoryName.Shelf => "sprites/props/books", subCategoryName.InteriorExtra => "sprites/props/mantel_clock",
        subCategoryName.Electronics => "sprites/props/light_bulb", subCategoryName.Fridge => "sprites/food/milk",
        subCategoryName.Stove => "sprites/kitchen/pot", subCategoryName.Utensils => "sprites/kitchen/spoon",
        subCategoryName.KitchenExtra => "sprites/props/basket", subCategoryName.BathTub => "sprites/furniture/bathtub",
        subCategoryName.Basin => "sprites/props/soap", subCategoryName.Toilet => "sprites/furniture/toilet",
        subCategoryName.BathroomExtra => "sprites/effects/bubbles", subCategoryName.FloorDecor => "sprites/props/wastebasket",
        subCategoryName.WallDecor => "sprites/props/mantel_clock", subCategoryName.Window => "sprites/furniture/window",
        subCategoryName.Toy => "sprites/toys/ball", subCategoryName.Cloth => "sprites/effects/heart",
        subCategoryName.Food => "sprites/food/apple", subCategoryName.OutDoorItem => "sprites/toys/kite",
        subCategoryName.Plant => "sprites/plants/potted_plant", subCategoryName.Vehicle => "sprites/toys/skateboard",
        subCategoryName.Animal => "sprites/animals/cat", subCategoryName.WallPaper => "sprites/rooms/wall_stripes_pink",
        subCategoryName.FloorPaper => "sprites/rooms/floor_wood", subCategoryName.ColorPaper => "sprites/effects/droplets",
        _ => "sprites/effects/sparkles",
    };

    /// <summary>
    /// Registers the whole build palette in one bundle. References are made from paths, so an asset
    /// can be named before it is added; the palettes come last although the other assets do not
    /// depend on that.
    /// </summary>
    public static void Add(AuthoringContext ctx, ContentSet set)
    {
        // Everything below, the catalogue included, goes into this same bundle.
        var objects = set.Bundle(ObjectTemplates.Bundle);
        ctx.Template(objects, SubCategoryButtonPath, SubCategoryButton());
        ctx.Template(objects, ThemeHeaderPath, ThemeHeader());
        ctx.Template(objects, CardPath, Obj("Card").Sprite(Drawn("palette_card"), -2, SortingLayer.NoLighting, CardColour));
        ctx.Template(objects, WallPaperPath, Paper("WallPaper", BgPaperType.WallPaper, "sprites/rooms/wall_stripes_pink", 1.8f));
        ctx.Template(objects, FloorPaperPath, Paper("FloorPaper", BgPaperType.FloorPaper, "sprites/rooms/floor_wood", 1.8f));
        ctx.Template(objects, ColorPaperPath, Paper("ColorPaper", BgPaperType.ColorPaper, White, 0.96f));

        // The one list of world and town entries. It yields both the data assets and the data
        // references of the two palettes, so a new row reaches all three places.
        var entries = new[]
        {
            ("none_orvane", IslandNames.None, TownNames.Orvane),
            ("none_blank", IslandNames.None, TownNames.Blank),
            ("mansion01_orvane", IslandNames.Mansion01, TownNames.Orvane),
        };
        foreach (var (name, world, town) in entries) objects.AddData(DataPath(name), typeof(SceneCreatorPaletteData).FullName!, Entry(world, town, name));
        // Kept out of the list above, so the palettes do not refer to it directly. It is reached
        // through the "themes" record of the category table.
        objects.AddData(DataPath("theme_none"), typeof(SceneCreatorPaletteData).FullName!, ThemeEntry());
        objects.AddData(CategoryPath, typeof(CreatorCategory).FullName!, CategoryTable());

        CatalogueContent.Add(ctx, objects);
        // Each palette gets its own call, and so its own node tree; the type decides which
        // component sits on the root and which one the button calls are aimed at.
        ctx.Template(objects, PalettePath, PaletteNode(typeof(SceneCreatorPalette), entries.Select(e => DataPath(e.Item1))));
        ctx.Template(objects, TutorialPalettePath, PaletteNode(typeof(TutorialCreatorPalette), entries.Select(e => DataPath(e.Item1)), "TutorialCreatorPalette"));
    }

    /// <summary>
    /// Makes an asset reference from a path. The white sprite is the exception: it has a fixed guid
    /// of its own, so a guid computed from its path would not be the one used for it elsewhere
    /// here.
    /// </summary>
    private static JsonObject Asset(string path) => new() { ["asset"] = path == White ? VelmoraContent.WhiteSpriteGuid : AssetGuid.FromPath(path) };
    private static JsonNode Rgba(Color c) => Velmora.Engine.Content.ContentJson.ColorValue(c);

    // ----- the catalogue -----

    private static IEnumerable<string> Furniture(params string[] names) => names.Select(KitchenContent.FurniturePath);
    private static IEnumerable<string> Kitchen(params string[] names) => names.Select(KitchenContent.KitchenTemplatePath);
    private static IEnumerable<string> Things(params string[] names) => names.Select(KitchenContent.ThingPath);

    /// <summary>The item lists by data key: templates the kitchen, the bedroom and the characters already make.</summary>
    private static IEnumerable<(string Key, IEnumerable<string> Paths)> ItemLists() => new (string, IEnumerable<string>)[]
    {
        ("shelfContainers", Furniture("shelf_unit", "bookshelf")),
        ("cupboardContainers", Furniture("cupboard", "wardrobe", "dresser", "side_cabinet")),
        ("tableContainers", Furniture("kitchen_table", "counter")),
        ("chairContainers", Kitchen(KitchenContent.Chair).Concat(Furniture("bench"))),
        ("crockeryContainers", Kitchen(KitchenContent.Plate, KitchenContent.Napkin, KitchenContent.Basket)),
        ("kitchenExtraContainers", Kitchen(KitchenContent.Bag, KitchenContent.CookbookRed, KitchenContent.CookbookGreen, KitchenContent.Bin)),
        ("lightContainers", Kitchen(KitchenContent.Lamp)),
        ("floorDecorContainers", Kitchen(KitchenContent.Rug)),
        ("wallDecorContainers", Kitchen(KitchenContent.KitchenClock)),
        ("toyContainers", Kitchen(KitchenContent.BlockRed, KitchenContent.BlockBlue, KitchenContent.BlockYellow).Concat(Things("skateboard"))),
        ("clothContainers", CharacterContent.Garments.Where(g => g.Name != "NoClothes").Take(5).Select(CharacterContent.GarmentTemplatePath)),
        ("foodContainers", Kitchen(KitchenContent.Loaf, KitchenContent.CheeseWheel, KitchenContent.Apple, KitchenContent.RipeTomato,
            KitchenContent.Bun, KitchenContent.Patty, KitchenContent.Burger)
            .Concat(KitchenContent.Things.Where(t => t.Category != "toys").Select(t => KitchenContent.ThingPath(t.Name)))),
    }.Concat(CatalogueContent.Lists());

    /// <summary>
    /// Keeps the order and any repeats of the paths, one record for each.
    /// </summary>
    private static JsonArray Records(IEnumerable<string> paths) =>
        new(paths.Select(p => (JsonNode)new JsonObject { ["guid"] = AssetGuid.FromPath(p) }).ToArray());

    /// <summary>
    /// A plain colour comes in with an empty sprite path and is written with an empty spriteGuid,
    /// so no guid is computed for it and its tint alone tells it apart.
    /// </summary>
    private static JsonArray PaperRecords(IEnumerable<(string Sprite, Color Tint)> papers) =>
        new(papers.Select(p => (JsonNode)new JsonObject { ["spriteGuid"] = p.Sprite.Length == 0 ? "" : AssetGuid.FromPath(p.Sprite), ["color"] = Rgba(p.Tint) }).ToArray());

    /// <summary>
    /// The order here is the order of the wallpaper records in the data entry. Each sprite is
    /// written once with a white tint.
    /// </summary>
    public static readonly string[] WallSprites = { "sprites/rooms/wall_stripes_pink", "sprites/rooms/wall_dots_mint", "sprites/rooms/wall_stars_blue",
        "sprites/rooms/wall_hearts_lilac", "sprites/rooms/wall_flowers_yellow", "sprites/rooms/wall_bricks_red", "sprites/rooms/wall_wood_cream",
        "sprites/rooms/wall_tiles_kitchen" };
    /// <summary>
    /// Written to the floor paper records in this order, in the same way as the wall sprites.
    /// </summary>
    public static readonly string[] FloorSprites = { "sprites/rooms/floor_wood", "sprites/rooms/floor_tiles", "sprites/rooms/floor_carpet",
        "sprites/rooms/floor_checks", "sprites/rooms/floor_grass", "sprites/rooms/floor_stone", "sprites/rooms/floor_sand" };

    /// <summary>A hue × lightness grid: 12 hues at 6 lightness steps.</summary>
    public static IEnumerable<Color> Colours()
    {
        // Hue runs fastest, so the 72 colours come as six groups of twelve with lightness rising
        // from 0.3 to 0.8. Colour 13, counted from 0, has hue 1/12 and lightness 0.4.
        for (int l = 0; l < 6; l++)
            for (int h = 0; h < 12; h++)
                yield return Hsl(h / 12f, 0.7f, 0.3f + l * 0.1f);
    }

    /// <summary>
    /// Converts hue, saturation and lightness, each from 0 to 1, to an opaque colour. Example with
    /// hue 1/12, saturation 0.7 and lightness 0.3: c is 0.42, x is 0.21 and m is 0.09, which gives
    /// about (0.51, 0.30, 0.09).
    /// </summary>
    private static Color Hsl(float h, float s, float l)
    {
        float c = (1 - MathF.Abs(2 * l - 1)) * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = l - c / 2;
        // The hue circle is cut into six sectors that share out c, x and zero between the
        // channels. Neighbouring sectors agree at their border, so a hue rounded to just below or
        // above one gives nearly the same colour. A hue of 1 falls to the last arm, where x is 0,
        // and gives the same red as hue 0.
        var (r, g, b) = (int)(h * 6) switch { 0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x) };
        return new Color(r + m, g + m, b + m, 1f);
    }

    /// <summary>
    /// Builds the data for one world and town. World and town are stored by enum name, so renaming
    /// a member changes the data. The three paper template guids go into each entry, whichever item
    /// lists it carries.
    /// </summary>
    private static JsonObject Entry(IslandNames world, TownNames town, string name)
    {
        var o = new JsonObject
        {
            ["islandName"] = world.ToString(),
            ["townName"] = town.ToString(),
            ["wallPaperTemplateGuid"] = AssetGuid.FromPath(WallPaperPath),
            ["floorPaperTemplateGuid"] = AssetGuid.FromPath(FloorPaperPath),
            ["colorPaperTemplateGuid"] = AssetGuid.FromPath(ColorPaperPath),
        };
        // Only the kitchen's own entry carries papers and the catalogue; the others add a few of their own.
        if (world == IslandNames.None && town == TownNames.Orvane)
        {
            // The white tint stands for no change of colour; the sprites carry the pattern
            // themselves.
            o["wallpaperContainers"] = PaperRecords(WallSprites.Select(s => (s, Color.White)));
            o["floorPaperContainers"] = PaperRecords(FloorSprites.Select(s => (s, Color.White)));
            // Each glitter sprite appears twice, first untinted and then with a pale lilac tint,
            // so the list is twice as long as Glitters with the untinted half first.
            o["glitterPaperContainers"] = PaperRecords(BuildPaletteArt.Glitters.Select(g => (Drawn(g), Color.White))
                .Concat(BuildPaletteArt.Glitters.Select(g => (Drawn(g), new Color(0.92f, 0.88f, 1f, 1f)))));
            // Colours only, without sprites: one record for each of the 72 colours of the grid.
            o["flatPaperConatiners"] = PaperRecords(Colours().Select(c => ("", c)));
            // Assigning by key means a later list with the same key replaces an earlier one. The
            // catalogue's lists come after the ones named in ItemLists, so they would win.
            foreach (var (key, paths) in ItemLists()) o[key] = Records(paths);
        }
        else
        {
            // The other entries repeat the full food and toy lists from the same source, and get
            // no papers.
            foreach (var (key, paths) in ItemLists().Where(l => l.Key == "foodContainers" || l.Key == "toyContainers")) o[key] = Records(paths);
        }
        return o;
    }

    /// <summary>
    /// A theme is one mixed list, without the split by kind that Entry uses: three furniture
    /// templates followed by four kitchen ones. It names no world or town and no paper templates.
    /// </summary>
    private static JsonObject ThemeEntry() => new()
    {
        ["allItemContainers"] = Records(Furniture("cupboard", "kitchen_table", "bookshelf").Concat(Kitchen(KitchenContent.Chair, KitchenContent.Lamp, KitchenContent.Rug, KitchenContent.BlockRed))),
    };

    /// <summary>
    /// Gives the look of selected and idle buttons, then the categories and themes. The button
    /// tints are white throughout for categories, so there the tile image and the icon's alpha (1
    /// against 0.8) show the selection; idle sub-category buttons also fade to 0.75.
    /// </summary>
    private static JsonObject CategoryTable() => new()
    {
        ["templateObject"] = Asset(SubCategoryButtonPath),
        ["themeTemplate"] = Asset(ThemeHeaderPath),
        ["selectedCategoryColor"] = Rgba(new Color(1f, 1f, 1f, 1f)),
        ["defaultCategoryColor"] = Rgba(new Color(1f, 1f, 1f, 1f)),
        ["selectedCategoryIconColor"] = Rgba(new Color(1f, 1f, 1f, 1f)),
        ["defaultCategoryIconColor"] = Rgba(new Color(1f, 1f, 1f, 0.8f)),
        ["selectedSubCategoryColor"] = Rgba(new Color(1f, 1f, 1f, 1f)),
        ["defaultSubCategoryColor"] = Rgba(new Color(1f, 1f, 1f, 0.75f)),
        ["selectedCategoryImage"] = Asset(Drawn("tile_selected")),
        ["defaultCategoryImage"] = Asset(Drawn("tile_idle")),
        ["selectedSubCategoryImage"] = Asset(Drawn("tile_selected")),
        ["defaultSubCategoryImage"] = Asset(Drawn("tile_idle")),
        ["Categories"] = new JsonArray(Categories.Where(c => c.Name != CategoryName.Theme).Select(c => (JsonNode)new JsonObject
        {
            // Stored as enum names, the same text CategoryStrip writes into each tile's "category"
            // field, so a tile can be matched to its record.
            ["name"] = c.Name.ToString(),
            ["lastLoadedSubcategory"] = c.First.ToString(),
            ["subCategory"] = new JsonArray(c.Subs.Select(s => (JsonNode)new JsonObject { ["name"] = s.ToString(), ["categoryIcon"] = Asset(SubIcon(s)) }).ToArray()),
        }).ToArray()),
        ["themes"] = new JsonArray(new JsonObject
        {
            ["name"] = ThemeNames.None.ToString(),
            ["categoryIcon"] = Asset(Art(7)),
            ["paletteData"] = new JsonArray(Asset(DataPath("theme_none"))),
        }),
    };

    // ----- templates -----

    private static ObjectNode Icon(string sprite, float size) =>
        Obj("Icon").UiRect(new RectSpec(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(sprite), [nameof(Image.PreserveAspect)] = true, [nameof(Image.RaycastTarget)] = false });

    /// <summary>
    /// The square backing shared by category tiles and sub-category buttons, in its idle look. It
    /// is placed at zero in its parent, so the tiles of a strip start on top of each other; this
    /// class does not space them out.
    /// </summary>
    private static ObjectNode Tile(string name, float size) =>
        Obj(name).UiRect(new RectSpec(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size, size), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(Drawn("tile_idle")) });

    /// <summary>
    /// The white icon is only a filler in the template; the pictures for each sub-category are in
    /// the "categoryIcon" fields of the category table. Icon turns its raycast target off, so it
    /// does not take the tap from the button under it.
    /// </summary>
    private static ObjectNode SubCategoryButton() =>
        Tile("SubCategoryButton", 0.9f).Component(typeof(Button).FullName!, new JsonObject()).Child(Icon(White, 0.65f));

    /// <summary>
    /// Unlike the sub-category button this has no Button component. It is 5.6 wide and centred at
    /// 2.6, so it spans -0.2 to 5.4 from its parent's left edge.
    /// </summary>
    private static ObjectNode ThemeHeader() =>
        Obj("ThemeHeader").UiRect(new RectSpec(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(2.6f, 0), new Vector2(5.6f, 0.9f), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(Drawn("theme_header")) })
            .Child(Icon(White, 0.7f));

    /// <summary>A paper brush: the swatch (its main collider the swatch's size), a border ring, the hint and the warning.</summary>
    private static ObjectNode Paper(string name, BgPaperType type, string sprite, float size)
    {
        // The swatch keeps its size whatever paper it shows, the paper repeated across it.
        var paper = Obj(name).Component(typeof(SpriteRenderer).FullName!, new JsonObject
        {
            [nameof(SpriteRenderer.Sprite)] = Asset(sprite),
            [nameof(SpriteRenderer.SortingLayerName)] = SortingLayer.NoLighting,
            [nameof(SpriteRenderer.DrawMode)] = SpriteDrawMode.Tiled.ToString(),
            [nameof(SpriteRenderer.Size)] = new JsonArray(size, size),
        }).Box(new Vector2(size, size));
        // The scale follows the swatch size, so the border stays in proportion: 1.8 gives 49.5 and
        // 0.96 gives 26.4. Its order of -1 puts it beneath the hint at 1 and the warning at 2.
        var border = Obj("Border").At(0, 0, -0.01f).Sprite(White, -1, SortingLayer.NoLighting, new Color(1f, 1f, 1f, 1f)).Scaled(size * 1.1f * 25f);
        // Hidden in two ways, inactive and with zero alpha, so it has to be switched on and also
        // given a visible colour before it shows.
        var hint = Obj("Hint").At(0, 0, -0.02f).Sprite(White, 1, SortingLayer.NoLighting, new Color(1, 1, 1, 0)).Inactive();
        var warning = Obj("Warning").At(0, 0, -0.03f).Sprite(Drawn("no_sign"), 2, SortingLayer.NoLighting).Inactive();
        // The three renderer fields refer to the very nodes attached as children at the end; a
        // node that is referenced but not attached would not be part of this template.
        return paper.Component(typeof(IOCustomBgPaper).FullName!, new JsonObject
        {
            ["bgPaperType"] = type.ToString(),
            ["borderRenderer"] = RefTo(border, typeof(SpriteRenderer).FullName),
            ["hintRenderer"] = RefTo(hint, typeof(SpriteRenderer).FullName),
            ["warningRenderer"] = RefTo(warning, typeof(SpriteRenderer).FullName),
            ["dropSound"] = "object spawn",
        }).Child(border, hint, warning);
    }

    /// <summary>
    /// Describes a button action by component type and method name. Callers pass the name with
    /// nameof, so a rename in SceneCreatorPalette shows up at compile time. A JSON node can have
    /// only one parent, so an argument object must be made afresh for each call.
    /// </summary>
    private static JsonObject Call(ObjectNode target, Type type, string method, JsonObject? arg = null) => new()
    {
        ["target"] = RefTo(target, type.FullName),
        ["method"] = method,
        ["arg"] = arg,
    };

    /// <summary>
    /// Builds a button that toggles the palette. The action names a SceneCreatorPalette method but
    /// is aimed at the given type, so any palette type passed in must offer that method too.
    /// </summary>
    private static ObjectNode ModeButton(string name, string sprite, float y, ObjectNode palette, Type type, bool active)
    {
        // The x works out at 0.4 from the canvas's left edge. That edge is at -1.2, so the
        // button's centre is at -0.8 from the palette's origin, outside the panel.
        var b = Obj(name).UiRect(new RectSpec(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-CanvasLeft - 0.8f, y), new Vector2(0.95f, 0.95f), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(sprite), [nameof(Image.PreserveAspect)] = true })
            .Component(typeof(Button).FullName!, new JsonObject { ["onClick"] = new JsonArray(Call(palette, type, nameof(SceneCreatorPalette.TogglePaletteButton))) })
            .Child(Icon(sprite, 0.01f));
        return active ? b : b.Inactive();
    }

    /// <summary>
    /// Builds one strip with a tile for each row of Categories and also returns its first tile,
    /// which the palette needs as a button reference of its own. The table must not be empty, or
    /// there would be no first tile to return.
    /// </summary>
    private static (ObjectNode Strip, ObjectNode First) CategoryStrip(string name, ObjectNode palette, Type type, float y)
    {
        var strip = Obj(name).UiRect(new RectSpec(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-1.3f, y), new Vector2(1, 1), new Vector2(0.5f)));
        ObjectNode? first = null;
        foreach (var (cat, icon, _, _) in Categories)
        {
            var image = Tile(cat.ToString(), 0.98f);
            var iconNode = Icon(icon, 0.75f);
            image.Child(iconNode);
            image.Component(typeof(EntityCategory).FullName!, new JsonObject
            {
                ["category"] = cat.ToString(),
                ["buttonImage"] = RefTo(image, typeof(Image).FullName),
                ["iconImage"] = RefTo(iconNode, typeof(Image).FullName),
            });
            // Theme has no sub-categories to load, so its tile calls a different method.
            string method = cat == CategoryName.Theme ? nameof(SceneCreatorPalette.LoadThemes) : nameof(SceneCreatorPalette.LoadSubCategory);
            // The tile hands its own EntityCategory component to the call, which lets one method
            // serve all the sub-category tiles.
            image.Component(typeof(Button).FullName!, new JsonObject
            {
                ["onClick"] = new JsonArray(Call(palette, type, method, new JsonObject { ["object"] = RefTo(image, typeof(EntityCategory).FullName) })),
            });
            // Set on the first pass only, so it stays at the living room tile.
            first ??= image;
            strip.Child(image);
        }
        return (strip, first!);
    }

    /// <summary>
    /// Builds the full palette tree for either component type. The nodes are made first, because
    /// the palette component refers to them, and attached at the end. The data paths become the
    /// palette's data list in the order given.
    /// </summary>
    public static ObjectNode PaletteNode(Type paletteType, IEnumerable<string> data, string name = "CreatorPalette")
    {
        // The origin is the middle of the panel's left edge: a box 8 wide centred at 4 covers x
        // from 0 to 8.
        var palette = Obj(name).At(0, 0, 10).Box(new Vector2(PanelWidth, PanelHeight), new Vector2(PanelWidth / 2, 0));
        // Repeats the root's box on the Touchable layer, so both must change together when the
        // panel is resized; the shared constants see to that.
        var touch = Obj("TouchCollider").Layer(Layers.Touchable).Box(new Vector2(PanelWidth, PanelHeight), new Vector2(PanelWidth / 2, 0));
        // Behind the category column, which reaches left of the panel: taps between its buttons end there.
        var blocker = Obj("TapBlocker").At(-0.6f, 0, 0.5f).Box(new Vector2(1.8f, PanelHeight))
            .Component(typeof(IOObstructTapInput).FullName!, new JsonObject { ["isStatic"] = true });
        // The sprite is centred on the same x of 4 as the two boxes, and its order of -5 keeps it
        // below the canvas at 5.
        var panel = Obj("Panel").At(PanelWidth / 2, 0, 1f).Sprite(Drawn("palette_panel"), -5, SortingLayer.NoLighting);

        // With a height of 10 this is 5, which puts the mode buttons at y 4, the sub-category
        // strip at 4.35 and the arrow at 2.7.
        float top = PanelHeight / 2;
        // This button and the next stand at the same spot, so only one of them starts active.
        var create = ModeButton("CreatePlayButton", "sprites/ui/button_create", top - 1, palette, paletteType, active: true);
        var play = ModeButton("PlayButton", "sprites/ui/button_play", top - 1, palette, paletteType, active: false);
        // The x comes from the palette's own constant, so the arrow is built where the game code
        // places it in that state.
        var arrow = Obj("ArrowButton").UiRect(new RectSpec(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(SceneCreatorPalette.ArrowPlayX, top - 2.3f), new Vector2(0.8f, 0.8f), new Vector2(0.5f)))
            .Component(typeof(Image).FullName!, new JsonObject { [nameof(Image.Sprite)] = Asset(Drawn("palette_arrow")), [nameof(Image.PreserveAspect)] = true })
            .Component(typeof(Button).FullName!, new JsonObject { ["onClick"] = new JsonArray(Call(palette, paletteType, nameof(SceneCreatorPalette.FlipCreatorPaletteState))) });
        // Two equal strips are built, and the palette gets both together with the first tile of
        // each. This one starts active and the old one inactive.
        var (stripNew, firstNew) = CategoryStrip("CategoryStrip", palette, paletteType, 0);
        var (stripOld, firstOld) = CategoryStrip("CategoryStripOld", palette, paletteType, 0);
        // Empty in the template and handed over as "scrollContent". The x is 3.1 on the canvas,
        // which is 1.9 from the palette's origin.
        var scroll = Obj("SubCategories").UiRect(new RectSpec(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-CanvasLeft + 1.9f, top - 0.65f), new Vector2(1, 1), new Vector2(0.5f)));
        // The canvas starts at -1.2 and is 9.2 wide, so its right edge falls at 8, on the panel's
        // right edge.
        var canvas = Obj("PaletteCanvas")
            .UiRect(new RectSpec(new Vector2(0.5f), new Vector2(0.5f), new Vector2(CanvasLeft, 0), new Vector2(PanelWidth - CanvasLeft, PanelHeight), new Vector2(0, 0.5f)))
            .Component(typeof(Canvas).FullName!, new JsonObject
            {
                [nameof(Canvas.RenderMode)] = CanvasRenderMode.WorldSpace.ToString(),
                [nameof(Canvas.SortingLayerName)] = SortingLayer.NoLighting,
                [nameof(Canvas.SortOrder)] = 5,
            })
            .Child(create, play, arrow, stripNew, stripOld.Inactive(), scroll);

        var anchors = Obj("Columns");
        // The count has to match ColumnX, which holds three values.
        for (int i = 0; i < 3; i++) anchors.Child(Obj("Column" + i).At(ColumnX[i], 0, 0));
        var colours = Obj("ColourColumns");
        // Six narrower columns for the colour swatches, at x 1.85, 2.95, 4.05, 5.15, 6.25 and
        // 7.35. The step of 1.1 leaves 0.14 between swatches 0.96 wide.
        for (int i = 0; i < 6; i++) colours.Child(Obj("Column" + i).At(ColumnX[0] - 0.75f + i * 1.1f, 0, 0));
        // Holds both sets of column anchors; the palette gets them separately as its default and
        // its colour content.
        var grid = Obj("Grid").At(0, 4, -0.5f).Component(typeof(CreatorContent).FullName!, new JsonObject { ["card"] = Asset(CardPath) })
            .Child(anchors, colours);
        // The grid's rows start at its local y 4; the frame lowers them so the first row clears the sub-category strip.
        var frame = Obj("GridFrame").At(0, GridDrop, 0).Child(grid);

        // The keys are field names of the palette component and must keep their exact spelling,
        // "firsCategory" included. The fields without "New" refer to the old, inactive strip and
        // those with it to the active one, and each first button must come from the strip it is
        // paired with. The arrow fills two fields, once as the flip button and once as the
        // transform.
        palette.Component(paletteType.FullName!, new JsonObject
        {
            ["sceneCreatorPaletteData"] = new JsonArray(data.Select(p => (JsonNode)Asset(p)).ToArray()),
            ["content"] = RefTo(grid, typeof(CreatorContent).FullName),
            ["defaultContent"] = RefTo(anchors),
            ["colorContent"] = RefTo(colours),
            ["paletteWidth"] = PanelWidth,
            ["paletteFlipButton"] = RefTo(arrow),
            ["arrowTransform"] = RefTo(arrow),
            ["categoryTransform"] = RefTo(stripOld),
            ["categoryTransformNew"] = RefTo(stripNew),
            ["mainToggleButton"] = RefTo(create, typeof(Button).FullName),
            ["playModeToggleButton"] = RefTo(play, typeof(Button).FullName),
            ["firsCategory"] = RefTo(firstOld, typeof(Button).FullName),
            ["firstCategoryNew"] = RefTo(firstNew, typeof(Button).FullName),
            ["toggleImageOnShow"] = Asset("sprites/ui/button_create"),
            ["toggleImageOnHide"] = Asset("sprites/ui/button_play"),
            ["wallBrush"] = Asset(Drawn("hint_roller")),
            ["floorTile"] = Asset(Drawn("hint_tile")),
            ["colorBrush"] = Asset(Drawn("hint_colour")),
            ["warning"] = Asset(Drawn("no_sign")),
            ["creatorCategory"] = Asset(CategoryPath),
            ["scrollContent"] = RefTo(scroll),
            ["tapObstruct"] = new JsonArray(RefTo(blocker, typeof(IOObstructTapInput).FullName)),
        });
        // Brings each node referred to above under the palette, some of them through the canvas or
        // the grid's frame.
        return palette.Child(touch, blocker, panel, canvas, frame);
    }
}
