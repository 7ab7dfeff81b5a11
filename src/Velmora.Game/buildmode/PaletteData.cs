using Velmora.Engine.Content;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Game.Core;

namespace Velmora.Game.BuildMode;

/// <summary>The build palette's category buttons (Theme is the theme page).</summary>
public enum CategoryName
{
    None = -1,
    BGPaper = 1,
    Decorative = 2,
    Kitchen = 3,
    LivingRoom = 4,
    BathRoom = 5,
    Bedroom = 6,
    OutDoor = 7,
    Theme = 8,
}

/// <summary>The sub-categories of the build palette; the tens digit groups them by room.</summary>
public enum subCategoryName
{
    None = -1,
    WallPaper = 1, FloorPaper = 2, ColorPaper = 3, GlitterPaper = 4,
    Bed = 10, Cupboard = 11, Light = 12, BedroomExtra = 13,
    Table = 20, Chair = 21, Shelf = 22, InteriorExtra = 23, Electronics = 24,
    Fridge = 30, Stove = 31, Utensils = 32, KitchenExtra = 33,
    BathTub = 40, Basin = 41, Toilet = 42, BathroomExtra = 43,
    FloorDecor = 50, WallDecor = 51, Window = 52,
    Toy = 60, Cloth = 61,
    Food = 70,
    OutDoorItem = 80, Plant = 81, Vehicle = 82, Animal = 83,
}

/// <summary>The theme pages; a page opens for the town (or, in the first town, the world) whose name it carries.</summary>
public enum ThemeNames
{
    None = -1,
    Apartment, FruitHome, BirthdayParty, Unicorn, Princess, Victorian, Halloween, School, Garden, FoodStall, Clinic,
    PoliceStation, PreSchool, Grocery, Beach, Camping, SchoolTown, Mansion, GrandParents, BlackWhiteHome01,
    BlackWhiteHome02, ModernHome01, ModernHome02, SnowWorld, Apartment_01, FruitHome_01, BirthdayParty_01, Halloween_01,
    Victorian_01, Unicorn_01, Princess_01, PreSchool_01, FoodStall_01, Clinic_01, PoliceStation_01, Grocery_01,
    Garden_01, Hotel, Restaurant, Farm, Airplane, Airport, Apartment_02, Pirate, Candy, PinkHome, Glitter_01, Glitter_02,
    Dino, IcePrincess, Rainbow, Flower,
}

/// <summary>One item the palette offers: the asset GUID of its template.</summary>
public sealed class IEntityContainer
{
    public string guid = "";
}

/// <summary>One paper the palette offers: its sprite (empty for a plain colour) and tint.</summary>
public sealed class BgContainer
{
    public string spriteGuid = "";
    public Color color = Color.White;
}

/// <summary>What the palette offers in one world and town: the paper templates, the paper lists and the item lists.</summary>
public sealed class SceneCreatorPaletteData : DataAssetWithPreBuild
{
    /// <summary>The plain white sprite, for a paper that names no sprite.</summary>
    public const string whiteSpriteGuid = "92a23066e6eaf8e4fa4ecfb508e57456";

    public IslandNames islandName = IslandNames.None;
    public TownNames townName = TownNames.Orvane;
    public IslandNames IslandName => islandName;
    public TownNames TownNames => townName;

    public string wallPaperTemplateGuid = "";
    public string floorPaperTemplateGuid = "";
    public string colorPaperTemplateGuid = "";

    public List<BgContainer> wallpaperContainers = new();
    public List<BgContainer> floorPaperContainers = new();
    public List<BgContainer> glitterPaperContainers = new();
    public List<BgContainer> flatPaperConatiners = new();

    public List<IEntityContainer> bedContainers = new();
    public List<IEntityContainer> cupboardContainers = new();
    public List<IEntityContainer> shelfContainers = new();
    public List<IEntityContainer> chairContainers = new();
    public List<IEntityContainer> tableContainers = new();
    public List<IEntityContainer> fridgeContainers = new();
    public List<IEntityContainer> stoveContainers = new();
    public List<IEntityContainer> crockeryContainers = new();
    public List<IEntityContainer> foodContainers = new();
    public List<IEntityContainer> bathTubContainers = new();
    public List<IEntityContainer> basinContainers = new();
    public List<IEntityContainer> toiletContainers = new();
    public List<IEntityContainer> bathroomExtraContainers = new();
    public List<IEntityContainer> wallDecorContainers = new();
    public List<IEntityContainer> floorDecorContainers = new();
    public List<IEntityContainer> lightContainers = new();
    public List<IEntityContainer> clothContainers = new();
    public List<IEntityContainer> interiorExtraContainers = new();
    public List<IEntityContainer> kitchenExtraContainers = new();
    public List<IEntityContainer> toyContainers = new();
    public List<IEntityContainer> outdoorItemContainers = new();
    public List<IEntityContainer> animalContainers = new();
    public List<IEntityContainer> electronicContainers = new();
    public List<IEntityContainer> plantContainers = new();
    public List<IEntityContainer> vehicleContainers = new();
    public List<IEntityContainer> windowContainers = new();
    public List<IEntityContainer> allItemContainers = new();

