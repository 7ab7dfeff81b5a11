namespace Velmora.Game.Core;

/// <summary>The islands of the world; a value's name is also the name of the island's scene.</summary>
public enum IslandNames
{
    None = -1,
    Mansion01 = 0,
    Mansion02 = 1,
    PizzaShop = 2,
    IceCreamShop = 3,
    HatShop = 4,
    PurseShop = 5,
    ShoeShop = 6,
    ClothesShop = 7,
    CoffeeCafe = 8,
    CharacterCreator = 101,
}

/// <summary>The towns; <see cref="Blank"/> marks an empty building slot.</summary>
public enum TownNames
{
    Orvane = 0,
    Blank = 1,
}

public partial class GameManager
{
    /// <summary>The kind of a scene: the scene configuration's "nextSceneType" names one of these.</summary>
    public enum SceneType
    {
        NONE = 0,
        GAME_SCENE = 1,
        PRE_SCENE_SELECTION = 2,
        SCENE_SELECTION = 3,
        INTRO_SCENE = 4,
        CHARACTER_CREATOR = 5,
    }
}
