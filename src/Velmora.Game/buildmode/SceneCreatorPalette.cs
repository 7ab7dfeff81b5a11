using Velmora.Game.Core;
using Velmora.Game.Scene;

namespace Velmora.Game.BuildMode;

/// <summary>The build palette at the right screen edge (kind CREATOR_PALETTE). Other code reads its left edge and its show
/// state; for now a toggle only records the state asked for.</summary>
public class SceneCreatorPalette : IObject
{
    /// <summary>The state the palette is in.</summary>
    public State IsShowing { get; private set; } = State.NA;

    /// <summary>The state the player last chose.</summary>
    public State PreviousToggleState { get; set; } = State.NA;

    public override void Init()
    {
        base.Init();
        id = ID.CREATOR_PALETTE;
        IsStatic = true;
    }

    public void TogglePalette(State newState) => IsShowing = newState;
}
