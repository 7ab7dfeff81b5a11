namespace Velmora.Game.Scene;

/// <summary>The requested show state of a palette or a button. NA counts as hidden wherever a toggle tests it.</summary>
public enum State
{
    NA = -1,
    Hidden = 0,
    Visible = 1,
}
