namespace Velmora.Game.Scene;

/// <summary>A wrapper that stays on the ceiling line; beds never stop it.</summary>
public class IOCeilingMountWrapper : IOWrapper
{
}
