using Velmora.Game.Scene;

namespace Velmora.Game.Characters;

/// <summary>A character's hand (kind CHARACTER_HAND): what it holds takes nothing on top.</summary>
public class CharacterHand : IEntity
{
    public override void Init() => id = ID.CHARACTER_HAND;
}
