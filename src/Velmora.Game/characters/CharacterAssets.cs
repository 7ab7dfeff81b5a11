namespace Velmora.Game.Characters;

/// <summary>The fixed asset paths of the character assets that code looks up by path.</summary>
public static class CharacterAssets
{
    public const string Folder = "templates/characters/";
    /// <summary>The garment preview figure.</summary>
    public const string MannequinPath = Folder + "Mannequin";
    /// <summary>The garment a character wears when it has none.</summary>
    public const string NoClothesPath = Folder + "garments/NoClothes";
    /// <summary>The character palette of a play-mode scene.</summary>
    public const string CharacterPalettePath = Folder + "CharacterPalette";
    /// <summary>The tutorial's palette ("Tutorial CharacterPalette"; asset paths take no spaces).</summary>
    public const string TutorialCharacterPalettePath = Folder + "TutorialCharacterPalette";
}
