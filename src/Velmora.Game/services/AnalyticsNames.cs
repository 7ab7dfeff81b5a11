/*
 * Fixed strings shared by code that sends analytics and code that reads remote settings, kept
 * apart in three static classes for event names, parameter names and configuration entries.
 * Nothing here runs or holds state: a sender picks an event constant, pairs it with parameter
 * constants, and the event text still passes through the builder's normalisation. The
 * configuration class mixes lookup keys with a fallback schedule, which is a value and not a key.
 * Identifier and text are independent, so renaming a field changes nothing that is sent, while
 * editing its text starts a different name. Being constants, the values are compiled into the
 * assemblies that use them, which must be rebuilt after an edit.
 */
namespace Velmora.Game.Services;

/// <summary>The analytics event names. Each field holds the text that is sent (before the builder's normalisation).</summary>
public static class EventName
{
    public const string Obstruction = "Obstruction";
    public const string Interaction = "Interaction";
    public const string ObjectSelected = "Object_Selected";
    public const string Tapped = "Tapped";
    public const string SceneOpened = "Scene_Opened";
    public const string SceneClosed = "Scene_Closed";
    /// <summary>
    /// The text says "On_Character" although the field says "InCharacterHand"; search collected
    /// data by the text, not by the field name.
    /// </summary>
    public const string PlacedInCharacterHand = "Placed_On_Character";
    /// <summary>
    /// Identifier and text differ here too: the text has "selector" and lower-case words, so it
    /// can't be derived with nameof.
    /// </summary>
    public const string AnimationSelectTriggered = "Animation_selector_triggered";
    public const string AnimationSelected = "Animation_selected";
    public const string ParentalGate = "Parental_Gate";
    public const string RateUs = "RateUs";
    public const string ScreenShot = "Screenshot";
    public const string Spawned = "Spawned";
    /// <summary>
    /// The palette texts separate words with spaces where names such as "Scene_Opened" use
    /// underscores. Before normalisation these are exact strings, so "Palette_Open" would not equal
    /// this one.
    /// </summary>
    public const string PaletteOpen = "Palette Open";
    public const string PaletteClose = "Palette Close";
    public const string Delete = "Delete";
    public const string PaletteCategory = "Palette Category";
    public const string PaletteSubCategory = "Palette SubCategory";
    public const string Wallpaper = "Wallpaper";
    public const string Drawer = "Drawer";
    public const string Door = "Door";
    public const string CharacterCreator = "Character Creator";
    /// <summary>
    /// The text ends in "Buttons", which keeps it distinct from the plain "Character Creator" event
    /// above.
    /// </summary>
    public const string CharacterCreatorUI = "Character Creator Buttons";
    public const string SceneCreatorUI = "Scene Creator Buttons";
    /// <summary>
    /// The PR_ and CR_ names form pairs with the same ending. The prefix is part of the text, so
    /// the two sides stay separate events, and neither equals the plain "Interaction".
    /// </summary>
    public const string PR_Interaction = "PR_Interaction";
    public const string CR_Interaction = "CR_Interaction";
    public const string PR_ObjectSpawned = "PR_ObjectSpawned";
    public const string CR_ObjectSpawned = "CR_ObjectSpawned";
    public const string PR_ObjectDeleted = "PR_ObjectDeleted";
    public const string CR_ObjectDeleted = "CR_ObjectDeleted";
    public const string TimePlayed = "Time Played";
    public const string CreatedCharacter = "Created Character";
    /// <summary>
    /// On and Off are two event names, not one event with a state value, and both differ from
    /// "Palette Open" and "Palette Close".
    /// </summary>
    public const string CharacterPalette_On = "CharacterPalette_On";
    public const string CharacterPalette_Off = "CharacterPalette_Off";
    public const string CC_Opened = "CC_Opened";
    public const string BuildingDeleted = "BuildingDeleted";
    public const string BuildingReset = "BuildingReset";
    public const string SlotUsed = "SlotUsed";
    public const string TutorialSkipped = "Tutorial_Skipped";
    public const string TutorialCompleted = "Tutorial_Completed";
    public const string TutorialReplayed = "Tutorial_Replayed";
    /// <summary>
    /// A separate name from "Scene_Opened"; sending one does not imply the other.
    /// </summary>
    public const string RandomSceneOpenedFromHomeScene = "RandomSceneOpenedFromHomeScene";
    public const string Country = "Country";
    public const string CharacterSelected = "Character_Selected";
    public const string Orvane = "Orvane";
    public const string ComingSoon = "ComingSoon";
    public const string AssetLoader = "AssetLoader";
    public const string UpdateNow = "UpdateNow";
    public const string PizzaFeature = "PizzaFeature";
}

/// <summary>The analytics parameter names. <c>Category_01</c> to <c>Category_24</c> carry whatever a sender puts there.</summary>
public static class ParameterName
{
    public const string CategoryName = "Category Name";
    public const string Entity = "Entity";
    public const string Feedback = "Feedback";
    public const string SceneName = "Scene Name";
    /// <summary>
    /// Same text as the event constant of this name. Both are plain strings, so the compiler won't
    /// notice if one class is used in place of the other.
    /// </summary>
    public const string Interaction = "Interaction";
    /// <summary>
    /// The name states no unit, nor does the total below, so senders and readers of the value must
    /// agree on one.
    /// </summary>
    public const string SessionTime = "Session Time";
    public const string TotalSessionTime = "Total Session Time";
    /// <summary>
    /// The number is padded to two digits. A name built from an index needs the same padding: 7
    /// formatted with "D2" gives "Category_07", whereas "Category_7" matches no constant here.
    /// </summary>
    public const string Category_01 = "Category_01";
    public const string Category_02 = "Category_02";
    public const string Category_03 = "Category_03";
    public const string Category_04 = "Category_04";
    public const string Category_05 = "Category_05";
    public const string Category_06 = "Category_06";
    public const string Category_07 = "Category_07";
    public const string Category_08 = "Category_08";
    public const string Category_09 = "Category_09";
    public const string Category_10 = "Category_10";
    public const string Category_11 = "Category_11";
    public const string Category_12 = "Category_12";
    public const string Category_13 = "Category_13";
    public const string Category_14 = "Category_14";
    public const string Category_15 = "Category_15";
    public const string Category_16 = "Category_16";
    public const string Category_17 = "Category_17";
    public const string Category_18 = "Category_18";
    public const string Category_19 = "Category_19";
    public const string Category_20 = "Category_20";
    public const string Category_21 = "Category_21";
    public const string Category_22 = "Category_22";
    public const string Category_23 = "Category_23";
    /// <summary>
    /// The numbered run ends here; an index of 25 would have no matching constant.
    /// </summary>
    public const string Category_24 = "Category_24";
}

/// <summary>The remote configuration keys.</summary>
public static class RemoteConfigKeys
{
    /// <summary>Applied to <see cref="PluginManager.IsCountryRussia"/>; default false.</summary>
    public const string CountryRussia = "IronSourceIntegration";

    /// <summary>The coming-soon schedule, applied to <see cref="PluginManager.UnderConstructionValue"/>.</summary>
    public const string UnderConstruction = "UnderConstruction";

    /// <summary>Not a remote key: the build palette stores an integer setting under this name.</summary>
    public const string? themeCategory = null;

    /// <summary>Applied to <see cref="PluginManager.IsCountryChina"/>; default false.</summary>
    public const string CountryChina = "CountryChina";

    /// <summary>The schedule used when the remote side defines none.</summary>
    public const string UnderConstructionDefault = "PzO30,IcN14,HsN21,PsN30,CsD10,CcD21,SsD30";
}
