using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Game.Scene;

/// <summary>
/// Switches a character between its states by name or index. A switch runs the old state's exit, then the new state's
/// enter, and only then makes the new state current. Names match exactly, letter case included; a name or index that lists
/// no state leaves none current.
/// </summary>
public class StateManager : Component
{
    /// <summary>The character the states belong to.</summary>
    public IObject? character;

    /// <summary>The state components, in the order of the character's state names.</summary>
    public IState[] IStates = Array.Empty<IState>();

    private IStateManagerDelegate? target;
    private IState? currentState;

    public IState? CurrentState => currentState;

    public string[] StateNames => target?.GetStates() ?? Array.Empty<string>();

    /// <summary>Takes the character as its delegate and gives every listed state its set-up. A name without a state (a
    /// state array shorter than the names) is an authoring error: logged and skipped.</summary>
    public void Init()
    {
        target = character as IStateManagerDelegate;
        var names = StateNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (IStates is null || i >= IStates.Length || IStates[i] is null)
            {
                Log.Error($"State manager of {Object.Name}: no state for \"{names[i]}\" (index {i}); it is skipped.", Object.Name);
                continue;
            }
            IStates[i].OnInit(character);
        }
    }

    public IState? GetState(int index) =>
        IStates is not null && index >= 0 && index < IStates.Length ? IStates[index] : null;

    public void SetState(string name) => SetState(Array.IndexOf(StateNames, name));

    public void SetState(int index)
    {
        var next = GetState(index);
        if (next == currentState) return;
        var previous = currentState;
        previous?.OnExit(next);
        next?.OnEnter(previous);
        currentState = next;
    }

    public void DebugMethodCalledFromEditor() => Log.Info("method called from editor " + Object.Name);
}
