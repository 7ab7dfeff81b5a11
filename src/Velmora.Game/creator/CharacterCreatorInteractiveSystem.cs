using Velmora.Game.Scene;

namespace Velmora.Game.Creator;

/// <summary>The scene runtime of the character creator.</summary>
public class CharacterCreatorInteractiveSystem : InteractiveSystem
{
    /// <summary>The folder prefix of user-made characters.</summary>
    public const string CustomCharacterPath = "CustomCharacters/";
}
