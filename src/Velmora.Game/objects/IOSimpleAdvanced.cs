using Velmora.Game.Scene;

namespace Velmora.Game.Objects;

/// <summary>A simple object that also registers and saves its own child entities; shelves, table tops, chairs and hands
/// take it only when <see cref="isHandleByTable"/> is set.</summary>
public class IOSimpleAdvanced : IOSimple
{
    public bool isHandleByTable;
}
