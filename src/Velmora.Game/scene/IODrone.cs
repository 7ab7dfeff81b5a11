namespace Velmora.Game.Scene;

/// <summary>The flying drone; partitions never push it.</summary>
public class IODrone : IOSimple
{
}