    /// <summary>The item lists a sub-category shows, in the order they are joined; none for papers and unknown values.</summary>
    public IEnumerable<List<IEntityContainer>> ItemLists(subCategoryName name)
    {
        switch (name)
        {
            case subCategoryName.Bed: yield return bedContainers; break;
            case subCategoryName.Cupboard: yield return shelfContainers; yield return cupboardContainers; break;
            case subCategoryName.Light: yield return lightContainers; break;
            case subCategoryName.BedroomExtra: yield return wallDecorContainers; yield return floorDecorContainers; break;
            case subCategoryName.Table: yield return tableContainers; break;
            case subCategoryName.Chair: yield return chairContainers; break;
            case subCategoryName.Shelf: yield return shelfContainers; break;
            case subCategoryName.InteriorExtra: yield return interiorExtraContainers; break;
            case subCategoryName.Electronics: yield return electronicContainers; break;
            case subCategoryName.Fridge: yield return fridgeContainers; break;
            case subCategoryName.Stove: yield return stoveContainers; break;
            case subCategoryName.Utensils: yield return crockeryContainers; yield return kitchenExtraContainers; break;
            case subCategoryName.KitchenExtra: yield return kitchenExtraContainers; break;
            case subCategoryName.BathTub: yield return bathTubContainers; break;
            case subCategoryName.Basin: yield return basinContainers; break;
            case subCategoryName.Toilet: yield return toiletContainers; break;
            case subCategoryName.BathroomExtra: yield return bathroomExtraContainers; break;
            case subCategoryName.FloorDecor: yield return floorDecorContainers; yield return interiorExtraContainers; break;
            case subCategoryName.WallDecor: yield return wallDecorContainers; break;
            case subCategoryName.Window: yield return windowContainers; break;
            case subCategoryName.Toy: yield return toyContainers; break;
            case subCategoryName.Cloth: yield return clothContainers; break;
            case subCategoryName.Food: yield return foodContainers; break;
            case subCategoryName.OutDoorItem: yield return outdoorItemContainers; break;
            case subCategoryName.Plant: yield return plantContainers; break;
            case subCategoryName.Vehicle: yield return vehicleContainers; break;
            case subCategoryName.Animal: yield return animalContainers; break;
        }
    }

    /// <summary>The paper list of a paper sub-category, or none.</summary>
    public List<BgContainer>? PaperList(subCategoryName name) => name switch
    {
        subCategoryName.WallPaper => wallpaperContainers,
        subCategoryName.FloorPaper => floorPaperContainers,
        subCategoryName.ColorPaper => flatPaperConatiners,
        subCategoryName.GlitterPaper => glitterPaperContainers,
        _ => null,
    };

    /// <summary>The paper template GUID of a paper sub-category (glitter papers are floor papers).</summary>
    public string PaperTemplateGuid(subCategoryName name) => name switch
    {
        subCategoryName.WallPaper => wallPaperTemplateGuid,
        subCategoryName.ColorPaper => colorPaperTemplateGuid,
        _ => floorPaperTemplateGuid,
    };
}

public sealed class SubCategory
{
    public subCategoryName name = subCategoryName.None;
    public Sprite? categoryIcon;
}

public sealed class Category
{
    public CategoryName name = CategoryName.None;
    public List<SubCategory> subCategory = new();
    /// <summary>The sub-category opened with the category; overwritten in memory by the player's choice for the run.</summary>
    public subCategoryName lastLoadedSubcategory = subCategoryName.None;
}

public sealed class Themes
{
    public ThemeNames name = ThemeNames.None;
    public Sprite? categoryIcon;
    public List<SceneCreatorPaletteData?> paletteData = new();
}

/// <summary>The palette's categories, sub-categories and theme pages, with the button templates, colours and images.</summary>
public sealed class CreatorCategory : DataAssetWithPreBuild
{
    public Template? templateObject;
    public Template? themeTemplate;

    public Color selectedCategoryColor = Color.White;
    public Color defaultCategoryColor = Color.White;
    public Color selectedCategoryIconColor = Color.White;
    public Color defaultCategoryIconColor = Color.White;
    public Color selectedSubCategoryColor = Color.White;
    public Color defaultSubCategoryColor = Color.White;

    public Sprite? selectedCategoryImage;
    public Sprite? defaultCategoryImage;
    public Sprite? selectedSubCategoryImage;
    public Sprite? defaultSubCategoryImage;

    public List<Category> Categories = new();
    public List<Themes> themes = new();

    /// <summary>The first category of that name; a missing one is a data error (thrown).</summary>
    public Category GetCategory(CategoryName name) =>
        Categories.FirstOrDefault(c => c.name == name) ?? throw new InvalidOperationException("No build category " + name);

    /// <summary>The first theme whose name is the text; a missing one is a data error (thrown).</summary>
    public Themes GetTheme(string name) =>
        themes.FirstOrDefault(t => t.name.ToString() == name) ?? throw new InvalidOperationException("No build theme " + name);
}

/// <summary>A category button of the palette: the category it opens, its image and its icon.</summary>
public class EntityCategory : Component
{
    public CategoryName category = CategoryName.None;
    public Image? buttonImage;
    public Image? iconImage;
}
