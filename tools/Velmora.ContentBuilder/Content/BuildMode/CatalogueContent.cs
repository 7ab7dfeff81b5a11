/*
 * Turns one table of palette pieces into draggable templates and tells the palette which templates
 * belong to which list. Add walks Pieces and writes a template for each row, with an IOSimple
 * component that carries its identity, category and mounting. Lists walks the same table, appends
 * the Borrowed rows and groups the paths by list key. The two methods meet in PathOf: both derive
 * a piece's path from its name, so a path handed out by Lists is the one Add stored the template
 * under. Lists can be read without calling Add first, but its paths lead to templates once Add and
 * the owners of the borrowed ones have run.
 */
using System.Text.Json.Nodes;
using Velmora.ContentBuilder.Authoring;
using Velmora.ContentBuilder.Bundles;
using Velmora.ContentBuilder.Content.Templates;
using Velmora.Game.Scene;
using Drawn = Velmora.ContentBuilder.Art.Drawings.CatalogueArt;

namespace Velmora.ContentBuilder.Content.BuildMode;

/// <summary>
/// The build palette's catalogue pieces that no room makes: simple objects, one sprite and a box each, standing on the
/// floor band, hung on the wall (windows) or lying on the floor (the mat). Each names its palette list by data key.
/// </summary>
public static class CatalogueContent
{
    /// <summary>
    /// PathOf joins this to the name with nothing between, so the trailing slash has to stay.
    /// </summary>
    public const string Folder = "templates/catalogue/";
    /// <summary>
    /// "fridge" gives "templates/catalogue/fridge". The name is not looked up in Pieces, so a
    /// misspelt one still returns a path, just one that Add writes no template for. Names must be
    /// unique in the table, because two equal names would share one path and one guid.
    /// </summary>
    public static string PathOf(string name) => Folder + name;

    /// <summary>
    /// Wall and Floor each set their own flag in Add. Stand sets neither, so a standing piece is
    /// recognised by both flags being false.
    /// </summary>
    public enum Mount { Stand, Wall, Floor }

    /// <summary>The pieces: template name, sprite, the palette list it is in, how it is placed.</summary>
    public static readonly (string Name, string Sprite, string List, Mount Mount)[] Pieces =
    {
        ("bed_single", Drawn.PathOf("bed_single"), "bedContainers", Mount.Stand),
        ("bed_double", Drawn.PathOf("bed_double"), "bedContainers", Mount.Stand),
        ("baby_cot", Drawn.PathOf("baby_cot"), "bedContainers", Mount.Stand),
        ("bed_quilt", "sprites/furniture/bed", "bedContainers", Mount.Stand),
        ("fridge", Drawn.PathOf("fridge"), "fridgeContainers", Mount.Stand),
        ("milk_bottle", "sprites/food/milk", "fridgeContainers", Mount.Stand),
        ("cheese_wedge", "sprites/food/cheese", "fridgeContainers", Mount.Stand),
        ("stove", Drawn.PathOf("stove"), "stoveContainers", Mount.Stand),
        ("cooking_pot", "sprites/kitchen/pot", "stoveContainers", Mount.Stand),
        ("frying_pan_egg", "sprites/kitchen/frying_pan_egg", "stoveContainers", Mount.Stand),
        ("bathtub", "sprites/furniture/bathtub", "bathTubContainers", Mount.Stand),
        ("bubbles", "sprites/effects/bubbles", "bathTubContainers", Mount.Stand),
        ("basin", Drawn.PathOf("basin"), "basinContainers", Mount.Stand),
        ("toilet", "sprites/furniture/toilet", "toiletContainers", Mount.Stand),
        ("bath_mat", Drawn.PathOf("bath_mat"), "bathroomExtraContainers", Mount.Floor),
        ("towel_rail", Drawn.PathOf("towel_rail"), "bathroomExtraContainers", Mount.Wall),
        ("soap", "sprites/props/soap", "bathroomExtraContainers", Mount.Stand),
        ("candle", "sprites/props/candle", "bathroomExtraContainers", Mount.Stand),
        ("window_square", "sprites/furniture/window", "windowContainers", Mount.Wall),
        ("window_round", Drawn.PathOf("window_round"), "windowContainers", Mount.Wall),
        ("window_tall", Drawn.PathOf("window_tall"), "windowContainers", Mount.Wall),
        ("park_bench", Drawn.PathOf("park_bench"), "outdoorItemContainers", Mount.Stand),
        ("fence", Drawn.PathOf("fence"), "outdoorItemContainers", Mount.Stand),
        ("apple_tree", Drawn.PathOf("apple_tree"), "outdoorItemContainers", Mount.Stand),
        ("mailbox", Drawn.PathOf("mailbox"), "outdoorItemContainers", Mount.Stand),
        ("cactus", Drawn.PathOf("cactus"), "plantContainers", Mount.Stand),
        ("sunflower", "sprites/plants/sunflower", "plantContainers", Mount.Stand),
        ("tulip", "sprites/plants/tulip", "plantContainers", Mount.Stand),
        ("car", Drawn.PathOf("car"), "vehicleContainers", Mount.Stand),
        ("bicycle", Drawn.PathOf("bicycle"), "vehicleContainers", Mount.Stand),
        ("dog", "sprites/animals/dog", "animalContainers", Mount.Stand),
        ("bird", "sprites/animals/bird", "animalContainers", Mount.Stand),
        ("rabbit", "sprites/animals/rabbit", "animalContainers", Mount.Stand),
        ("tv", Drawn.PathOf("tv"), "electronicContainers", Mount.Stand),
        ("radio", Drawn.PathOf("radio"), "electronicContainers", Mount.Stand),
        ("computer", Drawn.PathOf("computer"), "electronicContainers", Mount.Stand),
        ("vase", Drawn.PathOf("vase"), "interiorExtraContainers", Mount.Stand),
        ("floor_lamp", Drawn.PathOf("floor_lamp"), "interiorExtraContainers", Mount.Stand),
        ("cushion", Drawn.PathOf("cushion"), "interiorExtraContainers", Mount.Stand),
        ("sofa_small", Drawn.PathOf("sofa_small"), "interiorExtraContainers", Mount.Stand),
        ("couch", "sprites/furniture/couch", "interiorExtraContainers", Mount.Stand),
    };

