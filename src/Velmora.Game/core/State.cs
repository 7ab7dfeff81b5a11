namespace Velmora.Game.Core;

/// <summary>
/// The requested show state of a sliding element (the palettes, the back button, the photo button). NA counts as hidden
/// wherever a toggle tests the state; sliding elements ease toward the numeric value.
/// </summary>
public enum State
{
    NA = -1,
    Hidden = 0,
    Visible = 1,
}
