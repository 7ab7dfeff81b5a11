namespace Velmora.Engine.Input;

/// <summary>The keys the game reads. Escape is the device back key.</summary>
public enum Key : byte
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Left,
    Right,
    Up,
    Down,
    F11,
    LeftAlt,
    RightAlt,
}

/// <summary>A key going down or up, as dispatched in the input phase.</summary>
public readonly record struct KeyEvent(Key Key, bool Down);