    /// <summary>Templates of other content that the lists take too, by data key.</summary>
    private static readonly (string List, string Path)[] Borrowed =
    {
        ("plantContainers", ObjectTemplates.PathOf("potted_plant")),
        ("animalContainers", ObjectTemplates.PathOf("cat")),
        ("animalContainers", ObjectTemplates.PathOf("duck")),
        ("vehicleContainers", Rooms.KitchenContent.ThingPath("skateboard")),
    };

    /// <summary>
    /// Writes the templates of Pieces into the given bundle. The Borrowed rows are left out,
    /// because their templates belong to other content and are just listed here by path.
    /// </summary>
    public static void Add(AuthoringContext ctx, BundleBuilder objects)
    {
        // The guid and the path in the fields come from the same PathOf call as the path the
        // template is added under, so the three agree. The category is the list key without its
        // "Containers" part: "bedContainers" becomes "bed" and "bathTubContainers" becomes
        // "bathTub", with the case kept. A new list key should follow that pattern, since a key
        // without the word would pass through unchanged as the category.
        foreach (var p in Pieces)
            ctx.Template(objects, PathOf(p.Name), ObjectTemplates.Draggable(p.Name, p.Sprite).Component(typeof(IOSimple).FullName!, new JsonObject
            {
                ["templateGuid"] = AssetGuid.FromPath(PathOf(p.Name)),
                ["path"] = PathOf(p.Name),
                ["category"] = p.List.Replace("Containers", ""),
                ["dropSound"] = "object spawn",
                ["isWallMount"] = p.Mount == Mount.Wall,
                ["isFloorMount"] = p.Mount == Mount.Floor,
            }));
    }

    /// <summary>The template paths of each list, in list order.</summary>
    public static IEnumerable<(string Key, IEnumerable<string> Paths)> Lists() =>
        Pieces.Select(p => (p.List, Path: PathOf(p.Name))).Concat(Borrowed.Select(b => (b.List, b.Path)))
            .GroupBy(e => e.Item1).Select(g => (g.Key, g.Select(e => e.Path)));
}
