namespace Velmora.Game.Characters;

/// <summary>The tutorial's character palette: a character taken out of it is not recorded in the scene's tab.</summary>
public class TutorialCharacterPalette : CharacterPalette
{
}
