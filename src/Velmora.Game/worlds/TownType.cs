namespace Velmora.Game.Worlds;

/// <summary>The room-folder prefixes that are the values of the scene configuration's "slotID".</summary>
public static class TownType
{
    public const string CustomTown = "custom_rooms/";
    public const string PremadeTown = "premade_rooms/";
}
